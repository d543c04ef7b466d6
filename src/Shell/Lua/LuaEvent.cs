using Corvane.LuaBridge;
using Corvane.Session;

namespace Corvane.Lua;

/// <summary>
/// The Lua event table: event name → one Lua function. Native code raises events by name without knowing
/// whether Lua listens. Main thread only.
/// </summary>
public static class LuaEvent
{
    private static State S => ClientSession.Current.Get<State>();

    private static Dictionary<string, LuaFunction> _callbacks => S._callbacks;

    /// <summary>Makes the function the listener of the event; an earlier listener is dropped (not released).</summary>
    public static void AddEvent(string eventName, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (func == null)
        {
            _callbacks.Remove(eventName);
            return;
        }
        _callbacks[eventName] = func;
    }

    /// <summary>Calls the event's listener with the arguments, if it has one; results are ignored.</summary>
    public static void CallEvent(string eventName, params object[] args)
    {
        if (eventName == null || !_callbacks.TryGetValue(eventName, out var func)) return;
        foreach (var result in func.Call(args ?? Array.Empty<object>()))
            if (result is LuaRef r) r.Dispose();
    }

    /// <summary>Releases and removes the event's listener; an event without one is ignored.</summary>
    public static void DelEvent(string eventName)
    {
        if (eventName == null || !_callbacks.Remove(eventName, out var func)) return;
        func.Dispose();
    }

    /// <summary>Releases every listener (the restart does this before the Lua state is replaced).</summary>
    public static void Clear()
    {
        Forget();
    }

    /// <summary>Listeners now registered (tests and diagnostics).</summary>
    internal static IReadOnlyDictionary<string, LuaFunction> Callbacks => _callbacks;

    internal static void Forget()
    {
        var all = _callbacks.Values.ToArray();
        _callbacks.Clear();
        foreach (var func in all) func.Dispose();
    }

    /// <summary>What LuaEvent holds, owned by the client session (current scope).</summary>
    private sealed class State : IDisposable
    {
        public void Dispose()
        {
            foreach (var func in _callbacks.Values) func.Dispose();
            _callbacks.Clear();
        }

        public Dictionary<string, LuaFunction> _callbacks = new(StringComparer.Ordinal);
    }
}
