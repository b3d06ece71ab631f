/*
 * Exercises the desktop bridge, which answers calls made by method name. Device queries are
 * answered from files below a root folder that the test can replace, so a made-up machine stands
 * in for the real one; login and payment answer by messages to a component on a scene object. Each
 * test gets its own folder, headless host and settings store, set up in the constructor and taken
 * down in Dispose.
 */
using Engine;
using Moonshell.Desktop;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The settings store is opened and closed through static calls, so tests that share it must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DesktopBridgeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moonshell-bridge-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly Moonshell.Testing.HeadlessHost _host;

    public DesktopBridgeTests()
    {
        _data = Path.Combine(_root, "data");
        _host = new Moonshell.Testing.HeadlessHost(quietConsole: false);
        SettingsStore.Open(_data);
    }

    /// <summary>
    /// The store and the host are shut down before the folder that holds their data is deleted.
    /// </summary>
    public void Dispose()
    {
        SettingsStore.Close();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The relative path must not start with a slash: Path.Combine would then drop the root and the
    /// write would go to the real system path.
    /// </summary>
    private string Sys(string relative, string content)
    {
        var path = Path.Combine(_root, "sys-root", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// The method names are the message names the bridge sends, so renaming one would lose its
    /// messages. Got keeps them in order of arrival.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string method, string arg)> Got = new();
        public void OnLoginSuccess(string a) => Got.Add(("OnLoginSuccess", a));
        public void OnPaymentCallback(string a) => Got.Add(("OnPaymentCallback", a));
    }

    [Fact]
    public void DeviceQueriesReadTheMachine()
    {
        // A mains supply without a capacity sits beside the battery, so the query has to pick the
        // right entry by its type.
        Sys("sys/class/power_supply/AC/type", "Mains\n");
        Sys("sys/class/power_supply/BAT0/type", "Battery\n");
        Sys("sys/class/power_supply/BAT0/capacity", "42\n");
        Sys("proc/net/wireless", "Inter-| sta-|   Quality        |   Discarded packets\n face | tus | link level noise |  nwid  crypt   frag\n wlan0: 0000   54.  -56.  -256        0      0      0\n");
        Sys("etc/machine-id", "0123456789abcdef0123456789abcdef\n");
        var bridge = new DesktopBridge(_data, Path.Combine(_root, "sys-root"));
        Assert.Equal(42f, bridge.Call<float>("getBatteryPower"));
        Assert.Equal(-56, bridge.Call<int>("getWifiRssi"));
        Assert.Equal("wifi", bridge.Call<string>("getWifi4G"));
        var id = bridge.Call<string>("getMacAddress");
        Assert.Matches("^[0-9a-f]{16}$", id);
        // The machine id is the same 16 digits twice, so this rules out returning either half of
        // it unchanged.
        Assert.DoesNotContain("0123456789abcdef", id);
        Assert.Equal(id, new DesktopBridge(_data, Path.Combine(_root, "sys-root")).Call<string>("getMacAddress"));

        // This root is never created, which makes the queries fall back: full battery, signal 0
        // and a wired network.
        var bare = new DesktopBridge(_data, Path.Combine(_root, "empty-root"));
        Assert.Equal(100f, bare.Call<float>("getBatteryPower"));
        Assert.Equal(0, bare.Call<int>("getWifiRssi"));
        Assert.Equal("ethernet", bare.Call<string>("getWifi4G"));
        Assert.Throws<MissingMethodException>(() => bare.Call<string>("noSuchMethod"));
    }

    [Fact]
    public void LoginAndPaymentAnswerThroughMessages()
    {
        var r = new SceneObject("SDKManager").AddComponent<Receiver>();
        var bridge = new DesktopBridge(_data);
        bridge.Call("login");
        bridge.Call("login");
        bridge.Call("payment", "gem", "p1", "order-7", "6.00", "", "r", "n", "1", "s", "sv");
        // Switched on between two payments on the same bridge, so order-7 is cancelled and order-8
        // succeeds.
        SettingsStore.SetInt(DesktopBridge.SandboxPaymentKey, 1);
        bridge.Call("payment", "gem", "p1", "order-8", "6.00", "", "r", "n", "1", "s", "sv");
        _host.Loop.Step(0.016f);

        var logins = r.Got.Where(g => g.method == "OnLoginSuccess").Select(g => g.arg.Split('|')).ToList();
        Assert.Equal(2, logins.Count);
        Assert.Equal(logins[0][0], logins[1][0]); // the same guest account both times
        Assert.NotEqual(logins[0][1], logins[1][1]); // a fresh session token each time
        Assert.True(File.Exists(Path.Combine(_data, "guest_account.json")));
        var pays = r.Got.Where(g => g.method == "OnPaymentCallback").Select(g => g.arg).ToList();
        Assert.Contains("\"orderId\":\"order-7\"", pays[0]);
        Assert.Contains("\"status\":\"cancelled\"", pays[0]);
        Assert.Contains("\"status\":\"success\"", pays[1]);
    }
}
