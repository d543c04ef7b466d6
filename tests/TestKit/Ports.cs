using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>Loopback ports that were free at the moment of asking.</summary>
public static class Ports
{
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public static string LoopbackUrl() => "http://127.0.0.1:" + Free();
}
