using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

public sealed partial class GameService
{
    private readonly List<IMenuEvents> _menuEvents = [];

    /// <summary>Adds a menu-socket feature; it sees the events the game does not handle, before the others when <paramref name="first"/>.</summary>
    public void AddMenuEvents(IMenuEvents feature, bool first = false)
    {
        lock (_gate)
            _menuEvents.Insert(first ? 0 : _menuEvents.Count, feature);
    }

    /// <summary>Sends an event to every connection the player is logged in on.</summary>
    public void EmitToPlayer(string playerId, string eventName, JsonNode payload)
    {
        // Inside an event's or a tick's handling the send waits with the rest of what it said; from elsewhere it goes now.
        var inside = Monitor.IsEntered(_gate);
        lock (_gate)
        {
            foreach (var state in _connections.Values)
            {
                if (state.Login?.PlayerId == playerId)
                    state.Connection.Emit(eventName, payload.DeepClone());
            }
            if (!inside)
                SendHeld();
        }
    }

    /// <summary>Sends an event to every logged-in connection.</summary>
    public void EmitToEveryone(string eventName, JsonNode payload)
    {
        var inside = Monitor.IsEntered(_gate);
        lock (_gate)
        {
            foreach (var state in _connections.Values)
            {
                if (state.Login is not null)
                    state.Connection.Emit(eventName, payload.DeepClone());
            }
            if (!inside)
                SendHeld();
        }
    }

    private bool OfferToMenuEvents(PlayerLogin login, IGameConnection connection, string eventName, System.Text.Json.JsonElement payload)
    {
        foreach (var feature in _menuEvents)
        {
            if (feature.Handle(login, connection, eventName, payload))
                return true;
        }
        return false;
    }
}
