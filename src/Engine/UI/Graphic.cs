using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a mesh in its rectangle (rebuilt only when what it is built
/// from changed), mesh effects on its object rewrite it, and the canvas draws it in hierarchy order.
/// <see cref="raycastTarget"/> makes it a touch target for the event system.
/// </summary>
public abstract class Graphic : Behaviour, ICloneCallback
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static GraphicState State => EngineContext.Current.Get<GraphicState>();

    /// <summary>
    /// The material texture that the vertices of rich-text quad tags draw from, at their second
    /// texture coordinates (uv1): inline pictures such as emoji. Without it they draw untextured.
    /// </summary>
    public const string QuadTextureProperty = "_QuadTex";

    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Null draws with the default material; its shader and "_Color" apply.</summary>
    public Material? material;

    private VertexHelper _mesh = new();
    private bool _dirty = true;
    private Rect _builtRect;
    private Color _builtColor;
    private int _builtModifierCount = -1;
    private static List<IMeshModifier> s_modifiers => State.s_modifiers;

    public RectTransform rectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no rectangle transform; UI graphics need one.");

    /// <summary>The root canvas this graphic draws on, or null.</summary>
    public Canvas? canvas => Canvas.RootOf(Transform);

    /// <summary>Draw position in its canvas in the last frame (higher draws later, on top); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public virtual Texture2D? mainTexture => null;

    /// <summary>The texture of a vertex's slot (0 is <see cref="mainTexture"/>).</summary>
    internal virtual Texture2D? TextureForSlot(int slot) => slot == 0 ? mainTexture : null;

    public void SetVerticesDirty() => _dirty = true;
    public void SetAllDirty() => _dirty = true;
    public void SetMaterialDirty() { }
    public void SetLayoutDirty() => _dirty = true;

    /// <summary>True when what the mesh is built from changed since the last build (beyond rectangle and colour, which the base class watches).</summary>
    protected virtual bool ContentChanged() => false;

    /// <summary>The mesh as built last (after mesh effects).</summary>
    internal VertexHelper Mesh => _mesh;

    internal VertexHelper RebuildIfNeeded()
    {
        var rt = SceneObject.RectTransform;
        var r = rt?.Rect ?? default;
        int modifiers = CountModifiers();
        if (_dirty || r != _builtRect || color != _builtColor || modifiers != _builtModifierCount || ContentChanged())
        {
            _dirty = false;
            _builtRect = r;
            _builtColor = color;
            _builtModifierCount = modifiers;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && (comps[i] is not Behaviour b || b.Enabled))
                {
                    try { m.ModifyMesh(_mesh); }
                    catch (Exception e) { Log.Exception(e); }
                }
        }
        return _mesh;
    }

    private int CountModifiers()
    {
        int n = 0;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && (comps[i] is not Behaviour b || b.Enabled)) n++;
        return n;
    }

    /// <summary>Fills the mesh; the default is a quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.Rect;
        AddQuad(vh, r, Vector2.Zero, Vector2.One, color.ToColor32());
    }

    protected static void AddQuad(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Whether a screen point (y up) hits this graphic: inside its rectangle and accepted by every
    /// raycast filter on its object and its parents. The event system adds its clip and canvas groups.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var c = canvas;
        if (c is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return false;
        if (!rectTransform.Rect.ContainsInclusive(local)) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ICanvasRaycastFilter f) continue;
                if (comps[i] is Behaviour b && !b.Enabled) continue;
                if (!f.IsRaycastLocationValid(screenPoint, c.EventCamera)) return false;
            }
            if (t.SceneObject.GetComponent<Canvas>() is not null && t.Parent is null) break;
        }
        return true;
    }

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => color = useAlpha ? target : new Color(target.r, target.g, target.b, color.a);

    protected override void OnEnable() => _dirty = true;

    /// <summary>A cloned graphic builds its own mesh.</summary>
    public virtual void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        _mesh = new VertexHelper();
        _dirty = true;
        _builtModifierCount = -1;
        depth = -1;
    }
}

