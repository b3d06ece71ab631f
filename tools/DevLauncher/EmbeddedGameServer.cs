using System.Net;
using Moonshell.SampleServer;
using Moonshell.Update;

namespace Moonshell.DevLauncher;

/// <summary>
/// The sample game server in-process on a free loopback port, named to scripts through
/// <see cref="LaunchSettings"/>. It starts off the main thread once <paramref name="after"/> is done
/// (the host's first frame: loading its code would otherwise slow the window opening), and a script
/// that reads its address before it is up waits for it.
/// </summary>
public static class EmbeddedGameServer
{
    public static Running Start(Task? after = null)
    {
        var starting = Task.Run(async () =>
        {
            if (after is not null) await after.ConfigureAwait(false);
            var server = new GameServer();
            server.Start(IPAddress.Loopback);
            Engine.Log.Info($"Embedded game server on 127.0.0.1:{server.Port}");
            return server;
        });
        LaunchSettings.SetGameServerStarting(starting.ContinueWith(t => ("127.0.0.1", t.GetAwaiter().GetResult().Port), TaskScheduler.Default));
        return new Running(starting);
    }

    public sealed class Running(Task<GameServer> starting) : IDisposable
    {
        public void Dispose()
        {
            try { starting.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException) { }
        }
    }
}
