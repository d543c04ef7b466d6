namespace Corvane.Audio;

/// <summary>A first-in first-out pool of idle objects of one type, made and disposed of by the given functions.</summary>
public class AudioPool<T> where T : class
{
    private readonly Queue<T> _objects = new();
    private readonly Func<T> _objectGenerator;
    private readonly Action<T> _objectDestroy;
    private readonly int _maxPool;

    public AudioPool(Func<T> objectGenerator, Action<T> objectDestroy, int maxPool)
    {
        _objectGenerator = objectGenerator ?? throw new ArgumentNullException(nameof(objectGenerator));
        _objectDestroy = objectDestroy ?? throw new ArgumentNullException(nameof(objectDestroy));
        _maxPool = maxPool;
    }

    /// <summary>Idle objects now queued.</summary>
    public int Count => _objects.Count;

    /// <summary>The oldest idle object, or a new one when none is idle.</summary>
    public T GetObject() => _objects.Count > 0 ? _objects.Dequeue() : _objectGenerator();

    /// <summary>Takes an object back; beyond the capacity it is disposed of (the queue may hold one more than the capacity).</summary>
    public void PutObject(T obj)
    {
        if (_objects.Count > _maxPool) _objectDestroy(obj);
        else _objects.Enqueue(obj);
    }

    /// <summary>Takes an object back while there is room; when full it disposes of it only if it is already queued.</summary>
    public void PutStopObject(T obj)
    {
        if (_objects.Count <= _maxPool) _objects.Enqueue(obj);
        else if (_objects.Contains(obj)) _objectDestroy(obj);
    }

    /// <summary>Disposes of every idle object.</summary>
    public void Clear()
    {
        while (_objects.Count > 0) _objectDestroy(_objects.Dequeue());
    }
}
