using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimvale.Rules;

/// <summary>
/// A bot-against-bot match as the simulator plays it, in a compact form: a seat's four positions are the four bytes of
/// one word, its pile is a count per face, its flags are bits, and the bot's classes come straight from the rules
/// tables, so a move builds no objects and calls nothing behind an interface. It decides what the board, the dice
/// generator, the turn rules and the bot decide, drawing the same numbers in the same order; the board is brought up
/// to date once the match is over. Not thread-safe.
/// </summary>
internal sealed class CompactMatch
{
    // A turn's rolls are bounded by the three-dice rule; this only guards against a broken rule.
    private const int MaxRollsPerTurn = 64;
    private const int Six = (int)DiceNumber.SIX;
    private const uint EachByte = 0x01010101;

    private readonly SimulationSetup _setup;
    private readonly LudoBoard _board;
    private readonly SeededRandom _random;
    private readonly ActionParameters _table;
    private readonly MoveResult _move = new();
    private readonly int _kind;
    private readonly GameType _rules;
    private readonly bool _roadBlocks;
    private readonly bool _isTeam;
    private readonly bool _isMagic;
    private readonly bool _isNight;
    private readonly bool _firstTokenHomeWins;
    private readonly int _present;
    private readonly int _winnersToEnd;

    // Anything past the path is out (Classic never uses the extra square 58): a byte above it sets bit 7 when added.
    private readonly uint _outsideBias;

    // Whether every other seat is an opponent, so that the squares the bot finds its opponents on are every other seat's.
    private readonly bool _othersAreOpponents;

    // Per slot: the seats of other users, as slot bits (the bot's opponents).
    private PerSlot<int> _opponents;

    // Per slot: token t's position in byte t; the pile as a count per face (face d in byte d) and the faces it holds.
    private PerSlot<uint> _positions;
    private PerSlot<ulong> _pile;
    private PerSlot<int> _faces;
    private PerSlot<int> _continuesSix;
    private PerSlot<int> _winnerPosition;
    private PerSlot<int> _winners;

    // How many of the 100 equally likely draws take each class: a class is taken when its ratio is at least the draw.
    private PerClass _takes;

    // Slot bits: seats that have killed, seats that have finished.
    private int _killed;
    private int _passed;
    private int _winnerCount;
    private int _sixesInARow;
    private bool _over;

    // What the last stop took: rockets and a golden die.
    private int _rocketsTaken;
    private bool _goldenTaken;

    // The Master road blocks of the board as it stands, squares as bits, for the seat whose pile is played.
    private ulong _blocks;

    // The squares where a token of another seat may be killed, square g as bit g - 1, as the bot found them for the move
    // being played (every square when the bot's opponents are not every other seat).
    private ulong _occupied;

    // The random source's state while the match plays: a field of this object, one load nearer every draw.
    private ulong _state;

    private int _rolls;
    private int _moves;
    private int _kills;
    private int _rockets;
    private int _golden;
    private int _stalls;
    private int _refused;
    private bool _positionsValid;
    private IMatchObserver? _observer;

    public CompactMatch(SimulationSetup setup, LudoBoard board, SeededRandom random, ActionParameters table)
    {
        _setup = setup;
        _board = board;
        _random = random;
        _table = table;
        _rules = setup.Options.GameType;
        _kind = Board.Kind(_rules);
        _roadBlocks = _rules == GameType.Master;
        _isTeam = setup.Options.IsTeam;
        _isMagic = setup.Options.IsMagic;
        _isNight = setup.Options.IsNight;
        _firstTokenHomeWins = setup.Options.FirstTokenHomeWins;
        var last = (uint)(_rules == GameType.Classic ? Board.WIN_END_POS : Board.END_POS);
        _outsideBias = (0x7F - last) * EachByte;
        foreach (var seat in board.Seats)
        {
            if (seat is null)
                continue;
            _present |= 1 << seat.Slot;
            foreach (var other in board.OpponentSeats(seat.Slot))
                _opponents[seat.Slot] |= 1 << other.Slot;
        }
        _othersAreOpponents = true;
        for (var slot = 0; slot < Board.SeatSlots; slot++)
        {
            if ((_present >> slot & 1) != 0)
                _othersAreOpponents &= _opponents[slot] == (_present & ~(1 << slot));
        }
        _winnersToEnd = Math.Max(1, board.SeatCount - 1);
    }

