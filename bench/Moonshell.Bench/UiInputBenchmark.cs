using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Engine.Widgets;

namespace Moonshell.Bench;

/// <summary>
/// The retained UI's pointer work in a frame: 200 canvas buttons and 200 widget buttons over them, a
/// mouse that crosses a button edge every frame and clicks every 6 frames, so both the engine UI's
/// event system and the widget stage hit-test, send enter/exit (roll over/out), down/up, clicks and
/// touch begin/end every few frames. The baseline is the same frame with no pointer for the UI systems
/// plus the plain code an engineer would write for the same pointer work over the same 400 rectangles
/// (a top-first hit test, enter/exit by comparison, a click when press and release hit the same one),
/// so both sides draw the same screen. Headless; prints per-frame time, the ratio and bytes per frame.
/// </summary>
public sealed class UiInputBenchmark : IBenchmark
{
    public string Name => "ui-input";
    public string Description => "pointer events of 200 canvas + 200 widget buttons under a moving, clicking mouse vs plain hit-test code; bytes per frame";

    private const int Columns = 20, Rows = 10;
    private const float CellW = 60, CellH = 30, Left = 40, Top = 60;

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        Screen.SetSize(1334, 750);
        int canvasClicks = 0, widgetClicks = 0, canvasEnters = 0;
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var rects = new List<Rect>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                // Canvas units from the screen centre, y up; the rectangle in screen pixels (y up).
                float sx = Left + c * CellW, sy = 750 - (Top + r * CellH) - CellH;
                var so = SceneObject.CreateUI($"B{r}_{c}", canvas.Transform);
                so.RectTransform!.SizeDelta = new Vector2(CellW - 4, CellH - 4);
                so.RectTransform.AnchoredPosition = new Vector2(sx + CellW / 2 - 667, sy + CellH / 2 - 375);
                so.AddComponent<Image>();
                so.AddComponent<Button>().onClick.AddListener(() => canvasClicks++);
                so.AddComponent<EnterCounter>().onEnter = () => canvasEnters++;
                rects.Add(new Rect(sx + 2, sy + 2, CellW - 4, CellH - 4));
                // The widget button lies over the canvas button's lower right quarter (root y is down).
                var w = new WidgetButton { name = $"W{r}_{c}" };
                w.SetXY(sx + CellW / 2, 750 - sy - CellH / 2);
                w.SetSize(CellW / 2 - 2, CellH / 2 - 2);
                w.onClick.Add(() => widgetClicks++);
                UIRoot.Instance.AddChild(w);
                rects.Add(new Rect(sx + CellW / 2, sy + 2, CellW / 2 - 2, CellH / 2 - 2));
            }
        // A path across the grid: 7 pixels a frame, row by row, so an edge is crossed about every frame.
        var path = new List<Vector2>();
        for (int r = 0; r < Rows; r++)
            for (float x = Left; x < Left + Columns * CellW; x += 7)
                path.Add(new Vector2(x, 750 - (Top + r * CellH + CellH * 0.7f)));
        int at = 0;
        void Feed(int frame)
        {
            Input.SetMousePosition(path[at]);
            at = (at + 1) % path.Count;
            Input.SetMouseButton(0, frame % 6 < 2);
        }

        // The plain side's state: what the pointer is over and what it went down on.
        var plainRects = rects.ToArray();
        int plainOver = -1, plainDown = -1, plainClicks = 0, plainEnters = 0;
        bool wasDown = false;
        Action<int> enter = i => plainEnters++, exit = _ => { }, click = _ => plainClicks++;
        void PlainPointer(Vector2 p, bool down)
        {
            int hit = -1;
            for (int i = plainRects.Length - 1; i >= 0; i--)
                if (plainRects[i].Contains(p)) { hit = i; break; }
            if (hit != plainOver)
            {
                if (plainOver >= 0) exit(plainOver);
                if (hit >= 0) enter(hit);
                plainOver = hit;
            }
            if (down && !wasDown) plainDown = hit;
            if (!down && wasDown && hit >= 0 && hit == plainDown) click(hit);
            wasDown = down;
        }

        const int framesPerRound = 300;
        var sw = new Stopwatch();
        int frameNo = 0;
        double Ours()
        {
            Input.mousePresent = true;
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++) { Feed(frameNo++); loop.Step(1 / 60f); }
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound;
        }
        double Plain()
        {
            // The UI systems see no pointer; the same positions go through the plain code.
            Input.SetMouseButton(0, false);
            loop.Step(1 / 60f);
            Input.mousePresent = false;
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                var p = path[at];
                at = (at + 1) % path.Count;
                PlainPointer(p, frameNo++ % 6 < 2);
                loop.Step(1 / 60f);
            }
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound;
        }
        // Every button is visited twice before measuring: the first visit of each makes its listener
        // lists and the systems' scratch lists grow once.
        for (int i = 0; i < 2 * path.Count; i++) { Feed(frameNo++); loop.Step(1 / 60f); }
        var pair = Measure.InProcess(Ours, Plain, rounds: 9, warmRounds: 3, opsPerRound: framesPerRound);
        System.Console.WriteLine($"ui-input: {rects.Count} targets; {canvasClicks} canvas clicks, {widgetClicks} widget clicks, {canvasEnters} canvas enters; plain side {plainClicks} clicks, {plainEnters} enters");
        Results.Add(new Figure("ui pointer frame, 400 buttons, moving and clicking vs plain hit-test code", "us", pair, Goal.AtMost(2, bytesPerOp: 0, why: "(both sides draw the same frame)")));
        bool delivered = canvasClicks > 0 && widgetClicks > 0 && canvasEnters > 0;
        Results.Check("ui pointer events delivered (canvas clicks, widget clicks, canvas enters)", $"{canvasClicks}, {widgetClicks}, {canvasEnters}", "all > 0", delivered);
        return 0;
    }

    /// <summary>Counts pointer enters on a canvas button.</summary>
    private sealed class EnterCounter : Behaviour, IPointerEnterHandler
    {
        public Action? onEnter;
        public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke();
    }
}
