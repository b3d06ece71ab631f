namespace Engine.Audio;

/// <summary>
/// Audio as a module: each loop has its own mixer, sources and listeners and starts on the null
/// device; sources are mixed before drawing, and the device is fed at the end of each frame. The
/// loop's device is released with it.
/// </summary>
internal sealed class AudioModule : IEngineModule
{
    private AudioState? _state;

    public void Install(EngineLoop loop)
    {
        AudioSystem.Install(loop);
        _state = loop.Context.Find<AudioState>();
    }

    public void Dispose()
    {
        try { _state?.s_device.Dispose(); }
        finally { _state = null; }
    }
}
