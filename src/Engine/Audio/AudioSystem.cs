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
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static AudioState State => EngineContext.Current.Get<AudioState>();

    private static ref AudioMixer s_mixer => ref State.s_mixer;
    private static ref IAudioDevice s_device => ref State.s_device;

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
        var state = new AudioState();
        loop.Context.Set(state);
        loop.Context.Set(new AudioSourceState());
        loop.Context.Set(new AudioListenerState());
        UseDevice(new NullAudioDevice());
        var time = loop.Context.Time;
        loop.AddHook(FramePhase.BeforeRender, UpdateSources);
        loop.AddHook(FramePhase.EndOfFrame, () => state.s_device.Pump(time.UnscaledDeltaTime));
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

/// <summary>The per-loop state of <see cref="AudioSystem"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class AudioState
{
    public AudioMixer s_mixer = new(48000);
    public IAudioDevice s_device = new NullAudioDevice();
}
