using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Watching a table: "joinRoom" with "isSpectator" names the table by its id, "leftFromTable" and a dropped
/// connection end the watch, a rejoin takes it up again, and "kickOut" lets the table's owner remove a watcher.
/// </summary>
public sealed partial class GameService
{
    private void WatchTable(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        var tableId = Payload.Text(payload, "roomId") ?? "";
        var table = _tables.GetValueOrDefault(tableId);
        // One table at a time: watching another ends the earlier watch.
        foreach (var other in _tables.Values)
        {
            if (other != table)
                other.StopWatching(login.UserId);
        }
        var why = table is null ? "no such table" : table.Watch(login, state.Connection);
        if (why is null)
            return;
        _logger.LogInformation("Refused to let {Player} watch table {Table}: {Why}", login, tableId, why);
        state.Connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Invalid room", ["tableId"] = "" });
    }

    // The right is checked here, not only by the button the owner's client shows.
    private void KickOut(PlayerLogin login, JsonElement payload)
    {
        var table = _tables.GetValueOrDefault(Payload.Text(payload, "tableId") ?? "");
        var why = table is null ? "no such table" : table.RemoveWatcher(login.UserId, Payload.Text(payload, "userId") ?? "");
        if (why is not null)
            _logger.LogWarning("Refused kickOut from {Player}: {Why}", login, why);
    }

    // The table the payload names, when the player watches it.
    private MatchTable? WatchedTableFor(PlayerLogin login, JsonElement payload) =>
        _tables.GetValueOrDefault(Payload.Text(payload, "tableId") ?? "") is { } table && table.FindWatcher(login.UserId) is not null ? table : null;

    private bool LeaveWatchedTable(PlayerLogin login, JsonElement payload) =>
        _tables.GetValueOrDefault(Payload.Text(payload, "tableId") ?? "") is { } table && table.StopWatching(login.UserId);

    private bool RejoinWatchedTable(ConnectionState state, PlayerLogin login, string tableId) =>
        _tables.GetValueOrDefault(tableId) is { } table && table.RejoinWatcher(login.UserId, state.Connection);

    private void WatcherDropped(string userId, IGameConnection connection)
    {
        foreach (var table in _tables.Values)
            table.WatcherDropped(userId, connection);
    }

    private void StopWatchingAll(string userId)
    {
        foreach (var table in _tables.Values)
            table.StopWatching(userId);
        StopWatchingHandedOff(userId);
    }
}
