/*
 * Checks the script-visible surface from both ends: the export lists and LuaExports on the C#
 * side, and a live LuaEnv where scripts reach types through the CS table. AssertReachable ties the
 * two together for a list of entries, while other tests cover the path entries of the security
 * lists, the black list, the callback types and the approved outline file. The touch test runs
 * TouchScript, which fills a table keyed by type name, and KeyOf builds the same keys from the
 * lists, so a listed type without a line in the script fails by name. Tests that need a running
 * loop make it before the environment.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Moonshell.Lua;
using Moonshell.Lua.Binding;
using Xunit;
using Xunit.Abstractions;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// The whole script-visible surface: every entry of the export lists names a type scripts reach,
/// the callback types take Lua functions, black-listed members stay out, and a script touches a
/// member of every type of the engine and tween lists.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ExportSurfaceTests
{
    private readonly ITestOutputHelper _out;

    public ExportSurfaceTests(ITestOutputHelper output) { _out = output; }

    /// <summary>The engine's lists: the UI package, tweens, engine and system types, the further engine types.</summary>
    private static IEnumerable<LuaExport> EngineEntries =>
        UiLibraryExportConfig.LuaCallList
            .Concat(LuaCustomExport.tweenLuaCallList)
            .Concat(SampleExportConfig.LuaCallList)
            .Concat(ShellExportConfig.EngineCallList);

    /// <summary>Each entry's type is exported, and the name scripts use reaches that type (and only it).</summary>
    private static void AssertReachable(IEnumerable<LuaExport> entries)
    {
        using var env = new LuaEnv();
        // The entry's own script name is ignored here because LuaName already takes it into
        // account.
        foreach (var (type, _) in entries)
        {
            Assert.True(LuaExports.Types.Contains(type), $"{type} is listed but not exported");
            Assert.True(LuaExports.IsListed(type), $"{type} is listed but not counted as listed");
            var name = LuaExports.LuaName(type);
            // The round trip from type to name and back must end at the same type. If two types
            // shared a name, TypeOf could give only one of them and the other would fail here.
            Assert.Same(type, LuaExports.TypeOf(name));
            // Constructed generic types have no dotted name; their objects show their members.
            if (!type.IsGenericType) Assert.True(env.DoString($"return CS.{name} ~= nil")[0] is true, "CS." + name);
        }
    }

    [Fact]
    public void EveryEngineUiAndTweenEntryIsReachableByItsName()
    {
        AssertReachable(EngineEntries);
        // The tween package has all of its parts.
        var tween = LuaCustomExport.tweenLuaCallList.Select(e => e.Type.Name).ToHashSet();
        // AssertReachable walks the list itself and cannot notice an entry that was dropped from
        // it. These names are written out so that a missing part of the package fails.
        foreach (var part in new[] { "Tweens", "Sequenceable", "Tween", "Tweener", "Sequence", "ShortcutExtensions", "TweenExtensions",
                     "TweenSettingsExtensions", "VirtualTween", "TweenParams", "EaseFactory", "Ease", "LoopType", "PathType", "PathMode",
                     "RotateMode", "ScrambleMode", "AxisConstraint", "UpdateType", "TweenType", "LogBehaviour", "AutoPlay",
                     "Vector3Tweener", "Vector3Callback", "TweenCallback" })
            Assert.Contains(part, tween);
    }

    /// <summary>
    /// The shell's classes keep the names scripts know (their own namespaces or none) whatever C#
    /// namespace their folder gives them: an entry that names a type by another name reaches it by that name.
    /// </summary>
    [Fact]
    public void EveryShellClassEntryIsReachableByItsName()
    {
        AssertReachable(ShellExportConfig.LuaCallList);
        // Only entries that give a name are compared; a null name means that the type goes by its
        // default one.
        foreach (var (type, name) in LuaExports.Entries)
            if (name is not null) Assert.Equal(name, LuaExports.LuaName(type));
        // Names scripts and stored data use.
        foreach (var (name, type) in new[] { ("AssetBundles.AssetBundleManager", typeof(AssetBundles.AssetBundleManager)), ("LuaManager", typeof(LuaManager)),
                     ("Engine.Time", typeof(Engine.Time)), ("Joystick.Direction", typeof(Joystick.Direction)), ("Networks.TcpNetwork", typeof(Networks.TcpNetwork)) })
            Assert.Same(type, LuaExports.TypeOf(name));
    }

    /// <summary>
    /// The security lists name members by nameof (a renamed member fails the build); the parameter
    /// names they give are checked here: each names a string parameter of that member (or, empty, a
    /// settable string member), so a renamed parameter cannot quietly leave a path unchecked.
    /// </summary>
    [Fact]
    public void EveryPathEntryNamesAParameterOrMemberThatExists()
    {
        // Public members only, both static and instance, so an entry that names a private member
        // counts as wrong.
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance;
        var wrong = new List<string>();
        foreach (var (type, member, parameter, _) in Moonshell.Lua.Exports.ScriptSecurityConfig.PathMembers)
        {
            // A star stands for all public members of the type. Otherwise GetMember returns every
            // overload of the name, and one fitting overload is enough.
            var members = member == "*" ? type.GetMembers(all) : type.GetMember(member, all);
            // An empty parameter asks for a string property or field, a star for a method or
            // constructor with at least one string parameter, and anything else for a string
            // parameter of exactly that name. A ref or out string has a different parameter type
            // and does not count.
            bool found = parameter switch
            {
                "" => members.Any(m => m is System.Reflection.PropertyInfo { PropertyType: var pt } && pt == typeof(string) || m is System.Reflection.FieldInfo { FieldType: var ft } && ft == typeof(string)),
                "*" => members.OfType<System.Reflection.MethodBase>().Any(m => m.GetParameters().Any(p => p.ParameterType == typeof(string))),
                _ => members.OfType<System.Reflection.MethodBase>().Any(m => m.GetParameters().Any(p => p.Name == parameter && p.ParameterType == typeof(string))),
            };
            // Collected rather than asserted one by one, so that a single run lists all the wrong
            // entries.
            if (!found) wrong.Add($"{type}.{member}({parameter})");
        }
        Assert.True(wrong.Count == 0, "path entries naming nothing: " + string.Join(", ", wrong));
    }

    /// <summary>
    /// The surface scripts see, name by name, is the approved one (ScriptSurface.approved.txt beside
    /// this file): a C# rename of an exported type or member, a member that appears, goes or becomes
    /// settable, fails here with the lines that differ. When the change is meant, the run leaves the
    /// surface it found in ScriptSurface.received.txt beside the approved file; review it and copy it over.
    /// </summary>
    [Fact]
    public void TheSurfaceScriptsSeeIsTheApprovedOne()
    {
        // Points into the source tree and not the build output, so both files lie next to this one
        // for comparing and copying.
        var folder = Path.Combine(Moonshell.Shell.Tests.Bundles.BuiltContent.RepoRoot, "tests", "Shell.Tests", "Lua");
        var approvedPath = Path.Combine(folder, "ScriptSurface.approved.txt");
        var receivedPath = Path.Combine(folder, "ScriptSurface.received.txt");
        var actual = LuaSurface.Outline();
        // Line endings are brought to a plain newline, because a checkout may have changed them. A
        // missing approved file reads as empty, so the test then fails with the outline's lines
        // listed as added.
        var approved = File.Exists(approvedPath) ? File.ReadAllText(approvedPath).ReplaceLineEndings("\n") : "";
        if (actual == approved)
        {
            // Clears away what an earlier failing run left behind. Deleting a file that is not
            // there does nothing.
            File.Delete(receivedPath);
            return;
        }
        File.WriteAllText(receivedPath, actual);
        // Both sides are qualified first, so that members of the same name on different types do
        // not cancel each other out.
        var was = Qualified(approved);
        var now = Qualified(actual);
        // Each side is cut to 40 lines to keep the message readable; the received file holds the
        // whole outline. Except compares sets, so a change of order alone fails without any line
        // listed, and the two files have to be compared directly.
        var gone = was.Except(now).Take(40).Select(l => "- " + l);
        var added = now.Except(was).Take(40).Select(l => "+ " + l);
        Assert.Fail($"the script surface is not the approved one ({approvedPath}); found {receivedPath}:\n" + string.Join("\n", gone.Concat(added)));
    }

    /// <summary>The outline's lines, each member line prefixed with its type's line.</summary>
    private static List<string> Qualified(string outline)
    {
        // A line without a leading space starts a type, and the indented lines after it belong to
        // that type. An outline of "Foo" followed by "  Bar" gives "Foo" and "Foo  Bar". The type
        // is carried from line to line, so the outline's order matters here.
        var lines = new List<string>();
        string type = "";
        foreach (var line in outline.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith(' ')) type = line;
            lines.Add(line.StartsWith(' ') ? type + line : line);
        }
        return lines;
    }

    [Fact]
    public void BlackListedMembersAreAbsentFromTheSurface()
    {
        // Made before the environment, and since using declarations are disposed in reverse, the
        // environment goes first while the loop still exists.
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        foreach (var (type, member) in LuaExports.BlackList)
        {
            // Each entry names a member that exists (a misspelt entry would hide nothing).
            Assert.True(type.GetMember(member).Length > 0, $"{type}.{member} does not exist");
            // A hidden member reads as nil on its type, just like one that does not exist, which
            // is why its existence on the C# side is checked first.
            Assert.Equal(true, env.DoString($"return CS.{LuaExports.LuaName(type)}.{member} == nil")[0]);
        }
        // Hiding works member by member: the Log type and its Info stay reachable while the two
        // setters are gone.
        Assert.Equal(true, env.DoString("return CS.Engine.Log.Info ~= nil and CS.Engine.Log.SetLogFile == nil and CS.Engine.Log.SetConsole == nil")[0]);
    }

    [Fact]
    public void EveryCallbackTypeTakesALuaFunction()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        // Each function fits one callback type and writes its arguments into got with a prefix of
        // its own, so the list shows which callback ran and what reached it. Only fdd returns a
        // value instead of writing one, and co yields once so that its two halves can be counted
        // in steps.
        env.DoString(@"
            got = {}
            f0 = function() got[#got + 1] = 'none' end
            fs = function(s) got[#got + 1] = 's:' .. s end
            fd = function(d) got[#got + 1] = 'd:' .. d end
            fdd = function(a, b) return a * 10 + b end
            fv = function(v) got[#got + 1] = 'v:' .. v.X .. ',' .. v.Y end
            fff = function(a, b) got[#got + 1] = 'ff:' .. a .. ',' .. b end
            ff = function(a) got[#got + 1] = 'f:' .. a end
            steps = 0
            co = function() steps = steps + 1; coroutine.yield(nil); steps = steps + 1 end");
        var called = new HashSet<Type>();
        foreach (var type in LuaExports.CallLuaTypes)
        {
            // An interface and not a delegate, so it cannot be cast and invoked like the rest; the
            // coroutine at the end of the test covers it.
            if (type == typeof(IEnumerator)) continue;
            // The throwing last case keeps the test complete: a callback type added to the export
            // list fails here until it gets a Lua function.
            string name = type switch
            {
                _ when type == typeof(Action) => "f0",
                _ when type == typeof(Action<string>) => "fs",
                _ when type == typeof(Action<double>) => "fd",
                _ when type == typeof(Func<double, double, double>) => "fdd",
                _ when type == typeof(Action<Vector2>) => "fv",
                _ when type == typeof(Action<float, float>) => "fff",
                _ when type == typeof(Action<float>) => "ff",
                _ => throw new Xunit.Sdk.XunitException("no Lua function for callback type " + type),
            };
            var fn = env.GetGlobal<LuaFunction>(name)!;
            // Cast builds a delegate of a type known only at run time, so it can be called only
            // through DynamicInvoke, with arguments in the delegate's own types, such as 1.5 for a
            // double and 1f for a float.
            var d = fn.Cast(type);
            object? r = type == typeof(Action) ? d.DynamicInvoke()
                : type == typeof(Action<string>) ? d.DynamicInvoke("hi")
                : type == typeof(Action<double>) ? d.DynamicInvoke(1.5)
                : type == typeof(Func<double, double, double>) ? d.DynamicInvoke(4.0, 2.0)
                : type == typeof(Action<Vector2>) ? d.DynamicInvoke(new Vector2(3, 4))
                : type == typeof(Action<float, float>) ? d.DynamicInvoke(1f, 2f)
                : d.DynamicInvoke(0.5f);
            // The arguments 4 and 2 give 4 * 10 + 2 = 42, which shows that both arrive in the
            // right order and that the result comes back as a double.
            if (type == typeof(Func<double, double, double>)) Assert.Equal(42.0, r);
            called.Add(type);
        }
        var got = env.GetGlobal<LuaTable>("got")!;
        // Lua tables count from 1, hence the range. Seven delegates leave six entries, as the one
        // that returns a value writes none. Whole numbers appear as 3.0 because they arrive as Lua
        // floats. The sequence is that of CallLuaTypes, so reordering that list changes what is
        // expected here.
        Assert.Equal(new[] { "none", "s:hi", "d:1.5", "v:3.0,4.0", "ff:1.0,2.0", "f:0.5" }, Enumerable.Range(1, got.Length).Select(i => got.Get<string>(i)));
        // The stepwise-task interface: a Lua function becomes a task that resumes each frame.
        Assert.Contains(typeof(IEnumerator), LuaExports.CallLuaTypes);
        env.DoString("CS.CoroutineSystem.Instance:Creat(co)");
        // Creat runs the function at once up to its yield, so steps is 1 before any frame. The
        // next loop step resumes it and makes it 2. Lua integers come back as long, hence the L.
        Assert.Equal(1L, env.DoString("return steps")[0]);
        loop.Step(0.02f);
        Assert.Equal(2L, env.DoString("return steps")[0]);
        // All types but IEnumerator must have been called. The set holds distinct types, so a type
        // listed twice would fail the count as well.
        Assert.Equal(LuaExports.CallLuaTypes.Count - 1, called.Count);
    }

    /// <summary>What the script below touches, keyed by Lua type name; generic system types by their display name.</summary>
    private const string TouchScript = @"
        local T = {}
        local V2, V3, V4 = CS.System.Numerics.Vector2, CS.System.Numerics.Vector3, CS.System.Numerics.Vector4
        local E, TW, R, UI = CS.Engine, CS.Engine.Tweening, CS.Engine.Rendering, CS.Engine.UI
        local go = E.SceneObject('touch')
        local ui = E.SceneObject.CreateUI('ui')
        local sr = go:AddComponent(R.SpriteRenderer)
        local anim = go:AddComponent(E.Animation)
        local tex = CS.Engine.Assets.Texture2D(2, 2)
        T['Engine.EngineObject'] = E.EngineObject.IsAlive(go)
        T['System.Object'] = CS.System.Object.Equals(1, 1)
        T['Engine.SceneObject'] = go.Name == 'touch'
        T['Engine.Component'] = go.Transform:GetComponent(E.Transform) ~= nil
        T['Engine.Behaviour'] = anim.Enabled
        T['Engine.Transform'] = go.Transform.Position.X == 0
        T['Engine.RectTransform'] = ui.Transform.SizeDelta.X == 100
        T['System.Numerics.Vector2'] = V2(3, 4):Length() == 5
        T['System.Numerics.Vector3'] = V3(1, 2, 3).Z == 3
        T['System.Numerics.Vector4'] = V4(1, 2, 3, 4).W == 4
        T['System.Numerics.Quaternion'] = CS.System.Numerics.Quaternion.Identity.W == 1
        T['Engine.Color'] = E.Color.White.r == 1
        T['Engine.Color32'] = E.Color32(1, 2, 3, 4).b == 3
        T['Engine.Ray'] = E.Ray(V3(0, 0, 0), V3(0, 2, 0)):GetPoint(3).Y == 3
        T['Engine.Ray2D'] = E.Ray2D(V2(0, 0), V2(5, 0)).direction.X == 1
        T['Engine.Bounds'] = E.Bounds(V3(0, 0, 0), V3(2, 2, 2)):Contains(V3(1, 1, 1))
        T['Engine.Time'] = E.Time.FrameCount >= 0
        T['Engine.Input.Input'] = E.Input.Input.GetKey(E.Input.KeyCode.A) == false
        T['Engine.Input.KeyCode'] = E.Input.KeyCode.Space ~= nil
        T['Engine.Mathf'] = E.Mathf.Clamp01(3) == 1
        E.Log.Info('surface touch')
        T['Engine.Log'] = true
        T['Engine.Assets.Resources'] = CS.Engine.Assets.Resources.Load('no/such/thing') == nil
        T['Engine.Assets.TextAsset'] = CS.Engine.Assets.TextAsset('abc').Text == 'abc'
        T['Engine.Assets.Texture2D'] = tex.Width == 2
        T['Engine.ImageConversion'] = #E.ImageConversion.EncodeToPNG(tex) > 8
        local curve = E.AnimationCurve.Linear(0, 0, 1, 2)
        T['Engine.AnimationCurve'] = curve:Evaluate(0.5) == 1
        T['Engine.Keyframe'] = E.Keyframe(0, 7).value == 7
        T['Engine.AnimationClip'] = E.AnimationClip().length == 0
        local ps = go:AddComponent(E.ParticleSystem)
        ps:Emit(3)
        T['Engine.ParticleSystem'] = ps.particleCount == 3
        T['Engine.Rendering.Renderer'] = R.Renderer ~= nil and sr.isVisible == false
        T['Engine.Rendering.SkinnedMeshRenderer'] = E.SceneObject('skin'):AddComponent(R.SkinnedMeshRenderer).bones.Length == 0
        local canvas = ui:AddComponent(UI.Canvas)
        T['Engine.UI.Canvas'] = canvas.sortingOrder == 0
        T['Engine.UI.CanvasScaler'] = ui:AddComponent(UI.CanvasScaler).referenceResolution.X == 1334
        T['Engine.UI.GraphicRaycaster'] = ui:AddComponent(UI.GraphicRaycaster).ignoreReversedGraphics
        T['Engine.Web.WebRequest'] = CS.Engine.Web.WebRequest.DefaultTimeoutSeconds ~= nil
        local form = CS.Engine.Web.WebForm()
        form:AddField('a', 'b')
        T['Engine.Web.WebForm'] = form.FieldCount == 1
        local sk = E.SceneObject('sk'):AddComponent(CS.Engine.Skeleton.SkeletonAnimation)
        T['Engine.Skeleton.SkeletonAnimation'] = sk.valid == false
        T['Engine.Skeleton.AnimationState'] = CS.Engine.Skeleton.AnimationState ~= nil and sk.AnimationState == nil
        ints:Add(3)
        T['List<Int32>'] = ints.Count == 3
        onText('touched')
        T['Action<String>'] = true

        -- The tween package.
        local box = go.Transform
        local t3 = box:DOMove(V3(1, 0, 0), 1)
        T['Engine.Tweening.Vector3Tweener'] = t3.endValue.X == 1
        T['Engine.Tweening.Tween'] = t3.timeScale == 1
        T['Engine.Tweening.Tweener'] = t3:SetSnapping(false) ~= nil
        T['Engine.Tweening.Tweens'] = TW.Tweens.IsTweening(box)
        local seq = TW.Tweens.Sequence()
        T['Engine.Tweening.Sequence'] = seq:AppendInterval(1) ~= nil
        T['Engine.Tweening.Sequenceable'] = seq.SequencedPosition == 0
        T['Engine.Tweening.SequenceCallback'] = TW.SequenceCallback ~= nil and seq:AppendCallback(function() end) ~= nil
        T['Engine.Tweening.FloatTweener'] = TW.VirtualTween.Float(0, 1, 1, function(v) end).startValue == 0
        T['Engine.Tweening.VirtualTween'] = TW.VirtualTween.EasedValue(0, 2, 0.5, TW.Ease.Linear) == 1
        T['Engine.Tweening.Vector2Tweener'] = ui.Transform:DOAnchorPos(V2(5, 5), 1).endValue.X == 5
        T['Engine.Tweening.Vector4Tweener'] = TW.Tweens.To(function() return V4(0, 0, 0, 0) end, function(v) end, V4(1, 2, 3, 4), 1).endValue.W == 4
        T['Engine.Tweening.ColorTweener'] = sr:DOColor(E.Color.Red, 1).endValue.r == 1
        local text = E.SceneObject.CreateUI('label'):AddComponent(UI.Text)
        T['Engine.Tweening.StringTweener'] = text:DOText('hello', 1).endValue == 'hello'
        T['Engine.Tweening.ShortcutExtensions'] = TW.ShortcutExtensions.DOMoveX(box, 2, 1) ~= nil
        T['Engine.Tweening.TweenSettingsExtensions'] = TW.TweenSettingsExtensions.SetId(t3, 'touch') ~= nil
        T['Engine.Tweening.TweenExtensions'] = TW.TweenExtensions.IsActive(t3)
        T['Engine.Tweening.TweenParams'] = TW.TweenParams():SetLoops(2, TW.LoopType.Yoyo).loops == 2
        T['Engine.Tweening.EaseFactory'] = TW.EaseFactory.FromCurve(curve) ~= nil
        T['Engine.Tweening.EaseMath'] = TW.EaseMath.Evaluate(TW.Ease.InQuad, 0.5, 1, 1.70158, 0) == 0.25
        T['Engine.Tweening.EaseFunction'] = TW.EaseFunction ~= nil and t3:SetEase(function(t, d, s, p) return t / d end) ~= nil
        T['Engine.Tweening.TweenCallback'] = TW.TweenCallback ~= nil and t3:OnComplete(function() end) ~= nil
        T['Engine.Tweening.Vector3Callback'] = TW.VirtualTween.Vector3(V3(0, 0, 0), V3(1, 1, 1), 1, function(v) end) ~= nil
        T['Engine.Tweening.Ease'] = TW.Ease.OutBounce ~= TW.Ease.InBounce
        T['Engine.Tweening.LoopType'] = TW.LoopType.Incremental == 2
        T['Engine.Tweening.PathType'] = box:DOPath({ V3(1, 1, 0) }, 1, TW.PathType.CatmullRom, TW.PathMode.Sidescroller2D) ~= nil
        T['Engine.Tweening.PathMode'] = TW.PathMode.Full3D == 1
        T['Engine.Tweening.RotateMode'] = box:DORotate(V3(0, 0, 720), 1, TW.RotateMode.FastBeyond360) ~= nil
        T['Engine.Tweening.ScrambleMode'] = TW.ScrambleMode.Numerals ~= nil
        T['Engine.Tweening.AxisConstraint'] = t3:SetOptions(TW.AxisConstraint.X, false) ~= nil
        T['Engine.Tweening.UpdateType'] = t3:SetUpdate(TW.UpdateType.Late, false) ~= nil
        T['Engine.Tweening.TweenType'] = seq.tweenType == TW.TweenType.Sequence
        T['Engine.Tweening.LogBehaviour'] = TW.LogBehaviour.Verbose ~= nil
        T['Engine.Tweening.AutoPlay'] = TW.Tweens.defaultAutoPlay == TW.AutoPlay.All
        return T";

    /// <summary>
    /// A constructed generic type has no dotted script name, so its key is built from runtime
    /// names: List`1 is cut at the backtick and Int32 put in brackets, giving List&lt;Int32&gt;,
    /// while an Action of string gives Action&lt;String&gt;. These must match the keys in
    /// TouchScript letter for letter. Other types use their Lua name.
    /// </summary>
    private static string KeyOf(Type t) =>
        t.IsGenericType && !t.IsGenericTypeDefinition
            ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(a => a.Name)) + ">"
            : LuaExports.LuaName(t);

    [Fact]
    public void AScriptTouchesAMemberOfEveryEngineAndTweenType()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        // The script cannot name a constructed generic type through CS, so it gets ready-made
        // objects as globals. The list starts with two items, and the script's Add brings it to
        // the 3 it checks for.
        env.SetGlobal("ints", new List<int> { 1, 2 });
        string? text = null;
        // Writing to a local of the test proves that the delegate really ran; the script itself
        // only records that the call did not raise an error.
        env.SetGlobal("onText", (Action<string>)(s => text = s));
        // The script's single return value is its result table. A Lua error anywhere in it ends
        // the run before the table exists, so the test then fails with that error and not with the
        // list of names below.
        var touched = (LuaTable)env.DoString(TouchScript)[0]!;
        // Only these two lists have to be covered in full. Keys that the script sets for types
        // outside them are not looked at. Distinct is there because a type may stand in both
        // lists.
        var expected = SampleExportConfig.LuaCallList.Concat(LuaCustomExport.tweenLuaCallList)
            .Select(e => e.Type).Select(KeyOf).Distinct().ToList();
        // Only a real true passes. A key the script never set reads as null and fails along with a
        // false, so each line of the script has to end in a comparison or another boolean.
        var failed = expected.Where(k => touched.Get<object>(k) is not true).ToList();
        Assert.True(failed.Count == 0, "not touched or wrong: " + string.Join(", ", failed));
        Assert.Equal("touched", text);
        // The tweens started by the script hold Lua functions as getters, setters and callbacks,
        // so they get a frame to run while the environment is still alive.
        loop.Step(0.1f);
    }
}
