namespace Brimvale.Rules;

/// <summary>
/// What a move did. A refused move changes nothing, so a client can resynchronise its board and a
/// referee can reject the request. Reusable: pass the same instance to every move to avoid allocations.
/// </summary>
public sealed class MoveResult
{
    public bool Accepted { get; internal set; }
    public MoveRefusal Refusal { get; internal set; }
    public int Slot { get; internal set; }
    public int TokenId { get; internal set; }
    public DiceNumber Die { get; internal set; }
    public int StartPos { get; internal set; }
    public int EndPos { get; internal set; }

    // The walk's steps are written out only when the events or the path are read: a simulated match never
    // reads them, and they are most of what a move would write. The rest of the move's events follow them.
    private readonly List<MoveEvent> _events = new(16);
    private readonly List<int> _path = new(16);
    private readonly List<MoveEvent> _afterWalk = new(8);
    private readonly List<int> _pathAfterWalk = new(4);
    private int _walkSteps;
    private GameType _walkRules;
    private bool _walkerHasKilled;
    private bool _written;

    /// <summary>Every event in order: steps, rocket flights, kills, pick-ups, home.</summary>
    public List<MoveEvent> Events
    {
        get
        {
            WriteOut();
            return _events;
        }
    }

    /// <summary>The positions the mover took one after another, walking and flying.</summary>
    public List<int> Path
    {
        get
        {
            WriteOut();
            return _path;
        }
    }

    public int KillCount { get; internal set; }
    public bool ReachedHome { get; internal set; }
    public int RocketsTaken { get; internal set; }
    public bool GoldenDiceTaken { get; internal set; }

    /// <summary>A kill or a token home: the seat rolls again.</summary>
    public bool ExtraTurn => KillCount > 0 || ReachedHome;

    /// <summary>The move finished the seat's race.</summary>
    public bool SeatWon { get; internal set; }

    /// <summary>The seat's place when it won (1 = first), else 0.</summary>
    public int WinnerPosition { get; internal set; }

    /// <summary>The seat won by the first-token rule: its other tokens leave the board.</summary>
    public bool TakeOtherTokensOffBoard { get; internal set; }

    internal void Begin(int slot, int tokenId, DiceNumber die)
    {
        Accepted = false;
        Refusal = MoveRefusal.None;
        Slot = slot;
        TokenId = tokenId;
        Die = die;
        StartPos = 0;
        EndPos = 0;
        _events.Clear();
        _path.Clear();
        _afterWalk.Clear();
        _pathAfterWalk.Clear();
        _walkSteps = 0;
        _written = false;
        KillCount = 0;
        ReachedHome = false;
        RocketsTaken = 0;
        GoldenDiceTaken = false;
        SeatWon = false;
        WinnerPosition = 0;
        TakeOtherTokensOffBoard = false;
    }

    /// <summary>The walk: <paramref name="steps"/> steps from the start position by the rules of its seat at the time.</summary>
    internal void Walked(int steps, GameType rules, bool walkerHasKilled)
    {
        _walkSteps = steps;
        _walkRules = rules;
        _walkerHasKilled = walkerHasKilled;
    }

    /// <summary>An event after the walk: the stop's, a kill, a pick-up, a rocket's flight.</summary>
    internal void Add(MoveEvent e) => _afterWalk.Add(e);

    /// <summary>A position the mover takes after the walk: where a rocket lands it.</summary>
    internal void AddPath(int pos) => _pathAfterWalk.Add(pos);

    private void WriteOut()
    {
        if (_written)
            return;
        _written = true;
        var pos = StartPos;
        for (var i = 0; i < _walkSteps; i++)
        {
            var next = Board.NextPosition(pos, _walkRules, _walkerHasKilled);
            _events.Add(new MoveEvent(MoveEventKind.Step, Slot, TokenId, pos, next));
            _path.Add(next);
            pos = next;
        }
        _events.AddRange(_afterWalk);
        _path.AddRange(_pathAfterWalk);
    }

    internal MoveResult Refuse(MoveRefusal why)
    {
        Refusal = why;
        return this;
    }
}
