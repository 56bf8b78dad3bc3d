namespace Brimvale.Rules;

/// <summary>
/// The offline bot: sorts a seat's tokens into action classes for a die and picks one by class,
/// drawing against how often each class was chosen when offered.
/// </summary>
public sealed class OfflineBot(ActionParameters table, IRandomSource random)
{
    public ActionParameters Table { get; } = table;

    /// <summary>Classifies the seat's tokens for a die (into <paramref name="into"/> when given, to reuse it).</summary>
    public MovableTokensData GetTokenStats(LudoBoard board, int slot, DiceNumber die, MovableTokensData? into = null)
    {
        var data = into ?? new MovableTokensData();
        data.Clear();
        var seat = board.GetSeat(slot);
        if (seat is null)
            return data;
        var s = Board.Steps(die);
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var p = seat.Positions[t];
            if (p == Board.NEST_POS)
            {
                if (die == DiceNumber.SIX)
                {
                    data.List(ActionStates.Open).Add(t);
                    data.List(ActionStates.Movables).Add(t);
                }
                continue;
            }
            if (Board.IsInHomeLane(p))
            {
                if (p + s <= Board.WIN_END_POS)
                    data.List(ActionStates.Movables).Add(t);
                if (p + s == Board.WIN_END_POS)
                    data.List(ActionStates.Pass).Add(t);
                continue;
            }

            data.List(ActionStates.Movables).Add(t);
            var nearHome = Board.WIN_END_POS - p <= 6;
            if (Board.IsOnStopPoint(p + s))
                data.List(nearHome ? ActionStates.WinningTokenToSafe : ActionStates.NormalTokenToSafe).Add(t);

            for (var otherSlot = 0; otherSlot < Board.SeatSlots; otherSlot++)
            {
                var other = board.GetSeat(otherSlot);
                if (other is null || other.Slot == slot || other.UserId == seat.UserId)
                    continue;
                for (var o = 0; o < Board.TokensPerSeat; o++)
                {
                    if (Board.IsOnStopPoint(other.Positions[o]))
                        continue;
                    var ahead = board.GetTokenDistance(slot, t, other.Slot, o);
                    if (ahead >= 1)
                    {
                        if (ahead == s)
                            data.List(ActionStates.Kill).Add(t);
                        else if (ahead <= 7)
                            data.List(ActionStates.Chase).Add(t);
                    }
                    var behind = board.GetTokenDistance(other.Slot, o, slot, t);
                    if (behind is >= 1 and <= 7)
                    {
                        data.List(ActionStates.InDangerOnNormalPos).Add(t);
                        if (nearHome)
                            data.List(ActionStates.InDangerOnWinningPos).Add(t);
                    }
                }
            }
        }
        return data;
    }

    /// <summary>
    /// The token to play with a die, or -1 when no token can move with it. Only a token that can
    /// really move is ever returned: a class whose drawn token cannot move is passed over, so a
    /// seat with a movable token always gets one and its turn goes on.
    /// </summary>
    public int GetBestTokenToMove(MovableTokensData stats, LudoBoard board, int slot, DiceNumber die)
    {
        for (var c = ActionStates.Open; c <= ActionStates.Chase; c++)
        {
            var list = stats.List(c);
            if (list.Count == 0)
                continue;
            var r = random.Next(100);
            if (!(Table.Ratio(c) >= r))
                continue;
            var token = list[random.Next(list.Count)];
            if (board.CanMove(slot, token, die))
                return token;
        }

        // No class taken: the furthest token that can move.
        var choice = -1;
        var best = -1;
        var seat = board.GetSeat(slot);
        if (seat is null)
            return -1;
        var movables = stats.List(ActionStates.Movables);
        for (var i = 0; i < movables.Count; i++)
        {
            var token = movables[i];
            var p = seat.Positions[token];
            if (p > best && board.CanMove(slot, token, die))
            {
                choice = token;
                best = p;
            }
        }
        return choice;
    }

    /// <summary>Learning from a player's move: every class offered counts, every class holding the moved token counts as chosen.</summary>
    public void LearnPlayerAction(MovableTokensData stats, int movedToken)
    {
        for (var c = ActionStates.Open; c <= ActionStates.Movables; c++)
        {
            var list = stats.List(c);
            if (list.Count == 0)
                continue;
            var chosen = 0;
            foreach (var t in list)
            {
                if (t == movedToken)
                    chosen++;
            }
            Table.Set(c, Table.Chosen(c) + chosen, Table.Offered(c) + 1);
        }
    }
}
