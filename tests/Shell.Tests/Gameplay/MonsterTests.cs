/*
 * Checks the monster's own behaviour: falling, landing, and switching between idling and running
 * on a randomly drawn timer. Monster builds an actor whose random source the test supplies;
 * FixedDraws makes every draw predictable, while one test uses a seeded source for a long run. The
 * loop is stepped by hand, and StateTime is set directly to skip the waiting. A step decides from
 * the state time gathered so far, and the frame's own time is added after it, so a switch shows
 * one step after the time has passed.
 */
using System.Numerics;
using Engine;
using Moonshell.Shell.Tests.Support;
using Xunit;
using static Moonshell.Shell.Tests.Gameplay.ActorKit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public class MonsterTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private EngineLoop Loop => _scope.Loop;

    public void Dispose() => _scope.Dispose();

    /// <summary>Answers every draw with a fixed fraction of its range (0 the lowest value, 1 the highest).</summary>
    private sealed class FixedDraws(double at) : IRandomSource
    {
        public readonly List<(int min, int max)> Draws = new();
        public double At = at;
        public int Range(int min, int max)
        {
            Draws.Add((min, max));
            // The integer range excludes max, as the - 1 shows: for (20, 80) a fraction of 0 gives
            // 20 and 1 gives 79.
            return min + (int)Math.Round(At * (max - 1 - min));
        }
        public float Range(float min, float max) => (float)(min + At * (max - min));
    }

    private (MonsterController m, Animator anim) Monster(Vector2 at, IRandomSource random)
    {
        var so = new SceneObject("Monster") { Layer = GameLayers.Monster };
        so.Transform.Position = new Vector3(at, 0);
        var anim = so.AddComponent<Animator>();
        // The controller reports its running state through this float, so the animator needs the
        // parameter before the first step.
        anim.parameters = new[] { new AnimatorParameter { name = "velocityX", type = AnimatorParameterType.Float } };
        var m = so.AddComponent<MonsterController>();
        m.Random = random;
        return (m, anim);
    }

    [Fact]
    public void ANewMonsterFallsLandsAndIdles()
    {
        Floor(-20, 20, 0);
        var (m, anim) = Monster(new(0, 2), new FixedDraws(0));
        Steps(Loop, 1);
        Assert.Equal(States.Falling, m.fsmState);
        for (int i = 0; i < 200 && m.landState != LandState.GROUNDED; i++) Steps(Loop, 1);
        // One more step, because the monster can still be in Falling on the step that grounds it.
        Steps(Loop, 1);
        Assert.Equal(States.Idle, m.fsmState);
        Assert.Equal(-MonsterController.SnapDepth, Pos(m).Y, 4);
        Assert.Equal(0, anim.GetFloat("velocityX"));
    }

    /// <summary>
    /// The draw from (20, 80) is a time in tenths cut to whole seconds: 20 gives 2 s, and 79 gives
    /// 7 s, not 7.9. The same fraction drives the draw from (0, 100) for the direction, where 0
    /// runs left and 99 runs right.
    /// </summary>
    public static TheoryData<double, float, int> TimerBounds => new()
    {
        // draw position in range (0 lowest, 1 highest), seconds idle before the check, direction of the run
        { 0.0, 2f, -1 },   // draws 2 s; 2 s exactly does not switch
        { 1.0, 7f, 1 },    // draws 7 s
    };

    [Theory]
    [MemberData(nameof(TimerBounds))]
    public void TheTimerSwitchesOnlyAfterTheDrawnSecondsHaveStrictlyPassed(double at, float bound, int direction)
    {
        Floor(-20, 20, 0);
        var draws = new FixedDraws(at);
        var (m, anim) = Monster(new(0, 0), draws);
        Steps(Loop, 3);
        Assert.Equal(States.Idle, m.fsmState);
        m.StateTime = bound;
        Loop.Step(0); // a frame without a step or time: the timer stays exactly at the bound
        Steps(Loop, 0);
        // Forgets the earlier draws, so the next assertion proves that the time limit is drawn in
        // a step that doesn't switch, not just on entering Idle.
        draws.Draws.Clear();
        // The physics step of the next frame runs before the frame's own time is added.
        Loop.Step(Dt);
        Assert.Equal(States.Idle, m.fsmState);
        Assert.Contains((20, 80), draws.Draws);
        Loop.Step(Dt);
        Assert.Equal(States.Run, m.fsmState);
        Assert.Equal(direction * m.horiSpeed, m.Velocity.X);
        Assert.Equal(1, anim.GetFloat("velocityX"));
        Assert.Contains((0, 100), draws.Draws);
    }

    [Fact]
    public void SeededRunsAlternateWithinTwoToSevenSeconds()
    {
        Floor(-1000, 1000, 0);
        // The fixed seed makes the run repeatable, and the wide floor keeps ledges out of it, so
        // after the landing only the timer changes the state.
        var (m, _) = Monster(new(0, 0), new RandomSource(7));
        var spans = new List<(States s, float secs)>();
        States last = m.fsmState;
        float since = 0;
        bool sawLeft = false, sawRight = false;
        // 3000 steps of 0.02 s are one minute; spans of about 7 s at the longest still leave room
        // for eight switches.
        for (int i = 0; i < 60 * 50; i++)
        {
            Steps(Loop, 1);
            since += Dt;
            if (m.fsmState == States.Run) { sawLeft |= m.Velocity.X < 0; sawRight |= m.Velocity.X > 0; }
            if (m.fsmState != last)
            {
                spans.Add((last, since));
                since = 0;
                last = m.fsmState;
            }
        }
        var timed = spans.Skip(3).ToList(); // past the first fall and landing
        Assert.True(timed.Count >= 8, $"{timed.Count} switches");
        foreach (var (s, secs) in timed)
        {
            Assert.Contains(s, new[] { States.Idle, States.Run });
            // The limit must be strictly passed and is checked once a step, so a span may run over
            // 7 s by a step or two.
            Assert.InRange(secs, 2f, 7f + 2 * Dt);
        }
        Assert.True(sawLeft && sawRight);
    }

    [Fact]
    public void AWallStopsARunAndALedgeMakesItDriftDownThenStop()
    {
        Floor(-3, 3, 0);
        Floor(-20, 20, -4);
        Wall(-1, -1, 2);
        var draws = new FixedDraws(0); // runs go left (r = 0)
        var (m, _) = Monster(new(0, 0), draws);
        Steps(Loop, 3);
        // With draws at 0 the limit is 2 s, so 2.5 s is enough to start a run.
        m.StateTime = 2.5f;
        Steps(Loop, 2);
        Assert.Equal(States.Run, m.fsmState);
        Steps(Loop, 30);
        // The position is the body's centre, so it stops half its width to the right of the wall
        // at x = -1.
        Assert.Equal(-1 + m.w / 2, Pos(m).X, 4); // against the wall
        Assert.Equal(0, m.Velocity.X);
        // The wall takes the speed but not the state; Run lasts until its timer ends it.
        Assert.Equal(States.Run, m.fsmState);

        // Now run right, away from the wall it touches, and off the ledge at x = 3.
        draws.At = 1;
        // Draws at 1 give a limit of 7 s, which 10 passes. Turning round takes two switches, Run
        // to Idle and Idle to Run, because the direction is drawn when a run starts.
        m.StateTime = 10;
        Steps(Loop, 1);
        Assert.Equal(States.Idle, m.fsmState);
        m.StateTime = 10;
        Steps(Loop, 1);
        Assert.Equal(States.Run, m.fsmState);
        draws.At = 1;
        for (int i = 0; i < 400 && m.fsmState != States.Falling; i++) Steps(Loop, 1);
        Assert.Equal(States.Falling, m.fsmState);
        Assert.Equal(m.horiSpeed, m.Velocity.X); // drifting on while falling
        for (int i = 0; i < 200 && m.fsmState != States.Idle; i++) Steps(Loop, 1);
        // The lower floor is at y = -4, and landing there ends in Idle, which drops the horizontal
        // speed kept during the fall.
        Assert.Equal(-4 - MonsterController.SnapDepth, Pos(m).Y, 4);
        Assert.Equal(0, m.Velocity.X);
    }
}
