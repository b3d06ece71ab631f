namespace Moonshell.Engine.Tests.Core;

/// <summary>The old name of <see cref="Moonshell.Engine.Tests.LoopTest"/>, kept for tests written against it.</summary>
public abstract class LoopTest : Moonshell.Engine.Tests.LoopTest;
