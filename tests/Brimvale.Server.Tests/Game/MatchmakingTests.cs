/*
 * Follows players from a join request to a started table, or to a refusal. A join seats the player
 * at a waiting table of the room; the match starts when the seats are full or when bots fill them
 * after the wait, and only then is the fee taken. The tests move the fixture's clock by hand and
 * read the player lists, messages and gold that result, so the sums of the advances matter.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

public sealed class MatchmakingTests
{
    [Fact]
    public void Two_players_meet_at_one_table_pay_the_fee_and_start()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");

        // With one seat taken, the list has a single entry and is not marked as started.
        a.Join(GameFixture.TwoSeats);
        Assert.Equal("Waiting for opponents", a.Connection.Last("sessionMessage")!["message"]!.GetValue<string>());
        Assert.Single(a.LastList!);
        Assert.False(a.LastList![0]!["isStart"]!.GetValue<bool>());

        b.Join(GameFixture.TwoSeats);
        Assert.Equal(a.TableId, b.TableId);
        // Both clients must get the same list, in the order of joining, with the fee already gone
        // from each.
        foreach (var client in new[] { a, b })
        {
            var start = client.LastList!;
            Assert.Equal([a.UserId, b.UserId], start.Select(p => p!["userId"]!.GetValue<string>()));
            Assert.All(start, p =>
            {
                Assert.True(p!["isStart"]!.GetValue<bool>());
                Assert.Equal(3, p["totalLifes"]!.GetValue<int>());
                Assert.Equal("Real", p["playerType"]!.GetValue<string>());
                Assert.Equal("Active", p["status"]!.GetValue<string>());
                Assert.Equal(a.TableId, p["tableId"]!.GetValue<string>());
                Assert.Equal(4, p["fourToken"]!.AsArray().Count);
            });
            Assert.Equal(GameFixture.StartingGold - 100, game.Gold(client));
        }

        // After the start countdown the first seat's turn opens with the full clock.
        a.Connection.Clear();
        // The connection was cleared just before, so the turn list and the timer value below can
        // only come from this second.
        game.Advance(1.0);
        var turn = a.LastList!;
        Assert.True(turn[0]!["isturn"]!.GetValue<bool>());
        Assert.False(turn[1]!["isturn"]!.GetValue<bool>());
        Assert.Equal(10, a.Connection.Last("rollDiceTimer")!.GetValue<int>());
    }

    [Fact]
    public void A_table_that_does_not_fill_gets_bots_after_the_wait()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Join(GameFixture.FourSeats);

        // Stops a tenth short of the eight-second wait: A must still sit alone.
        game.Advance(7.9);
        Assert.Single(a.LastList!);
        // The countdown is sent while it is above 3: below that the client gives up the search.
        Assert.Equal([7, 6, 5, 4], a.Connection.All("startRoundWaiting").Select(v => v!.GetValue<int>()));

        // Completes the eight seconds exactly, and the bots arrive with the started list.
        game.Advance(0.1);
        var start = a.LastList!;
        Assert.Equal(4, start.Count);
        Assert.True(start[0]!["isStart"]!.GetValue<bool>());
        Assert.Equal(["Real", "Bot", "Bot", "Bot"], start.Select(p => p!["playerType"]!.GetValue<string>()));
        // Bots need ids of their own, as clients tell the seats apart by user id.
        Assert.Equal(4, start.Select(p => p!["userId"]!.GetValue<string>()).Distinct().Count());
        Assert.Equal(GameFixture.StartingGold - 200, game.Gold(a));
    }

    [Fact]
    public void Bots_take_their_turns_by_themselves()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Join(GameFixture.FourSeats);
        game.Advance(8 + 1);
        var table = game.Tables.Single();
        // With all tokens in the nest a 1 moves nothing, so the turn goes to the first bot.
        a.Roll(1);
        Assert.Equal(1, table.CurrentSlot);

        // The bots of slots 1 to 3 roll (and move when they can) until the turn comes back.
        game.Advance(3 * 10);
        // Rolls are told apart by user id: whatever is not A's came from a bot.
        var botRolls = a.Connection.All("diceResult").Where(r => r!["userId"]!.GetValue<string>() != a.UserId).ToList();
        Assert.NotEmpty(botRolls);
        Assert.All(botRolls, r => Assert.InRange(r!["diceNumber"]!.GetValue<int>(), 1, 6));
        Assert.Contains(a.Connection.All("playerObject"), list => list![0]!["isturn"]!.GetValue<bool>());
    }

    /// <summary>
    /// Each refusal has its own event: the first room asks more than a new player's gold, the
    /// second does not exist.
    /// </summary>
    [Theory]
    [InlineData("5", "balanceMessage", "Not enough balance to play")]
    [InlineData("77", "sessionMessage", "Invalid room")]
    public void A_join_that_cannot_be_served_is_answered(string roomId, string reply, string message)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Join(roomId);
        Assert.Equal(message, a.Connection.Last(reply)!["message"]!.GetValue<string>());
        // A refused join must not leave an empty table behind.
        Assert.Empty(game.Tables);
    }

    [Fact]
    public void A_player_who_leaves_before_the_start_frees_the_seat_and_pays_nothing()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.FourSeats);
        b.Join(GameFixture.FourSeats);
        // The table is still waiting for players, so this leave ends no match; it only takes B off
        // the list.
        b.Send("leftFromTable", new { tableId = b.TableId, userId = b.UserId });
        Assert.Single(a.LastList!);

        // The bots now fill three seats, B's among them. B keeps the full starting gold because
        // the fee falls due at the start, not at the join.
        game.Advance(8);
        Assert.Equal(GameFixture.StartingGold, game.Gold(b));
        Assert.Equal(GameFixture.StartingGold - 200, game.Gold(a));
        Assert.Equal(3, a.LastList!.Count(p => p!["playerType"]!.GetValue<string>() == "Bot"));
    }

    [Fact]
    public void A_new_join_forfeits_the_earlier_match()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        // Saved now, as the next join gives A another table.
        var earlier = a.TableId;

        a.Join(GameFixture.FourSeats);

        // Joining elsewhere counts as leaving the running match: B is told that it is over and
        // receives the prize of 180 for two fees of 100 less 10 %.
        Assert.Equal(1, b.Connection.Count("gameOverTime"));
        Assert.Equal(GameFixture.StartingGold - 100 + 180, game.Gold(b));
        // Single proves that the finished table is gone and just the new one is left. It is still
        // waiting, since A is alone in a four-seat room.
        var table = Assert.Single(game.Tables);
        Assert.NotEqual(earlier, table.Id);
        Assert.Equal(TablePhase.Waiting, table.Phase);
    }
}
