/*
 * Checks how cameras, sprites and queued meshes become draw lists, without a real screen. A test
 * builds scene objects with NewCamera and NewSprite, which join the scene on construction, then
 * calls Frames to run a frame and reads the outcome from Headless.LastFrame. Screen there is the
 * list for the display, 1334 x 750 pixels in the expected numbers, while Lists also holds those of
 * cameras with a render texture. Changes to a component show up only in the next frame, so each
 * one is followed by another Frames call before anything is asserted.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Xunit;

namespace Moonshell.Engine.Tests.Rendering;

public class RenderModelTests : UI.UiTest
{
    /// <summary>
    /// The half height of 3.75 units makes 7.5 units span the 750-pixel screen, so the expected
    /// positions can use 100 pixels per unit. The default mask of -1 has every bit set and so takes
    /// in all layers.
    /// </summary>
    private static Camera NewCamera(float depth = 0, int mask = -1, RenderTexture? target = null)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 3.75f;
        cam.depth = depth;
        cam.cullingMask = mask;
        cam.targetTexture = target;
        return cam;
    }

    /// <summary>
    /// Gives each sprite its own texture carrying the sprite's name, so a batch can be traced back
    /// to its renderer through texture.Name.
    /// </summary>
    private static SpriteRenderer NewSprite(string name, Vector3 pos, int order = 0, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.LocalPosition = pos;
        var r = so.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D(64, 64) { Name = name });
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void SpritesAreHundredPixelsPerUnitAndMirrorWithNegativeScale()
    {
        NewCamera();
        var r = NewSprite("s", new Vector3(1, 0.5f, 0));
        Frames(1);
        // The array is a copy of this frame's vertices, kept to compare with the mirrored frame
        // below.
        var v = Headless.LastFrame!.Screen!.Vertices.ToArray();
        // One quad: v[0] is the top-left corner and v[2] the bottom-right. World y points up and
        // screen y down, so y = 0.5 becomes 375 - 50.
        Assert.Equal(4, v.Length);
        // 7.5 units over 750 pixels: 100 px per unit; a 64-pixel sprite is 64 px wide, centred.
        Assert.Equal(new Vector2(667 + 100 - 32, 375 - 50 - 32), v[0].position);
        Assert.Equal(new Vector2(667 + 100 + 32, 375 - 50 + 32), v[2].position);
        Assert.Equal(new Vector2(0, 0), v[0].uv);

        // A negative scale mirrors through the geometry: corner 0 moves to the right edge and
        // keeps its uv. flipX, further down, swaps the uv instead, so corner 0 gets u = 1.
        r.Transform.LocalScale = new Vector3(-1, 1, 1);
        Frames(1);
        var m = Headless.LastFrame!.Screen!.Vertices.ToArray();
        Assert.Equal(667 + 100 + 32, m[0].position.X);
        Assert.Equal(v[0].uv, m[0].uv);
        r.Transform.LocalScale = Vector3.One;
        r.flipX = true;
        Frames(1);
        Assert.Equal(new Vector2(1, 0), Headless.LastFrame!.Screen!.Vertices[0].uv);
    }

    [Fact]
    public void RenderersDrawBySortingOrderAndCamerasByDepthAndLayer()
    {
        // The camera created first has the higher depth, so creation order alone would give the
        // wrong result here.
        NewCamera(depth: 1, mask: 1 << 0);
        NewCamera(depth: 0, mask: 1 << 5);
        var front = NewSprite("front", Vector3.Zero, order: 10);
        var back = NewSprite("back", Vector3.Zero, order: -1);
        var other = NewSprite("layer5", Vector3.Zero, layer: 5);
        Frames(1);
        var batches = Headless.LastFrame!.Screen!.Batches.ToArray().Select(b => b.texture!.Name).ToArray();
        // Camera at depth 0 (layer 5) first, then depth 1 in sorting order.
        Assert.Equal(["layer5", "back", "front"], batches);
        _ = front; _ = back; _ = other;
    }

    [Fact]
    public void DrawOrderFollowsSortingOrderChangesAndRendererChanges()
    {
        NewCamera();
        var a = NewSprite("a", Vector3.Zero, order: 1);
        var b = NewSprite("b", Vector3.Zero, order: 2);
        var c = NewSprite("c", Vector3.Zero, order: 2);
        // Runs a frame before reading the names, so each call reflects the orders and enabled
        // states set just before it.
        string[] Order()
        {
            Frames(1);
            return Headless.LastFrame!.Screen!.Batches.ToArray().Select(x => x.texture!.Name).ToArray();
        }
        Assert.Equal(["a", "b", "c"], Order());
        Assert.Equal(["a", "b", "c"], Order()); // unchanged frame: same order
        a.sortingOrder = 3;
        Assert.Equal(["b", "c", "a"], Order());
        // b and c pass a, which stays at 3, and tie at 5.
        b.sortingOrder = 5;
        c.sortingOrder = 5; // equal orders: the one enabled first draws first
        Assert.Equal(["a", "b", "c"], Order());
        // A disabled renderer drops out of the list; d, at 4, lands between a at 3 and c at 5.
        b.Enabled = false;
        var d = NewSprite("d", Vector3.Zero, order: 4);
        Assert.Equal(["a", "d", "c"], Order());
        b.Enabled = true; // enabled again: now the latest of its order
        Assert.Equal(["a", "d", "c", "b"], Order());
    }

    [Fact]
    public void MaterialsChooseShaderAndTintAndDrawMeshLastsOneFrame()
    {
        NewCamera();
        // The material colour multiplies each vertex colour. White becomes (255, 0, 0) and blue
        // becomes black, while alpha 0.5 gives 127.5, rounded to 128.
        var add = new Material(Shader.Find("Sprites/Additive")!) { color = new Color(1, 0, 0, 0.5f) };
        Assert.Null(Shader.Find("nonsense"));
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 1)],
            colors = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(0, 0, 255, 255)],
            triangles = [0, 1, 2],
        };
        // The translation puts vertex 0 at world (1, 0), which is 667 + 100 = 767 across and 375
        // down.
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(1, 0, 0), add);
        Frames(1);
        var screen = Headless.LastFrame!.Screen!;
        var b = Assert.Single(screen.Batches.ToArray());
        Assert.Equal(BlendMode.Additive, b.blend);
        Assert.Equal(Topology.Triangles, b.topology);
        var v = screen.Vertices.ToArray();
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].color);
        Assert.Equal(new Color32(0, 0, 0, 128), v[2].color);
        Assert.Equal(new Vector2(767, 375), v[0].position);
        // v counts from the top row in draw lists.
        Assert.Equal(new Vector2(0, 1), v[0].uv);
        // DrawMesh is not called again, so this frame has nothing to draw.
        Frames(1);
        Assert.Equal(0, Headless.LastFrame!.Screen!.VertexCount);
    }

    [Fact]
    public void CamerasWithTargetsDrawFirstAndReadBackHeadlessAsTheirClearColour()
    {
        var rt = new RenderTexture(32, 16);
        var cam = NewCamera(target: rt);
        cam.backgroundColor = Color.FromBytes(10, 20, 30, 255);
        // This screen camera has the lower depth, yet its list must still come second: having a
        // target outranks depth.
        NewCamera(depth: -5);
        NewSprite("s", Vector3.Zero);
        var tex = new Texture2D(1, 1);
        // Before a frame has been drawn there is nothing to read, and ReadPixels reports that by
        // returning false.
        Assert.False(rt.ReadPixels(tex));
        Frames(1);
        var lists = Headless.LastFrame!.Lists;
        Assert.Equal(2, lists.Count);
        Assert.Same(rt, lists[0].Target);
        Assert.Null(lists[1].Target);
        Assert.True(rt.ReadPixels(tex));
        // ReadPixels resized the 1 x 1 texture to the target's size. Pixel (31, 15) is the last
        // corner, well outside the sprite, which is under 2 pixels wide at the centre.
        Assert.Equal((32, 16), (tex.Width, tex.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel32(31, 15));
        // The target's camera maps its own size: 16 px over 7.5 units.
        Assert.Equal(16f / 7.5f * 0.64f, lists[0].Vertices[2].position.X - lists[0].Vertices[0].position.X, 3);
    }

    [Fact]
    public void ViewportsClipTheirCamerasBatches()
    {
        var cam = NewCamera();
        // The rect is in fractions of the screen: x 0.5 and width 0.5 of 1334 give a clip starting
        // at 667 and 667 wide. The aspect follows the viewport, not the whole screen.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        NewSprite("s", Vector3.Zero);
        Frames(1);
        var b = Headless.LastFrame!.Screen!.Batches[0];
        Assert.Equal(new ClipRect(667, 0, 667, 750), b.clip);
        Assert.Equal(667f / 750f, cam.aspect, 4);
        // Going to the screen and back must return the same point, so both conversions have to
        // account for the viewport in the same way.
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var back = cam.ScreenToWorldPoint(p);
        Assert.Equal(1, back.X, 4);
        Assert.Equal(1, back.Y, 4);
    }
}
