using Engine;
using Engine.Web;
using Moonshell.Boot;

namespace Moonshell.Update;

/// <summary>
/// The target version file fetched ahead: the boot starts the request for the address the launcher
/// asked last time (its place under the content server the host names, kept in the settings store),
/// and the updater's fetch takes that request over when it asks for exactly that address, so the
/// answer is there by the time the launcher wants it. Nothing else changes: the updater logs, checks
/// and answers as for a request of its own, a request for any other address is made anew, and a
/// fetch ahead that failed is dropped (the updater's own request then meets the fault itself).
/// </summary>
public static class TargetVersionPrefetch
{
    /// <summary>Settings store key: the last version file address, relative to the host's content server address.</summary>
    public const string LastFileKey = "targetVersionFileUnderServer";

    /// <summary>The fetch ahead of one loop's boot, in that loop's context.</summary>
    private sealed class Pending
    {
        public Task<WebRequest?>? Request;
    }

    private static Pending State => EngineContext.Current.Get<Pending>();

    /// <summary>
    /// Starts fetching the address the launcher asked last time under the content server the host
    /// names, off the main thread (that address may still be coming up); does nothing when either is unknown.
    /// </summary>
    public static void Start()
    {
        var relative = SettingsStore.GetString(LastFileKey, "");
        if (relative.Length == 0) return;
        var started = Task.Run(() =>
        {
            var server = LaunchSettings.contentServerUrl;
            return string.IsNullOrEmpty(server) ? null : WebRequest.Get(server + relative, UpdateLimits.Version);
        });
        var state = State;
        Task<WebRequest?>? old;
        lock (state) (old, state.Request) = (state.Request, started);
        Drop(old);
    }

    /// <summary>
    /// The request fetched ahead when it is for <paramref name="url"/> and has not failed (it may still
    /// be running); null otherwise (whatever was fetched ahead is dropped: it is taken once). Also
    /// remembers where <paramref name="url"/> lies under the content server for the next start.
    /// </summary>
    public static WebRequest? Take(string url)
    {
        Remember(url);
        var state = State;
        Task<WebRequest?>? pending;
        lock (state) (pending, state.Request) = (state.Request, null);
        // Not yet made only while the content server is still coming up; the updater would wait for it too.
        var request = pending is null ? null : Result(pending);
        if (request is null) return null;
        if (request.Url == url && !(request.IsDone && request.Error.Length > 0)) return request;
        request.Dispose();
        return null;
    }

    private static void Remember(string url)
    {
        if (DataFolderLock.HeldByOther) return;
        var server = LaunchSettings.contentServerUrl;
        if (string.IsNullOrEmpty(server) || !url.StartsWith(server, StringComparison.Ordinal)) return;
        var relative = url[server.Length..];
        if (SettingsStore.GetString(LastFileKey, "") == relative) return;
        SettingsStore.SetString(LastFileKey, relative);
        // Off the main thread: a save waits for the disk.
        Task.Run(SettingsStore.Save);
    }

    private static WebRequest? Result(Task<WebRequest?> pending)
    {
        try { return pending.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("The target version fetched ahead could not be started: " + e.Message);
            return null;
        }
    }

    private static void Drop(Task<WebRequest?>? pending)
    {
        if (pending is null) return;
        pending.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
    }
}