    public SimulationResult Play(ulong seed, IMatchObserver? observer)
    {
        Begin(seed, observer);
        var turns = 0;
        // The local player's seat is current at the start, so the first turn goes to the seat after it.
        var next = NextSeat(0);
        while (!_over && turns < _setup.MaxTurns && next >= 0)
        {
            var current = next;
            turns++;
            var replay = PlayTurn(current);
            if (_over)
                break;
            if (replay)
                continue;
            ClearPiles();
            next = NextSeat(current);
        }

        _observer = null;
        _random.State = _state;
        WriteBack();
        return new SimulationResult(seed, _over, turns, _rolls, _moves, _kills, _rockets, _golden,
            _winnerCount > 0 ? _winners[0] : -1, _stalls, _refused, _positionsValid, _random.DrawsSinceSeed);
    }

    private void Begin(ulong seed, IMatchObserver? observer)
    {
        _observer = observer;
        _random.Reseed(seed);
        _board.Reset();
        _rolls = _moves = _kills = _rockets = _golden = _stalls = _refused = 0;
        _killed = _passed = _winnerCount = _sixesInARow = 0;
        _over = false;
        _positionsValid = true;
        _positions = default;
        _pile = default;
        _faces = default;
        _continuesSix = default;
        _winnerPosition = default;
        for (var c = 0; c < ActionParameters.Rows; c++)
        {
            var ratio = _table.Ratio((ActionStates)c);
            _takes[c] = ratio >= 99 ? 100 : ratio >= 0 ? (int)Math.Floor(ratio) + 1 : 0;
        }
        _setup.PlaceItems(_board.Items, _random);
        _state = _random.State;
        if (_setup.StartFirstTokenOnTrack)
        {
            for (var slot = 0; slot < Board.SeatSlots; slot++)
            {
                if ((_present >> slot & 1) != 0)
                    _positions[slot] = Board.START_POS;
            }
        }
    }

    // The board shows the match's end: positions, kills, finishes and the finishing order.
    private void WriteBack()
    {
        for (var slot = 0; slot < Board.SeatSlots; slot++)
        {
            if (_board.GetSeat(slot) is not { } seat)
                continue;
            var packed = _positions[slot];
            for (var t = 0; t < Board.TokensPerSeat; t++)
                seat.Positions[t] = (int)(packed >> (t * 8) & 0xFF);
            seat.IsKilledAnyToken = (_killed >> slot & 1) != 0;
            seat.IsPass = (_passed >> slot & 1) != 0;
            seat.WinnerPosition = _winnerPosition[slot];
        }
        for (var i = 0; i < _winnerCount; i++)
            _board.AddWinner(_winners[i]);
    }

    private void ClearPiles()
    {
        for (var slot = 0; slot < Board.SeatSlots; slot++)
        {
            _pile[slot] = 0;
            _faces[slot] = 0;
        }
    }

    // The next seat after the current one in board order (the current one last) that may play, or -1.
    private int NextSeat(int current)
    {
        // Nobody leaves a simulated match; a finished seat plays on only in a team match, for its partner.
        var available = _isTeam ? _present : _present & ~_passed;
        for (var i = 1; i <= Board.SeatSlots; i++)
        {
            var slot = (current + i) & (Board.SeatSlots - 1);
            if ((available >> slot & 1) != 0)
                return slot;
        }
        return -1;
    }

