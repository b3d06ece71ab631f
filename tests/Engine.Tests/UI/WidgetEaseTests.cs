using Engine.Tweening;
using Engine.Widgets;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

/// <summary>
/// The widget package's eases are the tween library's functions. Each widget ease must keep the curve
/// it had when the package carried its own formulas: <see cref="Previous"/> is a frozen copy of them,
/// and every value is compared at 241 points from before the start to past the end.
/// </summary>
public class WidgetEaseTests
{
    // The same formulas rearranged agree to a few units in the last place (the largest gap is 5.3e-7,
    // elastic in near its end); anything a player could see (a pixel on a 4000-pixel move is 2.5e-4)
    // is far above this.
    private const float Tolerance = 1e-6f;

    /// <summary>The widget package's ease formulas as they were before it used the tween library's.</summary>
    private static float Previous(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return 1 - (1 - t) * (1 - t);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: return 1 - MathF.Pow(1 - t, 3);
            case EaseType.CubicInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case EaseType.QuartIn: return t * t * t * t;
            case EaseType.QuartOut: return 1 - MathF.Pow(1 - t, 4);
            case EaseType.QuartInOut: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case EaseType.ExpoIn: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case EaseType.ExpoOut: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseType.ExpoInOut: return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case EaseType.BackIn: return c3 * t * t * t - c1 * t * t;
            case EaseType.BackOut: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case EaseType.BackInOut:
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2 : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case EaseType.ElasticIn:
                return t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case EaseType.ElasticOut:
                return t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case EaseType.BounceIn: return 1 - BounceOut(1 - t);
            case EaseType.BounceOut: return BounceOut(t);
            default: return t;
        }

        static float BounceOut(float t)
        {
            const float n1 = 7.5625f, d1 = 2.75f;
            if (t < 1 / d1) return n1 * t * t;
            if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
            if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
            t -= 2.625f / d1;
            return n1 * t * t + 0.984375f;
        }
    }

    public static TheoryData<EaseType> EveryEase()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        // A number outside the names (a package may say "ease": "40") reads as linear, as it did.
        data.Add((EaseType)40);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void EveryWidgetEaseKeepsItsCurve(EaseType ease)
    {
        for (int i = -20; i <= 220; i++)
        {
            float t = i / 200f;
            float before = Previous(ease, t), now = EaseManager.Evaluate(ease, t);
            Assert.True(MathF.Abs(before - now) <= Tolerance, $"{ease} at {t}: {before:R} before, {now:R} now");
        }
    }

    [Fact]
    public void TheTweenLibrarysDefaultElasticIsNotTheWidgetElastic()
    {
        // The tween library's elastic eases take the default overshoot (1.70158) as their amplitude,
        // which shifts the wave; the widget package keeps its amplitude of 1.
        float widget = EaseManager.Evaluate(EaseType.ElasticOut, 0.1f);
        float tweenDefault = EaseMath.Evaluate(Ease.OutElastic, 0.1f, 1, EaseMath.DefaultOvershoot, 0);
        Assert.True(MathF.Abs(widget - tweenDefault) > 0.05f, $"{widget} vs {tweenDefault}");
        Assert.Equal(Previous(EaseType.ElasticOut, 0.1f), widget, 5);
    }

    [Fact]
    public void TheScrollPanesSettleKeepsItsCubicOut()
    {
        // A scroll pane settling back inside its edges (or sent to a position) eases out by a cube.
        for (int i = 0; i <= 200; i++)
        {
            float t = i / 200f, before = 1 - (1 - t) * (1 - t) * (1 - t);
            Assert.True(MathF.Abs(before - EaseMath.Evaluate(Ease.OutCubic, t, 0, 0)) <= Tolerance, $"at {t}");
        }
    }
}
