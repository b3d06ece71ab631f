/*
 * Recolours UI text vertex by vertex and grays out whole panels. The two gradient effects run in
 * ModifyMesh at a mesh rebuild: they measure the text along one axis, turn each vertex's place
 * into a fraction and blend two colours by it. UIGray works on a panel's components instead: it
 * records their colours once, then overwrites or restores them. For a vertical gradient it changes
 * the effect's two colours and marks the graphic dirty, so that ModifyMesh runs again.
 */
using Engine;
using Engine.UI;
using Moonshell.UI;

/// <summary>Colours a text from <see cref="leftColor"/> at its left to <see cref="rightColor"/> at its right.</summary>
public class GradientTextH : GradientTextBase, ICloneCallback
{
    public Color32 leftColor = new(0, 0, 0, 255);
    public Color32 rightColor = new(0, 0, 0, 255);

    /// <summary>
    /// Working list for ModifyMesh, kept to avoid a new allocation at each rebuild; nothing in it
    /// has to survive from one rebuild to the next.
    /// </summary>
    private List<UIVertex> _stream = new();

    /// <summary>
    /// Gives this instance a list of its own, so that two components can't overwrite each other's
    /// vertices through a shared one.
    /// </summary>
    public void OnCloned(Func<EngineObject?, EngineObject?> remap) => _stream = new List<UIVertex>();

    /// <summary>Either colour may be null (kept). Shows at the next rebuild of the text.</summary>
    public void SetColor(string? myleftColor, string? myrightColor)
    {
        // A string that doesn't parse keeps the present colour too, just as null does.
        leftColor = Parse(myleftColor, leftColor);
        rightColor = Parse(myrightColor, rightColor);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        // The range always includes the text's local origin.
        float min = 0, max = 0;
        for (int i = 0; i < _stream.Count; i++)
        {
            float x = _stream[i].position.X;
            if (x < min) min = x;
            if (x > max) max = x;
        }
        // OnEnable sets _text only when animationAlpha is on; without it the two colours keep
        // their own alpha.
        if (_text is not null && !_text.IsDestroyed)
        {
            byte a = FollowAlpha();
            // FollowAlpha truncates, so a text alpha of 0.5 gives 127. It is written into the
            // public fields themselves, so an alpha set there earlier is lost.
            leftColor = leftColor with { a = a };
            rightColor = rightColor with { a = a };
        }
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            // The blend replaces the vertex colour whole, alpha included. From #ffe040 to #ff3030,
            // a vertex halfway gets green 224 + (48 - 224) * 0.5 = 136. For text from x 20 to 120
            // the range is 0 to 120, so its first vertex already starts at 1/6.
            v.color = Lerp(leftColor, rightColor, Fraction(v.position.X, min, max));
            _stream[i] = v;
        }
        // The stream holds the complete recoloured text, so the old vertices must go first or both
        // copies would be drawn.
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }
}

/// <summary>Colours a text from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public class GradientTextV : GradientTextBase, ICloneCallback
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    private List<UIVertex> _stream = new();

    public void OnCloned(Func<EngineObject?, EngineObject?> remap) => _stream = new List<UIVertex>();

    /// <summary>
    /// Null or an unparsable string keeps that colour. Only the fields change here; the mesh
    /// follows at its next rebuild.
    /// </summary>
    public void SetColor(string? mytopColor, string? mybottomColor)
    {
        topColor = Parse(mytopColor, topColor);
        bottomColor = Parse(mybottomColor, bottomColor);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.currentVertCount == 0) return;
        vh.GetUIVertexStream(_stream);
        // The range is seeded from the first vertex, so an empty stream has to leave before that
        // read.
        if (_stream.Count == 0) return;
        // The origin is not forced into this range, unlike in GradientTextH: y from -30 to -10
        // maps -30 to 0 and -10 to 1.
        float min = _stream[0].position.Y, max = min;
        for (int i = 1; i < _stream.Count; i++)
        {
            float y = _stream[i].position.Y;
            if (y < min) min = y;
            if (y > max) max = y;
        }
        if (_text is not null && !_text.IsDestroyed)
        {
            byte a = FollowAlpha();
            topColor = topColor with { a = a };
            bottomColor = bottomColor with { a = a };
        }
        // The stream serves only to measure. Colours go into the helper's own vertices by index,
        // so the triangles stay as they are and nothing is cleared.
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = Lerp(bottomColor, topColor, Fraction(v.position.Y, min, max));
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>Turns a whole panel gray (a locked or disabled item) and back.</summary>
public class UIGray : Behaviour
{
    public bool isGray;

