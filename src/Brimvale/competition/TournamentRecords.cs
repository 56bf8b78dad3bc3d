using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Competition;

/// <summary>One tournament of the lobby's list, with the local player's registration applied.</summary>
public sealed class Tournament
{
    public string tournamentId = "";
    public string title = "";
    public string desc = "";
    public DateTime startTime;
    public float entryFee;
    public float winningPrice;
    public int playerLimitInRoom;
    public int totalRegisteredUsers;
    public int maxRegistrationLimitInTournament;
    public float commission;
    public int tokenMoveTime;
    public int rollDiceTime;
    public bool isRegistered;
    public bool isQuickMode;
    public bool isLost;
    public bool isTournamentEnded;
    public bool isEntered;
    public int roundNo;
    public int userRoundNo = 1;

    /// <summary>A tournament of the list reply; the numbers are read from their JSON text.</summary>
    public static Tournament From(JsonObject entry) => new()
    {
        tournamentId = Text(entry, "tournamentId"),
        title = Text(entry, "tournamentTitle"),
        desc = Text(entry, "tournamentDescription"),
        startTime = Utility.ParseTime(Text(entry, "startDate"), Text(entry, "startTime")),
        entryFee = Float(entry, "entryFee"),
        winningPrice = Float(entry, "winningPrice"),
        playerLimitInRoom = Int(entry, "playerLimitInRoom"),
        totalRegisteredUsers = Int(entry, "registerPlayerCount"),
        maxRegistrationLimitInTournament = Int(entry, "playerLimitInTournament"),
        commission = Float(entry, "commision"),
        tokenMoveTime = Int(entry, "tokenMoveTime"),
        rollDiceTime = Int(entry, "rollDiceTime"),
        isQuickMode = Text(entry, "gameMode") == "Quick",
        isTournamentEnded = Text(entry, "status") == "Complete",
        roundNo = Int(entry, "currentRound"),
    };

    /// <summary>Marks the tournament with the first registration of the player for it, when there is one.</summary>
    public void Apply(IEnumerable<RegisteredTournamentData> registrations)
    {
        if (registrations.FirstOrDefault(r => r.tournamentId == tournamentId) is not { } mine)
            return;
        isRegistered = true;
        userRoundNo = mine.roundNo;
        isEntered = mine.isEntered;
        isLost = mine.roundStatus.Contains("Loss", StringComparison.Ordinal);
    }

    internal static string Text(JsonObject entry, string key) => JsonRead.Text(entry, key, "");

    internal static int Int(JsonObject entry, string key) =>
        int.TryParse(Text(entry, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static float Float(JsonObject entry, string key) =>
        float.TryParse(Text(entry, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}

/// <summary>One registration of the local player.</summary>
public sealed class RegisteredTournamentData
{
    public string tournamentId = "";
    public int roundNo;
    public string roundStatus = "";
    public bool isEntered;

    public static RegisteredTournamentData From(JsonObject entry) => new()
    {
        tournamentId = Tournament.Text(entry, "tournamentId"),
        roundNo = Tournament.Int(entry, "round"),
        roundStatus = Tournament.Text(entry, "roundStatus"),
        // Only the exact text counts: "yes" is not entered.
        isEntered = Tournament.Text(entry, "isEnter") == "Yes",
    };
}

/// <summary>The winners of the shown tournament, round by round.</summary>
public sealed class TournamentWinners
{
    public int currentRoundNo = 1;
    public int lastRoundNo = -1;
    public string tournamentWinnerName = "";
    public List<RoundWinners> roundWinners = [];

    /// <summary>The winner of the tournament is the first name listed for the highest round.</summary>
    public void AddIntoWinnersList(int roundNo, string winnerName)
    {
        if (roundNo > lastRoundNo)
        {
            lastRoundNo = roundNo;
            tournamentWinnerName = winnerName;
        }

        roundWinners.Add(new RoundWinners { roundNo = roundNo, winners = [winnerName] });
    }

    /// <summary>The winners of a successful winners reply, in reply order.</summary>
    public static TournamentWinners From(JsonObject reply)
    {
        var winners = new TournamentWinners();
        if (reply["response"] is JsonArray rows)
        {
            foreach (var row in rows.OfType<JsonObject>())
                winners.AddIntoWinnersList(Tournament.Int(row, "round"), Tournament.Text(row, "userName"));
        }

        return winners;
    }
}

public sealed class RoundWinners
{
    public int roundNo;
    public List<string> winners = [];
}

/// <summary>The request bodies of the tournament server, written by the JSON writer so any value stays one value.</summary>
public sealed class TournamentUserBody
{
    public string userId = "";
}

public sealed class TournamentRegistrationBody
{
    public string userId = "";
    public string tournamentId = "";
}

public sealed class TournamentIdBody
{
    public string tournamentId = "";
}
