using System.Buffers.Binary;
using NVorbis;

namespace Engine.Assets;

/// <summary>
/// A sound: interleaved PCM samples in -1..1, a channel count and a sample rate. Short clips are
/// decoded whole; long ones (music) are streamed: the clip keeps its file's bytes and every voice
/// playing it decodes only what it plays (<see cref="IsStreaming"/>).
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Clips longer than this many seconds are streamed instead of decoded whole.</summary>
    public const float StreamAboveSeconds = 10f;

    private float[] _samples;
    private readonly Func<Engine.Audio.IAudioClipReader>? _openStream;
    private readonly int _streamFrames;

    public AudioClip(float[] interleavedSamples, int channels, int frequency, string name = "")
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleavedSamples));
        _samples = interleavedSamples;
        Channels = channels;
        Frequency = frequency;
        Name = name;
    }

    private AudioClip(Func<Engine.Audio.IAudioClipReader> openStream, int frames, int channels, int frequency, string name)
    {
        _samples = Array.Empty<float>();
        _openStream = openStream;
        _streamFrames = frames;
        Channels = channels;
        Frequency = frequency;
        Name = name;
    }

    /// <summary>True when the clip is decoded while it plays; <see cref="Data"/> is then empty.</summary>
    public bool IsStreaming => _openStream is not null;

    /// <summary>A new reader over a streamed clip's frames, or null for a decoded clip.</summary>
    public Engine.Audio.IAudioClipReader? OpenStream() => _openStream?.Invoke();

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int Samples => IsStreaming ? _streamFrames : _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Interleaved samples (shared, not copied); empty for a streamed clip.</summary>
    public float[] Data => _samples;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsStreaming)
        {
            if (offsetSamples < 0 || offsetSamples > _streamFrames) return false;
            using var r = OpenStream()!;
            r.Seek(offsetSamples);
            r.Read(data, 0, data.Length / Channels);
            return true;
        }
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _samples.Length) return false;
        int n = (int)Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, n);
        return true;
    }

    protected override void ReleaseData() => _samples = Array.Empty<float>();

    /// <summary>Decodes a WAV (RIFF) or Ogg Vorbis file; null with <paramref name="error"/> set when it is neither or is damaged.</summary>
    public static AudioClip? Decode(byte[] data, string name, out string error)
    {
        error = "";
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(data, name, out error);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(data, name, out error);
        error = "not a WAV or Ogg Vorbis file";
        return null;
    }

    /// <summary>
    /// Reads PCM WAV (8, 16, 24 or 32-bit integer, 32 or 64-bit float, plain or extensible format).
    /// A data chunk that claims more bytes than the file holds is cut to the whole frames present.
    /// </summary>
    public static AudioClip? DecodeWav(byte[] data, string name, out string error)
    {
        error = "";
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) { error = "the format chunk is too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || body + 26 > span.Length) { error = "the extensible format chunk is too short"; return null; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) { error = "the data chunk comes before the format chunk"; return null; }
                long available = Math.Min(size, (long)span.Length - body);
                if (blockAlign > 0 && rate > 0 && available / blockAlign > StreamAboveSeconds * rate && ValidPcm(format, bits, channels, rate, blockAlign, out error))
                {
                    int frames = (int)(available / blockAlign);
                    int ch = channels, b = bits, offset = body;
                    bool isFloat = format == 3;
                    return new AudioClip(() => new Engine.Audio.WavStreamReader(data, offset, frames, ch, b, isFloat), frames, channels, rate, name);
                }
                return BuildWav(span.Slice(body, (int)available), format, channels, rate, bits, blockAlign, name, out error);
            }
            long next = (long)body + size + (size & 1);
            if (next > span.Length) break;
            pos = (int)next;
        }
        error = format < 0 ? "no format chunk" : "no data chunk";
        return null;
    }

    private static bool ValidPcm(int format, int bits, int channels, int rate, int blockAlign, out string error)
    {
        error = "";
        if (channels <= 0 || rate <= 0) { error = "bad channel count or sample rate"; return false; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return false;
        }
        if (blockAlign != bits / 8 * channels) { error = "the block alignment does not match the sample size"; return false; }
        return true;
    }

    private static AudioClip? BuildWav(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits, int blockAlign, string name, out string error)
    {
        if (!ValidPcm(format, bits, channels, rate, blockAlign, out error)) return null;
        int frames = pcm.Length / blockAlign;
        var samples = new float[frames * channels];
        Engine.Audio.WavPcm.Convert(pcm[..(frames * blockAlign)], bits, format == 3, samples);
        return new AudioClip(samples, channels, rate, name);
    }

    public static AudioClip? DecodeOgg(byte[] data, string name, out string error)
    {
        error = "";
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) { error = "bad channel count or sample rate"; return null; }
            long total = reader.TotalSamples;
            if (total > StreamAboveSeconds * rate && total < int.MaxValue)
            {
                // Long: check that the first packets decode, then stream.
                var probe = new float[1024 * channels];
                if (reader.ReadSamples(probe, 0, probe.Length) <= 0) { error = "damaged Ogg Vorbis data: no audio"; return null; }
                return new AudioClip(() => new Engine.Audio.VorbisStreamReader(data), (int)total, channels, rate, name);
            }
            var buffer = new float[4096 * channels];
            var all = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 0);
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                all.AddRange(buffer.AsSpan(0, n));
            int whole = all.Count - all.Count % channels;
            var samples = whole == all.Count ? all.ToArray() : all.GetRange(0, whole).ToArray();
            return new AudioClip(samples, channels, rate, name);
        }
        catch (Exception e)
        {
            error = "damaged Ogg Vorbis data: " + e.Message;
            return null;
        }
    }
}
