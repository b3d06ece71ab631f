using System.Buffers.Binary;
using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Sequential reader of a streamed clip's sample frames. Each playing voice owns one, and only the
/// mixer uses it (from the device's thread), so readers need no locking.
/// </summary>
public interface IAudioClipReader : IDisposable
{
    /// <summary>Reads up to <paramref name="frames"/> interleaved frames into <paramref name="buffer"/> at <paramref name="offset"/> (in samples); 0 at the end.</summary>
    int Read(float[] buffer, int offset, int frames);

    /// <summary>Moves to frame <paramref name="frame"/> (clamped to the clip).</summary>
    void Seek(long frame);
}

/// <summary>Streams integer or float PCM straight out of a WAV file's bytes, converting as it goes.</summary>
internal sealed class WavStreamReader : IAudioClipReader
{
    private readonly byte[] _file;
    private readonly int _dataOffset;
    private readonly int _frames;
    private readonly int _channels;
    private readonly int _bits;
    private readonly bool _float;
    private int _frame;

    public WavStreamReader(byte[] file, int dataOffset, int frames, int channels, int bits, bool isFloat)
    {
        _file = file;
        _dataOffset = dataOffset;
        _frames = frames;
        _channels = channels;
        _bits = bits;
        _float = isFloat;
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        int n = Math.Min(frames, _frames - _frame);
        if (n <= 0) return 0;
        int bytesPer = _bits / 8;
        int start = _dataOffset + _frame * _channels * bytesPer;
        WavPcm.Convert(_file.AsSpan(start, n * _channels * bytesPer), _bits, _float, buffer.AsSpan(offset, n * _channels));
        _frame += n;
        return n;
    }

    public void Seek(long frame) => _frame = (int)Math.Clamp(frame, 0, _frames);

    public void Dispose() { }
}

/// <summary>Streams an Ogg Vorbis file, decoding only what is played.</summary>
internal sealed class VorbisStreamReader : IAudioClipReader
{
    private readonly VorbisReader _reader;
    private readonly int _channels;

    public VorbisStreamReader(byte[] file)
    {
        _reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        _channels = _reader.Channels;
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        int total = 0;
        // The decoder may return fewer samples than asked before its end; keep asking.
        while (total < frames)
        {
            int got;
            try { got = _reader.ReadSamples(buffer, offset + total * _channels, (frames - total) * _channels); }
            catch (Exception) { got = 0; }
            if (got <= 0) break;
            total += got / _channels;
        }
        return total;
    }

    public void Seek(long frame)
    {
        try { _reader.SamplePosition = Math.Max(0, frame); }
        catch (Exception) { /* a damaged stream keeps its place; reads then end */ }
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>PCM sample conversion shared by the WAV decoder and the WAV stream reader.</summary>
internal static class WavPcm
{
    public static void Convert(ReadOnlySpan<byte> pcm, int bits, bool isFloat, Span<float> dst)
    {
        int bytesPer = bits / 8;
        switch (bits, isFloat)
        {
            case (16, false):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
                break;
            case (8, false):
                for (int i = 0; i < dst.Length; i++) dst[i] = (pcm[i] - 128) / 128f;
                break;
            case (24, false):
                for (int i = 0; i < dst.Length; i++)
                {
                    var s = pcm.Slice(i * 3, 3);
                    dst[i] = (s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f;
                }
                break;
            case (32, false):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm.Slice(i * 4, 4)) / 2147483648f;
                break;
            case (32, true):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4));
                break;
            default:
                for (int i = 0; i < dst.Length; i++) dst[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(pcm.Slice(i * bytesPer, 8));
                break;
        }
    }
}
