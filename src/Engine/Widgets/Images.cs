/*
 * Draws images, code-made shapes and frame animations by turning their settings into quads on a
 * DisplayObject. WidgetImage, Graph and MovieClip each own such a mesh and a _dirty flag: setters
 * and size changes raise the flag, and the next DrawContent rebuilds the mesh once before drawing
 * it, so several changes in a row cost one rebuild. Images and clip frames go through
 * SpriteMesh.Build, which picks one way to cover the rectangle, while Graph builds its own
 * untextured triangles and strips. A MovieClip also registers with the Stage ticker while it
 * should run, and Advance turns elapsed time into frame steps.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Widgets;

/// <summary>How an image shows only part of itself (progress rings, bars).</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts: for horizontal fills 0 left / 1 right; vertical 0 top / 1 bottom; radial fills the corner or edge (0 top, 1 right, 2 bottom, 3 left; for radial 90 the corners from top-left clockwise).</summary>
public enum FillOrigin { Origin0, Origin1, Origin2, Origin3 }

/// <summary>Builds the quads of images: stretched, nine-sliced, tiled, and partly filled.</summary>
internal static class SpriteMesh
{
    /// <summary>
    /// Replaces the mesh's contents, so an empty size or a missing texture leaves it blank. The uv
    /// holds left, top, right, bottom. The first matching case wins: a partial fill is drawn from
    /// the plain image, without nine-slicing or tiling.
    /// </summary>
    public static void Build(DisplayObject d, PackageSprite? s, Texture2D? tex, Vector4 uv, float w, float h, Color32 c,
        FillMethod fill, int origin, bool clockwise, float amount, bool flipX = false, bool flipY = false)
    {
        d.Clear();
        d.texture = s?.texture ?? tex;
        if (w <= 0 || h <= 0 || d.texture is null) return;
        // Swapping the left and right ends mirrors the picture while the quads stay in place.
        if (flipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (flipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        if (fill != FillMethod.None) { BuildFill(d, uv, w, h, c, fill, origin, clockwise, Math.Clamp(amount, 0, 1)); return; }
        // At the sprite's own size nine slices would look the same as one quad, so the slicing is
        // skipped.
        if (s?.scale9Grid is { } g && (w != s.width || h != s.height)) { Nine(d, s, uv, w, h, g, c); return; }
        if (s is { tiled: true } && s.width > 0 && s.height > 0) { Tile(d, s, uv, w, h, c); return; }
        d.AddQuad(0, 0, w, h, uv.X, uv.Y, uv.Z, uv.W, c);
    }

    private static void Nine(DisplayObject d, PackageSprite s, Vector4 uv, float w, float h, Vector4 g, Color32 c)
    {
        float sw = s.width, sh = s.height;
        float l = g.X, t = g.Y, r = g.Z, b = g.W;
        // Borders shrink together when the target is smaller than they are.
        float kx = l + r > w ? w / (l + r) : 1, ky = t + b > h ? h / (t + b) : 1;
        Span<float> xs = stackalloc float[] { 0, l * kx, w - r * kx, w };
        Span<float> ys = stackalloc float[] { 0, t * ky, h - b * ky, h };
        float du = (uv.Z - uv.X) / sw, dv = (uv.W - uv.Y) / sh;
        Span<float> us = stackalloc float[] { uv.X, uv.X + l * du, uv.Z - r * du, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + t * dv, uv.W - b * dv, uv.W };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // A column or row without extent, such as the squeezed-out middle, gets no quad.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                d.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
    }

    private static void Tile(DisplayObject d, PackageSprite s, Vector4 uv, float w, float h, Color32 c)
    {
        // The caller makes sure the sprite's width and height are above zero; with a zero step
        // these loops would never end.
        for (float y = 0; y < h; y += s.height)
            for (float x = 0; x < w; x += s.width)
            {
                float x1 = Math.Min(w, x + s.width), y1 = Math.Min(h, y + s.height);
                // The last tile is cut, not squeezed: a 40-wide sprite on a width of 100 gives
                // tiles at 0, 40 and 80, the last 20 wide and using half of the texture's width.
                float fu = (x1 - x) / s.width, fv = (y1 - y) / s.height;
                d.AddQuad(x, y, x1, y1, uv.X, uv.Y, uv.X + (uv.Z - uv.X) * fu, uv.Y + (uv.W - uv.Y) * fv, c);
            }
    }

    private static void BuildFill(DisplayObject d, Vector4 uv, float w, float h, Color32 c, FillMethod fill, int origin, bool cw, float amount)
    {
        if (amount <= 0) return;
        // Maps a point of the full rectangle to its texture position, so a fill uncovers the
        // picture in place instead of stretching it.
        Vector2 UV(Vector2 p) => new(uv.X + (uv.Z - uv.X) * p.X / w, uv.Y + (uv.W - uv.Y) * p.Y / h);
        switch (fill)
        {
            case FillMethod.Horizontal:
            {
                float fw = w * amount;
                // For a width of 200 and an amount of 0.25, origin 1 covers 150 to 200; other
                // origins cover 0 to 50.
                float x0 = origin == 1 ? w - fw : 0;
                d.AddQuad(x0, 0, x0 + fw, h, UV(new(x0, 0)).X, uv.Y, UV(new(x0 + fw, 0)).X, uv.W, c);
                return;
            }
            case FillMethod.Vertical:
            {
                float fh = h * amount;
                float y0 = origin == 1 ? h - fh : 0;
                d.AddQuad(0, y0, w, y0 + fh, uv.X, UV(new(0, y0)).Y, uv.Z, UV(new(0, y0 + fh)).Y, c);
                return;
            }
        }
        // Radial fills: a fan around a centre, swept from a start angle (degrees, 0 = up, clockwise positive).
        Vector2 centre; float start, sweep;
        switch (fill)
        {
            case FillMethod.Radial90:
                // The start angle points along the edge from which a clockwise sweep crosses the
                // rectangle. From the top-left corner that is 90 (right), ending at 180 (down).
                centre = origin switch { 0 => new(0, 0), 1 => new(w, 0), 2 => new(w, h), _ => new(0, h) };
                start = origin switch { 0 => 90, 1 => 180, 2 => 270, _ => 0 };
                sweep = 90; break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(w / 2, 0), 1 => new(w, h / 2), 2 => new(w / 2, h), _ => new(0, h / 2) };
                start = origin switch { 0 => 90, 1 => 180, 2 => 270, _ => 0 };
                sweep = 180; break;
            default:
                centre = new(w / 2, h / 2);
                start = origin * 90;
                sweep = 360; break;
        }
        // Counter-clockwise starts at the far end of the same range and runs back, so both
        // directions cover the same area when full.
        if (!cw) { start += sweep; }
        float total = sweep * amount;
        float dir = cw ? 1 : -1;
        // Fan points: the start, the end, and every corner of the rectangle in between, so that each
        // triangle's outer edge lies on one side of the rectangle and the fill is exact.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(w, 0), new(w, h), new(0, h) };
        foreach (var corner in corners)
        {
            var off = corner - centre;
            // A radial 90 centre sits on a corner, which then has no direction from it.
            if (off.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(off.X, -off.Y) * 180 / MathF.PI; // 0 up, clockwise
            // Turns the corner's angle into its distance from the start along the sweep, from 0 up
            // to 360. The second modulo is needed because % keeps a negative sign in C#.
            float rel = ((a - start) * dir % 360 + 360) % 360;
            // Corners almost on the start or end ray are dropped, as they would add slivers. In a
            // square with radial 360, origin 0, clockwise, amount 0.5, the corners at 45 and 135
            // stay and those at 225 and 315 go, which gives three triangles.
            if (rel > 1e-3f && rel < total - 1e-3f) angles[n++] = rel;
        }
        angles[n++] = total;
        angles[..n].Sort();
        var prev = Border(centre, start, w, h);
        for (int i = 1; i < n; i++)
        {
            var p = Border(centre, start + dir * angles[i], w, h);
            // Repeating the last point makes the quad a triangle. The other branch swaps the two
            // outer points, so the winding is the same in both directions.
            if (cw) d.AddQuad(centre, prev, p, p, UV(centre), UV(prev), UV(p), UV(p), c);
            else d.AddQuad(centre, p, prev, prev, UV(centre), UV(p), UV(prev), UV(prev), c);
            prev = p;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> (0 up, clockwise) leaves the rectangle.</summary>
    private static Vector2 Border(Vector2 c, float deg, float w, float h)
    {
        float r = deg * MathF.PI / 180;
        var dir = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        // Takes the nearest of the sides the ray is heading for. The thresholds matter when the
        // centre lies on an edge: at 180 degrees the sine can come out as a tiny negative number,
        // and from x 0 that would give a distance of 0 and collapse the triangle.
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = Math.Min(t, (w - c.X) / dir.X);
        if (dir.X < -1e-6f) t = Math.Min(t, -c.X / dir.X);
        if (dir.Y > 1e-6f) t = Math.Min(t, (h - c.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = Math.Min(t, -c.Y / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + dir * t;
        return new Vector2(Math.Clamp(p.X, 0, w), Math.Clamp(p.Y, 0, h));
    }
}

/// <summary>An image of a package (or any texture): stretched, nine-sliced or tiled, tinted, optionally filled only in part.</summary>
public class WidgetImage : Widget
{
    private readonly DisplayObject _mesh = new();
    private bool _dirty = true;
    private PackageSprite? _sprite;
    /// <summary>
    /// Set only through the texture property, which drops the sprite, just as setting a sprite
    /// clears this; at most one of the two is in use.
    /// </summary>
    private Texture2D? _texture;
    private Color _color = Color.White;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1;
    private bool _flipX, _flipY;

    public DisplayObject displayObject => _mesh;

    /// <summary>"ui://Package/Image" of the image shown.</summary>
    public string url
    {
        get => _sprite?.url ?? "";
        // An address that yields something other than a sprite sets null, which clears the image.
        set { sprite = UIPackage.GetItemByURL(value) as PackageSprite; }
    }

    public PackageSprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _texture = null;
            // Takes the sprite's size only while the widget has none, so a size set earlier
            // survives a change of picture.
            if (value is not null && width == 0 && height == 0) SetSize(value.width, value.height);
            _dirty = true;
        }
    }

    /// <summary>Shows a whole texture instead of a package image.</summary>
    public Texture2D? texture
    {
        get => _sprite?.texture ?? _texture;
        set { _texture = value; _sprite = null; if (value is not null && width == 0 && height == 0) SetSize(value.Width, value.Height); _dirty = true; }
    }

    /// <summary>
    /// The tint is baked into the quads, so a new colour needs a rebuild as much as a new shape
    /// does.
    /// </summary>
    public Color color { get => _color; set { _color = value; _dirty = true; } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; _dirty = true; } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; _dirty = true; } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; _dirty = true; } }
    public float fillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0, 1); _dirty = true; } }
    public bool flipX { get => _flipX; set { _flipX = value; _dirty = true; } }
    public bool flipY { get => _flipY; set { _flipY = value; _dirty = true; } }

    protected override void OnSizeChanged() => _dirty = true;

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (_dirty)
        {
            _dirty = false;
            // A bare texture has no rectangle of its own and is shown whole.
            var uv = _sprite?.uvRect ?? new Vector4(0, 0, 1, 1);
            SpriteMesh.Build(_mesh, _sprite, _texture, uv, width, height, _color.ToColor32(), _fillMethod, _fillOrigin, _fillClockwise, _fillAmount, _flipX, _flipY);
        }
        _mesh.Draw(ctx, m, alpha);
    }

    internal override void ApplyGearValue(GearKind kind, object? value)
    {
        // A value that isn't a Color falls through to the base class.
        if (kind == GearKind.Color && value is Color c) color = c;
        else base.ApplyGearValue(kind, value);
    }

    internal override object? CurrentGearValue(GearKind kind) => kind == GearKind.Color ? _color : base.CurrentGearValue(kind);
}

/// <summary>A shape drawn in code: a rectangle (optionally with round corners), an ellipse or a polygon, filled and outlined.</summary>
public class Graph : Widget
{
    private readonly DisplayObject _mesh = new();
    private bool _dirty = true;
    private int _shape; // 0 none, 1 rect, 2 ellipse, 3 polygon
    private float _lineSize;
    private Color _lineColor, _fillColor = Color.White;
    private float _corner;
    private Vector2[] _points = Array.Empty<Vector2>();

    public DisplayObject displayObject => _mesh;
    public bool isEmpty => _shape == 0;
    public Color color { get => _fillColor; set { _fillColor = value; _dirty = true; } }

    public void DrawRect(float w, float h, float lineSize, Color lineColor, Color fillColor, float cornerRadius = 0)
    {
        SetSize(w, h);
        _shape = 1; _lineSize = lineSize; _lineColor = lineColor; _fillColor = fillColor; _corner = cornerRadius; _dirty = true;
    }

    public void DrawEllipse(float w, float h, Color fillColor, float lineSize = 0, Color lineColor = default)
    {
        SetSize(w, h);
        _shape = 2; _lineSize = lineSize; _lineColor = lineColor; _fillColor = fillColor; _dirty = true;
    }

    /// <summary>A convex or star-shaped polygon (fanned from its first point... of its centroid), points in local pixels.</summary>
    public void DrawPolygon(float w, float h, IReadOnlyList<Vector2> points, Color fillColor, float lineSize = 0, Color lineColor = default)
    {
        SetSize(w, h);
        // Copies the points, so later changes to the caller's list don't affect the shape.
        _shape = 3; _points = points.ToArray(); _fillColor = fillColor; _lineSize = lineSize; _lineColor = lineColor; _dirty = true;
    }

    /// <summary>
    /// Empties the mesh at once. A rebuild still pending does no harm, as shape 0 adds nothing; the
    /// widget's size is kept.
    /// </summary>
    public void Clear() { _shape = 0; _mesh.Clear(); }

    protected override void OnSizeChanged() => _dirty = true;

    /// <summary>
    /// With no shape drawn, the graph can't be hit, whatever its size.
    /// </summary>
    protected internal override bool HitSelf(Vector2 local) => _shape != 0 && base.HitSelf(local);

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (_dirty) { _dirty = false; Rebuild(); }
        _mesh.Draw(ctx, m, alpha);
    }

    private void Rebuild()
    {
        _mesh.Clear();
        _mesh.texture = null;
        float w = width, h = height;
        var fill = _fillColor.ToColor32();
        var line = _lineColor.ToColor32();
        switch (_shape)
        {
            case 1:
                if (_corner <= 0)
                {
                    // The fill is inset by the line, and the side strips stop short of the top and
                    // bottom ones, so a translucent outline doesn't overlap itself or the fill.
                    // For 100 by 60 with a line of 2, the fill is 96 by 56 at (2, 2).
                    if (fill.a > 0) _mesh.AddRect(_lineSize, _lineSize, w - 2 * _lineSize, h - 2 * _lineSize, fill);
                    if (_lineSize > 0 && line.a > 0)
                    {
                        float l = _lineSize;
                        _mesh.AddRect(0, 0, w, l, line); _mesh.AddRect(0, h - l, w, l, line);
                        _mesh.AddRect(0, l, l, h - 2 * l, line); _mesh.AddRect(w - l, l, l, h - 2 * l, line);
                    }
                }
                else Polygon(RoundRect(w, h, Math.Min(_corner, Math.Min(w, h) / 2)), new Vector2(w / 2, h / 2), fill, line);
                break;
            case 2:
            {
                // One segment per 3 pixels of the longer side, within limits: 20 pixels give 16,
                // 100 give 33 and 400 give 96.
                int n = Math.Clamp((int)(MathF.Max(w, h) / 3), 16, 96);
                var pts = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.PI * 2 / n;
                    pts[i] = new Vector2(w / 2 + MathF.Cos(a) * w / 2, h / 2 + MathF.Sin(a) * h / 2);
                }
                Polygon(pts, new Vector2(w / 2, h / 2), fill, line);
                break;
            }
            case 3:
                if (_points.Length >= 3)
                {
                    // The fan's centre is the average of the points. It covers the shape properly
                    // when each edge can be seen straight from there. Fewer than three points draw
                    // nothing.
                    var c = Vector2.Zero;
                    foreach (var p in _points) c += p;
                    Polygon(_points, c / _points.Length, fill, line);
                }
                break;
        }
    }

    private void Polygon(Vector2[] pts, Vector2 centre, Color32 fill, Color32 line)
    {
        int n = pts.Length;
        if (fill.a > 0)
            for (int i = 0; i < n; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % n];
                // The zero texture coordinates go with the null texture set in Rebuild; the colour
                // alone shows.
                _mesh.AddQuad(centre, a, b, b, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, fill);
            }
        if (_lineSize > 0 && line.a > 0)
            for (int i = 0; i < n; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % n];
                // Moves each outer point towards the centre by the line size, so the outline lies
                // inside the shape. It is added after the fill, which here reaches the outer edge
                // and lies beneath it.
                var ia = a + Vector2.Normalize(centre - a) * _lineSize;
                var ib = b + Vector2.Normalize(centre - b) * _lineSize;
                _mesh.AddQuad(a, b, ib, ia, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, line);
            }
    }

    /// <summary>
    /// Gives 28 points, seven per corner at 15-degree steps. As y grows downwards, angle 0 is right
    /// and 90 is down, so the arcs run from bottom right through bottom left and top left to top
    /// right. The straight sides come from joining the end of one arc to the start of the next.
    /// </summary>
    private static Vector2[] RoundRect(float w, float h, float r)
    {
        var pts = new List<Vector2>();
        void Arc(float cx, float cy, float a0)
        {
            for (int i = 0; i <= 6; i++)
            {
                float a = (a0 + i * 15) * MathF.PI / 180;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        Arc(w - r, h - r, 0); Arc(r, h - r, 90); Arc(r, r, 180); Arc(w - r, r, 270);
        return pts.ToArray();
    }

    internal override void ApplyGearValue(GearKind kind, object? value)
    {
        if (kind == GearKind.Color && value is Color c) color = c;
        else base.ApplyGearValue(kind, value);
    }

    internal override object? CurrentGearValue(GearKind kind) => kind == GearKind.Color ? _fillColor : base.CurrentGearValue(kind);
}

/// <summary>
/// A flip-book of package images: plays its frames every <see cref="interval"/> seconds, forwards or
/// back and forth (<see cref="swing"/>), a number of times (<see cref="SetPlaySettings"/>), and then
/// runs <see cref="onPlayEnd"/>.
/// </summary>
public class MovieClip : Widget
{
    private readonly DisplayObject _mesh = new();
    private PackageMovieClip? _clip;
    private int _frame;
    private bool _playing = true;
    private float _elapsed;
    /// <summary>
    /// An _end or _endAt of -1 stands for the default frame, and a _times of 0 for no limit.
    /// _timesDone counts finished rounds; with swing, a round is there and back.
    /// </summary>
    private int _start, _end = -1, _times, _endAt = -1, _timesDone;
    private bool _reversed, _dirty = true, _ticking, _delaying;
    private readonly Action<float> _tick;

    public MovieClip() { _tick = Advance; }

    public float interval = 0.1f;
    public bool swing;
    public float repeatDelay;
    public Color color = Color.White;
    public EventListener onPlayEnd => GetListener("onPlayEnd");

    public PackageMovieClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null)
            {
                // The clip's timing overwrites values set on the widget before, so set interval,
                // swing or repeatDelay after the clip.
                interval = value.interval; swing = value.swing; repeatDelay = value.repeatDelay;
                if (width == 0 && height == 0) SetSize(value.width, value.height);
            }
            _frame = 0; _dirty = true;
            UpdateTicking();
        }
    }

    public string url { get => _clip?.url ?? ""; set => clip = UIPackage.GetItemByURL(value) as PackageMovieClip; }

    public int frameCount => _clip?.frames.Count ?? 0;

    public bool playing
    {
        get => _playing;
        set { _playing = value; UpdateTicking(); }
    }

    public int frame
    {
        get => _frame;
        // Starts the frame's time anew, so it is shown for a full interval.
        set { _frame = frameCount == 0 ? 0 : Math.Clamp(value, 0, frameCount - 1); _elapsed = 0; _dirty = true; }
    }

    /// <summary>Plays from frame <paramref name="start"/> to <paramref name="end"/> (-1: last), <paramref name="times"/> times (0: forever), then stops at <paramref name="endAt"/> (-1: the end frame).</summary>
    public void SetPlaySettings(int start = 0, int end = -1, int times = 0, int endAt = -1)
    {
        _start = start; _end = end; _times = times; _endAt = endAt; _timesDone = 0; _reversed = false;
        // Goes through the properties, so the frame is clamped, its time restarts and the ticker
        // is registered if needed.
        frame = start;
        playing = true;
    }

    /// <summary>
    /// Leaves playing alone: a stopped clip goes back to its start and stays stopped.
    /// </summary>
    public void Rewind() { frame = _start; _reversed = false; _timesDone = 0; }

    /// <summary>Steps the clip by <paramref name="seconds"/> (what the frame loop does each frame).</summary>
    public void Advance(float seconds)
    {
        // An interval of zero or less would keep the loop below from ending.
        if (!_playing || frameCount == 0 || interval <= 0) return;
        _elapsed += seconds;
        int last = _end < 0 || _end >= frameCount ? frameCount - 1 : _end;
        // Catches up when more than one interval has passed: 0.25 seconds at an interval of 0.1
        // makes two steps and carries about 0.05 over. During a pause between rounds, repeatDelay
        // is the time to wait instead.
        while (_elapsed >= (_delaying ? repeatDelay : interval))
        {
            _elapsed -= _delaying ? repeatDelay : interval;
            if (_delaying) { _delaying = false; continue; }
            if (!Step(last)) return;
        }
    }

    private bool Step(int last)
    {
        _dirty = true;
        if (swing)
        {
            // Each turning point is shown once. For frames 0 to 3 the order is 0 1 2 3 2 1 0, then
            // 1 2 3 again, because Loop resumes one past the start.
            if (!_reversed)
            {
                if (_frame < last) { _frame++; return true; }
                _reversed = true;
                if (_frame > _start) _frame--;
                return true;
            }
            if (_frame > _start) { _frame--; return true; }
            _reversed = false;
            return Loop(last);
        }
        if (_frame < last) { _frame++; return true; }
        return Loop(last);
    }

    private bool Loop(int last)
    {
        _timesDone++;
        if (_times > 0 && _timesDone >= _times)
        {
            // Without an explicit stop frame, a swing rests where it came back to, the start, and
            // a plain run rests on its last frame.
            _frame = _endAt >= 0 ? Math.Min(_endAt, frameCount - 1) : (swing ? _start : last);
            _playing = false;
            UpdateTicking();
            // Raised after the state is settled, so a handler may call SetPlaySettings and start a
            // new run without it being overwritten. The false result then ends the loop in
            // Advance.
            DispatchEvent("onPlayEnd");
            return false;
        }
        _frame = swing ? Math.Min(_start + 1, last) : _start;
        if (repeatDelay > 0) _delaying = true;
        return true;
    }

    private void UpdateTicking()
    {
        // Brings the ticker registration in line with the state, so call it after changing any of
        // these inputs. It acts only on a change, which keeps a repeated call from adding the
        // ticker twice.
        bool want = _playing && _clip is not null && (onStage || _hostedOnStage) && !isDisposed;
        if (want == _ticking) return;
        _ticking = want;
        if (want) Stage.AddTicker(_tick); else Stage.RemoveTicker(_tick);
    }

    /// <summary>
    /// Lets a clip held by a Loader run even when it isn't on the stage itself.
    /// </summary>
    private bool _hostedOnStage;
    internal void OnAddedToStageFromLoader(Loader host) { _hostedOnStage = true; UpdateTicking(); }
    internal void OnRemovedFromLoader() { _hostedOnStage = false; UpdateTicking(); }

    internal override void OnAddedToStage() => UpdateTicking();
    internal override void OnRemovedFromStage() => UpdateTicking();
    /// <summary>
    /// Clearing _playing is enough to take the ticker off, whether or not isDisposed is already
    /// set.
    /// </summary>
    protected override void OnDispose() { _playing = false; UpdateTicking(); }
    protected override void OnSizeChanged() => _dirty = true;

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (_clip is null) return;
        if (_dirty)
        {
            _dirty = false;
            // The index is held in range here because Loop sets _frame from _start, which is
            // stored as given.
            var s = _clip.frames[Math.Clamp(_frame, 0, _clip.frames.Count - 1)];
            SpriteMesh.Build(_mesh, s, null, s.uvRect, width, height, color.ToColor32(), FillMethod.None, 0, true, 1);
        }
        _mesh.Draw(ctx, m, alpha);
    }
}
