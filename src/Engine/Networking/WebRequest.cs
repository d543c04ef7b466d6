using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Networking;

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

    /// <summary>Compute the MD5 of the bytes as they are written (on the transfer's thread): the file is never read back for it.</summary>
    public bool computeMD5 { get; set; }

    /// <summary>The MD5 of the written body as 32 lower-case hex digits, once the transfer finished; null otherwise.</summary>
    public string md5 { get; private set; }

    internal override Stream Open(long? contentLength)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Stream file = new FileStream(Path, Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return computeMD5 && !Append ? new HashingStream(file) : file;
    }

    internal override void Finish(Stream s)
    {
        if (s is HashingStream h) md5 = h.Finish();
    }

    internal override void Fail(Stream s)
    {
        // Closing can flush buffered bytes onto a full disk; the failure is already being reported.
        try { s.Dispose(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (removeFileOnAbort)
        {
            try { File.Delete(Path); } catch (IOException) { /* best effort */ } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class HashingStream : Stream
    {
        private readonly Stream _inner;
        private readonly System.Security.Cryptography.IncrementalHash _hash =
            System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);

        public HashingStream(Stream inner) => _inner = inner;

        public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

        public override void Write(byte[] buffer, int offset, int count)
        {
            _inner.Write(buffer, offset, count);
            _hash.AppendData(buffer, offset, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await _inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            _hash.AppendData(buffer.Span);
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
        public override void Flush() => _inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _hash.Dispose();
                _inner.Dispose();
            }
            base.Dispose(disposing);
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
    private Task _slotEntry;
    private TransferSlots _slotsTaken;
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

    /// <summary>
    /// Seconds without a single byte (waiting for the answer or inside the body) after which the request fails
    /// as stalled; 0 never. A slow transfer that keeps moving never hits it.
    /// </summary>
    public int idleTimeout { get; set; }
    public DownloadHandler downloadHandler { get; set; } = new DownloadHandlerBuffer();
    public CertificateHandler certificateHandler { get; set; }

    /// <summary>
    /// When set, the request waits in the background for one of these slots before it connects (its time-outs
    /// start then) and frees it the moment its transfer ends.
    /// </summary>
    public TransferSlots slots { get; set; }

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
        // The place in the queue is taken here, so requests get their slots in the order they were sent.
        _slotsTaken = slots;
        _slotEntry = _slotsTaken?.EnterAsync(_cts.Token);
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
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        var idleSpan = idleTimeout > 0 ? TimeSpan.FromSeconds(idleTimeout) : Timeout.InfiniteTimeSpan;
        bool entered = false;
        try
        {
            if (_slotEntry != null)
            {
                await _slotEntry.ConfigureAwait(false);
                entered = true;
            }
            if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
            idle.CancelAfter(idleSpan);
            using var msg = new HttpRequestMessage(new HttpMethod(method), url) { Content = _content };
            foreach (var (k, v) in _headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            var client = certificateHandler == null ? Client : Clients.GetValue(certificateHandler, CreateClient);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            code = (long)resp.StatusCode;
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long? len = resp.Content.Headers.ContentLength;
            if (len.HasValue) Interlocked.Exchange(ref _total, len.Value);
            if (downloadHandler is DownloadHandlerScript script) script.SetResponse(code, headers);
            sink = downloadHandler?.Open(len) ?? Stream.Null;
            await using (var body = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            {
                var buf = new byte[1 << 16];
                int n;
                while (true)
                {
                    idle.CancelAfter(idleSpan);
                    if ((n = await body.ReadAsync(buf, idle.Token).ConfigureAwait(false)) <= 0) break;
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
            if (downloadHandler is DownloadHandlerFile) sink.Dispose();
        }
        catch (OperationCanceledException)
        {
            res = WebRequestResult.ConnectionError;
            if (!_cts.IsCancellationRequested && idle.IsCancellationRequested)
                err = $"Transfer stalled: no data for {idleTimeout} s";
            else
                err = timeout > 0 && !_aborted ? "Request timeout" : "Request aborted";
            FailSink(sink);
        }
        catch (Exception e)
        {
            res = WebRequestResult.ConnectionError;
            err = Describe(e);
            FailSink(sink);
        }

        if (entered) _slotsTaken.Leave();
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

    // The result must be published whatever the sink does while it is given up.
    private void FailSink(Stream sink)
    {
        if (sink == null) return;
        try { downloadHandler.Fail(sink); }
        catch (Exception e) { Debug.LogWarning($"web request: releasing the body of {url} failed: {e.Message}"); }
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
