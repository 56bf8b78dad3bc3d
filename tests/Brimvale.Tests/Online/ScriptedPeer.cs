using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Brimvale.Rules;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Tests.Online;

/// <summary>
/// A second player on a raw SocketIOClient connection: it logs in over REST, joins a room and plays legal
/// moves, keeping its own copy of the board with the rules model from the server's lists.
/// </summary>
internal sealed class ScriptedPeer : IAsyncDisposable
{
    private static readonly string[] Events =
    [
        "sessionMessage", "playerObject", "diceResult", "moveTokenResult", "gameOverTime",
        "userReconnectMsg", "joinRoomTableTeamRes", "startRoundWaitingTeam",
    ];

    // Table talk and the watcher list are only recorded, for tests to read.
    private static readonly string[] Recorded =
    [
        "sendMessage", "spectatorObject", "notification", "sendMessageToFriendRes", "getFriendMessageRes", "getChatChannelDataRes",
        "addFriendsRes", "friendRequestActionRes", "sendGoldRes", "getFriendsRes", "videoCallRequestRes",
        "createChatRoomRes", "joinChatRoomRes", "leaveChatRoomRes", "chatRoomThemeChangeRes", "chatRoomInviteRes", "inChatRoomSendGiftRes", "sendImojiRes",
    ];

    private readonly Channel<(string Event, JsonElement Payload)> _events = Channel.CreateUnbounded<(string, JsonElement)>();
    private readonly Random _random = new(5);
    private readonly SocketIO _socket;
    private LudoBoard? _board;
    private string _tableId = "";

    private ScriptedPeer(SocketIO socket, string userId, string sessionId, string token, string playerId)
    {
        _socket = socket;
        UserId = userId;
        SessionId = sessionId;
        Token = token;
        PlayerId = playerId;
    }

    public string UserId { get; }

    public string PlayerId { get; }

    /// <summary>Every event received, in order, with its payload.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Event, JsonElement Payload)> Seen { get; } = new();

    /// <summary>Sends one event as this player.</summary>
    public Task EmitAsync(string eventName, object payload) => _socket.EmitAsync(eventName, [payload]);

    public string SessionId { get; }

    /// <summary>The bearer token of its login, for its own REST requests.</summary>
    public string Token { get; }

    public bool GameOver { get; private set; }

    public int Rolls { get; private set; }

    public int Moves { get; private set; }

    /// <summary>The face each of its rolls asks for; a random face when null.</summary>
    public int? AskFace { get; set; }

    /// <summary>The rules its own board keeps to; the table's rules.</summary>
    public GameType Rules { get; set; } = GameType.Classic;

    /// <summary>A team match: once the peer's seat has finished it rolls for and moves its partner's tokens.</summary>
    public bool IsTeam { get; set; }

    /// <summary>Signs up, logs in and joins a room; with <paramref name="isSpectator"/> it watches the table whose id is <paramref name="roomId"/>.</summary>
    public static async Task<ScriptedPeer> JoinAsync(string restUrl, string socketUrl, string appToken, string deviceId, string roomId, bool isSpectator = false)
    {
        var peer = await LogInAsync(restUrl, socketUrl, appToken, deviceId);
        await peer._socket.EmitAsync("joinRoom", [new { sessionId = peer.SessionId, roomId, color = "Red", isMagic = 0, isSpectator }]);
        return peer;
    }

