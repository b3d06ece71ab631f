using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>A Lua error seen by C#: the error message and, when the error came from running code, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string luaTraceback)
        : base(luaTraceback.Length == 0 ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as text, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and its lines; empty for load errors.</summary>
    public string LuaTraceback { get; }
}

/// <summary>
/// A value held in the Lua registry for C#. Dispose releases it at once; a wrapper that is just
/// dropped is released by the environment's next <see cref="LuaEnv.Tick"/> after its finalizer ran.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private int _counted;

    internal LuaRef(LuaEnv env, int reference, bool counted = true)
    {
        Env = env;
        _ref = reference;
        if (counted)
        {
            _counted = 1;
            env.AddLiveReference();
        }
    }

    ~LuaRef()
    {
        if (_ref > 0) Env.QueueUnref(_ref);
        if (Interlocked.Exchange(ref _counted, 0) == 1) Env.RemoveLiveReference();
    }

    public LuaEnv Env { get; }

    /// <summary>Not disposed, and its environment is open.</summary>
    public bool IsAlive => _ref > 0 && !Env.IsDisposed;

    internal int Reference => _ref;

    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "The Lua value was released or its environment closed.");
        Env.CheckThread();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        if (_ref > 0) Env.Unref(_ref);
        _ref = 0;
        if (Interlocked.Exchange(ref _counted, 0) == 1) Env.RemoveLiveReference();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A Lua table. Field access is raw: metamethods are not run (so a strict-mode metatable on the globals cannot raise into C#).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference, bool counted = true) : base(env, reference, counted) { }

    public T? Get<T>(string key)
    {
        var L = Env.L;
        int top = lua_gettop(L);
        Push(L);
        Env.PushKey(L, key);
        lua_rawget_table(L, -2);
        try { return lua_type(L, -1) == TNIL ? default : Conv.Read<T>(Env, L, -1); }
        finally { lua_settop_plain(L, top); }
    }

    public T? Get<T>(long index)
    {
        var L = Env.L;
        int top = lua_gettop(L);
        Push(L);
        lua_rawgeti(L, -1, index);
        try { return lua_type(L, -1) == TNIL ? default : Conv.Read<T>(Env, L, -1); }
        finally { lua_settop_plain(L, top); }
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public void Set(string key, object? value)
    {
        var L = Env.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Env.PushKey(L, key);
            Env.PushObject(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    public void Set(long index, object? value)
    {
        var L = Env.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Env.PushObject(L, value);
            lua_rawseti(L, -2, index);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The raw length (border of the sequence part).</summary>
    public int Length
    {
        get
        {
            var L = Env.L;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>Sets (or with null clears) the metatable.</summary>
    public void SetMetaTable(LuaTable? meta)
    {
        var L = Env.L;
        int top = lua_gettop(L);
        Push(L);
        if (meta is null) lua_pushnil(L);
        else meta.Push(L);
        lua_setmetatable(L, -2);
        lua_settop(L, top);
    }

    public LuaTable? GetMetaTable()
    {
        var L = Env.L;
        Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            Pop(L, 1);
            return null;
        }
        var t = new LuaTable(Env, luaL_ref(L, LUA_REGISTRYINDEX));
        Pop(L, 1);
        return t;
    }

    /// <summary>Every key and value (raw traversal).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = Env.L;
        int top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        // lua_next raises "invalid key to 'next'" when the table changed under the walk, and reading
        // the values allocates, which may run __gc finalizers that change it: with the collector
        // paused no finalizer runs until the walk is over.
        using var paused = new CollectorPause(L);
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var k = Conv.ReadAny(Env, L, -2);
                var v = Conv.ReadAny(Env, L, -1);
                if (k is not null) list.Add(new(k, v));
                Pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return list;
    }
}

/// <summary>A Lua function. Calls run protected: a Lua error becomes a <see cref="LuaException"/> with message and traceback.</summary>
public sealed class LuaFunction : LuaRef
{
    private Dictionary<Type, Delegate>? _delegates;

    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Pushes the message handler and the function; returns the stack top before them.</summary>
    internal int Begin(IntPtr L)
    {
        int top = lua_gettop(L);
        BeginCall(L);
        return top;
    }

    /// <summary>
    /// Pushes the message handler and the function for a call with a known number of arguments and
    /// results (<see cref="Finish"/>, <see cref="FinishWithResult{T}"/>): those find the handler
    /// relative to the top, so the stack top need not be read.
    /// </summary>
    internal void BeginCall(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua function was released or its environment closed.");
        Env.CheckThread();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.Traceback);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>Calls the function <see cref="BeginCall"/> pushed with the <paramref name="nargs"/> arguments above it; no results.</summary>
    internal void Finish(IntPtr L, int nargs)
    {
        var env = Env;
        int frames = env.EnterCall();
        // The message handler is below the function and its arguments.
        int status = PCall(L, nargs, 0, -(nargs + 2));
        env.ExitCall(frames);
        // Left: the handler (and the error value on failure).
        if (status != 0) env.ThrowError(L, lua_gettop(L) - 2);
        lua_settop_plain(L, -2);
    }

    /// <summary>As <see cref="Finish"/>, with one result read as a <typeparamref name="T"/>.</summary>
    internal T FinishWithResult<T>(IntPtr L, int nargs)
    {
        var env = Env;
        int frames = env.EnterCall();
        int status = PCall(L, nargs, 1, -(nargs + 2));
        env.ExitCall(frames);
        // Left: the handler and the result (or the error value).
        if (status != 0) env.ThrowError(L, lua_gettop(L) - 2);
        try { return Conv.Read<T>(Env, L, -1); }
        finally { lua_settop_plain(L, -3); }
    }

    /// <summary>Calls with any arguments; returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = Env.L;
        int top = Begin(L);
        if (args.Length > 8 && lua_checkstack(L, args.Length) == 0)
        {
            lua_settop(L, top);
            throw new LuaException("too many arguments for a Lua call", "");
        }
        foreach (var a in args) Env.PushObject(L, a);
        return Env.CallAndCollect(L, top, args.Length);
    }

    public void Run()
    {
        var L = Env.L;
        BeginCall(L);
        Finish(L, 0);
    }

    public void Run<T1>(T1 a)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        Finish(L, 1);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        Conv.Push(Env, L, b);
        Finish(L, 2);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        Conv.Push(Env, L, b);
        Conv.Push(Env, L, c);
        Finish(L, 3);
    }

    public TR Call<TR>()
    {
        var L = Env.L;
        BeginCall(L);
        return FinishWithResult<TR>(L, 0);
    }

    public TR Call<T1, TR>(T1 a)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        return FinishWithResult<TR>(L, 1);
    }

    public TR Call<T1, T2, TR>(T1 a, T2 b)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        Conv.Push(Env, L, b);
        return FinishWithResult<TR>(L, 2);
    }

    public TR Call<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var L = Env.L;
        BeginCall(L);
        Conv.Push(Env, L, a);
        Conv.Push(Env, L, b);
        Conv.Push(Env, L, c);
        return FinishWithResult<TR>(L, 3);
    }

    /// <summary>A delegate of type <typeparamref name="D"/> that calls this function; the same delegate each time for one type.</summary>
    public D Cast<D>() where D : Delegate => (D)Cast(typeof(D));

    public Delegate Cast(Type delegateType)
    {
        _delegates ??= new Dictionary<Type, Delegate>();
        if (!_delegates.TryGetValue(delegateType, out var d))
        {
            _delegates[delegateType] = d = DelegateFactory.For(delegateType)(this);
            s_scriptDelegates.AddOrUpdate(d, this);
            // The main-thread queue sends script callbacks it is handed for the pool to the main thread.
            Korvex.ThreadManager.MainThreadOnly ??= IsScriptDelegate;
        }
        return d;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> s_scriptDelegates = new();

    /// <summary>True when <paramref name="d"/> (or one of its invocation list) calls a Lua function (it must run on the main thread).</summary>
    public static bool IsScriptDelegate(Delegate? d)
    {
        if (d is null) return false;
        foreach (var one in d.GetInvocationList())
            if (s_scriptDelegates.TryGetValue(one, out _)) return true;
        return false;
    }
}

