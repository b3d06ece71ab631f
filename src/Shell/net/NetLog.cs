using Engine;

namespace Moonshell.Net;

/// <summary>
/// The one place where the connection code writes its error lines, so the destination can be
/// changed in a single edit.
/// </summary>
internal static class NetLog
{
    internal static void Error(string message) => Log.Error(message);

    /// <summary>An expected network outcome (a refused or unanswered connect): one line, no stack.</summary>
    internal static void Warning(string message) => Log.Warning(message);
}
