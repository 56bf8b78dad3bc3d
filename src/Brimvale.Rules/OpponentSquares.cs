using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimvale.Rules;

/// <summary>
/// Where a seat's opponents stand for the bot: how many of their tokens are on each square of the shared track off
/// the safe squares, as a binary count per square spread over four bit masks (square g is bit g - 1 of each; up to
/// fifteen tokens a square). The bot then counts a token's kills, chases and threats with a few masks and bit counts,
/// whatever the seats.
/// </summary>
internal readonly struct OpponentSquares
{
    private readonly ulong _ones;
    private readonly ulong _twos;
    private readonly ulong _fours;
    private readonly ulong _eights;

    public OpponentSquares(LudoBoard board, int slot)
    {
        // A seat of the same user (a pass-and-play player's own) is no opponent, and a finished seat's tokens are off the board.
        var kind = board.Kind;
        var counter = new Counter();
        foreach (var other in board.OpponentSeats(slot))
        {
            if (other.IsPass)
                continue;
            var positions = other.Positions;
            var otherSlot = other.Slot;
            for (var o = 0; o < Board.TokensPerSeat; o++)
                counter.Add(Board.Target(kind, otherSlot, positions[o]));
        }
        this = counter.Squares;
    }

    private OpponentSquares(ulong ones, ulong twos, ulong fours, ulong eights)
    {
        _ones = ones;
        _twos = twos;
        _fours = fours;
        _eights = eights;
    }

    /// <summary>
    /// Counts opponent tokens into the masks. Kept in a local while counting: the fields of a struct being built live
    /// in memory, and the carries would wait on it.
    /// </summary>
    internal struct Counter
    {
        private ulong _ones;
        private ulong _twos;
        private ulong _fours;
        private ulong _eights;

        public readonly OpponentSquares Squares => new(_ones, _twos, _fours, _eights);

        /// <summary>One added to the count of a square (a target bit, see <see cref="Board.Target"/>), carried up through the masks.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(ulong carry)
        {
            var next = _ones & carry;
            _ones ^= carry;
            carry = next;
            next = _twos & carry;
            _twos ^= carry;
            carry = next;
            next = _fours & carry;
            _fours ^= carry;
            _eights ^= next;
        }
    }

    /// <summary>The squares of opponent tokens none of which shares its square with another (square g as bit g - 1).</summary>
    public static OpponentSquares Singles(ulong squares) => new(squares, 0, 0, 0);

    /// <summary>Whether no square holds two opponent tokens, and then the squares holding one.</summary>
    public bool Singles(out ulong squares)
    {
        squares = _ones;
        return (_twos | _fours | _eights) == 0;
    }

    /// <summary>The squares whose counts hold a two, a four and an eight.</summary>
    public (ulong Twos, ulong Fours, ulong Eights) Higher => (_twos, _fours, _eights);

    /// <summary>
    /// One mask of the counts laid out so that a token's squares ahead and behind are one shift away: in <c>Ahead</c>
    /// square g + 1 and on is bit g and on, round past 52 as far as square 7; in <c>Behind</c> square g - 7 and on is
    /// bit g - 1 and on, squares 46 to 52 coming first. Both are empty from bit 59, so a token off the track (at
    /// <see cref="Board.OffTrack"/>) finds nobody.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (ulong Ahead, ulong Behind) Spread(ulong squares) =>
        ((squares | squares << Board.TrackSquares) & (1UL << 59) - 1, squares << 7 | squares >> (Board.TrackSquares - 7));

    /// <summary>
    /// Opponent tokens <paramref name="steps"/> squares ahead of a square 1..52 (a kill), 1 to 7 ahead but not there
    /// (a chase), and 1 to 7 behind (a threat). Any square outside 1..52 below 64 (a token off the track) has none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Kills, int Chases, int Dangers) Around(int square, int steps)
    {
        square &= OffTrack;
        var (kills, near, dangers) = Around(_ones, square, steps);
        // Two or more tokens on one square are rare: the higher masks are mostly empty.
        if ((_twos | _fours | _eights) != 0)
        {
            var (k, n, d) = Around(_twos, square, steps);
            kills += 2 * k;
            near += 2 * n;
            dangers += 2 * d;
            (k, n, d) = Around(_fours, square, steps);
            kills += 4 * k;
            near += 4 * n;
            dangers += 4 * d;
            (k, n, d) = Around(_eights, square, steps);
            kills += 8 * k;
            near += 8 * n;
            dangers += 8 * d;
        }
        return (kills, near - kills, dangers);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int Kills, int Near, int Dangers) Around(ulong squares, int square, int steps)
    {
        ref var windows = ref MemoryMarshal.GetArrayDataReference(Windows);
        return (BitOperations.PopCount(squares & Unsafe.Add(ref windows, (square + steps) * 3)),
            BitOperations.PopCount(squares & Unsafe.Add(ref windows, square * 3 + 1)),
            BitOperations.PopCount(squares & Unsafe.Add(ref windows, square * 3 + 2)));
    }

    // Per square below 64, three masks of the shared track: the square itself (wrapping past 52, for the square a die
    // lands on), the seven squares ahead and the seven behind. Squares 0 and 59 on are off the track and have none.
    private const int OffTrack = 63;
    private static readonly ulong[] Windows = BuildWindows();

    private static ulong[] BuildWindows()
    {
        var table = new ulong[(OffTrack + 7) * 3];
        ulong Bit(int square) => 1UL << ((square - 1 + Board.TrackSquares) % Board.TrackSquares);
        for (var square = 1; square <= Board.TrackSquares + 6; square++)
        {
            table[square * 3] = Bit(square);
            if (square > Board.TrackSquares)
                continue;
            for (var a = 1; a <= 7; a++)
            {
                table[square * 3 + 1] |= Bit(square + a);
                table[square * 3 + 2] |= Bit(square - a);
            }
        }
        return table;
    }
}
