using System.Text.Json.Nodes;
using Brimvale.Rules;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// The table of a code room: its seats are kept for the room's members, who arrive on their game
/// sockets; the match starts as soon as all of them are in (server bots take the seats nobody holds).
/// In a team game the partners of opposite slots win together, when both of their seats are home.
/// </summary>
public sealed partial class MatchTable
{
    private Dictionary<string, int>? _reserved;

    /// <summary>Whether the seats of opposite slots (0 and 2, 1 and 3) play as teams.</summary>
    public bool IsTeamGame => RulesBoard.Options.IsTeam;

    /// <summary>Whether the table was opened for the members of a code room.</summary>
    public bool IsCodeRoom => _reserved is not null;

    /// <summary>A table whose seats wait for the given players at the given slots.</summary>
    public static MatchTable ForCodeRoom(
        string id,
        GameRoom room,
        IReadOnlyList<(PlayerLogin Login, int Slot)> players,
        bool isTeamGame,
        bool isMagic,
        MatchSettings settings,
        GameAccounts accounts,
        IRandomSource random,
        ITableDice dice,
        Func<int, TableSeat> newBot,
        ILogger logger,
        DateTimeOffset now)
    {
        var table = new MatchTable(id, room, settings, accounts, random, dice, newBot, logger, now, isMagic, isTeamGame)
        {
            _reserved = players.ToDictionary(p => p.Login.UserId, p => p.Slot, StringComparer.Ordinal),
        };
        // The seats are the members' from the outset; one still away when the wait runs out gives it up.
        foreach (var (login, slot) in players)
            table._seats[slot] = new TableSeat(slot, login, login.UserId, login.PlayerId, login.UserName, settings.Lives);
        return table;
    }

    /// <summary>A public table of a team room: seats fill in joining order, partners sit opposite.</summary>
    public static MatchTable ForTeamMatch(
        string id,
        GameRoom room,
        MatchSettings settings,
        GameAccounts accounts,
        IRandomSource random,
        ITableDice dice,
        Func<int, TableSeat> newBot,
        ILogger logger,
        DateTimeOffset now) =>
        new(id, room, settings, accounts, random, dice, newBot, logger, now, isTeam: true);

    /// <summary>Whether a seat here is kept for the player, or is the player's.</summary>
    public bool IsReservedFor(string userId) => _reserved?.ContainsKey(userId) == true;

    /// <summary>
    /// A member arrives on its game socket: before the start it takes its kept seat, and the match starts
    /// once every member is in; later it is a rejoin of the seat it holds.
    /// </summary>
    public bool TakeReservedSeat(string userId, IGameConnection connection, DateTimeOffset now)
    {
        if (Phase != TablePhase.Waiting)
            return Rejoin(userId, connection);
        if (_reserved?.ContainsKey(userId) != true || FindSeat(userId) is not { } seat)
            return false;
        seat.Connection = connection;
        connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Waiting for opponents", ["tableId"] = Id });
        BroadcastList(isStart: false);
        if (_seats.All(s => s is null || s.Connection is not null))
        {
            foreach (var free in _slots)
                _seats[free] ??= _newBot(free);
            BeginStart(now);
        }
        return true;
    }

    private static int PartnerSlot(int slot) => (slot + 2) % Board.SeatSlots;

    private IEnumerable<TableSeat[]> Teams()
    {
        for (var slot = 0; slot < 2; slot++)
        {
            if (_seats[slot] is { } one && _seats[PartnerSlot(slot)] is { } two)
                yield return [one, two];
        }
    }

    // A team has won when both seats are home; it is out when neither plays on and it has not.
    private bool IsTeamMatchOver() =>
        Teams().Any(t => t.All(s => s.Status == SeatStatus.Win) || t.All(s => !s.IsPlaying));

    private static bool IsOut(TableSeat[] team) => team.All(s => !s.IsPlaying) && !team.All(s => s.Status == SeatStatus.Win);

    private TableSeat[]? WinningTeam()
    {
        var teams = Teams().ToArray();
        return teams.FirstOrDefault(t => t.All(s => s.Status == SeatStatus.Win)) ?? teams.FirstOrDefault(t => !IsOut(t));
    }

    /// <summary>Each member of the winning team gets half the pot: the fees of every seat, paid whole.</summary>
    public long TeamPrize => Room.EntryFee * Room.Players / 2;

    // The winners take the first two places in the order they got home; the other team's seats that got
    // home come after them. Only paying people are paid.
    private void PlaceAndPayTeams()
    {
        if (WinningTeam() is not { } winners)
            return;
        var place = 0;
        foreach (var seat in winners.OrderBy(s => s.Status == SeatStatus.Win ? s.WinPosition : int.MaxValue))
        {
            seat.Status = SeatStatus.Win;
            seat.WinPosition = ++place;
        }
        foreach (var seat in _seats.Where(s => s is { Status: SeatStatus.Win } && !winners.Contains(s)).OrderBy(s => s!.WinPosition))
            seat!.WinPosition = ++place;
        foreach (var seat in winners)
        {
            if (seat is { IsBot: false, Paid: true })
                _accounts.Pay(seat.Login!.AccountId, TeamPrize, "prize", "table " + Id);
        }
    }
}
