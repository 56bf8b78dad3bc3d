/*
 * Keeps store orders as rows of store_receipts and moves an order's state together with the
 * balances it pays for. A row starts pending, and the used and refused flags then make it credited
 * or refused; both updates demand that neither flag is set, so an order leaves the pending state
 * at most once through this class. Credit and BuyWithGold do their checks, balance moves and video
 * seconds in one ledger transaction and commit last, while State and History read over a
 * connection of their own. StateOf turns the two flags into an OrderState for all the readers.
 */
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Wallet;

/// <summary>
/// The order ledger in the server's SQLite file: the table the video gifts spend their receipts from, with what the
/// recharge history needs beside each order.
/// </summary>
public sealed class SqliteWalletStore : IWalletStore
{
    private readonly Database _database;
    private readonly Ledger _ledger;

    public SqliteWalletStore(Database database, Ledger ledger)
    {
        _database = database;
        _ledger = ledger;
        using var connection = database.Open();
        using (var command = connection.CreateCommand())
        {
            // "used" is the spent mark the gifts set as well; a refused order is never spent.
            command.CommandText = """
                CREATE TABLE IF NOT EXISTS store_receipts (
                    transaction_id TEXT PRIMARY KEY,
                    account_id INTEGER NOT NULL REFERENCES accounts (id),
                    product_id TEXT NOT NULL,
                    used INTEGER NOT NULL DEFAULT 0
                );
                """;
            command.ExecuteNonQuery();
        }
        // Each added column carries a default, which SQLite demands for a NOT NULL column added to
        // a table, so rows already there read as not refused and with empty texts. The table has
        // to exist first, and the index comes last because it names the created column.
        Database.AddColumn(connection, "store_receipts", "refused", "INTEGER NOT NULL DEFAULT 0");
        Database.AddColumn(connection, "store_receipts", "kind", "TEXT NOT NULL DEFAULT ''");
        Database.AddColumn(connection, "store_receipts", "price", "TEXT NOT NULL DEFAULT ''");
        Database.AddColumn(connection, "store_receipts", "currency", "TEXT NOT NULL DEFAULT ''");
        Database.AddColumn(connection, "store_receipts", "created", "TEXT NOT NULL DEFAULT ''");
        using var index = connection.CreateCommand();
        index.CommandText = "CREATE INDEX IF NOT EXISTS store_receipts_account ON store_receipts (account_id, created)";
        index.ExecuteNonQuery();
    }

