using System.Collections.Concurrent;
using Corvane.Utilities;

namespace Corvane.Patch;

/// <summary>
/// MD5 digests of files computed on worker threads ahead of a walk over numbered entries: at most a window of
/// entries is in flight, so memory and disk reads stay bounded; the walk asks <see cref="Ready"/> for its entry
/// and takes the digests in its own order. A file that cannot be read raises its error where it is taken.
/// </summary>
internal sealed class DigestsAhead
{
    private readonly int _count;
    private readonly Func<int, IEnumerable<string>> _paths;
    private readonly int _window = Math.Max(4, Environment.ProcessorCount * 4);
    private readonly Task[] _entries;
    private readonly ConcurrentDictionary<string, Task<string>> _digests = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _workers = new(Math.Max(1, Environment.ProcessorCount));
    private int _started;

    public DigestsAhead(int count, Func<int, IEnumerable<string>> paths)
    {
        _count = count;
        _paths = paths;
        _entries = new Task[count];
    }

    /// <summary>True once every digest of entry <paramref name="index"/> is known; keeps the window ahead of it filled.</summary>
    public bool Ready(int index)
    {
        while (_started < _count && _started < index + _window) Start(_started++);
        return _entries[index].IsCompleted;
    }

    /// <summary>Like <see cref="Ready"/>, waiting up to <paramref name="max"/> for the digests on this thread.</summary>
    public bool Wait(int index, TimeSpan max)
    {
        if (Ready(index)) return true;
        if (max <= TimeSpan.Zero) return false;
        // A file that cannot be read raises its error where its digest is taken, not here.
        try { _entries[index].Wait(max); }
        catch (AggregateException) { }
        return _entries[index].IsCompleted;
    }

    private void Start(int index)
    {
        var jobs = new List<Task>();
        foreach (var path in _paths(index))
            jobs.Add(_digests.GetOrAdd(path, p => Task.Run(async () =>
            {
                await _workers.WaitAsync().ConfigureAwait(false);
                try { return Util.md5file(p); }
                finally { _workers.Release(); }
            })));
        _entries[index] = jobs.Count == 0 ? Task.CompletedTask : Task.WhenAll(jobs);
    }

    /// <summary>The digest computed for <paramref name="path"/>, if it was; rethrows the error of a file that could not be read.</summary>
    public bool TryTake(string path, out string digest)
    {
        digest = null;
        if (!_digests.TryRemove(path, out var task) || !task.IsCompleted) return false;
        digest = task.GetAwaiter().GetResult();
        return true;
    }
}
