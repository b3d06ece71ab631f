/*
 * Exercises small UI components on a headless canvas and checks the sprite, text, size, name claim
 * or click count that results. A typical test opens a UiScope, which sets a 1334 x 750 screen and
 * a root canvas, adds the component to a child object, then steps frames by hand, since much of
 * the expected behaviour appears only after a frame has run. Time is whatever delta is passed to
 * Frames, so results don't depend on the wall clock. The closing class needs no canvas: it loads
 * an atlas and its table from a built bundle on disk.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Xunit;
using Moonshell.UI.Samples;

namespace Moonshell.Shell.Tests.Ui;

/// <summary>
/// Screen size, mouse state, the widget root and the unique name claims are reached through static
/// members. Sharing one xUnit collection keeps these tests from running in parallel with others
/// that change the same state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class SmallWidgetTests
{
    /// <summary>
    /// Names run from s0 upwards in array order, so a test can tell which frame is showing by
    /// comparing names.
    /// </summary>
    private static Sprite[] Sprites(int n) => Enumerable.Range(0, n).Select(i => { var s = Sprite.Create(new Texture2D(4, 4)); s.Name = "s" + i; return s; }).ToArray();

    /// <summary>
    /// Builds an animation that is fully configured but not yet playing. The returned list fills
    /// later: the callback reads the image's sprite at the moment of completion, so an entry such
    /// as "done:s2" records both that completion happened and what was on show then.
    /// </summary>
    private static (ImageAnimation anim, Image img, List<string> events) Anim(UiScope ui, ImageAnimation.State1 mode, float fps, int sprites = 3)
    {
        var so = ui.Child("Anim", Vector2.Zero, new Vector2(10, 10));
        // The object stays inactive until rate, mode and sprites are assigned, so activation finds
        // them in place; the first sprite is expected on the image before Play is called.
        so.SetActive(false);
        var img = so.AddComponent<Image>();
        var a = so.AddComponent<ImageAnimation>();
        a.frame_number = fps;
        a.condition = mode;
        a.sprit_arr = Sprites(sprites);
        var events = new List<string>();
        a.SetOnComplete(() => events.Add("done:" + img.sprite!.Name));
        so.SetActive(true);
        return (a, img, events);
    }

    [Theory]
    // 10 frames per second stepped at 100 ms and at 200 ms: one sprite change per engine frame at most.
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void OnceShowsEachSpriteThenCompletesWithTheLastStillShown(float dt)
    {
        using var ui = new UiScope();
        var (a, img, events) = Anim(ui, ImageAnimation.State1.once, 10);
        Assert.Equal("s0", img.sprite!.Name);
        a.Play();
        var seen = new List<string>();
        // At 10 sprites per second a 0.2 s step spans two sprite periods, yet both step sizes must
        // give the same list: s1, s2, then s2 held.
        for (int i = 0; i < 3; i++) { ui.Frames(1, dt); seen.Add(img.sprite!.Name); }
        Assert.Equal(new[] { "s1", "s2", "s2" }, seen);
        Assert.Equal(new[] { "done:s2" }, events);
        Assert.Equal(ImageAnimation.State.idle, a.play_state);
        // Further frames after the end must not raise the completion callback again.
        ui.Frames(5, dt);
        Assert.Single(events);
    }

    [Fact]
    public void LoopWrapsAndNeverCompletesPauseResumesAtTheSameFrame()
    {
        using var ui = new UiScope();
        var (a, img, events) = Anim(ui, ImageAnimation.State1.loop, 10);
        a.Play();
        var seen = new List<string>();
        // Four frames over three sprites go one past the end, so the third frame has to wrap from
        // s2 to s0.
        for (int i = 0; i < 4; i++) { ui.Frames(1, 0.1f); seen.Add(img.sprite!.Name); }
        Assert.Equal(new[] { "s1", "s2", "s0", "s1" }, seen);
        a.Pause();
        ui.Frames(3, 0.1f);
        Assert.Equal("s1", img.sprite!.Name);
        // Playing after a pause continues from the held s1, so the next frame gives s2; a restart
        // from s0 would give s1 again.
        a.Play();
        ui.Frames(1, 0.1f);
        Assert.Equal("s2", img.sprite!.Name);
        // Stop and StopOnLast change the sprite at once, which is why no frame is stepped before
        // either check.
        a.Stop();
        Assert.Equal("s0", img.sprite!.Name);
        Assert.Empty(events);
        a.StopOnLast();
        Assert.Equal("s2", img.sprite!.Name);
    }

    /// <summary>
    /// Text is kept from the front while its summed weight stays within the limit. With limit 5,
    /// three Chinese characters weigh 2 + 2 + 2 = 6, so two remain. The types differ in what counts
    /// double: under Unicode three accented letters fit a limit of 3, while under ASCII the
    /// question mark itself weighs 2, so "ab?" weighs 4 and loses its last character at limit 3.
    /// </summary>
    [Theory]
    [InlineData(InputLengthLimit.SplitType.UTF8, 5, "中文字", "中文")]
    [InlineData(InputLengthLimit.SplitType.GB, 5, "中文字", "中文")]
    [InlineData(InputLengthLimit.SplitType.Unicode, 4, "中a文字", "中a")]
    [InlineData(InputLengthLimit.SplitType.Unicode, 3, "éèê", "éèê")]
    [InlineData(InputLengthLimit.SplitType.ASCII, 4, "ab?c", "ab?")]
    [InlineData(InputLengthLimit.SplitType.ASCII, 3, "ab?", "ab")]
    [InlineData(InputLengthLimit.SplitType.ASCII, 3, "é", "é")]
    // A surrogate pair weighs as one wide character and is never cut in half.
    [InlineData(InputLengthLimit.SplitType.UTF8, 3, "a😀b", "a😀")]
    [InlineData(InputLengthLimit.SplitType.UTF8, 2, "a😀", "a")]
    [InlineData(InputLengthLimit.SplitType.Unicode, 1, "😀", "")]
    [InlineData(InputLengthLimit.SplitType.ASCII, 4, "😀😀😀", "😀😀")]
    public void CuttersWeighWideCharactersDouble(InputLengthLimit.SplitType type, int limit, string text, string expected)
    {
        using var ui = new UiScope();
        var so = ui.Child("Input", Vector2.Zero, new Vector2(200, 30));
        var input = so.AddComponent<InputField>();
        input.characterLimit = limit;
        var cut = so.AddComponent<InputLengthLimit>();
        cut.m_SplitType = type;
        // The limiter has taken over the field's characterLimit by the end of this frame, so the
        // limit is set before it and the text assigned after it.
        ui.Frames(1);
        Assert.Equal(limit, cut.limieCount);
        input.text = text;
        Assert.Equal(expected, input.text);
        Assert.Equal("", cut.GetSplitName(99));
    }

    /// <summary>
    /// The expected size is the rectangle times the larger of 1334 / w and 750 / h. For 400 x 100
    /// the ratios are 3.335 and 7.5, so 7.5 wins and gives 3000 x 750: the height fits exactly and
    /// the width overflows.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1334, 1334)]
    [InlineData(400, 100, 3000, 750)]
    [InlineData(1334, 750, 1334, 750)]
    public void RectFullScreenCoversTheCanvasKeepingItsAspect(float w, float h, float ew, float eh)
    {
        using var ui = new UiScope();
        ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        var so = ui.Child("Bg", Vector2.Zero, new Vector2(w, h));
        so.AddComponent<RectFullScreen>();
        ui.Frames(1);
        Assert.Equal(new Vector2(ew, eh), so.RectTransform!.Size);
    }

    [Fact]
    public void RectAutoSizePercentScalesFromTheDesignResolution()
    {
        using var ui = new UiScope();
        // This must follow the scope's constructor, which sets 1334 x 750. The new screen has half
        // that width and the same height, so x values halve and y values stay: size 200 x 100
        // becomes 100 x 100, and position (100, 50) becomes (50, 50).
        Screen.SetSize(667, 750);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var so = ui.Child("Box", new Vector2(100, 50), new Vector2(200, 100));
        so.AddComponent<RectAutoSizePercent>();
        var bare = SceneObject.CreateUI("NoScaler").AddComponent<RectAutoSizePercent>();
        ui.Frames(1);
        Assert.Equal(new Vector2(100, 100), so.RectTransform!.Size);
        Assert.Equal(new Vector3(50, 50, 0), so.RectTransform.LocalPosition);
        Assert.Equal(new Vector2(100, 100), bare.SceneObject.RectTransform!.Size);
    }

    [Fact]
    public void UniqueNamesAreReleasedWhenTheClaimingObjectIsDestroyed()
    {
        using var ui = new UiScope();
        // Creates a claimant whose name is already set when its object becomes active; activating
        // first would expose the component without its name.
        UniqueSceneObject Place(string name)
        {
            var so = new SceneObject("U");
            so.SetActive(false);
            var u = so.AddComponent<UniqueSceneObject>();
            u.uniqueName = name;
            so.SetActive(true);
            return u;
        }
        var first = Place("hud");
        var second = Place("hud");
        var unnamed = Place("");
        // Rejected claimants are checked only after a frame, which gives their destruction time to
        // take effect.
        ui.Frames(1);
        Assert.False(first.IsDestroyed);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(unnamed.SceneObject.IsDestroyed);
        // The duplicate's own destruction does not release the first one's claim.
        Assert.True(UniqueSceneObject.IsClaimed("hud"));
        EngineObject.Destroy(first.SceneObject);
        ui.Frames(1);
        Assert.False(UniqueSceneObject.IsClaimed("hud"));
        var again = Place("hud");
        ui.Frames(1);
        Assert.False(again.SceneObject.IsDestroyed);
        // Claims are looked up on the type rather than on an object, so the test gives the name
        // back before it ends.
        EngineObject.Destroy(again.SceneObject);
        ui.Frames(1);
    }

    [Fact]
    public void LongPressLogsItsLineEveryDelayWhileHeld()
    {
        using var ui = new UiScope();
        var so = ui.Child("Btn", Vector2.Zero, new Vector2(100, 50));
        so.AddComponent<Image>();
        so.AddComponent<Button>();
        var press = so.AddComponent<OnButtonPressed>();
        press.delay = 0.2f;
        int calls = 0;
        press.SetOnLongPress(() => calls++);
        ui.MouseTo(UiScope.ScreenOf(0, 0), true);
        // Ten steps of 0.1 s hold the button for about a second, which is five delays of 0.2 s at
        // best. The accepted range goes down to three because a delay that is only just missed on
        // one frame waits for the next, stretching a period to 0.3 s.
        for (int i = 0; i < 10; i++) ui.Frames(1, 0.1f);
        Assert.Equal(calls, ui.Log.Text.Split('\n').Count(l => l.Contains("按钮被长按")));
        Assert.InRange(calls, 3, 5);
        ui.MouseTo(UiScope.ScreenOf(0, 0), false);
        // The count is read after the release has had its own frame, so only calls made later than
        // that would fail the test.
        int after = calls;
        ui.Frames(10, 0.1f);
        Assert.Equal(after, calls);
        Assert.False(press.isDown);
    }

    [Fact]
    public void SpecialColliderImageTakesTouchesOnlyInsideItsCollider()
    {
        using var ui = new UiScope();
        var so = ui.Child("Shape", Vector2.Zero, new Vector2(200, 200));
        var box = so.AddComponent<BoxCollider2D>();
        box.size = new Vector2(50, 50);
        var img = so.AddComponent<SpecialColliderImage>();
        ui.Frames(1);
        // Both points lie within the 200 x 200 rectangle, which reaches 100 from its centre, but
        // the 50 x 50 collider reaches only 25. So 10 is accepted and 80 is refused.
        Assert.True(img.Raycast(UiScope.ScreenOf(10, 10)));
        Assert.False(img.Raycast(UiScope.ScreenOf(80, 80)));
        img.raycastTarget = false;
        Assert.False(img.IsRaycastLocationValid(UiScope.ScreenOf(10, 10), null));
    }

    [Fact]
    public void TouchIgnoreGivesTheTouchToAWidgetOverTheCanvasButtonAndKeepsItBeside()
    {
        // Both retained UI systems see every pointer; a canvas element with TouchIgnore yields where
        // a widget lies over it.
        using var ui = new UiScope();
        var so = ui.Child("Under", Vector2.Zero, new Vector2(300, 100));
        so.AddComponent<Image>();
        so.AddComponent<TouchIgnore>();
        int canvasClicks = 0, widgetClicks = 0;
        so.AddComponent<Button>().onClick.AddListener(() => canvasClicks++);
        var over = new global::Engine.Widgets.WidgetButton { name = "Over" };
        // The widget covers screen x 517 to 617, the left third of the canvas button's 517 to 817.
        // Canvas x -100 is screen 567, where both overlap, and x 100 is screen 767, where only the
        // canvas button lies.
        over.SetXY(667 - 150, 375 - 50);
        over.SetSize(100, 100);
        over.onClick.Add(() => widgetClicks++);
        global::Engine.Widgets.UIRoot.Instance.AddChild(over);
        ui.Frames(1);

        // The pointer first arrives with the button up, then press and release each get a frame,
        // so the click starts from a settled position.
        ui.MouseTo(UiScope.ScreenOf(-100, 0), false);
        ui.MouseTo(UiScope.ScreenOf(-100, 0), true);
        ui.MouseTo(UiScope.ScreenOf(-100, 0), false);
        Assert.Equal((0, 1), (canvasClicks, widgetClicks));

        ui.MouseTo(UiScope.ScreenOf(100, 0), true);
        ui.MouseTo(UiScope.ScreenOf(100, 0), false);
        Assert.Equal((1, 1), (canvasClicks, widgetClicks));

        // Without a widget layer the canvas takes every touch.
        global::Engine.Widgets.UIRoot.Instance.Dispose();
        // This is the point the widget won before; now the canvas count rises and the widget count
        // stays.
        ui.MouseTo(UiScope.ScreenOf(-100, 0), true);
        ui.MouseTo(UiScope.ScreenOf(-100, 0), false);
        Assert.Equal((2, 1), (canvasClicks, widgetClicks));
    }

    [Fact]
    public void SpriteAtlasBinderFindsAtlasesByExactName()
    {
        using var ui = new UiScope();
        var b = new SceneObject("B").AddComponent<SpriteAtlasBinder>();
        Assert.Null(b.GetAtlas());
        var tex = new Texture2D(8, 8);
        var icons = new SpriteAtlas("icons", tex, new[] { ("a", new Rect(0, 0, 4, 4)) });
        var faces = new SpriteAtlas("faces", tex, new[] { ("b", new Rect(4, 4, 4, 4)) });
        b.binderAtlas = new[] { icons, faces };
        Assert.Same(icons, b.GetAtlas());
        Assert.Same(faces, b.GetAtlasByName("faces"));
        Assert.Null(b.GetAtlasByName("Faces"));
        // The rectangle given to the atlas counts y from the top and the sprite's from the bottom:
        // in a texture 8 high, 8 - 4 - 4 = 0.
        Assert.Equal(new Rect(4, 0, 4, 4), faces.GetSprite("b")!.Rect);
    }
}

[Collection(ProcessStateCollection.Name)]
public class SampleContentAtlasTests
{
    /// <summary>
    /// Reads the built package from disk, so the bundle must exist before this test runs.
    /// </summary>
    [Fact]
    public void TheSampleContentCarriesTheEmojiSpriteAtlasBuiltByTheContentTool()
    {
        var path = Path.Combine(Moonshell.Shell.Tests.Bundles.BuiltContent.Package, "AssetBundles_TW", "ui.widgets.assetbundle");
        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(path)!;
        try
        {
            var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset("Assets/AssetsPackage/UI/Widgets/emoji.spriteatlas", typeof(SpriteAtlas)));
            Assert.Equal(6, atlas.spriteCount);
            var face = atlas.GetSprite("face4")!;
            var (min, max) = face.UV;
            // Samples near the middle of the sprite's UV range, well inside its edges. Face names
            // count from 1 and the colour array from 0, hence face4 against index 3.
            var c = atlas.Texture.GetPixelBilinear((min.X + max.X) / 2 - 0.01f, (min.Y + max.Y) / 2 - 0.02f).ToColor32();
            Assert.Equal(UiSampleArt.EmojiColours[3], c);
            var table = Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/AssetsPackage/UI/Widgets/emoji_table.txt", typeof(TextAsset)));
            Assert.Equal(6, EmojiText.ReadTable(table.Text, "emoji_table").Count);
        }
        finally { bundle.Unload(true); }
    }
}
