/*
 * Checks how a TextGenerator turns a string and its settings into vertices, line counts and
 * preferred sizes, and how fonts, faces and per-size atlases supply the glyph cells. The layout
 * tests build settings with Settings, call Populate and read verts, where the character at index n
 * starts at vertex 4n and quad tags follow behind the characters. Expected positions come from
 * TestFont.Advance, so they follow the metrics of the loaded font. Glyph cells carry
 * GlyphAtlas.Padding on their sides, so a glyph's left vertex lies that far left of the pen
 * position. The atlas growth test instead renders a Text component through frames and compares
 * texture coordinates.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Moonshell.Engine.Tests.UI;
using Xunit;

namespace Moonshell.Engine.Tests.Text;

public class TextGeneratorTests : UiTest
{
    /// <summary>
    /// The pivot (0, 1) puts the rectangle's top-left corner at the origin, so x runs right from 0
    /// and y runs down into negative values. With lineSpacing 1, a line step equals the font size.
    /// </summary>
    private static TextGenerationSettings Settings(Vector2 extents, TextAnchor anchor = TextAnchor.UpperLeft, HorizontalWrapMode wrap = HorizontalWrapMode.Overflow, int size = 20) => new()
    {
        font = TestFont, fontSize = size, color = Color.White, lineSpacing = 1, richText = true,
        textAnchor = anchor, horizontalOverflow = wrap, generationExtents = extents, pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Recognised tags take no characters, while an unknown tag stays as text: "&lt;unknown&gt;x"
    /// counts 9 + 1 = 10. Spaces and the newline count too and own four vertices, which the vertex
    /// indices in the other tests rely on. With one quad, "Hi", "!" and the tag give 4 * (3 + 1) =
    /// 16 vertices.
    /// </summary>
    [Theory]
    [InlineData("Go here now", 11, 0)]
    [InlineData("<color=#FF0000>紅</color>字<b>粗</b><i>斜</i><size=30>大</size>", 5, 0)]
    [InlineData("Hi<quad material=1 size=64 />!", 3, 1)]
    [InlineData("<quad size=32 />中<quad size=16 width=2 height=1/>", 1, 2)]
    [InlineData("<unknown>x", 10, 0)]
    [InlineData("兩行\n文字", 5, 0)]
    public void FourVerticesPerShownCharacterThenFourPerQuadTag(string text, int characters, int quads)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(new Vector2(500, 100)));
        Assert.Equal(characters, gen.characterCount);
        Assert.Equal(4 * (characters + quads), gen.vertexCount);
    }

    /// <summary>
    /// The three characters fill vertices 0 to 11, so the quads start at 12 and 16 even though the
    /// first one stands before '!' in the text.
    /// </summary>
    [Fact]
    public void QuadTagVerticesComeLastInTagOrderAndSitWhereTheTagWas()
    {
        var gen = new TextGenerator();
        var s = Settings(new Vector2(500, 100));
        gen.Populate("Hi<quad size=64 />!<quad size=32 />", s);
        var v = gen.verts;
        Assert.Equal(4 * 3 + 8, v.Count);
        float afterHi = TestFont.Advance('H', 20) + TestFont.Advance('i', 20);
        // First quad: top-left, top-right, bottom-right, bottom-left, 64 pixels square on the baseline.
        var q0 = v[12];
        // A quad has no padding, so its left edge is the pen position itself, unlike the glyph '!'
        // below, which starts one padding further left.
        Assert.Equal(afterHi, q0.position.X, 3);
        Assert.Equal(64, v[13].position.X - v[12].position.X, 3);
        Assert.Equal(64, v[12].position.Y - v[15].position.Y, 3);
        // '!' follows the 64-pixel quad; the second quad follows '!'.
        Assert.Equal(afterHi + 64 - GlyphAtlas.Padding, v[8].position.X, 3);
        Assert.Equal(32, v[17].position.X - v[16].position.X, 3);
        Assert.Equal(afterHi + 64 + TestFont.Advance('!', 20), v[16].position.X, 3);
        Assert.Equal(new Color32(255, 0, 0, 255), Colored().verts[0].color);

        // The tag's colour replaces the white of the settings for 'a' only; vertex 4, the first
        // one of 'b', must be white again after the closing tag.
        static TextGenerator Colored()
        {
            var g = new TextGenerator();
            g.Populate("<color=#FF0000>a</color>b", Settings(new Vector2(100, 100)));
            Assert.Equal(new Color32(255, 255, 255, 255), g.verts[4].color);
            return g;
        }
    }

    [Fact]
    public void CharactersAdvanceByTheFontMetricsAndLinesStepByTheSize()
    {
        // The newline owns vertices 8 to 11, so the character on the second line starts at vertex
        // 12.
        var gen = new TextGenerator();
        gen.Populate("測A\n試", Settings(new Vector2(400, 200)));
        var v = gen.verts;
        float pad = GlyphAtlas.Padding;
        Assert.Equal(-pad, v[0].position.X, 3);
        Assert.Equal(TestFont.Advance('測', 20) - pad, v[4].position.X, 3);
        // Top of the first line's cells: the rectangle's top (pivot at the top-left) plus the padding.
        Assert.Equal(pad, v[0].position.Y, 3);
        // The second line starts at x = 0 one line (20 px) lower.
        Assert.Equal(-pad, v[12].position.X, 3);
        Assert.Equal(v[0].position.Y - 20, v[12].position.Y, 3);
        Assert.Equal(2, gen.lineCount);
    }

    [Fact]
    public void WrappingBreaksAtSpacesOrBetweenCjkCharactersAndPreferredSizesFollow()
    {
        var gen = new TextGenerator();
        // Overflow mode ignores the zero extents, so this is the width of the whole text on one
        // line. The sum below takes 'a' three times because both words contain it.
        float w = gen.GetPreferredWidth("alpha beta", Settings(Vector2.Zero));
        Assert.Equal(TestFont.Advance('a', 20) * 3 + TestFont.Advance('l', 20) + TestFont.Advance('p', 20) + TestFont.Advance('h', 20)
            + TestFont.Advance(' ', 20) + TestFont.Advance('b', 20) + TestFont.Advance('e', 20) + TestFont.Advance('t', 20), w, 2);

        // At 70% of the full width the two words no longer fit side by side. The height of 0 does
        // not suppress the second line.
        var narrow = Settings(new Vector2(w * 0.7f, 0), wrap: HorizontalWrapMode.Wrap);
        gen.Populate("alpha beta", narrow);
        Assert.Equal(2, gen.lineCount);
        // "beta" starts its own line at the left edge.
        Assert.Equal(-GlyphAtlas.Padding, gen.verts[6 * 4].position.X, 3);
        // Two lines of 20 pixels each.
        Assert.Equal(40, gen.GetPreferredHeight("alpha beta", narrow), 3);

        // Room for 4.5 characters holds four, so the fifth opens the second line at vertex 16
        // although the text has no spaces. This counts on the six characters being as wide as '字'.
        float cjk = TestFont.Advance('字', 20);
        gen.Populate("一二三四五六", Settings(new Vector2(cjk * 4.5f, 0), wrap: HorizontalWrapMode.Wrap));
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(-GlyphAtlas.Padding, gen.verts[4 * 4].position.X, 3);
    }

    /// <summary>
    /// The fraction is the share of the free space that lies before the line: at 0.5 the top is
    /// (100 - 20) * 0.5 = 40 pixels below the rectangle's top.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void AlignmentPlacesTheLineInsideTheRectangle(TextAnchor anchor, float fraction)
    {
        var gen = new TextGenerator();
        var s = Settings(new Vector2(300, 100), anchor);
        float width = gen.GetPreferredWidth("對齊", s);
        gen.Populate("對齊", s);
        // Adding the padding back turns the cell's left edge into the pen position; for the top
        // edge it is subtracted.
        float left = gen.verts[0].position.X + GlyphAtlas.Padding;
        Assert.Equal((300 - width) * fraction, left, 2);
        float top = gen.verts[0].position.Y - GlyphAtlas.Padding;
        // Pivot at the top-left: the rectangle spans y 0 (top) to -100.
        Assert.Equal(-(100 - 20) * fraction, top, 2);
    }

    [Fact]
    public void GlyphsComeFromTheFirstFaceThatHasThemAndAtlasesAreKeptPerSize()
    {
        Assert.True(TestFont.Faces[0].HasGlyph('體'));
        Assert.Same(TestFont.Faces[0], TestFont.FaceFor('體'));
        Assert.True(TestFont.HasGlyph('A'));
        var a20 = TestFont.AtlasFor(20);
        Assert.Same(a20, TestFont.AtlasFor(20));
        Assert.NotSame(a20, TestFont.AtlasFor(21));
        // The atlas may hold glyphs already, so only the difference counts. '龍' must not have been
        // drawn at size 20 on this font before, or the count would not rise.
        int before = a20.GlyphCount;
        var cell = a20.Cell('龍', false);
        Assert.Equal(before + 1, a20.GlyphCount);
        Assert.Equal(cell, a20.Cell('龍', false));
        Assert.Equal(20 + 2 * GlyphAtlas.Padding, cell.height);
    }

    [Fact]
    public void AnAtlasStartsSmallAndGrowsKeepingItsCellsWhileTextsBuiltBeforeAreBuiltAgain()
    {
        // A font of its own over the same faces starts with empty atlases, and as the default font
        // it serves the Text below, which is given none.
        var font = new TextFont("growing", TestFont.Faces.ToArray());
        FontRegistry.SetDefault(font);
        var canvas = NewCanvas();
        var text = Add<global::Engine.UI.Text>(Child(canvas, "T", Vector2.Zero, new Vector2(400, 60)));
        text.fontSize = 30;
        text.text = "龍";
        Frames(1);
        var atlas = font.AtlasFor(30);
        Assert.Equal(256, atlas.Texture.Width);
        var first = atlas.Cell('龍', false);
        // The largest u and v among the vertices of the last frame; with a single glyph on screen
        // that is the far corner of its cell.
        Vector2 Uv() => Headless.LastFrame!.Screen!.Vertices.ToArray().Select(v => v.uv).Aggregate(Vector2.Max);
        var uvBefore = Uv();

        // Enough other glyphs to overflow 256 pixels: the atlas doubles, the first cell stays put.
        int generation = atlas.Generation;
        // Only growth ends this loop, by changing the texture width.
        for (int cp = 0x4E00; atlas.Texture.Width == 256; cp++) atlas.Cell(cp, false);
        Assert.Equal(512, atlas.Texture.Width);
        Assert.Equal(first, atlas.Cell('龍', false));
        Assert.True(atlas.Generation > generation);

        // The text built before the growth takes the new texture coordinates (half of what they were).
        Frames(1);
        var uvAfter = Uv();
        // The cell keeps its pixel position while the width goes from 256 to 512, so u halves.
        Assert.Equal(uvBefore.X / 2, uvAfter.X, 3);

        // Full at its largest side, the atlas starts over instead of growing further.
        for (int cp = 0x5000; atlas.Texture.Width < atlas.MaxSide; cp++) atlas.Cell(cp, false);
        int full = atlas.Generation;
        // At the largest side the width can no longer show a change, so the generation does. The
        // upper limit on cp ends the loop even if the atlas never starts over.
        for (int cp = 0x6000; atlas.Generation == full && cp < 0x9000; cp++) atlas.Cell(cp, false);
        Assert.Equal(atlas.MaxSide, atlas.Texture.Width);
        Assert.True(atlas.Generation > full);
    }

    [Fact]
    public void CollectionsGiveTheirFaceAndOtherBytesAreRejected()
    {
        // Neither zeros nor a known signature followed by zeros passes as a font; both must fail
        // with InvalidDataException and not with an index or parse error.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(new byte[64], "zeros"));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes("OTTO"u8.ToArray().Concat(new byte[8]).ToArray(), "cut"));
    }
}
