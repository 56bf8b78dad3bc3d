using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Open tables outlive the process: each one's snapshot is written whenever it changes, at once and in the
/// same transaction when money moved with the change, and a new start rebuilds them to wait for their
/// players' rejoin. A table that cannot be rebuilt gives its fees back.
/// </summary>
public sealed partial class GameService
{
    private readonly Dictionary<string, string> _savedTables = new(StringComparer.Ordinal);
    private TableStore? _tableStore;
    private bool _storeFailing;
    private DateTimeOffset _nextTableSave;
    private long _reservedTableIds;

    private const int TableIdBlock = 256;

    private void RestoreTables(TableStore? store)
    {
        _tableStore = store;
        if (store is null)
            return;
        // A table's own grain reads back its own table only, and opens none.
        if (_tableOnly is { } own)
        {
            if (store.LoadHeld(own) is { } held)
                RestoreTable(store, own, held);
            return;
        }
        _nextTableId = store.ReserveIds("table", Math.Max(_nextTableId, store.HighestId() + 1), TableIdBlock);
        _reservedTableIds = _nextTableId + TableIdBlock;
        foreach (var (id, state, held) in store.LoadOpen())
        {
            // A started match is its grain's to read back; here it is only checked, and who sits there kept.
            if (!held)
                RestoreTable(store, id, state);
            else if (Rebuild(store, id, state) is { } table)
                KeepHandedOff(table);
        }
    }

    private void RestoreTable(TableStore store, string id, string state)
    {
        if (Rebuild(store, id, state) is not { } table)
            return;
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

    // The table as its snapshot describes it, held until its players are back; null when it cannot be rebuilt,
    // and then its fees are given back.
    private MatchTable? Rebuild(TableStore store, string id, string state)
    {
        TableSnapshot? snapshot = null;
        try
        {
            snapshot = JsonSerializer.Deserialize<TableSnapshot>(state) ?? throw new InvalidDataException("An empty snapshot.");
            if (snapshot.Id != id)
                throw new InvalidDataException("The snapshot names another table.");
            var room = _rooms.Find(snapshot.RoomId) ?? throw new InvalidDataException("The room " + snapshot.RoomId + " is gone.");
            return MatchTable.Restore(snapshot, room, _settings, _accounts, _random, _dice, NewBot, _logger, _time.GetUtcNow(), _settings.RejoinWait);
        }
        catch (Exception e)
        {
            // However the stored state fails, the back end still starts. What the seats paid is in the
            // snapshot even when the board is not usable.
            var refunds = snapshot?.Seats?
                .Where(s => s is { Paid: true, AccountId: not null })
                .Select(s => (s!.AccountId!.Value, snapshot.EntryFee))
                .ToArray() ?? [];
            store.CloseAndRefund(_accounts.Ledger, id, refunds);
            _logger.LogWarning("Table {Table} could not be restored ({Why}); {Count} fee(s) refunded", id, e.Message, refunds.Length);
            return null;
        }
    }

    /// <summary>Writes every open table's changes now: the back end is stopping.</summary>
    public void SaveTables()
    {
        lock (_gate)
            WriteTables();
    }

    private void KeepTables()
    {
        var now = _time.GetUtcNow();
        // Money waits for nothing: it goes to disk now, with the tables as they stand after it; so does a match
        // handed to its grain.
        if (!_accounts.HasWork && _handingOff.Count == 0 && (_tableStore is null || now < _nextTableSave))
            return;
        _nextTableSave = now + _settings.TableSaveInterval;
        WriteTables();
        ReserveTableIds();
    }

    private string NewTableId()
    {
        if (_tableStore is not null && _nextTableId >= _reservedTableIds)
        {
            // Only reached when a block ran out within one event; the block is renewed between events.
            _logger.LogWarning("Table ids ran past their reserved block");
        }
        return (_nextTableId++).ToString(CultureInfo.InvariantCulture);
    }

    // Between events, so that no transaction of the tables is open on this thread.
    private void ReserveTableIds()
    {
        if (_tableStore is not { } store || _reservedTableIds - _nextTableId > TableIdBlock / 4)
            return;
        try
        {
            _nextTableId = store.ReserveIds("table", Math.Max(_nextTableId, _reservedTableIds), TableIdBlock);
            _reservedTableIds = _nextTableId + TableIdBlock;
        }
        catch (SqliteException e)
        {
            _logger.LogError("Table ids could not be reserved: {Why}", e.Message);
        }
    }

    private void WriteTables()
    {
        var closed = _tableStore is null ? [] : _savedTables.Keys.Where(id => !_tables.ContainsKey(id)).ToArray();
        var changed = new List<(string Id, string State)>();
        // A table grain's own table is always its own; the lobby's become their grains' as they are handed over.
        var held = (_tableOnly is not null ? _tables.Keys : _handingOff.Select(t => t.Id)).ToHashSet(StringComparer.Ordinal);
        if (_tableStore is not null)
        {
            foreach (var table in _tables.Values)
            {
                var state = JsonSerializer.Serialize(table.Snapshot());
                if (!_savedTables.TryGetValue(table.Id, out var saved) || saved != state || (_tableOnly is null && held.Contains(table.Id)))
                    changed.Add((table.Id, state));
            }
        }
        if (!_accounts.HasWork && changed.Count == 0 && closed.Length == 0)
            return;
        try
        {
            _accounts.Commit(transaction => _tableStore?.Write(transaction, changed, closed, held));
        }
        catch (SqliteException e)
        {
            // The matches play on; what could not be written is tried again next time.
            if (!_storeFailing)
                _logger.LogError("Open tables could not be saved: {Why}", e.Message);
            _storeFailing = true;
            _handingOff.Clear();
            return;
        }
        _storeFailing = false;
        foreach (var id in closed)
            _savedTables.Remove(id);
        foreach (var (id, state) in changed)
            _savedTables[id] = state;
    }
}