    // One turn of a seat; true when the same seat plays again.
    private bool PlayTurn(int roller)
    {
        _sixesInARow = 0;
        for (var i = 0; i < MaxRollsPerTurn; i++)
        {
            _rolls++;
            var die = Roll(roller);
            _observer?.Rolled(roller, (DiceNumber)die);
            // A finished team seat's dice go to its partner's pile.
            var owner = _isTeam && (_passed >> roller & 1) != 0 ? Board.TeamMateSlot(roller) : roller;
            _pile[owner] += 1UL << (die * 8);
            _faces[owner] |= 1 << die;
            if (die != Six)
            {
                _sixesInARow = 0;
                return PlayPile(owner);
            }
            // Three SIXes in a row end the rolling.
            if (++_sixesInARow < TurnRules.MaxPileBeforeTurnEnds)
                continue;
            _sixesInARow = 0;
            return false;
        }
        _stalls++;
        return false;
    }

    // The device's biased dice, for the seat that rolls: see DiceGenerator.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Roll(int roller)
    {
        var positions = _positions[roller];
        // A SIX still waiting in the roller's pile counts again at every roll: that is what rules out a second SIX.
        var counter = _continuesSix[roller] + (int)(_pile[roller] >> (Six * 8) & 0xFF);
        // Each number the source draws depends on its state alone, so a roll's up to three draws are worked out side by
        // side and the roll keeps those it takes: which those are is as good as random to the branch predictor.
        var state = _state;
        var first = SeededRandom.Mix(state + SeededRandom.Gamma);
        var second = SeededRandom.Mix(state + unchecked(2 * SeededRandom.Gamma));
        var third = SeededRandom.Mix(state + unchecked(3 * SeededRandom.Gamma));
        var r = SeededRandom.Below(first, 20u);
        int value, draws;
        if (counter > 1)
        {
            value = SeededRandom.Below(first, 5u);
            draws = 1;
        }
        else if (positions == 0)
        {
            var six = r <= 10;
            value = Pick(six, Six, SeededRandom.Below(second, 5u));
            draws = Pick(six, 1, 2);
        }
        else
        {
            var six = SeededRandom.Below(second, 20u) < 5;
            // Some token beyond 53: bytes are at most 58, so adding 10 sets bit 6 just for those.
            var small = (r > 12) & ((positions + 10 * EachByte) & 0x40404040) != 0;
            value = Pick(six, Six, Pick(small, 1 + SeededRandom.Below(third, 3u), SeededRandom.Below(third, 5u)));
            draws = Pick(six, 2, 3);
        }
        _state = state + (ulong)draws * SeededRandom.Gamma;
        _continuesSix[roller] = Pick(value == Six, counter + 1, 0);
        return value;
    }

    // One of two values without a branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Pick(bool condition, int whenTrue, int whenFalse) =>
        whenFalse ^ ((whenTrue ^ whenFalse) & -(condition ? 1 : 0));

    // Plays the pile until the turn completes; true when the turn is replayed.
    private bool PlayPile(int slot)
    {
        while (true)
        {
            // The pile's last die is never a SIX here, so only a kill or a token home replays the turn.
            var faces = _faces[slot];
            if (faces == 0 || (_passed >> slot & 1) != 0)
                return false;
            if (_roadBlocks)
                _blocks = RoadBlocks(slot);
            var movableByFace = MovableByFace(slot, faces);
            if (movableByFace == 0)
                return false;

            var choice = ChooseMove(slot, faces, movableByFace);
            if (choice < 0)
            {
                _stalls++;
                return false;
            }
            var token = choice & 0xFF;
            var chosen = choice >> 8;
            var tokens = (int)(movableByFace >> (chosen * 4)) & 0xF;

            _pile[slot] -= 1UL << (chosen * 8);
            if ((_pile[slot] >> (chosen * 8) & 0xFF) == 0)
                _faces[slot] &= ~(1 << chosen);
            if (!Move(slot, token, chosen, tokens, out var extraTurn))
                return false;
            if (_over)
                return false;
            if (extraTurn)
                return (_passed >> slot & 1) == 0;
        }
    }

    // The bot's die and token for the pile, faces in ascending order (the token in the low byte), or -1.
    private int ChooseMove(int slot, int faces, uint movableByFace)
    {
        // The board is the same for every face, so the opponents' squares are found once.
        var opponents = Opponents(slot);
        for (; faces != 0; faces &= faces - 1)
        {
            var die = BitOperations.TrailingZeroCount(faces);
            var token = ChooseToken(slot, die, in opponents, (int)(movableByFace >> (die * 4)) & 0xF);
            if (token >= 0)
                return token | die << 8;
        }
        return -1;
    }