    /// <summary>Signs up, logs in and logs its socket in, joining nothing yet.</summary>
    public static async Task<ScriptedPeer> LogInAsync(string restUrl, string socketUrl, string appToken, string deviceId)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", appToken);
        await http.PostAsync(restUrl + "/auth/signup", Body($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\",\"phoneCode\":\"+971\"}}"));
        var reply = await http.PostAsync(restUrl + "/auth/login", Body($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\"}}"));
        var login = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        var data = login["data"]!;
        var socket = new SocketIO(new Uri(socketUrl), new SocketIOOptions
        {
            EIO = EngineIO.V4,
            Path = "/socket.io/",
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(4),
            Transport = TransportProtocol.WebSocket,
        });
        var peer = new ScriptedPeer(socket, data["id"]!.ToJsonString(), data["sessionId"]!.GetValue<string>(), login["token"]?.GetValue<string>() ?? "",
            data["playerId"]?.ToString() ?? "");
        foreach (var name in Events)
        {
            socket.On(name, context =>
            {
                using var document = JsonDocument.Parse(context.RawText);
                peer._events.Writer.TryWrite((name, document.RootElement[1].Clone()));
                peer.Seen.Enqueue((name, document.RootElement[1].Clone()));
                return Task.CompletedTask;
            });
        }
        foreach (var name in Recorded)
        {
            socket.On(name, context =>
            {
                using var document = JsonDocument.Parse(context.RawText);
                peer.Seen.Enqueue((name, document.RootElement[1].Clone()));
                return Task.CompletedTask;
            });
        }
        await socket.ConnectAsync();
        await socket.EmitAsync("doLogin", [new { sessionId = peer.SessionId, deviceId }]);
        return peer;
    }

    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>Its gold as the back end reports it in the player record.</summary>
    public async Task<long> ReadGoldAsync(string restUrl)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var reply = await http.PostAsync(restUrl + "/user/getPlayer", Body($"{{\"sessionId\":\"{SessionId}\"}}"));
        var balance = JsonNode.Parse(await reply.Content.ReadAsStringAsync())?["data"]?["balance"];
        return balance is null ? -1 : long.Parse(balance.ToString(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Plays until the server's game over (or the time runs out).</summary>
    public async Task PlayAsync(TimeSpan limit)
    {
        using var stop = new CancellationTokenSource(limit);
        while (!GameOver)
        {
            var (name, payload) = await _events.Reader.ReadAsync(stop.Token);
            switch (name)
            {
                case "sessionMessage":
                    _tableId = payload.GetProperty("tableId").GetString() ?? "";
                    break;
                case "playerObject":
                    await OnList(payload);
                    break;
                case "diceResult" when payload.GetProperty("userId").GetString() == UserId:
                    await OnOwnRoll(DiceGenerator.FromFace(payload.GetProperty("diceNumber").GetInt32())!.Value);
                    break;
                case "moveTokenResult" when _board is not null && payload.GetProperty("userId").GetString() == TurnRules.PileOwner(_board, MySeat).UserId:
                    await MoveIfAny();
                    break;
                case "moveTokenResult":
                    // Another seat moved: the next list brings the board.
                    break;
                case "gameOverTime":
                    GameOver = true;
                    break;
            }
        }
    }

    private Seat MySeat => _board!.FindSeat(UserId)!;

    private async Task OnList(JsonElement list)
    {
        if (_board is null)
        {
            if (!list[0].GetProperty("isStart").GetBoolean())
                return;
            _board = new LudoBoard(new MatchOptions(Rules, IsTeam: IsTeam));
            var slots = MatchSimulator.SlotsFor(list.GetArrayLength());
            for (var i = 0; i < list.GetArrayLength(); i++)
                _board.AddSeat(slots[i], list[i].GetProperty("userId").GetString()!);
        }
        foreach (var entry in list.EnumerateArray())
        {
            var seat = _board.FindSeat(entry.GetProperty("userId").GetString()!)!;
            foreach (var token in entry.GetProperty("fourToken").EnumerateArray())
                seat.Positions[token.GetProperty("tokenIndex").GetInt32()] = token.GetProperty("position").GetInt32();
            seat.IsKilledAnyToken = entry.GetProperty("killCount").GetInt32() > 0;
            // A finished seat's tokens stand on no square: without this the peer would "kill" them and wait for a roll that never comes.
            seat.IsPass = entry.GetProperty("isWin").GetBoolean();
            if (entry.GetProperty("userId").GetString() != UserId || !entry.GetProperty("isturn").GetBoolean())
                continue;
            // A list naming us is sent exactly when a roll is due: a new turn, a SIX, a kill or a token home.
            var hold = entry.GetProperty("holdPosition");
            if (hold.GetArrayLength() == 0)
                TurnRules.OnTurnStarted(seat);
            seat.DiceNumberSet.Clear();
            foreach (var face in hold.EnumerateArray())
                seat.DiceNumberSet.Add(DiceGenerator.FromFace(face.GetInt32())!.Value);
            Rolls++;
            await _socket.EmitAsync("diceRoll", [new { isTest = "Yes", diceNumber = AskFace ?? 1 + _random.Next(6), tableId = _tableId, userId = UserId, playerType = "Real", isGoldenDice = false, undoDice = false }]);
        }
    }

    private async Task OnOwnRoll(DiceNumber die)
    {
        var seat = MySeat;
        var outcome = TurnRules.OnDiceNumberFound(seat, TurnRules.PileOwner(_board!, seat), die);
        if (outcome is RollOutcome.RollAgain or RollOutcome.RollingEnds)
            return;
        await MoveIfAny();
    }

    private async Task MoveIfAny()
    {
        var seat = TurnRules.PileOwner(_board!, MySeat);
        foreach (var die in seat.DiceNumberSet.ToArray())
        {
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                if (!_board!.CanMove(seat.Slot, t, die))
                    continue;
                var result = _board.TryPlay(seat.Slot, t, die);
                Moves++;
                await _socket.EmitAsync("moveToken", [new { status = "Active", tokenIndex = t, tableId = _tableId, userId = UserId, playerType = "Real", diceNumber = DiceGenerator.ToFace(die) }]);
                // A kill, a token home or a win: the server's next list says what is due.
                if (result.ExtraTurn || result.SeatWon)
                    seat.DiceNumberSet.Clear();
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _socket.DisconnectAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }
}
