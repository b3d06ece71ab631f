using Engine;
using Engine.UI;
using SDK;
using Moonshell.Console;

namespace Moonshell.Boot;

/// <summary>
/// Scene 0: the object carrying the boot component (and the crash reporter start), and the
/// launch layer "LuanchLayer", a screen canvas on which the launcher puts its screens and the
/// notice tip, with the splash on it from the first frame.
/// </summary>
public static class BootScene
{
    public const string LaunchObjectName = "GameLaunch";
    public const string LaunchLayerName = "LuanchLayer";

    public static void Build(Scene scene)
    {
        var launch = new SceneObject(LaunchObjectName);
        launch.AddComponent<CrashReporterBoot>();
        launch.AddComponent<GameLaunch>();
        // The testers' log console: off until switched on ("OpenError", F12).
        launch.AddComponent<fpsPrint>();
        launch.AddComponent<ScriptErrorScreen>();

        var layer = SceneObject.CreateUI(LaunchLayerName);
        var rt = layer.RectTransform!;
        rt.AnchorMin = new System.Numerics.Vector2(0, 0);
        rt.AnchorMax = new System.Numerics.Vector2(1, 1);
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        layer.AddComponent<Canvas>().sortingOrder = 50;
        layer.AddComponent<CanvasScaler>();
        // On screen from the first frame, until the launcher's screen replaces it.
        SplashScreen.Show(layer.Transform);
    }
}
