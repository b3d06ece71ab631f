/*
 * Writes and reads protocol-buffer fields for all the message records. ProtoWriter appends to a
 * memory stream and returns itself so that calls chain until ToArray. ProtoReader walks a span
 * without copying it: call Next, look at Field, then consume the value exactly once with a Read
 * method or Skip, because Next takes whatever follows as a new key. Bad input raises
 * InvalidDataException.
 */
using System.Text;

namespace Moonshell.SampleServer;

/// <summary>
/// The part of the protocol-buffer wire format the sample messages need: varints (wire type 0) and
/// length-delimited fields (wire type 2). Unknown fields are skipped on reading, as protobuf does.
/// </summary>
public sealed class ProtoWriter
{
    private readonly MemoryStream _out = new();

    public ProtoWriter WriteVarint(int field, ulong value)
    {
        // The key is the field number times 8 plus the wire type: field 1 as a varint gives 8, and
        // field 2 as bytes gives 18.
        WriteRawVarint(((ulong)field << 3) | 0);
        WriteRawVarint(value);
        return this;
    }

    /// <summary>An int32 field: negative values take ten bytes, as in protobuf.</summary>
    public ProtoWriter WriteInt32(int field, int value) => WriteVarint(field, (ulong)(long)value);

    public ProtoWriter WriteUInt32(int field, uint value) => WriteVarint(field, value);

    public ProtoWriter WriteBytes(int field, ReadOnlySpan<byte> value)
    {
        WriteRawVarint(((ulong)field << 3) | 2);
        WriteRawVarint((ulong)value.Length);
        _out.Write(value);
        return this;
    }

    public ProtoWriter WriteString(int field, string value) => WriteBytes(field, Encoding.UTF8.GetBytes(value));

    public byte[] ToArray() => _out.ToArray();

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on all but the last. 300
    /// becomes AC 02: its low seven bits are 2C, plus 80, and 300 &gt;&gt; 7 is 2.
    /// </summary>
    private void WriteRawVarint(ulong v)
    {
        while (v >= 0x80)
        {
            _out.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        _out.WriteByte((byte)v);
    }
}

/// <summary>Reads fields of a protocol-buffer message one at a time.</summary>
public ref struct ProtoReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public ProtoReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
        Field = 0;
        WireType = 0;
    }

    public int Field { get; private set; }

    public int WireType { get; private set; }

    /// <summary>Advances to the next field; false at the end of the message.</summary>
    public bool Next()
    {
        if (_pos >= _data.Length) return false;
        ulong key = ReadRawVarint();
        Field = (int)(key >> 3);
        WireType = (int)(key & 7);
        if (Field == 0) throw new InvalidDataException("field number 0");
        return true;
    }

    public ulong ReadVarint()
    {
        Expect(0);
        return ReadRawVarint();
    }

    public int ReadInt32() => (int)(long)ReadVarint();

    /// <summary>
    /// Returns a view into the message, valid only as long as the underlying data is.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        Expect(2);
        ulong len = ReadRawVarint();
        // Compared as ulong before the casts to int, so a huge length is rejected instead of
        // wrapping to a negative or small one.
        if (len > (ulong)(_data.Length - _pos)) throw new InvalidDataException("length-delimited field runs past the message");
        var s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>Skips the current field's value.</summary>
    public void Skip()
    {
        switch (WireType)
        {
            // Types 1 and 5 are fixed 8-byte and 4-byte values, which no Read method here returns
            // but which can still be skipped. Types 3, 4, 6 and 7 throw.
            case 0: ReadRawVarint(); break;
            case 1: Advance(8); break;
            case 2: ReadBytes(); break;
            case 5: Advance(4); break;
            default: throw new InvalidDataException("unsupported wire type " + WireType);
        }
    }

    private void Advance(int n)
    {
        if (n > _data.Length - _pos) throw new InvalidDataException("field runs past the message");
        _pos += n;
    }

    private void Expect(int wireType)
    {
        if (WireType != wireType) throw new InvalidDataException($"field {Field} has wire type {WireType}, expected {wireType}");
    }

    private ulong ReadRawVarint()
    {
        ulong result = 0;
        // Shifts run from 0 to 63, ten bytes in all. The tenth adds only one bit, as its higher
        // bits are shifted out.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw new InvalidDataException("truncated varint");
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("varint longer than 10 bytes");
    }
}
