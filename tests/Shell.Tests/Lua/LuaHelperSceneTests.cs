/*
 * Exercises the helper functions that Lua scripts reach through CS.LuaHelper, together with
 * UIEventListener and IsNull, against live scene objects, cameras and textures. Some calls are
 * made straight from C#; others run in a LuaEnv that receives the objects as globals and hands its
 * results back as an object array, so argument conversion is covered too. Steps that depend on the
 * shell loop, such as pointer events and deferred destruction, call Frames before the result is
 * read. Pointer tests start from Touchable, then feed Pointer one mouse state at a time. Separate
 * classes cover texture scaling and camera capture, using generated pixels and plain background
 * colours so that expected values can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other. That matters because the
/// mouse state, the scene and Application.Platform belong to the process, not to a test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LuaHelperSceneTests : ShellLoopTest
{
    /// <summary>
    /// xunit builds a new instance for each test, so the export runs before every one of them.
    /// Without it CreateActionDelegate would refuse LuaFixtures.Sample, since it accepts exported
    /// types alone.
    /// </summary>
    public LuaHelperSceneTests() => LuaFixtures.Fixtures.Export();

    /// <summary>
    /// Compares by distance because transforms and rotations go through float arithmetic: a half
    /// turn leaves tiny residues where exact zeros are expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Brings an angle into the range from 0 up to but not including 360, so equal rotations
    /// compare equal. The remainder in C# keeps the sign, hence the second step: -349 gives -349,
    /// then 11, and 11 stays 11.
    /// </summary>
    private static float Angle(float a) => ((a % 360) + 360) % 360;

    /// <summary>A canvas with one image of 200 x 200 at the screen centre, which the event system hits.</summary>
    private static SceneObject Touchable(string name)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var so = SceneObject.CreateUI(name, canvas.Transform);
        // CreateUI supplies the RectTransform; an object made with the plain constructor has none,
        // which the GetPos test relies on.
        so.RectTransform!.SizeDelta = new Vector2(200, 200);
        so.AddComponent<Image>();
        return so;
    }

    /// <summary>
    /// Sets the position before the button, then runs one frame, so the hooks for this state have
    /// fired when the call returns. A gesture is a series of calls, one for each state of the
    /// mouse.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, down);
        Frames(1);
    }

    /// <summary>
    /// Half of a 1334 x 750 screen, in pixels. Other expected values are built from it, such as 667
    /// + 30 = 697 for a drag.
    /// </summary>
    private static readonly Vector2 Centre = new(667, 375);

    [Fact]
    public void HooksSetFromLuaGetTheObjectItsNameAndThePointerRecordAndReplaceEarlierOnes()
    {
        var go = Touchable("Knob");
        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        // The log is a Lua global so that a later DoString can read it. Pointer down and up
        // handlers get the object's name, drag handlers the object and the event record, click
        // handlers the object. The down and click hooks are each set twice to show that the second
        // replaces the first: neither 'first' nor 'click one' may turn up in the log.
        env.DoString(@"
            local H = CS.LuaHelper
            log = {}
            H.OnPointerDown(go, function(name) log[#log + 1] = 'first ' .. name end)
            H.OnPointerDown(go, function(name) log[#log + 1] = 'down ' .. name end)
            H.OnPointerUp(go, function(name) log[#log + 1] = 'up ' .. name end)
            H.BeginDrag(go, function(o, e) log[#log + 1] = 'begin ' .. o.Name end)
            H.DragUI(go, function(o, e) log[#log + 1] = string.format('drag %s %d %d', o.Name, math.floor(e.position.X), math.floor(e.position.Y)) end)
            H.EndDrag(go, function(o, e) log[#log + 1] = 'end ' .. tostring(e.dragging ~= nil) end)
            H.AddButtonOnClick(go, function(o) log[#log + 1] = 'click one' end)
            H.AddButtonOnClick(go, function(o) log[#log + 1] = 'click ' .. o.Name end)");
        Frames(1);

        // Two gestures. The first presses, moves 30 right and 20 up with the button held, then
        // releases, which makes a drag and no click. The second presses and releases on the same
        // spot, which makes a click.
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(30, 20), true);
        Pointer(Centre + new Vector2(30, 20), false);
        Pointer(Centre, true);
        Pointer(Centre, false);

        var log = env.DoString("return table.concat(log, '|')")[0] as string;
        // Begin and drag both come from the one frame that moved the pointer, and up comes before
        // end. The text 'end true' says that the record has a dragging value at all, because false
        // is not nil in Lua.
        Assert.Equal("down Knob|begin Knob|drag Knob 697 395|up Knob|end true|down Knob|up Knob|click Knob", log);
        // All the hooks share one listener component; setting another hook must not add a second.
        Assert.Single(go.GetComponents<UIEventListener>());
    }

    [Fact]
    public void GetPosMeetsTheRectanglePlaneAndRemovingClicksSilencesTheButton()
    {
        var panel = Touchable("Panel");
        Frames(1);
        // The panel sits at the screen centre, so the pointer's point on the panel's plane has to
        // be the panel's own world position.
        var centre = LuaHelper.GetPos(panel, Centre);
        Assert.True(Vector3.Distance(panel.Transform.Position, centre) < 1e-3f, $"{centre}");
        var right = LuaHelper.GetPos(panel, Centre + new Vector2(50, 0));
        Assert.True(right.X > centre.X && Math.Abs(right.Y - centre.Y) < 1e-3f, $"{right}");
        // Without a RectTransform there is no plane to meet, and the answer is the zero vector.
        Assert.Equal(Vector3.Zero, LuaHelper.GetPos(new SceneObject("NoRect"), Centre));

        var clicks = 0;
        // The counter goes to 1 on the first press and release. After the removal the same gesture
        // must leave it there.
        LuaHelper.AddButtonOnClick(panel, _ => clicks++);
        Pointer(Centre, true);
        Pointer(Centre, false);
        LuaHelper.RemoveButtonOnClick(panel);
        LuaHelper.RemoveButtonOnClick(new SceneObject("NoButton")); // nothing to remove
        Pointer(Centre, true);
        Pointer(Centre, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ListenerRaisesItsElevenCallbacksWithItsOwnObjectAndSkipsAbsentOnes()
    {
        var go = new SceneObject("Slot");
        var l = UIEventListener.Get(go);
        // Get adds the component on the first call and returns that same one afterwards.
        Assert.Same(l, UIEventListener.Get(go));
        var seen = new List<string>();
        var data = new PointerEventData();
        // The two local functions build recorders for the two delegate shapes. The second also
        // notes whether the event record arrived as the very same instance, which is the True in
        // the expected list.
        UIEventListener.VoidDelegate v(string n) => o => seen.Add(n + ":" + o.Name);
        UIEventListener.PointerDelegate p(string n) => (o, e) => seen.Add(n + ":" + o.Name + ":" + ReferenceEquals(e, data));
        l.onClick = v("click"); l.onDown = v("down"); l.onEnter = v("enter"); l.onExit = v("exit"); l.onUp = v("up");
        l.onSelect = v("select"); l.onUpdateSelect = v("update");
        l.onDrag = p("drag"); l.onDrop = p("drop"); l.onBeginDrag = p("begin"); l.onEndDrag = p("end");
        // The event methods are called directly, so neither a canvas nor a frame is needed and the
        // recorded order is simply the order of these calls.
        l.OnPointerClick(data); l.OnPointerDown(data); l.OnPointerEnter(data); l.OnPointerExit(data); l.OnPointerUp(data);
        l.OnSelect(data); l.OnUpdateSelected(data); l.OnDrag(data); l.OnDrop(data); l.OnBeginDrag(data); l.OnEndDrag(data);
        Assert.Equal(new[] { "click:Slot", "down:Slot", "enter:Slot", "exit:Slot", "up:Slot", "select:Slot", "update:Slot",
            "drag:Slot:True", "drop:Slot:True", "begin:Slot:True", "end:Slot:True" }, seen);

        var bare = UIEventListener.Get(new SceneObject("Bare"));
        bare.OnPointerClick(data); bare.OnDrag(data); bare.OnUpdateSelected(data); // absent callbacks are skipped
    }

    [Fact]
    public void UiPositionOverATargetIsFlippedAndScaledByDistance()
    {
        var camGo = new SceneObject("Cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 3.75f; // 100 pixels per unit on a 750-pixel screen
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 2, 0);
        var plate = new Widget();
        using var env = new LuaEnv();
        env.SetGlobal("cam", cam);
        env.SetGlobal("target", target);
        env.SetGlobal("plate", plate);
        // The first call places the plate and returns the depth of the target. The second has no
        // camera: it returns 1 and must leave the plate as the first call set it, because the
        // plate is checked afterwards. The last argument, 5, is the depth at which the scale would
        // be 1.
        var r = env.DoString(@"
            local H = CS.LuaHelper
            local z = H.SetUIPositionByTarget(cam, plate, target, 5, 0, 0, 5)
            return z, H.SetUIPositionByTarget(nil, plate, target, 0, 0, 0, 5), H.GetSceneObjectXorYOnScreen(cam, target, true), H.GetSceneObjectXorYOnScreen(nil, target, true)");
        // The camera stands at z = -10 and the target at z = 0, so the depth is 10.
        Assert.Equal(10.0, Convert.ToDouble(r[0]), 3);
        Assert.Equal(1.0, Convert.ToDouble(r[1]), 3);
        // The target is 2 units above the camera axis: 375 + 2 x 100 = 575 pixels from the bottom.
        // Passing true selects the vertical coordinate, and a missing camera gives 0.
        Assert.Equal(575.0, Convert.ToDouble(r[2]), 2);
        Assert.Equal(0.0, Convert.ToDouble(r[3]));
        // Reference depth over actual depth: 5 / 10 = 0.5.
        Assert.Equal(0.5f, plate.scaleX, 4);
        Assert.Equal(0.5f, plate.scaleY, 4);
        var f = UIRoot.Instance.contentScaleFactor;
        // Horizontally, 667 is the centre, 100 is the target's one unit and 5 is the pixel offset
        // passed in. The offset is added before the division by the UI scale factor.
        Assert.Equal((667 + 100 + 5) / f, plate.x, 2);
        // Widgets count y from the top and the camera from the bottom, hence 750 - 575 = 175
        // before scaling.
        Assert.Equal((750 - 575) / f, plate.y, 2);

        // On the camera plane the position still follows but the scale stays (no division by zero).
        target.Transform.Position = new Vector3(0, 0, -10);
        Assert.Equal(0f, LuaHelper.SetUIPositionByTarget(cam, plate, target, 0, 0, 0, 5));
        // The 0.5 is left over from the Lua call; this call did not write it.
        Assert.Equal(0.5f, plate.scaleX, 4);
    }

    [Fact]
    public void PlacementAndRotationSettersSkipAbsentObjectsAndRollCanBeKept()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new SceneObject("Go");
        // With false the local position is kept, so the object starts at the parent's place. The
        // parent's shift of 10 makes world and local coordinates differ, which shows which of the
        // two a setter writes.
        go.Transform.SetParent(parent.Transform, false);
        var target = new SceneObject("Target");
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        env.SetGlobal("target", target);
        // The first four calls lack an object or a target and must do nothing, not raise an error.
        // The fifth takes the target's position plus (1, 0, 0), and its last argument, false,
        // makes that a world position.
        env.DoString(@"
            local H = CS.LuaHelper
            H.SetSceneObjectPosition(nil, 1, 1, 1, true)
            H.SetSceneObjectScale(nil, 1, 1, 1)
            H.SetSceneObjectRotation(nil, 1, 1, 1, true)
            H.SetSceneObjectPositionByTarget(go, nil, 1, 1, 1, true)
            H.SetSceneObjectPositionByTarget(go, target, 1, 0, 0, false)
            H.SetSceneObjectScale(go, 2, 3, 4)");
        // The world position is (1, 2, 3) + (1, 0, 0) = (2, 2, 3). Seen from the parent at x = 10,
        // its x is 2 - 10 = -8.
        AssertNear(new Vector3(2, 2, 3), go.Transform.Position);
        AssertNear(new Vector3(-8, 2, 3), go.Transform.LocalPosition);
        AssertNear(new Vector3(2, 3, 4), go.Transform.LocalScale);

        go.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 30);
        target.Transform.LocalRotation = EulerMath.FromEuler(10, 20, 70);
        // With withoutZ the roll starts from the object's own 30, not the target's 70: X is 10 + 1
        // = 11, Y is 20 + 2 = 22, Z is 30 + 5 = 35.
        LuaHelper.SetSceneObjectRotationByTarget(go, target, 1, 2, 5, true, withoutZ: true);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(11, Angle(e.X), 2);
        Assert.Equal(22, Angle(e.Y), 2);
        Assert.Equal(35, Angle(e.Z), 2);
        // Here the target's roll is taken: 70 + 5 = 75.
        LuaHelper.SetSceneObjectRotationByTarget(go, target, 0, 0, 5, true, withoutZ: false);
        Assert.Equal(75, Angle(go.Transform.LocalEulerAngles.Z), 2);

        // ChangeRotation turns the given vector by Euler angles in degrees. These two lines pin
        // the direction of turning: a positive quarter turn about Z takes X to Y.
        AssertNear(new Vector3(0, 0, -1), LuaHelper.ChangeRotation(0, 180, 0, Vector3.UnitZ));
        AssertNear(new Vector3(0, 1, 0), LuaHelper.ChangeRotation(0, 0, 90, Vector3.UnitX));

        // SetLocalPosition and the hooks do not check: an absent object is the script's error.
        Assert.Throws<LuaException>(() => env.DoString("CS.LuaHelper.SetLocalPosition(nil, 1, 2, 3)"));
        Assert.Throws<LuaException>(() => env.DoString("CS.LuaHelper.OnPointerDown(nil, function() end)"));
    }

    [Fact]
    public void IsNullIsTrueForAbsentAndDestroyedObjects()
    {
        var go = new SceneObject("Gone");
        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        Assert.Equal(false, env.DoString("return CS.EngineObjectExtention.IsNull(go)")[0]);
        Assert.Equal(true, env.DoString("return CS.EngineObjectExtention.IsNull(nil)")[0]);
        // Destroy takes effect in the loop, so a frame has to pass before the object counts as
        // gone.
        EngineObject.Destroy(go);
        Frames(1);
        // The Lua global still holds its wrapper and is not nil, so a script has to ask IsNull.
        // The method is also reachable as a member of the object.
        Assert.Equal(true, env.DoString("return go:IsNull()")[0]);
        // A value that is no engine object cannot be destroyed, so it is not null merely for being
        // of another type.
        Assert.True(EngineObjectExtention.IsNull("not an engine object") is false);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(33, true)] // 33 mod 32 = 1
    [InlineData(-31, true)] // -31 mod 32 = 1
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void RayFunctionCastsAgainstOneLayerTakenModulo32(int layer, bool hits)
    {
        var wall = new SceneObject("Wall") { Layer = 1 };
        wall.Transform.Position = new Vector3(5, 0, 0);
        // Two units wide around x = 5, the box has its near face at x = 4. A ray along X from the
        // origin therefore hits at (4, 0) after a distance of 4.
        wall.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var other = new SceneObject("Other") { Layer = 2 };
        other.Transform.Position = new Vector3(20, 0, 0);
        other.AddComponent<BoxCollider2D>();

        var hit = LuaHelper.RayFunction(new Ray(Vector3.Zero, Vector3.UnitX), out var info, 10, layer);
        Assert.Equal(hits, hit);
        // The details are checked for the plain layer number; the wrapped numbers 33 and -31 need
        // show just that they hit.
        if (layer == 1)
        {
            Assert.Same(wall, info.collider!.SceneObject);
            Assert.Equal(new Vector2(4, 0), info.point);
            Assert.Equal(4, info.distance, 4);
        }
        if (layer == 2) Assert.False(info.isHit); // "Other" lies beyond the length

        using var env = new LuaEnv();
        // In Lua the out parameter is left out of the arguments and comes back as a second result
        // after the bool.
        var r = env.DoString($"local ok, h = CS.LuaHelper.RayFunction(CS.Engine.Ray(CS.System.Numerics.Vector3(0, 0, 0), CS.System.Numerics.Vector3(1, 0, 0)), 10, {layer}) return ok, h.isHit");
        Assert.Equal(hits, r[0]);
        Assert.Equal(hits, r[1]);
    }

    [Fact]
    public void ContainersAndCallbackTypes()
    {
        using var env = new LuaEnv();
        // Types are passed as their CS tables and converted to Type. The engine object 'k' is a
        // dictionary key but was not put in the list, so Contains has to say false. The last two
        // results are returned without being compared; their exact types are checked in C# below.
        var r = env.DoString(@"
            local H, V3, S = CS.LuaHelper, CS.System.Numerics.Vector3, CS.Engine.SceneObject
            local arr = H.CreateArrayInstance(V3, 3)
            local list = H.CreateListInstance(S)
            list:Add(S('a')) list:Add(S('b'))
            local dict = H.CreateDictionaryInstance(S, V3)
            local k = S('k')
            dict:Add(k, V3(1, 2, 3))
            assert(dict:ContainsKey(k) and list:Contains(k) == false)
            return arr.Length, list.Count, dict.Count, H.MakeGenericListType(S), H.MakeGenericDictionaryType(S, V3)");
        // Lua numbers may come back boxed in different numeric types, so they are converted before
        // comparing.
        Assert.Equal(3L, Convert.ToInt64(r[0]));
        Assert.Equal(2L, Convert.ToInt64(r[1]));
        Assert.Equal(1L, Convert.ToInt64(r[2]));

        Assert.Equal(typeof(List<string>), LuaHelper.MakeGenericListType(typeof(string)));
        Assert.Equal(typeof(Dictionary<string, Vector3>), LuaHelper.MakeGenericDictionaryType(typeof(string), typeof(Vector3)));
        Assert.IsType<Vector3[]>(LuaHelper.CreateArrayInstance(typeof(Vector3), 2));
    }

    /// <summary>
    /// Parameter lists paired with the delegate type they yield. A null second value means that the
    /// call must throw: 0, 1, 2 and 4 parameters have a type, 3 and 5 are refused.
    /// </summary>
    public static TheoryData<Type[]?, Type?> ActionTypes => new()
    {
        { null, typeof(Action) },
        { Array.Empty<Type>(), typeof(Action) },
        { new[] { typeof(string) }, typeof(Action<string>) },
        { new[] { typeof(string), typeof(int) }, typeof(Action<string, int>) },
        { new[] { typeof(int), typeof(int), typeof(int), typeof(int) }, typeof(Action<int, int, int, int>) },
        { new[] { typeof(int), typeof(int), typeof(int) }, null },
        { new[] { typeof(int), typeof(int), typeof(int), typeof(int), typeof(int) }, null },
    };

    [Theory]
    [MemberData(nameof(ActionTypes))]
    public void ActionTypeByParameterCount(Type[]? paramTypes, Type? expected)
    {
        if (expected is null) Assert.Throws<ArgumentException>(() => LuaHelper.MakeGenericActionType(paramTypes));
        else Assert.Equal(expected, LuaHelper.MakeGenericActionType(paramTypes));
    }

    [Fact]
    public void ActionDelegatesBindExportedStaticAndInstanceMethodsOnly()
    {
        // A Type as the first argument binds a static method; an object, as with s below, binds an
        // instance method. The parameter types pick the overload and decide the delegate's type.
        var d = LuaHelper.CreateActionDelegate(typeof(LuaFixtures.Sample), "Throw", new[] { typeof(string) });
        Assert.IsType<Action<string>>(d);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => ((Action<string>)d)("boom")).Message);

        var s = new LuaFixtures.Sample("n");
        // Null for the parameter types means no parameters, the same as an empty array, and gives
        // a plain Action.
        var finish = (Action)LuaHelper.CreateActionDelegate(s, "Finish", null);
        var done = 0;
        s.OnDone = () => done++;
        finish();
        Assert.Equal(1, done);

        var go = new SceneObject("Go");
        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        env.SetGlobal("sample", s);
        // The Lua table { V3 } arrives as an array of types. The sample is the same object as in
        // C#, so its OnDone runs again and the counter goes from 1 to 2.
        env.DoString(@"
            local H = CS.LuaHelper
            local V3 = CS.System.Numerics.Vector3
            local move = H.CreateActionDelegate(go.Transform, 'Translate', { V3 })
            move(V3(1, 2, 3))
            local finish = H.CreateActionDelegate(sample, 'Finish', nil)
            finish()");
        AssertNear(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(2, done);

        // A missing method, a wrong signature, an unexported type and a member kept from scripts are all errors.
        Assert.Throws<MissingMethodException>(() => LuaHelper.CreateActionDelegate(typeof(LuaFixtures.Sample), "NoSuch", null));
        Assert.Throws<MissingMethodException>(() => LuaHelper.CreateActionDelegate(typeof(LuaFixtures.Sample), "Throw", new[] { typeof(int) }));
        // The exception type tells which check refused. ArgumentException means that scripts may
        // not use the type at all; MissingMethodException means that the type passed but no such
        // member is offered, as with Log.SetConsole below.
        Assert.Throws<ArgumentException>(() => LuaHelper.CreateActionDelegate(typeof(File), "Delete", new[] { typeof(string) }));
        Assert.Throws<ArgumentException>(() => LuaHelper.CreateActionDelegate(typeof(Environment), "Exit", new[] { typeof(int) }));
        Assert.Throws<MissingMethodException>(() => LuaHelper.CreateActionDelegate(typeof(Log), "SetConsole", new[] { typeof(bool) }));
        // Through Lua, these failures reach the caller as LuaException.
        Assert.Throws<LuaException>(() => env.DoString("CS.LuaHelper.CreateActionDelegate(CS.LuaFixtures.Sample, 'NoSuch', {})"));
        Assert.Throws<LuaException>(() => env.DoString("CS.LuaHelper.MakeGenericActionType({ CS.Engine.SceneObject, CS.Engine.SceneObject, CS.Engine.SceneObject })"));
    }

    [Fact]
    public void AddMissingComponentAddsOnceAndOnlyExportedComponentTypes()
    {
        var go = new SceneObject("Go");
        var a = LuaHelper.AddMissingComponent(go, typeof(BoxCollider2D));
        Assert.Same(a, LuaHelper.AddMissingComponent(go, typeof(BoxCollider2D)));
        Assert.Single(go.GetComponents<BoxCollider2D>());
        // Two different refusals: string is no component, and the probe is a component that was
        // not exported. Neither may be added to the object.
        Assert.Throws<ArgumentException>(() => LuaHelper.AddMissingComponent(go, typeof(string)));
        Assert.Throws<ArgumentException>(() => LuaHelper.AddMissingComponent(go, typeof(LuaHelperSceneProbe)));

        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        // Equality in Lua shows that the helper and UIEventListener.Get settle on one and the same
        // component.
        Assert.Equal(true, env.DoString("local l = CS.LuaHelper.AddMissingComponent(go, CS.UIEventListener) return l == CS.UIEventListener.Get(go)")[0]);
    }

    [Fact]
    public void PlatformAnswers()
    {
        Assert.True(LuaHelper.IsOnMobile());
        Assert.Equal("android", LuaHelper.getPlatform());
        // The platform is a process-wide static. It is put back in a finally block, because a
        // failed assertion would otherwise leave Linux set for the tests that follow.
        var old = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.IPhonePlayer;
            Assert.True(LuaHelper.IsTouch());
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Assert.False(LuaHelper.IsTouch());
        }
        finally { Application.Platform = old; }
    }
}

/// <summary>A component type no export list names.</summary>
public sealed class LuaHelperSceneProbe : Behaviour { }

/// <summary>
/// Covers resampling: the result is a new texture of the asked size, with its pixels applied, and
/// the source stays as it was.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LuaHelperScaleTextureTests : ShellLoopTest
{
    /// <summary>
    /// Gives neighbouring pixels different values, so a shifted or blended copy would show.
    /// Coordinates up to 6 fit the byte (6 x 40 = 240); from 7 on the cast would wrap.
    /// </summary>
    private static Engine.Assets.Texture2D Checker(int w, int h)
    {
        var t = new Engine.Assets.Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)((x + y) % 2 * 255), 255));
        t.Apply();
        return t;
    }

    [Fact]
    public void SameSizeCopiesEveryPixelAndLeavesTheSourceAlone()
    {
        var src = Checker(5, 4);
        // Cloned so that a write into the source's own data would show up as a difference.
        var before = (byte[])src.Data.Clone();
        var copy = LuaHelper.ScaleTexture(src, 5, 4);
        Assert.NotSame(src, copy);
        Assert.Equal(before, copy.Data);
        Assert.Equal(before, src.Data);
        Assert.False(copy.IsDirty); // applied
    }

    [Fact]
    public void HalvingAveragesPairsAndEdgesDoNotWrap()
    {
        var src = new Engine.Assets.Texture2D(4, 1);
        byte[] reds = { 0, 100, 200, 250 };
        for (int x = 0; x < 4; x++) src.SetPixel32(x, 0, new Color32(reds[x], 0, 0, 255));
        src.Apply();
        var half = LuaHelper.ScaleTexture(src, 2, 1);
        // Each target pixel covers two source pixels: (0 + 100) / 2 = 50 and (200 + 250) / 2 =
        // 225.
        Assert.Equal(50, half.GetPixel32(0, 0).r);
        Assert.Equal(225, half.GetPixel32(1, 0).r);

        // At double width the centre of the first target pixel falls at -0.25 in source pixels,
        // left of the first one. Wrapping would mix in some of the 250 from the far edge; clamping
        // gives a clean 0.
        var wide = LuaHelper.ScaleTexture(src, 8, 1);
        Assert.Equal(0, wide.GetPixel32(0, 0).r);   // clamped, not blended with the right edge
        Assert.Equal(250, wide.GetPixel32(7, 0).r);
        Assert.Equal((8, 1), (wide.Width, wide.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelper.ScaleTexture(src, 0, 1));
    }
}

/// <summary>
/// Captures need a camera and nothing else: with an empty scene the picture is the camera's
/// background colour, so one pixel is enough to tell who rendered it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LuaHelperCaptureTests : ShellLoopTest
{
    /// <summary>
    /// Position and orthographic size are set to known values so that a test can tell whether a
    /// capture put them back.
    /// </summary>
    private static Camera NewCamera(string name, Vector3 at, Color background)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.orthographicSize = 2;
        return cam;
    }

    [Fact]
    public void StageCaptureRendersTheCameraScalesAndPutsTheCameraBack()
    {
        // The name matters: the capture call gets no camera and looks for one called "Stage
        // Camera".
        var cam = NewCamera("Stage Camera", new Vector3(1, 2, -10), new Color(1, 0, 0, 1));
        using var env = new LuaEnv();
        // The size of the result comes from 167 and 88.
        var r = env.DoString("local t = CS.LuaHelper.CaptureCamera(5, 5, 3, 4, 167, 88, 'ignored') return t");
        var shot = Assert.IsType<Engine.Assets.Texture2D>(r[0]);
        Assert.Equal((167, 88), (shot.Width, shot.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(80, 40));
        Assert.False(shot.IsDirty);
        // A capture has to change the camera for a moment. A target texture left behind would keep
        // the camera drawing into it and not onto the screen.
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, -10), cam.Transform.Position);
        Assert.Equal(2f, cam.orthographicSize);
        Assert.Null(cam.targetTexture);
    }

    [Fact]
    public void TvCaptureUsesItsRectangleAndLeavesTheCameraAtTheOffset()
    {
        var cam = NewCamera("Tv", new Vector3(0, 0, -10), new Color(0, 0, 1, 1));
        var before = Camera.allCameras.Count;
        var shot = LuaHelper.CaptureTvCamera(64, 32, 2, -1, 64, 32, null, cam);
        Assert.Equal((64, 32), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(0, 0));
        // Unlike the stage capture, this one leaves x and y at the offset passed in (2 and -1),
        // while z stays -10. Callers that need the old place must restore it themselves.
        Assert.Equal(new Vector3(2, -1, -10), cam.Transform.Position);
        Assert.Equal(2f, cam.orthographicSize);
        Assert.Null(cam.targetTexture);
        // An unchanged count shows that no extra camera was left in the scene.
        Assert.Equal(before, Camera.allCameras.Count);
    }

    [Fact]
    public void StageCaptureWithoutAStageCameraIsTheScriptsError()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("CS.LuaHelper.CaptureCamera(0, 0, 0, 0, 10, 10, '')"));
        // The message has to name the missing camera, since that is what tells the script's author
        // what to add.
        Assert.Contains("Stage Camera", e.Message);
    }
}
