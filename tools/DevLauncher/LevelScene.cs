using Moonshell.Update;

namespace Moonshell.DevLauncher;

/// <summary>
/// "--scene level": the boot sequence runs as usual, and once the launcher script has been required
/// the game script is told to enter the sample level ("Level.LevelMain") instead of its game screen.
/// The level runs on the package's own resources: the launcher is given no content server, so it
/// enters the game without asking about an update.
/// </summary>
public static class LevelScene
{
    public const string Statement = "GameMain = GameMain or {}; GameMain.scene = 'level'";

    public static void Install()
    {
        static void Once()
        {
            GameLaunch.LauncherRequired -= Once;
            LaunchSettings.contentServerUrl = null;
            LuaManager.Instance.SafeDoString(Statement);
        }
        GameLaunch.LauncherRequired += Once;
    }
}
