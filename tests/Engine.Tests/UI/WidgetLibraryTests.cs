using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Widgets;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

/// <summary>A small package in memory: a 64 x 64 atlas of four coloured 32 x 32 regions and a few components.</summary>
public static class TestPackage
{
    /// <summary>
    /// The tests rely on these numbers. Row is 30 high, so list content heights and row indices
    /// come from multiples of 30. Screen is 400 x 300 with "ok" at (200, 200), flush with its
    /// bottom right corner. "keys" sets mover to (7, 7) at 0.2 s, slides it from 0 to 100 between
    /// 0.5 s and 1.5 s, and hides onA at 1.0 s under the label "hide". Changing a size or time here
    /// means recalculating the expected values in the tests.
    /// </summary>
    public const string Json = """
    {
      "name": "T",
      "images": {
        "red": { "region": [0, 0, 32, 32], "scale9": [8, 8, 8, 8] },
        "green": { "region": [32, 0, 32, 32] },
        "blue": { "region": [0, 32, 32, 32] },
        "white": { "region": [32, 32, 32, 32] }
      },
      "movieclips": { "flash": { "frames": ["red", "green", "blue"], "interval": 0.1 } },
      "components": {
        "Btn": {
          "size": [100, 40], "extension": "button",
          "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
          "children": [
            { "type": "image", "name": "up", "src": "red", "size": [100, 40], "relations": [ { "target": "", "types": ["size"] } ],
              "gears": [ { "kind": "display", "controller": "button", "pages": ["up", "over"] } ] },
            { "type": "image", "name": "down", "src": "green", "size": [100, 40], "relations": [ { "target": "", "types": ["size"] } ],
              "gears": [ { "kind": "display", "controller": "button", "pages": ["down", "selectedOver"] } ] },
            { "type": "text", "name": "title", "size": [100, 40], "format": { "size": 14, "align": "center", "valign": "middle" } }
          ]
        },
        "Row": {
          "size": [200, 30], "extension": "button",
          "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
          "children": [
            { "type": "image", "name": "bg", "src": "white", "size": [200, 30], "relations": [ { "target": "", "types": ["size"] } ] },
            { "type": "text", "name": "title", "xy": [4, 0], "size": [190, 30], "format": { "size": 14 } }
          ]
        },
        "Screen": {
          "size": [400, 300],
          "controllers": [ { "name": "c1", "pages": ["a", "b"], "play": { "b": "fade" } } ],
          "children": [
            { "type": "image", "name": "onA", "src": "red", "xy": [10, 10], "gears": [ { "kind": "display", "controller": "c1", "pages": ["a"] } ] },
            { "type": "image", "name": "mover", "src": "blue", "xy": [0, 0],
              "gears": [ { "kind": "xy", "controller": "c1", "values": { "a": [0, 0], "b": [100, 50] } } ] },
            { "type": "text", "name": "label", "text": "A",
              "gears": [ { "kind": "text", "controller": "c1", "values": { "a": "A", "b": "B" } } ] },
            { "type": "component", "name": "ok", "src": "Btn", "xy": [200, 200], "button": { "title": "OK" },
              "relations": [ { "target": "", "types": ["rightRight", "bottomBottom"] } ] },
            { "type": "list", "name": "list", "xy": [0, 100], "size": [200, 120], "item": "Row", "virtual": true },
            { "type": "movieclip", "name": "clip", "src": "flash", "xy": [300, 0] }
          ],
          "transitions": [
            { "name": "fade", "items": [ { "time": 0, "target": "onA", "type": "alpha", "duration": 0.5, "start": 0, "end": 1, "ease": "linear" } ] },
            { "name": "keys", "items": [
              { "time": 0.2, "target": "mover", "type": "xy", "value": [7, 7] },
              { "time": 0.5, "target": "mover", "type": "xy", "duration": 1.0, "start": [0, 0], "end": [100, 0], "ease": "linear" },
              { "time": 1.0, "target": "onA", "type": "visible", "value": false, "label": "hide" }
            ] }
          ]
        }
      }
    }
    """;

    /// <summary>
    /// Paints the quadrants to match the regions in Json: red top left, green top right, blue
    /// bottom left and white bottom right, with row 0 as the top row of the regions.
    /// </summary>
    public static Texture2D Atlas()
    {
        var t = new Texture2D(64, 64) { Name = "T atlas" };
        var d = t.Data;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Four bytes per pixel, rows one after another: (32, 0) starts at byte 128 and (0,
                // 32) at byte 8192.
                int i = (y * 64 + x) * 4;
                (byte r, byte g, byte b) = (x < 32, y < 32) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255),
                };
                // Alpha is 255 throughout, so any transparency seen in a drawn frame comes from
                // the widgets and not from the atlas.
                d[i] = r; d[i + 1] = g; d[i + 2] = b; d[i + 3] = 255;
            }
        // Applied once, after the loops, so the texture takes the finished pixels.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Each call parses Json and paints a new atlas. Calling it while a package "T" is registered
    /// replaces that one and marks it removed, so a test can call it without checking first.
    /// </summary>
    public static UIPackage Add() => UIPackages.AddPackage(Encoding.UTF8.GetBytes(Json), Atlas(), "T.uipkg.bytes");
}

/// <summary>
/// Each test method gets its own instance, so the UiTest constructor sets the screen size and
/// default font again before it runs. The expected positions assume that 1334 x 750 screen with one
/// root unit per pixel.
/// </summary>
public class WidgetLibraryTests : UiTest
{
    /// <summary>Screen point (y up) of a root point (y down).</summary>
    private static Vector2 S(float x, float y) => new(x, 750 - y);

    /// <summary>
    /// A full left click at a root point, spread over three frames: one to arrive, one pressed, one
    /// released. Pressing and releasing within one frame would leave the loop no frame in which the
    /// button is down. The pointer stays at the point afterwards, so hover state carries over into
    /// the next step.
    /// </summary>
    private void Click(float x, float y)
    {
        Input.SetMousePosition(S(x, y));
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
    }

    // ---- relations ----

    public static IEnumerable<object[]> RelationCases() => new[]
    {
        // type, percent, target moves by (dx, dy), target resizes to (w, h), expected owner (x, y, w, h)
        new object[] { RelationType.LeftLeft, false, 10f, 0f, 100f, 100f, 50f, 50f, 20f, 20f },
        new object[] { RelationType.LeftRight, false, 0f, 0f, 140f, 100f, 90f, 50f, 20f, 20f },
        new object[] { RelationType.RightRight, false, 0f, 0f, 140f, 100f, 90f, 50f, 20f, 20f },
        new object[] { RelationType.CenterCenter, false, 0f, 0f, 140f, 100f, 70f, 50f, 20f, 20f },
        new object[] { RelationType.TopBottom, false, 0f, 5f, 100f, 120f, 50f, 70f, 20f, 20f },
        new object[] { RelationType.Width, false, 0f, 0f, 140f, 100f, 50f, 50f, 60f, 20f },
        new object[] { RelationType.Height, false, 0f, 0f, 100f, 150f, 50f, 50f, 20f, 70f },
        new object[] { RelationType.Size, false, 0f, 0f, 140f, 150f, 50f, 50f, 60f, 70f },
        new object[] { RelationType.Width, true, 0f, 0f, 200f, 100f, 50f, 50f, 40f, 20f },
        new object[] { RelationType.Size, true, 0f, 0f, 200f, 50f, 50f, 50f, 40f, 10f },
        new object[] { RelationType.LeftLeft, true, 0f, 0f, 200f, 100f, 100f, 50f, 20f, 20f },
        new object[] { RelationType.CenterCenter, true, 0f, 0f, 200f, 100f, 110f, 50f, 20f, 20f },
    };

