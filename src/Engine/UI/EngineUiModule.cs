namespace Engine.UI;

/// <summary>The engine UI as a module: each loop has its own canvases and event system (in its context), which sends pointer events in the input phase.</summary>
internal sealed class EngineUiModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        loop.Context.Set(new CanvasState());
        loop.Context.Set(new ExecuteEventsState());
        loop.Context.Set(new GraphicState());
        var events = new EventSystemState();
        loop.Context.Set(events);
        loop.AddHook(FramePhase.Input, () => events.s_current.Process());
    }

    public void Dispose() { }
}
