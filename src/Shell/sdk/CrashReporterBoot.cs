using System.Text;
using Engine;

namespace SDK
{
    /// <summary>The crash reporter the boot scene starts: debug mode, start with the app's id, uncaught-exception handler.</summary>
    public interface ICrashReporter
    {
        void SetDebugMode(bool debug);
        void Init(string appId);
        void EnableUncaughtExceptionHandler();
    }

    /// <summary>Starts the crash reporter before its first frame, in the fixed order.</summary>
    public sealed class CrashReporterBoot : Behaviour
    {
        /// <summary>The platform's reporter; the file reporter unless the host supplies another.</summary>
        public static ICrashReporter Reporter { get; set; } = new FileCrashReporter();

        protected override void Start()
        {
            Reporter.SetDebugMode(false);
            Reporter.Init(BuildSettings.CrashReporterAppId);
            Reporter.EnableUncaughtExceptionHandler();
        }
    }

    /// <summary>
    /// Writes one report file per uncaught exception (an exception line of the engine log, or one
    /// that ends the process) into "crash/" under the writable data folder.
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

        public void EnableUncaughtExceptionHandler()
        {
            if (_enabled) return;
            _enabled = true;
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
}