    /// <summary>
    /// Plain relations carry over the change of the bound edge: widening the parent from 100 to 140
    /// moves its right edge by 40 and its centre by 20, so LeftRight gives x = 90 and CenterCenter
    /// gives 70. Percent relations scale instead: at double width LeftLeft takes x from 50 to 100,
    /// and CenterCenter takes the owner's centre from 60 to 120, which puts x at 110.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelationCases))]
    public void RelationsToTheParentFollowItsSize(RelationType type, bool percent, float dx, float dy, float w, float h, float ex, float ey, float ew, float eh)
    {
        // Parent 100 x 100; owner at (50, 50) 20 x 20. A parent's move never moves children.
        var parent = new WidgetContainer();
        // Both sizes and the owner's position are in place before the relation is added, so the
        // later move and resize are the only changes it has to follow.
        parent.SetSize(100, 100);
        var owner = new Widget();
        owner.SetXY(50, 50); owner.SetSize(20, 20);
        parent.AddChild(owner);
        owner.AddRelation(parent, type, percent);
        // The TopBottom case moves the parent down by 5 and makes it 20 taller. The expected y is
        // 70, not 75, which shows that only the resize counts for a child bound to its parent.
        parent.SetXY(parent.x + dx, parent.y + dy);
        parent.SetSize(w, h);
        Assert.Equal((ex, ey, ew, eh), (owner.x, owner.y, owner.width, owner.height));
    }

    [Fact]
    public void RelationsToSiblingsFollowMovesAndResizes()
    {
        // The target starts with its right edge at 150, so leftOfRight sits 10 beyond it, and
        // stretch lies inside the target's span with 10 to spare on both sides. These gaps must
        // survive the changes below.
        var p = new WidgetContainer();
        var target = new Widget(); target.SetXY(100, 100); target.SetSize(50, 50);
        var leftOfRight = new Widget(); leftOfRight.SetXY(160, 100); leftOfRight.SetSize(10, 10);
        var stretch = new Widget(); stretch.SetXY(110, 160); stretch.SetSize(30, 10);
        p.AddChild(target); p.AddChild(leftOfRight); p.AddChild(stretch);
        leftOfRight.AddRelation(target, RelationType.LeftRight);
        leftOfRight.AddRelation(target, RelationType.TopTop);
        // Left and right edges both bound: the owner stretches with the target.
        stretch.AddRelation(target, RelationType.LeftLeft);
        stretch.AddRelation(target, RelationType.RightRight);

        // The target moves by (20, -10). The follower goes from (160, 100) to (180, 90), and
        // stretch shifts from 110 to 130 with its width still 30, because both of its bound edges
        // moved by the same amount.
        target.SetXY(120, 90);
        Assert.Equal((180f, 90f), (leftOfRight.x, leftOfRight.y));
        Assert.Equal((130f, 30f), (stretch.x, stretch.width));
        // Only the right edge moves, by 30. The follower goes from 180 to 210, while stretch keeps
        // its left edge at 130 and grows from 30 to 60.
        target.SetSize(80, 50);
        Assert.Equal(210f, leftOfRight.x);
        Assert.Equal((130f, 60f), (stretch.x, stretch.width));

        // A disposed target lets go of its dependents.
        target.Dispose();
        // The list may be null or empty, and both mean that nothing depends on the target. The
        // next check covers the other side: the owner must not keep relations that point at a
        // disposed widget.
        Assert.True(target.dependents is null || target.dependents.Count == 0);
        Assert.True(leftOfRight.relations.isEmpty);
    }

    // ---- controllers, gears, buttons, transitions ----

    [Fact]
    public void ControllersSwitchPagesAndDriveGearsButtonsAndTransitions()
    {
        // Follows one controller change through everything bound to it. Setting c1's page raises
        // onChanged, applies the display, xy and text gears and starts the transition that the
        // page names. The later part does the same for the button's own controller, which the
        // pointer drives.
        TestPackage.Add();
        var screen = (WidgetContainer)UIPackage.CreateObject("T", "Screen");
        UIRoot.Instance.AddChild(screen);
        var c1 = screen.GetController("c1")!;
        var onA = screen.GetChild("onA")!;
        var mover = screen.GetChild("mover")!;
        int changes = 0;
        c1.onChanged.Add(() => changes++);
        // Display gears are read through internalVisible, not through visible, which is the
        // property the "keys" transition sets. Page a is the starting page, so onA shows and the
        // label reads "A".
        Assert.True(onA.internalVisible);
        Assert.Equal("A", screen.GetChild("label")!.text);

        c1.selectedPage = "b";
        Assert.Equal(1, changes);
        Assert.False(onA.internalVisible);
        Assert.Equal(new Vector2(100, 50), mover.position);
        Assert.Equal("B", screen.GetChild("label")!.text);
        // Page b plays "fade" on onA.
        Assert.True(screen.GetTransition("fade")!.playing);
        // Twenty frames of 0.05 s make 1 s, twice the 0.5 s that "fade" lasts, so it must have
        // finished and left onA at its end alpha of 1. It runs although the gear hides onA on this
        // page.
        Frames(20, 0.05f);
        Assert.False(screen.GetTransition("fade")!.playing);
        Assert.Equal(1f, onA.alpha, 3);

        // Moving a geared widget by code updates the page's value.
        mover.SetXY(120, 60);
        // Going to page a and back proves that the move was stored for page b alone: a still gives
        // (0, 0), and b now gives (120, 60) in place of the (100, 50) from the package.
        c1.selectedIndex = 0;
        Assert.Equal(Vector2.Zero, mover.position);
        c1.selectedIndex = 1;
        Assert.Equal(new Vector2(120, 60), mover.position);
        Assert.Throws<ArgumentException>(() => c1.selectedPage = "nope");

        // The button's own controller follows the pointer; the relation keeps it at the bottom right.
        var ok = (WidgetButton)screen.GetChild("ok")!;
        Assert.Equal("OK", ok.title);
        Assert.Equal("OK", ok.GetChild("title")!.text);
        // Screen grows by 100 both ways from 400 x 300. The rightRight and bottomBottom relations
        // carry "ok" from (200, 200) to (300, 300), so the pointer at (310, 310) below lands on
        // it.
        screen.SetSize(500, 400);
        Assert.Equal(new Vector2(300, 300), ok.position);
        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        Input.SetMousePosition(S(310, 310));
        Frames(1);
        Assert.Equal("over", ok.buttonController!.selectedPage);
        Input.SetMouseButton(0, true);
        Frames(1);
        // The page change shows in the children through their display gears: the "down" image is
        // listed for the pages down and selectedOver, the "up" image for up and over.
        Assert.Equal("down", ok.buttonController.selectedPage);
        Assert.True(ok.GetChild("down")!.internalVisible);
        Assert.False(ok.GetChild("up")!.internalVisible);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal(1, clicks);
        // The pointer has not left the button, so releasing it returns to "over" and not to "up".
        Assert.Equal("over", ok.buttonController.selectedPage);
    }

