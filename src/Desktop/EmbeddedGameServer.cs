using System.Net;
using Moonshell.SampleServer;

namespace Moonshell.Desktop;

/// <summary>
/// The game server of a run: with <c>--game-server HOST:PORT</c> the sample game connects there;
/// otherwise the sample game server runs in-process on a free loopback port. Either way scripts
/// read the address from <see cref="LaunchSettings.gameServerHost"/> and <see cref="LaunchSettings.gameServerPort"/>.
/// </summary>
public static class EmbeddedGameServer
{
    /// <summary>Takes <c>--game-server</c> out of <paramref name="args"/> and starts what the run needs.</summary>
    public static IDisposable? Prepare(ref string[] args)
    {
        var rest = new List<string>();
        string? given = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game-server" && i + 1 < args.Length) { given = args[++i]; continue; }
            if (args[i].StartsWith("--game-server=", StringComparison.Ordinal)) { given = args[i]["--game-server=".Length..]; continue; }
            rest.Add(args[i]);
        }
        args = rest.ToArray();
        if (given is not null)
        {
            int colon = given.LastIndexOf(':');
            int port = 0;
            if (colon <= 0 || !int.TryParse(given[(colon + 1)..], out port) || port is < 1 or > 65535)
            {
                Console.Error.WriteLine($"Moonshell.Desktop: --game-server needs HOST:PORT, not '{given}'");
                Environment.Exit(DesktopHost.ExitUsage);
            }
            LaunchSettings.gameServerHost = given[..colon].Trim('[', ']');
            LaunchSettings.gameServerPort = port;
            return null;
        }
        if (!EmbeddedContent.WillBootShell(args)) return null;
        var server = new GameServer();
        server.Start(IPAddress.Loopback);
        LaunchSettings.gameServerHost = "127.0.0.1";
        LaunchSettings.gameServerPort = server.Port;
        Engine.Log.Info($"Embedded game server on 127.0.0.1:{server.Port}");
        return server;
    }
}
