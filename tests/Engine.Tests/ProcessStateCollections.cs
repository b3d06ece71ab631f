using Xunit;

namespace Moonshell.Engine.Tests;

// Tests run in parallel: each test's loop has its own context. The collections below hold the tests
// that change state the process has once; each runs alone, after the parallel ones.

/// <summary>The settings file of the process (one store, opened and closed by these tests).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSettingsCollection { public const string Name = "process settings store"; }

/// <summary>The process's console and log file (these tests redirect and rotate them).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogOutputCollection { public const string Name = "process log output"; }

/// <summary>The app's folders and facts (set from the command line once per process; these tests change them).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessApplicationCollection { public const string Name = "process application facts"; }

/// <summary>The template loader's asset resolver (the host sets it once per process).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessTemplateResolverCollection { public const string Name = "process template resolver"; }
