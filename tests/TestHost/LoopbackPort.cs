using System.Net;
using System.Net.Sockets;

namespace Moonshell.Testing;

/// <summary>Ports for the servers tests start: on the loopback address only.</summary>
public static class LoopbackPort
{
    /// <summary>A loopback port that is free now (the probe closes it again at once).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
