using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Shell.Tests.Bundles;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// Damaged device files are found and repaired: by size at every start (before anything reads them),
/// by digest in the pass after the game starts, and when a bundle fails to open. The repair has the
/// map's digest: the server's copy, or the package's when its digest matches; never a copy with
/// another digest. Each case updates a device to 1.0.1 first, damages a file, then starts again the
/// way the boot does (size check, the manager's initialise, the update).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class DeviceIntegrityTests : UpdaterFixture
{
    private const string Changed = "text.assetbundle";

    private string ServerCopy(string name) => Path.Combine(ServerVersionDir(UpdateContent.NewVersion), name);

    private string PackageCopy(string name) => Path.Combine(Builtin, "AssetBundles_TW", name);

    private async Task<StaticContentServer> UpdatedDevice()
    {
        var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        Assert.Contains(Changed, UpdateContent.Changed);
        Assert.Equal(File.ReadAllBytes(ServerCopy(Changed)), File.ReadAllBytes(DevicePath(Changed)));
        return server;
    }

    /// <summary>The next start as the boot runs it: the size check, the manager's initialise, then the launcher's update.</summary>
    private void StartAgain(string baseUrl)
    {
        var missing = DeviceIntegrity.CheckSizes();
        Setting.SERVER_RESOURCE_ADDR = baseUrl + "Android/";
        InitializeManager();
        DeviceIntegrity.ForgetMissing(AssetBundleManager.Instance.local_res_map, missing);
        var u = NewUpdater();
        Launcher.Set("auto", true);
        Launcher.Get<Moonshell.Lua.Binding.LuaFunction>("Start")!.Call(u, UpdateContent.VersionFile);
    }

    private List<string> Begun() =>
        Logged.Where(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)).Select(l => l.msg["begin download".Length..]).ToList();

    public enum Damage { Truncated, Deleted, Manifest, ManifestBitFlip }

    /// <summary>
    /// A short or missing device bundle (or manifest) is found by the size check at start and fetched
    /// again, although the server's version is the installed one; it is not left to the package's
    /// copy, whose digest is another.
    /// </summary>
    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Deleted)]
    [InlineData(Damage.Manifest)]
    [InlineData(Damage.ManifestBitFlip)]
    public async Task ShortOrMissingDeviceFileIsFetchedAgainAtTheNextStart(Damage damage)
    {
        await using var server = await UpdatedDevice();
        var name = damage is Damage.Manifest or Damage.ManifestBitFlip ? BuiltContent.PackageName : Changed;
        Assert.NotEqual(File.ReadAllBytes(PackageCopy(name)), File.ReadAllBytes(ServerCopy(name)));
        var path = DevicePath(name);
        if (damage == Damage.Deleted) File.Delete(path);
        else if (damage == Damage.ManifestBitFlip)
        {
            // Same size: only its digest tells, and the manager opens it before anything else runs.
            var b = File.ReadAllBytes(path);
            b[b.Length / 2] ^= 0x08;
            File.WriteAllBytes(path, b);
        }
        else File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);
        int before = Begun().Count;

        StartAgain(server.BaseAddress.ToString());
        Until(() => Restarts == 2);
        Assert.Equal(new[] { name }, Begun().Skip(before).ToArray());
        Assert.Equal(File.ReadAllBytes(ServerCopy(name)), File.ReadAllBytes(path));
        if (damage != Damage.Deleted) Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("Device bundle " + name + " is damaged (", StringComparison.Ordinal));
        else Assert.Contains(Logged, l => l.msg == "Device bundle " + name + " is missing; it is fetched again");
    }

    /// <summary>
    /// A bit flip keeps the size: the digest pass after the game starts finds it and repairs it from the
    /// server, off the main thread, while frames go on.
    /// </summary>
    [Fact]
    public async Task BitFlippedBundleIsFoundByTheDigestPassAndRepairedFromTheServer()
    {
        await using var server = await UpdatedDevice();
        var path = DevicePath(Changed);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 3] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        var repaired = new List<string>();
        void OnRepaired(string n) => repaired.Add(n);
        DeviceIntegrity.Repaired += OnRepaired;
        try
        {
            StartAgain(server.BaseAddress.ToString());
            // The size check sees nothing; the game starts on the installed content and the pass runs.
            Until(() => LauncherLog().Contains("finish:false"));
            Until(() => repaired.Contains(Changed));
        }
        finally
        {
            DeviceIntegrity.Repaired -= OnRepaired;
        }
        Assert.Equal(File.ReadAllBytes(ServerCopy(Changed)), File.ReadAllBytes(path));
        Assert.Contains(Logged, l => l.msg.StartsWith("Device bundle " + Changed + " is damaged: its digest", StringComparison.Ordinal));
        Assert.False(SettingsStore.HasKey(DeviceIntegrity.DamagedKey));
    }

    /// <summary>
    /// A damaged device copy of a bundle whose package copy has the map's digest is repaired by removing
    /// it: the package's copy serves, nothing is fetched.
    /// </summary>
    [Fact]
    public async Task DamagedCopyOfABundleThePackageHasIsRepairedFromThePackage()
    {
        await using var server = await UpdatedDevice();
        var unchanged = AssetBundleManager.Instance.local_res_map.Keys.First(n => !UpdateContent.Changed.Contains(n) && File.Exists(PackageCopy(n)));
        var damaged = File.ReadAllBytes(PackageCopy(unchanged));
        damaged[damaged.Length / 2] ^= 0x01;
        File.WriteAllBytes(DevicePath(unchanged), damaged);
        int served = server.RequestCount;
        DeviceIntegrity.FoundDamaged(unchanged, "test");
        Assert.False(File.Exists(DevicePath(unchanged)));
        Assert.Equal(AssetBundleUtility.GetStreamingAssetsFilePath(unchanged), AssetBundleUtility.GetAssetBundleFileUrl(unchanged));
        Assert.Equal(served, server.RequestCount);
    }

    /// <summary>A device bundle that fails to open is checked against the map and repaired from the server.</summary>
    [Fact]
    public async Task BundleThatFailsToOpenIsRepaired()
    {
        await using var server = await UpdatedDevice();
        InitializeManager();
        AssetBundleManager.BundleFailedToOpen = DeviceIntegrity.BundleFailedToOpen; // as the boot component wires it
        var path = DevicePath(Changed);
        File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);
        var repaired = new List<string>();
        void OnRepaired(string n) => repaired.Add(n);
        DeviceIntegrity.Repaired += OnRepaired;
        try
        {
            var loader = AssetBundleManager.Instance.LoadAssetBundleAsync(Changed);
            Until(() => repaired.Contains(Changed));
            loader.Dispose();
        }
        finally
        {
            DeviceIntegrity.Repaired -= OnRepaired;
        }
        Assert.Equal(File.ReadAllBytes(ServerCopy(Changed)), File.ReadAllBytes(path));
        Assert.Contains(Logged, l => l.msg.StartsWith("Device bundle " + Changed + " is damaged: it does not open", StringComparison.Ordinal));
    }

    /// <summary>
    /// A damaged bundle that cannot be repaired now (no server) is recorded; the next start treats it
    /// as missing and the update fetches it, instead of using the package's copy of another digest.
    /// </summary>
    [Fact]
    public async Task DamageThatCannotBeRepairedNowIsFetchedByTheNextUpdate()
    {
        await using var server = await UpdatedDevice();
        var path = DevicePath(Changed);
        var bytes = File.ReadAllBytes(path);
        bytes[10] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        var saved = Setting.SERVER_RESOURCE_ADDR;
        Setting.SERVER_RESOURCE_ADDR = "http://127.0.0.1:9/Android/";
        InitializeManager();
        DeviceIntegrity.FoundDamaged(Changed, "test");
        Until(() => Logged.Any(l => l.msg.StartsWith("Device bundle " + Changed + " could not be repaired now", StringComparison.Ordinal)));
        Assert.Contains(Changed, DeviceIntegrity.RecordedDamaged());
        Assert.False(AssetBundleManager.Instance.local_res_map.ContainsKey(Changed));
        Assert.False(AssetbundleUpdater.InstalledContentUsable()); // not offered as complete

        int before = Begun().Count;
        StartAgain(server.BaseAddress.ToString());
        Until(() => Restarts == 2);
        Assert.Equal(new[] { Changed }, Begun().Skip(before).ToArray());
        Assert.Equal(File.ReadAllBytes(ServerCopy(Changed)), File.ReadAllBytes(path));
        Assert.DoesNotContain(Changed, DeviceIntegrity.RecordedDamaged());
        _ = saved;
    }
}
