namespace Brimvale.Rules;

/// <summary>
/// Undo dice of one seat: the match and turn allowances, the growing price and the diamonds the
/// undo may spend. The diamonds are counted on the device only; the server learns of the undo from the roll's flag.
/// </summary>
public sealed class UndoAllowance
{
    public const int MatchLimit = 10;
    public const int TurnLimit = 2;
    public const int FirstPrice = 2;
    public const int PriceStep = 2;

    /// <summary>Undos left for the match.</summary>
    public int TotalUndoDiceLimit { get; set; } = MatchLimit;

    /// <summary>Undos left for the current turn.</summary>
    public int UsedUndoDiceCount { get; set; } = TurnLimit;

    /// <summary>The price of the next undo in diamonds.</summary>
    public int TotalBuyUndoTokenDiamond { get; set; } = FirstPrice;

    public double AvailableDiamond { get; set; }
    public bool IsUndoDiceOn { get; set; } = true;

    /// <summary>The price the label shows (an unset price reads as the first price).</summary>
    public int DisplayPrice => TotalBuyUndoTokenDiamond == 0 ? FirstPrice : TotalBuyUndoTokenDiamond;

    public bool CanUseDiamond() => AvailableDiamond >= TotalBuyUndoTokenDiamond;

    /// <summary>At a turn start an exhausted turn allowance comes back; with the match allowance gone it stays 0.</summary>
    public void OnTurnStarted()
    {
        if (UsedUndoDiceCount == 0)
            UsedUndoDiceCount = TurnLimit;
        if (TotalUndoDiceLimit <= 0)
            UsedUndoDiceCount = 0;
    }

    /// <summary>
    /// Takes back the last die of the pile and pays for it. Every refusal happens before anything is paid,
    /// including the case where the re-roll itself would be refused (<paramref name="canReroll"/> false).
    /// </summary>
    public UndoDecision TryUndo(List<DiceNumber> pile, bool canReroll)
    {
        if (TotalUndoDiceLimit <= 0)
            return UndoDecision.MatchLimitReached;
        if (UsedUndoDiceCount <= 0)
            return UndoDecision.TurnLimitReached;
        if (!CanUseDiamond())
            return UndoDecision.NotEnoughDiamond;
        if (pile.Count == 0)
            return UndoDecision.NothingToUndo;
        if (!canReroll)
            return UndoDecision.RollRefused;

        AvailableDiamond -= TotalBuyUndoTokenDiamond;
        TotalBuyUndoTokenDiamond += PriceStep;
        UsedUndoDiceCount--;
        TotalUndoDiceLimit--;
        pile.RemoveAt(pile.Count - 1);
        return UndoDecision.Accepted;
    }
}
