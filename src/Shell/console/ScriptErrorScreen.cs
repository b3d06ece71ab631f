using System.Collections;
using System.Text;
using Engine;
using Engine.Gui;
using Engine.Text;
using Moonshell.Lua.Binding;
using Moonshell.Update;

namespace Moonshell.Console;

/// <summary>One script error the error screen shows: the Lua message, its traceback, the C# side and how often it came.</summary>
public sealed class ScriptError
{
    public ScriptError(string message, string luaTraceback, string csharpSide, string source)
    {
        Message = message;
        LuaTraceback = luaTraceback;
        CSharpSide = csharpSide;
        Source = source;
    }

    public string Message { get; }
    /// <summary>"stack traceback:" and its lines (script asset and line of each level); empty for load errors.</summary>
    public string LuaTraceback { get; }
    /// <summary>The C# exception type and stack where C# saw the error; empty when it came straight from Lua.</summary>
    public string CSharpSide { get; }
    /// <summary>Where the error was caught ("SafeDoString", "engine").</summary>
    public string Source { get; }
    /// <summary>How many times this same error came (same message and traceback).</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>The whole report as plain text (what "copy to clipboard" copies).</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Message).Append('\n');
        if (Count > 1) sb.Append("(repeated ").Append(Count).Append(" times)\n");
        if (LuaTraceback.Length > 0) sb.Append(LuaTraceback).Append('\n');
        if (CSharpSide.Length > 0) sb.Append("C#:\n").Append(CSharpSide).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// The screen for uncaught script errors: a Lua error that reaches C# (a chunk run by SafeDoString, a
/// Lua-scripted component, a Lua callback run by C#, a coroutine) is shown over the game with its
/// message, Lua traceback and C# side, and "copy to clipboard" and "reload scripts" buttons, while the
/// game loop goes on behind it. The same error again only counts up. An error while drawing the screen
/// stops the drawing and is never reported to the screen itself. Settings key "ScriptErrorScreen" = 0
/// (release builds) turns it off; the log lines are written as before either way.
/// </summary>
public sealed class ScriptErrorScreen : Behaviour
{
    public const string SettingKey = "ScriptErrorScreen";
    /// <summary>Distinct errors kept; past this the oldest goes.</summary>
    public const int MaxErrors = 16;

    public static ScriptErrorScreen? instance { get; private set; }

    /// <summary>What "reload scripts" does; by default a fresh Lua environment through the app restart.</summary>
    public static Action? ReloadScripts;

    /// <summary>
    /// The default "reload scripts": a fresh Lua environment and the task that restarts the app into it.
    /// The Lua runtime manager installs it when it starts (the screen shows that manager's errors).
    /// </summary>
    internal static Func<IEnumerator>? RestartScripts { get; set; }

    private readonly object _lock = new();
    private readonly List<ScriptError> _errors = new();
    private readonly GuiStyle _title = new() { drawBackground = false, fontSize = 22, textColor = new Color(1, 0.35f, 0.3f, 1), alignment = TextAnchor.UpperLeft };
    private readonly GuiStyle _text = new() { drawBackground = false, fontSize = 15, alignment = TextAnchor.UpperLeft };
    private readonly GuiStyle _panel = new() { background = new Color(0.05f, 0.02f, 0.02f, 0.88f) };
    private Action? _gui;
    private Action<Exception>? _onException;
    private bool _registered;
    private bool _drawing;
    private System.Numerics.Vector2 _scroll;

    /// <summary>Whether new errors open the screen (settings key "ScriptErrorScreen", on unless stored as 0).</summary>
    public bool ShowsErrors { get; set; } = true;
    /// <summary>Whether the screen is showing.</summary>
    public bool Visible { get; private set; }
    /// <summary>Set when drawing failed: the screen then stays undrawn until the next new error.</summary>
    public bool DrawFailed { get; private set; }
    /// <summary>Frames the screen was drawn (for tests).</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>The errors kept, newest last (a copy).</summary>
    public IReadOnlyList<ScriptError> Errors
    {
        get { lock (_lock) return _errors.ToArray(); }
    }

