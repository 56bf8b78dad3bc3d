/*
 * Checks how token positions are corrected, saved and restored, and how a die leaves the pile when
 * it is played. The snapshot goes through real JSON text, so its property names are tested along
 * with its values.
 */
using System.Text.Json;
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class PositionRecordTests
{
    [Theory]
    [InlineData("the same position changes nothing", 12, 12, null)]
    [InlineData("a negative position counts as the nest", 12, -3, 0)]
    [InlineData("a position on the path is taken", 12, 58, 58)]
    [InlineData("a position beyond the path is ignored", 12, 70, null)]
    public void Corrections(string because, int current, int updated, int? expected)
    {
        // Null means "leave the token as it is", which differs from 0, the nest: -3 gives 0, while
        // 70 gives null.
        Assert.True(LudoBoard.ValidatePos(current, updated) == expected, because);
    }

    [Fact]
    public void A_snapshot_restores_positions_and_kill_flags_and_skips_what_it_cannot_place()
    {
        var source = TestBoard.Create(GameType.Master).Put(0, 1, 58).Put(2, 3, 57);
        source.GetSeat(2)!.IsKilledAnyToken = true;
        var json = JsonSerializer.Serialize(source.Snapshot());
        Assert.Contains("\"playerTokenPosData\":[{\"userId\":\"u0\",\"isKillToken\":false,\"tokenPos\":[{\"tokenId\":0,\"tokenPos\":0}", json);

        var record = JsonSerializer.Deserialize<TokenPos>(json)!;
        // Both edits spoil entries on purpose: token id 9 does not exist and 99 is off the path.
        // The good entries beside them must still be restored, and the spoilt ones leave their
        // tokens at 0.
        record.PlayerTokenPosData[0].TokenPos[2] = new TokenPosData { TokenId = 9, Position = 30 };
        record.PlayerTokenPosData[1].TokenPos[0] = new TokenPosData { TokenId = 0, Position = 99 };
        var target = TestBoard.Create(GameType.Master);

        Assert.Equal(2, target.Restore(record));
        Assert.Equal([0, 58, 0, 0], target.GetSeat(0)!.Positions);
        Assert.Equal([0, 0, 0, 57], target.GetSeat(2)!.Positions);
        Assert.True(target.GetSeat(2)!.IsKilledAnyToken);
    }

    [Fact]
    public void Playing_from_the_pile_needs_the_die_and_uses_it_up()
    {
        var board = TestBoard.Create(GameType.Classic).Put(0, 0, 10);
        var seat = board.GetSeat(0)!;
        seat.DiceNumberSet.AddRange([DiceNumber.SIX, DiceNumber.TWO]);

        // Both refusals must leave the pile untouched, or the TWO would be gone before the
        // accepted play. Token 1 is in the nest, so a TWO cannot move it.
        Assert.Equal(MoveRefusal.DieNotRolled, board.TryPlay(0, 0, DiceNumber.THREE).Refusal);
        Assert.Equal(MoveRefusal.NotMovable, board.TryPlay(0, 1, DiceNumber.TWO).Refusal);
        Assert.True(board.TryPlay(0, 0, DiceNumber.TWO).Accepted);
        Assert.Equal([DiceNumber.SIX], seat.DiceNumberSet);
    }
}
