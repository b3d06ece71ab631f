using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Widgets;
using Moonshell.Desktop;
using Moonshell.Desktop.Fonts;
using Raylib_cs;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>A package for the UI package's benchmarks: a 64 x 64 atlas, a row item, a button and a screen of 200 components.</summary>
internal static class BenchPackage
{
    /// <summary>
    /// Builds the package's JSON in three steps: a fixed head with the images and the small
    /// components, 200 generated children for Screen200, and the closing brackets. The head ends
    /// inside an open children array, so the three parts must stay in step.
    /// </summary>
    public static byte[] Description()
    {
        var sb = new StringBuilder();
        sb.Append("""
        {"name":"B","images":{"a":{"region":[0,0,32,32],"scale9":[8,8,8,8]},"b":{"region":[32,0,32,32]},"c":{"region":[0,32,32,32]}},
         "components":{
          "Row":{"size":[300,40],"extension":"button","controllers":[{"name":"button","pages":["up","down","over","selectedOver"]}],
            "children":[{"type":"image","name":"bg","src":"a","size":[300,40],"relations":[{"target":"","types":["size"]}]},
                        {"type":"image","name":"icon","src":"b","xy":[4,4]},
                        {"type":"text","name":"title","xy":[44,0],"size":[240,40],"format":{"size":16,"valign":"middle"}}]},
          "Btn":{"size":[120,34],"extension":"button","controllers":[{"name":"button","pages":["up","down","over","selectedOver"]}],
            "children":[{"type":"image","name":"bg","src":"a","size":[120,34],"relations":[{"target":"","types":["size"]}],
                          "gears":[{"kind":"display","controller":"button","pages":["up","over"]}]},
                        {"type":"image","name":"bg2","src":"c","size":[120,34],"relations":[{"target":"","types":["size"]}],
                          "gears":[{"kind":"display","controller":"button","pages":["down","selectedOver"]}]},
                        {"type":"text","name":"title","size":[120,34],"format":{"size":16,"align":"center","valign":"middle"}}]},
          "List":{"size":[300,400],"children":[{"type":"list","name":"list","size":[300,400],"item":"Row","virtual":true}]},
          "Screen200":{"size":[1334,750],"children":[
        """);
        for (int i = 0; i < 200; i++)
        {
            // Ten columns by twenty rows: i = 37 is column 7, row 3, at (934, 118). The last cell
            // ends at (1318, 728) when 120 x 34, inside the 1334 x 750 screen.
            int col = i % 10, row = i / 10;
            // The values are whole numbers, so they print without a decimal separator and the JSON
            // does not depend on the culture.
            float x = 10 + col * 132, y = 10 + row * 36;
            if (i > 0) sb.Append(',');
            // Cycles image, text, button, which gives 67, 67 and 66 of them. With three dollar
            // signs, only triple braces interpolate, so the JSON's own braces stay literal.
            sb.Append((i % 3) switch
            {
                0 => $$$"""{"type":"image","name":"i{{{i}}}","src":"a","xy":[{{{x}}},{{{y}}}],"size":[120,34]}""",
                1 => $$$"""{"type":"text","name":"t{{{i}}}","xy":[{{{x}}},{{{y}}}],"text":"項目 {{{i}}} 金幣","format":{"size":18}}""",
                _ => $$$"""{"type":"component","name":"b{{{i}}}","src":"Btn","xy":[{{{x}}},{{{y}}}],"button":{"title":"按鈕 {{{i}}}"}}""",
            });
        }
        // Closes the children array, Screen200, the components object and the root, in that order.
        sb.Append("]}}}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Paints a gradient whose channels stay within a byte (x * 4 reaches 252, 255 - x * 2 falls to
    /// 129). The type is written in full because Raylib_cs also has a Texture2D.
    /// </summary>
    public static Engine.Assets.Texture2D Atlas()
    {
        var t = new Engine.Assets.Texture2D(64, 64) { Name = "bench atlas" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), 255));
        t.Apply();
        return t;
    }

    public static UIPackage Add() => UIPackages.AddPackage(Description(), Atlas(), "bench");
}

