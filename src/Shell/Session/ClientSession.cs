using Engine.Core;

namespace Corvane.Session;

/// <summary>
/// The owner of the shell's state. Each subsystem keeps its state in one class of its own, reached through
/// <see cref="Get{T}"/> of one of two scopes:
/// <list type="bullet">
/// <item><see cref="Current"/>, the state of one run of the Lua game: the restart tears it down after its stop step,
/// before the Lua state is replaced, and the next run builds a fresh one;</item>
/// <item><see cref="Kept"/>, the state a restart keeps (the update state, the gate configuration, the SDK, the data
/// cache, the resource module, the loading screen): it lasts until the process ends.</item>
/// </list>
/// The static members the Lua game names (<c>ResMgr.Instance</c>, <c>GameVersion.LocalVersion</c>, …) read and
/// write through these scopes, so their surface never changes. <see cref="EndProcess"/> drops both, which is what a
/// fresh process (or a test world) starts from.
/// </summary>
public sealed class ClientSession
{
    private static ClientSession s_current;
    private static ClientSession s_kept;
    private readonly object _lock = new();
    private readonly Dictionary<Type, object> _parts = new();
    private readonly List<object> _order = new();

    /// <summary>The session of the running game; created on first use.</summary>
    public static ClientSession Current => Volatile.Read(ref s_current) ?? FirstUse(ref s_current);

    /// <summary>The state that outlives restarts; created on first use, dropped only by <see cref="EndProcess"/>.</summary>
    public static ClientSession Kept => Volatile.Read(ref s_kept) ?? FirstUse(ref s_kept);

    // Socket and log threads may be the first to ask: exactly one scope is ever made.
    private static ClientSession FirstUse(ref ClientSession slot)
    {
        var made = new ClientSession();
        return Interlocked.CompareExchange(ref slot, made, null) ?? made;
    }

    /// <summary>Counts sessions built in this process (1 for the first run).</summary>
    public int Generation { get; private init; } = 1;

    /// <summary>The subsystem state of type <typeparamref name="T"/>, created on first use in this scope.</summary>
    public T Get<T>() where T : class, new()
    {
        // The statics the game names read through here every frame: the last scope that handed out a T answers
        // without the lock. One reference read, so a thread never sees the scope of one pair and the value of another.
        var hit = Slot<T>.Last;
        if (hit != null && ReferenceEquals(hit.Owner, this)) return hit.Value;
        T part;
        // Socket and log threads reach a few of these; creation stays single.
        lock (_lock)
        {
            if (_parts.TryGetValue(typeof(T), out var o))
            {
                part = (T)o;
            }
            else
            {
                part = new T();
                _parts[typeof(T)] = part;
                _order.Add(part);
            }
        }
        Slot<T>.Last = new Slot<T>(this, part);
        return part;
    }

    private sealed class Slot<T>(ClientSession owner, T value) where T : class
    {
        public static volatile Slot<T> Last;
        public readonly ClientSession Owner = owner;
        public readonly T Value = value;
    }

    /// <summary>The state if this scope has created it, else null (for teardown paths that must not create it).</summary>
    public T Peek<T>() where T : class
    {
        lock (_lock) return _parts.TryGetValue(typeof(T), out var o) ? (T)o : null;
    }

    /// <summary>
    /// Ends this session and starts the next: parts that own resources are disposed in reverse creation order.
    /// A failing part is logged and the rest still go.
    /// </summary>
    public static ClientSession Renew()
    {
        var old = s_current;
        s_current = new ClientSession { Generation = (old?.Generation ?? 0) + 1 };
        old?.Teardown();
        return s_current;
    }

    /// <summary>Drops the session without building the next.</summary>
    public static void End()
    {
        var old = s_current;
        s_current = null;
        old?.Teardown();
    }

    /// <summary>Drops the session and the kept state: the shell is as in a process that has not started it yet.</summary>
    public static void EndProcess()
    {
        End();
        var kept = s_kept;
        s_kept = null;
        kept?.Teardown();
    }

    private void Teardown()
    {
        object[] parts;
        lock (_lock)
        {
            parts = _order.ToArray();
            _parts.Clear();
            _order.Clear();
        }
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (parts[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Engine.Core.Debug.LogError($"session teardown of {parts[i].GetType().Name} failed: {e.Message}"); }
        }
    }
}
