/*
 * Drives mouse and touch input over a fixed screen of canvas buttons and widgets and checks which
 * events arrive, at which object and in what order. Run builds the screen, applies each step,
 * advances a frame and turns what was logged into one string, which the theory compares with the
 * row's expected string. ClickLog and DragLog handlers and the widget listeners write into one
 * list per test, so lines of the two systems interleave as they arrive. Further tests call the
 * drag threshold, click counter and hover path directly, and one checks dispatch while handlers
 * select objects and add components.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.UI;
using Engine.Widgets;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Engine.Tests.UI;

/// <summary>Logs the pointer events of the engine UI it gets as "ui:name:event".</summary>
public class ClickLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>Where the lines go (each test its own: test classes run in parallel).</summary>
    public List<string> events = new();

    /// <summary>
    /// The object's name is read when the event arrives, and the "ui:" prefix tells these lines
    /// from the "w:" lines of the widgets in the same list.
    /// </summary>
    protected void Add(string e) => events.Add($"ui:{SceneObject.Name}:{e}");

    /// <summary>
    /// Left is the unmarked case, so a right press reads "down[Right]", while a widget logs the
    /// button number, as in "touchBegin[1]". The global:: prefix is needed because inside namespace
    /// Moonshell.Engine.Tests.UI a plain Engine would bind to Moonshell.Engine.
    /// </summary>
    public void OnPointerDown(PointerEventData d) => Add(d.button == global::Engine.UI.InputButton.Left ? "down" : $"down[{d.button}]");
    public void OnPointerUp(PointerEventData d) => Add(d.button == global::Engine.UI.InputButton.Left ? "up" : $"up[{d.button}]");
    /// <summary>
    /// The button is not part of the line: a right click also reads "click(1)" here, and only the
    /// down and up lines around it show which button it was.
    /// </summary>
    public void OnPointerClick(PointerEventData d) => Add($"click({d.clickCount})");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnSelect(BaseEventData d) => Add("select");
    public void OnDeselect(BaseEventData d) => Add("deselect");
}

/// <summary>A <see cref="ClickLog"/> that also drags and takes drops.</summary>
public class DragLog : ClickLog, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public void OnInitializePotentialDrag(PointerEventData d) => Add("potentialdrag");
    public void OnBeginDrag(PointerEventData d) => Add("begindrag");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("enddrag");
    /// <summary>
    /// Names the dragged object, not the one dropped on, which is already in the prefix: CDrag let
    /// go over CDrop gives "ui:CDrop:drop(CDrag)". With no dragged object the brackets stay empty.
    /// </summary>
    public void OnDrop(PointerEventData d) => Add($"drop({d.pointerDrag?.Name})");
}

/// <summary>
/// The pointer events the engine UI and the widget stage deliver for sequences of presses, moves and
/// releases over a screen where canvases overlap each other and widgets lie over canvas buttons. The
/// expected lines were recorded from the engine before both systems shared one pointer core: any change
/// in which events either system sends, to whom, or in what order fails here.
/// </summary>
public class PointerSequenceTests : UiTest
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// Shared by the canvas handlers and widget listeners of one test. xUnit makes a new instance
    /// of the class for each theory row, so rows don't see each other's lines.
    /// </summary>
    private readonly List<string> _events = new();

    public PointerSequenceTests(ITestOutputHelper output) { _out = output; }

    // Screen points (y up). The back canvas has C1 (267..467 x 325..425), C2 (567..767), CDrag
    // (917..1017) and CDrop below it (917..1017 x 125..225); the front canvas has CTop over C2's
    // right part (697..797). The widget button WOver lies over C1's top right (367..517 x 370..450);
    // the panel WPanel (800..1000 x 500..650) holds the button WInner (820..900 x 570..610); WDrag
    // (1100..1180 x 570..650) is a draggable button.
    private static readonly Vector2 OnC1Only = new(300, 350), OnC1AndWidget = new(400, 400), OnWidgetOnly = new(490, 440);
    /// <summary>
    /// Empty shares C2's x range, but its y of 700 is above the top of the highest rectangle (650).
    /// OnC2Only stays left of CTop's edge at 697, while OnTopAndC2 at 720 is inside both. Moving a
    /// rectangle means checking these points again.
    /// </summary>
    private static readonly Vector2 Empty = new(650, 700), OnC2Only = new(600, 375), OnTopAndC2 = new(720, 375);
    /// <summary>
    /// OnPanelOnly is right of WInner's edge at 900 and below its bottom at 570, yet still within
    /// WPanel, so a move from OnInner to it leaves the button but not the panel.
    /// </summary>
    private static readonly Vector2 OnDrag = new(967, 375), OnDrop = new(967, 175), OnInner = new(860, 590), OnPanelOnly = new(950, 520), OnWDrag = new(1140, 610);

    /// <summary>
    /// Down and Up are mouse button 0, RightDown and RightUp button 1; the Touch steps use touch 0
    /// and the Touch2 steps touch 1. It has to be public because the public theory method and its
    /// data have it in their signatures.
    /// </summary>
    public enum Op { Move, Down, Up, RightDown, RightUp, TouchDown, TouchMove, TouchUp, Touch2Down, Touch2Up, Wait }

    /// <summary>
    /// Each row holds a label, the steps and the expected string: one group per step, split by " |
    /// ", with spaces between events and "-" for a step that logs nothing. In the canvas drag row,
    /// moving 6 from the press gives "-", moving 12 gives "begindrag drag", and the release gives
    /// up, drop and enddrag but no click. The canvas threshold therefore lies above 6 and no higher
    /// than 12. A step added to a row needs its own group in the string.
    /// </summary>
    public static TheoryData<string, (Op op, Vector2 at)[], string> Sequences => new()
    {
        { "a click on a canvas button", [(Op.Move, OnC1Only), (Op.Down, OnC1Only), (Op.Up, OnC1Only)],
            "ui:C1:enter | ui:C1:down ui:C1:select | ui:C1:up ui:C1:click(1)" },
        { "a click where a widget lies over a canvas button", [(Op.Move, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget)],
            "ui:C1:enter w:WOver:rollOver | ui:C1:down ui:C1:select w:WOver:touchBegin | ui:C1:up ui:C1:click(1) w:WOver:touchEnd w:WOver:click(1)" },
        { "a click on the widget beside the canvas button", [(Op.Move, OnWidgetOnly), (Op.Down, OnWidgetOnly), (Op.Up, OnWidgetOnly)],
            "w:WOver:rollOver | w:WOver:touchBegin | w:WOver:touchEnd w:WOver:click(1)" },
        { "a press on a canvas button released outside", [(Op.Move, OnC1Only), (Op.Down, OnC1Only), (Op.Move, Empty), (Op.Up, Empty)],
            "ui:C1:enter | ui:C1:down ui:C1:select | ui:C1:exit | ui:C1:up" },
        { "a press on a canvas button released on another", [(Op.Move, OnC1Only), (Op.Down, OnC1Only), (Op.Move, OnC2Only), (Op.Up, OnC2Only)],
            "ui:C1:enter | ui:C1:down ui:C1:select | ui:C1:exit ui:C2:enter | ui:C1:up" },
        { "the front canvas takes the press where canvases overlap", [(Op.Move, OnTopAndC2), (Op.Down, OnTopAndC2), (Op.Up, OnTopAndC2)],
            "ui:CTop:enter | ui:CTop:down ui:CTop:select | ui:CTop:up ui:CTop:click(1)" },
        { "a canvas drag past the threshold dropped on another", [(Op.Move, OnDrag), (Op.Down, OnDrag), (Op.Move, OnDrag + new Vector2(6, 0)), (Op.Move, OnDrag + new Vector2(12, 0)), (Op.Move, OnDrop), (Op.Up, OnDrop)],
            "ui:CDrag:enter | ui:CDrag:down ui:CDrag:select ui:CDrag:potentialdrag | - | ui:CDrag:begindrag ui:CDrag:drag | ui:CDrag:exit ui:CDrop:enter ui:CDrag:drag | ui:CDrag:up ui:CDrop:drop(CDrag) ui:CDrag:enddrag" },
        { "a canvas move below the drag threshold still clicks", [(Op.Move, OnDrag), (Op.Down, OnDrag), (Op.Move, OnDrag + new Vector2(6, 0)), (Op.Up, OnDrag + new Vector2(6, 0))],
            "ui:CDrag:enter | ui:CDrag:down ui:CDrag:select ui:CDrag:potentialdrag | - | ui:CDrag:up ui:CDrag:click(1)" },
        { "a widget click bubbles from the button to its panel", [(Op.Move, OnInner), (Op.Down, OnInner), (Op.Up, OnInner)],
            "w:WPanel:rollOver w:WInner:rollOver | w:WInner:touchBegin w:WPanel:touchBegin | w:WInner:touchEnd w:WInner:click(1) w:WPanel:click(1)" },
        { "a press on a widget released outside", [(Op.Move, OnInner), (Op.Down, OnInner), (Op.Move, Empty), (Op.Up, Empty)],
            "w:WPanel:rollOver w:WInner:rollOver | w:WInner:touchBegin w:WPanel:touchBegin | w:WInner:touchMove w:WInner:rollOut w:WPanel:rollOut | w:WInner:touchEnd" },
        { "a press on a widget released on its panel", [(Op.Move, OnInner), (Op.Down, OnInner), (Op.Move, OnPanelOnly), (Op.Up, OnPanelOnly)],
            "w:WPanel:rollOver w:WInner:rollOver | w:WInner:touchBegin w:WPanel:touchBegin | w:WInner:touchMove w:WInner:rollOut | w:WInner:touchEnd w:WPanel:touchEnd" },
        { "a widget drag starts past its threshold and ends the click", [(Op.Move, OnWDrag), (Op.Down, OnWDrag), (Op.Move, OnWDrag + new Vector2(3, 0)), (Op.Move, OnWDrag + new Vector2(40, 0)), (Op.Move, OnWDrag + new Vector2(60, -10)), (Op.Up, OnWDrag + new Vector2(60, -10))],
            "w:WDrag:rollOver | w:WDrag:touchBegin | w:WDrag:touchMove | w:WDrag:touchMove w:WDrag:dragStart w:WDrag:dragMove | w:WDrag:touchMove w:WDrag:dragMove | w:WDrag:touchEnd w:WDrag:dragEnd" },
        { "a widget move below its threshold still clicks", [(Op.Move, OnWDrag), (Op.Down, OnWDrag), (Op.Move, OnWDrag + new Vector2(3, 0)), (Op.Up, OnWDrag + new Vector2(3, 0))],
            "w:WDrag:rollOver | w:WDrag:touchBegin | w:WDrag:touchMove | w:WDrag:touchEnd w:WDrag:click(1)" },
        { "hover moves from a canvas button over a widget and away", [(Op.Move, OnC1Only), (Op.Move, OnC1AndWidget), (Op.Move, OnWidgetOnly), (Op.Move, OnInner), (Op.Move, OnPanelOnly), (Op.Move, Empty)],
            "ui:C1:enter | w:WOver:rollOver | ui:C1:exit | w:WOver:rollOut w:WPanel:rollOver w:WInner:rollOver | w:WInner:rollOut | w:WPanel:rollOut" },
        { "the right button over a widget and a canvas button", [(Op.Move, OnC1AndWidget), (Op.RightDown, OnC1AndWidget), (Op.RightUp, OnC1AndWidget)],
            "ui:C1:enter w:WOver:rollOver | ui:C1:down[Right] ui:C1:select w:WOver:touchBegin[1] | ui:C1:up[Right] ui:C1:click(1) w:WOver:touchEnd[1] w:WOver:rightClick(1)" },
        // The one change on purpose (here and in the next row): the engine UI compared the second press
        // with a press already cleared by the release, so its click count stayed 1; it now counts by
        // the shared rule.
        { "two quick clicks count as a double click in both", [(Op.Move, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget)],
            "ui:C1:enter w:WOver:rollOver | ui:C1:down ui:C1:select w:WOver:touchBegin | ui:C1:up ui:C1:click(1) w:WOver:touchEnd w:WOver:click(1) | ui:C1:down w:WOver:touchBegin | ui:C1:up ui:C1:click(2) w:WOver:touchEnd w:WOver:click(2)" },
        { "three quick clicks count on in the engine UI and stay a double click on widgets", [(Op.Move, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget)],
            "ui:C1:enter w:WOver:rollOver | ui:C1:down ui:C1:select w:WOver:touchBegin | ui:C1:up ui:C1:click(1) w:WOver:touchEnd w:WOver:click(1) | ui:C1:down w:WOver:touchBegin | ui:C1:up ui:C1:click(2) w:WOver:touchEnd w:WOver:click(2) | ui:C1:down w:WOver:touchBegin | ui:C1:up ui:C1:click(3) w:WOver:touchEnd w:WOver:click(2)" },
        { "a second click on another object starts again", [(Op.Move, OnC1Only), (Op.Down, OnC1Only), (Op.Up, OnC1Only), (Op.Move, OnC2Only), (Op.Down, OnC2Only), (Op.Up, OnC2Only), (Op.Move, OnInner), (Op.Down, OnInner), (Op.Up, OnInner), (Op.Move, OnWidgetOnly), (Op.Down, OnWidgetOnly), (Op.Up, OnWidgetOnly)],
            "ui:C1:enter | ui:C1:down ui:C1:select | ui:C1:up ui:C1:click(1) | ui:C1:exit ui:C2:enter | ui:C2:down ui:C1:deselect ui:C2:select | ui:C2:up ui:C2:click(1) | ui:C2:exit w:WPanel:rollOver w:WInner:rollOver | ui:C2:deselect w:WInner:touchBegin w:WPanel:touchBegin | w:WInner:touchEnd w:WInner:click(1) w:WPanel:click(1) | w:WInner:rollOut w:WPanel:rollOut w:WOver:rollOver | w:WOver:touchBegin | w:WOver:touchEnd w:WOver:click(1)" },
        { "two slow clicks are two single clicks", [(Op.Move, OnC1AndWidget), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget), (Op.Wait, default), (Op.Down, OnC1AndWidget), (Op.Up, OnC1AndWidget)],
            "ui:C1:enter w:WOver:rollOver | ui:C1:down ui:C1:select w:WOver:touchBegin | ui:C1:up ui:C1:click(1) w:WOver:touchEnd w:WOver:click(1) | - | ui:C1:down w:WOver:touchBegin | ui:C1:up ui:C1:click(1) w:WOver:touchEnd w:WOver:click(1)" },
        { "a touch over a widget and a canvas button", [(Op.TouchDown, OnC1AndWidget), (Op.TouchMove, OnC1AndWidget + new Vector2(2, 0)), (Op.TouchUp, OnC1AndWidget + new Vector2(2, 0))],
            "ui:C1:enter ui:C1:down ui:C1:select w:WOver:touchBegin#t | w:WOver:touchMove#t | ui:C1:up ui:C1:click(1) ui:C1:exit w:WOver:touchEnd#t w:WOver:click(1)#t" },
        { "a touch dragging a canvas object", [(Op.TouchDown, OnDrag), (Op.TouchMove, OnDrag + new Vector2(30, 0)), (Op.TouchMove, OnDrop), (Op.TouchUp, OnDrop)],
            "ui:CDrag:enter ui:CDrag:down ui:CDrag:select ui:CDrag:potentialdrag | ui:CDrag:begindrag ui:CDrag:drag | ui:CDrag:exit ui:CDrop:enter ui:CDrag:drag | ui:CDrag:up ui:CDrop:drop(CDrag) ui:CDrag:enddrag ui:CDrop:exit" },
        { "a touch dragging a widget", [(Op.TouchDown, OnWDrag), (Op.TouchMove, OnWDrag + new Vector2(40, 0)), (Op.TouchUp, OnWDrag + new Vector2(40, 0))],
            "w:WDrag:touchBegin#t | w:WDrag:touchMove#t w:WDrag:dragStart#t w:WDrag:dragMove#t | w:WDrag:touchEnd#t w:WDrag:dragEnd#t" },
        { "a second touch clicks while the first drags a widget", [(Op.TouchDown, OnWDrag), (Op.TouchMove, OnWDrag + new Vector2(40, 0)), (Op.Touch2Down, OnC1AndWidget), (Op.Touch2Up, OnC1AndWidget), (Op.TouchMove, OnWDrag + new Vector2(60, 0)), (Op.TouchUp, OnWDrag + new Vector2(60, 0))],
            "w:WDrag:touchBegin#t | w:WDrag:touchMove#t w:WDrag:dragStart#t w:WDrag:dragMove#t | ui:C1:enter ui:C1:down ui:C1:select w:WOver:touchBegin#t | ui:C1:up ui:C1:click(1) ui:C1:exit w:WOver:touchEnd#t w:WOver:click(1)#t | w:WDrag:touchMove#t w:WDrag:dragMove#t | w:WDrag:touchEnd#t w:WDrag:dragEnd#t" },
        { "a touch and the mouse on different buttons at once", [(Op.Move, OnInner), (Op.Down, OnInner), (Op.TouchDown, OnC2Only), (Op.Up, OnInner), (Op.TouchUp, OnC2Only)],
            "w:WPanel:rollOver w:WInner:rollOver | w:WInner:touchBegin w:WPanel:touchBegin | ui:C2:enter ui:C2:down ui:C2:select | w:WInner:touchEnd w:WInner:click(1) w:WPanel:click(1) | ui:C2:up ui:C2:click(1) ui:C2:exit" },
    };

    private void BuildScreen()
    {
        var back = NewCanvas(0, "Back");
        // Canvas positions are offsets of the centre from the screen middle (667, 375), with y up.
        // C1 at -300 is centred on x 367 and, being 200 wide, covers 267..467.
        Log<ClickLog>(back, "C1", new Vector2(-300, 0), new Vector2(200, 100));
        Log<ClickLog>(back, "C2", new Vector2(0, 0), new Vector2(200, 100));
        Log<DragLog>(back, "CDrag", new Vector2(300, 0), new Vector2(100, 100));
        Log<DragLog>(back, "CDrop", new Vector2(300, -200), new Vector2(100, 100));
        // The higher number puts this canvas in front of Back, so at OnTopAndC2 the expected
        // events name CTop alone and C2 gets none.
        var front = NewCanvas(5, "Front");
        Log<ClickLog>(front, "CTop", new Vector2(80, 0), new Vector2(100, 100));

        var root = UIRoot.Instance;
        // Widgets are placed by their top left corner with y running down from the top of a screen
        // 750 high, hence 750 minus the y-up top edge. WOver starts at 300 from the top and is 80
        // high, which is 370..450 in y-up points.
        var over = Log(new WidgetButton { name = "WOver" }, 367, 750 - 450, 150, 80);
        root.AddChild(over);
        var panel = Log(new WidgetContainer { name = "WPanel" }, 800, 750 - 650, 200, 150);
        root.AddChild(panel);
        // The position is relative to the panel: x is 800 + 20 = 820, and the top is 100 + 40 =
        // 140 from the screen top, which is 610 with y up.
        panel.AddChild(Log(new WidgetButton { name = "WInner" }, 20, 40, 80, 40));
        var drag = Log(new WidgetButton { name = "WDrag" }, 1100, 750 - 650, 80, 80);
        // WInner has the same drag listeners but is not set draggable, and the rows that pull the
        // pointer off it expect no drag lines.
        drag.draggable = true;
        root.AddChild(drag);
    }

    private void Log<T>(Canvas canvas, string name, Vector2 pos, Vector2 size) where T : ClickLog, new()
    {
        var so = Child(canvas, name, pos, size);
        Add<Image>(so);
        // Replaces the list the component was created with by the test's own, before the first
        // frame runs, so that canvas lines take their place among the widget lines.
        Add<T>(so).events = _events;
    }

    /// <summary>
    /// Only these types are logged. Adding one here can put new lines into the widget rows and so
    /// break their expected strings.
    /// </summary>
    private static readonly string[] s_widgetEvents =
    [
        WidgetEvents.TouchBegin, WidgetEvents.TouchMove, WidgetEvents.TouchEnd, WidgetEvents.Click, WidgetEvents.RightClick,
        WidgetEvents.RollOver, WidgetEvents.RollOut, WidgetEvents.DragStart, WidgetEvents.DragMove, WidgetEvents.DragEnd,
    ];

    /// <summary>
    /// Places the widget, adds one listener per logged type and hands the widget back, so that a
    /// call can be nested in AddChild or kept in a variable.
    /// </summary>
    private W Log<W>(W w, float x, float y, float width, float height) where W : Widget
    {
        w.SetXY(x, y);
        w.SetSize(width, height);
        foreach (var type in s_widgetEvents)
        {
            // Drops the first two characters of the event type and puts the next one in lower
            // case, which gives the short names in the expected strings, such as "rollOver".
            string name = type[2..];
            name = char.ToLowerInvariant(name[0]) + name[1..];
            // The listener captures the widget it was added to, not the one that was hit. A click
            // on WInner that bubbles up is therefore logged a second time as "w:WPanel:click(1)".
            // The loop variable is new for each pass, so each listener keeps its own type.
            w.AddEventListener(type, (EventCallback1)(c =>
            {
                var e = c.inputEvent;
                // For clicks the count takes the place of the button, so a right click reads
                // "rightClick(1)" and not "[1]". Other events show the button only when it isn't
                // 0.
                string extra = type is WidgetEvents.Click or WidgetEvents.RightClick ? $"({e.clickCount})" : e.button != 0 ? $"[{e.button}]" : "";
                // A touch id of 0 or more marks the line with "#t"; mouse events carry a negative
                // id and stay unmarked.
                _events.Add($"w:{w.name}:{name}{extra}" + (e.touchId >= 0 ? "#t" : ""));
            }));
        }
        return w;
    }

    /// <summary>
    /// Plays the steps on a fresh screen and returns one group of events per step, in the format of
    /// the expected strings.
    /// </summary>
    private string Run((Op op, Vector2 at)[] steps)
    {
        BuildScreen();
        // Parks the mouse at a point outside all the rectangles, so that the first Move of a row
        // is a real entry and touch rows get no hover lines from the mouse.
        Input.SetMousePosition(new Vector2(5, 5));
        Frames(1);
        // Drops whatever building the screen and the first frame logged, so the first group holds
        // the first step's events only.
        _events.Clear();
        var sb = new StringBuilder();
        foreach (var (op, at) in steps)
        {
            // Each case only sets input state; the events come from the frame run after the
            // switch. Mouse presses and releases set the position too, so a step doesn't depend on
            // where the one before it left the pointer.
            switch (op)
            {
                case Op.Move: Input.SetMousePosition(at); break;
                case Op.Down: Input.SetMousePosition(at); Input.SetMouseButton(0, true); break;
                case Op.Up: Input.SetMousePosition(at); Input.SetMouseButton(0, false); break;
                case Op.RightDown: Input.SetMousePosition(at); Input.SetMouseButton(1, true); break;
                case Op.RightUp: Input.SetMousePosition(at); Input.SetMouseButton(1, false); break;
                case Op.TouchDown: Input.SetTouch(0, at, true); break;
                // The same call as TouchDown: a touch that is already down and is set again at
                // another point counts as a move.
                case Op.TouchMove: Input.SetTouch(0, at, true); break;
                case Op.TouchUp: Input.SetTouch(0, at, false); break;
                case Op.Touch2Down: Input.SetTouch(1, at, true); break;
                case Op.Touch2Up: Input.SetTouch(1, at, false); break;
                // Lets enough frames pass for the click interval to run out, so the next click
                // counts as 1 again. The point of this step is not used, and its group is "-" if
                // the frame after it logs nothing.
                case Op.Wait: Frames(40); _events.Clear(); break;
            }
            Frames(1);
            if (sb.Length > 0) sb.Append(" | ");
            // The list is emptied after each group, so an event that comes a frame late shows up
            // in the next group and fails the row instead of going unnoticed.
            sb.Append(_events.Count == 0 ? "-" : string.Join(' ', _events));
            _events.Clear();
        }
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void BothSystemsDeliverTheEventsTheyDidBefore(string name, (Op op, Vector2 at)[] steps, string expected)
    {
        string got = Run(steps);
        // Written before the assert, so the whole string is in the test output even when the row
        // fails.
        _out.WriteLine($"{name}: \"{got}\"");
        Assert.Equal(expected, got);
    }
}

public class PointerRulesTests
{
    /// <summary>
    /// The distance is a straight line from the press: (6, 8) has length 10 and passes a threshold
    /// of 10, though neither axis reaches it alone. Exactly at the threshold counts as past, and
    /// the direction doesn't matter, as (0, -6) against 6 shows.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 0f, 10f, false)]
    [InlineData(10f, 0f, 10f, true)]
    [InlineData(6f, 8f, 10f, true)]
    [InlineData(-5.9f, 0f, 6f, false)]
    [InlineData(0f, -6f, 6f, true)]
    public void ADragBeginsAtTheThresholdNotBefore(float dx, float dy, float threshold, bool past)
    {
        var press = new Vector2(100, 200);
        Assert.Equal(past, PointerRules.PastDragThreshold(press, press + new Vector2(dx, dy), threshold));
    }

    [Fact]
    public void ClicksCountOnOnlyForTheSameTargetWithinTheInterval()
    {
        // Two plain objects are enough, as targets are told apart by identity.
        object a = new(), b = new();
        var c = new ClickCounter();
        // (target, time, limit) -> count
        (object? target, float at, int max, int count)[] steps =
        [
            (a, 0.00f, 9, 1), (a, 0.29f, 9, 2), (a, 0.58f, 9, 3), (a, 0.70f, 2, 2),
            (b, 0.75f, 9, 1), (a, 0.80f, 9, 1), (a, 1.20f, 9, 1), (null, 1.3f, 9, 1), (null, 1.4f, 9, 1),
        ];
        // One counter runs through all the steps, so their order matters. The interval of 0.3 is
        // measured from the last click, not the first: a at 0.58 still counts 3. At 0.70 the limit
        // of 2 holds the count at 2. At 0.80 a starts again because b came between, at 1.20
        // because 0.40 has passed, and two null targets in a row don't add up.
        foreach (var (target, at, max, count) in steps)
            Assert.Equal(count, c.Next(target, at, 0.3f, max));
        // Goes on with the same counter and leaves out the limit. The last target was null, so a
        // begins at 1.
        Assert.Equal(1, c.Next(a, 1.5f, 0.3f));
        Assert.Equal(2, c.Next(a, 1.6f, 0.3f));
        // A target that went away does not count on.
        c.Forget(a);
        // Only 0.1 after the last click, so without the Forget call this would be within the
        // interval and go on counting.
        Assert.Equal(1, c.Next(a, 1.7f, 0.3f));
    }

    [Fact]
    public void TheHoverPathExitsDeepestFirstAndEntersOutermostFirst()
    {
        // A tree: root <- panel <- button, root <- other.
        var parent = new Dictionary<string, string> { ["panel"] = "root", ["button"] = "panel", ["other"] = "root" };
        // Gives the parent of a node, or null for "root", which has no entry; that null ends the
        // walk upwards.
        Func<string, string?> up = s => parent.TryGetValue(s, out var p) ? p : null;
        var path = new HoverPath<string>();
        path.MoveTo("button", up);
        Assert.Equal(["root", "panel", "button"], path.entered);
        path.MoveTo("other", up);
        // "root" is on both the old and the new path, so it is neither exited nor entered again;
        // only the part below the shared ancestor changes.
        Assert.Equal(["button", "panel"], path.exited);
        Assert.Equal(["other"], path.entered);
        // Takes the node out of the path without a later exit: the move to null then reports just
        // "root" and leaves the chain empty.
        path.Remove("other");
        path.MoveTo(null, up);
        Assert.Equal(["root"], path.exited);
        Assert.Empty(path.chain);
    }
}

/// <summary>A click handler that sends other events and adds a handler while its own event runs.</summary>
public class ReentrantClick : Behaviour, IPointerClickHandler
{
    public List<string> calls = new();
    public SceneObject? selectOnClick;
    public string tag = "";

    public void OnPointerClick(PointerEventData d)
    {
        // Logged before the handler does anything else, so the list shows the order in which
        // handlers start, even if the steps below send further events.
        calls.Add(tag);
        if (selectOnClick is { } s) EventSystem.current.SetSelectedGameObject(s);
        // Only the handler tagged "first" adds a component, and it does so on each click. The
        // added ones carry another tag, so they don't add more in turn.
        if (tag == "first")
        {
            var added = SceneObject.AddComponent<ReentrantClick>();
            added.tag = "added";
            // Shares the list before this handler returns, so if the running click wrongly reached
            // the new component, "added" would show up in the checked order.
            added.calls = calls;
        }
    }
}

public class EventDispatchTests : UiTest
{
    [Fact]
    public void HandlersThatSendEventsOrAddHandlersWhileTheirEventRunsSeeEachCallOnce()
    {
        var calls = new List<string>();
        var canvas = NewCanvas();
        var other = Child(canvas, "Other", new Vector2(300, 0), new Vector2(50, 50));
        // Keeps its own list, apart from calls. Other lies 300 to the side of Target and is never
        // clicked, so a select line in it comes from the handler's own call.
        var log = Add<ClickLog>(other);
        var so = Child(canvas, "Target", Vector2.Zero, new Vector2(100, 100));
        Add<Image>(so);
        // The order of adding matters: first runs before second, so its select and its new
        // component both happen while second is still waiting for the same click.
        var first = Add<ReentrantClick>(so);
        first.tag = "first";
        first.calls = calls;
        first.selectOnClick = other;
        var second = Add<ReentrantClick>(so);
        second.tag = "second";
        second.calls = calls;
        Frames(1);
        // Two clicks are needed: the first yields two calls and adds a handler, the second yields
        // three. That second click adds yet another handler, which would only run on a third.
        for (int i = 0; i < 2; i++)
        {
            Input.SetMousePosition(ScreenOf(0, 0));
            Input.SetMouseButton(0, true);
            Frames(1);
            Input.SetMouseButton(0, false);
            Frames(1);
        }
        // The handler added during the first click runs from the second; the nested select ran inside.
        Assert.Equal(["first", "second", "first", "second", "added"], calls.Take(5));
        Assert.Contains("ui:Other:select", log.events);
    }
}
