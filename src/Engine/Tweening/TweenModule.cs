namespace Engine.Tweening;

/// <summary>Tweens as a module: each loop gets its own tweens, and each update type's pass runs in its phase of the frame.</summary>
internal sealed class TweenModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        var state = new TweenState();
        var time = loop.Context.Time;
        loop.Context.Set(state);
        loop.AddHook(FramePhase.AfterCoroutines, () => state.RunPass(UpdateType.Normal, time.DeltaTime, time.UnscaledDeltaTime));
        loop.AddHook(FramePhase.BeforeRender, () => state.RunPass(UpdateType.Late, time.DeltaTime, time.UnscaledDeltaTime));
        loop.AddHook(FramePhase.Physics, () => state.RunPass(UpdateType.Fixed, time.FixedDeltaTime, time.FixedDeltaTime));
        loop.AddHook(FramePhase.EndOfFrame, state.FlushRecycle);
    }

    public void Dispose() { }
}