/// <summary>Asked per element whether a screen point counts as a hit.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

internal static class RectExtensions
{
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}

/// <summary>A sprite in a rectangle: stretched (simple), nine-sliced by the sprite's border (sliced), or as a plain colour without a sprite.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    /// <summary>Border in sprite pixels: left, bottom, right, top (sliced images).</summary>
    public Vector4 border;
    public float fillAmount = 1;
    /// <summary>Below this alpha a pixel of the sprite is no hit (0 accepts the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold;

    private Sprite? _builtSprite;
    private Type _builtType;
    private float _builtFill;

    public override Texture2D? mainTexture => sprite?.Texture;

    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.width, sprite.Rect.height);
    }

    protected override bool ContentChanged()
    {
        bool changed = _builtSprite != sprite || _builtType != type || _builtFill != fillAmount;
        _builtSprite = sprite; _builtType = type; _builtFill = fillAmount;
        return changed;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.Rect;
        var c = color.ToColor32();
        if (sprite is null)
        {
            // A plain colour fills like a sprite does (a progress bar needs no picture).
            if (type == Type.Filled && fillAmount < 1) r = new Rect(r.x, r.y, r.width * Math.Clamp(fillAmount, 0, 1), r.height);
            if (r.width > 0) AddQuad(vh, r, Vector2.Zero, Vector2.One, c);
            return;
        }
        var (uvMin, uvMax) = sprite.UV;
        if (preserveAspect && sprite.Rect.height > 0 && r.height > 0)
        {
            float sa = sprite.Rect.width / sprite.Rect.height, ra = r.width / r.height;
            if (sa > ra) { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h); }
            else { float w = r.height * sa; r = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        }
        if (type == Type.Sliced && border != Vector4.Zero)
        {
            AddSliced(vh, r, uvMin, uvMax, c);
            return;
        }
        if (type == Type.Filled && fillAmount < 1)
        {
            float f = Math.Clamp(fillAmount, 0, 1);
            r = new Rect(r.x, r.y, r.width * f, r.height);
            uvMax = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * f, uvMax.Y);
        }
        AddQuad(vh, r, uvMin, uvMax, c);
    }

    private void AddSliced(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var tex = sprite!.Texture;
        float[] xs = { r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax };
        float[] ys = { r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax };
        float[] us = { uvMin.X, uvMin.X + border.X / tex.Width, uvMax.X - border.Z / tex.Width, uvMax.X };
        float[] vs = { uvMin.Y, uvMin.Y + border.Y / tex.Height, uvMax.Y - border.W / tex.Height, uvMax.Y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                AddQuad(vh, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        if (!base.Raycast(screenPoint)) return false;
        if (alphaHitTestMinimumThreshold <= 0 || sprite is null) return true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local);
        var r = rectTransform.Rect;
        var (uvMin, uvMax) = sprite.UV;
        float u = uvMin.X + (local.X - r.x) / r.width * (uvMax.X - uvMin.X);
        float v = uvMin.Y + (local.Y - r.y) / r.height * (uvMax.Y - uvMin.Y);
        return sprite.Texture.GetPixelBilinear(u, v).a >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>A texture (or part of one, <see cref="uvRect"/>) stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    private Texture2D? _built;
    private Rect _builtUv;

    public override Texture2D? mainTexture => texture;

    public void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
    }

    protected override bool ContentChanged()
    {
        bool changed = _built != texture || _builtUv != uvRect;
        _built = texture; _builtUv = uvRect;
        return changed;
    }

    protected override void OnPopulateMesh(VertexHelper vh) =>
        AddQuad(vh, rectTransform.Rect, new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMax), color.ToColor32());
}

