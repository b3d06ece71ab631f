using System.Numerics;
using System.Text;

namespace Engine.Input;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    BackQuote = 96,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>A pointer as the event system sees it: mouse buttons have ids -1 (left), -2 (right), -3 (middle); touches 0 and up.</summary>
public struct PointerState
{
    public int id;
    /// <summary>Screen pixels, x right, y up from the bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public bool pressed;
    public bool pressedThisFrame;
    public bool releasedThisFrame;

    /// <summary>A mouse button rather than a touch.</summary>
    public readonly bool isMouse => id < 0;
    /// <summary>0 left, 1 right, 2 middle; a touch is a left button.</summary>
    public readonly int button => id >= 0 ? 0 : -id - 1;
    /// <summary>The touch's id, or -1 for every mouse button.</summary>
    public readonly int touchId => id >= 0 ? id : -1;
    /// <summary>
    /// The left mouse button and each touch carry the pointer's hover (enter and exit); the right and
    /// middle buttons share the left button's position and only press and release.
    /// </summary>
    public readonly bool ownsHover => id >= -1;
}

/// <summary>
/// Keyboard, mouse and touch state for the frame. The backend (or a test) feeds raw state with the
/// Set methods at any time; once per frame, before events and per-frame calls, the loop takes a
/// snapshot, so "went down this step" flags hold for exactly one frame. Screen positions have y up.
/// </summary>
public static class Input
{
    private const int KeyCount = 512;
    private static readonly bool[] s_raw = new bool[KeyCount];
    private static readonly bool[] s_now = new bool[KeyCount];
    private static readonly bool[] s_before = new bool[KeyCount];
    private static readonly StringBuilder s_typed = new();
    private static readonly Dictionary<int, (Vector2 pos, bool down)> s_rawTouches = new();
    private static readonly List<Touch> s_touches = new();
    private static readonly Dictionary<int, Vector2> s_lastTouchPos = new();
    private static readonly List<PointerState> s_pointers = new();
    private static readonly List<int> s_scratchIds = new();
    private static Vector2 s_rawMouse, s_mouse, s_lastMouse;
    private static Vector2 s_rawScroll, s_scroll;
    private static string s_inputString = "";

    /// <summary>Mouse position in screen pixels, y up.</summary>
    public static Vector3 mousePosition => new(s_mouse, 0);
    public static Vector2 mouseScrollDelta => s_scroll;
    public static string inputString => s_inputString;
    public static int touchCount => s_touches.Count;
    public static bool mousePresent { get; set; } = true;
    /// <summary>Pointers this frame: the mouse buttons (while the mouse is present) and the touches.</summary>
    public static IReadOnlyList<PointerState> Pointers => s_pointers;

    public static Touch GetTouch(int index) => s_touches[index];

    public static bool GetKey(KeyCode key) => Index(key) is var i && i > 0 && s_now[i];
    public static bool GetKeyDown(KeyCode key) => Index(key) is var i && i > 0 && s_now[i] && !s_before[i];
    public static bool GetKeyUp(KeyCode key) => Index(key) is var i && i > 0 && !s_now[i] && s_before[i];
    public static bool GetMouseButton(int button) => (uint)button < 3 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && GetKeyUp(KeyCode.Mouse0 + button);

