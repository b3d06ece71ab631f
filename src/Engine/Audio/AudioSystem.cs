using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// The engine's audio: one mixer and one output device per loop. A loop starts on the null device;
/// the desktop host swaps in its real output with <see cref="UseDevice"/>. Each frame, before
/// drawing, every playing source's gain is worked out from its volume and distance to the listener;
/// at the end of the frame the device is pumped (the null device mixes there; a real one mixes on
/// its own thread).
/// </summary>
public static class AudioSystem
{
    private static AudioMixer s_mixer = new(48000);
    private static IAudioDevice s_device = new NullAudioDevice();

    public static AudioMixer Mixer => s_mixer;
    public static IAudioDevice Device => s_device;

    /// <summary>The output's name as the log gives it ("null" for the null device).</summary>
    public static string DeviceName => s_device.Name;

    /// <summary>The listener's world position: the first enabled listener, else the main camera, else the origin.</summary>
    public static Vector3 ListenerPosition
    {
        get
        {
            foreach (var l in AudioListener.s_all)
                if (l.IsActiveAndEnabled) return l.SceneObject.Transform.Position;
            var cam = Rendering.Camera.main;
            return cam is not null && !cam.IsDestroyed ? cam.SceneObject.Transform.Position : Vector3.Zero;
        }
    }

    internal static void Install(EngineLoop loop)
    {
        AudioSource.s_live.Clear();
        AudioListener.s_all.Clear();
        s_mixer = new AudioMixer(48000);
        UseDevice(new NullAudioDevice());
        loop.AddHook(FramePhase.BeforeRender, UpdateSources);
        loop.AddHook(FramePhase.EndOfFrame, static () => s_device.Pump(Time.UnscaledDeltaTime));
    }

    /// <summary>Sends the mix to <paramref name="device"/> from now on (the old device is disposed; playing sounds go on).</summary>
    public static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var old = s_device;
        s_device = device;
        if (!ReferenceEquals(old, device)) old.Dispose();
        s_mixer.SampleRate = device.SampleRate;
        device.Start(s_mixer);
    }

    private static void UpdateSources()
    {
        if (AudioSource.s_live.Count == 0) return;
        var listener = ListenerPosition;
        foreach (var s in AudioSource.s_live)
            if (s.HasVoice) s.ApplyGain(listener);
    }
}
