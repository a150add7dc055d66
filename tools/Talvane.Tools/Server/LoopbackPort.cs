using System.Net;
using System.Net.Sockets;

namespace Talvane.Tools.Server;

/// <summary>Free TCP ports on 127.0.0.1 for servers that must be told their port before they start.</summary>
public static class LoopbackPort
{
    /// <summary>A port the system just handed out and let go again (free unless something takes it meanwhile).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
