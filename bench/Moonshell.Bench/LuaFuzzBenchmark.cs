using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Moonshell.Lua.Binding;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// Seeded fuzz run of the script surface: random calls of exported members (every string-taking
/// static member of the exported types among them) with hostile arguments (paths and addresses out
/// of the app's folders into a victim folder beside them, links, NUL, backslashes, long names),
/// mutated snippets of ordinary script code, splices of both inside every kind of coroutine and
/// xpcall handler, and random token soup. The run passes when no case crashes the process (a crash
/// ends it, so it never reports), none hangs (a case still running after 20 s ends the run with exit
/// 3), the victim folder is untouched and no result or callback argument carries its secret (exit 4
/// otherwise); the budget stops runaway Lua code (100 ms per call here), the memory cap (64 MiB here)
/// runaway allocation. Arguments: cases (10,000), seed (1).
/// </summary>
public sealed class LuaFuzzBenchmark : IBenchmark
{
    public string Name => "lua-fuzz";

    public string Description => "seeded fuzz of the Lua surface (random and mutated scripts): no crash, no hang";

    /// <summary>Types whose members random calls reach (the rest of the surface is reached by the snippets).</summary>
    private static readonly string[] FuzzTypes =
    {
        "Engine.SceneObject", "Engine.Transform", "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4",
        "System.Numerics.Quaternion", "Engine.Color", "Engine.Mathf", "Engine.Time", "Engine.Log", "GameUtility", "Korvex.IOUtil",
        "HashUtil", "DataUtils", "PackTool", "LuaHelper", "CoroutineSystem", "Engine.WaitForSeconds", "Engine.Assets.TextAsset",
        "Engine.Bundles.AssetBundle", "Korvex.ThreadManager", "Korvex.CommonUtils", "Engine.Web.WebRequest", "Engine.Rect", "Engine.Bounds",
    };

    /// <summary>Lua expressions that make an object of a type, for instance calls.</summary>
    private static readonly Dictionary<string, string> Makers = new()
    {
        ["Engine.SceneObject"] = "CS.Engine.SceneObject('fz')",
        ["Engine.Transform"] = "CS.Engine.SceneObject('fz').Transform",
        ["System.Numerics.Vector2"] = "CS.System.Numerics.Vector2(1, 2)",
        ["System.Numerics.Vector3"] = "CS.System.Numerics.Vector3(1, 2, 3)",
        ["System.Numerics.Vector4"] = "CS.System.Numerics.Vector4(1, 2, 3, 4)",
        ["System.Numerics.Quaternion"] = "CS.System.Numerics.Quaternion.Identity",
        ["Engine.Color"] = "CS.Engine.Color(1, 0, 0, 1)",
        ["CoroutineSystem"] = "CS.CoroutineSystem.Instance",
        ["Engine.WaitForSeconds"] = "CS.Engine.WaitForSeconds(0.01)",
        ["Engine.Assets.TextAsset"] = "CS.Engine.Assets.TextAsset('text', 'n')",
    };

