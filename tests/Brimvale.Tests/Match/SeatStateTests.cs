/*
 * Checks how a seat applies the rules and shows its state: scripted moves, the turn clock, lives,
 * winning and the third SIX. Staged builds a two-seat match and stops its automatic flow, so
 * nothing moves until a test acts. Tests set tokens in model and view together with Put, trigger
 * one event on the seat, step the clock and compare the two sides.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>Scripted moves checked by the rules, the turn clock, lives and the win as the seat shows them.</summary>
public sealed class SeatStateTests
{
    private static MatchFixture Staged(RulesType rules = RulesType.Classic, GameMode mode = GameMode.OFFLINE)
    {
        var f = new MatchFixture(new MatchSetup(mode, rules, 2, Seed: 9), 1f / 60f);
        f.TakeOver();
        return f;
    }

    /// <summary>
    /// Position 0 is the nest and 57 is home, so 55 + 5 = 60 would overshoot.
    /// </summary>
    public static TheoryData<string, int, DiceNumber> RefusedScriptedMoves => new()
    {
        { "out of the nest only with a SIX", 0, DiceNumber.THREE },
        { "never past home", 55, DiceNumber.FIVE },
        { "nothing moves from home", 57, DiceNumber.ONE },
    };

    [Theory]
    [MemberData(nameof(RefusedScriptedMoves))]
    public void A_scripted_move_the_rules_forbid_is_refused_and_the_board_put_back(string why, int pos, DiceNumber die)
    {
        using var f = Staged();
        f.Put(0, 0, pos);
        // The view has drifted from the model: token 1 shows on 30 while the model keeps it in the nest.
        f.Seat(0).tokens[1]!.ValidatePos(30);
        // The refusal must do more than leave token 0 alone: it also has to bring the drifted
        // token 1 back to the model's 0.
        f.Seat(0).OnTokenMoveEventFound(0, die);
        f.Host.Step(1.5);
        Assert.True(pos == f.Seat(0).Seat.Positions[0], why);
        Assert.Equal(0, f.Seat(0).tokens[1]!.currentPos);
        f.AssertViewMatchesModel();
    }

    [Fact]
    public void A_scripted_move_the_rules_allow_is_walked_like_a_tap()
    {
        using var f = Staged();
        f.Put(0, 0, 20);
        f.Seat(0).OnTokenMoveEventFound(0, DiceNumber.FOUR);
        f.Host.Step(1.5);
        Assert.Equal(24, f.Seat(0).Seat.Positions[0]);
        f.AssertViewMatchesModel();
    }

    /// <summary>
    /// The count is cut to whole seconds after taking off 3 and does not go below zero: 3.9 gives
    /// 0, 4.0 gives 1, 19.5 gives 16. With 1 second left the dice are already hidden, though the
    /// seat may still play.
    /// </summary>
    [Theory]
    [InlineData(3.9, 0, false)]
    [InlineData(4.0, 1, false)]
    [InlineData(19.5, 16, true)]
    [InlineData(10.0, 7, true)]
    public void The_turn_clock_shows_the_server_count_minus_3(double server, int shown, bool diceStayShown)
    {
        using var f = Staged(mode: GameMode.ONLINE);
        var seat = f.Seat(0);
        seat.OnTurnStarted(0);
        seat.ShowRemainingTime(server);
        Assert.Equal(shown, seat.turnRemainingTime);
        Assert.Equal(diceStayShown, seat.dice.isShown);
        Assert.Equal(shown > 0, seat.IsTimeAvailableToPlay());
    }

    [Fact]
    public void The_turn_bar_drains_over_17_s_and_refills_from_16()
    {
        using var f = Staged(mode: GameMode.ONLINE);
        var seat = f.Seat(0);
        seat.ShowRemainingTime(19.5);
        // Half of 17 s, so the bar stands at about 0.5. The next count, 12, shows as 9, below 16,
        // and must leave the bar where it is; the 9 s after that outlast the remaining 8.5.
        f.Host.Step(8.5);
        Assert.InRange(seat.timerFill, 0.49f, 0.51f);
        seat.ShowRemainingTime(12);
        Assert.InRange(seat.timerFill, 0.49f, 0.51f);
        f.Host.Step(9);
        Assert.Equal(0f, seat.timerFill);
    }

    [Fact]
    public void A_tap_with_no_time_left_moves_nothing()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        f.Put(0, 1, 20);
        var seat = f.Seat(0);
        seat.Seat.DiceNumberSet.Add(DiceNumber.TWO);
        seat.ToggleMovableToken(seat.diceNumberSet);
        // The time is taken away only after the tokens were marked movable, so it is the clock
        // that has to stop the tap.
        seat.turnRemainingTime = 0;
        f.Host.Frame();
        f.Host.Driver.Click(seat.tokens[0]!.Node);
        f.Host.Step(1);
        Assert.Equal(10, seat.Seat.Positions[0]);
        Assert.False(seat.tokenMoveOption.container.ActiveSelf);
    }

    /// <summary>
    /// Two icons are red after the calls with 1 and then 2, and the last life brings the count to
    /// 3; it must not shrink on the way.
    /// </summary>
    [Fact]
    public void Lives_turn_red_and_never_back()
    {
        using var f = Staged(mode: GameMode.ONLINE);
        var seat = f.Seat(0);
        seat.updatePlayerLife(1);
        seat.updatePlayerLife(2);
        Assert.Equal(2, seat.lives.RedIcons);
        seat.UpdateLastLife();
        Assert.Equal(3, seat.lives.RedIcons);
    }

    [Theory]
    [InlineData(RulesType.Quick, true)]
    [InlineData(RulesType.Classic, false)]
    public void A_token_home_wins_the_seat_under_Quick_and_the_others_leave_the_board(RulesType rules, bool wins)
    {
        using var f = Staged(rules);
        var seat = f.Seat(0);
        seat.Seat.IsKilledAnyToken = true;
        // 54 + 3 = 57 brings the token exactly home.
        f.Put(0, 0, 54);
        f.StartTurnWith(0, DiceNumber.THREE);
        f.Host.Step(0.5);
        // After half a second token 1 must still be on the board under both rule sets; it may
        // leave only later, and only under Quick.
        Assert.Equal(0, f.Seat(0).tokens[1]!.IsOffBoard ? 1 : 0);
        f.Host.Step(2);
        Assert.Equal(57, seat.Seat.Positions[0]);
        Assert.Equal(wins, seat.Seat.IsPass);
        Assert.Equal(wins, seat.isWinEffectShown);
        Assert.Equal(wins, seat.tokens[1]!.IsOffBoard);
        Assert.Equal(wins ? 1 : 0, seat.Seat.WinnerPosition);
    }

    [Fact]
    public void A_third_die_with_a_SIX_ends_the_rolling_and_every_pile_empties()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        f.StartTurnWith(0, DiceNumber.SIX, DiceNumber.SIX, DiceNumber.SIX);
        // Checked before the clock moves and again at the end: none of the three SIXes may be
        // played, and the turn goes to slot 2.
        Assert.Equal(10, f.Seat(0).Seat.Positions[0]);
        f.Host.Step(0.6);
        Assert.Empty(f.Seat(0).diceNumberSet);
        Assert.Same(f.Seat(2), f.Manager.currentPlayer);
        Assert.Equal(10, f.Seat(0).Seat.Positions[0]);
    }
}
