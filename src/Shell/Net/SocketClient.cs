using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Diagnostics;

namespace Corvane.Net;

/// <summary>
/// The one TCP connection to the game server: asynchronous connect (IPv4 or IPv6), framed sends, and a chained
/// receive that cuts frames and queues their messages and every connect and disconnect for the main thread.
/// Every failure is caught here, logged as a warning and turned into a close.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Record of the current connection, or null.</summary>
    public StateObject current { get; private set; }

    private volatile bool _tryConnecting;

    /// <summary>A connect attempt is under way.</summary>
    public bool tryConnecting => _tryConnecting;

    /// <summary>Where outgoing frames are assembled (main thread only).</summary>
    public readonly ByteBuffer writer = new();

    public string serverHost;
    public int serverPort;

    private readonly NetState _net;

    internal SocketClient(NetState net) => _net = net;

    public void OnRegister() { }

    public void OnRemove() => Close(true);

    public bool IsConnected
    {
        get
        {
            var so = current;
            return so is { closed: false, workSocket: { Connected: true } };
        }
    }

    // ---------------------------------------------------------------- connect

    public void ConnectServer(string host, int port)
    {
        if (_tryConnecting) return;
        _tryConnecting = true;
        serverHost = host;
        serverPort = port;
        _net.CleanNetEvents();
        Socket made = null;
        try
        {
            // An empty name would resolve to this machine's own addresses.
            if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no host name given");
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            var address = addresses[0];
            if (current != null) Close(false);
            if (address.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
                throw new NotSupportedException($"address family {address.AddressFamily} of {address} is not IPv4 or IPv6");
            made = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = 4000,
                ReceiveTimeout = 4000,
                NoDelay = true,
            };
            var so = new StateObject(made) { MaxRecords = _net.MaxRecordsPerFrame };
            current = so;
            made = null;
            // Closing drops unsent data and resets the connection at once.
            so.workSocket.LingerState = new LingerOption(true, 0);
            _ = CompleteConnect(so, new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            Log.Warning("ConnectServer Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
            _tryConnecting = false;
            made?.Dispose();
            Close(false);
        }
    }

    public void Reconnect()
    {
        if (_tryConnecting) return;
        if (IsConnected) Close(false);
        ConnectServer(serverHost, serverPort);
    }

    private async Task CompleteConnect(StateObject so, IPEndPoint endPoint)
    {
        double timeout = _net.ConnectTimeoutSeconds;
        try
        {
            // A server that never answers the SYN (a full accept queue, a dropped route) would hold the attempt,
            // and every connect behind it, for the kernel's minutes of retries.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            await so.workSocket.ConnectAsync(endPoint, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _tryConnecting = false;
            if (so.closed) return;
            Log.Warning("ConnectCallback Err: the connect to {0} did not complete within {1} s", endPoint, timeout);
            CloseRecord(so, true);
            return;
        }
        catch (Exception e)
        {
            _tryConnecting = false;
            if (so.closed) return;
            Log.Warning("ConnectCallback Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
            CloseRecord(so, true);
            return;
        }
        _tryConnecting = false;
        if (so.closed) return;
        _net.AddConn(so, ConnEvent.Connected);
        _ = ReceiveLoop(so);
    }

    // ---------------------------------------------------------------- receive

    // Receives are chained: the next begins only after the previous bytes were cut, so cutting never overlaps.
    private async Task ReceiveLoop(StateObject so)
    {
        var sink = new RecordSink(_net, so);
        try
        {
            while (true)
            {
                if (so.closed || _tryConnecting) return;
                int n = await so.workSocket.ReceiveAsync(so.byteBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (so.closed) return;
                if (n == 0)
                {
                    Log.Warning("ReceiveCallback failed, bytesRead = 0");
                    CloseRecord(so, true);
                    return;
                }
                so.Cut(so.byteBuffer.AsSpan(0, n), sink);
                // A main thread that falls behind holds the next receive back, so a flood waits in the peer.
                await _net.WaitForRoom(so).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            if (so.closed) return;
            Log.Warning("ReceiveCallback Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
            CloseRecord(so, true);
        }
    }

    private sealed class RecordSink : IMessageSink
    {
        private readonly NetState _net;
        private readonly StateObject _so;
        public RecordSink(NetState net, StateObject so) { _net = net; _so = so; }
        public void Add(int packetId, string name, int reqId, byte[] data) => _net.AddMessage(_so, packetId, name, reqId, data);
    }

    // ---------------------------------------------------------------- send

    public void WriteMessage(byte[] payload, string name, int reqId)
    {
        try
        {
            payload ??= Array.Empty<byte>();
            name ??= "";
            var w = writer;
            w.stream.SetLength(0);
            w.WriteInt(payload.Length + Encoding.UTF8.GetByteCount(name) + 6);
            w.WriteInt(reqId);
            w.WriteString(name);
            w.WriteRawBytes(payload);
            w.Flush();
            var so = current;
            if (so is { closed: false, workSocket: { Connected: true } })
            {
                _ = CompleteSend(so, w.ToBytes());
            }
            else if (_tryConnecting)
            {
                // Closing here would end the attempt under way without any event; only this message is lost.
                Log.Warning("WriteMessage failed, workSocket is disconnected!");
            }
            else
            {
                Log.Warning("WriteMessage failed, workSocket is disconnected!");
                Close(true);
            }
        }
        catch (Exception e)
        {
            Log.Warning("WriteMessage Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
            Close(true);
        }
    }

    private async Task CompleteSend(StateObject so, byte[] frame)
    {
        try
        {
            await so.workSocket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (so.closed) return;
            Log.Warning("SendCallback Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
            CloseRecord(so, true);
        }
    }

    // ---------------------------------------------------------------- close

    /// <summary>Closes the current socket; with <paramref name="notify"/> a <see cref="ConnEvent.Disconnected"/> follows.</summary>
    public void Close(bool notify) => CloseRecord(current, notify);

    // One connection yields at most one Disconnected: only the call that marks the record closed may queue it.
    private void CloseRecord(StateObject so, bool notify)
    {
        if (so?.workSocket == null || !so.MarkClosed()) return;
        var socket = so.workSocket;
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Warning("CloseSocket Err: {0}, StackTrace: {1}", e.Message, e.StackTrace);
        }
        finally
        {
            // Released in every case: a socket that never connected or that the peer closed is freed too.
            socket.Dispose();
        }
        _net.Wake();
        if (notify && !_tryConnecting) _net.AddConn(so, ConnEvent.Disconnected);
    }
}
