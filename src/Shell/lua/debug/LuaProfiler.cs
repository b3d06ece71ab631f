using System.Diagnostics;
using System.Globalization;
using System.Text;
using LuaBinding;
using static LuaBinding.LuaNative;

namespace LuaDebug;

/// <summary>
/// A sampling profiler of the running scripts: a count hook every <see cref="Every"/> instructions
/// records the stack of Lua functions at that moment. Each sample counts for its leaf function
/// (self) and once for every function on its stack (total), in samples and in time: the time since
/// the previous sample of the same call from C#, which includes what C# the script called; the
/// first sample of a call (whose start the hook does not see) counts the average of the measured
/// ones, so the frame loop's own work between calls is never laid on a script. <see cref="Write"/> gives a text report by self time
/// and a folded-stack file ("root;caller;leaf count" lines, what flame-graph tools read). Off, it
/// costs nothing: no hook is set.
/// </summary>
public sealed unsafe class LuaProfiler
{
    /// <summary>Instructions between samples by default.</summary>
    public const int DefaultEvery = 1000;

    private sealed class Entry
    {
        public long SelfSamples, TotalSamples;
        public double SelfMs, TotalMs;
    }

    private readonly record struct Known(string Name, int LineDefined);

    private readonly Dictionary<string, long> _folded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _functions = new(StringComparer.Ordinal);
    private readonly Dictionary<IntPtr, Known> _names = new();
    private readonly List<string> _stack = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly StringBuilder _key = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private LuaEnv? _lastEnv;
    private int _lastSerial = -1;
    private long _lastTicks;
    private double _measuredMs;
    private long _measured;

    public LuaProfiler(int every = DefaultEvery)
    {
        Every = Math.Max(1, every);
    }

    public int Every { get; }

    public long Samples { get; private set; }

    /// <summary>Time the samples cover (ms).</summary>
    public double SampledMs { get; private set; }

    /// <summary>A count event: one sample of <paramref name="L"/>'s stack (the running function at level 2).</summary>
    public void OnCount(LuaEnv env, IntPtr L)
    {
        // Naming a function runs Lua, which may take a count event itself.
        if (_sampling) return;
        _sampling = true;
        try { Sample(env, L); }
        finally { _sampling = false; }
    }

    private bool _sampling;

