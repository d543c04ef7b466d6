namespace Corvane;

/// <summary>The game-server connection for Lua. For now it holds no Lua handles.</summary>
public partial class NetworkManager
{
    public static void DisposeLuaTable() => StandIn.Warn("NetworkManager");
}
