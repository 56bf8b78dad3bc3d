using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

/// <summary>Small boards for rule tests: seats by slot, tokens placed by hand.</summary>
internal static class TestBoard
{
    public static LudoBoard Create(GameType rules, params int[] slots) => Create(new MatchOptions(rules), slots);

    public static LudoBoard Create(MatchOptions options, params int[] slots)
    {
        var board = new LudoBoard(options);
        foreach (var slot in slots.Length == 0 ? [0, 2] : slots)
            board.AddSeat(slot, "u" + slot);
        board.Items.ReferenceGlobalValue = 0;
        return board;
    }

    /// <summary>Puts a token of a seat on a position (given on that seat's own path).</summary>
    public static LudoBoard Put(this LudoBoard board, int slot, int token, int pos)
    {
        board.GetSeat(slot)!.Positions[token] = pos;
        return board;
    }

    /// <summary>The position on a seat's path of a shared square 1..52 (track positions 1..51 or 58).</summary>
    public static int LocalPosOf(int slot, int globalSquare)
    {
        var p = globalSquare - Board.GlobalValue(slot);
        if (p <= 0)
            p += Board.TrackSquares;
        return p == Board.TrackSquares ? Board.END_POS : p;
    }

    public static string Join(IEnumerable<int> values) => string.Join(",", values);
}

/// <summary>A random source that replays given draws, then repeats the last one.</summary>
internal sealed class ScriptedRandom(params int[] draws) : IRandomSource
{
    private int _next;

    public int Next(int maxExclusive)
    {
        var value = draws[Math.Min(_next, draws.Length - 1)];
        _next++;
        return Math.Min(value, maxExclusive - 1);
    }

    public double NextDouble() => 0.5;
}
