/*
 * Registers the network manager, the socket client beneath it with its message and state types,
 * and the byte buffer, all under Corvane. Connection state is mostly ReadOnly, so scripts change
 * it by calling methods.
 */
using Corvane.LuaBridge;
using Corvane.Net;

namespace Corvane.Lua.Registry;

internal static class NetExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // IsConnected is a method here but a ReadOnly member on SocketClient, so Lua calls
        // manager:IsConnected() and reads client.IsConnected without brackets. Left without its
        // call, the manager's name yields a function, which Lua treats as true.
        r.Class(typeof(NetworkManager), "Corvane")
            .Static("DisposeLuaTable", "AddConnEvent", "AddEvent", "CleanNetEvents", "HaveNetwork")
            .Methods("ConnectServer", "ReConnect", "IsConnected", "SendMessage", "Close",
                "Post", "StopConnectHttp", "PostCheckId", "PostJson", "PostFromEncoded")
            .Props("Instance", "timeout", "connectTimeoutSeconds", "maxRecordsPerFrame")
            .ReadOnly("socket");
        r.Class(typeof(BypassCertificate), "Corvane").Static("Exist");
        r.Enum(typeof(ConnEvent), "Corvane");
        // The four message fields are under Props and the row has no Constructors(), so Lua works
        // on messages it is given.
        r.Class(typeof(Message), "Corvane").Props("PacketId", "MsgName", "ReqId", "Data");
        // serverHost and serverPort are ReadOnly; a script changes the connection through
        // ConnectServer, Reconnect and Close, not by assigning these.
        r.Class(typeof(SocketClient), "Corvane")
            .Methods("ConnectServer", "Reconnect", "WriteMessage", "Close", "OnRegister", "OnRemove")
            .ReadOnly("IsConnected", "current", "tryConnecting", "serverHost", "serverPort");
        r.Class(typeof(StateObject), "Corvane").ReadOnly("MAX_READ", "closed", "receiveBuffer");
        // Lua makes buffers with CS.Corvane.ByteBuffer() or CS.Corvane.ByteBuffer(bytes), or ByteBuffer.Create().
        r.Class(typeof(ByteBuffer), "Corvane")
            .Constructors()
            .Static("Create")
            .Methods("WriteByte", "ReadByte", "WriteShort", "ReadShort", "WriteUShort", "ReadUShort", "WriteInt", "ReadInt32",
                "WriteUInt", "WriteLong", "ReadLong", "WriteFloat", "ReadFloat", "WriteDouble", "ReadDouble", "WriteString",
                "ReadString", "WriteBytes", "ReadBytes", "WriteRawBytes", "ToBytes", "Flush", "Close")
            .ReadOnly("stream", "writer", "reader");
    }
}
