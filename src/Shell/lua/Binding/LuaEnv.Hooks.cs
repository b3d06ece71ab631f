using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>
/// What the developer tools (the debugger, the profiler) get from the Lua hook. Every method is called
/// on the main thread from inside a C function of the state, with <paramref name="L"/> the thread the
/// event happened on; it must never throw. It may run a nested loop (a debugger stopped at a line),
/// and it may read the stack and call into Lua protected, but it never raises a Lua error.
/// </summary>
public interface ILuaHookClient
{
    /// <summary>A line event on a line the tools asked for (or any line while they ask for all). The line's function is at stack level 2.</summary>
    void OnLine(LuaEnv env, IntPtr L, int line);

    /// <summary>A count event: every N instructions while the tools asked for a count, or once after <see cref="LuaEnv.ArmDevCount"/>. The running function is at level 2.</summary>
    void OnCount(LuaEnv env, IntPtr L);

    /// <summary>An error on its way to C# (only while asked for), the stack still standing; the function that raised it is at <paramref name="level"/>.</summary>
    void OnError(LuaEnv env, IntPtr L, int level);
}

/// <summary>
/// The one seam between the Lua hook and the developer tools. A thread has one hook: the call
/// budget's count hook (off until a call overruns) shares it with what the tools ask for here. The
/// bootstrap's hook function dispatches line events to <see cref="ILuaHookClient.OnLine"/> (filtered in
/// Lua by line number first, so a line without a breakpoint costs one table read) and count events
/// to the budget and then <see cref="ILuaHookClient.OnCount"/>; every thread goes back to the tools'
/// mask when the budget's hook switches itself off. With no tools attached nothing changes: no
/// hook runs, and errors go to the plain traceback handler.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private readonly int _devHooks, _errorHandler, _plainTraceback;
    private int _baseMask, _baseCount;
    private static volatile ILuaHookClient? s_hookClient;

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

    /// <summary>Whether a debugger is asking for every line of this state now (stepping, pausing).</summary>
    public bool DevAllLines { get; private set; }

    /// <summary>
    /// Sets what the developer tools ask of every thread of this state: line events on every line
    /// (<paramref name="allLines"/>) or only on <paramref name="lines"/>, a count event every
    /// <paramref name="countEvery"/> instructions (0: none), and whether errors on their way to C#
    /// are reported first (<see cref="ILuaHookClient.OnError"/>). Main thread only. False when the
    /// state could not take it (out of memory); the previous settings then stand.
    /// </summary>
    public bool SetDevHooks(bool allLines, IReadOnlyCollection<int> lines, int countEvery, bool errors)
    {
        if (_disposed || !IsOwnerThread) return false;
        var L = _current;
        bool anyLine = allLines || lines.Count > 0;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _devHooks);
        lua_pushboolean(L, allLines ? 1 : 0);
        LuaNative.PushString(L, string.Join(",", lines));
        LuaNative.PushString(L, anyLine ? "l" : "");
        lua_pushinteger(L, Math.Max(0, countEvery));
        int status = PCall(L, 4, 0, 0);
        lua_settop(L, top);
        if (status != 0) return false;
        DevAllLines = allLines;
        // Replacing an existing registry slot never allocates.
        lua_rawgeti(L, LUA_REGISTRYINDEX, errors ? _errorHandler : _plainTraceback);
        lua_rawseti(L, LUA_REGISTRYINDEX, _traceback);
        lock (_armLock)
        {
            _baseMask = (anyLine ? LUA_MASKLINE : 0) | (countEvery > 0 ? LUA_MASKCOUNT : 0);
            _baseCount = Math.Max(0, countEvery);
            if (_hookf == IntPtr.Zero) return true;
            bool armed = Volatile.Read(ref _armedSerial) == _serial && _entryDepth > 0;
            int mask = armed ? _baseMask | LUA_MASKCOUNT : _baseMask, count = armed ? 1 : _baseCount;
            lua_sethook(_main, _hookf, mask, count);
            if (_current != _main) lua_sethook(_current, _hookf, mask, count);
            foreach (var (t, _) in _running) lua_sethook(t, _hookf, mask, count);
        }
        return true;
    }

    /// <summary>A coroutine about to run gets the tools' mask (one made before they asked has none), unless the budget is armed.</summary>
    private void ApplyDevHooks(IntPtr thread)
    {
        if (_baseMask == 0 || _hookf == IntPtr.Zero || Volatile.Read(ref _armedSerial) == _serial) return;
        lua_sethook(thread, _hookf, _baseMask, _baseCount);
    }

    /// <summary>
    /// Makes the running threads take one count event at their next instruction (a debugger's pause
    /// while a script runs). May be called from any thread, like the budget's arming.
    /// </summary>
    public void ArmDevCount()
    {
        lock (_armLock)
        {
            if (_disposed || _hookf == IntPtr.Zero) return;
            lua_sethook(_main, _hookf, _baseMask | LUA_MASKCOUNT, 1);
            foreach (var (t, _) in _running) lua_sethook(t, _hookf, _baseMask | LUA_MASKCOUNT, 1);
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
        EnterCall();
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
            ExitCall();
        }
    }

    private void RaiseOpened()
    {
        try { Opened?.Invoke(this); }
        catch (Exception e) { Engine.Log.Error("Lua: a handler of a new state failed: " + e.Message); }
    }

    internal void DispatchLine(IntPtr L, int line)
    {
        var c = s_hookClient;
        if (c is null) return;
        var prev = Enter(L);
        try { c.OnLine(this, L, line); }
        catch { /* the tools never stop the script */ }
        finally { Leave(prev); }
    }

    internal void DispatchCount(IntPtr L)
    {
        var c = s_hookClient;
        if (c is null) return;
        var prev = Enter(L);
        try { c.OnCount(this, L); }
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

    /// <summary>Whether errors are reported to the tools now (the error handler is installed).</summary>
    internal bool ReportsErrors
    {
        get
        {
            var L = _current;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _traceback);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _errorHandler);
            bool on = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
            return on;
        }
    }
}
