using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>One seat of a table: a logged-in player or a server bot, its connection, lives and standing.</summary>
public sealed class TableSeat
{
    public const string RealType = "Real";
    public const string BotType = "Bot";

    public TableSeat(int slot, PlayerLogin? login, string userId, string playerId, string userName, int lives)
    {
        Slot = slot;
        Login = login;
        UserId = userId;
        PlayerId = playerId;
        UserName = userName;
        Lives = lives;
    }

    public int Slot { get; }

    /// <summary>The player's login; null for a bot.</summary>
    public PlayerLogin? Login { get; }

    public string UserId { get; }
    public string PlayerId { get; }
    public string UserName { get; }
    public bool IsBot => Login is null;

    /// <summary>The connection events go to; null while the player is away (dropped) and for bots.</summary>
    public IGameConnection? Connection { get; set; }

    public int Lives { get; set; }
    public SeatStatus Status { get; set; } = SeatStatus.Active;
    public int KillCount { get; set; }
    public int WinPosition { get; set; }

    /// <summary>Whether the entry fee was taken, so a prize is only paid to a paying seat.</summary>
    public bool Paid { get; set; }

    /// <summary>Undo rolls left and the next price; each undo is charged to the account's diamonds.</summary>
    public UndoAllowance Undo { get; } = new();

    /// <summary>The account's diamonds when last read (a bot has none): the lists tell the device what an undo may spend.</summary>
    public long Diamonds { get; set; }

    public bool IsPlaying => Status == SeatStatus.Active;
}
