/*
 * Keeps owned items, fragment counts and saved selections in SQLite. Plain reads and SaveSelection
 * open a connection of their own, while Buy and AddFragments run on a ledger transaction so that
 * item rows are written together with the balance move or reward they belong to. Buy begins and
 * commits its transaction; AddFragments joins the caller's and leaves the commit to it. Rows are
 * keyed by account, the kind's Word() text and item id, so changing one of those words would
 * orphan the rows stored under it.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Store;

/// <summary>The store's tables in the server's SQLite file; a purchase is one ledger transaction.</summary>
public sealed class SqliteCosmeticStore : ICosmeticStore
{
    private readonly Database _database;
    private readonly Ledger _ledger;

    public SqliteCosmeticStore(Database database, Ledger ledger)
    {
        _database = database;
        _ledger = ledger;
        // Creates the tables on first use. On a file that already has them the statements do
        // nothing, so editing a column here does not change an existing table.
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS store_owned (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                item_id INTEGER NOT NULL,
                price INTEGER NOT NULL,
                created TEXT NOT NULL,
                PRIMARY KEY (account_id, kind, item_id)
            );
            CREATE TABLE IF NOT EXISTS store_fragments (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                item_id INTEGER NOT NULL,
                current INTEGER NOT NULL,
                PRIMARY KEY (account_id, kind, item_id)
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// ReadPairs expects two columns, so a constant 0 fills the second and only the keys are kept.
    /// </summary>
    public IReadOnlySet<int> Owned(long accountId, StoreKind kind) =>
        ReadPairs("SELECT item_id, 0 FROM store_owned WHERE account_id = $a AND kind = $k", accountId, kind).Keys.ToHashSet();

    public IReadOnlyDictionary<int, int> Fragments(long accountId, StoreKind kind) =>
        ReadPairs("SELECT item_id, current FROM store_fragments WHERE account_id = $a AND kind = $k", accountId, kind);

    public PurchaseOutcome Buy(long accountId, StoreItem item)
    {
        using var transaction = _ledger.Begin();
        // Ownership is checked before the charge, so buying an owned item again costs nothing and
        // reports AlreadyOwned even when the balance is short.
        using (var owned = transaction.Command("SELECT 1 FROM store_owned WHERE account_id = $a AND kind = $k AND item_id = $i"))
        {
            owned.Parameters.AddWithValue("$a", accountId);
            owned.Parameters.AddWithValue("$k", item.Kind.Word());
            owned.Parameters.AddWithValue("$i", item.Id);
            if (owned.ExecuteScalar() is not null)
                return PurchaseOutcome.AlreadyOwned;
        }

        // The kind's word and the id, such as the word followed by :12. The invariant culture
        // keeps this ledger text the same on every machine.
        var reference = item.Kind.Word() + ":" + item.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The amount is negative because this is a charge: a price of 300 is passed as -300. A
        // refused move returns before any ownership row is written.
        if (!transaction.TryMove(accountId, Currency.Diamond, -item.Price, "store", reference))
            return PurchaseOutcome.ShortBalance;
        using (var insert = transaction.Command("INSERT INTO store_owned (account_id, kind, item_id, price, created) VALUES ($a, $k, $i, $p, $t)"))
        {
            insert.Parameters.AddWithValue("$a", accountId);
            insert.Parameters.AddWithValue("$k", item.Kind.Word());
            insert.Parameters.AddWithValue("$i", item.Id);
            // Records the price charged now, so the row still tells it if the catalogue changes;
            // items unlocked by fragments are stored with 0.
            insert.Parameters.AddWithValue("$p", item.Price);
            insert.Parameters.AddWithValue("$t", transaction.Now);
            insert.ExecuteNonQuery();
        }

        // Comes last, so an exception in the insert leaves the charge uncommitted as well.
        transaction.Commit();
        return PurchaseOutcome.Bought;
    }

    /// <summary>
    /// Credits fragments of an item inside a reward's own transaction, from the seeded start for a player who holds
    /// none yet and never past what the item needs; the fragment that completes the item makes it the player's own.
    /// </summary>
    public static void AddFragments(LedgerTransaction transaction, long accountId, StoreItem item, int count)
    {
        // A first credit starts from the seeded amount and later ones add to the stored count,
        // both capped. With 10 needed, a start of 3 and credits of 4, the count goes to 7 and then
        // to 10, not 11.
        using var command = transaction.Command("""
            INSERT INTO store_fragments (account_id, kind, item_id, current) VALUES ($a, $k, $i, MIN($need, $start + $n))
            ON CONFLICT (account_id, kind, item_id) DO UPDATE SET current = MIN($need, current + $n)
            """);
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$k", item.Kind.Word());
        command.Parameters.AddWithValue("$i", item.Id);
        // The cap is never below the seeded start, so an item with Fragment 0 and a start of 5
        // keeps its 5.
        command.Parameters.AddWithValue("$need", Math.Max(item.Fragment, item.StartFragment));
        command.Parameters.AddWithValue("$start", item.StartFragment);
        command.Parameters.AddWithValue("$n", count);
        command.ExecuteNonQuery();
        // Without this exit, an item that needs no fragments would pass current >= 0 below and be
        // granted on its first credit.
        if (item.Fragment <= 0)
            return;
        // Reads the count just written in the same transaction. OR IGNORE keeps an existing row,
        // so a bought item retains its price and further credits to a completed item change
        // nothing.
        using var unlock = transaction.Command("""
            INSERT OR IGNORE INTO store_owned (account_id, kind, item_id, price, created)
            SELECT account_id, kind, item_id, 0, $t FROM store_fragments
            WHERE account_id = $a AND kind = $k AND item_id = $i AND current >= $need
            """);
        unlock.Parameters.AddWithValue("$a", accountId);
        unlock.Parameters.AddWithValue("$k", item.Kind.Word());
        unlock.Parameters.AddWithValue("$i", item.Id);
        unlock.Parameters.AddWithValue("$need", item.Fragment);
        unlock.Parameters.AddWithValue("$t", transaction.Now);
        unlock.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores the text as given, replacing the previous selection; checking and rewriting it is the
    /// work of SelectedItems.Rewrite. An unknown account id matches no row and raises no error.
    /// </summary>
    public void SaveSelection(long accountId, string text)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET selected_items = $s WHERE id = $a";
        command.Parameters.AddWithValue("$s", text);
        command.Parameters.AddWithValue("$a", accountId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The SQL must use $a and $k and select two integers, the item id first. The primary key
    /// allows one row per item for an account and kind, so no entry overwrites another.
    /// </summary>
    private Dictionary<int, int> ReadPairs(string sql, long accountId, StoreKind kind)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$k", kind.Word());
        using var reader = command.ExecuteReader();
        var pairs = new Dictionary<int, int>();
        while (reader.Read())
            pairs[reader.GetInt32(0)] = reader.GetInt32(1);
        return pairs;
    }
}
