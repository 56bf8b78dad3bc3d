using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Data;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// One Lucky 7 roll settled in one transaction: the stake is taken, both dice are drawn here, a win is paid
/// and the roll goes into the history, or nothing happens at all. A roll that carried a request id is
/// remembered with its reply, so a retry gets that reply and moves no gold again.
/// </summary>
public sealed class LuckySevenTable(Ledger ledger, IRandomSource random)
{
    public const int Low = 0;
    public const int Seven = 1;
    public const int High = 2;

    public static int Multiplier(int range) => range is Low or High ? 2 : 3;

    public static bool Wins(int range, int total) => range switch
    {
        Low => total is >= 2 and <= 6,
        High => total is >= 8 and <= 12,
        _ => total == 7,
    };

    /// <summary>Plays a stake on a range; the reply is the one to send (a refusal is a failure envelope).</summary>
    public JsonObject Roll(long accountId, int stake, int range, string requestId)
    {
        using var transaction = ledger.Begin();
        if (requestId.Length > 0 && transaction.EarlierReply(accountId, requestId) is { } earlier)
            return (JsonObject)JsonNode.Parse(earlier)!;
        var reference = requestId.Length > 0 ? "request " + requestId : "roll";
        JsonObject reply;
        if (!transaction.TryMove(accountId, Currency.Gold, -stake, "lucky 7 stake", reference))
        {
            reply = Replies.Reply.FailureBody("You don't have enough amount to play more.");
        }
        else
        {
            // Drawn inside the write transaction, so concurrent rolls draw one after another.
            var dice1 = 1 + random.Next(6);
            var dice2 = 1 + random.Next(6);
            var total = dice1 + dice2;
            var won = Wins(range, total);
            var win = stake * Multiplier(range);
            if (won)
                transaction.TryMove(accountId, Currency.Gold, win, "lucky 7 win", reference);
            // The history keeps what the client has always reported: the gain of a win, the stake of a loss.
            var amount = won ? win - stake : stake;
            using (var history = transaction.Command("INSERT INTO lucky7_history (account_id, roll, amount, is_add, created) VALUES ($a, $r, $m, $i, $c)"))
            {
                history.Parameters.AddWithValue("$a", accountId);
                history.Parameters.AddWithValue("$r", total);
                history.Parameters.AddWithValue("$m", amount);
                history.Parameters.AddWithValue("$i", won ? 1 : 2);
                history.Parameters.AddWithValue("$c", transaction.Now);
                history.ExecuteNonQuery();
            }
            reply = new JsonObject
            {
                ["success"] = 1,
                ["status"] = true,
                ["message"] = won ? "Win amount added" : "Amount deducted",
                ["amount"] = amount.ToString(CultureInfo.InvariantCulture),
                ["rollDiceNumber"] = total,
                ["dice1"] = dice1,
                ["dice2"] = dice2,
                ["isAdd"] = won ? 1 : 2,
                ["winAmount"] = won ? win : 0,
                ["balance"] = transaction.Balance(accountId, Currency.Gold),
            };
        }
        if (requestId.Length > 0)
            transaction.Remember(accountId, requestId, reply.ToJsonString());
        transaction.Commit();
        return reply;
    }
}