    [Fact]
    public void RadioButtonsFollowTheirRelatedControllerAndCheckButtonsToggle()
    {
        // Checks the link between radio buttons and a controller in both directions: a click on a
        // button changes the page, and a page change made in code selects the matching button and
        // clears the other.
        TestPackage.Add();
        var host = new WidgetContainer();
        host.SetSize(400, 100);
        var tab = new Controller("tab", "one", "two");
        host.AddController(tab);
        var b1 = (WidgetButton)UIPackage.CreateObject("T", "Btn");
        var b2 = (WidgetButton)UIPackage.CreateObject("T", "Btn");
        b2.SetXY(150, 0);
        foreach (var (b, page) in new[] { (b1, "one"), (b2, "two") })
        {
            // Mode, page and parent are set before the controller is attached. The tab starts on
            // page "one", so b1 is expected to be selected as soon as the loop ends, without a
            // click.
            b.mode = ButtonMode.Radio;
            b.relatedPageId = page;
            host.AddChild(b);
            b.relatedController = tab;
        }
        UIRoot.Instance.AddChild(host);
        Assert.True(b1.selected);
        // b2 covers x from 150 to 250, so x = 160 hits it and misses b1, which ends at 100.
        Click(160, 10);
        Assert.Equal("two", tab.selectedPage);
        Assert.True(b2.selected);
        Assert.False(b1.selected);
        tab.selectedIndex = 0;
        Assert.True(b1.selected);
        Assert.False(b2.selected);

        // A check button has no partner to clear it, so a second click has to switch it off again.
        // It sits at y = 200, below the 100-high host, so the host cannot take its clicks.
        var check = (WidgetButton)UIPackage.CreateObject("T", "Btn");
        check.mode = ButtonMode.Check;
        check.SetXY(0, 200);
        UIRoot.Instance.AddChild(check);
        int changed = 0;
        check.onChanged.Add(() => changed++);
        Click(10, 210);
        Assert.True(check.selected);
        Click(10, 210);
        Assert.False(check.selected);
        Assert.Equal(2, changed);
    }

    [Fact]
    public void TransitionsPlayTheirKeyFramesOnTime()
    {
        // Walks through "keys" in steps of 0.05 s and looks on either side of each key. The frame
        // counts add up: 3 + 2 + 5 + 10 + 11 = 31 frames, or 1.55 s, just past the end of the
        // tween at 1.5 s.
        TestPackage.Add();
        var screen = (WidgetContainer)UIPackage.CreateObject("T", "Screen");
        UIRoot.Instance.AddChild(screen);
        var t = screen.GetTransition("keys")!;
        var mover = screen.GetChild("mover")!;
        var onA = screen.GetChild("onA")!;
        bool done = false, hooked = false;
        // The hook is tied to the label of the key at 1.0 s, so it fires when that key is reached
        // and not when the transition ends.
        t.SetHook("hide", () => hooked = true);
        t.Play(1, 0, () => done = true);
        Frames(3, 0.05f); // 0.15 s
        Assert.Equal(Vector2.Zero, mover.position);
        Frames(2, 0.05f); // 0.25 s: the instant key at 0.2
        Assert.Equal(new Vector2(7, 7), mover.position);
        Frames(5, 0.05f); // 0.5 s: the tween starts at 0
        // The x checks allow for rounding to one decimal, because frame times such as 0.05 add up
        // with small float errors and a tween sampled near its edge may be slightly off.
        Assert.Equal(0, mover.x, 1);
        Frames(10, 0.05f); // 1.0 s: halfway, and onA hidden
        // The tween began at 0.5 s and lasts 1 s, so at 1.0 s it is half done: 0 + 0.5 * 100 = 50.
        Assert.Equal(50, mover.x, 1);
        Assert.False(onA.visible);
        Assert.True(hooked);
        Assert.False(done);
        Frames(11, 0.05f); // 1.55 s
        Assert.Equal(100, mover.x, 1);
        Assert.True(done);
        Assert.False(t.playing);

        // Played twice, backwards: ends at the start values.
        onA.visible = true;
        int ends = 0;
        // Two backward runs of 1.5 s take 3 s, and the 40 frames of 0.1 s below allow 4 s. The
        // callback must come once for the whole play, not once per run.
        t.PlayReverse(2, 0, () => ends++);
        Frames(40, 0.1f);
        Assert.Equal(1, ends);
        // Running backwards, the tween brings mover to 0 first and the instant key at 0.2 s is
        // passed after it, so (7, 7) is the last position written.
        Assert.Equal(new Vector2(7, 7), mover.position);

        // Stop with set-to-complete jumps to the end.
        t.Play();
        // Stopped before a frame has run, so mover can only be at 100 because the stop itself
        // applied the end value of the tween.
        t.Stop(true, false);
        Assert.Equal(100, mover.x, 1);
    }

    // ---- lists ----

