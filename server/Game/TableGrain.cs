using System.Text.Json;
using Brimvale.Server.Players;

namespace Brimvale.Server.Game;

/// <summary>
/// A table's own grain. Before its match starts it only relays the table's chat, as the game grain last told it
/// who sits and watches there. Once the lobby hands it a started public match (written as this grain's in the
/// database), it holds the match in a game service of its own: the referee, the clocks on its own timer, the money
/// written with the table's state, and the table's snapshot read back when the grain comes up again. Each
/// connection's batches are numbered in this activation's own count, and the lobby hears who still sits and
/// watches there, and when the match is over.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class TableGrain(TableServices services) : Grain, ITableGrain
{
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, long> _sequences = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TableConnection> _connections = new(StringComparer.Ordinal);
    private readonly List<(TableConnection To, SocketEvent Event)> _held = [];
    private TableRoster? _roster;
    private Guid _game;
    private long _version = -1;
    private GameService? _service;
    private MatchTable? _table;
    private IGrainTimer? _timer;
    private bool _restored;
    private TableSummary? _told;
    private long _toldVersion;

    private string TableId => this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        Load();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A silo that stops writes what its matches changed last; the grain that comes up next reads it back.
        _service?.SaveTables();
        if (_table is not null)
            services.Registry.Remove(_table);
        return Task.CompletedTask;
    }

    // The match this grain holds, read back from the database when it has not yet.
    private bool Load()
    {
        if (_service is not null)
            return true;
        if (services.Open(TableId) is not { } service || service.OwnTable is not { } table)
            return false;
        _service = service;
        _table = table;
        _restored = true;
        _roster = null;
        services.Registry.Add(table);
        _timer = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(services.TickInterval, services.TickInterval) { KeepAlive = true });
        return true;
    }

    public Task Seat(Guid game, long version, TableRoster? roster)
    {
        // A match of its own needs no word on who sits there.
        if (_service is not null || (game == _game && version <= _version))
            return Task.CompletedTask;
        _game = game;
        _version = version;
        _roster = roster;
        // The table is over: nothing more to relay. A connection's count otherwise runs on through leaving and
        // coming back, since its socket orders this activation's batches by it.
        if (roster is null)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<TableDelivery?> Handle(TableCaller caller, string eventName, string? payload)
    {
        if (_service is not { } service)
            return Task.FromResult(eventName == GameEvents.SendMessage && payload is not null ? Chat(caller.ConnectionId, payload) : null);
        var connection = Known(caller.ConnectionId, caller.Silo, caller.Login);
        Run(() => service.Handle(connection, eventName, Parse(payload) ?? default));
        return Task.FromResult<TableDelivery?>(new TableDelivery(_epoch, _sequences.GetValueOrDefault(caller.ConnectionId)));
    }

    public Task Take(TableGuest[] guests)
    {
        if (!Load())
            return Task.CompletedTask;
        _restored = false;
        Run(() =>
        {
            foreach (var guest in guests)
                _service!.TakeOver(Known(guest.ConnectionId, guest.Silo, Login(guest.SessionId)), guest.Watching);
            _service!.TakenOver();
        });
        return Task.CompletedTask;
    }

    public Task Resume(TableGuest[] guests)
    {
        if (!Load())
            return Task.CompletedTask;
        _restored = false;
        Run(() =>
        {
            foreach (var guest in guests.Where(g => !g.Watching))
                _service!.Resume(Known(guest.ConnectionId, guest.Silo, Login(guest.SessionId)));
        });
        return Task.CompletedTask;
    }

    public Task Leave(string userId)
    {
        if (_service is { } service)
            Run(() => service.GiveUpSeat(userId));
        return Task.CompletedTask;
    }

    public Task StopWatching(string userId)
    {
        if (_service is { } service)
            Run(() => service.StopWatching(userId));
        return Task.CompletedTask;
    }

    public Task Dropped(string connectionId)
    {
        if (_service is { } service && _connections.Remove(connectionId, out var connection))
            Run(() => service.Disconnected(connection));
        return Task.CompletedTask;
    }

    public Task<TableWake> Wake()
    {
        if (!Load())
        {
            // Nothing to hold: the grain goes, and the lobby forgets the table.
            DeactivateOnIdle();
            return Task.FromResult(TableWake.Gone);
        }
        return Task.FromResult(_restored ? TableWake.Restored : TableWake.Held);
    }

    public Task<Voice.VoiceSeat?> VoiceSeat(Voice.VoiceLogin login) => Task.FromResult(_service?.VoiceSeatOf(login, TableId));

    private Task Tick()
    {
        if (_service is { } service)
            Run(service.Tick);
        return Task.CompletedTask;
    }

    private static string Login(string sessionId) => JsonSerializer.Serialize(new { sessionId });

    // A connection logs in here with the login it last sent the lobby, and again whenever that changes.
    private TableConnection Known(string connectionId, ISiloSockets silo, string? login)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
        {
            connection = _connections[connectionId] = new TableConnection(connectionId, silo, _held);
            _service!.Connected(connection);
        }
        if (login is not null && login != connection.Login)
        {
            connection.Login = login;
            _service!.Handle(connection, GameEvents.DoLogin, Parse(login) ?? default);
        }
        return connection;
    }

    // What the match said goes out at the end of each call, one message a silo; then the lobby hears what changed.
    private void Run(Action call)
    {
        try
        {
            call();
        }
        finally
        {
            Flush();
            Report();
        }
    }

    private void Flush()
    {
        if (_held.Count == 0)
            return;
        foreach (var silo in _held.GroupBy(e => e.To.Silo.GetGrainId()))
        {
            var batches = silo.GroupBy(e => e.To).Select(connection =>
            {
                var sequence = _sequences[connection.Key.Id] = _sequences.GetValueOrDefault(connection.Key.Id) + 1;
                return new SocketBatch(connection.Key.Id, sequence, [.. connection.Select(e => e.Event)]);
            }).ToArray();
            silo.First().To.Silo.EmitTableBatches(_epoch, batches);
        }
        _held.Clear();
    }

    private void Report()
    {
        if (_service is not { } service)
            return;
        var summary = service.Summary();
        if (_told is { } told && told.SameAs(summary))
            return;
        _told = summary;
        GrainFactory.GetGrain<IGameGrain>(0).TableChanged(TableId, _epoch, ++_toldVersion, summary);
        if (!summary.Over)
            return;
        // The match is over and written: the grain goes.
        _timer?.Dispose();
        _timer = null;
        if (_table is not null)
            services.Registry.Remove(_table);
        _table = null;
        _service = null;
        DeactivateOnIdle();
    }

    // A chat line at a table still in the lobby, relayed to the roster the game grain told.
    private TableDelivery? Chat(string connectionId, string payload)
    {
        if (_roster is not { } roster)
        {
            DeactivateOnIdle();
            return null;
        }
        var tableId = TableId;
        if (roster.Members.FirstOrDefault(m => m.ConnectionId == connectionId && m.UserId is not null) is not { } sender
            || Parse(payload) is not { } line
            || Payload.Text(line, "tableId") != tableId
            || !GameService.SenderIsPlayer(GameEvents.SendMessage, line, sender.SessionId!, sender.UserId!, sender.PlayerId!)
            || TableChat.Line(tableId, sender.UserId!, line, to => roster.SeatUserIds.Contains(to)) is not { } message)
            return null;
        var events = new[] { new SocketEvent(GameEvents.SendMessage, message.ToJsonString()) };
        var mine = 0L;
        foreach (var silo in roster.Members.GroupBy(m => m.Silo.GetGrainId()))
        {
            var batches = new List<SocketBatch>();
            foreach (var member in silo)
            {
                var sequence = _sequences[member.ConnectionId] = _sequences.GetValueOrDefault(member.ConnectionId) + 1;
                if (member.ConnectionId == connectionId)
                    mine = sequence;
                batches.Add(new SocketBatch(member.ConnectionId, sequence, events));
            }
            silo.First().Silo.EmitTableBatches(_epoch, [.. batches]);
        }
        return new TableDelivery(_epoch, mine);
    }

    private static JsonElement? Parse(string? payload)
    {
        if (payload is null)
            return null;
        try
        {
            var element = JsonElement.Parse(payload);
            return Payload.IsReadable(element) ? element : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A connection of some silo as the table's service sees it: what it is told waits for the end of the call.</summary>
    private sealed class TableConnection(string id, ISiloSockets silo, List<(TableConnection, SocketEvent)> held) : IGameConnection
    {
        public string Id => id;

        public ISiloSockets Silo => silo;

        /// <summary>The login this connection last logged in with here.</summary>
        public string? Login { get; set; }

        public void Emit(string eventName, System.Text.Json.Nodes.JsonNode? payload) => held.Add((this, new SocketEvent(eventName, payload?.ToJsonString())));

        // Closing connections is the lobby's.
        public void Disconnect()
        {
        }
    }
}
