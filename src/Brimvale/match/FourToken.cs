namespace Brimvale.Match;

/// <summary>One token of a saved pass-and-play seat.</summary>
public sealed class FourToken
{
    public int tokenIndex;
    public int position;
    public bool isKilledAnyToken;
}