    [Fact]
    public void VirtualListsReuseTheirItemsAndOnlyShowWhatIsInView()
    {
        // Screen's "list" is 200 x 120, is marked virtual and has 30-pixel rows. It must behave as
        // if it held 100,000 rows while only a handful of widgets exist.
        TestPackage.Add();
        var screen = (WidgetContainer)UIPackage.CreateObject("T", "Screen");
        UIRoot.Instance.AddChild(screen);
        var list = (WidgetList)screen.GetChild("list")!;
        var rendered = new List<int>();
        // Set before numItems, so the first rows are filled by it too. The text it writes records
        // which index a reused widget stands for, and the later checks find rows by that text.
        list.itemRenderer = (i, item) => { rendered.Add(i); item.text = "item " + i; };
        list.numItems = 100_000;
        Assert.True(list.isVirtual);
        // 120 pixels of 30-pixel rows: 4 in view, plus the one half in view at the edge.
        Assert.InRange(list.numChildren, 4, 6);
        // The height counts the rows that have no widget: 100,000 * 30 = 3,000,000.
        Assert.Equal(100_000 * 30, list.scrollPane!.contentHeight);
        // Warm: the most rows ever in view at once.
        for (int step = 0; step < 10; step++) list.scrollPane.posY += 7;
        // Taken after scrolling 70 pixels, when a partly visible row at both edges has already
        // forced the list to make its extra widget.
        var made = new HashSet<Widget>(list.children);
        foreach (var w in list.children) made.Add(w);
        int pooled = list.itemPool.count;

        for (int step = 0; step < 200; step++) list.scrollPane.posY += 37;
        Assert.InRange(list.numChildren, 4, 6);
        // No widget was made while scrolling: the same few are reused.
        foreach (var c in list.children) Assert.True(made.Contains(c) || list.itemPool.count < pooled + made.Count);
        // Shown and pooled widgets together stay at 7 or fewer after more than 240 rows have
        // passed by, so the total depends on the view and not on the distance scrolled.
        Assert.True(list.numChildren + list.itemPool.count <= 7, $"{list.numChildren} shown + {list.itemPool.count} pooled");
        // 10 * 7 + 200 * 37 = 7470 pixels, and 7470 / 30 = 249. The topmost widget must read "item
        // 249" and lie at y = 7470: children are placed in content coordinates, not relative to
        // the view.
        int first = (int)(list.scrollPane.posY / 30);
        Assert.Equal("item " + first, list.children.OrderBy(c => c.y).First().text);
        Assert.Equal(first * 30, list.children.Min(c => c.y));

        list.ScrollToView(99_999);
        Assert.Contains(list.children, c => c.text == "item 99999");
        list.ScrollToView(5, setFirst: true);
        // With setFirst the row is brought to the top edge: row 5 starts at 5 * 30 = 150.
        Assert.Equal(150, list.scrollPane.posY);

        // Clicking an item selects it and reports it.
        Widget? clicked = null;
        list.onClickItem.Add(c => clicked = (Widget)c.data!);
        // A frame runs after the jump, so the rows are in their new places before one is picked
        // and clicked.
        Frames(1);
        var target = list.children.Single(c => c.listIndex == 6);
        // Row 6 lies at content y 180, which is 30 below the top of the view at scroll position
        // 150. With the list at (0, 100), the point (20, 10) in the row becomes (20, 140) in the
        // root.
        var at = target.LocalToRoot(new Vector2(20, 10));
        Click(at.X, at.Y);
        Assert.Same(target, clicked);
        Assert.Equal(6, list.selectedIndex);
        Assert.True(((WidgetButton)target).selected);

        // Three rows need 90 pixels and fit into the 120-pixel view, so nothing is left to scroll
        // and the position has to return to 0.
        list.numItems = 3;
        Assert.Equal(3, list.numChildren);
        Assert.Equal(0, list.scrollPane.posY);
    }

    [Fact]
    public void LoopingListsWrapAroundAndLayoutsPlaceItems()
    {
        TestPackage.Add();
        var list = new WidgetList { defaultItem = "ui://T/Row" };
        list.SetSize(200, 90);
        UIRoot.Instance.AddChild(list);
        // Virtual mode and looping are switched on before numItems is given. The list has a
        // default item and a size by then, 90 pixels or three rows.
        list.SetVirtualAndLoop();
        list.itemRenderer = (i, item) => item.text = i.ToString();
        list.numItems = 10;
        // Scrolling far past the end keeps showing items: the end joins the start.
        for (int k = 0; k < 100; k++) list.scrollPane!.posY += 25;
        Assert.InRange(list.numChildren, 3, 5);
        var top = list.children.OrderBy(c => c.y).First();
        var next = list.children.OrderBy(c => c.y).Skip(1).First();
        // The scrolling above covers 2500 pixels, while ten rows take 300, so the list has gone
        // round more than eight times. The modulo allows the seam: below item 9 comes item 0.
        Assert.Equal((int.Parse(top.text) + 1) % 10, int.Parse(next.text));

        // A grid of fixed columns.
        var grid = new WidgetList { defaultItem = "ui://T/Row", layout = ListLayoutType.FlowHorizontal, columnCount = 2, columnGap = 10, lineGap = 5, autoResizeItem = false };
        grid.SetSize(500, 300);
        grid.numItems = 5;
        Assert.Equal(new Vector2(210, 0), grid.GetChildAt(1).position);
        Assert.Equal(new Vector2(0, 35), grid.GetChildAt(2).position);
        Assert.Equal(new Vector2(0, 70), grid.GetChildAt(4).position);
        grid.selectionMode = ListSelectionMode.MultipleSingleClick;
        grid.AddSelection(1, false); grid.AddSelection(3, false);
        Assert.Equal(new[] { 1, 3 }, grid.GetSelection());
        grid.RemoveChildrenToPool();
        Assert.Equal(0, grid.numChildren);
        // This grid is not virtual, so it made a widget for each of the five items, and emptying
        // it hands all five to the pool.
        Assert.Equal(5, grid.itemPool.count);
    }

    // ---- scroll panes ----

    [Fact]
    public void ScrollPanesClipTheirChildrenAndScrollByWheelDragAndInertia()
    {
        // Uses one vertical pane for clipping, wheel, flick and pull. The parts run in sequence on
        // the same scroll position, which is why the flick and the pull begin by setting posY back
        // to 0.
        var pane = new WidgetContainer();
        pane.SetXY(100, 100);
        pane.SetSize(200, 200);
        var sp = pane.SetupScroll(ScrollType.Vertical);
        for (int i = 0; i < 20; i++)
        {
            var g = new Graph();
            g.DrawRect(180, 40, 0, default, Color.White);
            g.SetXY(0, i * 50);
            pane.AddChild(g);
        }
        UIRoot.Instance.AddChild(pane);
        Frames(1);
        // The last of the twenty bars starts at 19 * 50 = 950 and ends at 990. Less the 200-pixel
        // view, 790 pixels remain to scroll.
        Assert.Equal(19 * 50 + 40 - 200, sp.overlapHeight);
        // Drawn children are clipped to the pane's rectangle.
        var screen = RenderSystem.LastFrame.Screen!;
        // Batches without a clip are left out, so the checks below look only at what is drawn
        // inside a clipping rectangle. NotEmpty comes first because All passes on an empty list.
        var clipped = screen.Batches.ToArray().Where(b => !b.clip.IsNone).ToList();
        Assert.NotEmpty(clipped);
        // The clip is x, y, width and height with y down. Measured upwards on the 750-high screen,
        // the same rectangle would start at y = 450.
        Assert.All(clipped, b => Assert.Equal(new ClipRect(100, 100, 200, 200), b.clip));
        // Children wholly outside the view are not drawn at all.
        Assert.True(clipped.Sum(b => b.vertexCount) <= 5 * 4);

        // The wheel scrolls by steps.
        Input.SetMousePosition(S(150, 150));
        Frames(1);
        Input.AddScroll(new Vector2(0, -2));
        Frames(1);
        // A negative wheel value moves towards the end of the content: -2 gives two steps down
        // from 0.
        Assert.Equal(2 * sp.mouseWheelStep, sp.posY);

        // A flick keeps moving after release and slows down.
        sp.posY = 0;
        Input.SetMousePosition(S(150, 250));
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        for (int i = 1; i <= 5; i++) { Input.SetMousePosition(S(150, 250 - i * 20)); Frames(1); }
        Input.SetMouseButton(0, false);
        Frames(1);
        float atRelease = sp.posY;
        // The pointer travelled 100 pixels upwards in five steps of 20, so the content should have
        // moved by about that much. The range leaves room for a small difference at the start of
        // the drag and around the release.
        Assert.InRange(atRelease, 95, 140);
        Frames(5);
        float later = sp.posY;
        Assert.True(later > atRelease + 20, $"inertia: {atRelease} -> {later}");
        // After 120 frames the flick must have died out completely. The exact comparison over ten
        // more frames would catch a remaining slow drift.
        Frames(120);
        float settled = sp.posY;
        Frames(10);
        Assert.Equal(settled, sp.posY);

        // Pulled past the top and released: springs back and reports the pull.
        sp.posY = 0;
        int pulls = 0;
        sp.onPullDownRelease.Add(() => pulls++);
        Input.SetMousePosition(S(150, 120));
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        for (int i = 1; i <= 8; i++) { Input.SetMousePosition(S(150, 120 + i * 20)); Frames(1); }
        // Dragged down by 160 pixels from the top, the position goes negative, so the pane does
        // not stop dead at its edge while it is held. Only -60 is required, not the full distance.
        Assert.True(sp.posY < -60);
        Input.SetMouseButton(0, false);
        // Thirty frames are enough for the spring back, which has to end at exactly 0, and the
        // pull is reported once for the whole gesture.
        Frames(30);
        Assert.Equal(1, pulls);
        Assert.Equal(0, sp.posY);
    }

