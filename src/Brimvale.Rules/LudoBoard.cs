namespace Brimvale.Rules;

/// <summary>
/// The rules of one match: seats and their tokens, stepping, movability, road blocks, the stop
/// (home, safe squares, kills, pick-ups, rockets), wins and ranking. Pure state, no timing: the
/// game's components animate the <see cref="MoveResult"/> it returns, the back end relays it.
/// </summary>
public sealed class LudoBoard
{
    private readonly Seat?[] _seats = new Seat?[Board.SeatSlots];

    // Per slot, the seats of other users: the bot asks on every move, and user ids never change.
    private readonly Seat[][] _opponentSeats = [[], [], [], []];

    // Read on every token of every move: kept here rather than behind the options record.
    private readonly GameType _rules;
    private readonly int _kind;
    private readonly bool _roadBlocks;
    private readonly bool _isTeam;
    private readonly bool _isMagic;
    private readonly bool _isNight;
    private int _seatCount;

    public LudoBoard(MatchOptions options)
    {
        Options = options;
        _rules = options.GameType;
        _kind = Board.Kind(_rules);
        _roadBlocks = _rules == GameType.Master;
        _isTeam = options.IsTeam;
        _isMagic = options.IsMagic;
        _isNight = options.IsNight;
    }

    public MatchOptions Options { get; }
    public GameType Rules => _rules;

    /// <summary>The kind of board the rules tables are read for.</summary>
    internal int Kind => _kind;
    public BoardItems Items { get; } = new();

    /// <summary>Places taken so far minus one; -1 before the first seat finishes.</summary>
    public int WinnerNumber { get; private set; } = -1;

    /// <summary>Slots in finishing order.</summary>
    public List<int> Winners { get; } = new(Board.SeatSlots);

    /// <summary>The four slots in board order; an empty slot is null.</summary>
    public IReadOnlyList<Seat?> Seats => _seats;

    public int SeatCount => _seatCount;

    public Seat AddSeat(int slot, string userId)
    {
        if (slot < 0 || slot >= Board.SeatSlots)
            throw new ArgumentOutOfRangeException(nameof(slot));
        if (_seats[slot] is not null)
            throw new InvalidOperationException($"Slot {slot} is already taken.");
        var seat = new Seat(slot, userId);
        _seats[slot] = seat;
        _seatCount++;
        for (var other = 0; other < Board.SeatSlots; other++)
        {
            if (_seats[other] is { } o && other != slot && o.UserId != userId)
            {
                _opponentSeats[slot] = [.. _opponentSeats[slot], o];
                _opponentSeats[other] = [.. _opponentSeats[other], seat];
            }
        }
        return seat;
    }

    /// <summary>The seats held by other users than the seat in <paramref name="slot"/>.</summary>
    internal Seat[] OpponentSeats(int slot) => _opponentSeats[slot];

    public Seat? GetSeat(int slot) => slot >= 0 && slot < Board.SeatSlots ? _seats[slot] : null;

    public Seat? FindSeat(string userId)
    {
        foreach (var s in _seats)
        {
            if (s is not null && s.UserId == userId)
                return s;
        }
        return null;
    }

    /// <summary>A fresh match on the same seats: every token in the nest, no winners, no items.</summary>
    public void Reset()
    {
        foreach (var s in _seats)
            s?.Reset();
        Winners.Clear();
        WinnerNumber = -1;
        Items.Clear();
    }

    public int GetGlobalPos(int slot, int tokenId)
    {
        var seat = GetSeat(slot);
        if (seat is null || (uint)tokenId >= Board.TokensPerSeat)
            return -1;
        return SquareOf(seat, seat.Positions[tokenId]);
    }

    // A finished seat's tokens are off the board: the ones still out when it won by its first token
    // are taken away, so nobody can kill, chase or be blocked by them.
    internal int SquareOf(Seat seat, int pos) => seat.IsPass ? -1 : Board.Square(_kind, seat.Slot, pos);

    public int NextPosition(Seat seat, int pos) => Board.NextPosition(pos, Rules, seat.IsKilledAnyToken);

    /// <summary>Whether a die may move a token: the variant's table, the Master road block, the exact count home.</summary>
    public bool CanMove(int slot, int tokenId, DiceNumber die)
    {
        var seat = GetSeat(slot);
        if (seat is null || seat.IsPass || (uint)tokenId >= Board.TokensPerSeat)
            return false;
        return CanMove(seat, tokenId, die);
    }

