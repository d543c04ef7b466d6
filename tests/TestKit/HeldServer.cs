using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestKit;

/// <summary>
/// An HTTP server on 127.0.0.1 that holds every request until the test lets it go, so a test can see how many
/// transfers are in flight and when the next one arrives. The body of "/NAME" is the text NAME.
/// </summary>
public sealed class HeldServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly BlockingCollection<(string Path, TaskCompletionSource Release)> _held = new();
    private readonly ConcurrentQueue<string> _arrived = new();
    private int _inFlight;
    private int _peak;

    public readonly string Url;

    public HeldServer()
    {
        Url = FreeLoopbackUrl();
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Accept);
    }

    /// <summary>"http://127.0.0.1:PORT" on a port free at the moment of asking.</summary>
    public static string FreeLoopbackUrl() => Ports.LoopbackUrl();

    /// <summary>Paths in the order they reached the server.</summary>
    public string[] Arrived => _arrived.ToArray();

    public int InFlight => Volatile.Read(ref _inFlight);
    public int Peak => Volatile.Read(ref _peak);

    /// <summary>Waits (wall clock) until <paramref name="count"/> requests have arrived in all.</summary>
    public void WaitArrived(int count, double seconds = 20) =>
        Wait.Until(() => _arrived.Count >= count, $"{count} requests to arrive", seconds);

    /// <summary>Answers the <paramref name="count"/> longest-held requests, waiting for them when fewer are held.</summary>
    public void Release(int count, double seconds = 20)
    {
        for (int i = 0; i < count; i++)
        {
            if (!_held.TryTake(out var h, TimeSpan.FromSeconds(seconds))) throw new TimeoutException("no request to release");
            h.Release.TrySetResult();
        }
    }

    /// <summary>Answers every request held now, without waiting for more.</summary>
    public void ReleaseHeld()
    {
        while (_held.TryTake(out var h)) h.Release.TrySetResult();
    }

    private async Task Accept()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        int now = Interlocked.Increment(ref _inFlight);
        int peak;
        while (now > (peak = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, peak) != peak) { }
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _arrived.Enqueue(path);
        _held.Add((path, release));
        await release.Task;
        Interlocked.Decrement(ref _inFlight);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(path.TrimStart('/'));
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        while (_held.TryTake(out var h)) h.Release.TrySetResult();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
