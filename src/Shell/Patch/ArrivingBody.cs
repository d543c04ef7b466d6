using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// A body kept in memory whose arrival can be waited for within a frame: the request's own result shows only at
/// the start of the next one, a frame that a near server's answer need not cost. Only a whole body with a success
/// status counts as arrived; anything else is read from the request as always.
/// </summary>
internal class ArrivingBody : DownloadHandlerScript
{
    private readonly ManualResetEventSlim _arrived = new();
    private byte[] _bytes;

    public override byte[] data => _bytes;

    /// <summary>Whether the whole body came with a success status, waiting up to <paramref name="max"/> for it.</summary>
    public bool ArrivedWithin(TimeSpan max) => _arrived.Wait(max);

    protected override Stream OpenBody(long? contentLength) =>
        responseCode is >= 200 and < 300 ? new MemoryStream(contentLength is > 0 and < int.MaxValue ? (int)contentLength.Value : 0) : Stream.Null;

    protected override void Complete(Stream body)
    {
        if (body is MemoryStream m)
        {
            _bytes = m.ToArray();
            Received(_bytes);
            _arrived.Set();
        }
        body.Dispose();
    }

    /// <summary>Runs on the transfer's thread once the whole body is in, before it counts as arrived.</summary>
    protected virtual void Received(byte[] bytes) { }
}
