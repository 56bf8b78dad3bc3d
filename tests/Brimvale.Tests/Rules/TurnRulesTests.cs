/*
 * Checks the rules around a turn: when rolling goes on, which token and dice can be played,
 * whether the seat replays and who comes next. `OnTurnStarted` has to run before the first roll,
 * since it marks where the run of SIXes begins in a pile that may still hold older dice.
 * `OnDiceNumberFound` takes the roller first and the owner of the pile second; they differ only
 * when a finished team seat rolls for its partner.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class TurnRulesTests
{
    [Theory]
    [InlineData("a SIX rolls again", new DiceNumber[0], new[] { DiceNumber.SIX }, RollOutcome.RollAgain)]
    [InlineData("any other die plays the pile", new DiceNumber[0], new[] { DiceNumber.SIX, DiceNumber.TWO }, RollOutcome.PlayPile)]
    [InlineData("a third SIX in a row ends the rolling", new DiceNumber[0], new[] { DiceNumber.SIX, DiceNumber.SIX, DiceNumber.SIX }, RollOutcome.RollingEnds)]
    [InlineData("a die left over from before a kill is no SIX of this run", new[] { DiceNumber.FOUR }, new[] { DiceNumber.SIX, DiceNumber.SIX }, RollOutcome.RollAgain)]
    [InlineData("SIXes left over from before a kill start no run", new[] { DiceNumber.SIX, DiceNumber.SIX }, new[] { DiceNumber.SIX }, RollOutcome.RollAgain)]
    [InlineData("a run after left-over dice still ends at its third SIX", new[] { DiceNumber.SIX, DiceNumber.THREE }, new[] { DiceNumber.SIX, DiceNumber.SIX, DiceNumber.SIX }, RollOutcome.RollingEnds)]
    [InlineData("another die breaks the run", new DiceNumber[0], new[] { DiceNumber.SIX, DiceNumber.SIX, DiceNumber.ONE, DiceNumber.SIX }, RollOutcome.RollAgain)]
    public void Adding_a_die_to_the_pile(string because, DiceNumber[] leftOver, DiceNumber[] rolls, RollOutcome expected)
    {
        var seat = new Seat(0, "u");
        seat.DiceNumberSet.AddRange(leftOver);
        // Called after the left-over dice are in the pile, so they stay outside the new run: SIX,
        // SIX left over plus one rolled SIX is a run of one, not three.
        TurnRules.OnTurnStarted(seat);

        // This start value is always overwritten, because each row rolls at least one die.
        var outcome = RollOutcome.PlayPile;
        foreach (var die in rolls)
            outcome = TurnRules.OnDiceNumberFound(seat, seat, die);

        Assert.True(outcome == expected, because);
        Assert.Equal(rolls[^1], seat.DiceResult);
        // The flag follows the last die alone and is true even after a third SIX, so the outcome
        // is what tells a caller that rolling has ended.
        Assert.Equal(rolls[^1] == DiceNumber.SIX, seat.IsGetAgainChanceToRoll);
        Assert.Equal(leftOver.Length + rolls.Length, seat.DiceNumberSet.Count);
    }

    [Fact]
    public void A_finished_team_seat_rolling_for_its_partner_counts_its_own_run()
    {
        var roller = new Seat(0, "me");
        var partner = new Seat(2, "mate");
        // The partner's pile already holds two SIXes from its own run. Counted from there, the
        // roller's first SIX would be the third and end the rolling at once; it must take three of
        // the roller's own.
        TurnRules.OnTurnStarted(partner);
        TurnRules.OnDiceNumberFound(partner, partner, DiceNumber.SIX);
        TurnRules.OnDiceNumberFound(partner, partner, DiceNumber.SIX);
        TurnRules.OnTurnStarted(roller);

        Assert.Equal(RollOutcome.RollAgain, TurnRules.OnDiceNumberFound(roller, partner, DiceNumber.SIX));
        Assert.Equal(RollOutcome.RollAgain, TurnRules.OnDiceNumberFound(roller, partner, DiceNumber.SIX));
        Assert.Equal(RollOutcome.RollingEnds, TurnRules.OnDiceNumberFound(roller, partner, DiceNumber.SIX));
    }

    [Theory]
    [InlineData("all in the nest with a SIX: token 0 moves by itself", new[] { 0, 0, 0, 0 }, 0)]
    [InlineData("the only movable token", new[] { 0, 12, 0, 0 }, 1)]
    [InlineData("two movable tokens on different squares: the player chooses", new[] { 5, 12, 0, 0 }, -1)]
    public void Default_token(string because, int[] positions, int expected)
    {
        var board = TestBoard.Create(GameType.Classic);
        for (var t = 0; t < 4; t++)
            board.Put(0, t, positions[t]);
        var seat = board.GetSeat(0)!;
        // A SIX frees all four tokens from the nest, and since they stand together token 0 is
        // picked. The other rows use a THREE, which leaves nest tokens fixed, so only those on the
        // track count.
        DiceNumber[] pile = positions[0] == 0 && positions[1] == 0 ? [DiceNumber.SIX] : [DiceNumber.THREE];
        Span<bool> movable = stackalloc bool[4];

        TurnRules.FillMovableTokens(board, 0, pile, movable);

        Assert.True(TurnRules.GetDefaultTokenToMove(seat, movable) == expected, because);
    }

    [Fact]
    public void The_move_choice_offers_the_dice_that_can_move_the_token()
    {
        var board = TestBoard.Create(GameType.Classic).Put(0, 0, 10).Put(0, 1, 55);
        var options = new List<DiceNumber>();

        Assert.Equal(2, TurnRules.FillMoveOptions(board, 0, 0, [DiceNumber.SIX, DiceNumber.THREE], options));
        // Token 1 at 55 needs exactly 2 to reach 57, and a SIX would overshoot. The same list is
        // passed twice to show that the call clears old options before it fills in new ones.
        Assert.Equal(1, TurnRules.FillMoveOptions(board, 0, 1, [DiceNumber.SIX, DiceNumber.TWO], options));
        Assert.Equal([DiceNumber.TWO], options);
    }

    [Theory]
    [InlineData("a last SIX replays", DiceNumber.SIX, false, false, false, false, true)]
    [InlineData("a kill replays", DiceNumber.TWO, true, false, false, false, true)]
    [InlineData("a token home replays", DiceNumber.TWO, false, true, false, false, true)]
    [InlineData("nothing movable does not", DiceNumber.SIX, false, false, true, false, false)]
    [InlineData("a finished seat does not", DiceNumber.TWO, false, true, false, true, false)]
    [InlineData("a plain move does not", DiceNumber.TWO, false, false, false, false, false)]
    public void Replay(string because, DiceNumber last, bool killed, bool pass, bool notAvailable, bool finished, bool expected)
    {
        // The two blocking conditions win over the reasons to replay: with nothing movable even a
        // last SIX gives no replay, and a finished seat gets none for bringing a token home.
        var seat = new Seat(0, "u") { DiceResult = last, IsPass = finished };

        Assert.True(TurnRules.ShouldReplay(seat, killed, pass, notAvailable) == expected, because);
    }

    [Fact]
    public void Next_seat_skips_empty_and_finished_slots_but_not_in_team_games()
    {
        var board = TestBoard.Create(GameType.Classic, 0, 2);
        Assert.Equal(2, TurnRules.NextSeat(board, 0));
        board.GetSeat(2)!.IsPass = true;
        // With slot 2 finished the search comes back round to the seat it started from; -1 comes
        // only when that seat is out too.
        Assert.Equal(0, TurnRules.NextSeat(board, 0));
        board.GetSeat(0)!.IsLeft = true;
        Assert.Equal(-1, TurnRules.NextSeat(board, 0));

        var team = TestBoard.Create(new MatchOptions(GameType.Classic, IsTeam: true), 0, 1, 2, 3);
        // A finished seat keeps its turn in a team game because it plays its partner's pile: slot
        // 1 is given slot 3's, while the unfinished slot 0 keeps its own.
        team.GetSeat(1)!.IsPass = true;
        Assert.Equal(1, TurnRules.NextSeat(team, 0));
        Assert.Same(team.GetSeat(3), TurnRules.PileOwner(team, team.GetSeat(1)!));
        Assert.Same(team.GetSeat(0), TurnRules.PileOwner(team, team.GetSeat(0)!));
    }
}