/// <summary>Builds, per delegate type, a factory of delegates that call a Lua function with typed pushes.</summary>
internal static class DelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_cache = new();

    public static Func<LuaFunction, Delegate> For(Type delegateType)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(delegateType, out var f)) s_cache[delegateType] = f = Build(delegateType);
            return f;
        }
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var env = Expression.Property(fn, nameof(LuaRef.Env));
        var body = new List<Expression>
        {
            Expression.Assign(L, Expression.Property(env, nameof(LuaEnv.L))),
            Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!, L),
        };
        int nargs = 0;
        foreach (var p in ps)
        {
            if (p.IsByRef) continue;
            body.Add(Conv.PushExpr(p.Type, env, L, p));
            nargs++;
        }
        if (invoke.ReturnType == typeof(void))
            body.Add(Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Finish), BindingFlags.NonPublic | BindingFlags.Instance)!, L, Expression.Constant(nargs)));
        else
            body.Add(Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.FinishWithResult), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(invoke.ReturnType), L, Expression.Constant(nargs)));
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, new[] { L }, body), ps);
        return StubCompiler.Compile(Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn), "the Lua function adapter to " + delegateType.Name);
    }
}

/// <summary>
/// Stops the Lua collector for a scope (so no __gc finalizer runs inside it) when it was running;
/// restarts it at the end. For C# code that walks tables with lua_next.
/// </summary>
public readonly ref struct CollectorPause
{
    private readonly IntPtr _l;
    private readonly bool _was;

    public CollectorPause(IntPtr L)
    {
        _l = L;
        _was = lua_gc(L, LUA_GCISRUNNING, 0) != 0;
        if (_was) lua_gc(L, LUA_GCSTOP, 0);
    }

    public void Dispose()
    {
        if (_was) lua_gc(_l, LUA_GCRESTART, 0);
    }
}

