/*
 * Checks the helper methods that scripts use on scene objects, transforms, UI parts, video players
 * and animations. Two small behaviours serve as probes: one counts activations, the other counts
 * calls made through a button's placed listener. The tests build objects inside a UiScope, call a
 * helper and read the component state back, running frames where the effect needs time to arrive.
 * One test does the same from Lua, where the helpers are called as methods on the objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;

/// <summary>Counts enable calls (activation events).</summary>
public class EnableCounter : Behaviour
{
    /// <summary>
    /// Goes up once per OnEnable, so a test can tell a real activation from a call that left the
    /// object as it was.
    /// </summary>
    public int enables;
    protected override void OnEnable() => enables++;
}

/// <summary>A placed listener target.</summary>
public class PlacedTarget : Behaviour
{
    public int calls;
    /// <summary>
    /// Reached by method name through a PersistentCall rather than by a delegate, so its signature
    /// must stay one that such a call can invoke without arguments.
    /// </summary>
    public void Placed() => calls++;
}

[Collection(ProcessStateCollection.Name)]
public class SceneHelperTests
{
    [Fact]
    public void SetVisibleOnAnActiveObjectRaisesNoActivation()
    {
        using var ui = new UiScope();
        var so = new SceneObject("A");
        // Adding the component to an active object already counts one activation. The two
        // SetVisible(true) calls must not add to it, and only hiding and showing again brings the
        // count to 2.
        var c = so.AddComponent<EnableCounter>();
        ui.Frames(1);
        so.SetVisible(true);
        so.Transform.SetVisible(true);
        Assert.Equal(1, c.enables);
        so.SetVisible(false);
        so.SetVisible(true);
        Assert.Equal(2, c.enables);
    }

    /// <summary>
    /// Speed is a fraction held between 0 and 1. From x = 0 towards 10, a speed of 0.5 moves to 5,
    /// 2 stops at the target, and -1 does not move at all.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    public void LerpToTargetPosClampsTheSpeed(float speed, float expectedX)
    {
        using var ui = new UiScope();
        var so = new SceneObject("M");
        so.Transform.LerpToTargetPos(new Vector3(10, 0, 0), speed);
        Assert.Equal(expectedX, so.Transform.Position.X);
    }

    [Fact]
    public void AbsentReceiversDoNothingAndGettersTellThemApart()
    {
        Image? img = null;
        Text? text = null;
        Transform? t = null;
        SceneObject? go = null;
        // These are extension methods, so a null receiver reaches the method body instead of
        // failing at the call. Missing texts read as -1, missing sizes and positions as 0, and a
        // missing object finds nothing. SetVisible and ClearChildren do nothing, while the three
        // calls at the end must throw.
        Assert.Equal(-1, text.GetTextX());
        Assert.Equal(-1, text.GetTextY());
        Assert.Equal(0, img.GetSizeDeltaX());
        Assert.Equal(0, t.GetPositionX(true));
        Assert.Null(go.Get("a"));
        go.SetVisible(true);
        t.ClearChildren();
        Assert.Throws<ArgumentNullException>(() => go.SetText("x"));
        Assert.Throws<ArgumentNullException>(() => ((Button?)null).AddButtonListener(() => { }));
        Assert.Throws<ArgumentNullException>(() => ((RectTransform?)null).SetOffsetMax(1, 1));
    }

    [Fact]
    public void ChildPathsFindComponentsAndMissingPathsGiveNull()
    {
        using var ui = new UiScope();
        var root = ui.Child("Root", Vector2.Zero, new Vector2(300, 300));
        var mid = ui.Child("Mid", Vector2.Zero, new Vector2(100, 100), root.Transform);
        var leaf = ui.Child("Label", Vector2.Zero, new Vector2(80, 20), mid.Transform);
        var text = leaf.AddComponent<Text>();
        Assert.Same(text, root.GetTextComponent("Mid/Label"));
        Assert.Null(root.GetTextComponent("Mid/None"));
        // The path is found here, but the object on it has no Image, so null can mean either a
        // missing object or a missing component.
        Assert.Null(root.GetImageComponent("Mid/Label"));
        root.SetText("Mid/Label", "hi");
        root.SetTextColor("Mid/Label", 1, 0, 0, 1);
        // Writing to a path that does not exist is ignored, although the same kind of call on a
        // null object throws.
        root.SetText("Mid/None", "ignored");
        Assert.Equal("hi", text.text);
        Assert.Equal(Color.Red, text.color);
        Assert.Same(leaf.RectTransform, root.GetRectTransformComponent("Mid/Label"));
    }

    [Fact]
    public void ClearChildrenLeavesNoneAfterTheFrame()
    {
        using var ui = new UiScope();
        var so = new SceneObject("P");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(so.Transform);
        so.ClearChildren();
        // The count is read only after a frame: the children need to be gone by then, not as soon
        // as ClearChildren returns.
        ui.Frames(1);
        Assert.Equal(0, so.Transform.ChildCount);
    }

    [Fact]
    public void RemoveButtonAllListenerKeepsPlacedListenersAndClicksNothing()
    {
        using var ui = new UiScope();
        var so = ui.Child("Btn", Vector2.Zero, new Vector2(100, 40));
        so.AddComponent<Image>();
        var button = so.AddComponent<Button>();
        var target = so.AddComponent<PlacedTarget>();
        // The target is the scene object, not the component, and the method is found by name among
        // its components. Such placed calls are kept apart from listeners added at run time.
        button.onClick.persistentCalls.Add(new PersistentCall { target = so, methodName = nameof(PlacedTarget.Placed) });
        int runtime = 0;
        button.AddButtonListener(() => runtime++);
        button.RemoveButtonAllListener();
        // Both counters are still zero, so removing listeners must not fire the button. The Invoke
        // that follows reaches only the placed call.
        Assert.Equal(0, target.calls);
        Assert.Equal(0, runtime);
        button.onClick.Invoke();
        Assert.Equal(1, target.calls);
        Assert.Equal(0, runtime);
    }

    [Fact]
    public void SizesPositionsScalesAndEdgeOffsets()
    {
        using var ui = new UiScope();
        var so = ui.Child("R", Vector2.Zero, new Vector2(100, 50));
        var rt = so.RectTransform!;
        so.SetSize(200, 80);
        Assert.Equal(200, so.GetSizeDeltaX());
        rt.SetAnchoredPosition(10, 20);
        // The offset is added to the current position: (10, 20) plus (5, -5) gives (15, 15).
        rt.SetAnchoredPositionOffset(5, -5);
        Assert.Equal(new Vector2(15, 15), rt.AnchoredPosition);
        // SetTop stores the value in the Y of OffsetMax with its sign unchanged, so 50 reads back
        // as 50.
        rt.SetTop(50);
        Assert.Equal(50, rt.GetOffsetMax().Y);
        so.Transform.SetScaleX(2);
        Assert.Equal(new Vector3(2, 1, 1), so.Transform.LocalScale);
        so.SetRotation(0, 0, 90, true);
        Assert.Equal(90, so.GetRotationZ(true), 3);
        var img = so.AddComponent<Image>();
        img.sprite = Engine.Assets.Sprite.Create(new Engine.Assets.Texture2D(32, 16));
        // Takes the size from the sprite's 32 by 16 texture and replaces the 200 by 80 set above.
        so.ImageSize();
        Assert.Equal(new Vector2(32, 16), rt.Size);
    }

    [Fact]
    public void ClearVideoClipStopsAndRemovesTheClip()
    {
        using var ui = new UiScope();
        var p = new SceneObject("V").AddComponent<VideoPlayer>();
        p.clip = new VideoClip("intro") { length = 10 };
        p.Play();
        // Three frames of half a second are 1.5 seconds, well inside the 10 second clip, so the
        // player cannot have stopped by reaching the end.
        ui.Frames(3, 0.5f);
        Assert.True(p.isPlaying);
        VideoPlayerEx.SetVideoClip(p, "Video/intro.mp4");
        Assert.NotNull(p.clip);
        VideoPlayerEx.ClearVideoClip(p);
        Assert.False(p.isPlaying);
        Assert.Null(p.clip);
        Assert.Equal(0, p.time);
    }

    [Fact]
    public void ScriptsDriveTheHelpersWithLuaCallbacks()
    {
        using var ui = new UiScope();
        var root = ui.Child("Panel", Vector2.Zero, new Vector2(300, 200));
        var btn = ui.Child("Ok", Vector2.Zero, new Vector2(100, 40), root.Transform);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>();
        ui.Child("Title", new Vector2(0, 80), new Vector2(200, 30), root.Transform).AddComponent<Text>();
        var gray = root.AddComponent<UIGray>();
        // This frame lets UIGray pick up the title before the script runs. The script then colours
        // the title green, and the expected gray is that of green, so SetGray must read colours
        // when it is called and not when it collected the parts.
        ui.Frames(1);
        using var env = new LuaEnv();
        env.SetGlobal("panel", root);
        env.SetGlobal("gray", gray);
        env.DoString(@"
            clicks = 0
            panel:AddButtonListener('Ok', function() clicks = clicks + 1 end)
            panel:SetText('Title', 'Hello')
            panel:GetTextComponent('Title'):SetTextColor(0, 1, 0, 1)
            panel:Get('Ok'):SetPositionX(25, true)
            gray:SetGray(true)
            fired = false
            panel:DelayInvoke(0.05, function() fired = true end)");
        btn.GetComponent<Button>()!.onClick.Invoke();
        // Five frames of 0.02 seconds make 0.1 seconds, enough for the 0.05 second delay to run
        // out.
        ui.Frames(5, 0.02f);
        Assert.Equal(1L, env.GetGlobal<long>("clicks"));
        Assert.True(env.GetGlobal<bool>("fired"));
        Assert.Equal("Hello", root.GetTextComponent("Title")!.text);
        Assert.Equal(UIGray.ConvertGray(Color.Green), root.GetTextComponent("Title")!.color);
        // The script passed true as the second argument of SetPositionX, which selects the local
        // position.
        Assert.Equal(25, btn.Transform.LocalPosition.X);
        Assert.True(gray.isGray);
    }
}

[Collection(ProcessStateCollection.Name)]
public class AnimationHelperTests
{
    [Fact]
    public void AnimationPlayEnablesAndPlaysTheNamedClipAndSpeedsAreSetPerClip()
    {
        using var ui = new UiScope();
        var so = new SceneObject("Anim");
        var anim = so.AddComponent<Animation>();
        var clip = new AnimationClip { Name = "wave" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        anim.AddClip(clip, "wave");
        anim.playAutomatically = false;
        // With automatic play off and the component disabled, only AnimationPlay can start the
        // clip.
        anim.Enabled = false;
        so.AnimationPlay("");
        Assert.False(anim.Enabled);
        so.AnimationPlay("wave");
        Assert.True(anim.Enabled);
        Assert.True(anim.IsPlaying("wave"));
        AnimationEx.SetAnimationSpeed(anim, "wave", 2);
        Assert.Equal(2, anim.GetState("wave")!.speed);
        // An unknown clip name and a null animation are both ignored without an exception.
        AnimationEx.SetAnimationSpeed(anim, "none", 3);
        AnimationEx.SetAnimationSpeed(null, "wave", 3);
        // A quarter second at speed 2 moves the clip on by 0.5 seconds, and the line from 0 to 10
        // over one second then stands at 5.
        ui.Frames(1, 0.25f);
        Assert.Equal(5, so.Transform.LocalPosition.X, 1);
        var parent = new SceneObject("Root");
        so.Transform.SetParent(parent.Transform);
        Assert.Same(anim, parent.GetAnimationComponent("Anim"));
        Assert.Null(parent.GetParticleComponent("Anim"));
        var ps = so.AddComponent<ParticleSprites>();
        // No sprites were assigned, and the call only has to return without throwing.
        ps.SetSpriteByIndex(3);
    }
}
