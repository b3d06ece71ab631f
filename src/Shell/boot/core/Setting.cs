using Moonshell.Boot;
using Moonshell.Boot.Core;

/// <summary>
/// Server addresses of the running app, process-wide and never persisted. All start absent except
/// <see cref="START_UP_URL"/>, which is fixed by the build.
/// </summary>
public class Setting
{
    /// <summary>The default start-up address: a resource map file on the content server.</summary>
    public static string START_UP_URL => BuildSettings.StartUpUrl;

    /// <summary>Base of every content-server address of this platform; ends in "/".</summary>
    public static string? SERVER_RESOURCE_ADDR { get; set; }

    /// <summary>Where a full application package can be fetched.</summary>
    public static string? APP_ADDR { get; set; }

    /// <summary>Login verification address.</summary>
    public static string? LOGIN_URL { get; set; }

    /// <summary>Error report address.</summary>
    public static string? REPORT_ERROR_URL { get; set; }

    /// <summary>Game server list address.</summary>
    public static string? SERVER_LIST_URL { get; set; }

    /// <summary>Owned by the scripts.</summary>
    public static string? NOTIFY_URL { get; set; }

    /// <summary>Owned by the scripts.</summary>
    public static string? NOTIFY_URL1 { get; set; }
}
