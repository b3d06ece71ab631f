namespace Engine.Audio;

/// <summary>Audio as a module: sources are mixed before drawing, and the device is fed at the end of each frame.</summary>
internal sealed class AudioModule : IEngineModule
{
    public void Install(EngineLoop loop) => AudioSystem.Install(loop);

    public void Dispose() { }
}