    public void AddOrder(string orderId, long accountId, string productId, WalletKind kind, string price, string currency)
    {
        using var transaction = _ledger.Begin();
        using var insert = transaction.Command("""
            INSERT INTO store_receipts (transaction_id, account_id, product_id, kind, price, currency, created)
            VALUES ($t, $a, $p, $k, $price, $c, $n)
            """);
        // The kind is stored by its enum name and History hands it back as text, so renaming a
        // WalletKind member would leave older rows with the old word. Neither flag is bound: both
        // default to 0, which makes the order pending. A repeated order id breaks the primary key
        // and throws before the commit.
        Bind(insert, ("$t", orderId), ("$a", accountId), ("$p", productId), ("$k", kind.ToString()), ("$price", price), ("$c", currency), ("$n", transaction.Now));
        insert.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>
    /// The account is part of the search, so another player's order gives null just as an unknown
    /// id does.
    /// </summary>
    public OrderState? State(string orderId, long accountId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT used, refused FROM store_receipts WHERE transaction_id = $t AND account_id = $a";
        Bind(command, ("$t", orderId), ("$a", accountId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? StateOf(reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    public CreditOutcome Credit(string orderId, long accountId, string productId, PackageCredit credit)
    {
        using var transaction = _ledger.Begin();
        // Test and claim are one statement: the row changes only while both flags are 0, so of two
        // reports for the same order just one gets a count of 1 and goes on to the balances.
        using (var spend = transaction.Command("""
            UPDATE store_receipts SET used = 1
            WHERE transaction_id = $t AND account_id = $a AND product_id = $p AND used = 0 AND refused = 0
            """))
        {
            Bind(spend, ("$t", orderId), ("$a", accountId), ("$p", productId));
            if (spend.ExecuteNonQuery() != 1)
            {
                // Nothing was claimed, so this query asks why, with the same three values but
                // without the flags. No row means that order, account and product do not belong
                // together; a row means a flag was set already, and one that is not refused must
                // be used.
                using var state = transaction.Command("SELECT used, refused FROM store_receipts WHERE transaction_id = $t AND account_id = $a AND product_id = $p");
                Bind(state, ("$t", orderId), ("$a", accountId), ("$p", productId));
                using var reader = state.ExecuteReader();
                if (!reader.Read())
                    return CreditOutcome.NoSuchOrder;
                return StateOf(reader.GetInt32(0), reader.GetInt32(1)) == OrderState.Refused ? CreditOutcome.Refused : CreditOutcome.AlreadyCredited;
            }
        }
        var reference = "order:" + orderId;
        transaction.TryMove(accountId, Currency.Gold, credit.Gold, "purchase", reference);
        transaction.TryMove(accountId, Currency.Diamond, credit.Diamond, "purchase", reference);
        AddVideo(transaction, accountId, credit.VideoSeconds);
        transaction.Commit();
        return CreditOutcome.Credited;
    }

    /// <summary>
    /// False covers an unknown order, another account's, a credited one and one refused before: in
    /// each case the update changes no row.
    /// </summary>
    public bool Refuse(string orderId, long accountId)
    {
        using var transaction = _ledger.Begin();
        using var refuse = transaction.Command("UPDATE store_receipts SET refused = 1 WHERE transaction_id = $t AND account_id = $a AND used = 0 AND refused = 0");
        Bind(refuse, ("$t", orderId), ("$a", accountId));
        var changed = refuse.ExecuteNonQuery() == 1;
        transaction.Commit();
        return changed;
    }

    public (GoldPurchaseOutcome Outcome, string? EarlierReply) BuyWithGold(long accountId, long goldPrice, PackageCredit credit, string reference, string requestId,
        Func<GoldPurchaseOutcome, string> reply)
    {
        using var transaction = _ledger.Begin();
        // A remembered reply is returned before any gold moves, so a retry costs nothing. An empty
        // request id skips this lookup, and each such call is a purchase of its own.
        if (requestId.Length > 0 && transaction.EarlierReply(accountId, "wallet:" + requestId) is { } earlier)
            return (GoldPurchaseOutcome.Bought, earlier);
        // The price goes in as a negative amount, so a package at 500 gold moves -500. It is taken
        // before the bonus is added, so gold inside the package cannot help to pay for it, and a
        // failed move leaves before anything is credited, remembered or committed.
        if (!transaction.TryMove(accountId, Currency.Gold, -goldPrice, "video package", reference))
            return (GoldPurchaseOutcome.ShortBalance, null);
        transaction.TryMove(accountId, Currency.Gold, credit.Gold, "video package bonus", reference);
        transaction.TryMove(accountId, Currency.Diamond, credit.Diamond, "video package bonus", reference);
        AddVideo(transaction, accountId, credit.VideoSeconds);
        // Remembered under the same prefixed key that the lookup above uses, and before the
        // commit, so the payment and the reply to a retry are recorded together.
        if (requestId.Length > 0)
            transaction.Remember(accountId, "wallet:" + requestId, reply(GoldPurchaseOutcome.Bought));
        transaction.Commit();
        return (GoldPurchaseOutcome.Bought, null);
    }

    public List<OrderRow> History(long accountId, int page, int pageSize)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // Orders with the same created text are put in order by rowid, which keeps the pages from
        // overlapping or skipping rows between them.
        command.CommandText = """
            SELECT transaction_id, product_id, kind, price, currency, used, refused, created FROM store_receipts
            WHERE account_id = $a ORDER BY created DESC, rowid DESC LIMIT $n OFFSET $o
            """;
        // Pages count from 0: page 2 of 10 rows skips 20. The cast makes the product 64-bit, since
        // an int would overflow for a large page number.
        Bind(command, ("$a", accountId), ("$n", pageSize), ("$o", (long)page * pageSize));
        using var reader = command.ExecuteReader();
        var rows = new List<OrderRow>();
        while (reader.Read())
            rows.Add(new OrderRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                StateOf(reader.GetInt32(5), reader.GetInt32(6)), reader.GetString(7)));
        return rows;
    }

    /// <summary>
    /// The used flag is tested first: (1, 0) is credited, (0, 1) refused and (0, 0) pending.
    /// </summary>
    private static OrderState StateOf(int used, int refused) => used != 0 ? OrderState.Credited : refused != 0 ? OrderState.Refused : OrderState.Pending;

    private static void AddVideo(LedgerTransaction transaction, long accountId, double seconds)
    {
        // A package without video time leaves the accounts row alone.
        if (seconds == 0)
            return;
        using var video = transaction.Command("UPDATE accounts SET video_seconds = video_seconds + $s WHERE id = $a");
        Bind(video, ("$s", seconds), ("$a", accountId));
        video.ExecuteNonQuery();
    }

    private static void Bind(SqliteCommand command, params (string Name, object Value)[] values)
    {
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
    }
}
