using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Shell.Tests.Gate;

/// <summary>
/// A loopback gate for tests that only need the update check to let them into the game: every check is answered
/// "no update" with the client's own version as the target, every event with "ok". One per test process.
/// </summary>
internal static class GameVersionGate
{
    private static readonly Lazy<string> s_url = new(Start);

    public static string Url => s_url.Value;

    /// <summary>A "config.json" whose stage <paramref name="stage"/> uses this gate (and its host for content).</summary>
    public static string Config(string stage) =>
        new JsonObject { [stage] = new JsonObject { ["Gate"] = Url, ["Hotupdate"] = Url, ["BackupGates"] = new JsonArray() } }.ToJsonString();

    /// <summary>Steps frames until <paramref name="condition"/> holds; the gate answers in real time.</summary>
    public static bool StepUntil(Func<bool> condition, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Runtime.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static string Start()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = $"http://127.0.0.1:{port}";
        var listener = new HttpListener();
        listener.Prefixes.Add(url + "/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var ctx = await listener.GetContextAsync();
                _ = Task.Run(() => Answer(ctx));
            }
        });
        return url;
    }

    private static async Task Answer(HttpListenerContext ctx)
    {
        string body = "ok";
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var request = await reader.ReadToEndAsync();
            if (ctx.Request.Url!.AbsolutePath == "/auth/checkupdate")
            {
                var version = (JsonNode.Parse(request) as JsonObject)?["version"]?.GetValue<string>() ?? "0.0.0";
                body = new JsonObject { ["isWhiteDevice"] = "false", ["updateType"] = "0", ["target"] = version }.ToJsonString();
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            ctx.Response.StatusCode = 400;
            body = e.Message;
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }
}
