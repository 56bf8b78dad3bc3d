/*
 * Stores friend links, blocks, recent encounters, gold transfers and system messages. Reads go
 * through Many, directly or by way of One, or through Scalar, each call on its own connection,
 * while changes spanning several rows share one transaction so they land together. Gold travels in
 * two steps: Transfer debits the sender and leaves a message holding the amount, and ClaimGold
 * later credits the receiver from that message. Both friend requests and gold use system_messages,
 * where kind decides which table link_id points into.
 */
using System.Globalization;
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Social;

/// <summary>The social tables in the back end's SQLite file; money moves go through the ledger's transaction.</summary>
public sealed class SqliteSocialStore : ISocialStore
{
    /// <summary>
    /// Stored in system_messages.kind, so changing the number orphans existing rows. With this
    /// kind, link_id is a social_links id.
    /// </summary>
    public const int FriendRequestKind = 3;
    /// <summary>
    /// With this kind, link_id is a gold_transfers id and reward is the gold waiting to be claimed.
    /// </summary>
    public const int GoldKind = 7;
    /// <summary>
    /// A value of system_messages.status, whose column default of 0 means not yet seen.
    /// </summary>
    public const int Viewed = 2;
    /// <summary>
    /// Also a status. It equals GoldKind in number, but the two are compared against different
    /// columns.
    /// </summary>
    public const int Claimed = 7;

    private readonly Database _database;
    private readonly Ledger _ledger;
    private readonly TimeProvider _time;

