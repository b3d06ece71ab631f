using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Frame time and managed allocation of the frames between <see cref="Begin"/> and <see cref="Report"/>:
/// wall time from one frame's end to the next (what the player sees, pacing included), the frame's
/// work (from the start of its step to the end of its drawing, without the wait that paces frames to
/// the target rate), and the bytes the main thread allocated per frame. For scripts and benchmarks
/// that measure a screen.
/// </summary>
public static class FrameStats
{
    private static readonly List<double> s_frameMs = new(4096);
    private static readonly List<double> s_workMs = new(4096);
    private static readonly List<long> s_frameBytes = new(4096);
    private static long s_lastTicks, s_lastBytes;
    private static bool s_running;
    private static EngineLoop? s_loop;

    public static bool IsRunning => s_running;

    /// <summary>Starts collecting from the next frame's end.</summary>
    public static void Begin()
    {
        var loop = EngineLoop.RequireCurrent();
        s_frameMs.Clear();
        s_workMs.Clear();
        s_frameBytes.Clear();
        s_lastTicks = 0;
        if (!ReferenceEquals(loop, s_loop))
        {
            s_loop = loop;
            loop.AddHook(FramePhase.EndOfFrame, OnFrameEnd);
        }
        s_running = true;
    }

    private static void OnFrameEnd()
    {
        if (!s_running) return;
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (s_lastTicks != 0 && s_frameMs.Count < 100_000)
        {
            s_frameMs.Add((now - s_lastTicks) * 1000.0 / Stopwatch.Frequency);
            s_workMs.Add((now - s_loop!.FrameStartTimestamp) * 1000.0 / Stopwatch.Frequency);
            s_frameBytes.Add(bytes - s_lastBytes);
        }
        s_lastTicks = now;
        s_lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Stops collecting and logs (and returns) "FrameStats LABEL: N frames, p50 … ms, p95 … ms, max … ms, bytes/frame median … mean …, work p50 … ms, p95 … ms, max … ms".</summary>
    public static string Report(string label)
    {
        s_running = false;
        if (s_frameMs.Count == 0) return $"FrameStats {label}: no frames";
        var ms = s_frameMs.OrderBy(x => x).ToList();
        var bytes = s_frameBytes.OrderBy(x => x).ToList();
        var work = s_workMs.OrderBy(x => x).ToList();
        double P(List<double> l, double q) => l[Math.Min(l.Count - 1, (int)(q * l.Count))];
        string line = string.Create(CultureInfo.InvariantCulture,
            $"FrameStats {label}: {ms.Count} frames, p50 {P(ms, 0.5):F2} ms, p95 {P(ms, 0.95):F2} ms, max {ms[^1]:F2} ms, bytes/frame median {bytes[bytes.Count / 2]} mean {bytes.Average():F0}, work p50 {P(work, 0.5):F2} ms, p95 {P(work, 0.95):F2} ms, max {work[^1]:F2} ms");
        Log.Info(line);
        return line;
    }
}
