using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;

namespace Moonshell.UI;

internal static class CanvasSizes
{
    /// <summary>The size of the canvas scaler's rectangle, with root canvases sized to the screen first.</summary>
    public static Vector2 Of(CanvasScaler scaler)
    {
        Canvas.ForceUpdateCanvases();
        return scaler.SceneObject.RectTransform?.Size ?? Vector2.Zero;
    }
}
