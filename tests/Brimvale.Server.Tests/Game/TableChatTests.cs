#if SOCKETIOCLIENT
using System.Text.Json;
using Brimvale.Server.Game;
using SocketIOClient.Common;
using static Brimvale.Server.Tests.Game.SocketMatchTests;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// A table's chat through the real back end, where the table's own grain relays it: it follows who sits and
/// watches there as that changes, and refuses what the game would refuse.
/// </summary>
public sealed class TableChatTests
{
    // Long enough a wait that no bot takes a seat, and no turn clock runs out during the test.
    private static readonly MatchSettings Slow = new()
    {
        BotWait = TimeSpan.FromSeconds(60),
        StartCountdown = TimeSpan.FromMilliseconds(100),
        UndoWindow = TimeSpan.Zero,
        TurnSeconds = 120,
    };

    [Fact]
    public async Task Chat_reaches_whoever_sits_and_watches_now_and_nobody_else()
    {
        await using var back = await BackEnd.StartAsync(Slow);
        var a = await back.LoginAsync("chat-a");
        var b = await back.LoginAsync("chat-b");
        var w = await back.LoginAsync("chat-w");
        await using var first = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        var other = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await using var watcher = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await first.LoginAsync(a);
        await first.JoinAsync(a, "1");
        var tableId = (await first.NextAsync("sessionMessage")).GetProperty("tableId").GetString()!;
        await other.LoginAsync(b);
        await other.JoinAsync(b, "1");
        await other.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        await watcher.LoginAsync(w);
        await watcher.Socket.EmitAsync("joinRoom", [new { sessionId = w.SessionId, roomId = tableId, isSpectator = true }]);
        await watcher.NextAsync("sessionMessage", m => m.GetProperty("message").GetString() == "Watching the table");

        await Say(first, a, b, tableId, "1");
        foreach (var hearer in new[] { first, other, watcher })
            Assert.Equal(a.UserId, (await Heard(hearer, "1")).GetProperty("from").GetString());

        // B comes back on a new connection: the line goes there.
        await other.DisposeAsync();
        await using var again = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await again.LoginAsync(b);
        await again.Socket.EmitAsync("userReconnect", [new { userId = b.UserId, tableId, playerType = "Real" }]);
        Assert.Equal("Reconnect Success", (await again.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
        await Say(first, a, b, tableId, "2");
        await Heard(again, "2");

        // Lines the game refuses are refused wherever they are relayed: B hears the next good line first.
        (string What, object Line)[] refused =
        [
            ("another sender", new { from = b.UserId, to = b.UserId, title = "m", desc = "no", tableId, userId = b.UserId, playerType = "Real" }),
            ("another session", new { sessionId = b.SessionId, from = a.UserId, to = b.UserId, title = "m", desc = "no", tableId, userId = a.UserId }),
            ("a line to nobody", new { from = a.UserId, to = "nobody", title = "m", desc = "no", tableId, userId = a.UserId }),
            ("no kind of line", new { from = a.UserId, to = b.UserId, title = "x", desc = "no", tableId, userId = a.UserId }),
            ("a line far too long", new { from = a.UserId, to = b.UserId, title = "m", desc = new string('A', 2000), tableId, userId = a.UserId }),
            ("another table", new { from = a.UserId, to = b.UserId, title = "m", desc = "no", tableId = tableId + "9", userId = a.UserId }),
        ];
        foreach (var (what, line) in refused)
        {
            await first.Socket.EmitAsync("sendMessage", [line]);
            await Say(first, a, b, tableId, what);
            Assert.True((await again.NextAsync("sendMessage")).GetProperty("desc").GetString() == what, $"{what} was relayed");
        }

        // A watcher who left hears nothing more, nor can a watcher speak: back again, it hears the next line first.
        await watcher.Socket.EmitAsync("leftFromTable", [new { tableId, userId = w.UserId }]);
        await first.NextAsync("spectatorObject", list => list.GetArrayLength() == 0);
        await Say(first, a, b, tableId, "3");
        await Heard(again, "3");
        await watcher.Socket.EmitAsync("sendMessage", [new { from = w.UserId, to = a.UserId, title = "m", desc = "w", tableId, userId = w.UserId, playerType = "Real" }]);
        await watcher.Socket.EmitAsync("joinRoom", [new { sessionId = w.SessionId, roomId = tableId, isSpectator = true }]);
        await watcher.NextAsync("sessionMessage", m => m.GetProperty("message").GetString() == "Watching the table");
        await Say(first, a, b, tableId, "4");
        Assert.Equal("4", (await watcher.NextAsync("sendMessage")).GetProperty("desc").GetString());
        Assert.Equal("4", (await again.NextAsync("sendMessage")).GetProperty("desc").GetString());
    }

    private static Task Say(Client client, Player from, Player to, string tableId, string text) =>
        client.Socket.EmitAsync("sendMessage", [new { from = from.UserId, to = to.UserId, title = "m", desc = text, tableId, userId = from.UserId, playerType = "Real" }]);

    private static Task<JsonElement> Heard(Client client, string text) =>
        client.NextAsync("sendMessage", m => m.GetProperty("desc").GetString() == text);
}
#endif
