using Engine.Assets;

namespace Engine.Video;

/// <summary>A video asset: its name and the encoded bytes, which nothing here decodes.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string name, byte[]? bytes = null)
    {
        Name = name;
        Bytes = bytes ?? Array.Empty<byte>();
    }

    public byte[] Bytes { get; }
    public double length { get; set; }
}

/// <summary>
/// A video player holding a clip or an address. It keeps the play state and a clock but draws
/// nothing: decoding video is not something this client does. Stop rewinds; clearing the clip stops.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public enum Source { VideoClip, Url }

    public Source source = Source.VideoClip;
    public VideoClip? clip;
    public string? url;
    public bool playOnAwake;
    public bool isLooping;
    public float playbackSpeed = 1;

    private bool _playing;
    private bool _paused;

    public bool isPlaying => _playing;
    public bool isPaused => _paused;
    /// <summary>Seconds played since the last start from the beginning.</summary>
    public double time { get; set; }
    public bool isPrepared => source == Source.VideoClip ? clip is not null : !string.IsNullOrEmpty(url);

    public event Action<VideoPlayer>? playStarted;
    public event Action<VideoPlayer>? loopPointReached;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (!isPrepared) return;
        bool was = _playing;
        _playing = true;
        _paused = false;
        if (!was) playStarted?.Invoke(this);
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        time = 0;
    }

    protected override void Update()
    {
        if (!_playing) return;
        time += Time.DeltaTime * playbackSpeed;
        double len = clip?.length ?? 0;
        if (len > 0 && time >= len)
        {
            loopPointReached?.Invoke(this);
            if (isLooping) time %= len;
            else Stop();
        }
    }
}
