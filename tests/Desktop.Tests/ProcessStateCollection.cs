using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// Tests run in parallel (most start hosts as child processes, each with its own folders, ports and
/// display); the tests in this collection run alone, after the others, because they use the settings
/// file or other state this test process has once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "desktop process state";
}
