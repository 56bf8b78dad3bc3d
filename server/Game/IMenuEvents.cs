using System.Text.Json;

namespace Brimvale.Server.Game;

/// <summary>
/// A feature of the menu socket served outside the game service (messages, social, ...): it is offered every
/// event of a logged-in player the game itself does not handle, after the sender check.
/// </summary>
public interface IMenuEvents
{
    /// <summary>True when the event was this feature's.</summary>
    bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload);
}

/// <summary>A menu-socket feature with clocks of its own, run with the game's tick.</summary>
public interface IMenuTick
{
    void Tick(DateTimeOffset now);
}

/// <summary>A menu feature that follows connections: told when a logged-in connection ends.</summary>
public interface IMenuConnections
{
    void Dropped(PlayerLogin login, IGameConnection connection, DateTimeOffset now);
}