/// <summary>
/// A virtual list scrolled continuously, 100,000 entries against 1,000: the same frames (scroll,
/// lay out the items in view, build the draw list) headless. Per-frame time and allocation should not
/// depend on the entry count; prints how many items exist.
/// </summary>
public sealed class WidgetVirtualListBenchmark : IBenchmark
{
    public string Name => "widgets-virtual-list";
    public string Description => "UI package virtual list scrolled: 100,000 vs 1,000 entries, per-frame time and bytes";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        FontRegistry().Invoke();
        BenchPackage.Add();
        WidgetList Make(int n, float x)
        {
            var host = (WidgetContainer)UIPackage.CreateObject("B", "List");
            host.SetXY(x, 0);
            UIRoot.Instance.AddChild(host);
            var list = (WidgetList)host.GetChild("list")!;
            list.itemRenderer = (i, item) => item.text = Labels[i % Labels.Length];
            list.numItems = n;
            return list;
        }
        var big = Make(100_000, 0);
        var small = Make(1_000, 400);
        const int framesPerRound = 200;
        var sw = new Stopwatch();
        double Scroll(WidgetList list)
        {
            var sp = list.scrollPane!;
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                float next = sp.posY + 13;
                if (next > sp.overlapHeight) next = 0;
                sp.posY = next;
                loop.Step(1 / 60f);
            }
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds / framesPerRound;
        }
        // Both lists are drawn every frame; each side scrolls its own.
        var pair = Measure.InProcess(() => Scroll(big), () => Scroll(small), rounds: 9, warmRounds: 3, opsPerRound: framesPerRound);
        Results.Add(new Figure("widgets virtual list 100k vs 1k, per frame", "ms", pair, Goal.AtMost(1.1, bytesPerOp: 0, why: "(flat)")));
        // For comparison: what a frame costs in bytes when nothing scrolls (the loop and drawing alone),
        // and scrolling with items that keep their text (no text layout).
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++) loop.Step(1 / 60f);
        long still = (GC.GetAllocatedBytesForCurrentThread() - s0) / 200;
        big.itemRenderer = null;
        Scroll(big);
        long n0 = GC.GetAllocatedBytesForCurrentThread();
        Scroll(big);
        long noText = (GC.GetAllocatedBytesForCurrentThread() - n0) / framesPerRound;
        Results.Check("widgets virtual list bytes per frame: still / scrolling without text changes", $"{still} / {noText}", "0 / 0", still == 0 && noText == 0);
        Results.Note("widgets virtual list items existing (100k / 1k entries)", $"{big.numChildren} / {small.numChildren} (pooled {big.itemPool.count} / {small.itemPool.count})");
        return 0;
    }

    private static readonly string[] Labels = Enumerable.Range(0, 64).Select(i => $"回復藥水 #{i}").ToArray();

    /// <summary>
    /// Returns an action that finds a font on the machine and registers it as the default; the
    /// caller must invoke it. Messages from the search are discarded.
    /// </summary>
    internal static Action FontRegistry() => () =>
    {
        var font = FontLocator.Find(null, Environment.GetEnvironmentVariable, FontLocator.RunFcList, _ => { });
        FontLoader.RegisterDefault(FontLoader.Read(font));
    };
}

/// <summary>
/// A screen of 500 components (images, texts, buttons) of the UI package drawn in a window, against
/// raw Raylib-cs drawing the same quads and glyphs (the frame's own vertices replayed with rlgl, one
/// texture switch per batch). Prints median frame times, their ratio and managed bytes per frame.
/// </summary>
public sealed class WidgetScreenBenchmark : IBenchmark
{
    public string Name => "widgets-screen";
    public string Description => "UI package screen of 500 components vs raw raylib drawing the same quads (needs a display)";

