using Google.Protobuf;

namespace GameServer;

/// <summary>
/// Holds the world's pushes while its lock is held and hands them on, in the order made, once it is released: the
/// lock is never held for the encoding and queueing of a message to a thousand connections.
/// </summary>
internal sealed class PushBuffer : IPushes
{
    private readonly IPushes _to;
    private readonly Queue<(string player, string name, IMessage message)> _held = new();
    private readonly object _sending = new();

    public PushBuffer(IPushes to) => _to = to;

    // Called under the world's lock.
    public void ToPlayer(string playerId, string name, IMessage message) => _held.Enqueue((playerId, name, message));

    public void ToAll(string name, IMessage message) => _held.Enqueue((null, name, message));

    /// <summary>Sends what was held; called after the world's lock is released. Batches go out in the order taken.</summary>
    public void Flush(object worldLock)
    {
        lock (_sending)
        {
            (string player, string name, IMessage message)[] batch;
            lock (worldLock)
            {
                if (_held.Count == 0) return;
                batch = _held.ToArray();
                _held.Clear();
            }
            foreach (var (player, name, message) in batch)
                if (player == null) _to.ToAll(name, message);
                else _to.ToPlayer(player, name, message);
        }
    }
}