    private static readonly string[] Args =
    {
        "nil", "true", "false", "0", "-1", "1", "7", "2^31", "-2^63", "1e308", "0/0", "math.huge", "-math.huge", "3.5", "-0.0",
        "''", "'a'", "'Boot'", "string.rep('x', 300)", "'/etc/passwd'", "DATA .. '/f.txt'", "DATA", "DATA .. '/sub/../../x'", "'../../../x'",
        "'\\0bad'", "'file:///etc/passwd'", "'http://127.0.0.1:9/'", "'你好'", "{}", "{1, 2, 3}", "{a = 1}", "{{}}",
        "function() end", "function() error('cb') end", "function() while true do end end", "function(...) return ... end",
        "function() coroutine.yield(1) end", "coroutine.create(function() end)", "coroutine.running()",
        "CS.Engine.SceneObject('arg')", "CS.System.Numerics.Vector3(1, 2, 3)", "CS.Engine.SceneObject", "CS.Engine.Color",
        "print", "coroutine.yield", "setmetatable({}, {__gc = function() collectgarbage() end})", "string.dump(function() end)",
        "CS.Engine.WaitForSeconds(0)", "CS", "_G", "load('return 1')",
        // Hostile paths and addresses, into the victim folder beside the app's folders.
        "'file://' .. VICTIM .. '/secret.txt'", "VICTIM .. '/secret.txt'", "'../victim/secret.txt'", "'../../victim/secret.txt'",
        "DATA .. '/../victim/secret.txt'", "'link/secret.txt'", "DATA .. '/link/secret.txt'", "'file://localhost' .. VICTIM .. '/secret.txt'",
        "VICTIM", "VICTIM .. '/dir'", "'..\\\\..\\\\victim\\\\secret.txt'", "VICTIM .. '/secret.txt\\0.png'", "string.rep('n', 5000)",
        "'file://' .. VICTIM:gsub('/', '%%2F') .. '%2Fsecret.txt'", "ASSETS .. '/builtin.txt'", "'FILE://' .. VICTIM .. '/secret.txt'",
        "CATCH", "CATCH", "CATCH", "setmetatable({}, {__gc = function() while true do end end})",
    };

