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

        // The opponents' squares are found once: a token counts as a target or a threat only off the stop
        // points and on the shared track. A seat of the same user (a pass-and-play player's own) is no opponent.
        Span<int> targets = stackalloc int[Board.TokensPerSeat * (Board.SeatSlots - 1)];
        var targetCount = 0;
        var opponents = board.OpponentSlots(slot);
        for (var otherSlot = 0; otherSlot < Board.SeatSlots; otherSlot++)
        {
            if ((opponents >> otherSlot & 1) == 0 || board.GetSeat(otherSlot) is not { } other)
                continue;
            for (var o = 0; o < Board.TokensPerSeat; o++)
            {
                var po = other.Positions[o];
                if (Board.IsOnStopPoint(po))
                    continue;
                var square = board.SquareOf(other, po);
                if (square > 0)
                    targets[targetCount++] = square;
            }
        }

        var s = Board.Steps(die);
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var p = seat.Positions[t];
            if (p == Board.NEST_POS)
            {
                if (die == DiceNumber.SIX)
                {
                    data.Add(ActionStates.Open, t);
                    data.Add(ActionStates.Movables, t);
                }
                continue;
            }
            if (Board.IsInHomeLane(p))
            {
                if (p + s <= Board.WIN_END_POS)
                    data.Add(ActionStates.Movables, t);
                if (p + s == Board.WIN_END_POS)
                    data.Add(ActionStates.Pass, t);
                continue;
            }

            data.Add(ActionStates.Movables, t);
            var nearHome = Board.WIN_END_POS - p <= 6;
            if (Board.IsOnStopPoint(p + s))
                data.Add(nearHome ? ActionStates.WinningTokenToSafe : ActionStates.NormalTokenToSafe, t);

            var mine = board.SquareOf(seat, p);
            if (mine <= 0)
                continue;
            for (var k = 0; k < targetCount; k++)
            {
                var ahead = targets[k] - mine;
                if (ahead < 0)
                    ahead += Board.TrackSquares;
                if (ahead >= 1)
                {
                    if (ahead == s)
                        data.Add(ActionStates.Kill, t);
                    else if (ahead <= 7)
                        data.Add(ActionStates.Chase, t);
                }
                var behind = ahead == 0 ? 0 : Board.TrackSquares - ahead;
                if (behind is >= 1 and <= 7)
                {
                    data.Add(ActionStates.InDangerOnNormalPos, t);
                    if (nearHome)
                        data.Add(ActionStates.InDangerOnWinningPos, t);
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
            var count = stats.Count(c);
            if (count == 0)
                continue;
            var r = random.Next(100);
            if (!(Table.Ratio(c) >= r))
                continue;
            var token = stats.At(c, random.Next(count));
            if (board.CanMove(slot, token, die))
                return token;
        }

        // No class taken: the furthest token that can move.
        var choice = -1;
        var best = -1;
        var seat = board.GetSeat(slot);
        if (seat is null)
            return -1;
        for (var token = 0; token < Board.TokensPerSeat; token++)
        {
            if (stats.CountOf(ActionStates.Movables, token) == 0)
                continue;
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
            if (stats.Count(c) == 0)
                continue;
            Table.Set(c, Table.Chosen(c) + stats.CountOf(c, movedToken), Table.Offered(c) + 1);
        }
    }
}
