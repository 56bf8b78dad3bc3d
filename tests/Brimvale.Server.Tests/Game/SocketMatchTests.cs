#if SOCKETIOCLIENT
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Brimvale.Server.Game;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// The real back end over real sockets: a REST login as the game makes it, then the SocketIOClient
/// package logs in on the socket, joins a room and plays.
/// </summary>
public sealed class SocketMatchTests
{
    private static readonly MatchSettings Quick = new()
    {
        BotWait = TimeSpan.FromMilliseconds(300),
        StartCountdown = TimeSpan.FromMilliseconds(200),
        BotRollDelay = TimeSpan.FromMilliseconds(20),
        BotMoveDelay = TimeSpan.FromMilliseconds(20),
        TickInterval = TimeSpan.FromMilliseconds(10),
        UndoWindow = TimeSpan.Zero,
    };

    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Polling)]
    public async Task A_player_logs_in_joins_and_plays_turns_against_bots(TransportProtocol transport)
    {
        await using var back = await BackEnd.StartAsync();
        var player = await back.LoginAsync("socket-device");
        await using var client = await Client.ConnectAsync(back.Server.SocketUrl, transport);

        // Refused before the login; served after it.
        await client.JoinAsync(player, "4");
        await client.LoginAsync(player);
        await client.JoinAsync(player, "4");

        var tableId = (await client.NextAsync("sessionMessage")).GetProperty("tableId").GetString()!;
        var start = await client.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        Assert.Equal(4, start.GetArrayLength());
        Assert.Equal(3, start.EnumerateArray().Count(p => p.GetProperty("playerType").GetString() == "Bot"));

        var myTurns = 0;
        var botRolls = 0;
        var myMoves = 0;
        var timers = 0;
        while (myTurns < 3)
        {
            var (name, payload) = await client.NextAsync();
            switch (name)
            {
                case "diceResult" when payload.GetProperty("userId").GetString() != player.UserId:
                    botRolls++;
                    break;
                case "moveTokenResult" when payload.GetProperty("userId").GetString() == player.UserId:
                    myMoves++;
                    break;
                case "rollDiceTimer":
                    timers++;
                    break;
                case "playerObject" when payload[0].GetProperty("isturn").GetBoolean():
                    var hold = payload[0].GetProperty("holdPosition").GetArrayLength();
                    var token = payload[0].GetProperty("fourToken")[0].GetProperty("position").GetInt32();
                    if (myTurns == 0 && hold == 0)
                    {
                        await client.RollAsync(player, tableId, 6);
                        continue;
                    }
                    myTurns++;
                    await client.RollAsync(player, tableId, 3);
                    if (hold == 1)
                        await client.MoveAsync(player, tableId, 0, 6);
                    if (hold == 1 || token != 0)
                        await client.MoveAsync(player, tableId, 0, 3);
                    break;
            }
        }

        Assert.True(botRolls >= 3, $"{botRolls} bot rolls");
        Assert.True(myMoves >= 2, $"{myMoves} moves of mine");
        Assert.True(timers > 0);

        // Leaving leaves only bots: the match ends at once, and the fee stays paid.
        await client.Socket.EmitAsync("leftFromTable", [new { tableId, userId = player.UserId }]);
        for (var wait = 0; wait < 100 && back.Server.Tables.Count > 0; wait++)
            await Task.Delay(50);
        Assert.Empty(back.Server.Tables);
        Assert.Equal(player.Gold - 200, (await back.LoginAsync("socket-device")).Gold);
    }

    [Fact]
    public async Task A_player_who_drops_rejoins_on_a_new_connection_with_the_board_as_it_was()
    {
        // Long enough a wait that no bot takes B's seat.
        await using var back = await BackEnd.StartAsync(new MatchSettings { BotWait = TimeSpan.FromSeconds(30), StartCountdown = TimeSpan.FromMilliseconds(100), UndoWindow = TimeSpan.Zero });
        var a = await back.LoginAsync("device-a");
        var b = await back.LoginAsync("device-b");
        await using var first = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await using var other = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await first.LoginAsync(a);
        await first.JoinAsync(a, "1");
        var tableId = (await first.NextAsync("sessionMessage")).GetProperty("tableId").GetString()!;
        await other.LoginAsync(b);
        await other.JoinAsync(b, "1");

        // A's turn: a SIX brings token 0 out, a three takes it on to position 4.
        await first.NextAsync("playerObject", list => list[0].GetProperty("isturn").GetBoolean());
        await first.RollAsync(a, tableId, 6);
        await first.NextAsync("playerObject", list => list[0].GetProperty("holdPosition").GetArrayLength() == 1);
        await first.RollAsync(a, tableId, 3);
        await first.MoveAsync(a, tableId, 0, 6);
        await first.MoveAsync(a, tableId, 0, 3);
        await other.NextAsync("playerObject", list => list[1].GetProperty("isturn").GetBoolean());
        await first.DisposeAsync();

        // B plays on while A is away; the turn comes back to A's seat.
        await other.RollAsync(b, tableId, 2);
        await other.NextAsync("playerObject", list => list[0].GetProperty("isturn").GetBoolean());

        await using var again = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await again.LoginAsync(a);
        await again.Socket.EmitAsync("userReconnect", [new { userId = a.UserId, tableId, playerType = "Real" }]);

        Assert.Equal("Reconnect Success", (await again.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
        var board = await again.NextAsync("playerObject");
        Assert.Equal(4, board[0].GetProperty("fourToken")[0].GetProperty("position").GetInt32());
        Assert.True(board[0].GetProperty("isturn").GetBoolean());
        await again.RollAsync(a, tableId, 1);
        var relayed = await other.NextAsync("diceResult");
        Assert.Equal(a.UserId, relayed.GetProperty("userId").GetString());
        Assert.Equal(1, relayed.GetProperty("diceNumber").GetInt32());
    }

    internal sealed record Player(string UserId, string SessionId, long Gold);

    /// <summary>The local back end on free ports with its own data folder and short match clocks.</summary>
    internal sealed class BackEnd : IAsyncDisposable
    {
        private readonly string _folder;
        private readonly HttpClient _http = new();

        private readonly ServerOptions _options;

        private BackEnd(ServerHost server, string folder, ServerOptions options)
        {
            Server = server;
            _folder = folder;
            _options = options;
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
        }

        public ServerHost Server { get; private set; }

        /// <summary>The back end, with the dice and clock given or the faces the tests send on the system clock.</summary>
        public static async Task<BackEnd> StartAsync(MatchSettings? settings = null, ITableDice? dice = null, TimeProvider? time = null)
        {
            var folder = Path.Combine(Path.GetTempPath(), "brimvale-game-tests", Guid.NewGuid().ToString("n"));
            var options = new ServerOptions
            {
                DataDirectory = folder,
                RestPort = 0,
                TournamentPort = 0,
                AppToken = TestServer.AppToken,
                TextsDirectory = Path.Combine(folder, "no-texts"),
                LogLevel = LogLevel.Warning,
                Match = settings ?? Quick,
                // These tests script their boards; what the back end draws is shown elsewhere.
                MatchDice = dice ?? new AskedDice(new Brimvale.Rules.SeededRandom(7)),
                TimeProvider = time ?? TimeProvider.System,
            };
            return new BackEnd(await ServerHost.StartAsync(options), folder, options);
        }

        /// <summary>Stops the back end and starts it again on the same data folder.</summary>
        public async Task RestartAsync()
        {
            await Server.DisposeAsync();
            Server = await ServerHost.StartAsync(_options);
        }

        /// <summary>Signs a guest up (when new) and logs it in over REST, as the game does.</summary>
        public async Task<Player> LoginAsync(string deviceId)
        {
            await _http.PostAsync(Server.RestUrl + "/auth/signup", Body(TestServer.SignUpBody(deviceId)));
            var reply = await _http.PostAsync(Server.RestUrl + "/auth/login", Body(TestServer.LoginBody(deviceId)));
            var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!;
            return new Player(data["id"]!.GetValue<long>().ToString(), data["sessionId"]!.GetValue<string>(), data["balance"]!.GetValue<long>());
        }

        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            await Server.DisposeAsync();
            Directory.Delete(_folder, recursive: true);
        }

        private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");
    }

    /// <summary>A SocketIOClient connection set up as the game socket, whose events are read in order.</summary>
    internal sealed class Client : IAsyncDisposable
    {
        private static readonly string[] Events =
            ["sessionMessage", "playerObject", "diceResult", "moveTokenResult", "rollDiceTimer", "gameOverTime", "userReconnectMsg", "sendMessage", "spectatorObject"];

        private readonly Channel<(string Event, JsonElement Payload)> _events = Channel.CreateUnbounded<(string, JsonElement)>();
        private bool _disposed;

        private Client(SocketIO socket)
        {
            Socket = socket;
        }

        public SocketIO Socket { get; }

        public static async Task<Client> ConnectAsync(string url, TransportProtocol transport)
        {
            var client = new Client(new SocketIO(new Uri(url), new SocketIOOptions
            {
                EIO = EngineIO.V4,
                Path = "/socket.io/",
                Reconnection = false,
                ConnectionTimeout = TimeSpan.FromSeconds(4),
                Transport = transport,
            }));
            foreach (var name in Events)
            {
                client.Socket.On(name, context =>
                {
                    using var document = JsonDocument.Parse(context.RawText);
                    client._events.Writer.TryWrite((name, document.RootElement[1].Clone()));
                    return Task.CompletedTask;
                });
            }
            await client.Socket.ConnectAsync();
            return client;
        }

        public Task LoginAsync(Player player) => Socket.EmitAsync("doLogin", [new { sessionId = player.SessionId, deviceId = "device" }]);

        public Task JoinAsync(Player player, string roomId) =>
            Socket.EmitAsync("joinRoom", [new { sessionId = player.SessionId, roomId, color = "Blue", isMagic = 0, isSpectator = false }]);

        public Task RollAsync(Player player, string tableId, int face) =>
            Socket.EmitAsync("diceRoll", [new { isTest = "Yes", diceNumber = face, tableId, userId = player.UserId, playerType = "Real", isGoldenDice = false, undoDice = false }]);

        public Task MoveAsync(Player player, string tableId, int token, int face) =>
            Socket.EmitAsync("moveToken", [new { status = "Active", tokenIndex = token, tableId, userId = player.UserId, playerType = "Real", diceNumber = face }]);

        public async Task<(string Event, JsonElement Payload)> NextAsync() =>
            await _events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));

        /// <summary>The next event of that name that passes the check; the ones before it are dropped.</summary>
        public async Task<JsonElement> NextAsync(string name, Func<JsonElement, bool>? accept = null)
        {
            // The turn clock's events keep coming: the wait for this one is bounded as a whole.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (true)
            {
                var (got, payload) = await NextAsync();
                if (got == name && (accept is null || accept(payload)))
                    return payload;
                if (DateTime.UtcNow > until)
                    throw new TimeoutException($"No {name} that passes the check within 60 s.");
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_disposed)
                return;
            _disposed = true;
            await Socket.DisconnectAsync();
            Socket.Dispose();
        }
    }
}
#endif
