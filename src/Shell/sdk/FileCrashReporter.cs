using System.Text;
using Engine;

namespace Moonshell.Sdk;

/// <summary>The crash reporter the boot scene starts: debug mode, start with the app's id, uncaught-exception handler.</summary>
public interface ICrashReporter
{
    void SetDebugMode(bool debug);
    void Init(string appId);
    void EnableUncaughtExceptionHandler();
}

/// <summary>
/// Writes one report file per uncaught exception (an exception line of the engine log, or one
/// that ends the process) into "crash/" under the writable data folder. A process that ends with
/// an exception has no time left to post it, so the reports of earlier runs go to the error
/// report address (<see cref="Setting.REPORT_ERROR_URL"/>) when the handler is switched on at
/// the next start, and their files are removed; without an address they stay for a later start.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    private string _appId = "";
    private bool _enabled;
    private int _count;

    public bool DebugMode { get; private set; }

    public string Folder => Path.Combine(Application.PersistentDataPath, "crash");

    public void SetDebugMode(bool debug) => DebugMode = debug;

    public void Init(string appId) => _appId = appId;

    /// <summary>Reports of earlier runs sent at one start at most; the rest wait for the next.</summary>
    public const int MaxForwardedReports = 20;

    public void EnableUncaughtExceptionHandler()
    {
        if (_enabled) return;
        _enabled = true;
        ForwardEarlierReports();
        Log.MessageReceived += (message, stack, type) =>
        {
            if (type == LogType.Exception) Write(message, stack);
        };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            Write(ex?.GetType().FullName + ": " + ex?.Message, ex?.StackTrace ?? "");
        };
    }

    /// <summary>Hands the report files left by earlier runs (oldest first) to the shell's error report, and removes them.</summary>
    public int ForwardEarlierReports()
    {
        if (string.IsNullOrEmpty(Setting.REPORT_ERROR_URL)) return 0;
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            files = Directory.GetFiles(Folder, "crash-*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int sent = 0;
        foreach (var file in files.Take(MaxForwardedReports))
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            Logger.LogError("crash report of an earlier run (" + Path.GetFileName(file) + "):\n" + text);
            sent++;
        }
        return sent;
    }

    private void Write(string message, string stack)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            int n = Interlocked.Increment(ref _count);
            var name = $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{n}.txt";
            var text = new StringBuilder()
                .Append("app: ").Append(_appId).Append('\n')
                .Append("version: ").Append(Application.Version).Append('\n')
                .Append("time: ").Append(DateTime.UtcNow.ToString("O")).Append('\n')
                .Append("message: ").Append(message).Append('\n')
                .Append(stack).Append('\n')
                .ToString();
            File.WriteAllText(Path.Combine(Folder, name), text, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report that cannot be written must not cause another one.
        }
    }
}
