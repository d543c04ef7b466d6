namespace Corvane.Net;

/// <summary>A change of the game connection, delivered to Lua as "OnConnect" or "OnDisconnect".</summary>
public enum ConnEvent
{
    Connected = 0,
    Disconnected = 1,
}

/// <summary>One received game message.</summary>
public sealed class Message
{
    public int PacketId;
    public string MsgName;
    public int ReqId;
    public byte[] Data;

    public Message() { }

    public Message(int packetId, string msgName, int reqId, byte[] data)
    {
        PacketId = packetId;
        MsgName = msgName;
        ReqId = reqId;
        Data = data;
    }
}
