using System.Text;
using Engine;
using Engine.Gui;
using Engine.Text;

/// <summary>One captured log line of the console: its text and engine log type.</summary>
public readonly record struct ConsoleMessage(string message, LogType type)
{
    /// <summary>Opens (true) or closes the console and stores the choice under "OpenError" (Lua: CS.ConsoleMessage.SetOpen(true)).</summary>
    public static void SetOpen(bool open)
    {
        if (open) fpsPrint.setOpenError();
        else fpsPrint.setCloseError();
        if (fpsPrint.instance is { } c) c._display = open;
    }

    /// <summary>Whether the console is on (Lua: CS.ConsoleMessage.IsOpen()).</summary>
    public static bool IsOpen() => fpsPrint.debugMode;
}

/// <summary>
/// The in-game log console for testers: every engine log line goes into a bounded message list;
/// while the console is on (settings key "OpenError" = 1, which survives restarts) it draws with the
/// immediate-mode GUI the captured errors in red at the top, a "Debug" toggle, and behind it the
/// draggable, scrollable "LogInfo" window with every line coloured by type, "Clear" and "Collapse".
/// </summary>
public sealed class fpsPrint : Behaviour
{
    public const int WINDOW_ID = 121121;
    public const string OpenErrorKey = "OpenError";

    /// <summary>Messages kept: past <see cref="TrimAbove"/>, the oldest <see cref="TrimCount"/> go.</summary>
    public const int TrimAbove = 200, TrimCount = 100;

    /// <summary>
    /// Error texts kept for the red list at the top of the screen. They are drawn every pass, so the
    /// list is bounded like the message list: past this many, the oldest half goes.
    /// </summary>
    public const int MaxExceptions = 40;

    public static fpsPrint? instance { get; private set; }
    public static bool debugMode { get; set; }

    public readonly List<string> listExceptions = new();
    public bool _display;
    private StringBuilder? _sb;
    public Rect _logButtonRect;
    public string _logButtonName = "关闭日志";
    public Rect _logWindowRect;
    private readonly object _lockSign = new();
    public System.Numerics.Vector2 _scrollPos;
    private readonly List<ConsoleMessage> _messageList = new();
    public bool _collapse;
    private GuiStyle _labStyle2 = new() { drawBackground = false };
    private GuiStyle _labErrorStyle = new() { drawBackground = false };
    public Rect _dragRect = new(0, 0, 10000, 20);
    private bool _registered;
    private Action? _gui;
    private Action<int>? _window;
    // What the window shows, kept until a line comes, the list is cleared or Collapse changes: an idle frame allocates nothing.
    private readonly List<ConsoleMessage> _shown = new();
    private int _version, _shownVersion = -1;
    private bool _shownCollapse;

    /// <summary>The captured lines, oldest first (a copy).</summary>
    public IReadOnlyList<ConsoleMessage> Messages
    {
        get { lock (_lockSign) return _messageList.ToArray(); }
    }

    /// <summary>Turns the console on and stores that.</summary>
    public static void setOpenError()
    {
        debugMode = true;
        SettingsStore.SetInt(OpenErrorKey, 1);
        SettingsStore.Save();
    }

    /// <summary>Turns the console off and stores that.</summary>
    public static void setCloseError()
    {
        debugMode = false;
        SettingsStore.SetInt(OpenErrorKey, 0);
        SettingsStore.Save();
    }

    protected override void Awake()
    {
        if (instance is not null && !instance.IsNull())
        {
            // A second console stays inert: it never subscribes, so no log line reaches a console without its text builder.
            Log.Error("multi instance!");
            return;
        }
        instance = this;
        _registered = true;
        _sb = new StringBuilder();
        _logButtonRect = new Rect(10, 10, Screen.Width - 20, 40);
        _logWindowRect = new Rect(10, 60, Screen.Width - 20, Screen.Height - 60);
    }

    protected override void Start()
    {
        _labStyle2 = new GuiStyle { drawBackground = false, fontSize = Math.Max(8, Screen.Width / 50), alignment = TextAnchor.UpperLeft };
        _labErrorStyle = new GuiStyle { drawBackground = false, fontSize = 18, textColor = Color.Red, alignment = TextAnchor.UpperLeft };
        debugMode = SettingsStore.GetInt(OpenErrorKey, 0) == 1;
    }

    /// <summary>Shows or hides the console at once (F12 or the backquote key in the window; reachable from Lua); not stored.</summary>
    public static void Toggle()
    {
        debugMode = !debugMode;
        if (instance is not null) instance._display = debugMode;
    }

