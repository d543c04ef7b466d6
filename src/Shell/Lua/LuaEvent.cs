namespace Corvane;

/// <summary>The Lua event table: event name to one Lua function. For now events are recorded, not delivered.</summary>
public static class LuaEvent
{
    public static void CallEvent(string eventName, object arg)
    {
        CallTrace.Add("LuaEvent.CallEvent " + eventName);
        Log.Info("LuaEvent.CallEvent " + eventName);
    }

    public static void Clear() => CallTrace.Add("LuaEvent.Clear");
}
