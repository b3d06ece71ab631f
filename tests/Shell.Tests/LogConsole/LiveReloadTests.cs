using System.Collections;
using System.Diagnostics;
using Engine;
using Moonshell.DevLauncher;
using Moonshell.Pack;
using Moonshell.Shell.Tests.Lua;
using Xunit;
using Moonshell.Console;

namespace Moonshell.Shell.Tests.LogConsole;

/// <summary>The developer launcher's live reload on a content folder of its own: an edit runs without a process restart, a broken edit shows the error screen and the old scripts go on.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LiveReloadTests : LuaRuntimeTest
{
    private const string Package = "ReloadTest";
    /// <summary>
    /// Carries the folder from Prepare, which runs as a base constructor argument when no instance
    /// field can be set yet, to the constructor body. AsyncLocal keeps the value to the current
    /// flow of execution, so a parallel test would not overwrite it.
    /// </summary>
    private static readonly AsyncLocal<string> s_root = new();
    private readonly string _root;

    public LiveReloadTests() : base(Prepare(), Package, "lua.assetbundle")
    {
        _root = s_root.Value!;
    }

    private string Content => Path.Combine(_root, "content");

    private static string GameMain(string body) => "GameMain = {}\nfunction GameMain.Start()\n  " + body + "\nend\nreturn GameMain\n";

    private static string Prepare()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonshell-reload-" + Guid.NewGuid().ToString("N"));
        var files = new Dictionary<string, string>
        {
            ["Lua/Common/Main.lua"] = "function Update() end\n",
            ["Lua/GameMain.lua"] = GameMain("version = 1"),
            ["Lua/Launcher/LauncherMain.lua"] = "LauncherMain = {}\nreturn LauncherMain\n",
        };
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, "content", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        File.WriteAllText(Path.Combine(root, "content", "pack.rules.json"), """
            { "bundles": [ { "path": "Lua", "mode": "folder" }, { "path": "Lua/Launcher", "mode": "folder" } ] }
            """);
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = Path.Combine(root, "content"), RulesFile = Path.Combine(root, "content", "pack.rules.json"),
            Version = "1.0.0", PackageName = Package, PackageOut = Path.Combine(root, "package"),
        });
        s_root.Value = root;
        return Path.Combine(root, "package");
    }

    /// <summary>Steps frames (with a little real time between, for the file watcher) until <paramref name="condition"/>, within 10 s.</summary>
    private void Wait(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Frames(1);
            Thread.Sleep(5);
        }
        // The condition is read once more after the loop, so a timeout fails with the caller's
        // text, and a condition met by the last frame still passes.
        Assert.True(condition(), what);
    }

    private IEnumerator RestartInPlace()
    {
        Manager.Restart(true);
        Manager.OnInit();
        Manager.StartGame();
        yield break;
    }

    [Fact]
    public void AnEditedScriptRunsInAFreshEnvironmentAndABrokenEditShowsTheErrorScreenWithTheOldScriptsRunning()
    {
        try
        {
            Manager.OnInit();
            Manager.StartGame();
            Assert.Equal(1L, Convert.ToInt64(Eval("version")));
            var screen = new SceneObject("ErrorScreen").AddComponent<ScriptErrorScreen>();
            // Without the boot scene of an app, the restart is the environment's alone.
            using var reload = new LiveReload(Content, Package) { Restart = RestartInPlace };
            new SceneObject("LiveReload").AddComponent<LiveReloadDriver>().Reload = reload;
            reload.Watch();
            var firstEnv = Env;
            // A bundle the device already had (written after the manager started, so never read).
            var device = AssetBundles.AssetBundleUtility.GetPersistentDataPath("lua.assetbundle");
            Directory.CreateDirectory(Path.GetDirectoryName(device)!);
            File.WriteAllText(device, "the device's own copy");

            File.WriteAllText(Path.Combine(Content, "Lua", "GameMain.lua"), GameMain("version = 2"));
            Wait(() => reload.Reloads == 1, "the edit was not reloaded");
            Assert.NotSame(firstEnv, Env);
            Assert.Equal(2L, Convert.ToInt64(Eval("version")));
            Assert.Contains(Logged, l => l.msg.StartsWith("Live reload: rebuilt lua.assetbundle for Lua/GameMain.lua in ", StringComparison.Ordinal));
            Assert.NotEqual("the device's own copy", File.ReadAllText(device));
            Assert.InRange(reload.LastReloadTime, TimeSpan.Zero, TimeSpan.FromSeconds(10));
            Assert.False(screen.Visible);

            var working = Env;
            File.WriteAllText(Path.Combine(Content, "Lua", "GameMain.lua"), GameMain("version = = 3"));
            Wait(() => screen.Visible, "the broken edit did not show the error screen");
            Assert.Contains("GameMain.lua:3:", screen.Current!.Message);
            Assert.Equal("", screen.Current.CSharpSide);
            Assert.Same(working, Env);
            Assert.Equal(2L, Convert.ToInt64(Eval("version")));
            Assert.Equal(1, reload.Reloads);
            Frames(3);
            Assert.Equal(1, reload.Reloads);

            // Fixed again: it reloads and the error screen closes by itself.
            File.WriteAllText(Path.Combine(Content, "Lua", "GameMain.lua"), GameMain("version = 4"));
            Wait(() => reload.Reloads == 2, "the fixed edit was not reloaded");
            Assert.False(screen.Visible);
            Assert.Equal(4L, Convert.ToInt64(Eval("version")));

            // The device gets its own copy back when the run ends: the updater would otherwise trust the dev build in later runs.
            reload.Dispose();
            Assert.Equal("the device's own copy", File.ReadAllText(device));
        }
        finally
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
