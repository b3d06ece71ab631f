using Xunit;

namespace Moonshell.Shell.Tests;

/// <summary>
/// Tests run in parallel, each on a loop of its own; the tests in this collection run alone, after the
/// others, because they use what the shell has once per process: its singletons (the bundle manager,
/// the Lua manager, the coroutine and thread services, the web request manager, the SDK), the settings
/// file, the app's folders and version, the shell's settings and logger, the console the log writes to,
/// environment variables or the working directory; and tests whose limits are short spans of real
/// time, which the load of tests beside them could exceed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "shell process state";
}