    public static bool anyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (s_now[i]) return true;
            return false;
        }
    }

    /// <summary>"Horizontal": -1 (A or left arrow), 1 (D or right arrow), 0 both or neither. "Vertical": W/S and up/down.</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
            {
                float v = 0;
                if (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow)) v -= 1;
                if (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow)) v += 1;
                return v;
            }
            case "Vertical":
            {
                float v = 0;
                if (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow)) v -= 1;
                if (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow)) v += 1;
                return v;
            }
            default: return 0;
        }
    }

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>"Jump" is the space bar; "Fire1" the left mouse button; "Submit" return; "Cancel" escape.</summary>
    public static bool GetButton(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKey(k);
    public static bool GetButtonDown(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKeyDown(k);
    public static bool GetButtonUp(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKeyUp(k);

    private static KeyCode ButtonKey(string b) => b switch
    {
        "Jump" => KeyCode.Space,
        "Fire1" => KeyCode.Mouse0,
        "Submit" => KeyCode.Return,
        "Cancel" => KeyCode.Escape,
        _ => KeyCode.None,
    };

    private static int Index(KeyCode k) => (int)k is var i && i is > 0 and < KeyCount ? i : 0;

    // ---- feeding (backend, tests) ----

    public static void SetKey(KeyCode key, bool down)
    {
        int i = Index(key);
        if (i > 0) s_raw[i] = down;
    }

    public static void SetMousePosition(Vector2 screenPosition) => s_rawMouse = screenPosition;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3) s_raw[(int)KeyCode.Mouse0 + button] = down;
    }

    public static void AddScroll(Vector2 delta) => s_rawScroll += delta;

    /// <summary>Touch <paramref name="id"/> (0 and up) at a position; <paramref name="down"/> false lifts it.</summary>
    public static void SetTouch(int id, Vector2 position, bool down)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Touch ids start at 0.");
        s_rawTouches[id] = (position, down);
    }

    /// <summary>Characters typed (delivered to <see cref="inputString"/> next frame).</summary>
    public static void TypeText(string text) => s_typed.Append(text);

    internal static void Reset()
    {
        Array.Clear(s_raw); Array.Clear(s_now); Array.Clear(s_before);
        s_typed.Clear();
        s_rawTouches.Clear(); s_touches.Clear(); s_lastTouchPos.Clear(); s_pointers.Clear();
        s_rawMouse = s_mouse = s_lastMouse = Vector2.Zero;
        s_rawScroll = s_scroll = Vector2.Zero;
        s_inputString = "";
        mousePresent = true;
    }

    /// <summary>Takes the frame's snapshot.</summary>
    internal static void Update()
    {
        Array.Copy(s_now, s_before, KeyCount);
        Array.Copy(s_raw, s_now, KeyCount);
        s_lastMouse = s_mouse;
        s_mouse = s_rawMouse;
        s_scroll = s_rawScroll;
        s_rawScroll = Vector2.Zero;
        s_inputString = s_typed.Length == 0 ? "" : s_typed.ToString();
        s_typed.Clear();

        s_touches.Clear();
        s_scratchIds.Clear();
        foreach (var (id, (pos, down)) in s_rawTouches)
        {
            bool had = s_lastTouchPos.TryGetValue(id, out var last);
            TouchPhase phase;
            if (down) phase = !had ? TouchPhase.Began : (pos != last ? TouchPhase.Moved : TouchPhase.Stationary);
            else if (had) phase = TouchPhase.Ended;
            else { s_scratchIds.Add(id); continue; }
            s_touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = had ? pos - last : Vector2.Zero, phase = phase });
            if (down) s_lastTouchPos[id] = pos;
            else { s_lastTouchPos.Remove(id); s_scratchIds.Add(id); }
        }
        foreach (var id in s_scratchIds) s_rawTouches.Remove(id);

        s_pointers.Clear();
        if (mousePresent)
            for (int b = 0; b < 3; b++)
            {
                int k = (int)KeyCode.Mouse0 + b;
                s_pointers.Add(new PointerState
                {
                    id = -1 - b, position = s_mouse, delta = s_mouse - s_lastMouse,
                    pressed = s_now[k], pressedThisFrame = s_now[k] && !s_before[k], releasedThisFrame = !s_now[k] && s_before[k],
                });
            }
        foreach (var t in s_touches)
            s_pointers.Add(new PointerState
            {
                id = t.fingerId, position = t.position, delta = t.deltaPosition,
                pressed = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled),
                pressedThisFrame = t.phase == TouchPhase.Began,
                releasedThisFrame = t.phase is TouchPhase.Ended or TouchPhase.Canceled,
            });
    }
}
