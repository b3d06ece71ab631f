using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using SDK;
using Moonshell.Boot;
using Moonshell.Sdk;
using Moonshell.Boot.Core;

namespace Moonshell.Desktop;

/// <summary>
/// The desktop side of the platform bridge. Device queries are answered from this machine;
/// calls that need a store or an account are answered the way a channel SDK would, through
/// result messages to "SDKManager": login signs in a local guest account kept in the data
/// folder, payment answers cancelled unless the sandbox setting ("sdk.sandboxPayment" = 1)
/// is on.
/// </summary>
public sealed class DesktopBridge : IJavaBridge
{
    public const string ReceiverObject = "SDKManager";
    public const string SandboxPaymentKey = "sdk.sandboxPayment";
    public const string CpServerIdKey = "sdk.cpServerId";

    private readonly string _dataFolder;
    private readonly string _sysRoot;

    /// <param name="sysRoot">Root under which /sys, /proc and /etc are read ("/" normally; tests give a fake tree).</param>
    public DesktopBridge(string dataFolder, string sysRoot = "/")
    {
        _dataFolder = dataFolder;
        _sysRoot = sysRoot;
    }

    /// <summary>Registers the desktop bridge as the platform bridge for the SDK manager.</summary>
    public static void Install(string dataFolder)
    {
        JavaBridge.Factory = _ => new DesktopBridge(dataFolder);
        JavaBridge.Activity = new DesktopBridge(dataFolder);
    }

    public void Call(string method, params string[] args)
    {
        switch (method)
        {
            case "login":
                Answer("OnLoginSuccess", GuestLogin());
                break;
            case "payment":
                var orderId = args.Length > 2 ? args[2] : "";
                bool sandbox = SettingsStore.GetInt(SandboxPaymentKey, 0) == 1;
                Answer("OnPaymentCallback", Json(new Dictionary<string, string>
                {
                    ["orderId"] = orderId,
                    ["productId"] = args.Length > 1 ? args[1] : "",
                    ["status"] = sandbox ? "success" : "cancelled",
                    ["sandbox"] = sandbox ? "1" : "0",
                }));
                break;
            case "exitApp":
                Application.Quit();
                break;
            case "requestStoragePermission":
                // A desktop user owns the data folder: the permission is always there.
                Answer("OnRequestStoragePermissionCallback", "granted");
                break;
            case "doJuHeExtendsApiFbShare":
                Answer("OnFbShareCallback", "cancelled");
                break;
            case "checkSuperVipStatus":
                Answer("OnCheckSuperVipStatusCallback", Json(new Dictionary<string, string> { ["vip"] = "0" }));
                break;
            case "applySuperVip":
                Answer("OnApplySuperVipCallback", Json(new Dictionary<string, string> { ["status"] = "cancelled" }));
                break;
            case "savePhoto":
            case "doJuHeSubmitGameDataCreate":
            case "doJuHeSubmitGameDataLogin":
            case "doJuHeSubmitGameDataLevelup":
            case "doJuHeExtendsApiShuShuPublicData":
                // Reports and media registration have no desktop counterpart; the SDK manager logged the call.
                break;
            default:
                throw new MissingMethodException($"The desktop bridge has no method '{method}'.");
        }
    }

    public T Call<T>(string method, params string[] args)
    {
        object result = method switch
        {
            "getAppName" => Application.ProductName,
            "getBatteryPower" => BatteryPercent(),
            "getWifiRssi" => WifiRssi() ?? 0,
            "getMacAddress" => DeviceId(),
            "getAppBuild" => BuildSettings.DebugBuildVer,
            "getAppVersion" => Application.Version,
            "getWifi4G" => WifiRssi() is null ? "ethernet" : "wifi",
            "getCpServerId" => SettingsStore.GetString(CpServerIdKey, "0"),
            _ => throw new MissingMethodException($"The desktop bridge has no method '{method}' with a result."),
        };
        return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
    }

    public void CallActivity(string method, object[] args)
    {
        // Installing an app package is a phone's business.
        Log.Info($"Desktop activity call '{method}' has nothing to do here");
    }

    private static void Answer(string receiver, string payload) => SceneMessages.Send(ReceiverObject, receiver, payload);

    private static string Json(Dictionary<string, string> values) => JsonSerializer.Serialize(values);

    /// <summary>
    /// Signs in the local guest account, creating it on first use. The answer carries the channel
    /// user id, a fresh session token and the user id, joined by "|".
    /// </summary>
    private string GuestLogin()
    {
        var file = Path.Combine(_dataFolder, "guest_account.json");
        string id;
        try
        {
            id = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("id").GetString() ?? throw new InvalidDataException();
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            Directory.CreateDirectory(_dataFolder);
            File.WriteAllText(file, Json(new Dictionary<string, string> { ["id"] = id }));
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return $"guest-{id}|{token}|{id}";
    }

    /// <summary>Battery charge in percent; 100 on a machine without a battery.</summary>
    private float BatteryPercent()
    {
        var dir = Path.Combine(_sysRoot, "sys", "class", "power_supply");
        if (!Directory.Exists(dir)) return 100f;
        foreach (var supply in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
        {
            var type = ReadTrim(Path.Combine(supply, "type"));
            var capacity = ReadTrim(Path.Combine(supply, "capacity"));
            if (type == "Battery" && float.TryParse(capacity, NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return pct;
        }
        return 100f;
    }

    /// <summary>Signal level in dBm of the first wireless interface, or null without one.</summary>
    private int? WifiRssi()
    {
        var text = ReadTrim(Path.Combine(_sysRoot, "proc", "net", "wireless"));
        if (text is null) return null;
        foreach (var line in text.Split('\n').Skip(2))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // "wlan0: 0000   54.  -56.  -256  ..." : the level is the fourth column.
            if (f.Length >= 4 && float.TryParse(f[3].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level)) return (int)level;
        }
        return null;
    }

    /// <summary>A stable id for this machine and app: a hash of the machine id, never the machine id itself.</summary>
    private string DeviceId()
    {
        var machine = ReadTrim(Path.Combine(_sysRoot, "etc", "machine-id")) ?? ReadTrim(Path.Combine(_sysRoot, "var", "lib", "dbus", "machine-id")) ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "/" + Application.Identifier));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    private static string? ReadTrim(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
