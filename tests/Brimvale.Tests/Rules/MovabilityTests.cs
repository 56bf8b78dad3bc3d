/*
 * Covers which moves the board allows, by game type, by whether the seat has killed a token, and
 * by pairs of opponents on the way. Most tests place tokens with TestBoard, set the kill flag on
 * the seat and ask CanMove. The last one plays the move with TryMove to see what a landing on a
 * pair does. Opponents are placed by shared square, which LocalPosOf turns into their own local
 * position.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class MovabilityTests
{
    /// <summary>
    /// The kill flag decides where the track ends outside Classic: without a kill a token on 50
    /// circles on with a FIVE, while with one it would count towards home at 57. A token already in
    /// the home column must count exactly in either case, so 56 + 2 = 58 is refused even without a
    /// kill.
    /// </summary>
    [Theory]
    [InlineData("Classic: a SIX leaves the nest", GameType.Classic, false, 0, DiceNumber.SIX, true)]
    [InlineData("Classic: only a SIX leaves the nest", GameType.Classic, false, 0, DiceNumber.FIVE, false)]
    [InlineData("Classic: 51 + 6 = 57 goes home", GameType.Classic, false, 51, DiceNumber.SIX, true)]
    [InlineData("Classic: no SIX inside the home column", GameType.Classic, false, 52, DiceNumber.SIX, false)]
    [InlineData("Classic: 53 + 5 = 58 overshoots home", GameType.Classic, false, 53, DiceNumber.FIVE, false)]
    [InlineData("Classic: 53 + 4 = 57 is exact", GameType.Classic, false, 53, DiceNumber.FOUR, true)]
    [InlineData("Classic: a token home stays home", GameType.Classic, false, 57, DiceNumber.ONE, false)]
    [InlineData("Master without a kill: any die circles on", GameType.Master, false, 50, DiceNumber.FIVE, true)]
    [InlineData("Master without a kill: a SIX from 58", GameType.Master, false, 58, DiceNumber.SIX, true)]
    [InlineData("Quick without a kill: only a SIX leaves the nest", GameType.Quick, false, 0, DiceNumber.TWO, false)]
    [InlineData("Quick without a kill: a token in its home column still counts exactly", GameType.Quick, false, 56, DiceNumber.TWO, false)]
    [InlineData("Master with a kill: 58 moves with any die", GameType.Master, true, 58, DiceNumber.THREE, true)]
    [InlineData("Master with a kill: 54 + 4 overshoots", GameType.Master, true, 54, DiceNumber.FOUR, false)]
    [InlineData("Master with a kill: 54 + 3 = 57 is exact", GameType.Master, true, 54, DiceNumber.THREE, true)]
    [InlineData("Quick with a kill: no SIX in the home column", GameType.Quick, true, 52, DiceNumber.SIX, false)]
    [InlineData("Quick with a kill: 51 + 6 goes home", GameType.Quick, true, 51, DiceNumber.SIX, true)]
    public void Movability_per_variant_and_kill_state(string because, GameType rules, bool killed, int pos, DiceNumber die, bool expected)
    {
        var board = TestBoard.Create(rules).Put(0, 0, pos);
        // Set directly, so that the kill state can be tested without playing a capture first.
        board.GetSeat(0)!.IsKilledAnyToken = killed;

        Assert.True(board.CanMove(0, 0, die) == expected, because);
    }

    // Slot 0 moves token 0 from `from`; two tokens of slot 2 stand on shared square `blockSquare`.
    [Theory]
    [InlineData("two opponents just ahead block a move of 2", GameType.Master, 10, 11, DiceNumber.TWO, false, true)]
    [InlineData("the same pair on the landing square does not block", GameType.Master, 10, 11, DiceNumber.ONE, false, false)]
    [InlineData("a pair on a safe square does not block", GameType.Master, 12, 14, DiceNumber.FOUR, false, false)]
    [InlineData("Quick has no road blocks", GameType.Quick, 10, 11, DiceNumber.TWO, false, false)]
    [InlineData("Classic has no road blocks", GameType.Classic, 10, 11, DiceNumber.TWO, false, false)]
    [InlineData("circling past 51 meets the pair on square 52", GameType.Master, 50, 52, DiceNumber.FOUR, false, true)]
    [InlineData("turning into the home column passes no track square", GameType.Master, 50, 52, DiceNumber.FOUR, true, false)]
    public void Master_road_block(string because, GameType rules, int from, int blockSquare, DiceNumber die, bool killed, bool blocked)
    {
        // Slot 2 is shifted by 26 squares, so shared square 11 is its local position 37: 37 + 26 -
        // 52 = 11. Both tokens need this same position to form a pair.
        var opponentPos = TestBoard.LocalPosOf(2, blockSquare);
        var board = TestBoard.Create(rules).Put(0, 0, from).Put(2, 0, opponentPos).Put(2, 1, opponentPos);
        board.GetSeat(0)!.IsKilledAnyToken = killed;

        // The die would be playable on an open track in all of these rows, so a refusal can be put
        // down to the pair.
        Assert.True(board.CanMove(0, 0, die) == !blocked, because);
    }

    [Fact]
    public void A_pair_of_the_movers_own_tokens_blocks_nobody_of_its_seat()
    {
        var board = TestBoard.Create(GameType.Master).Put(0, 0, 10).Put(0, 1, 11).Put(0, 2, 11);

        // The walk from 10 to 13 passes the pair on 11, so an opponent's pair there would block
        // it. Both calls are checked to show that the block test and the final answer agree.
        Assert.False(board.IsRoadBlock(0, 0, DiceNumber.THREE));
        Assert.True(board.CanMove(0, 0, DiceNumber.THREE));
    }

    [Fact]
    public void A_token_of_another_seat_turning_home_ignores_the_track_beyond_its_turn()
    {
        // Slot 1's position 51 is square 12; its walk goes into its home column, not over squares 13 and 15.
        var board = TestBoard.Create(GameType.Master, 0, 1).Put(1, 0, 51)
            .Put(0, 0, 13).Put(0, 1, 13);
        // The flag is what makes the walk 52, 53, 54. Without it the token would step to 58, which
        // is square 13 for slot 1, where the pair stands.
        board.GetSeat(1)!.IsKilledAnyToken = true;

        Assert.True(board.CanMove(1, 0, DiceNumber.THREE));
    }

    [Fact]
    public void A_blocked_move_lands_on_the_pair_and_kills_both()
    {
        // Square 12 is exactly 10 + 2, so the pair is on the landing square and not on the way,
        // where it would block.
        var pair = TestBoard.LocalPosOf(2, 12);
        var board = TestBoard.Create(GameType.Master).Put(0, 0, 10).Put(2, 0, pair).Put(2, 1, pair);

        var result = board.TryMove(0, 0, DiceNumber.TWO);

        Assert.True(result.Accepted);
        Assert.Equal(2, result.KillCount);
        // Both victims are back at position 0, the nest; the slice leaves out the two tokens that
        // were not part of the pair.
        Assert.Equal([0, 0], board.GetSeat(2)!.Positions[..2]);
    }
}
