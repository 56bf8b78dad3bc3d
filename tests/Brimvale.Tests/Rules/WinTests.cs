/*
 * Checks when a seat wins, which place it gets and when the match ends. Most cases put tokens on a
 * TestBoard and let TryMove bring one from 56 to 57, the home position; others put tokens on 57
 * and call CheckIfWin themselves. Both routes record the seat in Winners, and IsMatchOver is read
 * after the finishers are recorded.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class WinTests
{
    // Slot 0 has `alreadyHome` tokens home and brings token 3 home from 56.
    [Theory]
    [InlineData("Quick: the first token home wins", GameType.Quick, false, 0, true, true)]
    [InlineData("Classic at Night: the first token home wins", GameType.Classic, true, 0, true, true)]
    [InlineData("Classic by day: one token home is not enough", GameType.Classic, false, 0, false, false)]
    [InlineData("Classic by day: the fourth token home wins", GameType.Classic, false, 3, true, false)]
    [InlineData("Master: three home is not enough", GameType.Master, false, 2, false, false)]
    [InlineData("Master: the fourth token home wins", GameType.Master, false, 3, true, false)]
    public void Win_by_variant(string because, GameType rules, bool night, int alreadyHome, bool wins, bool othersOffBoard)
    {
        var board = TestBoard.Create(new MatchOptions(rules, IsNight: night)).Put(0, 3, 56);
        // The flag is set for every row, so differences between rows come from the variant, night
        // and the tokens already home.
        board.GetSeat(0)!.IsKilledAnyToken = true;
        // At most tokens 0 to 2 are put home, which leaves token 3 as the one that moves.
        for (var t = 0; t < alreadyHome; t++)
            board.Put(0, t, 57);

        var result = board.TryMove(0, 3, DiceNumber.ONE);

        Assert.True(result.SeatWon == wins, because);
        Assert.Equal(wins, board.GetSeat(0)!.IsPass);
        // Places count from 1, and 0 means that the move did not win.
        Assert.Equal(wins ? 1 : 0, result.WinnerPosition);
        Assert.Equal(othersOffBoard, result.TakeOtherTokensOffBoard);
    }

    /// <summary>
    /// Slot 2 finishes before slot 0, so the expected order [2, 0] is the order of finishing and
    /// not of slots. WinnerNumber is one less than the number of winners: 1 after two wins.
    /// </summary>
    [Fact]
    public void Every_win_takes_the_next_place_also_in_Classic_at_Night()
    {
        var board = TestBoard.Create(new MatchOptions(GameType.Classic, IsNight: true), 0, 1, 2).Put(0, 0, 56).Put(2, 0, 56);

        Assert.Equal(1, board.TryMove(2, 0, DiceNumber.ONE).WinnerPosition);
        Assert.Equal(2, board.TryMove(0, 0, DiceNumber.ONE).WinnerPosition);
        Assert.Equal(1, board.WinnerNumber);
        Assert.Equal([2, 0], board.Winners);
        Assert.True(board.IsMatchOver);
    }

    [Fact]
    public void A_seat_that_has_finished_is_not_passed_again()
    {
        // The token is put straight on 57, so no move has recorded the win before the first
        // CheckIfWin. The second call must neither report a win nor add the seat again.
        var board = TestBoard.Create(GameType.Quick).Put(0, 0, 57);

        Assert.True(board.CheckIfWin(0).Won);
        Assert.False(board.CheckIfWin(0).Won);
        Assert.Equal(0, board.WinnerNumber);
        Assert.Single(board.Winners);
    }

    [Fact]
    public void Tokens_taken_off_the_board_by_a_first_token_win_can_no_longer_be_killed()
    {
        var left = TestBoard.LocalPosOf(2, 20);
        // Seat 2 wins with token 0 while its token 1 stands on global square 20. Seat 0 then moves
        // from 17 by three to 20, where a token still in play could have been hit.
        var board = TestBoard.Create(GameType.Quick, 0, 1, 2).Put(2, 0, 56).Put(2, 1, left).Put(0, 0, 17);
        board.GetSeat(2)!.IsKilledAnyToken = true;
        Assert.True(board.TryMove(2, 0, DiceNumber.ONE).TakeOtherTokensOffBoard);

        var result = board.TryMove(0, 0, DiceNumber.THREE);

        Assert.Equal(0, result.KillCount);
        Assert.False(board.GetSeat(0)!.IsKilledAnyToken);
        // A global position of -1 marks a token that is off the board.
        Assert.Equal(-1, board.GetGlobalPos(2, 1));
    }

    /// <summary>
    /// Without teams, play ends when one seat is left: one finisher of two, three of four. In a
    /// team match two finishers are enough if they are partners, so 0 and 2 end it but 0 and 1 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("two players: one winner ends it", 2, false, new[] { 0 }, true)]
    [InlineData("four players: two winners do not", 4, false, new[] { 0, 1 }, false)]
    [InlineData("four players: three winners do", 4, false, new[] { 0, 1, 3 }, true)]
    [InlineData("team: partners 0 and 2 both home", 4, true, new[] { 0, 2 }, true)]
    [InlineData("team: one of each team is not enough", 4, true, new[] { 0, 1 }, false)]
    public void End_of_match(string because, int players, bool team, int[] finished, bool over)
    {
        var board = TestBoard.Create(new MatchOptions(GameType.Quick, IsTeam: team), MatchSimulator.SlotsFor(players));
        foreach (var slot in finished)
        {
            board.Put(slot, 0, 57);
            // In Quick one token home is a win, and this call records it; the end of the match is
            // judged from the seats finished this way.
            board.CheckIfWin(slot);
        }

        Assert.True(board.IsMatchOver == over, because);
    }
}
