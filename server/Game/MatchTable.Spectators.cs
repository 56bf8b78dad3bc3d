using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>
/// The table's watchers: players who follow the match without a seat. They get every event the seats get,
/// the table gets the list of who watches ("spectatorObject"), and the table's owner may remove one.
/// </summary>
public sealed partial class MatchTable
{
    private readonly List<TableWatcher> _watchers = [];
    private readonly HashSet<string> _removedWatchers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlayerLogin> _awayWatchers = new(StringComparer.Ordinal);
    private readonly List<string> _seatOrder = [];

    public IReadOnlyList<TableWatcher> Watchers => _watchers;

    /// <summary>
    /// The player who may remove watchers: the first real player seated who is still in the match; null when
    /// none is. A public table has no creator, so the earliest arrival holds the right; a code room's seats are
    /// kept in the order its members came, its creator first, so the creator holds it there.
    /// </summary>
    public string? OwnerUserId =>
        _seatOrder.Concat(_seats.Where(s => s is not null).Select(s => s!.UserId))
            .FirstOrDefault(u => FindSeat(u) is { IsBot: false, Status: not SeatStatus.Left });

    public TableWatcher? FindWatcher(string userId) => _watchers.FirstOrDefault(w => w.Login.UserId == userId);

    private void NoteSeated(string userId)
    {
        if (!_seatOrder.Contains(userId))
            _seatOrder.Add(userId);
    }

    /// <summary>Adds a watcher (or moves one to a new connection); returns why it was refused, or null.</summary>
    public string? Watch(PlayerLogin login, IGameConnection connection)
    {
        if (Phase == TablePhase.Over)
            return "the match is over";
        if (FindSeat(login.UserId) is not null)
            return "a seated player cannot watch its own table";
        if (_removedWatchers.Contains(login.UserId))
            return "removed from this table";
        _awayWatchers.Remove(login.UserId);
        if (FindWatcher(login.UserId) is { } existing)
            existing.Connection = connection;
        else
            _watchers.Add(new TableWatcher(login, connection));
        connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Watching the table", ["tableId"] = Id });
        BroadcastSpectators();
        // A match under way seats the watcher at once; a waiting table seats it with everyone else.
        connection.Emit(GameEvents.PlayerObject, PlayerList.Write(this, isStart: Phase != TablePhase.Waiting));
        return null;
    }

    /// <summary>The owner removes a watcher, named by player id, for the rest of this match.</summary>
    public string? RemoveWatcher(string byUserId, string watcherPlayerId)
    {
        if (byUserId != OwnerUserId)
            return "only the table's owner may remove a watcher";
        if (_watchers.FirstOrDefault(w => w.Login.PlayerId == watcherPlayerId) is not { } watcher)
            return "no such watcher";
        _watchers.Remove(watcher);
        _removedWatchers.Add(watcher.Login.UserId);
        // The removed watcher sees the list without itself, which sends its client back to the menu.
        watcher.Connection.Emit(GameEvents.SpectatorObject, SpectatorList());
        BroadcastSpectators();
        return null;
    }

    /// <summary>A watcher leaves; false when it was not watching.</summary>
    public bool StopWatching(string userId)
    {
        _awayWatchers.Remove(userId);
        if (FindWatcher(userId) is not { } watcher)
            return false;
        _watchers.Remove(watcher);
        BroadcastSpectators();
        return true;
    }

    /// <summary>A watcher's connection ended: it leaves the list, and may come back with a rejoin.</summary>
    public void WatcherDropped(string userId, IGameConnection connection)
    {
        if (FindWatcher(userId) is not { } watcher || watcher.Connection != connection)
            return;
        _watchers.Remove(watcher);
        _awayWatchers[userId] = watcher.Login;
        BroadcastSpectators();
    }

    /// <summary>A watcher back after a drop: listed again and sent the table as it stands.</summary>
    public bool RejoinWatcher(string userId, IGameConnection connection)
    {
        if (Phase == TablePhase.Over)
            return false;
        if (FindWatcher(userId) is { } watcher)
            watcher.Connection = connection;
        else if (_awayWatchers.Remove(userId, out var login))
            _watchers.Add(new TableWatcher(login, connection));
        else
            return false;
        BroadcastSpectators();
        connection.Emit(GameEvents.UserReconnectMsg, new JsonObject { ["message"] = "Reconnect Success", ["tableId"] = Id });
        connection.Emit(GameEvents.PlayerObject, PlayerList.Write(this, isStart: false));
        return true;
    }

    public void EmitToWatchers(string eventName, JsonNode? payload)
    {
        foreach (var watcher in _watchers.ToArray())
            watcher.Connection.Emit(eventName, payload);
    }

    private void BroadcastSpectators() => Broadcast(GameEvents.SpectatorObject, SpectatorList());

    /// <summary>The "spectatorObject" list: one entry per watcher, with the table's kind and fee.</summary>
    public JsonArray SpectatorList()
    {
        var list = new JsonArray();
        foreach (var watcher in _watchers)
        {
            var login = watcher.Login;
            list.Add(new JsonObject
            {
                ["playerId"] = login.PlayerId,
                ["userId"] = int.TryParse(login.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0,
                ["userName"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(login.UserName)),
                ["socketId"] = watcher.Connection.Id,
                ["gameType"] = IsCodeRoom ? "Private" : Room.IsNight ? "Night" : "TwoAndFour",
                ["profile"] = "",
                ["profileFrameId"] = 0,
                ["entryFee"] = (double)Room.EntryFee,
                ["commision"] = Room.Commission,
                ["isPrivate"] = IsCodeRoom ? "Yes" : "No",
            });
        }
        return list;
    }
}
