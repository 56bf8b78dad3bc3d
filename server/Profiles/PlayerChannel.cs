using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;

namespace Brimvale.Server.Profiles;

/// <summary>How profile events reach a player live: an event to every socket he is logged in on.</summary>
public interface IPlayerChannel
{
    void ToPlayer(string playerId, string eventName, JsonNode payload);
}

/// <summary>Live delivery through the game service's logged-in connections.</summary>
public sealed class GamePlayerChannel(GameService game) : IPlayerChannel
{
    public void ToPlayer(string playerId, string eventName, JsonNode payload) => game.EmitToPlayer(playerId, eventName, payload);
}

/// <summary>One menu-socket event as the profile handlers see it: who sent it, and the connection to answer on.</summary>
public sealed record ProfileEvent(string Name, JsonElement Payload, PlayerLogin Login, IGameConnection Connection)
{
    public void Reply(string eventName, JsonNode payload) => Connection.Emit(eventName, payload);
}
