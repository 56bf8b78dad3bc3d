/*
 * Runs two seated players on a GameFixture to check who decides a roll's face and what an undo
 * costs. Started seats A and B and hands back the table, and the serverDice flag picks whether the
 * back end draws the face or plays the one asked for. The odds test needs drawn faces, while the
 * undo tests need asked ones to script the pile. Results are read from three places that must
 * agree: the rules board, the messages on the connections and the diamond ledger.
 */
using Brimvale.Rules;
using Brimvale.Server.Data;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

/// <summary>The back end's own dice: what a device asks for is a request, and an undo costs its diamonds.</summary>
public sealed class ServerDiceTests
{
    private static (GameFixture Game, GameFixture.Client A, GameFixture.Client B, MatchTable Table) Started(bool serverDice)
    {
        var game = new GameFixture(serverDice: serverDice);
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        return (game, a, b, game.Tables.Single());
    }

    [Fact]
    public void A_hundred_rolls_asked_as_six_come_up_six_only_as_the_odds_give_them()
    {
        var (game, a, b, table) = Started(serverDice: true);
        // Started hands the fixture back inside a tuple, so this extra variable is what disposes
        // it when the test ends.
        using var _ = game;
        var rolls = 0;
        var sixes = 0;
        var expected = 0.0;
        var variance = 0.0;
        while (rolls < 100)
        {
            Assert.NotEqual(TablePhase.Over, table.Phase);
            var client = table.CurrentSlot == 0 ? a : b;
            var seat = table.RulesBoard.GetSeat(table.CurrentSlot)!;
            if (table.Step == TurnStep.Move)
            {
                // The first legal move of the pile: the odds of the next roll depend on the board, not on the choice.
                var (token, die) = Enumerable.Range(0, Board.TokensPerSeat)
                    .SelectMany(t => seat.DiceNumberSet.Distinct().Select(d => (t, d)))
                    .First(p => table.RulesBoard.CanMove(table.CurrentSlot, p.t, p.d));
                client.Move(token, DiceGenerator.ToFace(die));
                continue;
            }
            // The generator's own odds for this seat now: no SIX after a SIX still counted, more while all wait in the nest.
            var counted = seat.ContinuesSixAppearCount + seat.DiceNumberSet.Count(d => d == DiceNumber.SIX);
            // Must be worked out before the roll, since the roll changes the pile it reads. With a
            // counted value of 2 or more p is 0, so the roll adds nothing to the sums and a six
            // there fails at once.
            var p = counted > 1 ? 0 : seat.Positions.All(x => x == Board.NEST_POS) ? 11 / 20.0 : 1 / 4.0;
            client.Roll(6);
            var face = b.Connection.Last("diceResult")!["diceNumber"]!.GetValue<int>();
            if (face == 6)
            {
                sixes++;
                Assert.True(p > 0, "a SIX where the dice give none at roll " + rolls);
            }
            rolls++;
            expected += p;
            variance += p * (1 - p);
            game.Advance(0.05);
        }

        // Four standard deviations either side. If all 100 rolls had p = 1/4, expected would be 25
        // and variance 18.75, giving about 7.7 to 42.3.
        Assert.InRange(sixes, expected - 4 * Math.Sqrt(variance), expected + 4 * Math.Sqrt(variance));
        // A cap that doesn't lean on the computed odds: at 11/20 throughout, the range above would
        // reach about 74.9.
        Assert.True(sixes < 70, sixes + " sixes in 100");
    }

    [Fact]
    public void An_undo_is_charged_its_price_in_diamonds_and_the_lists_say_what_is_left()
    {
        var (game, a, b, table) = Started(serverDice: false);
        using var _ = game;
        Assert.Equal(GameFixture.StartingDiamonds, b.LastList![0]!["diamond"]!.GetValue<long>());

        a.Roll(6);
        a.Roll(6, undo: true);

        Assert.Equal(GameFixture.StartingDiamonds - UndoAllowance.FirstPrice, game.Diamonds(a));
        // One SIX, not two: the undo replaced the first roll instead of adding to the pile.
        Assert.Equal([DiceNumber.SIX], table.RulesBoard.GetSeat(0)!.DiceNumberSet);
        Assert.True(b.Connection.Last("diceResult")!["undoDice"]!.GetValue<bool>());
        var moves = game.Accounts.Ledger.Moves(a.AccountId, Currency.Diamond);
        Assert.Equal([("undo", "table " + table.Id, -(long)UndoAllowance.FirstPrice)], moves);
        a.Send("getPlayerObject", new { tableId = table.Id });
        var mine = a.LastList![0]!;
        Assert.Equal(GameFixture.StartingDiamonds - UndoAllowance.FirstPrice, mine["diamond"]!.GetValue<long>());
        Assert.Equal(UndoAllowance.FirstPrice + UndoAllowance.PriceStep, mine["totalBuyUndoTokenDiamond"]!.GetValue<int>());
    }

    [Fact]
    public void Without_the_diamonds_an_undo_is_refused_and_the_board_stays_as_it_was()
    {
        var (game, a, b, table) = Started(serverDice: false);
        using var _ = game;
        game.Spend(a, GameFixture.StartingDiamonds - 1, Currency.Diamond);
        a.Roll(6);
        b.Connection.Clear();

        // Asks for a 3 so that an undo let through would show in the pile, which must still hold
        // the SIX.
        a.Roll(3, undo: true);

        Assert.Equal(1, game.Diamonds(a));
        Assert.Equal([DiceNumber.SIX], table.RulesBoard.GetSeat(0)!.DiceNumberSet);
        Assert.Equal(0, b.Connection.Count("diceResult"));
        // The device that asked gets the table as it stands, so its board comes back in line.
        Assert.Equal([6], a.LastList![0]!["holdPosition"]!.AsArray().Select(d => d!.GetValue<int>()));
        // No undo went through, yet the count equals TurnLimit, so it can't be read as the number
        // of undos spent.
        Assert.Equal(UndoAllowance.TurnLimit, table.Seats[0]!.Undo.UsedUndoDiceCount);
        Assert.DoesNotContain(game.Accounts.Ledger.Moves(a.AccountId, Currency.Diamond), m => m.Reason == "undo");
    }
}
