using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>
/// The sample game's fixed addresses and their replacements in a test. A test never reaches the fixed ports: a person's
/// dev server or game server may be listening there, and test clients would log in to it.
/// </summary>
public static class SampleAddresses
{
    public const string Gate = "http://127.0.0.1:5080";
    public const string GameServer = "127.0.0.1:5090";

    // Bound and never listening: a connection is refused at once, and no other process can take the port meanwhile.
    private static readonly Lazy<Socket> Refusing = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });

    /// <summary>A loopback address nobody listens on for as long as the test process lives.</summary>
    public static string RefusingGameServer => "127.0.0.1:" + ((IPEndPoint)Refusing.Value.LocalEndPoint!).Port;

    /// <summary>The same address as a gate URL.</summary>
    public static string RefusingGate => "http://" + RefusingGameServer;

    /// <summary>The sample's config.json text with the gate at <paramref name="gateUrl"/> and the game server at
    /// <paramref name="gameServer"/>; each at the refusing address when not given. A text already retargeted to the
    /// refusing gate is moved to <paramref name="gateUrl"/> as well.</summary>
    public static string Retarget(string config, string gateUrl = null, string gameServer = null)
    {
        config = config.Replace(Gate, gateUrl ?? RefusingGate);
        if (gateUrl != null) config = config.Replace(RefusingGate, gateUrl);
        return config.Replace(GameServer, gameServer ?? RefusingGameServer);
    }
}
