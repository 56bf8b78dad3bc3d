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

    /// <summary>
    /// Whether a die may move a token from a position by the variant's table alone (the Master road block aside):
    /// only a SIX leaves the nest, nothing goes past home, and without a kill Master and Quick circle on.
    /// </summary>
    public static bool IsMovableByTable(int p, DiceNumber die, GameType rules, bool seatHasKilled)
    {
        if (!IsValidPosition(p))
            return false;
        var s = Steps(die);
        // Nothing goes past home, whatever state a restored board left the seat in.
        if (IsInHomeLane(p) && p + s > WIN_END_POS)
            return false;
        var isOut = p != NEST_POS;
        if (die == DiceNumber.SIX)
            return p <= LAST_TRACK_POS || (p == END_POS && rules != GameType.Classic);
        if (rules == GameType.Classic)
            return isOut && p + s <= WIN_END_POS;
        if (seatHasKilled)
            return isOut && (p == END_POS || p + s <= WIN_END_POS);
        return isOut;
    }

    // The rules above as tables, read on every token of every move: built from them once, so a lookup decides
    // exactly what they decide. Master and Quick number, step and move alike, so there are two kinds of board:
    // 0 Classic, 1 the others. Positions run to 63 so that any position below 64 is a plain index.
    private const int PositionRow = 64;
    private const int Dice = 6;
    private static readonly sbyte[] SquareTable = BuildSquares();
    private static readonly byte[] TrackSquareTable = Array.ConvertAll(SquareTable, g => (byte)(g > 0 ? g : OffTrack));
    private static readonly ulong[] TargetTable = BuildTargets();
    private static readonly sbyte[] LocalTable = BuildLocals();
    private static readonly ulong[] MovableTable = BuildMovable();
    private static readonly short[] WalkTable = BuildWalks();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Kind(GameType rules) => rules == GameType.Classic ? 0 : 1;

    /// <summary><see cref="GetGlobalPos"/> of a slot's position on a kind of board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Square(int kind, int slot, int pos) =>
        (uint)pos < PositionRow ? SquareTable[((kind * SeatSlots) + slot) * PositionRow + pos] : -1;

    /// <summary><see cref="Target"/> of every position below 64 of a slot.</summary>
    internal static ReadOnlySpan<ulong> TargetsOf(int kind, int slot) =>
        TargetTable.AsSpan(((kind * SeatSlots) + slot) * PositionRow, PositionRow);

    /// <summary>
    /// The shared square 1..52 of every position below 64 of a slot, <see cref="OffTrack"/> where it has none: the bot
    /// shifts its opponents' squares by it, and nothing stands that far along.
    /// </summary>
    internal static ReadOnlySpan<byte> TrackSquaresOf(int kind, int slot) =>
        TrackSquareTable.AsSpan(((kind * SeatSlots) + slot) * PositionRow, PositionRow);

    internal const int OffTrack = 60;

    /// <summary>
    /// The square of a slot's token as a target or threat for the bot (on the shared track, not on a safe square)
    /// as a bit, square g at bit g - 1; 0 for a token that is none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Target(int kind, int slot, int pos) =>
        (uint)pos < PositionRow ? TargetTable[((kind * SeatSlots) + slot) * PositionRow + pos] : 0;

    /// <summary>
    /// The one position of a slot's path on a shared square 1..52: a track position, or (Master and Quick) the extra
    /// square 58 where the slot's own offset comes round; -1 where it has none (Classic's square before its start).
    /// </summary>
    public static int LocalPosition(int slot, int globalSquare, GameType rules)
    {
        var local = globalSquare - GlobalValue(slot);
        if (local <= 0)
            local += TrackSquares;
        if (local > LAST_TRACK_POS)
            return rules == GameType.Classic ? -1 : END_POS;
        return local;
    }

    /// <summary><see cref="LocalPosition"/> on a kind of board, for a square 1..52.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int LocalPosOn(int kind, int slot, int globalSquare) =>
        LocalTable[((kind * SeatSlots) + slot) * PositionRow + globalSquare];

    /// <summary>The positions <see cref="IsMovableByTable"/> allows for a die, as bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong MovableByTable(int kind, bool seatHasKilled, DiceNumber die) =>
        MovableTable[((kind * 2) + (seatHasKilled ? 1 : 0)) * Dice + (int)die];

    /// <summary>
    /// Where a move's walk from a position ends, and how many steps it takes: a die's pips (one out of the nest),
    /// stopping at home. Only for a movable position.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (int End, int Steps) Walk(int kind, bool seatHasKilled, DiceNumber die, int pos)
    {
        var w = WalkTable[((((kind * 2) + (seatHasKilled ? 1 : 0)) * Dice) + (int)die) * PositionRow + pos];
        return (w & 0xFF, w >> 8);
    }

    private static GameType KindRules(int kind) => kind == 0 ? GameType.Classic : GameType.Master;

    private static sbyte[] BuildSquares()
    {
        var table = new sbyte[2 * SeatSlots * PositionRow];
        for (var kind = 0; kind < 2; kind++)
            for (var slot = 0; slot < SeatSlots; slot++)
                for (var pos = 0; pos < PositionRow; pos++)
                    table[((kind * SeatSlots) + slot) * PositionRow + pos] = (sbyte)GetGlobalPos(pos, GlobalValue(slot), KindRules(kind));
        return table;
    }

    private static ulong[] BuildTargets()
    {
        var table = new ulong[2 * SeatSlots * PositionRow];
        for (var kind = 0; kind < 2; kind++)
            for (var slot = 0; slot < SeatSlots; slot++)
                for (var pos = 0; pos < PositionRow; pos++)
                {
                    var square = GetGlobalPos(pos, GlobalValue(slot), KindRules(kind));
                    if (square > 0 && !IsSafeSquare(pos))
                        table[((kind * SeatSlots) + slot) * PositionRow + pos] = 1UL << (square - 1);
                }
        return table;
    }

    private static sbyte[] BuildLocals()
    {
        var table = new sbyte[2 * SeatSlots * PositionRow];
        for (var kind = 0; kind < 2; kind++)
            for (var slot = 0; slot < SeatSlots; slot++)
                for (var square = 1; square <= TrackSquares; square++)
                    table[((kind * SeatSlots) + slot) * PositionRow + square] = (sbyte)LocalPosition(slot, square, KindRules(kind));
        return table;
    }

    private static ulong[] BuildMovable()
    {
        var table = new ulong[2 * 2 * Dice];
        for (var kind = 0; kind < 2; kind++)
            for (var killed = 0; killed < 2; killed++)
                for (var die = 0; die < Dice; die++)
                    for (var pos = 0; pos < PositionRow; pos++)
                    {
                        if (IsMovableByTable(pos, (DiceNumber)die, KindRules(kind), killed == 1))
                            table[((kind * 2) + killed) * Dice + die] |= 1UL << pos;
                    }
        return table;
    }

    private static short[] BuildWalks()
    {
        var table = new short[2 * 2 * Dice * PositionRow];
        for (var kind = 0; kind < 2; kind++)
            for (var killed = 0; killed < 2; killed++)
                for (var die = 0; die < Dice; die++)
                    for (var start = 0; start <= PathLength; start++)
                    {
                        var pos = start;
                        var taken = 0;
                        var steps = pos == NEST_POS ? 1 : Steps((DiceNumber)die);
                        for (; taken < steps; taken++)
                        {
                            var next = NextPosition(pos, KindRules(kind), killed == 1);
                            if (next < 0)
                                break;
                            pos = next;
                        }
                        table[((((kind * 2) + killed) * Dice) + die) * PositionRow + start] = (short)(pos | taken << 8);
                    }
        return table;
    }

    /// <summary>Where a rocket's flight of <paramref name="jump"/> squares lands: the walk's own stepping, stopping at home.</summary>
    public static int FlightEnd(int pos, int jump, GameType rules, bool seatHasKilled)
    {
        for (var i = 0; i < jump; i++)
        {
            var next = NextPosition(pos, rules, seatHasKilled);
            if (next < 0)
                break;
            pos = next;
        }
        return pos;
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