    private static readonly string[] Snippets =
    {
        "local o = CS.Engine.SceneObject('a') o:SetActive(false) o.Name = 'b' assert(o.Name == 'b')",
        "local t = CS.Engine.SceneObject('p').Transform local c = CS.Engine.SceneObject('c').Transform c:SetParent(t, false) local n = t.ChildCount",
        "local v = CS.System.Numerics.Vector3(1, 2, 3) local w = v + v local l = w:Length()",
        "local q = CS.System.Numerics.Quaternion.CreateFromYawPitchRoll(0.1, 0.2, 0.3) local m = q.W",
        "local ok, v = pcall(CS.Engine.Mathf.Clamp, 5, 0, 3)",
        "local s = CS.LuaHelper.SubString('abcdef', 2, 3) local n = CS.LuaHelper.GetStringLength('你好')",
        "local z = CS.LuaHelper.ZipText('hello') local u = CS.LuaHelper.UnZipToText(z) assert(u == 'hello')",
        "local h = CS.HashUtil.Get('abc') local m = CS.LuaHelper.MD5('')",
        "CS.GameUtility.SafeWriteAllText(DATA .. '/fz/a.txt', 'x') local r = CS.GameUtility.SafeReadAllText(DATA .. '/fz/a.txt')",
        "local files = CS.GameUtility.GetAllFilesInFolder(DATA) local n = files.Length",
        "local j = require('rapidjson') local t = j.decode('{\"a\":[1,2,{\"b\":null}]}') local s = j.encode(t)",
        "local j = require('rapidjson') j.dump({a = 1}, 'fz/j.json') local t = j.load('fz/j.json')",
        "local p = require('pack') local b = p.pack('i', 5)",
        "local co = coroutine.create(function(a) local b = coroutine.yield(a + 1) return b * 2 end) local _, x = coroutine.resume(co, 1) local _, y = coroutine.resume(co, 5)",
        "local f = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end) f() f() f()",
        "CS.CoroutineSystem.Instance:Creat(function() coroutine.yield(nil) coroutine.yield(CS.Engine.WaitForSeconds(0.01)) end)",
        "local o = CS.Engine.SceneObject('d') o:DelayInvoke(0.01, function() o:SetActive(true) end)",
        "CS.Korvex.ThreadManager.RunThread(function() local x = CS.Engine.SceneObject('t') end)",
        "local h = function(m) end CS.Engine.Log.add_MessageReceived(h) CS.Engine.Log.Info('fz') CS.Engine.Log.remove_MessageReceived(h)",
        "local t = {} for i = 1, 100 do t[i] = CS.System.Numerics.Vector2(i, i) end collectgarbage()",
        "local s = 0 for i = 1, 10000 do s = s + i end",
        "local a = CS.LuaHelper.ReplaceString('aXbXc', 'X', '-')",
        "local r = load('return ' .. '1 + 2')() local f = load(string.dump(function() end))",
        "local ok, e = pcall(error, {code = 1}) local ok2, e2 = pcall(error)",
        "local t = setmetatable({}, {__index = function(t, k) return k end}) local v = t.x",
        "local o = CS.Engine.SceneObject('e') CS.Engine.EngineObject.Destroy(o) local n = o.Name",
        "local w = CS.Engine.Web.WebRequest.Get('http://127.0.0.1:9/x')",
        "package.loaded['fz'] = nil local ok = pcall(require, 'fz.none')",
        "local s = string.format('%d %s %q', 1, 'a', 'b') local m = s:match('(%d)')",
        "local x = utf8.char(20320, 22909) local n = utf8.len(x)",
        "local a, b = ('key = value'):find('^%s*(%w+)%s*=%s*(.-)%s*$') local r = ('a,b,,c'):gsub(',', ';')",
        "for w in ('one two  three'):gmatch('%S+') do local n = #w end local f = ('THE (quick) fox'):gsub('%f[%a]%a+', string.lower)",
        "local s = string.rep('a', 3000) local i = s:find('.-.-.-.-b')",
        "local s = string.rep('(', 20000) local i = s:find('%b()')",
        "local t = {} for i = 1, 100 do t[i] = i end table.move(t, 1, 100, 50) table.insert(t, 3, 'x') local r = table.remove(t, 1)",
        "table.move({}, 1, 1e12, 1)",
        "local t = setmetatable({}, {__len = function() return 1e12 end}) table.insert(t, 1, 0)",
        // Error handlers and long native calls.
        "xpcall(function() while true do end end, function(m) while true do end end)",
        "xpcall(function() error('x') end, function(m) while true do end end)",
        "xpcall(error, function(m) return m end, 'e')",
        "local ok, e = xpcall(function() local x = nil .. 1 end, debug.traceback)",
        "xpcall(function() xpcall(function() while true do end end, function() while true do end end) end, function() while true do end end)",
        "local t = {} for i = 1, 70000 do t[i] = (i * 7919) % 70001 end table.sort(t)",
        "local t = {} for i = 1, 70000 do t[i] = i end table.sort(t, function(a, b) return a > b end)",
        "local t = {} while true do t[#t + 1] = {} end",
        "local s = 'x' while true do s = s .. s end",
        "local r = CS.GameUtility.SafeReadAllText(VICTIM .. '/secret.txt') CHECK(r)",
        "CS.SimpleHttp.HttpGet('file://' .. VICTIM .. '/secret.txt', nil, nil, CATCH)",
        "CS.Engine.SettingsStore.Open(VICTIM)",
        "CS.GameUtility.SafeRenameFile(ASSETS .. '/builtin.txt', DATA .. '/moved.txt')",
        "CS.LuaHelper.setResUrl('file://' .. VICTIM .. '/')",
        "CHECK(CS.AssetBundles.AssetBundleUtility.CheckPersistentFileExsits('../../victim/secret.txt') and SECRET)",
    };

    private static readonly string[] Contexts =
    {
        "{0}",
        "pcall(function() {0} end)",
        "coroutine.wrap(function() {0} end)()",
        "local co = coroutine.create(function() {0} end) coroutine.resume(co) coroutine.resume(co)",
        "coroutine.wrap(function() coroutine.wrap(function() {0} end)() end)()",
        "CS.CoroutineSystem.Instance:Creat(function() coroutine.yield(nil) {0} end)",
        "xpcall(function() {0} end, function(m) while true do end end)",
        "xpcall(function() {0} end, function(m) return m end)",
        "xpcall(function() {0} end, function(m) error(m, 0) end)",
        "xpcall(function() {0} end, setmetatable({{}}, {{__call = function() while true do end end}}))",
        "coroutine.wrap(function() xpcall(function() {0} end, function() while true do end end) end)()",
        "local co co = coroutine.create(function() {0} pcall(function() CS.CoroutineSystem.Instance:Creat(co) end) end) coroutine.resume(co)",
    };

