/*
 * Measures whether the cost of scrolling a list grows with its item count. Run builds two lists
 * that differ in count, keeps one active at a time while it times frames, and compares the two
 * timings of the same round, so slow drift between rounds largely cancels out. Further phases
 * measure the idle loop, the layout pass alone and a jump to the end. Scroll position and step
 * live in ListSetup and carry over from phase to phase.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// A vertical scroll list scrolled continuously (back and forth over the same 20,000 pixels every
/// frame) with 1,000 and with 100,000 items: per-frame time and allocation, paired in alternating
/// rounds in one loop, and the cost of a jump to the last item (one layout pass).
/// </summary>
public sealed class ScrollListBenchmark : IBenchmark
{
    public string Name => "scroll-list";
    public string Description => "scroll lists: per-frame cost at 1,000 vs 100,000 items, allocation, jump to the end";

    private sealed class ListSetup
    {
        public required SceneObject root;
        public required VerticalScrollList list;
        /// <summary>
        /// Counted up by the callback that Make registers; Run takes the difference of two readings
        /// to get the number of layout passes.
        /// </summary>
        public int refreshes;
        public float pos;
        /// <summary>
        /// Pixels per frame, with the sign as the direction; it flips at either end of the range.
        /// </summary>
        public float step = 37;
    }

    private static ListSetup Make(Transform canvas, int count)
    {
        var root = SceneObject.CreateUI("List" + count, canvas);
        root.RectTransform!.SizeDelta = new Vector2(300, 600);
        var viewport = SceneObject.CreateUI("Viewport", root.Transform).RectTransform!;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        var sr = root.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = false;
        var template = SceneObject.CreateUI("Item", root.Transform);
        // An item of 50 pixels plus the gap of 10 takes 60, so 1,000 items span about 60,000
        // pixels. The 20,000 pixel range therefore lies well inside both lists, and neither
        // reaches its end while scrolling.
        template.RectTransform!.SizeDelta = new Vector2(300, 50);
        template.AddComponent<Image>();
        var list = new VerticalScrollList(sr, template, root, new VerticalLayoutSettings { gap = 10 });
        var setup = new ListSetup { root = root, list = list };
        // Registered before SetItemCount, so a refresh caused by setting the count is counted too.
        list.SetOnRefresh(() => setup.refreshes++);
        list.SetItemCount(count);
        return setup;
    }

    private static void ScrollFrame(EngineLoop loop, ListSetup s)
    {
        s.pos += s.step;
        // Turns round by undoing the step that went too far and taking one the other way. From
        // 19,980 a step of 37 gives 20,017; the step becomes -37 and the position 20,017 - 74 =
        // 19,943, which is 19,980 - 37.
        if (s.pos > 20000 || s.pos < 0) { s.step = -s.step; s.pos += 2 * s.step; }
        s.list.ScrollToPosition(s.pos);
        loop.Step(1 / 60f);
    }

    public int Run(string[] args)
    {
        const int frames = 3000;
        // Odd, so that index rounds / 2 (4 of 0 to 8) is the true median of the sorted values.
        int rounds = 9;
        float step = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 37;
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        Screen.SetSize(1334, 750);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var small = Make(canvas.Transform, 1_000);
        var large = Make(canvas.Transform, 100_000);
        var setups = new[] { small, large };
        foreach (var s in setups) s.step = step;
        foreach (var s in setups) s.root.SetActive(false);

        // Warm both to the final tier: the same code runs for both sizes.
        foreach (var s in setups)
        {
            s.root.SetActive(true);
            for (int i = 0; i < 4000; i++) ScrollFrame(loop, s);
            s.root.SetActive(false);
        }
        var times = new double[2][];
        var bytes = new long[2][];
        for (int k = 0; k < 2; k++) { times[k] = new double[rounds]; bytes[k] = new long[rounds]; }
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int k0 = 0; k0 < 2; k0++)
            {
                // Alternate which size goes first in each round.
                int k = (k0 + r) % 2;
                var s = setups[k];
                s.root.SetActive(true);
                // Unmeasured frames after activation, so that the cost of showing the list again
                // stays out of the time and the byte count.
                for (int i = 0; i < 50; i++) ScrollFrame(loop, s);
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < frames; f++) ScrollFrame(loop, s);
                sw.Stop();
                bytes[k][r] = GC.GetAllocatedBytesForCurrentThread() - before;
                // Milliseconds for the round turned into microseconds per frame: 30 ms over 3,000
                // frames is 10 us.
                times[k][r] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
                s.root.SetActive(false);
            }
        // What the loop itself allocates per frame with both lists hidden (the baseline under the lists).
        for (int i = 0; i < 200; i++) loop.Step(1 / 60f);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) loop.Step(1 / 60f);
        long baseline = GC.GetAllocatedBytesForCurrentThread() - b0;
        // Divides within a round before sorting. Sorting the two time arrays first would pair
        // values from different rounds.
        var ratios = Enumerable.Range(0, rounds).Select(r => times[1][r] / times[0][r]).OrderBy(x => x).ToArray();
        for (int k = 0; k < 2; k++)
        {
            var t = times[k].OrderBy(x => x).ToArray();
            var b = bytes[k].OrderBy(x => x).ToArray();
            System.Console.WriteLine($"{(k == 0 ? "1,000" : "100,000"),8} items: per frame min {t[0]:F1} / median {t[rounds / 2]:F1} / max {t[^1]:F1} us; allocated per round of {frames} frames min {b[0]} / median {b[rounds / 2]} / max {b[^1]} bytes");
        }
        System.Console.WriteLine($"baseline: the loop with both lists hidden allocates {baseline} bytes per {frames} frames");
        System.Console.WriteLine($"paired ratio 100,000 / 1,000: min {ratios[0]:F3} / median {ratios[rounds / 2]:F3} / max {ratios[^1]:F3} (goal within 10%)");
        Results.Check("scroll list frame, 100,000 vs 1,000 items (paired ratio)", $"min {ratios[0]:F3} / median {ratios[rounds / 2]:F3} / max {ratios[^1]:F3}", "<= 1.1 (within 10%)", ratios[rounds / 2] <= 1.1);

        // The lists' own work: the layout pass alone, scrolled as above, outside the loop's frame.
        small.root.SetActive(true);
        long l0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            small.pos += small.step;
            // The same turn as in ScrollFrame, repeated here because that method would also step
            // the loop.
            if (small.pos > 20000 || small.pos < 0) { small.step = -small.step; small.pos += 2 * small.step; }
            small.list.ScrollToPosition(small.pos);
            small.list.UpdateFrame();
        }
        long layoutBytes = GC.GetAllocatedBytesForCurrentThread() - l0;
        small.root.SetActive(false);
        System.Console.WriteLine($"layout passes alone (scrolling, binding and recycling items): {layoutBytes} bytes over {frames} frames");

        // A jump to the last item: one layout pass in one frame.
        large.root.SetActive(true);
        loop.Step(1 / 60f);
        int refreshesBefore = large.refreshes;
        var jump = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            large.list.ScrollToPosition(0);
            loop.Step(1 / 60f);
            // Read again after each return to the top, so the count after the last round covers
            // that one jump and not the scroll back to zero.
            refreshesBefore = large.refreshes;
            sw.Restart();
            large.list.ScrollToItem(large.list.ItemCount - 1);
            loop.Step(1 / 60f);
            sw.Stop();
            jump.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        jump.Sort();
        bool lastShown = large.list.CheckItemShowing(large.list.ItemCount - 1);
        int passes = large.refreshes - refreshesBefore;
        System.Console.WriteLine($"jump to item 99,999: min {jump[0]:F1} / median {jump[3]:F1} / max {jump[^1]:F1} us, {passes} layout pass(es), last item shown: {lastShown}");
        // The exit code is stricter than the check above: medians of zero bytes for both sizes, no
        // bytes in the layout passes, and a jump done in exactly one pass with the last item
        // showing.
        bool ok = ratios[rounds / 2] <= 1.10 && layoutBytes == 0 && bytes[0][rounds / 2] == 0 && bytes[1][rounds / 2] == 0 && passes == 1 && lastShown;
        return ok ? 0 : 1;
    }
}
