using Engine.Text;
using System.ComponentModel;
using System.Diagnostics;
using Moonshell.Desktop.Fonts;
using StbImageSharp;
using Xunit;
using Moonshell.Boot;

namespace Moonshell.Desktop.Tests;

/// <summary>An Xvfb server of the tests' own on a free display, stopped on dispose.</summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process _process;

    public XvfbFixture()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // -displayfd: the server picks a free display and writes its number to the given descriptor when ready.
        // -noreset: by default the server resets when its last client disconnects and refuses connections
        // while it does; the tests connect and disconnect back to back (a reachability check, then the
        // window), so without it a window start now and then finds the display closed.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1334x750x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed; run 'bash .ci/install-deps.sh'.", e);
        }
        _process.StandardInput.Close();
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var display))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        Display = ":" + display;
    }

    public string Display { get; }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class XvfbCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Xvfb";
}

/// <summary>The host in a real window on a virtual display, checked through its screenshot.</summary>
[Collection(XvfbCollection.Name)]
public class WindowedRunTests(XvfbFixture xvfb)
{
    private const int Width = 1334, Height = 750;

    // The status line's box: one 24-pixel line of the status template, wide enough for any font.
    private static readonly (int X, int Y, int W, int H) StatusLine = (18, 18, 320, 28);

    /// <summary>Eight different Chinese characters, drawn in white by the status template.</summary>
    private const string StatusText = "正在檢測資源更新";

    private static readonly (byte R, byte G, byte B) TextColor = (250, 250, 250);

    /// <summary>A screen template with one line of <see cref="StatusText"/> at <see cref="StatusLine"/>, on the window's clear colour.</summary>
    internal static string StatusTemplate(TempFolder tmp, string text = StatusText, int fontSize = 24, string name = "status")
    {
        var path = tmp.File(name + ".template");
        File.WriteAllText(path, $$"""
            { "name": "Status",
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0] },
              "components": [
                { "type": "Engine.UI.Canvas", "fields": { "sortingOrder": 0 } },
                { "type": "Engine.UI.CanvasScaler", "fields": { "referenceResolution": [1334, 750] } } ],
              "children": [ { "name": "Line",
                "rectTransform": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [{{StatusLine.W}}, {{StatusLine.H}}], "anchoredPosition": [{{StatusLine.X}}, -{{StatusLine.Y}}] },
                "components": [ { "type": "Engine.UI.Text", "fields": { "text": "{{text}}", "fontSize": {{fontSize}}, "color": "#FAFAFAFF", "alignment": "UpperLeft", "raycastTarget": false } } ] } ] }
            """);
        return path;
    }

    private sealed record Shot(ChildResult Result, ImageResult Image);

