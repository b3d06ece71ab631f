/*
 * Turns an address into one kind of content (package sprite, movie clip, component or external
 * texture) and draws it fitted into the loader's rectangle. Setting url clears the old content,
 * then loads from a package at once or calls LoadExternal, whose answer arrives through the
 * success or failure method. ContentSize gives the natural size, contentRect scales and aligns it,
 * and DrawContent draws the result. Clips and components draw themselves; the rest goes through a
 * mesh that is rebuilt only when _dirty is set.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>How a loader fits its content into its rectangle.</summary>
public enum LoaderFillType { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

/// <summary>
/// Shows an image, movie clip or component given by address. Addresses "ui://..." are the widget
/// layer's own; any other is loaded by <see cref="LoadExternal"/>, which the extension class overrides
/// and which answers with <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.
/// On failure the loader shows its error sign (<see cref="UIConfig.loaderErrorSign"/>) when
/// <see cref="showErrorSign"/> is on. The content is fitted by <see cref="fill"/> and placed by
/// <see cref="align"/> and <see cref="verticalAlign"/>; <see cref="autoSize"/> takes the content's size.
/// </summary>
public class Loader : Widget
{
    private string _url = "";
    private readonly DisplayObject _mesh = new();
    /// <summary>
    /// Marks the mesh as out of date. Whatever alters its source, size, colour or fit must set
    /// this, or the old picture stays.
    /// </summary>
    private bool _dirty = true;
    private PackageSprite? _sprite;
    private MovieClip? _clip;
    private Widget? _component;
    private LoaderFillType _fill;
    private AlignType _align;
    private VertAlignType _valign;
    private bool _autoSize;
    private Color _color = Color.White;
    /// <summary>
    /// True while FitSize sets the loader's size itself, so OnSizeChanged can tell that from a
    /// resize by others.
    /// </summary>
    private bool _updatingSize;

    public bool showErrorSign = true;

    public WidgetTexture? texture { get; private set; }
    /// <summary>True while the error sign is shown.</summary>
    public bool errorSignShown { get; private set; }
    public string errorSign => UIConfig.loaderErrorSign;

    public Color color { get => _color; set { _color = value; _dirty = true; if (_clip is not null) _clip.color = value; } }
    public LoaderFillType fill { get => _fill; set { _fill = value; _dirty = true; } }
    public AlignType align { get => _align; set { _align = value; _dirty = true; } }
    public VertAlignType verticalAlign { get => _valign; set { _valign = value; _dirty = true; } }
    public bool autoSize { get => _autoSize; set { _autoSize = value; FitSize(); } }
    /// <summary>The component shown, when the address names one.</summary>
    public Widget? component => _component;
    public MovieClip? movieClip => _clip;
    public PackageSprite? sprite => _sprite;
    public bool playing { get => _clip?.playing ?? false; set { if (_clip is not null) _clip.playing = value; } }
    public int frame { get => _clip?.frame ?? 0; set { if (_clip is not null) _clip.frame = value; } }

    public override string icon { get => url; set => url = value; }

    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            // Assigning the current address again does nothing; to force a reload, set an empty
            // address first.
            if (value == _url) return;
            // Runs before _url changes, so an override of FreeExternal still sees the address its
            // texture came from.
            ClearContent();
            _url = value;
            // A value that a gear is applying right now is not reported back to the gears.
            if (!inGearApply) gearsOrNull?.UpdateState(this, GearKind.Icon);
            if (value.Length == 0) return;
            if (value.StartsWith("ui://", StringComparison.Ordinal)) LoadFromPackage(value);
            else LoadExternal();
        }
    }

    private void LoadFromPackage(string address)
    {
        switch (UIPackage.GetItemByURL(address))
        {
            case PackageSprite s:
                _sprite = s;
                break;
            case PackageMovieClip mc:
                _clip = new MovieClip { clip = mc, color = _color };
                // A loader already on stage gets no further OnAddedToStage call for this clip, so
                // the clip is attached here. Otherwise OnAddedToStage does it later.
                if (onStage) _clip.OnAddedToStageFromLoader(this);
                break;
            case PackageComponent c:
                // The component is not added as a child: the loader holds it, draws it in
                // DrawContent and disposes it in ClearContent.
                _component = PackageBuilder.Create(c);
                break;
            default:
                SetErrorState();
                return;
        }
        FitSize();
        _dirty = true;
    }

    /// <summary>Starts loading <see cref="url"/>; the base class has no source and reports failure.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>Gives back a texture that <see cref="LoadExternal"/> delivered.</summary>
    protected virtual void FreeExternal(WidgetTexture texture) => texture.ReleaseRef();

    protected void OnExternalLoadSuccess(WidgetTexture tex)
    {
        // An answer can come after disposal, when ClearContent has already run, so the texture is
        // given back at once instead of being kept.
        if (isDisposed) { FreeExternal(tex); return; }
        texture = tex;
        errorSignShown = false;
        FitSize();
        _dirty = true;
    }

    protected void OnExternalLoadFailed()
    {
        if (isDisposed) return;
        SetErrorState();
    }

    protected void SetErrorState()
    {
        if (showErrorSign && UIConfig.loaderErrorSign.Length > 0) errorSignShown = true;
        _dirty = true;
    }

    /// <summary>
    /// Natural size of whichever content is set, or zero for none. A component reports its package
    /// item's size where it has one, so the result does not depend on how the instance was resized.
    /// </summary>
    private Vector2 ContentSize()
    {
        if (_sprite is not null) return new Vector2(_sprite.width, _sprite.height);
        if (_clip is not null) return new Vector2(_clip.clip!.width, _clip.clip.height);
        if (_component is not null) return new Vector2(_component.packageItem?.width ?? _component.width, _component.packageItem?.height ?? _component.height);
        if (texture is { } t) return new Vector2(t.width, t.height);
        return Vector2.Zero;
    }

    private void FitSize()
    {
        var cs = ContentSize();
        if (cs == Vector2.Zero) return;
        // Takes the content's size when autoSize is on or when neither dimension has been set. A
        // loader of 0 by 50 therefore keeps its size.
        if (_autoSize || (width <= 0 && height <= 0))
        {
            _updatingSize = true;
            try { SetSize(cs.X, cs.Y); }
            finally { _updatingSize = false; }
        }
        _dirty = true;
    }

    protected override void OnSizeChanged() { if (!_updatingSize) _dirty = true; }

    /// <summary>
    /// Each kind is released its own way: sprites are only dropped, clips and components are
    /// disposed, and external textures go back through FreeExternal.
    /// </summary>
    private void ClearContent()
    {
        errorSignShown = false;
        _sprite = null;
        if (_clip is not null) { _clip.Dispose(); _clip = null; }
        if (_component is not null) { _component.Dispose(); _component = null; }
        if (texture is { } t)
        {
            texture = null;
            FreeExternal(t);
        }
        _mesh.Clear();
        _dirty = true;
    }

    protected override void OnDispose() => ClearContent();

    internal override void OnAddedToStage() => _clip?.OnAddedToStageFromLoader(this);
    internal override void OnRemovedFromStage() => _clip?.OnRemovedFromLoader();

    /// <summary>The content's rectangle in the loader after fitting and aligning.</summary>
    public Rect contentRect
    {
        get
        {
            var cs = ContentSize();
            // Empty content gets the whole rectangle, which also avoids dividing by zero below.
            // The error sign takes this path, so it is drawn from the top left corner.
            if (cs.X <= 0 || cs.Y <= 0) return new Rect(0, 0, width, height);
            float sx = 1, sy = 1;
            switch (_fill)
            {
                // For content of 200 by 100 in a loader of 100 by 100, Scale takes the smaller
                // ratio 0.5 and gives 100 by 50, all of it visible. ScaleNoBorder takes the larger
                // ratio 1 and gives 200 by 100, filling the loader and reaching past its sides.
                case LoaderFillType.Scale: sx = sy = Math.Min(width / cs.X, height / cs.Y); break;
                case LoaderFillType.ScaleMatchHeight: sx = sy = height / cs.Y; break;
                case LoaderFillType.ScaleMatchWidth: sx = sy = width / cs.X; break;
                case LoaderFillType.ScaleFree: sx = width / cs.X; sy = height / cs.Y; break;
                case LoaderFillType.ScaleNoBorder: sx = sy = Math.Max(width / cs.X, height / cs.Y); break;
            }
            float w = cs.X * sx, h = cs.Y * sy;
            float x = _align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
            float y = _valign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
            // Only the position is rounded to whole units. It can be negative: content 200 wide,
            // centred in 100, starts at -50.
            return new Rect(MathF.Round(x), MathF.Round(y), w, h);
        }
    }

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (width <= 0 || height <= 0) return;
        var r = contentRect;
        if (_component is not null)
        {
            var cs = ContentSize();
            // The component keeps its natural size and is scaled by the matrix, so its inner
            // layout stays as designed. A clip, by contrast, is resized to the rectangle.
            if (_component.width != cs.X || _component.height != cs.Y) _component.SetSize(cs.X, cs.Y);
            var lm = m.Then(new Affine(r.width / Math.Max(1, cs.X), 0, 0, r.height / Math.Max(1, cs.Y), r.x, r.y));
            _component.DrawTree(ctx, lm, alpha);
            return;
        }
        if (_clip is not null)
        {
            _clip.SetSize(r.width, r.height);
            _clip.DrawTree(ctx, m.Then(Affine.Translation(r.x, r.y)), alpha);
            return;
        }
        // Position and alpha are passed in at draw time, so moving or fading the loader needs no
        // rebuild.
        if (_dirty)
        {
            _dirty = false;
            var c = _color.ToColor32();
            if (_sprite is not null) SpriteMesh.Build(_mesh, _sprite, null, _sprite.uvRect, r.width, r.height, c, FillMethod.None, 0, true, 1);
            else if (texture?.nativeTexture is { } tex) SpriteMesh.Build(_mesh, null, tex, new Vector4(0, 0, 1, 1), r.width, r.height, c, FillMethod.None, 0, true, 1);
            else if (errorSignShown && UIPackage.GetItemByURL(UIConfig.loaderErrorSign) is PackageSprite sign)
                SpriteMesh.Build(_mesh, sign, null, sign.uvRect, Math.Min(width, sign.width), Math.Min(height, sign.height), c, FillMethod.None, 0, true, 1);
            else _mesh.Clear();
        }
        _mesh.Draw(ctx, m.Then(Affine.Translation(r.x, r.y)), alpha);
    }

}