    // The tokens each face in the pile can move, face d's in bits 4d to 4d + 3: the same until a move is played.
    private uint MovableByFace(int slot, int faces)
    {
        var movable = 0u;
        for (; faces != 0; faces &= faces - 1)
        {
            var die = BitOperations.TrailingZeroCount(faces);
            movable |= (uint)MovableTokens(slot, die) << (die * 4);
        }
        return movable;
    }

    // The tokens a die can move, token t as bit t: the variant's table, then the Master road blocks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MovableTokens(int slot, int die)
    {
        var positions = _positions[slot];
        var tokens = Allowed(positions, Board.MovableByTable(_kind, (_killed >> slot & 1) != 0, (DiceNumber)die));
        return _roadBlocks && _blocks != 0 && tokens != 0 ? WithoutRoadBlocks(slot, die, positions, tokens) : tokens;
    }

    private int WithoutRoadBlocks(int slot, int die, uint positions, int tokens)
    {
        for (var left = tokens; left != 0; left &= left - 1)
        {
            var t = BitOperations.TrailingZeroCount(left);
            var p = Position(positions, t);
            if (p <= Board.LAST_TRACK_POS && RoadBlocked(slot, p, die))
                tokens &= ~(1 << t);
        }
        return tokens;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Position(uint positions, int token) => (int)(positions >> (token * 8) & 0xFF);

    // The tokens whose positions are among the allowed ones, token t as bit t.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Allowed(uint positions, ulong allowed) =>
        (int)(allowed >> (int)(positions & 0xFF) & 1)
        | (int)(allowed >> (int)(positions >> 8 & 0xFF) & 1) << 1
        | (int)(allowed >> (int)(positions >> 16 & 0xFF) & 1) << 2
        | (int)(allowed >> (int)(positions >> 24) & 1) << 3;

    // The shared squares holding two or more tokens off the stop points, one at least of another seat than the mover's.
    private ulong RoadBlocks(int mover)
    {
        ulong once = 0, twice = 0, others = 0;
        var onBoard = _present & ~_passed;
        for (var slot = 0; slot < Board.SeatSlots; slot++)
        {
            if ((onBoard >> slot & 1) == 0)
                continue;
            var positions = _positions[slot];
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                var p = Position(positions, t);
                if (Board.IsOnStopPoint(p))
                    continue;
                var square = Board.Square(_kind, slot, p);
                if (square <= 0)
                    continue;
                var bit = 1UL << square;
                twice |= once & bit;
                once |= bit;
                if (slot != mover)
                    others |= bit;
            }
        }
        return twice & others;
    }

