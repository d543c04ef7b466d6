using System.Collections;

namespace Engine.Core;

/// <summary>A running step sequence. Yield null for the next frame, or one of the wait objects.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object Waiting;
    internal double WaitUntil;
    internal int LastStepFrame = -1;
    internal bool EndOfFrame;
    internal bool Done;
    internal bool Stopped;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Stack.Push(routine);
    }

    public bool IsDone => Done;
}

public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

public sealed class WaitForEndOfFrame { }

public sealed class WaitForFixedUpdate { }

/// <summary>A wait that is polled once per frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    object IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Background work whose completion the main thread polls (scene unloads, web requests, bundle loads).</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private volatile bool _isDone;
    private Action<AsyncOperation> _completed;

    public bool isDone => _isDone;
    public virtual float progress { get; protected set; }
    public override bool keepWaiting => !_isDone;

    /// <summary>Raised on the main thread when the operation completes; at once if it already has.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (_isDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    protected internal void Complete()
    {
        if (_isDone) return;
        progress = 1f;
        _isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Helpers for step sequences.</summary>
public static class StepSequence
{
    /// <summary>
    /// Runs <paramref name="routine"/> (nested sequences inline, waits passed to the engine) and hands an error it
    /// raises to <paramref name="onError"/> when <paramref name="handles"/> accepts it; the sequence then ends.
    /// Other errors end the sequence as usual.
    /// </summary>
    public static IEnumerator Catching(IEnumerator routine, Func<Exception, bool> handles, Action<Exception> onError)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (handles(e))
            {
                onError(e);
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
    }
}
