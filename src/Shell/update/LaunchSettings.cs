/// <summary>
/// Settings the host hands to scripts at launch. <see cref="contentServerUrl"/> is the content server
/// the launcher passes to <c>LuaHelper.setResUrl</c> (which appends the platform folder); absent when
/// the host gives none. <see cref="gameServerHost"/> and <see cref="gameServerPort"/> name the game
/// server the sample game connects to.
/// </summary>
public static class LaunchSettings
{
    public static string? contentServerUrl { get; set; }

    public static string? gameServerHost { get; set; }

    public static int gameServerPort { get; set; }
}
