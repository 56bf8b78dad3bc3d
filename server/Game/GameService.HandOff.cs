using System.Text.Json;

namespace Brimvale.Server.Game;

/// <summary>
/// The lobby's side of the table grains: a public room's match, once it starts, is written as its grain's and
/// handed to it with the connections of its seats and watchers; from then on its grain referees it, runs its
/// clocks and writes its money, and tells the lobby who still sits and watches there. The lobby keeps only that,
/// and passes on what it hears that concerns the table (a seat given up for another join, a dropped connection,
/// a connection told again after the game moved). A table grain's own service is this class too, holding the one
/// table and taking only its events (<see cref="IsTableEvent"/>).
/// </summary>
public sealed partial class GameService
{
    /// <summary>How often the lobby makes sure that every handed-over table's grain is up, wherever it lives.</summary>
    public static readonly TimeSpan TableWakeEvery = TimeSpan.FromSeconds(1);

    // The one table of a table grain's service; null in the lobby.
    private readonly string? _tableOnly;

    private readonly Dictionary<string, HandedOffTable> _handedOff = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _watchedHandedOff = new(StringComparer.Ordinal);
    private readonly List<MatchTable> _handingOff = [];
    private readonly List<(string TableId, Func<ITableGrain, Task> Call)> _tableCalls = [];
    private Func<string, ISiloSockets?>? _siloOf;
    private DateTimeOffset _nextWake;

    /// <summary>
    /// From now on started public matches go to their own table grains; <paramref name="siloOf"/> says where a
    /// connection lives.
    /// </summary>
    internal void HandOffTo(Func<string, ISiloSockets?> siloOf)
    {
        lock (_gate)
            _siloOf = siloOf;
    }

    /// <summary>The events a table grain takes for its table; each names the table.</summary>
    internal static bool IsTableEvent(string eventName, JsonElement payload) => eventName switch
    {
        GameEvents.DiceRoll or GameEvents.MoveToken or GameEvents.SkipTurn or GameEvents.LeftFromTable
            or GameEvents.GetPlayerObject or GameEvents.SendMessage or GameEvents.SendGiftToUserInTable
            or GameEvents.UserReconnect or GameEvents.KickOut => true,
        GameEvents.JoinRoom => Payload.Flag(payload, "isSpectator"),
        _ => false,
    };

    /// <summary>The table an event of <see cref="IsTableEvent"/> names.</summary>
    internal static string? TableNamed(string eventName, JsonElement payload) =>
        Payload.Text(payload, eventName == GameEvents.JoinRoom ? "roomId" : "tableId");

    /// <summary>Whether the table is a started match held by its own grain.</summary>
    internal bool IsHandedOff(string tableId)
    {
        lock (_gate)
            return _handedOff.ContainsKey(tableId);
    }

    /// <summary>The calls to table grains that the last event or tick made, in order.</summary>
    internal List<(string TableId, Func<ITableGrain, Task> Call)> TakeTableCalls()
    {
        lock (_gate)
        {
            var calls = _tableCalls.ToList();
            _tableCalls.Clear();
            return calls;
        }
    }

