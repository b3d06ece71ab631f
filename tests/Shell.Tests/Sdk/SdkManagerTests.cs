/*
 * Checks SDKManager from both sides: calls and queries going out to the Java bridge, and result
 * messages coming back and passed on to Lua functions by name. SdkManagerTests puts a
 * RecordingBridge and a counting lookup into static hooks before it touches SDKManager.Instance,
 * then compares the recorded strings. SdkLuaDeliveryTests leaves the lookup alone and lets results
 * land in a running Lua environment. Because the hooks and singletons are static, both classes sit
 * in the same xUnit collection, which keeps their tests from running in parallel with each other.
 */
using Engine;
using Moonshell.Shell.Tests.Scheduling;
using SDK;
using Xunit;
using Moonshell.Boot;
using Moonshell.Sdk;
using Moonshell.Boot.Core;

namespace Moonshell.Shell.Tests.Sdk;

/// <summary>Records calls and answers queries from a table.</summary>
internal sealed class RecordingBridge : IJavaBridge
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, object> Answers = new();

    /// <summary>
    /// Arguments are joined with a bare comma, so a recorded entry such as "applySuperVip(3,120)"
    /// shows both their values and their order.
    /// </summary>
    public void Call(string method, params string[] args) => Calls.Add(method + "(" + string.Join(",", args) + ")");

    /// <summary>
    /// Records the name without its arguments. The answer is unboxed by a cast, so the table must
    /// hold exactly the type asked for (87.5f for a float, not 87.5), and a method without an entry
    /// throws KeyNotFoundException.
    /// </summary>
    public T Call<T>(string method, params string[] args)
    {
        Calls.Add(method + "()");
        return (T)Answers[method];
    }

    public void CallActivity(string method, object[] args) => Calls.Add("activity:" + method);
}

[Collection(ProcessStateCollection.Name)]
public class SdkManagerTests : ShellLoopTest, IDisposable
{
    private readonly RecordingBridge _bridge = new();
    /// <summary>
    /// Counts lookups per function name, which is how the tests see whether SDKManager reuses a
    /// function it has already found.
    /// </summary>
    private readonly Dictionary<string, int> _lookups = new();
    private readonly List<string> _delivered = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the bridge, the counts and the delivered list
    /// start empty every time.
    /// </summary>
    public SdkManagerTests()
    {
        JavaBridge.Factory = _ => _bridge;
        SDKManager.LuaFunctionLookup = name =>
        {
            _lookups[name] = _lookups.GetValueOrDefault(name) + 1;
            return name == "Missing" ? null : payload => _delivered.Add(name + ":" + payload);
        };
    }