    /// <summary>
    /// Creates the tables on construction. IF NOT EXISTS makes later starts harmless, but it also
    /// means that editing a column list here does not alter a table that already exists.
    /// </summary>
    public SqliteSocialStore(Database database, Ledger ledger, TimeProvider time)
    {
        _database = database;
        _ledger = ledger;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS social_links (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                accepted INTEGER NOT NULL DEFAULT 0,
                note TEXT NOT NULL DEFAULT '',
                created TEXT NOT NULL
            );
            -- One request or friendship per pair, whichever way it was asked.
            CREATE UNIQUE INDEX IF NOT EXISTS social_links_pair ON social_links (min(from_account, to_account), max(from_account, to_account));
            CREATE INDEX IF NOT EXISTS social_links_to ON social_links (to_account);
            CREATE TABLE IF NOT EXISTS social_blocks (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                blocker INTEGER NOT NULL REFERENCES accounts (id),
                blocked INTEGER NOT NULL REFERENCES accounts (id),
                created TEXT NOT NULL,
                UNIQUE (blocker, blocked)
            );
            CREATE TABLE IF NOT EXISTS social_recent (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                other_account INTEGER NOT NULL REFERENCES accounts (id),
                table_id INTEGER NOT NULL,
                created TEXT NOT NULL,
                PRIMARY KEY (account_id, other_account)
            );
            CREATE TABLE IF NOT EXISTS gold_transfers (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                amount INTEGER NOT NULL,
                fee INTEGER NOT NULL,
                before_wallet INTEGER NOT NULL,
                after_wallet INTEGER NOT NULL,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS gold_transfers_from ON gold_transfers (from_account);
            CREATE TABLE IF NOT EXISTS system_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind INTEGER NOT NULL,
                from_account INTEGER NOT NULL DEFAULT 0,
                message TEXT NOT NULL DEFAULT '',
                reward INTEGER NOT NULL DEFAULT 0,
                link_id INTEGER NOT NULL DEFAULT 0,
                status INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS system_messages_account ON system_messages (account_id);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Recent sorts on this stored text, so its format has to sort in time order.
    /// </summary>
    private string Now => ServerTime.Text(_time.GetUtcNow());

    public SocialPlayer? FindByPlayerId(string playerId) =>
        One("SELECT id, player_id, user_name, profile_frame_id, like_count FROM accounts WHERE player_id = $p", ReadPlayer, ("$p", playerId));

    public SocialPlayer? Get(long accountId) =>
        One("SELECT id, player_id, user_name, profile_frame_id, like_count FROM accounts WHERE id = $p", ReadPlayer, ("$p", accountId));

    /// <summary>
    /// Finds the link whichever side asked: (9, 5) and (5, 9) both search for min 5 and max 9. The
    /// expressions match the social_links_pair index, which also guarantees at most one row.
    /// </summary>
    public FriendLink? LinkBetween(long a, long b) =>
        One($"SELECT {LinkColumns} FROM social_links WHERE min(from_account, to_account) = min($a, $b) AND max(from_account, to_account) = max($a, $b)",
            ReadLink, ("$a", a), ("$b", b));

    public FriendLink? Link(long id) => One($"SELECT {LinkColumns} FROM social_links WHERE id = $id", ReadLink, ("$id", id));

    /// <summary>
    /// Includes pending requests in both directions; callers tell them apart by the accepted flag
    /// and the from account.
    /// </summary>
    public IReadOnlyList<FriendLink> Links(long accountId) =>
        Many($"SELECT {LinkColumns} FROM social_links WHERE from_account = $a OR to_account = $a ORDER BY id", ReadLink, ("$a", accountId));

    /// <summary>
    /// A friendship is a single row, so it counts once for each of the two accounts; pending
    /// requests are left out.
    /// </summary>
    public int FriendCount(long accountId) =>
        (int)Scalar("SELECT COUNT(*) FROM social_links WHERE accepted = 1 AND (from_account = $a OR to_account = $a)", ("$a", accountId));

    /// <summary>
    /// Returns the new link's id. A second request for the same pair, even in the opposite
    /// direction, breaks the unique index and throws before any message is written.
    /// </summary>
    public long AddRequest(long from, long to, string note)
    {
        using var connection = _database.Open();
        // Not deferred, so the write lock is taken here and not at the first insert; a competing
        // writer waits at the start instead of failing midway.
        using var transaction = connection.BeginTransaction(deferred: false);
        // The link goes in first because the message needs its id for link_id.
        var id = Insert(connection, transaction, "INSERT INTO social_links (from_account, to_account, note, created) VALUES ($f, $t, $n, $c)",
            ("$f", from), ("$t", to), ("$n", note), ("$c", Now));
        Insert(connection, transaction,
            "INSERT INTO system_messages (account_id, kind, from_account, message, link_id, created) VALUES ($a, $k, $f, $m, $l, $c)",
            ("$a", to), ("$k", FriendRequestKind), ("$f", from), ("$m", note), ("$l", id), ("$c", Now));
        transaction.Commit();
        return id;
    }

    /// <summary>
    /// Marks the link accepted and drops the request message, which has now been answered. An
    /// unknown id changes nothing and raises no error.
    /// </summary>
    public void Accept(long linkId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, transaction, "UPDATE social_links SET accepted = 1 WHERE id = $id", ("$id", linkId));
        // The kind filter matters because link ids and transfer ids are numbered separately:
        // without it, accepting link 12 would also delete the gold message for transfer 12.
        Run(connection, transaction, "DELETE FROM system_messages WHERE kind = $k AND link_id = $id", ("$k", FriendRequestKind), ("$id", linkId));
        transaction.Commit();
    }

    public void RemoveLink(long linkId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        RemoveLink(connection, transaction, linkId);
        transaction.Commit();
    }

    /// <summary>
    /// Runs inside the caller's transaction so that Block can add the block and drop the link as
    /// one change; the caller commits.
    /// </summary>
    private static void RemoveLink(SqliteConnection connection, SqliteTransaction transaction, long linkId)
    {
        Run(connection, transaction, "DELETE FROM social_links WHERE id = $id", ("$id", linkId));
        Run(connection, transaction, "DELETE FROM system_messages WHERE kind = $k AND link_id = $id", ("$k", FriendRequestKind), ("$id", linkId));
    }

    /// <summary>
    /// Looks in one direction. To learn whether either account blocks the other, ask twice with the
    /// arguments swapped.
    /// </summary>
    public bool IsBlocked(long blocker, long blocked) =>
        Scalar("SELECT COUNT(*) FROM social_blocks WHERE blocker = $a AND blocked = $b", ("$a", blocker), ("$b", blocked)) > 0;

    /// <summary>
    /// Blocking again keeps the first row and its date, but still removes any link made since.
    /// </summary>
    public void Block(long blocker, long blocked)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, transaction, "INSERT OR IGNORE INTO social_blocks (blocker, blocked, created) VALUES ($a, $b, $c)",
            ("$a", blocker), ("$b", blocked), ("$c", Now));
        // Looked up on this connection, not through LinkBetween, which would open another one
        // outside the transaction. A friendship or a pending request from either side is removed;
        // with no row the scalar is null and the step is skipped.
        using (var find = Command(connection, transaction,
                   "SELECT id FROM social_links WHERE min(from_account, to_account) = min($a, $b) AND max(from_account, to_account) = max($a, $b)",
                   ("$a", blocker), ("$b", blocked)))
        {
            if (find.ExecuteScalar() is long id)
                RemoveLink(connection, transaction, id);
        }