    /// <summary>The handed-over tables whose grains are due to be woken, every <see cref="TableWakeEvery"/>.</summary>
    internal string[] TablesToWake()
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            if (_handedOff.Count == 0 || now < _nextWake)
                return [];
            _nextWake = now + TableWakeEvery;
            return [.. _handedOff.Keys];
        }
    }

    /// <summary>
    /// What the woken grains said: a table that is no more sits nobody; one read back from its snapshot gets back
    /// the connections its seats had.
    /// </summary>
    internal void TablesWoke(IEnumerable<(string TableId, TableWake Wake)> woken)
    {
        lock (_gate)
        {
            foreach (var (id, wake) in woken)
            {
                if (wake == TableWake.Gone)
                    EndHandedOff(id);
                // Connections that sat there before its grain went, and are still here, sit there again; one that
                // came since asks for its seat itself.
                else if (wake == TableWake.Restored && _handedOff.TryGetValue(id, out var table))
                    CallTable(id, table.Summary.SeatConnections.Select(c => _connections.GetValueOrDefault(c)).OfType<ConnectionState>());
            }
        }
    }

    /// <summary>A table grain's word on who sits and watches at its table, or that it is over.</summary>
    internal void TableChanged(string tableId, Guid sender, long version, TableSummary summary)
    {
        lock (_gate)
        {
            if (!_handedOff.TryGetValue(tableId, out var known) || (known.Sender == sender && version <= known.Version))
                return;
            if (summary.Over)
            {
                EndHandedOff(tableId);
                return;
            }
            _handedOff[tableId] = new HandedOffTable(sender, version, summary);
            foreach (var (user, id) in _tableOfUser.ToArray())
            {
                if (id == tableId && !summary.Seated.Contains(user))
                    _tableOfUser.Remove(user);
            }
            foreach (var (user, id) in _watchedHandedOff.ToArray())
            {
                if (id == tableId && !summary.Watchers.Contains(user))
                    _watchedHandedOff.Remove(user);
            }
            foreach (var watcher in summary.Watchers)
                _watchedHandedOff[watcher] = tableId;
        }
    }

    private string? HandedOffTableOf(string userId) =>
        _tableOfUser.TryGetValue(userId, out var id) && _handedOff.TryGetValue(id, out var table) && table.Summary.Seated.Contains(userId) ? id : null;

    private bool SeatedAtHandedOff(string userId, string connectionId) =>
        HandedOffTableOf(userId) is { } id && _handedOff[id].Summary.SeatConnections.Contains(connectionId);

    // The started public matches of this sweep, which go to their grains once written as theirs.
    private void PickHandOffs()
    {
        _handingOff.Clear();
        if (_siloOf is null || _tableStore is null || _storeFailing)
            return;
        foreach (var table in _tables.Values)
        {
            if (table is { Phase: TablePhase.Starting or TablePhase.Running, IsCodeRoom: false, IsTeamGame: false } && !_roundTables.ContainsKey(table.Id)
                && Reachable(table))
                _handingOff.Add(table);
        }
    }

    // A table grain reaches connections through their silos; a table with one the game holds only here stays here.
    private bool Reachable(MatchTable table) =>
        table.Seats.All(s => s?.Connection is not { } c || _siloOf!(c.Id) is not null)
        && table.Watchers.All(w => _siloOf!(w.Connection.Id) is not null);

    private void FinishHandOffs()
    {
        foreach (var table in _handingOff)
        {
            _tables.Remove(table.Id);
            _savedTables.Remove(table.Id);
            // Its grain knows its company from now on; the voice relay asks it through the lobby.
            _rosters.Remove(table.Id);
            _voiceMembers.Remove(table.Id);
            _handedOff[table.Id] = new HandedOffTable(Guid.Empty, -1, SummaryOf(table));
            foreach (var watcher in table.Watchers)
                _watchedHandedOff[watcher.Login.UserId] = table.Id;
            var guests = new List<TableGuest>();
            foreach (var seat in table.Seats)
            {
                if (seat?.Connection is { } connection && seat.Login is not null && Guest(connection, watching: false) is { } guest)
                    guests.Add(guest);
            }
            foreach (var watcher in table.Watchers)
            {
                if (Guest(watcher.Connection, watching: true) is { } guest)
                    guests.Add(guest);
            }
            TableGuest[] taking = [.. guests];
            _tableCalls.Add((table.Id, grain => grain.Take(taking)));
            _logger.LogDebug("Table {Table} goes to its own grain", table.Id);
        }
        _handingOff.Clear();
    }

    private TableGuest? Guest(IGameConnection connection, bool watching) =>
        LoginOf(connection) is { } login && _siloOf?.Invoke(connection.Id) is { } silo
            ? new TableGuest(connection.Id, silo, login.SessionId, watching)
            : null;

    private void CallTable(string tableId, IEnumerable<ConnectionState> players)
    {
        TableGuest[] guests = [.. players.Select(p => Guest(p.Connection, watching: false)).OfType<TableGuest>()];
        if (guests.Length > 0)
            _tableCalls.Add((tableId, grain => grain.Resume(guests)));
    }

    // A table read back from the database that its grain holds: the lobby knows who sits there until it hears more.
    private void KeepHandedOff(MatchTable table)
    {
        foreach (var seat in table.Seats)
        {
            if (seat is { IsBot: false, Status: not SeatStatus.Left })
                _tableOfUser[seat.UserId] = table.Id;
            else if (seat is { IsBot: true } && long.TryParse(seat.UserId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var botId))
                _nextBotId = Math.Max(_nextBotId, botId + 1);
        }
        _handedOff[table.Id] = new HandedOffTable(Guid.Empty, -1, SummaryOf(table));
    }

    private void EndHandedOff(string tableId)
    {
        if (!_handedOff.Remove(tableId))
            return;
        foreach (var (user, id) in _tableOfUser.ToArray())
        {
            if (id == tableId)
                _tableOfUser.Remove(user);
        }
        foreach (var (user, id) in _watchedHandedOff.ToArray())
        {
            if (id == tableId)
                _watchedHandedOff.Remove(user);
        }
    }

    // A new join gives up the player's handed-over match, as it gives up a table of its own.
    private void LeaveHandedOff(string userId)
    {
        if (HandedOffTableOf(userId) is not { } id)
            return;
        _tableOfUser.Remove(userId);
        _tableCalls.Add((id, grain => grain.Leave(userId)));
    }

    private void StopWatchingHandedOff(string userId)
    {
        if (_watchedHandedOff.Remove(userId, out var id))
            _tableCalls.Add((id, grain => grain.StopWatching(userId)));
    }

    private void DroppedFromHandedOff(string userId, string connectionId)
    {
        var id = HandedOffTableOf(userId) ?? _watchedHandedOff.GetValueOrDefault(userId);
        if (id is not null && _handedOff.ContainsKey(id))
            _tableCalls.Add((id, grain => grain.Dropped(connectionId)));
    }

    // A connection told again after the game moved takes up its seat at a handed-over match, through its grain.
    private void ResumeAtHandedOff(ConnectionState state)
    {
        if (state.Login is { } login && HandedOffTableOf(login.UserId) is { } id)
            CallTable(id, [state]);
    }

    /// <summary>
    /// The table grain's own service: the player on <paramref name="connection"/> takes up the seat or watch it
    /// had when the lobby handed the match over.
    /// </summary>
    internal void TakeOver(IGameConnection connection, bool watching)
    {
        lock (_gate)
        {
            if (_connections.GetValueOrDefault(connection.Id) is not { Login: { } login } state)
                return;
            foreach (var table in _tables.Values)
                table.TakeOver(login, state.Connection, watching);
        }
    }

    /// <summary>The table grain's own service: the match handed over goes on from now.</summary>
    internal void TakenOver()
    {
        lock (_gate)
        {
            foreach (var table in _tables.Values)
                table.TakenOver(_time.GetUtcNow());
        }
    }

    /// <summary>The table grain's own service: the player gives up its seat for a join elsewhere.</summary>
    internal void GiveUpSeat(string userId)
    {
        lock (_gate)
        {
            try
            {
                if (TableOf(userId) is { } table)
                {
                    KeepRecent(table);
                    table.Leave(userId, _time.GetUtcNow());
                    _tableOfUser.Remove(userId);
                }
                Sweep();
            }
            finally
            {
                SendHeld();
            }
        }
    }

    /// <summary>The table grain's own service: the player watches elsewhere now.</summary>
    internal void StopWatching(string userId)
    {
        lock (_gate)
        {
            try
            {
                foreach (var table in _tables.Values)
                    table.StopWatching(userId);
                Sweep();
            }
            finally
            {
                SendHeld();
            }
        }
    }

    private TableSummary SummaryOf(MatchTable table) => TableSummary.Of(table, user => _tableOfUser.GetValueOrDefault(user) == table.Id);

    /// <summary>The table grain's own service: its table as the lobby keeps it; over once the table is gone.</summary>
    internal TableSummary Summary()
    {
        lock (_gate)
            return _tables.Values.FirstOrDefault() is { } table ? SummaryOf(table) : new TableSummary([], [], [], [], true);
    }

    /// <summary>The table grain's own table, or null once it is over.</summary>
    internal MatchTable? OwnTable
    {
        get
        {
            lock (_gate)
                return _tables.Values.FirstOrDefault();
        }
    }

    private sealed record HandedOffTable(Guid Sender, long Version, TableSummary Summary);
}
