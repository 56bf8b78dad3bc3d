/*
 * Passes live events unchanged to the given GameService, so that callers such as MessageEvents
 * depend on IPlayerNotifier alone and keep no connections themselves.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Game;

namespace Brimvale.Server.Messages;

/// <summary>Live delivery through the game service's logged-in connections.</summary>
public sealed class GamePlayerNotifier(GameService game) : IPlayerNotifier
{
    public void ToPlayer(string playerId, string eventName, JsonNode payload) => game.EmitToPlayer(playerId, eventName, payload);

    public void ToEveryone(string eventName, JsonNode payload) => game.EmitToEveryone(eventName, payload);
}