    // A road block on the token's own square or a square it would pass (not the one it lands on).
    private bool RoadBlocked(int slot, int pos, int die)
    {
        if (pos == Board.NEST_POS || _blocks == 0)
            return false;
        var killed = (_killed >> slot & 1) != 0;
        for (var i = 0; i <= die && pos > 0; i++)
        {
            var g = Board.Square(_kind, slot, pos);
            if (g > 0 && (_blocks >> g & 1) != 0)
                return true;
            pos = Board.NextPosition(pos, _rules, killed);
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private OpponentSquares Opponents(int slot)
    {
        // Two opponent tokens on one square are rare: the squares are found as plain bits, and counted only then.
        ulong once = 0, twice = 0;
        var others = _opponents[slot] & ~_passed;
        for (var left = others; left != 0; left &= left - 1)
        {
            var other = BitOperations.TrailingZeroCount(left);
            var positions = _positions[other];
            ref var targets = ref MemoryMarshal.GetReference(Board.TargetsOf(_kind, other));
            var t0 = Unsafe.Add(ref targets, positions & 63);
            var t1 = Unsafe.Add(ref targets, positions >> 8 & 63);
            var t2 = Unsafe.Add(ref targets, positions >> 16 & 63);
            var t3 = Unsafe.Add(ref targets, positions >> 24 & 63);
            twice |= once & t0 | (once | t0) & t1 | (once | t0 | t1) & t2 | (once | t0 | t1 | t2) & t3;
            once |= t0 | t1 | t2 | t3;
        }
        _occupied = _othersAreOpponents ? once : ~0UL;
        if (twice == 0)
            return OpponentSquares.Singles(once);
        var squares = new OpponentSquares.Counter();
        for (var left = others; left != 0; left &= left - 1)
        {
            var other = BitOperations.TrailingZeroCount(left);
            var positions = _positions[other];
            for (var t = 0; t < Board.TokensPerSeat; t++)
                squares.Add(Board.Target(_kind, other, Position(positions, t)));
        }
        return squares.Squares;
    }

    /// <summary>
    /// The bot's token for a die, or -1: OfflineBot's classes and choice, among the tokens the die can move. Each
    /// class's counts hold token t in byte t; which tokens are out, and where, is as good as random to the branch
    /// predictor, so the counting has no branch per token.
    /// </summary>
    private int ChooseToken(int slot, int die, in OpponentSquares opponents, int movable)
    {
        var positions = _positions[slot];
        ref var classesOfDie = ref MemoryMarshal.GetReference(OfflineBot.ClassesOfDie(die));
        ref var squares = ref MemoryMarshal.GetReference(Board.TrackSquaresOf(_kind, slot));
        // Positions are below 64 (the check after every move sees to it); the mask keeps a broken one in the tables.
        int p0 = (int)(positions & 63), p1 = (int)(positions >> 8 & 63), p2 = (int)(positions >> 16 & 63), p3 = (int)(positions >> 24 & 63);
        uint c0 = Unsafe.Add(ref classesOfDie, p0), c1 = Unsafe.Add(ref classesOfDie, p1);
        uint c2 = Unsafe.Add(ref classesOfDie, p2), c3 = Unsafe.Add(ref classesOfDie, p3);
        var byPosition = c0 | c1 << 8 | c2 << 16 | c3 << 24;
        uint kill = 0, chase = 0, inDangerNormal = 0, inDangerWinning = 0;
        var steps = die + 1;
        // A token on a shared square is on the track (not in the nest or the home column): only those count.
        int g0 = Unsafe.Add(ref squares, p0), g1 = Unsafe.Add(ref squares, p1), g2 = Unsafe.Add(ref squares, p2), g3 = Unsafe.Add(ref squares, p3);
        // The opponents' count per square is binary, a mask a bit: squares holding one token each come first, and
        // squares holding more are rare.
        var nearHome = (byPosition >> 6 & EachByte) * 0xFF;
        var single = opponents.Singles(out var ones);
        CountLayer(ones, 0, g0, g1, g2, g3, steps, nearHome, ref kill, ref chase, ref inDangerNormal, ref inDangerWinning);
        if (!single)
        {
            var (twos, fours, eights) = opponents.Higher;
            CountLayer(twos, 1, g0, g1, g2, g3, steps, nearHome, ref kill, ref chase, ref inDangerNormal, ref inDangerWinning);
            if ((fours | eights) != 0)
            {
                CountLayer(fours, 2, g0, g1, g2, g3, steps, nearHome, ref kill, ref chase, ref inDangerNormal, ref inDangerWinning);
                CountLayer(eights, 3, g0, g1, g2, g3, steps, nearHome, ref kill, ref chase, ref inDangerNormal, ref inDangerWinning);
            }
        }

        // The classes offered, Open to Chase in order; Movables is the fallback.
        var open = byPosition & EachByte;
        var pass = byPosition >> 1 & EachByte;
        var winningToSafe = byPosition >> 2 & EachByte;
        var normalToSafe = byPosition >> 3 & EachByte;
        // Offered classes as bits, class c as bit c, without a branch or a select per class: the position classes some
        // token has are the low byte of its bytes ORed together.
        var any = byPosition | byPosition >> 16;
        any |= any >> 8;
        var offered = (int)(any & 1 | any << 1 & 1 << 2 | any << 2 & (1 << 4 | 1 << 5))
            | NonZero(kill) << 1 | NonZero(inDangerWinning) << 3 | NonZero(inDangerNormal) << 6 | NonZero(chase) << 7;
        if (offered != 0)
        {
            var counts = new ClassCounts();
            counts[(int)ActionStates.Open] = open;
            counts[(int)ActionStates.Kill] = kill;
            counts[(int)ActionStates.Pass] = pass;
            counts[(int)ActionStates.InDangerOnWinningPos] = inDangerWinning;
            counts[(int)ActionStates.WinningTokenToSafe] = winningToSafe;
            counts[(int)ActionStates.NormalTokenToSafe] = normalToSafe;
            counts[(int)ActionStates.InDangerOnNormalPos] = inDangerNormal;
            counts[(int)ActionStates.Chase] = chase;
            var state = _state;
            for (; offered != 0; offered &= offered - 1)
            {
                var c = BitOperations.TrailingZeroCount(offered);
                var inClass = counts[c];
                var r = SeededRandom.Below(state += SeededRandom.Gamma, 100);
                if (r >= _takes[c])
                    continue;
                var token = Entry(inClass, SeededRandom.Below(state += SeededRandom.Gamma, (int)(inClass * EachByte >> 24)));
                if ((movable >> token & 1) != 0)
                {
                    _state = state;
                    return token;
                }
            }
            _state = state;
        }

        // No class taken: the furthest token that can move, the first of those furthest. A token's key is its
        // position, then the lower token higher; a token that cannot move has none.
        movable &= Compact(byPosition >> 4);
        var best = -1;
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var key = Position(positions, t) << 2 | (Board.TokensPerSeat - 1 - t);
            best = Math.Max(best, (movable >> t & 1) != 0 ? key : -1);
        }
        return best < 0 ? -1 : Board.TokensPerSeat - 1 - (best & 3);
    }

    // One mask of the opponents' counts per square, each of its squares worth 2 to the weight, added for all four tokens
    // at once: the seven squares ahead of token t are byte t of one word, the seven behind byte t of another, and each
    // byte is counted where it stands. The square a die lands on is among those ahead. nearHome is 0xFF in the bytes of
    // tokens near home.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountLayer(ulong layer, int weight, int g0, int g1, int g2, int g3, int steps, uint nearHome,
        ref uint kill, ref uint chase, ref uint inDangerNormal, ref uint inDangerWinning)
    {
        var (ahead, behind) = OpponentSquares.Spread(layer);
        var front = ((uint)(ahead >> g0) & 0x7F) | ((uint)(ahead >> g1) & 0x7F) << 8
            | ((uint)(ahead >> g2) & 0x7F) << 16 | ((uint)(ahead >> g3) & 0x7F) << 24;
        var back = ((uint)(behind >> (g0 - 1)) & 0x7F) | ((uint)(behind >> (g1 - 1)) & 0x7F) << 8
            | ((uint)(behind >> (g2 - 1)) & 0x7F) << 16 | ((uint)(behind >> (g3 - 1)) & 0x7F) << 24;
        var kills = front >> (steps - 1) & EachByte;
        var dangers = BitsPerByte(back);
        kill += kills << weight;
        chase += (BitsPerByte(front) - kills) << weight;
        inDangerNormal += dangers << weight;
        inDangerWinning += (dangers & nearHome) << weight;
    }

