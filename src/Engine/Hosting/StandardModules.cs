using Engine.Audio;
using Engine.Gui;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Hosting;

/// <summary>
/// The engine as the desktop host, the test host and the benchmarks run it: every module, in the order
/// their hooks run within a phase (input before the engine UI's events before the widget stage; audio
/// before tweens). A composition root that needs less passes its own list to <see cref="EngineLoop"/>.
/// </summary>
public static class StandardModules
{
    public static IEngineModule[] Create() =>
    [
        new RenderModule(),
        new InputModule(),
        new Physics2DModule(),
        new EngineUiModule(),
        new WidgetsModule(),
        new ImGuiModule(),
        new AudioModule(),
        new TweenModule(),
    ];

    /// <summary>A loop with every module, on <paramref name="backend"/> (the headless one when null).</summary>
    public static EngineLoop NewLoop(IEngineBackend? backend = null, Func<double>? realClock = null) =>
        new(backend ?? new HeadlessBackend(), realClock, Create());
}
