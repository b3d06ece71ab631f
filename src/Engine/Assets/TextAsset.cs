using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes of a text or binary file (.txt, .json, .bytes, .lua.bytes, ...) and their UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
        Name = name;
    }

    /// <summary>The file's bytes (shared, not copied).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte order mark; decoded on first use.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    public long Length => _bytes.LongLength;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    protected override void ReleaseData()
    {
        _bytes = Array.Empty<byte>();
        _text = "";
    }

    public override string ToString() => Text;
}
