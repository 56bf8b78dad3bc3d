using System.Text.Json.Nodes;

namespace Brimvale.Server.Messages;

/// <summary>The one way messages reach players live: an event to a player's sockets, or to everyone logged in.</summary>
public interface IPlayerNotifier
{
    void ToPlayer(string playerId, string eventName, JsonNode payload);

    void ToEveryone(string eventName, JsonNode payload);
}
