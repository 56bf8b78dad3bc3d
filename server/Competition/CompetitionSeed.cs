/*
 * Fills a database that has no seeded accounts with sample players, money movements, match wins
 * and tournaments, dated relative to the current time. Apply adds the players in one transaction,
 * commits, and then hands their account ids to AddTournaments. A player's index in Names runs
 * through the whole seed: it sets his amounts, country and level, and the tournament rows refer to
 * players by it. Balances are changed together with their ledger rows so that the two agree.
 */
using System.Globalization;
using Brimvale.Server.Data;

namespace Brimvale.Server.Competition;

/// <summary>
/// A first start's players with a past (wins, prizes, spending, spread over this week, this month and before)
/// and tournaments on the server's clock: two open, one running, one complete with its winners.
/// </summary>
public static class CompetitionSeed
{
    /// <summary>
    /// The check in Apply spells this prefix out again as 'seed:%'; the two must change together,
    /// or the seed would no longer recognise its own players.
    /// </summary>
    public const string DevicePrefix = "seed:";

    /// <summary>
    /// The order matters: the index drives the formulas in AddPlayer, and AddTournaments picks its
    /// entrants by index, from 0 to 7.
    /// </summary>
    private static readonly string[] Names =
    [
        "Layla Haddad", "ليلى حداد", "Omar Khalil", "عمر خليل", "Sara Nasser", "سارة ناصر", "Yousef Amin", "يوسف أمين",
        "Noor Saleh", "نور صالح", "Hamza Rahal", "حمزة رحال", "Mira Aziz", "ميرا عزيز", "Adam Farah", "آدم فرح",
        "Rana Odeh", "رنا عودة", "Karim Zayed", "كريم زايد",
    ];

    // Each player's country, so the rank lists show flags from several.
    private static readonly string[] Countries = ["AE", "SA", "EG", "JO", "KW", "MA", "LB", "QA", "GB", "US"];

