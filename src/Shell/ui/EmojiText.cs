using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

/// <summary>An emoji's square in the emoji atlas, in texture coordinates: lower-left corner and side.</summary>
public readonly record struct EmojiInfo(float x, float y, float size);

/// <summary>A link of an <see cref="EmojiText"/>: its target, the vertex range of its visible text and its boxes (one per line).</summary>
public class HrefInfo
{
    public string name = "";
    /// <summary>Character range of the visible text in the output text.</summary>
    public int startIndex, endIndex;
    /// <summary>Vertex range of the visible text in the built mesh (end exclusive).</summary>
    public int newStartIndex, newEndIndex;
    public readonly List<Rect> boxes = new();
}

/// <summary>
/// A text with inline emoji ([#name] or [#name size], looked up in <see cref="emojiData"/>) and
/// clickable links (&lt;a href=target&gt;text&lt;/a&gt;). Emoji become quad tags whose vertices carry
/// their atlas square in the second texture coordinates; the material's
/// <see cref="Graphic.QuadTextureProperty"/> texture is the atlas. A click on a link's text calls
/// <see cref="onHrefClick"/> with its target (with null elsewhere).
/// </summary>
public class EmojiText : Text, IPointerClickHandler, ICloneCallback
{
    public float emojiSize = 64;
    public int defaultSize = 64;
    public TextAsset? emojiData;
    public Action<string?>? onHrefClick;

    private static readonly Regex s_hrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_emojiRegex = new("\\[#[a-z0-9A-Z\\s*]+\\]", RegexOptions.Compiled);

    private Vector2 minXY = new(99999, 99999);
    private Vector2 maxXY = new(-99999, -99999);
    private StringBuilder _genBuilder = new();
    private string m_OutputText = "";
    private string? _outputFor;
    private Dictionary<string, EmojiInfo>? EmojiIndex;
    private List<HrefInfo> m_HrefInfos = new();
    private StringBuilder _outBuilder = new();
    private List<Texture2D?> _slots = new();
    private List<EmojiInfo> _emoji = new();
    private List<(int at, int delta)> _shifts = new();
    private TextGenerator _counter = new();

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The text with link tags resolved (emoji tags still as written).</summary>
    public string OutputText => m_OutputText;

    /// <summary>What the last build handed to the text generator.</summary>
    public string GenerationText { get; private set; } = "";

    public void SetOnHrefClick(Action<string?>? hrefCb) => onHrefClick = hrefCb;

    /// <summary>How many links the last build found (for scripts, which reach no generic lists).</summary>
    public int HrefCount => m_HrefInfos.Count;

    /// <summary>The target of link <paramref name="index"/> (from 0), or null.</summary>
    public string? GetHrefName(int index) => (uint)index < (uint)m_HrefInfos.Count ? m_HrefInfos[index].name : null;

    /// <summary>
    /// The middle of the first box of link <paramref name="index"/> in screen pixels (y up), where a
    /// click opens it; false when the link has no box yet (the text was not built or is not shown).
    /// </summary>
    public bool TryGetHrefScreenPoint(int index, out Vector2 screenPoint)
    {
        screenPoint = default;
        if ((uint)index >= (uint)m_HrefInfos.Count || m_HrefInfos[index].boxes.Count == 0) return false;
        screenPoint = RectTransformUtility.LocalPointToScreenPoint(rectTransform, m_HrefInfos[index].boxes[0].center);
        return true;
    }

    public void ClearHrefClick() => onHrefClick = null;

    public float GetTextWidth() => Math.Max(fontSize, maxXY.X - minXY.X);