    /// <summary><see cref="CanMove(int, int, DiceNumber)"/> for a seat of this board that has not finished.</summary>
    internal bool CanMove(Seat seat, int tokenId, DiceNumber die)
    {
        var p = seat.Positions[tokenId];
        if ((uint)p >= 64 || (Board.MovableByTable(_kind, seat.IsKilledAnyToken, die) >> p & 1) == 0)
            return false;
        // The road block is the costly test, so it runs only for a move the table allows.
        return !(_roadBlocks && p <= Board.LAST_TRACK_POS && IsRoadBlock(seat, tokenId, die));
    }

    /// <summary>Whether a die can move any token of a seat that has not finished.</summary>
    internal bool AnyMovable(Seat seat, DiceNumber die)
    {
        var allowed = Board.MovableByTable(_kind, seat.IsKilledAnyToken, die);
        var positions = seat.Positions;
        var tokens = 0;
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var p = positions[t];
            if ((uint)p < 64)
                tokens |= (int)(allowed >> p & 1) << t;
        }
        if (!_roadBlocks || tokens == 0)
            return tokens != 0;
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            if ((tokens >> t & 1) != 0 && (positions[t] > Board.LAST_TRACK_POS || !IsRoadBlock(seat, t, die)))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The Master road block: two or more tokens off the stop points, at least one of another seat,
    /// on the token's own square or a square it would pass (not the one it lands on). The squares are
    /// those of the token's real walk, so every seat, and the referee, sees the same blocks.
    /// </summary>
    public bool IsRoadBlock(int slot, int tokenId, DiceNumber die)
    {
        var seat = GetSeat(slot);
        if (seat is null || (uint)tokenId >= Board.TokensPerSeat)
            return false;
        return IsRoadBlock(seat, tokenId, die);
    }

    private bool IsRoadBlock(Seat seat, int tokenId, DiceNumber die)
    {
        var slot = seat.Slot;
        var pos = seat.Positions[tokenId];
        if (pos == Board.NEST_POS)
            return false;

        // One pass over the board marks the shared squares holding two or more tokens off the stop points
        // and those holding a token of another seat; a square is bit g of a mask (squares are 1..52).
        ulong once = 0, twice = 0, others = 0;
        foreach (var s in _seats)
        {
            if (s is null)
                continue;
            foreach (var p in s.Positions)
            {
                if (Board.IsOnStopPoint(p))
                    continue;
                var square = SquareOf(s, p);
                if (square <= 0)
                    continue;
                var bit = 1UL << square;
                twice |= once & bit;
                once |= bit;
                if (s.Slot != slot)
                    others |= bit;
            }
        }

        var blocks = twice & others;
        if (blocks == 0)
            return false;
        var steps = Board.Steps(die);
        for (var i = 0; i < steps && pos > 0; i++)
        {
            var g = Board.Square(_kind, slot, pos);
            if (g > 0 && (blocks >> g & 1) != 0)
                return true;
            pos = NextPosition(seat, pos);
        }
        return false;
    }

    /// <summary>How many tokens of every seat stand on a shared square.</summary>
    public int CountTokensAt(int globalSquare)
    {
        if (globalSquare < 1)
            return 0;
        var count = 0;
        foreach (var s in _seats)
        {
            if (s is null)
                continue;
            foreach (var p in s.Positions)
            {
                if (SquareOf(s, p) == globalSquare)
                    count++;
            }
        }
        return count;
    }

    /// <summary>Squares from one token forward to another on the shared track, 0..51, or -1 when either is off it.</summary>
    public int GetTokenDistance(int fromSlot, int fromToken, int toSlot, int toToken)
    {
        var from = GetGlobalPos(fromSlot, fromToken);
        var to = GetGlobalPos(toSlot, toToken);
        if (from == -1 || to == -1)
            return -1;
        var d = to - from;
        return d < 0 ? d + Board.TrackSquares : d;
    }

    /// <summary>
    /// Plays a token with a die. Every move, a tap, a bot's choice or a replayed one, is tested for
    /// movability first; a refused move changes nothing.
    /// </summary>
    public MoveResult TryMove(int slot, int tokenId, DiceNumber die, MoveResult? into = null)
    {
        var seat = GetSeat(slot);
        if (seat is null)
        {
            var refused = into ?? new MoveResult();
            refused.Begin(slot, tokenId, die);
            return refused.Refuse(MoveRefusal.NoSuchSeat);
        }
        return TryMove(seat, tokenId, die, into);
    }

