/*
 * Small helpers that treat a null reference and a destroyed object alike: Require throws for
 * either, while the two setters return silently and write only when the value would change.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;

namespace Moonshell.UI;

internal static class HelperChecks
{
    public static bool Absent(EngineObject? o) => o is null || o.IsDestroyed;

    public static T Require<T>(T? o, string what) where T : EngineObject =>
        o is null || o.IsDestroyed ? throw new ArgumentNullException(what, $"The {what} is absent or destroyed.") : o;

    public static void SetActive(SceneObject? so, bool visible)
    {
        if (Absent(so) || so!.ActiveSelf == visible) return;
        so.SetActive(visible);
    }

    public static void SetSizeDelta(RectTransform? rt, float? x, float? y)
    {
        if (Absent(rt)) return;
        var sd = rt!.SizeDelta;
        // A null axis keeps its present size: (null, 40) on (100, 20) gives (100, 40).
        var next = new Vector2(x ?? sd.X, y ?? sd.Y);
        if (next != sd) rt.SizeDelta = next;
    }
}
