using System.Net;
using Moonshell.SampleServer;

namespace Moonshell.DevLauncher;

/// <summary>The sample game server in-process on a free loopback port (a bound socket and an accept loop: cheap at boot), named to scripts through <see cref="LaunchSettings"/>.</summary>
public static class EmbeddedGameServer
{
    public static IDisposable Start()
    {
        var server = new GameServer();
        server.Start(IPAddress.Loopback);
        LaunchSettings.gameServerHost = "127.0.0.1";
        LaunchSettings.gameServerPort = server.Port;
        Engine.Log.Info($"Embedded game server on 127.0.0.1:{server.Port}");
        return server;
    }
}
