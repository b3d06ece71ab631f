/*
 * Measures windowed frame times of the engine: SpriteBenchmark compares them with a hand-written
 * raylib loop, and UiScreenBenchmark reports a canvas of texts and images on its own. Both take
 * the display check, the median and the test textures from BenchWindow, build their scene, run
 * untimed warm-up frames, and then time loop.Step. After the full frames they time
 * RenderSystem.BuildFrame alone, to show how much of a frame goes into the draw list. Only the
 * sprite benchmark has a goal and adds a row to Results.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Moonshell.Desktop;
using Moonshell.Desktop.Fonts;
using Raylib_cs;
using Engine.Hosting;
using EColor = Engine.Color;

namespace Moonshell.Bench;

internal static class BenchWindow
{
    public static bool HasDisplay() => Environment.GetEnvironmentVariable("DISPLAY") is not null;

    /// <summary>
    /// Callers return exit code 2 on false, before they create a backend or a loop.
    /// </summary>
    public static bool CheckDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            System.Console.Error.WriteLine("needs a display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sorts the caller's list in place, so its time order is lost; pass a copy if the order still
    /// matters. With an even count it takes the upper of the two middle values: {1, 2, 3, 4} gives
    /// 3. The list must not be empty.
    /// </summary>
    public static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>Four 64 x 64 textures with distinct colours.</summary>
    public static Engine.Assets.Texture2D[] Textures()
    {
        var result = new Engine.Assets.Texture2D[4];
        for (int k = 0; k < 4; k++)
        {
            var t = new Engine.Assets.Texture2D(64, 64) { Name = "tex" + k };
            // Each channel stays within a byte: red peaks at 60 * 3 + 63 = 243, and blue falls to
            // 80 at k = 3. The first four rows and columns get alpha 128, so part of each texture
            // has to be blended.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    t.SetPixel32(x, y, new Color32((byte)(60 * k + x), (byte)(y * 3), (byte)(200 - 40 * k), (byte)(x < 4 || y < 4 ? 128 : 255)));
            t.Apply();
            result[k] = t;
        }
        return result;
    }
}

/// <summary>
/// 3,000 sprites of 64 x 64 (four textures, drawn texture by texture) through the engine (sprite
/// renderers, a camera, the draw list and the raylib device) against a plain raylib loop drawing the
/// same quads with DrawTexturePro, in one window. Prints median frame times, their ratio and the
/// engine's managed allocation per frame.
/// </summary>
public sealed class SpriteBenchmark : IBenchmark
{
    public string Name => "sprites";
    public string Description => "3,000 64x64 sprites: engine frame vs plain raylib loop (needs a display)";

    public int Run(string[] args)
    {
        if (!BenchWindow.CheckDisplay()) return 2;
        // An optional first argument replaces the sprite count; text that is not a number makes
        // int.Parse throw.
        int count = args.Length > 0 ? int.Parse(args[0]) : 3000;
        const int frames = 300;
        Log.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        var textures = BenchWindow.Textures();
        var rng = new Random(7);
        var positions = new Vector2[count];
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Half the view's height in world units: 750 pixels over 7.5 units is 100 pixels per unit,
        // the factor used for the sprite positions below.
        cam.orthographicSize = 3.75f;
        var sprites = textures.Select(t => Sprite.Create(t)).ToArray();
        for (int i = 0; i < count; i++)
        {
            // Sprite centres in window pixels, kept 32 from the edges (x from 32 to 1301), so each
            // 64-pixel quad lies wholly inside a 1334 x 750 window.
            positions[i] = new Vector2(rng.Next(32, 1334 - 32), rng.Next(32, 750 - 32));
            var so = new SceneObject("s" + i);
            // Turns pixels with y down into world units with y up around the window's centre:
            // pixel (32, 32) becomes (-6.35, 3.43).
            so.Transform.LocalPosition = new Vector3((positions[i].X - 667) / 100f, (375 - positions[i].Y) / 100f, 0);
            var r = so.AddComponent<SpriteRenderer>();
            // Integer division splits the sprites into four consecutive runs: with 3,000, indexes
            // 0 to 749 get texture 0 and index 2999 gets 11996 / 3000 = 3. As the sorting order
            // too, it keeps each texture's sprites together. PlainFrame uses the same formula, so
            // both sides change texture equally often.
            int k = i * 4 / count;
            r.sprite = sprites[k];
            r.sortingOrder = k;
        }
        // Lifts the frame rate cap, as a wait inside Step would be timed as if it were work.
        Application.TargetFrameRate = -1;
        // Untimed steps let the JIT and first-use costs settle before the samples start.
        for (int i = 0; i < 60; i++) loop.Step(0.016f);

        // The same quads, drawn by hand with the same textures.
        var gpu = textures.Select(t =>
        {
            unsafe
            {
                // The pixel array must stay pinned while native code reads it; the texture struct
                // returned below holds only the id, not the pointer.
                fixed (byte* p = t.Data)
                {
                    var id = Rlgl.LoadTexture(p, 64, 64, PixelFormat.UncompressedR8G8B8A8, 1);
                    var tex = new Raylib_cs.Texture2D { Id = id, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // Sampled like the engine's textures (bilinear by default).
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    return tex;
                }
            }
        }).ToArray();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var src = new Rectangle(0, 0, 64, 64);
        void PlainFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 32, 44, 255));
            // The positions are centres, while DrawTexturePro with a zero origin wants the top
            // left corner, hence the 32 taken off.
            for (int i = 0; i < count; i++)
                Raylib.DrawTexturePro(gpu[i * 4 / count], src, new Rectangle(positions[i].X - 32, positions[i].Y - 32, 64, 64), Vector2.Zero, 0, white);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 30; i++) PlainFrame();

        // Rounds alternate between the two, so load from other processes hits both alike.
        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        var buildTimes = new List<double>();
        // Holds one median per round for each side, so a ratio compares frames measured close
        // together in time.
        var pair = new Paired();
        long allocated = 0;
        int engineFrames = 0;
        var sw = new Stopwatch();
        // 300 frames in 10 rounds make 30 engine frames followed by 30 plain ones per round.
        const int rounds = 10, perRound = frames / rounds;
        for (int round = 0; round < rounds; round++)
        {
            int e0 = engineTimes.Count, p0 = plainTimes.Count;
            for (int f = 0; f < perRound; f++)
            {
                // Counts this thread's allocations only. It is read outside the stopwatch, so
                // reading the counter is not part of the frame time.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                loop.Step(0.016f);
                sw.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                engineFrames++;
                engineTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            for (int f = 0; f < perRound; f++)
            {
                sw.Restart();
                PlainFrame();
                sw.Stop();
                plainTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            // GetRange copies this round's samples, so Median sorts the copy and not the whole
            // run's list.
            pair.Ours.Add(BenchWindow.Median(engineTimes.GetRange(e0, perRound)));
            pair.Baseline.Add(BenchWindow.Median(plainTimes.GetRange(p0, perRound)));
        }
        long buildAllocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            sw.Restart();
            RenderSystem.BuildFrame();
            sw.Stop();
            buildTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
        long buildAlloc = (GC.GetAllocatedBytesForCurrentThread() - buildAllocStart) / 50;
        // Submitting the frame left by the last BuildFrame, again and again, separates the cost of
        // drawing from that of building the list.
        long submitAllocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            Raylib.BeginDrawing();
            backend.Device.Submit(RenderSystem.LastFrame);
            Raylib.EndDrawing();
        }
        long submitAlloc = (GC.GetAllocatedBytesForCurrentThread() - submitAllocStart) / 50;
        // These textures were loaded by hand, so they are released by hand too, before the loop is
        // disposed on return.
        foreach (var t in gpu) Raylib.UnloadTexture(t);

        // These medians pool all the samples of the run, so the ratio printed from them can differ
        // a little from the one Results works out from the per-round pairs.
        double engine = BenchWindow.Median(engineTimes), plain = BenchWindow.Median(plainTimes), build = BenchWindow.Median(buildTimes);
        System.Console.WriteLine($"sprites: {count} of 64x64, {frames} frames, window {Screen.Width}x{Screen.Height}");
        System.Console.WriteLine($"  engine frame   median {engine:0.00} ms (of which building the draw list {build:0.00} ms)");
        System.Console.WriteLine($"  plain raylib   median {plain:0.00} ms");
        System.Console.WriteLine($"  ratio engine/plain {engine / plain:0.00} (goal at most 1.20)");
        Results.Add(new Figure($"sprites {count} x 64x64, window frame vs raw raylib", "ms", pair, Goal.AtMost(1.2)));
        System.Console.WriteLine($"  engine managed allocation {allocated / (double)engineFrames:0} bytes per frame (building the draw list {buildAlloc} B, drawing it {submitAlloc} B)");
        return 0;
    }
}

/// <summary>A screen of 200 texts and 200 images on one canvas: steady frame time and managed allocation per frame, windowed.</summary>
public sealed class UiScreenBenchmark : IBenchmark
{
    public string Name => "ui-screen";
    public string Description => "200 texts + 200 images on a canvas: frame time and allocations per frame (needs a display)";

    public int Run(string[] args)
    {
        if (!BenchWindow.CheckDisplay()) return 2;
        const int frames = 300;
        Log.WriteToConsole = false;
        // The labels name no font of their own, so a default one is registered before the first
        // Text is made.
        var font = FontLocator.Find(null, Environment.GetEnvironmentVariable, FontLocator.RunFcList, _ => { });
        FontLoader.RegisterDefault(FontLoader.Read(font));
        var backend = new RaylibBackend(new RaylibBackendOptions { ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var tex = BenchWindow.Textures();
        var sprites = tex.Select(t => Sprite.Create(t)).ToArray();
        var texts = new List<Text>();
        for (int i = 0; i < 200; i++)
        {
            // Ten columns by twenty rows: i = 199 gives column 9, row 19 and position (570, -344).
            // Steps of 130 and 36 leave gaps of 10 and 2 between the 120 x 34 cells.
            int col = i % 10, row = i / 10;
            var cell = SceneObject.CreateUI("Cell" + i, canvasObj.Transform);
            var rt = cell.RectTransform!;
            rt.SizeDelta = new Vector2(120, 34);
            rt.AnchoredPosition = new Vector2(-600 + col * 130, 340 - row * 36);
            var img = cell.AddComponent<Engine.UI.Image>();
            // The texture changes from each cell to the next, so images created one after another
            // never share one, unlike the runs in the sprite scene.
            img.sprite = sprites[i % 4];
            var label = SceneObject.CreateUI("Label", cell.Transform);
            label.RectTransform!.SizeDelta = new Vector2(116, 30);
            var text = label.AddComponent<Text>();
            text.text = $"項目 {i} 金幣";
            text.fontSize = 18;
            text.alignment = Engine.Text.TextAnchor.MiddleCenter;
            text.color = EColor.White;
            texts.Add(text);
        }
        Application.TargetFrameRate = -1;
        for (int i = 0; i < 60; i++) loop.Step(0.016f);

        var times = new List<double>();
        var build = new List<double>();
        long allocated = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            loop.Step(0.016f);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The list is built 100 times with nothing in the scene changed, so this is the cost of a
        // steady screen.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            sw.Restart();
            RenderSystem.BuildFrame();
            sw.Stop();
            build.Add(sw.Elapsed.TotalMilliseconds);
        }
        long buildAlloc = GC.GetAllocatedBytesForCurrentThread() - b0;
        // One text changes each frame: the cost of rebuilding a mesh.
        var changing = new List<double>();
        for (int f = 0; f < 100; f++)
        {
            // Each of the first 100 labels changes once, and always to a new string: even frames
            // use another word, and odd ones drop the ending the label started with. The
            // assignment is outside the clock, so only the Step after it is timed.
            texts[f % 200].text = f % 2 == 0 ? $"變更 {f}" : $"項目 {f}";
            sw.Restart();
            loop.Step(0.016f);
            sw.Stop();
            changing.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Read after the last step, so the vertex and batch counts describe the screen with its
        // changed labels.
        var screen = RenderSystem.LastFrame.Screen!;
        System.Console.WriteLine($"ui-screen: 200 texts + 200 images, {screen.VertexCount} vertices in {screen.BatchCount} batches");
        System.Console.WriteLine($"  steady frame   median {BenchWindow.Median(times):0.00} ms (building the draw list {BenchWindow.Median(build):0.000} ms)");
        System.Console.WriteLine($"  managed allocation {allocated / (double)frames:0} bytes per frame (draw list alone {buildAlloc / 100.0:0} bytes per build)");
        System.Console.WriteLine($"  frame with one text changed  median {BenchWindow.Median(changing):0.00} ms");
        return 0;
    }
}
