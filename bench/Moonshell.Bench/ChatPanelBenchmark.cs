/*
 * Measures what emoji and link handling adds to a chat log, per frame and per rebuilt line. The
 * local function Panel builds the same 200 lines twice, once as EmojiText and once as Text with
 * the tags already replaced. Index 0 stands for emoji and 1 for plain in each of the paired
 * arrays, from panels to names. Only one panel is active while it is warmed or timed, since both
 * live in one loop and an active neighbour would add its cost.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Moonshell.UI.Samples;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// A chat log of 200 emoji-text lines with 5 emoji and 2 links each, against the same 200 lines as
/// plain texts (emoji and link tags already resolved): the rebuild of one line, and the frame of the
/// whole panel when nothing changes (time and bytes), in alternating rounds in one loop.
/// </summary>
public sealed class ChatPanelBenchmark : IBenchmark
{
    public string Name => "chat-panel";
    public string Description => "emoji text: rebuild of one chat line, per-frame cost of 200 unchanged lines vs plain text";

    private const string Line = "[#1]玩家{0}: 今晚 [#2] 打王 <a href=map:{0}>北方雪原</a> 集合 [#3][#4] 帶上 <a href=item:{0}>[星辰之劍]</a> [#5]";

    public int Run(string[] args)
    {
        const int lines = 200, rounds = 9, frames = 400, rebuilds = 2000;
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        Screen.SetSize(1334, 750);
        // Neither kind of line sets a font of its own, so this default must be in place before the
        // panels are built.
        FontRegistry.SetDefault(new TextFont("bench", FontFace.Load("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"), FontFace.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")));
        var (atlas, table) = UiSampleArt.Emoji();
        var mat = new Material(Shader.Default);
        mat.SetTexture(Graphic.QuadTextureProperty, atlas);
        var emojiTable = new TextAsset(table, "emoji");

        SceneObject Panel(string name, bool emoji)
        {
            var canvas = SceneObject.CreateUI(name);
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < lines; i++)
            {
                var so = SceneObject.CreateUI("Line" + i, canvas.Transform);
                so.RectTransform!.SizeDelta = new Vector2(900, 40);
                // Lines run from 360 down to -356.4, a span of 716.4 that is less than the screen
                // height of 750; being 40 high, they overlap.
                so.RectTransform.AnchoredPosition = new Vector2(0, 360 - i * 3.6f);
                var text = string.Format(Line, i);
                if (emoji)
                {
                    // The object stays inactive until the emoji table, material and text are all
                    // set, so the component is first activated with complete data.
                    so.SetActive(false);
                    var t = so.AddComponent<EmojiText>();
                    t.fontSize = 20;
                    t.emojiData = emojiTable;
                    t.material = mat;
                    t.defaultSize = 24;
                    t.text = text;
                    so.SetActive(true);
                }
                else
                {
                    var t = so.AddComponent<Text>();
                    t.fontSize = 20;
                    // Must mirror the Line constant: each tag becomes a quad of size 24, equal to
                    // the defaultSize above, and link tags go while their labels stay. A tag added
                    // to Line without a matching Replace would remain as literal text on the plain
                    // side.
                    t.text = text.Replace("[#1]", "<quad size=24 />").Replace("[#2]", "<quad size=24 />").Replace("[#3]", "<quad size=24 />")
                        .Replace("[#4]", "<quad size=24 />").Replace("[#5]", "<quad size=24 />").Replace($"<a href=map:{i}>", "").Replace($"<a href=item:{i}>", "").Replace("</a>", "");
                }
            }
            return canvas;
        }

        var emojiPanel = Panel("Emoji", true);
        var plainPanel = Panel("Plain", false);
        var panels = new[] { emojiPanel, plainPanel };
        var lineOf = new Graphic[] { emojiPanel.Transform.GetChild(0).SceneObject.GetComponent<EmojiText>()!, plainPanel.Transform.GetChild(0).SceneObject.GetComponent<Text>()! };
        // Warm up: both panels drawn, both kinds of line rebuilt, to the final tier.
        foreach (var p in panels) p.SetActive(false);
        for (int k = 0; k < 2; k++)
        {
            panels[k].SetActive(true);
            for (int i = 0; i < 300; i++) loop.Step(1 / 60f);
            // Marking the line dirty before each call is what gives RebuildIfNeeded something to
            // rebuild; the timed rebuilds below use the same two steps.
            for (int i = 0; i < 3000; i++) { lineOf[k].SetVerticesDirty(); lineOf[k].RebuildIfNeeded(); }
            panels[k].SetActive(false);
        }
        var frameUs = new double[2][]; var frameBytes = new long[2][]; var rebuildUs = new double[2][]; var rebuildBytes = new long[2][];
        for (int k = 0; k < 2; k++) { frameUs[k] = new double[rounds]; frameBytes[k] = new long[rounds]; rebuildUs[k] = new double[rounds]; rebuildBytes[k] = new long[rounds]; }
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int k0 = 0; k0 < 2; k0++)
            {
                // Round 0 runs emoji then plain, round 1 plain then emoji, so neither side always
                // comes first.
                int k = (k0 + r) % 2;
                panels[k].SetActive(true);
                // Twenty untimed frames absorb the work caused by switching the panel on, leaving
                // only unchanged frames to measure.
                for (int i = 0; i < 20; i++) loop.Step(1 / 60f);
                long b = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int f = 0; f < frames; f++) loop.Step(1 / 60f);
                sw.Stop();
                // This is the total for all 400 frames, and it is divided by frames only when
                // handed to the pair. The rebuild figure below is divided at once, in whole bytes,
                // so a total under 2,000 shows as 0.
                frameBytes[k][r] = GC.GetAllocatedBytesForCurrentThread() - b;
                frameUs[k][r] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
                b = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < rebuilds; i++) { lineOf[k].SetVerticesDirty(); lineOf[k].RebuildIfNeeded(); }
                sw.Stop();
                rebuildBytes[k][r] = (GC.GetAllocatedBytesForCurrentThread() - b) / rebuilds;
                rebuildUs[k][r] = sw.Elapsed.TotalMilliseconds * 1000 / rebuilds;
                panels[k].SetActive(false);
            }
        string[] names = ["emoji text", "plain text"];
        for (int k = 0; k < 2; k++)
        {
            // OrderBy sorts copies, so index rounds / 2 = 4 is the median of nine while the source
            // arrays keep round order, which the paired ratios need.
            var f = frameUs[k].OrderBy(x => x).ToArray(); var fb = frameBytes[k].OrderBy(x => x).ToArray();
            var rb = rebuildUs[k].OrderBy(x => x).ToArray(); var rby = rebuildBytes[k].OrderBy(x => x).ToArray();
            System.Console.WriteLine($"{names[k]}: panel of {lines} unchanged lines per frame min {f[0]:F1} / median {f[rounds / 2]:F1} / max {f[^1]:F1} us, allocated per {frames} frames min {fb[0]} / median {fb[rounds / 2]} / max {fb[^1]} bytes");
            System.Console.WriteLine($"{names[k]}: rebuild of one line min {rb[0]:F1} / median {rb[rounds / 2]:F1} / max {rb[^1]:F1} us, {rby[rounds / 2]} bytes per rebuild (median)");
        }
        var ratio = Enumerable.Range(0, rounds).Select(r => frameUs[0][r] / frameUs[1][r]).OrderBy(x => x).ToArray();
        System.Console.WriteLine($"paired frame ratio emoji / plain: min {ratio[0]:F3} / median {ratio[rounds / 2]:F3} / max {ratio[^1]:F3}");
        var pair = new Paired();
        pair.Ours.AddRange(frameUs[0]); pair.Baseline.AddRange(frameUs[1]); pair.OursBytes.AddRange(frameBytes[0].Select(b => (double)b / frames));
        Results.Add(new Figure("chat panel of 200 emoji lines vs plain text, per frame", "us", pair, Goal.AtMost(1.5, bytesPerOp: 0)));
        return 0;
    }
}
