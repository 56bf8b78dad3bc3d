namespace Brimvale.Server.Game;

/// <summary>
/// What each table's own grain must know to relay the table's chat: who sits there, who watches, and as which
/// login. After every event or tick the game grain takes the tables whose company changed and tells their grains.
/// </summary>
public sealed partial class GameService
{
    private readonly Dictionary<string, RosterSent> _rosters = new(StringComparer.Ordinal);
    private readonly List<string> _rostersClosed = [];

    /// <summary>
    /// The tables whose company changed since they were last taken, each with its roster as it stands (null:
    /// the table is over). <paramref name="siloOf"/> says where a connection lives; one it does not know is left out.
    /// </summary>
    internal List<(string TableId, TableRoster? Roster)> TakeRosterChanges(Func<string, ISiloSockets?> siloOf)
    {
        lock (_gate)
        {
            var changes = new List<(string, TableRoster?)>();
            foreach (var table in _tables.Values)
            {
                if (!_rosters.TryGetValue(table.Id, out var sent))
                    _rosters[table.Id] = sent = new RosterSent();
                if (sent.Matches(table, this))
                    continue;
                sent.Take(table, this);
                changes.Add((table.Id, Roster(table, siloOf)));
            }
            _rostersClosed.Clear();
            foreach (var id in _rosters.Keys)
            {
                if (!_tables.ContainsKey(id))
                    _rostersClosed.Add(id);
            }
            foreach (var id in _rostersClosed)
            {
                _rosters.Remove(id);
                changes.Add((id, null));
            }
            return changes;
        }
    }

    /// <summary>A table's grain did not hear its roster, or lost it: it is told again after the next event.</summary>
    internal void RosterLost(string tableId)
    {
        lock (_gate)
            _rosters.GetValueOrDefault(tableId)?.Forget();
    }

    private TableRoster Roster(MatchTable table, Func<string, ISiloSockets?> siloOf)
    {
        var seats = new List<string>(table.Seats.Count);
        var members = new List<TableMember>();
        foreach (var seat in table.Seats)
        {
            if (seat is null)
                continue;
            seats.Add(seat.UserId);
            if (seat.Connection is { } connection && LoginOf(connection) is { } login && siloOf(connection.Id) is { } silo)
                members.Add(new TableMember(connection.Id, silo, login.UserId, login.PlayerId, login.SessionId));
        }
        foreach (var watcher in table.Watchers)
        {
            if (siloOf(watcher.Connection.Id) is { } silo)
                members.Add(new TableMember(watcher.Connection.Id, silo, null, null, null));
        }
        return new TableRoster([.. seats], [.. members]);
    }

    private PlayerLogin? LoginOf(IGameConnection connection) => _connections.GetValueOrDefault(connection.Id)?.Login;

    /// <summary>What a table's grain was last told, compared in place so that an unchanged table costs no copy.</summary>
    private sealed class RosterSent
    {
        private readonly List<(string? UserId, IGameConnection? Connection, PlayerLogin? Login)> _seats = [];
        private readonly List<IGameConnection> _watchers = [];
        private bool _forgotten = true;

        public void Forget() => _forgotten = true;

        public bool Matches(MatchTable table, GameService service)
        {
            if (_forgotten || _seats.Count != table.Seats.Count || _watchers.Count != table.Watchers.Count)
                return false;
            for (var i = 0; i < _seats.Count; i++)
            {
                var seat = table.Seats[i];
                var (userId, connection, login) = _seats[i];
                if (seat?.UserId != userId || seat?.Connection != connection
                    || (connection is not null && service.LoginOf(connection) != login))
                    return false;
            }
            for (var i = 0; i < _watchers.Count; i++)
            {
                if (table.Watchers[i].Connection != _watchers[i])
                    return false;
            }
            return true;
        }

        public void Take(MatchTable table, GameService service)
        {
            _forgotten = false;
            _seats.Clear();
            foreach (var seat in table.Seats)
                _seats.Add((seat?.UserId, seat?.Connection, seat?.Connection is { } c ? service.LoginOf(c) : null));
            _watchers.Clear();
            foreach (var watcher in table.Watchers)
                _watchers.Add(watcher.Connection);
        }
    }
}
