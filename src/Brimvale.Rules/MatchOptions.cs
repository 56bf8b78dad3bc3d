namespace Brimvale.Rules;

/// <summary>What kind of match the board referees.</summary>
public sealed record MatchOptions(GameType GameType, bool IsMagic = false, bool IsNight = false, bool IsTeam = false)
{
    /// <summary>Master and Quick keep a seat's tokens off its home column until the seat has killed.</summary>
    public bool NeedsKillForHome => GameType != GameType.Classic;

    /// <summary>Quick, and Classic at Night, end a seat's race with its first token home.</summary>
    public bool FirstTokenHomeWins => GameType == GameType.Quick || (GameType == GameType.Classic && IsNight);
}
