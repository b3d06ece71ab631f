using Engine;

/// <summary>
/// Feeds errors, assertion failures and exceptions from the engine log into <see cref="Logger"/>,
/// ticks the error report once a second, and carries log lines from other threads to the main thread.
/// </summary>
public sealed class LoggerHelper : ComponentSingleton<LoggerHelper>
{
    /// <summary>A line handed over by another thread: type 0 plain (dropped), 1 error.</summary>
    public readonly record struct log_info(int type, string msg);

    private readonly List<log_info> logList = new(100);
    private readonly object logListLock = new();
    private readonly List<log_info> tmpLogList = new(100);
    private bool subscribed;

    protected override void Init()
    {
        if (Application.IsEditor) return;
        Log.MessageReceived += LogHandler;
        subscribed = true;
        InvokeRepeating(CheckReport, 1f, 1f);
    }

    /// <summary>Engine log subscriber. Lines logged from here are not delivered back, so it cannot feed itself.</summary>
    private void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        if (Application.IsEditor) return;
        // Lines written by Logger.LogError are already queued.
        if (Logger.TakeOwnLine(condition)) return;
        Logger.LogError(condition + " \n" + stackTrace);
    }

    private void CheckReport() => Logger.CheckReportError();

    /// <summary>Hands a line to the main thread; callable from any thread.</summary>
    public void LogToMainThread(int type, string? msg)
    {
        lock (logListLock) logList.Add(new log_info(type, msg ?? ""));
    }

    protected override void Update()
    {
        lock (logListLock)
        {
            if (logList.Count == 0) return;
            tmpLogList.Clear();
            tmpLogList.AddRange(logList);
            logList.Clear();
        }
        foreach (var entry in tmpLogList)
        {
            if (entry.type == 1) Logger.LogError("{0}", entry.msg);
        }
        tmpLogList.Clear();
    }

    public override void Dispose()
    {
        lock (logListLock) logList.Clear();
        tmpLogList.Clear();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        // A destroyed helper must stop listening, or a later instance would queue every error twice.
        if (subscribed) Log.MessageReceived -= LogHandler;
        subscribed = false;
    }
}
