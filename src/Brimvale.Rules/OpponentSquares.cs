using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimvale.Rules;

/// <summary>
/// Where a seat's opponents stand for the bot: how many of their tokens are on each square of the shared track off
/// the safe squares, as a binary count per square spread over four bit masks (square g is bit g - 1 of each; up to
/// fifteen tokens a square). The bot then counts a token's kills, chases and threats with a few shifts held in
/// registers, whatever the seats.
/// </summary>
internal readonly struct OpponentSquares
{
    private const ulong Track = (1UL << Board.TrackSquares) - 1;
    private const ulong Chased = 0x7FUL << 1;

    // Behind by 1..7 is ahead by 45..51.
    private const ulong Feared = 0x7FUL << (Board.TrackSquares - 7);

    private readonly ulong _ones;
    private readonly ulong _twos;
    private readonly ulong _fours;
    private readonly ulong _eights;

    public OpponentSquares(LudoBoard board, int slot)
    {
        // A seat of the same user (a pass-and-play player's own) is no opponent, and a finished seat's tokens are off the board.
        var kind = board.Kind;
        // Counted in locals: the fields of a struct being built live in memory, and the carries would wait on it.
        ulong ones = 0, twos = 0, fours = 0, eights = 0;
        foreach (var other in board.OpponentSeats(slot))
        {
            if (other.IsPass)
                continue;
            var positions = other.Positions;
            var otherSlot = other.Slot;
            for (var o = 0; o < Board.TokensPerSeat; o++)
            {
                // One added to the square's count, carried up through the masks; a position that is no target adds nothing.
                var carry = Board.Target(kind, otherSlot, positions[o]);
                var next = ones & carry;
                ones ^= carry;
                carry = next;
                next = twos & carry;
                twos ^= carry;
                carry = next;
                next = fours & carry;
                fours ^= carry;
                eights ^= next;
            }
        }
        _ones = ones;
        _twos = twos;
        _fours = fours;
        _eights = eights;
    }

    /// <summary>
    /// Opponent tokens <paramref name="steps"/> squares ahead of a square (a kill), 1 to 7 ahead but not there
    /// (a chase), and 1 to 7 behind (a threat).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Kills, int Chases, int Dangers) Around(int square, int steps)
    {
        var shift = square - 1;
        var (kills, near, dangers) = Around(_ones, shift, steps);
        // Two or more tokens on one square are rare: the higher masks are mostly empty.
        if ((_twos | _fours | _eights) != 0)
        {
            var (k, n, d) = Around(_twos, shift, steps);
            kills += 2 * k;
            near += 2 * n;
            dangers += 2 * d;
            (k, n, d) = Around(_fours, shift, steps);
            kills += 4 * k;
            near += 4 * n;
            dangers += 4 * d;
            (k, n, d) = Around(_eights, shift, steps);
            kills += 8 * k;
            near += 8 * n;
            dangers += 8 * d;
        }
        return (kills, near - kills, dangers);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int Kills, int Near, int Dangers) Around(ulong squares, int shift, int steps)
    {
        // Turned so that the token's square is bit 0: bit a is then the square a ahead.
        var ahead = ((squares >> shift) | (squares << (Board.TrackSquares - shift))) & Track;
        return ((int)(ahead >> steps & 1), BitOperations.PopCount(ahead & Chased), BitOperations.PopCount(ahead & Feared));
    }
}
