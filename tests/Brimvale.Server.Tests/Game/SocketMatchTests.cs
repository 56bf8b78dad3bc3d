#if SOCKETIOCLIENT
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using Brimvale.Rules;
using Brimvale.Server.Data;
using Brimvale.Server.Game;
using Brimvale.Server.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Server.Tests.Game;

/// <summary>The game over a real socket: the SocketIOClient package logs in, joins a room and plays turns against the server's bots.</summary>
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
        var database = new Database(folder);
        var accounts = new AccountStore(database, TimeProvider.System);
        var (account, _) = accounts.RegisterGuest("socket-device", "", "", new SignupBonus(1000, 0, 0));
        var (session, _) = new SessionStore(database, TimeProvider.System, TimeSpan.FromDays(1)).Start(account.Id);
        var rooms = new RoomCatalogue([new GameRoom("4", "Beginner", 200, 10, 4, GameType.Classic)]);
        var service = new GameService(Quick, new GameAccounts(database, accounts, TimeProvider.System), rooms, TimeProvider.System, new SeededRandom(3));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        var sockets = new SocketIoServer();
        using var host = new GameSocketHost(sockets, service, Quick, TimeProvider.System);
        app.UseWebSockets();
        app.MapSocketIo("/socket.io/", sockets);
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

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
        var userId = account.Id.ToString();

        // Refused before the login; served after it.
        await client.EmitAsync("joinRoom", [new { sessionId = session.SessionId, roomId = "4", color = "Blue", isMagic = 0, isSpectator = false }]);
        await client.EmitAsync("doLogin", [new { sessionId = session.SessionId, deviceId = "socket-device" }]);
        await client.EmitAsync("joinRoom", [new { sessionId = session.SessionId, roomId = "4", color = "Blue", isMagic = 0, isSpectator = false }]);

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
        Assert.Equal(800, accounts.Get(account.Id)!.Gold);

        await client.DisconnectAsync();
        await app.StopAsync();
        Database.Release();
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