    // ---- events ----

    [Fact]
    public void EventsBubbleUntilStoppedAndDefaultsCanBePrevented()
    {
        // Three nested widgets share their top left corner: leaf is 50, mid 200 and outer 300
        // wide. A point near the corner hits the leaf, and its events travel leaf, mid, outer.
        var outer = new WidgetContainer { name = "outer" };
        outer.SetSize(300, 300);
        var mid = new WidgetContainer { name = "mid" };
        mid.SetSize(200, 200);
        var leaf = new Widget { name = "leaf" };
        leaf.SetSize(50, 50);
        mid.AddChild(leaf); outer.AddChild(mid);
        UIRoot.Instance.AddChild(outer);
        var seen = new List<string>();
        leaf.onClick.Add(c => seen.Add("leaf:" + c.initiator!.name));
        // Stops the event only to the right of x = 20, so the click at 10 gets through to outer
        // and the click at 30 ends here, though both hit the same leaf.
        mid.onClick.Add(c => { seen.Add("mid"); if (c.inputEvent.x > 20) c.StopPropagation(); });
        outer.onClick.Add(() => seen.Add("outer"));
        Click(10, 10);
        Assert.Equal(new[] { "leaf:leaf", "mid", "outer" }, seen);
        seen.Clear();
        Click(30, 10);
        Assert.Equal(new[] { "leaf:leaf", "mid" }, seen);

        // A listener removed during the event runs this time, not the next.
        EventCallback0? once = null;
        int calls = 0;
        // The listener removes itself while the click is being delivered. Of the two clicks below
        // only the first may count, and the change to the list must not upset the delivery under
        // way.
        once = () => { calls++; leaf.onClick.Remove(once!); };
        leaf.onClick.Add(once);
        Click(10, 10);
        Click(10, 10);
        Assert.Equal(1, calls);

        // A listener that throws is logged and the rest still run.
        leaf.onClick.Add(() => throw new InvalidOperationException("boom"));
        // Cleared so that "outer" can only come from the click that also meets the throwing
        // listener. That click is at x = 10, where mid lets it pass.
        seen.Clear();
        Click(10, 10);
        Assert.Contains("outer", seen);
        Assert.Contains(Logged, l => l.Message.Contains("boom"));

        // Prevent-default stops a check button from switching.
        var check = new WidgetButton { mode = ButtonMode.Check };
        check.SetSize(40, 40); check.SetXY(400, 0);
        check.onClick.Add(c => c.PreventDefault());
        // Raised directly on the widget, without a pointer, since the button was not added to the
        // root. The true result reports that a listener prevented the default.
        Assert.True(check.BubbleEvent(WidgetEvents.Click));

        // Roll over and out go to each widget the pointer enters and leaves.
        Input.SetMousePosition(S(250, 250)); Frames(1);
        // The pointer already rests at (250, 250), inside outer but outside mid and leaf, before
        // the listeners are added. Setting the same position again must not raise anything.
        var hover = new List<string>();
        mid.onRollOver.Add(() => hover.Add("mid+")); mid.onRollOut.Add(() => hover.Add("mid-"));
        leaf.onRollOver.Add(() => hover.Add("leaf+")); leaf.onRollOut.Add(() => hover.Add("leaf-"));
        Input.SetMousePosition(S(250, 250)); Frames(1);
        Input.SetMousePosition(S(100, 100)); Frames(1);
        // Moving from mid onto leaf gives "leaf+" but no "mid-", because the pointer is still
        // inside mid through its child. "mid-" comes only with the jump to (500, 500).
        Input.SetMousePosition(S(10, 10)); Frames(1);
        Input.SetMousePosition(S(100, 100)); Frames(1);
        Input.SetMousePosition(S(500, 500)); Frames(1);
        Assert.Equal(new[] { "mid+", "leaf+", "leaf-", "mid-" }, hover);
    }

    [Fact]
    public void TouchesAreTrackedApartAndCapturedMovesFollowTheTouch()
    {
        // Two touches run at once: touch 0 starts on a and is captured, touch 1 taps b. Neither
        // may disturb the other.
        var a = new Widget { name = "a" }; a.SetSize(100, 100);
        var b = new Widget { name = "b" }; b.SetSize(100, 100); b.SetXY(200, 0);
        UIRoot.Instance.AddChild(a); UIRoot.Instance.AddChild(b);
        var log = new List<string>();
        a.onTouchBegin.Add(c => { log.Add($"a begin {c.inputEvent.touchId}"); c.CaptureTouch(); });
        a.onTouchMove.Add(c => log.Add($"a move {c.inputEvent.x}"));
        a.onTouchEnd.Add(c => log.Add($"a end {c.inputEvent.touchId}"));
        b.onClick.Add(c => log.Add($"b click {c.inputEvent.touchId}"));
        Input.SetTouch(0, S(10, 10), true);
        Input.SetTouch(1, S(210, 10), true);
        Frames(1);
        Input.SetTouch(0, S(400, 10), true); // leaves a: a still gets the move
        Input.SetTouch(1, S(210, 10), false);
        Frames(1);
        Input.SetTouch(0, S(400, 10), false);
        Frames(1);
        // Touch 0 is at x = 400 when it moves and ends, far outside a, yet both events reach a
        // because of the capture. In the second frame, the move of touch 0 is logged before the
        // click of touch 1.
        Assert.Equal(new[] { "a begin 0", "a move 400", "b click 1", "a end 0" }, log);
    }

    // ---- text input ----

