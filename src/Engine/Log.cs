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
/// The console, the file and the level belong to the process; subscribers and the queue of lines from
/// other threads belong to the loop (its <see cref="EngineContext"/>): a subscriber hears the lines of
/// the loop it subscribed in, and a line from a worker goes to the loop whose flow started the worker.
/// </summary>
public static class Log
{
    private static readonly object s_writeLock = new();
    private static TextWriter? s_file;
    private static TextWriter s_console = Console.Out;

    [ThreadStatic] private static bool t_delivering;

    /// <summary>Subscribers of the current loop's log stream; called on its main thread.</summary>
    public static event LogCallback MessageReceived
    {
        add { var route = EngineContext.Current.Log; lock (route) route.Subscribers += value; }
        remove { var route = EngineContext.Current.Log; lock (route) route.Subscribers -= value; }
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

    /// <summary>
    /// The size at which the log file is closed and a new one begun (the old ones move to FILE.1, FILE.2, ...);
    /// zero or less: never.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 10L << 20;

    /// <summary>How many log files are kept, the current one included (FILE, FILE.1, ... FILE.N-1).</summary>
    public static int KeptFiles { get; set; } = 3;

    /// <summary>
    /// Within this time, a line that repeats the line before it (same kind and text) is not written to the
    /// log file again: a line "… repeated N times" there says how often it came, once per window.
    /// </summary>
    public static TimeSpan RepeatWindow { get; set; } = TimeSpan.FromSeconds(1);

    private static string? s_filePath;
    private static long s_fileBytes;
    private static string? s_lastText;
    private static LogType s_lastType;
    private static long s_repeatSince;
    private static int s_repeats;

    /// <summary>Opens (appending) a file that every later line is also written to; null closes it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (s_writeLock)
        {
            FlushRepeatsLocked();
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
            if (path is null) return;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenFileLocked(full);
        }
    }

    private static void OpenFileLocked(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        s_fileBytes = stream.Length;
        s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        s_filePath = path;
    }

    /// <summary>Closes the full log file, moves it and the older ones one number up (the oldest goes) and opens a new one.</summary>
    private static void RotateLocked()
    {
        var path = s_filePath!;
        s_file?.Dispose();
        s_file = null;
        try
        {
            int keep = Math.Max(1, KeptFiles);
            if (keep == 1) File.Delete(path);
            else
            {
                File.Delete($"{path}.{keep - 1}");
                for (int i = keep - 2; i >= 1; i--)
                    if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
                File.Move(path, path + ".1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { OpenFileLocked(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { s_filePath = null; }
    }

    /// <summary>Redirects console output (tests capture it this way).</summary>
    public static void SetConsole(TextWriter writer)
    {
        lock (s_writeLock) s_console = writer;
    }

    /// <summary>Delivers lines that other threads logged; the loop calls this at the start of each frame.</summary>
    internal static void DeliverQueued(EngineContext context)
    {
        if (s_repeats > 0 && Stopwatch.GetElapsedTime(s_repeatSince) >= RepeatWindow)
            lock (s_writeLock) FlushRepeatsLocked();
        var route = context.Log;
        while (route.FromOtherThreads.TryDequeue(out var line)) Deliver(route, line.msg, line.stack, line.type);
    }

    /// <summary>Forgets the current context's subscribers and queued lines, and the file's repeat count.</summary>
    internal static void ResetForTests()
    {
        lock (s_writeLock)
        {
            s_lastText = null;
            s_repeats = 0;
        }
        var route = EngineContext.Current.Log;
        lock (route) route.Subscribers = null;
        while (route.FromOtherThreads.TryDequeue(out _)) { }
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
        var context = EngineContext.ForPosting;
        if (context.Loop is not { } loop)
        {
            // No loop anywhere: the process's listeners hear it at once.
            Deliver(context.Log, message, stack, type);
            return;
        }
        if (loop.MainThread == Thread.CurrentThread) Deliver(context.Log, message, stack, type);
        else context.Log.FromOtherThreads.Enqueue((message, stack, type));
    }

    // A loop's line goes to its own subscribers, then to those who subscribed outside every loop
    // (listeners of the whole process).
    private static void Deliver(LogRoute route, string message, string stack, LogType type)
    {
        DeliverTo(route, message, stack, type);
        var process = EngineContext.Detached.Log;
        if (!ReferenceEquals(route, process)) DeliverTo(process, message, stack, type);
    }

    private static void DeliverTo(LogRoute route, string message, string stack, LogType type)
    {
        var subs = route.Subscribers;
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
        string tag = TagOf(type);
        bool withStack = type is LogType.Exception && stack.Length > 0;
        lock (s_writeLock)
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
            try
            {
                if (WriteToConsole)
                {
                    s_console.WriteLine(line);
                    if (withStack) s_console.WriteLine(stack);
                }
            }
            catch (IOException) { }
            if (s_file is null) return;
            // In the file, a repeat of the line before is counted, not written, until its window is over.
            if (type == s_lastType && message == s_lastText && RepeatWindow > TimeSpan.Zero)
            {
                s_repeats++;
                if (Stopwatch.GetElapsedTime(s_repeatSince) >= RepeatWindow) FlushRepeatsLocked();
                return;
            }
            FlushRepeatsLocked();
            s_lastText = message;
            s_lastType = type;
            s_repeatSince = Stopwatch.GetTimestamp();
            WriteFileLocked(line, withStack ? stack : null);
        }
    }

    private static string TagOf(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Exception => "Exception",
        _ => "Info",
    };

    /// <summary>Writes "… repeated N times" for the repeats of the last line counted so far, and starts a new window.</summary>
    private static void FlushRepeatsLocked()
    {
        if (s_repeats == 0) return;
        int n = s_repeats;
        s_repeats = 0;
        s_repeatSince = Stopwatch.GetTimestamp();
        WriteFileLocked($"{DateTime.Now:HH:mm:ss.fff} [{TagOf(s_lastType)}] … repeated {n} times", null);
    }

    private static void WriteFileLocked(string line, string? stack)
    {
        try
        {
            if (s_file is not null)
            {
                s_file.WriteLine(line);
                if (stack is not null) s_file.WriteLine(stack);
                s_fileBytes += Encoding.UTF8.GetByteCount(line) + 1 + (stack is null ? 0 : Encoding.UTF8.GetByteCount(stack) + 1);
                if (MaxFileBytes > 0 && s_fileBytes >= MaxFileBytes && s_filePath is not null) RotateLocked();
            }
        }
        catch (IOException)
        {
            // A closed console or full disk must never take the app down with it.
        }
    }
}

/// <summary>One loop's log subscribers and the lines other threads logged for it.</summary>
internal sealed class LogRoute
{
    public LogCallback? Subscribers;
    public readonly ConcurrentQueue<(string msg, string stack, LogType type)> FromOtherThreads = new();
}
