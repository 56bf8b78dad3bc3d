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

/// <summary>The real back end over a real socket: a REST login, then the SocketIOClient package logs in, joins a room and plays turns against the server's bots.</summary>
public sealed class SocketMatchTests
{
    private static readonly MatchSettings Quick = new()
    {
        BotWait = TimeSpan.FromMilliseconds(300),
        StartCountdown = TimeSpan.FromMilliseconds(200),
        BotRollDelay = TimeSpan.FromMilliseconds(20),
        BotMoveDelay = TimeSpan.FromMilliseconds(20),
        TickInterval = TimeSpan.FromMilliseconds(10),
    };

    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Polling)]
    public async Task A_player_logs_in_joins_and_plays_turns_against_bots(TransportProtocol transport)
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
            Match = Quick,
        });

        // A guest signs up and logs in over REST, as the game does; the socket logs in with that session.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
        (await http.PostAsync(server.RestUrl + "/auth/signup", new StringContent(TestServer.SignUpBody("socket-device"), Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
        var reply = JsonNode.Parse(await (await http.PostAsync(server.RestUrl + "/auth/login", new StringContent(TestServer.LoginBody("socket-device"), Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync())!;
        var userId = reply["data"]!["id"]!.GetValue<long>().ToString();
        var sessionId = reply["data"]!["sessionId"]!.GetValue<string>();
        var gold = reply["data"]!["balance"]!.GetValue<long>();
        var url = server.SocketUrl;
        var service = server.Game;

        var events = Channel.CreateUnbounded<(string Event, JsonElement Payload)>();
        using var client = new SocketIO(new Uri(url), new SocketIOOptions
        {
            EIO = EngineIO.V4,
            Path = "/socket.io/",
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(4),
            Transport = transport,
        });
        foreach (var name in new[] { "sessionMessage", "playerObject", "diceResult", "moveTokenResult", "rollDiceTimer", "gameOverTime" })
        {
            client.On(name, context =>
            {
                using var document = JsonDocument.Parse(context.RawText);
                events.Writer.TryWrite((name, document.RootElement[1].Clone()));
                return Task.CompletedTask;
            });
        }
        await client.ConnectAsync();

        // Refused before the login; served after it.
        await client.EmitAsync("joinRoom", [new { sessionId = sessionId, roomId = "4", color = "Blue", isMagic = 0, isSpectator = false }]);
        await client.EmitAsync("doLogin", [new { sessionId = sessionId, deviceId = "socket-device" }]);
        await client.EmitAsync("joinRoom", [new { sessionId = sessionId, roomId = "4", color = "Blue", isMagic = 0, isSpectator = false }]);

        var tableId = (await Next(events, "sessionMessage")).GetProperty("tableId").GetString()!;
        var start = await Next(events, "playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        Assert.Equal(4, start.GetArrayLength());
        Assert.Equal(3, start.EnumerateArray().Count(p => p.GetProperty("playerType").GetString() == "Bot"));

        var myTurns = 0;
        var botRolls = 0;
        var myMoves = 0;
        var timers = 0;
        while (myTurns < 3)
        {
            var (name, payload) = await events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            switch (name)
            {
                case "diceResult" when payload.GetProperty("userId").GetString() != userId:
                    botRolls++;
                    break;
                case "moveTokenResult" when payload.GetProperty("userId").GetString() == userId:
                    myMoves++;
                    break;
                case "rollDiceTimer":
                    timers++;
                    break;
                case "playerObject" when payload[0].GetProperty("isturn").GetBoolean():
                    var hold = payload[0].GetProperty("holdPosition").GetArrayLength();
                    var token = payload[0].GetProperty("fourToken")[0].GetProperty("position").GetInt32();
                    object Roll(int face) => new { isTest = "Yes", diceNumber = face, tableId, userId, playerType = "Real", isGoldenDice = false, undoDice = false };
                    object Move(int face) => new { status = "Active", tokenIndex = 0, tableId, userId, playerType = "Real", diceNumber = face };
                    if (myTurns == 0 && hold == 0)
                    {
                        await client.EmitAsync("diceRoll", [Roll(6)]);
                        continue;
                    }
                    myTurns++;
                    await client.EmitAsync("diceRoll", [Roll(3)]);
                    if (hold == 1)
                        await client.EmitAsync("moveToken", [Move(6)]);
                    if (hold == 1 || token != 0)
                        await client.EmitAsync("moveToken", [Move(3)]);
                    break;
            }
        }

        Assert.True(botRolls >= 3, $"{botRolls} bot rolls");
        Assert.True(myMoves >= 2, $"{myMoves} moves of mine");
        Assert.True(timers > 0);

        // Leaving leaves only bots: the match ends at once, and the fee stays paid.
        await client.EmitAsync("leftFromTable", [new { tableId, userId }]);
        for (var wait = 0; wait < 100 && service.Tables.Count > 0; wait++)
            await Task.Delay(50);
        Assert.Empty(service.Tables);
        var after = JsonNode.Parse(await (await http.PostAsync(server.RestUrl + "/auth/login", new StringContent(TestServer.LoginBody("socket-device"), Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync())!;
        Assert.Equal(gold - 200, after["data"]!["balance"]!.GetValue<long>());

        await client.DisconnectAsync();
        await server.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task<JsonElement> Next(Channel<(string Event, JsonElement Payload)> events, string name, Func<JsonElement, bool>? accept = null)
    {
        while (true)
        {
            var (got, payload) = await events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            if (got == name && (accept is null || accept(payload)))
                return payload;
        }
    }
}
#endif
