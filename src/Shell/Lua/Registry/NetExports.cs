using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class NetExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(NetworkManager), "Corvane")
            .Static("DisposeLuaTable")
            .Methods("Post", "StopConnectHttp", "PostCheckId", "PostJson", "PostFromEncoded")
            .Props("Instance", "timeout");
        r.Class(typeof(BypassCertificate), "Corvane").Static("Exist");
    }
}
