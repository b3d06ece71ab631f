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
    public static IEngineModule[] Create() => [Render(), Input(), Physics2D(), EngineUi(), Widgets(), ImGui(), Audio(), Tweens()];

    // The modules themselves are not public: scripts see the engine's namespaces whole, and a module
    // is nothing a script may install.

    /// <summary>Drawing: renderers, cameras and screen drawers, built into draw lists by the backend.</summary>
    public static IEngineModule Render() => new RenderModule();

    /// <summary>Keyboard, mouse and touch, snapshotted at the start of the input phase; the player's shared input.</summary>
    public static IEngineModule Input() => new InputModule();

    /// <summary>The 2-D collision world and the layer collision matrix.</summary>
    public static IEngineModule Physics2D() => new Physics2DModule();

    /// <summary>The engine UI: canvases and the event system (input phase).</summary>
    public static IEngineModule EngineUi() => new EngineUiModule();

    /// <summary>The widget package: its stage (input phase), timers and tickers (after stepwise tasks).</summary>
    public static IEngineModule Widgets() => new WidgetsModule();

    /// <summary>The immediate-mode GUI.</summary>
    public static IEngineModule ImGui() => new ImGuiModule();

    /// <summary>Audio: sources mixed before drawing, the device fed at the end of the frame.</summary>
    public static IEngineModule Audio() => new AudioModule();

    /// <summary>Tweens: each update type's pass in its phase.</summary>
    public static IEngineModule Tweens() => new TweenModule();

    /// <summary>A loop with every module, on <paramref name="backend"/> (the headless one when null).</summary>
    public static EngineLoop NewLoop(IEngineBackend? backend = null, Func<double>? realClock = null) =>
        new(backend ?? new HeadlessBackend(), realClock, Create());
}
