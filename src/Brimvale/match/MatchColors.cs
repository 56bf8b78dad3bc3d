/*
 * Turns a seat colour number into a drawing colour: Of looks it up in a fixed table, and Tint and
 * Dark blend that result through Mix.
 */
using Brimvale.Core;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>The board's palette: one colour per seat colour, with a light tint for yards and home columns.</summary>
public static class MatchColors
{
    /// <summary>
    /// Entries follow the numeric order of BoardColors; the lookups' mask of 3 relies on exactly
    /// four.
    /// </summary>
    private static readonly Color[] Seat =
    [
        Color.Hex("#2F80ED"),
        Color.Hex("#F2B705"),
        Color.Hex("#27AE60"),
        Color.Hex("#E5484D"),
    ];

    public static readonly Color BoardEdge = Color.Hex("#1B2440");
    public static readonly Color Square = Color.Hex("#FFFFFF");
    public static readonly Color Grid = Color.Hex("#C9D1E3");
    public static readonly Color SafeMark = Color.Hex("#8A94AD");
    public static readonly Color NightBoard = Color.Hex("#0B1020");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    public static Color Of(BoardColors colour) => Seat[(int)colour & 3];

    /// <summary>
    /// Keeping the two low bits wraps any int into the table: 5 gives entry 1, -1 gives entry 3.
    /// </summary>
    public static Color Of(int colour) => Seat[colour & 3];

    public static Color Tint(int colour, float amount) => Mix(Of(colour), Color.White, amount);

    public static Color Dark(int colour, float amount) => Mix(Of(colour), Color.Black, amount);

    /// <summary>
    /// Alpha is blended too; t = 0 gives a, 1 gives b.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