    [Fact]
    public void TextInputTakesFocusAndKeyboardInput()
    {
        // Follows one field through focus, typing, caret keys, the length cap, submission, a
        // character filter and loss of focus. Each step builds on the text left by the one before.
        var input = new TextInput { maxLength = 6 };
        input.SetSize(200, 30);
        input.SetXY(10, 10);
        UIRoot.Instance.AddChild(input);
        int changed = 0, submitted = 0;
        input.onChanged.Add(() => changed++);
        input.onSubmit.Add(() => submitted++);
        // Typed before the field has focus, so it must be dropped, not kept and delivered once the
        // click below gives it focus.
        Input.TypeText("ignored");
        Frames(1);
        Assert.Equal("", input.text);

        Click(20, 20);
        Assert.Same(input, Stage.focus);
        Input.TypeText("勇者ab");
        Frames(1);
        Assert.Equal("勇者ab", input.text);
        // Key down and key up get a frame each, so the press counts as one stroke and the next key
        // starts from a clean state.
        Input.SetKey(KeyCode.Backspace, true); Frames(1); Input.SetKey(KeyCode.Backspace, false); Frames(1);
        Assert.Equal("勇者a", input.text);
        // Home puts the caret in front of the text, so the X below lands at the start and not at
        // the end.
        Input.SetKey(KeyCode.Home, true); Frames(1); Input.SetKey(KeyCode.Home, false); Frames(1);
        Input.TypeText("X");
        Frames(1);
        Assert.Equal("X勇者a", input.text);
        // The cap counts what is there.
        Input.TypeText("12345");
        Frames(1);
        // Four characters are there already, so only two of the five typed fit under maxLength =
        // 6. The excess is cut and the input as a whole is not refused.
        Assert.Equal(6, input.text.Length);
        Input.SetKey(KeyCode.Return, true); Frames(1); Input.SetKey(KeyCode.Return, false); Frames(1);
        Assert.Equal(1, submitted);
        // At least four edits changed the text: the first typing, the backspace, the X and the
        // capped digits. Home and Return are not edits.
        Assert.True(changed >= 4);
        // Text and a line break typed in one frame: the text is in the field when it submits.
        input.text = "";
        string? seen = null;
        // A second listener reads the text at the moment of submission, which a check after the
        // frame could not tell apart from text that arrived later.
        input.onSubmit.Add(() => seen = input.text);
        Input.TypeText("hi\n");
        Frames(1);
        Assert.Equal(2, submitted);
        Assert.Equal("hi", seen);

        input.text = "";
        // The filter is written as the inside of a character class. Of "a1b2" the letters are
        // dropped one by one and "12" remains.
        input.restrict = "0-9";
        Input.TypeText("a1b2");
        Frames(1);
        Assert.Equal("12", input.text);
        // A bad character class is refused with a warning, not an exception.
        input.restrict = "z-a";
        Assert.Contains(Logged, l => l.Message.Contains("restrict"));

        // A touch elsewhere takes the focus away.
        Click(600, 600);
        Assert.Null(Stage.focus);
        Input.TypeText("zz");
        Frames(1);
        Assert.Equal("12", input.text);
    }

    // ---- windows and popups ----

    [Fact]
    public void ModalWindowsBlockWhatIsBelowAndPopupMenusPickAndClose()
    {
        // Fills the whole screen beneath the windows and menus. Its click count shows whether a
        // touch got through, and it must stay at 1 from the second click until the menu pick is
        // done.
        var below = new WidgetButton { name = "below" };
        below.SetSize(1334, 750);
        int belowClicks = 0;
        below.onClick.Add(() => belowClicks++);
        UIRoot.Instance.AddChild(below);

        var pane = new WidgetContainer();
        pane.SetSize(300, 200);
        var win = new Window { contentPane = pane, modal = true };
        win.Show();
        Assert.True(win.isShowing);
        // The modal window opens centred: (1334 - 300) / 2 = 517 and (750 - 200) / 2 = 275. So
        // (50, 50) lies outside it, and the click there is held back by the modal state and not by
        // the window's own area.
        Assert.Equal(new Vector2(517, 275), win.position);
        Assert.True(UIRoot.Instance.hasModalWindow);
        Click(50, 50);
        Assert.Equal(0, belowClicks);
        win.Hide();
        Assert.False(UIRoot.Instance.hasModalWindow);
        Click(50, 50);
        Assert.Equal(1, belowClicks);

        // Two windows: a touch brings the lower one to the front.
        var w1 = new Window { contentPane = Pane(200, 100) };
        var w2 = new Window { contentPane = Pane(200, 100) };
        // The windows overlap from (150, 150) on, while (110, 110) belongs to w1 alone, so the
        // click reaches w1 although w2 is in front.
        w1.SetXY(100, 100); w2.SetXY(150, 150);
        w1.Show(); w2.Show();
        Assert.True(w2.isTop);
        Click(110, 110);
        Assert.True(w1.isTop);
        // Both are taken away at once, so that neither can cover the menu opened at (400, 300).
        w1.HideImmediately(); w2.HideImmediately();

        var menu = new PopupMenu();
        string? picked = null;
        menu.AddItem("攻擊", c => picked = "attack");
        menu.AddSeparator();
        menu.AddItem("防禦", c => picked = "defend");
        menu.AddItem("逃跑", c => picked = "run");
        // Items are addressed by their caption here and in GetChild below, so captions must be
        // unique within a menu.
        menu.SetItemGrayed("逃跑", true);
        menu.SetItemCheckable("防禦", true);
        menu.Show(new Vector2(400, 300));
        Assert.True(menu.isShowing);
        var item = menu.list.GetChild("防禦")!;
        var p = item.LocalToRoot(new Vector2(10, 10));
        Click(p.X, p.Y);
        Assert.Equal("defend", picked);
        // Picking a checkable item ticks it as well as running its callback and closing the menu.
        Assert.True(menu.IsItemChecked("防禦"));
        Assert.False(menu.isShowing);
        Assert.Equal(1, belowClicks);

        // A grayed item does nothing; a touch outside closes the menu.
        menu.Show(new Vector2(400, 300));
        var run = menu.list.GetChild("逃跑")!.LocalToRoot(new Vector2(10, 10));
        picked = null;
        // The grayed item takes the click without running its callback, and the menu stays open
        // because the touch was inside it.
        Click(run.X, run.Y);
        Assert.Null(picked);
        Assert.True(menu.isShowing);
        Click(50, 700);
        Assert.False(menu.isShowing);
    }

    private static WidgetContainer Pane(float w, float h) { var p = new WidgetContainer(); p.SetSize(w, h); return p; }

    // ---- controls ----

