using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Bench;

/// <summary>
/// A loopback TCP proxy that holds every chunk for a fixed time in each direction: a round trip costs twice the
/// delay, as on a phone network; with a rate, the bytes towards the clients share a link of that many bytes per
/// second, else the bandwidth stays the loopback's. Counts the bytes sent to the clients.
/// </summary>
internal sealed class DelayProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _upstream;
    private readonly TimeSpan _oneWay;
    private readonly CancellationTokenSource _stop = new();
    private readonly double _rate;
    private readonly object _link = new();
    private double _linkFree;
    private long _down;

    public DelayProxy(int upstreamPort, TimeSpan roundTrip, double bytesPerSecond = 0)
    {
        _upstream = upstreamPort;
        _oneWay = roundTrip / 2;
        _rate = bytesPerSecond;
        _listener.Start();
        _ = Task.Run(AcceptAll);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Bytes sent from the server to clients since the last <see cref="ResetCount"/>.</summary>
    public long BytesDown => Interlocked.Read(ref _down);

    public void ResetCount() => Interlocked.Exchange(ref _down, 0);

    private async Task AcceptAll()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var c = client;
        using var server = new TcpClient();
        c.NoDelay = true;
        server.NoDelay = true;
        try
        {
            // The connection's own handshake crosses the network too.
            await Task.Delay(_oneWay * 2, _stop.Token);
            await server.ConnectAsync(IPAddress.Loopback, _upstream, _stop.Token);
            var a = c.GetStream();
            var b = server.GetStream();
            await Task.WhenAny(Pump(a, b, false), Pump(b, a, true));
        }
        catch (Exception)
        {
            // a side closed
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool down)
    {
        var queue = Channel.CreateUnbounded<(long Due, byte[] Bytes)>();
        var writer = Task.Run(async () =>
        {
            await foreach (var (due, bytes) in queue.Reader.ReadAllAsync(_stop.Token))
            {
                double at = due;
                if (down && _rate > 0)
                    lock (_link)
                    {
                        // The chunk leaves when the link has carried the ones before it.
                        _linkFree = Math.Max(_linkFree, Environment.TickCount64) + bytes.Length * 1000.0 / _rate;
                        at = Math.Max(at, _linkFree);
                    }
                var wait = (long)at - Environment.TickCount64;
                if (wait > 0) await Task.Delay((int)wait, _stop.Token);
                await to.WriteAsync(bytes, _stop.Token);
                if (down) Interlocked.Add(ref _down, bytes.Length);
            }
            to.Socket.Shutdown(SocketShutdown.Send);
        });
        var buffer = new byte[1 << 16];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
                queue.Writer.TryWrite((Environment.TickCount64 + (long)_oneWay.TotalMilliseconds, buffer[..n]));
        }
        finally
        {
            queue.Writer.TryComplete();
        }
        await writer;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