    public int Run(string[] args)
    {
        if (!BenchWindow.CheckDisplay()) return 2;
        Log.WriteToConsole = false;
        WidgetVirtualListBenchmark.FontRegistry().Invoke();
        var backend = new RaylibBackend(new RaylibBackendOptions { ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        BenchPackage.Add();
        // 500 components: two and a half screens of 200 stacked with small offsets.
        int made = 0;
        for (int k = 0; made < 500; k++)
        {
            var screen = (WidgetContainer)UIPackage.CreateObject("B", "Screen200");
            screen.SetXY(k * 6, k * 4);
            int keep = Math.Min(200, 500 - made);
            while (screen.numChildren > keep) screen.RemoveChildAt(screen.numChildren - 1, true);
            made += screen.numChildren;
            UIRoot.Instance.AddChild(screen);
        }
        Application.TargetFrameRate = -1;
        for (int i = 0; i < 60; i++) loop.Step(0.016f);

        // The same vertices, replayed by hand: upload the frame's textures, then one rlgl quad run per batch.
        var frame = RenderSystem.LastFrame.Screen!;
        var verts = frame.Vertices.ToArray();
        var batches = frame.Batches.ToArray();
        var gpu = new Dictionary<Engine.Assets.Texture2D, uint>();
        foreach (var b in batches)
            if (b.texture is { } t && !gpu.ContainsKey(t))
                unsafe
                {
                    fixed (byte* p = t.Data) gpu[t] = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                }
        uint white = Rlgl.GetTextureIdDefault();
        void PlainFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 32, 44, 255));
            foreach (var b in batches)
            {
                Rlgl.SetTexture(b.texture is { } t ? gpu[t] : white);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = b.firstVertex; i < b.firstVertex + b.vertexCount; i++)
                {
                    ref var v = ref verts[i];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, v.position.Y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 30; i++) PlainFrame();

        var sw = new Stopwatch();
        const int perRound = 30;
        // Made once: a list made inside a measured round was counted as the widget layer's allocation.
        var ourTimes = new List<double>(perRound);
        var plainTimes = new List<double>(perRound);
        double Ours()
        {
            ourTimes.Clear();
            for (int f = 0; f < perRound; f++) { sw.Restart(); loop.Step(0.016f); sw.Stop(); ourTimes.Add(sw.Elapsed.TotalMilliseconds); }
            return BenchWindow.Median(ourTimes);
        }
        double Plain()
        {
            plainTimes.Clear();
            for (int f = 0; f < perRound; f++) { sw.Restart(); PlainFrame(); sw.Stop(); plainTimes.Add(sw.Elapsed.TotalMilliseconds); }
            return BenchWindow.Median(plainTimes);
        }
        var pair = Measure.InProcess(Ours, Plain, rounds: 9, warmRounds: 2, opsPerRound: perRound);
        // Steady-state allocation of the widget layer's own drawing (tree walk into the draw list).
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) RenderSystem.BuildFrame();
        long drawBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 100;
        foreach (var id in gpu.Values) Rlgl.UnloadTexture(id);
        System.Console.WriteLine($"widgets-screen: {made} components, {UIRoot.Instance.lastQuadCount} quads in {batches.Length} batches, window {Screen.Width}x{Screen.Height}");
        Results.Add(new Figure($"widgets screen {made} components vs raw raylib", "ms", pair, Goal.AtMost(1.5, bytesPerOp: 0)));
        Results.Check("widgets screen: bytes per frame building the draw list", drawBytes.ToString(), "0", drawBytes == 0);
        return 0;
    }
}

/// <summary>Building a package screen of 200 components from its asset: reading the description once, then creating the screen.</summary>
public sealed class WidgetBuildBenchmark : IBenchmark
{
    public string Name => "widgets-build";
    public string Description => "UI package: time to read a package and to build a screen of 200 components";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        WidgetVirtualListBenchmark.FontRegistry().Invoke();
        var desc = BenchPackage.Description();
        var atlas = BenchPackage.Atlas();
        var read = new List<double>();
        var build = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < 40; r++)
        {
            sw.Restart();
            var pkg = UIPackages.AddPackage(desc, atlas, "bench");
            sw.Stop();
            read.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            var screen = pkg.CreateObject("Screen200");
            UIRoot.Instance.AddChild(screen);
            loop.Step(1 / 60f); // lay out and draw once (texts are built on first draw)
            sw.Stop();
            build.Add(sw.Elapsed.TotalMilliseconds);
            screen.Dispose();
        }
        // The first rounds include compiling the code; the figures are of the last 31.
        var readSteady = read.Skip(9).ToList();
        var buildSteady = build.Skip(9).ToList();
        Results.Note("widgets read package description (203 components)", Paired.Range(readSteady) + " ms");
        Results.Check("widgets build + first frame of a 200-component screen", Paired.Range(buildSteady) + " ms", "median <= 16.7 ms (one frame)", Paired.Median(buildSteady) <= 16.7);
        Results.Note("widgets first build (cold)", $"{build[0]:F2} ms");
        return 0;
    }
}
