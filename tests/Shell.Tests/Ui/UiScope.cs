using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using Moonshell.Shell.Tests.Support;

namespace Moonshell.Shell.Tests.Ui;

/// <summary>A headless loop with a 1334 x 750 screen, a root canvas (1 unit = 1 pixel, origin at the centre), a CJK font and helpers.</summary>
public sealed class UiScope : IDisposable
{
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static TextFont? s_font;

    public static TextFont TestFont => s_font ??= new TextFont("test", FontFace.Load(CjkFontPath), FontFace.Load(LatinFontPath));

    public UiScope()
    {
        Engine = new EngineScope();
        Screen.SetSize(1334, 750);
        FontRegistry.SetDefault(TestFont);
        Canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
    }

    public EngineScope Engine { get; }
    public Canvas Canvas { get; }
    public LogCapture Log => Engine.Capture;

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(dt);
    }

    /// <summary>A child rectangle of <paramref name="size"/> centred at <paramref name="pos"/> under <paramref name="parent"/> (the canvas when null).</summary>
    public SceneObject Child(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var so = SceneObject.CreateUI(name, parent ?? Canvas.Transform);
        so.RectTransform!.SizeDelta = size;
        so.RectTransform.AnchoredPosition = pos;
        return so;
    }

    /// <summary>Canvas point (origin at the screen centre, y up) to screen (y up).</summary>
    public static Vector2 ScreenOf(float x, float y) => new(667 + x, 375 + y);

    public void MouseTo(Vector2 screen, bool down, int frames = 1)
    {
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, down);
        Frames(frames);
    }

    public void Dispose()
    {
        Input.SetMouseButton(0, false);
        Engine.Dispose();
    }
}