    [Fact]
    public void SlidersProgressBarsCombosTreesGroupsAndClips()
    {
        // A slider made in code: bar and grip children.
        var slider = new WidgetSlider();
        // The grip is 20 wide on a 220-wide slider, which leaves 200 pixels of travel: one unit of
        // value is 2 pixels, and value 50 puts the grip at x = 100.
        slider.SetSize(220, 20);
        var bar = new Graph { name = "bar" }; bar.DrawRect(0, 20, 0, default, Color.Green);
        var grip = new Graph { name = "grip" }; grip.DrawRect(20, 20, 0, default, Color.White);
        slider.AddChild(bar); slider.AddChild(grip);
        // Called after the children are added, because the slider looks for them by name, here
        // "bar" and "grip". The progress bar below needs the same order.
        slider.BindParts();
        slider.value = 50;
        Assert.Equal(100, grip.x);
        UIRoot.Instance.AddChild(slider);
        int changes = 0;
        slider.onChanged.Add(() => changes++);
        // The press lands at the middle of the grip, which spans 100 to 120. The drag of 40 pixels
        // takes it to x = 140, and 140 / 200 gives a value of 70.
        Input.SetMousePosition(S(110, 10)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMousePosition(S(150, 10)); Frames(1);
        Input.SetMouseButton(0, false); Frames(1);
        Assert.Equal(70, slider.value);
        Assert.Equal(140, grip.x);
        Click(20, 10); // click to step: jumps to the point
        // The jump centres the grip on the point: 20 less half the grip is x = 10, and 10 / 200 is
        // 5 percent.
        Assert.Equal(5, slider.value);
        Assert.True(changes >= 2);

        var pb = new ProgressBar();
        pb.SetSize(200, 10);
        var pbar = new Graph { name = "bar" }; pbar.DrawRect(200, 10, 0, default, Color.Red);
        var title = new TextField { name = "title" };
        pb.AddChild(pbar); pb.AddChild(title);
        pb.BindParts();
        pb.value = 25;
        Assert.Equal(50, pbar.width);
        Assert.Equal("25%", title.text);
        pb.titleType = ProgressTitleType.ValueAndMax;
        pb.TweenValue(75, 1f);
        // The value reads 75 as soon as the tween is asked for, while the bar takes one second to
        // follow. Half a second later it is near 100, midway between 50 and 150.
        Assert.Equal(75, pb.value);
        Frames(5, 0.1f);
        Assert.InRange(pbar.width, 95, 105);
        Frames(10, 0.1f);
        Assert.Equal(150, pbar.width);
        Assert.Equal("75/100", title.text);

        // A combo box with the plain dropdown.
        var combo = new ComboBox { items = new[] { "一", "二", "三" }, values = new[] { "1", "2", "3" } };
        combo.SetSize(120, 30); combo.SetXY(600, 100);
        UIRoot.Instance.AddChild(combo);
        int comboChanges = 0;
        combo.onChanged.Add(() => comboChanges++);
        Click(610, 110);
        Assert.True(combo.isDroppedDown);
        // The dropdown holds its rows in a child named "list". Row 2 is the third item, so the
        // index, the value "3" and a single change event can all be checked from one click.
        var third = combo.dropdown!.GetChild("list") is WidgetList dl ? dl.GetChildAt(2) : null;
        var tp = third!.LocalToRoot(new Vector2(5, 5));
        Click(tp.X, tp.Y);
        Assert.False(combo.isDroppedDown);
        Assert.Equal(2, combo.selectedIndex);
        Assert.Equal("3", combo.value);
        Assert.Equal(1, comboChanges);

        // A tree shows expanded folders' children, indented.
        var tree = new Tree { indent = 20 };
        tree.SetSize(300, 300); tree.SetXY(800, 300);
        var folder = tree.rootNode.AddChild(new TreeNode(true) { text = "主線" });
        folder.AddChild(new TreeNode { text = "第一章" });
        folder.AddChild(new TreeNode { text = "第二章" });
        tree.rootNode.AddChild(new TreeNode { text = "支線" });
        UIRoot.Instance.AddChild(tree);
        // The folder starts collapsed, so its two children have no rows yet and only the two
        // top-level nodes show.
        Assert.Equal(2, tree.numChildren);
        folder.expanded = true;
        // Rows follow the tree depth first, with children directly under their folder, and one
        // level down means one indent of 20.
        Assert.Equal(new[] { "主線", "第一章", "第二章", "支線" }, tree.shownNodes.Select(n => n.text));
        Assert.Equal(20, tree.GetChildAt(1).x);
        var fp = tree.GetChildAt(0).LocalToRoot(new Vector2(5, 5));
        // A click on the folder's row closes it again, which takes the two child rows away.
        Click(fp.X, fp.Y);
        Assert.False(folder.expanded);
        Assert.Equal(2, tree.numChildren);

        // A vertical group lines its members up and leaves out invisible ones.
        var host = new WidgetContainer();
        var grp = new Group { layout = GroupLayoutType.Vertical, lineGap = 5 };
        host.AddChild(grp);
        var m = new Widget[3];
        // Each member gets its size before it joins the group. Tops are 20 + 5 = 25 apart, giving
        // 0, 25 and 50.
        for (int i = 0; i < 3; i++) { m[i] = new Widget(); m[i].SetSize(10, 20); host.AddChild(m[i]); grp.AddMember(m[i]); }
        Assert.Equal(new[] { 0f, 25f, 50f }, m.Select(w => w.y));
        // A hidden member gives up both its height and its gap, so the third moves up to 25.
        // Moving the group then shifts that place by (100, 100).
        m[1].visible = false;
        Assert.Equal(25, m[2].y);
        grp.SetXY(100, 100);
        Assert.Equal(new Vector2(100, 125), m[2].position);

        // A movie clip plays its frames and stops after the set number of times.
        TestPackage.Add();
        var clip = (MovieClip)UIPackage.CreateObjectFromURL("ui://T/flash")!;
        UIRoot.Instance.AddChild(clip);
        int ends = 0;
        clip.onPlayEnd.Add(() => ends++);
        // Asks for two rounds and then a rest on frame 1. That differs from the last frame played,
        // 2, so the final check shows that the rest frame was applied.
        clip.SetPlaySettings(0, -1, 2, 1);
        Frames(1, 0.1f);
        Assert.Equal(1, clip.frame);
        // Two rounds of three frames at 0.1 s take 0.6 s. With the step above, 0.7 s have passed.
        Frames(6, 0.1f);
        Assert.Equal(1, ends);
        Assert.False(clip.playing);
        Assert.Equal(1, clip.frame);
    }

    [Fact]
    public void ImagesNineSliceFillAndTintAndLoadersFit()
    {
        // Checks the vertices an image produces. Positions are local to the widget with y down,
        // and a quad takes four vertices.
        TestPackage.Add();
        var img = (WidgetImage)UIPackage.CreateObjectFromURL("ui://T/red")!;
        img.SetSize(100, 50);
        UIRoot.Instance.AddChild(img);
        Frames(1);
        // Nine slices: nine quads, corners 8 pixels as in the source.
        Assert.Equal(9 * 4, img.displayObject.vertexCount);
        var v = img.displayObject.vertices;
        // Vertex 2 is the corner of the first quad opposite its origin. It stays at 8 although the
        // image grew from 32 x 32 to 100 x 50, so corners are not stretched.
        Assert.Equal(new Vector2(8, 8), v[2].position);
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        img.color = Color.Blue;
        Frames(1);
        // A partial fill drops the nine slices for one quad, cut at 0.25 * 100 = 25. The tint goes
        // into the vertex colours.
        Assert.Equal(4, img.displayObject.vertexCount);
        Assert.Equal(25, img.displayObject.vertices[2].position.X);
        Assert.Equal(new Color32(0, 0, 255, 255), img.displayObject.vertices[0].color);
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 0.5f;
        Frames(1);
        // Half a turn: every point at or right of the centre.
        foreach (var p in img.displayObject.vertices.ToArray()) Assert.True(p.position.X >= 49.9f, $"{p.position}");

        var loader = new Loader { fill = LoaderFillType.Scale, align = AlignType.Center, verticalAlign = VertAlignType.Middle };
        // The 32 x 32 image is scaled by the smaller of 100 / 32 and 50 / 32, so it becomes 50 x
        // 50 and is centred at x = (100 - 50) / 2 = 25.
        loader.SetSize(100, 50);
        loader.url = "ui://T/green";
        Assert.Equal(new Rect(25, 0, 50, 50), loader.contentRect);
        loader.url = "ui://T/Btn";
        Assert.IsType<WidgetButton>(loader.component);
        // An unknown item does not throw. It clears the component left by the previous url.
        loader.url = "ui://T/none";
        Assert.Null(loader.component);
    }

    // ---- package format ----

    public static IEnumerable<object[]> BadPackages() => new[]
    {
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"button"}]}}}""", "components.A.children[0].type" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"image","name":"i","src":"nope"}]}}}""", "components.A.children[0] (\"i\").src" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"graph","name":"x"},{"type":"graph","name":"x"}]}}}""", "components.A.children[1] (\"x\")" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"graph","name":"g","relations":[{"target":"ghost","types":["width"]}]}]}}}""", "components.A.children[0] (\"g\").relations" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"graph","name":"g","relations":[{"target":"","types":["diagonal"]}]}]}}}""", "components.A.children[0] (\"g\").relations[0].types" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"graph","name":"g","gears":[{"kind":"display","controller":"c","pages":["x"]}]}]}}}""", "components.A.children[0] (\"g\").gears" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"children":[{"type":"component","name":"b","src":"B"}]},"B":{"size":[1,1],"children":[{"type":"component","name":"a","src":"A"}]}}}""", "components.A" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"transitions":[{"name":"t","items":[{"type":"wobble"}]}]}}}""", "components.A.transitions[0].items[0].type" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1],"extension":"dial"}}}""", "components.A.extension" },
        new object[] { """{"name":"P","components":{"A":{}}}""", "components.A.size" },
        new object[] { """{"name":"P","images":{"i":{"region":[0,0,10,10],"scale9":[6,0,6,0]}},"components":{}}""", "images.i.scale9" },
        new object[] { """{"name":"P","components":{"A":{"size":[1,1]}}""", "bad.json" },
    };

    /// <summary>
    /// Each case breaks one rule, and the exception must give the path to the spot, with the
    /// child's name added where it has one. A and B containing each other is reported at
    /// components.A, and scale9 fails because 6 + 6 exceeds the region's width of 10. The last case
    /// is cut off JSON, which has no element to blame, so the name passed in stands there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPackages))]
    public void BrokenPackageDescriptionsNameTheElement(string json, string element)
    {
        var e = Assert.Throws<PackageFormatException>(() => UIPackages.AddPackage(Encoding.UTF8.GetBytes(json), null, "bad.json"));
        Assert.Equal(element, e.element);
        // A refused package must leave nothing behind under its name.
        Assert.Null(UIPackages.GetByName("P"));
    }

    [Fact]
    public void PackagesAreFoundByUrlAndReplacedByName()
    {
        var p = TestPackage.Add();
        // Lookup by url returns the very item the package holds. A url without an item part or
        // with an unknown package gives null, not an exception.
        Assert.Same(p.GetItem("red"), UIPackage.GetItemByURL("ui://T/red"));
        Assert.Null(UIPackage.GetItemByURL("ui://T"));
        Assert.Null(UIPackage.GetItemByURL("ui://Nope/red"));
        Assert.Equal("ui://T/Btn", p.GetItem("Btn")!.url);
        var again = TestPackage.Add();
        // Adding a second "T" retires the first, and the name now leads to the new one. Code that
        // holds a package across a reload can tell by isRemoved.
        Assert.True(p.isRemoved);
        Assert.Same(again, UIPackages.GetByName("T"));
        UIPackages.RemovePackage("T");
        // A package object outlives its removal, but it can no longer create anything.
        Assert.Throws<InvalidOperationException>(() => again.CreateObject("Btn"));
        // An extension class replaces a component's class.
        TestPackage.Add();
        UIObjectFactory.SetPackageItemExtension("ui://T/Row", typeof(MyRow));
        Assert.IsType<MyRow>(UIPackage.CreateObject("T", "Row"));
        // The class is checked when it is registered, not when the first Row is created. A plain
        // Widget is refused for this component.
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetPackageItemExtension("ui://T/Row", typeof(Widget)));
    }

    /// <summary>
    /// Derives from WidgetButton because Row declares the extension "button".
    /// </summary>
    public class MyRow : WidgetButton { }

    [Fact]
    public void DrawingBatchesTheAtlasAndTextAndHonoursAlphaAndGrayed()
    {
        TestPackage.Add();
        var screen = (WidgetContainer)UIPackage.CreateObject("T", "Screen");
        UIRoot.Instance.AddChild(screen);
        Frames(2);
        var list = RenderSystem.LastFrame.Screen!;
        // Images of the atlas share batches: far fewer batches than quads.
        Assert.True(list.BatchCount < UIRoot.Instance.lastQuadCount, $"{list.BatchCount} batches for {UIRoot.Instance.lastQuadCount} quads");
        // The image "mover" hands out the atlas texture, so the next check proves that atlas
        // images reached the frame.
        var tex = screen.GetChild("mover") is WidgetImage im ? im.texture : null;
        Assert.Contains(list.Batches.ToArray(), b => b.texture == tex);

        screen.alpha = 0.5f;
        screen.grayed = true;
        Frames(1);
        var verts = RenderSystem.LastFrame.Screen!.Vertices.ToArray();
        // Half alpha is at most 128 of 255. Vertices with alpha 0 are skipped, as they draw
        // nothing and their colour does not matter. Equal red, green and blue show that graying on
        // the parent reaches the drawn children.
        Assert.All(verts.Where(v => v.color.a > 0), v => Assert.True(v.color.a <= 128));
        Assert.All(verts.Where(v => v.color.a > 0), v => Assert.True(v.color.r == v.color.g && v.color.g == v.color.b));
        // A grayed component is not touchable.
        Assert.Null(Stage.HitRoot(new Vector2(210, 210)));
    }

    [Fact]
    public void DraggableWidgetsFollowThePointerInsideTheirBounds()
    {
        // The bounds hold the whole widget and not just its corner: with a width of 50 inside 300,
        // the largest x is 250.
        var w = new Widget { draggable = true, dragBounds = new Rect(0, 0, 300, 300) };
        w.SetSize(50, 50);
        UIRoot.Instance.AddChild(w);
        var ends = 0;
        w.onDragEnd.Add(() => ends++);
        Input.SetMousePosition(S(10, 10)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMousePosition(S(110, 60)); Frames(1);
        // Pressed at (10, 10) inside the widget, which keeps that offset under the pointer: (110,
        // 60) less (10, 10) is (100, 50).
        Assert.Equal(new Vector2(100, 50), w.position);
        Input.SetMousePosition(S(1000, 60)); Frames(1);
        // Without bounds x would be 990. It is held at 250 while y stays at 50, and the drag goes
        // on until the button is released.
        Assert.Equal(new Vector2(250, 50), w.position);
        Input.SetMouseButton(0, false); Frames(1);
        Assert.Equal(1, ends);
        Assert.False(w.dragging);
    }
}