    // How many bits each byte has set, in that byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint BitsPerByte(uint bytes)
    {
        bytes -= bytes >> 1 & 0x55555555;
        bytes = (bytes & 0x33333333) + (bytes >> 2 & 0x33333333);
        return (bytes + (bytes >> 4)) & 0x0F0F0F0F;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NonZero(uint value) => (int)((value | (0u - value)) >> 31);

    // Bit 0 of each byte, byte t as bit t.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Compact(uint bytes) =>
        (int)((bytes & EachByte) * 0x01020408u >> 24) & 0xF;

    // The index-th entry of a class whose token t is in it as often as byte t says: the tokens whose running count
    // up to and including them is still at most the index come before it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Entry(uint counts, int index)
    {
        var upTo = counts * EachByte;
        return ((upTo & 0xFF) <= (uint)index ? 1 : 0) + ((upTo >> 8 & 0xFF) <= (uint)index ? 1 : 0)
            + ((upTo >> 16 & 0xFF) <= (uint)index ? 1 : 0);
    }

    // The bot's counts per class, class c's token t in byte t of entry c.
    [InlineArray((int)ActionStates.Movables)]
    private struct ClassCounts
    {
        private uint _first;
    }

    // Plays a token with a die, as LudoBoard.TryMove does, the die's movable tokens found already; false when the move
    // is refused.
    private bool Move(int slot, int token, int die, int movable, out bool extraTurn)
    {
        var record = _observer is not null;
        var move = _move;
        extraTurn = false;
        if (record)
            move.Begin(slot, token, (DiceNumber)die);
        if ((movable >> token & 1) == 0)
        {
            if (record)
                _observer!.Moved(move.Refuse(MoveRefusal.NotMovable));
            _refused++;
            return false;
        }

        var shift = token * 8;
        var killed = (_killed >> slot & 1) != 0;
        var start = Position(_positions[slot], token);
        var (end, steps) = Board.Walk(_kind, killed, (DiceNumber)die, start);
        _positions[slot] = _positions[slot] & ~(0xFFu << shift) | (uint)end << shift;
        if (record)
        {
            move.Accepted = true;
            move.StartPos = start;
            move.Walked(steps, _rules, killed);
        }

        _rocketsTaken = 0;
        _goldenTaken = false;
        // Most moves stop on a plain square: only magic matches and recorded moves need the whole stop.
        var kills = _isMagic || record ? ResolveStop(slot, token, record) : PlainStop(slot, end);
        var reachedHome = Position(_positions[slot], token) == Board.WIN_END_POS;
        var rockets = _rocketsTaken;
        var golden = _goldenTaken;
        _moves++;
        _kills += kills;
        _rockets += rockets;
        if (golden)
            _golden++;
        extraTurn = kills > 0 || reachedHome;
        var won = reachedHome && CheckIfWin(slot);
        CheckPositions(slot);
        if (record)
        {
            move.EndPos = Position(_positions[slot], token);
            move.KillCount = kills;
            move.ReachedHome = reachedHome;
            move.RocketsTaken = rockets;
            move.GoldenDiceTaken = golden;
            if (won)
            {
                move.SeatWon = true;
                move.WinnerPosition = _winnerPosition[slot];
                move.TakeOtherTokensOffBoard = _firstTokenHomeWins;
            }
            _observer!.Moved(move);
        }
        return true;
    }

    // Where the mover stops: home, a safe square, a kill, a rocket (a full stop of its own where it lands), a golden die;
    // the kills, with the items taken in fields.
    private int ResolveStop(int slot, int token, bool record)
    {
        var shift = token * 8;
        while (true)
        {
            var p = Position(_positions[slot], token);
            if (p == Board.WIN_END_POS)
            {
                if (record)
                    _move.Add(new MoveEvent(MoveEventKind.Home, slot, token, p, p));
                return 0;
            }
            var g = Board.Square(_kind, slot, p);
            if (Board.IsSafeSquare(p))
            {
                if (record)
                    _move.Add(new MoveEvent(MoveEventKind.SafeSquare, slot, token, p, p));
            }
            else if (!Board.IsInHomeLane(p) && g > 0)
            {
                var kills = KillAt(slot, g, record);
                if (kills > 0)
                {
                    _killed |= 1 << slot;
                    return kills;
                }
            }

            if (_isMagic)
            {
                var items = _board.Items;
                var rocket = items.TakeRocketAt(g, out var jump);
                if (rocket >= 0)
                {
                    _rocketsTaken++;
                    var target = Board.FlightEnd(p, jump, _rules, (_killed >> slot & 1) != 0);
                    if (record)
                    {
                        _move.Add(new MoveEvent(MoveEventKind.RocketPickUp, slot, token, p, p, rocket));
                        _move.Add(new MoveEvent(MoveEventKind.RocketJump, slot, token, p, target, jump));
                        _move.AddPath(target);
                    }
                    _positions[slot] = _positions[slot] & ~(0xFFu << shift) | (uint)target << shift;
                    continue;
                }
                var goldenDie = items.FindAt(items.GoldenDicePosIndex, g);
                if (goldenDie >= 0)
                {
                    items.GoldenDicePosIndex.RemoveAt(goldenDie);
                    _goldenTaken = true;
                    if (record)
                        _move.Add(new MoveEvent(MoveEventKind.GoldenDice, slot, token, p, p, goldenDie));
                }
            }
            // Torches and lamps change nothing; they are only shown.
            else if (_isNight && record)
            {
                var items = _board.Items;
                if (items.FindAt(items.AreaLightPosIndex, g) >= 0)
                    _move.Add(new MoveEvent(MoveEventKind.Torch, slot, token, p, p, Board.TorchZone(g)));
                if (Board.IsOnLampPoint(p))
                    _move.Add(new MoveEvent(MoveEventKind.LampSquare, slot, token, p, p));
            }
            return 0;
        }
    }

    // The stop where no item lies and nothing is shown: only a kill changes anything, and only on a shared square off
    // the safe ones (where a token is a target) that holds another seat's token.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PlainStop(int slot, int p)
    {
        if ((Board.Target(_kind, slot, p) & _occupied) == 0)
            return 0;
        var kills = KillAt(slot, Board.Square(_kind, slot, p), false);
        if (kills > 0)
            _killed |= 1 << slot;
        return kills;
    }

    // Another seat's tokens on the square go back to their nests (teams aside); the mover's own are never killed.
    private int KillAt(int mover, int square, bool record)
    {
        var killed = 0;
        for (var others = _present & ~_passed & ~(1 << mover); others != 0; others &= others - 1)
        {
            var slot = BitOperations.TrailingZeroCount(others);
            var local = Board.LocalPosOn(_kind, slot, square);
            if (local < 0)
                continue;
            // A zero byte where a token stands on the square.
            var x = _positions[slot] ^ (uint)local * EachByte;
            if (((x - EachByte) & ~x & 0x80808080) == 0)
                continue;
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                if ((x >> (t * 8) & 0xFF) != 0)
                    continue;
                _positions[slot] &= ~(0xFFu << (t * 8));
                killed++;
                if (record)
                    _move.Add(new MoveEvent(MoveEventKind.Kill, slot, t, local, Board.NEST_POS));
            }
        }
        return killed;
    }

