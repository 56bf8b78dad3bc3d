namespace Brimvale.Rules;

/// <summary>What a seat does after a die joins its pile.</summary>
public enum RollOutcome
{
    /// <summary>Not a SIX: play the pile.</summary>
    PlayPile,

    /// <summary>A SIX: roll again before anything is played.</summary>
    RollAgain,

    /// <summary>A third die in the pile with a SIX: the seat's rolling ends and the turn passes.</summary>
    RollingEnds,
}
