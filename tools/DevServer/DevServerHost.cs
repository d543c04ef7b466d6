/*
 * Runs the dev server on the loopback address and decides what each request gets. StartAsync
 * checks the options, opens the stores, obtains a certificate if HTTPS is wanted, and starts
 * Kestrel with ServerState.Handle as the sole handler. Handle wraps the response in a
 * CountingStream, asks the fault set for a matching rule, and then calls Route directly or through
 * ApplyFault; at the end it records the request. Route picks the service endpoint or falls back to
 * files of the content root. All listeners share one ServerState, so its mutable parts must cope
 * with requests running at once.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>Starts a dev server (gate, event sink, content) on 127.0.0.1.</summary>
public static class DevServerHost
{
    /// <summary>
    /// Option errors are thrown before any store is opened. A failure during certificate loading or
    /// startup disposes what was made and rethrows, so the caller gets either a running server or
    /// nothing to clean up.
    /// </summary>
    public static async Task<RunningServer> StartAsync(DevServerOptions o)
    {
        if (o == null) throw new ArgumentNullException(nameof(o));
        if (string.IsNullOrEmpty(o.ContentRoot)) throw new ArgumentException("a content folder is required");
        string contentRoot = Path.GetFullPath(o.ContentRoot);
        if (!Directory.Exists(contentRoot)) throw new ArgumentException("content folder " + contentRoot + " does not exist");
        // Port 0 passes the check and lets the system choose a free port; the real one is read
        // from app.Urls after the start.
        CheckPort(o.HttpPort, "http");
        if (o.HttpsPort != null) CheckPort(o.HttpsPort.Value, "https");

        var log = o.Log;
        // Without a setting, events.db is placed in the current directory. The event store, SDK
        // service and crash store all receive this one path.
        string eventsPath = Path.GetFullPath(string.IsNullOrEmpty(o.EventsPath) ? "events.db" : o.EventsPath);
        var store = new EventStore(eventsPath);
        var state = new ServerState(contentRoot, store, new GateConfigSource(o.GateConfigPath, log), log)
        {
            Sdk = new SdkService(eventsPath, o.SdkRulesPath, log),
            Crashes = new CrashStore(eventsPath),
        };
        _ = state.Config.Current; // report a bad or missing config file at start, not at the first request

        System.Security.Cryptography.X509Certificates.X509Certificate2 cert = null;
        string caPath = null;
        WebApplication app = null;
        try
        {
            if (o.HttpsPort != null)
            {
                // Certificates go beside the events file unless a folder is given, so a restart
                // with the same settings finds them again.
                string certDir = string.IsNullOrEmpty(o.CertDir) ? Path.GetDirectoryName(eventsPath) : o.CertDir;
                (cert, caPath) = DevCertificates.LoadOrCreate(certDir, log);
            }

            // Empty arguments keep the command line of the hosting process, such as a test runner,
            // out of the server's configuration.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, Args = Array.Empty<string>() });
            builder.Logging.ClearProviders();
            // The process owner decides when to stop; no console lifetime hooking Ctrl-C in test processes.
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
            // The URL list stays empty because the endpoints are set by the Listen calls below.
            builder.WebHost.UseUrls();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Both listeners speak HTTP/1 only. ApplyFault relies on this: a body shorter than
                // announced closes the whole connection, where HTTP/2 would end just one stream.
                k.Listen(IPAddress.Loopback, o.HttpPort, l => l.Protocols = HttpProtocols.Http1);
                if (cert != null)
                    k.Listen(IPAddress.Loopback, o.HttpsPort.Value, l =>
                    {
                        l.Protocols = HttpProtocols.Http1;
                        l.UseHttps(cert);
                    });
            });
            app = builder.Build();
            app.Run(state.Handle);
            await app.StartAsync();
        }
        catch
        {
            // The app goes first, so no request is still running when the stores it uses are
            // closed.
            if (app != null) await app.DisposeAsync();
            store.Dispose();
            state.Sdk.Dispose();
            state.Crashes.Dispose();
            cert?.Dispose();
            throw;
        }

        // Urls holds the bound addresses only once the app has started, so this cannot move above
        // StartAsync. https stays null when there is no such listener.
        string http = null, https = null;
        foreach (var a in app.Urls)
        {
            if (a.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) https = a.TrimEnd('/');
            else http = a.TrimEnd('/');
        }
        return new RunningServer(app, state, cert, http, https, caPath, o.GateConfigPath == null ? null : Path.GetFullPath(o.GateConfigPath));
    }

    static void CheckPort(int port, string what)
    {
        if (port < 0 || port > 65535) throw new ArgumentException(what + " port " + port + " is not 0..65535");
    }

    sealed class QuietLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once, so the host starts without waiting for a signal.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>One request as served, for tests that count requests or retries.</summary>
public sealed record ServedRequest(long Seq, string Method, string Path, string Range, int Status, long Bytes, string Fault, bool Aborted);

/// <summary>Request handling shared by all listeners of one server.</summary>
sealed class ServerState
{
    public readonly string ContentRoot;
    public readonly EventStore Store;
    public readonly GateConfigSource Config;
    /// <summary>
    /// Holds the faults added at runtime through /_dev/faults. Those from the config file are
    /// passed to Take with each request.
    /// </summary>
    public readonly FaultSet Faults = new FaultSet();
    public SdkService Sdk { get; init; }
    public CrashStore Crashes { get; init; }
    readonly Action<string> _log;
    /// <summary>
    /// Guards _requests. _seq is changed with Interlocked and does not need it.
    /// </summary>
    readonly object _requestsLock = new object();
    readonly List<ServedRequest> _requests = new List<ServedRequest>();
    long _seq;

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. A body of exactly this size is still accepted.
    /// </summary>
    const int MaxBody = 1 << 20;

    public ServerState(string contentRoot, EventStore store, GateConfigSource config, Action<string> log)
    {
        ContentRoot = contentRoot;
        Store = store;
        Config = config;
        _log = log;
    }

    public List<ServedRequest> Requests
    {
        // Callers get a copy, so they can walk it while other requests are being added.
        get { lock (_requestsLock) return new List<ServedRequest>(_requests); }
    }

    public void Log(string line) => _log?.Invoke(line);

    public async Task Handle(HttpContext ctx)
    {
        // The wrapper must be in place before anything is written, so that normal answers, faults
        // and the 500 below are all counted.
        var counting = new CountingStream(ctx.Response.Body);
        ctx.Response.Body = counting;
        string fault = null;
        bool aborted = false;
        try
        {
            // Read once and passed down, so the fault choice and the answer within one request use
            // the same configuration.
            var cfg = Config.Current;
            var rule = Faults.Take(ctx.Request.Path.Value ?? "", cfg.Faults);
            if (rule == null) await Route(ctx, cfg);
            else
            {
                fault = rule.ToString();
                aborted = await ApplyFault(ctx, rule, cfg, counting);
            }
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The filter ties this to the client going away. A cancellation from elsewhere falls
            // through to the general catch and counts as a server error.
            aborted = true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException && ctx.RequestAborted.IsCancellationRequested)
        {
            // In the filter, "or" joins the two exception types and the abort test applies to
            // both. An IOException while the client is still connected, such as a failed database
            // write, is therefore reported as an error.
            aborted = true;
        }
        catch (Exception e)
        {
            Log("error " + ctx.Request.Method + " " + ctx.Request.Path + ": " + e);
            // Until the headers are sent, the half-built answer can be replaced by a 500. After
            // that, dropping the connection is the way left to show the client that the body is
            // incomplete.
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                await ContentFiles.Plain(ctx, 500, "server error: " + e.Message);
            }
            else
            {
                ctx.Abort();
                aborted = true;
            }
        }

        // Recorded after the answer, so numbers follow the order of finishing: a long download
        // that began first can have a higher number than a short request that began later.
        var served = new ServedRequest(Interlocked.Increment(ref _seq), ctx.Request.Method, ctx.Request.Path.Value,
            ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null,
            ctx.Response.StatusCode, counting.Written, fault, aborted);
        lock (_requestsLock) _requests.Add(served);
        Log(served.Method + " " + served.Path + " " + served.Status + " " + served.Bytes + " bytes"
            + (served.Range != null ? " range " + served.Range : "")
            + (fault != null ? " [fault " + fault + "]" : "")
            + (aborted ? " (connection dropped)" : ""));
    }

    /// <summary>Returns true when the connection was aborted on purpose.</summary>
    async Task<bool> ApplyFault(HttpContext ctx, FaultRule rule, GateConfigFile cfg, Stream wire)
    {
        // The delay applies before any other effect of the rule. If the client leaves meanwhile,
        // the cancellation reaches Handle, which marks the request as aborted.
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, ctx.RequestAborted);

        bool reshape = rule.Corrupt != null || rule.DropAfterBytes != null || rule.StallAfterBytes != null;
        byte[] data;
        // A rule with its own status or body replaces the route altogether: the route does not
        // run, so a report sent to it is not stored. A missing body means empty, a missing status
        // 200.
        if (rule.Status != null || rule.Body != null)
        {
            data = Encoding.UTF8.GetBytes(rule.Body ?? "");
            ctx.Response.StatusCode = rule.Status ?? 200;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
        }
        else if (reshape)
        {
            var buffer = new MemoryStream();
            // The route runs in full, side effects included, but writes into memory so that its
            // bytes can be altered. Its status and headers stay on the response.
            ctx.Response.Body = buffer;
            try { await Route(ctx, cfg); }
            finally { ctx.Response.Body = wire; }
            data = buffer.ToArray();
        }
        else
        {
            // A rule that only delays lets the route write straight to the client.
            await Route(ctx, cfg);
            return false;
        }

        if (rule.Corrupt == "flip")
            for (int i = 0; i < data.Length; i++) data[i] ^= 0xFF;

        bool head = HttpMethods.IsHead(ctx.Request.Method);
        // Serve and Plain write no body for HEAD, so the buffer is empty then. Setting the length
        // would overwrite the route's real value with 0.
        if (!head) ctx.Response.ContentLength = data.Length;
        if (rule.DropAfterBytes != null)
        {
            long n = Math.Min(rule.DropAfterBytes.Value, data.Length);
            // With nothing to send, the abort comes before any header, and the client sees a
            // closed connection without a response.
            if (n == 0)
            {
                ctx.Abort();
                return true;
            }
            // Ending with fewer bytes than Content-Length makes the server close the connection after
            // sending what was written; an abort here would throw away bytes still queued for the socket.
            await wire.WriteAsync(data.AsMemory(0, (int)n));
            await wire.FlushAsync();
            // With 1000 bytes of data, a drop after 300 sends 300 under a Content-Length of 1000
            // and reports an abort. A drop after 1000 or more sends everything and counts as a
            // normal answer.
            return n < data.Length;
        }
        if (rule.StallAfterBytes != null && !head)
        {
            long n = Math.Min(rule.StallAfterBytes.Value, data.Length);
            await wire.WriteAsync(data.AsMemory(0, (int)n));
            // The flush pushes the headers and the first bytes out now. With a limit of 0 the
            // client gets just the headers and then silence.
            await wire.FlushAsync();
            // Hold the connection open and silent until the client goes away (or five minutes pass).
            try { await Task.Delay(TimeSpan.FromMinutes(5), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
            // Both ends of the wait arrive here, so a stalled request is recorded as aborted
            // either way.
            ctx.Abort();
            return true;
        }
        if (!head) await wire.WriteAsync(data);
        return false;
    }

    async Task Route(HttpContext ctx, GateConfigFile cfg)
    {
        string path = ctx.Request.Path.Value ?? "";
        string method = ctx.Request.Method;
        // A method that does not fit makes the case fail and the path goes on to the tests below.
        // POST to /auth/events thus ends at the 404 for /auth/, not in the content folder.
        switch (path)
        {
            case "/auth/checkupdate" when HttpMethods.IsPost(method):
                await CheckUpdate(ctx, cfg);
                return;
            case "/auth/reportevent" when HttpMethods.IsPost(method):
                await ReportEvent(ctx);
                return;
            case "/auth/speedtest" when HttpMethods.IsGet(method) || HttpMethods.IsHead(method):
                await ContentFiles.Plain(ctx, 200, "ok");
                return;
            case "/auth/events" when HttpMethods.IsGet(method):
                await Json(ctx, 200, EventsJson(Store.ReadAll()));
                return;
            case "/_dev/faults":
                await DevFaults(ctx, cfg);
                return;
            case "/_dev/requests" when HttpMethods.IsGet(method):
                await Json(ctx, 200, RequestsJson());
                return;
        }
        if (CrashStore.ProjectOf(path) is { } project && HttpMethods.IsPost(method))
        {
            var envelope = await ReadBody(ctx);
            // A null body means ReadBody has already answered, so nothing more may be written. The
            // other callers follow the same rule.
            if (envelope == null) return;
            await Crashes.Accept(ctx, project, envelope);
            Log("crash envelope for project " + project + ", " + envelope.Length + " bytes");
            return;
        }
        if (path == "/api/envelopes" && HttpMethods.IsGet(method))
        {
            await Json(ctx, 200, Crashes.ListJson());
            return;
        }
        if (path.StartsWith("/sdk/", StringComparison.Ordinal))
        {
            // ReadBody is handed over as a delegate, so the SDK service reads bodies under the
            // same size limit.
            await Sdk.Handle(ctx, path, ReadBody);
            return;
        }
        if (path == "/_dev/sdk" && HttpMethods.IsPost(method))
        {
            var rules = await ReadBody(ctx);
            if (rules == null) return;
            // Valid JSON that is not an object reaches SetRules as null, while bad syntax gets a
            // 400.
            try { Sdk.SetRules(JsonNode.Parse(Encoding.UTF8.GetString(rules)) as JsonObject); }
            catch (System.Text.Json.JsonException e)
            {
                await ContentFiles.Plain(ctx, 400, e.Message);
                return;
            }
            await ContentFiles.Plain(ctx, 200, "ok");
            return;
        }
        // Keeps unknown service paths from being looked up as content. It has to stay below the
        // endpoints with these prefixes, /_dev/sdk among them.
        if (path.StartsWith("/auth/", StringComparison.Ordinal) || path.StartsWith("/_dev/", StringComparison.Ordinal))
        {
            await ContentFiles.Plain(ctx, 404, "not found");
            return;
        }
        // Whatever is left is treated as a file. Serve itself answers 404 to methods other than
        // GET and HEAD.
        await ContentFiles.Serve(ctx, ContentRoot);
    }

    async Task CheckUpdate(HttpContext ctx, GateConfigFile cfg)
    {
        var body = await ReadBody(ctx);
        if (body == null) return;
        CheckUpdateRequest req;
        try
        {
            req = CheckUpdateRequest.Parse(Encoding.UTF8.GetString(body));
        }
        catch (FormatException e)
        {
            Log("checkupdate refused: " + e.Message);
            await ContentFiles.Plain(ctx, 400, e.Message);
            return;
        }
        string versionRoot = ContentRoot;
        if (!string.IsNullOrEmpty(cfg.VersionRoot))
        {
            // The setting is brought into the form of a request path, so "a/b/" becomes "/a/b",
            // and must pass the same checks as a URL. A refusal is answered with 500 because the
            // configuration is at fault, not the client.
            if (!ContentFiles.TryResolve(ContentRoot, "/" + cfg.VersionRoot.Trim('/'), out versionRoot))
            {
                await ContentFiles.Plain(ctx, 500, "gate config \"versionRoot\" leaves the content folder");
                return;
            }
        }
        // The version folder is scanned on each request and the result is not kept here.
        var answer = GateDecision.Answer(cfg, PublishedVersions.Scan(versionRoot), req);
        string json = GateDecision.ToJson(answer);
        Log("checkupdate device=" + req.DeviceId + " version=" + req.Version + " pkg=" + req.PkgVersion + " -> " + json);
        await Json(ctx, 200, json);
    }

    async Task ReportEvent(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) return;
        var e = Store.Add(ctx.Request.Path.Value, body);
        // An event without text is logged by its size alone.
        string shown = e.Body != null ? Compact(e.Body) : "<" + body.Length + " bytes, not UTF-8>";
        Log("event #" + e.Id + " " + (e.Event ?? "-") + " " + (e.Key ?? "-") + " " + shown);
        await ContentFiles.Plain(ctx, 200, "ok");
    }

    /// <summary>
    /// GET, POST and DELETE all end with the same listing, so a caller that changes the faults sees
    /// the new state in the answer.
    /// </summary>
    async Task DevFaults(HttpContext ctx, GateConfigFile cfg)
    {
        string method = ctx.Request.Method;
        if (HttpMethods.IsPost(method))
        {
            var body = await ReadBody(ctx);
            if (body == null) return;
            List<FaultRule> rules;
            // The whole list is parsed before anything is added, so one bad rule leaves the fault
            // set as it was.
            try { rules = FaultRule.ParseList(Encoding.UTF8.GetString(body)); }
            catch (FormatException e)
            {
                await ContentFiles.Plain(ctx, 400, e.Message);
                return;
            }
            Faults.Add(rules);
            foreach (var r in rules) Log("fault added: " + r);
        }
        else if (HttpMethods.IsDelete(method))
        {
            // Clears the runtime rules. Those of the config file come from cfg and still appear in
            // the answer.
            Faults.Clear();
            Log("runtime faults cleared");
        }
        else if (!HttpMethods.IsGet(method))
        {
            await ContentFiles.Plain(ctx, 405, "use GET, POST or DELETE");
            return;
        }
        var o = new JsonObject
        {
            ["runtime"] = new JsonArray(Faults.Runtime.Select(r => (JsonNode)r.ToJson()).ToArray()),
            ["file"] = new JsonArray(cfg.Faults.Select(r => (JsonNode)r.ToJson()).ToArray()),
        };
        await Json(ctx, 200, o.ToJsonString(Gate.JsonOut));
    }

    /// <summary>The request body, or null after answering 413 for an oversized one.</summary>
    static async Task<byte[]> ReadBody(HttpContext ctx)
    {
        // Refuses an announced oversize before reading anything. A chunked request has no length,
        // the comparison with null is false, and the loop below enforces the limit.
        if (ctx.Request.ContentLength > MaxBody)
        {
            await ContentFiles.Plain(ctx, 413, "body larger than " + MaxBody + " bytes");
            return null;
        }
        var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Checked after each piece, so at most one 16 KiB buffer beyond the limit is held. An
            // empty body gives an empty array, which callers can tell from the null of a refusal.
            if (ms.Length > MaxBody)
            {
                await ContentFiles.Plain(ctx, 413, "body larger than " + MaxBody + " bytes");
                return null;
            }
        }
        return ms.ToArray();
    }

    static async Task Json(HttpContext ctx, int status, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // Counted in UTF-8 bytes, not characters; "é" is one character but two bytes, and a wrong
        // count would break the response.
        ctx.Response.ContentLength = bytes.Length;
        // Written whatever the method is, so unlike Plain this suits only routes that do not
        // accept HEAD.
        await ctx.Response.Body.WriteAsync(bytes);
    }

    internal static string EventsJson(IEnumerable<StoredEvent> events)
    {
        var a = new JsonArray();
        foreach (var e in events)
        {
            var o = new JsonObject
            {
                ["id"] = e.Id,
                ["receivedAt"] = e.ReceivedAt,
                ["path"] = e.Path,
                ["event"] = e.Event,
                ["key"] = e.Key,
                ["body"] = e.Body,
            };
            // The raw bytes are added as Base64 only when the event has them, since JSON text
            // cannot carry arbitrary bytes.
            if (e.RawBody != null) o["bodyBase64"] = Convert.ToBase64String(e.RawBody);
            a.Add(o);
        }
        return a.ToJsonString(Gate.JsonOut);
    }

    string RequestsJson()
    {
        var a = new JsonArray();
        // Requests are recorded when they finish, so the one asking for this list is not in it.
        foreach (var r in Requests)
            a.Add(new JsonObject
            {
                ["seq"] = r.Seq, ["method"] = r.Method, ["path"] = r.Path, ["range"] = r.Range,
                ["status"] = r.Status, ["bytes"] = r.Bytes, ["fault"] = r.Fault, ["aborted"] = r.Aborted,
            });
        return a.ToJsonString(Gate.JsonOut);
    }

    static string Compact(string body)
    {
        // Puts a body on one line for the log. The JSON literal null parses to a null node, so the
        // text itself is used then; text that is not JSON only loses its line breaks, and "a\r\nb"
        // becomes "a b".
        try { return JsonNode.Parse(body)?.ToJsonString(Gate.JsonOut) ?? body; }
        catch (System.Text.Json.JsonException) { return body.Replace('\n', ' ').Replace("\r", ""); }
    }
}

/// <summary>Counts the bytes that reach the wire.</summary>
sealed class CountingStream : Stream
{
    readonly Stream _inner;
    /// <summary>
    /// Changed and read through Interlocked, so the total can be read from another thread without a
    /// torn value.
    /// </summary>
    long _written;

    public CountingStream(Stream inner) => _inner = inner;

    public long Written => Interlocked.Read(ref _written);

    /// <summary>
    /// The stream can only be written to and flushed; reading, seeking and asking for a length
    /// throw.
    /// </summary>
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => _inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        _inner.Write(buffer, offset, count);
        // Added after the inner write returns, so a write that throws is not counted.
        Interlocked.Add(ref _written, count);
    }

    /// <summary>
    /// Without this override the base class would fall back to the synchronous Write, which Kestrel
    /// refuses by default.
    /// </summary>
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _inner.WriteAsync(buffer, cancellationToken);
        Interlocked.Add(ref _written, buffer.Length);
    }

    /// <summary>
    /// Goes through the overload above, so the bytes are counted there and must not be added again
    /// here.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
