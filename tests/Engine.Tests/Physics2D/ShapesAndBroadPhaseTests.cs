/*
 * Checks 2D line casts, first against single shapes with known geometry and then against crowded,
 * changing levels. Make places a collider in the current loop's world, which the base class
 * creates anew for each test, so collider counts start at zero. Physics2D.Linecast searches that
 * world through a grid, while a collider's own Linecast tests just that collider; the randomised
 * test uses the second as the reference for the first. Colliders are moved, resized and destroyed
 * between casts with no call to refresh the grid, so each cast must see the current state.
 */
using System.Numerics;
using Engine;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Engine.Tests.Physics2D;

using Physics2D = global::Engine.Physics2D;

public class ShapesAndBroadPhaseTests : Core.LoopTest
{
    /// <summary>
    /// Sets layer and position before adding the collider, which therefore joins the world in its
    /// final place. The shape keeps its default size, 1 by 1 for a box, until the caller changes
    /// it.
    /// </summary>
    private static T Make<T>(string name, Vector2 at, int layer = 0) where T : Collider2D, new()
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = new Vector3(at, 0);
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Compares by distance, not per component, and reports both points, since a bare true/false
    /// failure would not show how far off the result was.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fractions are the share of the cast covered at the hit: from x 0 to 10, reaching the
    /// capsule's side at 4.5 gives 0.45. A cast that starts inside a solid shape hits at fraction
    /// 0, at its own start, with a normal pointing back against its direction. The triangle's left
    /// edge rises 2 for each 1 across, hence the normal (-2, 1) scaled to length 1. Rows that miss
    /// leave the last three values at default, and the test ignores them.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, Vector2, Vector2, float> ShapeCasts => new()
    {
        // shape, from, to, hit, point, normal, fraction
        // Capsule 1 wide, 2 high at (5, 0): sides at x 4.5 / 5.5, end circles centred at y ±0.5.
        { "capsule", new(0, 0), new(10, 0), true, new(4.5f, 0), new(-1, 0), 0.45f },
        { "capsule", new(5, 5), new(5, -5), true, new(5, 1), new(0, 1), 0.4f },
        { "capsule", new(10, 0.5f), new(0, 0.5f), true, new(5.5f, 0.5f), new(1, 0), 0.45f },
        { "capsule", new(0, 1.2f), new(10, 1.2f), false, default, default, 0 },  // passes over the round top
        { "capsule", new(5, 0), new(5, -5), true, new(5, 0), new(0, 1), 0 },     // starts inside
        // Triangle (0,0) (2,0) (1,2) placed at (10, 0).
        { "triangle", new(10.5f, 5), new(10.5f, -5), true, new(10.5f, 1), Vector2.Normalize(new(-2, 1)), 0.4f },
        { "triangle", new(5, 1), new(15, 1), true, new(10.5f, 1), Vector2.Normalize(new(-2, 1)), 0.55f },
        { "triangle", new(11, 0.5f), new(20, 0.5f), true, new(11, 0.5f), new(-1, 0), 0 }, // inside
        { "triangle", new(5, 3), new(15, 3), false, default, default, 0 },
    };

