using System.Collections;
using Engine;
using Moonshell.Lua.Binding;
using LuaFixtures;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>What a script may not do to the host: run forever, load bytecode, reach pointers, move the folder roots.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaSecurityTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly LuaEnv _env;

    public LuaSecurityTests()
    {
        Fixtures.Export();
        // The runaway test expects this figure in the log as 0.15 s, and its loop of a million
        // steps must fit in it.
        _env = new LuaEnv { CallBudget = TimeSpan.FromMilliseconds(150) };
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
    }

    public static TheoryData<string, string> Runaways => new()
    {
        { "plain loop", "while true do end" },
        { "loop swallowing its error", "while true do pcall(function() while true do end end) end" },
        { "loop in a wrapped coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "coroutine errors swallowed", "while true do coroutine.resume(coroutine.create(function() while true do end end)) end" },
        { "recursion through C#", "local function f() return CS.LuaFixtures.Sample.Format(function() while true do end end) end while true do pcall(f) end" },
        { "loop in a function held by C#", "local s = CS.LuaFixtures.Sample() s.OnDone = function() local x = 0 while true do x = x + 1 end end s:Finish()" },
        { "string building", "local t = {} while true do t[#t % 100 + 1] = tostring(#t) end" },
        // Searches that backtrack for ever inside the pattern functions, where no Lua instruction runs.
        { "backtracking find", "string.find(string.rep('a', 100000), '.-.-.-.-b')" },
        { "backtracking match as a method", "local s = string.rep('a', 100000) return s:match('(.-)(.-)(.-)b')" },
        { "backtracking gmatch", "for w in string.rep('a', 100000):gmatch('.-.-.-b') do end" },
        { "backtracking gsub", "string.gsub(string.rep('a', 100000), '.-.-.-b', '')" },
        { "balance that never closes", "string.find(string.rep('(', 1000000), '%b()')" },
        { "long plain search", "local a = string.rep('a', 150000) string.find(string.rep('a', 2000000), a .. 'b' .. a, 1, true)" },
        { "backtracking find swallowed by pcall", "local s = string.rep('a', 100000) while true do pcall(string.find, s, '.-.-.-.-b') end" },
        { "endless gsub replacement", "string.gsub('abc', '%w', function() while true do end end)" },
        // Table functions that loop in native code over the range they are given.
        { "move over a huge range", "table.move({}, 1, 1e15, 1)" },
        { "move over a huge range, overlapping upwards", "table.move({}, '1', 2^60, 2)" },
        { "insert under a huge length", "table.insert(setmetatable({}, { __len = function() return 1e15 end }), 1, 'x')" },
        { "remove under a huge length", "table.remove(setmetatable({}, { __len = function() return math.maxinteger end }), 1)" },
        // Error handlers: a count hook's error runs them with every hook off.
        { "xpcall whose handler loops on the budget's error", "xpcall(function() while true do end end, function(m) while true do end end)" },
        { "xpcall whose handler loops on a plain error", "xpcall(function() error('x') end, function(m) while true do end end)" },
        { "xpcall whose handler swallows and loops again", "while true do xpcall(function() while true do end end, function(m) return m end) end" },
        { "nested xpcall handlers", "xpcall(function() xpcall(function() while true do end end, function(m) while true do end end) end, function(m) while true do end end)" },
        { "xpcall with a callable table as handler", "xpcall(function() while true do end end, setmetatable({}, { __call = function() while true do end end }))" },
        { "xpcall handler in a coroutine", "coroutine.wrap(function() xpcall(function() error('x') end, function() while true do end end) end)()" },
        // An error a C# function leaves to be raised on its return runs the handler from that hook.
        { "xpcall whose handler loops on a C# function's error", "xpcall(function() string.find('a', {}) end, function(m) while true do end end)" },
        { "xpcall whose handler loops on an exported member's error", "xpcall(function() CS.LuaFixtures.Sample.Format({}) end, function(m) while true do end end)" },
        { "xpcall handler on a C# function's error, in a coroutine", "coroutine.wrap(function() xpcall(function() string.find('a', {}) end, function() while true do end end) end)()" },
        // A sort of a huge array in native code, with the library's own comparison.
        { "sort of a huge array", "local t = {} for i = 1, 4000000 do t[i] = (i * 7919) % 4000037 end table.sort(t)" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayScriptIsStoppedByTheCallBudgetAndTheStateGoesOn(string name, string script)
    {
        var lines = new List<string>();
        // Only errors are kept. The handler must come off in the finally block, because the event
        // is static and would go on collecting from later tests.
        LogCallback cb = (m, _, t) => { if (t == LogType.Error) lines.Add(m); };
        Log.MessageReceived += cb;
        try
        {
            var e = Assert.Throws<LuaException>(() => _env.DoString(script));
            Assert.True(e.LuaMessage.Contains("call budget"), name + ": " + e.LuaMessage);
            // At the script's own position, never inside the binding's wrappers.
            Assert.False(e.LuaMessage.Contains("[binding]"), name + ": " + e.LuaMessage);
        }
        finally { Log.MessageReceived -= cb; }
        // One line for the stopped call, however often the script caught the error.
        Assert.Single(lines, l => l.Contains("call budget of 0.15 s"));
        // The state is sound and back at full speed: a long loop that fits the budget runs to its end.
        Assert.Equal(500000500000L, _env.DoString("local s = 0 for i = 1, 1000000 do s = s + i end return s")[0]);
        Assert.Equal(0, _env.State.GetTop());
    }

    /// <summary>
    /// A skeleton of 100,000 chained bones, each with a slot, built by a script: the file is read, the
    /// skeleton made and posed and its last bone and slot found by name inside one call budget (bone
    /// and slot lookups by name are constant time; a scan per bone took some 40 s).
    /// </summary>
    [Fact]
    public void AHugeChainedSkeletonLoadsWithinTheCallBudget()
    {
        _env.CallBudget = TimeSpan.FromSeconds(5);
        var r = _env.DoString(@"
            local n = 100000
            local bones, slots = { '{""name"":""b1""}' }, { '{""name"":""s1"",""bone"":""b1""}' }
            for i = 2, n do
              bones[i] = '{""name"":""b' .. i .. '"",""parent"":""b' .. (i - 1) .. '"",""x"":1}'
              slots[i] = '{""name"":""s' .. i .. '"",""bone"":""b' .. i .. '""}'
            end
            local json = '{""bones"":[' .. table.concat(bones, ',') .. '],""slots"":[' .. table.concat(slots, ',') .. ']}'
            local reader = CS.Engine.Skeleton.SkeletonJson(function(name) return nil end)
            local data = reader:Read(json, 'chain')
            local sk = CS.Engine.Skeleton.Skeleton(data)
            sk:UpdateWorldTransform()
            local found = 0
            for i = n - 999, n do
              if sk:FindBone('b' .. i) ~= nil and sk:FindSlot('s' .. i) ~= nil and data:FindSlotIndex('s' .. i) == i - 1 then found = found + 1 end
            end
            return data:FindBone('b' .. n).Index + 1, found, sk:FindBone('b' .. n).Data.Parent.Name, sk:FindBone('nope') == nil");
        Assert.Equal(new object?[] { 100000L, 1000L, "b99999", true }, r);
    }

    /// <summary>A 5 MB text given to a widget and to an engine text is laid out to its bound inside one call budget, with one warning.</summary>
    [Fact]
    public void AHugeTextIsLaidOutToItsBoundWithinTheCallBudget()
    {
        _env.CallBudget = TimeSpan.FromSeconds(5);
        var font = Engine.Text.FontRegistry.Default;
        Engine.Text.FontRegistry.SetDefault(Moonshell.Shell.Tests.Ui.UiScope.TestFont);
        var warnings = new List<string>();
        LogCallback cb = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageReceived += cb;
        try
        {
            var r = _env.DoString(@"
                local big = string.rep('moon 月殼 ', 5 * 1024 * 1024 // 12)
                local tf = CS.Engine.Widgets.TextField()
                tf.text = big
                local w = tf.textWidth
                local go = CS.Engine.SceneObject.CreateUI('t', nil)
                local text = go:AddComponent(CS.Engine.UI.Text)
                text.text = big
                local h = text.preferredHeight
                return #tf.text == #big, w > 0, h > 0");
            Assert.Equal(new object?[] { true, true, true }, r);
        }
        finally
        {
            Log.MessageReceived -= cb;
            Engine.Text.FontRegistry.SetDefault(font);
        }
        Assert.Contains(warnings, w => w.Contains("laid out only to its first 200000"));
    }

    /// <summary>
    /// A UI package whose component has 50,000 children in groups, with relations, is read inside one
    /// call budget (names are checked through a map, not a scan per child); a description over the
    /// package size bound is refused before it is read.
    /// </summary>
    [Fact]
    public void AHugeUiPackageIsReadWithinTheCallBudgetAndAnOversizedOneIsRefused()
    {
        _env.CallBudget = TimeSpan.FromSeconds(5);
        var r = _env.DoString(@"
            local n = 50000
            local kids = { '{""type"":""group"",""name"":""g""}' }
            for i = 2, n do
              kids[i] = '{""type"":""graph"",""name"":""c' .. i .. '"",""group"":""g"",""relations"":[{""target"":""' .. (i == 2 and 'g' or 'c' .. (i - 1)) .. '"",""types"":[""leftLeft""]}]}'
            end
            local json = '{""name"":""Huge"",""components"":{""Main"":{""size"":[10,10],""children"":[' .. table.concat(kids, ',') .. ']}}}'
            local pkg = CS.Engine.Widgets.UIPackages.AddPackage(json, nil, 'huge')
            CS.Engine.Widgets.UIPackages.RemovePackage('Huge')
            local ok, e = pcall(CS.Engine.Widgets.UIPackages.AddPackage, string.rep(' ', 17 * 1024 * 1024), nil, 'oversized')
            return pkg ~= nil, ok, tostring(e):find('over the 16 MiB a package may have', 1, true) ~= nil");
        Assert.Equal(new object?[] { true, false, true }, r);
    }

    /// <summary>
    /// Lua runs finalizers with every hook off; the scripts' ones run at the next frame instead, as a
    /// call of their own: a finalizer that loops is stopped by the budget (one log line), a finalizer
    /// swapped into the metatable later too, ordinary finalizers still run once with their object, and
    /// closing a state with a looping finalizer pending returns.
    /// </summary>
    [Fact]
    public void FinalizersRunUnderTheBudget()
    {
        var lines = new List<string>();
        LogCallback cb = (m, _, t) => { if (t == LogType.Error) lines.Add(m); };
        Log.MessageReceived += cb;
        try
        {
            _env.DoString(@"
                ran, swapped, tags = 0, 0, {}
                setmetatable({}, { __gc = function() ran = ran + 1 while true do end end })
                local mt = { __gc = true }
                setmetatable({}, mt)
                mt.__gc = function() swapped = swapped + 1 while true do end end
                for i = 1, 3 do setmetatable({ tag = i }, { __gc = function(o) tags[#tags + 1] = o.tag end }) end
                collectgarbage() collectgarbage()");
            Assert.Equal(0L, _env.DoString("return ran + swapped")[0]);
            _env.Tick();
            _env.Tick();
            _env.Tick();
        }
        finally { Log.MessageReceived -= cb; }
        Assert.Equal(new object?[] { 1L, 1L, 3L }, _env.DoString("table.sort(tags) return ran, swapped, #tags"));
        Assert.Equal(2, lines.Count(l => l.Contains("a finalizer (__gc) failed") && l.Contains("call budget")));
        // The library's own refusal, at the caller's position.
        var e = Assert.Throws<LuaException>(() => _env.DoString("local t = setmetatable({}, { __metatable = 1 }) setmetatable(t, { __gc = print })"));
        Assert.Contains("chunk\"]:1: cannot change a protected metatable", e.LuaMessage);
        var other = new LuaEnv();
        other.DoString("for i = 1, 10 do setmetatable({}, { __gc = function() while true do end end }) end");
        other.Dispose();
    }

    [Fact]
    public void TheBudgetCoversTasksAndDelegatesCalledFromCSharpAndCanBeTurnedOff()
    {
        var task = (IEnumerator)_env.DoString("return CS.LuaFixtures.Sample.Steps(function() coroutine.yield(1) while true do end end)")[0]!;
        // The first step runs to the yield and returns; the second enters the endless loop, so the
        // budget has to cover a resumed coroutine as well.
        Assert.True(task.MoveNext());
        Assert.Contains("call budget", Assert.Throws<LuaException>(() => task.MoveNext()).LuaMessage);

        var f = _env.DoString("return function(n) local x = 0 while x < n do x = x + 1 end return x end")[0] as LuaFunction;
        var d = f!.Cast<Func<double, double>>();
        Assert.Contains("call budget", Assert.Throws<LuaException>(() => d(1e12)).LuaMessage);
        // The same delegate works again after being stopped, so a spent budget does not carry over
        // to the next call.
        Assert.Equal(1000.0, d(1000));

        // Zero means no limit, not an immediate stop.
        _env.CallBudget = TimeSpan.Zero;
        Assert.Equal(3e7, d(3e7));
    }

    [Fact]
    public void OnlyTextChunksLoad()
    {
        _env.DoString("bc = string.dump(function() return 1 end)");
        var bytecode = _env.GetGlobal<byte[]>("bc")!;
        // Compiled Lua chunks begin with the escape byte 0x1b, which confirms that the input
        // really is bytecode.
        Assert.Equal(0x1b, bytecode[0]);
        Assert.Contains("binary chunk", Assert.Throws<LuaException>(() => _env.DoString(bytecode)).Message);
        // load reports failure by returning nil rather than raising, so the result is compared
        // instead of catching an exception.
        Assert.Equal(new object?[] { true }, _env.DoString("return load(string.dump(function() end)) == nil"));
        _env.AddLoader((ref string p) => p == "evil" ? bytecode : null);
        Assert.Contains("binary chunk", Assert.Throws<LuaException>(() => _env.DoString("require('evil')")).Message);
    }

    [Theory]
    // Mode "b" refuses text as the library does (same message), and binary chunks as always.
    [InlineData("return load('return 1', 'x', 'b')", "nil attempt to load a text chunk (mode is 'b')")]
    [InlineData("return load('', 'x', 'b')", "nil attempt to load a text chunk (mode is 'b')")]
    [InlineData("local n = 0 return load(function() n = n + 1 return n == 1 and 'return 1' or nil end, 'x', 'b')", "nil attempt to load a text chunk (mode is 'b')")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')", "nil attempt to load a binary chunk (binary chunks are not loaded here)")]
    [InlineData("local s = string.dump(function() return 1 end) return load(function() local x = s s = nil return x end, 'x', 'b')", "nil attempt to load a binary chunk (binary chunks are not loaded here)")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'bt')", "nil attempt to load a binary chunk (mode is 't')")]
    [InlineData("return load(string.dump(function() return 1 end))", "nil attempt to load a binary chunk (mode is 't')")]
    [InlineData("return load('return 7', 'x', 'bt')()", "7")]
    [InlineData("return load('return 8', 'x', 't')()", "8")]
    [InlineData("return load('return 9')()", "9")]
    public void LoadModesNeverLetABinaryChunkIn(string chunk, string expected)
    {
        var r = _env.DoString($"local r = table.pack((function() {chunk} end)()) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ', 1, r.n)");
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData("package.searchpath", "nil")]
    [InlineData("package.loadlib", "nil")]
    [InlineData("debug.sethook", "nil")]
    [InlineData("debug.getupvalue", "nil")]
    [InlineData("CS.System.Numerics.Vector4.LoadUnsafe", "nil")]
    [InlineData("CS.System.Numerics.Vector3.LoadUnsafe", "nil")]
    [InlineData("CS.LuaFixtures.Sample.Twice", "function")]
    // Messages to a named object call a public method of its components by name, past the export
    // lists (and would let a script forge the platform's answers): for platform code only.
    [InlineData("CS.Engine.SceneMessages", "nil")]
    [InlineData("CS.Engine.SceneMessages and CS.Engine.SceneMessages.Send", "nil")]
    public void HiddenFunctions(string expr, string type) => Assert.Equal(type, _env.DoString($"return type({expr})")[0]);

    [Theory]
    [InlineData("Engine.Application", "PersistentDataPath")]
    [InlineData("Engine.Application", "StreamingAssetsPath")]
    [InlineData("Engine.Application", "DataPath")]
    [InlineData("Engine.Application", "ResourcesPath")]
    [InlineData("Setting", "SERVER_RESOURCE_ADDR")]
    public void FolderRootsAndSecuritySettingsAreReadOnlyToScripts(string type, string member)
    {
        // Read before and after, to show that the refused assignment left the value as it was.
        var before = _env.DoString($"return CS.{type}.{member}")[0];
        var e = Assert.Throws<LuaException>(() => _env.DoString($"CS.{type}.{member} = '/'"));
        Assert.Contains("cannot be set", e.LuaMessage);
        Assert.Equal(before, _env.DoString($"return CS.{type}.{member}")[0]);
    }

    /// <summary>
    /// The log's file and console belong to the host, and so do its bounds: a script that turned the
    /// rotation off (0 bytes) or kept any number of old files could fill the disk with its own lines.
    /// Scripts may still read them, and choose the level.
    /// </summary>
    [Theory]
    [InlineData("MaxFileBytes", "0")]
    [InlineData("KeptFiles", "100000")]
    [InlineData("RepeatWindow", "nil")]
    [InlineData("WriteToConsole", "false")]
    public void TheLogsBoundsAndSinksAreReadOnlyToScripts(string member, string value)
    {
        var property = typeof(Engine.Log).GetProperty(member)!;
        var before = property.GetValue(null);
        Assert.Equal(true, _env.DoString($"return CS.Engine.Log.{member} ~= nil")[0]);
        var e = Assert.Throws<LuaException>(() => _env.DoString($"CS.Engine.Log.{member} = {value}"));
        Assert.Contains("cannot be set", e.LuaMessage);
        Assert.Equal(before, property.GetValue(null));
        _env.DoString("local l = CS.Engine.Log.Level CS.Engine.Log.Level = l");
    }

    [Fact]
    public void TheUpdatersMapKeyIsReadOnlyToScripts()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("local u = CS.Engine.SceneObject('u'):AddComponent(CS.AssetbundleUpdater) u.mapPublicKey = 'AAAA'"));
        Assert.Contains("cannot be set", e.LuaMessage);
    }

    [Theory]
    [InlineData("LuaTable.Pairs")]
    [InlineData("rapidjson.encode")]
    [InlineData("rapidjson.encode sorted")]
    public void TablesWalkedFromCSharpWhileFinalizersChangeThemStayWalkable(string walk)
    {
        // Finalizers that rebuild the walked table (so the walk's key is gone from it) are due while
        // the walk allocates (number keys become text); lua_next would raise across the C# frames.
        _env.CallBudget = TimeSpan.Zero;
        global::Moonshell.Lua.Modules.Builtins.RegisterAll(_env);
        _env.DoString(@"
            -- Generational mode runs every pending finalizer at the end of each (frequent) minor collection.
            collectgarbage('generational', 1, 100)
            json = require('rapidjson')
            local n = 0
            local function fill() for j = 1, 300 do n = n + 1 T[n + 0.5] = j end end
            T = {}
            fill()
            function churn()
              for i = 1, 200 do
                setmetatable({}, { __gc = function()
                  for k in pairs(T) do T[k] = nil end
                  fill()
                end })
              end
            end");
        var churn = _env.GetGlobal<LuaFunction>("churn")!;
        var t = _env.GetGlobal<LuaTable>("T")!;
        for (int round = 0; round < 30; round++)
        {
            churn.Run();
            switch (walk)
            {
                case "LuaTable.Pairs": Assert.NotEmpty(t.Pairs()); break;
                case "rapidjson.encode": Assert.StartsWith("{", (string)_env.DoString("return json.encode(T)")[0]!); break;
                default: Assert.StartsWith("{", (string)_env.DoString("return json.encode(T, { sort_keys = true })")[0]!); break;
            }
        }
    }

    [Fact]
    public void LuaIsRefusedFromOtherThreads()
    {
        // Made on the main thread, so that what is refused below is the use and not the creation.
        var f = (LuaFunction)_env.DoString("return function() return 1 end")[0]!;
        var t = (LuaTable)_env.DoString("return {}")[0]!;
        var errors = new List<Exception>();
        var th = new Thread(() =>
        {
            foreach (var a in new Action[] { () => f.Call<int>(), () => t.Set("a", 1), () => _env.DoString("return 1"), () => f.Cast<Action>()() })
            {
                // Caught one by one, so that a refusal does not keep the others from being tried;
                // hence the four errors expected. An exception that escaped the thread would also
                // end the process.
                try { a(); }
                catch (Exception e) { lock (errors) errors.Add(e); }
            }
        });
        th.Start();
        th.Join();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("main thread only", e.Message));
        Assert.Equal(1, f.Call<int>());
    }

    [Fact]
    public void ALuaFunctionHandedToThePoolRunsOnTheMainThread()
    {
        _env.DoString(@"
            ran = 0
            for i = 1, 20 do CS.Korvex.ThreadManager.RunThread(function() ran = ran + 1 end) end");
        // The functions handed over run on this thread during these steps; each adds one, so 20 is
        // reached when all have run.
        for (int i = 0; i < 5; i++) _loop.Step(0.016f);
        // On a pool thread each call would have been refused (and logged) instead.
        Assert.Equal(20L, _env.GetGlobal<long>("ran"));
    }

    [Fact]
    public void AHugeTimeScaleFromAScriptDoesNotHangTheFrame()
    {
        // Found by the fuzz run: 2^31 made the physics catch-up loop run for ever.
        float old = Time.TimeScale;
        // The time scale is static and outlives the test, so the finally block restores it.
        try
        {
            // 2^31 is accepted, and a step of 0.02 s then scales to about 43 million seconds, so a
            // frame has to limit how much it catches up. Infinity is refused outright.
            _env.DoString("CS.Engine.Time.TimeScale = 2^31");
            Assert.Contains("finite", Assert.Throws<LuaException>(() => _env.DoString("CS.Engine.Time.TimeScale = math.huge")).LuaMessage);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 5; i++) _loop.Step(0.02f);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
        }
        finally { Time.TimeScale = old; }
    }
}
