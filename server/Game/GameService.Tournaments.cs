using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Competition;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Tournaments on the game socket: at each round's start its players are seated at tables of the tournament's
/// size, which they join with "joinTournament" (the room id is the tournament's id) within the join window;
/// bots take the empty seats. Each table's winner goes on, the final's winner is paid, and every result is
/// written with the match that decided it. Every online match's result also counts for the rank lists.
/// </summary>
public sealed partial class GameService
{
    private TournamentStore? _tournaments;
    private IBoardStore? _boards;
    private DateTimeOffset _nextTournamentCheck;

    // A round's table: which tournament and round it plays, and who was seated at it.
    private sealed record RoundTable(Tournament Tournament, int Round, IReadOnlyList<long> Players);

    private readonly Dictionary<string, RoundTable> _roundTables = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Tournament, string User), string> _roundSeats = [];

    /// <summary>Serves tournaments and keeps the match results; a round cut off by a restart is seated again.</summary>
    public void AttachCompetition(TournamentStore tournaments, IBoardStore boards)
    {
        lock (_gate)
        {
            _tournaments = tournaments;
            _boards = boards;
            using var transaction = _accounts.Ledger.Begin();
            foreach (var t in tournaments.All().Where(t => !t.IsComplete && t.SeatedRound == t.CurrentRound))
                TournamentStore.Unseat(transaction, t.Id, t.CurrentRound);
            transaction.Commit();
        }
    }

    /// <summary>Keeps the results of the matches for the rank lists, without the tournaments: a table grain's own service.</summary>
    public void AttachBoards(IBoardStore boards)
    {
        lock (_gate)
            _boards = boards;
    }

    private void TickTournaments(DateTimeOffset now)
    {
        if (_tournaments is not { } store || now < _nextTournamentCheck)
            return;
        _nextTournamentCheck = now + TimeSpan.FromSeconds(1);
        foreach (var tournament in store.DueRounds(now))
            SeatRound(tournament, now);
    }

    private void SeatRound(Tournament tournament, DateTimeOffset now)
    {
        var round = tournament.CurrentRound;
        List<long> players = [];
        if (!_accounts.Write(tx => players = _tournaments!.SeatRound(tx, tournament.Id, round)))
            return;
        _logger.LogInformation("Tournament {Tournament} seats round {Round}: {Count} player(s)", tournament.Id, round, players.Count);
        if (players.Count == 0)
        {
            _accounts.Write(tx => TournamentStore.EndRound(tx, tournament, round));
            return;
        }
        var rules = tournament.GameMode == "Quick" ? Brimvale.Rules.GameType.Quick : Brimvale.Rules.GameType.Classic;
        var room = new GameRoom(tournament.Id, tournament.Title, 0, 0, tournament.RoomSeats, rules);
        // A round seated late (after a restart) still gives its players the whole window.
        var start = tournament.CurrentStart;
        var waitUntil = (now > start ? now : start) + TournamentStore.JoinWindow;
        // A tournament's tables keep its own clocks for the roll and for the move.
        var clocks = _settings with
        {
            TurnSeconds = tournament.RollDiceTime > 0 ? tournament.RollDiceTime : _settings.TurnSeconds,
            MoveSeconds = tournament.TokenMoveTime > 0 ? tournament.TokenMoveTime : _settings.MoveSeconds,
        };
        foreach (var chunk in players.Chunk(Math.Max(1, tournament.RoomSeats)))
        {
            var id = NewTableId();
            _tables[id] = new MatchTable(id, room, clocks, _accounts, _random, _dice, NewBot, _logger, now, waitUntil: waitUntil)
            {
                StartWhenSeated = chunk.Length,
            };
            _roundTables[id] = new RoundTable(tournament, round, chunk);
            foreach (var accountId in chunk)
                _roundSeats[(tournament.Id, accountId.ToString(CultureInfo.InvariantCulture))] = id;
        }
    }

    private void JoinTournament(ConnectionState state, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        var connection = state.Connection;
        var tournamentId = Payload.Text(payload, "roomId") ?? "";
        var table = _roundSeats.TryGetValue((tournamentId, login.UserId), out var tableId) ? _tables.GetValueOrDefault(tableId) : null;
        if (table is null || table.Phase == TablePhase.Over)
        {
            connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Invalid room", ["tableId"] = "" });
            return;
        }
        // Back at a table already playing: the seat is taken up again.
        if (table.Phase != TablePhase.Waiting)
        {
            if (!table.Rejoin(login.UserId, connection))
                connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Invalid room", ["tableId"] = "" });
            return;
        }
        StopWatchingAll(login.UserId);
        if (TableOf(login.UserId) is { } earlier && earlier != table)
        {
            earlier.Leave(login.UserId, now);
            _tableOfUser.Remove(login.UserId);
        }
        LeaveHandedOff(login.UserId);
        _tableOfUser[login.UserId] = table.Id;
        _accounts.Write(tx => TournamentStore.MarkEntered(tx, tournamentId, login.AccountId));
        table.Join(login, connection, now);
    }

    // Called once for every table as it closes, before it goes.
    private void TableOver(MatchTable table)
    {
        var winner = table.Seats.FirstOrDefault(s => s is { Status: SeatStatus.Win, WinPosition: 1 });
        if (_boards is { } boards)
        {
            foreach (var seat in table.Seats)
            {
                if (seat is { IsBot: false, Paid: true })
                    _accounts.Write(tx => boards.RecordResult(tx, seat.Login!.AccountId, "table " + table.Id, seat == winner));
            }
        }
        if (!_roundTables.Remove(table.Id, out var roundTable))
            return;
        var (tournament, round, players) = roundTable;
        var last = round >= tournament.Rounds;
        var winnerAccount = winner is { IsBot: false } ? winner.Login!.AccountId : (long?)null;
        _accounts.Write(tx =>
        {
            foreach (var accountId in players)
                TournamentStore.RecordRound(tx, tournament.Id, accountId, round, accountId == winnerAccount, last);
            if (winner is not null)
                TournamentStore.RecordWinner(tx, tournament.Id, round, winner.UserName, winnerAccount);
            if (last && winnerAccount is { } champion && TournamentStore.PayPrize(tx, tournament, champion))
                _logger.LogInformation("Tournament {Tournament} is won; {Prize} paid", tournament.Id, tournament.WinningPrice);
        });
        foreach (var accountId in players)
            _roundSeats.Remove((tournament.Id, accountId.ToString(CultureInfo.InvariantCulture)));
        if (!_roundTables.Values.Any(r => r.Tournament.Id == tournament.Id && r.Round == round))
            _accounts.Write(tx => TournamentStore.EndRound(tx, tournament, round));
    }
}
