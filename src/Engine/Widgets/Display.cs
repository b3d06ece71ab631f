using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>A 2-D affine transform: (x, y) maps to (a x + c y + tx, b x + d y + ty).</summary>
public readonly struct Affine
{
    public readonly float a, b, c, d, tx, ty;

    public Affine(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }

    public static Affine Identity => new(1, 0, 0, 1, 0, 0);

    public static Affine Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    public Vector2 Apply(float x, float y) => new(a * x + c * y + tx, b * x + d * y + ty);
    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>This transform applied after <paramref name="inner"/> (inner first).</summary>
    public Affine Then(in Affine inner) => new(
        a * inner.a + c * inner.b, b * inner.a + d * inner.b,
        a * inner.c + c * inner.d, b * inner.c + d * inner.d,
        a * inner.tx + c * inner.ty + tx, b * inner.tx + d * inner.ty + ty);

    public bool TryInvert(out Affine inv)
    {
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { inv = Identity; return false; }
        float id = 1 / det;
        inv = new Affine(d * id, -b * id, -c * id, a * id, (c * ty - d * tx) * id, (b * tx - a * ty) * id);
        return true;
    }

    public bool IsAxisAligned => b == 0 && c == 0;
}

/// <summary>Where a frame's widgets draw: the target list, the clip in force, and whether the branch is grayed.</summary>
public sealed class DrawContext
{
    public DrawList list = null!;
    public ClipRect clip = ClipRect.None;
    public bool grayed;
    /// <summary>Quads emitted this frame (for statistics and tests).</summary>
    public int quads;
}

/// <summary>
/// A display object: a retained mesh of quads in its owner's local coordinates (y down), with one
/// texture, drawn each frame through the owner's transform into the engine's draw list. The mesh
/// is only rebuilt when its owner says it changed; drawing it allocates nothing.
/// </summary>
public class DisplayObject
{
    private DrawVertex[] _verts = new DrawVertex[16];
    private int _count;

    public string name = "";
    public Texture2D? texture;
    public bool visible = true;
    /// <summary>Multiplies every vertex colour.</summary>
    public Color32 tint = new(255, 255, 255, 255);
    public BlendMode blendMode = BlendMode.Alpha;
    /// <summary>Untextured: draws the vertex colours.</summary>
    public bool solid => texture is null;

    public int vertexCount => _count;
    public ReadOnlySpan<DrawVertex> vertices => _verts.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>A quad with corners (x0,y0)-(x1,y1) in local pixels and texture coordinates (u0,v0)-(u1,v1) (v down).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        Ensure(4);
        _verts[_count++] = new DrawVertex(new Vector2(x0, y0), new Vector2(u0, v0), c);
        _verts[_count++] = new DrawVertex(new Vector2(x0, y1), new Vector2(u0, v1), c);
        _verts[_count++] = new DrawVertex(new Vector2(x1, y1), new Vector2(u1, v1), c);
        _verts[_count++] = new DrawVertex(new Vector2(x1, y0), new Vector2(u1, v0), c);
    }

    /// <summary>Any four corners in drawing order (a triangle repeats its last corner).</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 c)
    {
        Ensure(4);
        _verts[_count++] = new DrawVertex(p0, uv0, c);
        _verts[_count++] = new DrawVertex(p1, uv1, c);
        _verts[_count++] = new DrawVertex(p2, uv2, c);
        _verts[_count++] = new DrawVertex(p3, uv3, c);
    }

    public void AddRect(float x, float y, float w, float h, Color32 c) => AddQuad(x, y, x + w, y + h, 0, 0, 0, 0, c);

    private void Ensure(int n)
    {
        if (_count + n > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _count + n));
    }

    /// <summary>Emits the mesh through <paramref name="m"/> with <paramref name="alpha"/>.</summary>
    public virtual void Draw(DrawContext ctx, in Affine m, float alpha)
    {
        if (!visible || _count == 0 || alpha <= 0) return;
        var span = ctx.list.Reserve(texture, null, ShaderKind.Default, blendMode, Topology.Quads, ctx.clip, _count);
        bool plainTint = tint.r == 255 && tint.g == 255 && tint.b == 255 && tint.a == 255 && alpha >= 1 && !ctx.grayed;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var v = ref _verts[i];
            var p = v.position;
            var col = plainTint ? v.color : Mix(v.color, tint, alpha, ctx.grayed);
            span[i] = new DrawVertex(new Vector2(m.a * p.X + m.c * p.Y + m.tx, m.b * p.X + m.d * p.Y + m.ty), v.uv, col);
        }
        ctx.quads += _count / 4;
    }

    internal static Color32 Mix(Color32 c, Color32 t, float alpha, bool gray)
    {
        int r = c.r * t.r / 255, g = c.g * t.g / 255, b = c.b * t.b / 255;
        if (gray)
        {
            int l = (r * 77 + g * 150 + b * 29) >> 8;
            r = g = b = (int)(l * 0.85f);
        }
        return new Color32((byte)r, (byte)g, (byte)b, (byte)Math.Clamp((int)(c.a * t.a / 255 * alpha), 0, 255));
    }
}

/// <summary>A display object that draws other display objects after its own mesh, optionally clipped to a rectangle of its local space.</summary>
public class DisplayContainer : DisplayObject
{
    private readonly List<(DisplayObject obj, Affine local)> _children = new();

    /// <summary>Local rectangle outside which children are not drawn; null clips nothing.</summary>
    public Rect? clipRect;

    public int numChildren => _children.Count;

    public void AddChild(DisplayObject child, Affine local) => _children.Add((child, local));
    public void AddChild(DisplayObject child) => _children.Add((child, Affine.Identity));
    public void RemoveChild(DisplayObject child) => _children.RemoveAll(c => c.obj == child);
    public void RemoveChildren() => _children.Clear();
    public DisplayObject GetChildAt(int i) => _children[i].obj;

    public override void Draw(DrawContext ctx, in Affine m, float alpha)
    {
        base.Draw(ctx, m, alpha);
        var saved = ctx.clip;
        if (clipRect is { } r) ctx.clip = saved.Intersect(Widget.ClipOf(m, r.x, r.y, r.width, r.height));
        foreach (var (obj, local) in _children) obj.Draw(ctx, m.Then(local), alpha);
        ctx.clip = saved;
    }
}
