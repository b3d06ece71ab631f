namespace Engine.Tweening;

/// <summary>A custom ease: the eased progress (0 at the start, 1 at the end) at <paramref name="time"/> of <paramref name="duration"/>.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);

/// <summary>The ease formulas. Progress runs from 0 to 1; back and elastic eases leave that range on the way.</summary>
public static class EaseMath
{
    private const float HalfPi = MathF.PI / 2;
    private const float TwoPi = MathF.PI * 2;

    /// <summary>The overshoot of back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="ease"/> at <paramref name="time"/> of <paramref name="duration"/>.</summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0)
    {
        if (duration <= 0) return 1;
        float t = time / duration;
        if (t <= 0) t = 0;
        else if (t >= 1) t = 1;
        return Evaluate(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>Eased progress for a linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t, float s, float period)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -2 * t * t + 4 * t - 1;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4 * t * t * t; float u = 2 * t - 2; return 0.5f * u * u * u + 1; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = t - 1; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1; return u * u * u * u * u + 1; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = 2 * t - 2; return 0.5f * u * u * u * u * u + 1; }
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t));
                { float u = 2 * t - 2; return 0.5f * (MathF.Sqrt(1 - u * u) + 1); }
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
                {
                    float s2 = s * 1.525f;
                    if (t < 0.5f) { float u = 2 * t; return 0.5f * (u * u * ((s2 + 1) * u - s2)); }
                    { float u = 2 * t - 2; return 0.5f * (u * u * ((s2 + 1) * u + s2) + 2); }
                }
            case Ease.InElastic: return InElastic(t, s, period);
            case Ease.OutElastic: return 1 - InElastic(1 - t, s, period);
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * InElastic(2 * t, s, period == 0 ? 0.45f : period) : 1 - 0.5f * InElastic(2 - 2 * t, s, period == 0 ? 0.45f : period);
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * OutBounce(2 * t - 1) + 0.5f;
            case Ease.Flash: return Flash(t, t, s);
            case Ease.InFlash: return Flash(t, t * t, s);
            case Ease.OutFlash: return Flash(t, -t * (t - 2), s);
            case Ease.InOutFlash: return Flash(t, t < 0.5f ? 2 * t * t : -2 * t * t + 4 * t - 1, s);
            default: return -t * (t - 2); // Unset and Custom without a function: the default ease.
        }
    }

    /// <summary>
    /// Elastic in: a sine wave of <paramref name="period"/> (0.3 when 0) growing to the end, amplitude
    /// at least 1 (<paramref name="amplitude"/> below 1 reads as 1).
    /// </summary>
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float p = period == 0 ? 0.3f : period;
        float a = amplitude;
        float shift;
        if (a < 1) { a = 1; shift = p / 4; }
        else shift = p / TwoPi * MathF.Asin(1 / a);
        float u = t - 1;
        return -(a * MathF.Pow(2, 10 * u) * MathF.Sin((u - shift) * TwoPi / p));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// A triangle wave between the two ends, <paramref name="flashes"/> half-waves over the whole
    /// time (at least 1), mixed into <paramref name="baseline"/> more and more as the end nears.
    /// </summary>
    private static float Flash(float t, float baseline, float flashes)
    {
        int n = Math.Max(1, (int)MathF.Round(flashes));
        float seg = t * n;
        int k = (int)seg;
        if (k >= n) return 1;
        float f = seg - k;
        float wave = (k & 1) == 0 ? f : 1 - f;
        return baseline + (wave - baseline) * (1 - t);
    }
}

/// <summary>Makes custom eases out of animation curves and functions.</summary>
public static class EaseFactory
{
    /// <summary>An ease that follows <paramref name="curve"/> over its time span (the curve's first to last key is the tween's start to end).</summary>
    public static EaseFunction FromCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return (time, duration, _, _) =>
        {
            if (duration <= 0) return curve.length == 0 ? 1 : curve.Evaluate(curve.EndTime);
            float t0 = curve.StartTime, t1 = curve.EndTime;
            return curve.Evaluate(t0 + (t1 - t0) * Math.Clamp(time / duration, 0, 1));
        };
    }

    /// <summary>An ease given by a function of (time, duration) returning the eased progress.</summary>
    public static EaseFunction FromFunction(Func<double, double, double> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return (time, duration, _, _) => (float)function(time, duration);
    }

    /// <summary><paramref name="ease"/> sampled at <paramref name="framesPerSecond"/>: the value holds between frames.</summary>
    public static EaseFunction StopMotion(int framesPerSecond, Ease ease = Ease.Linear)
    {
        float step = 1f / Math.Max(1, framesPerSecond);
        return (time, duration, s, p) => EaseMath.Evaluate(ease, MathF.Floor(time / step) * step, duration, s, p);
    }
}
