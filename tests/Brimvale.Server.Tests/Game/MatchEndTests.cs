/*
 * Checks how matches end: who is placed, what gold and experience each player gets, and which
 * closing events go out. Some tests set up a board one step from home or let a player leave; one
 * plays a whole match against bots. Gold is compared with the starting amount less the entry fee
 * plus any prize, so the fee and the payout are tested together. The last test checks the prize
 * arithmetic by itself.
 */
using Brimvale.Rules;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

public sealed class MatchEndTests
{
    [Fact]
    public void The_first_two_home_take_the_prizes_and_the_match_ends()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.QuickFour);
        b.Join(GameFixture.QuickFour);
        // Eight seconds let the bots fill slots 2 and 3, and one more runs down the start
        // countdown.
        game.Advance(8 + 1);
        var table = game.Tables.Single();
        // Quick: a seat that has killed goes home with its first token.
        foreach (var slot in new[] { 0, 1 })
        {
            var seat = table.RulesBoard.GetSeat(slot)!;
            // The flag goes on both seats, as Quick asks for a kill before one token home is
            // enough. Position 56 is one short of home at 57, so a roll of 1 finishes.
            seat.IsKilledAnyToken = true;
            seat.Positions[0] = 56;
        }

        a.Roll(1);
        a.Move(0, 1);
        // A's seat is finished, so the token home earns it no further roll and slot 1 is next.
        Assert.Equal(1, table.CurrentSlot);
        b.Roll(1);
        b.Move(0, 1);

        // Only bots would be left to play: the match is over.
        Assert.Empty(game.Tables);
        var end = a.LastList!;
        // Entries are in slot order, and a seat without a place carries 0.
        Assert.Equal([1, 2, 0, 0], end.Select(p => p!["winPosition"]!.GetValue<int>()));
        Assert.Equal([true, true, false, false], end.Select(p => p!["isWin"]!.GetValue<bool>()));
        Assert.Equal("No", a.Connection.Last("isBotWinner")!.GetValue<string>());
        Assert.Equal(1, b.Connection.Count("gameOverTime"));
        // Four fees of 600 less 10 %: 2160, split 70/30.
        Assert.Equal(GameFixture.StartingGold - 600 + 1512, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold - 600 + 648, game.Gold(b));
        // Quick points: a token home (4), then the win of four seats (30) and the place (25, 15).
        Assert.Equal(4 + 30 + 25, game.Experience(a));
        Assert.Equal(4 + 30 + 15, game.Experience(b));
    }

    [Fact]
    public void Experience_is_the_back_ends_count_and_a_clients_own_report_adds_nothing()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        // The client claims 999 points for itself; the count must still be 0 right after.
        a.Send("updateExperiencePoints", new { playerId = a.PlayerId, tableId = a.TableId, experiencePoint = 999 });
        Assert.Equal(0, game.Experience(a));

        b.Send("leftFromTable", new { tableId = b.TableId, userId = b.UserId });

        // Two seats, Classic: the one left is first.
        Assert.Equal(20 + 30, game.Experience(a));
        Assert.Equal(0, game.Experience(b));
        // Each award is told to its player alone, as the points it gave.
        var told = a.Connection.All("notification").Where(n => n!["type"]!.GetValue<string>() == "updateExperiencePoints").Select(n => n!["data"]!).ToList();
        // The two awards arrive as separate notifications. Sorting them first keeps the test
        // independent of the order in which they are sent.
        Assert.Equal([30, 20], told.Select(d => d["experiencePoint"]!.GetValue<int>()).Order().Reverse());
        Assert.All(told, d => Assert.Equal(a.PlayerId, d["playerId"]!.GetValue<string>()));
        Assert.DoesNotContain(b.Connection.All("notification"), n => n!["type"]!.GetValue<string>() == "updateExperiencePoints");
    }

    [Theory]
    [InlineData("before the first turn", 0.5)]
    [InlineData("in the first turn", 1.0)]
    public void A_player_who_leaves_a_started_match_hands_the_other_the_win(string when, double after)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        // The countdown lasts one second: 0.5 leaves it running, 1.0 opens the first turn. Both
        // count as started, since the fee is taken when the table fills.
        game.Advance(after);

        // The menu socket's own leave (no table of a match named) changes nothing.
        b.Send("leftFromTable", new { tableId = "", userId = b.UserId });
        Assert.Single(game.Tables);
        b.Send("leftFromTable", new { tableId = b.TableId, userId = b.UserId });
        Assert.True(game.Tables.Count == 0, when);

        var end = a.LastList!;
        Assert.Equal("Left", end[1]!["status"]!.GetValue<string>());
        Assert.Equal(1, end[0]!["winPosition"]!.GetValue<int>());
        Assert.Equal(1, a.Connection.Count("gameOverTime"));
        // Two fees of 100 less 10 % make 180, all for the winner; the one who left gets no fee
        // back.
        Assert.Equal(GameFixture.StartingGold - 100 + 180, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(b));
    }

    [Fact]
    public void One_player_plays_a_whole_match_against_the_bots()
    {
        // Fixed seeds here and for the player's own choices make the run repeatable.
        using var game = new GameFixture(seed: 11);
        var a = game.Player("device-a");
        a.Join(GameFixture.FourSeats);
        game.Advance(8 + 1);
        var table = game.Tables.Single();

        // The player chooses as the bot would, so the match runs to its end.
        var random = new SeededRandom(5);
        var dice = new DiceGenerator(random);
        var bot = new OfflineBot(ActionParameters.Default(), random);
        var board = table.RulesBoard;
        var seat = board.GetSeat(0)!;
        // The cap turns a match that hangs into a failed assertion on the phase below instead of
        // an endless loop.
        for (var step = 0; step < 200_000 && table.Phase != TablePhase.Over; step++)
        {
            if (table.CurrentSlot == 0 && table.Phase == TablePhase.Running)
            {
                if (table.Step == TurnStep.Roll)
                {
                    // Only one action is sent per pass, then the table is read again, because a
                    // roll may pass the turn, earn another roll or call for a move.
                    a.Roll(DiceGenerator.ToFace(dice.RollLocal(seat)));
                    continue;
                }
                var moved = false;
                // Equal dice would give the same answer, so each face is tried once. ToList takes
                // a copy of the seat's dice before a move is sent.
                foreach (var die in seat.DiceNumberSet.Distinct().Order().ToList())
                {
                    // A negative result means that no token can use this die, so the next one is
                    // tried.
                    var token = bot.GetBestTokenToMove(bot.GetTokenStats(board, 0, die), board, 0, die);
                    if (token >= 0)
                    {
                        a.Move(token, DiceGenerator.ToFace(die));
                        moved = true;
                        break;
                    }
                }
                // In the move step at least one held die must be playable. Failing here names the
                // cause at once rather than spinning until the cap.
                Assert.True(moved, "the referee waits for a move that no die allows");
                continue;
            }
            // Small steps let the bots act while giving control back soon after the turn reaches
            // slot 0, well inside the player's clock. That is why all three lives are expected at
            // the end.
            game.Advance(0.05);
        }

        Assert.Equal(TablePhase.Over, table.Phase);
        Assert.Equal(1, a.Connection.Count("gameOverTime"));
        var end = a.LastList!;
        var mine = end[0]!;
        Assert.Equal(3, mine["totalLifes"]!.GetValue<int>());
        // Four fees of 200 make 800, split 70/30 with nothing held back in this room: 560 and 240.
        // Any other result pays 0.
        var prize = mine["winPosition"]!.GetValue<int>() switch { 1 => 560, 2 => 240, _ => 0 };
        Assert.Equal(GameFixture.StartingGold - 200 + prize, game.Gold(a));
    }

    /// <summary>
    /// Worked rows: 4 × 100 less 10 % is 360, giving 252 and 108. For three seats, 999 less 8 % is
    /// 919.08, whose shares of 643.356 and 275.724 are cut to 643 and 275, so the shares may add up
    /// to less than the pool.
    /// </summary>
    [Theory]
    [InlineData("two seats take it all", 100, 10, 2, 180, 0)]
    [InlineData("four seats split 70/30", 100, 10, 4, 252, 108)]
    [InlineData("three seats round down", 333, 8, 3, 643, 275)]
    public void Prizes_are_the_fees_less_the_commission(string why, long fee, double commission, int seats, long first, long second)
    {
        // The two splits are compared by value, so one assertion covers both prizes.
        Assert.True(PrizeSplit.For(fee, commission, seats) == new PrizeSplit(first, second), why);
    }
}
