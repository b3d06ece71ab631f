using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Moonshell.DevLauncher.Demo;

/// <summary>
/// The sample screen of <c>--scene demo-ui</c>: a template with Chinese text, an image, a button
/// that counts clicks and a scroll view. Its images are made in code (no files to ship).
/// </summary>
public sealed class DemoScreen : Behaviour
{
    public const string TemplateFile = "demo-ui.template";

    /// <summary>The button's colour once clicked.</summary>
    public static readonly Color ClickedColor = Color.FromBytes(60, 180, 90);

    public Text? status;
    public Button? button;
    public int clicks;

    private Rect _console = new(20, 470, 380, 250);
    private Vector2 _scroll;
    private bool _showList = true;
    private Action? _gui;

    protected override void Start()
    {
        _gui = DrawConsole;
        Engine.Gui.ImGui.Add(_gui);
        Log.Info("Demo screen shown");
    }

    protected override void OnDestroy()
    {
        if (_gui is not null) Engine.Gui.ImGui.Remove(_gui);
    }

    // An immediate-mode window like the in-game console: drag it by its title.
    private void DrawConsole()
    {
        _console = Engine.Gui.ImGui.Window(1, _console, _ =>
        {
            Engine.Gui.ImGui.Label(new Rect(10, 28, 360, 22), $"畫格 {Time.FrameCount}　點擊 {clicks} 次");
            _showList = Engine.Gui.ImGui.Toggle(new Rect(10, 54, 200, 24), _showList, "顯示記錄");
            if (Engine.Gui.ImGui.Button(new Rect(250, 54, 110, 26), "清除")) clicks = 0;
            if (!_showList) return;
            _scroll = Engine.Gui.ImGui.BeginScrollView(new Rect(10, 86, 360, 150), _scroll, new Rect(0, 0, 340, 10 * 24));
            for (int i = 0; i < 10; i++) Engine.Gui.ImGui.Label(new Rect(0, i * 24, 340, 24), $"[資訊] 記錄第 {i + 1} 行");
            Engine.Gui.ImGui.EndScrollView();
        }, "主控台（即時介面）");
    }

    /// <summary>Placed as the button's listener in the template.</summary>
    /// <summary>Placed as the button's listener in the template.</summary>
    public void OnButtonClicked()
    {
        clicks++;
        if (status is not null) status.text = $"已點擊 {clicks} 次";
        if (button is not null)
        {
            button.normalColor = ClickedColor;
            button.highlightedColor = ClickedColor;
        }
        Log.Info($"Demo button clicked ({clicks})");
    }

    /// <summary>Builds the screen from a template file (the sample one by default) into the active scene.</summary>
    public static SceneObject? Show(string? templatePath = null)
    {
        TemplateTypes.Register(typeof(DemoScreen));
        templatePath ??= Path.Combine(AppContext.BaseDirectory, "Demo", TemplateFile);
        var bytes = File.ReadAllBytes(templatePath);
        var tree = SceneTemplate.FromJson(bytes, Path.GetFileName(templatePath), Resolve, out var error);
        if (tree is null)
        {
            Log.Error($"Screen template '{templatePath}' could not be read: {error}");
            return null;
        }
        return SceneObject.Instantiate(tree);
    }

    /// <summary>The images the sample template names.</summary>
    public static EngineObject? Resolve(string path, Type wanted)
    {
        if (path != "demo/emblem.png") return null;
        var tex = Emblem();
        return wanted == typeof(Texture2D) ? tex : Sprite.Create(tex);
    }

    /// <summary>Colours of the emblem's quadrants: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Color32[] EmblemQuadrants =
    [
        new(220, 60, 60, 255), new(60, 200, 90, 255), new(60, 90, 220, 255), new(240, 210, 60, 255),
    ];

    public static Texture2D Emblem()
    {
        var t = new Texture2D(64, 64) { Name = "emblem", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int q = (y >= 32 ? 0 : 2) + (x >= 32 ? 1 : 0);
                t.SetPixel32(x, y, EmblemQuadrants[q]);
            }
        t.Apply();
        return t;
    }
}
