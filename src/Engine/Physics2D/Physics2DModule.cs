namespace Engine;

/// <summary>The 2-D collision world as a module: a new loop starts with an empty world and every layer colliding.</summary>
internal sealed class Physics2DModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        Physics2D.ResetLayerCollisions();
        Physics2D.ResetWorld();
    }

    public void Dispose() { }
}
