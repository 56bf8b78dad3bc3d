namespace Brimvale.Rules;

/// <summary>
/// The offline bot: sorts a seat's tokens into action classes for a die and picks one by class,
/// drawing against how often each class was chosen when offered.
/// </summary>
public sealed class OfflineBot(ActionParameters table, IRandomSource random)
{
    private readonly RandomDraws _random = new(random);

    public ActionParameters Table { get; } = table;

    /// <summary>Classifies the seat's tokens for a die (into <paramref name="into"/> when given, to reuse it).</summary>
    public MovableTokensData GetTokenStats(LudoBoard board, int slot, DiceNumber die, MovableTokensData? into = null)
    {
        var data = into ?? new MovableTokensData();
        data.Clear();
        if (board.GetSeat(slot) is not { } seat)
            return data;
        var opponents = new OpponentSquares(board, slot);
        Classify(board, seat, die, in opponents, data);
        return data;
    }

    /// <summary><see cref="GetTokenStats"/> with the opponents' squares found already, for trying several dice on one board.</summary>
    internal static void Classify(LudoBoard board, Seat seat, DiceNumber die, in OpponentSquares opponents, MovableTokensData data)
    {
        // The classes a token's position and the die give come from a table, token t's in byte t of one word, so such a
        // class is one bit of every byte. The counts against the opponents go in locals, token t in byte t, and all is
        // stored once: adding into the stats' memory token by token would wait on every last store.
        uint byPosition = 0, kill = 0, chase = 0, inDangerNormal = 0, inDangerWinning = 0;
        var s = Board.Steps(die);
        var positions = seat.Positions;
        var classesOfDie = ClassesOfDie((int)die);
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var p = positions[t];
            uint classes = (uint)p < ClassesRow ? classesOfDie[p] : ClassesOf(p, die);
            var shift = t * 8;
            byPosition |= classes << shift;
            if ((classes & OnTrack) == 0)
                continue;
            var mine = board.SquareOf(seat, p);
            if (mine <= 0)
                continue;
            var (kills, chases, dangers) = opponents.Around(mine, s);
            kill += (uint)kills << shift;
            chase += (uint)chases << shift;
            inDangerNormal += (uint)dangers << shift;
            inDangerWinning += (uint)dangers * (classes >> 6 & 1u) << shift;
        }
        const uint EachByte = 0x01010101;
        data.Set(byPosition & EachByte, kill, byPosition >> 1 & EachByte, inDangerWinning, byPosition >> 2 & EachByte,
            byPosition >> 3 & EachByte, inDangerNormal, chase, byPosition >> 4 & EachByte);
    }

    // The classes a token falls in by its position and the die alone, as bits: Open, Pass, WinningTokenToSafe,
    // NormalTokenToSafe, Movables, then whether it stands on the track (where it may kill, chase or be in danger)
    // and whether it is near home. Read from a table for every position below 64.
    private const int ClassesRow = 64;
    internal const byte OnTrack = 1 << 5;
    private static readonly byte[] ClassesTable = BuildClassesTable();

    /// <summary>The classes by position for a die, for every position below 64.</summary>
    internal static ReadOnlySpan<byte> ClassesOfDie(int die) => ClassesTable.AsSpan(die * ClassesRow, ClassesRow);

    private static byte ClassesOf(int p, DiceNumber die)
    {
        var s = Board.Steps(die);
        if (p == Board.NEST_POS)
            return die == DiceNumber.SIX ? (byte)(1 | 1 << 4) : (byte)0;
        if (Board.IsInHomeLane(p))
            return (byte)((p + s <= Board.WIN_END_POS ? 1 << 4 : 0) | (p + s == Board.WIN_END_POS ? 1 << 1 : 0));
        var nearHome = Board.WIN_END_POS - p <= 6;
        var toSafe = !Board.IsOnStopPoint(p + s) ? 0 : nearHome ? 1 << 2 : 1 << 3;
        return (byte)(toSafe | 1 << 4 | OnTrack | (nearHome ? 1 << 6 : 0));
    }

    private static byte[] BuildClassesTable()
    {
        var table = new byte[6 * ClassesRow];
        for (var die = 0; die < 6; die++)
            for (var p = 0; p < ClassesRow; p++)
                table[die * ClassesRow + p] = ClassesOf(p, (DiceNumber)die);
        return table;
    }

    /// <summary>
    /// The token to play with a die, or -1 when no token can move with it. Only a token that can
    /// really move is ever returned: a class whose drawn token cannot move is passed over, so a
    /// seat with a movable token always gets one and its turn goes on.
    /// </summary>
    public int GetBestTokenToMove(MovableTokensData stats, LudoBoard board, int slot, DiceNumber die) =>
        GetBestTokenToMove(stats, board, board.GetSeat(slot), die);

    internal int GetBestTokenToMove(MovableTokensData stats, LudoBoard board, Seat? seat, DiceNumber die)
    {
        // The classes offered, Open to Chase in order: which are offered is as good as random to the branch predictor.
        for (var offered = stats.Offered() & ((1 << (int)ActionStates.Movables) - 1); offered != 0; offered &= offered - 1)
        {
            var c = (ActionStates)System.Numerics.BitOperations.TrailingZeroCount(offered);
            var count = stats.Count(c);
            var r = _random.Next(100);
            if (!(Table.Ratio(c) >= r))
                continue;
            var token = stats.At(c, _random.Next(count));
            if (seat is { IsPass: false } && board.CanMove(seat, token, die))
                return token;
        }

        // No class taken: the furthest token that can move.
        var choice = -1;
        var best = -1;
        if (seat is null)
            return -1;
        for (var token = 0; token < Board.TokensPerSeat; token++)
        {
            if (stats.CountOf(ActionStates.Movables, token) == 0)
                continue;
            var p = seat.Positions[token];
            if (p > best && !seat.IsPass && board.CanMove(seat, token, die))
            {
                choice = token;
                best = p;
            }
        }
        return choice;
    }

    /// <summary>Learning from a player's move: every class offered counts, every class holding the moved token counts as chosen.</summary>
    public void LearnPlayerAction(MovableTokensData stats, int movedToken)
    {
        for (var c = ActionStates.Open; c <= ActionStates.Movables; c++)
        {
            if (stats.Count(c) == 0)
                continue;
            Table.Set(c, Table.Chosen(c) + stats.CountOf(c, movedToken), Table.Offered(c) + 1);
        }
    }
}
