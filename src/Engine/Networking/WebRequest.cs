using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>Where a response body goes.</summary>
public abstract class DownloadHandler
{
    internal abstract Stream Open(long? contentLength);
    internal virtual void Finish(Stream s) { }
    internal virtual void Fail(Stream s) { }

    public virtual byte[] data => null;
    public virtual string text => data == null ? null : Encoding.UTF8.GetString(data);
}

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[] _data;
    internal override Stream Open(long? contentLength) => new MemoryStream(contentLength is > 0 and < int.MaxValue ? (int)contentLength.Value : 0);
    internal override void Finish(Stream s) => _data = ((MemoryStream)s).ToArray();
    public override byte[] data => _data;
}

/// <summary>Streams the body straight to a file: nothing of it is held in memory.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    public DownloadHandlerFile(string path, bool append = false)
    {
        Path = path;
        Append = append;
    }

    public string Path { get; }
    public bool Append { get; }

    /// <summary>Delete the partial file when the transfer fails.</summary>
    public bool removeFileOnAbort { get; set; }

    internal override Stream Open(long? contentLength)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(Path, Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
    }

    internal override void Fail(Stream s)
    {
        s.Dispose();
        if (removeFileOnAbort)
        {
            try { File.Delete(Path); } catch (IOException) { /* best effort */ }
        }
    }
}

/// <summary>Decodes the body as a PNG or JPEG texture.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private byte[] _data;
    internal override Stream Open(long? contentLength) => new MemoryStream();
    internal override void Finish(Stream s)
    {
        _data = ((MemoryStream)s).ToArray();
        texture = Texture2D.FromImage(_data);
    }
    public override byte[] data => _data;
    public Texture2D texture { get; private set; }
}

/// <summary>Decides whether a server certificate is accepted. The default applies the platform's standard validation.</summary>
public class CertificateHandler
{
    public virtual bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain, SslPolicyErrors errors) =>
        WebRequest.StandardValidation(certificate, chain, errors);
}

public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest r) => webRequest = r;
    public WebRequest webRequest { get; }
    internal void Finish() => Complete();
    public override float progress { get => webRequest.downloadProgress; protected set { } }
}

