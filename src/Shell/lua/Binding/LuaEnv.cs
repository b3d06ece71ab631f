using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>Serves a module to require: gets the module name, may rewrite it to the file name used in messages, returns the chunk or null.</summary>
public delegate byte[]? LuaLoader(ref string filepath);

/// <summary>
/// One Lua 5.4 state with the shell's bindings. Opened libraries: base (without dofile and
/// loadfile; load accepts text chunks only), package (require through the preload table and the
/// custom loaders only: no file or native-library searchers, no loadlib), coroutine, table,
/// string, utf8, math, os with time, clock, date and difftime only, debug with traceback only.
/// No io. print writes to the engine log. CS reaches the exported types. Main thread only.
/// A C function called from a coroutine works on that coroutine's stack: while one runs, <see cref="L"/>
/// names the thread that called it, so calls from C# back into Lua are made on the running thread.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Returned by a C function in place of its results when it failed (its message follows).</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4C5545;

    private const int UserdataMagic = 0x4C754F62;

    private static readonly object s_idLock = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];
    private static readonly Stack<int> s_freeIds = new();
    private static int s_nextId = 1;

    private readonly KeraLua.Lua _lua;
    internal readonly int Id;
    internal readonly ObjectTable Objects = new();
    private readonly int _guarded;
    private readonly int _runFinalizers;
    private readonly int _traceback, _hookFunction, _makeType, _makeMeta, _objCache, _anchors, _globals, _preload;
    private readonly Dictionary<Type, int> _typeTables = new();
    private readonly Dictionary<IntPtr, Type> _typeByTable = new();
    private readonly Dictionary<Type, int> _metas = new();
    private int _opaqueMeta;
    private readonly List<Dictionary<IntPtr, BoundMember>?> _instanceMembers = new(), _staticMembers = new();
    private readonly Dictionary<IntPtr, WeakReference<LuaFunction>> _functions = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<LuaLoader> _loaders = new();
    private readonly List<(string name, Func<LuaEnv, object?> opener)> _builtins = new();
    private bool _disposed;

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _main = _current = _lua.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        var L = _main;
        CheckStateLayout(L);
        lock (s_idLock)
        {
            Id = s_freeIds.Count > 0 ? s_freeIds.Pop() : s_nextId++;
            if (Id >= s_envs.Length) Array.Resize(ref s_envs, Math.Max(s_envs.Length * 2, Id + 1));
            s_envs[Id] = this;
        }
        // The library's allocator with this state's id as its data: the counting allocator can take
        // over at any moment by a change of the function alone (see CountAllocations).
        _libraryAlloc = lua_getallocf(L, IntPtr.Zero);
        lua_setallocf(L, _libraryAlloc, (IntPtr)Id);
        try
        {
            if (LoadBuffer(L, Encoding.UTF8.GetBytes(LuaBootstrap.Source), "=[binding]", "t") != 0)
                throw new LuaException(PopMessage(L), "");
            lua_pushlightuserdata(L, ErrorMarker);
            PushClosure(L, Callbacks.Resolve);
            PushClosure(L, Callbacks.LoadModule);
            PushClosure(L, Callbacks.Print);
            PushClosure(L, Callbacks.Overrun);
            PushClosure(L, Callbacks.Track);
            PushClosure(L, Callbacks.Untrack);
            PushClosure(L, Callbacks.LineHook);
            PushClosure(L, Callbacks.ErrorHook);
            PushClosure(L, Callbacks.Rebase);
            PushClosure(L, Callbacks.Raised);
            if (PCall(L, 11, 1, 0) != 0) throw new LuaException(PopMessage(L), "");
            int t = lua_gettop(L);
            int Take(string field)
            {
                LuaNative.PushString(L, field);
                lua_rawget(L, t);
                return luaL_ref(L, LUA_REGISTRYINDEX);
            }
            _traceback = Take("traceback");
            _plainTraceback = RefFromRegistry(L, _traceback);
            _errorHandler = Take("errhandler");
            _toolsFlag = Take("tools");
            _guarded = Take("guarded");
            _hookFunction = Take("hook");
            _makeType = Take("make_type");
            _makeMeta = Take("make_meta");
            _objCache = Take("objcache");
            _anchors = Take("anchors");
            _globals = Take("globals");
            _preload = Take("preload");
            _runFinalizers = Take("runfinalizers");
            LuaTables.Install(this, L, t);
            Pop(L, 1);
            Global = new LuaTable(this, RefFromRegistry(L, _globals), counted: false);
            // The bootstrap registered the budget hook with the hook switched off; keep its C side.
            _hookf = lua_gethook(L);
            lua_sethook(L, IntPtr.Zero, 0, 0);
            LuaPatterns.Install(this, L);
            // The tools' C hook finds the environment of any thread through the registry.
            lua_pushinteger(L, Id);
            lua_rawsetp(L, LUA_REGISTRYINDEX, EnvKey);
            BudgetWatchdog.Register(this);
        }
        catch
        {
            Dispose();
            throw;
        }
        RaiseOpened();
    }

    private readonly IntPtr _main;
    private IntPtr _current;
    private readonly int _ownerThread;

    /// <summary>
    /// Throws unless called on the thread that opened the state: a call into Lua from another thread
    /// corrupts the VM, so it is refused before anything touches the state.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread();
    }

    private static void ThrowWrongThread() =>
        throw new InvalidOperationException("Lua runs on the main thread only: a Lua function or table was used from another thread " +
            "(hand the work to the main thread with ThreadManager.RunMainThread)");

    /// <summary>True on the thread that opened the state.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>
    /// The thread to talk to the Lua API on: the coroutine whose call into C# is in progress, else the
    /// main thread. Code that talks to the Lua API directly takes it once per operation.
    /// </summary>
    public IntPtr L => _current;

    /// <summary>The main thread of the state.</summary>
    public IntPtr MainThread => _main;

    /// <summary>Marks <paramref name="L"/> as the running thread for a C function's duration; returns the one to restore.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter(IntPtr L)
    {
        var prev = _current;
        _current = L;
        return prev;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Leave(IntPtr prev) => _current = prev;

    /// <summary>KeraLua's view of the state.</summary>
    public KeraLua.Lua State => _lua;

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    public bool IsDisposed => _disposed;

    /// <summary>States open in the process (created and not yet disposed).</summary>
    public static int OpenCount
    {
        get
        {
            lock (s_idLock) return s_envs.Count(e => e is not null);
        }
    }

    internal static LuaEnv FromId(int id) => s_envs[id] ?? throw new ObjectDisposedException(nameof(LuaEnv));

    // ---- running chunks ----

    /// <summary>Runs <paramref name="chunk"/> as one chunk; returns its results. Throws <see cref="LuaException"/> with message and traceback.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env, "t");

    /// <summary>Runs a chunk given as bytes (text), optionally with <paramref name="env"/> as its environment.</summary>
    /// <remarks>Only text chunks load: precompiled (binary) chunks are refused, since malformed bytecode corrupts the VM.</remarks>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null) => DoBytes(chunk, chunkName, env, "t");

    private object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env, string mode)
    {
        CheckAlive();
        var L = _current;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _traceback);
        if (LoadBuffer(L, chunk, chunkName, mode) != 0)
        {
            var msg = PopMessage(L);
            lua_settop(L, top);
            throw new LuaException(msg, "");
        }
        if (env is not null)
        {
            env.Push(L);
            if (lua_setupvalue(L, -2, 1) is null) Pop(L, 1);
        }
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Loads a chunk without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        CheckAlive();
        var L = _current;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), chunkName, "t") != 0) throw new LuaException(PopMessage(L), "");
        if (env is not null)
        {
            env.Push(L);
            if (lua_setupvalue(L, -2, 1) is null) Pop(L, 1);
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Stack: [top] msgh, function, args... Calls, collects every result and restores the stack.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        // The call never throws (C functions catch everything), so no finally is needed.
        int frames = EnterCall();
        int status = PCall(L, nargs, LUA_MULTRET, top + 1);
        ExitCall(frames);
        if (status != 0) ThrowError(L, top);
        int n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = Conv.ReadAny(this, L, top + 2 + i);
        }
        finally { lua_settop(L, top); }
        return results;
    }

    // ---- the call budget ----

    /// <summary>The budget a new environment starts with.</summary>
    public static TimeSpan DefaultCallBudget { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long one call from C# into Lua may run (nested calls count toward the outermost one); a
    /// script still running after it ends with a Lua error naming the budget, and the host goes on.
    /// Zero or less turns the budget off.
    /// </summary>
    public TimeSpan CallBudget { get; set; } = DefaultCallBudget;

    private int _entryDepth;
    private int _serial, _armedSerial = -1;
    private bool _overran;
    private IntPtr _hookf;
    private readonly object _armLock = new();
    private readonly List<(IntPtr thread, int anchor)> _running = new();

    // Watchdog bookkeeping (its thread only).
    internal int WatchSerial = -1;
    internal long WatchStart;

    /// <summary>Calls from C# into Lua now in progress (the outermost one started the budget's clock).</summary>
    internal int EntryDepth => Volatile.Read(ref _entryDepth);

    /// <summary>Counts the outermost calls from C# into Lua; the watchdog times each one.</summary>
    internal int Serial => Volatile.Read(ref _serial);

    /// <summary>
    /// Starts a call from C# into Lua; returns the C# frames count to hand to <see cref="ExitCall"/>.
    /// Inside the call no C# frame is on the stack until Lua calls a C function (see <see cref="InNative"/>).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int EnterCall()
    {
        if (_entryDepth++ == 0) _serial++;
        int frames = s_nativeFrames;
        s_nativeFrames = 0;
        return frames;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ExitCall(int frames)
    {
        s_nativeFrames = frames;
        if (--_entryDepth == 0 && (_overran || _running.Count > 0 || _memoryHit || _raiseThread != IntPtr.Zero)) EndOfCall();
    }

    // ---- the memory cap ----

    /// <summary>The memory cap a new environment starts with, in bytes (zero or less: none).</summary>
    public static long DefaultMemoryLimit { get; set; } = 384L << 20;

    /// <summary>
    /// How much memory the state may hold, in bytes (zero or less: no cap). An allocation past it made
    /// while Lua runs fails, so the script gets Lua's "not enough memory" error (one log line per
    /// call); the host and the state go on. Allocations made while a C# function called by Lua runs
    /// never fail (a Lua error there would cross C# frames): they are counted, and the script is stopped
    /// with the same error at its next instruction.
    /// </summary>
    public long MemoryLimit { get; set; } = DefaultMemoryLimit;

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryBytes => _disposed ? 0 : _counting ? Volatile.Read(ref _allocated) : LuaBytes;

    private long _allocated;
    private bool _memoryOver, _memoryHit;
    private IntPtr _libraryAlloc;
    private volatile bool _counting;

    /// <summary>The share of the cap at which the counting allocator takes over (below it the library's runs at full speed).</summary>
    private const int CountFromPercent = 25;

    /// <summary>Bytes the state holds as Lua counts them.</summary>
    private long LuaBytes => lua_gc(_main, LUA_GCCOUNT, 0) * 1024L + lua_gc(_main, LUA_GCCOUNTB, 0);

    /// <summary>
    /// Called by the watchdog thread (every millisecond while a call runs): when the state holds more
    /// than a quarter of its cap, the counting allocator takes over from the library's (the same C library underneath, so
    /// blocks made before are freed the same way), starting from Lua's own count. Reading the count
    /// and switching the function are single word reads and writes the running state tolerates.
    /// </summary>
    internal void CheckMemory()
    {
        long limit = MemoryLimit;
        if (_counting || limit <= 0) return;
        lock (_armLock)
        {
            if (_disposed || _counting || LuaBytes * 100 < limit * CountFromPercent) return;
            _allocated = LuaBytes;
            _counting = true;
            lua_setallocf(_main, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)Id);
        }
    }

    /// <summary>Back to the library's allocator once the state holds little again (main thread, between calls).</summary>
    private void UncountWhenLow()
    {
        if (!_counting || _entryDepth > 0) return;
        lock (_armLock)
        {
            long limit = MemoryLimit;
            if (_disposed || !_counting || (limit > 0 && _allocated * 100 >= limit * (CountFromPercent / 2))) return;
            lua_setallocf(_main, _libraryAlloc, (IntPtr)Id);
            _counting = false;
        }
    }

    /// <summary>
    /// Whether a string of <paramref name="bytes"/> would take the state past its cap (string.rep asks
    /// before it builds one: the one function that makes a huge string in one step).
    /// </summary>
    internal bool WouldExceedCap(long bytes)
    {
        long limit = MemoryLimit;
        if (limit <= 0 || bytes <= 0) return false;
        long held = _counting ? _allocated : LuaBytes;
        if (bytes <= limit - held) return false;
        _memoryHit = true;
        return true;
    }

    /// <summary>
    /// C# frames entered from Lua and not yet left (C functions running), since the innermost call from
    /// C# into Lua began. Lua runs on one thread only, so one count serves every state.
    /// </summary>
    private static int s_nativeFrames;

    /// <summary>Runs the body of a C function called by Lua, counted as a C# frame on the stack.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int InNative(IntPtr L, delegate*<IntPtr, int> body)
    {
        s_nativeFrames++;
        try { return body(L); }
        finally { s_nativeFrames--; }
    }

    private string MemoryMessage => "not enough memory";

    /// <summary>The state's allocator: the C library's, counted against <see cref="MemoryLimit"/>.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var envs = s_envs;
        int id = (int)ud;
        var env = (uint)id < (uint)envs.Length ? envs[id] : null;
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        if (nsize == 0)
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)ptr);
            if (env is not null) env._allocated -= old;
            return IntPtr.Zero;
        }
        long delta = (long)nsize - old;
        if (env is not null && delta > 0)
        {
            long limit = env.MemoryLimit;
            if (limit > 0 && env._allocated + delta > limit)
            {
                // Refused only where the error it raises reaches a protected call without crossing a C# frame.
                if (env._entryDepth > 0 && s_nativeFrames == 0)
                {
                    env._memoryHit = true;
                    return IntPtr.Zero;
                }
                if (env._entryDepth > 0 && !env._memoryOver)
                {
                    env._memoryOver = true;
                    env.ArmHook();
                }
            }
        }
        var p = (IntPtr)System.Runtime.InteropServices.NativeMemory.Realloc((void*)ptr, nsize);
        if (p != IntPtr.Zero && env is not null) env._allocated += delta;
        return p;
    }

    private void ArmHook()
    {
        if (_hookf == IntPtr.Zero) return;
        lock (_armLock)
        {
            SetThreadHook(_main, _hookf, _baseMask | LUA_MASKCOUNT, 1);
            foreach (var (t, _) in _running) SetThreadHook(t, _hookf, _baseMask | LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>The hook's question: null unless the running call is the one over budget, else the error message.</summary>
    internal string? Overrun()
    {
        if (_entryDepth == 0) return null;
        if (_memoryOver)
        {
            // Garbage counts until it is collected: collect once before stopping the script (as Lua
            // does before it fails an allocation).
            if (MemoryBytes > MemoryLimit && MemoryLimit > 0) lua_gc(_main, LUA_GCCOLLECT, 0);
            if (MemoryBytes > MemoryLimit && MemoryLimit > 0)
            {
                _memoryHit = true;
                return MemoryMessage;
            }
            _memoryOver = false;
        }
        if (Volatile.Read(ref _armedSerial) != _serial) return null;
        _overran = true;
        return BudgetMessage;
    }

    private string BudgetMessage => $"the script ran longer than its call budget of {CallBudget.TotalSeconds:0.###} s and was stopped";

    private void EndOfCall()
    {
        lock (_armLock)
        {
            // Coroutines an error unwound past their resume are no longer running.
            foreach (var (_, anchor) in _running) if (anchor > 0) luaL_unref(_main, LUA_REGISTRYINDEX, anchor);
            _running.Clear();
            DropPendingRaise();
        }
        if (_memoryHit)
        {
            _memoryHit = _memoryOver = false;
            // The failed script's data are garbage now; give the memory back before anything else runs.
            lua_gc(_main, LUA_GCCOLLECT, 0);
            try { Engine.Log.Error($"Lua: a script went past the memory cap of {MemoryLimit / (1024.0 * 1024):0.#} MiB and was stopped (not enough memory)"); } catch { }
        }
        if (!_overran) return;
        _overran = false;
        // Logged here, once the call is over: log handlers may be Lua functions.
        try { Engine.Log.Error("Lua: " + BudgetMessage); } catch { }
    }

    /// <summary>Notes the thread at <paramref name="idx"/> as running (coroutine.resume, task steps); false for anything else.</summary>
    internal bool Track(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTHREAD) return false;
        var t = lua_tothread(L, idx);
        lua_pushvalue(L, idx);
        int anchor = luaL_ref(L, LUA_REGISTRYINDEX);
        lock (_armLock) _running.Add((t, anchor));
        ApplyDevHooks(t);
        return true;
    }

    internal void TrackThread(IntPtr thread, int anchorRef)
    {
        lock (_armLock) _running.Add((thread, -anchorRef));
        ApplyDevHooks(thread);
    }

    internal void Untrack(IntPtr L)
    {
        int anchor;
        lock (_armLock)
        {
            if (_running.Count == 0) return;
            anchor = _running[^1].anchor;
            _running.RemoveAt(_running.Count - 1);
        }
        // Negative: a reference the caller owns.
        if (anchor > 0) luaL_unref(L, LUA_REGISTRYINDEX, anchor);
    }

    /// <summary>
    /// Called by the watchdog thread when call <paramref name="serial"/> has run past its budget: turns
    /// the count hook on for the main thread and every coroutine of the call (lua_sethook is safe to
    /// call while the state runs on another thread; it only sets a few fields).
    /// </summary>
    internal void Arm(int serial)
    {
        lock (_armLock)
        {
            if (_disposed || _hookf == IntPtr.Zero || Volatile.Read(ref _entryDepth) == 0 || Volatile.Read(ref _serial) != serial) return;
            Volatile.Write(ref _armedSerial, serial);
            SetThreadHook(_main, _hookf, _baseMask | LUA_MASKCOUNT, 1);
            foreach (var (t, _) in _running) SetThreadHook(t, _hookf, _baseMask | LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>Pushes <paramref name="idx"/>'s function wrapped so that the coroutine running it installs the budget hook first.</summary>
    internal void PushGuarded(IntPtr L, int idx)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _guarded);
        lua_pushvalue(L, idx);
        if (PCall(L, 1, 1, 0) != 0)
        {
            Pop(L, 1);
            lua_pushvalue(L, idx);
        }
    }

    /// <summary>Turns the error at the top of the stack into a <see cref="LuaException"/>, restoring the stack to <paramref name="top"/>.</summary>
    internal void ThrowError(IntPtr L, int top)
    {
        string text = DescribeValue(L, -1);
        lua_settop(L, top);
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut < 0) throw new LuaException(text, "");
        throw new LuaException(text[..cut], text[(cut + 1)..]);
    }

    private static string PopMessage(IntPtr L)
    {
        var s = LuaNative.ToString(L, -1) ?? "(error object is not a string)";
        Pop(L, 1);
        return s;
    }

    // ---- globals, tables, functions ----

    public T? GetGlobal<T>(string name) => Global.Get<T>(name);

    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    public LuaTable NewTable()
    {
        CheckAlive();
        var L = _current;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A Lua function that calls <paramref name="d"/> (arguments and results converted as for exported methods).</summary>
    public LuaFunction CreateFunction(Delegate d)
    {
        CheckAlive();
        var L = _current;
        PushDelegateFunction(L, d);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    // ---- modules ----

    /// <summary>Adds a loader that serves require for modules the preload table does not have (tried in order).</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>Registers a built-in module: require(name) runs <paramref name="opener"/> once and returns its value.</summary>
    public void AddBuiltin(string name, Func<LuaEnv, object?> opener)
    {
        CheckAlive();
        var L = _current;
        _builtins.Add((name, opener));
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preload);
        lua_pushinteger(L, Id);
        lua_pushinteger(L, _builtins.Count - 1);
        lua_pushcclosure(L, Callbacks.OpenBuiltin, 2);
        LuaNative.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        Pop(L, 2);
    }

    internal object? OpenBuiltinModule(int index) => _builtins[index].opener(this);

    internal int RunLoaders(IntPtr L)
    {
        var name = LuaNative.ToString(L, 1) ?? "";
        foreach (var loader in _loaders)
        {
            var path = name;
            var bytes = loader(ref path);
            if (bytes is null) continue;
            LuaNative.PushBytes(L, bytes);
            LuaNative.PushString(L, path);
            return 2;
        }
        lua_pushnil(L);
        LuaNative.PushString(L, $"\n\tno module '{name}' in the custom loaders");
        return 2;
    }

    // ---- housekeeping ----

    /// <summary>Per-frame housekeeping: releases the references that C# wrappers dropped since the last call.</summary>
    public void Tick()
    {
        if (_disposed || !IsOwnerThread) return;
        var L = _current;
        while (_pendingUnrefs.TryDequeue(out var r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        RunFinalizers(L);
        UncountWhenLow();
        if (_functions.Count > 256)
        {
            List<IntPtr>? dead = null;
            foreach (var (k, w) in _functions) if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
            if (dead is not null) foreach (var k in dead) _functions.Remove(k);
        }
    }

    /// <summary>The scripts' finalizers due since the last frame, as one call under the budget (see the bootstrap's runfinalizers).</summary>
    private void RunFinalizers(IntPtr L)
    {
        if (IsRunning) return;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _traceback);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runFinalizers);
        try { CallAndCollect(L, top, 0); }
        catch (LuaException e)
        {
            try { Engine.Log.Error("Lua: a finalizer (__gc) failed: " + e.LuaMessage); } catch { }
        }
    }

    /// <summary>A full Lua collection (finalizing every unreachable userdata).</summary>
    public void FullGC()
    {
        CheckAlive();
        lua_gc(_current, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes Lua holds.</summary>
    public int MemoryKB => _disposed ? 0 : lua_gc(_current, LUA_GCCOUNT, 0);

    /// <summary>Objects currently referenced from Lua.</summary>
    public int ObjectCount => Objects.Count;

    private int _liveReferences;

    /// <summary>
    /// C# wrappers (tables, functions, running Lua tasks) that still point into this state, besides
    /// <see cref="Global"/>. A wrapper counts until it is disposed or finalized; the owner of an
    /// environment it has replaced closes it once this reaches zero.
    /// </summary>
    public int LiveReferenceCount => Volatile.Read(ref _liveReferences);

    /// <summary>True while some Lua or C function of this state is running (a call from C# into Lua is on the stack).</summary>
    public bool IsRunning
    {
        get
        {
            if (_disposed) return false;
            return _current != _main || HasActiveCall(_main);
        }
    }

    internal void AddLiveReference() => Interlocked.Increment(ref _liveReferences);

    internal void RemoveLiveReference() => Interlocked.Decrement(ref _liveReferences);

    internal void QueueUnref(int reference)
    {
        if (!_disposed) _pendingUnrefs.Enqueue(reference);
    }

    internal void Unref(int reference)
    {
        if (_disposed) return;
        if (Engine.EngineLoop.Current is null || Engine.EngineLoop.IsMainThread) luaL_unref(_current, LUA_REGISTRYINDEX, reference);
        else _pendingUnrefs.Enqueue(reference);
    }

    // Field names C# reads and writes by, as Lua strings held in the registry: a name given as the
    // same string object again (a literal in the caller's code) is pushed without encoding it anew.
    private const int KeySlots = 64;
    private readonly string?[] _keyStrings = new string?[KeySlots];
    private readonly int[] _keyRefs = new int[KeySlots];

    /// <summary>Pushes <paramref name="key"/> as a Lua string.</summary>
    internal void PushKey(IntPtr L, string key)
    {
        int slot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key) & (KeySlots - 1);
        if (ReferenceEquals(_keyStrings[slot], key))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _keyRefs[slot]);
            return;
        }
        LuaNative.PushString(L, key);
        if (_keyRefs[slot] != 0) luaL_unref(L, LUA_REGISTRYINDEX, _keyRefs[slot]);
        lua_pushvalue(L, -1);
        _keyRefs[slot] = luaL_ref(L, LUA_REGISTRYINDEX);
        _keyStrings[slot] = key;
    }

    public void Dispose()
    {
        if (_disposed) return;
        lock (_armLock) _disposed = true;
        _lua.Dispose();
        Objects.Clear();
        _typeTables.Clear();
        _typeByTable.Clear();
        _metas.Clear();
        _functions.Clear();
        _pendingUnrefs.Clear();
        lock (s_idLock)
        {
            s_envs[Id] = null;
            s_freeIds.Push(Id);
        }
    }

    private void CheckAlive()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    // ---- objects ----

    private void PushClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int extra = 0)
    {
        lua_pushinteger(L, Id);
        lua_pushcclosure(L, fn, 1 + extra);
    }

    private static int RefFromRegistry(IntPtr L, int r)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The C# object of one of this environment's userdata at <paramref name="idx"/>; null for anything else.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUSERDATA || lua_rawlen(L, idx) != 8) return null;
        int* p = (int*)lua_touserdata(L, idx);
        return p[0] == UserdataMagic ? Objects.Get(p[1]) : null;
    }

    internal void ReplaceObject(IntPtr L, int idx, object value)
    {
        int* p = (int*)lua_touserdata(L, idx);
        if (p is not null && p[0] == UserdataMagic) Objects.Replace(p[1], value);
    }

    internal void ReleaseUserdata(IntPtr L, int idx)
    {
        // Scripts can reach __gc through getmetatable and call it on anything.
        if (lua_type(L, idx) != TUSERDATA || lua_rawlen(L, idx) != 8) return;
        int* p = (int*)lua_touserdata(L, idx);
        if (p[0] != UserdataMagic) return;
        Objects.Remove(p[1]);
        p[0] = 0;
    }

    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaNative.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case Type t when LuaExports.IsExported(t): PushTypeTable(L, t); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case short or ushort or byte or sbyte or uint or char: lua_pushinteger(L, Convert.ToInt64(o)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Delegate del: PushDelegateFunction(L, del); return;
        }
        PushUserdata(L, o);
    }

    private void PushUserdata(IntPtr L, object o)
    {
        bool identity = !o.GetType().IsValueType;
        if (identity && Objects.TryGetHandle(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objCache);
            if (lua_rawgeti(L, -1, h) == TUSERDATA)
            {
                LuaNative.Remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        h = Objects.Add(o, identity);
        int* p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = UserdataMagic;
        p[1] = h;
        PushMetatable(L, o.GetType());
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objCache);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            Pop(L, 1);
        }
    }

    private void PushDelegateFunction(IntPtr L, Delegate d)
    {
        lua_pushinteger(L, Id);
        PushUserdata(L, d);
        lua_pushcclosure(L, Callbacks.CallDelegate, 2);
    }

    /// <summary>The binding whose members an object of <paramref name="runtime"/> shows: its own when exported, else its nearest exported base's.</summary>
    private static TypeBinding? BindingFor(Type runtime)
    {
        if (runtime.IsArray && runtime.GetArrayRank() == 1) return TypeBinding.Of(runtime);
        for (var t = runtime; t is not null && t != typeof(object); t = t.BaseType)
            if (LuaExports.IsExported(t)) return TypeBinding.Of(t);
        return null;
    }

    private void PushMetatable(IntPtr L, Type runtime)
    {
        if (_metas.TryGetValue(runtime, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        var tb = BindingFor(runtime);
        if (tb is null && _opaqueMeta != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _opaqueMeta);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _makeMeta);
        LuaNative.PushString(L, tb?.LuaName ?? "opaque");
        lua_pushinteger(L, Id);
        lua_pushinteger(L, tb?.Id ?? -1);
        lua_pushcclosure(L, tb is null ? Callbacks.OpaqueGet : Callbacks.InstanceGet, 2);
        lua_pushinteger(L, Id);
        lua_pushinteger(L, tb?.Id ?? -1);
        lua_pushcclosure(L, tb is null ? Callbacks.OpaqueGet : Callbacks.InstanceSet, 2);
        PushClosure(L, Callbacks.Gc);
        PushClosure(L, Callbacks.ToStr);
        PushClosure(L, Callbacks.Eq);
        if (PCall(L, 6, 1, 0) != 0) ThrowError(L, lua_gettop(L) - 1);
        lua_pushvalue(L, -1);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        if (tb is null) _opaqueMeta = r;
        else _metas[runtime] = r;
    }

    internal void PushTypeTable(IntPtr L, Type t)
    {
        if (_typeTables.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        var tb = TypeBinding.Of(t);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _makeType);
        LuaNative.PushString(L, tb.LuaName);
        lua_pushinteger(L, Id);
        lua_pushinteger(L, tb.Id);
        lua_pushcclosure(L, Callbacks.StaticGet, 2);
        lua_pushinteger(L, Id);
        lua_pushinteger(L, tb.Id);
        lua_pushcclosure(L, Callbacks.StaticSet, 2);
        if (!t.IsAbstract && !tb.IsDelegate && (t.IsValueType || t.GetConstructors().Length > 0))
        {
            lua_pushinteger(L, Id);
            lua_pushinteger(L, tb.Id);
            lua_pushcclosure(L, Callbacks.Construct, 2);
        }
        else lua_pushnil(L);
        if (PCall(L, 4, 1, 0) != 0) ThrowError(L, lua_gettop(L) - 1);
        _typeByTable[lua_topointer(L, -1)] = t;
        lua_pushvalue(L, -1);
        _typeTables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The type a type table at <paramref name="idx"/> stands for.</summary>
    internal Type? ToType(IntPtr L, int idx) =>
        lua_type(L, idx) == TTABLE && _typeByTable.TryGetValue(lua_topointer(L, idx), out var t) ? t : null;

    /// <summary>Pushes the Lua function for a method group (the C function itself: its failures raise once it has returned).</summary>
    internal void PushMethod(IntPtr L, MethodGroup g)
    {
        lua_pushinteger(L, Id);
        lua_pushinteger(L, g.Id);
        lua_pushcclosure(L, Callbacks.CallGroup, 2);
    }

    /// <summary>Finds the member named by the string at <paramref name="keyIdx"/>, by the string's identity once seen.</summary>
    internal BoundMember? FindMember(IntPtr L, TypeBinding tb, int keyIdx, bool isStatic)
    {
        if (lua_type(L, keyIdx) != TSTRING) return null;
        var list = isStatic ? _staticMembers : _instanceMembers;
        while (list.Count <= tb.Id) list.Add(null);
        var cache = list[tb.Id] ??= new Dictionary<IntPtr, BoundMember>();
        var key = lua_topointer(L, keyIdx);
        if (cache.TryGetValue(key, out var m)) return m;
        var name = LuaNative.ToString(L, keyIdx)!;
        m = tb.Find(name, isStatic);
        // Only short strings are interned (one object per text); longer keys are looked up by text each time.
        if (m is null || lua_rawlen(L, keyIdx) > 40) return m;
        // Keep the key string alive so that its address keeps naming this member.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _anchors);
        lua_pushvalue(L, keyIdx);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        Pop(L, 1);
        cache[key] = m;
        return m;
    }

    internal LuaTable? ReadTable(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t != TTABLE) throw new LuaBindingException($"bad argument #{idx} (table expected, got {TypeName(t)})");
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The wrapper of the function at <paramref name="idx"/>; the same wrapper for the same function while it lives.</summary>
    internal LuaFunction? ReadFunction(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t != TFUNCTION) throw new LuaBindingException($"bad argument #{idx} (function expected, got {TypeName(t)})");
        var p = lua_topointer(L, idx);
        if (_functions.TryGetValue(p, out var w) && w.TryGetTarget(out var f) && f.IsAlive) return f;
        lua_pushvalue(L, idx);
        f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        _functions[p] = new WeakReference<LuaFunction>(f);
        return f;
    }

    internal IEnumerator CreateTaskEnumerator(IntPtr L, int idx)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        IntPtr thread;
        if (lua_type(L, idx) == TTHREAD)
        {
            thread = lua_tothread(L, idx);
            lua_pushvalue(L, idx);
        }
        else
        {
            // A function becomes the body of a new coroutine (which inherits the caller's hooks).
            thread = lua_newthread(L);
            PushGuarded(L, idx);
            lua_xmove(L, thread, 1);
        }
        return new LuaTaskEnumerator(this, luaL_ref(L, LUA_REGISTRYINDEX), thread);
    }

    internal int Traceback => _traceback;

    /// <summary>Text of any value (as print shows it), without running metamethods other than __tostring of exported objects.</summary>
    internal string DescribeValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: return "nil";
            case TBOOLEAN: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case TNUMBER:
            case TSTRING:
                lua_pushvalue(L, idx);
                var s = LuaNative.ToString(L, -1)!;
                Pop(L, 1);
                return s;
            case TUSERDATA when ToObject(L, idx) is { } o: return o.ToString() ?? "null";
            default: return $"{TypeName(lua_type(L, idx))}: 0x{lua_topointer(L, idx):x}";
        }
    }
}

/// <summary>Slots of the C# objects that Lua userdata stand for; reference types keep one slot each (identity).</summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public int Add(object o, bool identity)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[h] = o;
        if (identity) _handles[o] = h;
        Count++;
        return h;
    }

    public object? Get(int h) => (uint)h < (uint)_slots.Length ? _slots[h] : null;

    public bool TryGetHandle(object o, out int h) => _handles.TryGetValue(o, out h);

    public void Replace(int h, object o) => _slots[h] = o;

    public void Remove(int h)
    {
        if ((uint)h >= (uint)_slots.Length || _slots[h] is not { } o) return;
        if (_handles.TryGetValue(o, out int cur) && cur == h) _handles.Remove(o);
        _slots[h] = null;
        _free.Push(h);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _handles.Clear();
        _free.Clear();
        Count = 0;
    }
}
