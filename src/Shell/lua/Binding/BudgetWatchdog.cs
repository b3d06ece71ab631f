namespace Moonshell.Lua.Binding;

/// <summary>
/// One background thread for the process that times the outermost call from C# into Lua of every open
/// environment and arms the budget hook of a call that has run past its <see cref="LuaEnv.CallBudget"/>,
/// and switches a state that holds more than a quarter of its memory cap to the counting allocator
/// (<see cref="LuaEnv.CheckMemory"/>). Running Lua pays nothing for it: the hook stays off until then.
/// </summary>
internal static class BudgetWatchdog
{
    private const int PollMilliseconds = 20;
    private static readonly List<WeakReference<LuaEnv>> s_envs = new();
    private static Thread? s_thread;

    public static void Register(LuaEnv env)
    {
        lock (s_envs)
        {
            s_envs.Add(new WeakReference<LuaEnv>(env));
            if (s_thread is not null) return;
            s_thread = new Thread(Run) { IsBackground = true, Name = "Lua call budget" };
            s_thread.Start();
        }
    }

    private static void Run()
    {
        var live = new List<LuaEnv>();
        bool running = false;
        while (true)
        {
            // Every millisecond while a call runs, so that a state growing fast meets the counting
            // allocator well before its cap.
            Thread.Sleep(running ? 1 : PollMilliseconds);
            live.Clear();
            lock (s_envs)
            {
                s_envs.RemoveAll(w => !w.TryGetTarget(out var e) || e.IsDisposed);
                foreach (var w in s_envs) if (w.TryGetTarget(out var e)) live.Add(e);
            }
            long now = Environment.TickCount64;
            running = false;
            foreach (var env in live)
            {
                if (env.EntryDepth > 0) running = true;
                try { Check(env, now); }
                catch { /* the watchdog must go on */ }
            }
        }
    }

    private static void Check(LuaEnv env, long now)
    {
        env.CheckMemory();
        // Held: stopped in the debugger. The call's clock starts again when it goes on.
        if (env.EntryDepth == 0 || env.BudgetHeld) { env.WatchSerial = -1; return; }
        int serial = env.Serial;
        if (serial != env.WatchSerial)
        {
            env.WatchSerial = serial;
            env.WatchStart = now;
            return;
        }
        var budget = env.CallBudget.TotalMilliseconds;
        if (budget > 0 && now - env.WatchStart >= budget) env.Arm(serial);
    }
}
