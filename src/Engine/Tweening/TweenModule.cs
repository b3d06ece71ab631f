namespace Engine.Tweening;

/// <summary>Tweens as a module: each update type's pass runs in its phase of the frame.</summary>
internal sealed class TweenModule : IEngineModule
{
    public void Install(EngineLoop loop) => Tweens.Install(loop);

    public void Dispose() { }
}
