using Engine;
using Engine.UI;

namespace Moonshell.UI;

/// <summary>Shared parts of the two gradient effects.</summary>
public abstract class GradientTextBase : BaseMeshEffect
{
    /// <summary>When set, both colours take the text colour's alpha at each rebuild (for fades).</summary>
    public bool animationAlpha;

    protected Text? _text;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (animationAlpha) _text = GetComponent<Text>();
    }

    protected static Color32 Parse(string? html, Color32 fallback) =>
        html is not null && ColorUtility.TryParseHtmlString(html, out Color32 c) ? c : fallback;

    protected static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    protected static Color32 Lerp(Color32 a, Color32 b, float t) => new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));

    /// <summary>Where <paramref name="v"/> lies between min and max, in [0, 1]; 0 when the range is empty (one line, one column or no text).</summary>
    protected static float Fraction(float v, float min, float max)
    {
        float range = max - min;
        if (!(range > 0)) return 0;
        return Math.Clamp((v - min) / range, 0, 1);
    }

    protected byte FollowAlpha() => (byte)(int)(_text!.color.a * 255);
}