/// <summary>
/// An HTTP request that runs in the background; step sequences poll it once per frame. Its results
/// become visible on the main thread at the start of the frame after it finished.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = CreateClient();
    private static X509Certificate2 s_extraRoot;
    private static string s_extraRootPath;

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cts = new();
    private HttpContent _content;
    private WebRequestAsyncOperation _op;
    private long _received;
    private long _total = -1;
    private volatile bool _done;

    public WebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; set; }
    public string method { get; set; }
    /// <summary>Seconds; 0 waits forever.</summary>
    public int timeout { get; set; }
    public DownloadHandler downloadHandler { get; set; } = new DownloadHandlerBuffer();
    public CertificateHandler certificateHandler { get; set; }

    public bool isDone => _done;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    public string error { get; private set; }
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);
    public float downloadProgress
    {
        get
        {
            if (_done) return 1f;
            long t = Interlocked.Read(ref _total);
            return t > 0 ? (float)Interlocked.Read(ref _received) / t : 0f;
        }
    }
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var r = new WebRequest(url, "POST") { _content = new FormUrlEncodedContent(form) };
        return r;
    }

    public static WebRequest Post(string url, string body, string contentType = "application/json")
    {
        var r = new WebRequest(url, "POST") { _content = new StringContent(body ?? "", Encoding.UTF8) };
        r._content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return r;
    }

    public static WebRequest PostRaw(string url, byte[] body, string contentType = "application/octet-stream")
    {
        var r = new WebRequest(url, "POST") { _content = new ByteArrayContent(body ?? Array.Empty<byte>()) };
        r._content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return r;
    }

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    public string GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the request; yield the returned operation in a step sequence to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_op != null) throw new InvalidOperationException("a web request can be sent only once");
        _op = new WebRequestAsyncOperation(this);
        _ = Task.Run(RunAsync);
        return _op;
    }

    public void Abort()
    {
        _abortRequested = true;
        _cts.Cancel();
    }

    public void Dispose()
    {
        _cts.Cancel();
        _content?.Dispose();
    }

    private async Task RunAsync()
    {
        WebRequestResult res;
        long code = 0;
        string err = null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Stream sink = null;
        try
        {
            if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
            using var msg = new HttpRequestMessage(new HttpMethod(method), url) { Content = _content };
            foreach (var (k, v) in _headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            var client = certificateHandler == null ? Client : Clients.GetValue(certificateHandler, CreateClient);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            code = (long)resp.StatusCode;
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long? len = resp.Content.Headers.ContentLength;
            if (len.HasValue) Interlocked.Exchange(ref _total, len.Value);
            sink = downloadHandler?.Open(len) ?? Stream.Null;
            await using (var body = await resp.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false))
            {
                var buf = new byte[1 << 16];
                int n;
                while ((n = await body.ReadAsync(buf, _cts.Token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buf.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
            }
            if (len.HasValue && Interlocked.Read(ref _received) != len.Value)
                throw new IOException($"body ended after {_received} of {len} bytes");
            await sink.FlushAsync().ConfigureAwait(false);
            if ((int)code >= 400)
            {
                res = WebRequestResult.ProtocolError;
                err = $"HTTP/1.1 {code} {resp.ReasonPhrase}";
                downloadHandler?.Finish(sink);
            }
            else
            {
                try
                {
                    downloadHandler?.Finish(sink);
                    res = WebRequestResult.Success;
                    if (downloadHandler is DownloadHandlerTexture { texture: null })
                    {
                        res = WebRequestResult.DataProcessingError;
                        err = "the body is not a PNG or JPEG image";
                    }
                }
                catch (Exception e)
                {
                    res = WebRequestResult.DataProcessingError;
                    err = e.Message;
                }
            }
            if (sink is FileStream) sink.Dispose();
        }
        catch (OperationCanceledException)
        {
            res = WebRequestResult.ConnectionError;
            err = timeout > 0 && !_aborted ? "Request timeout" : "Request aborted";
            if (sink != null) downloadHandler.Fail(sink);
        }
        catch (Exception e)
        {
            res = WebRequestResult.ConnectionError;
            err = Describe(e);
            if (sink != null) downloadHandler.Fail(sink);
        }

        // Publish on the main thread so that a frame sees a consistent request.
        Runtime.Post(() =>
        {
            responseCode = code;
            error = err;
            result = res;
            _responseHeaders = headers;
            _done = true;
            _op.Finish();
        });
    }

    private volatile bool _abortRequested;
    private bool _aborted => _abortRequested;

    private static string Describe(Exception e)
    {
        while (e.InnerException != null && e is HttpRequestException or AggregateException) e = e.InnerException;
        return e.Message;
    }

    // --- certificates -------------------------------------------------------------------------

    // A request with its own certificate handler gets its own connection pool, so that a connection
    // validated by one handler is never reused under another.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CertificateHandler, HttpClient> Clients = new();

    /// <summary>
    /// A PEM or DER root certificate trusted in addition to the system's (SHELL_EXTRA_ROOT_CA by default),
    /// so that development servers can speak HTTPS without turning validation off.
    /// </summary>
    public static string ExtraTrustedRootPath
    {
        get => s_extraRootPath ??= Environment.GetEnvironmentVariable("SHELL_EXTRA_ROOT_CA") ?? "";
        set { s_extraRootPath = value ?? ""; s_extraRoot = null; }
    }

    private static X509Certificate2 ExtraRoot
    {
        get
        {
            if (s_extraRoot != null || string.IsNullOrEmpty(ExtraTrustedRootPath)) return s_extraRoot;
            try
            {
                s_extraRoot = X509CertificateLoader.LoadCertificateFromFile(ExtraTrustedRootPath);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"extra trusted root {ExtraTrustedRootPath} unreadable: {e.Message}");
            }
            return s_extraRoot;
        }
    }

    /// <summary>The platform's validation, plus the extra trusted root when one is set. A name mismatch is never accepted.</summary>
    public static bool StandardValidation(X509Certificate2 cert, X509Chain chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (cert == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        var root = ExtraRoot;
        if (root == null) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
            foreach (var el in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(el.Certificate);
        return custom.Build(cert);
    }

    private static HttpClient CreateClient() => CreateClient(null);

    private static HttpClient CreateClient(CertificateHandler certificates)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 16,
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, cert, chain, errors) =>
        {
            var c = cert as X509Certificate2 ?? (cert == null ? null : X509CertificateLoader.LoadCertificate(cert.GetRawCertData()));
            return certificates?.ValidateCertificate(c, chain, errors) ?? StandardValidation(c, chain, errors);
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
