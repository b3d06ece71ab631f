using Engine;

namespace Networks
{
    /// <summary>
    /// The one place where the connection code writes its error lines, so the destination can be
    /// changed in a single edit.
    /// </summary>
    internal static class NetLog
    {
        internal static void Error(string message) => Log.Error(message);
    }
}
