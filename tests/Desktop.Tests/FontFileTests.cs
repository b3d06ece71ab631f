/*
 * Builds tiny fonts byte by byte and checks how SfntFile and FontFace read, split and refuse them.
 * BuildFace writes one face with offsets counted from its own start; BuildCollection joins such
 * faces and shifts those offsets to their place in the joined file. FaceA and FaceB are shared
 * samples that must stay unchanged: the extraction test compares tables against them, and
 * BrokenFonts damages only slices or clones. The rejection tests then expect InvalidDataException.
 */
using FontFace = Moonshell.Desktop.Fonts.FontFace;
using Engine.Text;
using System.Buffers.Binary;
using System.Text;
using Moonshell.Desktop.Fonts;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>Font collections and table directories, on small fonts built here.</summary>
public class FontFileTests
{
    /// <summary>A single-face font: offset table, records, then each table's bytes padded to 4.</summary>
    internal static byte[] BuildFace(uint version, params (string tag, byte[] data)[] tables)
    {
        var ms = new MemoryStream();
        var header = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, version);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        int at = header.Length;
        for (int i = 0; i < tables.Length; i++)
        {
            var r = header.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(r, Tag(tables[i].tag));
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], 0x1234_0000u + (uint)i);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)tables[i].data.Length);
            // Rounds up to the next multiple of 4 while the record keeps the true length: 41 bytes
            // of glyf advance the offset by 44. The padding written below must round the same way,
            // or later offsets miss their tables.
            at += (tables[i].data.Length + 3) & ~3;
        }
        ms.Write(header);
        foreach (var (_, data) in tables)
        {
            ms.Write(data);
            ms.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return ms.ToArray();
    }

    /// <summary>A collection of faces whose table offsets are rewritten to point into the collection.</summary>
    internal static byte[] BuildCollection(params byte[][] faces)
    {
        int headerSize = 12 + 4 * faces.Length;
        var output = new MemoryStream();
        var header = new byte[headerSize];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)faces.Length);
        output.Write(header);
        var offsets = new List<uint>();
        foreach (var face in faces)
        {
            // The stream's length is where the next face starts. With FaceA (144 bytes) and FaceB
            // the header takes 20 bytes, so the faces begin at 20 and 164.
            uint faceAt = (uint)output.Length;
            offsets.Add(faceAt);
            var copy = (byte[])face.Clone();
            int n = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                var off = copy.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(off, BinaryPrimitives.ReadUInt32BigEndian(off) + faceAt);
            }
            output.Write(copy);
        }
        var bytes = output.ToArray();
        // The face offsets are known only once the faces are laid out, so the header's slots from
        // byte 12 on are filled in afterwards.
        for (int i = 0; i < offsets.Count; i++) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * i), offsets[i]);
        return bytes;
    }

    private static uint Tag(string t) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(t));

    private static byte[] Hhea(short ascender, short descender)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), descender);
        return b;
    }

    private static readonly byte[] FaceA = BuildFace(0x00010000, ("cmap", [1, 2, 3]), ("glyf", Enumerable.Range(0, 41).Select(i => (byte)i).ToArray()), ("hhea", Hhea(880, -120)));
    private static readonly byte[] FaceB = BuildFace(0x4F54544F, ("CFF ", [9, 9, 9, 9, 9]), ("hhea", Hhea(1900, -500)));

    private static Dictionary<string, byte[]> TablesOf(byte[] font) =>
        SfntFile.ReadTables(font, 0).ToDictionary(t => t.TagText, t => font.AsSpan((int)t.Offset, (int)t.Length).ToArray());

    [Fact]
    public void EachFaceOfACollectionComesOutAsAStandaloneFontWithItsOwnTables()
    {
        var ttc = BuildCollection(FaceA, FaceB);
        Assert.Equal(FontFileKind.Collection, SfntFile.Detect(ttc));
        Assert.Equal(2, SfntFile.FaceCount(ttc));

        foreach (var (index, original) in new[] { (0, FaceA), (1, FaceB) })
        {
            var face = SfntFile.ExtractFace(ttc, index);
            Assert.Equal(SfntFile.Detect(original), SfntFile.Detect(face));
            var expected = TablesOf(original);
            var actual = TablesOf(face);
            Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
            foreach (var (tag, data) in expected) Assert.Equal(data, actual[tag]);
            // Table data starts on 4-byte boundaries, as the format requires.
            Assert.All(SfntFile.ReadTables(face, 0), t => Assert.Equal(0u, t.Offset % 4));
        }
        // The first face is the one used for text, with its metrics.
        Assert.Equal((880, -120), SfntFile.ReadVerticalMetrics(SfntFile.ToStandalone(ttc)));
        // A file that is already a single face comes back as the same array, without a copy.
        Assert.Same(FaceA, SfntFile.ToStandalone(FaceA));
    }

    public static TheoryData<string, byte[]> BrokenFonts()
    {
        // hhea is the last table and ends at byte 144, so without the last 8 bytes it runs past
        // the end of the file.
        var cutTable = FaceA[..^8];
        var hugeTableCount = (byte[])FaceA.Clone();
        // 5000 records would need 12 + 16 * 5000 = 80012 bytes, in a file of 144.
        BinaryPrimitives.WriteUInt16BigEndian(hugeTableCount.AsSpan(4), 5000);
        var ttc = BuildCollection(FaceA);
        var faceOutside = (byte[])ttc.Clone();
        // Byte 12 holds the first face offset. This value turns into -256 when cast to a signed
        // int, where an upper-bound check alone would miss it.
        BinaryPrimitives.WriteUInt32BigEndian(faceOutside.AsSpan(12), 0xFFFF_FF00);
        var lyingFaceCount = (byte[])ttc.Clone();
        // Four bytes for each of 0x4000_0000 faces make 2^32, which wraps to 0 in 32-bit
        // arithmetic and could slip past a size check.
        BinaryPrimitives.WriteUInt32BigEndian(lyingFaceCount.AsSpan(8), 0x4000_0000);
        var faceNotAFont = (byte[])ttc.Clone();
        // Offset 4 lands on the collection's version, 0x00010000, which is also a valid face
        // version; the table count read after it is the high half of the face count, 0.
        BinaryPrimitives.WriteUInt32BigEndian(faceNotAFont.AsSpan(12), 4);
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "not a font", Encoding.ASCII.GetBytes("<html>not a font</html>") },
            { "table cut short", cutTable },
            { "directory larger than the file", hugeTableCount },
            { "collection face offset outside the file", faceOutside },
            { "collection face count beyond the file", lyingFaceCount },
            { "collection face pointing at its own header", faceNotAFont },
            { "collection header only", ttc[..10] },
        };
    }

    /// <summary>
    /// IsType fails on null as well as on another exception type, so a broken font that loads, or
    /// that ends in an index error, fails its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void BrokenFilesAreRejectedAsInvalidData(string what, byte[] data)
    {
        var e = Record.Exception(() => FontFace.FromBytes(data, what));
        Assert.IsType<InvalidDataException>(e);
    }

    [Fact]
    public void FaceWithoutLineHeightIsRejected()
    {
        var flat = BuildFace(0x00010000, ("hhea", Hhea(0, 0)));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(flat, "flat"));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(BuildFace(0x00010000, ("cmap", [1])), "no hhea"));
    }
}
