/*
 * Listens on a free loopback port, records each request and replies with what the Answer delegate
 * returns. The constructor starts Loop in the background, and Loop hands each request to a Serve
 * task of its own, so a delayed answer does not hold up the others. Those tasks fill Requests
 * while a test reads it, hence the concurrent queue. Dispose cancels the token that ends the loop
 * and cuts delays short.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>A loopback HTTP server that records every request as it arrived and answers as the test says.</summary>
internal sealed class EchoServer : IDisposable
{
    public sealed record Received(string Method, string Path, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public readonly ConcurrentQueue<Received> Requests = new();

    /// <summary>Status, body and delay for a request; 200 with "ok" unless set.</summary>
    public Func<Received, (int status, string body, int delayMs)> Answer = _ => (200, "ok", 0);

    public string Url { get; }

    public EchoServer()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port, which is read before the listener stops. The
    /// port is then free but not reserved, so it should be bound at once.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw; with the token already cancelled
            // that is a normal end.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var r = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, ms.ToArray());
            // Queued before the answer is worked out or delayed, so a request shows up even if its
            // client gives up waiting.
            Requests.Enqueue(r);
            var (status, body, delay) = Answer(r);
            if (delay > 0) await Task.Delay(delay, _stop.Token);
            var bytes = Encoding.UTF8.GetBytes(body ?? "");
            ctx.Response.StatusCode = status;
            // Counted in UTF-8 bytes, not characters: "é" is one character but two bytes.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client went away (aborted or timed out) or the server is stopping.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that Loop sees the token set when its wait
        // fails.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
