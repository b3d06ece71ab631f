using AssetBundles;
using Moonshell.Lua.Binding;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Testing;
using Moonshell.Boot;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// The game's second level as background content, against the sample content's real server
/// folder: the pack rules mark its bundle background, the launcher's update leaves it alone, and
/// the game's "Game.Background" module fetches it with the background updater, reports its
/// percentage, and knows it is there on later runs.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SecondLevelBackgroundTests : UpdaterFixture
{
    private const string Level2 = "level2.assetbundle";

    private static readonly string ModuleSource = File.ReadAllText(Path.Combine(SampleContent.ContentDir, "Lua", "Game", "Background.lua"));

    public SecondLevelBackgroundTests()
    {
        LuaExports.Add(typeof(AssetbundleBackgroundUpdater));
        LuaExports.Add(typeof(SettingsStore));
        LuaExports.Add(typeof(SceneObject));
        // The updater the module makes talks to the app's Lua: here, this test's environment.
        _previousScript = LauncherScripts.Current;
        LauncherScripts.Current = new LuaEnvLauncherScript(() => Lua);
    }

    private readonly ILauncherScript? _previousScript;

    protected override void BeforeDispose() => LauncherScripts.Current = _previousScript;

    /// <summary>The module as the game loads it, bound to the global "Background" of the current environment.</summary>
    private void LoadModule() => Lua.DoString("Background = (function(...)\n" + ModuleSource + "\nend)()", "Game.Background");

    private string Status() => (string)Lua.DoString("return Background.Status()")[0]!;

    private static string? LineOf(string mapText, string name) =>
        mapText.Replace("\r", "", StringComparison.Ordinal).Split('\n').FirstOrDefault(l => l.StartsWith(name + ",", StringComparison.Ordinal));

    [Fact]
    public async Task TheLaunchersUpdateLeavesTheSecondLevelAndTheModuleFetchesItOnceForGood()
    {
        var serverMap = File.ReadAllText(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt"));
        Assert.EndsWith(",1", LineOf(serverMap, Level2)); // marked background by the pack rules

        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        Assert.False(File.Exists(DevicePath(Level2)), "the launcher's update fetched the background bundle");
        Assert.DoesNotContain(Logged, l => l.msg == "begin download" + Level2);

        // The next start finds nothing to update; the game then starts the background download.
        StartLauncher(server.BaseAddress.ToString());
        Until(() => LauncherLog().Contains("finish:false"));
        LoadModule();
        Lua.DoString("finished = 0; function BackgroundDownloadFinish() finished = finished + 1 end");
        Assert.False((bool)Lua.DoString("return Background.Done()")[0]!);
        Assert.Equal("", Status());
        Assert.True((bool)Lua.DoString("return Background.Start()")[0]!);
        var seen = new List<string>();
        Until(() =>
        {
            var s = Status();
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            return (bool)Lua.DoString("return Background.Done()")[0]!;
        });
        Until(() => Convert.ToInt32(Lua.DoString("return finished")[0]) == 1, 200);
        Assert.Matches(@"^第二、三關下載中 \d+%$", seen[0]);
        Assert.Equal("第二、三關已下載", Status());
        Assert.Equal(100L, Convert.ToInt64(Lua.DoString("return Background.Percent()")[0]));
        // The package's copy already has the map's digest: it serves, nothing is fetched.
        Assert.DoesNotContain(Level2, UpdateContent.Changed);
        Assert.False(File.Exists(DevicePath(Level2)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), Level2)), File.ReadAllBytes(Path.Combine(Builtin, "AssetBundles_TW", Level2)));
        Assert.DoesNotContain(Logged, l => l.msg == "begin download" + Level2);
        Assert.Contains(Logged, l => l.msg.Contains("Background: the second and third levels are on the device", StringComparison.Ordinal));
        // A second start while complete does nothing.
        Assert.False((bool)Lua.DoString("return Background.Start()")[0]!);

        // A later run (a fresh environment) knows the level is there without fetching anything.
        var old = Lua;
        Lua = NewLua();
        old.Dispose();
        LoadModule();
        int begunBefore = Logged.Count(l => l.msg.StartsWith("begin download", StringComparison.Ordinal));
        Assert.True((bool)Lua.DoString("return Background.Done()")[0]!);
        Assert.Equal("第二、三關已下載", Status());
        Assert.False((bool)Lua.DoString("return Background.Start()")[0]!);
        Run(10);
        Assert.Equal(begunBefore, Logged.Count(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)));

        // The level's map, template and art are all in the content the game loads.
        Assert.Equal("level2|2|Level2/Level2.template", (string)Lua.DoString("local l = Background.LEVEL return l.name .. '|' .. l.mapCode .. '|' .. l.template")[0]!);
        Assert.True(Convert.ToInt64(Lua.DoString("return #Background.LEVEL.coins")[0]) is > 0 and <= 60);
    }

    [Fact]
    public void WithoutAContentServerVersionNothingStarts()
    {
        // No launcher check ran: there is no version folder to fetch from.
        Lua.DoString("LauncherMain = {}");
        LoadModule();
        Assert.False((bool)Lua.DoString("return Background.Start()")[0]!);
        Assert.Equal("", Status());
        Assert.Contains(Logged, l => l.msg.Contains("Background: no content server version", StringComparison.Ordinal));
    }
}
