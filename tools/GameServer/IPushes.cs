using Google.Protobuf;

namespace GameServer;

/// <summary>Where the world sends what happened: to one player's connections, or to every logged-in player.</summary>
public interface IPushes
{
    void ToPlayer(string playerId, string name, IMessage message);
    void ToAll(string name, IMessage message);
}
