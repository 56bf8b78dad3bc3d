/*
 * Checks what happens when a move ends: kills, safe squares, reaching home, and moves that are
 * refused. Positions are counted on each seat's own path, so `TestBoard.LocalPosOf` turns a shared
 * square into the victim's numbering before the token is placed. Each test then calls `TryMove`
 * and compares the result with the seats, because a kill or a home entry changes both.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class StopResolutionTests
{
    // Slot 0 moves token 0 from `from` with `die`; one token of slot 2 stands on shared square `victimSquare`.
    [Theory]
    [InlineData("an ordinary track square kills", GameType.Classic, 5, DiceNumber.THREE, 8, 1)]
    [InlineData("a safe square protects", GameType.Classic, 6, DiceNumber.THREE, 9, 0)]
    [InlineData("the start square is safe for a token leaving the nest", GameType.Classic, 0, DiceNumber.SIX, 1, 0)]
    [InlineData("the square before the start (58) is an ordinary square", GameType.Master, 50, DiceNumber.TWO, 52, 1)]
    [InlineData("the home column is nobody else's square", GameType.Classic, 50, DiceNumber.THREE, 1, 0)]
    public void Kills_by_kind_of_square(string because, GameType rules, int from, DiceNumber die, int victimSquare, int kills)
    {
        // Shared square 8 is position 34 for slot 2 (8 - 26 + 52). In the Master row the mover
        // goes 50, 51, 58, and 58 is shared square 52. In the last row it reaches 53 in its home
        // column, while the victim stands on square 1, where three steps round the track would
        // have ended.
        var board = TestBoard.Create(rules).Put(0, 0, from).Put(2, 0, TestBoard.LocalPosOf(2, victimSquare));

        var result = board.TryMove(0, 0, die);

        Assert.True(result.Accepted, because);
        Assert.True(result.KillCount == kills, because);
        Assert.Equal(kills > 0, board.GetSeat(0)!.IsKilledAnyToken);
        // The row that leaves the nest with a SIX expects false here: `ExtraTurn` does not count
        // the die itself, which `TurnRules` handles when it is rolled.
        Assert.Equal(kills > 0, result.ExtraTurn);
        Assert.Equal(kills > 0 ? 0 : TestBoard.LocalPosOf(2, victimSquare), board.GetSeat(2)!.Positions[0]);
    }

    [Fact]
    public void A_kill_reports_the_victims_square_so_it_can_walk_back()
    {
        // Square 20 is position 46 on slot 2's path.
        var victim = TestBoard.LocalPosOf(2, 20);
        var board = TestBoard.Create(GameType.Classic).Put(0, 0, 17).Put(2, 3, victim);

        var result = board.TryMove(0, 0, DiceNumber.THREE);

        Assert.Equal("18,19,20", TestBoard.Join(result.Path));
        var kill = Assert.Single(result.Events, e => e.Kind == MoveEventKind.Kill);
        // Slot, token and positions in a kill event are the victim's, not the mover's: token 3 of
        // slot 2 goes from 46 to 0, in its own numbering.
        Assert.Equal(new MoveEvent(MoveEventKind.Kill, 2, 3, victim, 0), kill);
        Assert.True(board.GetSeat(0)!.IsGetAgainChanceToRoll);
        Assert.True(board.GetSeat(0)!.IsKillOrPassToken);
    }

    [Fact]
    public void Kills_ignore_teams_in_team_mode()
    {
        // Slots 0 and 2 are partners in a team game, yet both of the partner's tokens on square 8
        // go back to the nest. Two tokens standing together give no protection either.
        var board = TestBoard.Create(new MatchOptions(GameType.Classic, IsTeam: true), 0, 1, 2, 3)
            .Put(0, 0, 5).Put(2, 0, TestBoard.LocalPosOf(2, 8)).Put(2, 1, TestBoard.LocalPosOf(2, 8));

        var result = board.TryMove(0, 0, DiceNumber.THREE);

        Assert.Equal(2, result.KillCount);
        Assert.Equal(0, board.GetSeat(2)!.Positions[0]);
    }

    [Fact]
    public void Own_tokens_sharing_the_landing_square_are_never_killed()
    {
        // Token 0 moves 5 + 3 = 8, onto its own token 1.
        var board = TestBoard.Create(GameType.Classic).Put(0, 0, 5).Put(0, 1, 8);

        var result = board.TryMove(0, 0, DiceNumber.THREE);

        Assert.Equal(0, result.KillCount);
        Assert.Equal(8, board.GetSeat(0)!.Positions[1]);
    }

    [Theory]
    [InlineData("exact count from the track", GameType.Classic, false, 51, DiceNumber.SIX)]
    [InlineData("exact count inside the home column", GameType.Master, true, 53, DiceNumber.FOUR)]
    public void Home_entry_by_exact_count(string because, GameType rules, bool killed, int from, DiceNumber die)
    {
        // Home is 57, and both rows hit it exactly: 51 + 6 and 53 + 4.
        var board = TestBoard.Create(rules).Put(0, 0, from);
        board.GetSeat(0)!.IsKilledAnyToken = killed;

        var result = board.TryMove(0, 0, die);

        Assert.True(result.ReachedHome, because);
        Assert.Equal(57, result.EndPos);
        Assert.Equal(MoveEventKind.Home, result.Events[^1].Kind);
        Assert.True(result.ExtraTurn);
        Assert.True(board.GetSeat(0)!.IsGetAgainChanceToRoll, "the earned roll is there at once");
    }

    [Theory]
    [InlineData("a move past home", GameType.Classic, 53, DiceNumber.FIVE, MoveRefusal.NotMovable)]
    [InlineData("a nest token without a SIX", GameType.Master, 0, DiceNumber.THREE, MoveRefusal.NotMovable)]
    [InlineData("a token already home", GameType.Quick, 57, DiceNumber.ONE, MoveRefusal.NotMovable)]
    public void A_replayed_move_the_rules_forbid_is_refused_and_changes_nothing(string because, GameType rules, int from, DiceNumber die, MoveRefusal refusal)
    {
        // 53 + 5 is 58, which is also the number of a track square, so the move must be refused
        // and not read as a landing there. The token of slot 2 is a bystander that shows a refusal
        // leaves other seats alone.
        var board = TestBoard.Create(rules).Put(0, 0, from).Put(2, 0, 20);

        var result = board.TryMove(0, 0, die);

        Assert.False(result.Accepted, because);
        Assert.Equal(refusal, result.Refusal);
        Assert.Empty(result.Events);
        Assert.Equal(from, board.GetSeat(0)!.Positions[0]);
        Assert.Equal(20, board.GetSeat(2)!.Positions[0]);
    }

    [Theory]
    [InlineData("a token id outside 0..3", 0, 4, MoveRefusal.NoSuchToken)]
    [InlineData("an empty slot", 1, 0, MoveRefusal.NoSuchSeat)]
    public void A_move_for_a_missing_token_is_refused(string because, int slot, int token, MoveRefusal refusal)
    {
        // The default board seats slots 0 and 2 only, so slot 1 is empty. Bad ids come back as a
        // refusal, not as an exception.
        var result = TestBoard.Create(GameType.Classic).TryMove(slot, token, DiceNumber.SIX);

        Assert.True(result.Refusal == refusal, because);
    }

    [Fact]
    public void A_finished_seat_moves_no_more()
    {
        // One token home wins a Quick game: 56 + 1 = 57, with the others at 10 and in the nest.
        // Token 1 could otherwise move 10 + 2, so the second refusal comes from the finished seat
        // and not from the token.
        var board = TestBoard.Create(GameType.Quick).Put(0, 0, 56).Put(0, 1, 10);
        board.GetSeat(0)!.IsKilledAnyToken = true;
        Assert.True(board.TryMove(0, 0, DiceNumber.ONE).SeatWon);

        Assert.Equal(MoveRefusal.SeatFinished, board.TryMove(0, 1, DiceNumber.TWO).Refusal);
    }
}
