/*
 * Keeps tournaments, registrations, round results and winners in the database and carries a
 * tournament through its rounds. Plain reads open their own connection, while changes to players
 * and rounds run on a LedgerTransaction, begun here for registration and handed in by the caller
 * for match results. A round goes through DueRounds, SeatRound, MarkEntered, RecordRound and
 * EndRound, which makes the next round due in its turn. The state lives in the rows, not in this
 * object, so many updates name the state they expect in their WHERE clause and change nothing when
 * it has already moved on.
 */
using System.Globalization;
using Brimvale.Server.Data;

namespace Brimvale.Server.Competition;

/// <summary>
/// The tournaments, their players, their rounds and their winners. Registration money moves in the same
/// transaction as the registration; what a round decides is written in the transaction of the match that
/// decided it (the game service hands that transaction in).
/// </summary>
public sealed class TournamentStore
{
    /// <summary>
    /// The three reasons go to TryMove with each gold movement, next to a "tournament:" reference
    /// holding the id.
    /// </summary>
    public const string FeeReason = "tournament fee";
    public const string RefundReason = "tournament refund";
    public const string PrizeReason = "tournament prize";

    public const string Pending = "Pending";
    public const string Win = "Win";
    /// <summary>
    /// SeatRound's SQL spells this value out as 'Loss', so changing the constant alone would let
    /// losers be seated again.
    /// </summary>
    public const string Loss = "Loss";

    /// <summary>Registration closes this long before the first round.</summary>
    public static readonly TimeSpan RegistrationCloses = TimeSpan.FromSeconds(300);

    /// <summary>How long after a round's start its players may still come to their table.</summary>
    public static readonly TimeSpan JoinWindow = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The order matters twice: Add lists its values in it and Query reads the columns by position.
    /// A new column must be added in all three places, best at the end so that the existing
    /// positions hold.
    /// </summary>
    private const string Columns = """
        id, title, description, first_start, round_seconds, rounds, entry_fee, winning_price, room_seats, max_players,
        commission, token_move_time, roll_dice_time, game_mode, current_round, seated_round, complete, prize_paid
        """;

    private readonly Database _database;
    private readonly Ledger _ledger;

    /// <summary>
    /// Calls the schema creation before the store can be used, since the queries below count on the
    /// tables being there.
    /// </summary>
    public TournamentStore(Database database, Ledger ledger)
    {
        _database = database;
        _ledger = ledger;
        CompetitionSchema.Create(database);
    }