    [Theory]
    [MemberData(nameof(ShapeCasts))]
    public void CapsulesAndPolygonsReportPointNormalAndFraction(string shape, Vector2 from, Vector2 to, bool hits, Vector2 point, Vector2 normal, float fraction)
    {
        // Polygon points are relative to the object, so at (10, 0) the corners lie at (10, 0),
        // (12, 0) and (11, 2).
        if (shape == "capsule") Make<CapsuleCollider2D>("c", new(5, 0)).size = new Vector2(1, 2);
        else Make<PolygonCollider2D>("p", new(10, 0)).points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 2) };
        var hit = Physics2D.Linecast(from, to);
        Assert.Equal(hits, hit.isHit);
        if (!hits) return;
        Near(point, hit.point);
        Near(normal, hit.normal);
        Assert.Equal(fraction, hit.fraction, 4);
        // Distance must agree with fraction: 0.45 of a cast 10 long is 4.5.
        Assert.Equal(Vector2.Distance(from, to) * fraction, hit.distance, 3);
    }

    /// <summary>
    /// An edge has no inside, so its normal depends on the side the cast comes from: up for a cast
    /// from above, down for one from below.
    /// </summary>
    [Fact]
    public void EdgeNormalsFaceTheCasterFromEitherSide()
    {
        var e = Make<EdgeCollider2D>("floor", new(0, 0));
        e.points = new[] { new Vector2(-5, 0), new Vector2(5, 0) };
        Near(new(0, 1), Physics2D.Linecast(new(1, 1), new(1, -1)).normal);
        Near(new(0, -1), Physics2D.Linecast(new(1, -1), new(1, 1)).normal);
        // Starting on an edge is not starting inside: the hit is at fraction 0 with the edge's normal.
        var onIt = Physics2D.Linecast(new(1, 0), new(1, -1));
        Assert.True(onIt.isHit);
        Assert.Equal(0, onIt.fraction);
    }

    /// <summary>
    /// A capsule 1 wide and 3 high meets a level cast at x -0.5 when upright. Turned by 90 degrees
    /// its length lies along x and the hit moves to -1.5. The radius stays at half the width, 0.5,
    /// so the negative scale must not make it negative.
    /// </summary>
    [Fact]
    public void ACapsuleTurnsAndMirrorsWithItsObject()
    {
        var c = Make<CapsuleCollider2D>("c", new(0, 0));
        c.size = new Vector2(1, 3);
        c.Transform.LocalScale = new Vector3(-1, 1, 1); // a facing flip keeps the shape
        Assert.Equal(-0.5f, Physics2D.Linecast(new(-5, 0), new(5, 0)).point.X, 4);
        c.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now lying along x
        Assert.Equal(-1.5f, Physics2D.Linecast(new(-5, 0), new(5, 0)).point.X, 4);
        Assert.Equal(0.5f, c.WorldRadius, 4);
    }

    /// <summary>
    /// Walks one box through each kind of change that could leave the grid stale, casting after
    /// each one. The steps build on each other, so position, layer, size and offset carry over to
    /// the next.
    /// </summary>
    [Fact]
    public void MovedAndReshapedCollidersAreFoundWhereTheyAreNow()
    {
        var b = Make<BoxCollider2D>("b", new(0, 0));
        Assert.True(Physics2D.Linecast(new(-5, 0), new(5, 0)).isHit);
        b.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(Physics2D.Linecast(new(-5, 0), new(5, 0)).isHit);
        Assert.Equal(99.5f, Physics2D.Linecast(new(95, 0), new(105, 0)).point.X, 4);

        // A parent's move carries its child's collider.
        var parent = new SceneObject("parent");
        // Passing true keeps the world position, so the box stays at x 100 under a parent at 0.
        // Moving the parent to -100 then brings the box to 0, with its left face at -0.5.
        b.Transform.SetParent(parent.Transform, true);
        parent.Transform.Position = new Vector3(-100, 0, 0);
        Assert.Equal(-0.5f, Physics2D.Linecast(new(-5, 0), new(5, 0)).point.X, 4);

        // A move to another layer is seen by masked casts.
        b.SceneObject.Layer = 5;
        // The mask has one bit per layer: bit 0 no longer matches the box on layer 5, and bit 5
        // does.
        Assert.False(Physics2D.Linecast(new(-5, 0), new(5, 0), 1 << 0).isHit);
        Assert.True(Physics2D.Linecast(new(-5, 0), new(5, 0), 1 << 5).isHit);
        b.SceneObject.Layer = 0;

        b.size = new Vector2(6, 6);
        Assert.Equal(-3f, Physics2D.Linecast(new(-5, 0), new(5, 0)).point.X, 4);
        // The offset shifts the shape without moving the object: the 6-wide box now covers x -53
        // to -47, outside the cast.
        b.offset = new Vector2(-50, 0);
        Assert.False(Physics2D.Linecast(new(-5, 0), new(5, 0)).isHit);

        // Copies are colliders of their own.
        b.offset = Vector2.Zero;
        // The copy takes over the size of 6, so at x 20 its left face is at 17. The original must
        // still be hit at -3, which shows that moving the copy left it alone.
        var copy = SceneObject.Instantiate(b.SceneObject);
        copy.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(-3f, Physics2D.Linecast(new(-5, 0), new(5, 0)).point.X, 4);
        Assert.Equal(17f, Physics2D.Linecast(new(10, 0), new(30, 0)).point.X, 4);
        Assert.Equal(2, Physics2D.ColliderCount);
    }

    /// <summary>
    /// The index picks the shape by i % 4, the layer by i % 3 and the kind of turn by (i / 4) % 4,
    /// so the mix is even whatever the seed. For i = 13 that is an edge on layer 1 with turn 3, a
    /// quarter turn. The order of the rng calls is part of the scene: one call more or less changes
    /// all that follows.
    /// </summary>
    private static Collider2D RandomCollider(Random rng, int i)
    {
        var at = new Vector2(rng.NextSingle() * 200 - 100, rng.NextSingle() * 40 - 20);
        Collider2D c;
        switch (i % 4)
        {
            case 0: { var b = Make<BoxCollider2D>("b" + i, at, i % 3); b.size = new(rng.NextSingle() * 4 + 0.1f, rng.NextSingle() * 2 + 0.1f); c = b; break; }
            case 1: { var e = Make<EdgeCollider2D>("e" + i, at, i % 3); e.points = new[] { Vector2.Zero, new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 2 - 1) }; c = e; break; }
            case 2: { var k = Make<CapsuleCollider2D>("k" + i, at, i % 3); k.size = new(0.5f, 1.5f); c = k; break; }
            default: { var p = Make<PolygonCollider2D>("p" + i, at, i % 3); p.points = new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(0.3f, 1.2f) }; c = p; break; }
        }
        // Half turned at random; the rest unturned or a quarter turn (boxes and single segments the grid keeps whole).
        int turn = (i / 4) % 4;
        // Even turns get a random angle, turn 1 stays at 0 and turn 3 gets 90 degrees.
        c.Transform.LocalEulerAngles = new Vector3(0, 0, turn % 2 == 0 ? rng.NextSingle() * 360 : turn == 1 ? 0 : 90);
        return c;
    }

    /// <summary>
    /// Compares each grid search with a plain loop over the same colliders, through 3000 casts at
    /// each of three cell sizes. The list "all" must mirror the world exactly, or the reference
    /// itself would be wrong.
    /// </summary>
    [Fact]
    public void TheBroadPhaseAgreesWithTestingEveryColliderDirectly()
    {
        // A fixed seed makes a failing cast come up again on the next run.
        var rng = new Random(1234);
        var all = new List<Collider2D>();
        for (int i = 0; i < 400; i++) all.Add(RandomCollider(rng, i));
        // A level-wide floor lands on the list every cast tests.
        var floor = Make<EdgeCollider2D>("floor", new(0, -30));
        // The floor is added last and has to stay last, because the random changes below rely on
        // its index to leave it alone.
        floor.points = new[] { new Vector2(-5000, 0), new Vector2(5000, 0) };
        all.Add(floor);

        int packsBefore = Physics2D.World.PackCount;
        // Carries the numbering on from the first colliders, so later ones get new names and keep
        // cycling through shapes and layers.
        int made = all.Count;
        foreach (var cell in new[] { 2f, 0.5f, 16f })
        {
            // The cell size changes while the world is full, so the grid has to be rebuilt around
            // colliders already in it.
            Physics2D.BroadPhaseCellSize = cell;
            for (int q = 0; q < 3000; q++)
            {
                // Between casts the level changes as a game changes it: colliders move a little or far,
                // turn, change layer, go and come, so casts read cells changed since the grid was packed.
                if (q % 10 == 5)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        // The upper bound of Next is exclusive, so Count - 1 leaves out the last
                        // entry, the floor.
                        var c = all[rng.Next(all.Count - 1)];
                        var t = c.Transform;
                        switch (rng.Next(6))
                        {
                            case 0: t.Position += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0); break;
                            case 1: t.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 40 - 20, 0); break;
                            case 2: t.LocalEulerAngles = new Vector3(0, 0, rng.Next(4) * 90); break;
                            case 3: c.SceneObject.Layer = rng.Next(3); break;
                            case 4:
                                // The collider leaves the list before its object is destroyed, so
                                // the reference loop never casts against a dead one.
                                all.Remove(c);
                                global::Engine.EngineObject.DestroyImmediate(c.SceneObject);
                                break;
                            // Inserting at the front keeps the floor in last place.
                            default: all.Insert(0, RandomCollider(rng, made++)); break;
                        }
                    }
                }
                // Start points range over x ±120 and y ±35, beyond the ±100 by ±20 area where
                // colliders are placed, so some casts begin outside the crowded part.
                var a = new Vector2(rng.NextSingle() * 240 - 120, rng.NextSingle() * 70 - 35);
                // A third of the casts reach up to 100 along each axis and cross many cells; the
                // others stay within 3.
                var len = q % 3 == 0 ? 100f : 3f;
                var b = a + new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) * len;
                if (q % 7 == 0) b.X = a.X; // straight down or up, as the ground probes cast
                // When q is a multiple of 77 both lines apply and the cast has zero length, which
                // the two searches must also agree on.
                if (q % 11 == 0) b.Y = a.Y; // level, as the edge probes cast
                // A fifth of the casts look at one layer only; -1 has all bits set and so takes
                // every layer.
                int mask = q % 5 == 0 ? 1 << (q % 3) : -1;
                var got = Physics2D.Linecast(a, b, mask);
                // Infinity stands for no hit: any real fraction is smaller, and if it is still
                // there after the loop, nothing was in the way.
                float bestT = float.PositiveInfinity;
                foreach (var c in all)
                    if ((mask & (1 << c.SceneObject.Layer)) != 0 && c.Linecast(a, b, out var h) && h.fraction < bestT) bestT = h.fraction;
                Assert.Equal(!float.IsPositiveInfinity(bestT), got.isHit);
                if (!got.isHit) continue;
                Assert.Equal(bestT, got.fraction, 5);
                // Two colliders can be hit at the same fraction, and then either is a right
                // answer. So the returned collider is checked against its own direct cast, not
                // against the one the loop found first.
                Assert.True(got.collider!.Linecast(a, b, out var own) && MathF.Abs(own.fraction - got.fraction) < 1e-5f);
                // Normals are not compared at fraction 0, where the cast starts on or inside the
                // shape.
                Assert.True(Vector2.Distance(own.normal, got.normal) < 1e-4f || own.fraction == 0, $"normal {got.normal} vs {own.normal}");
            }
        }
        // The changes went through both ways of reading a cell: repacked several times per cell size.
        Assert.True(Physics2D.World.PackCount - packsBefore > 6, $"packed {Physics2D.World.PackCount - packsBefore} times");
    }

    /// <summary>
    /// Covers layouts that strain a grid: a huge empty span, growth after the first casts, and
    /// colliders outside the extent seen so far. Comparing with Assert.Same shows that the right
    /// collider was found, not just some hit.
    /// </summary>
    [Fact]
    public void SparseAndGrowingLevelsAreFoundWhereverTheCellsAre()
    {
        // Two floors a million units apart: far too sparse for a dense grid.
        var near = Make<BoxCollider2D>("near", new(0, 0));
        var far = Make<BoxCollider2D>("far", new(1e6f, 0));
        Assert.Same(near, Physics2D.Linecast(new(0, 5), new(0, -5)).collider);
        Assert.Same(far, Physics2D.Linecast(new(1e6f, 5), new(1e6f, -5)).collider);
        // The level grows between them; then floors appear beyond its extent, and one moves out of it.
        var row = new List<BoxCollider2D>();
        // Unit boxes side by side at x 10 to 409, each covering y 2.5 to 3.5, so a vertical cast
        // at 10 + i passes through the middle of box i.
        for (int i = 0; i < 400; i++) row.Add(Make<BoxCollider2D>("row" + i, new(10 + i, 3)));
        for (int i = 0; i < 400; i += 37) Assert.Same(row[i], Physics2D.Linecast(new(10 + i, 9), new(10 + i, -9)).collider);
        var beyond = Make<BoxCollider2D>("beyond", new(-500, -40));
        Assert.Same(beyond, Physics2D.Linecast(new(-500, 0), new(-500, -80)).collider);
        row[5].Transform.Position = new Vector3(-900, 50, 0);
        Assert.Same(row[5], Physics2D.Linecast(new(-900, 60), new(-900, 40)).collider);
        // Box 5 was centred at x 15; its neighbours end at 14.5 and begin at 15.5, so a cast at
        // exactly 15 finds the gap.
        Assert.False(Physics2D.Linecast(new(15, 9), new(15, 2.6f)).isHit); // row 5's old place is empty now
        EngineObject.DestroyImmediate(row[6].SceneObject);
        Assert.False(Physics2D.Linecast(new(16, 9), new(16, 2.6f)).isHit);
        // The neighbour of the destroyed box must still be found, so removing one entry may not
        // disturb the others.
        Assert.Same(row[7], Physics2D.Linecast(new(17, 9), new(17, 2.6f)).collider);
    }

    [Fact]
    public void ALevelOfOneFlatFloorIsHitFromAboveAtAnyHeight()
    {
        // The grid's extent is then flat; rounding at it must not put the walk in the row below.
        var e = Make<EdgeCollider2D>("floor", Vector2.Zero);
        e.points = new[] { new Vector2(-50, 0), new Vector2(50, 0) };
        // All x values lie within the floor, and each pair of heights starts above 0 and ends just
        // below it, so each of the 16 casts has to hit.
        foreach (var x in new[] { 0f, 0.3f, -7.1f, 33.3f })
            foreach (var (y0, y1) in new[] { (0.5f, -0.1f), (0.4f, -0.2f), (3000f, -0.1f), (0.45f, -0.15f) })
                Assert.True(Physics2D.Linecast(new(x, y0), new(x, y1)).isHit, $"{x} {y0} {y1}");
    }

    /// <summary>
    /// An unknown name gives -1 from NameToLayer but adds nothing to a mask, so GetMask returns
    /// just bits 20 and 21. A name can't be given to a second layer, and 32 is refused because
    /// layers are bits of a 32-bit mask, 0 to 31.
    /// </summary>
    [Fact]
    public void LayerNamesMapToLayersAndMasks()
    {
        LayerMask.Define(20, "TestLayerA");
        LayerMask.Define(21, "TestLayerB");
        Assert.Equal(20, LayerMask.NameToLayer("TestLayerA"));
        Assert.Equal("TestLayerB", LayerMask.LayerToName(21));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal((1 << 20) | (1 << 21), LayerMask.GetMask("TestLayerA", "TestLayerB", "NoSuchLayer"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Throws<ArgumentException>(() => LayerMask.Define(22, "TestLayerA"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "X"));
    }

    /// <summary>
    /// The box still exists in the test's own loop. The new loop becomes current on creation, so
    /// the same static calls now read its empty world.
    /// </summary>
    [Fact]
    public void ALoopStartsWithAnEmptyWorld()
    {
        Make<BoxCollider2D>("b", Vector2.Zero);
        Assert.Equal(1, Physics2D.ColliderCount);
        using var next = StandardModules.NewLoop();
        Assert.Equal(0, Physics2D.ColliderCount);
        Assert.False(Physics2D.Linecast(new(-5, 0), new(5, 0)).isHit);
    }
}
