using Engine;
using Moonshell.Lua.Binding;

namespace Moonshell.Lua.Debug;

/// <summary>What the developer tools are asked for on the command line.</summary>
public sealed record LuaDevToolsOptions
{
    /// <summary>The debugger's loopback port (<c>--debug-port</c>); null: no debugger. 0 picks a free port.</summary>
    public int? DebugPort { get; init; }

    /// <summary>Where the profiler's report goes when the host stops (<c>--profile</c>); null: no profiler.</summary>
    public string? ProfilePath { get; init; }

    /// <summary>0: the profiler samples by time; above 0: every that many instructions (<c>--profile-every</c>).</summary>
    public int ProfileEvery { get; init; }

    /// <summary>Content folders the script asset names are mapped back to (for the editor).</summary>
    public IReadOnlyList<string> SourceRoots { get; init; } = Array.Empty<string>();

    public bool Any => DebugPort is not null || ProfilePath is not null;
}

/// <summary>
/// The developer tools' one seam to the host: started once the frame loop exists, they follow every
/// Lua state the process opens (a restart or a live reload opens a new one; the breakpoints carry
/// over), take the Lua hook through <see cref="LuaEnv.HookClient"/>, handle the editor's requests
/// each frame, and on <see cref="Dispose"/> write the profile and tell the editor the game ended.
/// </summary>
public sealed class LuaDevTools : ILuaHookClient, IDisposable
{
    private readonly object _envLock = new();
    private readonly List<WeakReference<LuaEnv>> _envs = new();
    private readonly DapChannel? _channel;
    private readonly EngineLoop _loop;
    private readonly string? _profilePath;
    private bool _disposed;

    public LuaDebugger? Debugger { get; }

    public LuaProfiler? Profiler { get; }

    /// <summary>The port the debugger listens on (0 without one).</summary>
    public int DebugPort => _channel?.Port ?? 0;

    private LuaDevTools(LuaDevToolsOptions options, EngineLoop loop)
    {
        _loop = loop;
        if (options.ProfilePath is not null)
        {
            Profiler = new LuaProfiler(options.ProfileEvery);
            _profilePath = options.ProfilePath;
        }
        if (options.DebugPort is { } port)
        {
            _channel = new DapChannel(port);
            Debugger = new LuaDebugger(_channel, new ScriptSources(options.SourceRoots), ApplyAll)
            {
                LiveEnvs = LiveEnvs,
                Quitting = () => loop.QuitRequested,
            };
        }
        LuaEnv.Opened += OnOpened;
        LuaEnv.HookClient = this;
        loop.AddHook(FramePhase.Input, OnFrame);
        Profiler?.Start(LiveEnvs);
    }

    /// <summary>Starts what <paramref name="options"/> ask for on <paramref name="loop"/>; null when they ask for nothing.</summary>
    public static LuaDevTools? Start(LuaDevToolsOptions options, EngineLoop loop)
    {
        if (!options.Any) return null;
        var tools = new LuaDevTools(options, loop);
        if (tools._channel is not null) Log.Info($"Debugger: listening on 127.0.0.1:{tools._channel.Port} (Debug Adapter Protocol)");
        if (tools.Profiler is not null) Log.Info(tools.Profiler.ByTime
            ? $"Profiler: sampling the scripts every {LuaProfiler.Period.TotalMilliseconds:0.#} ms; the report goes to {options.ProfilePath}"
            : $"Profiler: sampling the scripts every {tools.Profiler.Every} instructions; the report goes to {options.ProfilePath}");
        return tools;
    }

    private void OnOpened(LuaEnv env)
    {
        lock (_envLock)
        {
            _envs.RemoveAll(w => !w.TryGetTarget(out var e) || e.IsDisposed);
            _envs.Add(new WeakReference<LuaEnv>(env));
        }
        Apply(env);
    }

    /// <summary>The open states, oldest first (any thread).</summary>
    public IReadOnlyList<LuaEnv> LiveEnvs()
    {
        var list = new List<LuaEnv>();
        lock (_envLock)
            foreach (var w in _envs)
                if (w.TryGetTarget(out var e) && !e.IsDisposed) list.Add(e);
        return list;
    }

    private void ApplyAll()
    {
        foreach (var env in LiveEnvs()) Apply(env);
    }

    private void Apply(LuaEnv env)
    {
        if (_disposed)
        {
            env.SetDevHooks(false, Array.Empty<int>(), 0, false);
            return;
        }
        var d = Debugger;
        env.SetDevHooks(d?.WantsAllLines ?? false, d?.Lines ?? Array.Empty<int>(), Profiler?.Every ?? 0, d?.StopsOnErrors ?? false);
    }

    private void OnFrame()
    {
        if (Debugger is null) return;
        Debugger.Pump();
    }

    void ILuaHookClient.OnLine(LuaEnv env, IntPtr L, int line, int level) => Debugger?.OnLine(env, L, line, level);

    void ILuaHookClient.OnCount(LuaEnv env, IntPtr L, int level)
    {
        if (Debugger is not { IsStopped: true }) Profiler?.OnCount(env, L, level);
        Debugger?.OnCount(env, L, level);
    }

    void ILuaHookClient.OnError(LuaEnv env, IntPtr L, int level) => Debugger?.OnError(env, L, level);

    /// <summary>Writes the profile (when profiling), tells the editor the game ended, and lets go of the hook.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.RemoveHook(FramePhase.Input, OnFrame);
        LuaEnv.Opened -= OnOpened;
        if (ReferenceEquals(LuaEnv.HookClient, this)) LuaEnv.HookClient = null;
        if (EngineLoop.IsMainThread || EngineLoop.Current is null) ApplyAll();
        Profiler?.Dispose();
        if (Profiler is not null && _profilePath is not null)
        {
            try
            {
                Profiler.Write(_profilePath);
                Log.Info($"Profiler: {Profiler.Samples} samples; report written to {_profilePath}, folded stacks to {LuaProfiler.FoldedPath(_profilePath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Profiler: the report could not be written to {_profilePath}: {e.Message}");
            }
        }
        if (Debugger is not null)
        {
            Debugger.Terminate(Application.ExitCode);
            Debugger.Dispose();
        }
        _channel?.Dispose();
    }
}
