namespace Brimvale.Rules;

/// <summary>The seat's turn logic: the pile of rolled dice, movable tokens, the automatic move, replays and the next seat.</summary>
public static class TurnRules
{
    public const int MaxPileBeforeTurnEnds = 3;

    /// <summary>A turn begins: the seat may roll; the kill-or-pass mark from earlier is cleared.</summary>
    public static void OnTurnStarted(Seat seat)
    {
        seat.IsGetAgainChanceToRoll = true;
        seat.IsKillOrPassToken = false;
        seat.SixesInARow = 0;
    }

    /// <summary>
    /// A finished roll: a SIX earns another roll, any other die does not. In team games a finished
    /// seat's die goes to its partner's pile (<paramref name="pileOwner"/>).
    /// </summary>
    public static RollOutcome OnDiceNumberFound(Seat roller, Seat pileOwner, DiceNumber die)
    {
        roller.IsGetAgainChanceToRoll = die == DiceNumber.SIX;
        return AddToDiceNumberSet(pileOwner, die, roller);
    }

    /// <summary>
    /// Adds a die to <paramref name="seat"/>'s pile. The run of SIXes is counted on the seat whose turn it is
    /// (<paramref name="roller"/>, the pile's own seat unless a finished team seat rolls for its partner).
    /// </summary>
    public static RollOutcome AddToDiceNumberSet(Seat seat, DiceNumber die, Seat? roller = null)
    {
        var turn = roller ?? seat;
        seat.DiceResult = die;
        seat.DiceNumberSet.Add(die);
        if (die != DiceNumber.SIX)
        {
            turn.SixesInARow = 0;
            return RollOutcome.PlayPile;
        }
        // Dice left over from before a kill or a token reaching home are no part of this run of SIXes.
        turn.SixesInARow++;
        if (turn.SixesInARow < MaxPileBeforeTurnEnds)
            return RollOutcome.RollAgain;
        turn.SixesInARow = 0;
        return RollOutcome.RollingEnds;
    }

    /// <summary>Marks every token some die of the pile can move; returns how many.</summary>
    public static int FillMovableTokens(LudoBoard board, int slot, IReadOnlyList<DiceNumber> pile, Span<bool> movable)
    {
        var count = 0;
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            movable[t] = false;
            for (var d = 0; d < pile.Count; d++)
            {
                if (board.CanMove(slot, t, pile[d]))
                {
                    movable[t] = true;
                    count++;
                    break;
                }
            }
        }
        return count;
    }

    /// <summary>Whether some die of the pile can move some token of the seat.</summary>
    public static bool AnyMovable(LudoBoard board, int slot, IReadOnlyList<DiceNumber> pile)
    {
        if (board.GetSeat(slot) is not { IsPass: false } seat)
            return false;
        for (var d = 0; d < pile.Count; d++)
        {
            if (board.AnyMovable(seat, pile[d]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The token moved without asking: the only marked one, or the first of several marked tokens that
    /// all stand on one square (typically all in the nest with a SIX); -1 when the player must choose.
    /// </summary>
    public static int GetDefaultTokenToMove(Seat seat, ReadOnlySpan<bool> movable)
    {
        var candidate = -1;
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            if (!movable[t])
                continue;
            if (candidate < 0)
                candidate = t;
            else if (seat.Positions[t] != seat.Positions[candidate])
                return -1;
        }
        return candidate;
    }

    /// <summary>The dice of the pile that can move a token, in pile order; what the move choice offers.</summary>
    public static int FillMoveOptions(LudoBoard board, int slot, int tokenId, IReadOnlyList<DiceNumber> pile, List<DiceNumber> options)
    {
        options.Clear();
        for (var i = 0; i < pile.Count; i++)
        {
            if (board.CanMove(slot, tokenId, pile[i]))
                options.Add(pile[i]);
        }
        return options.Count;
    }

    /// <summary>In local play a turn is replayed after a SIX, a kill or a token home, unless nothing could move or the seat finished.</summary>
    public static bool ShouldReplay(Seat seat, bool isKilledAnyToken, bool isTokenPass, bool isTokenNotAvailableToMove) =>
        (seat.DiceResult == DiceNumber.SIX || isKilledAnyToken || isTokenPass) && !isTokenNotAvailableToMove && !seat.IsPass;

    /// <summary>The next seat after <paramref name="currentSlot"/> in board order (the current one last) that may play, or -1.</summary>
    public static int NextSeat(LudoBoard board, int currentSlot)
    {
        for (var i = 1; i <= Board.SeatSlots; i++)
        {
            var slot = (currentSlot + i) % Board.SeatSlots;
            if (board.GetSeat(slot) is { } seat && seat.IsAvailable(board.Options.IsTeam))
                return slot;
        }
        return -1;
    }

    /// <summary>Whose pile a seat's dice go to: its own, or its partner's once it has finished a team game.</summary>
    public static Seat PileOwner(LudoBoard board, Seat roller)
    {
        if (board.Options.IsTeam && roller.IsPass && board.GetSeat(Board.TeamMateSlot(roller.Slot)) is { } mate)
            return mate;
        return roller;
    }
}
