using System.Net;
using Moonshell.SampleServer;
using Moonshell.Update;

namespace Moonshell.DevLauncher;

/// <summary>
/// The sample game server in-process on a free loopback port, named to scripts through
/// <see cref="LaunchSettings"/>. It starts off the main thread (loading its code costs the first
/// frame tens of milliseconds otherwise) while the window opens, and the boot waits for it before
/// scene 0 loads, so scripts always find its address.
/// </summary>
public static class EmbeddedGameServer
{
    public static Running Start()
    {
        var starting = Task.Run(() =>
        {
            var server = new GameServer();
            server.Start(IPAddress.Loopback);
            LaunchSettings.gameServerHost = "127.0.0.1";
            LaunchSettings.gameServerPort = server.Port;
            Engine.Log.Info($"Embedded game server on 127.0.0.1:{server.Port}");
            return server;
        });
        return new Running(starting);
    }

    public sealed class Running(Task<GameServer> starting) : IDisposable
    {
        /// <summary>Waits until the server listens and its address is set; a failed start throws here.</summary>
        public void WaitStarted() => starting.GetAwaiter().GetResult();

        public void Dispose()
        {
            try { starting.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException) { }
        }
    }
}
