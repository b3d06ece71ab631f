/*
 * Checks easing formulas on their own, then whole tweens driven frame by frame. EaseTests calls
 * EaseMath and EaseFactory directly and needs no loop. TweenTests gets a fresh loop from its base
 * class for each test, starts tweens on the transform of _go or on extra objects, and lets time
 * pass only through Run or Loop.Step. Expected positions can therefore be worked out from the time
 * stepped so far, the ease and the loop settings. Several tests carry one tween through many
 * stages, so each expected value depends on the steps before it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Moonshell.Engine.Tests.Core;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Each row gives an ease, the share of the duration that has passed and the eased share.
    /// OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375, and InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2.
    /// OutBounce has two rows because 0.2 and 0.5 fall in different arcs of its curve. In the
    /// elastic rows 0.3 is the default period and 0.075 a quarter of it.
    /// </summary>
    public static TheoryData<Ease, float, float> Samples => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 1 - MathF.Cos(MathF.PI / 4) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4) },
        { Ease.InOutSine, 0.25f, 0.5f * (1 - MathF.Cos(MathF.PI / 4)) },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.25f, 0.4375f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.75f, 0.984375f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InBack, 0.5f, 0.25f * (2.70158f * 0.5f - 1.70158f) },
        { Ease.OutBack, 0.5f, 1 + 0.25f * (2.70158f * -0.5f + 1.70158f) },
        { Ease.InOutBack, 0.25f, 0.5f * 0.25f * ((1.70158f * 1.525f + 1) * 0.5f - 1.70158f * 1.525f) },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.2f, 7.5625f * 0.04f },
        { Ease.InBounce, 0.5f, 1 - 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.5f * (1 - 0.765625f) },
        { Ease.InElastic, 0.5f, -(MathF.Pow(2, -5) * MathF.Sin((-0.5f - 0.075f) * 2 * MathF.PI / 0.3f)) },
        { Ease.OutElastic, 0.5f, 1 + MathF.Pow(2, -5) * MathF.Sin((-0.5f - 0.075f) * 2 * MathF.PI / 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void EaseMatchesItsFormula(Ease ease, float t, float expected)
    {
        // Elastic eases get the default amplitude of 0 (read as 1).
        float s = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 0 : EaseMath.DefaultOvershoot;
        // The last two arguments are the overshoot or amplitude and the period, where 0 selects
        // the default period.
        Assert.Equal(expected, EaseMath.Evaluate(ease, t, 1, s, 0), 4);
        // Doubling both elapsed time and duration must change nothing, so the default elastic
        // period has to grow with the duration.
        Assert.Equal(expected, EaseMath.Evaluate(ease, t * 2, 2, s, 0), 4);
    }

    /// <summary>
    /// Reads the eases from the enum, so a newly added one is tested without a change here. Four
    /// decimals are strict enough to catch an exponential ease that starts from its raw formula:
    /// 2^-10 is about 0.00098, not 0.
    /// </summary>
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, EaseMath.Evaluate(e, 0f, 1, EaseMath.DefaultOvershoot, 0), 4);
            Assert.Equal(1, EaseMath.Evaluate(e, 1f, 1, EaseMath.DefaultOvershoot, 0), 4);
        }
    }

    [Fact]
    public void FlashEasesBlinkBetweenTheEnds()
    {
        // Four flashes: at each half-wave end the value touches an end, while the baseline climbs.
        float atFirstPeak = EaseMath.Evaluate(Ease.Flash, 0.25f, 1, 4, 0);
        float atFirstTrough = EaseMath.Evaluate(Ease.Flash, 0.5f, 1, 4, 0);
        Assert.True(atFirstPeak > 0.8f, atFirstPeak.ToString());
        Assert.True(atFirstTrough < 0.3f, atFirstTrough.ToString());
    }

    /// <summary>
    /// The ease functions take elapsed time, duration, overshoot and period, and these three ignore
    /// the last two.
    /// </summary>
    [Fact]
    public void FactoryEasesFollowCurvesAndFunctions()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        var fromCurve = EaseFactory.FromCurve(curve);
        // The curve climbs from 0 to 1 over 2 seconds, so 0.5 of 2 reads a quarter of the way up.
        Assert.Equal(0.25f, fromCurve(0.5f, 2, 0, 0), 4);
        var fromFunc = EaseFactory.FromFunction((time, duration) => Math.Sqrt(time / duration));
        Assert.Equal(0.5f, fromFunc(0.25f, 1, 0, 0), 4);
        // With 4 steps in a second the value holds between steps, so 0.3 still shows the value of
        // 0.25.
        var steps = EaseFactory.StopMotion(4, Ease.Linear);
        Assert.Equal(0.25f, steps(0.3f, 1, 0, 0), 4);
    }
}

public class TweenTests : Moonshell.Engine.Tests.Core.LoopTest
{
    private readonly SceneObject _go;
    private Transform T => _go.Transform;

    /// <summary>
    /// The base constructor has already run and made a loop current, so the object is created in
    /// this test's own loop.
    /// </summary>
    public TweenTests() { _go = new SceneObject("tweened"); }

    /// <summary>
    /// Steps whole frames only. Rounding matters because a float quotient such as 0.15 / 0.05 can
    /// come out just under 3, and truncating it would lose a frame.
    /// </summary>
    private void Run(float seconds, float dt = 0.01f)
    {
        int n = (int)MathF.Round(seconds / dt);
        Frames(n, dt);
    }

    /// <summary>
    /// Samples a running move and compares it with the ease evaluated separately. OutBack goes
    /// beyond 1 on its way, so the position may pass its target and come back.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void MoveFollowsTheEaseAtSampledTimes(Ease ease)
    {
        T.Position = new Vector3(1, 2, 3);
        T.DOMove(new Vector3(11, -8, 3), 1f).SetEase(ease);
        foreach (var at in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
        {
            Loop.Step(0); // frames of zero length do not move time
            float elapsed = Time.Elapsed;
            // Steps only the time still missing to the next sample: from 0.1 to 0.25 that is three
            // frames of 0.05.
            Run(at - elapsed, 0.05f);
            // Uses the clock's own elapsed time, not "at", so summed float steps don't count as an
            // error. That works because the tween was started at time 0.
            float p = EaseMath.Evaluate(ease, Time.Elapsed, 1f, EaseMath.DefaultOvershoot, 0);
            Assert.Equal(1 + 10 * p, T.Position.X, 3);
            Assert.Equal(2 - 10 * p, T.Position.Y, 3);
        }
        Run(0.3f, 0.05f);
        // Past the end the position must equal the target exactly; no rounding left over from the
        // ease is accepted.
        Assert.Equal(new Vector3(11, -8, 3), T.Position);
    }

    /// <summary>
    /// Each loop lasts 0.5 s, so 0.75 s is the middle of the second one. Restart is then at 5 on
    /// its way up, Yoyo at 5 on its way down, and Incremental at 10 + 5 = 15. An even number of
    /// Yoyo loops ends back at 0, an odd number at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void LoopsLandOnTheRightValue(LoopType type, int loops, float end)
    {
        int steps = 0;
        bool done = false;
        T.DOMoveX(10, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => done = true);
        Run(0.75f, 0.05f);
        float mid = type switch { LoopType.Yoyo => 5, LoopType.Incremental => 15, _ => 5 };
        Assert.Equal(mid, T.Position.X, 3);
        Run(loops * 0.5f, 0.05f);
        Assert.True(done);
        // The last loop counts as a step too, so the step callback fires once per loop, next to
        // the single OnComplete.
        Assert.Equal(loops, steps);
        Assert.Equal(end, T.Position.X, 3);
    }

    /// <summary>
    /// A loop count of -1 never ends. At 1.5 s the move is halfway back, at 2.5 s halfway out
    /// again, and at 3 s at its far end, still active and with an infinite duration.
    /// </summary>
    [Fact]
    public void EndlessYoyoKeepsSwinging()
    {
        var t = T.DOMoveX(4, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Run(1.5f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        Run(1.0f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        Run(0.5f, 0.05f);
        Assert.Equal(4, T.Position.X, 3);
        Assert.True(t.IsActive());
        Assert.Equal(float.PositiveInfinity, t.Duration());
    }

    [Fact]
    public void SequenceFiresCallbacksInTimelineOrderWithNestedAndLoopingSequences()
    {
        var log = new List<string>();
        var other = new SceneObject("other").Transform;
        // Callbacks take up no time, so this inner sequence lasts just the 0.2 s of its move.
        var inner = Tweens.Sequence()
            .AppendCallback(() => log.Add("inner start"))
            .Append(other.DOMoveY(2, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("inner move done")))
            .AppendCallback(() => log.Add("inner end"));
        // The move runs from 0 to 0.3 with the scale joined to its start, inner follows from 0.3
        // to 0.5, and the interval brings one pass to 0.6 s. InsertCallback places its call at 0.4
        // without moving or lengthening anything.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(T.DOMoveX(1, 0.3f).SetEase(Ease.Linear).OnStart(() => log.Add("move start")).OnComplete(() => log.Add("move done")))
            .Join(T.DOScale(2, 0.1f).OnComplete(() => log.Add("scale done")))
            .Append(inner)
            .InsertCallback(0.4f, () => log.Add("at 0.4"))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("end"))
            .SetLoops(2)
            .OnStepComplete(() => log.Add("loop"))
            .OnComplete(() => log.Add("complete"));
        // Passing false leaves out the loops; with both of them the sequence lasts 1.2 s.
        Assert.Equal(0.6f, seq.Duration(false), 4);
        Run(0.45f, 0.01f);
        Assert.Equal(new[] { "start", "move start", "scale done", "move done", "inner start", "at 0.4" }, log);
        Assert.Equal(1, T.Position.X, 3);
        // At 0.45 s the inner move has run 0.15 of its 0.2 s, so y is 0.75 * 2 = 1.5.
        Assert.Equal(1.5f, other.Position.Y, 2);
        Run(0.8f, 0.01f);
        var once = new[] { "start", "move start", "scale done", "move done", "inner start", "at 0.4", "inner move done", "inner end", "end", "loop" };
        // The second pass repeats every entry but "move start", because OnStart fires once in a
        // tween's life, not once per loop. The last "loop" comes before "complete".
        Assert.Equal(once.Concat(once.Where(s => s != "move start")).Append("complete"), log);
        Assert.False(seq.IsActive());
        Assert.Equal(2, other.Position.Y, 3);
    }

    [Fact]
    public void SequencesPlaceItemsByPrependInsertAndIntervalsAndRefuseBadAdds()
    {
        var log = new List<string>();
        var a = T.DOMoveX(1, 0.2f).OnStart(() => log.Add("a"));
        var b = T.DOMoveY(1, 0.2f).OnStart(() => log.Add("b"));
        // After Append and Prepend, b covers 0 to 0.2 and a 0.2 to 0.4. The prepended interval
        // moves them to 0.1 and 0.3 and the end to 0.5. Items inserted afterwards use the shifted
        // timeline, so the scale starts at 0, before the interval has passed.
        var seq = Tweens.Sequence()
            .Append(a)
            .Prepend(b)                       // b at 0, a moved to 0.2
            .PrependInterval(0.1f)            // everything 0.1 later
            .Insert(0, T.DOScale(2, 0.05f).OnStart(() => log.Add("scale")))
            .InsertCallback(0.25f, () => log.Add("cb"));
        Assert.Equal(0.5f, seq.Duration(), 4);
        Assert.Equal(0.3f, a.SequencedPosition, 4);
        Assert.Equal(0.1f, b.SequencedPosition, 4);
        // Refused: the same tween twice, a sequence inside itself, its own parent inside a child.
        Assert.Same(seq, seq.Append(a));
        Assert.Same(seq, seq.Append(seq));
        var inner = Tweens.Sequence();
        seq.Append(inner);
        // inner now belongs to seq, so adding seq to it would close a circle. Both durations
        // staying the same shows that nothing was added.
        inner.Append(seq);
        Assert.Equal(0, inner.Duration());
        Assert.Equal(0.5f, seq.Duration(), 4);
        Run(0.6f);
        // The log follows timeline position, not the order in which the items were added.
        Assert.Equal(new[] { "scale", "b", "cb", "a" }, log);
        Assert.Contains(LoggedOf(LogType.Warning), m => m.Contains("one sequence only"));
        // Killing a sequence kills what it holds.
        var c = T.DOMoveZ(5, 1);
        bool cKilled = false;
        c.OnKill(() => cKilled = true);
        var holder = Tweens.Sequence().Append(c);
        Run(0.1f);
        c.Kill(); // a tween inside a sequence is not killed alone
        Assert.True(c.IsActive());
        holder.Kill();
        Assert.True(cKilled);
        Assert.False(c.IsActive());
        // Also shows that the finished sequence and its children have left the active list, along
        // with the killed holder.
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    /// <summary>
    /// The curve starts from the object's own position and has to pass through each given point,
    /// not just near it. The frames can only sample it, so the test keeps the smallest distance to
    /// the middle point and allows for the gap between two frames.
    /// </summary>
    [Fact]
    public void CatmullRomPathsPassThroughTheirWaypointsAndRelativeFromStartsAway()
    {
        var p = new SceneObject("p").Transform;
        var points = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(3, 1, 0) };
        p.DOPath(points, 1, PathType.CatmullRom).SetEase(Ease.Linear);
        float closest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            Loop.Step(0.01f);
            closest = Math.Min(closest, Vector3.Distance(p.Position, points[1]));
        }
        Assert.True(closest < 0.05f, closest.ToString());
        Run(0.1f);
        Assert.Equal(points[2], p.Position);

        T.Position = new Vector3(5, 0, 0);
        T.DOMoveX(2, 1).SetEase(Ease.Linear).From(true); // from 5 + 2 back to 5
        Assert.Equal(7, T.Position.X, 4);
        Run(0.5f, 0.05f);
        Assert.Equal(6, T.Position.X, 3);
        var endless = T.DOScale(3, 1).SetLoops(-1);
        endless.Complete(); // endless tweens have no end to jump to
        Assert.True(endless.IsActive());
    }

    /// <summary>
    /// On the way back the last item is undone first. At 1.25 s y is halfway back at 0.5 while x
    /// still stands at 1; only then does x return.
    /// </summary>
    [Fact]
    public void YoyoSequencePlaysItsTimelineBackwards()
    {
        var seq = Tweens.Sequence()
            .Append(T.DOMoveX(1, 0.5f).SetEase(Ease.Linear))
            .Append(T.DOMoveY(1, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Run(1.0f, 0.05f);
        Assert.Equal(1, T.Position.X, 4);
        Assert.Equal(1, T.Position.Y, 4);
        Run(0.25f, 0.05f);
        Assert.Equal(1, T.Position.X, 3);
        Assert.Equal(0.5f, T.Position.Y, 3);
        Run(0.8f, 0.05f);
        Assert.Equal(0, T.Position.X, 4);
        Assert.Equal(0, T.Position.Y, 4);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The target goes after 0.1 s, in the middle of the sequence's first item. The sequence must
    /// move on to its second item, whose target still exists, and finish without logging an error.
    /// </summary>
    [Fact]
    public void DestroyedTargetKillsItsTweensQuietlyAndSequencesGoOn()
    {
        var doomed = new SceneObject("doomed");
        bool killed = false, seqDone = false;
        var t = doomed.Transform.DOMoveX(5, 1).OnKill(() => killed = true);
        var seq = Tweens.Sequence()
            .Append(doomed.Transform.DOMoveY(5, 0.2f))
            .Append(T.DOMoveY(3, 0.2f))
            .OnComplete(() => seqDone = true);
        Run(0.1f);
        EngineObject.Destroy(doomed);
        Run(0.5f);
        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.True(seqDone);
        Assert.Equal(3, T.Position.Y, 3);
        Assert.Empty(LoggedOf(LogType.Error).Concat(LoggedOf(LogType.Exception)));
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void ErrorInACallbackIsLoggedAndTheTweenGoesOn()
    {
        int updates = 0;
        bool done = false;
        T.DOMoveX(1, 0.2f).OnUpdate(() => { updates++; throw new InvalidOperationException("callback broke"); }).OnComplete(() => done = true);
        Run(0.3f);
        Assert.True(done);
        // 0.2 s at 0.01 s per frame is about 20 updates. More than 5 shows that the callback is
        // still called after it has thrown, and that one failure doesn't end the tween.
        Assert.True(updates > 5);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("callback broke"));
        Assert.Equal(1, T.Position.X, 4);
    }

    /// <summary>
    /// Records the watched object's x in each pass, so a test can tell on which side of a pass a
    /// tween moved it. watched has to be set before the first step, since the passes read it
    /// without a null check.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<float> update = new(), late = new(), fix = new();
        public Transform? watched;
        protected override void Update() => update.Add(watched!.Position.X);
        protected override void LateUpdate() => late.Add(watched!.Position.X);
        protected override void FixedUpdate() => fix.Add(watched!.Position.X);
    }

    [Fact]
    public void EachUpdateTypeAdvancesInItsPass()
    {
        var normal = new SceneObject("n").Transform;
        var late = new SceneObject("l").Transform;
        var manual = new SceneObject("m").Transform;
        var fixedT = new SceneObject("f").Transform;
        normal.DOMoveX(1, 1).SetEase(Ease.Linear);
        late.DOMoveX(1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        manual.DOMoveX(1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        fixedT.DOMoveX(1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        var probeN = new SceneObject("pn").AddComponent<Probe>(); probeN.watched = normal;
        var probeL = new SceneObject("pl").AddComponent<Probe>(); probeL.watched = late;
        Loop.Step(0.1f); // starts the probes
        Loop.Step(0.1f);
        // Normal tweens move after Update and before LateUpdate; late ones after LateUpdate.
        Assert.Equal(0.1f, probeN.update[^1], 3);
        Assert.Equal(0.2f, probeN.late[^1], 3);
        Assert.Equal(0.1f, probeL.late[^1], 3);
        Assert.Equal(0.2f, late.Position.X, 3);
        Assert.Equal(0.2f, fixedT.Position.X, 3); // ten physics steps of 0.02
        // Manual tweens must not move at all during frames, hence the exact comparison; only
        // ManualUpdate moves them.
        Assert.Equal(0, manual.Position.X);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0.5f, manual.Position.X, 3);
    }

    /// <summary>
    /// 0.4 s of frames at a time scale of 0.5 is 0.2 s of tween time. The independent tween ignores
    /// that scale and gets the full 0.4, and the tween with its own scale of 2 gets 0.2 * 2 = 0.4.
    /// </summary>
    [Fact]
    public void TimeScalesApplyUnlessIndependent()
    {
        var scaled = new SceneObject("s").Transform;
        var independent = new SceneObject("i").Transform;
        scaled.DOMoveX(1, 1).SetEase(Ease.Linear);
        independent.DOMoveX(1, 1).SetEase(Ease.Linear).SetUpdate(true);
        var fast = T.DOMoveX(1, 1).SetEase(Ease.Linear);
        fast.timeScale = 2;
        Time.TimeScale = 0.5f;
        Run(0.4f, 0.05f);
        Assert.Equal(0.2f, scaled.Position.X, 3);
        Assert.Equal(0.4f, independent.Position.X, 3);
        Assert.Equal(0.4f, T.Position.X, 3);
        // The global tween scale multiplies on top of the others, so 0 freezes the scaled tween
        // where it stands.
        Tweens.timeScale = 0;
        Run(0.2f, 0.05f);
        Assert.Equal(0.2f, scaled.Position.X, 3);
        Tweens.timeScale = 1;
    }

    [Fact]
    public void ControlsPlayPauseGotoRewindRestartCompleteAndKillById()
    {
        var log = new List<string>();
        // With auto-kill off, the tween outlives its completion, which the later Rewind, Restart
        // and PlayBackwards need.
        var t = T.DOMoveX(10, 1).SetEase(Ease.Linear).SetAutoKill(false).SetId("door")
            .OnPlay(() => log.Add("play")).OnPause(() => log.Add("pause")).OnRewind(() => log.Add("rewind"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Run(0.2f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        // Calls by id return the number of tweens they affected.
        Assert.Equal(1, Tweens.Pause("door"));
        Run(0.2f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        Assert.False(t.IsPlaying());
        // Goto moves a paused tween at once without resuming it; the Play that follows is what
        // sets it going again.
        t.Goto(0.5f);
        Assert.Equal(5, T.Position.X, 3);
        Assert.Equal(0.5f, t.Elapsed(), 4);
        t.Play();
        Run(0.1f, 0.05f);
        Assert.Equal(6, T.Position.X, 3);
        t.Complete();
        Assert.Equal(10, T.Position.X, 3);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive()); // not auto-killed
        t.Rewind();
        Assert.Equal(0, T.Position.X, 3);
        t.Restart();
        Run(0.3f, 0.05f);
        Assert.Equal(3, T.Position.X, 3);
        // Restart has run 0.3 s, so 0.5 s of playing backwards reaches the start and stops there.
        t.PlayBackwards();
        Run(0.5f, 0.05f);
        Assert.Equal(0, T.Position.X, 3);
        Assert.Equal(1, Tweens.Kill("door"));
        // Restart logs "play" but no second "rewind", since the tween was already at its start.
        // PlayBackwards logs no "play", as the tween was playing, and its arrival at the start
        // gives the last "rewind".
        Assert.Equal(new[] { "play", "pause", "play", "complete", "rewind", "play", "rewind", "kill" }, log);
        Assert.False(Tweens.IsTweening("door"));
    }

    [Fact]
    public void RunningMovesFollowChangesMadeWhileTheyRun()
    {
        // Plain moves take the tween's short path while they run; every change must still be seen.
        var t = T.DOMove(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).SetAutoKill(false);
        Run(0.2f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        t.Pause();
        Run(0.2f, 0.05f);
        Assert.Equal(2, T.Position.X, 3);
        t.Play();
        Run(0.2f, 0.05f);
        Assert.Equal(4, T.Position.X, 3);
        // The new ease applies to the time already passed, so the position jumps: at 0.5 s InQuad
        // gives 0.25 of the way, where the linear move had reached 0.4 just before.
        t.SetEase(Ease.InQuad);
        Run(0.1f, 0.05f);
        Assert.Equal(10 * 0.25f, T.Position.X, 3);
        t.PlayBackwards();
        Run(0.1f, 0.05f);
        Assert.Equal(10 * 0.16f, T.Position.X, 3);
        t.PlayForward();
        ((Vector3Tweener)t).ChangeEndValue(new Vector3(20, 0, 0));
        // Changing the end value keeps both the start and the elapsed time. From 0.4 s one more
        // 0.1 gives 0.25 of the new distance of 20.
        Run(0.1f, 0.05f);
        Assert.Equal(20 * 0.25f, T.Position.X, 3);
        // At double speed 0.1 s of frames adds 0.2 s, which brings the tween to 0.7 s, and 0.7
        // squared is 0.49.
        t.timeScale = 2;
        Run(0.1f, 0.05f);
        Assert.Equal(20 * 0.49f, T.Position.X, 3);
        bool killed = false;
        t.OnKill(() => killed = true);
        // Destroys the target under a running tween; the next frames must end the tween and call
        // OnKill without an exception.
        EngineObject.DestroyImmediate(_go);
        Run(0.1f, 0.05f);
        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.Empty(LoggedOf(LogType.Exception));
    }

    [Fact]
    public void DelayFromRelativeAndSpeedBased()
    {
        T.Position = new Vector3(1, 0, 0);
        T.DOMoveX(5, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        // The delay uses up the first 0.5 s. The next 0.5 s is half of the move from 1 to 5, which
        // gives 3.
        Run(0.5f, 0.05f);
        Assert.Equal(1, T.Position.X, 3);
        Run(0.5f, 0.05f);
        Assert.Equal(3, T.Position.X, 3);

        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(0, 4, 0);
        // From swaps the ends: the move starts at 10 and returns to the position held before, 4,
        // so halfway is 7.
        b.DOMoveY(10, 1).SetEase(Ease.Linear).From();
        Assert.Equal(10, b.Position.Y, 3); // jumps to the from value at once
        Run(0.5f, 0.05f);
        Assert.Equal(7, b.Position.Y, 3);

        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(2, 0, 0);
        // Relative adds the value to the start, so the end is 2 + 3 = 5 and not 3.
        c.DOMoveX(3, 1).SetEase(Ease.Linear).SetRelative();
        var d = new SceneObject("d").Transform;
        // Speed-based reads the second argument as a speed, so 8 units at 2 per second last 4 s.
        var speed = d.DOMoveX(8, 2).SetEase(Ease.Linear).SetSpeedBased(); // 2 units per second
        Run(1.0f, 0.05f);
        Assert.Equal(5, c.Position.X, 3);
        Assert.Equal(2, d.Position.X, 3);
        Assert.Equal(4, speed.Duration(), 3);
    }

    /// <summary>
    /// Each shortcut runs for half of its second, so each property must be midway between its
    /// starting value and its target. Those without an explicit start show the component's default:
    /// the image starts white, both alphas at 1 and the rectangle at 100 by 100.
    /// </summary>
    [Fact]
    public void ShortcutsReachGraphicsSpritesGroupsCamerasAndRectangles()
    {
        var ui = SceneObject.CreateUI("ui");
        var image = ui.AddComponent<global::Engine.UI.Image>();
        var group = ui.AddComponent<global::Engine.UI.CanvasGroup>();
        var rt = ui.RectTransform!;
        var sprite = new SceneObject("sprite").AddComponent<global::Engine.Rendering.SpriteRenderer>();
        var cam = new SceneObject("cam").AddComponent<global::Engine.Rendering.Camera>();
        image.DOColor(new Color(0, 0, 1, 1), 1).SetEase(Ease.Linear);
        sprite.DOFade(0, 1).SetEase(Ease.Linear);
        group.DOFade(0.5f, 1).SetEase(Ease.Linear);
        cam.orthographicSize = 5;
        cam.DOOrthoSize(10, 1).SetEase(Ease.Linear);
        rt.DOAnchorPos(new Vector2(100, 50), 1).SetEase(Ease.Linear);
        rt.DOSizeDelta(new Vector2(200, 200), 1).SetEase(Ease.Linear);
        T.DORotate(new Vector3(0, 0, 90), 1).SetEase(Ease.Linear);
        Run(0.5f, 0.05f);
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1).ToString(), image.color.ToString());
        Assert.Equal(0.5f, sprite.color.a, 3);
        Assert.Equal(0.75f, group.alpha, 3);
        Assert.Equal(7.5f, cam.orthographicSize, 3);
        Assert.Equal(50, rt.AnchoredPosition.X, 3);
        Assert.Equal(25, rt.AnchoredPosition.Y, 3);
        Assert.Equal(150, rt.SizeDelta.X, 3);
        Assert.Equal(45, T.EulerAngles.Z, 2);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees up through 360, so halfway is 360, which Wrap
    /// turns into 0; the long way would read 180. FastBeyond360 keeps full turns, so a quarter of
    /// 720 is 180.
    /// </summary>
    [Fact]
    public void RotationTakesTheShortWayUnlessAskedOtherwise()
    {
        T.EulerAngles = new Vector3(0, 0, 350);
        T.DORotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        Run(0.5f, 0.05f);
        Assert.Equal(0, EulerMath.Wrap(T.EulerAngles.Z), 2);
        var b = new SceneObject("b").Transform;
        b.DORotate(new Vector3(0, 0, 720), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Run(0.25f, 0.05f);
        Assert.Equal(180, b.EulerAngles.Z, 2);
    }

    [Fact]
    public void PunchAndShakeReturnToTheStartAndPathsReachTheirEnd()
    {
        T.LocalPosition = new Vector3(1, 1, 0);
        T.DOPunchPosition(new Vector3(2, 0, 0), 0.5f);
        var s = new SceneObject("s").Transform;
        s.DOShakePosition(0.5f, 1);
        var p = new SceneObject("p").Transform;
        p.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, 1, PathType.Linear, PathMode.Sidescroller2D).SetEase(Ease.Linear);
        float maxPunch = 0, maxShake = 0;
        // 25 frames of 0.02 are exactly the 0.5 s of the punch and the shake, and half of the
        // path's second. Only the peaks are tracked, and checked against loose bounds, because the
        // swing in between is not fixed by the test.
        for (int i = 0; i < 25; i++)
        {
            Loop.Step(0.02f);
            maxPunch = Math.Max(maxPunch, T.LocalPosition.X - 1);
            maxShake = Math.Max(maxShake, s.LocalPosition.Length());
        }
        Assert.True(maxPunch > 0.5f && maxPunch <= 2.01f, maxPunch.ToString());
        Assert.True(maxShake > 0.2f && maxShake <= 1.5f, maxShake.ToString());
        // Both effects must end exactly where they began, or repeated ones would make an object
        // drift.
        Assert.Equal(new Vector3(1, 1, 0), T.LocalPosition);
        Assert.Equal(Vector3.Zero, s.LocalPosition);
        Assert.Equal(1, p.Position.X, 3);
        Assert.Equal(0, p.Position.Y, 3); // halfway along two unit segments
        Assert.Equal(90, p.EulerAngles.Z, 1); // turning up the second segment
        Run(0.5f, 0.05f);
        Assert.Equal(new Vector3(1, 1, 0), p.Position);
    }

    [Fact]
    public void TextTypesInAndKeepsTagsWhole()
    {
        var ui = SceneObject.CreateUI("t");
        var text = ui.AddComponent<global::Engine.UI.Text>();
        // Tags take no typing time: four visible characters spread over 1 s give two at 0.5 s and
        // three at 0.75 s. A tag appears whole once typing reaches it, so "ab" already brings the
        // opening tag with it.
        text.DOText("ab<b>cd</b>", 1f);
        Run(0.5f, 0.05f);
        Assert.Equal("ab<b>", text.text);
        Run(0.25f, 0.05f);
        Assert.Equal("ab<b>c", text.text);
        Run(0.3f, 0.05f);
        Assert.Equal("ab<b>cd</b>", text.text);
        var scrambled = SceneObject.CreateUI("s").AddComponent<global::Engine.UI.Text>();
        scrambled.DOText("HELLO", 1f, true, ScrambleMode.Numerals);
        Run(0.4f, 0.05f);
        // After 0.4 s two of the five letters are in place, and random digits fill the other
        // three. The text has its full length from the start.
        Assert.StartsWith("HE", scrambled.text);
        Assert.Equal(5, scrambled.text.Length);
        Assert.True(scrambled.text[2..].All(char.IsDigit), scrambled.text);
    }

    [Fact]
    public void VirtualTweensAndDelayedCalls()
    {
        var seen = new List<float>();
        VirtualTween.Float(10, 20, 1, v => seen.Add(v)).SetEase(Ease.Linear);
        bool called = false;
        VirtualTween.DelayedCall(0.3f, () => called = true);
        // The delayed call is due at 0.3 s, so it must be silent at 0.25 s and have fired by 0.35
        // s.
        Run(0.25f, 0.05f);
        Assert.False(called);
        Run(0.1f, 0.05f);
        Assert.True(called);
        Run(0.7f, 0.05f);
        Assert.Equal(20, seen[^1], 4);
        // The first value reported is the one after the first frame, 10 + 10 * 0.05 = 10.5, not
        // the start value.
        Assert.Equal(10.5f, seen[0], 3);
        Assert.Equal(0.5f, VirtualTween.EasedValue(0, 2, 0.5f, Ease.InQuad), 4);
    }

    [Fact]
    public void RecyclableTweensAreReusedFromThePool()
    {
        var first = T.DOMoveX(1, 0.1f).SetRecyclable();
        Run(0.2f);
        Assert.False(first.IsActive());
        Assert.True(Tweens.PooledCount >= 1);
        var second = T.DOMoveY(1, 0.1f).SetRecyclable();
        // The pool hands out the very object that first refers to, so a kept reference to a
        // finished recyclable tween now controls a different animation. Callbacks must be cleared
        // on reuse, or the old ones would fire for the new tween.
        Assert.Same(first, second);
        Assert.Null(second.onComplete);
        Run(0.2f);
        Assert.Equal(new Vector3(1, 1, 0), T.Position);
        var kept = T.DOMoveZ(1, 0.1f); // not recyclable: never handed out again
        kept.Kill();
        Assert.NotSame(kept, T.DOMoveZ(1, 0.1f));
    }

    [Fact]
    public void ParamsAndKillAllByTarget()
    {
        var p = new TweenParams().SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetId(7L);
        // SetAs takes loops, ease and id from the parameters. At 0.75 s the second Yoyo loop is
        // halfway back, at 0.5.
        T.DOMoveX(1, 0.5f).SetAs(p);
        T.DOScale(3, 2f);
        Run(0.75f, 0.05f);
        Assert.Equal(0.5f, T.Position.X, 3);
        // Only the move carries the id, so this kills one tween and leaves the scale for DOKill,
        // which goes by target. The id is a long, hence the same 7L in both places.
        Assert.Equal(1, Tweens.Kill(7L));
        Assert.Equal(1, T.DOKill());
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    /// <summary>
    /// The 5 s move is still active in the test's own loop. Creating another loop makes that one
    /// current, and its count starts at 0.
    /// </summary>
    [Fact]
    public void ANewLoopStartsWithNoTweens()
    {
        T.DOMoveX(1, 5);
        Assert.Equal(1, Tweens.TotalActiveTweens());
        using var next = StandardModules.NewLoop();
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }
}
