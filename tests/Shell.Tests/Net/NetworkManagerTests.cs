/*
 * Runs a NetworkManager against a Peer on loopback and checks what reaches the Lua module
 * "Net/Network". Each test first creates a NetWorld, mostly with a module of its own, and then
 * usually calls Connect, which goes through Lua and returns the server's end of the socket. Bytes
 * sent from there are queued by the socket threads and delivered to Lua when frames run, so the
 * tests wait with Until or Settle before looking at the recorded calls or the log.
 */
using System.Net.Sockets;
using Shell.Tests.Lua.Host;
using static Shell.Tests.Net.NetWorld;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;

namespace Shell.Tests.Net;

/// <summary>How the network manager binds the Lua module and delivers to it.</summary>
[Collection("Engine")]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Created by each test and not here, because the module text differs; it is still null in
    /// Dispose if a test fails before that.
    /// </summary>
    private NetWorld _w;
    private readonly Peer _peer = new();

    public void Dispose()
    {
        _w?.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Needs _w to exist, since the call runs in its Lua host. By the time it returns, at least one
    /// frame has run with the connect event queued, so a bound OnConnect has been called.
    /// </summary>
    private Socket Connect()
    {
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {_peer.Port})");
        var s = _peer.Accept();
        // The socket counts as connected a moment before its event is queued; no frame runs until it is.
        var state = ClientSession.Current.Peek<NetState>()!;
        TestKit.Wait.Until(() => state.PendingConnEvents >= 1, "the connect event to be queued");
        Until(() => state.Socket.IsConnected, "the connection");
        return s;
    }

    [Fact]
    public void Without_OnSocket_messages_are_dropped_without_error_and_not_kept()
    {
        _w = new NetWorld("return { OnConnect = function() connected = true end }");
        var s = Connect();
        s.Send(Peer.Frame(0, 1, (1, "A", ""), (2, "B", "")));
        Until(() => ClientSession.Current.Peek<NetState>()!.PendingMessages == 0 && HostWorld.Lua("return connected") is true, "delivery");
        // PendingMessages is also 0 before the frame has arrived, so more frames run here before
        // the log is judged.
        Settle();
        Assert.DoesNotContain(_w.LogLines, l => l.Contains("failed"));
        // Handlers added now see only what arrives from now on.
        HostWorld.Lua("local M = require('Net/Network') seen = {} function M.OnSocket(self, p, name) seen[#seen + 1] = name end");
        Assert.Equal(0L, HostWorld.Count("#seen"));
    }

    [Fact]
    public void A_module_that_is_not_a_table_fails_the_call_before_any_connect()
    {
        _w = new NetWorld("return 42");
        var e = Assert.ThrowsAny<Exception>(() => HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {_peer.Port})"));
        Assert.Contains("must return a table", e.Message);
        Settle(100);
        // No connection is waiting at the listener, so the module was checked before a socket was
        // opened.
        Assert.False(_peer.Pending);
    }

    [Fact]
    public void A_failing_handler_loses_its_message_and_the_rest_follow_in_the_next_frame()
    {
        _w = new NetWorld("""
            local M = {}
            calls = {}
            function M.OnSocket(self, p, name)
                if name == "Boom" then error("boom") end
                calls[#calls + 1] = name
            end
            return M
            """);
        var s = Connect();
        // All four records travel in one frame, so the failing one has messages both before and
        // behind it.
        s.Send(Peer.Frame(0, 1, (1, "A", ""), (2, "Boom", ""), (3, "C", ""), (4, "D", "")));
        // Boom raises its error before it is recorded, so three calls mean that all four messages
        // were handled.
        Until(() => Calls().Length == 3, "the messages after the failure");
        Assert.Equal(new[] { "A", "C", "D" }, Calls());
        Assert.Contains(_w.LogLines, l => l.Contains("OnSocket failed for Boom") && l.Contains("boom"));
    }

    [Fact]
    public void After_the_handles_are_released_a_new_connect_binds_again_and_a_new_session_closes_the_old_connection()
    {
        _w = new NetWorld();
        var s = Connect();
        NetworkManager.DisposeLuaTable();
        s.Send(Peer.Frame(0, 1, (1, "Unbound", "")));
        Settle();
        // The message sent after the release is not recorded; the one entry dates from Connect.
        Assert.Equal(new[] { "connect" }, Calls());
        Assert.True(_w.Net.IsConnected()); // releasing the handles leaves the socket open

        var t = Connect();
        t.Send(Peer.Frame(0, 2, (1, "Bound", "")));
        // The recording module writes packet number, name, request id and data, so empty data
        // leaves the space at the end.
        Until(() => Calls().Contains("2 Bound 1 "), "delivery after binding again");

        // A restart's new session closes the connection without an event and lets go of the Lua handles.
        ClientSession.Renew();
        // A receive of 0 bytes means that the other end has closed the connection.
        Assert.Equal(0, t.Receive(new byte[1]));
        Settle();
        Assert.DoesNotContain("disconnect", Calls());
        Assert.Null(ClientSession.Current.Peek<NetState>());
    }

    [Fact]
    public void OnDisconnect_may_connect_again_and_the_new_connection_is_delivered()
    {
        // The global retried limits this to one reconnect; without it, every later disconnect
        // would connect again.
        _w = new NetWorld(@"
            local M = {}
            calls = {}
            function M.OnConnect(self) calls[#calls + 1] = 'connect' end
            function M.OnDisconnect(self)
                calls[#calls + 1] = 'disconnect'
                if not retried then
                    retried = true
                    CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', port)
                end
            end
            function M.OnSocket(self, p, name) calls[#calls + 1] = name end
            return M");
        // The handler reads this global only when it runs, so setting it before the socket closes
        // is early enough.
        HostWorld.Lua($"port = {_peer.Port}");
        var s = Connect();
        Until(() => Calls().Contains("connect"), "OnConnect");
        s.Send(Peer.Frame(0, 1, (1, "Old", "")));
        // Waiting for Old before closing keeps the order below fixed: connection events go first
        // within a frame, so a message still queued could follow the disconnect.
        Until(() => Calls().Contains("Old"), "the first message");
        s.Close();
        // OnDisconnect needs a frame to run in, and Accept would block this thread without running
        // any. So frames run until the new connection is waiting, and only then is it accepted.
        Until(() => _peer.Pending, "the connect made by OnDisconnect");
        var t = _peer.Accept();
        Until(() => Calls().Count(c => c == "connect") == 2, "the second OnConnect");
        t.Send(Peer.Frame(0, 2, (1, "New", "")));
        Until(() => Calls().Contains("New"), "the new connection's message");
        Assert.Equal(new[] { "connect", "Old", "disconnect", "connect", "New" }, Calls());
    }

    [Fact]
    public void HaveNetwork_follows_the_device_reachability()
    {
        _w = new NetWorld();
        // The reachability is static and shared with other tests, so it is put back even when an
        // assertion fails.
        var was = Application.internetReachability;
        try
        {
            foreach (var (r, want) in new[] { (NetworkReachability.NotReachable, false), (NetworkReachability.ReachableViaCarrierDataNetwork, true), (NetworkReachability.ReachableViaLocalAreaNetwork, true) })
            {
                Application.internetReachability = r;
                Assert.Equal(want, HostWorld.Lua("return CS.Corvane.NetworkManager.HaveNetwork()"));
            }
        }
        finally
        {
            Application.internetReachability = was;
        }
    }
}
