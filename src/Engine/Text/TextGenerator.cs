/*
 * Turns a string with optional rich-text tags into textured quads for the UI. Layout runs three
 * steps in a fixed order: Parse turns the string into styled glyphs with advances, Wrap gives each
 * glyph an x and groups the glyphs into lines through CloseLine, and Emit places the lines in the
 * rectangle and writes vertices, taking character images from the font's atlases. The measuring
 * methods run the same layout without Emit. The steps pass their results through lists held by the
 * generator, so measuring after Populate empties the vertices; read or copy them first.
 * CountCharacters needs only Parse and leaves lines and vertices as they were.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Text;

/// <summary>
/// Emit splits the value by arithmetic, column = value % 3 and row = value / 3, so the order of the
/// names must stay. MiddleRight is 5, which gives column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Wrap takes effect only when the rectangle's width is above zero; otherwise lines end at line
/// breaks alone.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text is laid out with.</summary>
public struct TextGenerationSettings
{
    /// <summary>
    /// Null falls back to FontRegistry.Default; if that is null too, nothing is laid out.
    /// </summary>
    public TextFont? font;
    /// <summary>
    /// In pixels. Zero or less gives no lines and no vertices.
    /// </summary>
    public int fontSize;
    public Color color;
    public FontStyle fontStyle;
    /// <summary>
    /// Multiplies each line's height; zero or less counts as 1.
    /// </summary>
    public float lineSpacing;
    /// <summary>
    /// When false, '&lt;' is an ordinary character and tags are shown as written.
    /// </summary>
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Size of the rectangle laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of that rectangle; vertices are relative to it.</summary>
    public Vector2 pivot;
}

/// <summary>
/// Lays out text and reports its vertices: four per shown character (top-left, top-right,
/// bottom-right, bottom-left; spaces and line breaks included, tags not), then four per quad tag
/// after all character vertices, in tag order. Rich text knows &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb[aa]|name&gt;, &lt;size=n&gt; and &lt;quad size=n width=w height=h x= y= .../&gt;;
/// anything else stays as it is written. Positions are in pixels, y up, relative to the pivot.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    /// <summary>
    /// Runs parallel to the vertices: entry q belongs to vertices 4q to 4q + 3, so both lists must
    /// be added to together.
    /// </summary>
    private readonly List<Texture2D?> _quadTextures = new();
    private readonly List<Glyph> _glyphs = new();
    private readonly List<Line> _lines = new();
    private readonly List<QuadTag> _quads = new();
    /// <summary>
    /// Colours to return to: an opening tag pushes the colour in force before it, and the closing
    /// tag pops it. The size stack works the same way.
    /// </summary>
    private readonly List<StyleState> _colorStack = new();
    private readonly List<int> _sizeStack = new();

    /// <summary>
    /// One shown character or one quad tag. It is a struct in a list, so a change is made on a copy
    /// that must be written back to its index.
    /// </summary>
    private struct Glyph
    {
        /// <summary>
        /// The Unicode code point, with surrogate pairs already joined; 0 for a quad tag.
        /// </summary>
        public int cp;
        /// <summary>
        /// x is measured from the start of the glyph's line and is set by Wrap; the advance is
        /// known from Parse on.
        /// </summary>
        public float x, advance;
        public int size;
        public bool bold, italic, isQuad;
        public Color32 color;
        public int line;
        /// <summary>
        /// Index into the quad tag list, or -1 for a character.
        /// </summary>
        public int quadIndex;
    }

    /// <summary>
    /// A run of glyphs by index. The width leaves out trailing spaces, and the ascent is that of
    /// the line's largest size, without line spacing.
    /// </summary>
    private struct Line { public int first, count; public float width, height, ascent; }
    private struct QuadTag { public float size, widthRatio; }
    private struct StyleState { public Color32 color; }

    /// <summary>The vertices of the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<UIVertex> verts => _verts;
    public int vertexCount => _verts.Count;
    /// <summary>Characters shown (tags removed; each has four vertices).</summary>
    public int characterCount { get; private set; }
    public int lineCount => _lines.Count;
    /// <summary>Texture of each quad of four vertices (the glyph atlas of its size; null for quad tags).</summary>
    public IReadOnlyList<Texture2D?> quadTextures => _quadTextures;

    /// <summary>Width of the text laid out without wrapping.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        // The settings are a struct passed by value, so the caller's copy keeps its own wrap mode.
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        Layout(text, s, emit: false);
        float w = 0;
        foreach (var l in _lines) w = Math.Max(w, l.width);
        return w;
    }

    /// <summary>Height of the text laid out at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        Layout(text, s, emit: false);
        return TotalHeight();
    }

    /// <summary>
    /// How many characters (each four vertices of <see cref="Populate"/>) the first
    /// <paramref name="length"/> characters of <paramref name="text"/> make: tags and quad tags not
    /// counted, line breaks and spaces counted. Uses this generator's scratch state.
    /// </summary>
    public int CountCharacters(string text, int length, TextGenerationSettings s)
    {
        _glyphs.Clear();
        _quads.Clear();
        var font = s.font ?? FontRegistry.Default;
        if (font is null || s.fontSize <= 0 || string.IsNullOrEmpty(text) || length <= 0) return 0;
        // Only the prefix is parsed, so the tags inside it are dropped just as Populate would drop
        // them: for "<b>Hi</b>" and length 4 the result is 1.
        Parse(text[..Math.Min(length, text.Length)], s, font);
        int n = 0;
        foreach (var g in _glyphs) if (!g.isQuad) n++;
        _glyphs.Clear();
        _quads.Clear();
        return n;
    }

    /// <summary>
    /// Top y of each line during Emit. The array may be longer than the line count, and entries
    /// past that are left over from earlier calls.
    /// </summary>
    private float[] _lineTops = new float[8];
    private Vector3[] _quadAt = Array.Empty<Vector3>();

    public bool Populate(string text, TextGenerationSettings s)
    {
        Layout(text, s, emit: true);
        return true;
    }

    private float TotalHeight()
    {
        float h = 0;
        foreach (var l in _lines) h += l.height;
        return h;
    }

    /// <summary>
    /// The most characters one text lays out: a longer text is laid out up to here (with one warning
    /// per text), so no text, however long a script makes it, holds a frame for seconds.
    /// </summary>
    public const int MaxCharacters = 200_000;

    /// <summary>
    /// The last text warned about, compared by reference, so laying out the same string instance
    /// again does not repeat the warning.
    /// </summary>
    private string? _cutWarned;

    private void Layout(string text, TextGenerationSettings s, bool emit)
    {
        if (text.Length > MaxCharacters)
        {
            if (!ReferenceEquals(_cutWarned, text))
            {
                _cutWarned = text;
                Log.Warning($"Text: a text of {text.Length} characters is laid out only to its first {MaxCharacters}");
            }
            int cut = MaxCharacters;
            // A cut between the halves of a surrogate pair would leave a lone half at the end, so
            // the cut moves back by one.
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }
        _verts.Clear();
        _quadTextures.Clear();
        _glyphs.Clear();
        _lines.Clear();
        _quads.Clear();
        characterCount = 0;
        var font = s.font ?? FontRegistry.Default;
        text ??= "";
        if (font is null || s.fontSize <= 0) return;
        float spacing = s.lineSpacing <= 0 ? 1 : s.lineSpacing;
        Parse(text, s, font);
        Wrap(s, font, spacing);
        if (emit) Emit(s, font);
    }

    private void Parse(string text, TextGenerationSettings s, TextFont font)
    {
        _colorStack.Clear();
        _sizeStack.Clear();
        var color = s.color.ToColor32();
        int size = s.fontSize;
        // Bold and italic are nesting counts, not flags: in "<b>a<b>b</b>c</b>" the c is still
        // bold because the count is 1 there. A style from the settings starts the count at 1.
        int bold = (s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic) ? 1 : 0;
        int italic = (s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic) ? 1 : 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.richText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // An unknown or malformed tag falls through, so its '<' becomes a normal character
                // and scanning goes on with the next one.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref color, ref size, ref bold, ref italic, s))
                {
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // Line breaks take no width but still become glyphs, which keeps their four vertices.
            // Bold adds one pixel because the atlas draws bold by repeating each pixel one to the
            // right.
            float adv = cp is '\n' or '\r' ? 0 : font.Advance(cp, size) + (bold > 0 ? 1 : 0);
            _glyphs.Add(new Glyph { cp = cp, advance = adv, size = size, bold = bold > 0, italic = italic > 0, color = color, quadIndex = -1 });
        }
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, to the running style. Returning false
    /// means the text is shown as written, so each check that can fail comes before any style or
    /// stack is changed.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> tag, ref Color32 color, ref int size, ref int bold, ref int italic, TextGenerationSettings s)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic > 0) italic--; return true;
            case "/color":
                // A closing tag with nothing left on the stack goes back to the colour of the
                // settings.
                if (_colorStack.Count > 0) { color = _colorStack[^1].color; _colorStack.RemoveAt(_colorStack.Count - 1); }
                else color = s.color.ToColor32();
                return true;
            case "/size":
                if (_sizeStack.Count > 0) { size = _sizeStack[^1]; _sizeStack.RemoveAt(_sizeStack.Count - 1); }
                else size = s.fontSize;
                return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            _colorStack.Add(new StyleState { color = color });
            color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            _sizeStack.Add(size);
            // 512 is also the largest size AtlasFor makes an atlas for.
            size = Math.Min(n, 512);
            return true;
        }
        if (tag.StartsWith("quad") && (tag.Length == 4 || tag[4] == ' '))
        {
            float qsize = size, w = 1, h = 1;
            // The trailing slash goes before the split, so "width=2/" still reads as 2. Attributes
            // without a readable number, and keys other than the three below, are skipped.
            foreach (var part in tag[4..].ToString().TrimEnd('/').Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var key = part[..eq];
                if (!float.TryParse(Unquote(part.AsSpan(eq + 1)), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
                if (key == "size") qsize = v;
                else if (key == "width") w = v;
                else if (key == "height") h = v;
            }
            // Only the ratio of width to height counts: size=20 width=3 height=2 gives 1.5, so the
            // quad is 30 wide and 20 high.
            float ratio = h > 0 ? w / h : 1;
            _quads.Add(new QuadTag { size = qsize, widthRatio = ratio });
            // The placeholder glyph reserves the quad's room in the line. Its size is rounded up
            // to a whole pixel so the line is high enough for it.
            _glyphs.Add(new Glyph { cp = 0, advance = qsize * ratio, size = (int)MathF.Ceiling(qsize), color = new Color32(255, 255, 255, 255), isQuad = true, quadIndex = _quads.Count - 1 });
            return true;
        }
        // Material tags are swallowed without effect, so they do not show up as text.
        if (tag.StartsWith("material=") || tag == "/material") return true;
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) => v.Trim().Trim('"').Trim('\'');

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits carry no alpha, so they are shifted up and given full alpha: FF8000
            // becomes FF8000FF, and both forms then unpack alike.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        // Names match in any letter case. "green" is the half-bright green, while "lime" is the
        // full one.
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "red" => Color.Red, "green" => new Color(0, 0.5f, 0), "blue" => Color.Blue, "white" => Color.White, "black" => Color.Black,
            "yellow" => new Color(1, 1, 0), "cyan" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1), "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.65f, 0), "lime" => Color.Green, "purple" => new Color(0.5f, 0, 0.5f),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value.ToColor32();
        return true;
    }

    /// <summary>
    /// Besides spaces, code points from U+2E80 up allow a break after them; this takes in the CJK
    /// blocks, whose text is written without spaces.
    /// </summary>
    private static bool CanBreakAfter(int cp) => cp == ' ' || cp >= 0x2E80;

    private void Wrap(TextGenerationSettings s, TextFont font, float spacing)
    {
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.X > 0;
        float maxW = s.generationExtents.X;
        int lineStart = 0;
        float x = 0;
        // Index of the last glyph on the current line that allows a break after it, or -1 when
        // there is none.
        int lastBreak = -1;
        int n = _glyphs.Count;
        for (int i = 0; i < n; i++)
        {
            var g = _glyphs[i];
            if (g.cp == '\n')
            {
                g.x = x;
                _glyphs[i] = g;
                // The line break belongs to the line it ends, so each glyph falls in exactly one
                // line.
                CloseLine(lineStart, i + 1, font, spacing);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            // Spaces never start a new line; they run past the edge and are left out of the width.
            // The first glyph of a line stays even when it is too wide, as breaking there would
            // add an empty line. The 0.01 absorbs float rounding.
            if (wrap && x + g.advance > maxW + 0.01f && i > lineStart && g.cp != ' ')
            {
                // Break after the last breakable character, or right here when there is none.
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                CloseLine(lineStart, breakAt, font, spacing);
                lineStart = breakAt;
                x = 0;
                // Glyphs after the break move to the new line and are placed again from 0. With
                // 10-pixel glyphs and a width of 50, "aaa bbb" overflows at the second b; the
                // first b moves to x 0 and the second lands at 10.
                for (int k = breakAt; k < i; k++)
                {
                    var r = _glyphs[k];
                    r.x = x;
                    x += r.advance;
                    _glyphs[k] = r;
                }
                lastBreak = -1;
            }
            g.x = x;
            x += g.advance;
            _glyphs[i] = g;
            if (CanBreakAfter(g.cp)) lastBreak = i;
        }
        // Runs even with no glyphs left, so empty text has one line of height 0 and text ending in
        // a line break has a last empty line.
        CloseLine(lineStart, n, font, spacing);
    }

    private void CloseLine(int first, int end, TextFont font, float spacing)
    {
        float width = 0, maxSize = 0;
        int lineIndex = _lines.Count;
        for (int k = first; k < end; k++)
        {
            var g = _glyphs[k];
            g.line = lineIndex;
            _glyphs[k] = g;
            if (g.cp != '\n') maxSize = Math.Max(maxSize, g.size);
            // Trailing spaces do not widen a line.
            if (g.cp != ' ' && g.cp != '\n') width = g.x + g.advance;
        }
        // A line holding only a line break takes that glyph's size. An empty last line has no
        // glyph and borrows the size of the text's first one.
        if (maxSize == 0) maxSize = end > first ? _glyphs[first].size : (_glyphs.Count > 0 ? _glyphs[0].size : 0);
        _lines.Add(new Line { first = first, count = end - first, width = width, height = maxSize * spacing, ascent = font.AscentPixels(maxSize) });
    }

    private void Emit(TextGenerationSettings s, TextFont font)
    {
        var ext = s.generationExtents;
        float left = -s.pivot.X * ext.X, bottom = -s.pivot.Y * ext.Y, top = bottom + ext.Y;
        int h = (int)s.textAnchor % 3, v = (int)s.textAnchor / 3;
        float total = TotalHeight();
        // y is the top of the first line. With a height of 100 and 40 of text, the middle row
        // starts at bottom + 70 and ends at bottom + 30.
        float y = v switch { 0 => top, 1 => bottom + (ext.Y + total) / 2, _ => bottom + total };
        // Scratch arrays kept between calls: laying out the same text again allocates nothing.
        if (_lineTops.Length < _lines.Count) _lineTops = new float[Math.Max(_lines.Count, _lineTops.Length * 2)];
        if (_quadAt.Length < _quads.Count) _quadAt = new Vector3[Math.Max(_quads.Count, _quadAt.Length * 2)];
        var lineTops = _lineTops;
        for (int l = 0; l < _lines.Count; l++) { lineTops[l] = y; y -= _lines[l].height; }
        var quadAt = _quadAt;
        const float pad = GlyphAtlas.Padding;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var line = _lines[g.line];
            float lx = left + h switch { 0 => 0, 1 => (ext.X - line.width) / 2, _ => ext.X - line.width };
            // Glyphs of every size in a line share this baseline, set by the line's largest size.
            float baseline = lineTops[g.line] - line.ascent;
            float px = lx + g.x;
            if (g.isQuad)
            {
                // Quad tags are only noted here, because their vertices must follow those of all
                // characters.
                quadAt[g.quadIndex] = new Vector3(px, baseline, 0);
                continue;
            }
            characterCount++;
            float asc = font.AscentPixels(g.size);
            float x0 = px - pad, x1 = px + g.advance + pad - (g.bold ? 1 : 0);
            // The quad is as high as the atlas cell, size plus padding on both sides, so the image
            // is not stretched. With size 20 and ascent 16 it runs from baseline + 18 down to
            // baseline - 6.
            float y1 = baseline + asc + pad, y0 = y1 - g.size - 2 * pad;
            Texture2D? tex = null;
            Vector2 uvMin = Vector2.Zero, uvMax = Vector2.Zero;
            if (g.cp > ' ')
            {
                var atlas = font.AtlasFor(g.size);
                // Cell may enlarge the texture, so its side is read only afterwards. Growing or
                // starting over also outdates coordinates already written for this atlas; its
                // Generation then moves on, and the text must be populated again.
                var cell = atlas.Cell(g.cp, g.bold);
                tex = atlas.Texture;
                float side = tex.Width;
                // Atlas cells count y down from the top row; texture space has v up.
                uvMin = new Vector2(cell.x / side, 1 - (cell.y + cell.height) / side);
                uvMax = new Vector2((cell.x + cell.width) / side, 1 - cell.y / side);
                // The cell's width is the advance rounded up plus padding, so the quad takes it
                // over to map one texture pixel to one screen pixel.
                x1 = x0 + cell.width;
            }
            else
            {
                // Blanks draw nothing, but keep the atlas so they do not split the text into batches.
                tex = font.AtlasFor(g.size).Texture;
                // The quad shrinks to a point but is still written, so character n keeps its
                // vertices at 4n.
                x1 = x0 = px;
                y0 = y1 = baseline;
            }
            // Only the top edge moves right, by a fifth of the height: 4.8 pixels for a quad 24
            // high.
            float skew = g.italic ? (y1 - y0) * 0.2f : 0;
            _verts.Add(new UIVertex(new Vector3(x0 + skew, y1, 0), g.color, new Vector2(uvMin.X, uvMax.Y)));
            _verts.Add(new UIVertex(new Vector3(x1 + skew, y1, 0), g.color, new Vector2(uvMax.X, uvMax.Y)));
            _verts.Add(new UIVertex(new Vector3(x1, y0, 0), g.color, new Vector2(uvMax.X, uvMin.Y)));
            _verts.Add(new UIVertex(new Vector3(x0, y0, 0), g.color, new Vector2(uvMin.X, uvMin.Y)));
            _quadTextures.Add(tex);
        }
        for (int q = 0; q < _quads.Count; q++)
        {
            var at = quadAt[q];
            float w = _quads[q].size * _quads[q].widthRatio, hq = _quads[q].size;
            var white = new Color32(255, 255, 255, 255);
            // The bottom edge sits on the baseline and the coordinates span a whole texture. The
            // colour is white whatever the text's colour.
            _verts.Add(new UIVertex(new Vector3(at.X, at.Y + hq, 0), white, new Vector2(0, 1)));
            _verts.Add(new UIVertex(new Vector3(at.X + w, at.Y + hq, 0), white, new Vector2(1, 1)));
            _verts.Add(new UIVertex(new Vector3(at.X + w, at.Y, 0), white, new Vector2(1, 0)));
            _verts.Add(new UIVertex(new Vector3(at.X, at.Y, 0), white, new Vector2(0, 0)));
            _quadTextures.Add(null);
        }
    }
}
