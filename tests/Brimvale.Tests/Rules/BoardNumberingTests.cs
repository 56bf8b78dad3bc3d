/*
 * Pins down how board positions are numbered and walked. A seat counts its tokens in its own local
 * positions, and Board translates those into one shared ring of 52 squares, so tokens of different
 * seats can be compared. The first three tests call the static Board helpers directly, without a
 * board. The last one builds a board with TestBoard, makes a real move and compares the positions
 * passed through.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class BoardNumberingTests
{
    /// <summary>
    /// A slot shifts the local position by 13 squares and the sum wraps after 52: slot 2 at 51
    /// gives 51 + 26 = 77, and 77 - 52 = 25. Position 58 counts as the 52nd track square, so for
    /// slot 1 it gives 52 + 13 - 52 = 13. Positions with no shared square give -1.
    /// </summary>
    [Theory]
    [InlineData("slot 0 start square is square 1", 0, 1, GameType.Classic, 1)]
    [InlineData("slot 1 start square is square 14", 1, 1, GameType.Classic, 14)]
    [InlineData("slot 2 position 51 wraps to 25", 2, 51, GameType.Classic, 25)]
    [InlineData("slot 3 position 14 wraps to 1", 3, 14, GameType.Master, 1)]
    [InlineData("slot 3 position 13 is square 52", 3, 13, GameType.Quick, 52)]
    [InlineData("slot 0 square before start is 52", 0, 58, GameType.Master, 52)]
    [InlineData("slot 1 square before start is 13", 1, 58, GameType.Quick, 13)]
    [InlineData("Classic never numbers 58", 1, 58, GameType.Classic, -1)]
    [InlineData("nest is off the track", 2, 0, GameType.Master, -1)]
    [InlineData("home column is off the track", 1, 52, GameType.Master, -1)]
    [InlineData("home is off the track", 3, 57, GameType.Classic, -1)]
    public void Global_square_per_slot(string because, int slot, int pos, GameType rules, int expected)
    {
        Assert.True(Board.GetGlobalPos(pos, Board.GlobalValue(slot), rules) == expected, because);
    }

    [Fact]
    public void Safe_squares_are_the_same_in_global_numbering_for_every_seat()
    {
        // The list has to map onto itself when shifted by 13, for example 48 + 13 - 52 = 9.
        int[] safe = [1, 9, 14, 22, 27, 35, 40, 48];
        for (var slot = 0; slot < 4; slot++)
        {
            foreach (var pos in safe)
                Assert.Contains(Board.GetGlobalPos(pos, Board.GlobalValue(slot), GameType.Classic), safe);
        }
    }

    [Theory]
    [InlineData("safe square", 22, true)]
    [InlineData("home column", 54, true)]
    [InlineData("home", 57, true)]
    [InlineData("square before the start is an ordinary square", 58, false)]
    [InlineData("ordinary track square", 23, false)]
    [InlineData("nest", 0, false)]
    public void Stop_points(string because, int pos, bool expected)
    {
        Assert.True(Board.IsOnStopPoint(pos) == expected, because);
    }

    [Theory]
    [InlineData("a SIX from the nest lands on the start square", GameType.Classic, false, 0, DiceNumber.SIX, "1")]
    [InlineData("Classic turns into the home column", GameType.Classic, false, 51, DiceNumber.SIX, "52,53,54,55,56,57")]
    [InlineData("Master without a kill circles past 51 to 58 and on", GameType.Master, false, 49, DiceNumber.FIVE, "50,51,58,1,2")]
    [InlineData("Master with a kill enters the home column", GameType.Master, true, 49, DiceNumber.FIVE, "50,51,52,53,54")]
    [InlineData("Quick without a kill circles too", GameType.Quick, false, 50, DiceNumber.TWO, "51,58")]
    [InlineData("58 goes on to 1 without a kill", GameType.Quick, false, 58, DiceNumber.ONE, "1")]
    [InlineData("58 goes on to 1 with a kill", GameType.Master, true, 58, DiceNumber.ONE, "1")]
    public void Walks_follow_the_stepping_rule(string because, GameType rules, bool killed, int start, DiceNumber die, string path)
    {
        var board = TestBoard.Create(rules).Put(0, 0, start);
        // Set by hand because no capture is played here; outside Classic it decides whether 51
        // leads to 52 or to 58.
        board.GetSeat(0)!.IsKilledAnyToken = killed;

        var result = board.TryMove(0, 0, die);

        Assert.True(result.Accepted, because);
        Assert.Equal(path, TestBoard.Join(result.Path));
    }
}
