using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Audio;

internal enum VoiceState { Idle, Playing, Paused, Ended }

/// <summary>
/// One clip playing on one source. The main thread starts, pauses and stops it and sets its target
/// gains; the mixer (on the device's thread) advances and ends it. State changes go through the
/// mixer's lock; gains are single floats that the mixer ramps towards once per block.
/// </summary>
internal sealed class AudioVoice
{
    // Frames of a streamed clip decoded ahead of the play position.
    private const int StreamChunk = 2048;

    public AudioClip? Clip;
    public IAudioClipReader? Reader;
    public volatile VoiceState State;
    public bool Loop;
    public float Pitch = 1f;
    public int Priority = 128;
    public long Order;

    /// <summary>Gains the main thread asks for; the mixer ramps to them over a block.</summary>
    public float TargetLeft, TargetRight;
    public float GainLeft, GainRight;
    /// <summary>True until the first block: that block starts at the target gain instead of ramping from 0.</summary>
    public bool Fresh;

    /// <summary>Play position in clip frames. For a streamed clip it counts across loops.</summary>
    public double Position;

    // Streamed clips: decoded frames [StreamStart, StreamStart + StreamCount) of the stream.
    private float[] _stream = Array.Empty<float>();
    private long _streamStart;
    private int _streamCount;
    private bool _streamEnded;
    private long _streamEndFrame = long.MaxValue;

    public void Start(AudioClip clip, double position)
    {
        Clip = clip;
        Reader?.Dispose();
        Reader = clip.IsStreaming ? clip.OpenStream() : null;
        Position = position;
        if (Reader is not null)
        {
            if (_stream.Length < (StreamChunk + 1) * clip.Channels) _stream = new float[(StreamChunk + 1) * clip.Channels];
            long start = (long)position;
            Reader.Seek(start);
            _streamStart = start;
            _streamCount = 0;
            _streamEnded = false;
            _streamEndFrame = long.MaxValue;
        }
        Fresh = true;
    }

    /// <summary>Seconds into the clip (streamed positions wrap to the clip's length).</summary>
    public double TimeInClip
    {
        get
        {
            var c = Clip;
            if (c is null) return 0;
            double p = Position;
            if (c.Samples > 0 && p >= c.Samples) p %= c.Samples;
            return p / c.Frequency;
        }
    }

    public void Release()
    {
        Reader?.Dispose();
        Reader = null;
    }

    /// <summary>
    /// Adds this voice into <paramref name="dst"/> (stereo interleaved) for <paramref name="frames"/>
    /// frames at <paramref name="outputRate"/>; when <paramref name="silent"/> it only advances.
    /// Returns false when the clip ended (and did not loop).
    /// </summary>
    public bool MixInto(Span<float> dst, int frames, int outputRate, bool silent)
    {
        var clip = Clip;
        if (clip is null) return false;
        const int begin = 0;
        double step = (double)clip.Frequency / outputRate * Math.Max(0.01f, Pitch);
        float tl = TargetLeft, tr = TargetRight;
        if (Fresh) { GainLeft = tl; GainRight = tr; Fresh = false; }
        int n = frames - begin;
        if (n <= 0) return true;
        float gl = GainLeft, gr = GainRight;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        GainLeft = tl;
        GainRight = tr;
        if (silent)
        {
            return Advance(clip, step * n);
        }
        return Reader is null
            ? MixDecoded(clip, dst, begin, frames, step, gl, gr, dl, dr)
            : MixStreamed(clip, dst, begin, frames, step, gl, gr, dl, dr);
    }