/// <summary>Text laid out in the rectangle by the text generator, drawn from the font's glyph atlases.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>A font asset; when null, <see cref="fontName"/> or the default font is used.</summary>
    public Font? font;
    public string? fontName;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    private TextGenerator _generator = new();
    private TextGenerator _layoutGenerator = new();
    private List<Texture2D?> _slotTextures = new();
    private string? _builtText;
    private Font? _builtFontAsset;
    private TextFont? _assetFont;
    private (string? name, int size, FontStyle style, TextAnchor align, float spacing, bool rich, HorizontalWrapMode h) _builtSettings;
    private int _builtAtlasGeneration;

    public TextGenerator cachedTextGenerator => _generator;
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator;

    /// <summary>The font texts of this component draw with.</summary>
    public TextFont? ResolvedFont
    {
        get
        {
            if (font is not null && !font.IsDestroyed)
            {
                if (_builtFontAsset != font)
                {
                    _builtFontAsset = font;
                    try { _assetFont = TextFont.FromAsset(font); }
                    catch (InvalidDataException e) { Log.Warning($"Font '{font.Name}' cannot be used: {e.Message}"); _assetFont = null; }
                }
                if (_assetFont is not null) return _assetFont;
            }
            return FontRegistry.Get(fontName);
        }
    }

    public override Texture2D? mainTexture => ResolvedFont?.AtlasFor(fontSize).Texture;

    internal override Texture2D? TextureForSlot(int slot) => slot > 0 && slot <= _slotTextures.Count ? _slotTextures[slot - 1] : (slot == 0 ? null : null);

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = ResolvedFont,
        fontSize = fontSize,
        color = color,
        fontStyle = fontStyle,
        lineSpacing = lineSpacing,
        richText = supportRichText,
        textAnchor = alignment,
        horizontalOverflow = horizontalOverflow,
        verticalOverflow = verticalOverflow,
        generationExtents = extents,
        pivot = SceneObject.RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f),
    };

    public float preferredWidth => _layoutGenerator.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero));

    public float preferredHeight => _layoutGenerator.GetPreferredHeight(text, GetGenerationSettings(new Vector2(rectTransform.Rect.width, 0)));

    /// <summary>Pixels per canvas unit: 1 (text is laid out in canvas units).</summary>
    public float pixelsPerUnit => 1f;

    protected override bool ContentChanged()
    {
        var s = (fontName, fontSize, fontStyle, alignment, lineSpacing, supportRichText, horizontalOverflow);
        // Glyph cells are addressed in the atlas's texture coordinates, which change when it grows or starts over.
        int atlas = ResolvedFont?.AtlasFor(fontSize).Generation ?? 0;
        bool changed = !ReferenceEquals(_builtText, text) || s != _builtSettings || _builtFontAsset != font || atlas != _builtAtlasGeneration;
        _builtText = text;
        _builtSettings = s;
        _builtAtlasGeneration = atlas;
        return changed;
    }

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        _generator = new TextGenerator();
        _layoutGenerator = new TextGenerator();
        _slotTextures = new List<Texture2D?>();
        _builtText = null;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        var r = rectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(r.width, r.height));
        _generator.Populate(text ?? "", settings);
        // The generator's vertices are relative to the pivot; the rectangle's origin is there too.
        _slotTextures.Clear();
        var verts = _generator.verts;
        var texs = _generator.quadTextures;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int q = 0; q * 4 + 3 < verts.Count; q++)
        {
            var tex = q < texs.Count ? texs[q] : null;
            short slot = 0;
            if (tex is not null)
            {
                int i = _slotTextures.IndexOf(tex);
                if (i < 0) { _slotTextures.Add(tex); i = _slotTextures.Count - 1; }
                slot = (short)(i + 1);
            }
            else slot = -1;
            for (int k = 0; k < 4; k++)
            {
                var v = verts[q * 4 + k];
                v.textureSlot = slot;
                quad[k] = v;
            }
            toFill.AddUIVertexQuad(quad);
        }
    }
}

/// <summary>The per-loop state of <see cref="Graphic"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class GraphicState
{
    public readonly List<IMeshModifier> s_modifiers = new();
}