    public static void Apply(Database database, TournamentStore tournaments, TimeProvider time)
    {
        // Read once, so the whole seed is dated from the same moment.
        var now = time.GetUtcNow();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var check = connection.CreateCommand())
        {
            check.Transaction = transaction;
            check.CommandText = "SELECT COUNT(*) FROM accounts WHERE device_hash LIKE 'seed:%'";
            // Leaving here disposes the transaction without a commit and skips the tournaments
            // too, so later starts change nothing.
            if ((long)check.ExecuteScalar()! > 0)
                return;
        }
        // Filled in the order of Names, so ids[i] is the account of Names[i].
        var ids = new List<long>();
        for (var i = 0; i < Names.Length; i++)
            ids.Add(AddPlayer(connection, transaction, i, now));
        // Must come before the tournaments are added: AddTournaments writes through another
        // connection, which cannot see uncommitted accounts, and SQLite allows one writer at a
        // time.
        transaction.Commit();
        if (tournaments.IsEmpty())
            AddTournaments(database, tournaments, ids, now);
    }

    /// <summary>
    /// Adds one account with its ledger and match history inside the caller's transaction and
    /// returns the new account id. The amounts depend only on i, so the same index gets the same
    /// numbers in any database.
    /// </summary>
    private static long AddPlayer(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction, int i, DateTimeOffset now)
    {
        long id;
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO accounts (player_id, registration_type, device_hash, user_name, country_code, experience_level, created)
                VALUES ($player, 1, $device, $name, $country, $level, $created);
                SELECT last_insert_rowid();
                """;
            // Gives "90000001" for the first player and "90000020" for the twentieth.
            insert.Parameters.AddWithValue("$player", (90_000_001 + i).ToString(CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$device", DevicePrefix + i.ToString(CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$name", Names[i]);
            // Halving i gives neighbours in Names the same country: 0 and 1 get the first, 18 and
            // 19 the tenth.
            insert.Parameters.AddWithValue("$country", Countries[i / 2 % Countries.Length]);
            // Gives levels 0, 4 and 8 in turn, all below ten, so the seeded players fall into the
            // same league tier.
            insert.Parameters.AddWithValue("$level", i % 3 * 4);
            // One day before the oldest ledger row, so no movement predates its account.
            insert.Parameters.AddWithValue("$created", ServerTime.Text(now.AddDays(-60)));
            // The INSERT returns no rows, so the scalar is the id from the SELECT that follows it.
            // SQLite integers arrive as long, hence the cast.
            id = (long)insert.ExecuteScalar()!;
        }
        // Every player wins in each period, by amounts that differ, so each board and period has its own order.
        var moves = new List<(string Currency, long Delta, string Reason, DateTimeOffset When)>
        {
            ("gold", 5_000 + 700 * i, "seed", now.AddDays(-59)),
            ("diamond", 40 + 35 * ((i * 7) % Names.Length), "seed", now.AddDays(-59)),
            ("gold", 200 + 90 * ((i * 3) % Names.Length), "prize", now.AddMinutes(-1 - i)),
            ("gold", 150 + 60 * ((i * 5) % Names.Length), "prize", now.AddDays(-8 - i % 5)),
            ("gold", 400 + 110 * ((i * 11) % Names.Length), "prize", now.AddDays(-40)),
            ("gold", -(50 + 25 * ((i * 13) % Names.Length)), "fee", now.AddMinutes(-1 - i)),
            ("diamond", -(5 + 3 * ((i * 17) % Names.Length)), "store", now.AddDays(-12)),
        };
        // Only the "prize" rows count as gold won; the "seed" rows raise the balance alone, and
        // the negative ones count as spent. For player 0 the gold rows add up to 5000 + 200 + 150
        // + 400 - 50 = 5700 and the diamond rows to 40 - 5 = 35.
        foreach (var (currency, delta, reason, when) in moves)
        {
            using var row = connection.CreateCommand();
            row.Transaction = transaction;
            // A column name cannot be a parameter, so the currency picks one of two fixed texts.
            // For gold the update reads "SET gold = gold + $d", run in the same command as the
            // ledger row.
            row.CommandText = $"""
                INSERT INTO ledger (account_id, currency, delta, reason, reference, created) VALUES ($a, $c, $d, $r, 'seed', $t);
                UPDATE accounts SET {(currency == "gold" ? "gold = gold" : "diamond = diamond")} + $d WHERE id = $a;
                """;
            row.Parameters.AddWithValue("$a", id);
            row.Parameters.AddWithValue("$c", currency);
            row.Parameters.AddWithValue("$d", delta);
            row.Parameters.AddWithValue("$r", reason);
            row.Parameters.AddWithValue("$t", ServerTime.Text(when));
            row.ExecuteNonQuery();
        }
        // Gives between one and seven wins, one a day going back from yesterday: player 6 gets
        // seven, player 7 gets one. These rows are what the stars are counted from.
        for (var w = 0; w < i % 7 + 1; w++)
        {
            using var result = connection.CreateCommand();
            result.Transaction = transaction;
            result.CommandText = "INSERT INTO match_results (account_id, reference, won, created) VALUES ($a, 'seed', 1, $t)";
            result.Parameters.AddWithValue("$a", id);
            result.Parameters.AddWithValue("$t", ServerTime.Text(now.AddDays(-w - 1)));
            result.ExecuteNonQuery();
        }
        return id;
    }

    /// <summary>
    /// Adds the tournaments through the store first, then writes entrants, round results, winners
    /// and the paid prize with direct SQL. The players list must hold at least eight ids in the
    /// order of Names.
    /// </summary>
    private static void AddTournaments(Database database, TournamentStore store, List<long> players, DateTimeOffset now)
    {
        // Seats and player limit are left at the Tournament defaults. The prize is 90 percent of
        // four entry fees: 400 gives 360.
        store.Add(new Tournament
        {
            Id = "T1001",
            Title = "Weekend Classic Cup",
            Description = "Four players, two rounds of one-on-one Classic.",
            FirstStart = Minute(now.AddHours(2)),
            RoundLength = TimeSpan.FromMinutes(15),
            EntryFee = 100,
            WinningPrice = 360,
        });
        // The same share with eight entrants: 8 × 500 = 4000, of which 3600 is the prize.
        store.Add(new Tournament
        {
            Id = "T1002",
            Title = "Quick Masters",
            Description = "Eight players at tables of four, Quick rules.",
            FirstStart = Minute(now.AddDays(1)),
            RoundLength = TimeSpan.FromMinutes(20),
            EntryFee = 500,
            WinningPrice = 3600,
            RoomSeats = 4,
            MaxPlayers = 8,
            GameMode = "Quick",
        });
        // The 30-minute first round began 20 minutes ago, which leaves about ten minutes before
        // the second. CurrentRound is therefore 2 while SeatedRound is still 1.
        var running = new Tournament
        {
            Id = "T0902",
            Title = "Night Owls Trophy",
            Description = "The second round starts soon.",
            FirstStart = Minute(now.AddMinutes(-20)),
            RoundLength = TimeSpan.FromMinutes(30),
            EntryFee = 200,
            WinningPrice = 720,
            CurrentRound = 2,
            SeatedRound = 1,
        };
        store.Add(running);
        // Marked as paid because the prize is written to the ledger at the end of this method; the
        // flag and that entry belong together.
        var complete = new Tournament
        {
            Id = "T0801",
            Title = "Champions Classic",
            Description = "Played last weekend.",
            FirstStart = Minute(now.AddDays(-2)),
            RoundLength = TimeSpan.FromMinutes(15),
            EntryFee = 100,
            WinningPrice = 360,
            CurrentRound = 2,
            SeatedRound = 2,
            IsComplete = true,
            PrizePaid = true,
        };
        store.Add(complete);

        // Opened only after the tournaments are stored, since the rows below refer to them by id.
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Binds name and value pairs to a new command inside the shared transaction, so the rows
        // written through it are committed together.
        void Run(string sql, params (string, object)[] values)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in values)
                command.Parameters.AddWithValue(name, value);
            command.ExecuteNonQuery();
        }
        string NameOf(int i) => Names[i];
        // The running one: four came, two went on to the second round.
        // The complete one: 4 and 6 won their tables, 6 the final.
        var rows = new (Tournament T, int Player, int Round, string Status, int[] Played)[]
        {
            (running, 0, 2, TournamentStore.Win, [1]), (running, 1, 1, TournamentStore.Loss, [1]),
            (running, 2, 2, TournamentStore.Win, [1]), (running, 3, 1, TournamentStore.Loss, [1]),
            (complete, 4, 2, TournamentStore.Loss, [1, 2]), (complete, 5, 1, TournamentStore.Loss, [1]),
            (complete, 6, 2, TournamentStore.Win, [1, 2]), (complete, 7, 1, TournamentStore.Loss, [1]),
        };
        // Round is the last round a player reached and Status his result there; Played lists the
        // rounds that get a result row.
        foreach (var (t, player, round, status, played) in rows)
        {
            Run("INSERT INTO tournament_players (tournament_id, account_id, round, round_status, is_enter, registered) VALUES ($t, $a, $r, $s, 0, $when)",
                ("$t", t.Id), ("$a", players[player]), ("$r", round), ("$s", status), ("$when", ServerTime.Text(t.FirstStart.AddHours(-1))));
            foreach (var r in played)
            {
                // Reaching a later round implies winning the earlier ones. Player 4 is at round 2
                // with a loss, so round 1 is written as a win and round 2 as a loss. Player 0 is
                // at round 2 too but has played only round 1, so he gets a single win.
                var won = r < round || status == TournamentStore.Win;
                Run("INSERT INTO tournament_rounds (tournament_id, account_id, round, round_status) VALUES ($t, $a, $r, $s)",
                    ("$t", t.Id), ("$a", players[player]), ("$r", r), ("$s", won ? TournamentStore.Win : TournamentStore.Loss));
            }
        }
        // Must match the results above: a player listed here for a round needs a win in that
        // round. The name is stored beside the account id as a copy.
        foreach (var (t, round, player) in new[] { (running, 1, 0), (running, 1, 2), (complete, 1, 4), (complete, 1, 6), (complete, 2, 6) })
            Run("INSERT INTO tournament_winners (tournament_id, round, user_name, account_id) VALUES ($t, $r, $n, $a)",
                ("$t", t.Id), ("$r", round), ("$n", NameOf(player)), ("$a", players[player]));
        // Pays the finished tournament's winner, player 6, with the ledger row and the balance
        // changed together. The reason is the one the board store counts as gold won, so the prize
        // shows on the leaderboard for its date, ten minutes into the second round.
        Run("""
            INSERT INTO ledger (account_id, currency, delta, reason, reference, created) VALUES ($a, 'gold', $d, $r, $f, $when);
            UPDATE accounts SET gold = gold + $d WHERE id = $a;
            """,
            ("$a", players[6]), ("$d", complete.WinningPrice), ("$r", TournamentStore.PrizeReason), ("$f", "tournament:" + complete.Id),
            ("$when", ServerTime.Text(complete.StartOf(2).AddMinutes(10))));
        transaction.Commit();
    }

    /// <summary>
    /// Cuts off the seconds, so 14:37:52 becomes 14:37:00. The fields are copied without conversion
    /// and stamped as UTC, so the argument must already be in UTC, as times derived from GetUtcNow
    /// are.
    /// </summary>
    private static DateTimeOffset Minute(DateTimeOffset time) => new(time.Year, time.Month, time.Day, time.Hour, time.Minute, 0, TimeSpan.Zero);
}