    private void Sample(LuaEnv env, IntPtr L)
    {
        long now = _clock.ElapsedTicks;
        int serial = env.Serial;
        // The time since the previous sample of the same call is what this sample stands for; the
        // first sample of a call stands for the average a measured sample stood for so far.
        double ms;
        if (ReferenceEquals(env, _lastEnv) && serial == _lastSerial)
        {
            ms = (now - _lastTicks) * 1000.0 / Stopwatch.Frequency;
            _measuredMs += ms;
            _measured++;
        }
        else ms = _measured > 0 ? _measuredMs / _measured : 0;
        _lastEnv = env;
        _lastSerial = serial;
        _lastTicks = now;
        _stack.Clear();
        byte* ar = stackalloc byte[256];
        var what = "Sf\0"u8;
        for (int level = 2; level < 256 && lua_getstack(L, level, ar) != 0; level++)
        {
            if (lua_checkstack(L, 2) == 0) break;
            fixed (byte* w = what) lua_getinfo(L, w, ar);
            var fn = lua_topointer(L, -1);
            int lineDefined = DebugInt(ar, DebugLineDefinedOffset);
            if (DebugString(ar, DebugWhatOffset) == "C")
            {
                // A C function's name is the one its caller used (a C function has no place of its own).
                Pop(L, 1);
                var n = "n\0"u8;
                fixed (byte* w = n) lua_getinfo(L, w, ar);
                _stack.Add("[C] " + (DebugString(ar, DebugNameOffset) ?? "?"));
                continue;
            }
            if (!_names.TryGetValue(fn, out var known) || known.LineDefined != lineDefined)
            {
                var source = DebugString(ar, DebugSourceOffset);
                string? name = source is "=[binding]" or "=[debugger]" ? "" : Describe(env, L, ar, lineDefined);
                known = new Known(name ?? "", lineDefined);
                _names[fn] = known;
            }
            Pop(L, 1);
            if (known.Name.Length > 0) _stack.Add(known.Name);
        }
        if (_stack.Count == 0) return;
        Samples++;
        SampledMs += ms;
        _key.Clear();
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            if (_key.Length > 0) _key.Append(';');
            _key.Append(_stack[i]);
        }
        var key = _key.ToString();
        _folded[key] = _folded.GetValueOrDefault(key) + 1;
        var leaf = Get(_stack[0]);
        leaf.SelfSamples++;
        leaf.SelfMs += ms;
        _seen.Clear();
        foreach (var f in _stack)
        {
            if (!_seen.Add(f)) continue;
            var e = Get(f);
            e.TotalSamples++;
            e.TotalMs += ms;
        }
    }

    private Entry Get(string name)
    {
        if (!_functions.TryGetValue(name, out var e)) _functions[name] = e = new Entry();
        return e;
    }

    /// <summary>"Game.Adventure.Update (Game/Adventure.lua:171)": the name a module or the globals give the function (at the stack top), and where it is defined.</summary>
    private static string Describe(LuaEnv env, IntPtr L, byte* ar, int lineDefined)
    {
        var kind = DebugString(ar, DebugWhatOffset);
        var name = LuaInspector.FunctionName(env, L, lua_gettop(L));
        var src = LuaInspector.ShortSource(ar).Replace(';', ',');
        return kind switch
        {
            "main" => $"main chunk ({src})",
            _ => $"{name ?? "function"} ({src}:{lineDefined})",
        };
    }

    /// <summary>The functions by self time, heaviest first: (name, self ms, total ms, self samples, total samples).</summary>
    public IReadOnlyList<(string Name, double SelfMs, double TotalMs, long SelfSamples, long TotalSamples)> Functions() =>
        _functions.Select(kv => (kv.Key, kv.Value.SelfMs, kv.Value.TotalMs, kv.Value.SelfSamples, kv.Value.TotalSamples))
            .OrderByDescending(f => f.SelfMs).ThenByDescending(f => f.SelfSamples).ThenBy(f => f.Key, StringComparer.Ordinal).ToList();

    /// <summary>The text report.</summary>
    public string Report(int rows = 40)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"Lua profile: {Samples} samples, one every {Every} instructions, {SampledMs:0.0} ms of script time sampled over {_clock.Elapsed.TotalSeconds:0.0} s\n\n");
        sb.Append("  self ms  self %   total ms  total %   samples  function\n");
        double all = Math.Max(SampledMs, 1e-9);
        long allSamples = Math.Max(Samples, 1);
        bool timed = SampledMs > 0;
        foreach (var f in Functions().Take(rows))
        {
            double selfPct = timed ? f.SelfMs * 100 / all : f.SelfSamples * 100.0 / allSamples;
            double totalPct = timed ? f.TotalMs * 100 / all : f.TotalSamples * 100.0 / allSamples;
            sb.Append(inv, $"{f.SelfMs,9:0.0} {selfPct,6:0.0}% {f.TotalMs,10:0.0} {totalPct,7:0.0}% {f.SelfSamples,9}  {f.Name}\n");
        }
        return sb.ToString();
    }

    /// <summary>The folded stacks, one "frame;frame;leaf count" line each.</summary>
    public string Folded()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _folded.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append(k).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The folded-stack file written beside a report <paramref name="reportPath"/>.</summary>
    public static string FoldedPath(string reportPath) => Path.ChangeExtension(reportPath, ".folded");

    /// <summary>Writes the report to <paramref name="reportPath"/> and the folded stacks beside it.</summary>
    public void Write(string reportPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(reportPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(reportPath, Report());
        File.WriteAllText(FoldedPath(reportPath), Folded());
    }
}
