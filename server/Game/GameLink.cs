using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Players;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// One socket connection of this silo and the game grain: its events reach the grain one after another,
/// in the order the client sent them, and what the grain answers reaches the socket through an observer.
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
        Then(async () =>
        {
            if (eventName == GameEvents.DoLogin)
                _login = text;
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

    private sealed class Observer(IGameConnection connection) : ISocketObserver
    {
        // A batch lost with a silo that went away is not waited for longer than this.
        private static readonly TimeSpan LostAfter = TimeSpan.FromSeconds(5);

        private readonly object _gate = new();
        private readonly SortedDictionary<long, SocketEvent[]> _early = [];
        private readonly List<(long Sequence, TaskCompletionSource Done)> _waiting = [];
        private long _delivered;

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
            {
                if (sequence <= _delivered)
                    return Task.CompletedTask;
                _early[sequence] = events;
                DeliverInOrder();
            }
            return Task.CompletedTask;
        }

        public Task Disconnect()
        {
            connection.Disconnect();
            return Task.CompletedTask;
        }

        /// <summary>Completes once every batch up to <paramref name="sequence"/> has gone out.</summary>
        public async Task Until(long sequence)
        {
            TaskCompletionSource done;
            lock (_gate)
            {
                if (sequence <= _delivered)
                    return;
                done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiting.Add((sequence, done));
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
                    while (_delivered < sequence)
                    {
                        if (_early.Count == 0)
                        {
                            _delivered = sequence;
                            break;
                        }
                        _delivered = Math.Max(_delivered, _early.Keys.First() - 1);
                        DeliverInOrder();
                    }
                    Release();
                }
            }
        }

        public void Restart()
        {
            lock (_gate)
            {
                _early.Clear();
                _delivered = 0;
                foreach (var (_, done) in _waiting)
                    done.TrySetResult();
                _waiting.Clear();
            }
        }

        private void DeliverInOrder()
        {
            while (_early.Remove(_delivered + 1, out var events))
            {
                _delivered++;
                foreach (var e in events)
                    Send(e.Name, e.Payload);
            }
            Release();
        }

        private void Release()
        {
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].Sequence <= _delivered)
                {
                    _waiting[i].Done.TrySetResult();
                    _waiting.RemoveAt(i);
                }
            }
        }
    }
}
