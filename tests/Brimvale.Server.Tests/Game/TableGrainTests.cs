#if SOCKETIOCLIENT
using System.Text.Json;
using Brimvale.Rules;
using Brimvale.Server.Game;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient.Common;
using static Brimvale.Server.Tests.Game.SocketMatchTests;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// A started match lives on its own table grain over real sockets: it waits for no other table, its clocks run
/// on its grain's timer, and it comes back from its own snapshot after the back end stops.
/// </summary>
public sealed class TableGrainTests
{
    private const string TwoSeats = "1";
    private const long Fee = 100;
    private const long Prize = 180;

    // Long enough a wait that no bot takes a player's seat.
    private static readonly MatchSettings TwoPlayers = new()
    {
        BotWait = TimeSpan.FromSeconds(30),
        StartCountdown = TimeSpan.FromMilliseconds(100),
        TickInterval = TimeSpan.FromMilliseconds(10),
        UndoWindow = TimeSpan.Zero,
    };

    [Fact]
    public async Task A_roll_that_holds_one_table_up_holds_no_other_table()
    {
        var dice = new GateDice(DiceNumber.FIVE);
        await using var back = await BackEnd.StartAsync(TwoPlayers, dice);
        var (held, heldTable) = await SeatTwoAsync(back, "held");
        var (free, freeTable) = await SeatTwoAsync(back, "free");
        Assert.NotEqual(heldTable, freeTable);
        await WaitUntil(() => back.Server.Services.GetRequiredService<TableRegistry>().HeldByGrains.Count == 2, "both matches on their grains");

        // The first table's referee waits inside a roll; the second table plays on meanwhile.
        await held.First.Client.RollAsync(held.First.Player, heldTable, 5);
        Assert.True(dice.Holding.Wait(TimeSpan.FromSeconds(30)), "the roll never reached the dice");
        await free.First.Client.RollAsync(free.First.Player, freeTable, 6);
        Assert.Equal(6, (await free.Second.Client.NextAsync("diceResult")).GetProperty("diceNumber").GetInt32());
        await free.First.Client.NextAsync("playerObject", list => list[0].GetProperty("holdPosition").GetArrayLength() == 1);

        // Let go, the held roll is played as it was asked.
        dice.Release();
        var result = await held.Second.Client.NextAsync("diceResult");
        Assert.Equal((held.First.Player.UserId, 5), (result.GetProperty("userId").GetString(), result.GetProperty("diceNumber").GetInt32()));
        await DisposeAsync(held, free);
    }

    [Fact]
    public async Task A_match_s_clocks_run_on_its_grain_as_the_clock_moves()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var settings = new MatchSettings
        {
            BotWait = TimeSpan.FromSeconds(4),
            StartCountdown = TimeSpan.FromSeconds(1),
            TurnSeconds = 3,
            BotRollDelay = TimeSpan.FromSeconds(2),
            TickInterval = TimeSpan.FromMilliseconds(10),
            UndoWindow = TimeSpan.Zero,
        };
        await using var back = await BackEnd.StartAsync(settings, time: time);
        var player = await back.LoginAsync("clock-player");
        await using var client = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await client.LoginAsync(player);
        await client.JoinAsync(player, TwoSeats);
        var tableId = (await client.NextAsync("sessionMessage")).GetProperty("tableId").GetString()!;

        // Nobody else comes: at the end of the wait a bot sits down and the match goes to its grain.
        Advance(time, 4);
        var start = await client.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        var lives = start[0].GetProperty("totalLifes").GetInt32();
        var registry = back.Server.Services.GetRequiredService<TableRegistry>();
        await WaitUntil(() => registry.HeldByGrains.Contains(tableId), "the match never went to its grain");

        // Each second of the clock is a tick of the turn clock; the turn left to run out costs a life.
        Advance(time, 1);
        await client.NextAsync("playerObject", list => list[0].GetProperty("isturn").GetBoolean());
        Assert.Equal(3, (await client.NextAsync("rollDiceTimer")).GetInt32());
        foreach (var left in new[] { 2, 1, 0 })
        {
            Advance(time, 1);
            Assert.Equal(left, (await client.NextAsync("rollDiceTimer")).GetInt32());
        }
        var botsTurn = await client.NextAsync("playerObject", list => list[1].GetProperty("isturn").GetBoolean());
        Assert.Equal(lives - 1, botsTurn[0].GetProperty("totalLifes").GetInt32());

