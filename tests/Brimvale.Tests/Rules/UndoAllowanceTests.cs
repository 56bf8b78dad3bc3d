/*
 * Checks the paid undo of a die through UndoAllowance. TryUndo receives the pile and the re-roll
 * permission and returns a decision; when it accepts, it changes the pile, the diamonds, the price
 * and two countdowns. OnTurnStarted renews the turn countdown within the match countdown, so the
 * order of these calls decides the results.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class UndoAllowanceTests
{
    /// <summary>
    /// Builds a new one-die pile per call. Reusing one list would make the press after an accepted
    /// undo fail with NothingToUndo.
    /// </summary>
    private static List<DiceNumber> Pile() => [DiceNumber.THREE];

    [Theory]
    [InlineData("5 diamonds: the first undo costs 2 and leaves 3", 5.0, 1, UndoDecision.Accepted, 3.0)]
    [InlineData("5 diamonds: the second undo costs 4 and is refused", 5.0, 2, UndoDecision.NotEnoughDiamond, 3.0)]
    [InlineData("6 diamonds: the second undo is paid exactly", 6.0, 2, UndoDecision.Accepted, 0.0)]
    [InlineData("3.5 diamonds never pay a price of 4", 5.5, 2, UndoDecision.NotEnoughDiamond, 3.5)]
    [InlineData("1 diamond never pays a price of 2", 1.0, 1, UndoDecision.NotEnoughDiamond, 1.0)]
    public void Diamonds(string because, double diamonds, int presses, UndoDecision last, double left)
    {
        var undo = new UndoAllowance { AvailableDiamond = diamonds };
        var decision = UndoDecision.Accepted;
        for (var i = 0; i < presses; i++)
            decision = undo.TryUndo(Pile(), canReroll: true);

        Assert.True(decision == last, because);
        Assert.Equal(left, undo.AvailableDiamond);
    }

    [Fact]
    public void An_accepted_undo_takes_the_last_die_and_raises_the_price()
    {
        var undo = new UndoAllowance { AvailableDiamond = 100 };
        var pile = new List<DiceNumber> { DiceNumber.SIX, DiceNumber.TWO };

        Assert.Equal(UndoDecision.Accepted, undo.TryUndo(pile, true));

        Assert.Equal([DiceNumber.SIX], pile);
        // The price goes from 2 to 4. UsedUndoDiceCount holds the undos still left this turn, so
        // it falls from 2 to 1, as the match allowance falls from 10 to 9.
        Assert.Equal((4, 1, 9), (undo.TotalBuyUndoTokenDiamond, undo.UsedUndoDiceCount, undo.TotalUndoDiceLimit));
    }

    [Theory]
    [InlineData("an empty pile", false, true, UndoDecision.NothingToUndo)]
    [InlineData("a re-roll that would be refused", true, false, UndoDecision.RollRefused)]
    public void Refusals_cost_nothing(string because, bool pileHasDie, bool canReroll, UndoDecision expected)
    {
        var undo = new UndoAllowance { AvailableDiamond = 10 };
        var pile = pileHasDie ? Pile() : [];

        Assert.True(undo.TryUndo(pile, canReroll) == expected, because);
        // Ten diamonds would cover the price of 2, so these refusals do not come from the balance.
        Assert.Equal((10.0, 2, 2, 10), (undo.AvailableDiamond, undo.TotalBuyUndoTokenDiamond, undo.UsedUndoDiceCount, undo.TotalUndoDiceLimit));
        Assert.Equal(pileHasDie ? 1 : 0, pile.Count);
    }

    [Fact]
    public void Turn_and_match_allowances()
    {
        var undo = new UndoAllowance { AvailableDiamond = 1000 };
        Assert.Equal(UndoDecision.Accepted, undo.TryUndo(Pile(), true));
        Assert.Equal(UndoDecision.Accepted, undo.TryUndo(Pile(), true));
        Assert.Equal(UndoDecision.TurnLimitReached, undo.TryUndo(Pile(), true));

        undo.OnTurnStarted();
        Assert.Equal(2, undo.UsedUndoDiceCount);
        Assert.Equal(UndoDecision.Accepted, undo.TryUndo(Pile(), true));
        // A turn start does not simply reset the count to 2: after a turn with one undo it stays
        // at 1.
        undo.OnTurnStarted();
        Assert.Equal(1, undo.UsedUndoDiceCount);

        // Three undos are spent, so seven more bring the match allowance from 10 to 0.
        for (var used = 3; used < UndoAllowance.MatchLimit; used++)
        {
            undo.OnTurnStarted();
            Assert.Equal(UndoDecision.Accepted, undo.TryUndo(Pile(), true));
        }
        Assert.Equal(0, undo.TotalUndoDiceLimit);
        Assert.Equal(UndoDecision.MatchLimitReached, undo.TryUndo(Pile(), true));
        // With the match allowance at 0, a new turn grants nothing.
        undo.OnTurnStarted();
        Assert.Equal(0, undo.UsedUndoDiceCount);
    }
}
