using System.Diagnostics;
using System.Globalization;
using System.Text;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Debug;

/// <summary>
/// A sampling profiler of the running scripts, in one of two modes.
/// <para>
/// By time (the default): a timer thread ticks every millisecond and, when a call from C# into Lua
/// is in progress and not stopped in the debugger, arms a one-off count hook on the running threads
/// (as the call budget's watchdog does); at the script's next instruction the hook takes the stack of
/// Lua functions, counting the time since the previous tick. Wall time inside calls into Lua, C# that
/// a script called included; the frame loop's own work between calls never. A tick of a call that
/// ended before a Lua instruction ran is dropped. Between samples no hook runs at all.
/// </para>
/// <para>
/// By instructions (<see cref="Every"/> above 0): a count hook every N instructions takes the stack
/// each time: where the Lua VM works, exactly in proportion, for light scripts whose calls a timer
/// rarely meets; a count hook sends every instruction down Lua's slow path, so it costs more.
/// </para>
/// Each sample counts for its leaf function (self) and once for every function on its stack (total).
/// <see cref="Write"/> gives a text report by self time and a folded-stack file ("root;caller;leaf
/// count" lines, what flame-graph tools read). Off, it costs nothing: no hook, no thread.
/// </summary>
public sealed unsafe class LuaProfiler : IDisposable
{
    /// <summary>The timer's period (time mode).</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(1);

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
    private Thread? _timer;
    private volatile bool _stopped;
    private long _droppedTicks;
    private bool _sampling;

    // Written by the timer thread, taken by the main thread.
    private long _dueMicros;
    private volatile LuaEnv? _dueEnv;
    private volatile int _dueSerial;

    /// <param name="every">0: by time; above 0: a sample every that many instructions.</param>
    public LuaProfiler(int every = 0)
    {
        Every = Math.Max(0, every);
    }

    /// <summary>Instructions between samples (instruction mode), or 0 (time mode).</summary>
    public int Every { get; }

    public bool ByTime => Every == 0;

    public long Samples { get; private set; }

    /// <summary>Time the samples stand for (ms; time mode).</summary>
    public double SampledMs { get; private set; }

    /// <summary>Ticks whose call ended before a Lua instruction ran (their time is not in the report).</summary>
    public long DroppedTicks => Interlocked.Read(ref _droppedTicks);

    /// <summary>Starts the timer (time mode) over the states <paramref name="envs"/> gives (called on the timer thread).</summary>
    public void Start(Func<IReadOnlyList<LuaEnv>> envs)
    {
        if (_timer is not null || !ByTime) return;
        _timer = new Thread(() => Tick(envs)) { IsBackground = true, Name = "Lua profiler" };
        _timer.Start();
    }

    private void Tick(Func<IReadOnlyList<LuaEnv>> envs)
    {
        long last = _clock.ElapsedTicks;
        while (!_stopped)
        {
            Thread.Sleep(Period);
            long now = _clock.ElapsedTicks;
            long micros = (now - last) * 1_000_000 / Stopwatch.Frequency;
            last = now;
            foreach (var env in envs())
            {
                if (env.EntryDepth == 0 || env.BudgetHeld) continue;
                int serial = env.Serial;
                if (!ReferenceEquals(_dueEnv, env) || _dueSerial != serial)
                {
                    // The call a due sample was for ended before a Lua instruction ran.
                    if (Interlocked.Exchange(ref _dueMicros, 0) > 0) Interlocked.Increment(ref _droppedTicks);
                    _dueEnv = env;
                    _dueSerial = serial;
                }
                Interlocked.Add(ref _dueMicros, micros);
                env.ArmDevCount();
                break;
            }
        }
    }

    /// <summary>A count event (the running function at <paramref name="level"/> of <paramref name="L"/>): a sample, when one is due.</summary>
    public void OnCount(LuaEnv env, IntPtr L, int level)
    {
        // Naming a function runs Lua, which may take a count event itself.
        if (_sampling) return;
        double ms = 0;
        if (ByTime)
        {
            if (Volatile.Read(ref _dueMicros) == 0 || !ReferenceEquals(_dueEnv, env) || _dueSerial != env.Serial) return;
            long micros = Interlocked.Exchange(ref _dueMicros, 0);
            if (micros == 0) return;
            ms = micros / 1000.0;
        }
        _sampling = true;
        try { Sample(env, L, level, ms); }
        finally { _sampling = false; }
    }

    private void Sample(LuaEnv env, IntPtr L, int first, double ms)
    {
        _stack.Clear();
        byte* ar = stackalloc byte[256];
        var what = "Sf\0"u8;
        for (int level = first; level < first + 256 && lua_getstack(L, level, ar) != 0; level++)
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
            // The binding's own wrappers are left out.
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

    /// <summary>The functions by self time (or self samples), heaviest first.</summary>
    public IReadOnlyList<(string Name, double SelfMs, double TotalMs, long SelfSamples, long TotalSamples)> Functions() =>
        _functions.Select(kv => (Name: kv.Key, kv.Value.SelfMs, kv.Value.TotalMs, kv.Value.SelfSamples, kv.Value.TotalSamples))
            .OrderByDescending(f => f.SelfMs).ThenByDescending(f => f.SelfSamples).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();

    /// <summary>The text report: the functions by self time (self instructions in instruction mode), with their totals.</summary>
    public string Report(int rows = 50)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        long samples = Math.Max(Samples, 1);
        if (ByTime)
        {
            sb.Append(inv, $"Lua profile by time over {_clock.Elapsed.TotalSeconds:0.0} s: {Samples} samples (a timer every {Period.TotalMilliseconds:0.#} ms while a call into Lua runs), {SampledMs:0.0} ms inside calls into Lua (C# called by scripts included), {DroppedTicks} ticks dropped\n\n");
            sb.Append("  self ms  self %   total ms  total %   samples  function\n");
            double all = Math.Max(SampledMs, 1e-9);
            foreach (var f in Functions().Take(rows))
                sb.Append(inv, $"{f.SelfMs,9:0.0} {f.SelfMs * 100 / all,6:0.0}% {f.TotalMs,10:0.0} {f.TotalMs * 100 / all,7:0.0}% {f.SelfSamples,9}  {f.Name}\n");
        }
        else
        {
            sb.Append(inv, $"Lua profile by instructions over {_clock.Elapsed.TotalSeconds:0.0} s: {Samples} samples, one every {Every} instructions (about {Samples * (double)Every / 1e6:0.0} million instructions)\n\n");
            sb.Append("  self (k instr)  self %  total (k instr)  total %  function\n");
            foreach (var f in Functions().Take(rows))
                sb.Append(inv, $"{f.SelfSamples * (double)Every / 1000,15:0} {f.SelfSamples * 100.0 / samples,6:0.0}% {f.TotalSamples * (double)Every / 1000,16:0} {f.TotalSamples * 100.0 / samples,7:0.0}%  {f.Name}\n");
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

    public void Dispose()
    {
        _stopped = true;
        _timer?.Join(1000);
    }

    /// <summary>Writes the report to <paramref name="reportPath"/> and the folded stacks beside it.</summary>
    public void Write(string reportPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(reportPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(reportPath, Report());
        File.WriteAllText(FoldedPath(reportPath), Folded());
    }
}
