namespace Corvane;

/// <summary>The UI loader that loads through the bundle manager. For now it holds no Lua handles.</summary>
public class CustomUILoader
{
    public static void DisposeLuaTable() => CallTrace.Add("CustomUILoader.DisposeLuaTable");
}
