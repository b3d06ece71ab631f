/*
 * Drives a Joystick both by calling its pointer handlers directly and by simulated mouse input,
 * and checks its value, tracked pointer, background, handle and direction arrow, the feed into
 * PlayerInput, and callbacks written in Lua. Stick builds the layout shared by both test classes.
 * The tests run one frame after building it so that the components have started, and another after
 * a drag before they read PlayerInput.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;

/// <summary>
/// PlayerInput.JoystickValue is static, so tests that move a stick would disturb each other if run
/// at the same time. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class JoystickTests
{
    /// <summary>A joystick area on the left half of the screen with a background and a handle, as a screen places them.</summary>
    internal static Joystick Stick(UiScope ui, out Transform bg, out Transform handle)
    {
        var area = ui.Child("Joystick", new Vector2(-333, 0), new Vector2(667, 750));
        // The area is inactive while it is wired, so backGround and handle are already assigned
        // when the joystick is first enabled.
        area.SetActive(false);
        area.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
        var back = ui.Child("Background", new Vector2(0, -200), new Vector2(200, 200), area.Transform);
        back.AddComponent<Image>().color = new Color(1, 1, 1, 0.4f);
        var h = ui.Child("Handle", Vector2.Zero, new Vector2(60, 60), back.Transform);
        // The handle takes no raycasts, so it cannot catch a press meant for the area or the
        // background beneath it.
        h.AddComponent<Image>().raycastTarget = false;
        var j = area.AddComponent<Joystick>();
        j.backGround = back.Transform;
        j.handle = h.Transform;
        area.SetActive(true);
        bg = back.Transform;
        handle = h.Transform;
        return j;
    }

    /// <summary>
    /// A drag of 100 pixels is full deflection, half the width of the background made in Stick. So
    /// 50 pixels give 0.5, and 300 pixels are cut to length 1 with the direction kept: at 45
    /// degrees both parts are 0.7071. At 135 degrees, 70.71 pixels are -50 and 50, which give -0.5
    /// and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 0.5f, 0f)]
    [InlineData(0f, 300f, 1f, 0f)]
    [InlineData(90f, 50f, 0f, 0.5f)]
    [InlineData(45f, 300f, 0.70710677f, 0.70710677f)]
    [InlineData(180f, 100f, -1f, 0f)]
    [InlineData(-90f, 20f, 0f, -0.2f)]
    [InlineData(135f, 70.710678f, -0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void DragsGiveDirectionAndDeflection(float angle, float distance, float ex, float ey)
    {
        using var ui = new UiScope();
        var j = Stick(ui, out _, out _);
        var values = new List<Vector2>();
        j.OnValueChanged += values.Add;
        ui.Frames(1);
        var start = new Vector2(300, 300);
        float rad = angle * MathF.PI / 180;
        var end = start + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * distance;
        j.HandlePointerDown(0, start, null);
        j.HandleDrag(0, end, null);
        ui.Frames(1);
        // Indexing from the end throws on an empty list, so the event has to be raised even in the
        // row where the pointer does not move.
        Assert.Equal(ex, values[^1].X, 4);
        Assert.Equal(ey, values[^1].Y, 4);
        Assert.True(values[^1].Length() <= 1.0001f);
        Assert.Equal(ex, PlayerInput.JoystickValue.X, 4);
    }

    [Fact]
    public void OnlyTheActivatedAxisCountsWhileTheHandleStillTurns()
    {
        using var ui = new UiScope();
        var j = Stick(ui, out _, out var handle);
        j.activatedAxis = Joystick.Direction.Horizontal;
        ui.Frames(1);
        j.HandlePointerDown(-1, new Vector2(300, 300), null);
        // Straight up is angle 0 for the handle, and a drag to the right gives 270. With only the
        // horizontal axis active, the upward drag leaves the value at zero. The second drag is
        // checked without a frame in between, so HandleDrag itself must update both value and
        // angle.
        j.HandleDrag(-1, new Vector2(300, 400), null);
        ui.Frames(1);
        Assert.Equal(Vector2.Zero, j.Value);
        Assert.Equal(0, handle.LocalEulerAngles.Z, 3);
        j.HandleDrag(-1, new Vector2(400, 300), null);
        Assert.Equal(new Vector2(1, 0), j.Value);
        Assert.Equal(270, (handle.LocalEulerAngles.Z + 360) % 360, 2);
    }

    [Fact]
    public void IgnoredPointersDoNotShowTheBackgroundAndOnlyTheTrackedOneCounts()
    {
        using var ui = new UiScope();
        var j = Stick(ui, out var bg, out _);
        ui.Frames(1);
        j.RestJoystick();
        // A right-button press is not taken and shows nothing.
        j.HandlePointerDown(-2, new Vector2(300, 300), null);
        Assert.False(j.IsDraging);
        Assert.False(bg.SceneObject.ActiveSelf);
        j.HandlePointerDown(3, new Vector2(200, 200), null);
        Assert.True(bg.SceneObject.ActiveSelf);
        Assert.Equal(3, j.fingerId);
        // While pointer 3 is tracked, the press, drag and release of pointer 4 must all be
        // ignored, or a second finger could steal or end the drag.
        j.HandlePointerDown(4, new Vector2(250, 250), null);
        j.HandleDrag(4, new Vector2(400, 250), null);
        j.HandlePointerUp(4, new Vector2(400, 250), null);
        Assert.Equal(3, j.fingerId);
        Assert.Equal(Vector2.Zero, j.dir);
        // Starts as true so that the check below also fails if the handler is never called. The
        // handler must already see IsDraging as false, so the state is cleared before the event is
        // raised.
        bool draggingSeen = true;
        Vector2 upAt = default;
        j.OnPointerUp += p => { draggingSeen = j.IsDraging; upAt = p; };
        j.HandlePointerUp(3, new Vector2(210, 200), null);
        Assert.False(draggingSeen);
        Assert.Equal(new Vector2(210, 200), upAt);
        Assert.False(bg.SceneObject.ActiveSelf);
        Assert.Equal(Joystick.NoFinger, j.fingerId);
    }

    [Fact]
    public void MouseDragThroughTheEventSystemMovesTheBackgroundAndFeedsThePlayerInput()
    {
        using var ui = new UiScope();
        var j = Stick(ui, out var bg, out var handle);
        ui.Frames(1);
        var home = bg.LocalPosition;
        var press = UiScope.ScreenOf(-400, 100);
        ui.MouseTo(press, true);
        Assert.True(j.IsDraging);
        Assert.True(bg.SceneObject.ActiveSelf);
        // The background went to where the thumb went down.
        var corners = new Vector3[4];
        ((RectTransform)bg).GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre of the
        // background. It has to match the pressed point in centre-based coordinates.
        Assert.Equal(new Vector2(-400, 100), new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        ui.MouseTo(press + new Vector2(3, 0), true);
        // Deflection counts from the press and not from the small first move: 60 of 100 pixels
        // give 0.6.
        ui.MouseTo(press + new Vector2(60, 0), true);
        ui.Frames(1);
        Assert.Equal(0.6f, j.Value.X, 3);
        Assert.Equal(0.6f, PlayerInput.JoystickValue.X, 3);
        Assert.True(handle.SceneObject.ActiveSelf);
        ui.MouseTo(press + new Vector2(60, 0), false);
        ui.Frames(1);
        Assert.False(j.IsDraging);
        Assert.Equal(home, bg.LocalPosition);
        Assert.Equal(Vector2.Zero, PlayerInput.JoystickValue);
    }

    /// <summary>
    /// The arrow's angle runs counter-clockwise from the positive x axis: (0, 1) gives 90 and (1,
    /// 1) gives 45. The check compares angles modulo 360, so -180 and 180 count as the same.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-1f, 0f, -180f)]
    [InlineData(1f, 1f, 45f)]
    public void TheDirectionArrowTurnsTowardsTheDeflection(float x, float y, float expected)
    {
        using var ui = new UiScope();
        var j = Stick(ui, out var bg, out _);
        var arrowGo = ui.Child("Arrow", Vector2.Zero, new Vector2(20, 20), bg);
        // Nothing hands the joystick to the arrow. Sitting below the background is enough for it
        // to follow the stick, as the release at the end shows by hiding it.
        var arrow = arrowGo.AddComponent<DirectionArrow>();
        ui.Frames(1);
        Assert.False(arrowGo.ActiveSelf);
        arrow.UpdateDirectionArrow(Vector2.Zero);
        Assert.False(arrowGo.ActiveSelf);
        arrow.UpdateDirectionArrow(new Vector2(x, y));
        Assert.True(arrowGo.ActiveSelf);
        float z = arrowGo.Transform.LocalEulerAngles.Z;
        Assert.Equal(0, ((z - expected) % 360 + 360) % 360, 2);
        j.HandlePointerDown(0, new Vector2(100, 100), null);
        j.HandlePointerUp(0, new Vector2(100, 100), null);
        Assert.False(arrowGo.ActiveSelf);
    }

    [Fact]
    public void AnArrowWithoutAJoystickFailsWithItsMessage()
    {
        using var ui = new UiScope();
        ui.Child("Lonely", Vector2.Zero, new Vector2(10, 10)).AddComponent<DirectionArrow>();
        // The failure does not come out of Frames as an exception. It ends up in the scope's log,
        // so the message is looked for there.
        ui.Frames(1);
        Assert.Contains("The directional arrow is an optional part of the joystick and it relies on the instance of the joystick!", ui.Log.Text);
    }
}

[Collection(ProcessStateCollection.Name)]
public class UiLuaCallbackTests
{
    [Fact]
    public void LuaFunctionsTakeJoystickValuesAndLinkClicks()
    {
        using var ui = new UiScope();
        var j = JoystickTests.Stick(ui, out _, out _);
        var chat = ui.Child("Chat", new Vector2(0, 200), new Vector2(600, 100));
        chat.SetActive(false);
        var text = chat.AddComponent<EmojiText>();
        text.emojiData = new Engine.Assets.TextAsset(EmojiTextTests.Table, "emoji");
        text.fontSize = 24;
        text.text = "[#1] go <a href=shop>here</a>";
        chat.SetActive(true);
        // Declared after the UiScope and so disposed before it, which means the UI objects still
        // exist while the Lua side shuts down.
        using var env = new Moonshell.Lua.Binding.LuaEnv();
        env.SetGlobal("stick", j);
        env.SetGlobal("chat", text);
        // The last script line checks that the nested enum can be reached from Lua with its
        // numeric value. A failed Lua assert raises an error.
        env.DoString(@"
            last = nil
            stick:add_OnValueChanged(function(v) last = v.X end)
            clicked = 'none'
            chat:SetOnHrefClick(function(name) clicked = name end)
            assert(CS.Joystick.Direction.Horizontal == 1)");
        ui.Frames(1);
        j.HandlePointerDown(0, new Vector2(100, 100), null);
        j.HandleDrag(0, new Vector2(150, 100), null);
        ui.Frames(1);
        Assert.Equal(0.5, env.GetGlobal<double>("last"), 3);
        // The link's box is known only once a frame has laid out the text. Its centre is turned
        // into a screen point, and a press and release there must pass the href value, shop, to
        // the Lua function.
        var box = text.HrefInfos[0].boxes[0];
        var at = RectTransformUtility.LocalPointToScreenPoint(text.rectTransform, box.center);
        ui.MouseTo(at, true);
        ui.MouseTo(at, false);
        Assert.Equal("shop", env.GetGlobal<string>("clicked"));
    }
}
