namespace Engine.Widgets;

/// <summary>The widget package as a module: its stage takes input in the input phase; timers and the stage's tickers run after the stepwise tasks.</summary>
internal sealed class WidgetsModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        UIRoot.ResetForLoop();
        loop.AddHook(FramePhase.Input, Stage.ProcessInput);
        loop.AddHook(FramePhase.AfterCoroutines, Timers.Update);
        loop.AddHook(FramePhase.AfterCoroutines, Stage.Tick);
    }

    public void Dispose() { }
}
