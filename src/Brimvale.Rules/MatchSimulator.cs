namespace Brimvale.Rules;

/// <summary>
/// Plays whole bot-against-bot matches with the local-play turn flow: roll (extra rolls on a SIX, the
/// turn lost on a third die), play the pile die by die in ascending order through the bot, replay
/// after a kill or a token home, then the next available seat. One instance reuses its board and
/// buffers, so a match allocates next to nothing; it is not thread-safe.
/// </summary>
public sealed class MatchSimulator
{
    // A turn's rolls are bounded by the three-dice rule; this only guards against a broken rule.
    private const int MaxRollsPerTurn = 64;

    private readonly SimulationSetup _setup;
    private readonly LudoBoard _board;
    private readonly SeededRandom _random = new(0);
    private readonly DiceGenerator _dice;
    private readonly OfflineBot _bot;
    private readonly MovableTokensData _stats = new();
    private readonly MoveResult _move = new();
    private readonly Seat[] _seatsInPlay;

    // Anything past the path is out, and Classic never uses the extra square 58.
    private readonly uint _lastPosition;

    private int _rolls;
    private int _moves;
    private int _kills;
    private int _rockets;
    private int _golden;
    private int _stalls;
    private int _refused;
    private bool _positionsValid;
    private IMatchObserver? _observer;