    protected override void Update()
    {
        if (_registered && (Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.F12) || Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.BackQuote))) Toggle();
    }

    protected override void OnEnable()
    {
        if (!_registered) return;
        Log.MessageReceived += Capture;
        _gui ??= Draw;
        ImGui.Add(_gui);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        Log.MessageReceived -= Capture;
        if (_gui is not null) ImGui.Remove(_gui);
    }

    protected override void OnDestroy()
    {
        if (_registered && ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Takes one log line (the engine log calls this for every line while the console is enabled).</summary>
    public void Capture(string message, string stackTrace, LogType type)
    {
        if (_sb is null) return;
        if (type is LogType.Error or LogType.Exception)
        {
            listExceptions.Add(message + "\n" + stackTrace);
            if (listExceptions.Count > MaxExceptions) listExceptions.RemoveRange(0, listExceptions.Count - MaxExceptions / 2);
        }
        lock (_lockSign)
        {
            if (_messageList.Count > TrimAbove) _messageList.RemoveRange(0, TrimCount);
        }
        string text;
        lock (_sb)
        {
            _sb.Clear();
            _sb.Append('\n').Append('-', 60).Append('\n').Append(message).Append('\n').Append(stackTrace);
            text = _sb.ToString();
        }
        lock (_lockSign) { _messageList.Add(new ConsoleMessage(text, type)); _version++; }
    }

    /// <summary>Empties the message list and the error list (the "Clear" button).</summary>
    public void Clear()
    {
        lock (_lockSign) { _messageList.Clear(); _version++; }
        listExceptions.Clear();
    }

    /// <summary>The messages the window shows: with <see cref="_collapse"/> on, a message equal to the one before it is left out.</summary>
    public List<ConsoleMessage> Shown()
    {
        var shown = new List<ConsoleMessage>();
        lock (_lockSign)
        {
            for (int i = 0; i < _messageList.Count; i++)
            {
                if (_collapse && i > 0 && _messageList[i].message == _messageList[i - 1].message) continue;
                shown.Add(_messageList[i]);
            }
        }
        return shown;
    }

    /// <summary>The colour a line of this type is drawn in (errors green, warnings yellow, the rest white).</summary>
    public static Color ColourOf(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => new Color(0, 1, 0, 1),
        LogType.Warning => new Color(1, 0.92156863f, 0.015686275f, 1),
        _ => Color.White,
    };

    private void Draw()
    {
        if (!debugMode) return;
        float y = 0;
        if (Application.Platform != RuntimePlatform.WindowsPlayer)
        {
            var old = ImGui.color;
            ImGui.color = Color.Red;
            foreach (var e in listExceptions)
            {
                float h = LineHeight(e, _labErrorStyle);
                ImGui.Label(new Rect(0, y, Screen.Width, h), e, _labErrorStyle);
                y += h;
            }
            ImGui.color = old;
        }
        _display = ImGui.Toggle(new Rect(Screen.Width / 2, 10, 200, 30), _display, "Debug");
        if (!_display) return;
        ImGui.skin.button.fontSize = 18;
        if (ImGui.Button(_logButtonRect, _logButtonName)) _display = false;
        _logWindowRect = ImGui.Window(WINDOW_ID, _logWindowRect, _window ??= DrawWindow, "LogInfo");
    }

    internal List<ConsoleMessage> ShownCached()
    {
        lock (_lockSign)
        {
            if (_shownVersion == _version && _shownCollapse == _collapse) return _shown;
            _shown.Clear();
            for (int i = 0; i < _messageList.Count; i++)
            {
                if (_collapse && i > 0 && _messageList[i].message == _messageList[i - 1].message) continue;
                _shown.Add(_messageList[i]);
            }
            _shownVersion = _version;
            _shownCollapse = _collapse;
            return _shown;
        }
    }

    private void DrawWindow(int id)
    {
        var shown = ShownCached();
        float width = _logWindowRect.width - 20;
        float total = 0;
        foreach (var m in shown) total += LineHeight(m.message, _labStyle2);
        var view = new Rect(10, 24, width, Math.Max(0, _logWindowRect.height - 24 - 40));
        _scrollPos = ImGui.BeginScrollView(view, _scrollPos, new Rect(0, 0, width - 10, total));
        float y = 0;
        foreach (var m in shown)
        {
            float h = LineHeight(m.message, _labStyle2);
            // Only what is in view is laid out and drawn.
            if (y + h >= _scrollPos.Y && y <= _scrollPos.Y + view.height)
            {
                var old = ImGui.color;
                ImGui.color = ColourOf(m.type);
                ImGui.Label(new Rect(0, y, width - 10, h), m.message, _labStyle2);
                ImGui.color = old;
            }
            y += h;
        }
        ImGui.EndScrollView();
        float row = _logWindowRect.height - 36;
        ImGui.BeginHorizontal(new Rect(10, row, width, 30), 10);
        if (ImGui.Button(ImGui.NextInRow(120), "Clear")) Clear();
        ImGui.Tooltip("Empties the log and the error list");
        _collapse = ImGui.Toggle(ImGui.NextInRow(160), _collapse, "Collapse");
        ImGui.Tooltip("Hides a line equal to the one before it");
        ImGui.EndHorizontal();
        // The strip under the title drags the window too, past the scroll view's reach.
        ImGui.DragWindow(_dragRect);
    }

    private static float LineHeight(string text, GuiStyle style)
    {
        int lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        return lines * (style.fontSize + 4);
    }
}
