namespace Engine.Widgets;

/// <summary>
/// The widget package as a module: each loop has its own root, stage, timers, packages and settings
/// (made in its context on first use); the stage takes input in the input phase, timers and the
/// stage's tickers run after the stepwise tasks.
/// </summary>
internal sealed class WidgetsModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        var context = loop.Context;
        context.Set(new UIRootState());
        context.Set(new StageState());
        context.Set(new UIConfigState());
        context.Set(new UIObjectFactoryState());
        context.Set(new TimersState());
        context.Set(new UIPackagesState());
        context.Set(new WidgetTweenState());
        context.Set(new EventContextPool());
        loop.AddHook(FramePhase.Input, Stage.ProcessInput);
        loop.AddHook(FramePhase.AfterCoroutines, Timers.Update);
        loop.AddHook(FramePhase.AfterCoroutines, Stage.Tick);
    }

    public void Dispose() { }
}
