using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
}
