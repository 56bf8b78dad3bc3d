namespace Brimvale.Rules;

public enum UndoDecision
{
    /// <summary>Paid and taken back: roll again with the undo flag.</summary>
    Accepted,

    /// <summary>The match allowance is used up ("Please try in next new match").</summary>
    MatchLimitReached,

    /// <summary>The turn allowance is used up ("Please try in next round(turn)").</summary>
    TurnLimitReached,

    /// <summary>Not enough diamonds; offer the diamond purchase.</summary>
    NotEnoughDiamond,

    /// <summary>The pile is empty: nothing to take back, nothing paid.</summary>
    NothingToUndo,

    /// <summary>The re-roll would be refused (no time left, dice locked): nothing paid.</summary>
    RollRefused,
}
