using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>
/// What the developer tools (the debugger, the profiler) get from the Lua hook. Every method is called
/// on the main thread from inside the hook of the state, with <paramref name="L"/> the thread the
/// event happened on and <c>level</c> the stack level of the function it happened in; it must never
/// throw. It may run a nested loop (a debugger stopped at a line), read the stack and call into Lua
/// protected, but it never raises a Lua error.
/// </summary>
public interface ILuaHookClient
{
    /// <summary>A line event on a line the tools asked for (or any line while they ask for all).</summary>
    void OnLine(LuaEnv env, IntPtr L, int line, int level);

    /// <summary>A count event: every N instructions while the tools asked for a count, or once after <see cref="LuaEnv.ArmDevCount"/>.</summary>
    void OnCount(LuaEnv env, IntPtr L, int level);

    /// <summary>An error on its way to C# (only while asked for), the stack still standing; the function that raised it is at <paramref name="level"/>.</summary>
    void OnError(LuaEnv env, IntPtr L, int level);
}

/// <summary>
/// The one seam between the Lua hook and the developer tools. A thread has one hook. With no tools
/// attached it has none (the call budget's Lua hook goes on only when a call overruns), and errors go
/// to the plain traceback handler: nothing costs anything. The tools' hook is a C function here that
/// never raises: a line event is filtered by line number first (one array read for a line without a
/// breakpoint), then goes to <see cref="ILuaHookClient.OnLine"/>; a count event goes to
/// <see cref="ILuaHookClient.OnCount"/>. When the budget arms a thread, its Lua hook takes the tools'
/// events too; switching itself off, it puts the thread back on the tools' hook (<see cref="Rebase"/>).
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private static readonly IntPtr EnvKey = (IntPtr)0x4C44424B;
    private static readonly IntPtr s_devHook = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)&DevHook;
    private readonly int _errorHandler, _plainTraceback, _toolsFlag;
    private int _baseMask, _baseCount;
    private static volatile ILuaHookClient? s_hookClient;

    // The line filter is the process's: the tools follow every state alike.
    private static volatile bool[] s_lines = Array.Empty<bool>();
    private static volatile bool s_allLines;

    /// <summary>Raised on the opening thread by every new state once it is ready (a debugger carries its breakpoints over to it).</summary>
    public static event Action<LuaEnv>? Opened;

    /// <summary>The developer tools of the process (null: none; the hook then never calls out).</summary>
    public static ILuaHookClient? HookClient
    {
        get => s_hookClient;
        set => s_hookClient = value;
    }

    /// <summary>Set while a debugger holds the state stopped: the running call's budget clock does not run (it starts again when the call goes on).</summary>
    internal volatile bool BudgetHeld;

    /// <summary>Whether the tools want line <paramref name="line"/>'s events.</summary>
    internal static bool WantsLine(int line)
    {
        if (s_allLines) return true;
        var lines = s_lines;
        return (uint)line < (uint)lines.Length && lines[line];
    }

    /// <summary>
    /// Sets what the developer tools ask of every thread of this state: line events on every line
    /// (<paramref name="allLines"/>) or only on <paramref name="lines"/> (the line filter is the
    /// process's: the tools follow every state alike), a count event every <paramref name="countEvery"/>
    /// instructions (0: none), and whether errors on their way to C# are reported first
    /// (<see cref="ILuaHookClient.OnError"/>). Main thread only; false when the state is closed.
    /// </summary>
    public bool SetDevHooks(bool allLines, IReadOnlyCollection<int> lines, int countEvery, bool errors)
    {
        if (_disposed || !IsOwnerThread) return false;
        var L = _current;
        if (lua_checkstack(L, 4) == 0) return false;
        bool anyLine = allLines || lines.Count > 0;
        var filter = new bool[lines.Count == 0 ? 0 : Math.Min(lines.Max(), 1 << 20) + 1];
        foreach (var l in lines) if (l >= 0 && l < filter.Length) filter[l] = true;
        s_lines = filter;
        s_allLines = allLines;
        // Replacing existing registry and table slots never allocates.
        lua_rawgeti(L, LUA_REGISTRYINDEX, errors ? _errorHandler : _plainTraceback);
        lua_rawseti(L, LUA_REGISTRYINDEX, _traceback);
        lock (_armLock)
        {
            _baseMask = (anyLine ? LUA_MASKLINE : 0) | (countEvery > 0 ? LUA_MASKCOUNT : 0);
            _baseCount = Math.Max(0, countEvery);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _toolsFlag);
            lua_pushboolean(L, _baseMask != 0 ? 1 : 0);
            lua_rawseti(L, -2, 1);
            Pop(L, 1);
            SetHook(_main);
            if (_current != _main) SetHook(_current);
            foreach (var (t, _) in _running) SetHook(t);
        }
        return true;
    }

    /// <summary>Puts <paramref name="thread"/> on the tools' hook (or none), unless the budget has armed the call.</summary>
    private void SetHook(IntPtr thread)
    {
        if (_hookf != IntPtr.Zero && Volatile.Read(ref _armedSerial) == _serial && _entryDepth > 0)
            SetThreadHook(thread, _hookf, _baseMask | LUA_MASKCOUNT, 1);
        else SetThreadHook(thread, _baseMask != 0 ? s_devHook : IntPtr.Zero, _baseMask, _baseCount);
    }

    /// <summary>The budget's hook switched itself off on <paramref name="thread"/>: back to the tools' hook.</summary>
    internal void Rebase(IntPtr thread) => lua_sethook(thread, _baseMask != 0 ? s_devHook : IntPtr.Zero, _baseMask, _baseCount);

    /// <summary>A coroutine about to run gets the tools' hook (one made before they asked has none), unless the budget is armed.</summary>
    private void ApplyDevHooks(IntPtr thread)
    {
        if (_baseMask == 0 || Volatile.Read(ref _armedSerial) == _serial) return;
        lua_sethook(thread, s_devHook, _baseMask, _baseCount);
    }

    /// <summary>The environment whose thread <paramref name="L"/> is (through the registry), or null.</summary>
    private static LuaEnv? EnvOf(IntPtr L)
    {
        lua_rawgetp(L, LUA_REGISTRYINDEX, EnvKey);
        int id = (int)lua_tointegerx(L, -1, null);
        Pop(L, 1);
        var envs = s_envs;
        return id > 0 && id < envs.Length ? envs[id] : null;
    }

    /// <summary>The tools' hook (a C function; it never raises). The event's function is at level 0.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void DevHook(IntPtr L, byte* ar)
    {
        // A C# frame on the stack while the tools run (see InNative).
        s_nativeFrames++;
        try
        {
            int ev = *(int*)ar;
            if (ev == LUA_HOOKLINE)
            {
                int line = DebugInt(ar, DebugCurrentLineOffset);
                if (!WantsLine(line))
                {
                    // A thread left on the hook after the tools stopped asking.
                    if (s_lines.Length == 0 && EnvOf(L) is { } idle && idle._baseMask == 0) idle.Rebase(L);
                    return;
                }
                EnvOf(L)?.DispatchLine(L, line, 0);
                return;
            }
            if (ev == LUA_HOOKCOUNT && EnvOf(L) is { } env)
            {
                env.DispatchCount(L, 0);
                // A one-off count (a pause) goes back to the tools' own.
                if (lua_gethookcount(L) != env._baseCount || lua_gethookmask(L) != env._baseMask) env.Rebase(L);
            }
        }
        catch { /* the tools never stop the script */ }
        finally { s_nativeFrames--; }
    }

    /// <summary>
    /// Makes the running threads take one count event at their next instruction (a debugger's pause
    /// while a script runs). May be called from any thread, like the budget's arming.
    /// </summary>
    public void ArmDevCount()
    {
        lock (_armLock)
        {
            if (_disposed || Volatile.Read(ref _armedSerial) == _serial) return;
            SetThreadHook(_main, s_devHook, _baseMask | LUA_MASKCOUNT, 1);
            foreach (var (t, _) in _running) SetThreadHook(t, s_devHook, _baseMask | LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>The threads of the running call: the main thread, then each coroutine resumed in turn (the last is running).</summary>
    public IReadOnlyList<IntPtr> RunningThreads()
    {
        var list = new List<IntPtr> { _main };
        lock (_armLock)
            foreach (var (t, _) in _running)
                if (!list.Contains(t)) list.Add(t);
        return list;
    }

    /// <summary>
    /// Runs <paramref name="body"/>, which calls into Lua on <paramref name="thread"/>, as a call of its
    /// own under the call budget while the call it is nested in is held by a debugger (an expression
    /// evaluated in a stopped frame): a runaway expression ends with the budget's error.
    /// </summary>
    public T WithOwnBudget<T>(IntPtr thread, Func<T> body)
    {
        CheckAlive();
        bool held = BudgetHeld;
        int frames = EnterCall();
        _serial++;
        BudgetHeld = false;
        TrackThread(thread, 0);
        try
        {
            return body();
        }
        finally
        {
            Untrack(thread);
            BudgetHeld = held;
            // The expression's overrun is its own; the held call starts afresh when it goes on.
            _overran = false;
            _serial++;
            ExitCall(frames);
        }
    }

    // ---- errors of C functions, raised once they have returned ----

    // A C function never raises (a longjmp across its managed frames corrupts the runtime). To fail,
    // it leaves its error here and puts its thread on the bootstrap's Lua hook with the return mask
    // (RaiseOnReturn), then returns normally; when the C function's return fires the hook, no C#
    // frame of it is on the stack any more, and the hook (a Lua function, which may call error)
    // puts the thread's hook back as it was and raises the error at the caller's position (Raised).
    // A successful call pays nothing: the C functions are called directly, without a Lua wrapper.
    // The window between the two is free of Lua code, so one error at a time is pending; whoever
    // sets a thread's hook meanwhile (the budget's or the tools' arming, from any thread) changes
    // the hook to put back instead (SetThreadHook).
    private IntPtr _raiseThread, _savedHook;
    private int _savedMask, _savedCount, _raiseRef;
    private bool _raiseAtCaller;

    /// <summary>
    /// Offset in a lua_State of its allowhook byte (0 while the thread runs a hook, when no hook fires
    /// on it), checked against a fresh state's layout; -1 when the layout is not the expected one.
    /// </summary>
    private static int s_allowHookOffset = -2;

    private static void CheckStateLayout(IntPtr L)
    {
        if (s_allowHookOffset != -2) return;
        // CommonHeader (next, tt, marked), status, allowhook: a thread's tt is 8, a fresh one's status 0 and allowhook 1.
        byte* p = (byte*)L;
        s_allowHookOffset = p[8] == 8 && p[10] == 0 && p[11] == 1 ? 11 : -1;
    }

    /// <summary>
    /// Lets hooks fire on <paramref name="L"/> for an xpcall's message handler. The error of a C#
    /// function is raised from inside the return hook, where Lua keeps every hook off: its handler
    /// would run out of the budget's reach (a handler that loops would hold the host for good). Only
    /// for the handler: a count event inside the return hook itself would raise the budget's error at
    /// the failed C function instead of the script's line. The protected call that catches the error
    /// puts the flag back as it found it.
    /// </summary>
    internal void LetHooksOn(IntPtr L)
    {
        if (s_allowHookOffset >= 0) ((byte*)L)[s_allowHookOffset] = 1;
    }

    /// <summary>Sets a thread's hook, or the hook to put back on it when it has an error pending (under the arming lock).</summary>
    private void SetThreadHook(IntPtr thread, IntPtr f, int mask, int count)
    {
        if (thread == _raiseThread)
        {
            _savedHook = f;
            _savedMask = mask;
            _savedCount = count;
            return;
        }
        lua_sethook(thread, f, mask, count);
    }

    /// <summary>
    /// Called by a failing C function as its last step, with its error value at the top of the stack
    /// (popped): the error is raised when the function returns, at its caller's position when
    /// <paramref name="atCaller"/> and the value is a string (as error(e, 2) in a Lua wrapper around
    /// it), else as it is. Returns the C function's result count (none).
    /// </summary>
    internal int RaiseOnReturn(IntPtr L, bool atCaller)
    {
        if (_hookf == IntPtr.Zero)
        {
            Pop(L, 1);
            return 0;
        }
        // Lua code run from inside a hook on the same thread (a log handler called while the tools
        // stop a script): hooks are off there, so they are let on for the return event. The error
        // raised from it is caught by a protected call made inside the hook, which puts the
        // thread's flag back as it found it (off), as it does for any error.
        if (s_allowHookOffset >= 0 && ((byte*)L)[s_allowHookOffset] == 0) ((byte*)L)[s_allowHookOffset] = 1;
        // The thread's Lua hook must be the bootstrap's (each thread registers it when it starts).
        // The debug library keeps each thread's Lua hook in this registry table.
        fixed (byte* k = "_HOOKKEY\0"u8) lua_getfield(L, LUA_REGISTRYINDEX, k);
        if (lua_type(L, -1) == TTABLE)
        {
            lua_pushthread(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _hookFunction);
            lua_rawset(L, -3);
        }
        Pop(L, 1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lock (_armLock)
        {
            DropPendingRaise();
            _raiseRef = r;
            _raiseAtCaller = atCaller;
            _savedHook = lua_gethook(L);
            _savedMask = lua_gethookmask(L);
            _savedCount = lua_gethookcount(L);
            _raiseThread = L;
            lua_sethook(L, _hookf, LUA_MASKRET, 0);
        }
        return 0;
    }

    /// <summary>
    /// An error whose return event never came (none should: this keeps a thread from being left on
    /// the return hook, its own hook set aside, past the end of the call). Under the arming lock.
    /// </summary>
    private void DropPendingRaise()
    {
        if (_raiseThread == IntPtr.Zero) return;
        lua_sethook(_raiseThread, _savedHook, _savedMask, _savedCount);
        luaL_unref(_main, LUA_REGISTRYINDEX, _raiseRef);
        _raiseThread = IntPtr.Zero;
    }

    /// <summary>
    /// Called by the hook on a return event: puts the thread's hook back and pushes the pending error
    /// and the level to raise it at (2 results), or nothing when <paramref name="L"/> has none.
    /// </summary>
    internal int Raised(IntPtr L)
    {
        int r;
        bool atCaller;
        lock (_armLock)
        {
            if (_raiseThread != L) return 0;
            lua_sethook(L, _savedHook, _savedMask, _savedCount);
            _raiseThread = IntPtr.Zero;
            r = _raiseRef;
            atCaller = _raiseAtCaller;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        luaL_unref(L, LUA_REGISTRYINDEX, r);
        // Level 1 is the hook, 2 the C function that failed, 3 its caller: the first function past
        // the binding's own Lua code (a metamethod of the binding's that called the C function).
        int level = 0;
        if (atCaller)
        {
            byte* ar = stackalloc byte[256];
            byte* what = stackalloc byte[2] { (byte)'S', 0 };
            level = 3;
            while (lua_getstack(L, level, ar) != 0)
            {
                lua_getinfo(L, what, ar);
                var src = *(byte**)(ar + DebugSourceOffset);
                if (src == null || !"=[binding]"u8.SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(src))) break;
                level++;
            }
        }
        lua_pushinteger(L, level);
        return 2;
    }

    private void RaiseOpened()
    {
        try { Opened?.Invoke(this); }
        catch (Exception e) { Engine.Log.Error("Lua: a handler of a new state failed: " + e.Message); }
    }

    internal void DispatchLine(IntPtr L, int line, int level)
    {
        var c = s_hookClient;
        if (c is null) return;
        var prev = Enter(L);
        try { c.OnLine(this, L, line, level); }
        catch { /* the tools never stop the script */ }
        finally { Leave(prev); }
    }

    internal void DispatchCount(IntPtr L, int level)
    {
        var c = s_hookClient;
        if (c is null) return;
        var prev = Enter(L);
        try { c.OnCount(this, L, level); }
        catch { }
        finally { Leave(prev); }
    }

    /// <summary>An error on its way to C#: from the message handler (level 2), or a task's dead coroutine (level 0).</summary>
    internal void DispatchError(IntPtr L, int level)
    {
        var c = s_hookClient;
        if (c is null) return;
        var prev = Enter(L);
        try { c.OnError(this, L, level); }
        catch { }
        finally { Leave(prev); }
    }
}
