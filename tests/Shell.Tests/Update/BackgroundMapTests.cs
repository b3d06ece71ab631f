using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Boot;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// A changed bundle of the background set ("ui.big.assetbundle" changes between the two versions):
/// the device map never names bytes the device does not hold, before or after the background run.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BackgroundMapTests : UpdaterFixture
{
    private const string Big = "ui.big.assetbundle";

    private static string? LineOf(string mapText, string name) =>
        mapText.Replace("\r", "", StringComparison.Ordinal).Split('\n').FirstOrDefault(l => l.StartsWith(name + ",", StringComparison.Ordinal));

    [Fact]
    public async Task HeldBackBundleKeepsTheDevicesEntryUntilTheBackgroundRunBringsIt()
    {
        var serverMap = File.ReadAllText(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt"));
        var packageMap = File.ReadAllText(Path.Combine(Builtin, "AssetBundles_TW", "res_map.txt"));
        Assert.Contains(Big, UpdateContent.Changed);
        Assert.EndsWith(",1", LineOf(serverMap, Big));

        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        var device = File.ReadAllText(DevicePath("res_map.txt"));
        // Held back: the device still loads the package's copy, and its map says so.
        Assert.False(File.Exists(DevicePath(Big)));
        Assert.Equal(LineOf(packageMap, Big), LineOf(device, Big));
        Assert.Equal(ContentVerifier.Md5Hex(File.ReadAllBytes(Path.Combine(Builtin, "AssetBundles_TW", Big))), LineOf(device, Big)!.Split(',')[1]);
        // Every other line is the server's.
        Assert.Equal(serverMap.Split('\n').Where(l => !l.StartsWith(Big, StringComparison.Ordinal)), device.Split('\n').Where(l => !l.StartsWith(Big, StringComparison.Ordinal)));

        // The background run of the installed version brings the bundle, and the device map follows.
        InitializeManager();
        var host = AssetBundleManager.Instance.host_res_map;
        host.Clear();
        foreach (var line in serverMap.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            host[item.name] = item;
        }
        var b = new SceneObject("Background").AddComponent<AssetbundleBackgroundUpdater>();
        b.launcherScript = new LuaEnvLauncherScript(() => Lua);
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        Until(() => SettingsStore.GetInt(AssetbundleUpdater.BackgroundDoneKey, 0) == 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), Big)), File.ReadAllBytes(DevicePath(Big)));
        Assert.Equal(LineOf(serverMap, Big), LineOf(File.ReadAllText(DevicePath("res_map.txt")), Big));
        Assert.Equal(host[Big].md5, AssetBundleManager.Instance.local_res_map[Big].md5);
    }

    [Fact]
    public void WithTheSetCompleteOrNothingHeldBackTheServerMapIsKeptByteForByte()
    {
        var serverMap = File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt"));
        var sameAsServer = new Dictionary<string, DownloadItem>();
        foreach (var line in System.Text.Encoding.UTF8.GetString(serverMap).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            sameAsServer[item.name] = item;
        }
        Assert.Same(serverMap, UpdatePlan.DeviceMap(serverMap, backgroundDone: true, new Dictionary<string, DownloadItem>()));
        Assert.Same(serverMap, UpdatePlan.DeviceMap(serverMap, backgroundDone: false, sameAsServer));
        // A held-back bundle the device never had is left out.
        var without = System.Text.Encoding.UTF8.GetString(UpdatePlan.DeviceMap(serverMap, backgroundDone: false, new Dictionary<string, DownloadItem>()));
        Assert.Null(LineOf(without, Big));
    }
}