    // The first token home finishes the seat under Quick and Classic at Night, all four otherwise.
    private bool CheckIfWin(int slot)
    {
        var x = _positions[slot] ^ Board.WIN_END_POS * EachByte;
        var home = 0;
        for (var t = 0; t < Board.TokensPerSeat; t++)
            home += (x >> (t * 8) & 0xFF) == 0 ? 1 : 0;
        if (!(_firstTokenHomeWins ? home >= 1 : home == Board.TokensPerSeat))
            return false;
        _passed |= 1 << slot;
        _winners[_winnerCount++] = slot;
        _winnerPosition[slot] = _winnerCount;
        _over = _isTeam ? (_passed & 0b0101) == 0b0101 || (_passed & 0b1010) == 0b1010 : _winnerCount >= _winnersToEnd;
        return true;
    }

    // Only the mover's positions can have left the path: a killed token goes back to its nest.
    private void CheckPositions(int slot)
    {
        var positions = _positions[slot];
        if (((positions | ((positions & 0x7F7F7F7F) + _outsideBias)) & 0x80808080) != 0)
            _positionsValid = false;
    }

    // A value per seat slot, held in the match itself: the match reads them on every move, and an array would cost a
    // load of its own and a bounds check each time.
    [InlineArray(ActionParameters.Rows)]
    private struct PerClass
    {
        private int _first;
    }

    [InlineArray(Board.SeatSlots)]
    private struct PerSlot<T>
    {
        private T _first;
    }
}