    /// <summary>
    /// The weights add up to 1, so white stays white and a gray keeps its value when converted
    /// again.
    /// </summary>
    private static readonly (float r, float g, float b) s_weights = (0.222f, 0.707f, 0.071f);

    /// <summary>
    /// These maps hold the colours to restore, and their keys are the parts SetGray touches. A part
    /// destroyed later stays as an entry and is skipped through Alive.
    /// </summary>
    private readonly Dictionary<Image, Color> _images = new();
    private readonly Dictionary<Text, Color> _texts = new();
    private readonly Dictionary<GradientTextV, List<Color>> _gradients = new();
    private readonly Dictionary<Shadow, Color> _outlines = new();
    private bool _collected;

    protected override void Start()
    {
        Collect();
        if (isGray) SetGray(true);
    }

    private void Collect()
    {
        // A second pass after graying would record the gray colours as the ones to restore.
        if (_collected) return;
        _collected = true;
        // The true argument takes in inactive children, so parts hidden now are already gray when
        // shown later.
        foreach (var i in GetComponentsInChildren<Image>(true)) _images[i] = i.color;
        foreach (var t in GetComponentsInChildren<Text>(true)) _texts[t] = t.color;
        foreach (var g in GetComponentsInChildren<GradientTextV>(true)) _gradients[g] = new List<Color> { g.topColor.ToColor(), g.bottomColor.ToColor() };
        foreach (var o in GetComponentsInChildren<Outline>(true)) _outlines[o] = o.effectColor;
    }

    /// <summary>
    /// Puts the weighted brightness in all three channels and forces alpha to 1: pure red gives
    /// 0.222 in each, and a half-transparent colour turns opaque.
    /// </summary>
    public static Color ConvertGray(Color rgb)
    {
        float g = s_weights.r * rgb.r + s_weights.g * rgb.g + s_weights.b * rgb.b;
        return new Color(g, g, g, 1);
    }

    public void SetGray(bool _isGray)
    {
        isGray = _isGray;
        // Called by a script before the first frame: the panel's parts are collected now.
        Collect();
        if (isGray)
        {
            // Images go to opaque black, not to their own brightness as texts do.
            foreach (var i in _images.Keys) if (Alive(i)) i.color = new Color(0, 0, 0, 1);
            foreach (var t in _texts.Keys) if (Alive(t)) t.color = ConvertGray(t.color);
            foreach (var g in _gradients.Keys)
                if (Alive(g))
                {
                    g.topColor = ConvertGray(g.topColor.ToColor()).ToColor32();
                    g.bottomColor = ConvertGray(g.bottomColor.ToColor()).ToColor32();
                    // The two colours are plain fields, so setting them doesn't redraw the text by
                    // itself.
                    g.GetComponent<Graphic>()?.SetVerticesDirty();
                }
            foreach (var o in _outlines.Keys) if (Alive(o)) { o.effectColor = ConvertGray(o.effectColor); o.GetComponent<Graphic>()?.SetVerticesDirty(); }
        }
        else
        {
            // Every part gets back the colour it had before the panel was first grayed, alpha included.
            foreach (var (i, c) in _images) if (Alive(i)) i.color = c;
            foreach (var (t, c) in _texts) if (Alive(t)) t.color = c;
            foreach (var (g, cs) in _gradients)
                if (Alive(g))
                {
                    // Index 0 is the top colour and 1 the bottom one, in the order Collect stored
                    // them.
                    g.topColor = cs[0].ToColor32();
                    g.bottomColor = cs[1].ToColor32();
                    g.GetComponent<Graphic>()?.SetVerticesDirty();
                }
            foreach (var (o, c) in _outlines) if (Alive(o)) { o.effectColor = c; o.GetComponent<Graphic>()?.SetVerticesDirty(); }
        }
    }

    private static bool Alive(EngineObject o) => !o.IsDestroyed;
}
