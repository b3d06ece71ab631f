/*
 * Checks how player and monster bodies meet floors and walls: landing from long falls, snapping to
 * rest, jumping, freezing and being pushed out of walls. Each test builds its scene with the
 * ActorKit helpers, advances the engine loop in fixed steps of Dt, then reads the body's
 * landState, position and velocity. A resting body sits its class's SnapDepth below the floor
 * line, so the expected heights are negative offsets from the floor. Waiting loops carry a step
 * cap, so a body that never lands ends in a failed assertion, not a hang.
 */
using System.Numerics;
using Engine;
using Moonshell.Shell.Tests.Support;
using Xunit;
using static Moonshell.Shell.Tests.Gameplay.ActorKit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public class ProbeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own engine
    /// scope, and Dispose ends it before the next case in the collection runs.
    /// </summary>
    private readonly EngineScope _scope = new();
    private EngineLoop Loop => _scope.Loop;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Limits are signed velocities with down negative. At the 0.02 s step, -5000 allows 100 units
    /// per step and -50 allows one.
    /// </summary>
    public static TheoryData<float, float, bool> Falls => new()
    {
        // height above the floor, falling speed limit, box floor (else a thin edge)
        { 3f, -5000f, false },
        { 40f, -5000f, false },   // about 60 units per second at impact: past the unswept probe's reach
        { 2000f, -5000f, false }, // at the limit: 100 units per step
        { 20000f, -5000f, false },
        { 500f, -50f, false },
        { 40f, -5000f, true },
        { 2000f, -5000f, true },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void AFallFromAnyHeightTheClampsAllowLandsOnTheFloor(float height, float limit, bool box)
    {
        if (box) BoxFloor(-5, 5, 0, thickness: 0.5f);
        else Floor(-5, 5, 0);
        Floor(-5, 5, -1000000); // a floor far below that a skipped floor would fall to
        var (pc, _) = Player(new(0, height), p => p.fallingSpeedLimit = limit);
        // At 100 units per step the far floor is about 10000 steps away, inside this cap. A body
        // that skipped the upper floor would therefore still become GROUNDED, and only the height
        // check below would tell the two apart.
        for (int i = 0; i < 20000 && pc.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        Assert.Equal(LandState.GROUNDED, pc.landState);
        Assert.Equal(-PlayerController.SnapDepth, Pos(pc).Y, 3);
        // Extra steps let the state machine reach Idle and show that the resting height does not
        // creep.
        Steps(Loop, 5);
        Assert.Equal(States.Idle, pc.fsmState);
        Assert.Equal(-PlayerController.SnapDepth, Pos(pc).Y, 3);
    }

    /// <summary>
    /// Covers the two monster body classes side by side. They stand at x 0 and 1, both over the
    /// same floor, and the loop goes on until both have landed.
    /// </summary>
    [Fact]
    public void AMonsterFallingAtItsLimitAndABodyAtFullSpeedLandToo()
    {
        Floor(-5, 5, 0);
        var mSo = new SceneObject("m") { Layer = GameLayers.Monster };
        mSo.Transform.Position = new Vector3(0, 3000, 0);
        var mc = mSo.AddComponent<MonsterCollider>();
        var body = new SceneObject("b") { Layer = GameLayers.Monster };
        body.Transform.Position = new Vector3(1, 3000, 0);
        var mon = body.AddComponent<MonsterController>();
        mon.fallingSpeedLimit = -5000;
        for (int i = 0; i < 2000 && (mc.landState != LandState.GROUNDED || mon.landState != LandState.GROUNDED); i++) Steps(Loop, 1);
        Assert.Equal(-MonsterCollider.SnapDepth, Pos(mc).Y, 3);
        Assert.Equal(-MonsterController.SnapDepth, Pos(mon).Y, 3);
    }

    [Fact]
    public void APositionWrittenFromOutsideIsNotSweptThroughFloors()
    {
        Floor(-5, 5, 0);
        Floor(-5, 5, -10);
        var (pc, _) = Player(new(0, 0.2f));
        for (int i = 0; i < 100 && pc.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        // Lets the landing settle, so the jump in position below starts from a body at rest on the
        // upper floor.
        Steps(Loop, 2);
        // Walk off and get teleported below the upper floor mid-fall: no landing on the floor passed over.
        pc.Transform.Position = new Vector3(0, -5, 0);
        // The state is set by hand because the body was GROUNDED; the probe must now treat it as
        // falling. A sweep from the old height near 0 down to -5 would cross the upper floor and
        // wrongly land there.
        pc.landState = LandState.FALLING;
        for (int i = 0; i < 200 && pc.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        Assert.Equal(-10 - PlayerController.SnapDepth, Pos(pc).Y, 3);
    }

    /// <summary>
    /// Builds a bare player body without a controller. The capsule is sized before PlayerCollider
    /// is added, so it is already in place for it; the default width of 0.5 gives the half-width of
    /// 0.25 used in the wall cases.
    /// </summary>
    private PlayerCollider Body(Vector2 at, float width = 0.5f)
    {
        var so = new SceneObject("body") { Layer = GameLayers.Player };
        so.Transform.Position = new Vector3(at, 0);
        so.AddComponent<CapsuleCollider2D>().size = new Vector2(width, 1);
        return so.AddComponent<PlayerCollider>();
    }

    [Fact]
    public void ABodyStartingOnTheFloorTurnsFallingThenGrounded()
    {
        Floor(-5, 5, 0, "GroundCollider");
        var b = Body(new(0, 0));
        // A new body starts as ARISING even when it touches the floor, so grounding takes two
        // steps: the first turns it to FALLING, the second lands it.
        Assert.Equal(LandState.ARISING, b.landState);
        Steps(Loop, 1);
        Assert.Equal(LandState.FALLING, b.landState); // rule 4: no velocity, touching, arising
        Steps(Loop, 1);
        Assert.Equal(LandState.GROUNDED, b.landState);
        Assert.Equal(-PlayerCollider.SnapDepth, Pos(b).Y, 5);
        Assert.Equal((int)LandState.GROUNDED, b.getLandState());
    }

    [Fact]
    public void AJumpWhileTouchingTheFloorLeavesItWithoutASnap()
    {
        Floor(-5, 5, 0, "GroundCollider");
        var b = Body(new(0, 0));
        Steps(Loop, 3);
        b.setVelocity(0, 6);
        Steps(Loop, 1);
        Assert.Equal(LandState.ARISING, b.landState);
        // One step at 6 units per second lifts the body by roughly a tenth of a unit, still close
        // to the floor. Staying above the snap height shows that an ARISING body is not pulled
        // back.
        Assert.True(Pos(b).Y > -PlayerCollider.SnapDepth);
        for (int i = 0; i < 200 && b.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        Assert.Equal(-PlayerCollider.SnapDepth, Pos(b).Y, 4);
    }

    [Fact]
    public void AFrozenBodyNeitherSnapsNorMovesButItsStateAndVelocityGoOn()
    {
        Floor(-5, 5, 0, "GroundCollider");
        var b = Body(new(0, 0.04f));
        // With fsm at 6 or 7 the body holds its position, while landState and gravity are still
        // worked out; -1 releases it.
        b.fsm = 6;
        b.setVelocity(3, 0);
        Steps(Loop, 3);
        Assert.Equal(new Vector2(0, 0.04f), Pos(b));
        Assert.Equal(LandState.GROUNDED, b.landState);
        // With no snap to stop the fall, gravity of 50 adds up over the three steps: -3 * 50 *
        // 0.02 = -3.
        Assert.Equal(-3 * 50 * Dt, b.velocity.Y, 4);
        b.fsm = 7;
        Steps(Loop, 1);
        Assert.Equal(new Vector2(0, 0.04f), Pos(b));
        b.fsm = -1;
        // The body is still 0.04 above the floor and within the probe's reach, so a single
        // released step snaps it down.
        Steps(Loop, 1);
        Assert.Equal(-PlayerCollider.SnapDepth, Pos(b).Y, 5);
    }

    /// <summary>
    /// A push puts the body's side, 0.25 from its centre, against the wall, plus EdgeMargin for the
    /// two collider classes. For a wall at -0.2 that is x = 0.05, plus the margin where there is
    /// one.
    /// </summary>
    public static TheoryData<string, float, float> Walls => new()
    {
        // which body, wall x (left of the origin at 0), expected x after the push
        { "player", -0.2f, -0.2f + 0.25f + PlayerCollider.EdgeMargin },
        { "collider", -0.2f, -0.2f + 0.25f + MonsterCollider.EdgeMargin },
        { "monster", -0.2f, -0.2f + 0.25f },
        { "player", -0.3f, 0f }, // beyond the reach: no push
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void TheEdgeProbePushesOutOfAWallOnItsLayer(string which, float wallX, float expectedX)
    {
        Floor(-5, 5, 0, which == "player" ? "GroundCollider" : "Map");
        Wall(wallX, -1, 3, which == "player" ? "EdgeCollider" : "Edge");
        Wall(wallX, -1, 3, which == "player" ? "Edge" : "EdgeCollider"); // the other family's layer is ignored
        var so = new SceneObject(which) { Layer = GameLayers.Monster };
        Behaviour body = which switch
        {
            "player" => Body(Vector2.Zero),
            "collider" => so.AddComponent<MonsterCollider>(),
            _ => so.AddComponent<MonsterController>(),
        };
        if (body is MonsterCollider mc) mc.setVelocity(-1, 0);
        Steps(Loop, 1);
        // The MonsterCollider still walks left at 1 unit per second in the same step, so it ends
        // Dt short of the pushed position.
        Assert.Equal(expectedX - (body is MonsterCollider ? Dt : 0), Pos(body).X, 4);
        if (body is MonsterCollider kept) Assert.Equal(-1, kept.velocity.X); // the collider keeps its speed
    }

    [Fact]
    public void WallsOnBothSidesLeaveTheRightPush()
    {
        Floor(-5, 5, 0);
        Wall(-0.1f, -1, 3);
        Wall(0.1f, -1, 3);
        var so = new SceneObject("m");
        var mc = so.AddComponent<MonsterCollider>();
        Steps(Loop, 1);
        // The left wall alone would push to 0.15 plus the margin. The result is the right wall's
        // push alone, not a sum, which would cancel to 0.
        Assert.Equal(0.1f - 0.25f - MonsterCollider.EdgeMargin, Pos(mc).X, 4);
    }

    [Fact]
    public void AScriptedBodyRunsAndJumpsUnderGravity()
    {
        Floor(-50, 50, 0);
        var so = new SceneObject("m");
        var mc = so.AddComponent<MonsterCollider>();
        for (int i = 0; i < 10; i++) Steps(Loop, 1);
        Assert.Equal(LandState.GROUNDED, mc.landState);
        mc.setVelocity(3, 0);
        float x0 = Pos(mc).X;
        Steps(Loop, 50);
        // Fifty steps of 0.02 s make one second, so a speed of 3 covers 3 units with no slowing on
        // the ground.
        Assert.Equal(x0 + 3, Pos(mc).X, 3);
        mc.setVelocity(0, 6);
        Steps(Loop, 1);
        Assert.Equal(LandState.ARISING, mc.landState);
        float top = Pos(mc).Y;
        for (int i = 0; i < 30; i++) { Steps(Loop, 1); top = Math.Max(top, Pos(mc).Y); }
        // SnapDepth is added because the jump starts that far below the floor line. The range
        // leaves room for stepped motion, where speed drops by 1 per step, to miss the exact 0.36.
        Assert.InRange(top + MonsterCollider.SnapDepth, 0.25f, 0.4f); // about 6² / (2·50) = 0.36 above the start
        for (int i = 0; i < 100 && mc.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        Assert.Equal(-MonsterCollider.SnapDepth, Pos(mc).Y, 4);
    }
}
