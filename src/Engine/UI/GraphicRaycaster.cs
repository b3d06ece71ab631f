using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the touch targets of its canvas under a screen point, topmost first. The event system
/// already finds targets across every canvas; this answers for one canvas (scripts ask it, e.g., to
/// see what a touch would hit). With <see cref="ignoreReversedGraphics"/> graphics turned away
/// (mirrored on x or y by a negative scale) are skipped.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public enum BlockingObjects { None, TwoD, ThreeD, All }

    public bool ignoreReversedGraphics = true;
    public BlockingObjects blockingObjects = BlockingObjects.None;

    private readonly List<RaycastResult> _all = new();

    /// <summary>The canvas this raycaster answers for (on its object), or null.</summary>
    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>The camera its canvas maps through (null for an overlay).</summary>
    public Rendering.Camera? eventCamera => canvas?.EventCamera;

    /// <summary>Appends the hits of this canvas under <paramref name="screenPoint"/> (y up), topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var own = canvas;
        if (own is null || !IsActiveAndEnabled) return;
        EventSystem.current.RaycastAll(screenPoint, _all);
        foreach (var r in _all)
        {
            var g = r.graphic;
            if (g is null || !ReferenceEquals(g.canvas, own)) continue;
            if (ignoreReversedGraphics && IsReversed(g.Transform)) continue;
            resultAppendList.Add(r);
        }
        _all.Clear();
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
        Raycast((eventData ?? throw new ArgumentNullException(nameof(eventData))).position, resultAppendList);

    /// <summary>The topmost hit of this canvas, or an invalid result.</summary>
    public RaycastResult RaycastTop(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        Raycast(screenPoint, list);
        return list.Count > 0 ? list[0] : default;
    }

    private static bool IsReversed(Transform t)
    {
        var s = t.LossyScale;
        return s.X < 0 || s.Y < 0;
    }
}
