/*
 * Gives each account two welcome messages, a text and a reward, and pays the reward when it is
 * claimed. A list request first runs Welcome, then goes to the social side with a wrapped
 * connection, whose Emit lets Complete fill in texts and amounts before the answer leaves. A claim
 * request goes to Claim, which marks, pays and commits in one ledger transaction. Each message is
 * a row in system_messages and one in welcome_messages, joined by the same id; the second holds
 * both languages, the amounts and the claimed flag.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Game;
using Brimvale.Server.Rewards;
using Brimvale.Server.Store;

namespace Brimvale.Server.Messages;

/// <summary>The welcome every account gets among its system messages: a text and a reward of gold, diamonds and a dice fragment.</summary>
public sealed record WelcomeReward(long Gold, long Diamond, int DiceId, int DiceFragments)
{
    /// <summary>
    /// 500 gold, 20 diamonds and 2 fragments of dice 3.
    /// </summary>
    public static WelcomeReward Default { get; } = new(500, 20, 3, 2);
}

/// <summary>
/// Puts the welcome text and the welcome reward into each account's system messages the first time the list is
/// asked for, adds the reward's own amounts to the list the social side answers, and pays a reward claim once,
/// in the same transaction that marks it claimed.
/// </summary>
public sealed class WelcomeMessages : IMenuEvents
{
    /// <summary>
    /// The kinds are stored in both tables. Only a RewardKind row can be claimed, and Complete
    /// chooses the title by it.
    /// </summary>
    public const int TextKind = 1;
    public const int RewardKind = 5;
    /// <summary>
    /// The updateStatus value that makes a message action a claim; Handle leaves other values
    /// unhandled.
    /// </summary>
    public const int ClaimRewardAction = 6;
    /// <summary>
    /// The status of a claimed message in system_messages and in the list's currentStatus. The
    /// claimed column of welcome_messages is separate and holds 0 or 1.
    /// </summary>
    private const int Claimed = 4;

    /// <summary>
    /// These texts are copied into the rows when an account is welcomed, so an edit reaches only
    /// accounts welcomed afterwards.
    /// </summary>
    private const string WelcomeEnglish = "Welcome to Brimvale! Roll a six to bring a token out, and have fun.";
    private const string WelcomeArabic = "أهلًا بك في بريمفيل! ارمِ ستة لتُخرج قطعة، واستمتع باللعب.";
    private const string RewardEnglish = "Your welcome reward";
    private const string RewardArabic = "مكافأة الترحيب";

    private readonly Database _database;
    private readonly Ledger _ledger;
    /// <summary>
    /// Copied into the message row by Welcome; Claim pays what the row says, so a changed reward
    /// does not alter messages already written.
    /// </summary>
    private readonly WelcomeReward _reward;
    /// <summary>
    /// Called at each list request, so the social side need not exist yet when this object is
    /// built.
    /// </summary>
    private readonly Func<IMenuEvents?> _list;
    private readonly StoreCatalogue? _catalogue;

    /// <param name="list">The social side that answers the system-message list.</param>
    /// <param name="catalogue">The store whose dice the reward's fragments belong to.</param>
    public WelcomeMessages(Database database, Ledger ledger, WelcomeReward reward, Func<IMenuEvents?> list, StoreCatalogue? catalogue = null)
    {
        _database = database;
        _ledger = ledger;
        _reward = reward;
        _list = list;
        _catalogue = catalogue;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // Both tables refer to accounts, and the messages themselves go into system_messages.
        // Neither of those is created here, so they must exist before the first welcome.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS welcome_messages (
                message_id INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind INTEGER NOT NULL,
                english TEXT NOT NULL,
                arabic TEXT NOT NULL,
                gold INTEGER NOT NULL DEFAULT 0,
                diamond INTEGER NOT NULL DEFAULT 0,
                dice_id INTEGER NOT NULL DEFAULT 0,
                dice_fragments INTEGER NOT NULL DEFAULT 0,
                claimed INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS welcomed_accounts (account_id INTEGER PRIMARY KEY REFERENCES accounts (id));
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// True means the event was answered here or by the social side. A list request while there is
    /// no social side, or an action other than a claim, gives false.
    /// </summary>
    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload)
    {
        switch (eventName)
        {
            case "getSystemMsgs" when _list() is { } list:
                // Must come before the list is asked for, so that the first answer can already
                // hold the two new messages.
                Welcome(login.AccountId);
                return list.Handle(login, new WithWelcome(connection, this), eventName, payload);
            case "sysyemMessageAction" when Payload.Int(payload, "updateStatus") == ClaimRewardAction:
                var id = Payload.Text(payload, "messageIds");
                // Takes a single id made of digits only: a missing id, a sign or "12,13" fails the
                // parse, and Claim is not called.
                var paid = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var messageId) && Claim(login.AccountId, messageId);
                connection.Emit("sysyemMessageActionRes", new JsonObject
                {
                    ["status"] = paid,
                    ["success"] = paid ? 1 : 0,
                    ["message"] = paid ? "Reward claimed" : "Message not found",
                });
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes the two welcome messages of an account once.</summary>
    public void Welcome(long accountId)
    {
        using var money = _ledger.Begin();
        // The primary key on account_id makes this insert the test for a first visit: it changes
        // one row the first time and none afterwards. Marker and messages share the transaction,
        // so an account is not marked as welcomed without its messages.
        using (var check = money.Command("INSERT OR IGNORE INTO welcomed_accounts (account_id) VALUES ($a)"))
        {
            check.Parameters.AddWithValue("$a", accountId);
            if (check.ExecuteNonQuery() == 0)
                return;
        }
        Add(money, accountId, TextKind, WelcomeEnglish, WelcomeArabic, 0, 0, 0, 0);
        Add(money, accountId, RewardKind, RewardEnglish, RewardArabic, _reward.Gold, _reward.Diamond, _reward.DiceId, _reward.DiceFragments);
        money.Commit();
    }

    /// <summary>
    /// Writes the system message first, because its generated id becomes the key of the
    /// welcome_messages row. Claim and Complete find the row by that id.
    /// </summary>
    private static void Add(LedgerTransaction money, long accountId, int kind, string english, string arabic, long gold, long diamond, int diceId, int fragments)
    {
        using var message = money.Command("""
            INSERT INTO system_messages (account_id, kind, message, created) VALUES ($a, $k, $m, $c) RETURNING id
            """);
        message.Parameters.AddWithValue("$a", accountId);
        message.Parameters.AddWithValue("$k", kind);
        // system_messages takes the English text as Base64, while the row below keeps both
        // languages plain and Complete encodes them when listing.
        message.Parameters.AddWithValue("$m", Base64(english));
        message.Parameters.AddWithValue("$c", money.Now);
        var id = (long)message.ExecuteScalar()!;
        using var own = money.Command("""
            INSERT INTO welcome_messages (message_id, account_id, kind, english, arabic, gold, diamond, dice_id, dice_fragments)
            VALUES ($id, $a, $k, $e, $r, $g, $d, $dice, $f)
            """);
        own.Parameters.AddWithValue("$id", id);
        own.Parameters.AddWithValue("$a", accountId);
        own.Parameters.AddWithValue("$k", kind);
        own.Parameters.AddWithValue("$e", english);
        own.Parameters.AddWithValue("$r", arabic);
        own.Parameters.AddWithValue("$g", gold);
        own.Parameters.AddWithValue("$d", diamond);
        own.Parameters.AddWithValue("$dice", diceId);
        own.Parameters.AddWithValue("$f", fragments);
        own.ExecuteNonQuery();
    }

    /// <summary>Pays the reward of the account's own unclaimed reward message, marking it claimed in the same transaction.</summary>
    public bool Claim(long accountId, long messageId)
    {
        using var money = _ledger.Begin();
        // Test and mark are one statement, so a second claim finds claimed = 1 and gets no row. An
        // unknown id, another account's message or the text message gets none either.
        using var mark = money.Command("""
            UPDATE welcome_messages SET claimed = 1 WHERE message_id = $id AND account_id = $a AND kind = $k AND claimed = 0
            RETURNING gold, diamond, dice_id, dice_fragments
            """);
        mark.Parameters.AddWithValue("$id", messageId);
        mark.Parameters.AddWithValue("$a", accountId);
        mark.Parameters.AddWithValue("$k", RewardKind);
        long gold, diamond;
        RewardPayout fragments;
        // The block closes the reader before further commands run in the same transaction.
        using (var reader = mark.ExecuteReader())
        {
            if (!reader.Read())
                return false;
            gold = reader.GetInt64(0);
            diamond = reader.GetInt64(1);
            // Carries the fragment gift alone, or null when the count is 0; gold and diamonds are
            // moved separately below.
            fragments = new RewardPayout(0, 0, 0, reader.GetInt32(3) > 0 ? [new FragmentGift(StoreKind.Dice, reader.GetInt32(2), reader.GetInt32(3))] : null);
        }
        var reference = "welcome reward " + messageId.ToString(CultureInfo.InvariantCulture);
        // Amounts of 0 skip their move. The default reward moves 500 gold, then 20 diamonds, then
        // writes the fragments; the first step to fail returns false before Commit, with the
        // claimed mark in the same uncommitted transaction.
        if ((gold > 0 && !money.TryMove(accountId, Currency.Gold, gold, "welcome reward", reference))
            || (diamond > 0 && !money.TryMove(accountId, Currency.Diamond, diamond, "welcome reward", reference))
            || !fragments.WriteExtras(money, accountId, _catalogue))
            return false;
        // Keeps the general message list in step with the claimed mark, within the same
        // transaction.
        using var status = money.Command("UPDATE system_messages SET status = $s WHERE id = $id AND account_id = $a");
        status.Parameters.AddWithValue("$s", Claimed);
        status.Parameters.AddWithValue("$id", messageId);
        status.Parameters.AddWithValue("$a", accountId);
        status.ExecuteNonQuery();
        money.Commit();
        return true;
    }

    /// <summary>The list's entries of the welcome messages with their own texts and amounts.</summary>
    private void Complete(JsonNode? payload)
    {
        // An answer without a data array passes through unchanged.
        if (payload?["data"] is not JsonArray list)
            return;
        using var connection = _database.Open();
        foreach (var entry in list.OfType<JsonObject>())
        {
            // Entries without an id, and below those with no welcome_messages row, stay as the
            // social side wrote them.
            if (entry["gameSystemMsgUserId"]?.GetValue<long>() is not { } id)
                continue;
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT kind, english, arabic, gold, diamond, dice_id, dice_fragments, claimed FROM welcome_messages WHERE message_id = $id";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                continue;
            entry["message"] = Base64(reader.GetString(1));
            entry["messageArabic"] = Base64(reader.GetString(2));
            entry["title"] = Base64(reader.GetInt32(0) == RewardKind ? "Reward" : "Welcome");
            entry["titleArabic"] = Base64(reader.GetInt32(0) == RewardKind ? "مكافأة" : "ترحيب");
            entry["reward"] = reader.GetInt64(3);
            entry["diamond"] = reader.GetInt64(4);
            // A dice id or fragment count of 0 goes out as null, not as 0.
            entry["diceId"] = reader.GetInt32(5) > 0 ? reader.GetInt32(5) : null;
            entry["diceFragment"] = reader.GetInt32(6) > 0 ? reader.GetInt32(6) : null;
            // An unclaimed message keeps the status the social side gave it.
            if (reader.GetInt32(7) == 1)
                entry["currentStatus"] = Claimed;
        }
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The asker's connection, with the list it is answered completed on its way.</summary>
    private sealed class WithWelcome(IGameConnection connection, WelcomeMessages welcome) : IGameConnection
    {
        public string Id => connection.Id;

        public void Emit(string eventName, JsonNode? payload)
        {
            // The payload is changed in place before it is passed on; other events go through
            // untouched.
            if (eventName == "getSystemMsgsRes")
                welcome.Complete(payload);
            connection.Emit(eventName, payload);
        }

        public void Disconnect() => connection.Disconnect();
    }
}
