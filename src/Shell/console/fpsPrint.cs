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
/// immediate-mode GUI the captured errors in red at the top, a toggle that shows the log, and
/// behind it the draggable, scrollable log window: one row per message (its first line) coloured by
/// type, as many rows as the window holds, kept at the newest line while it is scrolled to the end,
/// with buttons to clear and to collapse repeats. Its labels are the shell's built-in texts
/// (<see cref="CSLangManager"/>), in the game's language.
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
    public string _logButtonName = Text(CSLangManager.ConsoleClose);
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
    // The row text of each shown message and the count line, made with the list.
    private readonly List<string> _rows = new();
    private string _countText = "";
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
        if (EngineObject.IsAlive(instance))
        {
            // A second console stays inert: it never subscribes, so no log line reaches a console without its text builder.
            Log.Error("multi instance!");
            return;
        }
        instance = this;
        _registered = true;
        _sb = new StringBuilder();
        // The close button takes the left half of the top strip; the toggle that shows the log sits right of it.
        _logButtonRect = new Rect(10, 10, Screen.Width / 2 - 20, 40);
        _logWindowRect = new Rect(10, 60, Screen.Width - 20, Screen.Height - 60);
    }

    /// <summary>The built-in text of <paramref name="key"/>.</summary>
    private static string Text(string key) => CSLangManager.instance.GetLangMsg(key) ?? key;

    /// <summary>The height of one row of the log window, in pixels.</summary>
    public float RowHeight => _labStyle2.fontSize + 6;

    /// <summary>
    /// The row a message shows: its first line (the text the log line began with), with "…" when it
    /// has more; the whole text stays in <see cref="Messages"/>.
    /// </summary>
    public static string RowText(string captured)
    {
        var span = captured.AsSpan();
        // Captured texts start with a newline and a rule of dashes.
        while (span.Length > 0 && (span[0] == '\n' || span[0] == '-')) span = span[1..];
        int nl = span.IndexOf('\n');
        if (nl < 0) return span.ToString();
        var rest = span[(nl + 1)..].Trim();
        return rest.Length > 0 ? string.Concat(span[..nl], " …") : span[..nl].ToString();
    }

    protected override void Start()
    {
        _labStyle2 = new GuiStyle { drawBackground = false, fontSize = Math.Clamp(Screen.Height / 42, 12, 22), alignment = TextAnchor.MiddleLeft };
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
        _display = ImGui.Toggle(new Rect(Screen.Width / 2, 15, 200, 30), _display, Text(CSLangManager.ConsoleShow));
        if (!_display) return;
        ImGui.skin.button.fontSize = 18;
        if (ImGui.Button(_logButtonRect, _logButtonName)) _display = false;
        _logWindowRect = ImGui.Window(WINDOW_ID, _logWindowRect, _window ??= DrawWindow, Text(CSLangManager.ConsoleTitle));
    }

    internal List<ConsoleMessage> ShownCached()
    {
        lock (_lockSign)
        {
            if (_shownVersion == _version && _shownCollapse == _collapse) return _shown;
            _shown.Clear();
            _rows.Clear();
            for (int i = 0; i < _messageList.Count; i++)
            {
                if (_collapse && i > 0 && _messageList[i].message == _messageList[i - 1].message) continue;
                _shown.Add(_messageList[i]);
                _rows.Add(RowText(_messageList[i].message));
            }
            _countText = string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(CSLangManager.ConsoleCount), _shown.Count);
            _shownVersion = _version;
            _shownCollapse = _collapse;
            return _shown;
        }
    }

    /// <summary>How many rows the log window shows at its present size.</summary>
    public int VisibleRows => (int)Math.Max(0, (_logWindowRect.height - 24 - 44) / RowHeight);

    private int _rowsSeen;

    private void DrawWindow(int id)
    {
        var shown = ShownCached();
        float width = _logWindowRect.width - 20;
        float row = RowHeight;
        float total = shown.Count * row;
        var view = new Rect(10, 24, width, Math.Max(0, _logWindowRect.height - 24 - 44));
        // Scrolled to the end (or not scrolled yet): new lines keep the newest in view.
        float oldMax = Math.Max(0, _rowsSeen * row - view.height);
        if (shown.Count != _rowsSeen && _scrollPos.Y >= oldMax - row) _scrollPos.Y = Math.Max(0, total - view.height);
        _rowsSeen = shown.Count;
        _scrollPos = ImGui.BeginScrollView(view, _scrollPos, new Rect(0, 0, width - 10, total));
        // Only the rows in view are laid out and drawn.
        int first = Math.Max(0, (int)(_scrollPos.Y / row));
        int last = Math.Min(shown.Count - 1, (int)((_scrollPos.Y + view.height) / row));
        for (int i = first; i <= last; i++)
        {
            var m = shown[i];
            var old = ImGui.color;
            ImGui.color = ColourOf(m.type);
            ImGui.Label(new Rect(0, i * row, width - 16, row), _rows[i], _labStyle2);
            ImGui.color = old;
        }
        ImGui.EndScrollView();
        float bar = _logWindowRect.height - 38;
        ImGui.BeginHorizontal(new Rect(10, bar, width, 30), 10);
        if (ImGui.Button(ImGui.NextInRow(120), Text(CSLangManager.ConsoleClear))) Clear();
        ImGui.Tooltip(Text(CSLangManager.ConsoleClearTip));
        _collapse = ImGui.Toggle(ImGui.NextInRow(160), _collapse, Text(CSLangManager.ConsoleCollapse));
        ImGui.Tooltip(Text(CSLangManager.ConsoleCollapseTip));
        ImGui.Label(ImGui.NextInRow(200), _countText, _labStyle2);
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
