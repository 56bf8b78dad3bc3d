/*
 * Checks the paid undo of a die in an online two-seat match: when the offer opens and closes, what
 * an undo costs and when it is refused. The constructor builds the match, adds a toast whose text
 * can be read, logs reported rolls through the static DiceScript.SendDiceRequest and starts slot
 * 0's turn. Tests then roll and undo through Roll and PressUndo, or call the die directly, and
 * compare diamonds, allowances, pile and reports. Because the hook is static, Dispose clears it as
 * well as the fixture.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>The undo offer after an own roll online, and undos paid, refused and re-rolled.</summary>
public sealed class UndoDiceTests : IDisposable
{
    private readonly MatchFixture _f;
    private readonly CustomToastMessage _toast;
    /// <summary>
    /// Reported rolls in the order they were sent; xUnit builds a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    private readonly List<(DiceNumber Die, bool Undo)> _reports = new();

    public UndoDiceTests()
    {
        _f = new MatchFixture(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, Seed: 2), 1f / 60f);
        _toast = _f.Host.Root.AddChild("Toasts").AddComponent(new CustomToastMessage());
        DiceScript.SendDiceRequest = (die, _, _, undo) => _reports.Add((die, undo));
        _f.Host.Step(0.2);
        Seat.OnTurnStarted(0);
    }

    // Ten frames of 0.02 s each take two 60 Hz frames, and one more frame ends the roll.
    private const double RollSeconds = 0.36;

    private PlayerScript Seat => _f.Seat(0);
    private DiceScript Dice => Seat.dice;

    public void Dispose()
    {
        DiceScript.SendDiceRequest = null;
        _f.Dispose();
    }

    /// <summary>
    /// Steps past the 21 frames (0.35 s) of a roll, so the die is already in the pile when this
    /// returns.
    /// </summary>
    private void Roll()
    {
        _f.Host.Driver.Click(Dice.Node);
        _f.Host.Step(RollSeconds);
    }

    private void AssertToast(string text)
    {
        Assert.True(_toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal(text, _toast.txtMessage.Text);
    }

    /// <summary>
    /// Only clicks. A caller that expects a re-roll must step RollSeconds itself before reading the
    /// pile.
    /// </summary>
    private void PressUndo() => _f.Host.Driver.Click(Seat.Panel!.UndoButton.Node);

    [Fact]
    public void The_offer_opens_after_an_own_roll_and_closes_1_3_s_later()
    {
        Assert.True(Dice.isUndoButtonShown);
        Roll();
        Assert.True(Dice.isShowBar);
        Assert.Single(Seat.diceNumberSet);
        // The two steps bracket the closing time: still open after 1.2 s, closed after 1.32 s.
        _f.Host.Step(1.2);
        Assert.True(Dice.isShowBar);
        _f.Host.Step(0.12);
        Assert.False(Dice.isShowBar);
        Assert.Equal([false], _reports.Select(r => r.Undo));
    }

    [Fact]
    public void An_undo_pays_takes_the_die_back_and_rolls_again_with_the_undo_flag()
    {
        // Enough for the first undo at 2 diamonds but not for the second at 4: 5 - 2 leaves 3.
        Seat.undo.AvailableDiamond = 5;
        Roll();
        PressUndo();
        _f.Host.Step(RollSeconds);
        Assert.Equal(3, Seat.undo.AvailableDiamond);
        Assert.Equal(4, Seat.undo.TotalBuyUndoTokenDiamond);
        // Despite its name this counts the undos left in the turn: 2 at its start, 1 now. The
        // match allowance falls from 10 to 9 alongside it.
        Assert.Equal(1, Seat.undo.UsedUndoDiceCount);
        Assert.Equal(9, Seat.undo.TotalUndoDiceLimit);
        Assert.Single(Seat.diceNumberSet);
        Assert.Equal([false, true], _reports.Select(r => r.Undo));
        Assert.Equal(_reports[1].Die, Seat.diceNumberSet[0]);

        // 3 diamonds do not pay for the next undo (4): refused with the purchase offer, nothing paid.
        Assert.False(_f.Manager.purchaseDiamondObject!.ActiveSelf);
        PressUndo();
        AssertToast("You don't have diamond to use undo dice");
        Assert.True(_f.Manager.purchaseDiamondObject!.ActiveSelf);
        Assert.Equal(3, Seat.undo.AvailableDiamond);
        Assert.Single(Seat.diceNumberSet);
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void An_undo_whose_re_roll_would_be_refused_costs_nothing()
    {
        // Plenty of diamonds, so the price cannot be the reason for a refusal.
        Seat.undo.AvailableDiamond = 50;
        Roll();
        // A copy, so that the later comparisons are not made against the live pile itself.
        var pile = Seat.diceNumberSet.ToArray();
        Seat.turnRemainingTime = 0;
        // Called directly, because a click would not hand back the decision.
        Assert.Equal(UndoDecision.RollRefused, Dice.OnClickOnUndoDice());
        Assert.Equal(50, Seat.undo.AvailableDiamond);
        Assert.Equal(UndoAllowance.TurnLimit, Seat.undo.UsedUndoDiceCount);
        Assert.Equal(pile, Seat.diceNumberSet);

        Seat.turnRemainingTime = 20;
        // Time is back on the clock, so the lock is now what refuses the re-roll.
        Dice.LockDice();
        Assert.Equal(UndoDecision.RollRefused, Dice.OnClickOnUndoDice());
        Assert.Equal(50, Seat.undo.AvailableDiamond);
        Assert.Equal(pile, Seat.diceNumberSet);

        // A roll of ours still in the air: its re-roll would find the die busy.
        Dice.ToggleDice(true, true, false);
        Dice.ShowUndoDice(true);
        Dice.isDiceAnimationRunning = true;
        Assert.Equal(UndoDecision.RollRefused, Dice.OnClickOnUndoDice());
        Assert.Equal(50, Seat.undo.AvailableDiamond);
        Assert.Equal(pile, Seat.diceNumberSet);
    }

    [Fact]
    public void Two_undos_use_up_the_turn_and_the_next_turn_brings_two_again()
    {
        Seat.undo.AvailableDiamond = 100;
        Roll();
        PressUndo();
        // The re-roll must finish before the next press, or the undo would be refused because the
        // die is busy.
        _f.Host.Step(RollSeconds);
        PressUndo();
        _f.Host.Step(RollSeconds);
        PressUndo();
        AssertToast("Please try in next round(turn)");
        Assert.Equal(100 - 2 - 4, Seat.undo.AvailableDiamond);

        Seat.ResetTurn();
        Seat.OnTurnStarted(0);
        Assert.Equal(UndoAllowance.TurnLimit, Seat.undo.UsedUndoDiceCount);
    }

    [Fact]
    public void After_the_match_allowance_every_press_says_so_and_the_offer_no_longer_opens()
    {
        Seat.undo.AvailableDiamond = 100;
        // The first undo uses up the match allowance while the turn still has one left, which
        // separates this refusal from the turn's.
        Seat.undo.TotalUndoDiceLimit = 1;
        Roll();
        PressUndo();
        _f.Host.Step(RollSeconds);
        Assert.False(Dice.isShowBar);
        // The offer stayed shut after the re-roll, so it is opened by hand to let the press get
        // its answer.
        Dice.ShowUndoDice(true);
        PressUndo();
        AssertToast("Please try in next new match");
    }

    [Fact]
    public void The_information_pop_up_shows_the_allowances_and_its_switch_hides_the_undo_button()
    {
        // One below the turn's full allowance, so the pop-up has to show the current count.
        Seat.undo.UsedUndoDiceCount = 1;
        _f.Host.Frame();
        _f.Host.Driver.Click(Seat.Panel!.InfoButton.Node);
        var info = Seat.Panel.UndoInfo;
        Assert.True(info.IsShown);
        Assert.Equal("1", info.txtCurrentUndoLeft.Text);
        Assert.Equal("10", info.txtTotalUndoLeft.Text);
        _f.Host.Driver.Click(info.toggleUndo.Node);
        Assert.False(Seat.undo.IsUndoDiceOn);
        Assert.False(info.IsShown);
        Assert.False(Dice.isUndoButtonShown);
        // The die's flag changes with the click, but the button's node is checked only after a
        // frame has run.
        _f.Host.Frame();
        Assert.False(Seat.Panel.UndoButton.Node.ActiveSelf);
    }

    [Fact]
    public void Local_play_shows_no_undo_and_opens_no_offer()
    {
        using var local = new MatchFixture(MatchFixture.Offline(RulesType.Classic), 1f / 60f);
        local.TakeOver();
        var seat = local.Seat(0);
        seat.OnTurnStarted(0);
        local.Host.Driver.Click(seat.dice.Node);
        local.Host.Step(RollSeconds);
        Assert.False(seat.dice.isUndoButtonShown);
        Assert.False(seat.dice.isShowBar);
        Assert.False(seat.Panel!.UndoButton.Node.ActiveSelf);
    }
}