    public MatchSimulator(SimulationSetup setup, ActionParameters? table = null)
    {
        if (setup.Players is < 2 or > 4)
            throw new ArgumentOutOfRangeException(nameof(setup), "Two to four players.");
        if (setup.Options.IsTeam && setup.Players != 4)
            throw new ArgumentException("A team match needs four players.", nameof(setup));
        _setup = setup;
        _board = new LudoBoard(setup.Options);
        foreach (var slot in SlotsFor(setup.Players))
            _board.AddSeat(slot, (100 + slot).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _seatsInPlay = [.. _board.Seats.OfType<Seat>()];
        _lastPosition = (uint)(setup.Options.GameType == GameType.Classic ? Board.WIN_END_POS : Board.END_POS);
        _dice = new DiceGenerator(_random);
        _bot = new OfflineBot(table ?? ActionParameters.Default(), _random);
    }

    /// <summary>The board of the last match played, for inspection.</summary>
    public LudoBoard CurrentBoard => _board;

    public static int[] SlotsFor(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    public SimulationResult Play(ulong seed, IMatchObserver? observer = null)
    {
        _observer = observer;
        _random.Reseed(seed);
        _board.Reset();
        _rolls = _moves = _kills = _rockets = _golden = _stalls = _refused = 0;
        _positionsValid = true;
        PlaceItems();
        if (_setup.StartFirstTokenOnTrack)
        {
            for (var slot = 0; slot < Board.SeatSlots; slot++)
            {
                if (_board.GetSeat(slot) is { } seat)
                    seat.Positions[0] = Board.START_POS;
            }
        }

        var turns = 0;
        // The local player's seat is current at the start, so the first turn goes to the seat after it.
        var next = TurnRules.NextSeat(_board, 0);
        while (!_board.IsMatchOver && turns < _setup.MaxTurns && next >= 0)
        {
            var current = next;
            turns++;
            var replay = PlayTurn(_board.GetSeat(current)!);
            if (_board.IsMatchOver)
                break;
            if (replay)
                continue;
            foreach (var seat in _seatsInPlay)
                seat.DiceNumberSet.Clear();
            next = TurnRules.NextSeat(_board, current);
        }

        _observer = null;
        return new SimulationResult(
            seed,
            _board.IsMatchOver,
            turns,
            _rolls,
            _moves,
            _kills,
            _rockets,
            _golden,
            _board.Winners.Count > 0 ? _board.Winners[0] : -1,
            _stalls,
            _refused,
            _positionsValid,
            _random.DrawsSinceSeed);
    }

    private void PlaceItems()
    {
        var items = _board.Items;
        items.ReferenceGlobalValue = 0;
        if (_setup.Options.IsMagic)
        {
            for (var i = 0; i < _setup.Rockets; i++)
            {
                items.RocketPosIndex.Add(RandomTrackIndex());
                items.RocketJumps.Add(1 + _random.Next(_setup.MaxRocketJump));
            }
            for (var i = 0; i < _setup.GoldenDice; i++)
                items.GoldenDicePosIndex.Add(RandomTrackIndex());
        }
        else if (_setup.Options.IsNight)
        {
            items.AreaLightPosIndex.AddRange(BoardItems.DefaultTorchIndices);
        }
    }

    // A way-point index of a track square that is not a safe square.
    private int RandomTrackIndex()
    {
        while (true)
        {
            var index = 1 + _random.Next(Board.LAST_TRACK_POS - 1);
            if (!Board.IsSafeSquare(index + 1))
                return index;
        }
    }

    // One turn of a seat; true when the same seat plays again.
    private bool PlayTurn(Seat roller)
    {
        TurnRules.OnTurnStarted(roller);
        for (var i = 0; i < MaxRollsPerTurn; i++)
        {
            _rolls++;
            var die = _dice.RollLocal(roller);
            _observer?.Rolled(roller.Slot, die);
            var owner = TurnRules.PileOwner(_board, roller);
            switch (TurnRules.OnDiceNumberFound(roller, owner, die))
            {
                case RollOutcome.RollAgain:
                    continue;
                case RollOutcome.RollingEnds:
                    return false;
                default:
                    return PlayPile(owner);
            }
        }
        _stalls++;
        return false;
    }

    // Plays the pile until the turn completes; true when the turn is replayed.
    private bool PlayPile(Seat seat)
    {
        while (true)
        {
            if (seat.IsKillOrPassToken)
            {
                seat.IsKillOrPassToken = false;
                return TurnRules.ShouldReplay(seat, false, true, false);
            }
            // The pile's faces as bits, tried from the lowest up.
            var faces = 0;
            foreach (var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seat.DiceNumberSet))
                faces |= 1 << (int)d;
            if (faces == 0 || !AnyMovable(seat, faces))
                return TurnRules.ShouldReplay(seat, false, false, false);

            var token = -1;
            var chosenDie = DiceNumber.ONE;
            // The board is the same for every face, so the opponents' squares are found once.
            var opponents = new OpponentSquares(_board, seat.Slot);
            while (faces != 0 && token < 0)
            {
                var d = (DiceNumber)System.Numerics.BitOperations.TrailingZeroCount(faces);
                faces &= faces - 1;
                OfflineBot.Classify(_board, seat, d, in opponents, _stats);
                token = _bot.GetBestTokenToMove(_stats, _board, seat, d);
                chosenDie = d;
            }
            if (token < 0)
            {
                _stalls++;
                return false;
            }

            seat.RemoveRolledDice(chosenDie);
            var move = _board.TryMove(seat, token, chosenDie, _move);
            _observer?.Moved(move);
            if (!move.Accepted)
            {
                _refused++;
                return false;
            }
            _moves++;
            _kills += move.KillCount;
            _rockets += move.RocketsTaken;
            if (move.GoldenDiceTaken)
                _golden++;
            CheckPositions();
            if (_board.IsMatchOver)
                return false;
        }
    }

    // What TurnRules.AnyMovable asks of the pile, for its faces.
    private bool AnyMovable(Seat seat, int faces)
    {
        if (seat.IsPass)
            return false;
        for (; faces != 0; faces &= faces - 1)
        {
            if (_board.AnyMovable(seat, (DiceNumber)System.Numerics.BitOperations.TrailingZeroCount(faces)))
                return true;
        }
        return false;
    }

    private void CheckPositions()
    {
        var outside = false;
        foreach (var seat in _seatsInPlay)
        {
            var p = seat.Positions;
            outside |= (uint)p[0] > _lastPosition | (uint)p[1] > _lastPosition | (uint)p[2] > _lastPosition | (uint)p[3] > _lastPosition;
        }
        if (outside)
            _positionsValid = false;
    }
}