    /// <summary><see cref="TryMove(int, int, DiceNumber, MoveResult?)"/> for a seat of this board.</summary>
    internal MoveResult TryMove(Seat seat, int tokenId, DiceNumber die, MoveResult? into = null)
    {
        var slot = seat.Slot;
        var r = into ?? new MoveResult();
        r.Begin(slot, tokenId, die);
        if ((uint)tokenId >= Board.TokensPerSeat)
            return r.Refuse(MoveRefusal.NoSuchToken);
        if (seat.IsPass)
            return r.Refuse(MoveRefusal.SeatFinished);
        if (!CanMove(seat, tokenId, die))
            return r.Refuse(MoveRefusal.NotMovable);

        r.Accepted = true;
        var pos = seat.Positions[tokenId];
        r.StartPos = pos;
        var (end, steps) = Board.Walk(_kind, seat.IsKilledAnyToken, die, pos);
        r.Walked(steps, _rules, seat.IsKilledAnyToken);
        seat.Positions[tokenId] = end;
        ResolveStop(seat, tokenId, r);
        r.EndPos = seat.Positions[tokenId];

        // A kill or a token home earns a roll at once: online the server asks for it while dice may still
        // be in the pile, and the seat's die must then take the tap.
        if (r.ExtraTurn)
        {
            seat.IsKillOrPassToken = true;
            seat.IsGetAgainChanceToRoll = true;
        }
        if (r.ReachedHome)
        {
            var win = CheckIfWin(slot);
            r.SeatWon = win.Won;
            r.WinnerPosition = win.WinnerPosition;
            r.TakeOtherTokensOffBoard = win.TakeOtherTokensOffBoard;
        }
        return r;
    }

    /// <summary>
    /// Plays a die of the seat's pile: refused when the pile does not hold the die or the rules forbid
    /// the move; on success the die leaves the pile.
    /// </summary>
    public MoveResult TryPlay(int slot, int tokenId, DiceNumber die, MoveResult? into = null)
    {
        var seat = GetSeat(slot);
        if (seat is not null && !seat.PileHas(die))
        {
            var r = into ?? new MoveResult();
            r.Begin(slot, tokenId, die);
            return r.Refuse(MoveRefusal.DieNotRolled);
        }
        var result = TryMove(slot, tokenId, die, into);
        if (result.Accepted)
            seat!.RemoveRolledDice(die);
        return result;
    }

    private void ResolveStop(Seat seat, int tokenId, MoveResult r)
    {
        // A rocket's landing is a full stop of its own, so the loop runs once per flight.
        while (true)
        {
            var p = seat.Positions[tokenId];
            if (p == Board.WIN_END_POS)
            {
                r.ReachedHome = true;
                r.Add(new MoveEvent(MoveEventKind.Home, seat.Slot, tokenId, p, p));
                return;
            }
            var g = Board.Square(_kind, seat.Slot, p);
            if (Board.IsSafeSquare(p))
            {
                r.Add(new MoveEvent(MoveEventKind.SafeSquare, seat.Slot, tokenId, p, p));
            }
            // Another seat's token on the square makes two there; the mover's own tokens are never killed.
            else if (!Board.IsInHomeLane(p) && g > 0 && KillAt(seat, g, r))
            {
                seat.IsKilledAnyToken = true;
                return;
            }

            if (_isMagic)
            {
                var rocket = Items.TakeRocketAt(g, out var jump);
                if (rocket >= 0)
                {
                    r.RocketsTaken++;
                    r.Add(new MoveEvent(MoveEventKind.RocketPickUp, seat.Slot, tokenId, p, p, rocket));
                    var target = Board.FlightEnd(p, jump, _rules, seat.IsKilledAnyToken);
                    r.Add(new MoveEvent(MoveEventKind.RocketJump, seat.Slot, tokenId, p, target, jump));
                    r.AddPath(target);
                    seat.Positions[tokenId] = target;
                    continue;
                }
                var golden = Items.FindAt(Items.GoldenDicePosIndex, g);
                if (golden >= 0)
                {
                    Items.GoldenDicePosIndex.RemoveAt(golden);
                    r.GoldenDiceTaken = true;
                    r.Add(new MoveEvent(MoveEventKind.GoldenDice, seat.Slot, tokenId, p, p, golden));
                }
                return;
            }
            if (_isNight)
            {
                if (Items.FindAt(Items.AreaLightPosIndex, g) >= 0)
                    r.Add(new MoveEvent(MoveEventKind.Torch, seat.Slot, tokenId, p, p, Board.TorchZone(g)));
                if (Board.IsOnLampPoint(p))
                    r.Add(new MoveEvent(MoveEventKind.LampSquare, seat.Slot, tokenId, p, p));
            }
            return;
        }
    }

