/*
 * Collects stateless float and integer helpers, many of them thin wrappers over MathF. The richer
 * ones build on each other: Repeat underlies DeltaAngle, which serves LerpAngle and
 * MoveTowardsAngle, while Clamp01 bounds the interpolation factors. SmoothDamp carries its motion
 * between calls in a velocity variable owned by the caller, and its short overload also reads
 * Time.DeltaTime. PerlinNoise combines Hash, Grad and Fade without a seed or table, so its pattern
 * depends on the coordinates alone.
 */
namespace Engine;

/// <summary>Float maths for game code: constants, clamping, interpolation, angles, rounding to integers, noise.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float.</summary>
    public static readonly float Epsilon = float.Epsilon;

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    /// <summary>
    /// Math.Abs throws for int.MinValue because its positive counterpart doesn't fit, so the
    /// nearest int is returned.
    /// </summary>
    public static int Abs(int value) => value == int.MinValue ? int.MaxValue : Math.Abs(value);
    public static float Min(float a, float b) => a < b ? a : b;
    /// <summary>
    /// Null or empty input gives 0, where LINQ's Min would throw.
    /// </summary>
    public static float Min(params float[] values) => values is { Length: > 0 } ? values.Min() : 0;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static float Max(params float[] values) => values is { Length: > 0 } ? values.Max() : 0;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f, float p) => MathF.Log(f) / MathF.Log(p);
    public static float Log(float f) => MathF.Log(f);
    public static float Log10(float f) => MathF.Log10(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Floor(float f) => MathF.Floor(f);
    /// <summary>Rounds half to even, as the engine always has.</summary>
    public static float Round(float f) => MathF.Round(f);
    public static int CeilToInt(float f) => Saturate(MathF.Ceiling(f));
    /// <summary>
    /// Floors before converting, so -0.5 gives -1 where a plain cast would give 0.
    /// </summary>
    public static int FloorToInt(float f) => Saturate(MathF.Floor(f));
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => Saturate(MathF.Round(f));

    /// <summary>NaN gives 0; values beyond the int range give its ends (never an undefined conversion).</summary>
    private static int Saturate(float f) => float.IsNaN(f) ? 0 : f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;

    /// <summary>
    /// Zero counts as positive, so the result is never 0.
    /// </summary>
    public static float Sign(float f) => f >= 0 ? 1 : -1;

    /// <summary>
    /// The lower bound is tested first and reversed bounds don't throw, unlike Math.Clamp: Clamp(5,
    /// 10, 0) gives 10. NaN passes through.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => value < 0 ? 0 : value > 1 ? 1 : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Lerp the short way round between two angles in degrees.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Where <paramref name="value"/> lies between a and b (0..1); 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0;

    /// <summary>
    /// Lands exactly on the target once it is within reach: steps of 3 from 0 to 10 give 3, 6, 9,
    /// 10. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        // Aims at current + delta rather than target to take the short way round. The result isn't
        // wrapped: from 350 towards 20 by 15 gives 365.
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>The shortest difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the wrapped difference is 340, which folds to -20. Exactly 180 stays
        // positive.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Hermite interpolation with zero slopes at both ends.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Computes 3t² - 2t³, so 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Moves towards <paramref name="target"/> like a critically damped spring reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x; for x of 0 or more it stays within 0..1, so a long frame can't make
        // the motion blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        // Keeps the real goal, since target is moved below and the overshoot test needs the
        // unmoved one.
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed: the spring then pulls towards a point at most
        // maxSpeed * smoothTime away.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output has passed the goal, from either side; the result then stops on the
        // goal.
        if (original - current > 0f == output > original)
        {
            output = original;
            // Output equals original here, so the velocity becomes 0; the guard avoids 0/0, which
            // would be NaN.
            currentVelocity = deltaTime > 0 ? (output - original) / deltaTime : 0;
        }
        return output;
    }

    /// <summary>
    /// Has no speed limit and advances by Time.DeltaTime on each call, so calling it twice in a
    /// frame moves twice as far in time.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    /// <summary>Wraps <paramref name="t"/> into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        if (length == 0) return 0;
        // Floor, unlike a remainder, wraps negatives upwards: Repeat(-1, 360) gives 359.
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can lift a tiny negative t to exactly length, which is outside the range.
        return r >= length ? 0 : r;
    }

    /// <summary>Goes up from 0 to <paramref name="length"/> and back down as <paramref name="t"/> grows.</summary>
    public static float PingPong(float t, float length)
    {
        // One full cycle is twice the length: with length 3, t = 4 is on the way down and gives 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Equal within a few float steps of their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < Math.Max(1e-6f * Math.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Subtracting 1 flips the lowest set bit and those below it, so the AND is 0 only for a single
    /// bit: 8 &amp; 7 is 0, 6 &amp; 5 is 4.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        // 1 << 30 is the largest power of two an int holds, so bigger inputs get a result below
        // themselves.
        if (value > (1 << 30)) return 1 << 30;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int up = NextPowerOfTwo(value);
        int down = up >> 1;
        // Ties go up: 6 gives 8, while 5 gives 4.
        return value - down < up - value ? down : up;
    }

    /// <summary>Smooth 2-D gradient noise in about 0..1, the same for the same point.</summary>
    public static float PerlinNoise(float x, float y)
    {
        // Floor keeps the offsets in 0..1 for negative points too: -0.25 lies in cell -1 at offset
        // 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        float u = Fade(xf), v = Fade(yf);
        // Each corner contributes its gradient dotted with the offset from that corner. At
        // whole-number points that offset is zero, so the noise there is 0.5.
        float n00 = Grad(Hash(xi, yi), xf, yf), n10 = Grad(Hash(xi + 1, yi), xf - 1, yf);
        float n01 = Grad(Hash(xi, yi + 1), xf, yf - 1), n11 = Grad(Hash(xi + 1, yi + 1), xf - 1, yf - 1);
        float nx0 = n00 + (n10 - n00) * u, nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;
        // Where all four gradients point at the cell centre, n reaches 1 and the sum 1.2071, so
        // the clamp is needed.
        return Clamp01(0.5f + n * 0.7071f);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, which hides the seams between cells.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static int Hash(int x, int y)
    {
        // The multiplications are meant to wrap, even in a build with overflow checks on.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            // The shifts mix high bits into the low ones, which matters because Grad uses just the
            // lowest two.
            h = (h ^ (h >> 13)) * 1274126177u;
            return (int)(h ^ (h >> 16));
        }
    }

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    /// <summary>
    /// The sRGB curve: a straight piece near black and a power piece above. Negatives take the
    /// straight piece, so Pow doesn't see a negative base.
    /// </summary>
    public static float GammaToLinearSpace(float value) => value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
    public static float LinearToGammaSpace(float value) => value <= 0.0031308f ? value * 12.92f : 1.055f * MathF.Pow(value, 1 / 2.4f) - 0.055f;
}