    private Shot RunWindowed(TempFolder tmp, string name, IReadOnlyDictionary<string, string?>? environment = null, params string[] extraArgs)
    {
        var png = tmp.File(name + ".png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        if (environment is not null) foreach (var (k, v) in environment) env[k] = v;
        var template = extraArgs.Contains("--template") ? [] : new[] { "--template", StatusTemplate(tmp) };
        var r = ChildProcess.RunHost([.. template, "--frames", "30", "--screenshot", png, "--data", tmp.File(name + "-data"), .. extraArgs], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(png), "no screenshot\n" + r);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return new Shot(r, image);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }

    /// <summary>Pixels in the box close to the status line's text colour (or <paramref name="colour"/>).</summary>
    private static int TextPixels(ImageResult img, (int X, int Y, int W, int H) box, (byte R, byte G, byte B)? colour = null)
        => ScreenshotPixels.Near(img, box, colour ?? TextColor);

    private static float Luminance(ImageResult img, int x, int y)
    {
        var p = Pixel(img, x, y);
        return (p.R + p.G + p.B) / 3f;
    }

    /// <summary>
    /// How unlike each other the <paramref name="count"/> characters of a line of text are: the ink
    /// extent is cut into equal cells, and for every pair of cells the best-aligned (within 2 pixels)
    /// sum of brightness differences over their summed ink is taken. The smallest pair is returned, so
    /// a line of one repeated glyph (a row of '?' for characters the font lacks) gives about 0.
    /// </summary>
    private static double LeastDifferenceBetweenCharacters(ImageResult img, (int X, int Y, int W, int H) box, int count)
    {
        float background = Luminance(img, box.X + box.W - 1, box.Y + box.H / 2);
        var columnInk = new float[box.W];
        for (int x = 0; x < box.W; x++)
            for (int y = box.Y; y < box.Y + box.H; y++)
                columnInk[x] += Math.Max(0, Luminance(img, box.X + x, y) - background);
        int first = Array.FindIndex(columnInk, v => v > 50), last = Array.FindLastIndex(columnInk, v => v > 50);
        Assert.True(first >= 0, "the line has no ink");
        double cellWidth = (last + 1 - first) / (double)count;
        const int slack = 2;
        int w = (int)cellWidth;
        float Cell(int k, int dx, int y) => Math.Max(0, Luminance(img, box.X + first + (int)Math.Round(k * cellWidth) + dx, y) - background);

        double least = double.MaxValue;
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                for (int shift = -slack; shift <= slack; shift++)
                {
                    double diff = 0, ink = 0;
                    for (int y = box.Y; y < box.Y + box.H; y++)
                        for (int dx = 0; dx < w; dx++)
                        {
                            float a = Cell(i, dx, y), b = Cell(j, dx + shift, y);
                            diff += Math.Abs(a - b);
                            ink += a + b;
                        }
                    least = Math.Min(least, diff / Math.Max(ink, 1));
                }
        return least;
    }

    private static byte[] Region(ImageResult img, (int X, int Y, int W, int H) box)
    {
        var bytes = new List<byte>();
        for (int y = box.Y; y < box.Y + box.H; y++)
            bytes.AddRange(img.Data.AsSpan((y * img.Width + box.X) * 4, box.W * 4).ToArray());
        return bytes.ToArray();
    }

    [Fact]
    public void WindowShowsClearColourAndEngineTextInChinese()
    {
        using var tmp = new TempFolder();
        var shot = RunWindowed(tmp, "window");
        var img = shot.Image;

        Assert.Equal((Width, Height), (img.Width, img.Height));
        var clear = RaylibBackend.ClearColor;
        foreach (var (x, y) in new[] { (Width / 2, Height / 2), (Width - 5, Height - 5), (600, 20) })
            Assert.Equal((clear.R, clear.G, clear.B, (byte)255), Pixel(img, x, y));

        Assert.True(TextPixels(img, StatusLine) > 150, $"status line has {TextPixels(img, StatusLine)} text pixels");
        // No overlay unless asked for: the corner below the line is the clear colour.
        Assert.Equal(0, TextPixels(img, (X: 18, Y: 48, W: 320, H: 24)));

        // Eight different characters, not eight copies of a '?' for glyphs the font lacks.
        double unlike = LeastDifferenceBetweenCharacters(img, StatusLine, StatusText.Length);
        Assert.True(unlike > 0.3, $"two characters of the status line look alike ({unlike:0.00})");

        Assert.Contains("Text font: ", shot.Result.Stdout);
        Assert.DoesNotContain("[Warning]", shot.Result.Stdout);
    }

    [Fact]
    public void TheFirstFrameAlreadyShowsTheSplashWithItsEmblem()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("first.png");
        var r = ChildProcess.RunHost(["--frames", "1", "--screenshot", png, "--data", tmp.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display });
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        // The launcher screen's background, not the window's clear colour.
        var bg = SplashScreen.Background.ToColor32();
        Assert.Equal((bg.r, bg.g, bg.b, (byte)255), Pixel(img, 100, 600));
        // The emblem's gold rim above and beside its centre (canvas 0,110 is window 667,265; the rim sits 55 px out).
        foreach (var (x, y) in new[] { (667, 265 - 55), (667 - 55, 265), (667 + 55, 265) })
        {
            var p = Pixel(img, x, y);
            Assert.True(p.R > 120 && p.R > p.G && p.G > p.B + 30, $"no gold at {x},{y}: {p}");
        }
        // The crescent's lit side is pale, the night disc beside it blue.
        var moon = Pixel(img, 667 - 20, 265 - 5);
        Assert.True(moon.R > 150 && moon.G > 130, $"no moon at the centre: {moon}");
        // The title is drawn, not left to a later frame.
        Assert.True(TextPixels(img, (467, 100, 400, 60), (255, 255, 255)) > 150);
    }

