using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Kinds of engine log lines.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>How much of the log is written out (<c>--log-level</c>); subscribers get every line regardless.</summary>
public enum LogLevel
{
    /// <summary>Everything, with the developer's detail (statements in full).</summary>
    Debug = 0,
    /// <summary>Information, warnings and errors (the default).</summary>
    Info = 1,
    /// <summary>Warnings and errors.</summary>
    Warning = 2,
    /// <summary>Errors, assertion failures and exceptions only.</summary>
    Error = 3,
}

/// <summary>Receives engine log lines: (message, stack trace, type).</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Every line goes to standard output and, when set, the log file. Subscribers get
/// each line on the main thread: lines logged on the main thread at once, lines from other threads
/// at the start of the next frame. A line logged from inside a subscriber is written out but not
/// delivered to subscribers again, so a subscriber that logs cannot feed itself.
/// </summary>
public static class Log
{
    private static readonly object s_writeLock = new();
    private static readonly ConcurrentQueue<(string msg, string stack, LogType type)> s_fromOtherThreads = new();
    private static TextWriter? s_file;
    private static TextWriter s_console = Console.Out;
    private static LogCallback? s_subscribers;

    [ThreadStatic] private static bool t_delivering;

    /// <summary>Subscribers of the log stream; called on the main thread.</summary>
    public static event LogCallback MessageReceived
    {
        add { lock (s_writeLock) s_subscribers += value; }
        remove { lock (s_writeLock) s_subscribers -= value; }
    }

    /// <summary>Whether lines are also written to standard output.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest type written to the console and file; lines below are still delivered to subscribers.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The lowest level written to the console and file.</summary>
    public static LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>True when the log is at debug level (callers add their detail then).</summary>
    public static bool IsDebug => Level == LogLevel.Debug;

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CurrentStack(2));

    public static void Assert(bool condition, object? message = null)
    {
        if (condition) return;
        Write(LogType.Assert, message?.ToString() ?? "Assertion failed", CurrentStack(2));
    }

    public static void Exception(Exception e)
    {
        var msg = $"{e.GetType().FullName}: {e.Message}";
        Write(LogType.Exception, msg, e.StackTrace ?? "");
        var seen = ExceptionLogged;
        if (seen is null) return;
        try { seen(e); }
        catch { /* a watcher of exceptions never adds an exception of its own */ }
    }

    /// <summary>Called with every exception given to <see cref="Exception"/>, after its line was written (on the thread that logged it).</summary>
    public static event Action<Exception>? ExceptionLogged;

    /// <summary>Opens (appending) a file that every later line is also written to; null closes it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (s_writeLock)
        {
            s_file?.Dispose();
            s_file = null;
            if (path is null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Redirects console output (tests capture it this way).</summary>
    public static void SetConsole(TextWriter writer)
    {
        lock (s_writeLock) s_console = writer;
    }

    /// <summary>Delivers lines that other threads logged; the loop calls this at the start of each frame.</summary>
    internal static void DeliverQueued()
    {
        while (s_fromOtherThreads.TryDequeue(out var line)) Deliver(line.msg, line.stack, line.type);
    }

    internal static void ResetForTests()
    {
        lock (s_writeLock) s_subscribers = null;
        while (s_fromOtherThreads.TryDequeue(out _)) { }
    }

    private static string CurrentStack(int skip)
    {
        var st = new StackTrace(skip, true);
        var sb = new StringBuilder();
        foreach (var frame in st.GetFrames())
        {
            var m = frame.GetMethod();
            if (m is null) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name);
            var file = frame.GetFileName();
            if (file is not null) sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void Write(LogType type, string message, string stack)
    {
        WriteOut(type, message, stack);
        if (t_delivering) return;
        if (EngineLoop.IsMainThread) Deliver(message, stack, type);
        else s_fromOtherThreads.Enqueue((message, stack, type));
    }

    private static void Deliver(string message, string stack, LogType type)
    {
        var subs = s_subscribers;
        if (subs is null) return;
        t_delivering = true;
        try
        {
            foreach (var d in subs.GetInvocationList())
            {
                try { ((LogCallback)d)(message, stack, type); }
                catch (Exception e) { WriteOut(LogType.Exception, $"Log subscriber failed: {e}", ""); }
            }
        }
        finally
        {
            t_delivering = false;
        }
    }

    private static void WriteOut(LogType type, string message, string stack)
    {
        if ((Quiet || Level >= LogLevel.Warning) && type is LogType.Log) return;
        if (Level >= LogLevel.Error && type is LogType.Warning) return;
        string tag = type switch
        {
            LogType.Error => "Error",
            LogType.Assert => "Assert",
            LogType.Warning => "Warning",
            LogType.Exception => "Exception",
            _ => "Info",
        };
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        bool withStack = type is LogType.Exception && stack.Length > 0;
        lock (s_writeLock)
        {
            try
            {
                if (WriteToConsole)
                {
                    s_console.WriteLine(line);
                    if (withStack) s_console.WriteLine(stack);
                }
                if (s_file is not null)
                {
                    s_file.WriteLine(line);
                    if (withStack) s_file.WriteLine(stack);
                }
            }
            catch (IOException)
            {
                // A closed console or full disk must never take the app down with it.
            }
        }
    }
}
