using System.Globalization;
using Brimvale.Rules;
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Game;

/// <summary>
/// What the socket side needs of the accounts: the player behind a session id, and gold and diamonds in and
/// out, and experience. Money moved while the game service handles one event or one tick waits in one open transaction, which
/// the service commits together with the tables' state (<see cref="Commit"/>): a fee, a prize or an undo is
/// never on disk without the table it belongs to, nor the table without it. Called under the service's lock.
/// </summary>
public sealed class GameAccounts(Database database, AccountStore accounts, TimeProvider time, ExperienceTable? experience = null)
{
    private LedgerTransaction? _open;
    private readonly List<Action> _onLost = [];
    private readonly List<(long AccountId, Currency Currency, long Amount, string Reason, string Reference)> _paid = [];
    private readonly List<(long AccountId, Currency Currency, long Amount, string Reason, string Reference)> _owed = [];

    public Ledger Ledger { get; } = new(database, time);

    /// <summary>The player of a live session id, or null when the id is unknown, ended or expired.</summary>
    public PlayerLogin? FindBySessionId(string sessionId)
    {
        if (sessionId.Length == 0)
            return null;
        long accountId;
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT account_id FROM sessions
                WHERE session_hash = $session AND ended = 0 AND expires > $now
                """;
            command.Parameters.AddWithValue("$session", StoredKey.Of(sessionId));
            command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
            if (command.ExecuteScalar() is not long id)
                return null;
            accountId = id;
        }
        if (accounts.Get(accountId) is not { } account)
            return null;
        return new PlayerLogin(
            account.Id,
            account.Id.ToString(CultureInfo.InvariantCulture),
            account.PlayerId,
            account.UserName,
            account.SelectedItems,
            sessionId);
    }

    public long Gold(long accountId) => Balance(accountId, Currency.Gold);

    public long Diamonds(long accountId) => Balance(accountId, Currency.Diamond);

    private long Balance(long accountId, Currency currency)
    {
        if (_open is { } open)
            return open.Balance(accountId, currency);
        var account = accounts.Get(accountId);
        return currency == Currency.Gold ? account?.Gold ?? 0 : account?.Diamond ?? 0;
    }

    /// <summary>Whether money moved since the last commit, which the next commit must write with the tables.</summary>
    public bool HasWork => _open is not null || _owed.Count > 0;

    /// <summary>
    /// Takes an amount when the balance covers it. Until the commit the move is only in the open transaction;
    /// <paramref name="onLost"/> undoes what the caller did on its strength when that commit fails.
    /// </summary>
    public bool TryCharge(long accountId, long amount, string reason, string reference, Currency currency = Currency.Gold, Action? onLost = null)
    {
        if (amount < 0)
            return false;
        try
        {
            if (!Transaction().TryMove(accountId, currency, -amount, reason, reference))
                return false;
        }
        catch (SqliteException)
        {
            // A database that cannot take the charge now has not taken it.
            return false;
        }
        if (onLost is not null)
            _onLost.Add(onLost);
        return true;
    }

    /// <summary>Pays an amount; a payment whose commit fails is owed and written with the next one.</summary>
    public void Pay(long accountId, long amount, string reason, string reference, Currency currency = Currency.Gold)
    {
        if (amount <= 0)
            return;
        var move = (accountId, currency, amount, reason, reference);
        try
        {
            Transaction().TryMove(accountId, currency, amount, reason, reference);
            _paid.Add(move);
        }
        catch (SqliteException)
        {
            _owed.Add(move);
        }
    }

    /// <summary>
    /// Writes the money moved since the last commit together with the state <paramref name="writeState"/> puts
    /// in the same transaction. Throws the database's error after undoing the charges in memory.
    /// </summary>
    public void Commit(Action<LedgerTransaction> writeState)
    {
        LedgerTransaction? transaction = null;
        try
        {
            transaction = Transaction();
            foreach (var (accountId, currency, amount, reason, reference) in _owed)
                transaction.TryMove(accountId, currency, amount, reason, reference);
            writeState(transaction);
            transaction.Commit();
            _owed.Clear();
        }
        catch (SqliteException)
        {
            // What was charged is not taken after all; what was paid is owed until a commit goes through.
            foreach (var lost in _onLost)
                lost();
            _owed.AddRange(_paid);
            throw;
        }
        finally
        {
            _onLost.Clear();
            _paid.Clear();
            _open = null;
            transaction?.Dispose();
        }
    }

    private LedgerTransaction Transaction() => _open ??= Ledger.Begin();

    /// <summary>
    /// Writes state that belongs with the money moved now (a match's result, a tournament's round) in the same
    /// open transaction; false when the database cannot take it now.
    /// </summary>
    public bool Write(Action<LedgerTransaction> write)
    {
        try
        {
            write(Transaction());
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>Adds the experience the table gives for a refereed action and says how much; the client's own report counts for nothing.</summary>
    public int AwardExperience(long accountId, string action, GameType rules, bool magic)
    {
        try
        {
            // The daily tasks count what the referee saw, in the same transaction as the match's money.
            Rewards.SqliteRewardStore.CountRefereed(Transaction(), accountId, action);
        }
        catch (SqliteException)
        {
        }
        var points = experience?.Points(action, rules, magic) ?? 0;
        if (points <= 0)
            return 0;
        // In the open transaction: another connection would wait for it on this very thread.
        try
        {
            using var command = Transaction().Command("UPDATE accounts SET experience_point = experience_point + $points WHERE id = $id");
            command.Parameters.AddWithValue("$points", points);
            command.Parameters.AddWithValue("$id", accountId);
            command.ExecuteNonQuery();
            return points;
        }
        catch (SqliteException)
        {
            // Experience is not money: a database that cannot take it now loses these points only.
            return 0;
        }
    }
}
