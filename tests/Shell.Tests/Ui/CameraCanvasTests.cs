using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;

/// <summary>
/// Touches on camera and world canvases go through the canvas's camera (the camera of the press):
/// a button, a link, a collider-shaped image and the joystick there are hit where they are drawn,
/// and not where an overlay would have put them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class CameraCanvasTests
{
    /// <summary>A camera showing the right half of the screen, 4 units high, away from the origin.</summary>
    private static Camera RightHalfCamera()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.orthographicSize = 2;
        cam.Transform.Position = new Vector3(10, 5, -10);
        return cam;
    }

    private static Canvas CameraCanvas(Camera cam)
    {
        var canvas = SceneObject.CreateUI("CameraCanvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        return canvas;
    }

    /// <summary>The main camera at the origin (100 pixels a unit) and a world canvas at (2, 1), 1 canvas unit = 0.01 world units.</summary>
    private static Canvas WorldCanvas()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        var so = SceneObject.CreateUI("WorldCanvas");
        var canvas = so.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        so.RectTransform!.SizeDelta = new Vector2(400, 400);
        so.Transform.Position = new Vector3(2, 1, 0);
        so.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        return canvas;
    }

    private static (SceneObject so, List<int> clicks) ButtonOn(Transform parent, Vector2 at, Vector2 size)
    {
        var so = SceneObject.CreateUI("Button", parent);
        so.RectTransform!.SizeDelta = size;
        so.RectTransform.AnchoredPosition = at;
        so.AddComponent<Image>();
        var clicks = new List<int>();
        so.AddComponent<Button>().onClick.AddListener(() => clicks.Add(Time.FrameCount));
        return (so, clicks);
    }

    private static void Tap(UiScope ui, Vector2 screen)
    {
        ui.MouseTo(screen, true);
        ui.MouseTo(screen, false);
    }

    [Fact]
    public void ACameraCanvasCoversItsCameraAndIsHitThere()
    {
        using var ui = new UiScope();
        var cam = RightHalfCamera();
        var canvas = CameraCanvas(cam);
        var (button, clicks) = ButtonOn(canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        ui.Frames(1);
        // The canvas fills the right half in screen pixels and stands in front of its camera.
        Assert.Equal(new Vector2(667, 750), canvas.SceneObject.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(1000.5f, 375), canvas.CanvasToScreen(Vector2.Zero));
        Assert.Equal(10, canvas.Transform.Position.X, 3);
        Assert.Equal(90, canvas.Transform.Position.Z, 3);

        Tap(ui, new Vector2(667, 375)); // where an overlay would have it: nothing
        Assert.Empty(clicks);
        Tap(ui, new Vector2(1040, 410));
        Assert.Single(clicks);
        var hit = EventSystem.current.RaycastTop(new Vector2(1000, 375));
        Assert.Same(button, hit.gameObject);
        Assert.Same(cam, hit.eventCamera);
        // Outside the camera's view the canvas takes nothing, and a dead camera makes it an overlay again.
        Assert.False(EventSystem.current.RaycastTop(new Vector2(600, 375)).isValid);
        EngineObject.Destroy(cam.SceneObject);
        ui.Frames(1);
        Assert.Null(canvas.EventCamera);
        Tap(ui, new Vector2(667, 375));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ALinkOnACameraCanvasIsClickedThroughThePressCamera()
    {
        using var ui = new UiScope();
        var canvas = CameraCanvas(RightHalfCamera());
        var so = SceneObject.CreateUI("Chat", canvas.Transform);
        so.RectTransform!.SizeDelta = new Vector2(600, 200);
        so.RectTransform.AnchoredPosition = new Vector2(0, 150);
        var t = so.AddComponent<EmojiText>();
        t.fontSize = 24;
        t.emojiData = new TextAsset(EmojiTextTests.Table, "emoji");
        t.text = "Go <a href=shop>here</a> now";
        ui.Frames(1); // the camera's drawing builds the text
        Assert.True(t.TryGetHrefScreenPoint(0, out var at));
        Assert.True(at.X > 667 && at.Y > 375, $"link at {at}");
        string? got = "none";
        t.SetOnHrefClick(s => got = s);
        Tap(ui, at);
        Assert.Equal("shop", got);
        Tap(ui, at - new Vector2(0, 60)); // on the text's rectangle, off the link
        Assert.Null(got);
    }

    [Fact]
    public void ACollidersShapeOnAWorldCanvasDecidesTheHit()
    {
        using var ui = new UiScope();
        var canvas = WorldCanvas();
        var so = SceneObject.CreateUI("Shaped", canvas.Transform);
        so.RectTransform!.SizeDelta = new Vector2(200, 200);
        so.AddComponent<BoxCollider2D>().size = new Vector2(200, 100);
        so.AddComponent<SpecialColliderImage>();
        var clicks = new List<int>();
        so.AddComponent<Button>().onClick.AddListener(() => clicks.Add(1));
        ui.Frames(1);
        // World (2, 1) is the screen centre plus (200, 100) pixels.
        Assert.Equal(new Vector2(867, 475), canvas.CanvasToScreen(Vector2.Zero));
        Tap(ui, new Vector2(867, 475));
        Assert.Single(clicks);
        Tap(ui, new Vector2(867, 545)); // in the image's rectangle, outside the collider
        Assert.Single(clicks);
        Tap(ui, new Vector2(667, 375)); // where an overlay would have it
        Assert.Single(clicks);
        Tap(ui, new Vector2(940, 460));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void TheJoystickOnAWorldCanvasFollowsThePressThroughItsCamera()
    {
        using var ui = new UiScope();
        var canvas = WorldCanvas();
        var area = SceneObject.CreateUI("Joystick", canvas.Transform);
        area.SetActive(false);
        area.RectTransform!.SizeDelta = new Vector2(400, 400);
        area.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
        var back = SceneObject.CreateUI("Background", area.Transform);
        back.RectTransform!.SizeDelta = new Vector2(100, 100);
        back.RectTransform.AnchoredPosition = new Vector2(0, -100);
        back.AddComponent<Image>().raycastTarget = false;
        var j = area.AddComponent<Joystick>();
        j.backGround = back.Transform;
        j.DynamicJoystick = true;
        area.SetActive(true);
        ui.Frames(1);

        var press = new Vector2(917, 525); // world (2.5, 1.5)
        ui.MouseTo(press, true);
        Assert.True(j.IsDraging);
        Assert.Equal(2.5f, back.Transform.Position.X, 2);
        Assert.Equal(1.5f, back.Transform.Position.Y, 2);
        ui.MouseTo(press + new Vector2(50, 0), true);
        Assert.Equal(0.5f, j.Value.X, 3);
        ui.MouseTo(press + new Vector2(50, 0), false);
        Assert.False(j.IsDraging);
        // A press beside the world canvas is not the joystick's.
        ui.MouseTo(new Vector2(300, 300), true);
        Assert.False(j.IsDraging);
        ui.MouseTo(new Vector2(300, 300), false);
    }
}
