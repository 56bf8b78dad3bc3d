namespace Brimvale.Server.Game;

/// <summary>
/// What a running table needs to be rebuilt after a restart: its room, seats and fees, the board and the
/// turn. Clocks are not kept; a rebuilt table starts them afresh once its players are back.
/// </summary>
public sealed class TableSnapshot
{
    public string Id { get; set; } = "";
    public string RoomId { get; set; } = "";

    /// <summary>Kept apart from the room, so a table whose room is gone can still refund what it took.</summary>
    public long EntryFee { get; set; }

    public bool IsMagic { get; set; }

    public bool IsTeam { get; set; }
    public TablePhase Phase { get; set; }
    public int CurrentSlot { get; set; } = -1;
    public TurnStep Step { get; set; }
    public bool LastWasRoll { get; set; }
    public bool Passing { get; set; }
    public List<string> SeatOrder { get; set; } = [];
    public List<int> Winners { get; set; } = [];
    public List<int> Rockets { get; set; } = [];
    public List<int> RocketJumps { get; set; } = [];
    public List<int> GoldenDice { get; set; } = [];
    public List<int> Torches { get; set; } = [];
    public int? ReferenceGlobalValue { get; set; }
    public List<SeatSnapshot> Seats { get; set; } = [];

    /// <summary>One seat: the player (no account for a bot), its standing and its side of the board.</summary>
    public sealed class SeatSnapshot
    {
        public int Slot { get; set; }
        public long? AccountId { get; set; }
        public string UserId { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public string UserName { get; set; } = "";
        public string SelectedItems { get; set; } = "";
        public int Lives { get; set; }
        public SeatStatus Status { get; set; }
        public int KillCount { get; set; }
        public int WinPosition { get; set; }
        public bool Paid { get; set; }
        public int UndoMatchLeft { get; set; }
        public int UndoTurnLeft { get; set; }
        public int UndoPrice { get; set; }

        /// <summary>Null while the match has not started: the rules board has no seats yet.</summary>
        public BoardSeat? Board { get; set; }
    }

    public sealed class BoardSeat
    {
        public int[] Positions { get; set; } = [];
        public bool KilledAnyToken { get; set; }
        public bool IsPass { get; set; }
        public bool IsLeft { get; set; }
        public int WinnerPosition { get; set; }
        public List<int> Dice { get; set; } = [];
        public int DiceResult { get; set; }
        public bool RollAgain { get; set; }
        public bool KillOrPassToken { get; set; }
        public int SixesInARow { get; set; }
        public int GoldenDice { get; set; }
    }
}
