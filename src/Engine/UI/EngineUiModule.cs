namespace Engine.UI;

/// <summary>The engine UI as a module: canvases and the event system, which sends pointer events in the input phase.</summary>
internal sealed class EngineUiModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        Canvas.ResetAll();
        EventSystem.Reset();
        loop.AddHook(FramePhase.Input, static () => EventSystem.current.Process());
    }

    public void Dispose() { }
}
