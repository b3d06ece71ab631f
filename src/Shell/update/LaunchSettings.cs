namespace Moonshell.Update;

/// <summary>
/// Settings the host hands to scripts at launch. <see cref="contentServerUrl"/> is the content server
/// the launcher passes to <c>LuaHelper.setResUrl</c> (which appends the platform folder); absent when
/// the host gives none. <see cref="gameServerHost"/> and <see cref="gameServerPort"/> name the game
/// server the sample game connects to. A server the host starts in the background is named by its
/// start's task: reading its address waits for it.
/// </summary>
public static class LaunchSettings
{
    private static readonly object s_lock = new();
    private static string? s_contentServerUrl;
    private static Task<string?>? s_pendingContentServer;

    /// <summary>
    /// The content server's address. While a server the host started in the background is still
    /// coming up, reading this waits for it (the launcher asks only after the boot sequence, by which
    /// time it is normally up); a server that failed to start reads as absent.
    /// </summary>
    public static string? contentServerUrl
    {
        get
        {
            Task<string?>? pending;
            lock (s_lock) pending = s_pendingContentServer;
            if (pending is null) return s_contentServerUrl;
            string? url;
            try { url = pending.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Engine.Log.Error("The content server did not start: " + e.Message);
                url = null;
            }
            lock (s_lock)
            {
                if (ReferenceEquals(s_pendingContentServer, pending))
                {
                    s_contentServerUrl = url;
                    s_pendingContentServer = null;
                }
                return s_pendingContentServer is null ? s_contentServerUrl : url;
            }
        }
        set
        {
            lock (s_lock)
            {
                s_pendingContentServer = null;
                s_contentServerUrl = value;
            }
        }
    }

    /// <summary>Makes <see cref="contentServerUrl"/> the result of <paramref name="starting"/>, once it is known.</summary>
    internal static void SetContentServerStarting(Task<string?> starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        lock (s_lock)
        {
            s_pendingContentServer = starting;
            s_contentServerUrl = null;
        }
    }

    private static Task<(string host, int port)>? s_pendingGameServer;
    private static string? s_gameServerHost;
    private static int s_gameServerPort;

    /// <summary>The game server's host; while a server the host started in the background is still coming up, reading this waits for it.</summary>
    public static string? gameServerHost
    {
        get
        {
            AwaitGameServer();
            lock (s_lock) return s_gameServerHost;
        }
        set
        {
            lock (s_lock)
            {
                s_pendingGameServer = null;
                s_gameServerHost = value;
            }
        }
    }

    /// <summary>The game server's port; waits as <see cref="gameServerHost"/> does.</summary>
    public static int gameServerPort
    {
        get
        {
            AwaitGameServer();
            lock (s_lock) return s_gameServerPort;
        }
        set
        {
            lock (s_lock)
            {
                s_pendingGameServer = null;
                s_gameServerPort = value;
            }
        }
    }

    /// <summary>Makes the game server's address the result of <paramref name="starting"/>, once it is known.</summary>
    internal static void SetGameServerStarting(Task<(string host, int port)> starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        lock (s_lock)
        {
            s_pendingGameServer = starting;
            s_gameServerHost = null;
            s_gameServerPort = 0;
        }
    }

    private static void AwaitGameServer()
    {
        Task<(string host, int port)>? pending;
        lock (s_lock) pending = s_pendingGameServer;
        if (pending is null) return;
        (string? host, int port) address;
        try { address = pending.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Engine.Log.Error("The game server did not start: " + e.Message);
            address = (null, 0);
        }
        lock (s_lock)
        {
            if (!ReferenceEquals(s_pendingGameServer, pending)) return;
            s_pendingGameServer = null;
            (s_gameServerHost, s_gameServerPort) = address;
        }
    }
}
