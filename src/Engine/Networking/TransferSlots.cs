namespace Engine.Networking;

/// <summary>
/// A first-come, first-served limit on how many web requests of one owner transfer at the same time. Requests
/// handed to it wait in the background until a slot is free, so a freed slot is taken at once, not at the next
/// frame. The capacity may change while requests wait or run; it applies to the next start.
/// </summary>
public sealed class TransferSlots
{
    private readonly object _gate = new();
    private readonly LinkedList<TaskCompletionSource> _waiting = new();
    private int _capacity;
    private int _running;
    private int _peak;

    public TransferSlots(int capacity) => _capacity = capacity;

    public int Capacity
    {
        get { lock (_gate) return _capacity; }
        set
        {
            List<TaskCompletionSource> wake;
            lock (_gate)
            {
                _capacity = value;
                wake = TakeStartable();
            }
            foreach (var w in wake) w.TrySetResult();
        }
    }

    /// <summary>Requests transferring now.</summary>
    public int Running { get { lock (_gate) return _running; } }

    /// <summary>Requests waiting for a slot.</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    /// <summary>The most requests that ever transferred at once.</summary>
    public int Peak { get { lock (_gate) return _peak; } }

    /// <summary>Waits for a slot; a cancelled wait leaves the queue and takes none.</summary>
    internal async Task EnterAsync(CancellationToken cancel)
    {
        TaskCompletionSource mine;
        LinkedListNode<TaskCompletionSource> node;
        lock (_gate)
        {
            if (_waiting.Count == 0 && _running < _capacity)
            {
                Take();
                return;
            }
            mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            node = _waiting.AddLast(mine);
        }
        using (cancel.Register(() =>
               {
                   bool removed;
                   lock (_gate)
                   {
                       removed = node.List != null;
                       if (removed) _waiting.Remove(node);
                   }
                   if (removed) mine.TrySetCanceled(cancel);
               }))
        {
            await mine.Task.ConfigureAwait(false);
        }
    }

    internal void Leave()
    {
        List<TaskCompletionSource> wake;
        lock (_gate)
        {
            _running--;
            wake = TakeStartable();
        }
        foreach (var w in wake) w.TrySetResult();
    }

    private void Take()
    {
        _running++;
        if (_running > _peak) _peak = _running;
    }

    // Called under the lock: the waiters that may start now, in the order they came.
    private List<TaskCompletionSource> TakeStartable()
    {
        var wake = new List<TaskCompletionSource>();
        while (_waiting.Count > 0 && _running < _capacity)
        {
            var first = _waiting.First!;
            _waiting.RemoveFirst();
            Take();
            wake.Add(first.Value);
        }
        return wake;
    }
}
