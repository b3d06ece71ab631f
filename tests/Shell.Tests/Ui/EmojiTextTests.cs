/*
 * Builds EmojiText components from a small tab-separated emoji table and checks each stage of
 * their output: the generated text with quad tags, the mesh vertices, the link ranges and boxes,
 * and the batch the canvas draws. Make returns a component whose mesh is already built, so most
 * tests can read it without running a frame. Link tests turn a box into a screen point with Centre
 * and send a mouse press and release there with Click. The tests share one xUnit collection
 * because the UI scope works on process-wide state.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class EmojiTextTests
{
    /// <summary>
    /// Columns are split by tabs: x, y and size place the emoji's square in the atlas as fractions
    /// of its side. The blank line before #smile is deliberate input, as the names after it must
    /// still be found. CameraCanvasTests uses this table too.
    /// </summary>
    internal const string Table = "id\tname\tfile\tx\ty\tsize\n1\t#1\ta.png\t0\t0.75\t0.25\n2\t#2\tb.png\t0.25\t0.75\t0.25\n\n3\t#smile\tc.png\t0.5\t0.75\t0.25\n";

    private static EmojiText Make(UiScope ui, string text, Vector2? size = null, string table = Table)
    {
        var so = ui.Child("Chat", Vector2.Zero, size ?? new Vector2(600, 200));
        // The object stays inactive until font size, table and text are set, so the component
        // first becomes active with its full setup. The explicit rebuild then makes the mesh
        // available without a frame.
        so.SetActive(false);
        var t = so.AddComponent<EmojiText>();
        t.fontSize = 24;
        t.emojiData = new TextAsset(table, "emoji");
        t.text = text;
        so.SetActive(true);
        t.RebuildIfNeeded();
        return t;
    }

    /// <summary>
    /// A known tag becomes a quad of size 64 unless it gives its own, as "[#1 32]" does. An unknown
    /// name stays as typed, and link tags vanish, leaving their visible text.
    /// </summary>
    [Theory]
    [InlineData("Hi[#1]!", "Hi<quad material=1 size=64 />!")]
    [InlineData("[#1 32]", "<quad material=1 size=32 />")]
    [InlineData("a[#nosuch]b", "a[#nosuch]b")]
    [InlineData("[#smile][#2]", "<quad material=1 size=64 /><quad material=1 size=64 />")]
    [InlineData("Go <a href=shop>here</a> now", "Go here now")]
    public void TagsBecomeQuadsAndLinksTheirVisibleText(string text, string generated)
    {
        using var ui = new UiScope();
        var t = Make(ui, text);
        Assert.Equal(generated, t.GenerationText);
    }

    [Fact]
    public void EmojiQuadsComeFirstWithTheirAtlasSquareInTheSecondCoordinates()
    {
        using var ui = new UiScope();
        var t = Make(ui, "ab[#2 32]c");
        var verts = t.Mesh.Vertices;
        // One emoji quad, then three characters.
        Assert.Equal(16, verts.Count);
        // Texture coordinates are drawn in from the square's edges by half of a 64th of its side:
        // 0.25 / 64 * 0.5 = 0.00195. For #2 at x 0.25 the quad therefore runs from 0.25 + d to 0.5
        // - d. The corners go bottom left, bottom right, top right, top left.
        float d = 0.25f / 64 * 0.5f;
        Assert.Equal(new Vector4(0.25f + d, 0.75f + d, 0, 0), verts[0].uv1);
        Assert.Equal(new Vector4(0.5f - d, 0.75f + d, 0, 0), verts[1].uv1);
        Assert.Equal(new Vector4(0.5f - d, 1f - d, 0, 0), verts[2].uv1);
        Assert.Equal(new Vector4(0.25f + d, 1f - d, 0, 0), verts[3].uv1);
        // The 32 in the tag is the quad's height in local units.
        Assert.Equal(32, verts[2].position.Y - verts[0].position.Y, 3);
        // Slot -1 sets emoji vertices apart from the characters' vertices, which must carry
        // another slot.
        Assert.All(verts.Take(4), v => Assert.Equal(-1, v.textureSlot));
        Assert.All(verts.Skip(4), v => Assert.NotEqual(-1, v.textureSlot));
        Assert.True(t.GetTextWidth() > 32);
    }

    [Fact]
    public void WithNoTextTheSizesAreTheFontSizeAndWithoutATableTheTextShowsWithoutEmojiLoggedOnce()
    {
        using var ui = new UiScope();
        var t = Make(ui, "");
        Assert.Equal(24, t.GetTextWidth());
        Assert.Equal(24, t.GetTextHeight());
        t.emojiData = null;
        t.text = "ab[#1]";
        // The rebuild below must see both changes, the removed table and the new text, so the
        // vertices are marked dirty first.
        t.SetVerticesDirty();
        // Every character is drawn (the tag stays as written, as a name the table lacks does).
        Assert.Equal(4 * "ab[#1]".Length, t.RebuildIfNeeded().currentVertCount);
        Assert.Equal("ab[#1]", t.GenerationText);
        t.text = "Go <a href=shop>here</a>";
        t.RebuildIfNeeded();
        Assert.Equal("Go here", t.GenerationText);
        // Links do not depend on the emoji table: their tags are still removed and they still get
        // boxes to click.
        Assert.NotEmpty(Assert.Single(t.HrefInfos).boxes);
        // Two texts were built without a table by now, yet the log has one message.
        Assert.Single(ui.Log.Text.Split('\n'), l => l.Contains("EmojiText 'Chat' has no emoji table: its text is shown without emoji."));
    }

    [Fact]
    public void BadTableLinesAreLoggedWithTheirNumberAndTheRestIsRead()
    {
        using var ui = new UiScope();
        var table = "header\n1\t#1\ta\t0\t0\t0.25\n2\t#1\tb\t0.5\t0\t0.25\nshort\tline\n4\t#4\td\tx\t0\t1\n5\t#5\te\t0.25\t0\t0.25\n";
        var t = Make(ui, "[#1][#5][#4]", table: table);
        Assert.Equal("<quad material=1 size=64 /><quad material=1 size=64 />[#4]", t.GenerationText);
        var log = ui.Log.Text;
        Assert.Contains("Emoji table 'emoji' line 3 is skipped: the name '#1' is already in the table.", log);
        Assert.Contains("Emoji table 'emoji' line 4 is skipped: it has fewer than six fields.", log);
        Assert.Contains("Emoji table 'emoji' line 5 is skipped: its x, y or size is not a number.", log);
        t.text = "[#1] again";
        t.RebuildIfNeeded();
        // Still three messages after a second rebuild: new text does not report the same table's
        // bad lines again.
        Assert.Equal(3, ui.Log.Text.Split('\n').Count(l => l.Contains("is skipped")));
    }

    private static Vector2 Centre(EmojiText t, Rect box) =>
        RectTransformUtility.LocalPointToScreenPoint(t.rectTransform, box.center);

    private static string? Click(UiScope ui, EmojiText t, Vector2 screen)
    {
        // The start value "none" tells a callback that never ran from one that ran with null,
        // which is what a click off the links reports.
        string? got = "none";
        t.SetOnHrefClick(s => got = s);
        ui.MouseTo(screen, true);
        ui.MouseTo(screen, false);
        return got;
    }

    /// <summary>
    /// Ranges are vertex indices, four per character. "Go " puts the link at 3 * 4 = 12, and "here"
    /// ends it at 12 + 16 = 28. A line break counts as a character too: "line one" and its break
    /// make 9 * 4 = 36. Rich text tags count for nothing, so "Red " gives 16.
    /// </summary>
    [Theory]
    [InlineData("Go <a href=shop>here</a> now", 12, 28)]
    // Emoji quads come first: after two of them the link starts at 8 + 4 × the characters before it.
    [InlineData("[#1][#2]a <a href=shop>here</a>", 16, 32)]
    [InlineData("line one\n<a href=shop>here</a>", 36, 52)]
    [InlineData("[#1]x\n[#2 20]<a href=shop>here</a>\nend", 16, 32)]
    [InlineData("<color=red>Red</color> <a href=shop><b>here</b></a>", 16, 32)]
    public void LinkRangesComeFromTheBuiltMeshAndClicksReportTheLink(string text, int start, int end)
    {
        using var ui = new UiScope();
        var t = Make(ui, text);
        var h = Assert.Single(t.HrefInfos);
        Assert.Equal((start, end), (h.newStartIndex, h.newEndIndex));
        var box = Assert.Single(h.boxes);
        Assert.True(box.width > 30 && box.height > 10, $"box {box.width} x {box.height}");
        Assert.Equal("shop", Click(ui, t, Centre(t, box)));
        // Below the last line nothing is hit: the callback gets null.
        Assert.Null(Click(ui, t, RectTransformUtility.LocalPointToScreenPoint(t.rectTransform, new Vector2(0, t.rectTransform.Rect.yMin + 3))));
    }

    [Fact]
    public void ALinkThatWrapsGetsABoxPerLine()
    {
        using var ui = new UiScope();
        // At 240 units wide the link breaks once. The y axis points up, so the second line's box
        // has the smaller y, and a click on either box must report the same link.
        var t = Make(ui, "Start <a href=long>a rather long link text that wraps</a>", new Vector2(240, 200));
        var h = Assert.Single(t.HrefInfos);
        Assert.Equal(2, h.boxes.Count);
        Assert.True(h.boxes[1].y < h.boxes[0].y);
        Assert.Equal("long", Click(ui, t, Centre(t, h.boxes[1])));
        Assert.Equal("long", Click(ui, t, Centre(t, h.boxes[0])));
    }

    [Fact]
    public void TwoLinksAreToldApart()
    {
        using var ui = new UiScope();
        // Emoji before and between the links shift the vertex indices, so a wrong offset would
        // show up as the wrong link or none.
        var t = Make(ui, "[#smile] <a href=one>first</a> and [#1] <a href=two>second</a>");
        Assert.Equal(2, t.HrefInfos.Count);
        Assert.Equal("one", Click(ui, t, Centre(t, t.HrefInfos[0].boxes[0])));
        Assert.Equal("two", Click(ui, t, Centre(t, t.HrefInfos[1].boxes[0])));
    }

    [Fact]
    public void TheCanvasDrawsEmojiQuadsFromTheMaterialAtlasAtTheirSecondCoordinates()
    {
        using var ui = new UiScope();
        var atlas = new Texture2D(4, 4) { Name = "atlas" };
        var t = Make(ui, "a[#1]");
        var mat = new Material(Shader.Default);
        // The atlas is handed over through the material, and the batch is later found by comparing
        // with this same texture object.
        mat.SetTexture(Graphic.QuadTextureProperty, atlas);
        t.material = mat;
        ui.Frames(1);
        var screen = ui.Engine.Loop.Backend is Engine.Rendering.HeadlessBackend hb ? hb.LastFrame!.Screen! : null;
        Assert.NotNull(screen);
        var batch = Assert.Single(screen!.Batches.ToArray(), b => b.texture == atlas);
        // One emoji quad is drawn as two triangles, hence six vertices; the letter "a" must not be
        // in this batch.
        Assert.Equal(6, batch.vertexCount);
        float d = 0.25f / 64 * 0.5f;
        var uvs = screen.Vertices.Slice(batch.firstVertex, 6).ToArray().Select(v => v.uv).ToArray();
        // Draw lists count v from the top row.
        Assert.Contains(new Vector2(d, 1 - (0.75f + d)), uvs);
        Assert.Contains(new Vector2(0.25f - d, 1 - (1 - d)), uvs);
    }
}
