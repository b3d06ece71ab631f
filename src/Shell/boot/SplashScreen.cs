using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Text;
using Engine.UI;

namespace Moonshell.Boot;

/// <summary>
/// What the window shows from its first frame until the launcher's own screen is up: the launcher
/// screen's background, emblem and title at the very places the launcher screen puts them, and a
/// starting line where its status goes, so the launcher screen replaces it without a jump. It
/// needs no content (the emblem is drawn in code); the launcher removes it once its screen shows.
/// </summary>
public static class SplashScreen
{
    public const string ObjectName = "Splash";
    public const string Title = "月殼 Moonshell";
    public const string StartingText = "正在啟動...";

    /// <summary>The launcher screen's background colour.</summary>
    public static readonly Color Background = Color.FromBytes(0x14, 0x1C, 0x2A);

    /// <summary>Emblem size on screen, in canvas units (the launcher screen's "Logo").</summary>
    public const int LogoSize = 128;

    private static Sprite? s_logo;

    /// <summary>The splash's two lines with their sizes.</summary>
    private static readonly (string text, int size)[] Lines = { (Title, 52), (StartingText, 28) };

    /// <summary>
    /// Does the splash's own work ahead, for a host that calls it on a worker while its window opens
    /// (and before the boot scene is built): the emblem's pixels, and the glyphs of its lines in the
    /// default font when one is registered, so the first frame only draws.
    /// </summary>
    public static void Prepare()
    {
        s_logo ??= Sprite.Create(LogoArt.Render(LogoSize));
        if (FontRegistry.Default is not { } font) return;
        foreach (var (text, size) in Lines)
        {
            var atlas = font.AtlasFor(size);
            foreach (var rune in text.EnumerateRunes()) atlas.Cell(rune.Value, false);
        }
    }

    /// <summary>Builds the splash under <paramref name="layer"/> (the launch layer).</summary>
    public static SceneObject Show(Transform layer)
    {
        var root = SceneObject.CreateUI(ObjectName, layer);
        Stretch(root.RectTransform!);
        root.AddComponent<Image>().color = Background;

        // Drawn at its size on screen: the first frame waits for it.
        s_logo ??= Sprite.Create(LogoArt.Render(LogoSize));
        var logo = Place(SceneObject.CreateUI("Logo", root.Transform), new Vector2(0, 110), new Vector2(LogoSize, LogoSize));
        var image = logo.AddComponent<Image>();
        image.sprite = s_logo;
        image.raycastTarget = false;

        AddText(root, "Title", Title, Lines[0].size, Color.White, new Vector2(0, 250), new Vector2(900, 80));
        AddText(root, "Status", StartingText, Lines[1].size, Color.FromBytes(0xE6, 0xEC, 0xF5), new Vector2(0, -60), new Vector2(1000, 50));
        return root;
    }

    private static void AddText(SceneObject parent, string name, string text, int size, Color color, Vector2 at, Vector2 box)
    {
        var so = Place(SceneObject.CreateUI(name, parent.Transform), at, box);
        var t = so.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
    }

    private static SceneObject Place(SceneObject so, Vector2 at, Vector2 size)
    {
        var rt = so.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return so;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
