namespace Engine.Networking;

/// <summary>
/// A body sink of the caller's own: it learns the answer's status and headers before the body starts, and the
/// stream it opens receives the body on the transfer's thread. An exception from the stream fails the request.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    /// <summary>The answer's status code, known when <see cref="OpenBody"/> is called.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's headers, known when <see cref="OpenBody"/> is called.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    internal void SetResponse(long code, IReadOnlyDictionary<string, string> headers)
    {
        responseCode = code;
        responseHeaders = headers;
    }

    /// <summary>The stream the body is written to.</summary>
    protected abstract Stream OpenBody(long? contentLength);

    /// <summary>The whole body was written (also for an error status).</summary>
    protected virtual void Complete(Stream body) => body.Dispose();

    /// <summary>The transfer failed or was given up.</summary>
    protected virtual void Abort(Stream body) => body.Dispose();

    internal override Stream Open(long? contentLength) => OpenBody(contentLength);
    internal override void Finish(Stream s) => Complete(s);
    internal override void Fail(Stream s) => Abort(s);
}
