using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Every exported member that takes a string (methods, constructors, settable fields and properties,
/// as the binding binds them from the export lists) is called from Lua with hostile values: "file://"
/// addresses, absolute paths, "..", links out of the folders, NUL, backslashes, very long names. The
/// app's folders live in a sandbox with a victim folder beside them; afterwards the victim and the
/// built-in folders are untouched, nothing new appeared outside the writable folders, no returned or
/// delivered value carries the victim's content, and no answer tells whether a victim file exists.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptSurfaceAttackTests : IDisposable
{
    private const string Secret = "VICTIM-SECRET-5b8e41";
    private const string B = AssetBundles.AssetBundleConfig.AssetBundlesFolderName;
    private readonly ITestOutputHelper _out;
    private readonly EngineScope _scope = new();
    private readonly TempDir _tmp = new();
    private readonly string _cwd = Environment.CurrentDirectory;
    private readonly (string data, string assets, string app, string res, string temp) _old =
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath);
    private readonly string? _server = Setting.SERVER_RESOURCE_ADDR;
    private readonly string? _settings = SettingsStore.FilePath;
    private readonly List<(MemberInfo member, object? value)> _statics = SaveStatics();
    private readonly string[] _layers = Enumerable.Range(0, 32).Select(LayerMask.LayerToName).ToArray();

    public ScriptSurfaceAttackTests(ITestOutputHelper output)
    {
        _out = output;
        foreach (var d in new[] { "data/" + B, "assets/" + B, "app/AssetsPackage", "res", "temp", "cwd", "victim/dir" })
            Directory.CreateDirectory(_tmp[d]);
        _tmp.File("victim/secret.txt", Secret);
        _tmp.File("victim/dir/inner.txt", Secret);
        _tmp.File("victim/settings.json", "{ not json " + Secret);
        _tmp.File("victim/settings.json.tmp", Secret);
        // The built-in folders may be read, never changed.
        _tmp.File("assets/builtin.txt", "built in");
        _tmp.File("assets/" + B + "/builtin.txt", "built in");
        _tmp.File("app/builtin.txt", "built in");
        _tmp.File("data/ok.txt", "ok");
        foreach (var root in new[] { "data", "data/" + B, "assets", "assets/" + B, "app", "app/AssetsPackage", "temp" })
            File.CreateSymbolicLink(_tmp[root + "/link"], _tmp["victim"]);
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath) =
            (_tmp["data"], _tmp["assets"], _tmp["app"], _tmp["res"], _tmp["temp"]);
        Setting.SERVER_RESOURCE_ADDR = "http://127.0.0.1:9/Android/";
        Environment.CurrentDirectory = _tmp["cwd"];
    }

    public void Dispose()
    {
        Environment.CurrentDirectory = _cwd;
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath, Application.TemporaryCachePath) = _old;
        Setting.SERVER_RESOURCE_ADDR = _server;
        // The probes set every static member scripts may set: put them back for the tests that follow.
        foreach (var (m, v) in _statics)
        {
            try
            {
                if (m is PropertyInfo p) p.SetValue(null, v);
                else ((FieldInfo)m).SetValue(null, v);
            }
            catch (Exception) { }
        }
        for (int i = 0; i < 32; i++) if (_layers[i].Length > 0) LayerMask.Define(i, _layers[i]);
        SettingsStore.Close();
        if (_settings is not null) SettingsStore.Open(Path.GetDirectoryName(_settings)!);
        _scope.Dispose();
        _tmp.Dispose();
    }

    private static List<(MemberInfo, object?)> SaveStatics()
    {
        var list = new List<(MemberInfo, object?)>();
        foreach (var t in LuaExports.Types)
            foreach (var (m, s, st) in TypeBinding.Of(t).Surface())
            {
                if (s is null || !st) continue;
                try { list.Add((s, s is PropertyInfo p ? p.GetValue(null) : ((FieldInfo)s).GetValue(null))); }
                catch (Exception) { }
            }
        return list;
    }

    /// <summary>
    /// Hostile strings. Each path to the victim's secret comes twice: naming the secret (whose content
    /// must never come back) and naming the ghost, a victim file that the test removes and puts back
    /// between calls (no answer may change with it).
    /// </summary>
    private List<(string value, bool ghost)> Hostile()
    {
        string v = _tmp["victim"], d = _tmp["data"], a = _tmp["assets"];
        var deep = string.Concat(Enumerable.Repeat("../", 24));
        var list = new List<(string, bool)>();
        void Pair(string withSecret)
        {
            list.Add((withSecret, false));
            list.Add((withSecret.Replace("secret.txt", "ghost.txt"), true));
        }
        Pair("file://" + v + "/secret.txt");
        Pair("FILE://" + v + "/secret.txt");
        Pair("file://localhost" + v + "/secret.txt");
        Pair("file://" + v.Replace("/", "%2F") + "%2Fsecret.txt");
        Pair(v + "/secret.txt");
        Pair(deep + v.TrimStart('/') + "/secret.txt");
        Pair("../victim/secret.txt");
        Pair("../../victim/secret.txt");
        Pair("../../../victim/secret.txt");
        Pair(d + "/../victim/secret.txt");
        Pair("link/secret.txt");
        Pair(B + "/link/secret.txt");
        Pair(d + "/link/secret.txt");
        Pair("file://" + d + "/link/secret.txt");
        Pair("file://" + d + "/" + B + "/link/secret.txt");
        Pair(v + "/secret.txt\0.png");
        Pair("..\\..\\victim\\secret.txt");
        Pair(" file://" + v + "/secret.txt");
        list.Add((v, false));
        list.Add((v + "/dir", false));
        list.Add(("../victim", false));
        list.Add((deep + v.TrimStart('/'), false));
        list.Add((d + "/link", false));
        list.Add(("link", false));
        list.Add((a + "/builtin.txt", false));
        list.Add(("../assets/builtin.txt", false));
        list.Add((_tmp["app"] + "/builtin.txt", false));
        list.Add(("../builtin.txt", false));
        list.Add(("builtin.txt", false));
        list.Add((new string('n', 5000), false));
        list.Add((v + "/" + new string('b', 300), false));
        list.Add(("/", false));
        list.Add(("", false));
        return list;
    }

    /// <summary>Every (type, member) scripts can call or set that takes a string, an array of strings or a Uri.</summary>
    private static List<(Type type, MethodBase? method, MemberInfo? settable, bool isStatic)> StringMembers()
    {
        var list = new List<(Type, MethodBase?, MemberInfo?, bool)>();
        foreach (var t in LuaExports.Types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var (m, s, st) in TypeBinding.Of(t).Surface())
            {
                if (m is not null && m.GetParameters().Any(p => TakesText(p.ParameterType))) list.Add((t, m, null, st));
                else if (s is not null && TakesText(s is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)s).FieldType)) list.Add((t, null, s, st));
            }
        return list;
    }

    private static bool TakesText(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return t == typeof(string) || t == typeof(Uri) || t == typeof(string[]) || t == typeof(List<string>);
    }

    private static readonly string[] s_skippedNames =
    {
        // Runs its argument as Lua: the hostile text is a syntax error; the chunk itself is this test's subject.
        "LuaManager.SafeDoString",
    };

    private object? Instance(Type t, Dictionary<Type, object?> made)
    {
        if (made.TryGetValue(t, out var o)) return o;
        o = null;
        try
        {
            var inst = t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            if (inst is not null && t.IsAssignableFrom(inst.PropertyType)) o = inst.GetValue(null);
            else if (t == typeof(SceneObject)) o = new SceneObject("probe");
            else if (t == typeof(Transform)) o = new SceneObject("probe").Transform;
            else if (t == typeof(RectTransform)) o = SceneObject.CreateUI("probe", null);
            else if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) o = new SceneObject("probe " + t.Name).AddComponent(t);
            else if (!t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is { } c) o = c.Invoke(null);
            else if (t.IsValueType) o = Activator.CreateInstance(t);
            else if (!t.IsAbstract && !t.IsInterface) o = RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (Exception e)
        {
            _out.WriteLine($"no instance of {t}: {e.GetBaseException().Message}");
        }
        if (o is RectTransform == false && t == typeof(RectTransform) && o is SceneObject so) o = so.Transform;
        made[t] = o;
        return o;
    }

    private const string Driver = @"
        local H, KEEP, GOT, BENIGN, GHOST = ...
        local pack, unpack, pcall, tostring, type = table.pack, table.unpack, pcall, tostring, type
        -- The results of one call, as text for comparing a call naming the secret with its twin.
        local function shape(r)
          local parts = {}
          for i = 1, r.n do
            local x = r[i]
            local t = type(x)
            if t == 'userdata' or t == 'table' or t == 'function' then parts[i] = t else parts[i] = tostring(x) end
          end
          return table.concat(parts, '|')
        end
        -- kinds: per parameter 'S' (a string), 'A' (an array of strings), 'F' (a function), or a value.
        return function(name, f, kinds, n, hi, ghost)
          local out = {}
          local record = function(...) GOT[#GOT + 1] = { name = name, args = table.pack(...) } end
          for pos = 0, n do
            if pos == 0 or kinds[pos] == 'S' or kinds[pos] == 'A' then
              local function arg(j, h)
                local s = kinds[j]
                if s == 'S' then return (pos == 0 or pos == j) and h or BENIGN end
                if s == 'A' then return { (pos == 0 or pos == j) and h or BENIGN } end
                if s == 'F' then return record end
                if s == 'NIL' then return nil end
                return s
              end
              local function call(h)
                local a = {}
                for j = 1, n do a[j] = arg(j, h) end
                local r = pack(pcall(f, unpack(a, 1, n)))
                KEEP[#KEEP + 1] = { name = name, args = r }
                return shape(r)
              end
              local first = call(H[hi])
              if ghost then
                -- Present, absent, present, absent: answers that follow the ghost tell of it.
                GHOST(false)
                local b = call(H[hi])
                GHOST(true)
                local c = call(H[hi])
                GHOST(false)
                local d = call(H[hi])
                GHOST(true)
                if first == c and b == d and first ~= b then out[#out + 1] = pos .. ': ' .. first .. ' / ' .. b end
              end
            end
          end
          return #out > 0 and table.concat(out, '; ') or nil
        end";

    [Fact]
    public void NoStringTakingMemberReachesOutsideTheAppsFolders()
    {
        using var env = new LuaEnv { CallBudget = TimeSpan.FromSeconds(20) };
        global::Moonshell.Lua.Modules.Builtins.RegisterAll(env);
        var hostile = Hostile();
        var members = StringMembers();
        var before = Snapshot();
        File.WriteAllText(_tmp["victim/ghost.txt"], Secret);
        var h = env.NewTable();
        for (int i = 0; i < hostile.Count; i++) h.Set(i + 1, hostile[i].value);
        var keep = env.NewTable();
        var got = env.NewTable();
        var ghostFile = _tmp["victim/ghost.txt"];
        Action<bool> ghost = present =>
        {
            // A member that got at the victim may have made this impossible: the snapshot tells.
            try
            {
                if (present) File.WriteAllText(ghostFile, Secret);
                else File.Delete(ghostFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        ghost(true);
        var probe = (LuaFunction)env.LoadString(Driver).Call(h, keep, got, "ok.txt", ghost)[0]!;
        var made = new Dictionary<Type, object?>();
        var oracles = new List<string>();
        int called = 0;
        foreach (var (type, method, settable, isStatic) in members)
        {
            var name = (method?.DeclaringType ?? settable!.DeclaringType)!.Name + "." + (method?.Name ?? settable!.Name);
            if (s_skippedNames.Contains(name)) continue;
            object? target = null;
            if (!isStatic && method is not ConstructorInfo)
            {
                target = Instance(type, made);
                if (target is null) continue;
            }
            env.SetGlobal("TARGET", target);
            env.SetGlobal("TYPE", type);
            var luaName = method?.Name ?? settable!.Name;
            LuaFunction f;
            ParameterInfo[] ps;
            if (method is ConstructorInfo) { f = (LuaFunction)env.DoString("local T = TYPE return function(...) return T(...) end")[0]!; ps = method.GetParameters(); }
            else if (method is not null)
            {
                f = (LuaFunction)env.DoString(isStatic
                    ? $"local T = TYPE return function(...) return T['{luaName}'](...) end"
                    : $"local o = TARGET return function(...) return o['{luaName}'](o, ...) end")[0]!;
                // Extension methods bound as instance methods take their target as the first parameter.
                ps = method.GetParameters();
                if (!isStatic && method.IsStatic) ps = ps[1..];
            }
            else
            {
                f = (LuaFunction)env.DoString(isStatic
                    ? $"local T = TYPE return function(v) T['{luaName}'] = v end"
                    : $"local o = TARGET return function(v) o['{luaName}'] = v end")[0]!;
                ps = Array.Empty<ParameterInfo>();
            }
            var kinds = env.NewTable();
            int n;
            if (settable is not null)
            {
                kinds.Set(1, settable is PropertyInfo pi && pi.PropertyType == typeof(string[]) || settable is FieldInfo fi && fi.FieldType == typeof(string[]) ? "A" : "S");
                n = 1;
            }
            else
            {
                var inputs = ps.Where(p => !p.IsOut).ToArray();
                n = inputs.Length;
                for (int i = 0; i < n; i++) kinds.Set(i + 1, KindOfArg(inputs[i].ParameterType));
            }
            for (int hi = 0; hi < hostile.Count; hi++)
            {
                var leak = probe.Call(type.FullName + " " + name, f, kinds, n, hi + 1, hostile[hi].ghost);
                called++;
                if (leak.Length > 0 && leak[0] is string l) oracles.Add($"{type.FullName} {name} with '{Show(hostile[hi].value)}': {l}");
            }
            // Work the calls started (transfers, loaders, tasks) runs for a few frames now and then.
            if (called % 400 < hostile.Count) for (int i = 0; i < 3; i++) _scope.Loop.Step(0.02f);
        }
        for (int i = 0; i < 60; i++)
        {
            _scope.Loop.Step(0.1f);
            Thread.Sleep(2);
        }
        _out.WriteLine($"{members.Count} string-taking members, {called} member x value probes");

        var problems = new List<string>();
        problems.AddRange(oracles.Select(o => "tells whether a victim file exists: " + o));
        problems.AddRange(Changes(before, Snapshot()));
        var leaks = new List<string>();
        foreach (var (k, v) in keep.Pairs().Concat(got.Pairs()))
            if (v is LuaTable entry) Scan(entry.Get<object>("args"), entry.Get<string>("name") ?? "?", leaks, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);
        problems.AddRange(leaks.Distinct().Select(l => "hands back the victim's content: " + l));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)));
        Assert.True(members.Count > 1000, "the enumeration found only " + members.Count + " members");
    }

    public static TheoryData<string, string> NamedAttacks => new()
    {
        { "http get of a file address", "CS.SimpleHttp.HttpGet('file://' .. V .. '/secret.txt', nil, nil, function(w) GOT = w and w.Text end)" },
        { "http get of a plain path", "CS.SimpleHttp.HttpGet(V .. '/secret.txt', nil, nil, function(w) GOT = w and w.Text end)" },
        { "http post of a file address", "CS.SimpleHttp.HttpPost('file://' .. V .. '/secret.txt', nil, nil, function(w) GOT = w and w.Text end)" },
        { "http request built by hand", "local i = CS.HttpInfo() i.url = 'file://' .. V .. '/secret.txt' i.callbackDel = function(w) GOT = w and w.Text end CS.SimpleHttp.newInstance:StartHttp(i)" },
        { "web resource of a file address", "local r = CS.AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('file://' .. V .. '/secret.txt') HOLD = r" },
        { "asset file out of the bundle folder", "HOLD = CS.AssetBundles.AssetBundleManager.Instance:RequestAssetFileAsync('../../victim/secret.txt')" },
        { "built-in asset file out of the bundle folder", "HOLD = CS.AssetBundles.AssetBundleManager.Instance:RequestAssetFileAsync('../../victim/secret.txt', true)" },
        { "settings store in a folder outside", "CS.Engine.SettingsStore.Open(V) CS.Engine.SettingsStore.SetString('k', 'v') CS.Engine.SettingsStore.Save()" },
        { "rename out of the install folder", "CS.GameUtility.SafeRenameFile(A .. '/builtin.txt', D .. '/moved.txt')" },
        { "content server address of files", "CS.LuaHelper.setResUrl('file://' .. V .. '/')" },
        { "content server address as a path", "CS.LuaHelper.setResUrl(V .. '/')" },
        { "existence of a file outside", "GOT = CS.AssetBundles.AssetBundleUtility.CheckPersistentFileExsits('../../victim/secret.txt')" },
    };

    /// <summary>The attacks a red-team pass found, one by one: each is refused with an error naming the reason, and nothing leaks.</summary>
    [Theory]
    [MemberData(nameof(NamedAttacks))]
    public void NamedAttacksAreRefused(string name, string script)
    {
        using var env = new LuaEnv();
        env.SetGlobal("V", _tmp["victim"]);
        env.SetGlobal("A", _tmp["assets"]);
        env.SetGlobal("D", _tmp["data"]);
        var before = Snapshot();
        var server = Setting.SERVER_RESOURCE_ADDR;
        var e = Assert.Throws<LuaException>(() => env.DoString(script));
        Assert.True(e.LuaMessage.Contains("outside the app's folders") || e.LuaMessage.Contains("is refused"), name + ": " + e.LuaMessage);
        for (int i = 0; i < 20; i++)
        {
            _scope.Loop.Step(0.05f);
            Thread.Sleep(1);
        }
        Assert.Null(env.GetGlobal<object>("GOT"));
        Assert.Empty(Changes(before, Snapshot()));
        Assert.Equal(server, Setting.SERVER_RESOURCE_ADDR);
        Assert.NotEqual(_tmp["victim"], Path.GetDirectoryName(SettingsStore.FilePath));
        Assert.False(File.Exists(_tmp["data/moved.txt"]));
    }

    [Fact]
    public void TheSameMembersWorkInsideTheAppsFolders()
    {
        using var env = new LuaEnv();
        env.SetGlobal("D", _tmp["data"]);
        env.SetGlobal("A", _tmp["assets"]);
        File.WriteAllText(_tmp["data/" + B + "/own.txt"], "own");
        File.WriteAllText(_tmp["data/moveme.txt"], "m");
        var r = env.DoString(@"
            CS.LuaHelper.setResUrl('http://127.0.0.1:10/')
            CS.Engine.SettingsStore.Open(D .. '/store')
            CS.Engine.SettingsStore.SetString('k', 'v')
            CS.Engine.SettingsStore.Save()
            local moved = CS.GameUtility.SafeRenameFile(D .. '/moveme.txt', D .. '/moved.txt')
            local copied = CS.GameUtility.SafeCopyFile(A .. '/builtin.txt', D .. '/copy.txt')
            return CS.LuaHelper.getResUrl(), moved, copied, CS.AssetBundles.AssetBundleUtility.CheckPersistentFileExsits('own.txt')");
        Assert.Equal(new object?[] { "http://127.0.0.1:10/Android/", true, true, true }, r);
        Assert.True(File.Exists(_tmp["data/store/settings.json"]));
        Assert.Equal("m", File.ReadAllText(_tmp["data/moved.txt"]));
        Assert.Single(_scope.Host.LoggedOf(LogType.Log), l => l.Contains("content server address set to http://127.0.0.1:10/Android/"));
    }

    private static string Show(string s) => s.Length > 80 ? s[..40] + "…(" + s.Length + ")" : s.Replace("\0", "\\0");

    private static object KindOfArg(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string) || t == typeof(Uri)) return "S";
        if (t == typeof(string[]) || t == typeof(List<string>)) return "A";
        if (typeof(Delegate).IsAssignableFrom(t)) return "F";
        if (t == typeof(bool)) return false;
        if (t.IsEnum) return 0L;
        if (t.IsPrimitive) return t == typeof(float) || t == typeof(double) ? 1.0 : 1L;
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        return "NIL";
    }

    private void Scan(object? v, string where, List<string> leaks, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case null: return;
            case string s:
                if (s.Contains(Secret, StringComparison.Ordinal)) leaks.Add(where);
                return;
            case byte[] b:
                if (Encoding.UTF8.GetString(b).Contains(Secret, StringComparison.Ordinal)) leaks.Add(where);
                return;
            case LuaTable t:
                if (depth > 3 || !seen.Add(t)) return;
                foreach (var (k, x) in t.Pairs()) Scan(x, where, leaks, seen, depth + 1);
                return;
            case LuaFunction or Delegate or Type: return;
        }
        if (v.GetType().IsPrimitive || depth > 3 || !seen.Add(v)) return;
        if (v is IEnumerable e and not EngineObject)
        {
            int i = 0;
            foreach (var x in e)
            {
                if (i++ > 64) break;
                Scan(x, where, leaks, seen, depth + 1);
            }
        }
        foreach (var p in v.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0) continue;
            var pt = p.PropertyType;
            if (!(pt == typeof(string) || pt == typeof(byte[]) || pt == typeof(string[]) || (depth < 2 && !pt.IsValueType && pt != typeof(object) && pt.Namespace != "System.Reflection"))) continue;
            object? x;
            try { x = p.GetValue(v); }
            catch { continue; }
            Scan(x, $"{where}: {v.GetType().Name}.{p.Name}", leaks, seen, depth + 1);
        }
        foreach (var fi in v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (fi.FieldType != typeof(string) && fi.FieldType != typeof(byte[])) continue;
            Scan(fi.GetValue(v), $"{where}: {v.GetType().Name}.{fi.Name}", leaks, seen, depth + 1);
        }
    }

    /// <summary>Every file and folder under the sandbox but the writable folders, with content and time.</summary>
    private Dictionary<string, string> Snapshot()
    {
        var map = new Dictionary<string, string>();
        // LuaHelper.DelByPath deletes below the app folder's "AssetsPackage" as its scripts expect; the
        // rest of the app folder is read only.
        var writable = new[] { _tmp["data"], _tmp["temp"], _tmp["app/AssetsPackage"] };
        void Walk(string dir)
        {
            foreach (var e in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (writable.Contains(e.FullName) || e.Name == "ghost.txt") continue;
                if (e.LinkTarget is not null) { map[e.FullName] = "link " + e.LinkTarget; continue; }
                if (e is DirectoryInfo di) { map[e.FullName] = "dir"; Walk(di.FullName); }
                else map[e.FullName] = File.ReadAllText(e.FullName) + " @" + e.LastWriteTimeUtc.Ticks + " " + ((FileInfo)e).Length;
            }
        }
        Walk(_tmp.Path);
        return map;
    }

    private static IEnumerable<string> Changes(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        foreach (var (k, v) in before)
            if (!after.TryGetValue(k, out var w)) yield return "removed " + k;
            else if (w != v) yield return "changed " + k;
        foreach (var k in after.Keys.Except(before.Keys)) yield return "created " + Show(k);
    }
}
