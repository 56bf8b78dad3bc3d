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

    /// <summary>Every event in order: steps, rocket flights, kills, pick-ups, home.</summary>
    public List<MoveEvent> Events { get; } = new(16);

    /// <summary>The positions the mover took one after another, walking and flying.</summary>
    public List<int> Path { get; } = new(16);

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
        Events.Clear();
        Path.Clear();
        KillCount = 0;
        ReachedHome = false;
        RocketsTaken = 0;
        GoldenDiceTaken = false;
        SeatWon = false;
        WinnerPosition = 0;
        TakeOtherTokensOffBoard = false;
    }

    internal MoveResult Refuse(MoveRefusal why)
    {
        Refusal = why;
        return this;
    }
}