    private bool Advance(AudioClip clip, double frames)
    {
        Position += frames;
        if (Reader is not null)
        {
            // Keep the stream in step with the position (decoded and dropped).
            while (!_streamEnded && Position + 1 >= _streamStart + _streamCount) Refill(clip);
            if (_streamEnded && Position >= _streamEndFrame) return false;
            return true;
        }
        int total = clip.Samples;
        if (total == 0) return false;
        if (Position >= total)
        {
            if (!Loop) return false;
            Position %= total;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MixDecoded(AudioClip clip, Span<float> dst, int begin, int frames, double step, float gl, float gr, float dl, float dr)
    {
        var data = clip.Data;
        int ch = clip.Channels;
        int total = clip.Samples;
        if (total == 0) return false;
        double pos = Position;
        int i = begin;
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            // Same rate, no pitch: straight adds, no interpolation.
            int p = (int)pos;
            while (i < frames)
            {
                int run = Math.Min(frames - i, total - p);
                Add(data.AsSpan(p * ch, run * ch), ch, dst.Slice(i * 2, run * 2), ref gl, ref gr, dl, dr);
                i += run;
                p += run;
                if (p >= total)
                {
                    if (!Loop) { Position = total; return false; }
                    p = 0;
                }
            }
            Position = p;
            return true;
        }
        for (; i < frames; i++)
        {
            int a = (int)pos;
            if (a >= total)
            {
                if (!Loop) { Position = total; return false; }
                pos -= total;
                a -= total;
            }
            float f = (float)(pos - a);
            int b = a + 1;
            if (b >= total) b = Loop ? 0 : a;
            AddBetween(data, a, b, f, ch, dst, i, gl, gr);
            gl += dl; gr += dr;
            pos += step;
        }
        if (pos >= total)
        {
            if (!Loop) { Position = total; return false; }
            pos %= total;
        }
        Position = pos;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MixStreamed(AudioClip clip, Span<float> dst, int begin, int frames, double step, float gl, float gr, float dl, float dr)
    {
        int ch = clip.Channels;
        double pos = Position;
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            long a = (long)pos;
            int i = begin;
            while (i < frames)
            {
                if (!_streamEnded && a >= _streamStart + _streamCount - 1) Refill(clip);
                long have = _streamStart + _streamCount - a;
                if (have <= 0) { Position = a; return false; }
                int run = (int)Math.Min(frames - i, have);
                Add(_stream.AsSpan((int)(a - _streamStart) * ch, run * ch), ch, dst.Slice(i * 2, run * 2), ref gl, ref gr, dl, dr);
                i += run;
                a += run;
            }
            Position = a;
            return !(_streamEnded && a >= _streamEndFrame);
        }
        for (int i = begin; i < frames; i++)
        {
            long a = (long)pos;
            while (!_streamEnded && a + 1 >= _streamStart + _streamCount) Refill(clip);
            if (a >= _streamEndFrame || a >= _streamStart + _streamCount) { Position = pos; return false; }
            float f = (float)(pos - a);
            int ia = (int)(a - _streamStart);
            int ib = a + 1 < _streamStart + _streamCount ? ia + 1 : ia;
            AddBetween(_stream, ia, ib, f, ch, dst, i, gl, gr);
            gl += dl; gr += dr;
            pos += step;
        }
        Position = pos;
        return true;
    }

    /// <summary>
    /// Adds to stereo frame <paramref name="i"/> of <paramref name="dst"/> the point <paramref name="f"/>
    /// of the way from source frame <paramref name="a"/> to frame <paramref name="b"/> (mono frames
    /// feed both sides), at the gains <paramref name="gl"/> and <paramref name="gr"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddBetween(float[] src, int a, int b, float f, int ch, Span<float> dst, int i, float gl, float gr)
    {
        float l0, r0, l1, r1;
        if (ch == 1)
        {
            l0 = r0 = src[a];
            l1 = r1 = src[b];
        }
        else
        {
            l0 = src[a * ch]; r0 = src[a * ch + 1];
            l1 = src[b * ch]; r1 = src[b * ch + 1];
        }
        dst[i * 2] += (l0 + (l1 - l0) * f) * gl;
        dst[i * 2 + 1] += (r0 + (r1 - r0) * f) * gr;
    }

    /// <summary>Adds <paramref name="src"/> (mono or stereo frames) into the stereo <paramref name="dst"/>, ramping the gains when they change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Add(ReadOnlySpan<float> src, int ch, Span<float> dst, ref float gl, ref float gr, float dl, float dr)
    {
        int n = dst.Length / 2;
        ref float d = ref MemoryMarshal.GetReference(dst);
        ref float s = ref MemoryMarshal.GetReference(src);
        if (dl == 0f && dr == 0f)
        {
            float l = gl, r = gr;
            if (ch == 1)
            {
                for (int k = 0; k < n; k++)
                {
                    float v = Unsafe.Add(ref s, k);
                    Unsafe.Add(ref d, 2 * k) += v * l;
                    Unsafe.Add(ref d, 2 * k + 1) += v * r;
                }
            }
            else
            {
                for (int k = 0; k < n; k++)
                {
                    Unsafe.Add(ref d, 2 * k) += Unsafe.Add(ref s, k * ch) * l;
                    Unsafe.Add(ref d, 2 * k + 1) += Unsafe.Add(ref s, k * ch + 1) * r;
                }
            }
            return;
        }
        for (int k = 0; k < n; k++)
        {
            float vl = Unsafe.Add(ref s, k * ch), vr = ch == 1 ? vl : Unsafe.Add(ref s, k * ch + 1);
            Unsafe.Add(ref d, 2 * k) += vl * gl;
            Unsafe.Add(ref d, 2 * k + 1) += vr * gr;
            gl += dl;
            gr += dr;
        }
    }

    /// <summary>Decodes the next chunk, keeping the last decoded frame in front for interpolation; loops seamlessly.</summary>
    private void Refill(AudioClip clip)
    {
        int ch = clip.Channels;
        int keep = 0;
        if (_streamCount > 0)
        {
            Array.Copy(_stream, (_streamCount - 1) * ch, _stream, 0, ch);
            _streamStart += _streamCount - 1;
            keep = 1;
        }
        int got = Reader!.Read(_stream, keep * ch, StreamChunk);
        if (got == 0 && Loop && _streamStart + keep > 0)
        {
            // End of the file: go on from its start, so the loop has no gap.
            Reader.Seek(0);
            got = Reader.Read(_stream, keep * ch, StreamChunk);
        }
        _streamCount = keep + got;
        if (got == 0)
        {
            _streamEnded = true;
            _streamEndFrame = _streamStart + _streamCount;
        }
    }
}

/// <summary>
/// Mixes the playing voices into stereo float blocks at the device's rate. Thread-safe: the device
/// calls <see cref="Mix"/> from its own thread (or the main thread, for the null device) while the
/// main thread adds and stops voices. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    private readonly object _lock = new();
    private readonly List<AudioVoice> _voices = new(64);
    private long _order;
    private long _mixedFrames;