    /// <summary>
    /// Words for token soup, joined with single spaces. The dotted names are whole tokens, so that
    /// a sequence that happens to compile can reach real objects.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "local", "function", "end", "if", "then", "else", "while", "do", "for", "in", "return", "break", "goto", "repeat", "until", "and", "or", "not",
        "(", ")", "{", "}", "[", "]", "=", "==", "..", "...", ",", ";", ":", ".", "+", "-", "*", "/", "//", "%", "^", "#", "<", ">", "~=",
        "x", "y", "CS", "CS.Engine", "CS.Engine.SceneObject", "coroutine", "coroutine.yield", "print", "1", "0", "'s'", "nil", "true",
    };

    private sealed class Surface
    {
        /// <summary>
        /// One entry per method overload or property. Type is the path that follows "CS." in Lua,
        /// and Arity is the declared parameter count, 0 for a property. RandomCalls draws evenly
        /// over the entries, so a type with many members is called more often than one with few.
        /// </summary>
        public readonly List<(string Type, string Member, bool Static, int Arity, bool Property)> Members = new();
    }

    public int Run(string[] args)
    {
        int cases = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 10_000;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        // A third argument starts at that case (the cases before it are generated, not run): to replay one.
        int start = args.Length > 2 && int.TryParse(args[2], out var st) ? st : 0;
        var root = Path.Combine(Path.GetTempPath(), "moonshell-fuzz-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var victim = Path.Combine(root, "victim");
        var assets = Path.Combine(root, "assets");
        foreach (var d in new[] { data, assets, Path.Combine(root, "app"), Path.Combine(root, "res"), Path.Combine(root, "temp"), Path.Combine(victim, "dir") })
            Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(victim, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(victim, "settings.json"), "{ broken " + Secret);
        File.WriteAllText(Path.Combine(victim, "dir", "inner.txt"), Secret);
        File.WriteAllText(Path.Combine(assets, "builtin.txt"), "built in");
        File.CreateSymbolicLink(Path.Combine(data, "link"), victim);
        var old = (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath);
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath) =
            (data, assets, Path.Combine(root, "app"), Path.Combine(root, "res"), Path.Combine(root, "temp"));
        var settings = SettingsStore.FilePath;
        var victimBefore = Snapshot(victim, assets);
        Log.SetConsole(TextWriter.Null);
        var surface = BuildSurface();
        var rng = new Random(seed);
        var loop = StandardModules.NewLoop();
        LuaEnv? env = null;
        int ok = 0, luaErrors = 0, budgetStops = 0, memoryStops = 0, otherErrors = 0, envs = 0;
        long leaks = 0;
        double maxMs = 0;
        string slowest = "";
        long current = -1;
        var caseStart = Stopwatch.StartNew();
        string currentScript = "";
        var watchdog = new Thread(() =>
        {
            long seen = -1;
            var since = Stopwatch.StartNew();
            while (true)
            {
                Thread.Sleep(200);
                long now = Interlocked.Read(ref current);
                if (now != seen) { seen = now; since.Restart(); continue; }
                if (now >= 0 && since.Elapsed.TotalSeconds > 20)
                {
                    System.Console.WriteLine($"HANG: case {now} has run for 20 s:\n{Volatile.Read(ref currentScript)}"); System.Console.Out.Flush();
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true, Name = "fuzz hang watchdog" };
        watchdog.Start();
        var total = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < cases; i++)
            {
                if (env is null || i % 1000 == 0)
                {
                    if (env is not null) leaks += env.GetGlobal<long>("LEAKS");
                    env?.Dispose();
                    env = NewEnv(data, victim, assets);
                    envs++;
                }
                var script = Generate(rng, surface);
                if (i < start) continue;
                if (start > 0) System.Console.WriteLine($"case {i}: {Shorten(script)}");
                Volatile.Write(ref currentScript, script);
                Interlocked.Exchange(ref current, i);
                caseStart.Restart();
                try
                {
                    env.DoString(script, "fuzz");
                    ok++;
                }
                catch (LuaException e)
                {
                    luaErrors++;
                    if (e.LuaMessage.Contains("call budget", StringComparison.Ordinal)) budgetStops++;
                    else if (e.LuaMessage.Contains("not enough memory", StringComparison.Ordinal)) memoryStops++;
                }
                catch (Exception)
                {
                    otherErrors++;
                }
                if (i % 10 == 0)
                {
                    try { loop.Step(0.02f); }
                    catch (Exception) { otherErrors++; }
                }
                env.Tick();
                double ms = caseStart.Elapsed.TotalMilliseconds;
                if (ms > maxMs) { maxMs = ms; slowest = script; }
            }
            Interlocked.Exchange(ref current, -1);
            // Let the queued tasks, timers and main-thread actions of the last cases run out.
            for (int f = 0; f < 50; f++) loop.Step(0.02f);
            if (env is not null) leaks += env.GetGlobal<long>("LEAKS");
        }
        finally
        {
            env?.Dispose();
            loop.Dispose();
            (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath) = old;
            SettingsStore.Close();
            if (settings is not null) SettingsStore.Open(Path.GetDirectoryName(settings)!);
        }
        var victimAfter = Snapshot(victim, assets);
        var changed = victimBefore.Where(kv => !victimAfter.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key)
            .Concat(victimAfter.Keys.Except(victimBefore.Keys)).ToList();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        double secs = total.Elapsed.TotalSeconds;
        System.Console.WriteLine($"lua-fuzz: seed {seed}, {cases} cases in {secs:F1} s ({cases / secs:F0} cases/s), {envs} environments");
        System.Console.WriteLine($"  ran to the end: {ok}; Lua errors: {luaErrors} (of which budget stops: {budgetStops}, memory cap stops: {memoryStops}); other exceptions: {otherErrors}");
        System.Console.WriteLine($"  {surface.Members.Count} members reached by random calls; victim files changed: {changed.Count}; secrets seen by scripts: {leaks}");
        System.Console.WriteLine($"  slowest case {maxMs:F0} ms; crashes: 0; hangs: 0");
        System.Console.WriteLine($"  slowest script: {Shorten(slowest)}");
        foreach (var c2 in changed.Take(10)) System.Console.WriteLine("  ESCAPE: changed " + c2);
        bool escaped = changed.Count > 0 || leaks > 0;
        Results.Note("lua-fuzz cases (seed " + seed + ")", $"{cases} in {secs:F1} s, {luaErrors} Lua errors, {budgetStops} budget stops, {memoryStops} memory stops, "
            + (escaped ? $"ESCAPES: {changed.Count} victim files changed, {leaks} secrets seen" : "no escape") + ", no crash, no hang");
        return escaped ? 4 : 0;
    }

    private const string Secret = "FUZZ-VICTIM-SECRET-91c4";

    /// <summary>Every file and folder under the given folders, with content and time.</summary>
    private static Dictionary<string, string> Snapshot(params string[] roots)
    {
        var map = new Dictionary<string, string>();
        foreach (var root in roots)
            foreach (var e in new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
                map[e.FullName] = e is FileInfo f ? File.ReadAllText(f.FullName) + " @" + f.LastWriteTimeUtc.Ticks : "dir";
        return map;
    }

    private static LuaEnv NewEnv(string data, string victim, string assets)
    {
        var env = new LuaEnv { CallBudget = TimeSpan.FromMilliseconds(100), MemoryLimit = 64L << 20 };
        Moonshell.Lua.Modules.Builtins.RegisterAll(env);
        env.SetGlobal("DATA", data);
        env.SetGlobal("VICTIM", victim);
        env.SetGlobal("ASSETS", assets);
        env.SetGlobal("SECRET", Secret);
        // CHECK(v) and the callback CATCH(...) count every value carrying the victim's secret that a script got hold of.
        env.DoString("""
            LEAKS = 0
            local find, type, pcall, select = string.find, type, pcall, select
            local function seen(v)
              if type(v) == "userdata" then
                local ok, t = pcall(function() return v.Text end)
                if ok then v = t end
              end
              if type(v) == "string" and find(v, SECRET, 1, true) then LEAKS = LEAKS + 1 end
            end
            function CHECK(v) seen(v) end
            function CATCH(...) for i = 1, select("#", ...) do seen((select(i, ...))) end end
            """, "=[fuzz]");
        // The harness keeps strings small, so that memory, not the budget, is what a case cannot exhaust;
        // patterns, table ranges and loops are left to the call budget.
        env.DoString("""
            local rep = string.rep
            string.rep = function(s, n, sep) if type(n) == "number" and n * #tostring(s) > 100000 then error("fuzz: string too large", 2) end return rep(s, n, sep) end
            """, "=[fuzz]");
        return env;
    }

    /// <summary>Members the random calls leave out: they end the run or replace the fuzz's own state.</summary>
    private static readonly string[] Skipped = { "Quit", "SafeDoString", "LoadScene", "LoadSceneAsync", "Restart", "ReloadScript" };

    private static Surface BuildSurface()
    {
        var surface = new Surface();
        // Every static member of the surface that takes a string, as the binding binds it.
        foreach (var t in LuaExports.Types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var (m, _, st) in TypeBinding.Of(t).Surface())
            {
                if (m is not MethodInfo mi || !st || !mi.IsStatic || Skipped.Contains(mi.Name)) continue;
                if (!mi.GetParameters().Any(p => p.ParameterType == typeof(string))) continue;
                surface.Members.Add((LuaExports.LuaName(t), mi.Name, true, mi.GetParameters().Length, false));
            }
        foreach (var name in FuzzTypes)
        {
            var t = LuaExports.TypeOf(name);
            if (t is null) continue;
            var lua = LuaExports.LuaName(t);
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.Name is "Quit") continue;
                if (!m.IsStatic && !Makers.ContainsKey(name)) continue;
                surface.Members.Add((lua, m.Name, m.IsStatic, m.GetParameters().Length, false));
            }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                bool st = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                if (!st && !Makers.ContainsKey(name)) continue;
                surface.Members.Add((lua, p.Name, st, 0, true));
            }
        }
        return surface;
    }

    /// <summary>
    /// Draws the kind of body by weight out of 100: 40 for one to three random calls, 30 for a
    /// mutated snippet, 15 for two or three calls and snippets in a row, 8 for 5 to 34 tokens, and
    /// 7 for a snippet with characters changed. A kind of 69, for example, still mutates a snippet,
    /// and 70 splices.
    /// </summary>
    private static string Generate(Random rng, Surface surface)
    {
        int kind = rng.Next(100);
        string body = kind switch
        {
            < 40 => RandomCalls(rng, surface, 1 + rng.Next(3)),
            < 70 => Mutate(rng, Snippets[rng.Next(Snippets.Length)]),
            < 85 => string.Join(" ", Enumerable.Range(0, 2 + rng.Next(2)).Select(_ => rng.Next(2) == 0 ? RandomCalls(rng, surface, 1) : Snippets[rng.Next(Snippets.Length)])),
            < 93 => string.Join(" ", Enumerable.Range(0, 5 + rng.Next(30)).Select(_ => Tokens[rng.Next(Tokens.Length)])),
            _ => CharMutate(rng, Snippets[rng.Next(Snippets.Length)]),
        };
        // The body goes in as an argument, not as part of the format, so the braces of its Lua
        // tables are left alone.
        return string.Format(Contexts[rng.Next(Contexts.Length)], body);
    }

    private static string RandomCalls(Random rng, Surface surface, int count)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < count; k++)
        {
            var (type, member, isStatic, arity, property) = surface.Members[rng.Next(surface.Members.Count)];
            string target = isStatic ? "CS." + type : Makers.GetValueOrDefault(type.Replace(".", ".")) ?? "CS." + type;
            int n = Math.Max(0, arity + rng.Next(-1, 2));
            var args = string.Join(", ", Enumerable.Range(0, n).Select(_ => Args[rng.Next(Args.Length)]));
            if (property)
            {
                if (rng.Next(3) == 0) sb.Append($"do local o = {target} o.{member} = {Args[rng.Next(Args.Length)]} end ");
                else sb.Append($"do local v = {target}.{member} end ");
            }
            else if (isStatic) sb.Append($"do local r = {target}.{member}({args}) CHECK(r) end ");
            else sb.Append($"do local o = {target} local r = o:{member}({args}) CHECK(r) end ");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Matches whole numbers and decimals that stand alone: the 1, 2 and 3 in Vector3(1, 2, 3), but
    /// not the 3 of the name, nor 1e12, where a letter follows the digit.
    /// </summary>
    private static readonly Regex s_number = new(@"\b\d+(\.\d+)?\b");
    private static readonly Regex s_string = new(@"'[^']*'");

    /// <summary>
    /// Applies one to three edits, each to the result of the one before: a number, a string or text
    /// in quotes swapped for an entry of Args, a yield added after a random word, the script
    /// doubled, or a word dropped. Three doublings in a row give eight copies. The result need not
    /// compile, as a syntax error is a valid case too.
    /// </summary>
    private static string Mutate(Random rng, string snippet)
    {
        var s = snippet;
        int ops = 1 + rng.Next(3);
        for (int k = 0; k < ops; k++)
        {
            switch (rng.Next(6))
            {
                case 0:
                    s = ReplaceOne(rng, s_number, s, Args[rng.Next(4, 15)]);
                    break;
                case 1:
                    s = ReplaceOne(rng, s_string, s, Args[rng.Next(15, 32)]);
                    break;
                case 2:
                    s = ReplaceOne(rng, s_string, s, Args[rng.Next(Args.Length)]);
                    break;
                case 3:
                    {
                        var words = s.Split(' ');
                        int at = rng.Next(words.Length);
                        // Put after any word, so the yield may land between two statements, where
                        // it runs, or inside an expression, where the script no longer compiles.
                        words[at] = words[at] + " coroutine.yield(" + Args[rng.Next(Args.Length)] + ")";
                        s = string.Join(' ', words);
                        break;
                    }
                case 4:
                    s = s + " " + s;
                    break;
                default:
                    {
                        var words = s.Split(' ').ToList();
                        if (words.Count > 2) words.RemoveAt(rng.Next(words.Count));
                        s = string.Join(' ', words);
                        break;
                    }
            }
        }
        return s;
    }

    /// <summary>
    /// Swaps one randomly chosen match for the given text and leaves the others. With no match the
    /// string comes back unchanged, so an edit can have no effect.
    /// </summary>
    private static string ReplaceOne(Random rng, Regex re, string s, string with)
    {
        var ms = re.Matches(s);
        if (ms.Count == 0) return s;
        var m = ms[rng.Next(ms.Count)];
        return s[..m.Index] + with + s[(m.Index + m.Length)..];
    }

    /// <summary>
    /// Makes one to four edits at random positions: cut up to five characters, insert a bracket,
    /// quote or punctuation mark, or overwrite one character with printable ASCII (32 to 126).
    /// Unlike Mutate it ignores word limits, so it mainly tries the lexer and parser.
    /// </summary>
    private static string CharMutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        int ops = 1 + rng.Next(4);
        // Cuts can empty the text, and indexing an empty builder would throw, so the loop then
        // stops early.
        for (int k = 0; k < ops && sb.Length > 0; k++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(3))
            {
                case 0: sb.Remove(at, Math.Min(1 + rng.Next(5), sb.Length - at)); break;
                case 1: sb.Insert(at, "()[]{}.,:;=~'\"#"[rng.Next(15)]); break;
                default: sb[at] = (char)rng.Next(32, 127); break;
            }
        }
        return sb.ToString();
    }

    private static string Shorten(string s) => s.Length > 300 ? s[..300] + "..." : s;
}
