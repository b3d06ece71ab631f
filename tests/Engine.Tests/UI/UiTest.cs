using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Moonshell.Engine.Tests.Core;

namespace Moonshell.Engine.Tests.UI;

/// <summary>A headless loop with a 1334 x 750 screen, the installed CJK font as the default font and helpers to build screens.</summary>
public abstract class UiTest : LoopTest
{
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static FontFace[]? s_faces;

    /// <summary>The font files, read once per test run: the CJK face backed by DejaVu Sans.</summary>
    private static FontFace[] Faces => s_faces ??= [FontFace.Load(CjkFontPath), FontFace.Load(LatinFontPath)];

    /// <summary>The test font of the current test's loop: its own atlases over the shared faces, so tests running at once never grow each other's atlases.</summary>
    public static TextFont TestFont => FontRegistry.TryGet("test", out var f) && f is not null ? f : throw new InvalidOperationException("no test loop is current");

    protected UiTest()
    {
        Screen.SetSize(1334, 750);
        FontRegistry.SetDefault(new TextFont("test", Faces));
        FontRegistry.Rasterizer = null;
    }

    protected global::Engine.Rendering.HeadlessBackend Headless => (global::Engine.Rendering.HeadlessBackend)Loop.Backend;

    /// <summary>A root canvas (no scaler: 1 canvas unit = 1 screen pixel; origin at the screen centre).</summary>
    protected static Canvas NewCanvas(int sortingOrder = 0, string name = "Canvas")
    {
        var so = SceneObject.CreateUI(name);
        var c = so.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> centred at <paramref name="pos"/> (canvas units from its parent's centre).</summary>
    protected static SceneObject Child(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var so = SceneObject.CreateUI(name, parent.Transform);
        var rt = so.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return so;
    }

    protected static T Add<T>(SceneObject so) where T : Component, new() => so.AddComponent<T>();

    /// <summary>Canvas point (origin at the screen centre, y up) to screen (y up).</summary>
    protected static Vector2 ScreenOf(float x, float y) => new(667 + x, 375 + y);
}
