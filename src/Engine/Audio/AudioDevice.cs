namespace Engine.Audio;

/// <summary>
/// Where the mix goes. A device pulls blocks from the mixer: a real one from its own thread as the
/// hardware asks, the null device from the main thread as the loop's clock advances.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>What the log calls it ("null", or the output's name).</summary>
    string Name { get; }

    int SampleRate { get; }

    /// <summary>Frames per mixed block: the most a sound waits between its play call and its first mixed sample.</summary>
    int BlockFrames { get; }

    /// <summary>Starts pulling from <paramref name="mixer"/>.</summary>
    void Start(AudioMixer mixer);

    /// <summary>Called by the loop at the end of each frame with the frame's real duration.</summary>
    void Pump(double seconds);
}

/// <summary>
/// The device for headless runs and machines without a sound card: it consumes the mix at the real
/// rate of the loop's clock (one block each time a block's worth of time has passed), so playback
/// ends, loops and calls back at the same moments as on a real device. It can record what it mixed.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly float[] _block;
    private AudioMixer? _mixer;
    private double _owedFrames;
    private List<float>? _recording;

    public NullAudioDevice(int sampleRate = 48000, int blockFrames = 512)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames <= 0) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        SampleRate = sampleRate;
        BlockFrames = blockFrames;
        _block = new float[blockFrames * 2];
    }

    public string Name => "null";
    public int SampleRate { get; }
    public int BlockFrames { get; }

    /// <summary>Blocks mixed so far.</summary>
    public long MixedBlocks { get; private set; }

    /// <summary>Keeps every mixed frame (stereo interleaved) from now on.</summary>
    public void StartRecording() => _recording = new List<float>();

    /// <summary>Stops recording and returns what was mixed since <see cref="StartRecording"/>.</summary>
    public float[] StopRecording()
    {
        var r = _recording?.ToArray() ?? Array.Empty<float>();
        _recording = null;
        return r;
    }

    /// <summary>What was recorded so far (stereo interleaved), still recording.</summary>
    public IReadOnlyList<float> Recorded => (IReadOnlyList<float>?)_recording ?? Array.Empty<float>();

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double seconds)
    {
        if (_mixer is null || seconds <= 0) return;
        _owedFrames += seconds * SampleRate;
        // A long stall is not caught up beyond a second: a real device would have dropped it too.
        _owedFrames = Math.Min(_owedFrames, SampleRate);
        while (_owedFrames >= BlockFrames)
        {
            MixBlock();
            _owedFrames -= BlockFrames;
        }
    }

    /// <summary>Mixes exactly one block now, whatever the clock says (for tests and benchmarks).</summary>
    public ReadOnlySpan<float> MixBlock()
    {
        _mixer?.Mix(_block);
        MixedBlocks++;
        _recording?.AddRange(_block);
        return _block;
    }

    public void Dispose() => _mixer = null;
}
