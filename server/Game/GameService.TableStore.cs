using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Open tables outlive the process: each one's snapshot is written whenever it changes, and a new start
/// rebuilds them to wait for their players' rejoin. A table that cannot be rebuilt gives its fees back.
/// </summary>
public sealed partial class GameService
{
    private readonly Dictionary<string, string> _savedTables = new(StringComparer.Ordinal);
    private TableStore? _tableStore;
    private bool _storeFailing;
    private DateTimeOffset _nextTableSave;

    private void RestoreTables(TableStore? store)
    {
        _tableStore = store;
        if (store is null)
            return;
        _nextTableId = Math.Max(_nextTableId, store.HighestId() + 1);
        var now = _time.GetUtcNow();
        foreach (var (id, state) in store.LoadOpen())
        {
            TableSnapshot? snapshot = null;
            try
            {
                snapshot = JsonSerializer.Deserialize<TableSnapshot>(state) ?? throw new InvalidDataException("An empty snapshot.");
                if (snapshot.Id != id)
                    throw new InvalidDataException("The snapshot names another table.");
                var room = _rooms.Find(snapshot.RoomId) ?? throw new InvalidDataException("The room " + snapshot.RoomId + " is gone.");
                var table = MatchTable.Restore(snapshot, room, _settings, _accounts, _random, NewBot, _logger, now, _settings.RejoinWait);
                _tables[id] = table;
                foreach (var seat in table.Seats)
                {
                    if (seat is { IsBot: false, Status: not SeatStatus.Left })
                        _tableOfUser[seat.UserId] = id;
                    else if (seat is { IsBot: true } && long.TryParse(seat.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var botId))
                        _nextBotId = Math.Max(_nextBotId, botId + 1);
                }
                _savedTables[id] = state;
                _logger.LogInformation("Table {Table} is back and waits for its players", id);
            }
            catch (Exception e)
            {
                // However the stored state fails, the back end still starts. What the seats paid is in the
                // snapshot even when the board is not usable.
                var refunds = snapshot?.Seats?
                    .Where(s => s is { Paid: true, AccountId: not null })
                    .Select(s => (s!.AccountId!.Value, snapshot.EntryFee))
                    .ToArray() ?? [];
                store.CloseAndRefund(id, refunds);
                _logger.LogWarning("Table {Table} could not be restored ({Why}); {Count} fee(s) refunded", id, e.Message, refunds.Length);
            }
        }
    }

    /// <summary>How often the open tables' changes are written; a crash loses at most this much play, a stop nothing.</summary>
    public static readonly TimeSpan TableSaveInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Writes every open table's changes now: the back end is stopping.</summary>
    public void SaveTables()
    {
        lock (_gate)
            WriteTables();
    }

    private void KeepTables()
    {
        var now = _time.GetUtcNow();
        if (_tableStore is null || now < _nextTableSave)
            return;
        _nextTableSave = now + TableSaveInterval;
        WriteTables();
    }

    private void WriteTables()
    {
        if (_tableStore is not { } store)
            return;
        var closed = _savedTables.Keys.Where(id => !_tables.ContainsKey(id)).ToArray();
        var changed = new List<(string Id, string State)>();
        foreach (var table in _tables.Values)
        {
            var state = JsonSerializer.Serialize(table.Snapshot());
            if (!_savedTables.TryGetValue(table.Id, out var saved) || saved != state)
                changed.Add((table.Id, state));
        }
        if (changed.Count == 0 && closed.Length == 0)
            return;
        try
        {
            store.Write(changed, closed);
        }
        catch (SqliteException e)
        {
            // The matches play on; what could not be written is tried again next time.
            if (!_storeFailing)
                _logger.LogError("Open tables could not be saved: {Why}", e.Message);
            _storeFailing = true;
            return;
        }
        _storeFailing = false;
        foreach (var id in closed)
            _savedTables.Remove(id);
        foreach (var (id, state) in changed)
            _savedTables[id] = state;
    }
}
