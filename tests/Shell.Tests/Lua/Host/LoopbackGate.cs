/*
 * Runs a small HTTP server inside the test process for a client that asks a gate for updates. The
 * constructor starts a background loop that answers one request after another until Dispose stops
 * the listener. Checks counts the update checks, so a test can tell how often the client asked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

using TestKit;

namespace Shell.Tests.Lua.Host;

/// <summary>A gate on 127.0.0.1 whose update check always answers "no update"; every other path answers "{}".</summary>
internal sealed class LoopbackGate : IDisposable
{
    private readonly HttpListener _listener = new();
    public readonly string Url;
    /// <summary>
    /// Raised with Interlocked, because the serving task writes it while a test reads it from
    /// another thread.
    /// </summary>
    public int Checks;

    public LoopbackGate()
    {
        Url = TestKit.HeldServer.FreeLoopbackUrl();
        // HttpListener requires a prefix to end in a slash.
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var body = "{}";
            if (ctx.Request.Url!.AbsolutePath == "/auth/checkupdate")
            {
                Interlocked.Increment(ref Checks);
                body = "{\"isWhiteDevice\":\"false\",\"updateType\":\"0\",\"target\":\"1.0.0\"}";
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>The sample game's gate configuration pointed at this gate.</summary>
    public string Config(string gameDir) =>
        SampleAddresses.Retarget(File.ReadAllText(Path.Combine(gameDir, "Assets", "StreamingAssets", "config.json")), Url);

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
