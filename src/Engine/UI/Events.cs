using Engine.Core;

namespace Engine.UI;

public delegate void EventCallback0();
public delegate void EventCallback1(EventContext context);

/// <summary>Where a pointer event happened, in screen pixels from the top left.</summary>
public struct InputEvent
{
    public float x, y;
    public int button;
    public System.Numerics.Vector2 position => new(x, y);
}

public sealed class EventContext
{
    /// <summary>The object whose listener is being called.</summary>
    public GObject sender { get; internal set; }
    /// <summary>The object the event happened on (the deepest hit object for pointer events).</summary>
    public GObject initiator { get; internal set; }
    public string type { get; internal set; }
    public object data { get; internal set; }
    public InputEvent inputEvent { get; internal set; }

    internal bool _stopped;
    public bool isPropagationStopped => _stopped;

    /// <summary>Stops a bubbling event from reaching the ancestors.</summary>
    public void StopPropagation() => _stopped = true;
}

/// <summary>
/// The callbacks of one event type of one object. A callback that throws is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> _callbacks = new();

    public EventListener(GObject owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public GObject owner { get; }
    public string type { get; }
    public bool isEmpty => _callbacks.Count == 0;

    public void Add(EventCallback1 callback) { if (callback != null && !_callbacks.Contains(callback)) _callbacks.Add(callback); }
    public void Add(EventCallback0 callback) { if (callback != null && !_callbacks.Contains(callback)) _callbacks.Add(callback); }
    public void Remove(EventCallback1 callback) => _callbacks.Remove(callback);
    public void Remove(EventCallback0 callback) => _callbacks.Remove(callback);

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(EventCallback1 callback) { _callbacks.Clear(); Add(callback); }
    public void Set(EventCallback0 callback) { _callbacks.Clear(); Add(callback); }
    public void Clear() => _callbacks.Clear();

    /// <summary>Calls the callbacks of this object only. False when there were none.</summary>
    public bool Call(object data = null)
    {
        if (_callbacks.Count == 0) return false;
        Invoke(new EventContext { sender = owner, initiator = owner, type = type, data = data });
        return true;
    }

    /// <summary>Calls this object's callbacks, then the same event of each ancestor, until one stops it.</summary>
    public bool BubbleCall(object data = null) => Bubble(owner, type, data, default);

    internal void Invoke(EventContext context)
    {
        foreach (var cb in _callbacks.ToArray())
        {
            try
            {
                if (cb is EventCallback1 c1) c1(context);
                else ((EventCallback0)cb)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static bool Bubble(GObject target, string type, object data, InputEvent input)
    {
        var chain = new List<GObject>();
        for (var o = target; o != null; o = o.parent) chain.Add(o);
        var ctx = new EventContext { initiator = target, type = type, data = data, inputEvent = input };
        bool any = false;
        foreach (var o in chain)
        {
            var l = o.PeekListener(type);
            if (l == null || l.isEmpty) continue;
            any = true;
            ctx.sender = o;
            l.Invoke(ctx);
            if (ctx._stopped) break;
        }
        return any;
    }
}
