namespace Brimvale.Rules;

/// <summary>One seat's rule state: its four token positions, its kill flag, its finish and the dice of its turn.</summary>
public sealed class Seat
{
    public Seat(int slot, string userId)
    {
        if (slot < 0 || slot >= Board.SeatSlots)
            throw new ArgumentOutOfRangeException(nameof(slot));
        Slot = slot;
        UserId = userId;
        GlobalValue = Board.GlobalValue(slot);
    }

    public int Slot { get; }
    public string UserId { get; }
    public int GlobalValue { get; }

    /// <summary>Slots 0 and 2 form the local player's team.</summary>
    public bool IsMyTeam => Slot is 0 or 2;

    /// <summary>Token positions by token id, each 0..58.</summary>
    public int[] Positions { get; } = new int[Board.TokensPerSeat];

    /// <summary>The seat has killed at least once; it stays set for the match.</summary>
    public bool IsKilledAnyToken { get; set; }
    public bool IsPass { get; set; }
    public bool IsLeft { get; set; }

    /// <summary>1-based finishing place, 0 while the seat has not finished.</summary>
    public int WinnerPosition { get; set; }

    /// <summary>The pile: dice rolled in this turn and not yet played, in roll order.</summary>
    public List<DiceNumber> DiceNumberSet { get; } = new(4);
    public DiceNumber DiceResult { get; set; }
    public bool IsGetAgainChanceToRoll { get; set; }
    public bool IsKillOrPassToken { get; set; }

    /// <summary>SIXes rolled one after another since the turn began or the last other die; three end the rolling.</summary>
    public int SixesInARow { get; set; }

    /// <summary>The dice generator's SIX counter; lives for the whole match.</summary>
    public int ContinuesSixAppearCount { get; set; }

    /// <summary>Golden dice held (magic); set by the server, never by the client.</summary>
    public int GoldenDiceCollected { get; set; }

    public int TokensHome()
    {
        var n = 0;
        foreach (var p in Positions)
        {
            if (p == Board.WIN_END_POS)
                n++;
        }
        return n;
    }

    public bool AllInNest()
    {
        foreach (var p in Positions)
        {
            if (p != Board.NEST_POS)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The seat takes further turns while it has neither finished nor left; in team games a finished seat goes on
    /// rolling for its partner, but a seat whose player left has nobody to roll for it.
    /// </summary>
    public bool IsAvailable(bool isTeam) => !IsLeft && (isTeam || !IsPass);

    /// <summary>Back to the start of a match.</summary>
    public void Reset()
    {
        Array.Clear(Positions);
        IsKilledAnyToken = false;
        IsPass = false;
        IsLeft = false;
        WinnerPosition = 0;
        DiceNumberSet.Clear();
        DiceResult = DiceNumber.ONE;
        IsGetAgainChanceToRoll = false;
        IsKillOrPassToken = false;
        SixesInARow = 0;
        ContinuesSixAppearCount = 0;
        GoldenDiceCollected = 0;
    }

    /// <summary>Takes the first occurrence of a die out of the pile once it has been played.</summary>
    public bool RemoveRolledDice(DiceNumber die)
    {
        var i = PileIndexOf(die);
        if (i < 0)
            return false;
        DiceNumberSet.RemoveAt(i);
        return true;
    }

    /// <summary>Whether the pile holds the die.</summary>
    public bool PileHas(DiceNumber die) => PileIndexOf(die) >= 0;

    // A plain loop: the pile holds at most a few dice, and the list's own search goes through a comparer.
    private int PileIndexOf(DiceNumber die)
    {
        for (var i = 0; i < DiceNumberSet.Count; i++)
        {
            if (DiceNumberSet[i] == die)
                return i;
        }
        return -1;
    }
}