        // The bot rolls once its delay has passed on the clock.
        Advance(time, 2);
        Assert.Equal(botsTurn[1].GetProperty("userId").GetString(), (await client.NextAsync("diceResult")).GetProperty("userId").GetString());
    }

    [Fact]
    public async Task A_started_match_comes_back_from_its_own_snapshot_after_a_restart_and_pays_once()
    {
        await using var back = await BackEnd.StartAsync(TwoPlayers);
        var (seats, tableId) = await SeatTwoAsync(back, "restart");
        var (a, b) = (seats.First.Player, seats.Second.Player);
        await seats.First.Client.RollAsync(a, tableId, 6);
        await seats.Second.Client.NextAsync("playerObject", list => list[0].GetProperty("holdPosition").GetArrayLength() == 1);
        await DisposeAsync(seats);

        await back.RestartAsync();
        var registry = back.Server.Services.GetRequiredService<TableRegistry>();
        await WaitUntil(() => registry.HeldByGrains.Contains(tableId), "the match never came back to its grain");

        // Both come back to the board as it was: A's turn, the SIX still to play.
        await using var again = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await using var otherAgain = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        foreach (var (client, player) in new[] { (again, a), (otherAgain, b) })
        {
            await client.LoginAsync(player);
            await client.Socket.EmitAsync("userReconnect", [new { userId = player.UserId, tableId, playerType = "Real" }]);
            Assert.Equal("Reconnect Success", (await client.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
            var board = await client.NextAsync("playerObject");
            Assert.True(board[0].GetProperty("isturn").GetBoolean());
            Assert.Equal(1, board[0].GetProperty("holdPosition").GetArrayLength());
        }

        // A gives up; B is paid once, and each fee was taken once.
        await again.Socket.EmitAsync("leftFromTable", [new { tableId, userId = a.UserId }]);
        await otherAgain.NextAsync("gameOverTime");
        await WaitUntil(() => !back.Server.Tables.Any(t => t.Id == tableId), "the table stayed open");
        Assert.Equal(a.Gold - Fee, (await back.LoginAsync("restart-a")).Gold);
        Assert.Equal(b.Gold - Fee + Prize, (await back.LoginAsync("restart-b")).Gold);
    }

    private sealed record Sitter(Player Player, Client Client);

    private sealed record Pair(Sitter First, Sitter Second);

    // Two players of their own devices meet at a two-seat table; the first joined has the first turn.
    private static async Task<(Pair Seats, string TableId)> SeatTwoAsync(BackEnd back, string name)
    {
        var seats = new List<Sitter>();
        foreach (var device in new[] { name + "-a", name + "-b" })
        {
            var player = await back.LoginAsync(device);
            var client = await Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
            await client.LoginAsync(player);
            await client.JoinAsync(player, TwoSeats);
            seats.Add(new Sitter(player, client));
        }
        var tableId = (await seats[0].Client.NextAsync("sessionMessage")).GetProperty("tableId").GetString()!;
        await seats[0].Client.NextAsync("playerObject", list => list[0].GetProperty("isturn").GetBoolean());
        await seats[1].Client.NextAsync("playerObject", list => list[0].GetProperty("isturn").GetBoolean());
        return (new Pair(seats[0], seats[1]), tableId);
    }

    private static async Task DisposeAsync(params Pair[] pairs)
    {
        foreach (var pair in pairs)
        {
            await pair.First.Client.DisposeAsync();
            await pair.Second.Client.DisposeAsync();
        }
    }

    private static void Advance(ManualTime time, int seconds)
    {
        // In small steps, as the grains' timers would see a clock that runs.
        for (var i = 0; i < seconds * 10; i++)
            time.Advance(TimeSpan.FromMilliseconds(100));
    }

    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            await Task.Delay(10);
        }
    }

    /// <summary>The faces the tests ask for; a roll asking for <paramref name="holdOn"/> waits inside the referee until released.</summary>
    private sealed class GateDice(DiceNumber holdOn) : ITableDice
    {
        private readonly ManualResetEventSlim _released = new();

        public ManualResetEventSlim Holding { get; } = new();

        public DiceNumber Draw(Seat seat, DiceNumber? asked)
        {
            if (asked == holdOn)
            {
                Holding.Set();
                // Bounded, so a test that fails never leaves a grain waiting for ever.
                _released.Wait(TimeSpan.FromSeconds(60));
            }
            return asked ?? DiceNumber.ONE;
        }

        public void Release() => _released.Set();
    }
}
#endif
