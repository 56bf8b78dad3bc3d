using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Players;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// One socket connection of this silo and the game grain: its events reach the grain one after another,
/// in the order the client sent them, and what the grain answers reaches the socket through an observer.
/// An event that names a table goes to that table's grain first, in the same order; what the table grain
/// does not take goes on to the game grain.
/// A call that fails while the game moves to another silo is tried again; the grain that comes up there is
/// told of the connection and its login anew.
/// </summary>
internal sealed class GameLink
{
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(60);

    private readonly IGrainFactory _grains;
    private readonly SiloSockets _silo;
    private readonly IGameConnection _connection;
    private readonly ILogger _logger;
    private readonly CancellationToken _stopping;
    private readonly object _order = new();
    private readonly Observer _observer;
    private readonly ISocketObserver _reference;
    private Task _last = Task.CompletedTask;
    private string? _login;
    private bool _closed;

    // The table grains that took an event of this connection: they hear when it ends.
    private readonly HashSet<string> _tables = new(StringComparer.Ordinal);

    public GameLink(IGrainFactory grains, SiloSockets silo, IGameConnection connection, ILogger logger, CancellationToken stopping)
    {
        _grains = grains;
        _silo = silo;
        _connection = connection;
        _logger = logger;
        _stopping = stopping;
        // The runtime holds an observer weakly; the link keeps it as long as the connection lives.
        _observer = new Observer(connection);
        _reference = grains.CreateObjectReference<ISocketObserver>(_observer);
        silo.Add(connection.Id, _observer);
    }

    private IGameGrain Game => _grains.GetGrain<IGameGrain>(0);

    // Only what could be a table id names a grain; a made-up one finds an empty grain, which goes at once.
    private static string? TableOf(string eventName, JsonElement payload) =>
        Payload.IsReadable(payload) && GameService.IsTableEvent(eventName, payload) && GameService.TableNamed(eventName, payload) is { Length: > 0 and <= 32 } id
        && id.All(char.IsAsciiLetterOrDigit) ? id : null;

    /// <summary>Work of this connection still under way: a ping of the client is answered after it.</summary>
    public Task Pending
    {
        get
        {
            lock (_order)
                return _last;
        }
    }

    public void Open() => Then(async () => await _observer.Until(await Game.Connected(_connection.Id, _reference, _silo.Reference)));

    public void Send(string eventName, JsonElement payload)
    {
        var text = payload.ValueKind == JsonValueKind.Undefined ? null : payload.GetRawText();
        var tableId = TableOf(eventName, payload);
        Then(async () =>
        {
            if (eventName == GameEvents.DoLogin)
                _login = text;
            // A table's event goes straight to its grain, which waits for no other table.
            if (tableId is not null && text is not null
                && await _grains.GetGrain<ITableGrain>(tableId).Handle(new TableCaller(_connection.Id, _silo.Reference, _login), eventName, text) is { } delivered)
            {
                _tables.Add(tableId);
                await _observer.Until(delivered.Sender, delivered.Sequence);
                return;
            }
            var sent = await Game.Handle(_connection.Id, eventName, text);
            if (sent < 0)
            {
                await TellAgain();
                sent = await Game.Handle(_connection.Id, eventName, text);
            }
            await _observer.Until(sent);
        });
    }

    /// <summary>The game came up anew elsewhere: it hears of this connection, its login and its seat again.</summary>
    public void Retell() => Then(TellAgain);

    public void Close()
    {
        lock (_order)
        {
            _closed = true;
            Enqueue(() => Game.Disconnected(_connection.Id));
            Enqueue(() => Task.WhenAll(_tables.Select(id => _grains.GetGrain<ITableGrain>(id).Dropped(_connection.Id))));
            Enqueue(() =>
            {
                _silo.Remove(_connection.Id);
                _grains.DeleteObjectReference<ISocketObserver>(_reference);
                return Task.CompletedTask;
            });
        }
    }

    // A new activation numbers its batches from 1 again.
    private async Task TellAgain()
    {
        _observer.Restart();
        await _observer.Until(await Game.Connected(_connection.Id, _reference, _silo.Reference));
        if (_login is null)
            return;
        await _observer.Until(await Game.Handle(_connection.Id, GameEvents.DoLogin, _login));
        await _observer.Until(await Game.Resume(_connection.Id));
    }

    private void Then(Func<Task> call)
    {
        lock (_order)
        {
            if (!_closed)
                Enqueue(call);
        }
    }

    private void Enqueue(Func<Task> call) =>
        _last = _last.ContinueWith(_ => Try(call), TaskScheduler.Default).Unwrap();

