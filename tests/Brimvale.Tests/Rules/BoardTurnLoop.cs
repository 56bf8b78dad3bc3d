/*
 * Plays whole local matches by driving the board, the dice generator, the turn rules and the bot
 * directly, and returns the same kind of result as the simulator. Play resets the board and
 * counters, then asks TurnRules for the next seat until the match ends, the turn limit is reached
 * or no seat is left. PlayTurn rolls until the rules end the rolling or hand the pile to its
 * owner, and PlayPile then spends that pile move by move. Dice, bot and item placement draw from
 * one random source, so the order of the calls is part of the outcome.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

/// <summary>
/// The local-play turn loop written over the pieces the game and the back end play with (the board, the dice
/// generator, the turn rules and the offline bot), as the simulator once played it: what the simulator's own compact
/// form decides must be what these pieces decide.
/// </summary>
internal sealed class BoardTurnLoop
{
    /// <summary>
    /// Bounds a turn whose rolls keep asking for another roll; reaching it counts as a stall and
    /// passes the turn on.
    /// </summary>
    private const int MaxRollsPerTurn = 64;

    private readonly SimulationSetup _setup;
    private readonly LudoBoard _board;
    /// <summary>
    /// The seed given here does not matter for a match, because Play reseeds before the first draw.
    /// </summary>
    private readonly SeededRandom _random = new(0);
    private readonly DiceGenerator _dice;
    private readonly OfflineBot _bot;
    private readonly MovableTokensData _stats = new();
    private readonly MoveResult _move = new();
    private readonly int _lastPosition;
    private int _rolls, _moves, _kills, _rockets, _golden, _stalls, _refused;
    private bool _positionsValid;
    private IMatchObserver _observer = null!;

    public BoardTurnLoop(SimulationSetup setup)
    {
        _setup = setup;
        _board = new LudoBoard(setup.Options);
        foreach (var slot in MatchSimulator.SlotsFor(setup.Players))
            _board.AddSeat(slot, (100 + slot).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The highest position a token may hold depends on the game type; PlayPile checks the
        // tokens against it after an accepted move.
        _lastPosition = setup.Options.GameType == GameType.Classic ? Board.WIN_END_POS : Board.END_POS;
        _dice = new DiceGenerator(_random);
        _bot = new OfflineBot(ActionParameters.Default(), _random);
    }

    public SimulationResult Play(ulong seed, IMatchObserver observer)
    {
        _observer = observer;
        // Must come before PlaceItems, which already draws from the same source; otherwise the
        // items would depend on the match played before.
        _random.Reseed(seed);
        _board.Reset();
        _rolls = _moves = _kills = _rockets = _golden = _stalls = _refused = 0;
        _positionsValid = true;
        _setup.PlaceItems(_board.Items, _random);
        foreach (var seat in Seats())
        {
            if (_setup.StartFirstTokenOnTrack)
                seat.Positions[0] = Board.START_POS;
        }

        var turns = 0;
        var next = TurnRules.NextSeat(_board, 0);
        while (!_board.IsMatchOver && turns < _setup.MaxTurns && next >= 0)
        {
            var current = next;
            turns++;
            var replay = PlayTurn(_board.GetSeat(current)!);
            if (_board.IsMatchOver)
                break;
            // A replay leaves next unchanged, so the same seat rolls again, and the piles are not
            // cleared on this path.
            if (replay)
                continue;
            // Every seat is cleared, not just the roller, because PileOwner may have named another
            // seat's pile.
            foreach (var seat in Seats())
                seat.DiceNumberSet.Clear();
            next = TurnRules.NextSeat(_board, current);
        }
        return new SimulationResult(seed, _board.IsMatchOver, turns, _rolls, _moves, _kills, _rockets, _golden,
            _board.Winners.Count > 0 ? _board.Winners[0] : -1, _stalls, _refused, _positionsValid, _random.DrawsSinceSeed);
    }

    /// <summary>
    /// OfType drops the null entries of slots without a seat.
    /// </summary>
    private IEnumerable<Seat> Seats() => _board.Seats.OfType<Seat>();

    private bool PlayTurn(Seat roller)
    {
        TurnRules.OnTurnStarted(roller);
        for (var i = 0; i < MaxRollsPerTurn; i++)
        {
            _rolls++;
            var die = _dice.RollLocal(roller);
            _observer.Rolled(roller.Slot, die);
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

    private bool PlayPile(Seat seat)
    {
        while (true)
        {
            // The flag is used up before returning, so one kill or pass cannot grant a second
            // replay. This check comes before the search for a movable token, so a replay is
            // decided even with dice left in the pile.
            if (seat.IsKillOrPassToken)
            {
                seat.IsKillOrPassToken = false;
                return TurnRules.ShouldReplay(seat, false, true, false);
            }
            if (!TurnRules.AnyMovable(_board, seat.Slot, seat.DiceNumberSet))
                return TurnRules.ShouldReplay(seat, false, false, false);

            // The pile's faces are tried from the lowest up.
            var token = -1;
            var chosenDie = DiceNumber.ONE;
            // Distinct tries a repeated face once, and ToArray takes a copy before the pile
            // changes. The bot may draw for a face it then rejects, so another order could change
            // later draws too.
            foreach (var die in seat.DiceNumberSet.Distinct().Order().ToArray())
            {
                _bot.GetTokenStats(_board, seat.Slot, die, _stats);
                token = _bot.GetBestTokenToMove(_stats, _board, seat.Slot, die);
                chosenDie = die;
                if (token >= 0)
                    break;
            }
            // AnyMovable found a move for this pile but the bot chose none for any face, which is
            // counted as a stall.
            if (token < 0)
            {
                _stalls++;
                return false;
            }

            // The die leaves the pile before the move is tried, so a refused move has spent it as
            // well.
            seat.RemoveRolledDice(chosenDie);
            var move = _board.TryMove(seat.Slot, token, chosenDie, _move);
            _observer.Moved(move);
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
            // All seats are checked, since a move can also change the positions of tokens it
            // kills.
            if (Seats().Any(s => s.Positions.Any(p => p < 0 || p > _lastPosition)))
                _positionsValid = false;
            if (_board.IsMatchOver)
                return false;
        }
    }
}
