/*
 * Builds the UI sample screens in code and drives the joystick marker of one of them. Show picks a
 * builder by name; BuildLists makes a canvas, fills it through the small factories (Rect, Label,
 * Img, ScrollView), hands two scroll views to a list and a grid, and wires a joystick to a
 * ListsSample component. Order matters there: the joystick area stays inactive until its
 * components have their fields, and both lists get their render callback before their item count.
 * From then on ListsSample.Update reads the joystick and moves the marker inside its box.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Text;
using Engine.UI;

namespace Moonshell.UI.Samples;

/// <summary>
/// Sample screens of the UI components, built in code into the active scene: <c>demo-lists</c> (a
/// 10,000-item grid and list and a joystick that moves a marker) and <c>demo-chat</c> (a chat panel).
/// The host shows one with <c>--scene NAME</c>.
/// </summary>
public static partial class UiSamples
{
    /// <summary>
    /// Keep in step with the switch in Show, which does not read this array: a name added in one
    /// place only is either listed but refused, or accepted but not listed.
    /// </summary>
    public static readonly string[] Names = ["demo-chat", "demo-lists"];

    /// <summary>Builds the named sample; false when the name is not one of <see cref="Names"/>.</summary>
    public static bool Show(string? name)
    {
        switch (name)
        {
            case "demo-lists": BuildLists(); return true;
            case "demo-chat": BuildChat(); return true;
            // A null name also lands here, so Show(null) builds nothing and returns false.
            default: return false;
        }
    }

    internal static Canvas NewCanvas(string name)
    {
        var so = SceneObject.CreateUI(name);
        var canvas = so.AddComponent<Canvas>();
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    internal static SceneObject Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.RectTransform!.SizeDelta = size;
        so.RectTransform.AnchoredPosition = pos;
        return so;
    }

    /// <summary>
    /// Takes no pointer hits, so a label lying on an item or a panel does not catch the drag meant
    /// for what is under it.
    /// </summary>
    internal static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(name, parent, pos, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Returns the image so that a caller can go on to change it, as BuildLists does with
    /// raycastTarget.
    /// </summary>
    internal static Image Img(SceneObject so, Texture2D tex, Color color, Vector4 border = default)
    {
        var img = so.AddComponent<Image>();
        img.sprite = Sprite.Create(tex);
        img.color = color;
        // Only a non-zero border turns slicing on. The callers pass 12 on each side to match the
        // 12-pixel corner radius of the panel texture, so the round corners keep their shape at
        // any size.
        if (border != Vector4.Zero)
        {
            img.type = Image.Type.Sliced;
            img.border = border;
        }
        return img;
    }

    /// <summary>A scroll view at <paramref name="pos"/> with a masked viewport, a content and a hidden item template with a panel and a label.</summary>
    internal static (ScrollRect sr, SceneObject template) ScrollView(Transform parent, string name, Vector2 pos, Vector2 size, Vector2 item, bool vertical, Texture2D panel)
    {
        var root = Rect(name, parent, pos, size);
        Img(root, panel, new Color(0.08f, 0.1f, 0.14f, 0.95f), new Vector4(12, 12, 12, 12));
        var viewport = SceneObject.CreateUI("Viewport", root.Transform).RectTransform!;
        // Anchored to all four corners of the root and set in by 8 on each side: a 340 x 600 root
        // leaves a viewport of 324 x 584.
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = new Vector2(8, 8);
        viewport.OffsetMax = new Vector2(-8, -8);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        var sr = root.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.vertical = vertical;
        sr.horizontal = !vertical;
        // The template hangs under the root and not under the content, so it is not itself one of
        // the items that scroll.
        var template = Rect("Item", root.Transform, Vector2.Zero, item);
        Img(template, panel, new Color(0.22f, 0.34f, 0.52f), new Vector4(12, 12, 12, 12));
        var label = Label(template.Transform, "Label", "", Vector2.Zero, item - new Vector2(8, 8), 20, Color.White);
        // With the anchors stretched over the item, SizeDelta is the difference from the item's
        // size. It must go to zero, which replaces the size given to Label and makes the text area
        // follow the item.
        label.rectTransform.AnchorMin = Vector2.Zero;
        label.rectTransform.AnchorMax = Vector2.One;
        label.rectTransform.SizeDelta = Vector2.Zero;
        return (sr, template);
    }

    /// <summary>The lists sample: returns its driver (for tests).</summary>
    public static ListsSample BuildLists()
    {
        var canvas = NewCanvas("ListsCanvas");
        var t = canvas.Transform;
        // Plain white, so that each image's own colour gives the tint; one texture serves all the
        // panels of this screen.
        var panel = UiSampleArt.Panel(48, 48, 12, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255));
        Label(t, "Title", "清單與搖桿（10,000 項）", new Vector2(0, 335), new Vector2(900, 50), 30, Color.White);

        // The item width of 324 is the root's 340 less the viewport's two margins of 8.
        var (vsr, vtemplate) = ScrollView(t, "VerticalList", new Vector2(-470, -20), new Vector2(340, 600), new Vector2(324, 56), true, panel);
        var vlist = new VerticalScrollList(vsr, vtemplate, vsr.SceneObject, new VerticalLayoutSettings { gap = 6 });
        vlist.SetOnRenderItem(item =>
        {
            // An item that is not fresh keeps the text it already shows.
            if (!item.isFresh) return;
            item.SceneObject.SetText("Label", "信件 " + item.data);
        });
        vlist.SetItemCount(10000);

        // The viewport is 484 wide, which has room for four cells: 4 x 112 + 3 x 8 = 472.
        var (gsr, gtemplate) = ScrollView(t, "GridList", new Vector2(-20, -20), new Vector2(500, 600), new Vector2(112, 112), true, panel);
        var grid = new GridScrollList(gsr, gtemplate, gsr.SceneObject, new GridLayoutSettings { gapX = 8, gapY = 8 });
        grid.SetOnRenderItem(item =>
        {
            if (!item.isFresh) return;
            item.SceneObject.SetText("Label", "#" + item.data);
            // The cast needs data to hold a boxed int; another type would throw here.
            int n = (int)item.data!;
            var img = item.SceneObject.GetComponent<Image>();
            // The remainder is taken before the sum, so red stays in 60–209, green in 80–199 and
            // blue in 120–239, and the byte casts lose nothing. Item 10 gives 130, 130, 170.
            if (img is not null) img.color = Color.FromBytes((byte)(60 + n * 37 % 150), (byte)(80 + n * 53 % 120), (byte)(120 + n * 29 % 120));
        });
        grid.SetItemCount(10000);

        // The joystick area covers the right part of the screen; its marker moves in the box above.
        var field = Rect("Field", t, new Vector2(470, 150), new Vector2(360, 260));
        Img(field, panel, new Color(0.12f, 0.16f, 0.2f), new Vector4(12, 12, 12, 12));
        var marker = Rect("Marker", field.Transform, Vector2.Zero, new Vector2(36, 36));
        // A thickness of 32 equals the radius of the 64-pixel picture, so Ring draws a full disc.
        Img(marker, UiSampleArt.Ring(64, 32, new Color32(255, 255, 255, 255)), new Color(1, 0.8f, 0.2f));

        var area = Rect("JoystickArea", t, new Vector2(470, -200), new Vector2(360, 340));
        // Inactive while it is being put together, so Update cannot run on half-set components; it
        // is switched on again once the driver is wired.
        area.SetActive(false);
        Img(area, panel, new Color(1, 1, 1, 0.06f), new Vector4(12, 12, 12, 12));
        var bg = Rect("Background", area.Transform, Vector2.Zero, new Vector2(200, 200));
        // Ring, handle and arrow ignore the pointer, so a drag starting over them reaches the area
        // behind, which carries the Joystick.
        Img(bg, UiSampleArt.Ring(128, 10, new Color32(255, 255, 255, 255)), new Color(1, 1, 1, 0.7f)).raycastTarget = false;
        var handle = Rect("Handle", bg.Transform, Vector2.Zero, new Vector2(80, 80));
        Img(handle, UiSampleArt.Ring(128, 64, new Color32(255, 255, 255, 255)), new Color(0.4f, 0.8f, 1f, 0.9f)).raycastTarget = false;
        var arrow = Rect("Arrow", bg.Transform, Vector2.Zero, new Vector2(110, 36));
        // Turned about its tail at the centre, the arrow points out of the ring.
        arrow.RectTransform!.Pivot = new Vector2(0, 0.5f);
        arrow.RectTransform.AnchoredPosition = Vector2.Zero;
        Img(arrow, UiSampleArt.Arrow(64, new Color32(255, 255, 255, 255)), new Color(1, 0.85f, 0.3f, 0.9f)).raycastTarget = false;
        arrow.AddComponent<DirectionArrow>();
        var stick = area.AddComponent<Joystick>();
        stick.backGround = bg.Transform;
        stick.handle = handle.Transform;
        // Half the width of the 200-unit background ring.
        stick.maxRadius = 100;
        var driver = area.AddComponent<ListsSample>();
        driver.marker = marker.RectTransform;
        driver.field = field.RectTransform;
        driver.joystick = stick;
        driver.verticalList = vlist;
        driver.grid = grid;
        area.SetActive(true);
        Label(t, "Hint", "拖曳清單；在右下方拖曳搖桿", new Vector2(470, -355), new Vector2(360, 30), 18, new Color(0.8f, 0.85f, 0.9f));
        Log.Info("Lists sample shown");
        return driver;
    }
}

/// <summary>Moves the lists sample's marker with the joystick.</summary>
public class ListsSample : Behaviour
{
    /// <summary>
    /// BuildLists sets these fields. Update stands still while marker, field or joystick is null;
    /// it does not use the two lists.
    /// </summary>
    public RectTransform? marker;
    public RectTransform? field;
    public Joystick? joystick;
    public VerticalScrollList? verticalList;
    public GridScrollList? grid;
    /// <summary>Canvas units per second at full deflection.</summary>
    public float speed = 240;

    protected override void Update()
    {
        if (marker is null || field is null || joystick is null) return;
        var v = joystick.Value;
        if (v == Vector2.Zero) return;
        // The farthest the marker's centre may go from the middle of the field with its edge still
        // inside: (360 − 36) / 2 = 162 across and (260 − 36) / 2 = 112 up or down. This counts on
        // the marker being placed from the field's centre.
        var half = (field.Size - marker.Size) / 2;
        var p = marker.AnchoredPosition + v * speed * Time.DeltaTime;
        marker.AnchoredPosition = Vector2.Clamp(p, -half, half);
    }
}
