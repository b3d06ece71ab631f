using System.Globalization;

namespace Engine;

/// <summary>Colours written the way HTML writes them.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, uint> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["magenta"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF,
        ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF, ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF,
        ["navy"] = 0x000080FF, ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["pink"] = 0xFFC0CBFF,
        ["gold"] = 0xFFD700FF, ["transparent"] = 0x00000000,
    };

    /// <summary>
    /// Parses #RGB, #RGBA, #RRGGBB, #RRGGBBAA (a missing alpha is opaque) or a colour name
    /// (red, cyan, blue, darkblue, lightblue, purple, yellow, lime, fuchsia, white, silver, grey,
    /// black, orange, brown, maroon, green, olive, navy, teal, aqua, magenta, pink, gold, transparent).
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = Color.Black;
        if (!TryParse(htmlString, out uint rgba)) return false;
        color = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    public static bool TryParseHtmlString(string? htmlString, out Color32 color)
    {
        color = new Color32(0, 0, 0, 255);
        if (!TryParse(htmlString, out uint rgba)) return false;
        color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    private static bool TryParse(string? s, out uint rgba)
    {
        rgba = 0;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] != '#') return s_names.TryGetValue(s, out rgba);
        var hex = s.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n)) return false;
        switch (hex.Length)
        {
            case 3: n = (n << 4) | 0xF; goto case 4;
            case 4:
                // Each digit stands for a doubled digit: #f80 is #ff8800.
                uint r = (n >> 12) & 0xF, g = (n >> 8) & 0xF, b = (n >> 4) & 0xF, a = n & 0xF;
                rgba = (r * 17 << 24) | (g * 17 << 16) | (b * 17 << 8) | a * 17;
                return true;
            case 6: rgba = (n << 8) | 0xFF; return true;
            default: rgba = n; return true;
        }
    }

    public static string ToHtmlStringRGBA(Color c)
    {
        var b = c.ToColor32();
        return $"{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}";
    }

    public static string ToHtmlStringRGB(Color c)
    {
        var b = c.ToColor32();
        return $"{b.r:X2}{b.g:X2}{b.b:X2}";
    }
}
