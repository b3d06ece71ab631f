namespace Engine;

/// <summary>The 2-D collision world as a module: each loop has its own world, starting empty with every layer colliding.</summary>
internal sealed class Physics2DModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        loop.Context.Set(new Physics2DState());
    }

    public void Dispose() { }
}
