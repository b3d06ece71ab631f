using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's placement (100 pixels per world unit unless the sprite says
/// otherwise), tinted, in sorting order. A negative scale mirrors it like <see cref="flipX"/>/<see cref="flipY"/> do.
/// </summary>
public sealed class SpriteRenderer : Renderer, IRenderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    void IRenderer.Draw(DrawList list, in CameraView view)
    {
        var s = sprite;
        if (s is null || s.Texture.IsDestroyed) return;
        var r = s.Rect;
        float ppu = s.PixelsPerUnit;
        float x0 = -s.Pivot.X / ppu, y0 = -s.Pivot.Y / ppu;
        float x1 = x0 + r.width / ppu, y1 = y0 + r.height / ppu;
        var (uvMin, uvMax) = s.UV;
        // Texture space has v up; draw lists count v from the top row.
        float u0 = uvMin.X, u1 = uvMax.X, vBottom = 1 - uvMin.Y, vTop = 1 - uvMax.Y;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vBottom, vTop) = (vTop, vBottom);
        var m = Transform.LocalToWorldMatrix;
        var tint = color;
        ShaderKind shader = ShaderKind.Default;
        if (material is { } mat)
        {
            tint *= mat.color;
            shader = mat.shader.Kind;
        }
        var c = tint.ToColor32();
        var blend = shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
        var v = list.Reserve(s.Texture, null, shader, blend, Topology.Quads, ClipRect.None, 4);
        // Corners in drawing order: top-left, bottom-left, bottom-right, top-right.
        v[0] = new DrawVertex(view.ToTarget(m, x0, y1), new(u0, vTop), c);
        v[1] = new DrawVertex(view.ToTarget(m, x0, y0), new(u0, vBottom), c);
        v[2] = new DrawVertex(view.ToTarget(m, x1, y0), new(u1, vBottom), c);
        v[3] = new DrawVertex(view.ToTarget(m, x1, y1), new(u1, vTop), c);
    }
}
