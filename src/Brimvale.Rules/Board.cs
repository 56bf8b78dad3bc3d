using System.Runtime.CompilerServices;

namespace Brimvale.Rules;

/// <summary>The board numbering shared by every seat: positions on a seat's path and squares of the shared track.</summary>
public static class Board
{
    public const int NEST_POS = 0;
    public const int START_POS = 1;
    public const int LAST_TRACK_POS = 51;
    public const int FIRST_HOME_LANE_POS = 52;
    public const int WIN_END_POS = 57;
    public const int END_POS = 58;
    public const int PathLength = 58;
    public const int TrackSquares = 52;
    public const int SeatSlots = 4;
    public const int TokensPerSeat = 4;

    /// <summary>The seat's offset on the shared track.</summary>
    public static int GlobalValue(int slot) => 13 * slot;

    /// <summary>The slot opposite this one; team partners sit opposite each other.</summary>
    public static int TeamMateSlot(int slot) => (slot + 2) % SeatSlots;

    /// <summary>The shared square 1..52 of a position, or -1 off the shared track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetGlobalPos(int pos, int globalValue, GameType rules)
    {
        if (pos >= START_POS && pos <= LAST_TRACK_POS)
        {
            var g = pos + globalValue;
            return g > TrackSquares ? g - TrackSquares : g;
        }
        if (pos == END_POS && rules != GameType.Classic)
            return globalValue > 0 ? globalValue : TrackSquares;
        return -1;
    }

    // Position p is bit p: the rules ask these on every token of every move.
    private const ulong SafeSquares = 1UL << 1 | 1UL << 9 | 1UL << 14 | 1UL << 22 | 1UL << 27 | 1UL << 35 | 1UL << 40 | 1UL << 48;
    private const ulong StopPoints = SafeSquares | ~0UL << FIRST_HOME_LANE_POS & ~(1UL << END_POS);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsSafeSquare(int pos) => (uint)pos < 64 && (SafeSquares >> pos & 1) != 0;

    /// <summary>Safe squares and the home column; tokens there never block and are never chased.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOnStopPoint(int pos) => (uint)pos < 64 ? (StopPoints >> pos & 1) != 0 : pos > 0;

    public static bool IsOnLampPoint(int pos) => pos is 9 or 22 or 35 or 48;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInHomeLane(int pos) => pos >= FIRST_HOME_LANE_POS && pos <= WIN_END_POS;

    public static bool IsValidPosition(int pos) => pos >= NEST_POS && pos <= END_POS;

    /// <summary>The steps a die walks: its pips.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Steps(DiceNumber die) => (int)die + 1;

    /// <summary>
    /// The next square of a walk, or -1 when the path ends (home). Master and Quick send a seat that
    /// has not killed round the track again instead of into its home column.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int NextPosition(int pos, GameType rules, bool seatHasKilled)
    {
        if (pos == NEST_POS)
            return START_POS;
        if (pos >= WIN_END_POS && pos != END_POS)
            return -1;
        if (rules == GameType.Classic)
            return pos == END_POS ? -1 : pos + 1;
        if (pos == END_POS)
            return START_POS;
        if (pos == LAST_TRACK_POS && !seatHasKilled)
            return END_POS;
        return pos + 1;
    }

    /// <summary>Where a killed token's walk back to the nest starts: Master and Quick treat 58 as 51.</summary>
    public static int WalkBackStart(int pos, GameType rules) =>
        pos == END_POS && rules != GameType.Classic ? LAST_TRACK_POS : pos;

    /// <summary>The torch quarter of a shared square.</summary>
    public static int TorchZone(int globalSquare) => globalSquare switch
    {
        >= 2 and <= 13 => 0,
        >= 15 and <= 26 => 1,
        >= 28 and <= 39 => 2,
        >= 41 => 3,
        _ => 0,
    };
}
