/*
 * Exercises UI layout, canvas scaling, mesh effects and interactive controls by building a small
 * canvas, running frames and comparing the resulting sizes, vertices and reported values. Helpers
 * inherited from UiTest create the canvas and its children and advance the frames. Positions are
 * written as offsets from the canvas centre, and ScreenOf turns them into pointer positions. A
 * test builds its objects and runs a first frame, then changes properties or feeds input and runs
 * further frames before it asserts, because results are read from what the last frame produced.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

/// <summary>Paints every vertex one colour (a mesh effect).</summary>
public class PaintEffect : BaseMeshEffect
{
    public Color32 paint = new(1, 2, 3, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        var v = default(UIVertex);
        // Each vertex is read, recoloured and written back at its own index, so the count and the
        // positions stay as the graphic made them.
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = paint;
            vh.SetUIVertex(v, i);
        }
    }
}

public class ControlsTests : UiTest
{
    /// <summary>
    /// Sets position and button together and then runs one frame, so one call is one pointer step.
    /// A click needs two calls, down and then up at the same point; a further call with the button
    /// still down at a new point acts as a drag.
    /// </summary>
    private void Mouse(Vector2 at, bool down)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, down);
        Frames(1);
    }

    [Fact]
    public void LayoutFollowsAnchorsWhenTheParentResizesAndEdgeOffsetsStretch()
    {
        var canvas = NewCanvas();
        var panel = Child(canvas, "Panel", Vector2.Zero, new Vector2(400, 200));
        var corner = SceneObject.CreateUI("Corner", panel.Transform).RectTransform!;
        // Both anchors sit on the parent's top-right corner, so the element keeps its size and
        // follows that corner. With the pivot at its own top-right, AnchoredPosition is the gap
        // between the two corners.
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(20, 10);
        corner.AnchoredPosition = new Vector2(-5, -5);
        var fill = SceneObject.CreateUI("Fill", panel.Transform).RectTransform!;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = new Vector2(10, 10);
        fill.OffsetMax = new Vector2(-10, -20);
        Add<Image>(corner.SceneObject);
        Frames(1);
        // Anchors that span the parent make the size follow it: 400 - 10 - 10 = 380 wide and 200 -
        // 10 - 20 = 170 high. After the resize, the same offsets leave 580 by 270.
        Assert.Equal(new Vector2(380, 170), fill.Size);
        panel.RectTransform!.SizeDelta = new Vector2(600, 300);
        Frames(1);
        // Top-right corner of the panel at (300, 150); the corner element 5 in from it.
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(295, 145, 0), corners[2]);
        Assert.Equal(new Vector2(580, 270), fill.Size);
    }

    [Fact]
    public void CanvasScalerMatchesTheReferenceResolution()
    {
        var canvas = NewCanvas();
        var scaler = Add<CanvasScaler>(canvas.SceneObject);
        Screen.SetSize(667, 375);
        Frames(1);
        // 667 / 1334 and 375 / 750 are both 0.5, so the weighting of width against height cannot
        // affect this case.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1334, 750), canvas.SceneObject.RectTransform!.Size);
        // At 1 the height alone decides: 1500 / 750 = 2, whereas the unchanged width of 1334 would
        // give 1.
        scaler.matchWidthOrHeight = 1;
        Screen.SetSize(1334, 1500);
        Frames(1);
        Assert.Equal(2f, canvas.scaleFactor, 4);
    }

    [Fact]
    public void MeshEffectsRewriteVerticesAndOutlineAddsFourCopiesBehind()
    {
        var canvas = NewCanvas();
        var so = Child(canvas, "I", Vector2.Zero, new Vector2(10, 10));
        Add<Image>(so);
        Add<PaintEffect>(so);
        Frames(1);
        Assert.All(Headless.LastFrame!.Screen!.Vertices.ToArray(), v => Assert.Equal(new Color32(1, 2, 3, 255), v.color));
        // With the paint effect off, the image is white again and can be told apart from the black
        // outline copies.
        so.GetComponent<PaintEffect>()!.Enabled = false;
        var outline = Add<Outline>(so);
        outline.effectColor = Color.Black;
        outline.effectDistance = new Vector2(2, 2);
        Frames(1);
        var v = Headless.LastFrame!.Screen!.Vertices.ToArray();
        // The quad has 6 vertices, and four outline copies plus the image itself make 30. The
        // copies come first in the list and so are painted under the image, which is why the first
        // vertex is black and the last one white.
        Assert.Equal(6 * 5, v.Length);
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[^1].color);
        // The image's left edge is at 667 - 5 = 662, and the first copy is shifted right by the
        // effect distance of 2, to 664.
        Assert.Equal(667 - 5 + 2, v[0].position.X);
    }

    [Fact]
    public void ToggleSliderAndScrollViewReportTheirValues()
    {
        var canvas = NewCanvas();
        var tso = Child(canvas, "Toggle", new Vector2(-300, 0), new Vector2(40, 40));
        Add<Image>(tso);
        var toggle = Add<Toggle>(tso);
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);

        var sso = Child(canvas, "Slider", new Vector2(0, -200), new Vector2(200, 20));
        Add<Image>(sso);
        var slider = Add<Slider>(sso);
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        var view = Child(canvas, "View", new Vector2(200, 0), new Vector2(100, 100));
        Add<Image>(view);
        Add<RectMask2D>(view);
        var content = SceneObject.CreateUI("Content", view.Transform).RectTransform!;
        // The content hangs from the view's top edge, is as wide as the view (SizeDelta.X of 0)
        // and 300 high. AnchoredPosition.Y therefore starts at 0 and grows as the content is
        // dragged up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 300);
        var row = SceneObject.CreateUI("Row", content.Transform);
        row.RectTransform!.SizeDelta = new Vector2(50, 50);
        row.RectTransform.AnchoredPosition = new Vector2(0, -250);
        Add<Image>(row);
        var scroll = Add<ScrollRect>(view);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        Frames(1);

        Mouse(ScreenOf(-300, 0), true);
        Mouse(ScreenOf(-300, 0), false);
        Assert.True(toggle.isOn);
        Assert.Equal([true], changes);

        Mouse(ScreenOf(50, -200), true); // three quarters along
        Assert.Equal(8, slider.value); // 7.5 rounds to a whole number
        // The button is still down, so this drags the slider to its left end at x = -100 instead
        // of pressing anew. The release at the same point changes nothing, so just two values are
        // reported.
        Mouse(ScreenOf(-100, -200), true);
        Mouse(ScreenOf(-100, -200), false);
        Assert.Equal(0, slider.value);
        Assert.Equal([8f, 0f], values);

        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // The press must land inside the view, which spans y from -50 to 50. The drag up to 400
        // covers 440 units, far more than the content can travel.
        Mouse(ScreenOf(200, -40), true);
        Mouse(ScreenOf(200, 0), true);
        Mouse(ScreenOf(200, 400), true);
        Mouse(ScreenOf(200, 400), false);
        // Clamped: 300 - 100 = 200 of travel at most.
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);
    }

    [Fact]
    public void InputFieldTakesTypingUpToItsLimitAndReportsChanges()
    {
        var canvas = NewCanvas();
        var so = Child(canvas, "Field", Vector2.Zero, new Vector2(200, 40));
        Add<Image>(so);
        var label = Child(so.Transform, "Text", Vector2.Zero, new Vector2(200, 40));
        // The global:: prefix is needed because inside this namespace a plain Engine means
        // Moonshell.Engine.
        var text = Add<global::Engine.UI.Text>(label);
        var field = Add<InputField>(so);
        field.textComponent = text;
        field.characterLimit = 5;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Frames(1);

        Mouse(ScreenOf(0, 0), true);
        Mouse(ScreenOf(0, 0), false);
        Assert.True(field.isFocused);
        // These four characters fit the limit of 5, so only the c of the next batch gets in. Each
        // batch is reported as one change, not one per character.
        Input.TypeText("中文ab");
        Frames(1);
        Input.TypeText("cdef");
        Frames(1);
        Assert.Equal("中文abc", field.text);
        Assert.Equal("中文abc", text.text);
        Input.TypeText("\b");
        Frames(1);
        Assert.Equal("中文ab", field.text);
        Assert.Equal(["中文ab", "中文abc", "中文ab"], changes);
        Assert.Equal(4, field.caretPosition);
        Assert.NotNull(label.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Caret"));
        // A newline ends the edit instead of being added to the text: focus is lost and onEndEdit
        // gets the final text once.
        Input.TypeText("\n");
        Frames(1);
        Assert.False(field.isFocused);
        Assert.Equal(["中文ab"], ended);
    }
}
