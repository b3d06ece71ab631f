/*
 * Drives widgets with simulated mouse input and stepped frames, then checks their state or the
 * vertices and batches of the last rendered frame. The first class covers text, links, tooltips,
 * gears, paged scrolling, wrapped scene objects, clipping and radial fills; the second covers
 * windows, movie clips and transition sounds. Input is set first and a frame run after it, since
 * the widgets react while frames advance. Positions are written in root coordinates, y down, and
 * flipped to screen points by a helper in each class.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Widgets;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

public class WidgetTextAndMiscTests : UiTest
{
    /// <summary>
    /// Flips y against a screen 750 high: root (104, 112) becomes screen (104, 638).
    /// </summary>
    private static Vector2 S(float x, float y) => new(x, 750 - y);

    /// <summary>
    /// Move, press and release each get their own frame. Pressing and releasing before a single
    /// frame would leave the button up again by the time the frame looked at it.
    /// </summary>
    private void Click(float x, float y)
    {
        Input.SetMousePosition(S(x, y)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMouseButton(0, false); Frames(1);
    }

    /// <summary>
    /// Builds the text first, then reads the private field "mesh" by reflection, so renaming that
    /// field breaks these tests at run time, not at compile time. Four vertices make a quad; -1
    /// means the field held no display object.
    /// </summary>
    private static int Quads(TextField t) { t.EnsureBuilt(); return typeof(TextField).GetField("mesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(t) is DisplayObject d ? d.vertexCount / 4 : -1; }

    [Fact]
    public void TextsLayOutCjkWithTheEngineFontsAndFormat()
    {
        var t = new TextField { text = "勇者艾琳 Lv.27" };
        t.textFormat = new TextFormat { size = 20 };
        int plain = Quads(t);
        Assert.Equal(9, plain); // ten characters, the blank draws nothing
        float w = t.width;
        Assert.True(w > 90, $"auto width {w}");

        // Letter spacing widens; an outline draws each glyph eight more times; an underline adds one quad per line.
        t.textFormat = new TextFormat { size = 20, letterSpacing = 4 };
        // Ten characters have nine gaps, so spacing of 4 adds 36; nothing is added after the last
        // character.
        Assert.True(Math.Abs(w + 9 * 4 - t.width) < 1, $"{w} -> {t.width}");
        t.textFormat = new TextFormat { size = 20, outline = 1 };
        Assert.Equal(plain * 9, Quads(t));
        t.textFormat = new TextFormat { size = 20, underline = true, shadowOffset = new Vector2(1, 1) };
        // Nine glyphs, nine shadow copies and one underline make 19 quads, so the underline casts
        // no shadow of its own.
        Assert.Equal(plain * 2 + 1, Quads(t));

        // Wrapping at a fixed width grows the height; shrinking keeps one line inside the width.
        var wrap = new TextField { autoSize = AutoSizeType.Height, text = "一二三四五六七八九十一二三四五六七八九十" };
        wrap.SetSize(100, 10);
        wrap.textFormat = new TextFormat { size = 20 };
        // Twenty characters about 20 wide fit five to a line of 100, giving four lines of at least
        // 20 each.
        Assert.True(wrap.height >= 80, $"wrapped height {wrap.height}");
        var shrink = new TextField { autoSize = AutoSizeType.Shrink, singleLine = true, text = "一二三四五六七八九十" };
        shrink.SetSize(100, 30);
        shrink.EnsureBuilt();
        Assert.True(shrink.textWidth <= 100, $"shrunk to {shrink.textWidth}");

        // Every glyph quad is drawn from the font's atlas (one batch for the whole text).
        UIRoot.Instance.AddChild(t);
        Frames(1);
        var batches = RenderSystem.LastFrame.Screen!.Batches.ToArray();
        Assert.Single(batches, b => b.texture == t.ResolvedFont!.AtlasFor(20).Texture);
    }

    [Fact]
    public void RichTextLinksAreClickedAndImagesTakeTheirPlace()
    {
        TestPackage.Add();
        var r = new RichTextField { autoSize = AutoSizeType.Both };
        r.textFormat = new TextFormat { size = 20 };
        r.text = "看 <a href=\"item:gem\">寶石</a> <img src=\"ui://T/red\" width=\"20\" height=\"20\"/> 好";
        r.SetXY(100, 100);
        UIRoot.Instance.AddChild(r);
        Frames(1);
        Assert.Single(r.links);
        var (first, end, href) = r.links[0];
        Assert.Equal("item:gem", href);
        // The end index is exclusive: the link text has two characters, and end - first is 2.
        Assert.Equal(2, end - first);
        string? clicked = null;
        r.onClickLink.Add(c => clicked = (string)c.data!);
        // Find the link along the first line, then click there.
        float lx = Enumerable.Range(0, (int)r.width).Select(x => (float)x).FirstOrDefault(x => r.LinkAt(new Vector2(x, 12)) is not null, -1);
        // The search above probes each whole pixel at y 12, inside the first line, and yields -1
        // if no link is met. The link must start beyond 10 because a plain character and a blank
        // come before it.
        Assert.True(lx >= 0, $"no link along the line; size {r.width}x{r.height}, links {r.links[0]}");
        Assert.True(lx > 10, $"link starts at {lx}");
        // Adds the field's own offset of (100, 100) to the local hit, and goes 4 pixels in from
        // the link's left edge.
        Click(100 + lx + 4, 112);
        Assert.Equal("item:gem", clicked);
        clicked = null;
        // Local x is 4 here, on the plain character before the link, so the handler must stay
        // silent.
        Click(104, 112);
        Assert.Null(clicked);
        // The image is drawn with the package's atlas.
        var atlas = ((PackageSprite)UIPackage.GetItemByURL("ui://T/red")!).texture;
        Assert.Contains(RenderSystem.LastFrame.Screen!.Batches.ToArray(), b => b.texture == atlas);
    }

    [Fact]
    public void TooltipsShowAfterARestAndGoOnATouch()
    {
        var w = new Widget { tooltips = "這是提示" };
        w.SetSize(100, 100);
        UIRoot.Instance.AddChild(w);
        // Parks the pointer off the widget first, so that the rest over it begins with the later
        // move to (50, 50).
        Input.SetMousePosition(S(500, 500));
        Frames(2, 0.02f);
        Input.SetMousePosition(S(50, 50));
        // Ten frames make 0.2 seconds, too short a rest for the tooltip; the 30 after them bring
        // it to 0.8, which is enough.
        Frames(10, 0.02f);
        Assert.False(UIRoot.Instance.tooltipShown, $"shown at {Time.UnscaledElapsed}");
        Frames(30, 0.02f);
        Assert.True(UIRoot.Instance.tooltipShown);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMouseButton(0, false); Frames(1);
        Assert.False(UIRoot.Instance.tooltipShown);
    }

    [Fact]
    public void GearsCanTweenAndPageModeSnapsToPages()
    {
        var host = new WidgetContainer();
        host.SetSize(400, 400);
        var c = new Controller("c", "a", "b");
        host.AddController(c);
        var w = new Widget();
        host.AddChild(w);
        UIRoot.Instance.AddChild(host);
        w.SetGear(GearKind.XY, c, new Dictionary<string, object?> { ["a"] = Vector2.Zero, ["b"] = new Vector2(100, 0) }, tween: true);
        c.selectedPage = "b";
        Frames(3, 0.05f);
        // After 0.15 seconds the tween must be under way but not done; another 0.5 seconds lets it
        // settle on 100.
        Assert.InRange(w.x, 10, 99);
        Frames(10, 0.05f);
        Assert.Equal(100, w.x, 1);

        var pages = new WidgetContainer();
        pages.SetSize(200, 100);
        var sp = pages.SetupScroll(ScrollType.Horizontal);
        sp.pageMode = true;
        // Each graph is as wide as the view, so page n starts at scroll position n * 200.
        for (int i = 0; i < 5; i++) { var g = new Graph(); g.DrawRect(200, 100, 0, default, Color.White); g.SetXY(i * 200, 0); pages.AddChild(g); }
        pages.SetXY(0, 500);
        UIRoot.Instance.AddChild(pages);
        Frames(1);
        // A slow drag a little past half a page snaps to the next page.
        Input.SetMousePosition(S(180, 550)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        // Twelve steps of 10 pixels drag 120 to the left, past the 100 that is half a page.
        for (int i = 1; i <= 12; i++) { Input.SetMousePosition(S(180 - i * 10, 550)); Frames(1, 0.05f); }
        // The pointer rests for 0.15 seconds before the release, so distance and not a last quick
        // movement decides the page.
        Frames(3, 0.05f);
        Input.SetMouseButton(0, false); Frames(1);
        Frames(20, 0.05f);
        Assert.Equal(200, sp.posX);
        Assert.Equal(1, sp.currentPageX);
    }

    [Fact]
    public void TheWrapperDrawsASceneObjectsSpritesInItsPlace()
    {
        var tex = new Texture2D(10, 10) { Name = "hero" };
        var so = new SceneObject("Hero");
        so.Transform.LocalPosition = new Vector3(50, 50, 0); // world placement does not matter: the wrapper places it
        var sr = so.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex);
        var wrapper = new EngineObjectWrapper(so);
        wrapper.SetXY(300, 200);
        UIRoot.Instance.AddChild(wrapper);
        Frames(1);
        // The wrapper switches the scene renderer off while it draws the sprite itself; Dispose
        // below gives it back enabled.
        Assert.False(sr.Enabled);
        var v = RenderSystem.LastFrame.Screen!.Vertices.ToArray();
        // Single throws unless exactly one batch uses this texture, so the quad read below can
        // only be the hero's.
        var batch = RenderSystem.LastFrame.Screen!.Batches.ToArray().Single(b => b.texture == tex);
        // A 10-pixel sprite with its pivot in the middle, around the wrapper's origin.
        var quad = v.AsSpan(batch.firstVertex, 4).ToArray();
        // Half of 10 pixels on each side of the origin (300, 200) gives x from 295 to 305 and y
        // from 195. The scene position (50, 50) plays no part.
        Assert.Equal(295, quad.Min(q => q.position.X), 1);
        Assert.Equal(305, quad.Max(q => q.position.X), 1);
        Assert.Equal(195, quad.Min(q => q.position.Y), 1);
        wrapper.Dispose();
        Assert.True(sr.Enabled);

        // A display container draws its children through their placements, clipped.
        var box = new DisplayContainer { clipRect = new Rect(0, 0, 50, 50) };
        var child = new DisplayObject();
        child.AddRect(0, 0, 100, 100, new Color32(255, 0, 0, 255));
        box.AddChild(child, Affine.Translation(10, 10));
        var ctx = new DrawContext { list = RenderSystem.LastFrame.Screen! };
        // The draw below appends to a list that already holds the frame, so the old count is the
        // index of the first new batch.
        int before = ctx.list.BatchCount;
        box.Draw(ctx, Affine.Translation(100, 100), 1);
        var b2 = ctx.list.Batches[before];
        // The clip moves with the container, from (0, 0) to (100, 100), and is carried by the
        // batch. The child's corner lands at 100 + 10 = 110 on both axes.
        Assert.Equal(new ClipRect(100, 100, 50, 50), b2.clip);
        Assert.Equal(new Vector2(110, 110), ctx.list.Vertices[b2.firstVertex].position);
    }

    [Fact]
    public void RadialFillsCoverTheirShareOfTheImage()
    {
        TestPackage.Add();
        foreach (var (amount, area) in new[] { (0.25f, 0.25f), (0.5f, 0.5f), (0.625f, 0.625f), (1f, 1f) })
        {
            var img = (WidgetImage)UIPackage.CreateObjectFromURL("ui://T/green")!;
            img.SetSize(100, 60);
            img.fillMethod = FillMethod.Radial360;
            img.fillAmount = amount;
            UIRoot.Instance.AddChild(img);
            Frames(1);
            // Sum of the fan's triangles (each quad is two).
            float sum = 0;
            var v = img.displayObject.vertices.ToArray();
            // A quad splits into triangles 0-1-2 and 0-2-3 around its first vertex. A quad
            // collapsed to one triangle still sums correctly, as the flat half adds zero.
            for (int q = 0; q + 3 < v.Length; q += 4)
            {
                sum += Tri(v[q].position, v[q + 1].position, v[q + 2].position) + Tri(v[q].position, v[q + 2].position, v[q + 3].position);
            }
            // Fractions of angle, not of area, for a rectangle: the quarter turns here cut it at corners' angles... compare with the exact area.
            float exact = ExactArea(100, 60, amount);
            Assert.InRange(sum, exact * 0.99f, exact * 1.01f);
            img.Dispose();
        }
        // Half the cross product of two edges; the absolute value makes the winding of the
        // vertices irrelevant.
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }

    // The area of a 360-degree fill of a w x h rectangle from the top, clockwise, by numeric integration.
    private static float ExactArea(float w, float h, float amount)
    {
        // Samples the centres of half-unit cells: 100 x 60 gives 200 * 120 = 24000 points, and the
        // share inside scales the full area.
        int n = 0, inside = 0;
        for (float y = 0.25f; y < h; y += 0.5f)
            for (float x = 0.25f; x < w; x += 0.5f)
            {
                n++;
                // Swapping the arguments and negating y puts zero at the top and runs clockwise:
                // the right side is 90 degrees. The left side comes out as -90 and is lifted to
                // 270 by the next line.
                float a = MathF.Atan2(x - w / 2, -(y - h / 2));
                if (a < 0) a += MathF.PI * 2;
                // The small slack keeps points lying on the closing edge inside despite rounding;
                // at 225 degrees a whole diagonal of samples lies there.
                if (a <= amount * MathF.PI * 2 + 1e-4f) inside++;
            }
        return w * h * inside / n;
    }
}

public class WidgetWindowAndClipTests : UiTest
{
    private static Vector2 S(float x, float y) => new(x, 750 - y);

    [Fact]
    public void WindowsDragByTheirDragAreaAndCloseByTheirButton()
    {
        var win = new Window();
        win.SetSize(300, 200);
        var drag = new Graph { name = "dragArea" }; drag.DrawRect(300, 30, 0, default, Color.Gray);
        // Covers local x 275 to 295 and y 5 to 25, so the later click at local (280, 10) lands on
        // it.
        var close = new WidgetButton { name = "closeButton" }; close.SetSize(20, 20); close.SetXY(275, 5);
        win.AddChild(drag); win.AddChild(close);
        win.dragArea = drag; win.closeButton = close;
        win.SetXY(100, 100);
        win.Show();
        // Grabs the window at local (50, 10), inside the 30-high drag strip. Moving the pointer by
        // (100, 50) must carry the window from (100, 100) to (200, 150).
        Input.SetMousePosition(S(150, 110)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMousePosition(S(250, 160)); Frames(1);
        Input.SetMouseButton(0, false); Frames(1);
        Assert.Equal(new Vector2(200, 150), win.position);
        int hidden = 0;
        win.onHidden.Add(() => hidden++);
        // Aims from the dragged position, (200, 150), so this also shows that the button moved
        // along with its window.
        Input.SetMousePosition(S(200 + 280, 150 + 10)); Frames(1);
        Input.SetMouseButton(0, true); Frames(1);
        Input.SetMouseButton(0, false); Frames(1);
        Assert.False(win.isShowing);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void SwingingClipsGoBackAndForthAndSoundKeysPlay()
    {
        TestPackage.Add();
        var clip = (MovieClip)UIPackage.CreateObjectFromURL("ui://T/flash")!;
        clip.swing = true;
        UIRoot.Instance.AddChild(clip);
        var frames = new List<int>();
        // Only these Advance calls move the clip, as no frame is run. Playback turns at either end
        // without showing the end frame twice: 2 is followed by 1, and 0 by 1.
        for (int i = 0; i < 6; i++) { clip.Advance(0.1f); frames.Add(clip.frame); }
        Assert.Equal(new[] { 1, 2, 1, 0, 1, 2 }, frames);

        var played = new List<(string, float)>();
        // Stands in for audio output and records each call; the key's end value of 0.5 arrives as
        // the second argument.
        UIConfig.playSound = (s, v) => played.Add((s, v));
        var host = new WidgetContainer();
        var t = new Transition("t");
        host.AddTransition(t);
        t.AddItem(new TransitionItem { time = 0.1f, type = TransitionActionType.Sound, stringValue = "ui/click", endValue = new TweenValue(0.5f) });
        UIRoot.Instance.AddChild(host);
        t.Play();
        // Three frames make 0.15 seconds, enough to pass the sound key at 0.1.
        Frames(3, 0.05f);
        Assert.Equal(new[] { ("ui/click", 0.5f) }, played);
        // Stopping with set-to-complete sets keys, it does not replay sounds.
        t.Play();
        t.Stop(true, false);
        Assert.Single(played);
    }
}
