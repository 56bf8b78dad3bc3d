using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>
/// Menu-socket events a subsystem serves beside the game (profiles, friends, messages...). Each handler is
/// offered an event of a logged-in player whose payload names that player as its sender, and says whether it
/// took it; an event nobody takes gets the not-yet-available reply.
/// </summary>
public interface IMenuEventHandler
{
    bool Handle(MenuEvent menuEvent);
}

/// <summary>One event as a handler sees it: who sent it, the connection to answer on and the way to reach others.</summary>
public sealed record MenuEvent(string Name, JsonElement Payload, PlayerLogin Login, IGameConnection Connection, IPlayerSockets Players)
{
    public void Reply(string eventName, JsonNode payload) => Connection.Emit(eventName, payload);
}

/// <summary>What a subsystem needs of the connected players: reach one, and know whether one is online.</summary>
public interface IPlayerSockets
{
    /// <summary>Emits an event on every connection the account is logged in on (menu and game socket).</summary>
    void EmitToAccount(long accountId, string eventName, JsonNode payload);

    bool IsOnline(long accountId);
}

public sealed partial class GameService : IPlayerSockets
{
    private readonly List<IMenuEventHandler> _menuEventHandlers = [];

    public void AddMenuEvents(IMenuEventHandler handler)
    {
        lock (_gate)
            _menuEventHandlers.Add(handler);
    }

    private bool HandleMenuEvent(ConnectionState state, PlayerLogin login, string eventName, JsonElement payload)
    {
        if (_menuEventHandlers.Count == 0)
            return false;
        var menuEvent = new MenuEvent(eventName, payload, login, state.Connection, this);
        foreach (var handler in _menuEventHandlers)
        {
            if (handler.Handle(menuEvent))
                return true;
        }
        return false;
    }

    public void EmitToAccount(long accountId, string eventName, JsonNode payload)
    {
        lock (_gate)
        {
            var first = true;
            foreach (var state in _connections.Values)
            {
                if (state.Login?.AccountId != accountId)
                    continue;
                // Each connection gets its own copy: a node belongs to one parent once written.
                state.Connection.Emit(eventName, first ? payload : payload.DeepClone());
                first = false;
            }
            SendHeld();
        }
    }

    public bool IsOnline(long accountId) => IsOnline(accountId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
