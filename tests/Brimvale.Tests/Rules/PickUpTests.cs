/*
 * Checks what a token's stop does on a board that holds rockets, golden dice or night squares. The
 * move tests place slot 0's token by hand, fill the lists in `board.Items`, call `TryMove` once,
 * then read both the result and those lists, because a pick-up has to show in both. A list entry
 * is an index one below its square, counted along the reference seat's path; `TestBoard.Create`
 * sets that seat's value to 0, so slot 0's track positions and the item squares line up.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class PickUpTests
{
    private static LudoBoard MagicBoard(GameType rules, bool killed = false)
    {
        var board = TestBoard.Create(new MatchOptions(rules, IsMagic: true));
        board.GetSeat(0)!.IsKilledAnyToken = killed;
        return board;
    }

    // Slot 0 (the reference seat) steps from `from` by ONE onto a rocket of length `jump`.
    [Theory]
    [InlineData("Master, no kill: 47 + 5 lands on 58", GameType.Master, false, 46, 5, 58)]
    [InlineData("Master, no kill: 47 + 6 lands on 1", GameType.Master, false, 46, 6, 1)]
    [InlineData("Master, no kill: 47 + 11 goes round to 6", GameType.Master, false, 46, 11, 6)]
    [InlineData("Quick, no kill: 50 + 3 goes 51, 58, 1", GameType.Quick, false, 49, 3, 1)]
    [InlineData("Master with a kill: 47 + 6 turns into the home column", GameType.Master, true, 46, 6, 53)]
    [InlineData("Classic: 50 + 10 stops at home", GameType.Classic, false, 49, 10, 57)]
    public void Rocket_jump_follows_the_stepping_rule(string because, GameType rules, bool killed, int from, int jump, int landing)
    {
        var board = MagicBoard(rules, killed).Put(0, 0, from);
        // Index `from` is square `from + 1`, exactly where a ONE lands. The jump length goes into
        // the second list at the same place as its rocket, so the two lists must grow and shrink
        // together. From 47, eleven steps run 48 to 51, then 58, then 1 to 6.
        board.Items.RocketPosIndex.Add(from);
        board.Items.RocketJumps.Add(jump);

        var result = board.TryMove(0, 0, DiceNumber.ONE);

        Assert.True(result.EndPos == landing, because);
        Assert.Equal(1, result.RocketsTaken);
        Assert.Empty(board.Items.RocketPosIndex);
        Assert.Empty(board.Items.RocketJumps);
        var flight = Assert.Single(result.Events, e => e.Kind == MoveEventKind.RocketJump);
        Assert.Equal((from + 1, landing, jump), (flight.From, flight.To, flight.Value));
        Assert.Equal(landing == 57, result.ReachedHome);
    }

    [Fact]
    public void A_rocket_landing_is_a_full_stop_that_kills_and_takes_the_next_rocket()
    {
        // The chain is 4 + 1 = 5, 5 + 3 = 8, 8 + 8 = 16, with rockets on squares 5 (index 4) and 8
        // (index 7). Shared square 16 is position 42 on slot 2's own path: 16 - 26 + 52.
        var board = MagicBoard(GameType.Classic).Put(0, 0, 4).Put(2, 0, TestBoard.LocalPosOf(2, 16));
        board.Items.RocketPosIndex.AddRange([4, 7]);
        board.Items.RocketJumps.AddRange([3, 8]);

        var result = board.TryMove(0, 0, DiceNumber.ONE);

        Assert.Equal(2, result.RocketsTaken);
        Assert.Equal(16, result.EndPos);
        Assert.Equal(1, result.KillCount);
        Assert.Equal("5,8,16", TestBoard.Join(result.Path));
        Assert.Equal(
            [MoveEventKind.Step, MoveEventKind.RocketPickUp, MoveEventKind.RocketJump, MoveEventKind.RocketPickUp, MoveEventKind.RocketJump, MoveEventKind.Kill],
            result.Events.Select(e => e.Kind));
    }

    [Fact]
    public void A_kill_ends_the_stop_before_any_pick_up()
    {
        // The victim and the rocket share square 5, so the result shows which of the two is
        // settled first.
        var board = MagicBoard(GameType.Classic).Put(0, 0, 4).Put(2, 0, TestBoard.LocalPosOf(2, 5));
        board.Items.RocketPosIndex.Add(4);
        board.Items.RocketJumps.Add(3);

        var result = board.TryMove(0, 0, DiceNumber.ONE);

        Assert.Equal(1, result.KillCount);
        Assert.Equal(0, result.RocketsTaken);
        // The untaken rocket stays on the board for a later stop.
        Assert.Single(board.Items.RocketPosIndex);
    }

    [Fact]
    public void A_golden_die_is_taken_off_the_board_and_ends_the_stop()
    {
        var board = MagicBoard(GameType.Classic).Put(0, 0, 10);
        // Index 12 is square 13, reached by 10 + 3. The entry for 30 comes first, so removing by
        // list order instead of by square would fail.
        board.Items.GoldenDicePosIndex.AddRange([30, 12]);

        var result = board.TryMove(0, 0, DiceNumber.THREE);

        Assert.True(result.GoldenDiceTaken);
        Assert.Equal([30], board.Items.GoldenDicePosIndex);
        Assert.Equal(new MoveEvent(MoveEventKind.GoldenDice, 0, 0, 13, 13, 1), result.Events[^1]);
        Assert.False(result.ExtraTurn);
    }

    [Theory]
    [InlineData("the reference seat's own numbering", 0, 12, 13)]
    [InlineData("index 0 of slot 2's path is square 27", 26, 0, 27)]
    [InlineData("index 30 of slot 3's path is square 18", 39, 30, 18)]
    [InlineData("index 39 of slot 1's path is square 1", 13, 39, 1)]
    public void Items_are_numbered_on_the_reference_seats_path(string because, int referenceGlobalValue, int index, int square)
    {
        // The square is reference value + index + 1, less 52 when it runs past the end: 39 + 30 +
        // 1 = 70, which is square 18.
        var items = new BoardItems { ReferenceGlobalValue = referenceGlobalValue };
        items.RocketPosIndex.Add(index);

        Assert.True(items.FindAt(items.RocketPosIndex, square) == 0, because);
        // The neighbouring square must find nothing, which catches a numbering that is off by one;
        // after 52 the next square is 1.
        Assert.Equal(-1, items.FindAt(items.RocketPosIndex, square == 52 ? 1 : square + 1));
    }

    [Theory]
    [InlineData("a torch square reports its quarter", 4, DiceNumber.TWO, MoveEventKind.Torch, 0)]
    [InlineData("a torch in the third quarter", 27, DiceNumber.TWO, MoveEventKind.Torch, 2)]
    [InlineData("a lamp square", 20, DiceNumber.TWO, MoveEventKind.LampSquare, 0)]
    public void Night_squares(string because, int from, DiceNumber die, MoveEventKind kind, int value)
    {
        var board = TestBoard.Create(new MatchOptions(GameType.Classic, IsNight: true)).Put(0, 0, from);
        board.Items.AreaLightPosIndex.AddRange(BoardItems.DefaultTorchIndices);

        var result = board.TryMove(0, 0, die);

        // The night event comes last in the move. For the third-quarter row, 27 + 2 = 29 lies in
        // squares 27 to 39, which is quarter 2 when counting from 0.
        var e = result.Events[^1];
        Assert.True(e.Kind == kind && e.Value == value, because);
        Assert.Equal(8, board.Items.AreaLightPosIndex.Count);
    }
}
