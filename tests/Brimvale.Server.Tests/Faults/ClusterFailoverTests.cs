#if SOCKETIOCLIENT
using System.Text.Json;
using Brimvale.Server.Tests.Game;
using static Brimvale.Server.Tests.Faults.ServerCrashTests;

namespace Brimvale.Server.Tests.Faults;

/// <summary>
/// Two server processes on one machine as one cluster over one data folder: players on different silos
/// meet at one table, and when the silo that holds the game is killed, the other takes the table over.
/// </summary>
[Trait("Category", "Crash")]
public sealed class ClusterFailoverTests
{
    private const string Room = "1";
    private const long Start = 1000;
    private const long Fee = 100;
    private const long Prize = 180;

    [Fact]
    public async Task Players_on_two_silos_share_a_table_that_the_survivor_of_a_kill_takes_over_with_nothing_lost()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-cluster-tests", Guid.NewGuid().ToString("n"));
        try
        {
            await using var first = Silo(folder);
            await first.StartAsync();
            await using var second = Silo(folder);
            await second.StartAsync();
            var a = await first.LoginAsync("silo-a");
            var b = await second.LoginAsync("silo-b");

            // Each joins on its own silo; both are seated at the one table.
            var onFirst = await ConnectAsync(first, a);
            var onSecond = await ConnectAsync(second, b);
            await onFirst.Socket.EmitAsync("joinRoom", [new { sessionId = a.SessionId, roomId = Room, color = "Blue", isMagic = 0, isSpectator = false }]);
            await onFirst.NextAsync("sessionMessage");
            await onSecond.Socket.EmitAsync("joinRoom", [new { sessionId = b.SessionId, roomId = Room, color = "Blue", isMagic = 0, isSpectator = false }]);
            var tableId = TableOf(await onFirst.NextAsync("playerObject", IsStart));
            Assert.Equal(tableId, TableOf(await onSecond.NextAsync("playerObject", IsStart)));
            var turn = await onSecond.NextAsync("playerObject", HasTurn);
            await RollAsync(TurnOf(turn) == a.UserId ? (onFirst, a) : (onSecond, b), tableId, onFirst, onSecond);
            await ChatAsync((onFirst, a), b, tableId, "before", onFirst, onSecond);
            foreach (var silo in new[] { first, second })
            {
                Assert.Equal(Start - Fee, await silo.BalanceAsync("silo-a"));
                Assert.Equal(Start - Fee, await silo.BalanceAsync("silo-b"));
            }

            // The first silo started the game, so the table lives there; it goes without a word.
            await first.KillAsync();
            await onFirst.DisposeAsync();
            Assert.Equal("Reconnect Success", (await onSecond.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
            var board = await onSecond.NextAsync("playerObject");
            Assert.Equal(tableId, TableOf(board));
            Assert.Equal([a.UserId, b.UserId], board.EnumerateArray().Select(p => p.GetProperty("userId").GetString()).Order());

            // The player of the dead silo comes back through the survivor, to the same table and turn.
            await using var again = await ConnectAsync(second, a);
            await again.Socket.EmitAsync("userReconnect", [new { userId = a.UserId, tableId, playerType = "Real" }]);
            Assert.Equal("Reconnect Success", (await again.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
            var rejoined = await again.NextAsync("playerObject");
            Assert.Equal(TurnOf(board), TurnOf(rejoined));
            Assert.Equal(HeldDice(board), HeldDice(rejoined));
            await ChatAsync((again, a), b, tableId, "after", again, onSecond);
            // The match goes on there: A gives up, B is paid, once, and both silos say so once the first is back.
            await again.Socket.EmitAsync("leftFromTable", [new { tableId, userId = a.UserId }]);
            await onSecond.NextAsync("gameOverTime");
            await first.StartAsync();
            foreach (var silo in new[] { first, second })
            {
                Assert.Equal(Start - Fee, await silo.BalanceAsync("silo-a"));
                Assert.Equal(Start - Fee + Prize, await silo.BalanceAsync("silo-b"));
            }
            second.AssertBooks(a, b);
            Assert.Equal(1, second.Moves(b, "prize", tableId));
            await onSecond.DisposeAsync();
        }
        finally
        {
            Brimvale.Server.Data.Database.Release();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static ServerProcess Silo(string folder) =>
        new(folder, "--cluster", "--silo-port", ServerProcess.FreePort().ToString());

    // The player whose turn it is rolls; both players hear the roll, whichever silo each is on.
    private static async Task RollAsync((SocketMatchTests.Client Client, Account Player) roller, string tableId, params SocketMatchTests.Client[] everyone)
    {
        await roller.Client.Socket.EmitAsync("diceRoll", [new { isTest = "Yes", diceNumber = 6, tableId, userId = roller.Player.UserId, playerType = "Real", isGoldenDice = false, undoDice = false }]);
        foreach (var client in everyone)
            Assert.Equal(roller.Player.UserId, (await client.NextAsync("diceResult")).GetProperty("userId").GetString());
    }

    // A table's chat line reaches its players on every silo, whichever silo its table's grain is on.
    private static async Task ChatAsync((SocketMatchTests.Client Client, Account Player) sender, Account to, string tableId, string text, params SocketMatchTests.Client[] everyone)
    {
        await sender.Client.Socket.EmitAsync("sendMessage", [new { from = sender.Player.UserId, to = to.UserId, title = "m", desc = text, tableId, userId = sender.Player.UserId, playerType = "Real" }]);
        foreach (var client in everyone)
            Assert.Equal(sender.Player.UserId, (await client.NextAsync("sendMessage", m => m.GetProperty("desc").GetString() == text)).GetProperty("from").GetString());
    }

    private static int[] HeldDice(JsonElement list) =>
        list.EnumerateArray().FirstOrDefault(p => p.GetProperty("isturn").GetBoolean()) is { ValueKind: JsonValueKind.Object } seat
            ? [.. seat.GetProperty("holdPosition").EnumerateArray().Select(d => d.GetInt32())]
            : [];

    private static bool IsStart(JsonElement list) => list[0].GetProperty("isStart").GetBoolean();

    private static bool HasTurn(JsonElement list) => list.EnumerateArray().Any(p => p.GetProperty("isturn").GetBoolean());

    private static string TableOf(JsonElement list) => list[0].GetProperty("tableId").GetString()!;

    private static string? TurnOf(JsonElement list) =>
        list.EnumerateArray().FirstOrDefault(p => p.GetProperty("isturn").GetBoolean()) is { ValueKind: JsonValueKind.Object } seat ? seat.GetProperty("userId").GetString() : null;
}
#endif
