/// <summary>
/// Settings the host hands to scripts at launch. <see cref="contentServerUrl"/> is the content server
/// the launcher passes to <c>LuaHelper.setResUrl</c> (which appends the platform folder); absent when
/// the host gives none.
/// </summary>
public static class LaunchSettings
{
    public static string? contentServerUrl { get; set; }
}