    private async Task Try(Func<Task> call)
    {
        var until = DateTime.UtcNow + GiveUpAfter;
        while (true)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException && !_stopping.IsCancellationRequested && DateTime.UtcNow < until)
            {
                // The silo of the game went away or is going; the survivor takes the call once it knows.
                _logger.LogDebug("Socket {Id} could not reach the game ({Why}); trying again", _connection.Id, e.Message);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                _logger.LogWarning("Socket {Id} gave up reaching the game: {Why}", _connection.Id, e.Message);
                return;
            }
            catch (Exception e)
            {
                // The game failed on this event itself: trying it again would only fail again.
                _logger.LogError(e, "The game failed on an event of socket {Id}", _connection.Id);
                return;
            }
            try
            {
                await Task.Delay(RetryEvery, _stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The connection as the grains reach it: the game grain's batches and each table grain activation's go
    /// out in the order of their own numbers, each count apart from the others.
    /// </summary>
    internal sealed class Observer(IGameConnection connection) : ISocketObserver
    {
        // A batch lost with a silo that went away is not waited for longer than this.
        private static readonly TimeSpan LostAfter = TimeSpan.FromSeconds(5);

        private readonly object _gate = new();
        private readonly Channel _game = new();
        private readonly Dictionary<Guid, Channel> _tables = [];

        public Task Emit(string eventName, string? payload)
        {
            Send(eventName, payload);
            return Task.CompletedTask;
        }

        // A socket takes the grain's JSON text as it is; anything else reads it first.
        private void Send(string eventName, string? payload)
        {
            if (connection is SocketGameConnection socket)
                socket.EmitJson(eventName, payload);
            else
                connection.Emit(eventName, payload is null ? null : JsonNode.Parse(payload));
        }

        public Task EmitMany(long sequence, SocketEvent[] events)
        {
            lock (_gate)
                Take(_game, sequence, events);
            return Task.CompletedTask;
        }

        public void EmitFrom(Guid sender, long sequence, SocketEvent[] events)
        {
            lock (_gate)
                Take(TableChannel(sender), sequence, events);
        }

        public Task Disconnect()
        {
            connection.Disconnect();
            return Task.CompletedTask;
        }

        /// <summary>Completes once every batch of the game grain up to <paramref name="sequence"/> has gone out.</summary>
        public Task Until(long sequence) => Until(_game, sequence);

        /// <summary>Completes once every batch of a table grain activation up to <paramref name="sequence"/> has gone out.</summary>
        public Task Until(Guid sender, long sequence)
        {
            lock (_gate)
                return Until(TableChannel(sender), sequence);
        }

        public void Restart()
        {
            lock (_gate)
            {
                _game.Early.Clear();
                _game.Delivered = 0;
                foreach (var (_, done) in _game.Waiting)
                    done.TrySetResult();
                _game.Waiting.Clear();
            }
        }

        private Channel TableChannel(Guid sender)
        {
            if (!_tables.TryGetValue(sender, out var channel))
                _tables[sender] = channel = new Channel();
            return channel;
        }

        private void Take(Channel channel, long sequence, SocketEvent[] events)
        {
            if (sequence <= channel.Delivered)
                return;
            channel.Early[sequence] = events;
            DeliverInOrder(channel);
        }

        private async Task Until(Channel channel, long sequence)
        {
            TaskCompletionSource done;
            lock (_gate)
            {
                if (sequence <= channel.Delivered)
                    return;
                done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                channel.Waiting.Add((sequence, done));
            }
            try
            {
                await done.Task.WaitAsync(LostAfter);
            }
            catch (TimeoutException)
            {
                lock (_gate)
                {
                    // What arrived after a gap goes out; the gap itself is gone for good.
                    while (channel.Delivered < sequence)
                    {
                        if (channel.Early.Count == 0)
                        {
                            channel.Delivered = sequence;
                            break;
                        }
                        channel.Delivered = Math.Max(channel.Delivered, channel.Early.Keys.First() - 1);
                        DeliverInOrder(channel);
                    }
                    Release(channel);
                }
            }
        }

        private void DeliverInOrder(Channel channel)
        {
            while (channel.Early.Remove(channel.Delivered + 1, out var events))
            {
                channel.Delivered++;
                foreach (var e in events)
                    Send(e.Name, e.Payload);
            }
            Release(channel);
        }

        private static void Release(Channel channel)
        {
            var waiting = channel.Waiting;
            for (var i = waiting.Count - 1; i >= 0; i--)
            {
                if (waiting[i].Sequence <= channel.Delivered)
                {
                    waiting[i].Done.TrySetResult();
                    waiting.RemoveAt(i);
                }
            }
        }

        /// <summary>One sender's numbered batches: those that came early, the last delivered, and who waits for which.</summary>
        private sealed class Channel
        {
            public SortedDictionary<long, SocketEvent[]> Early { get; } = [];
            public long Delivered { get; set; }
            public List<(long Sequence, TaskCompletionSource Done)> Waiting { get; } = [];
        }
    }
}
