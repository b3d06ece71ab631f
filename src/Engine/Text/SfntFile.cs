using Engine.Text;
using System.Buffers.Binary;

namespace Engine.Text;

public enum FontFileKind
{
    Unknown,
    /// <summary>A single TrueType face (version 0x00010000 or 'true').</summary>
    TrueType,
    /// <summary>A single OpenType face with CFF outlines ('OTTO').</summary>
    OpenType,
    /// <summary>A TrueType/OpenType collection ('ttcf') holding several faces.</summary>
    Collection,
}

/// <summary>
/// Reads the table directory of TrueType/OpenType files. The glyph rasteriser reads a face at offset 0
/// only, so a face of a collection is copied out into a standalone font file here, and every face is
/// checked to have its tables inside the file before it is handed on.
/// </summary>
public static class SfntFile
{
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    public static FontFileKind Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) return FontFileKind.Unknown;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag switch
        {
            0x00010000 or 0x74727565 /* 'true' */ => FontFileKind.TrueType,
            0x4F54544F /* 'OTTO' */ => FontFileKind.OpenType,
            0x74746366 /* 'ttcf' */ => FontFileKind.Collection,
            _ => FontFileKind.Unknown,
        };
    }

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> ttc)
    {
        if (Detect(ttc) != FontFileKind.Collection) throw new InvalidDataException("not a font collection");
        if (ttc.Length < 12) throw new InvalidDataException("font collection header is cut short");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]);
        if (count == 0 || count > (uint)(ttc.Length - 12) / 4) throw new InvalidDataException($"font collection claims {count} faces");
        return (int)count;
    }

    /// <summary>
    /// Returns a standalone font file for <paramref name="data"/>: the data itself for a single face
    /// (after checking its tables), or face <paramref name="faceIndex"/> copied out of a collection.
    /// </summary>
    public static byte[] ToStandalone(byte[] data, int faceIndex = 0)
    {
        switch (Detect(data))
        {
            case FontFileKind.TrueType or FontFileKind.OpenType:
                ReadTables(data, 0);
                return data;
            case FontFileKind.Collection:
                return ExtractFace(data, faceIndex);
            default:
                throw new InvalidDataException("not a TrueType/OpenType font file");
        }
    }

    /// <summary>Copies face <paramref name="faceIndex"/> of a collection into a standalone font file.</summary>
    public static byte[] ExtractFace(byte[] ttc, int faceIndex)
    {
        int count = FaceCount(ttc);
        if (faceIndex < 0 || faceIndex >= count)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"the collection has {count} faces");
        uint faceOffset = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * faceIndex));
        if (faceOffset > int.MaxValue) throw new InvalidDataException("face offset lies outside the file");
        var tables = ReadTables(ttc, (int)faceOffset);

        long size = OffsetTableSize + (long)TableRecordSize * tables.Count;
        foreach (var t in tables) size += Align4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("face is too large");

        var output = new byte[size];
        // Offset table: sfnt version, table count and search fields are kept as they stand.
        ttc.AsSpan((int)faceOffset, OffsetTableSize).CopyTo(output);
        long dataAt = OffsetTableSize + (long)TableRecordSize * tables.Count;
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var record = output.AsSpan(OffsetTableSize + TableRecordSize * i, TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataAt);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)t.Length);
            ttc.AsSpan((int)t.Offset, (int)t.Length).CopyTo(output.AsSpan((int)dataAt));
            dataAt += Align4(t.Length);
        }
        return output;
    }

    public readonly record struct TableRecord(uint Tag, uint Checksum, uint Offset, uint Length)
    {
        public string TagText => string.Create(4, Tag, static (span, tag) =>
        {
            for (int i = 0; i < 4; i++) span[i] = (char)((tag >> (24 - 8 * i)) & 0xFF);
        });
    }

    /// <summary>Reads the table directory of the face at <paramref name="faceOffset"/>, checking every table lies inside the file.</summary>
    public static List<TableRecord> ReadTables(ReadOnlySpan<byte> data, int faceOffset)
    {
        if (faceOffset < 0 || (long)faceOffset + OffsetTableSize > data.Length)
            throw new InvalidDataException("font table directory lies outside the file");
        var kind = Detect(data[faceOffset..]);
        if (kind is not (FontFileKind.TrueType or FontFileKind.OpenType))
            throw new InvalidDataException("face does not start with a TrueType/OpenType header");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(faceOffset + 4)..]);
        if (numTables == 0) throw new InvalidDataException("font face has no tables");
        if ((long)faceOffset + OffsetTableSize + (long)TableRecordSize * numTables > data.Length)
            throw new InvalidDataException("font table directory is cut short");

        var tables = new List<TableRecord>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            var r = data.Slice(faceOffset + OffsetTableSize + TableRecordSize * i, TableRecordSize);
            var t = new TableRecord(
                BinaryPrimitives.ReadUInt32BigEndian(r),
                BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[8..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if ((ulong)t.Offset + t.Length > (ulong)data.Length)
                throw new InvalidDataException($"font table '{t.TagText}' lies outside the file");
            tables.Add(t);
        }
        return tables;
    }

    /// <summary>
    /// The font's ascender and descender (font units, descender negative) from its 'hhea' table, which
    /// the rasteriser scales so that ascender - descender equals the pixel size.
    /// </summary>
    public static (int Ascender, int Descender) ReadVerticalMetrics(byte[] standalone)
    {
        foreach (var t in ReadTables(standalone, 0))
        {
            if (t.TagText != "hhea") continue;
            if (t.Length < 8) throw new InvalidDataException("font table 'hhea' is cut short");
            var hhea = standalone.AsSpan((int)t.Offset, (int)t.Length);
            return (BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), BinaryPrimitives.ReadInt16BigEndian(hhea[6..]));
        }
        throw new InvalidDataException("font has no 'hhea' table");
    }

    private static long Align4(long n) => (n + 3) & ~3L;
}
