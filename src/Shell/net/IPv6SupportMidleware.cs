using System.Net;
using System.Net.Sockets;
using Moonshell.Net;

namespace Networks
{
    /// <summary>Chooses the socket's address family from how the server's host resolves.</summary>
    public static class IPv6SupportMidleware
    {
        /// <summary>
        /// <paramref name="host"/> + "&amp;&amp;ipv6" when its first resolved address is IPv6, else
        /// + "&amp;&amp;ipv4"; an empty string when nothing resolves.
        /// </summary>
        public static string GetIPv6(string host)
        {
            IPAddress[] addresses;
            if (IPAddress.TryParse(host, out var literal)) addresses = new[] { literal };
            else
            {
                try { addresses = Dns.GetHostAddresses(host); }
                catch (SocketException) { return ""; }
            }
            if (addresses.Length == 0) return "";
            return host + (addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? "&&ipv6" : "&&ipv4");
        }

        public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
        {
            newServerIp = serverIp;
            mIPType = AddressFamily.InterNetwork;
            try
            {
                var parts = GetIPv6(serverIp).Split("&&");
                if (parts.Length == 2 && parts[1] == "ipv6")
                {
                    newServerIp = parts[0];
                    mIPType = AddressFamily.InterNetworkV6;
                }
            }
            catch (Exception e)
            {
                NetLog.Error("getIPType err : " + e.Message + "\n" + e.StackTrace);
            }
        }
    }
}
