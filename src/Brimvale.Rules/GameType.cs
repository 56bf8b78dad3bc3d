namespace Brimvale.Rules;

/// <summary>The rule variant of a match, as stored in the match set-up.</summary>
public enum GameType
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
