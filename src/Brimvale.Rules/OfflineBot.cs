namespace Brimvale.Rules;

/// <summary>
/// The offline bot: sorts a seat's tokens into action classes for a die and picks one by class,
/// drawing against how often each class was chosen when offered.
/// </summary>
public sealed class OfflineBot(ActionParameters table, IRandomSource random)
{
    public ActionParameters Table { get; } = table;

    /// <summary>Classifies the seat's tokens for a die (into <paramref name="into"/> when given, to reuse it).</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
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
        var classic = board.Rules == GameType.Classic;
        for (var otherSlot = 0; otherSlot < Board.SeatSlots; otherSlot++)
        {
            // A finished seat's tokens are off the board.
            if ((opponents >> otherSlot & 1) == 0 || board.GetSeat(otherSlot) is not { IsPass: false } other)
                continue;
            var offset = other.GlobalValue;
            var positions = other.Positions;
            for (var o = 0; o < Board.TokensPerSeat; o++)
            {
                var po = positions[o];
                int square;
                if ((uint)(po - Board.START_POS) < Board.LAST_TRACK_POS)
                {
                    if (Board.IsSafeSquare(po))
                        continue;
                    square = po + offset;
                    if (square > Board.TrackSquares)
                        square -= Board.TrackSquares;
                }
                else if (po == Board.END_POS && !classic)
                {
                    square = offset > 0 ? offset : Board.TrackSquares;
                }
                else
                {
                    continue;
                }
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
            // Counted without a branch per opponent token: which of them a token kills, chases or fears is
            // as good as random, and a mispredicted branch costs more than the arithmetic.
            int kills = 0, chases = 0, dangers = 0;
            for (var k = 0; k < targetCount; k++)
            {
                var ahead = targets[k] - mine;
                ahead += (ahead >> 31) & Board.TrackSquares;
                var kill = ahead == s ? 1 : 0;
                kills += kill;
                chases += (uint)(ahead - 1) < 7 ? 1 - kill : 0;
                // Behind by 1..7 is ahead by 45..51.
                dangers += (uint)(ahead - (Board.TrackSquares - 7)) < 7 ? 1 : 0;
            }
            data.Add(ActionStates.Kill, t, kills);
            data.Add(ActionStates.Chase, t, chases);
            data.Add(ActionStates.InDangerOnNormalPos, t, dangers);
            if (nearHome)
                data.Add(ActionStates.InDangerOnWinningPos, t, dangers);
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
