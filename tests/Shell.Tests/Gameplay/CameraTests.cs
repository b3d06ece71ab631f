/*
 * Checks how the goal camera and the background and foreground layers move, by stepping an engine
 * loop by hand and comparing positions. Each test builds its scene in code: one helper makes a
 * main camera with a chosen view width, another a bare target that the test then moves. Movement
 * is eased, so most tests step many frames before comparing, and the number and length of steps
 * are part of the expected result. The layers shift from their starting position by an amount that
 * depends on the target's progress across the level.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Moonshell.Shell.Tests.Support;
using Xunit;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so each gets its own scope and
    /// loop.
    /// </summary>
    private readonly EngineScope _scope = new();
    private EngineLoop Loop => _scope.Loop;

    public void Dispose() => _scope.Dispose();

    /// <summary>A main camera whose view is <paramref name="viewWidth"/> units wide (on the 1334 x 750 screen).</summary>
    private (GoalCamera goal, Camera cam) MainCamera(float viewWidth)
    {
        var so = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = so.AddComponent<Camera>();
        // The orthographic size is half the view's height, so the width is 2 × size × aspect. For
        // a width of 12 at 1334 / 750, the size is 6 / 1.779, about 3.37.
        cam.orthographicSize = viewWidth / 2 / cam.aspect;
        return (so.AddComponent<GoalCamera>(), cam);
    }

    private static Transform Target(Vector2 at)
    {
        var so = new SceneObject("target");
        so.Transform.Position = new Vector3(at, 0);
        return so.Transform;
    }

    public static TheoryData<float, float, float, float, float> Adjusts => new()
    {
        // min.x, max.x, view width, expected min.x, expected max.x
        { 0, 32, 12, 6, 26 },
        { 0, 10, 12, 5, 5 },   // narrower than the view: centred
        { 4, 10, 12, 7, 7 },   // the minimum counts
        { 0, 12, 12, 6, 6 },
        { -16, 16, 12, -10, 10 },
    };

    /// <summary>
    /// With a view of 12, each bound moves in by 6, so 0 to 32 becomes 6 to 26. On a level from 4
    /// to 10 that would cross the bounds, so both become the midpoint, 7. A level exactly as wide
    /// as the view gives the same answer either way. The Y bounds stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adjusts))]
    public void AdjustKeepsHalfAViewFromEachEdgeOrCentresANarrowLevel(float minX, float maxX, float view, float expMin, float expMax)
    {
        var (goal, cam) = MainCamera(view);
        Assert.Equal(view, 2 * cam.orthographicSize * cam.aspect, 3);
        goal.min = new Vector3(minX, -1, 0);
        goal.max = new Vector3(maxX, 7, 0);
        goal.Adjust();
        Assert.Equal(expMin, goal.min.X, 3);
        Assert.Equal(expMax, goal.max.X, 3);
        Assert.Equal(-1, goal.min.Y);
        Assert.Equal(7, goal.max.Y);
    }

    [Fact]
    public void TheCameraJumpsToAFarTargetEasesToANearOneAndReportsMoves()
    {
        var (goal, _) = MainCamera(12);
        goal.min = new Vector3(-100, -100, -10);
        goal.max = new Vector3(100, 100, 10);
        goal.target = Target(new(10, 0));
        var moves = new List<bool>();
        goal.SetMoveHandler(moves.Add);
        Loop.Step(0.02f);
        Assert.Equal(new Vector3(10, 0, 0), goal.Transform.Position); // more than 3 away: a jump
        goal.target.Position = new Vector3(12, 0, 0);
        Loop.Step(0.02f);
        // 2 away: moves smoothing × Δt = 0.1 of the way.
        Assert.Equal(10.2f, goal.Transform.Position.X, 4);
        for (int i = 0; i < 400; i++) Loop.Step(0.02f);
        Assert.Equal(12f, goal.Transform.Position.X, 2);
        Assert.True(moves[0] && moves[1]);
        Assert.False(moves[^1]);
        // Each step leaves 0.9 of the distance, so settling takes well over ten frames. After the
        // first false no true may follow, or the handler would be flickering between moving and
        // still.
        int settledAt = moves.IndexOf(false);
        Assert.True(settledAt > 10 && moves.Skip(settledAt).All(m => !m));

        // Bounds clamp the goal; a long frame's factor is cut to 1.
        goal.max = new Vector3(11, 100, 10);
        // A share of 0.1 in 0.02 s is a rate of 5, so 0.3 s would give 1.5. Uncut, that would
        // carry the camera from 12 past the bound to 10.5.
        Loop.Step(0.3f);
        Assert.Equal(11f, goal.Transform.Position.X, 4);
        // Clearing the handler must be allowed while the camera keeps running, hence the step
        // after it.
        goal.SetMoveHandler(null);
        Loop.Step(0.02f);
        EngineObject.DestroyImmediate(goal.target.SceneObject);
        Loop.Step(0.02f); // no target: nothing happens
    }

    [Fact]
    public void TheBackgroundShiftsAcrossTheLevelAndHoldsAtItsStartLeftOfIt()
    {
        var (goal, _) = MainCamera(12);
        goal.min = new Vector3(0, 0, 0);
        goal.max = new Vector3(32, 10, 0);
        var bgSo = new SceneObject("bg");
        bgSo.Transform.Position = new Vector3(1, 2, 5);
        var bg = bgSo.AddComponent<BgCamera>();
        Assert.Equal(12, bg.ViewWidth, 3);
        Assert.Equal(32, bg.LevelWidth);
        bg.picWidth = 20;
        var target = Target(new(-5, 0));
        bg.target = target;
        for (int i = 0; i < 60; i++) Loop.Step(0.02f);
        Assert.Equal(1, bgSo.Transform.Position.X, 3); // left of the level: at the start
        Assert.Equal(2, bgSo.Transform.Position.Y, 3);
        Assert.Equal(5, bgSo.Transform.Position.Z);

        target.Position = new Vector3(40, 10, 0);
        Loop.Step(0.02f);
        // The full shift is the level's width less the picture's, 32 - 20 = 12. The target is
        // beyond the right end, so the layer heads for 13 and covers half of that in one step,
        // reaching 7.
        Assert.Equal(1 + (32 - 20) * 0.5f, bgSo.Transform.Position.X, 3); // halfway per frame
        for (int i = 0; i < 60; i++) Loop.Step(0.02f);
        Assert.Equal(1 + 32 - 20, bgSo.Transform.Position.X, 3);
        // The layer rises by 0.3 of the target's height: 10 gives 3 above its start.
        Assert.Equal(2 + 10 * 0.3f, bgSo.Transform.Position.Y, 3);

        target.Position = new Vector3(16, 0, 0);
        for (int i = 0; i < 60; i++) Loop.Step(0.02f);
        // Progress counts from half a view inside the level, over 32 - 12 = 20 units. At 16 that
        // is 10 / 20, so the layer has made half its 12-unit shift.
        Assert.Equal(1 + (16 - 6) / 20f * 12, bgSo.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(32f)]
    [InlineData(40f)]
    [InlineData(12f)]
    public void ALayerOnALevelNoWiderThanTheViewStaysCentred(float view)
    {
        // The foreground's level is 32 wide: a view of 32 or more used to divide by zero or flip.
        var (_, cam) = MainCamera(view);
        // 400 pixels make a layer 4 units wide, as PictureWidth confirms below, which leaves 28
        // units of travel on the 32-unit level.
        var tex = new Texture2D(400, 10);
        var fresh = new SceneObject("fg2");
        fresh.Transform.Position = new Vector3(3, 1, 0);
        fresh.SetActive(false);
        var sr2 = fresh.AddComponent<SpriteRenderer>();
        sr2.sprite = Sprite.Create(tex);
        var fg2 = fresh.AddComponent<FgCamera>();
        fg2.ca = cam;
        fresh.SetActive(true); // created with its camera set, as scene data does
        Assert.Equal(view, fg2.width, 3);
        Assert.Equal(4, fg2.PictureWidth, 3);
        foreach (var x in new[] { -10f, 0f, 16f, 50f })
        {
            fg2.target = Target(new(x, 0));
            for (int i = 0; i < 300; i++) Loop.Step(0.02f);
            var p = fresh.Transform.Position;
            Assert.False(float.IsNaN(p.X));
            Assert.Equal(1, p.Y);
            // With no room for the view to move, the layer rests at half its travel, 3 + 14 = 17,
            // wherever the target is. In the narrow view the target is first clamped to 6 to 26:
            // -10 gives 3, 16 gives 17 and 50 gives 31.
            if (view >= 32) Assert.Equal(3 + 0.5f * (32 - 4), p.X, 2);
            else Assert.Equal(3 + (Math.Clamp(x, 6, 26) - 6) / 20f * 28, p.X, 2);
        }
    }

    [Fact]
    public void TheSkyFollowsTheHeroOnlyWithinItsHeightRangeAndAlwaysCoversTheMovingView()
    {
        var (goal, cam) = MainCamera(12);
        // The X bounds 6 and 26 are the level's 0 and 32 drawn in by half the 12-unit view; the
        // sky gets the undrawn level below.
        goal.min = new Vector3(6, 2.5f, -10);
        goal.max = new Vector3(26, 2.5f, -10);
        goal.offset = new Vector3(0, 0, -10);
        var hero = Target(new(6, 0));
        goal.target = hero;
        var bgSo = new SceneObject("Background");
        bgSo.Transform.Position = new Vector3(10, 2.5f, 20);
        var sr = bgSo.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D(2040, 100)); // 20.4 units: a little wider than its parallax width
        bgSo.SetActive(false);
        var bg = bgSo.AddComponent<BgCamera>();
        bg.picWidth = 20;
        bg.min = new Vector3(0, 0, 0);
        bg.max = new Vector3(32, 6, 0);
        bg.target = hero;
        bgSo.SetActive(true);
        // A fall far below the level: the sky stays at the height of the level's floor.
        hero.Position = new Vector3(8, -400, 0);
        for (int i = 0; i < 30; i++) Loop.Step(0.02f);
        Assert.Equal(2.5f, bgSo.Transform.Position.Y, 3);
        hero.Position = new Vector3(8, 50, 0);
        for (int i = 0; i < 30; i++) Loop.Step(0.02f);
        // The hero's height of 50 counts only up to the level's top, 6, so the sky rises by 1.8.
        Assert.Equal(2.5f + 6 * 0.3f, bgSo.Transform.Position.Y, 3);
        // Runs, dashes and jumps back and forth: each frame the sky covers the camera's whole view.
        var rnd = new Random(7);
        float x = 6;
        for (int i = 0; i < 400; i++)
        {
            // Steps run from about -0.4 to 0.5 with a mean of 0.045, so over 400 frames the hero
            // drifts right across much of the level while often turning back.
            x = Math.Clamp(x + (float)(rnd.NextDouble() - 0.45) * 0.9f, 0, 32);
            hero.Position = new Vector3(x, 0, 0);
            Loop.Step(1 / 60f);
            float cx = cam.Transform.Position.X, half = 6, bx = bgSo.Transform.Position.X;
            // The sky is 20.4 units wide and reaches 10.2 to each side of its centre. Both its
            // edges must lie at or beyond the view's, with 0.001 allowed for rounding.
            Assert.True(bx - 10.2f <= cx - half + 1e-3f && bx + 10.2f >= cx + half - 1e-3f, $"frame {i}: sky {bx - 10.2f:0.000}..{bx + 10.2f:0.000}, view {cx - half:0.000}..{cx + half:0.000}");
        }
    }

    [Fact]
    public void TheForegroundTakesTheLevelWidthFromTheGoalCamera()
    {
        var (goal, cam) = MainCamera(12);
        goal.min = new Vector3(0, 0, 0);
        goal.max = new Vector3(56, 0, 0);
        var so = new SceneObject("fg");
        so.SetActive(false);
        so.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(400, 10));
        var fg = so.AddComponent<FgCamera>();
        fg.ca = cam;
        fg.target = Target(new(56, 0));
        so.SetActive(true);
        // The width comes from the goal camera's bounds here, unlike the 32 that applies where
        // those bounds are left unset.
        Assert.Equal(56, fg.LevelWidth);
        for (int i = 0; i < 300; i++) Loop.Step(0.02f);
        // At the level's right end the layer is shifted by the whole level less its own width.
        Assert.Equal(56 - 4, so.Transform.Position.X, 2);
    }
}
