#if SOCKETIOCLIENT
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Brimvale.Rules;
using Brimvale.Server.Game;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Common;
using Xunit.Abstractions;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// 200 socket clients at 50 full tables of four, each played by a bot on the client side, through the
/// real back end to the end of every match. Reports the events per second and the relay latency of a
/// roll (a client's "diceRoll" to its table mates' "diceResult").
/// </summary>
[Trait("Category", "Load")]
public sealed class SocketLoadTests(ITestOutputHelper output)
{
    private const int Tables = 50;
    private const int Seats = 4;

    [Fact]
    public async Task Two_hundred_clients_play_fifty_tables_to_the_end()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-game-tests", Guid.NewGuid().ToString("n"));
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = folder,
            RestPort = 0,
            TournamentPort = 0,
            AppToken = TestServer.AppToken,
            TextsDirectory = Path.Combine(folder, "no-texts"),
            LogLevel = LogLevel.Warning,
            Match = new MatchSettings { BotWait = TimeSpan.FromMinutes(5), StartCountdown = TimeSpan.FromMilliseconds(100), UndoWindow = TimeSpan.Zero },
        });
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);

        var relay = new RelayClock();
        var clients = new List<BotClient>();
        for (var i = 0; i < Tables * Seats; i++)
        {
            var device = $"load-{i}";
            await http.PostAsync(server.RestUrl + "/auth/signup", Body(TestServer.SignUpBody(device)));
            var login = JsonNode.Parse(await (await http.PostAsync(server.RestUrl + "/auth/login", Body(TestServer.LoginBody(device)))).Content.ReadAsStringAsync())!["data"]!;
            clients.Add(new BotClient(login["id"]!.GetValue<long>().ToString(), login["sessionId"]!.GetValue<string>(), (ulong)i + 1, relay));
        }

        var watch = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(c => c.ConnectAsync(server.SocketUrl)));
        foreach (var client in clients)
            await client.JoinAsync("4");
        await Task.WhenAll(clients.Select(c => c.Finished)).WaitAsync(TimeSpan.FromMinutes(5));
        watch.Stop();

        var events = clients.Sum(c => c.EventsReceived);
        var latencies = relay.Latencies.Order().ToArray();
        output.WriteLine($"{clients.Count} clients, {Tables} tables: {events} events in {watch.Elapsed.TotalSeconds:0.0} s = {events / watch.Elapsed.TotalSeconds:0} events/s received");
        output.WriteLine($"roll relay latency over {latencies.Length} relays: p50 {Percentile(latencies, 0.5):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms, max {latencies[^1]:0.0} ms");

        Assert.All(clients, c => Assert.Empty(c.Errors));
        Assert.Empty(server.Tables);
        // Nobody missed a turn: every roll of every client was played at once.
        Assert.All(clients, c => Assert.Equal(3, c.FinalLives));
        foreach (var client in clients)
            await client.DisposeAsync();
        await server.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];

    /// <summary>The k-th roll of a player, sent and relayed: a roll's relay is matched to its send by count.</summary>
    private sealed class RelayClock
    {
        private readonly ConcurrentDictionary<(string, int), long> _sent = new();

        public ConcurrentBag<double> Latencies { get; } = [];

        public void Sent(string userId, int count) => _sent[(userId, count)] = Stopwatch.GetTimestamp();

        public void Relayed(string userId, int count)
        {
            if (_sent.TryGetValue((userId, count), out var at))
                Latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
        }
    }

    /// <summary>One client: plays its seat with the bot's choices on its own copy of the board, kept from the player lists.</summary>
    private sealed class BotClient(string userId, string sessionId, ulong seed, RelayClock relay) : IAsyncDisposable
    {
        private readonly Channel<(string Event, JsonElement Payload)> _inbox = Channel.CreateUnbounded<(string, JsonElement)>();
        private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Dictionary<string, int> _relayed = new(StringComparer.Ordinal);
        private readonly SeededRandom _random = new(seed);
        private readonly MoveResult _move = new();
        private SocketIO? _client;
        private LudoBoard? _board;
        private int _slot = -1;
        private string _tableId = "";
        private int _rolls;
        private int _events;

        public Task Finished => _finished.Task;
        public int EventsReceived => Volatile.Read(ref _events);
        public ConcurrentQueue<string> Errors { get; } = new();
        public int FinalLives { get; private set; } = -1;

        public async Task ConnectAsync(string url)
        {
            _client = new SocketIO(new Uri(url), new SocketIOOptions
            {
                EIO = EngineIO.V4,
                Path = "/socket.io/",
                Reconnection = false,
                ConnectionTimeout = TimeSpan.FromSeconds(10),
                Transport = TransportProtocol.WebSocket,
            });
            foreach (var name in new[] { "sessionMessage", "playerObject", "diceResult", "moveTokenResult", "rollDiceTimer", "gameOverTime", "balanceMessage" })
            {
                _client.On(name, context =>
                {
                    Interlocked.Increment(ref _events);
                    using var document = JsonDocument.Parse(context.RawText);
                    _inbox.Writer.TryWrite((name, document.RootElement[1].Clone()));
                    return Task.CompletedTask;
                });
            }
            await _client.ConnectAsync();
            await _client.EmitAsync("doLogin", [new { sessionId, deviceId = "load" }]);
            _ = Task.Run(RunAsync);
        }

        public Task JoinAsync(string roomId) =>
            _client!.EmitAsync("joinRoom", [new { sessionId, roomId, color = "Blue", isMagic = 0, isSpectator = false }]);

        private async Task RunAsync()
        {
            try
            {
                await foreach (var (name, payload) in _inbox.Reader.ReadAllAsync())
                {
                    switch (name)
                    {
                        case "sessionMessage":
                            _tableId = payload.GetProperty("tableId").GetString() ?? "";
                            break;
                        case "balanceMessage":
                            Errors.Enqueue("balance: " + payload);
                            break;
                        case "diceResult":
                            var roller = payload.GetProperty("userId").GetString()!;
                            var count = _relayed[roller] = _relayed.GetValueOrDefault(roller) + 1;
                            if (roller != userId)
                                relay.Relayed(roller, count);
                            else
                                await PlayRolledAsync(DiceGenerator.FromFace(payload.GetProperty("diceNumber").GetInt32())!.Value);
                            break;
                        case "playerObject":
                            await OnListAsync(payload);
                            break;
                        case "gameOverTime":
                            _finished.TrySetResult();
                            return;
                    }
                }
            }
            catch (Exception e)
            {
                Errors.Enqueue(e.ToString());
                _finished.TrySetResult();
            }
        }

        private async Task OnListAsync(JsonElement list)
        {
            if (_board is null)
            {
                if (!list[0].GetProperty("isStart").GetBoolean())
                    return;
                _board = new LudoBoard(new MatchOptions(GameType.Classic));
                for (var i = 0; i < list.GetArrayLength(); i++)
                {
                    var id = list[i].GetProperty("userId").GetString()!;
                    _board.AddSeat(i, id);
                    if (id == userId)
                        _slot = i;
                }
            }
            // The server's list is the truth: positions, kills, finishes.
            for (var i = 0; i < list.GetArrayLength(); i++)
            {
                var entry = list[i];
                var seat = _board.GetSeat(i)!;
                foreach (var token in entry.GetProperty("fourToken").EnumerateArray())
                    seat.Positions[token.GetProperty("tokenIndex").GetInt32()] = token.GetProperty("position").GetInt32();
                seat.IsKilledAnyToken = entry.GetProperty("killCount").GetInt32() > 0;
                seat.IsPass = entry.GetProperty("isWin").GetBoolean();
                seat.IsLeft = entry.GetProperty("status").GetString() == "Left";
                if (i == _slot)
                    FinalLives = entry.GetProperty("totalLifes").GetInt32();
            }
            var me = list[_slot];
            if (!me.GetProperty("isturn").GetBoolean())
                return;
            var mine = _board.GetSeat(_slot)!;
            mine.DiceNumberSet.Clear();
            foreach (var die in me.GetProperty("holdPosition").EnumerateArray())
                mine.DiceNumberSet.Add((DiceNumber)(die.GetInt32() - 1));
            await PlayAsync(mine);
        }

        // The face asked for is only a request: the back end draws the roll and answers with its face.
        private async Task PlayAsync(Seat seat)
        {
            var dice = new DiceGenerator(_random);
            var die = dice.RollLocal(seat);
            relay.Sent(userId, ++_rolls);
            await _client!.EmitAsync("diceRoll", [new { isTest = "Yes", diceNumber = DiceGenerator.ToFace(die), tableId = _tableId, userId, playerType = "Real", isGoldenDice = false, undoDice = false }]);
        }

        private async Task PlayRolledAsync(DiceNumber die)
        {
            var seat = _board!.GetSeat(_slot)!;
            if (TurnRules.OnDiceNumberFound(seat, seat, die) != RollOutcome.PlayPile)
                return;
            var bot = new OfflineBot(ActionParameters.Default(), _random);
            var movable = new bool[Board.TokensPerSeat];
            while (seat.DiceNumberSet.Count > 0 && TurnRules.FillMovableTokens(_board!, _slot, seat.DiceNumberSet, movable) > 0)
            {
                var played = false;
                foreach (var d in seat.DiceNumberSet.Distinct().Order().ToList())
                {
                    var token = bot.GetBestTokenToMove(bot.GetTokenStats(_board!, _slot, d), _board!, _slot, d);
                    if (token < 0 || !_board!.TryPlay(_slot, token, d, _move).Accepted)
                        continue;
                    await _client!.EmitAsync("moveToken", [new { status = "Active", tokenIndex = token, tableId = _tableId, userId, playerType = "Real", diceNumber = DiceGenerator.ToFace(d) }]);
                    played = true;
                    break;
                }
                // A kill or a token home: the server offers the next roll in a list.
                if (!played || _move.ExtraTurn || _move.SeatWon)
                    return;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_client is not null)
            {
                await _client.DisconnectAsync();
                _client.Dispose();
            }
        }
    }
}
#endif
