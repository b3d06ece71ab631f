using System.Numerics;
using Engine.Assets;

namespace Engine.Audio;

public enum AudioRolloffMode { Linear }

/// <summary>
/// Plays a clip through the engine's mixer. 2-D sounds (<see cref="spatialBlend"/> 0) play at their
/// volume; 3-D ones (1) fade linearly from <see cref="minDistance"/> to silence at
/// <see cref="maxDistance"/> from the listener; values between blend the two. Volume, mute and the
/// 3-D fade are applied every frame, ramped over one mixed block so changes never click.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static AudioSourceState State => EngineContext.Current.Get<AudioSourceState>();

    internal static List<AudioSource> s_live => State.s_live;

    private readonly AudioVoice _voice = new();

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    public bool mute;
    /// <summary>0 = 2-D, 1 = fully 3-D.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    /// <summary>0 is the most important, 256 the least; when too many play, the least important go silent.</summary>
    public int priority = 128;
    public bool playOnAwake;

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop) or <see cref="Stop"/>; false while paused.</summary>
    public bool isPlaying => _voice.State == VoiceState.Playing;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool isPaused => _voice.State == VoiceState.Paused;

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => (float)_voice.TimeInClip;
        set
        {
            if (clip is null) return;
            double frame = Math.Clamp(value, 0, clip.Length) * clip.Frequency;
            AudioSystem.Mixer.Seek(_voice, frame);
        }
    }

    protected override void Awake()
    {
        s_live.Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Starts the clip from its beginning (restarts it when it plays).</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed) return;
        _voice.Loop = loop;
        _voice.Pitch = pitch;
        _voice.Priority = priority;
        ApplyGain(AudioSystem.ListenerPosition);
        AudioSystem.Mixer.Play(_voice, clip, 0);
    }

    public void Pause() => AudioSystem.Mixer.Pause(_voice);

    public void UnPause() => AudioSystem.Mixer.Resume(_voice);

    public void Stop() => AudioSystem.Mixer.Stop(_voice);

    /// <summary>The gain this source is heard at from <paramref name="listener"/> (before the listener's volume).</summary>
    public float GainAt(Vector3 listener)
    {
        if (mute) return 0f;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float fade = 1f;
        if (blend > 0f)
        {
            float d = Vector3.Distance(SceneObject.Transform.Position, listener);
            fade = LinearRolloff(d, minDistance, maxDistance);
        }
        return Math.Max(0f, volume) * (1f - blend + blend * fade);
    }

    /// <summary>Linear fall-off: full up to <paramref name="min"/>, silent from <paramref name="max"/>.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    internal void ApplyGain(Vector3 listener)
    {
        float g = GainAt(listener);
        _voice.TargetLeft = g;
        _voice.TargetRight = g;
        _voice.Loop = loop;
        _voice.Pitch = pitch;
        _voice.Priority = priority;
    }

    internal bool HasVoice => _voice.State is VoiceState.Playing or VoiceState.Paused;

    protected override void OnDestroy()
    {
        s_live.Remove(this);
        AudioSystem.Mixer.Stop(_voice);
    }
}

/// <summary>Where 3-D sounds are heard from. Without one, the main camera's position is used.</summary>
public sealed class AudioListener : Behaviour
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static AudioListenerState State => EngineContext.Current.Get<AudioListenerState>();

    internal static List<AudioListener> s_all => State.s_all;

    /// <summary>Master volume of everything heard (0 to 1).</summary>
    public static float volume
    {
        get => AudioSystem.Mixer.MasterVolume;
        set => AudioSystem.Mixer.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);
}

/// <summary>The per-loop state of <see cref="AudioSource"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class AudioSourceState
{
    public readonly List<AudioSource> s_live = new();
}

/// <summary>The per-loop state of <see cref="AudioListener"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class AudioListenerState
{
    public readonly List<AudioListener> s_all = new();
}
