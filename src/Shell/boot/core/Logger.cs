using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Moonshell.Boot;
using Moonshell.Boot.Core;

/// <summary>
/// The shell's error channel. Every error goes to the engine log and is queued, with a context
/// header, for the error report: a text/plain UTF-8 POST to <see cref="Setting.REPORT_ERROR_URL"/>
/// sent at most every five seconds from <see cref="LoggerHelper"/>'s one-second timer, one at a time.
/// </summary>
public static class Logger
{
    private const string RECORD_FORMAT =
        "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ";
    private const string RECORD_SEPARATOR = " | \n";

    public static readonly Stopwatch watch = new();
    private static readonly HttpClient m_webClient = new();
    internal static readonly List<string> m_errorList = new();
    private static readonly object m_errorListLock = new();
    private static volatile bool m_canTakeError = true;
    private static bool m_isInit;
    private static int counter;
    private static readonly StringBuilder sb = new();
    private static Action<Task<HttpResponseMessage>>? s_onUploadCompleted;
    private const int MAX_LINES_IN_TRANSIT = 1024;
    private static readonly Dictionary<string, int> s_ownLinesInTransit = new(StringComparer.Ordinal);
    [ThreadStatic] private static bool t_writingOwnLine;

    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = BuildSettings.DebugBuildVer;
    public static string platChannel = "outnet";

    /// <summary>Writes an error line and queues an error record for the next report.</summary>
    public static void LogError(string? s, params object?[]? args)
    {
        var text = Format(s, args);
        WriteOwnErrorLine(text);
        AddError(string.Format(CultureInfo.InvariantCulture, RECORD_FORMAT,
            clientVerstion, loginUid, Application.DeviceModel + "/" + Application.DeviceUniqueIdentifier,
            localIP, platName, platChannel, sceneName, DEBUG_BUILD_VER, text));
    }

    public static void Log(string? s, params object?[]? args) => Engine.Log.Info(Format(s, args));

    public static void Log(object? o) => Engine.Log.Info(o);

    public static void Assert(bool condition, string? s, params object?[]? args)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, args);
    }

    /// <summary>Logs <paramref name="str"/> as an error followed by the current call stack, one frame a line.</summary>
    public static void LogStackTrace(string? str)
    {
        var text = new StringBuilder();
        text.Append(str).Append("\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
        {
            var method = frame.GetMethod();
            var file = frame.GetFileName();
            string location = file is not null
                ? file + ":" + frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture)
                : "IL_" + frame.GetILOffset().ToString("x4", CultureInfo.InvariantCulture);
            string name = method is null ? "?" : method.DeclaringType?.FullName + "." + method.Name;
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\r\n", location, name);
        }
        // The assembled text is not a format string any more: pass it as the only argument.
        LogError("{0}", text.ToString());
    }

    public static void LogToMainThread(string? s, params object?[]? args) => HandOver(0, Format(s, args));

    public static void LogErrorToMainThread(string? s, params object?[]? args) => HandOver(1, Format(s, args));

    private static void HandOver(int type, string text)
    {
        // The helper may be created only on the main thread. Before it exists, another thread's
        // error still reaches the engine log (which carries it to the main thread itself).
        if (LoggerHelper.HasInstance || EngineLoop.IsMainThread) LoggerHelper.Instance.LogToMainThread(type, text);
        else if (type == 1) Engine.Log.Error(text);
    }

    /// <summary>Queues a record for the next report; empty or absent ones are ignored.</summary>
    public static void AddError(string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        lock (m_errorListLock) m_errorList.Add(errorStr);
    }

    /// <summary>The reporting tick, once a second: every fifth tick with the gate open sends a report.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 != 0 || !m_canTakeError) return;
        DealWithReportError();
        if (counter > 1000) counter = 0;
    }

    /// <summary>Used heap in whole mebibytes, followed by " mb".</summary>
    public static string useMemory => (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";

    public static string? useTime => null;

    public static void Watch() { }

    /// <summary>True while no report is in flight.</summary>
    internal static bool CanTakeError => m_canTakeError;

    internal static int PendingErrorCount
    {
        get { lock (m_errorListLock) return m_errorList.Count; }
    }

    private static void DealWithReportError()
    {
        string body;
        lock (m_errorListLock)
        {
            if (m_errorList.Count == 0) return;
            m_canTakeError = false;
            counter = 0;
            sb.Clear();
            foreach (var record in m_errorList) sb.Append(record).Append(RECORD_SEPARATOR);
            m_errorList.Clear();
            body = sb.ToString();
        }

        var url = Setting.REPORT_ERROR_URL;
        if (body.Length == 0 || string.IsNullOrEmpty(url))
        {
            m_canTakeError = true;
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A warning, not an error: the report must not queue records about itself.
            Engine.Log.Warning("Error report dropped: the report address is not an http(s) address: " + url);
            m_canTakeError = true;
            return;
        }

        if (!m_isInit)
        {
            s_onUploadCompleted = OnUploadCompleted;
            m_isInit = true;
        }

        try
        {
            var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            var send = m_webClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            send.ContinueWith(s_onUploadCompleted!, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Error report could not be started: " + e.Message);
            m_canTakeError = true;
        }
    }

    /// <summary>Upload completion (any thread): the only thing it changes is the gate.</summary>
    private static void OnUploadCompleted(Task<HttpResponseMessage> send)
    {
        if (send.IsCompletedSuccessfully) send.Result.Dispose();
        else _ = send.Exception; // observed: a failed report is not retried
        m_canTakeError = true;
    }

    /// <summary>
    /// Writes an error line that this class has already queued. The log capture must not queue it a
    /// second time: on the main thread the line is delivered at once while the flag is up; a line from
    /// another thread is delivered in a later frame and is recognised by its text.
    /// </summary>
    private static void WriteOwnErrorLine(string text)
    {
        if (EngineLoop.IsMainThread)
        {
            t_writingOwnLine = true;
            try { Engine.Log.Error(text); }
            finally { t_writingOwnLine = false; }
            return;
        }
        lock (s_ownLinesInTransit)
        {
            if (s_ownLinesInTransit.Count >= MAX_LINES_IN_TRANSIT) s_ownLinesInTransit.Clear();
            s_ownLinesInTransit[text] = s_ownLinesInTransit.GetValueOrDefault(text) + 1;
        }
        Engine.Log.Error(text);
    }

    /// <summary>True (once per line) when an engine error line was written by <see cref="LogError"/> itself.</summary>
    internal static bool TakeOwnLine(string condition)
    {
        if (t_writingOwnLine) return true;
        lock (s_ownLinesInTransit)
        {
            if (!s_ownLinesInTransit.TryGetValue(condition, out int n)) return false;
            if (n <= 1) s_ownLinesInTransit.Remove(condition);
            else s_ownLinesInTransit[condition] = n - 1;
            return true;
        }
    }

    private static string Format(string? s, object?[]? args)
    {
        s ??= "";
        if (args is null || args.Length == 0) return s;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s, args);
        }
        catch (FormatException)
        {
            // A text with stray braces must still be logged; keep it and its arguments as they are.
            return s + " " + string.Join(" ", args);
        }
    }

    internal static void ResetForTests()
    {
        lock (m_errorListLock) m_errorList.Clear();
        counter = 0;
        m_canTakeError = true;
        lock (s_ownLinesInTransit) s_ownLinesInTransit.Clear();
    }
}
