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
/// Keyboard, mouse and touch of the current loop (<see cref="InputState"/> in its context). The
/// backend (or a test) feeds raw state with the Set methods at any time; once per frame, before events
/// and per-frame calls, the loop takes a snapshot, so "went down this step" flags hold for exactly one
/// frame. Screen positions have y up.
/// </summary>
public static class Input
{
    /// <summary>The current loop's input.</summary>
    internal static InputState Current => EngineContext.Current.Get<InputState>();

    public static Vector3 mousePosition => Current.mousePosition;
    public static Vector2 mouseScrollDelta => Current.mouseScrollDelta;
    public static string inputString => Current.inputString;
    public static int touchCount => Current.touchCount;
    public static bool mousePresent { get => Current.mousePresent; set => Current.mousePresent = value; }
    /// <summary>Pointers this frame: the mouse buttons (while the mouse is present) and the touches.</summary>
    public static IReadOnlyList<PointerState> Pointers => Current.Pointers;
    public static Touch GetTouch(int index) => Current.GetTouch(index);
    public static bool GetKey(KeyCode key) => Current.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);
    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);
    public static bool anyKey => Current.anyKey;
    /// <summary>"Horizontal": -1 (A or left arrow), 1 (D or right arrow), 0 both or neither. "Vertical": W/S and up/down.</summary>
    public static float GetAxisRaw(string axis) => Current.GetAxisRaw(axis);
    public static float GetAxis(string axis) => Current.GetAxis(axis);
    /// <summary>"Jump" is the space bar; "Fire1" the left mouse button; "Submit" return; "Cancel" escape.</summary>
    public static bool GetButton(string button) => Current.GetButton(button);
    public static bool GetButtonDown(string button) => Current.GetButtonDown(button);
    public static bool GetButtonUp(string button) => Current.GetButtonUp(button);

    // ---- feeding (backend, tests) ----

    public static void SetKey(KeyCode key, bool down) => Current.SetKey(key, down);
    public static void SetMousePosition(Vector2 screenPosition) => Current.SetMousePosition(screenPosition);
    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static void SetMouseButton(int button, bool down) => Current.SetMouseButton(button, down);
    public static void AddScroll(Vector2 delta) => Current.AddScroll(delta);
    /// <summary>Touch <paramref name="id"/> (0 and up) at a position; <paramref name="down"/> false lifts it.</summary>
    public static void SetTouch(int id, Vector2 position, bool down) => Current.SetTouch(id, position, down);
    /// <summary>Characters typed (delivered to <see cref="inputString"/> next frame).</summary>
    public static void TypeText(string text) => Current.TypeText(text);
}

/// <summary>Keyboard, mouse and touch as a module: each loop gets its own state, snapshotted at the start of its input phase.</summary>
internal sealed class InputModule : IEngineModule
{
    public void Install(EngineLoop loop)
    {
        var state = new InputState();
        loop.Context.Set(state);
        loop.Context.Set(new PlayerInputState());
        loop.AddHook(FramePhase.Input, state.Update);
    }

    public void Dispose() { }
}