    public float GetTextHeight() => Math.Max(fontSize, maxXY.Y - minXY.Y);

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        _genBuilder = new StringBuilder();
        _outBuilder = new StringBuilder();
        m_HrefInfos = new List<HrefInfo>();
        _slots = new List<Texture2D?>();
        _emoji = new List<EmojiInfo>();
        _shifts = new List<(int, int)>();
        _counter = new TextGenerator();
        _outputFor = null;
        EmojiIndex = null;
    }

    internal override Texture2D? TextureForSlot(int slot) => slot > 0 && slot <= _slots.Count ? _slots[slot - 1] : null;

    /// <summary>The characters of <paramref name="str"/> that roughly produce vertices: rich-text tags, line feeds, tabs and returns removed.</summary>
    internal static string ReplaceRichText(string str)
    {
        str = Regex.Replace(str, "<color=(.+?)>", "");
        str = str.Replace("</color>", "");
        str = Regex.Replace(str, "<a href=(.+?)>", "");
        return str.Replace("</a>", "").Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "")
            .Replace("\n", "").Replace("\t", "").Replace("\r", "");
    }

    /// <summary>Resolves the links: the visible text replaces each link, and each link's range is recorded.</summary>
    internal string GetOutputText(string? outputText)
    {
        m_HrefInfos.Clear();
        _outBuilder.Clear();
        if (string.IsNullOrEmpty(outputText)) return "";
        int a = 0, p = 0, start = 0;
        foreach (Match match in s_hrefRegex.Matches(outputText))
        {
            var before = outputText.Substring(start, match.Index - start);
            int e = 8 * s_emojiRegex.Matches(before).Count;
            a += e;
            _outBuilder.Append(before);
            var visible = match.Groups[2].Value;
            var info = new HrefInfo { name = match.Groups[1].Value, startIndex = _outBuilder.Length };
            _outBuilder.Append(visible);
            info.endIndex = _outBuilder.Length;
            // A first estimate (four vertices per visible character); the mesh build sets the real range.
            p += 4 * ReplaceRichText(before).Length - e;
            info.newStartIndex = p;
            p += 4 * visible.Length;
            info.newEndIndex = p;
            m_HrefInfos.Add(info);
            start = match.Index + match.Length;
        }
        _outBuilder.Append(outputText, start, outputText.Length - start);
        return _outBuilder.ToString();
    }

    /// <summary>
    /// Reads the emoji table: a header line, then tab-separated lines whose field 1 is the name
    /// (with its '#') and fields 3 to 5 the atlas square. A bad line (too few fields, a field that is
    /// not a number, a repeated name) is logged once with its line number and skipped; the rest is read.
    /// </summary>
    internal static Dictionary<string, EmojiInfo> ReadTable(string text, string tableName)
    {
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            string? problem = null;
            if (f.Length < 6) problem = "it has fewer than six fields";
            else if (!Num(f[3], out var x) || !Num(f[4], out var y) || !Num(f[5], out var size)) problem = "its x, y or size is not a number";
            else if (!index.TryAdd(f[1], new EmojiInfo(x, y, size))) problem = $"the name '{f[1]}' is already in the table";
            if (problem is not null) Log.Error($"Emoji table '{tableName}' line {i + 1} is skipped: {problem}.");
        }
        return index;
    }

    private static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);


    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (!ReferenceEquals(_outputFor, text))
        {
            _outputFor = text;
            m_OutputText = GetOutputText(text);
        }
        minXY = new Vector2(99999, 99999);
        maxXY = new Vector2(-99999, -99999);
        toFill.Clear();
        _slots.Clear();
        var font = ResolvedFont;
        if (font is null) return;
        var table = EmojiTable();

        _emoji.Clear();
        _shifts.Clear();
        if (supportRichText)
        {
            _genBuilder.Clear();
            int start = 0;
            foreach (Match m in s_emojiRegex.Matches(m_OutputText))
            {
                var parts = m.Value[2..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                var name = "#" + parts[0];
                var size = parts.Length > 1 ? parts[1] : defaultSize.ToString(CultureInfo.InvariantCulture);
                if (!table.TryGetValue(name, out var info)) continue;
                _emoji.Add(info);
                _genBuilder.Append(m_OutputText, start, m.Index - start);
                int before = _genBuilder.Length;
                _genBuilder.Append("<quad material=1 size=").Append(size).Append(" />");
                _shifts.Add((m.Index + m.Length, _genBuilder.Length - before - m.Length));
                start = m.Index + m.Length;
            }
            _genBuilder.Append(m_OutputText, start, m_OutputText.Length - start);
        }
        var genText = _genBuilder.ToString();
        GenerationText = genText;

        var r = rectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(r.width, r.height));
        var gen = cachedTextGenerator;
        gen.Populate(genText, settings);

        var pivot = settings.pivot;
        var refPoint = new Vector2(r.xMin + Math.Clamp(pivot.X, 0, 1) * r.width, r.yMin + Math.Clamp(pivot.Y, 0, 1) * r.height);
        var offset = canvas is { pixelPerfect: true } ? new Vector2(MathF.Round(refPoint.X), MathF.Round(refPoint.Y)) - refPoint : Vector2.Zero;
        float unitsPerPixel = 1 / pixelsPerUnit;
        var verts = gen.verts;
        var texs = gen.quadTextures;
        int count = verts.Count, n = _emoji.Count;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        if (offset.LengthSquared() < 9.99999944e-11f)
        {
            // Quad tags come after all characters, in tag order; they enter the mesh first, last emoji first.
            for (int k = n - 1; k >= 0; k--)
            {
                int first = count - 4 * (n - k);
                if (first < 0 || first + 4 > count) continue;
                var e = _emoji[k];
                float d = e.size / emojiSize * 0.5f;
                for (int i = 0; i < 4; i++)
                {
                    var v = verts[first + i];
                    v.position *= unitsPerPixel;
                    Widen(v.position);
                    v.textureSlot = -1;
                    quad[3 - i] = v;
                }
                quad[0].uv1 = new Vector4(e.x + d, e.y + d, 0, 0);
                quad[1].uv1 = new Vector4(e.x + e.size - d, e.y + d, 0, 0);
                quad[2].uv1 = new Vector4(e.x + e.size - d, e.y + e.size - d, 0, 0);
                quad[3].uv1 = new Vector4(e.x + d, e.y + e.size - d, 0, 0);
                toFill.AddUIVertexQuad(quad);
            }
            int chars = count - 4 * n;
            for (int i = 0; i < chars; i++)
            {
                var v = verts[i];
                v.position *= unitsPerPixel;
                Widen(v.position);
                v.textureSlot = SlotOf(texs, i / 4);
                quad[i % 4] = v;
                if (i % 4 == 3) toFill.AddUIVertexQuad(quad);
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var v = verts[i];
                v.position = v.position * unitsPerPixel + new Vector3(offset, 0);
                v.textureSlot = SlotOf(texs, i / 4);
                quad[i % 4] = v;
                if (i % 4 == 3) toFill.AddUIVertexQuad(quad);
            }
        }

        // Each link's vertices from what the generator really made: emoji quads first, then one quad per character.
        int emojiVerts = offset.LengthSquared() < 9.99999944e-11f ? 4 * n : 0;
        foreach (var h in m_HrefInfos)
        {
            int gs = GenIndex(h.startIndex), ge = GenIndex(h.endIndex);
            h.newStartIndex = emojiVerts + 4 * _counter.CountCharacters(genText, gs, settings);
            h.newEndIndex = emojiVerts + 4 * _counter.CountCharacters(genText, ge, settings);
            h.boxes.Clear();
            int total = toFill.currentVertCount;
            int idx = h.newStartIndex;
            if (idx >= total || idx >= h.newEndIndex) continue;
            var vx = default(UIVertex);
            toFill.PopulateUIVertex(ref vx, idx);
            var min = new Vector2(vx.position.X, vx.position.Y);
            var max = min;
            for (int i = idx + 1; i < h.newEndIndex && i < total; i++)
            {
                toFill.PopulateUIVertex(ref vx, i);
                var p = new Vector2(vx.position.X, vx.position.Y);
                if (p.X < min.X)
                {
                    h.boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                    min = max = p;
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            h.boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
    }

    private int GenIndex(int outputIndex)
    {
        int g = outputIndex;
        foreach (var (at, delta) in _shifts)
            if (at <= outputIndex) g += delta;
        return g;
    }

    private short SlotOf(IReadOnlyList<Texture2D?> texs, int q)
    {
        var tex = q < texs.Count ? texs[q] : null;
        if (tex is null) return -1;
        int i = _slots.IndexOf(tex);
        if (i < 0) { _slots.Add(tex); i = _slots.Count - 1; }
        return (short)(i + 1);
    }

    private static readonly Dictionary<string, EmojiInfo> s_noEmoji = new();
    private bool _noTableLogged;

    /// <summary>
    /// The emoji index, read from <see cref="emojiData"/> once. Without a table the text is still
    /// shown, its emoji tags left as written (as for names the table lacks), and that is logged once.
    /// </summary>
    private Dictionary<string, EmojiInfo> EmojiTable()
    {
        if (emojiData is not null && !emojiData.IsDestroyed) return EmojiIndex ??= ReadTable(emojiData.Text, emojiData.Name);
        if (!_noTableLogged)
        {
            _noTableLogged = true;
            Log.Warning($"EmojiText '{SceneObject.Name}' has no emoji table: its text is shown without emoji.");
        }
        return s_noEmoji;
    }

    private void Widen(Vector3 p)
    {
        minXY = Vector2.Min(minXY, new Vector2(p.X, p.Y));
        maxXY = Vector2.Max(maxXY, new Vector2(p.X, p.Y));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        var cb = onHrefClick;
        foreach (var h in m_HrefInfos)
            foreach (var box in h.boxes)
                if (box.ContainsInclusive(local))
                {
                    cb?.Invoke(h.name);
                    return;
                }
        cb?.Invoke(null);
    }
}
