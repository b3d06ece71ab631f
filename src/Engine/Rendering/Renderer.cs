using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Base of what cameras draw (sprite, mesh, skinned mesh renderers): sorting order, material, the
/// enabled switch (a disabled renderer is not drawn), visibility and world bounds.
/// </summary>
public abstract class Renderer : Behaviour, IRenderer
{
    public int sortingOrder;
    /// <summary>Null draws with the default material.</summary>
    public Material? material;
    public string sortingLayerName = "Default";

    int IRenderer.SortingOrder => sortingOrder;

    /// <summary>The same material as <see cref="material"/> (this engine shares materials unless they are copied).</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>Enabled, active and with something to draw.</summary>
    public bool isVisible => IsActiveAndEnabled && HasContent;

    protected virtual bool HasContent => this switch
    {
        SpriteRenderer s => s.sprite is not null,
        MeshRenderer m => m.mesh is { vertices.Length: > 0 },
        _ => true,
    };

    /// <summary>The world-space box around what the renderer draws.</summary>
    public virtual Bounds bounds
    {
        get
        {
            switch (this)
            {
                case SpriteRenderer { sprite: { } s }:
                    {
                        float ppu = s.PixelsPerUnit;
                        var lo = new Vector3(-s.Pivot.X / ppu, -s.Pivot.Y / ppu, 0);
                        var hi = lo + new Vector3(s.Rect.width / ppu, s.Rect.height / ppu, 0);
                        return WorldBox(lo, hi);
                    }
                case MeshRenderer { mesh: { vertices.Length: > 0 } mesh }:
                    return PointsBox(mesh.vertices, Transform.LocalToWorldMatrix);
                default:
                    return new Bounds(Transform.Position, Vector3.Zero);
            }
        }
    }

    /// <summary>World box of a local box through the object's matrix.</summary>
    protected Bounds WorldBox(Vector3 lo, Vector3 hi)
    {
        var m = Transform.LocalToWorldMatrix;
        var b = new Bounds(Vector3.Transform(lo, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
            b.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), m));
        return b;
    }

    protected static Bounds PointsBox(Vector3[] points, in Matrix4x4 m)
    {
        var b = new Bounds(Vector3.Transform(points[0], m), Vector3.Zero);
        for (int i = 1; i < points.Length; i++) b.Encapsulate(Vector3.Transform(points[i], m));
        return b;
    }

    protected override void OnEnable() => RenderSystem.Register(this);
    protected override void OnDisable() => RenderSystem.Unregister(this);

    void IRenderer.Draw(DrawList list, in CameraView view) => DrawRenderer(list, view);

    /// <summary>Adds what the renderer draws to a camera's list (the sprite and mesh renderers draw through their own interface method).</summary>
    internal virtual void DrawRenderer(DrawList list, in CameraView view) { }
}
