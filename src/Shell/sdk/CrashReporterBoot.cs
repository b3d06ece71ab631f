using System.Text;
using Engine;
using Moonshell.Boot;
using Moonshell.Sdk;
using Moonshell.Boot.Core;

namespace SDK
{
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
}
