/*
 * Drives the network manager from Lua against a listening peer and compares the exact list of
 * callbacks Lua received. Socket events arise on other threads, wait in NetState and reach Lua
 * when a frame runs, so the tests wait for a condition before asserting. Where a test claims that
 * something does not happen, it also settles for a while, since a late callback would otherwise be
 * missed. Lua keeps the callbacks in the global calls, which some tests empty halfway to look only
 * at what follows.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shell.Tests.Lua.Host;
using static Shell.Tests.Net.NetWorld;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Net;

/// <summary>The game connection end to end: real sockets on loopback, delivery to the Lua module on the main thread.</summary>
[Collection("Engine")]
public sealed class ConnectionTests : IDisposable
{
    private readonly NetWorld _w = new();
    private readonly Peer _peer = new();

    public void Dispose()
    {
        _w.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Returns the server's end of the connection once Lua has heard OnConnect. The wait looks for
    /// any "connect" in the list, so an earlier one still recorded there satisfies it at once.
    /// </summary>
    private Socket Connect(Peer peer = null)
    {
        peer ??= _peer;
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {peer.Port})");
        var s = peer.Accept();
        Until(() => Calls().Contains("connect"), "OnConnect");
        return s;
    }

    [Fact]
    public void Messages_reach_OnSocket_in_order_and_Lua_sends_framed_messages()
    {
        var s = Connect();
        // Three receives: a whole frame with two records, then one split inside its length prefix.
        s.Send(Peer.Frame(1, 42, (1, "Login", "hi"), (2, "World", "")));
        var next = Peer.Frame(0, 43, (3, "Chat", "ok"));
        // Two bytes are only half of the four-byte length, so the receiver must keep them until
        // the rest arrives. The pause makes it likely that they come as a receive of their own.
        s.Send(next[..2]);
        Thread.Sleep(20);
        s.Send(next[2..]);
        Until(() => Calls().Length == 4, "four calls");
        // Each entry is packet number, name, id and payload; both records of the first frame carry
        // its number 42.
        Assert.Equal(new[] { "connect", "42 Login 1 hi", "42 World 2 ", "43 Chat 3 ok" }, Calls());

        HostWorld.Lua("""
            local b = CS.Corvane.ByteBuffer()
            b:WriteInt(7); b:WriteString("go")
            CS.Corvane.NetworkManager.Instance:SendMessage(b:ToBytes(), "Move", 9)
            CS.Corvane.NetworkManager.Instance:SendMessage("", "", 0)
            """);
        var (reqId, name, payload) = Peer.ReadClientFrame(s);
        Assert.Equal((9, "Move"), (reqId, name));
        // The int 7 takes four bytes, then "go" follows its two-byte count.
        Assert.Equal(new byte[] { 0, 0, 0, 7, 0, 2, (byte)'g', (byte)'o' }, payload);
        // An empty name is the count 0 and no bytes: length is payload + 6.
        Assert.Equal(new byte[] { 0, 0, 0, 6, 0, 0, 0, 0, 0, 0 }, Peer.ReadExactly(s, 10));
    }

    [Fact]
    public void A_refused_connection_gives_exactly_one_disconnect_and_an_unknown_host_none()
    {
        int port = Ports.Free();
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {port})");
        Until(() => Calls().Length > 0, "OnDisconnect");
        // One disconnect has arrived already; settling gives a second one time to show up before
        // the list is compared.
        Settle();
        Assert.Equal(new[] { "disconnect" }, Calls());
        Assert.Contains(_w.LogLines, l => l.Contains("ConnectCallback Err: "));

        // The .invalid top-level domain is reserved and never resolves, so this attempt fails at
        // the name lookup, before any connection is tried.
        HostWorld.Lua("calls = {} CS.Corvane.NetworkManager.Instance:ConnectServer('no-such-host.invalid', 1)");
        Settle();
        Assert.Empty(Calls());
        Assert.Contains(_w.LogLines, l => l.Contains("ConnectServer Err: "));
        Assert.False(_w.Net.IsConnected());
    }

    [Fact]
    public void Failed_attempts_release_their_sockets()
    {
        // Open descriptors are counted through /proc, so on systems without it the test ends here
        // and checks nothing.
        if (!Directory.Exists("/proc/self/fd")) return;
        int port = Ports.Free();
        static int OpenFiles() => Directory.GetFiles("/proc/self/fd").Length;
        void Attempt(int n)
        {
            // The list is emptied before every attempt; otherwise the wait below would be met by
            // the previous refusal.
            HostWorld.Lua($"calls = {{}} CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {port})");
            Until(() => Calls().Length > 0, "refusal " + n);
        }
        // One attempt runs before the baseline is taken, so descriptors opened once on first use
        // are not counted as leaks.
        Attempt(0);
        int before = OpenFiles();
        // No collection here: a leaked socket would stay open until a finalizer ran.
        for (int i = 1; i <= 40; i++) Attempt(i);
        // Forty leaked sockets would go far beyond the margin of five, which leaves room for
        // unrelated descriptors.
        Assert.InRange(OpenFiles(), 0, before + 5);
    }

    [Fact]
    public void Reconnect_while_connected_opens_a_new_connection_without_a_disconnect()
    {
        var first = Connect();
        HostWorld.Lua("calls = {} CS.Corvane.NetworkManager.Instance:ReConnect()");
        var second = _peer.Accept();
        Until(() => Calls().Contains("connect"), "the second OnConnect");
        // The old socket was reset; what it might still carry never reaches Lua.
        try { first.Send(Peer.Frame(0, 1, (1, "Old", ""))); } catch (SocketException) { }
        second.Send(Peer.Frame(0, 2, (1, "New", "")));
        Until(() => Calls().Length >= 2, "the new connection's message");
        Settle();
        Assert.Equal(new[] { "connect", "2 New 1 " }, Calls());
        // Receive returns 0 when the other side has closed the connection.
        Assert.Equal(0, first.Receive(new byte[1])); // closed towards the server too
    }

    [Fact]
    public void A_connect_and_a_disconnect_in_one_frame_keep_their_order_and_one_disconnect_per_connection()
    {
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {_peer.Port})");
        var s = _peer.Accept();
        s.Close();
        // Both events happen on socket threads before the next frame.
        var state = ClientSession.Current.Peek<NetState>()!;
        // No frame may run until both events are queued, because the test is about one Step
        // delivering them together.
        Wait.Until(() => state.PendingConnEvents == 2, "the connect and the disconnect to be queued");
        Runtime.Step();
        Assert.Equal(new[] { "connect", "disconnect" }, Calls());
        // Closing after the disconnect was delivered must not produce a second one.
        _w.Net.Close();
        Settle();
        Assert.Equal(new[] { "connect", "disconnect" }, Calls());
        Assert.Contains(_w.LogLines, l => l.Contains("ReceiveCallback failed, bytesRead = 0"));
    }

    [Fact]
    public void Messages_queued_before_the_connect_are_dropped_and_nothing_of_an_old_connection_arrives_after_a_new_one()
    {
        // Both events are queued by hand with no connection open. If connecting did not clear
        // them, Lua would see "Early" or a second "connect".
        NetworkManager.AddEvent(1, "Early", 1, Encoding.UTF8.GetBytes("x"));
        NetworkManager.AddConnEvent(ConnEvent.Connected);
        var s = Connect();
        Assert.Equal(new[] { "connect" }, Calls());

        // The old connection's data is in flight when Lua connects elsewhere; none of it may reach Lua.
        using var other = new Peer();
        // No frame is stepped explicitly between these sends and the new ConnectServer, so old
        // messages may be queued or still on the wire when the switch happens.
        for (int i = 0; i < 50; i++) s.Send(Peer.Frame(0, i, (i, "Old", "")));
        HostWorld.Lua($"calls = {{}} CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {other.Port})");
        var t = other.Accept();
        Until(() => Calls().Contains("connect"), "the new OnConnect");
        t.Send(Peer.Frame(0, 99, (1, "New", "")));
        Until(() => Calls().Contains("99 New 1 "), "the new message");
        Settle();
        Assert.Equal(new[] { "connect", "99 New 1 " }, Calls());
    }

    [Fact]
    public void A_bad_frame_closes_the_connection_once_with_a_log_line()
    {
        var s = Connect();
        // The first four bytes are the length 0x7FFFFFFF, which is 2147483647. It must be refused
        // on sight, as waiting for that many bytes would never end.
        s.Send(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0 });
        Until(() => Calls().Contains("disconnect"), "OnDisconnect");
        Settle();
        Assert.Equal(new[] { "connect", "disconnect" }, Calls());
        Assert.Contains(_w.LogLines, l => l.Contains("ReceiveCallback Err: frame length 2147483647 is outside"));
        Assert.Equal(0, s.Receive(new byte[1]));
    }

    /// <summary>A listener whose accept queue is full: a connect to it waits for the SYN to be answered.</summary>
    private static (TcpListener listener, List<Socket> fillers) FullAcceptQueue()
    {
        // The caller owns the listener and the filler sockets and must dispose both.
        var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Start(1);
        int port = ((IPEndPoint)slow.LocalEndpoint).Port;
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            // A non-blocking connect normally reports "would block" as a SocketException, so the
            // catch is the usual path.
            try { f.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
            fillers.Add(f);
        }
        // The handshakes go on in the kernel after Connect returns; the pause lets them fill the
        // queue.
        Thread.Sleep(100);
        return (slow, fillers);
    }

    [Fact]
    public void A_connect_that_does_not_complete_in_the_time_out_is_one_disconnect_and_the_next_connect_is_taken()
    {
        var (slow, fillers) = FullAcceptQueue();
        using var _ = slow;
        Assert.Equal(15.0, Convert.ToDouble(HostWorld.Lua("return CS.Corvane.NetworkManager.Instance.connectTimeoutSeconds")));
        // Lowered from the default of 15 s, checked just above, to keep the test short.
        HostWorld.Lua("CS.Corvane.NetworkManager.Instance.connectTimeoutSeconds = 1");
        var started = DateTime.UtcNow;
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {((IPEndPoint)slow.LocalEndpoint).Port})");
        Until(() => Calls().Contains("disconnect"), "OnDisconnect of the timed-out connect", seconds: 10);
        var took = DateTime.UtcNow - started;
        // The lower bound shows that the timeout ended the attempt and not an immediate refusal;
        // the upper one leaves slack for a slow machine.
        Assert.InRange(took.TotalSeconds, 0.9, 5);
        Assert.Contains(_w.LogLines, l => l.Contains("did not complete within 1 s"));

        // Succeeds only if the timed-out attempt no longer blocks new ones.
        Connect();
        Settle();
        Assert.Equal(new[] { "disconnect", "connect" }, Calls());
        foreach (var f in fillers) f.Dispose();
    }

    [Fact]
    public void A_frame_of_more_records_than_the_setting_is_one_disconnect_and_none_of_its_messages()
    {
        Assert.Equal(10_000L, Convert.ToInt64(HostWorld.Lua("return CS.Corvane.NetworkManager.Instance.maxRecordsPerFrame")));
        HostWorld.Lua("CS.Corvane.NetworkManager.Instance.maxRecordsPerFrame = 3");
        var s = Connect();
        // Exactly three records are still allowed; the next frame has four and none of its
        // messages may appear, not even the first three.
        s.Send(Peer.Frame(0, 1, (1, "a", "1"), (2, "b", "2"), (3, "c", "3")));
        s.Send(Peer.Frame(0, 2, (4, "d", "4"), (5, "e", "5"), (6, "f", "6"), (7, "g", "7")));
        Until(() => Calls().Contains("disconnect"), "OnDisconnect");
        Settle();
        // Within one frame connection events go first: the first frame's messages may follow the disconnect.
        Assert.Equal(new[] { "1 a 1 1", "1 b 2 2", "1 c 3 3", "connect", "disconnect" }, Calls().Order(StringComparer.Ordinal));
        Assert.Single(_w.LogLines, l => l.Contains("more than 3 records"));
    }

    [Fact]
    public void While_a_connect_is_under_way_another_connect_is_ignored_and_a_send_does_not_end_it()
    {
        // A listener whose accept queue is full leaves the next connect waiting for the SYN to be answered.
        using var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Start(1);
        int port = ((IPEndPoint)slow.LocalEndpoint).Port;
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { f.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
            fillers.Add(f);
        }
        Thread.Sleep(100);
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {port})");
        // Keeps the socket of the first attempt, so the later check shows that this same attempt
        // is still under way.
        var socket = ClientSession.Current.Peek<NetState>()!.Socket;
        Settle(300);
        // Guards the setup: had the connect finished already, the checks below would prove
        // nothing.
        Assert.True(socket.tryConnecting, "the connect finished at once; the accept queue was not full");

        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {_peer.Port})");
        HostWorld.Lua("CS.Corvane.NetworkManager.Instance:SendMessage('x', 'Early', 1)");
        Settle(200);
        // No connection waiting at the peer means that the second ConnectServer never opened a
        // socket.
        Assert.False(_peer.Pending);
        Assert.True(socket.tryConnecting);
        Assert.Contains(_w.LogLines, l => l.Contains("WriteMessage failed, workSocket is disconnected!"));

        // Room in the queue and no other attempt left: the kernel's next SYN gets through and the connect completes.
        foreach (var f in fillers) f.Dispose();
        // Accepting inside the condition keeps making room on every poll. The limit is 20 s
        // because the kernel waits longer between successive SYN retries.
        Until(() =>
        {
            while (slow.Pending()) fillers.Add(slow.AcceptSocket());
            return Calls().Contains("connect");
        }, "the connect to complete", 20);
        Settle();
        Assert.Equal(new[] { "connect" }, Calls());
        // The list now also holds the accepted sockets; disposing the earlier ones again has no
        // effect.
        foreach (var f in fillers) f.Dispose();
    }

    [Fact]
    public void An_IPv6_server_is_reached()
    {
        Peer v6;
        // Binding to ::1 fails where IPv6 is unavailable, and the test then ends without checking
        // anything.
        try { v6 = new Peer(IPAddress.IPv6Loopback); }
        catch (SocketException) { return; } // a machine without ::1
        using var _ = v6;
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('::1', {v6.Port})");
        var s = v6.Accept();
        Until(() => Calls().Contains("connect"), "OnConnect over IPv6");
        s.Send(Peer.Frame(0, 6, (1, "V6", "")));
        Until(() => Calls().Contains("6 V6 1 "), "a message over IPv6");
    }

    [Fact]
    public void A_restart_stops_delivery_until_Lua_connects_again_and_the_unbound_queue_is_bounded()
    {
        var s = Connect();
        // Only the Lua side is unbound; the connection stays open, as the last assertion confirms,
        // so messages keep arriving with nobody to take them.
        NetworkManager.DisposeLuaTable();
        int n = NetState.MaxUnboundMessages + 5;
        var frame = Peer.Frame(0, 1, Enumerable.Range(0, 1000).Select(i => (i, "M", "")).ToArray());
        // Each frame holds 1000 records and the division rounds down, hence the extra frame: for n
        // = 2005, three frames carry 3000 messages, so the limit is exceeded.
        for (int i = 0; i < n / 1000 + 1; i++) s.Send(frame);
        Until(() => _w.LogLines.Any(l => l.Contains("messages dropped while no Lua module was bound")), "the dropped count");
        Assert.Equal(new[] { "connect" }, Calls());
        Assert.True(ClientSession.Current.Peek<NetState>()!.PendingMessages <= NetState.MaxUnboundMessages);
        Assert.True(_w.Net.IsConnected());
    }
}
