using System.Text.Json.Nodes;

namespace Brimvale.Server.Social;

/// <summary>
/// What the social side needs of the live connections: who is online, at which table, and a way to tell a
/// connected player something. The socket side serves it today; a player grain can serve it later.
/// </summary>
public interface ISocialPush
{
    /// <summary>Sends one event to every connection the player (by user id) is logged in on.</summary>
    void EmitToUser(string userId, string eventName, JsonNode payload);

    bool IsOnline(string userId);

    /// <summary>The online table the player sits at, or 0.</summary>
    long TableOf(string userId);
}