    public AudioMixer(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; internal set; }

    /// <summary>At most this many voices are heard; the rest (lowest priority: highest number) play on silently.</summary>
    public int MaxAudibleVoices { get; set; } = 64;

    /// <summary>Master gain applied after mixing (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Frames mixed since the mixer was made.</summary>
    public long MixedFrames => Interlocked.Read(ref _mixedFrames);

    public int PlayingVoices { get { lock (_lock) return _voices.Count; } }

    internal void Play(AudioVoice v, AudioClip clip, double position)
    {
        lock (_lock)
        {
            v.Start(clip, position);
            v.Order = ++_order;
            v.State = VoiceState.Playing;
            if (!_voices.Contains(v)) _voices.Add(v);
        }
    }

    internal void Pause(AudioVoice v)
    {
        lock (_lock) if (v.State == VoiceState.Playing) v.State = VoiceState.Paused;
    }

    internal void Resume(AudioVoice v)
    {
        lock (_lock)
        {
            if (v.State != VoiceState.Paused) return;
            v.State = VoiceState.Playing;
            v.Fresh = true;
        }
    }

    internal void Stop(AudioVoice v)
    {
        lock (_lock)
        {
            _voices.Remove(v);
            v.State = VoiceState.Idle;
            v.Release();
        }
    }

    internal void Seek(AudioVoice v, double position)
    {
        lock (_lock)
        {
            if (v.Clip is { } c && v.State is VoiceState.Playing or VoiceState.Paused)
            {
                var state = v.State;
                v.Start(c, position);
                v.State = state;
            }
            else v.Position = position;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left/right) with the next frames of the mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        bool any = false;
        lock (_lock)
        {
            any = _voices.Count > 0;
            int count = _voices.Count;
            if (count > MaxAudibleVoices) SortByPriority();
            int audible = 0;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.State != VoiceState.Playing) continue;
                bool silent = audible >= MaxAudibleVoices;
                audible++;
                bool goesOn;
                try { goesOn = v.MixInto(stereo, frames, SampleRate, silent); }
                catch (Exception) { goesOn = false; }
                if (!goesOn)
                {
                    v.State = VoiceState.Ended;
                    v.Release();
                    _voices.RemoveAt(i);
                    i--;
                }
            }
        }
        Interlocked.Add(ref _mixedFrames, frames);
        if (!any) return; // silence needs no gain or clipping
        float master = MasterVolume;
        for (int i = 0; i < stereo.Length; i++)
        {
            float s = stereo[i] * master;
            stereo[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    // Insertion sort: stable, allocation-free, and cheap on a list that is nearly sorted already.
    private void SortByPriority()
    {
        for (int i = 1; i < _voices.Count; i++)
        {
            var v = _voices[i];
            int j = i - 1;
            while (j >= 0 && Before(v, _voices[j]))
            {
                _voices[j + 1] = _voices[j];
                j--;
            }
            _voices[j + 1] = v;
        }
    }

    private static bool Before(AudioVoice a, AudioVoice b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.Order < b.Order);
}
