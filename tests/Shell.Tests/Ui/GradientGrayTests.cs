/*
 * Checks HTML colour parsing, the vertical and horizontal gradient effects on text meshes, and
 * UIGray turning a panel's parts gray and back. The UI tests open a UiScope, build a small label
 * or panel in it and set the effect's colours before the mesh is rebuilt or modified. They then
 * read vertex colours straight from the mesh, or component colours after SetGray. The gray tests
 * run one frame before calling SetGray, because UIGray works on the parts that were present by
 * then.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;


[Collection(ProcessStateCollection.Name)]
public class GradientGrayTests
{
    /// <summary>
    /// In the short forms each hex digit is doubled, so f gives 255 and 8 gives 0x88 = 136. A
    /// fourth digit or pair is the alpha, which is 255 when left out. Names match whatever their
    /// case.
    /// </summary>
    [Theory]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("#102030", 16, 32, 48, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Lime", 0, 255, 0, 255)]
    public void HtmlColoursOfTheUsualForms(string html, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(html, out Color32 c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// Null has to give false rather than throw. The other rows cover a digit count that fits no
    /// form, digits that are not hex, an unknown name, and valid digits without the leading #.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#xyz")]
    [InlineData("nosuchcolour")]
    [InlineData("102030")]
    public void BadHtmlColoursDoNotParse(string? html) => Assert.False(ColorUtility.TryParseHtmlString(html, out Color32 _));

    /// <summary>
    /// Puts the text and a mesh effect on one object and returns before any mesh is built, so the
    /// caller can still set the effect's colours ahead of RebuildIfNeeded.
    /// </summary>
    private static (Text text, T effect) TextWith<T>(UiScope ui, string s, TextAnchor align = TextAnchor.UpperLeft) where T : BaseMeshEffect, new()
    {
        var so = ui.Child("Label", Vector2.Zero, new Vector2(400, 100));
        var text = so.AddComponent<Text>();
        text.text = s;
        text.fontSize = 20;
        text.alignment = align;
        var e = so.AddComponent<T>();
        return (text, e);
    }

    [Fact]
    public void VerticalGradientRunsFromBottomColourAtTheLowestVertexToTopColourAtTheHighest()
    {
        using var ui = new UiScope();
        var (text, g) = TextWith<GradientTextV>(ui, "Hello");
        g.SetColor("#ff0000", "#0000ff");
        var mesh = text.RebuildIfNeeded();
        var verts = mesh.Vertices;
        // The extremes are taken from the same vertices they are compared with below, so the exact
        // float comparison is sound and both filters match at least one vertex.
        float min = verts.Min(v => v.position.Y), max = verts.Max(v => v.position.Y);
        Assert.All(verts.Where(v => v.position.Y == max), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.All(verts.Where(v => v.position.Y == min), v => Assert.Equal(new Color32(0, 0, 255, 255), v.color));
    }

    [Fact]
    public void HorizontalGradientOnARightAlignedTextEndsAtTheRightColourAtTheOrigin()
    {
        using var ui = new UiScope();
        var so = ui.Child("Label", Vector2.Zero, new Vector2(400, 100));
        // Pivot at the right edge: every vertex has x <= 0.
        so.RectTransform!.Pivot = new Vector2(1, 0.5f);
        var text = so.AddComponent<Text>();
        text.text = "Hello";
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleRight;
        var g = so.AddComponent<GradientTextH>();
        g.SetColor("#000000", "#ffffff");
        var verts = text.RebuildIfNeeded().Vertices;
        float left = verts.Min(v => v.position.X);
        // Glyph quads reach a padding pixel or two past the pen position.
        Assert.True(verts.Max(v => v.position.X) <= 3f);
        Assert.All(verts.Where(v => v.position.X == left), v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));
        var right = verts.OrderByDescending(v => v.position.X).First();
        // The rightmost glyph edge sits a padding pixel short of the origin: almost the right colour.
        Assert.True(right.color.r > 240, $"right colour {right.color}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GradientsOverAFlatMeshUseTheFirstColourInsteadOfNaN(bool vertical)
    {
        using var ui = new UiScope();
        var so = ui.Child("Label", Vector2.Zero, new Vector2(400, 100));
        so.AddComponent<Text>();
        // Every vertex at the origin: one line for the vertical effect, one column for the horizontal.
        var vh = new VertexHelper();
        var quad = new UIVertex[4];
        // The vertices start with a colour that neither gradient contains, so one the effect
        // skipped would fail the check at the end.
        for (int i = 0; i < 4; i++) quad[i] = new UIVertex(Vector3.Zero, new Color32(9, 9, 9, 9), Vector2.Zero);
        vh.AddUIVertexQuad(quad);
        if (vertical)
        {
            var g = so.AddComponent<GradientTextV>();
            // The arguments are top then bottom here, but left then right for the horizontal
            // effect. Red is therefore second in this call and first in the other, and both
            // branches expect the colour of the low end: bottom or left.
            g.SetColor("#00ff00", "#ff0000");
            g.ModifyMesh(vh);
        }
        else
        {
            var g = so.AddComponent<GradientTextH>();
            g.SetColor("#ff0000", "#00ff00");
            g.ModifyMesh(vh);
        }
        // Passes for any count above zero, which makes sure the loop below has vertices to look
        // at.
        Assert.Equal(4, vh.currentVertCount > 0 ? 4 : 0);
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Assert.Equal(new Color32(255, 0, 0, 255), v.color);
        }
    }

    [Fact]
    public void AlphaFollowsTheTextColourWhenAsked()
    {
        using var ui = new UiScope();
        var so = ui.Child("Label", Vector2.Zero, new Vector2(400, 100));
        var text = so.AddComponent<Text>();
        text.text = "Fade";
        text.color = new Color(1, 1, 1, 0.5f);
        // The object is switched off while the effect is added, so animationAlpha is already set
        // when the effect first becomes active.
        so.SetActive(false);
        var g = so.AddComponent<GradientTextV>();
        g.animationAlpha = true;
        so.SetActive(true);
        ui.Frames(1);
        // Half of 255 is 127.5 and the vertices carry 127, so the conversion to a byte drops the
        // fraction.
        Assert.All(text.RebuildIfNeeded().Vertices, v => Assert.Equal(127, v.color.a));
    }

    [Fact]
    public void GrayAndBackRestoresEveryCollectedColourWithItsAlpha()
    {
        using var ui = new UiScope();
        var panel = ui.Child("Panel", Vector2.Zero, new Vector2(300, 200));
        var img = panel.AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 0.8f, 0.5f);
        var label = ui.Child("Label", Vector2.Zero, new Vector2(200, 40), panel.Transform);
        // The label stays inactive for the whole test, yet its text, outline and gradient are
        // expected to change. UIGray must therefore collect from inactive children as well.
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        text.color = new Color(1, 0, 0, 0.5f);
        var outline = label.AddComponent<Outline>();
        outline.effectColor = new Color(0, 1, 0, 1);
        var grad = label.AddComponent<GradientTextV>();
        grad.SetColor("#ff000080", "#0000ff");
        var gray = panel.AddComponent<UIGray>();
        ui.Frames(1);

        gray.SetGray(true);
        // Images do not go through ConvertGray: they turn opaque black. Text and outline get the
        // converted gray, and the text's alpha rises from 0.5 to 1, so the old alpha has to be
        // remembered for the way back.
        Assert.Equal(new Color(0, 0, 0, 1), img.color);
        Assert.Equal(UIGray.ConvertGray(new Color(1, 0, 0, 1)), text.color);
        Assert.Equal(1f, text.color.a);
        Assert.Equal(UIGray.ConvertGray(new Color(0, 1, 0, 1)), outline.effectColor);
        Assert.Equal(grad.topColor.r, grad.topColor.g);
        var once = (text.color, grad.topColor, grad.bottomColor, outline.effectColor);
        // A second SetGray(true) must change nothing. If it stored the current colours again, the
        // grays would replace the remembered ones and the restore below would fail.
        gray.SetGray(true);
        Assert.Equal(once, (text.color, grad.topColor, grad.bottomColor, outline.effectColor));

        gray.SetGray(false);
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 0.5f), img.color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), text.color);
        Assert.Equal(new Color(0, 1, 0, 1), outline.effectColor);
        Assert.Equal(new Color32(255, 0, 0, 128), grad.topColor);
        Assert.Equal(new Color32(0, 0, 255, 255), grad.bottomColor);
    }

    [Fact]
    public void PartsAddedAfterTheFirstFrameAreNotGrayed()
    {
        using var ui = new UiScope();
        var panel = ui.Child("Panel", Vector2.Zero, new Vector2(300, 200));
        var gray = panel.AddComponent<UIGray>();
        gray.isGray = true;
        ui.Frames(1);
        // The image is a child of the grayed panel but is created after the frame that fixed the
        // set of parts, so it keeps its red.
        var late = ui.Child("Late", Vector2.Zero, new Vector2(10, 10), panel.Transform).AddComponent<Image>();
        late.color = Color.Red;
        gray.SetGray(true);
        Assert.Equal(Color.Red, late.color);
    }
}