/// <summary>
/// One loop's keyboard, mouse and touch state for the frame (read through <see cref="Input"/>). The backend (or a test) feeds raw state with the
/// Set methods at any time; once per frame, before events and per-frame calls, the loop takes a
/// snapshot, so "went down this step" flags hold for exactly one frame. Screen positions have y up.
/// </summary>
internal sealed class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _now = new bool[KeyCount];
    private readonly bool[] _before = new bool[KeyCount];
    private readonly StringBuilder _typed = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> _rawTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private readonly List<PointerState> _pointers = new();
    private readonly List<int> _scratchIds = new();
    private Vector2 _rawMouse, _mouse, _lastMouse;
    private Vector2 _rawScroll, _scroll;
    private string _inputString = "";

    /// <summary>Mouse position in screen pixels, y up.</summary>
    public Vector3 mousePosition => new(_mouse, 0);
    public Vector2 mouseScrollDelta => _scroll;
    public string inputString => _inputString;
    public int touchCount => _touches.Count;
    public bool mousePresent { get; set; } = true;
    /// <summary>Pointers this frame: the mouse buttons (while the mouse is present) and the touches.</summary>
    public IReadOnlyList<PointerState> Pointers => _pointers;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(KeyCode key) => Index(key) is var i && i > 0 && _now[i];
    public bool GetKeyDown(KeyCode key) => Index(key) is var i && i > 0 && _now[i] && !_before[i];
    public bool GetKeyUp(KeyCode key) => Index(key) is var i && i > 0 && !_now[i] && _before[i];
    public bool GetMouseButton(int button) => (uint)button < 3 && GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && GetKeyUp(KeyCode.Mouse0 + button);

    public bool anyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_now[i]) return true;
            return false;
        }
    }

    /// <summary>"Horizontal": -1 (A or left arrow), 1 (D or right arrow), 0 both or neither. "Vertical": W/S and up/down.</summary>
    public float GetAxisRaw(string axis)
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

    public float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>"Jump" is the space bar; "Fire1" the left mouse button; "Submit" return; "Cancel" escape.</summary>
    public bool GetButton(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKey(k);
    public bool GetButtonDown(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKeyDown(k);
    public bool GetButtonUp(string button) => ButtonKey(button) is var k && k != KeyCode.None && GetKeyUp(k);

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

    public void SetKey(KeyCode key, bool down)
    {
        int i = Index(key);
        if (i > 0) _raw[i] = down;
    }

    public void SetMousePosition(Vector2 screenPosition) => _rawMouse = screenPosition;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3) _raw[(int)KeyCode.Mouse0 + button] = down;
    }

    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>Touch <paramref name="id"/> (0 and up) at a position; <paramref name="down"/> false lifts it.</summary>
    public void SetTouch(int id, Vector2 position, bool down)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Touch ids start at 0.");
        _rawTouches[id] = (position, down);
    }

    /// <summary>Characters typed (delivered to <see cref="inputString"/> next frame).</summary>
    public void TypeText(string text) => _typed.Append(text);

    public void Reset()
    {
        Array.Clear(_raw); Array.Clear(_now); Array.Clear(_before);
        _typed.Clear();
        _rawTouches.Clear(); _touches.Clear(); _lastTouchPos.Clear(); _pointers.Clear();
        _rawMouse = _mouse = _lastMouse = Vector2.Zero;
        _rawScroll = _scroll = Vector2.Zero;
        _inputString = "";
        mousePresent = true;
    }

    /// <summary>Takes the frame's snapshot.</summary>
    public void Update()
    {
        Array.Copy(_now, _before, KeyCount);
        Array.Copy(_raw, _now, KeyCount);
        _lastMouse = _mouse;
        _mouse = _rawMouse;
        _scroll = _rawScroll;
        _rawScroll = Vector2.Zero;
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        _touches.Clear();
        _scratchIds.Clear();
        foreach (var (id, (pos, down)) in _rawTouches)
        {
            bool had = _lastTouchPos.TryGetValue(id, out var last);
            TouchPhase phase;
            if (down) phase = !had ? TouchPhase.Began : (pos != last ? TouchPhase.Moved : TouchPhase.Stationary);
            else if (had) phase = TouchPhase.Ended;
            else { _scratchIds.Add(id); continue; }
            _touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = had ? pos - last : Vector2.Zero, phase = phase });
            if (down) _lastTouchPos[id] = pos;
            else { _lastTouchPos.Remove(id); _scratchIds.Add(id); }
        }
        foreach (var id in _scratchIds) _rawTouches.Remove(id);

        _pointers.Clear();
        if (mousePresent)
            for (int b = 0; b < 3; b++)
            {
                int k = (int)KeyCode.Mouse0 + b;
                _pointers.Add(new PointerState
                {
                    id = -1 - b, position = _mouse, delta = _mouse - _lastMouse,
                    pressed = _now[k], pressedThisFrame = _now[k] && !_before[k], releasedThisFrame = !_now[k] && _before[k],
                });
            }
        foreach (var t in _touches)
            _pointers.Add(new PointerState
            {
                id = t.fingerId, position = t.position, delta = t.deltaPosition,
                pressed = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled),
                pressedThisFrame = t.phase == TouchPhase.Began,
                releasedThisFrame = t.phase is TouchPhase.Ended or TouchPhase.Canceled,
            });
    }
}