/// <summary>
/// A stepwise task run by a Lua coroutine (or a function run as one): each step resumes it; what it
/// yields is the step's wait. A Lua error in the task surfaces as a <see cref="LuaException"/>.
/// A step of a coroutine that is not suspended (running, waiting on a coroutine it resumed, or dead)
/// resumes nothing: a running one is an error, a dead one ends the task.
/// </summary>
internal sealed unsafe class LuaTaskEnumerator : IEnumerator
{
    private readonly LuaEnv _env;
    private int _ref;
    private readonly IntPtr _thread;
    private bool _started, _done;

    public LuaTaskEnumerator(LuaEnv env, int reference, IntPtr thread)
    {
        _env = env;
        env.AddLiveReference();
        _ref = reference;
        _thread = thread;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_done || _env.IsDisposed) return false;
        _env.CheckThread();
        var co = _thread;
        int st = lua_status(co);
        if (st == LUA_OK && HasActiveCall(co))
            throw new LuaBindingException("the task's coroutine is running; a coroutine cannot be resumed from inside itself");
        if (st != LUA_YIELD && (st != LUA_OK || lua_gettop(co) == 0))
        {
            // Finished (or failed) already, through coroutine.resume from a script.
            _done = true;
            Current = null;
            Release();
            return false;
        }
        var from = _env.L;
        int frames = _env.EnterCall();
        _env.TrackThread(co, _ref);
        int status = lua_resume(co, from, 0, out int nres);
        _env.Untrack(from);
        _env.ExitCall(frames);
        _started = true;
        if (status == LUA_YIELD)
        {
            Current = nres > 0 ? Conv.ReadAny(_env, co, -nres) : null;
            lua_settop(co, 0);
            return true;
        }
        _done = true;
        Current = null;
        if (status == LUA_OK)
        {
            lua_settop(co, 0);
            Release();
            return false;
        }
        // The dead coroutine's stack still stands: a debugger that stops on errors shows it.
        _env.DispatchError(co, 0);
        var msg = _env.DescribeValue(co, -1);
        var bytes = System.Text.Encoding.UTF8.GetBytes(msg + "\0");
        fixed (byte* m = bytes) luaL_traceback(from, co, m, 0);
        var full = LuaNative.ToString(from, -1) ?? msg;
        Pop(from, 1);
        lua_settop(co, 0);
        Release();
        int cut = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        throw cut < 0 ? new LuaException(full, "") : new LuaException(full[..cut], full[(cut + 1)..]);
    }

    ~LuaTaskEnumerator()
    {
        if (_ref > 0) _env.QueueUnref(_ref);
        if (Interlocked.Exchange(ref _counted, 0) == 1) _env.RemoveLiveReference();
    }

    private int _counted = 1;

    private void Release()
    {
        if (_ref > 0) _env.Unref(_ref);
        _ref = 0;
        if (Interlocked.Exchange(ref _counted, 0) == 1) _env.RemoveLiveReference();
        GC.SuppressFinalize(this);
    }

    public void Reset() => throw new NotSupportedException();

    public bool Started => _started;
}
