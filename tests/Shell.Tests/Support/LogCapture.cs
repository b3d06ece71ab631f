using Engine;

namespace Moonshell.Shell.Tests.Support;

/// <summary>Captures the engine log's console output for the life of the object.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly StringWriter _writer = new();

    public LogCapture() => Log.SetConsole(_writer);

    public string Text
    {
        get { lock (_writer) return _writer.ToString(); }
    }

    /// <summary>Lines starting a log entry of the given tag ("Error", "Exception", "Info", ...).</summary>
    public int Count(string tag) => Text.Split('\n').Count(l => l.Contains(" [" + tag + "] ", StringComparison.Ordinal));

    public void Dispose() => Log.SetConsole(System.Console.Out);
}