    [Fact]
    public void LatinLettersAndDigitsStandAsTallAsTheChineseTextAroundThemAllows()
    {
        using var tmp = new TempFolder();
        // One ideograph, one capital, one digit, far apart so their ink does not touch.
        var shot = RunWindowed(tmp, "mixed", null, "--template", StatusTemplate(tmp, "中   H   8", 24, "mixed"));
        var heights = InkHeights(shot.Image, StatusLine);
        Assert.True(heights.Count == 3, $"expected three glyphs, found {heights.Count}");
        double capital = heights[1] / (double)heights[0], digit = heights[2] / (double)heights[0];
        // A Latin capital in a CJK line stands about three quarters as tall as an ideograph; the
        // unmatched Latin face stood at nearly nine tenths and read as larger and heavier.
        Assert.InRange(capital, 0.65, 0.86);
        Assert.InRange(digit, 0.65, 0.86);
    }

    /// <summary>Ink height of each run of inked columns in the box, left to right.</summary>
    private static List<int> InkHeights(ImageResult img, (int X, int Y, int W, int H) box)
    {
        float background = Luminance(img, box.X + box.W - 1, box.Y + box.H / 2);
        bool Ink(int x, int y) => Luminance(img, x, y) - background > 60;
        var heights = new List<int>();
        int top = int.MaxValue, bottom = -1;
        for (int x = box.X; x < box.X + box.W; x++)
        {
            int colTop = -1, colBottom = -1;
            for (int y = box.Y; y < box.Y + box.H; y++)
                if (Ink(x, y)) { if (colTop < 0) colTop = y; colBottom = y; }
            if (colTop >= 0) { top = Math.Min(top, colTop); bottom = Math.Max(bottom, colBottom); }
            else if (bottom >= 0) { heights.Add(bottom - top + 1); top = int.MaxValue; bottom = -1; }
        }
        if (bottom >= 0) heights.Add(bottom - top + 1);
        return heights;
    }

    [Fact]
    public void ChineseNeedsTheFoundFontAndACollectionWorksLikeItsFirstFace()
    {
        var cjk = FontLocator.ChooseFromFcList(FontLocator.RunFcList() ?? [], File.Exists);
        Assert.True(cjk is not null, "no Traditional Chinese font installed; run 'bash .ci/install-deps.sh'");
        using var tmp = new TempFolder();

        var found = RunWindowed(tmp, "found");

        // The same face inside a collection, given with --font, must draw the very same pixels.
        var ttc = tmp.File("pair.ttc");
        var first = SfntFile.ToStandalone(File.ReadAllBytes(cjk!));
        File.WriteAllBytes(ttc, FontFileTests.BuildCollection(first, FontFileTests.BuildFace(0x00010000, ("hhea", new byte[36]))));
        var fromCollection = RunWindowed(tmp, "collection", null, "--font", ttc);
        Assert.Equal(Region(found.Image, StatusLine), Region(fromCollection.Image, StatusLine));

        // Without fc-list no font is found: one warning, and the built-in font draws '?' for each character.
        var none = RunWindowed(tmp, "none", new Dictionary<string, string?> { ["PATH"] = tmp.File("no-tools") });
        var warning = Assert.Single(none.Result.Stdout.Split('\n'), l => l.Contains("[Warning]"));
        Assert.Contains("No font with Traditional Chinese glyphs", warning);

        // Engine texts have no built-in font to fall back on: the line stays empty rather than a row of '?'.
        Assert.Equal(0, TextPixels(none.Image, StatusLine));
    }

    [Fact]
    public async Task TerminationEndsTheRunCleanlyAndTakesTheScreenshotAtShutdown()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("at-exit.png");
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ChildProcess.LauncherDll, "--template", StatusTemplate(tmp), "--screenshot", png, "--data", tmp.File("data") }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = xvfb.Display;
        psi.Environment.Remove(HostOptions.FontEnvironmentVariable);

        using var p = Process.Start(psi)!;
        try
        {
            p.StandardInput.Close();
            var stderr = p.StandardError.ReadToEndAsync();
            var output = new System.Text.StringBuilder();
            // Wait until the window runs frames, then ask it to stop the way a desktop session does.
            var started = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null)
                {
                    output.AppendLine(line);
                    if (line.Contains(DesktopHost.FirstFrameLine)) return true;
                }
                return false;
            });
            Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(60)), "the host did not start\n" + output);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit(10_000);
            var rest = p.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await p.WaitForExitAsync(limit.Token);
            output.Append(await rest);

            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}\n{await stderr}");
            Assert.Matches(@"stopped after \d+ frames", output.ToString());
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.True(TextPixels(img, StatusLine) > 150);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
