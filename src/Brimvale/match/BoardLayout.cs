using System.Numerics;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// Where everything stands on the 15 x 15 board, in cell units (0..15 across, y down). Slot 0 sits in
/// the bottom-left yard; every other slot is slot 0's geometry turned a quarter clockwise per slot,
/// which is also the way tokens travel.
/// </summary>
public static class BoardLayout
{
    public const int Cells = 15;

    private static readonly Vector2[] Track = BuildTrack();

    /// <summary>The centre of shared square 1..52 (square 1 is slot 0's start square).</summary>
    public static Vector2 TrackSquare(int globalSquare)
    {
        if (globalSquare < 1 || globalSquare > Board.TrackSquares)
            throw new ArgumentOutOfRangeException(nameof(globalSquare));
        return Track[globalSquare - 1];
    }

    /// <summary>The centre of a position of a slot's path: track, home column, home; the nest spot for 0.</summary>
    public static Vector2 PathPoint(int slot, int pos, int tokenId = 0)
    {
        if (pos == Board.NEST_POS)
            return NestSpot(slot, tokenId);
        if (pos == Board.END_POS)
            return TrackSquare(Board.GlobalValue(slot) > 0 ? Board.GlobalValue(slot) : Board.TrackSquares);
        if (pos <= Board.LAST_TRACK_POS)
            return TrackSquare(Board.GetGlobalPos(pos, Board.GlobalValue(slot), GameType.Classic));
        if (pos <= 56)
            return Turn(new Vector2(7.5f, 13.5f - (pos - Board.FIRST_HOME_LANE_POS)), slot);
        return Turn(new Vector2(7.5f, 8.55f), slot);
    }

    /// <summary>A token's place in its yard.</summary>
    public static Vector2 NestSpot(int slot, int tokenId)
    {
        var dx = tokenId % 2 == 0 ? -1.05f : 1.05f;
        var dy = tokenId < 2 ? -1.05f : 1.05f;
        return Turn(new Vector2(3f + dx, 12f + dy), slot);
    }

    /// <summary>The centre of a slot's yard.</summary>
    public static Vector2 YardCentre(int slot) => Turn(new Vector2(3f, 12f), slot);

    /// <summary>The cells of a slot's home column (positions 52..56), for drawing.</summary>
    public static Vector2 HomeColumnCell(int slot, int index) => Turn(new Vector2(7.5f, 13.5f - index), slot);

    /// <summary>Whether a shared square lies on a left-right stretch (tokens sharing it sit in a row).</summary>
    public static bool IsOnHorizontalLane(Vector2 point)
    {
        var row = (int)point.Y;
        return row is >= 6 and <= 8;
    }

    /// <summary>Slot 0's geometry turned clockwise by a quarter per slot.</summary>
    public static Vector2 Turn(Vector2 p, int slot)
    {
        for (var i = 0; i < ((slot % 4) + 4) % 4; i++)
            p = new Vector2(Cells - p.Y, p.X);
        return p;
    }

    /// <summary>
    /// Places for n tokens sharing one square, as offsets in cells and a scale: a row (or a column on
    /// an up-down stretch) for two or three, a square of four beyond.
    /// </summary>
    public static (Vector2 Offset, float Scale) SharedPlace(int index, int count, bool horizontal)
    {
        if (count <= 1)
            return (Vector2.Zero, 1f);
        if (count <= 3)
        {
            var gap = count == 2 ? 0.24f : 0.3f;
            var along = (index - (count - 1) / 2f) * gap;
            var scale = count == 2 ? 0.72f : 0.6f;
            return (horizontal ? new Vector2(along, 0) : new Vector2(0, along), scale);
        }
        var row = (index / 2) % 2;
        var col = index % 2;
        var jitter = index >= 4 ? 0.08f * (index - 3) : 0f;
        return (new Vector2(col == 0 ? -0.22f : 0.22f, row == 0 ? -0.22f : 0.22f) + new Vector2(jitter, jitter), 0.52f);
    }

    // Slot 0's start square is the left column of the bottom arm, one row in from the edge; the ring
    // then runs up, left, up, right, ... round the cross.
    private static Vector2[] BuildTrack()
    {
        var cells = new List<(int C, int R)>(52);
        for (var r = 13; r >= 9; r--) cells.Add((6, r));
        for (var c = 5; c >= 0; c--) cells.Add((c, 8));
        cells.Add((0, 7));
        for (var c = 0; c <= 5; c++) cells.Add((c, 6));
        for (var r = 5; r >= 0; r--) cells.Add((6, r));
        cells.Add((7, 0));
        for (var r = 0; r <= 5; r++) cells.Add((8, r));
        for (var c = 9; c <= 14; c++) cells.Add((c, 6));
        cells.Add((14, 7));
        for (var c = 14; c >= 9; c--) cells.Add((c, 8));
        for (var r = 9; r <= 14; r++) cells.Add((8, r));
        cells.Add((7, 14));
        cells.Add((6, 14));
        var points = new Vector2[cells.Count];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector2(cells[i].C + 0.5f, cells[i].R + 0.5f);
        return points;
    }
}