    private bool KillAt(Seat mover, int globalSquare, MoveResult r)
    {
        var killed = 0;
        foreach (var s in _seats)
        {
            // Kills ignore teams: a partner's token is killed like any other. A finished seat's tokens are off the board.
            if (s is null || s.Slot == mover.Slot || s.IsPass)
                continue;
            var local = Board.LocalPosOn(_kind, s.Slot, globalSquare);
            if (local < 0)
                continue;
            var positions = s.Positions;
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                if (positions[t] != local)
                    continue;
                positions[t] = Board.NEST_POS;
                r.Add(new MoveEvent(MoveEventKind.Kill, s.Slot, t, local, Board.NEST_POS));
                killed++;
            }
        }
        r.KillCount += killed;
        return killed > 0;
    }

    /// <summary>A player left: the seat takes no further turns and its tokens go off the board (position 0).</summary>
    public void OnPlayerLeft(int slot)
    {
        if (GetSeat(slot) is not { } seat)
            return;
        seat.IsLeft = true;
        Array.Clear(seat.Positions);
    }

    /// <summary>
    /// The win check: the first token home finishes the seat under Quick and Classic at Night, all
    /// four otherwise. Every win takes the next place; a seat that has finished is never passed again.
    /// </summary>
    public WinResult CheckIfWin(int slot)
    {
        var seat = GetSeat(slot);
        if (seat is null || seat.IsPass)
            return WinResult.None;
        var home = seat.TokensHome();
        bool offBoard;
        if (Options.FirstTokenHomeWins && home >= 1)
            offBoard = true;
        else if (home == Board.TokensPerSeat)
            offBoard = false;
        else
            return WinResult.None;

        WinnerNumber++;
        seat.IsPass = true;
        seat.WinnerPosition = WinnerNumber + 1;
        Winners.Add(slot);
        return new WinResult(true, seat.WinnerPosition, offBoard);
    }

    /// <summary>Puts back the finishing order of a saved match, so the next seat to finish takes the right place.</summary>
    public void RestoreWinners(IEnumerable<int> slots)
    {
        Winners.Clear();
        Winners.AddRange(slots);
        WinnerNumber = Winners.Count - 1;
    }

    /// <summary>The next seat to finish, as a simulated match found it.</summary>
    internal void AddWinner(int slot)
    {
        Winners.Add(slot);
        WinnerNumber = Winners.Count - 1;
    }

    /// <summary>
    /// A local match ends when all players but one have finished; a team match when both seats of a team have.
    /// </summary>
    public bool IsMatchOver
    {
        get
        {
            if (_isTeam)
            {
                for (var slot = 0; slot < 2; slot++)
                {
                    var a = _seats[slot];
                    var b = _seats[Board.TeamMateSlot(slot)];
                    if (a is { IsPass: true } && b is { IsPass: true })
                        return true;
                }
                return false;
            }
            return Winners.Count >= Math.Max(1, SeatCount - 1);
        }
    }

    /// <summary>The board as a position record, for saving or syncing.</summary>
    public TokenPos Snapshot()
    {
        var list = new List<PlayerTokenData>(Board.SeatSlots);
        foreach (var s in _seats)
        {
            if (s is null)
                continue;
            var tokens = new TokenPosData[Board.TokensPerSeat];
            for (var t = 0; t < tokens.Length; t++)
                tokens[t] = new TokenPosData { TokenId = t, Position = s.Positions[t] };
            list.Add(new PlayerTokenData { UserId = s.UserId, IsKillToken = s.IsKilledAnyToken, TokenPos = tokens });
        }
        return new TokenPos { PlayerTokenPosData = list.ToArray() };
    }

    /// <summary>
    /// Applies a saved or server position record: unknown users and bad token ids are skipped, every
    /// position goes through <see cref="ValidatePos"/>. Returns how many token positions changed.
    /// </summary>
    public int Restore(TokenPos record, bool restoreKillFlags = true)
    {
        var changed = 0;
        foreach (var player in record.PlayerTokenPosData ?? [])
        {
            if (player?.UserId is null || FindSeat(player.UserId) is not { } seat)
                continue;
            if (restoreKillFlags)
                seat.IsKilledAnyToken = player.IsKillToken;
            foreach (var data in player.TokenPos ?? [])
            {
                if (data is null || (uint)data.TokenId >= Board.TokensPerSeat)
                    continue;
                if (ValidatePos(seat.Positions[data.TokenId], data.Position) is { } pos)
                {
                    seat.Positions[data.TokenId] = pos;
                    changed++;
                }
            }
        }
        return changed;
    }

    /// <summary>
    /// A position correction: null when it changes nothing or lies beyond the path; a negative value counts as the nest.
    /// </summary>
    public static int? ValidatePos(int currentPos, int updatedPos)
    {
        if (updatedPos == currentPos)
            return null;
        if (updatedPos < 0)
            return currentPos == Board.NEST_POS ? null : Board.NEST_POS;
        if (updatedPos > Board.PathLength)
            return null;
        return updatedPos;
    }
}
