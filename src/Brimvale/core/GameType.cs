namespace Brimvale.Core;

/// <summary>The rule variant; its name is what the server receives.</summary>
public enum GameType
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
