/*
 * Exercises the Lua script component inside a running engine loop, then the typed lookups of its
 * named parameters. Each runtime test places a component whose LuaPath names a script in the test
 * package, advances time with Frames, and reads what the script left in Lua globals or in the
 * component's own table. Those globals are created afresh in the constructor, so they must exist
 * before a component is placed. The parameter tests need neither engine nor Lua: they build name
 * and value pairs and compare the result with the fallback passed in.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

public sealed class LuaScriptTests : LuaRuntimeTest
{
    public LuaScriptTests() : base(LuaContent.Package, LuaContent.PackageName, "lua.assetbundle", "aulgifnoc.assetbundle")
    {
        // Runs before any component is placed. Events() and the ticks, failures and seen checks
        // read these globals back, so a test starts from empty tables and zero counts.
        Manager.SafeDoString("events = {} ticks = { n = 0 } failures = { n = 0 } seen = {}");
    }

    /// <summary>
    /// Lua arrays start at 1, hence the range from 1 to Length; the strings come back in the order
    /// they were appended.
    /// </summary>
    private string[] Events()
    {
        var t = Env.GetGlobal<LuaTable>("events")!;
        return Enumerable.Range(1, t.Length).Select(i => t.Get<string>(i)!).ToArray();
    }

    /// <summary>An inactive object with the component set up as content would, activated so that the engine creates it.</summary>
    private static LuaScript Place(string luaPath, params Injection[] injections)
    {
        var go = new SceneObject("Scripted");
        // Inactive first: on an active object AddComponent wakes the component while LuaPath is
        // still unset, and it gets no table. Path and injections must therefore be in place before
        // SetActive(true).
        go.SetActive(false);
        var script = go.AddComponent<LuaScript>();
        script.LuaPath = luaPath;
        script.injections = injections;
        go.SetActive(true);
        return script;
    }

    [Fact]
    public void LifeCycleMomentsReachTheScriptInEngineOrder()
    {
        var script = Place("UI.Login");
        Assert.Equal(new[] { "awake", "enable" }, Events());

        // A step of 0.02 s gives exactly one fixed update here, so each moment appears once.
        Frames(1, 0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, Events());

        // The disabled frame adds only "disable", and enabling again does not repeat "start".
        // Destroy takes effect late: the object still gets fixed, update and late in the next
        // frame before "disable" and "destroy".
        script.Enabled = false;
        Frames(1, 0.02f);
        script.Enabled = true;
        EngineObject.Destroy(script.SceneObject);
        Frames(1, 0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late", "disable", "enable", "fixed", "update", "late", "disable", "destroy" }, Events());
        Assert.Null(script.Table);
        Assert.Empty(Errors);
        Assert.Contains(Logged, l => l.msg == "LOAD luaScript:UI/Login.lua");
    }

    [Fact]
    public void ScriptWithOnlyAnUpdateGetsOnlyFrames()
    {
        // Three enabled frames give three ticks. Disabling and destroying must then pass without
        // an error although the script has no functions for those moments.
        var script = Place("UI.OnlyUpdate");
        Frames(3, 0.02f);
        script.Enabled = false;
        EngineObject.Destroy(script.SceneObject);
        Frames(1);

        Assert.Equal(3L, Eval("ticks.n"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EnvironmentTableSeesSelfInjectionsAndGlobalsAndKeepsItsWrites()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // Two injections share a name; they are applied in array order, so the later one wins and
        // the script sees "Second".
        var script = Place("UI.Injected", new Injection { name = "target", value = first }, new Injection { name = "target", value = second });

        var seen = Env.GetGlobal<LuaTable>("seen")!;
        Assert.Equal("Second", seen.Get<string>("target"));
        Assert.Equal("UI/Injected.lua", seen.Get<string>("selfPath"));
        Assert.True(seen.Get<bool>("globalVisible"));
        Assert.Null(Eval("leaked"));
        Assert.Equal("stays in the script table", script.Table!.Get<string>("leaked"));
        Assert.Same(script, script.Table.Get<LuaScript>("self"));
        Assert.Same(Env, script.Env);
    }

    [Fact]
    public void InitAgainResolvesTheSameScriptFromItsSlashForm()
    {
        var script = Place("UI.Login");
        Assert.Equal("UI/Login.lua", script.LuaPath);
        var firstTable = script.Table;
        // The first Init has already rewritten LuaPath from "UI.Login" to "UI/Login.lua", so this
        // call must accept the rewritten form and leave it unchanged.
        script.Init();

        Assert.Equal("UI/Login.lua", script.LuaPath);
        Assert.NotSame(firstTable, script.Table);
        // The script ran again in the new table; its writes never reached the globals.
        Assert.Equal(1L, script.Table!.Get<long>("loginRuns"));
        Assert.NotNull(script.Table.Get<LuaFunction>("LuaAwake"));
        Assert.Null(Eval("loginRuns"));
    }

    [Fact]
    public void ScriptsAddAndStartComponentsThemselves()
    {
        // The object is active and no path is set when the component is added, so the engine's own
        // wake-up leaves Table nil. The script therefore calls Init and Awake itself; the engine
        // drives the updates from there, two frames giving two ticks.
        Manager.SafeDoString("""
            local go = CS.Engine.SceneObject("FromLua")
            local s = go:AddComponent(CS.LuaScript)
            emptyTable = s.Table == nil
            s.LuaPath = "UI.OnlyUpdate"
            s:Init()
            s:Awake()
            made = s
            """);
        Frames(2, 0.02f);

        Assert.Empty(Errors);
        Assert.Equal(true, Eval("emptyTable"));
        Assert.Equal(2L, Eval("ticks.n"));
        Assert.Equal("UI/OnlyUpdate.lua", Eval("made.LuaPath"));
    }

    [Fact]
    public void ErrorInAForwardedFunctionIsReportedAndTheNextFrameCallsAgain()
    {
        Place("UI.Failing");
        // The error is logged as an exception and does not escape the frame, so the second frame
        // calls the function again and the count reaches 2.
        Frames(2, 0.02f);

        Assert.Equal(2L, Eval("failures.n"));
        var reported = Logged.Where(l => l.type == LogType.Exception).Select(l => l.msg).ToList();
        Assert.Equal(2, reported.Count);
        Assert.Contains("[string \"LuaScript\"]:5: update failed 1", reported[0]);
        Assert.Contains("stack traceback:", reported[0]);
        Assert.Contains("update failed 2", reported[1]);
    }

    [Fact]
    public void MissingScriptFailsInitAfterTheLoaderLoggedWhy()
    {
        var go = new SceneObject("NoScript");
        var script = go.AddComponent<LuaScript>();
        script.LuaPath = "UI.Nowhere";

        // Init is called directly so that its exception reaches the test. The table is created
        // before the script is loaded, which is why it exists afterwards but holds no LuaUpdate.
        Assert.ThrowsAny<Exception>(script.Init);
        Assert.Contains("MapAssetPath failed : Lua/UI/Nowhere.lua.bytes", Errors);
        Assert.NotNull(script.Table);
        Assert.Null(script.Table!.Get<object>("LuaUpdate"));
    }

    [Fact]
    public void DestroyingAnUninitialisedComponentLogsTheMarkerLine()
    {
        var go = new SceneObject("Plain");
        go.AddComponent<LuaScript>();
        EngineObject.Destroy(go);
        Frames(1);

        Assert.Contains(new string('>', 36), Errors);
    }

    [Fact]
    public void ComponentsKeepTheirEnvironmentAcrossARestart()
    {
        var script = Place("UI.OnlyUpdate");
        // Taken before the restart, so the checks below concern the environment the component
        // began in: one frame before and three after make 4 ticks there.
        var old = Env;
        Frames(1, 0.02f);
        Manager.Restart(true);
        Frames(3, 0.02f);

        Assert.False(old.IsDisposed);
        Assert.Same(old, script.Env);
        Assert.Equal(4L, old.DoString("return ticks.n")[0]);
        EngineObject.Destroy(script.SceneObject);
        Frames(1);
        // The environment may go only once the component no longer holds it. One round of
        // collection, finalizers and a frame may not be enough, so up to three are tried.
        for (int i = 0; i < 3 && !old.IsDisposed; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Frames(1);
        }
        Assert.True(old.IsDisposed);
    }

    [Fact]
    public void InstantiatedTemplateCopiesGetTheirOwnTableAndInjectedChildren()
    {
        // The "ref" must resolve within each copy, to that copy's own Button, not to one object
        // shared by both.
        var template = SceneTemplate.FromJson("""
            { "name": "Panel", "children": [ { "name": "Button" } ],
              "components": [ { "type": "LuaScript", "fields": {
                  "LuaPath": "UI.Injected",
                  "injections": [ { "name": "target", "value": { "ref": "Button" } } ] } } ] }
            """)!;
        Assert.NotNull(template);
        var one = SceneObject.Instantiate(template);
        var two = SceneObject.Instantiate(template);
        var a = one.GetComponent<LuaScript>()!;
        var b = two.GetComponent<LuaScript>()!;

        Assert.Empty(Errors);
        Assert.NotSame(a.Table, b.Table);
        Assert.Same(one.Transform.Find("Button")!.SceneObject, a.injections[0].value);
        Assert.Same(two.Transform.Find("Button")!.SceneObject, b.injections[0].value);
        Assert.Same(two.Transform.Find("Button")!.SceneObject, b.Table!.Get<SceneObject>("target"));
    }
}

public sealed class LuaScriptParmsTests
{
    private static LuaScriptParms Parms(params (string name, string value)[] entries)
    {
        var p = new LuaScriptParms();
        p.parms = entries.Select(e => new ParmInfo { name = e.name, value = e.value }).ToArray();
        return p;
    }

    /// <summary>
    /// Columns are entries, name, fallback and expected result. In the first row "abc" does not
    /// parse, so the search goes on to 2.5; "Speed" does not match "speed", and an empty value also
    /// yields the fallback 7.
    /// </summary>
    public static TheoryData<(string, string)[], string, double, double> Numbers => new()
    {
        { new[] { ("speed", "abc"), ("speed", "2.5") }, "speed", 1, 2.5 },
        { new[] { ("other", "3") }, "speed", 1, 1 },
        { new[] { ("speed", "1,234.5") }, "speed", 0, 1234.5 },
        { new[] { ("Speed", "4") }, "speed", 7, 7 },
        { new[] { ("speed", "") }, "speed", 7, 7 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void GetNumberTakesTheFirstParsableValueOfTheName((string, string)[] entries, string name, double fallback, double expected)
    {
        // Pins the separators so that "1,234.5" reads as 1234.5 on any machine; the finally block
        // restores the culture for whatever runs next on this thread.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, Parms(entries).getNumber(name, fallback)); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The leading "maybe" entry must be passed over to reach the value under test. " TRUE " shows
    /// that surrounding spaces are ignored, while "yes" and "1" are not booleans and give the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", false, true)]
    [InlineData("false", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    public void GetBoolReadsTrueAndFalseInAnyCase(string value, bool fallback, bool expected) =>
        Assert.Equal(expected, Parms(("flag", "maybe"), ("flag", value)).getBool("flag", fallback));

    /// <summary>
    /// Unlike the number and boolean lookups, an empty value counts as found and ends the search;
    /// the default is only for a missing name.
    /// </summary>
    [Fact]
    public void GetStringReturnsTheFirstMatchEvenWhenEmpty()
    {
        var p = Parms(("title", ""), ("title", "second"));
        Assert.Equal("", p.getString("title", "default"));
        Assert.Equal("default", p.getString("missing", "default"));
    }
}
