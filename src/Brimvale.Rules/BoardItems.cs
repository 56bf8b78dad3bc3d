namespace Brimvale.Rules;

/// <summary>
/// Rockets, golden dice and torches on the board. Entries are way-point indices of the reference
/// seat's path (the seat that numbers the server's squares); index e is its local position e + 1.
/// </summary>
public sealed class BoardItems
{
    /// <summary>The torch squares a Night match gets when the server sends none.</summary>
    public static readonly int[] DefaultTorchIndices = [2, 5, 15, 18, 28, 31, 41, 44];

    public List<int> RocketPosIndex { get; } = new();

    /// <summary>Jump length of each rocket, parallel to <see cref="RocketPosIndex"/>.</summary>
    public List<int> RocketJumps { get; } = new();
    public List<int> GoldenDicePosIndex { get; } = new();
    public List<int> AreaLightPosIndex { get; } = new();

    /// <summary>The reference seat's offset, or null when that seat is missing.</summary>
    public int? ReferenceGlobalValue { get; set; }

    public void Clear()
    {
        RocketPosIndex.Clear();
        RocketJumps.Clear();
        GoldenDicePosIndex.Clear();
        AreaLightPosIndex.Clear();
    }

    /// <summary>
    /// The square an entry names, minus one. Wraps at 52 so that an entry drawn on square 1 can be
    /// collected (a wrap only above 52 would name a square 53 that no token ever stands on).
    /// </summary>
    public int GetRocketGlobalPos(int index)
    {
        if (ReferenceGlobalValue is not { } gv)
            return index;
        var g = index + gv;
        return g >= Board.TrackSquares ? g - Board.TrackSquares : g;
    }

    /// <summary>The index in <paramref name="list"/> of the item standing on a shared square, or -1.</summary>
    public int FindAt(List<int> list, int globalSquare)
    {
        if (globalSquare < 1)
            return -1;
        for (var i = 0; i < list.Count; i++)
        {
            if (globalSquare - 1 == GetRocketGlobalPos(list[i]))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Takes the rocket standing on a shared square: its index in the list, or -1 when none stands there, and its jump.
    /// </summary>
    public int TakeRocketAt(int globalSquare, out int jump)
    {
        jump = 0;
        var rocket = FindAt(RocketPosIndex, globalSquare);
        if (rocket < 0)
            return -1;
        if (rocket < RocketJumps.Count)
        {
            jump = RocketJumps[rocket];
            RocketJumps.RemoveAt(rocket);
        }
        RocketPosIndex.RemoveAt(rocket);
        return rocket;
    }
}
