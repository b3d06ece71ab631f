using System.Text;

namespace Moonshell.Desktop.Fonts;

/// <summary>The Unicode code points a glyph atlas holds; grows as new text asks for more.</summary>
public sealed class CodepointSet
{
    private readonly HashSet<int> _set = new();

    /// <summary>Printable ASCII, which every atlas starts with so numbers and Latin text never cause a rebuild.</summary>
    public static IEnumerable<int> PrintableAscii => Enumerable.Range(0x20, 0x7F - 0x20);

    public int Count => _set.Count;

    public bool Contains(int codepoint) => _set.Contains(codepoint);

    /// <summary>Adds the code points; true when at least one was new.</summary>
    public bool Add(IEnumerable<int> codepoints)
    {
        bool added = false;
        foreach (var c in codepoints)
            if (IsDrawable(c)) added |= _set.Add(c);
        return added;
    }

    /// <summary>Adds the code points of <paramref name="text"/> (surrogate pairs as one); true when one was new.</summary>
    public bool AddText(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value)) added |= _set.Add(rune.Value);
        return added;
    }

    /// <summary>True when every drawable code point of <paramref name="text"/> is in the set.</summary>
    public bool ContainsAll(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && !_set.Contains(rune.Value)) return false;
        return true;
    }

    /// <summary>The code points in ascending order.</summary>
    public int[] ToSortedArray()
    {
        var a = _set.ToArray();
        Array.Sort(a);
        return a;
    }

    // Control characters and lone surrogates (which EnumerateRunes reports as U+FFFD) have no glyph worth rasterising.
    private static bool IsDrawable(int c) => c >= 0x20 && c != 0x7F && !(c >= 0x80 && c < 0xA0) && c != Rune.ReplacementChar.Value && c <= 0x10FFFF;
}
