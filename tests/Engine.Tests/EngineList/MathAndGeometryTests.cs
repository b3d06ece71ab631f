/*
 * Compares scalar math helpers, 2D rays, bounding boxes and animation curves with values worked
 * out by hand. No engine loop is involved: the tests call the functions directly and share no
 * state between them. Tables of rows cover functions whose result depends on one set of arguments,
 * while the facts walk one object through a series of changes, where the order of the statements
 * matters.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.EngineList;

public class MathfTests
{
    /// <summary>
    /// Each row holds the call as text for the failure message, the result and the expected value.
    /// The calls run while the table is being built, so one that throws stops the whole table and
    /// not just its own row. Angle functions take the short way round without wrapping the result:
    /// from 350 to 10 is +20, so halfway is 360, not 0.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "DeltaAngle(350, 10)", Mathf.DeltaAngle(350, 10), 20 },
        { "DeltaAngle(10, 350)", Mathf.DeltaAngle(10, 350), -20 },
        { "DeltaAngle(0, 540)", Mathf.DeltaAngle(0, 540), 180 },
        { "Repeat(-1, 3)", Mathf.Repeat(-1, 3), 2 },
        { "Repeat(7.5, 2.5)", Mathf.Repeat(7.5f, 2.5f), 0 },
        { "PingPong(3, 2)", Mathf.PingPong(3, 2), 1 },
        { "PingPong(5, 2)", Mathf.PingPong(5, 2), 1 },
        { "InverseLerp(2, 6, 5)", Mathf.InverseLerp(2, 6, 5), 0.75f },
        { "InverseLerp(2, 2, 5)", Mathf.InverseLerp(2, 2, 5), 0 },
        { "Lerp(0, 10, 1.5)", Mathf.Lerp(0, 10, 1.5f), 10 },
        { "LerpUnclamped(0, 10, 1.5)", Mathf.LerpUnclamped(0, 10, 1.5f), 15 },
        { "LerpAngle(350, 10, 0.5)", Mathf.LerpAngle(350, 10, 0.5f), 360 },
        { "SmoothStep(0, 1, 0.25)", Mathf.SmoothStep(0, 1, 0.25f), 0.15625f },
        { "MoveTowards(0, 10, 3)", Mathf.MoveTowards(0, 10, 3), 3 },
        { "MoveTowards(9, 10, 3)", Mathf.MoveTowards(9, 10, 3), 10 },
        { "MoveTowardsAngle(350, 10, 5)", Mathf.MoveTowardsAngle(350, 10, 5), 355 },
        { "Clamp01(-2)", Mathf.Clamp01(-2), 0 },
        { "Log(8, 2)", Mathf.Log(8, 2), 3 },
        { "Sign(0)", Mathf.Sign(0), 1 },
        { "Sign(-3)", Mathf.Sign(-3), -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FunctionsGiveTheirValues(string what, float actual, float expected) => Assert.True(MathF.Abs(actual - expected) < 1e-4f, $"{what} = {actual}, expected {expected}");

    [Fact]
    public void IntegerConversionsNeverOverflowOrLeakNaN()
    {
        // A plain cast has no useful result for these inputs, so the rules are fixed here: NaN
        // gives 0, and values beyond the int range stop at its nearest end.
        Assert.Equal(0, Mathf.RoundToInt(float.NaN));
        Assert.Equal(int.MaxValue, Mathf.FloorToInt(1e20f));
        Assert.Equal(int.MinValue, Mathf.CeilToInt(float.NegativeInfinity));
        Assert.Equal(2, Mathf.RoundToInt(2.5f)); // half to even
        Assert.Equal(-3, Mathf.FloorToInt(-2.5f));
        // The true absolute value, 2147483648, is one more than an int can hold, so the result
        // stops at int.MaxValue.
        Assert.Equal(int.MaxValue, Mathf.Abs(int.MinValue));
        // Zero rounds up to 1, 33 to 64, and int.MaxValue gives 1 << 30, the largest power of two
        // an int can hold.
        Assert.Equal((1, 64, 1 << 30), (Mathf.NextPowerOfTwo(0), Mathf.NextPowerOfTwo(33), Mathf.NextPowerOfTwo(int.MaxValue)));
        // 40 is 8 away from 32 but 24 away from 64.
        Assert.Equal(32, Mathf.ClosestPowerOfTwo(40));
        Assert.True(Mathf.IsPowerOfTwo(1024) && !Mathf.IsPowerOfTwo(0) && !Mathf.IsPowerOfTwo(-4));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f) && !Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershootAndNoiseIsStable()
    {
        // v carries the velocity from one call to the next, so it must live outside the loop. 200
        // steps of 0.02 s make 4 s, many times the smoothing time of 0.3 s, which is enough to
        // settle on 10.
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10.0001f);
        }
        Assert.Equal(10, x, 2);
        float n = Mathf.PerlinNoise(3.7f, 1.2f);
        Assert.Equal(n, Mathf.PerlinNoise(3.7f, 1.2f));
        Assert.InRange(n, 0, 1);
        Assert.NotEqual(n, Mathf.PerlinNoise(3.9f, 1.2f));
        // A step of 0.01 in the input may change the noise by less than 0.05, which tells smooth
        // noise from independent random values.
        Assert.True(MathF.Abs(Mathf.PerlinNoise(3.70f, 1.2f) - Mathf.PerlinNoise(3.71f, 1.2f)) < 0.05f);
    }
}

public class GeometryTests
{
    [Fact]
    public void Ray2DNormalisesItsDirection()
    {
        var r = new Ray2D(new Vector2(1, 1), new Vector2(0, 5));
        Assert.Equal(new Vector2(0, 1), r.direction);
        // The direction was scaled to length 1, so the argument is a true distance: (1, 1) plus 2
        // * (0, 1) is (1, 3).
        Assert.Equal(new Vector2(1, 3), r.GetPoint(2));
        r.direction = new Vector2(-3, 0);
        Assert.Equal(new Vector2(-1, 0), r.direction);
        // A zero direction stays zero instead of becoming NaN through a division by its length.
        Assert.Equal(Vector2.Zero, new Ray2D(Vector2.Zero, Vector2.Zero).direction);
    }

    [Fact]
    public void BoundsContainGrowAndIntersect()
    {
        var b = new Bounds(new Vector3(0, 0, 0), new Vector3(2, -4, 2));
        // The size is given with a negative Y of -4, and the extents still come out positive, half
        // of 4.
        Assert.Equal(new Vector3(1, 2, 1), b.extents);
        // Points on the surface count as inside.
        Assert.True(b.Contains(new Vector3(1, 2, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(-1, -2, -1), b.min);
        Assert.Equal(new Vector3(5, 2, 1), b.max);
        // This box spans X 5 to 6 and only touches the grown box at X 5, which counts as
        // intersecting; the next one starts at 6.5 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(5.5f, 0, 0), Vector3.One)));
        Assert.False(b.Intersects(new Bounds(new Vector3(7, 0, 0), Vector3.One)));
        Assert.Equal(new Vector3(5, 2, 0), b.ClosestPoint(new Vector3(9, 9, 0)));
        // The nearest point of the box is (5, 2, 0), 4 away along X and along Y, so the squared
        // distance is 16 + 16 = 32.
        Assert.Equal(32, b.SqrDistance(new Vector3(9, 6, 0)), 3);
        // The amount is added to the full size, so each face moves out by 1.
        b.Expand(2);
        Assert.Equal(new Vector3(-2, -3, -2), b.min);
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis. In the last row the ray enters at (-1, -1), 4
    /// along each axis and so 4 * sqrt(2) = 5.657 away: the distance is in world units although the
    /// direction (1, 1) is not of length 1. A miss must report distance 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4)]
    [InlineData(0, 0, 0, 1, 0, 0, true, 0)]   // from inside
    [InlineData(-5, 3, 0, 1, 0, 0, false, 0)] // passes above
    [InlineData(5, 0, 0, 1, 0, 0, false, 0)]  // points away
    [InlineData(-5, -5, 0, 1, 1, 0, true, 5.656854f)]
    public void BoundsIntersectRays(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        Assert.Equal(distance, d, 3);
    }
}

public class AnimationCurveTests
{
    [Fact]
    public void SegmentsFollowTheHermiteFormulaOfTheirTangents()
    {
        // The first key leaves with slope 2 and the second is entered with slope -1. Slopes are
        // per unit of time, so the formula multiplies them by the segment's length, 2. At t = 1
        // the terms are 0 + 0.5 + 0.5 + 0.25 = 1.25.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0));
        foreach (var t in new[] { 0.25f, 1f, 1.5f })
        {
            float s = t / 2, dt = 2;
            float h00 = 2 * s * s * s - 3 * s * s + 1, h10 = s * s * s - 2 * s * s + s, h01 = -2 * s * s * s + 3 * s * s, h11 = s * s * s - s * s;
            float expected = h00 * 0 + h10 * dt * 2 + h01 * 1 + h11 * dt * -1;
            Assert.Equal(expected, c.Evaluate(t), 5);
        }
        Assert.Equal(0.5f, AnimationCurve.Linear(0, 0, 4, 1).Evaluate(2), 5);
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f), 5);
    }

    /// <summary>
    /// The curve's value equals its time between 0 and 1, so the expected value is the wrapped time
    /// itself: looping takes -0.25 to 0.75, and ping-pong takes 1.25 back to 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, 5f, 1f)]
    [InlineData(WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    public void WrapModesDecideOutsideTheKeys(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.preWrapMode = c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void KeysStayInTimeOrderAndInfiniteTangentsStep()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.Evaluate(3));
        // AddKey returns the index where the key landed. The key at time 0 goes in front of the
        // one at time 2 and gets index 0 too; -1 means that the key was refused.
        Assert.Equal(0, c.AddKey(2, 5));
        Assert.Equal(0, c.AddKey(0, 1));
        Assert.Equal(-1, c.AddKey(2, 9)); // a key already at that time stays
        Assert.Equal(-1, c.AddKey(new Keyframe(float.NaN, 1)));
        Assert.Equal(new[] { 0f, 2f }, c.keys.Select(k => k.time));
        // An infinite outgoing tangent turns the segment into a step: it holds 1 right up to the
        // next key and jumps to 5 there.
        c.MoveKey(0, new Keyframe(0, 1, 0, float.PositiveInfinity));
        Assert.Equal(1, c.Evaluate(1.9f));
        Assert.Equal(5, c.Evaluate(2));
        c.RemoveKey(0);
        Assert.Equal(1, c.length);
        Assert.Equal(5, c.Evaluate(-10));
        c.AddKey(new Keyframe(4, 9));
        // The keys are now (2, 5) and (4, 9), so the smoothed slope at the first is (9 - 5) / (4 -
        // 2) = 2.
        c.SmoothTangents(0, 0);
        Assert.Equal(2, c[0].outTangent, 4);
    }
}
