using Engine;

namespace Corvane;

/// <summary>A scene component driven by a Lua object. For now it holds no Lua handles.</summary>
public class LuaBehaviour : Behaviour
{
    /// <summary>Destroys every Lua behaviour's Lua object before the Lua state is replaced.</summary>
    public static void DisposeLuaTable() => CallTrace.Add("LuaBehaviour.DisposeLuaTable");
}
