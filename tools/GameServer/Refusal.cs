namespace GameServer;

/// <summary>A request the server will not honour; it reaches the client as ErrorResp with this code.</summary>
public sealed class Refusal : Exception
{
    public Refusal(string code, string message) : base(message) => Code = code;

    public string Code { get; }
}
