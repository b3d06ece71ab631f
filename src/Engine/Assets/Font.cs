namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file; the drawing backend builds glyphs from its bytes.</summary>
public sealed class Font : Asset
{
    private byte[] _data;

    public Font(byte[] data, string name = "")
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        Name = name;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data => _data;

    /// <summary>True for an OpenType file with CFF outlines ("OTTO"), false for TrueType outlines.</summary>
    public bool IsOpenTypeCff => _data.Length >= 4 && _data[0] == 'O' && _data[1] == 'T' && _data[2] == 'T' && _data[3] == 'O';

    /// <summary>True when the bytes start like a TrueType, OpenType or TrueType collection file.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000u // TrueType
            or 0x4F54544Fu // "OTTO"
            or 0x74727565u // "true"
            or 0x74746366u; // "ttcf"
    }

    protected override void ReleaseData() => _data = Array.Empty<byte>();
}
