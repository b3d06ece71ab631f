/*
 * Finds the per-frame cost of showing the log console by running one loop with it open and closed
 * in turn. Run creates the console, fills it with 200 lines, warms both states and then alternates
 * them over nine rounds, with index 0 for open and 1 for closed. The closed time is subtracted
 * round by round, which leaves the cost of the console's display alone.
 */
using System.Diagnostics;
using Engine;
using Engine.Text;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// The in-game log console open on 200 captured lines against the same loop with the console closed:
/// time and bytes per frame when nothing new is logged, in alternating rounds in one loop.
/// </summary>
public sealed class ConsoleBenchmark : IBenchmark
{
    public string Name => "console";
    public string Description => "log console open on 200 lines: GUI pass time and bytes per frame vs console closed";

    public int Run(string[] args)
    {
        const int lines = 200, rounds = 9, frames = 400;
        Log.WriteToConsole = false;
        // A throwaway settings folder keeps the run from reading or changing any existing
        // settings.
        var prefs = Directory.CreateTempSubdirectory("moonshell-bench-console").FullName;
        SettingsStore.Open(prefs);
        try
        {
            using var loop = StandardModules.NewLoop();
            Screen.SetSize(1334, 750);
            FontRegistry.SetDefault(new TextFont("bench", FontFace.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")));
            var console = new SceneObject("Console").AddComponent<fpsPrint>();
            loop.Step(1 / 60f);
            // Drops whatever was captured during start-up, so the console holds just the lines
            // logged next.
            console.Clear();
            for (int i = 0; i < lines; i++) Log.Info("line " + i + " of the console benchmark, long enough to wrap nowhere");
            void Open(bool open) { fpsPrint.debugMode = open; console._display = open; }
            // Warm both sides to the final tier.
            for (int k = 0; k < 2; k++) { Open(k == 0); for (int i = 0; i < 2000; i++) loop.Step(1 / 60f); }
            var us = new double[2][]; var bytes = new long[2][];
            for (int k = 0; k < 2; k++) { us[k] = new double[rounds]; bytes[k] = new long[rounds]; }
            var sw = new Stopwatch();
            for (int r = 0; r < rounds; r++)
                for (int k0 = 0; k0 < 2; k0++)
                {
                    int k = (k0 + r) % 2;
                    Open(k == 0);
                    // Untimed frames let the switch between open and closed settle before the
                    // counters are read.
                    for (int i = 0; i < 20; i++) loop.Step(1 / 60f);
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    for (int f = 0; f < frames; f++) loop.Step(1 / 60f);
                    sw.Stop();
                    // Integer division: a round that allocates fewer than 400 bytes in total is
                    // recorded as 0 per frame.
                    bytes[k][r] = (GC.GetAllocatedBytesForCurrentThread() - b) / frames;
                    us[k][r] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
                }
            string[] names = ["console open", "console closed"];
            for (int k = 0; k < 2; k++)
            {
                var t = us[k].OrderBy(x => x).ToArray(); var a = bytes[k].OrderBy(x => x).ToArray();
                System.Console.WriteLine($"{names[k]} on {lines} lines: frame min {t[0]:F1} / median {t[rounds / 2]:F1} / max {t[^1]:F1} us, allocated per frame min {a[0]} / median {a[rounds / 2]} / max {a[^1]} bytes");
            }
            // Takes the median of the differences, not the difference of the medians, so a slow
            // spell that hits both halves of a round cancels out.
            var gui = Enumerable.Range(0, rounds).Select(r => us[0][r] - us[1][r]).OrderBy(x => x).ToArray();
            System.Console.WriteLine($"paired GUI pass of the open console (open - closed): min {gui[0]:F1} / median {gui[rounds / 2]:F1} / max {gui[^1]:F1} us per frame");
            Results.Check("console open on 200 lines: GUI pass per frame", $"{gui[rounds / 2]:F1} us (median of paired open - closed)", "<= 1,000 us (6% of a 60 Hz frame)", gui[rounds / 2] <= 1000);
            long openBytes = bytes[0].OrderBy(x => x).ElementAt(rounds / 2);
            Results.Check("console open: bytes allocated per frame", $"{openBytes} B", "0 B", openBytes == 0);
            // debugMode is static and would otherwise stay set after this benchmark.
            Open(false);
            return 0;
        }
        finally
        {
            // The loop is declared inside the try block, so it is already disposed when the store
            // closes; the folder is deleted last.
            SettingsStore.Close();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }
}
