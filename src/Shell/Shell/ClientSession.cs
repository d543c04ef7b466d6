namespace Corvane;

/// <summary>
/// The shell's state for one run of the game. Start-up builds it; a restart tears it down (after the stop step)
/// and builds a fresh one. Each subsystem keeps its per-run state in one class of its own, reached through
/// <see cref="Get{T}"/>; the static members the Lua game names (<c>ResMgr.Instance</c>, <c>AudioManager.getInstance()</c>, …)
/// read and write through <see cref="Current"/>, so their surface never changes.
/// State that must outlive a restart (the data cache, the SDK, the restart flags) stays outside the session, in
/// statics marked as surviving the restart.
/// </summary>
public sealed class ClientSession
{
    private static ClientSession s_current;
    private readonly Dictionary<Type, object> _parts = new();
    private readonly List<object> _order = new();

    /// <summary>The session of the running game; created on first use.</summary>
    public static ClientSession Current => s_current ??= new ClientSession();

    /// <summary>Counts sessions built in this process (1 for the first run).</summary>
    public int Generation { get; private init; } = 1;

    /// <summary>The subsystem state of type <typeparamref name="T"/>, created on first use in this session.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var o)) return (T)o;
        var part = new T();
        _parts[typeof(T)] = part;
        _order.Add(part);
        return part;
    }

    /// <summary>The state if this session has created it, else null (for teardown paths that must not create it).</summary>
    public T Peek<T>() where T : class => _parts.TryGetValue(typeof(T), out var o) ? (T)o : null;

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

    /// <summary>Drops the session without building the next (process end, test worlds).</summary>
    public static void End()
    {
        var old = s_current;
        s_current = null;
        old?.Teardown();
    }

    private void Teardown()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Engine.Debug.LogError($"session teardown of {_order[i].GetType().Name} failed: {e.Message}"); }
        }
        _parts.Clear();
        _order.Clear();
    }
}
