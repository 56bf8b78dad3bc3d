using System.Globalization;

namespace Brimvale.Server.Competition;

/// <summary>One tournament as stored: its schedule (a round every <see cref="RoundLength"/> from the first start), its money and its state.</summary>
public sealed record Tournament
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public string Description { get; init; } = "";
    public required DateTimeOffset FirstStart { get; init; }
    public TimeSpan RoundLength { get; init; } = TimeSpan.FromMinutes(15);
    public int Rounds { get; init; } = 2;
    public long EntryFee { get; init; }
    public long WinningPrice { get; init; }
    public int RoomSeats { get; init; } = 2;
    public int MaxPlayers { get; init; } = 4;
    public double Commission { get; init; } = 10;
    public int TokenMoveTime { get; init; } = 20;
    public int RollDiceTime { get; init; } = 20;
    public string GameMode { get; init; } = "Classic";
    public int CurrentRound { get; init; } = 1;
    public int SeatedRound { get; init; }
    public bool IsComplete { get; init; }
    public bool PrizePaid { get; init; }

    /// <summary>When a round begins: its players are seated then and have <see cref="TournamentStore.JoinWindow"/> to come.</summary>
    public DateTimeOffset StartOf(int round) => FirstStart + RoundLength * (round - 1);

    public DateTimeOffset CurrentStart => StartOf(CurrentRound);

    /// <summary>Registration closes this long before the first round.</summary>
    public bool IsRegistrationOpen(DateTimeOffset now) =>
        !IsComplete && CurrentRound == 1 && SeatedRound == 0 && now < FirstStart - TournamentStore.RegistrationCloses;

    public string Status(DateTimeOffset now) => IsComplete ? "Complete" : now >= FirstStart ? "Running" : "Open";

    public static string DateText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string TimeText(DateTimeOffset time) => time.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>One player's place in a tournament.</summary>
public sealed record Registration(string TournamentId, long AccountId, int Round, string RoundStatus, bool IsEntered);

/// <summary>A round a player played, for his history.</summary>
public sealed record PlayedRound(string TournamentId, DateTimeOffset Start, long EntryFee, int Round, string RoundStatus);

public enum RegistrationOutcome
{
    Done,
    NoSuchTournament,
    Closed,
    Full,
    AlreadyRegistered,
    NotRegistered,
    ShortBalance,
}
