namespace Moonshell.Testing;

/// <summary>Bounded waits on a condition for code that runs off the engine loop (servers, worker threads, child processes).</summary>
public static class Wait
{
    /// <summary>Default bound: generous for a loaded machine, short enough for a hung test to fail.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Polls <paramref name="condition"/> every millisecond or so until it holds or <paramref name="timeout"/> passes; returns whether it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > limit) return condition();
            if (spin.NextSpinWillYield) Thread.Sleep(1);
            else spin.SpinOnce();
        }
        return true;
    }

    /// <summary>As <see cref="Until"/>, throwing <see cref="TimeoutException"/> naming <paramref name="what"/> when the condition never held.</summary>
    public static void For(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!Until(condition, timeout)) throw new TimeoutException($"{what} not reached within {(timeout ?? DefaultTimeout).TotalSeconds:0.#} s");
    }

    /// <summary>
    /// Checks that <paramref name="condition"/> stays false for <paramref name="window"/>: for "nothing
    /// else happens" checks, where waiting is the point. Returns true when it stayed false.
    /// </summary>
    public static bool StaysFalse(Func<bool> condition, TimeSpan window) => !Until(condition, window);
}
