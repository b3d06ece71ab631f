/*
 * Drives the event system with simulated mouse and touch input and checks which object receives
 * which event, and in what order. EventLog components on the test objects write into one shared
 * static list, so events of several objects can be compared as a single sequence; buttons record
 * their clicks in a list of their own. Objects are built first and one frame is run, then each
 * pointer step takes another frame. The fixture's constructor empties the shared list, which
 * matters because it outlives a single test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

/// <summary>Logs every pointer event it gets as "name:event".</summary>
public class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISelectHandler
{
    /// <summary>
    /// Static, so that all instances append to the same list and the order between objects is kept.
    /// The last field, in contrast, belongs to one instance.
    /// </summary>
    public static readonly List<string> Events = new();
    public PointerEventData? last;

    private void Add(string e, PointerEventData? d = null)
    {
        Events.Add($"{SceneObject.Name}:{e}");
        // Selection passes no pointer data, so it leaves the last pointer event in place.
        if (d is not null) last = d;
    }

    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnPointerEnter(PointerEventData d) => Add("enter", d);
    public void OnPointerExit(PointerEventData d) => Add("exit", d);
    public void OnBeginDrag(PointerEventData d) => Add("begindrag", d);
    public void OnDrag(PointerEventData d) => Add("drag", d);
    public void OnEndDrag(PointerEventData d) => Add("enddrag", d);
    /// <summary>
    /// Also logs the name of the dragged object, which shows that the receiver can tell what was
    /// dropped on it.
    /// </summary>
    public void OnDrop(PointerEventData d) => Add($"drop({d.pointerDrag?.Name})", d);
    public void OnSelect(BaseEventData d) => Add("select");
}

/// <summary>Accepts touches only on the right half of its rectangle.</summary>
public class RightHalfOnly : Behaviour, ICanvasRaycastFilter
{
    public int asked;

    public bool IsRaycastLocationValid(Vector2 screenPoint, global::Engine.Rendering.Camera? cam)
    {
        asked++;
        // For a 200 wide rectangle centred on the canvas, a point at x = 50 gives a positive local
        // x and is accepted, while x = -50 is rejected.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(SceneObject.RectTransform!, screenPoint, cam, out var local);
        return local.X >= 0;
    }
}

public class EventSystemTests : UiTest
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so every one of them starts
    /// with an empty log.
    /// </summary>
    public EventSystemTests() => EventLog.Events.Clear();

    private void Mouse(Vector2 at, bool down, int button = 0)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(button, down);
        Frames(1);
    }

    private void ClickAt(Vector2 at, int button = 0)
    {
        Mouse(at, true, button);
        Mouse(at, false, button);
    }

    private (Button button, List<string> calls) NewButton(Canvas canvas, string name, Vector2 pos) => NewButton(canvas.Transform, name, pos);

    [Fact]
    public void PressAndReleaseOnAButtonClicksOnceAndReleasingElsewhereDoesNot()
    {
        var canvas = NewCanvas();
        var (_, calls) = NewButton(canvas, "Ok", new Vector2(0, 0));
        Frames(1);

        ClickAt(ScreenOf(10, 5));
        Assert.Equal(["Ok"], calls);

        // The press starts on the button, but the pointer leaves its 100 by 40 area before the
        // release, so the count stays at one.
        Mouse(ScreenOf(10, 5), true);
        Mouse(ScreenOf(300, 200), true);
        Mouse(ScreenOf(300, 200), false);
        Assert.Single(calls);

        // Right button (pointer -2) is no click of a button.
        ClickAt(ScreenOf(10, 5), button: 1);
        Assert.Single(calls);
    }

    [Fact]
    public void PersistentListenersStayWhenRunTimeListenersAreRemoved()
    {
        var canvas = NewCanvas();
        var so = Child(canvas, "B", Vector2.Zero, new Vector2(100, 40));
        Add<Image>(so);
        var target = Add<EventLogTarget>(so);
        var b = Add<Button>(so);
        // A persistent call is stored as a target object plus a method name, not as a delegate.
        // That is why RemoveAllListeners leaves it alone and why a clone can redirect it to
        // itself.
        b.onClick.persistentCalls.Add(new PersistentCall { target = so, methodName = nameof(EventLogTarget.Hit) });
        int runtime = 0;
        b.onClick.AddListener(() => runtime++);
        b.onClick.RemoveAllListeners();
        Frames(1);
        ClickAt(ScreenOf(0, 0));
        Assert.Equal(1, target.hits);
        Assert.Equal(0, runtime);
        Assert.Equal(1, b.onClick.GetPersistentEventCount());

        // A clone's persistent call targets the clone, not the original.
        var copy = SceneObject.Instantiate(so, canvas.Transform);
        copy.RectTransform!.AnchoredPosition = new Vector2(0, 200);
        Frames(1);
        ClickAt(ScreenOf(0, 200));
        Assert.Equal(1, target.hits);
        // The copy started with the original's count (1).
        Assert.Equal(2, copy.GetComponent<EventLogTarget>()!.hits);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndDropsOnTheObjectUnderThePointer()
    {
        var canvas = NewCanvas();
        var target = Child(canvas, "Target", new Vector2(300, 0), new Vector2(100, 100));
        Add<Image>(target);
        Add<EventLog>(target);
        var item = Child(canvas, "Item", new Vector2(0, 0), new Vector2(50, 50));
        Add<Image>(item);
        var log = Add<EventLog>(item);
        Frames(1);

        Mouse(ScreenOf(0, 0), true);
        // Five pixels stay under the drag threshold; the move to 40 passes it and yields begindrag
        // and the first drag in the same frame.
        Mouse(ScreenOf(5, 0), true);
        Assert.DoesNotContain("Item:begindrag", EventLog.Events);
        Mouse(ScreenOf(40, 0), true);
        Mouse(ScreenOf(300, 10), true);
        Assert.True(log.last!.dragging);
        Mouse(ScreenOf(300, 10), false);

        // && binds tighter than ||, so this keeps the item's events apart from enter and exit,
        // plus drops on the target. Hover events are left out because they are not part of the
        // sequence under test.
        var seq = EventLog.Events.Where(e => e.StartsWith("Item:") && e is not "Item:enter" and not "Item:exit" || e.StartsWith("Target:drop")).ToList();
        // On release, up comes first, then the drop on the target, and enddrag last. The drag also
        // cancels the click, as checked below.
        Assert.Equal(["Item:down", "Item:select", "Item:begindrag", "Item:drag", "Item:drag", "Item:up", "Target:drop(Item)", "Item:enddrag"], seq);
        // pressPosition still holds where the press began, although the pointer has since moved
        // 300 to the right.
        Assert.Equal(ScreenOf(0, 0), log.last.pressPosition);
        Assert.DoesNotContain("Item:click", EventLog.Events);
        Assert.Contains("Target:enter", EventLog.Events);
    }

    [Fact]
    public void TopmostTargetWinsAndEnterExitFollowThePointer()
    {
        var back = NewCanvas(0, "Back");
        var front = NewCanvas(5, "Front");
        var a = Child(back, "A", Vector2.Zero, new Vector2(200, 200));
        Add<Image>(a); Add<EventLog>(a);
        // A covers this spot too, but B is on the canvas created with the higher number, 5 against
        // 0, and takes the click.
        var b = Child(front, "B", Vector2.Zero, new Vector2(50, 50));
        Add<Image>(b); Add<EventLog>(b);
        // Later siblings draw on top inside a canvas.
        var c = Child(back, "C", new Vector2(60, 0), new Vector2(50, 50));
        Add<Image>(c); Add<EventLog>(c);
        Frames(1);

        ClickAt(ScreenOf(0, 0));
        Assert.Contains("B:click", EventLog.Events);
        Assert.DoesNotContain("A:click", EventLog.Events);
        // At x = 60 the pointer is outside B, which ends at 25, and over both A and C. C was added
        // later, so it wins.
        ClickAt(ScreenOf(60, 0));
        Assert.Contains("C:click", EventLog.Events);
        EventLog.Events.Clear();
        // Only A reaches x = -80. The log was emptied just before, so it shows this one move: the
        // old object is left before the new one is entered.
        Mouse(ScreenOf(-80, 0), false);
        Assert.Equal(["C:exit", "A:enter"], EventLog.Events);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        Mouse(ScreenOf(500, 300), false);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void RaycastFiltersAreAskedPerElementAndRejectedPointsFallThrough()
    {
        var canvas = NewCanvas();
        var under = Child(canvas, "Under", Vector2.Zero, new Vector2(200, 100));
        Add<Image>(under); Add<EventLog>(under);
        var over = Child(canvas, "Over", Vector2.Zero, new Vector2(200, 100));
        Add<Image>(over); Add<EventLog>(over);
        var filter = Add<RightHalfOnly>(over);
        Frames(1);

        ClickAt(ScreenOf(50, 0));
        // Over lies on top but its filter rejects the left half, so the click goes on to Under
        // instead of being lost.
        ClickAt(ScreenOf(-50, 0));
        Assert.Contains("Over:click", EventLog.Events);
        Assert.Contains("Under:click", EventLog.Events);
        Assert.Equal(1, EventLog.Events.Count(e => e == "Over:click"));
        Assert.Equal(1, EventLog.Events.Count(e => e == "Under:click"));
        Assert.True(filter.asked > 0);
    }

    [Theory]
    [InlineData(false, true, "Under")] // not blocking: the touch reaches what is below
    [InlineData(true, false, "None")] // blocking but not interactable: the button is hit and does nothing
    [InlineData(true, true, "Button")]
    public void CanvasGroupsBlockTouchesAndSwitchControlsOff(bool blocksRaycasts, bool interactable, string expected)
    {
        var canvas = NewCanvas();
        var under = Child(canvas, "Under", Vector2.Zero, new Vector2(300, 300));
        Add<Image>(under); Add<EventLog>(under);
        // The panel has no image of its own; the group on it acts on the button inside. Under is
        // larger and lies behind both.
        var panel = Child(canvas, "Panel", Vector2.Zero, new Vector2(200, 200));
        var group = Add<CanvasGroup>(panel);
        group.blocksRaycasts = blocksRaycasts;
        group.interactable = interactable;
        var (_, calls) = NewButton(panel.Transform, "Button", Vector2.Zero);
        Frames(1);
        ClickAt(ScreenOf(0, 0));
        // The button's own click is looked at first, then the log of the object below. None means
        // that the button took the hit without reacting, so nothing reached Under.
        string got = calls.Count > 0 ? "Button" : EventLog.Events.Contains("Under:click") ? "Under" : "None";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void TouchesAreTheirOwnPointersFromIdZero()
    {
        var canvas = NewCanvas();
        var (_, calls) = NewButton(canvas, "T", Vector2.Zero);
        // The button is the canvas's only child, so index 0 finds it. The log sits beside the
        // button to expose the pointer id.
        var log = Add<EventLog>(canvas.SceneObject.Transform.GetChild(0).SceneObject);
        Frames(1);
        // With the mouse switched off, the id read below comes from the touch.
        Input.mousePresent = false;
        Input.SetTouch(0, ScreenOf(0, 0), true);
        Frames(1);
        Assert.Equal(0, log.last!.pointerId);
        Input.SetTouch(0, ScreenOf(0, 0), false);
        Frames(1);
        Assert.Equal(["T"], calls);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SetTouch(-1, Vector2.Zero, true));
    }

    private (Button, List<string>) NewButton(Transform parent, string name, Vector2 pos)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.RectTransform!.SizeDelta = new Vector2(100, 40);
        so.RectTransform.AnchoredPosition = pos;
        Add<Image>(so);
        var b = Add<Button>(so);
        var calls = new List<string>();
        // Each click appends the button's name, so the list gives both the number of clicks and
        // their source.
        b.onClick.AddListener(() => calls.Add(name));
        return (b, calls);
    }
}

public class EventLogTarget : Behaviour
{
    public int hits;
    public void Hit() => hits++;
}
