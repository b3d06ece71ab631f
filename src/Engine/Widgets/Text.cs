/*
 * Lays out text, turns it into a mesh and adds links, images and typing on top. TextField marks
 * itself dirty on a change; EnsureBuilt then sizes the field, runs the generator and calls
 * BuildMesh, which fills the character rectangles and lines that hit tests, underlines and the
 * caret use. Subclasses steer this through LayoutText, which supplies the string to lay out,
 * BuildExtras, which adds to the mesh after a rebuild, and DrawExtras, which draws on each frame.
 * RichTextField rewrites link and image tags before layout, and TextInput edits the text from the
 * keys Stage sends while it has the focus.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Input;
using Engine.Rendering;
using Engine.Text;

namespace Engine.Widgets;

/// <summary>
/// The order of the values counts here and in VertAlignType: Settings computes the anchor as
/// vertical * 3 + horizontal, so Middle and Right give 1 * 3 + 2 = 5, the middle-right anchor.
/// </summary>
public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }
/// <summary>How a text field sizes itself: not at all, to its text, to its text's height at its width, or shrinking the text to fit.</summary>
public enum AutoSizeType { None, Both, Height, Shrink }

/// <summary>How a text looks: font, size, colour, bold, italic, underline, line and letter spacing, alignment, outline and shadow.</summary>
public sealed class TextFormat
{
    public string font = "";
    public int size = 16;
    public Color color = Color.White;
    public bool bold, italic, underline;
    /// <summary>Extra pixels between lines.</summary>
    public float lineSpacing;
    /// <summary>Extra pixels between letters.</summary>
    public float letterSpacing;
    public AlignType align;
    public VertAlignType verticalAlign;
    /// <summary>
    /// The distance in pixels at which copies of the glyphs are drawn around the text; 0 draws
    /// none.
    /// </summary>
    public float outline;
    public Color outlineColor = Color.Black;
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.6f);

    /// <summary>
    /// A field added to this class is cloned without further work, but CopyFrom and EqualStyle list
    /// the fields by hand and need it added.
    /// </summary>
    public TextFormat Clone() => (TextFormat)MemberwiseClone();

    /// <summary>
    /// Copies values into the existing object, so a TextField keeps its own format instance and
    /// shares none with the caller.
    /// </summary>
    public void CopyFrom(TextFormat o)
    {
        font = o.font; size = o.size; color = o.color; bold = o.bold; italic = o.italic; underline = o.underline;
        lineSpacing = o.lineSpacing; letterSpacing = o.letterSpacing; align = o.align; verticalAlign = o.verticalAlign;
        outline = o.outline; outlineColor = o.outlineColor; shadowOffset = o.shadowOffset; shadowColor = o.shadowColor;
    }

    /// <summary>
    /// EnsureBuilt uses this to notice a changed format. A field missing here could be edited in
    /// place without the text being laid out again.
    /// </summary>
    public bool EqualStyle(TextFormat o) =>
        font == o.font && size == o.size && color == o.color && bold == o.bold && italic == o.italic && underline == o.underline
        && lineSpacing == o.lineSpacing && letterSpacing == o.letterSpacing && align == o.align && verticalAlign == o.verticalAlign
        && outline == o.outline && outlineColor == o.outlineColor && shadowOffset == o.shadowOffset && shadowColor == o.shadowColor;
}

/// <summary>
/// A text laid out by the engine's text stack (its fonts with CJK glyphs, its rich-text tags when
/// <see cref="supportRichText"/> is on), kept as a mesh and rebuilt only when the text, format or
/// size changes.
/// </summary>
public class TextField : Widget
{
    private string _text = "";
    private readonly TextFormat _format = new();
    /// <summary>
    /// A snapshot of the format at the last build, compared with _format to catch fields that were
    /// changed in place without a call to ApplyFormat.
    /// </summary>
    private readonly TextFormat _builtFormat = new();
    private readonly TextGenerator _gen = new();
    /// <summary>The generator of the last layout.</summary>
    protected TextGenerator generator => _gen;
    protected readonly DisplayObject mesh = new();
    private bool _dirty = true;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine;
    /// <summary>
    /// True while the field sets its own size, so OnSizeChanged can tell that from a resize by
    /// someone else.
    /// </summary>
    private bool _updatingSize;
    private float _textWidth, _textHeight;
    private string? _builtText;
    private float _builtW, _builtH;
    /// <summary>
    /// The factor on the font size in Shrink mode, from 0.3 to 1; it stays 1 in the other modes.
    /// </summary>
    private float _shrink = 1;
    /// <summary>Rectangles of each laid-out character (local pixels), in character order.</summary>
    protected readonly List<Rect> charRects = new();
    /// <summary>Lines of characters: first character and count.</summary>
    protected readonly List<(int first, int count, float top, float bottom)> lines = new();

    public bool supportRichText;

    public TextFormat textFormat
    {
        get => _format;
        set { _format.CopyFrom(value); MarkDirty(); }
    }

    /// <summary>Call after changing fields of <see cref="textFormat"/> in place.</summary>
    public void ApplyFormat() => MarkDirty();

    public override string text
    {
        get => _text;
        set
        {
            value ??= "";
            // An equal text keeps the old string instance and causes no rebuild and no gear
            // update; RichTextField relies on the instance staying the same.
            if (value == _text) return;
            _text = value;
            MarkDirty();
            // Skipped while a gear is applying its value, so that value is not reported back to
            // the gears as a new change.
            if (!inGearApply) gearsOrNull?.UpdateState(this, GearKind.Text);
        }
    }

    public Color color { get => _format.color; set { _format.color = value; MarkDirty(); } }
    public int fontSize { get => _format.size; set { _format.size = value; MarkDirty(); } }
    public AlignType align { get => _format.align; set { _format.align = value; MarkDirty(); } }
    public VertAlignType verticalAlign { get => _format.verticalAlign; set { _format.verticalAlign = value; MarkDirty(); } }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; MarkDirty(); } }
    public bool singleLine { get => _singleLine; set { _singleLine = value; MarkDirty(); } }
    /// <summary>
    /// The measured extent of the visible glyphs, without padding. Reading it runs a pending layout
    /// first.
    /// </summary>
    public float textWidth { get { EnsureBuilt(); return _textWidth; } }
    public float textHeight { get { EnsureBuilt(); return _textHeight; } }

    protected void MarkDirty()
    {
        _dirty = true;
        // In these modes the size follows from the text, so the layout runs at once and whoever
        // reads width or height next gets the new value. The other modes wait until the text is
        // drawn or measured.
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height) EnsureBuilt();
    }

    protected override void OnSizeChanged()
    {
        // A resize from within the build must not set the flag again, or each draw would lay the
        // text out anew.
        if (!_updatingSize) _dirty = true;
    }

    /// <summary>The text handed to the layout (rich text and inputs change it).</summary>
    protected virtual string LayoutText => _text;

    /// <summary>
    /// Tells the generator whether to read tags; RichTextField forces it on and TextInput forces it
    /// off.
    /// </summary>
    protected virtual bool richLayout => supportRichText;

    public TextFont? ResolvedFont => FontRegistry.Get(UIConfig.ResolveFont(_format.font));

    /// <summary>
    /// Settings for measuring and for the final layout. Extra line spacing in pixels becomes a
    /// factor of the font size: 4 pixels at size 16 give 1.25. The pivot puts the origin at the
    /// top-left, which BuildMesh relies on when it flips y.
    /// </summary>
    private TextGenerationSettings Settings(float w, float h, int sizeOverride = 0) => new()
    {
        font = ResolvedFont,
        fontSize = sizeOverride > 0 ? sizeOverride : _format.size,
        color = _format.color,
        fontStyle = _format.bold ? (_format.italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (_format.italic ? FontStyle.Italic : FontStyle.Normal),
        lineSpacing = _format.size > 0 ? 1 + _format.lineSpacing / _format.size : 1,
        richText = richLayout,
        textAnchor = (TextAnchor)((int)_format.verticalAlign * 3 + (int)_format.align),
        horizontalOverflow = _singleLine || _autoSize == AutoSizeType.Both ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(w, h),
        pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Free pixels on each side of the text, taken off the layout area and added back to each glyph
    /// position.
    /// </summary>
    private const float Pad = 2;

    internal void EnsureBuilt()
    {
        // The flag alone is not enough: comparing the text, size and format also catches format
        // fields edited in place and a LayoutText that changed by itself, as when
        // displayAsPassword is switched.
        if (!_dirty && _builtText == LayoutText && _builtW == width && _builtH == height && _builtFormat.EqualStyle(_format)) return;
        _dirty = false;
        var txt = LayoutText;
        _builtText = txt;
        _builtFormat.CopyFrom(_format);
        int size = _format.size;
        if (_autoSize == AutoSizeType.Both)
        {
            var s0 = Settings(0, 0);
            // The generator knows nothing of letter spacing, so the gaps are added here, one fewer
            // than the characters. A width of 40.2 with 5 characters and a spacing of 2 becomes
            // 48.2, rounded up to 49, plus 4 for padding: 53.
            float w = _gen.GetPreferredWidth(txt, s0) + _format.letterSpacing * Math.Max(0, CountChars(txt) - 1);
            float h = _gen.GetPreferredHeight(txt, s0);
            // The height is at least the font size, so an empty text still has the height of a
            // line.
            SetOwnSize(MathF.Ceiling(w) + 2 * Pad, MathF.Ceiling(Math.Max(h, size)) + 2 * Pad);
        }
        else if (_autoSize == AutoSizeType.Height)
        {
            // The width stays as given and the text wraps inside it; just the height follows.
            float h = _gen.GetPreferredHeight(txt, Settings(Math.Max(1, width - 2 * Pad), 0));
            SetOwnSize(width, MathF.Ceiling(Math.Max(h, size)) + 2 * Pad);
        }
        _shrink = 1;
        if (_autoSize == AutoSizeType.Shrink && size > 1)
        {
            float pw = _gen.GetPreferredWidth(txt, Settings(0, 0));
            // With a width of 104 there is room for 100, so a text 160 wide gets the factor 0.625,
            // and size 20 is drawn at 12. Below 0.3 it shrinks no further and may overflow.
            if (pw > width - 2 * Pad && pw > 0) _shrink = Math.Max(0.3f, (width - 2 * Pad) / pw);
        }
        // Recorded after the field has sized itself, so the next check compares with the final
        // size.
        _builtW = width; _builtH = height;
        int drawSize = Math.Max(1, (int)MathF.Floor(size * _shrink));
        // Measuring came first, since this layout needs the final width, height and shrunk font
        // size.
        _gen.Populate(txt, Settings(Math.Max(1, width - 2 * Pad), Math.Max(1, height - 2 * Pad), drawSize));
        BuildMesh();
    }

    private void SetOwnSize(float w, float h)
    {
        _updatingSize = true;
        try { SetSize(w, h); }
        finally { _updatingSize = false; }
    }

    private static int CountChars(string s)
    {
        // Counts a surrogate pair once, by its high half, and leaves out line breaks, which take
        // no letter spacing.
        int n = 0;
        foreach (var ch in s) if (!char.IsLowSurrogate(ch) && ch != '\n') n++;
        return n;
    }

    private void BuildMesh()
    {
        mesh.Clear();
        charRects.Clear();
        lines.Clear();
        var verts = _gen.verts;
        var texs = _gen.quadTextures;
        int chars = _gen.characterCount;
        var font = ResolvedFont;
        // Must give the same size as drawSize in EnsureBuilt; otherwise the mesh would point at
        // the atlas of another size and EmitGlyphs would skip the glyphs.
        mesh.texture = font?.AtlasFor(Math.Max(1, (int)MathF.Floor(_format.size * _shrink))).Texture;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Characters: positions relative to the top-left (y up) become local pixels (y down).
        int lineIndex = -1, inLine = 0;
        // Four vertices make a character. The second test stops early if the generator gave fewer
        // vertices than its character count calls for.
        for (int q = 0; q < chars && q * 4 + 3 < verts.Count; q++)
        {
            var v0 = verts[q * 4]; var v2 = verts[q * 4 + 2];
            // The y axis is flipped here: a vertex at y -3 lies at 3 + 2 = 5 in local pixels.
            float top = -v0.position.Y + Pad, bottom = -v2.position.Y + Pad;
            // A glyph starts a new line when it sits below the current line; blanks (no height) stay on it.
            bool blank = bottom <= top;
            // One pixel of overlap is allowed: below a line ending at 20, a glyph with its top at
            // 19 starts a new line and one at 18 does not. A line holding just blanks has no
            // height yet, so its first visible glyph stays on it.
            if (lineIndex < 0 || (!blank && top >= lines[lineIndex].bottom - 1 && lines[lineIndex].bottom > lines[lineIndex].top))
            {
                lineIndex++;
                inLine = 0;
                lines.Add((q, 0, top, bottom));
            }
            var ln = lines[lineIndex];
            // Entries are value tuples, so the changed one is written back. Blanks raise the count
            // alone; the first visible glyph sets the line's top and bottom, and later ones widen
            // them.
            lines[lineIndex] = blank ? (ln.first, ln.count + 1, ln.top, ln.bottom)
                : ln.bottom > ln.top ? (ln.first, ln.count + 1, Math.Min(ln.top, top), Math.Max(ln.bottom, bottom)) : (ln.first, ln.count + 1, top, bottom);
            // Letter spacing grows along the line: with a spacing of 2 the third character moves
            // by 4. EmitGlyphs works out the same shift from the line's first index, so the two
            // must stay in step.
            float shift = _format.letterSpacing * inLine;
            inLine++;
            float x0 = verts[q * 4 + 3].position.X + Pad + shift, x1 = verts[q * 4 + 1].position.X + Pad + shift;
            // Blanks get a rectangle too, so that an index into charRects is the index of the
            // laid-out character.
            charRects.Add(new Rect(x0, top, x1 - x0, bottom - top));
            if (x1 > x0 && bottom > top)
            {
                minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1);
                minY = Math.Min(minY, top); maxY = Math.Max(maxY, bottom);
            }
        }
        _textWidth = maxX > minX ? maxX - minX : 0;
        _textHeight = maxY > minY ? maxY - minY : 0;
        // With nothing to draw as glyphs, a subclass still gets its BuildExtras call.
        if (mesh.texture is null || chars == 0) { BuildExtras(); return; }
        // Shadow, outline, then the glyphs themselves: all in the atlas texture, one batch.
        if (_format.shadowOffset != Vector2.Zero && _format.shadowColor.a > 0) EmitGlyphs(_format.shadowOffset, _format.shadowColor.ToColor32(), true);
        // Eight copies, shifted along the axes and the diagonals, form the outline; they lie over
        // the shadow and under the glyphs because they are added between them.
        if (_format.outline > 0 && _format.outlineColor.a > 0)
        {
            float o = _format.outline;
            var oc = _format.outlineColor.ToColor32();
            EmitGlyphs(new Vector2(-o, 0), oc, true); EmitGlyphs(new Vector2(o, 0), oc, true);
            EmitGlyphs(new Vector2(0, -o), oc, true); EmitGlyphs(new Vector2(0, o), oc, true);
            EmitGlyphs(new Vector2(-o, -o), oc, true); EmitGlyphs(new Vector2(o, o), oc, true);
            EmitGlyphs(new Vector2(-o, o), oc, true); EmitGlyphs(new Vector2(o, -o), oc, true);
        }
        EmitGlyphs(Vector2.Zero, default, false);
        if (_format.underline) Underlines(0, lines.Count);
        BuildExtras();
    }

    private void EmitGlyphs(Vector2 offset, Color32 colour, bool overrideColour)
    {
        var verts = _gen.verts;
        var texs = _gen.quadTextures;
        int chars = _gen.characterCount;
        int lineIndex = 0;
        for (int q = 0; q < chars && q * 4 + 3 < verts.Count; q++)
        {
            while (lineIndex + 1 < lines.Count && lines[lineIndex + 1].first <= q) lineIndex++;
            // The mesh has a single texture, so a quad from another one cannot be drawn in it and
            // is left out.
            if (q < texs.Count && texs[q] != mesh.texture) continue;
            float shift = _format.letterSpacing * (q - lines[lineIndex].first);
            var a = verts[q * 4]; var b = verts[q * 4 + 1]; var c = verts[q * 4 + 2]; var d = verts[q * 4 + 3];
            // Quads without width, such as blanks, show nothing.
            if (a.position.X == b.position.X) continue;
            // The shadow or outline colour replaces the glyph's, but the glyph's alpha still
            // counts: 153 with a glyph alpha of 128 gives 153 * 128 / 255 = 76.
            var col = overrideColour ? new Color32(colour.r, colour.g, colour.b, (byte)(colour.a * a.color.a / 255)) : a.color;
            Vector2 P(in Engine.UI.UIVertex v) => new(v.position.X + Pad + shift + offset.X, -v.position.Y + Pad + offset.Y);
            // The vertical texture coordinate is flipped, like the positions above.
            Vector2 T(in Engine.UI.UIVertex v) => new(v.uv0.X, 1 - v.uv0.Y);
            // Generator order: top-left, top-right, bottom-right, bottom-left; ours: top-left, bottom-left, bottom-right, top-right.
            mesh.AddQuad(P(a), P(d), P(c), P(b), T(a), T(d), T(c), T(b), col);
        }
    }

    /// <summary>Underlines of the characters <paramref name="first"/> to <paramref name="first"/> + count - 1 (by line).</summary>
    protected void Underlines(int firstLine, int lineCount)
    {
        // The arguments are line indices, and a count that runs past the last line is cut off
        // there.
        for (int l = firstLine; l < firstLine + lineCount && l < lines.Count; l++)
        {
            var ln = lines[l];
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int i = ln.first; i < ln.first + ln.count; i++)
            {
                var r = charRects[i];
                if (r.width <= 0) continue;
                x0 = Math.Min(x0, r.x); x1 = Math.Max(x1, r.x + r.width);
            }
            // Glyph rectangles include the atlas padding, so it is taken off both ends and the
            // bottom. A line of blanks leaves x1 below x0 and gets no underline.
            if (x1 > x0) UnderlineRange(x0 + GlyphAtlas.Padding, x1 - GlyphAtlas.Padding, ln.bottom - GlyphAtlas.Padding - 1, _format.color.ToColor32());
        }
    }

    /// <summary>A line under a range of one text line, drawn from the atlas's solid cell (same batch as the glyphs).</summary>
    protected void UnderlineRange(float x0, float x1, float y, Color32 c)
    {
        var tex = mesh.texture;
        if (tex is null) return;
        // The thickness follows the font size, at least 1 pixel: size 28 gives 2.
        float t = Math.Max(1, _format.size / 14f);
        // Both corners use the same texture point, so the whole bar takes the colour of that one
        // spot.
        float u = 2f / tex.Width, v = 2f / tex.Height;
        mesh.AddQuad(x0, y - t, x1, y, u, v, u, v, c);
    }

    /// <summary>Adds what a subclass draws besides glyphs (links, images, caret) after a rebuild.</summary>
    protected virtual void BuildExtras() { }

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        EnsureBuilt();
        mesh.Draw(ctx, m, alpha);
        DrawExtras(ctx, m, alpha);
    }

    protected virtual void DrawExtras(DrawContext ctx, in Affine m, float alpha) { }

    /// <summary>Index of the character nearest a local point (for carets and links); the text length past the end.</summary>
    public int CharIndexAt(Vector2 local)
    {
        EnsureBuilt();
        if (charRects.Count == 0) return 0;
        foreach (var ln in lines)
        {
            // Lines that end above the point are passed over, but the last one accepts any point
            // below it. A point above the text falls to the first line.
            if (local.Y > ln.bottom && ln != lines[^1]) continue;
            for (int i = ln.first; i < ln.first + ln.count; i++)
            {
                var r = charRects[i];
                // The middle of a character divides it: with x 10 and width 8, a point at 13 gives
                // this index and one at 15 goes on to the next. Past the last character the line's
                // end is returned.
                if (local.X < r.x + r.width / 2) return i;
            }
            return ln.first + ln.count;
        }
        return charRects.Count;
    }

    internal override void ApplyGearValue(GearKind kind, object? value)
    {
        // Goes through the color property, so the text is rebuilt; other gear kinds are left to
        // the base class.
        if (kind == GearKind.Color && value is Color c) color = c;
        else base.ApplyGearValue(kind, value);
    }

    internal override object? CurrentGearValue(GearKind kind) => kind == GearKind.Color ? _format.color : base.CurrentGearValue(kind);
}

/// <summary>
/// A text with the engine text's tags (&lt;b&gt;, &lt;i&gt;, &lt;color&gt;, &lt;size&gt;) plus links
/// (&lt;a href="..."&gt;…&lt;/a&gt;, clicked links fire <see cref="WidgetEvents.ClickLink"/> with the
/// address) and images (&lt;img src="ui://Package/Image" width="20" height="20"/&gt;).
/// </summary>
public class RichTextField : TextField
{
    /// <summary>
    /// Matches link starts, link ends and images. Group 1 is the link's address and group 2 the
    /// image's attributes; other tags do not match and pass through to the generator.
    /// </summary>
    private static readonly Regex s_tag = new("<a\\s+href\\s*=\\s*[\"']?([^\"'>]*)[\"']?\\s*>|</a>|<img\\s+([^>]*?)/?>", RegexOptions.Compiled | RegexOptions.IgnoreCase);
    private static readonly Regex s_attr = new("(\\w+)\\s*=\\s*[\"']?([^\"'\\s>]*)[\"']?", RegexOptions.Compiled);
    /// <summary>
    /// Ranges count laid-out characters, not positions in the source, with end exclusive; they
    /// index charRects directly.
    /// </summary>
    private readonly List<(int first, int end, string href)> _links = new();
    /// <summary>
    /// In the order of the quad tags in the layout text, which is how DrawExtras pairs an image
    /// with its place.
    /// </summary>
    private readonly List<(PackageSprite sprite, float w, float h)> _images = new();
    private readonly List<DisplayObject> _imageMeshes = new();
    private string _layout = "";
    private string? _parsedFrom;
    /// <summary>
    /// A generator of its own for counting characters, so that parsing does not overwrite the
    /// layout the field draws from.
    /// </summary>
    private readonly TextGenerator _probe = new();

    public Color linkColor = Color.FromBytes(80, 170, 255);

    public RichTextField() { supportRichText = true; onClick.Add(OnClicked); }

    public EventListener onClickLink => GetListener(WidgetEvents.ClickLink);

    public IReadOnlyList<(int first, int end, string href)> links { get { EnsureBuilt(); return _links; } }

    protected override bool richLayout => true;

    protected override string LayoutText
    {
        get
        {
            // The base setter replaces the string just when its content differs, so comparing
            // references is enough. It is also cheap, which matters as EnsureBuilt reads this on
            // each draw.
            if (!ReferenceEquals(_parsedFrom, text)) Parse(text);
            return _layout;
        }
    }

    /// <summary>
    /// Builds the layout text and the link ranges in one pass. For 'Go &lt;a
    /// href="x"&gt;here&lt;/a&gt;!' the first piece shows 3 characters and the link text 4, so the
    /// link is (3, 7, "x"), and with the default linkColor the layout is 'Go
    /// &lt;color=#50aaff&gt;here&lt;/color&gt;!'.
    /// </summary>
    private void Parse(string src)
    {
        _parsedFrom = src;
        _links.Clear();
        _images.Clear();
        var sb = new StringBuilder();
        int visible = 0, pos = 0;
        int linkStart = -1; string href = "";
        foreach (Match m in s_tag.Matches(src))
        {
            var chunk = src.AsSpan(pos, m.Index - pos);
            sb.Append(chunk);
            visible += VisibleChars(chunk.ToString());
            pos = m.Index + m.Length;
            if (m.Value.StartsWith("</", StringComparison.Ordinal))
            {
                // A closing tag with no open link is dropped from the layout text.
                if (linkStart >= 0) { _links.Add((linkStart, visible, href)); sb.Append("</color>"); linkStart = -1; }
            }
            else if (m.Groups[1].Success && m.Value.StartsWith("<a", StringComparison.OrdinalIgnoreCase))
            {
                href = m.Groups[1].Value;
                linkStart = visible;
                var c = linkColor.ToColor32();
                sb.Append($"<color=#{c.r:x2}{c.g:x2}{c.b:x2}>");
            }
            else
            {
                string? s = null; float w = 0, h = 0;
                foreach (Match a in s_attr.Matches(m.Groups[2].Value))
                {
                    var k = a.Groups[1].Value.ToLowerInvariant();
                    if (k == "src") s = a.Groups[2].Value;
                    else if (k == "width") float.TryParse(a.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture, out w);
                    else if (k == "height") float.TryParse(a.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture, out h);
                }
                // An address that gives no sprite adds neither a list entry nor a quad, so the tag
                // vanishes and the two stay matched.
                if (UIPackage.GetItemByURL(s) is PackageSprite sp)
                {
                    // A size that is missing, unreadable or not positive falls back to the
                    // sprite's own.
                    if (w <= 0) w = sp.width;
                    if (h <= 0) h = sp.height;
                    _images.Add((sp, w, h));
                    // Formatted with the invariant culture, since a decimal comma in the tag would
                    // depend on the user's settings.
                    sb.Append(System.FormattableString.Invariant($"<quad size={h} width={w} height={h}/>"));
                }
            }
        }
        sb.Append(src.AsSpan(pos));
        // An unclosed link runs to the end of the text. Its end is int.MaxValue, so code that uses
        // the ranges must limit it to the characters that exist.
        if (linkStart >= 0) { _links.Add((linkStart, int.MaxValue, href)); sb.Append("</color>"); }
        _layout = sb.ToString();
    }

    // Characters the generator will show for a piece of rich text: its tags removed.
    private int VisibleChars(string s)
    {
        // Lays the piece out without wrapping and lets the generator count, so the link ranges
        // follow the same tag rules as the real layout.
        var settings = new TextGenerationSettings { font = ResolvedFont, fontSize = Math.Max(1, textFormat.size), richText = true, horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow, pivot = new Vector2(0, 1) };
        // Without a font nothing can be laid out, so the raw length stands in, tags included.
        if (settings.font is null) return s.Length;
        _probe.Populate(s, settings);
        return _probe.characterCount;
    }

    protected override void BuildExtras()
    {
        if (UIConfig.linkUnderline)
            foreach (var (first, end, _) in _links)
                for (int l = 0; l < lines.Count; l++)
                {
                    var ln = lines[l];
                    // The part of the link on this line. A link from 3 to 12 over lines of 8
                    // characters gives 3 to 8 on the first and 8 to 12 on the second; an empty
                    // part is skipped.
                    int a = Math.Max(first, ln.first), b = Math.Min(end, ln.first + ln.count);
                    if (b <= a) continue;
                    float x0 = charRects[a].x + GlyphAtlas.Padding, x1 = charRects[b - 1].x + charRects[b - 1].width - GlyphAtlas.Padding;
                    UnderlineRange(x0, x1, ln.bottom - GlyphAtlas.Padding - 1, linkColor.ToColor32());
                }
    }

    protected override void DrawExtras(DrawContext ctx, in Affine m, float alpha)
    {
        // Images sit at the quad tags, which the generator reports after the characters.
        if (_images.Count == 0) return;
        var verts = GeneratorVerts();
        int chars = charRects.Count;
        for (int i = 0; i < _images.Count; i++)
        {
            // The quad of image i follows those of all the characters, so with 10 characters the
            // second image has quad 11.
            int q = chars + i;
            if (q * 4 + 3 >= verts.Count) break;
            while (_imageMeshes.Count <= i) _imageMeshes.Add(new DisplayObject());
            var d = _imageMeshes[i];
            var (sp, w, h) = _images[i];
            // The 2 is the padding the base class adds to glyphs; its constant is private there,
            // so the two values have to be changed together.
            float x = verts[q * 4].position.X + 2, top = -verts[q * 4].position.Y + 2;
            SpriteMesh.Build(d, sp, null, sp.uvRect, w, h, new Color32(255, 255, 255, 255), FillMethod.None, 0, true, 1);
            d.Draw(ctx, m.Then(Affine.Translation(x, top)), alpha);
        }
    }

    private IReadOnlyList<Engine.UI.UIVertex> GeneratorVerts() => generator.verts;

    /// <summary>The address of the link under a local point, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        EnsureBuilt();
        // Tests the characters' own rectangles, not a box around the link, so a wrapped link does
        // not answer for empty space beside its lines.
        foreach (var (first, end, href) in _links)
            for (int i = first; i < Math.Min(end, charRects.Count); i++)
            {
                var r = charRects[i];
                if (local.X >= r.x && local.X < r.x + r.width && local.Y >= r.y && local.Y < r.y + r.height) return href;
            }
        return null;
    }

    private void OnClicked(EventContext c)
    {
        // The event position is in root coordinates, while LinkAt expects local ones. A click
        // beside the links sends nothing.
        var href = LinkAt(RootToLocal(c.inputEvent.position));
        if (href is not null) BubbleEvent(WidgetEvents.ClickLink, href, c.inputEvent);
    }
}

/// <summary>
/// A text the user types into: takes keyboard focus when touched, shows a caret, and takes typed
/// text (any script, CJK included), Backspace, Delete, arrows, Home/End and Enter (which submits a
/// single-line input). <see cref="promptText"/> shows while empty, <see cref="displayAsPassword"/>
/// hides the characters, <see cref="maxLength"/> caps the length and <see cref="restrict"/> (a
/// character class like "0-9a-z") filters what can be typed.
/// </summary>
public class TextInput : TextField
{
    /// <summary>
    /// An index into text, in UTF-16 units. Read it through caretPosition, which limits it to the
    /// current length.
    /// </summary>
    private int _caret;
    private string _restrict = "";
    private Regex? _restrictRegex;
    private float _blink;
    private readonly DisplayObject _caretMesh = new();
    /// <summary>
    /// Kept in a field because Stage finds a ticker by its delegate; removing needs the very one
    /// that was added.
    /// </summary>
    private readonly Action<float> _tick;
    private bool _ticking;

    public string promptText = "";
    public Color promptColor = new(0.6f, 0.62f, 0.68f, 1);
    public bool displayAsPassword;
    public char passwordChar = '*';
    /// <summary>
    /// Counted in UTF-16 units, so a surrogate pair takes two; 0 or less means no limit.
    /// </summary>
    public int maxLength;
    public bool editable = true;
    /// <summary>Keyboard type hint for soft keyboards (0 default, 1 numbers, 2 address, 3 e-mail).</summary>
    public int keyboardType;

    public TextInput()
    {
        autoSize = AutoSizeType.None;
        singleLine = true;
        _tick = dt => _blink += dt;
        onTouchBegin.Add(OnTouch);
        // The blink clock runs just while the input has the focus, so idle inputs cost no tick.
        GetListener(WidgetEvents.FocusIn).Add(() => { _blink = 0; StartTick(true); });
        GetListener(WidgetEvents.FocusOut).Add(() => StartTick(false));
    }

    public EventListener onChanged => GetListener(WidgetEvents.Changed);
    public EventListener onSubmit => GetListener(WidgetEvents.Submit);
    public EventListener onFocusIn => GetListener(WidgetEvents.FocusIn);
    public EventListener onFocusOut => GetListener(WidgetEvents.FocusOut);

    /// <summary>A regular-expression character class of what may be typed ("0-9", "a-zA-Z_"); empty allows all.</summary>
    public string restrict
    {
        get => _restrict;
        set
        {
            _restrict = value ?? "";
            // The class is anchored to match one typed unit at a time: "0-9" becomes ^[0-9]$. A
            // pattern that does not compile turns the filter off with a warning instead of
            // throwing at the caller.
            try { _restrictRegex = _restrict.Length == 0 ? null : new Regex("^[" + _restrict + "]$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50)); }
            catch (ArgumentException) { _restrictRegex = null; Log.Warning($"Text input '{name}': restrict '{_restrict}' is not a character class; ignored."); }
        }
    }

    public int caretPosition { get => Math.Clamp(_caret, 0, text.Length); set => _caret = Math.Clamp(value, 0, text.Length); }
    public bool focused => Stage.focus == this;

    public void RequestFocus() => Stage.focus = this;

    public override string text
    {
        get => base.text;
        set
        {
            var v = value ?? "";
            if (maxLength > 0 && v.Length > maxLength) v = v[..maxLength];
            base.text = v;
            // The caret moves just when the new text is shorter than its position. Setting the
            // text from code sends no Changed event; typing and deleting do.
            _caret = Math.Min(_caret, v.Length);
        }
    }

    protected override string LayoutText
    {
        get
        {
            var t = base.LayoutText;
            if (t.Length == 0) return "";
            // One password character stands for each char of the text, so the layout never holds
            // the real text while this is on.
            return displayAsPassword ? new string(passwordChar, t.Length) : t;
        }
    }

    protected override bool richLayout => false;

    private void OnTouch(EventContext c)
    {
        if (!editable) return;
        RequestFocus();
        // The focus is taken first, then the caret goes to the touched character and the blink
        // restarts, so it is visible at once.
        _caret = CharIndexAt(RootToLocal(c.inputEvent.position));
        _blink = 0;
    }

    private void StartTick(bool on)
    {
        // Focus events and disposal may ask for the state already in force; the flag makes that
        // harmless.
        if (on == _ticking) return;
        _ticking = on;
        if (on) Stage.AddTicker(_tick); else Stage.RemoveTicker(_tick);
    }

    /// <summary>Inserts typed characters at the caret (filtered by <see cref="restrict"/>, capped by <see cref="maxLength"/>).</summary>
    public void InsertTyped(string typed)
    {
        // Collects the accepted characters first and inserts them in one step, so a batch raises
        // one Changed event however many characters it holds.
        if (!editable) return;
        var sb = new StringBuilder();
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            // A backspace within the batch takes back the last collected character, so "ab"
            // followed by one inserts "a". With nothing collected it deletes from the text itself.
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; else HandleKey(KeyCode.Backspace, false); continue; }
            if (ch == '\r' || ch == '\n')
            {
                if (singleLine)
                {
                    // What was typed before the line break is part of what is submitted.
                    if (sb.Length > 0) { InsertTyped(sb.ToString()); sb.Clear(); }
                    // After the submit the loop goes on with what follows: "ab", a line break and
                    // "cd" insert "ab", submit, then insert "cd".
                    Submit();
                    continue;
                }
                sb.Append('\n');
                continue;
            }
            if (char.IsControl(ch)) continue;
            // Keeps a surrogate pair together as one unit; i++ steps over its second half.
            string unit = char.IsHighSurrogate(ch) && i + 1 < typed.Length ? typed.Substring(i++, 2) : ch.ToString();
            if (_restrictRegex is not null && !_restrictRegex.IsMatch(unit)) continue;
            sb.Append(unit);
        }
        if (sb.Length == 0) return;
        // Read after the loop, because a backspace or a line break in it may already have changed
        // the text and the caret.
        var t = text;
        int caret = caretPosition;
        var add = sb.ToString();
        if (maxLength > 0)
        {
            // The text before the caret and after it both count against the limit. With a maximum
            // of 5 and 3 characters present, "xyz" is cut to "xy".
            int room = maxLength - t.Length;
            if (room <= 0) return;
            if (add.Length > room)
            {
                int cut = room;
                // If the cut would fall inside a surrogate pair, the whole pair is left out.
                if (cut > 0 && char.IsHighSurrogate(add[cut - 1])) cut--;
                add = add[..cut];
            }
        }
        // Writes through the base setter, as the limit has been applied above and the caret is
        // placed here. It is placed before Changed goes out, so listeners read the new position.
        base.text = t[..caret] + add + t[caret..];
        _caret = caret + add.Length;
        _blink = 0;
        DispatchEvent(WidgetEvents.Changed);
    }

    /// <summary>
    /// The when conditions make Backspace at the start, Delete at the end and both in a read-only
    /// input do nothing. Arrows, Home and End work in a read-only input too.
    /// </summary>
    internal void HandleKey(KeyCode k, bool shift)
    {
        var t = text;
        int caret = caretPosition;
        _blink = 0;
        switch (k)
        {
            case KeyCode.Backspace when editable && caret > 0:
            {
                // A surrogate pair before the caret is deleted as a whole; half of one would leave
                // invalid text.
                int n = caret >= 2 && char.IsLowSurrogate(t[caret - 1]) && char.IsHighSurrogate(t[caret - 2]) ? 2 : 1;
                base.text = t[..(caret - n)] + t[caret..];
                _caret = caret - n;
                DispatchEvent(WidgetEvents.Changed);
                break;
            }
            case KeyCode.Delete when editable && caret < t.Length:
            {
                int n = caret + 1 < t.Length && char.IsHighSurrogate(t[caret]) ? 2 : 1;
                base.text = t[..caret] + t[(caret + n)..];
                DispatchEvent(WidgetEvents.Changed);
                break;
            }
            // Steps over a surrogate pair in one move, so the caret does not stop between its
            // halves.
            case KeyCode.LeftArrow: _caret = Math.Max(0, caret - (caret >= 2 && char.IsLowSurrogate(t[caret - 1]) ? 2 : 1)); break;
            case KeyCode.RightArrow: _caret = Math.Min(t.Length, caret + (caret < t.Length && char.IsHighSurrogate(t[caret]) ? 2 : 1)); break;
            case KeyCode.Home: _caret = 0; break;
            case KeyCode.End: _caret = t.Length; break;
            case KeyCode.Return: if (singleLine) Submit(); else InsertTyped("\n"); break;
            // Gives up the focus and leaves the text as it is.
            case KeyCode.Escape: Stage.focus = null; break;
        }
    }

    private void Submit() => DispatchEvent(WidgetEvents.Submit);

    private readonly TextFormat _promptFormat = new();
    private TextField? _prompt;

    protected override void DrawExtras(DrawContext ctx, in Affine m, float alpha)
    {
        if (text.Length == 0 && promptText.Length > 0)
        {
            // The prompt is a text field of its own that is not added as a child; it is drawn here
            // with this input's transform and kept at its size.
            _prompt ??= new TextField { autoSize = AutoSizeType.None, singleLine = true, touchable = false };
            _promptFormat.CopyFrom(textFormat);
            _promptFormat.color = promptColor;
            // Assigning the format marks the prompt dirty, so it is done just when the style
            // differs; otherwise it would be laid out on each frame.
            if (!_prompt.textFormat.EqualStyle(_promptFormat)) _prompt.textFormat = _promptFormat;
            _prompt.text = promptText;
            if (_prompt.width != width || _prompt.height != height) _prompt.SetSize(width, height);
            _prompt.DrawContent(ctx, m, alpha);
        }
        // The caret is shown for half a second and hidden for half a second: at 0.3 the doubled
        // time truncates to 0 and it shows, at 0.7 to 1 and it does not. Edits set _blink to 0, so
        // it is visible right after them.
        if (!focused || ((int)(_blink * 2) & 1) == 1) return;
        // The caret: after the character before it, or at the line start.
        float x, top, bottom;
        int caret = caretPosition;
        // An empty text has no rectangle to stand by, so the caret is placed from the alignment
        // and the font size.
        if (charRects.Count == 0 || text.Length == 0)
        {
            float h = textFormat.size;
            x = align switch { AlignType.Center => width / 2, AlignType.Right => width - 3, _ => 3 };
            top = verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h - 2, _ => 2 };
            bottom = top + h;
        }
        else
        {
            // Limited to the rectangles that exist. At 0 the caret stands at the left edge of the
            // first character, otherwise at the right edge of the one before it, with the atlas
            // padding taken off.
            int ci = Math.Min(DisplayIndex(caret), charRects.Count);
            var r = ci > 0 ? charRects[ci - 1] : charRects[0];
            x = ci > 0 ? r.x + r.width - GlyphAtlas.Padding : r.x + GlyphAtlas.Padding;
            top = r.y + GlyphAtlas.Padding; bottom = r.y + r.height - GlyphAtlas.Padding;
        }
        _caretMesh.Clear();
        _caretMesh.texture = null;
        _caretMesh.AddRect(x, top, 1.5f, bottom - top, textFormat.color.ToColor32());
        _caretMesh.Draw(ctx, m, alpha);
    }

    // The caret's index in laid-out characters (surrogate pairs are one character there).
    private int DisplayIndex(int caret)
    {
        var t = text;
        int n = 0;
        // Low halves are not counted: with a surrogate pair followed by one letter, a caret at 3
        // gives 2.
        for (int i = 0; i < caret && i < t.Length; i++) if (!char.IsLowSurrogate(t[i])) n++;
        return n;
    }

    /// <summary>
    /// Stage's ticker list would otherwise go on holding and calling the disposed input's delegate.
    /// </summary>
    protected override void OnDispose() => StartTick(false);
}