        transaction.Commit();
    }

    /// <summary>
    /// True when a block existed. The link that Block removed does not come back.
    /// </summary>
    public bool Unblock(long blocker, long blocked) =>
        Execute("DELETE FROM social_blocks WHERE blocker = $a AND blocked = $b", ("$a", blocker), ("$b", blocked)) > 0;

    public IReadOnlyList<BlockRow> Blocks(long blocker) =>
        Many("SELECT id, blocked, created FROM social_blocks WHERE blocker = $a ORDER BY id", r => new BlockRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2)),
            ("$a", blocker));

    public void MetAt(long a, long b, long tableId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // One row per direction, so each account finds the other in its own Recent list.
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            // Replacing deletes the old row and inserts a new one, so a pair keeps just its latest
            // table and gets a fresh rowid, which Recent relies on to break ties.
            Run(connection, transaction,
                "INSERT OR REPLACE INTO social_recent (account_id, other_account, table_id, created) VALUES ($a, $b, $t, $c)",
                ("$a", me), ("$b", other), ("$t", tableId), ("$c", Now));
        }

        transaction.Commit();
    }

    /// <summary>
    /// Newest first; rowid decides between rows whose created text is equal.
    /// </summary>
    public IReadOnlyList<RecentRow> Recent(long accountId) =>
        Many("SELECT other_account, table_id, created FROM social_recent WHERE account_id = $a ORDER BY created DESC, rowid DESC",
            r => new RecentRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2)), ("$a", accountId));

    /// <summary>
    /// The keep amount must remain after amount and fee. With keep 500, a wallet of 400 gives
    /// BelowAccountLimit whatever the amount; a wallet of 1000 sending 490 with a fee of 20 would
    /// fall to 490 and gives BelowKeepLimit; sending 400 leaves 580 and passes.
    /// </summary>
    public TransferOutcome Transfer(long from, long to, long amount, long fee, long keep, string note)
    {
        using var money = _ledger.Begin();
        var before = money.Balance(from, Currency.Gold);
        if (before < keep)
            return TransferOutcome.BelowAccountLimit;
        if (before - amount - fee < keep)
            return TransferOutcome.BelowKeepLimit;
        var after = before - amount - fee;
        // Inserted before the gold moves because its id forms the ledger reference and the
        // message's link_id.
        using (var row = money.Command("""
                   INSERT INTO gold_transfers (from_account, to_account, amount, fee, before_wallet, after_wallet, created)
                   VALUES ($f, $t, $a, $fee, $b, $after, $c) RETURNING id
                   """))
        {
            AddParameters(row, ("$f", from), ("$t", to), ("$a", amount), ("$fee", fee), ("$b", before), ("$after", after), ("$c", money.Now));
            var id = (long)row.ExecuteScalar()!;
            var reference = "transfer " + id.ToString(CultureInfo.InvariantCulture);
            // Amount and fee are booked as two movements under one reference. If either is
            // refused, the method leaves without Commit.
            if (!money.TryMove(from, Currency.Gold, -amount, "gold sent", reference) || !money.TryMove(from, Currency.Gold, -fee, "gold transfer fee", reference))
                return TransferOutcome.BelowKeepLimit;
            // The reward is the amount without the fee. The receiver's balance stays as it is
            // until ClaimGold.
            using var message = money.Command("""
                INSERT INTO system_messages (account_id, kind, from_account, message, reward, link_id, created)
                VALUES ($a, $k, $f, $m, $r, $l, $c)
                """);
            AddParameters(message, ("$a", to), ("$k", GoldKind), ("$f", from), ("$m", note), ("$r", amount), ("$l", id), ("$c", money.Now));
            message.ExecuteNonQuery();
        }

        money.Commit();
        return TransferOutcome.Done;
    }

    /// <summary>
    /// Lists gold sent and received, newest first. The before and after wallets are the sender's,
    /// also when the receiver asks.
    /// </summary>
    public IReadOnlyList<GoldTransferRow> Transfers(long accountId) =>
        Many("""
             SELECT id, from_account, to_account, amount, fee, before_wallet, after_wallet, created FROM gold_transfers
             WHERE from_account = $a OR to_account = $a ORDER BY id DESC
             """,
            r => new GoldTransferRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetString(7)),
            ("$a", accountId));

    public IReadOnlyList<SystemMessageRow> SystemMessages(long accountId) =>
        Many("""
             SELECT id, account_id, kind, from_account, message, reward, link_id, status, created FROM system_messages
             WHERE account_id = $a ORDER BY id DESC
             """,
            r => new SystemMessageRow(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetInt32(7),
                r.GetString(8)),
            ("$a", accountId));

    /// <summary>
    /// Returns how many messages changed. The status = 0 condition keeps a claimed message from
    /// falling back to Viewed, which would let ClaimGold pay it again. Each id is its own
    /// statement, so a failure partway leaves the earlier ones marked.
    /// </summary>
    public int ViewMessages(long accountId, IReadOnlyCollection<long> ids) =>
        ids.Sum(id => Execute("UPDATE system_messages SET status = $s WHERE id = $id AND account_id = $a AND status = 0",
            ("$s", Viewed), ("$id", id), ("$a", accountId)));

    /// <summary>
    /// The count can be lower than the number of ids, since other accounts' messages and unclaimed
    /// gold are passed over. Deleting a friend request's message leaves the link pending.
    /// </summary>
    public int DeleteMessages(long accountId, IReadOnlyCollection<long> ids) =>
        // Unclaimed gold is the receiver's money: deleting its message does not throw it away.
        ids.Sum(id => Execute("DELETE FROM system_messages WHERE id = $id AND account_id = $a AND NOT (kind = $k AND status != $c)",
            ("$id", id), ("$a", accountId), ("$k", GoldKind), ("$c", Claimed)));

    public bool ClaimGold(long accountId, long messageId)
    {
        using var money = _ledger.Begin();
        long reward;
        // Checks and claims in one statement, so a second claim matches no row and cannot pay
        // twice. An unknown id, another account's message or another kind also yields no reward
        // and returns false.
        using (var claim = money.Command("""
                   UPDATE system_messages SET status = $c WHERE id = $id AND account_id = $a AND kind = $k AND status != $c RETURNING reward
                   """))
        {
            AddParameters(claim, ("$c", Claimed), ("$id", messageId), ("$a", accountId), ("$k", GoldKind));
            if (claim.ExecuteScalar() is not long value)
                return false;
            reward = value;
        }

        // If the ledger refuses, returning before Commit leaves the claim uncommitted along with
        // the payment.
        if (!money.TryMove(accountId, Currency.Gold, reward, "gold received", "message " + messageId.ToString(CultureInfo.InvariantCulture)))
            return false;
        money.Commit();
        return true;
    }

    public int UnseenMessages(long accountId) =>
        (int)Scalar("SELECT COUNT(*) FROM system_messages WHERE account_id = $a AND status = 0", ("$a", accountId));

    /// <summary>
    /// ReadLink reads by position, so the order here and there must change together.
    /// </summary>
    private const string LinkColumns = "id, from_account, to_account, accepted, note, created";

    private static FriendLink ReadLink(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) == 1, r.GetString(4), r.GetString(5));

    /// <summary>
    /// Expects the column order selected by FindByPlayerId and Get.
    /// </summary>
    private static SocialPlayer ReadPlayer(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4));

    /// <summary>
    /// Reads the whole result before taking the first row, so it suits queries on a unique key;
    /// null when nothing matches.
    /// </summary>
    private T? One<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] parameters) where T : class =>
        Many(sql, read, parameters).FirstOrDefault();

    /// <summary>
    /// Fills a list before returning because the connection closes on exit; a lazy sequence would
    /// read from a closed one.
    /// </summary>
    private List<T> Many<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// SQLite integers arrive as long; a missing row or NULL becomes 0.
    /// </summary>
    private long Scalar(string sql, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        using var command = Command(connection, null, sql, parameters);
        return command.ExecuteScalar() is long value ? value : 0;
    }

    /// <summary>
    /// Without an explicit transaction the statement commits by itself. Returns the number of rows
    /// affected.
    /// </summary>
    private int Execute(string sql, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        return Run(connection, null, sql, parameters);
    }

    private static int Run(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Appends RETURNING id, so the statement must not end in a semicolon and its table needs an id
    /// column, which social_recent lacks.
    /// </summary>
    private static long Insert(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql + " RETURNING id", parameters);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection, it must be
    /// passed in, or the command throws when run.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        AddParameters(command, parameters);
        return command;
    }

    private static void AddParameters(SqliteCommand command, params (string Name, object Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
    }
}
