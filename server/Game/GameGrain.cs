using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Players;

namespace Brimvale.Server.Game;

internal sealed class GameGrain(GameServiceSlot slot) : Grain, IGameGrain
{
    private static readonly TimeSpan PlayerGrainWait = TimeSpan.FromSeconds(1);

    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, RemoteConnection> _connections = new(StringComparer.Ordinal);
    private readonly Outbox _outbox = new();
    private readonly List<Task> _closing = [];
    private GameService _service = null!;
    private long _rosterVersion;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _service = slot.Open();
        _service.HandOffTo(id => _connections.GetValueOrDefault(id)?.Silo);
        this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(slot.TickInterval, slot.TickInterval) { KeepAlive = true });
        // Tables read back from the database wait for their players: their grains forget whoever sat there. The
        // matches their own grains hold come back with them.
        await Run(() => { });
        await WakeTables();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        slot.Close(_service);
        return Task.CompletedTask;
    }

    public Task<Guid> Epoch() => Task.FromResult(_epoch);

    public async Task<long> Connected(string connectionId, ISocketObserver socket, ISiloSockets silo)
    {
        var connection = new RemoteConnection(connectionId, socket, silo, _outbox, _closing);
        if (_connections.Remove(connectionId, out var earlier))
        {
            await Run(() => _service.Disconnected(earlier));
            connection.Sequence = earlier.Sequence;
        }
        _connections[connectionId] = connection;
        await Run(() => _service.Connected(connection));
        return connection.Sequence;
    }

    public async Task Disconnected(string connectionId)
    {
        if (_connections.Remove(connectionId, out var connection))
            await Run(() => _service.Disconnected(connection));
    }

    public async Task<long> Handle(string connectionId, string eventName, string? payload)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
            return -1;
        await Run(() => _service.Handle(connection, eventName, Parse(payload)));
        // A login is answered once the player grain knows the socket: online means reachable. A player
        // grain lost with its silo is not waited for long; the game goes on while it comes back.
        try
        {
            await _service.TakeLinkWork().WaitAsync(PlayerGrainWait);
        }
        catch (TimeoutException)
        {
        }
        return connection.Sequence;
    }

    public async Task<long> Resume(string connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
            return -1L;
        await Run(() => _service.Resume(connection));
        return connection.Sequence;
    }

    public async Task EndSession(string sessionKey)
    {
        Task[] closing = [];
        await Run(() =>
        {
            _service.EndSession(sessionKey);
            // The logout is answered once its connections are closed.
            closing = [.. _closing];
        });
        await Task.WhenAll(closing);
    }

    public Task<string?> TableOf(string userId) => Task.FromResult(_service.TableOfUser(userId));

    public async Task<Voice.VoiceSeat?> VoiceSeat(Voice.VoiceLogin login, string channel) =>
        _service.IsHandedOff(channel) ? await GrainFactory.GetGrain<ITableGrain>(channel).VoiceSeat(login) : _service.VoiceSeatOf(login, channel);

    public Task TableChanged(string tableId, Guid sender, long version, TableSummary summary) =>
        Run(() => _service.TableChanged(tableId, sender, version, summary));

    private async Task Tick()
    {
        await Run(_service.Tick);
        await WakeTables();
    }

    // A table grain lost with its silo comes up again elsewhere from its snapshot, and hears who is back.
    private async Task WakeTables()
    {
        if (_service.TablesToWake() is not { Length: > 0 } due)
            return;
        var woken = due.Select(async id =>
        {
            try
            {
                return (id, await GrainFactory.GetGrain<ITableGrain>(id).Wake().WaitAsync(PlayerGrainWait));
            }
            catch (Exception)
            {
                // Not reached now: it is woken again within a second.
                return (id, TableWake.Held);
            }
        }).ToArray();
        var results = await Task.WhenAll(woken);
        await Run(() => _service.TablesWoke(results));
    }

    // What the lobby passes on to the table grains, each table's calls in order. A grain lost with its silo is
    // not waited for long: its table is woken again within a second.
    private async Task CallTables()
    {
        var calls = _service.TakeTableCalls();
        if (calls.Count == 0)
            return;
        var tables = calls.GroupBy(c => c.TableId).Select(async table =>
        {
            var grain = GrainFactory.GetGrain<ITableGrain>(table.Key);
            foreach (var (_, call) in table)
            {
                try
                {
                    await call(grain);
                }
                catch (Exception e) when (e is OrleansException or TimeoutException)
                {
                }
            }
        }).ToArray();
        try
        {
            await Task.WhenAll(tables).WaitAsync(PlayerGrainWait);
        }
        catch (TimeoutException)
        {
        }
    }

    // A table grain lost with its silo is not waited for long: it is told again after a later event.
    private async Task TellTables()
    {
        var changes = _service.TakeRosterChanges(id => _connections.GetValueOrDefault(id)?.Silo);
        if (changes.Count == 0)
            return;
        var version = ++_rosterVersion;
        var told = changes.Select(change => TellTable(change.TableId, version, change.Roster)).ToArray();
        try
        {
            await Task.WhenAll(told).WaitAsync(PlayerGrainWait);
        }
        catch (TimeoutException)
        {
        }
    }

    private async Task TellTable(string tableId, long version, TableRoster? roster)
    {
        try
        {
            await GrainFactory.GetGrain<ITableGrain>(tableId).Seat(_epoch, version, roster);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            _service.RosterLost(tableId);
        }
    }

    // What the service said goes out even when it failed half way, as it did before it failed; and only once
    // the grains of the tables it changed know who sits there, so that whoever hears of a seat is heard there.
    private async Task Run(Action call)
    {
        _outbox.Open();
        try
        {
            call();
        }
        finally
        {
            _closing.Clear();
            try
            {
                await TellTables();
                await CallTables();
            }
            finally
            {
                _outbox.Flush();
            }
        }
    }

    private static JsonElement Parse(string? payload)
    {
        if (payload is null)
            return default;
        try
        {
            return JsonElement.Parse(payload);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    /// <summary>
    /// What the game service says, held while the grain handles a call and sent at its end as one message a
    /// silo, one numbered batch a connection, in the order it was said. What it says between calls (a REST
    /// request that emits to a player) goes out at once.
    /// </summary>
    internal sealed class Outbox
    {
        private readonly List<(RemoteConnection To, SocketEvent Event)> _held = [];
        private bool _open;

        public void Open()
        {
            lock (_held)
                _open = true;
        }

        public void Add(RemoteConnection to, SocketEvent e)
        {
            lock (_held)
            {
                if (_open)
                    _held.Add((to, e));
                else
                    to.Socket.EmitMany(++to.Sequence, [e]);
            }
        }

        public void Flush()
        {
            lock (_held)
            {
                _open = false;
                if (_held.Count == 0)
                    return;
                foreach (var silo in _held.GroupBy(e => e.To.Silo))
                {
                    silo.Key.EmitBatches([.. silo.GroupBy(e => e.To).Select(connection =>
                        new SocketBatch(connection.Key.Id, ++connection.Key.Sequence, [.. connection.Select(e => e.Event)]))]);
                }
                _held.Clear();
            }
        }
    }

    /// <summary>A connection of some silo, as the game service sees it from the grain.</summary>
    internal sealed class RemoteConnection(string id, ISocketObserver socket, ISiloSockets silo, Outbox outbox, List<Task> closing) : IGameConnection
    {
        public string Id => id;

        public ISocketObserver Socket => socket;

        public ISiloSockets Silo => silo;

        /// <summary>The number of the last batch sent to this connection.</summary>
        public long Sequence { get; set; }

        public void Emit(string eventName, JsonNode? payload) => outbox.Add(this, new SocketEvent(eventName, payload?.ToJsonString()));

        public void Disconnect() => closing.Add(socket.Disconnect());
    }
}