    /// <summary>
    /// Inserts the tournament with its progress fields as given, so one can be stored already
    /// partly played. The values follow the order of Columns.
    /// </summary>
    public void Add(Tournament t)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            INSERT INTO tournaments ({Columns})
            VALUES ($id, $title, $desc, $start, $round, $rounds, $fee, $price, $seats, $max, $commission, $move, $roll, $mode,
                    $current, $seated, $complete, $paid)
            """;
        command.Parameters.AddWithValue("$id", t.Id);
        command.Parameters.AddWithValue("$title", t.Title);
        command.Parameters.AddWithValue("$desc", t.Description);
        // The stored text has to match the one format ParseTime accepts, or every later read of
        // this row throws.
        command.Parameters.AddWithValue("$start", ServerTime.Text(t.FirstStart));
        // Only whole seconds are kept: a round length of 90.5 seconds is stored as 90 and reads
        // back as 90.
        command.Parameters.AddWithValue("$round", (long)t.RoundLength.TotalSeconds);
        command.Parameters.AddWithValue("$rounds", t.Rounds);
        command.Parameters.AddWithValue("$fee", t.EntryFee);
        command.Parameters.AddWithValue("$price", t.WinningPrice);
        command.Parameters.AddWithValue("$seats", t.RoomSeats);
        command.Parameters.AddWithValue("$max", t.MaxPlayers);
        command.Parameters.AddWithValue("$commission", t.Commission);
        command.Parameters.AddWithValue("$move", t.TokenMoveTime);
        command.Parameters.AddWithValue("$roll", t.RollDiceTime);
        command.Parameters.AddWithValue("$mode", t.GameMode);
        command.Parameters.AddWithValue("$current", t.CurrentRound);
        command.Parameters.AddWithValue("$seated", t.SeatedRound);
        // Flags are stored as 1 or 0, and Query reads any value but 0 as true.
        command.Parameters.AddWithValue("$complete", t.IsComplete ? 1 : 0);
        command.Parameters.AddWithValue("$paid", t.PrizePaid ? 1 : 0);
        command.ExecuteNonQuery();
    }

    public bool IsEmpty()
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM tournaments";
        // COUNT(*) gives one row even for an empty table, so the scalar is not null, and SQLite
        // hands it over as a long.
        return (long)command.ExecuteScalar()! == 0;
    }

    /// <summary>Every tournament, by its first start.</summary>
    public List<Tournament> All() => Query("ORDER BY first_start, id", null);

    public Tournament? Find(string id) => Query("WHERE id = $id", id).FirstOrDefault();

    /// <summary>
    /// The where text goes into the SQL as it stands, so callers must pass fixed fragments only; a
    /// value from outside belongs in the $id parameter.
    /// </summary>
    private List<Tournament> Query(string where, string? id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM tournaments {where}";
        // All has no $id in its SQL and passes null, so the parameter is bound only for Find.
        if (id is not null)
            command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        var list = new List<Tournament>();
        while (reader.Read())
        {
            // The positions 0 to 17 follow Columns. A record is a snapshot: later updates to the
            // row do not show in it.
            list.Add(new Tournament
            {
                Id = reader.GetString(0),
                Title = reader.GetString(1),
                Description = reader.GetString(2),
                FirstStart = ParseTime(reader.GetString(3)),
                RoundLength = TimeSpan.FromSeconds(reader.GetInt64(4)),
                Rounds = reader.GetInt32(5),
                EntryFee = reader.GetInt64(6),
                WinningPrice = reader.GetInt64(7),
                RoomSeats = reader.GetInt32(8),
                MaxPlayers = reader.GetInt32(9),
                Commission = reader.GetDouble(10),
                TokenMoveTime = reader.GetInt32(11),
                RollDiceTime = reader.GetInt32(12),
                GameMode = reader.GetString(13),
                CurrentRound = reader.GetInt32(14),
                SeatedRound = reader.GetInt32(15),
                IsComplete = reader.GetInt32(16) != 0,
                PrizePaid = reader.GetInt32(17) != 0,
            });
        }
        return list;
    }

    /// <summary>
    /// The text carries no offset, so AssumeUniversal makes it UTC; without it the server's local
    /// zone would be taken and starts would shift by that offset. Text in another shape throws.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Counts on a connection of its own, which suits a display. Register uses Count instead, so
    /// that the check and the insert share one transaction.
    /// </summary>
    public int RegisteredCount(string tournamentId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM tournament_players WHERE tournament_id = $id";
        command.Parameters.AddWithValue("$id", tournamentId);
        // The scalar is a boxed long and must be unboxed as long first; a direct cast to int would
        // throw.
        return (int)(long)command.ExecuteScalar()!;
    }

    /// <summary>The player's registrations, oldest first.</summary>
    public List<Registration> Registrations(long accountId) =>
        Players("WHERE account_id = $a ORDER BY registered, tournament_id", ("$a", accountId));

    /// <summary>The players of a tournament, in registration order.</summary>
    public List<Registration> PlayersOf(string tournamentId) =>
        Players("WHERE tournament_id = $t ORDER BY registered, account_id", ("$t", tournamentId));

    /// <summary>
    /// Serves both lookups with one fixed column list. As in Query, the where text is inserted
    /// unchanged, so it must be a constant and the value must come through the parameter.
    /// </summary>
    private List<Registration> Players(string where, (string Name, object Value) parameter)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT tournament_id, account_id, round, round_status, is_enter FROM tournament_players {where}";
        command.Parameters.AddWithValue(parameter.Name, parameter.Value);
        using var reader = command.ExecuteReader();
        var list = new List<Registration>();
        while (reader.Read())
            list.Add(new Registration(reader.GetString(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt32(4) != 0));
        return list;
    }

    /// <summary>Takes the entry fee and registers the player, in one transaction; the new gold balance when done.</summary>
    public (RegistrationOutcome Outcome, long Gold) Register(long accountId, string tournamentId, DateTimeOffset now)
    {
        // The checks, the fee and the new row share this transaction. Every refusal returns
        // without reaching Commit.
        using var transaction = _ledger.Begin();
        // Each later check runs only while the outcome is still Done, so the first refusal is the
        // one reported. Done also means that tournament is not null, which the uses of tournament!
        // rely on.
        var outcome = CheckRegistration(transaction, tournamentId, now, out var tournament);
        // Asked before the seat count, so a player already in a full tournament hears that he is
        // registered, not that it is full.
        if (outcome == RegistrationOutcome.Done && IsRegistered(transaction, tournamentId, accountId))
            outcome = RegistrationOutcome.AlreadyRegistered;
        // With MaxPlayers at 4, the fourth player finds a count of 3 and gets in; the fifth finds
        // 4 and is refused.
        if (outcome == RegistrationOutcome.Done && Count(transaction, tournamentId) >= tournament!.MaxPlayers)
            outcome = RegistrationOutcome.Full;
        // The fee comes last because it is the only check that also changes something: a fee of
        // 100 is a move of -100, and a false result is reported as a short balance.
        if (outcome == RegistrationOutcome.Done && !transaction.TryMove(accountId, Currency.Gold, -tournament!.EntryFee, FeeReason, "tournament:" + tournamentId))
            outcome = RegistrationOutcome.ShortBalance;
        if (outcome != RegistrationOutcome.Done)
            return (outcome, transaction.Balance(accountId, Currency.Gold));
        // Round, status and the entered flag are not named here, so a new player gets whatever the
        // table defines for them. SeatRound finds him for round 1 only if that value is 1.
        using (var insert = transaction.Command("INSERT INTO tournament_players (tournament_id, account_id, registered) VALUES ($t, $a, $now)"))
        {
            insert.Parameters.AddWithValue("$t", tournamentId);
            insert.Parameters.AddWithValue("$a", accountId);
            // The time of registration is also a sort key: PlayersOf and SeatRound list players by
            // it, with the account id settling ties.
            insert.Parameters.AddWithValue("$now", transaction.Now);
            insert.ExecuteNonQuery();
        }
        // Read after the fee has moved and before the commit, so the figure returned already has
        // the fee taken off.
        var gold = transaction.Balance(accountId, Currency.Gold);
        transaction.Commit();
        return (RegistrationOutcome.Done, gold);
    }

    /// <summary>Gives the fee back and drops the registration while registration is open.</summary>
    public (RegistrationOutcome Outcome, long Gold) Unregister(long accountId, string tournamentId, DateTimeOffset now)
    {
        using var transaction = _ledger.Begin();
        var outcome = CheckRegistration(transaction, tournamentId, now, out var tournament);
        if (outcome == RegistrationOutcome.Done)
        {
            // The delete comes before the refund and its row count decides: no row means the
            // player was not registered and no gold moves. Asking twice therefore refunds once.
            using var delete = transaction.Command("DELETE FROM tournament_players WHERE tournament_id = $t AND account_id = $a");
            delete.Parameters.AddWithValue("$t", tournamentId);
            delete.Parameters.AddWithValue("$a", accountId);
            if (delete.ExecuteNonQuery() != 1)
                outcome = RegistrationOutcome.NotRegistered;
            else
                transaction.TryMove(accountId, Currency.Gold, tournament!.EntryFee, RefundReason, "tournament:" + tournamentId);
        }
        var gold = transaction.Balance(accountId, Currency.Gold);
        // Only a completed removal is committed; for a refusal the balance is returned and nothing
        // is kept.
        if (outcome == RegistrationOutcome.Done)
            transaction.Commit();
        return (outcome, gold);
    }

    /// <summary>
    /// Checks only the tournament, not the player, and is shared by Register and Unregister. The
    /// out value is null exactly when the result is NoSuchTournament.
    /// </summary>
    private RegistrationOutcome CheckRegistration(LedgerTransaction transaction, string tournamentId, DateTimeOffset now, out Tournament? tournament)
    {
        _ = transaction;
        tournament = Find(tournamentId);
        if (tournament is null)
            return RegistrationOutcome.NoSuchTournament;
        return tournament.IsRegistrationOpen(now) ? RegistrationOutcome.Done : RegistrationOutcome.Closed;
    }

    private static bool IsRegistered(LedgerTransaction transaction, string tournamentId, long accountId)
    {
        using var command = transaction.Command("SELECT 1 FROM tournament_players WHERE tournament_id = $t AND account_id = $a");
        command.Parameters.AddWithValue("$t", tournamentId);
        command.Parameters.AddWithValue("$a", accountId);
        // ExecuteScalar returns null when the query finds no row, so any value at all means
        // registered.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Counts inside the caller's transaction, which is what lets Register compare the number with
    /// MaxPlayers and insert on the strength of it.
    /// </summary>
    private static long Count(LedgerTransaction transaction, string tournamentId)
    {
        using var command = transaction.Command("SELECT COUNT(*) FROM tournament_players WHERE tournament_id = $t");
        command.Parameters.AddWithValue("$t", tournamentId);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Each table's winner by round, in the order the tables ended.</summary>
    public List<(int Round, string UserName)> Winners(string tournamentId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // Sorting by round and then by row id lists all of round 1 before round 2, each in the
        // order its rows were added.
        command.CommandText = "SELECT round, user_name FROM tournament_winners WHERE tournament_id = $t ORDER BY round, id";
        command.Parameters.AddWithValue("$t", tournamentId);
        using var reader = command.ExecuteReader();
        var list = new List<(int, string)>();
        while (reader.Read())
            list.Add((reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    /// <summary>The rounds the player played or was due to play, newest tournament first.</summary>
    public List<PlayedRound> History(long accountId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // The fee and schedule come from the tournament's row, not from the round's, so editing a
        // tournament changes what its history shows.
        command.CommandText = """
            SELECT r.tournament_id, t.first_start, t.round_seconds, t.entry_fee, r.round, r.round_status
            FROM tournament_rounds r JOIN tournaments t ON t.id = r.tournament_id
            WHERE r.account_id = $a
            ORDER BY t.first_start DESC, r.tournament_id, r.round
            """;
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        var list = new List<PlayedRound>();
        while (reader.Read())
        {
            var round = reader.GetInt32(4);
            // Repeats the sum of Tournament.StartOf: a first start at 18:00 with 900-second rounds
            // puts round 2 at 18:15. The two must be changed together, or the history and the
            // lobby will disagree.
            var start = ParseTime(reader.GetString(1)) + TimeSpan.FromSeconds(reader.GetInt64(2)) * (round - 1);
            list.Add(new PlayedRound(reader.GetString(0), start, reader.GetInt64(3), round, reader.GetString(5)));
        }
        return list;
    }

    /// <summary>Tournaments whose current round has begun and has not been seated yet.</summary>
    public List<Tournament> DueRounds(DateTimeOffset now) =>
        [.. All().Where(t => !t.IsComplete && t.SeatedRound < t.CurrentRound && now >= t.CurrentStart)];

    /// <summary>Marks the round seated and returns its players: those registered for it who have not lost.</summary>
    public List<long> SeatRound(LedgerTransaction transaction, string tournamentId, int round)
    {
        // Once seated_round equals the current round, DueRounds stops returning the tournament.
        // Using the caller's transaction ties this mark to whatever the caller writes for the
        // tables.
        using (var update = transaction.Command("UPDATE tournaments SET seated_round = $r WHERE id = $t"))
        {
            update.Parameters.AddWithValue("$r", round);
            update.Parameters.AddWithValue("$t", tournamentId);
            update.ExecuteNonQuery();
        }
        // The round filter does the selecting: RecordRound moves a winner's row to the next round
        // and leaves a loser's where it was. The status test matters when a round is seated again,
        // since those who already lost it still carry its number.
        using var command = transaction.Command("""
            SELECT account_id FROM tournament_players
            WHERE tournament_id = $t AND round = $r AND round_status <> 'Loss'
            ORDER BY registered, account_id
            """);
        command.Parameters.AddWithValue("$t", tournamentId);
        command.Parameters.AddWithValue("$r", round);
        using var reader = command.ExecuteReader();
        var players = new List<long>();
        while (reader.Read())
            players.Add(reader.GetInt64(0));
        return players;
    }

    /// <summary>The player came to his table of the round.</summary>
    public static void MarkEntered(LedgerTransaction transaction, string tournamentId, long accountId)
    {
        // Sets the flag for the round the player's row is in now; RecordRound resets it to 0, so
        // he has to enter again for the next round.
        using var command = transaction.Command("UPDATE tournament_players SET is_enter = 1 WHERE tournament_id = $t AND account_id = $a");
        command.Parameters.AddWithValue("$t", tournamentId);
        command.Parameters.AddWithValue("$a", accountId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// One player's result of a round: a winner moves on to the next round (not yet entered), a loser is out.
    /// Both are kept for his history.
    /// </summary>
    public static void RecordRound(LedgerTransaction transaction, string tournamentId, long accountId, int round, bool won, bool isLastRound)
    {
        var status = won ? Win : Loss;
        // The row changes only while it still stands at this round. After a win in round 1 has
        // moved it to 2, recording round 1 again matches nothing and cannot push the player on to
        // 3.
        using (var update = transaction.Command("""
            UPDATE tournament_players SET round = $next, round_status = $s, is_enter = 0
            WHERE tournament_id = $t AND account_id = $a AND round = $r
            """))
        {
            // In a tournament of two rounds, a win in round 1 gives 2, a win in round 2 stays at 2
            // because there is no round 3, and a loss keeps the round it happened in.
            update.Parameters.AddWithValue("$next", won && !isLastRound ? round + 1 : round);
            update.Parameters.AddWithValue("$s", status);
            update.Parameters.AddWithValue("$t", tournamentId);
            update.Parameters.AddWithValue("$a", accountId);
            update.Parameters.AddWithValue("$r", round);
            update.ExecuteNonQuery();
        }
        // The history row holds the round that was played, not the one moved to. A row that
        // collides on a unique key is replaced instead of raising an error.
        using var history = transaction.Command("INSERT OR REPLACE INTO tournament_rounds (tournament_id, account_id, round, round_status) VALUES ($t, $a, $r, $s)");
        history.Parameters.AddWithValue("$t", tournamentId);
        history.Parameters.AddWithValue("$a", accountId);
        history.Parameters.AddWithValue("$r", round);
        history.Parameters.AddWithValue("$s", status);
        history.ExecuteNonQuery();
    }

    public static void RecordWinner(LedgerTransaction transaction, string tournamentId, int round, string userName, long? accountId)
    {
        using var command = transaction.Command("INSERT INTO tournament_winners (tournament_id, round, user_name, account_id) VALUES ($t, $r, $n, $a)");
        command.Parameters.AddWithValue("$t", tournamentId);
        command.Parameters.AddWithValue("$r", round);
        command.Parameters.AddWithValue("$n", userName);
        // A winner may have no account id; the database parameter then needs DBNull.Value, since a
        // plain null does not stand for SQL NULL.
        command.Parameters.AddWithValue("$a", accountId is { } id ? id : DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>Every table of the round is over: the next round becomes current, or after the last the tournament is complete.</summary>
    public static void EndRound(LedgerTransaction transaction, Tournament tournament, int round)
    {
        // With Rounds at 2, ending round 1 moves on and ending round 2 completes the tournament.
        var last = round >= tournament.Rounds;
        // Both statements demand that the round is still current. Ending round 1 twice therefore
        // leaves the tournament at round 2 and does not skip one. The Tournament passed in keeps
        // its old values, so it must be read again to see the change.
        using var command = transaction.Command(last
            ? "UPDATE tournaments SET complete = 1 WHERE id = $t AND current_round = $r"
            : "UPDATE tournaments SET current_round = $r + 1 WHERE id = $t AND current_round = $r");
        command.Parameters.AddWithValue("$t", tournament.Id);
        command.Parameters.AddWithValue("$r", round);
        command.ExecuteNonQuery();
    }

    /// <summary>Pays the winning price once: a second call, even after a restart, finds it paid.</summary>
    public static bool PayPrize(LedgerTransaction transaction, Tournament tournament, long accountId)
    {
        // Marking and testing happen in one statement, so only the call that turns 0 into 1 gets a
        // row count of 1 and goes on to pay.
        using var command = transaction.Command("UPDATE tournaments SET prize_paid = 1 WHERE id = $t AND prize_paid = 0");
        command.Parameters.AddWithValue("$t", tournament.Id);
        if (command.ExecuteNonQuery() != 1)
            return false;
        // The mark and the payment share the caller's transaction, so they are kept or lost
        // together. The result is that of the move, so false can mean either already paid or not
        // moved.
        return transaction.TryMove(accountId, Currency.Gold, tournament.WinningPrice, PrizeReason, "tournament:" + tournament.Id);
    }

    /// <summary>A round whose tables a restart took is seated again.</summary>
    public static void Unseat(LedgerTransaction transaction, string tournamentId, int round)
    {
        // Unseating round 2 sets seated_round to 1, which is below the current round 2, so
        // DueRounds offers it again. If another round is marked as seated, nothing changes.
        using var command = transaction.Command("UPDATE tournaments SET seated_round = $r - 1 WHERE id = $t AND seated_round = $r");
        command.Parameters.AddWithValue("$t", tournamentId);
        command.Parameters.AddWithValue("$r", round);
        command.ExecuteNonQuery();
    }
}
