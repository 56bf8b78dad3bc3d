using System.Text.Json.Nodes;

namespace Brimvale.Server.Players;

/// <summary>
/// What any part of the back end may ask of a player's live connections, whichever silo holds them:
/// whether the player is online, where it sits, and an event sent to each of its sockets (the menu socket
/// among them).
/// </summary>
public interface IPlayerSockets
{
    Task<bool> IsOnlineAsync(string userId);

    /// <summary>The id of the table the player sits at, or null.</summary>
    Task<string?> TableOfAsync(string userId);

    Task EmitAsync(string userId, string eventName, JsonNode? payload);
}