    /// <summary>The error shown: the newest.</summary>
    public ScriptError? Current
    {
        get { lock (_lock) return _errors.Count == 0 ? null : _errors[^1]; }
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance)) return;
        instance = this;
        _registered = true;
        ShowsErrors = SettingsStore.GetInt(SettingKey, 1) != 0;
    }

    protected override void OnEnable()
    {
        if (!_registered) return;
        _onException ??= e => Report(e, "engine");
        Log.ExceptionLogged += _onException;
        _gui ??= Draw;
        ImGui.Add(_gui);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        if (_onException is not null) Log.ExceptionLogged -= _onException;
        if (_gui is not null) ImGui.Remove(_gui);
    }

    protected override void OnDestroy()
    {
        if (_registered && ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Reports an exception to the screen of this process, if there is one (a no-op otherwise).</summary>
    public static void ReportToScreen(Exception e, string source)
    {
        var s = instance;
        if (EngineObject.IsAlive(s)) s!.Report(e, source);
    }

    /// <summary>Shows <paramref name="e"/> if it is, or wraps, a Lua error; other exceptions are not script errors and are left to the log.</summary>
    public void Report(Exception e, string source)
    {
        if (_drawing || !ShowsErrors) return;
        var lua = FindLua(e);
        if (lua is null) return;
        string csharp = ReferenceEquals(lua, e) && string.IsNullOrEmpty(e.StackTrace) ? "" : CSharpSide(e, lua);
        lock (_lock)
        {
            var same = _errors.FindIndex(x => x.Message == lua.LuaMessage && x.LuaTraceback == lua.LuaTraceback);
            if (same >= 0)
            {
                var old = _errors[same];
                old.Count++;
                _errors.RemoveAt(same);
                _errors.Add(old);
            }
            else
            {
                _errors.Add(new ScriptError(lua.LuaMessage, lua.LuaTraceback, csharp, source));
                if (_errors.Count > MaxErrors) _errors.RemoveAt(0);
                DrawFailed = false;
            }
        }
        Visible = true;
    }

    /// <summary>Closes the screen and forgets the errors.</summary>
    public void Dismiss()
    {
        lock (_lock) _errors.Clear();
        Visible = false;
        _scroll = default;
    }

    /// <summary>Puts the shown error's report on the clipboard ("copy to clipboard").</summary>
    public void CopyToClipboard()
    {
        var c = Current;
        if (c is not null) Application.Clipboard = c.ToString();
    }

    /// <summary>"reload scripts": closes the screen, then runs <see cref="ReloadScripts"/> (or the app restart).</summary>
    public void Reload()
    {
        Dismiss();
        if (ReloadScripts is { } reload) { reload(); return; }
        if (RestartScripts is { } restart) StartCoroutine(restart());
    }

    private static LuaException? FindLua(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is LuaException le) return le;
        return null;
    }

    private static string CSharpSide(Exception e, LuaException lua)
    {
        var sb = new StringBuilder();
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            sb.Append(x.GetType().FullName);
            if (!ReferenceEquals(x, lua)) sb.Append(": ").Append(x.Message);
            sb.Append('\n');
            if (!string.IsNullOrEmpty(x.StackTrace)) sb.Append(x.StackTrace).Append('\n');
        }
        return sb.ToString().TrimEnd();
    }

    private void Draw()
    {
        if (!Visible || DrawFailed) return;
        var e = Current;
        if (e is null) return;
        _drawing = true;
        try
        {
            DrawScreen(e);
            DrawnFrames++;
        }
        catch (Exception x)
        {
            // Kept here: through the GUI's own catch it would come back as a new error to draw.
            DrawFailed = true;
            Log.Warning("The script error screen could not draw: " + x.Message);
        }
        finally { _drawing = false; }
    }

    /// <summary>Runs at the start of each draw of the screen (tests make drawing fail with it).</summary>
    internal Action? BeforeDraw;

    private void DrawScreen(ScriptError e)
    {
        BeforeDraw?.Invoke();
        float w = Screen.Width, h = Screen.Height;
        float m = Math.Max(10, w / 40);
        var panel = new Rect(m, m, w - 2 * m, h - 2 * m);
        ImGui.Box(panel, "", _panel);
        string head = e.Count > 1 ? $"Script error (x{e.Count})" : "Script error";
        ImGui.Label(new Rect(panel.x + 12, panel.y + 8, panel.width - 24, 32), head, _title);
        string body = e.Message + "\n\n" + (e.LuaTraceback.Length > 0 ? e.LuaTraceback : "(no traceback)")
            + (e.CSharpSide.Length > 0 ? "\n\nC#:\n" + e.CSharpSide : "");
        int lines = 1;
        foreach (var c in body) if (c == '\n') lines++;
        var view = new Rect(panel.x + 12, panel.y + 44, panel.width - 24, Math.Max(0, panel.height - 44 - 52));
        float lineH = _text.fontSize + 4;
        _scroll = ImGui.BeginScrollView(view, _scroll, new Rect(0, 0, view.width - 10, lines * lineH + 8));
        try { ImGui.Label(new Rect(0, 0, view.width - 10, lines * lineH + 8), body, _text); }
        finally { ImGui.EndScrollView(); }
        float row = panel.yMax - 44;
        if (ImGui.Button(new Rect(panel.x + 12, row, 200, 34), "copy to clipboard")) CopyToClipboard();
        if (ImGui.Button(new Rect(panel.x + 224, row, 180, 34), "reload scripts")) Reload();
        if (ImGui.Button(new Rect(panel.xMax - 112, row, 100, 34), "close")) Dismiss();
    }
}
