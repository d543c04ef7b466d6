namespace Corvane.Lua;

/// <summary>Event kinds the Lua game may use with <see cref="LuaEvent"/>; the shell itself raises events by name.</summary>
public enum LuaEventType
{
    LoginSuccess = 0,
}