    /// <summary>
    /// The static hooks must be cleared or they would leak into later tests. The last call reaches
    /// the inherited Dispose, not this method, because an explicit interface implementation cannot
    /// be called by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        JavaBridge.Factory = null;
        SDKManager.LuaFunctionLookup = null;
        Dispose();
    }

    [Fact]
    public void CallsReachTheBridgeWithArgumentsInOrder()
    {
        var sdk = SDKManager.Instance;
        // The scene object's name is part of the contract: SceneMessages.Send addresses the
        // manager by this string.
        Assert.Equal("SDKManager", sdk.SceneObject.Name);
        Assert.True(sdk.Login());
        sdk.doApplySuperVip(3, 120);
        sdk.doJuHeSubmitGameDataLogin("t0", "r1", "12", "名字", "s1", "伺服器", "g", 900, 55);
        sdk.payment("gem", "p1", "o1", "6.00", "x", "r1", "名字", "12", "s1", "sv");
        // The names on the bridge are not derived by one rule: doApplySuperVip arrives as
        // applySuperVip, while doJuHeSubmitGameDataLogin keeps its prefix. Numbers arrive as plain
        // decimal text.
        Assert.Equal(new[]
        {
            "login()",
            "applySuperVip(3,120)",
            "doJuHeSubmitGameDataLogin(t0,r1,12,名字,s1,伺服器,g,900,55)",
            "payment(gem,p1,o1,6.00,x,r1,名字,12,s1,sv)",
        }, _bridge.Calls);
        Assert.Contains(Logged, l => l.msg == "SDK doJuHeSubmitGameDataLogin Java: t0, r1, 12, 名字, s1, 伺服器, g, 900, 55");
    }

    [Fact]
    public void QueriesConvertResultsAndTheDeviceIdUsesItsOwnMethod()
    {
        _bridge.Answers["getBatteryPower"] = 87.5f;
        _bridge.Answers["getWifiRssi"] = -56;
        _bridge.Answers["getMacAddress"] = "abc";
        _bridge.Answers["getCpServerId"] = "from-bridge";
        var sdk = SDKManager.Instance;
        Assert.Equal(87.5f, sdk.getBatteryPower());
        Assert.Equal(-56, sdk.getWifiRssi());
        // The device id is answered by the bridge's getMacAddress, so no getDeviceId entry is
        // needed in the table.
        Assert.Equal("abc", sdk.getDeviceId());
        // Setting the id changes the cpServerId member, while getCpServerId still asks the bridge,
        // so the two can differ.
        sdk.setCpServerId("mine");
        Assert.Equal("from-bridge", sdk.getCpServerId());
        Assert.Equal("mine", sdk.cpServerId);
    }

    [Fact]
    public void ResultMessagesReachLuaAndLookupsAreCachedUntilRestart()
    {
        var sdk = SDKManager.Instance;
        SceneMessages.Send("SDKManager", "OnLoginSuccess", "secret-token-1");
        SceneMessages.Send("SDKManager", "OnLoginSuccess", "secret-token-2");
        // A frame is run between sending the messages and checking what was delivered.
        Frames(1);
        Assert.Equal(new[] { "OnLoginSuccess:secret-token-1", "OnLoginSuccess:secret-token-2" }, _delivered);
        // Two messages but one lookup: the second reused the function found for the first.
        Assert.Equal(1, _lookups["OnLoginSuccess"]);
        // Login payloads carry tokens, so they must stay out of the log.
        Assert.DoesNotContain(Logged, l => l.msg.Contains("secret-token"));

        // Restart drops the cached functions, so the next result raises the count from 1 to 2.
        sdk.Restart();
        sdk.OnLoginSuccess("t3");
        Assert.Equal(2, _lookups["OnLoginSuccess"]);

        // Payment results go to a Lua function with another name, OnPayCallLua; the super VIP
        // result keeps its own.
        sdk.OnPaymentCallback("{\"status\":\"cancelled\"}");
        sdk.OnCheckSuperVipStatusCallback("v");
        Assert.Contains("OnPayCallLua:{\"status\":\"cancelled\"}", _delivered);
        Assert.Contains("OnCheckSuperVipStatusCallback:v", _delivered);
    }

    [Fact]
    public void PermissionAnswerGoesToTheLastGivenCallback()
    {
        var sdk = SDKManager.Instance;
        var got = new List<string>();
        // An answer that arrives before any request has no callback to go to and must pass without
        // an exception or a delivery.
        sdk.OnRequestStoragePermissionCallback("early");
        sdk.RequestStoragePermission("tip1", m => got.Add("first:" + m));
        // The second request replaces the first callback, so one answer gives "second:granted" and
        // nothing for "first".
        sdk.RequestStoragePermission("tip2", m => got.Add("second:" + m));
        sdk.OnRequestStoragePermissionCallback("granted");
        Assert.Equal(new[] { "second:granted" }, got);
        Assert.Contains("requestStoragePermission(tip2)", _bridge.Calls);
    }

    [Fact]
    public void InitResultsChangeNothingAndInitializeEndsAtOnce()
    {
        var sdk = SDKManager.Instance;
        sdk.OnInitSuccess("x");
        sdk.OnInitFailed("y");
        Assert.Empty(_delivered);
        Assert.Empty(_bridge.Calls);
        var init = sdk.Initialize();
        // The enumerator is stepped by hand; a first MoveNext of false means there is nothing to
        // wait for.
        Assert.False(init.MoveNext());
    }

    [Fact]
    public void CrashReporterBootStartsInOrder()
    {
        var reporter = new OrderReporter();
        var old = CrashReporterBoot.Reporter;
        // The reporter is swapped before the component is added, so that its start-up calls land
        // in this recorder. The finally block puts the old one back, since the property is static.
        CrashReporterBoot.Reporter = reporter;
        try
        {
            new SceneObject("boot").AddComponent<CrashReporterBoot>();
            Frames(1);
            Assert.Equal(new[] { "debug:False", "init:" + BuildSettings.CrashReporterAppId, "handler" }, reporter.Steps);
            Assert.Matches("^[0-9a-f]{10}$", BuildSettings.CrashReporterAppId);
        }
        finally
        {
            CrashReporterBoot.Reporter = old;
        }
    }

    private sealed class OrderReporter : ICrashReporter
    {
        public readonly List<string> Steps = new();
        public void SetDebugMode(bool debug) => Steps.Add("debug:" + debug);
        public void Init(string appId) => Steps.Add("init:" + appId);
        public void EnableUncaughtExceptionHandler() => Steps.Add("handler");
    }
}

[Collection(ProcessStateCollection.Name)]
public class SdkLuaDeliveryTests : ShellLoopTest
{
    [Fact]
    public void ResultsReachTheLuaGlobalsOfTheRunningRuntime()
    {
        var lua = LuaManager.Instance;
        // Each function copies its payload into a Lua global, which the test can then read back
        // from C#.
        lua.SafeDoString("function OnLoginSuccess(p) LastLogin = p end function OnPayCallLua(p) LastPay = p end");
        var sdk = SDKManager.Instance;
        SceneMessages.Send("SDKManager", "OnLoginSuccess", "guest|t|1");
        Frames(1);
        Assert.Equal("guest|t|1", lua.GetLuaEnv()!.GetGlobal<string>("LastLogin"));

        // After a runtime restart the callback is looked up again in the new environment.
        lua.Restart(true);
        // Without this the manager could go on using a function cached from the environment before
        // the restart.
        sdk.Restart();
        lua.SafeDoString("function OnPayCallLua(p) LastPay = 'new:' .. p end");
        sdk.OnPaymentCallback("cancelled");
        Assert.Equal("new:cancelled", lua.GetLuaEnv()!.GetGlobal<string>("LastPay"));
        // A null here shows that the globals set before the restart are gone, so the "new:" result
        // came from the new environment.
        Assert.Null(lua.GetLuaEnv()!.GetGlobal<string>("LastLogin"));
    }
}
