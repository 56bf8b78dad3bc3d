namespace Brimvale.Rules;

/// <summary>The outcome of a win check: whether the seat finished now, its place, and whether its other tokens leave the board.</summary>
public readonly record struct WinResult(bool Won, int WinnerPosition, bool TakeOtherTokensOffBoard)
{
    public static WinResult None => default;
}
