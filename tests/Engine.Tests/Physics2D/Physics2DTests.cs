/*
 * Checks 2D line and ray casts against boxes and edges, and the table of layer pairs that ignore
 * each other. The tests place colliders with known faces and compare the collider, point and
 * distance of the nearest hit with values read off that layout. Casts are made straight after the
 * objects are set up; a frame is run only where a deferred destroy has to take effect. The layer
 * table is static, so the test that changes it also resets it.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Physics2D;

using Physics2D = global::Engine.Physics2D;

public class Physics2DTests : LoopTest
{
    /// <summary>
    /// The position is the box's centre and size its full width and height, so a 2 by 2 box at X 4
    /// covers X 3 to 5.
    /// </summary>
    private static BoxCollider2D Box(string name, int layer, Vector2 at, Vector2 size, float turnDegrees = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = new Vector3(at, 0);
        so.Transform.LocalRotation = EulerMath.FromEuler(0, 0, turnDegrees);
        var b = so.AddComponent<BoxCollider2D>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// Near covers X 3 to 5 on layer 3 and Far X 5 to 7 on layer 4. Mask -1 has all bits set and
    /// lets every layer through; 1 &lt;&lt; 4 skips Near, so the hit moves on to Far's left face at
    /// 5.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int, string?, Vector2> Casts => new()
    {
        // from, to, mask, expected collider, expected point
        { new(0, 0), new(10, 0), -1, "Near", new(3, 0) },
        { new(10, 0), new(0, 0), -1, "Far", new(7, 0) },
        { new(0, 0), new(10, 0), 1 << 4, "Far", new(5, 0) },
        { new(0, 0), new(10, 0), 1 << 7, null, default },
        { new(0, 0), new(2.9f, 0), -1, null, default }, // stops short of the first box
        { new(0, 5), new(10, 5), -1, null, default },   // passes above both
        { new(4, 0), new(10, 0), -1, "Near", new(4, 0) }, // starts inside: hit at the start
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void LinecastFindsTheNearestColliderOnTheMaskedLayers(Vector2 from, Vector2 to, int mask, string? expected, Vector2 point)
    {
        Box("Near", 3, new(4, 0), new(2, 2));
        Box("Far", 4, new(6, 0), new(2, 2));
        var hit = Physics2D.Linecast(from, to, mask);
        Assert.Equal(expected, hit.collider?.SceneObject.Name);
        if (expected is null) return;
        Assert.True(Vector2.Distance(point, hit.point) < 1e-4f, $"{hit.point}");
        Assert.Equal(Vector2.Distance(from, point), hit.distance, 4);
    }

    [Fact]
    public void TurnedBoxesEdgesAndDisabledOrDestroyedColliders()
    {
        // A box turned 45 degrees: its corner points at the caster, at sqrt(2) from its centre.
        Box("Diamond", 0, new(5, 0), new(2, 2), 45);
        var hit = Physics2D.Linecast(Vector2.Zero, new Vector2(10, 0));
        // Half the diagonal of a 2 by 2 box is sqrt(2), so the corner lies at about X 3.586.
        Assert.Equal(5 - MathF.Sqrt(2), hit.point.X, 4);

        var edgeGo = new SceneObject("Floor") { Layer = 2 };
        edgeGo.Transform.Position = new Vector3(0, -1, 0);
        var edge = edgeGo.AddComponent<EdgeCollider2D>();
        edge.points = new[] { new Vector2(-5, 0), new Vector2(5, 0) };
        // The floor's points are local to its object at Y -1, so a ray down from Y 3 travels 4
        // before it hits.
        var down = Physics2D.Raycast(new Vector2(1, 3), new Vector2(0, -1), 10, 1 << 2);
        Assert.Same(edge, down.collider);
        Assert.Equal(new Vector2(1, -1), down.point);
        Assert.Equal(4, down.distance, 4);

        edge.Enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(1, 3), new Vector2(0, -1), 10, 1 << 2).isHit);
        edge.Enabled = true;
        // Destroy is checked after a frame has run, while disabling above is seen by the very next
        // cast.
        EngineObject.Destroy(edgeGo);
        Frames(1);
        Assert.False(Physics2D.Raycast(new Vector2(1, 3), new Vector2(0, -1), 10, 1 << 2).isHit);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero, 10).isHit); // no direction, no cast
    }

    [Fact]
    public void LayerCollisionMatrixIsSymmetricAndResets()
    {
        try
        {
            Assert.False(Physics2D.GetIgnoreLayerCollision(3, 8));
            Physics2D.IgnoreLayerCollision(3, 8);
            // The pair was set as (3, 8) and is read as (8, 3): order must not matter, neither
            // here nor when it is cleared again below.
            Assert.True(Physics2D.GetIgnoreLayerCollision(8, 3));
            Assert.Equal(0, Physics2D.GetLayerCollisionMask(3) & (1 << 8));
            Assert.NotEqual(0, Physics2D.GetLayerCollisionMask(3) & (1 << 9));
            Physics2D.IgnoreLayerCollision(8, 3, false);
            Assert.False(Physics2D.GetIgnoreLayerCollision(3, 8));
            // Layers are bits of an int mask, so 31 is the highest index.
            Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
        }
        finally { Physics2D.ResetLayerCollisions(); }
    }
}
