/*
 * Carries gifts from request to resale. SendGift takes payment and writes a waiting row in
 * gift_sends; ClaimGift turns that row into a unit in gift_holdings, or RejectGift closes it and
 * returns coins or diamonds; Resell later trades held units for their value. A send leaves the
 * waiting state once, and the status checks guard that. Steps that move value share one ledger
 * transaction, and an early return skips Commit, so a refused step keeps none of the changes
 * before it.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Profiles;

public sealed partial class ProfileStore
{
    /// <summary>
    /// These values are stored in gift_sends.status. A new row gets 0 from the column default, and
    /// the queries test for 0 literally, so the numbers cannot change without changing the schema,
    /// the SQL and existing rows.
    /// </summary>
    private const int Waiting = 0;
    private const int Claimed = 1;
    private const int Rejected = 2;

    /// <summary>
    /// Null marks a kind that has no ledger balance. Callers branch on it: SendGift then asks for a
    /// store receipt, RejectGift refunds nothing and Resell credits video seconds.
    /// </summary>
    private static Currency? CurrencyOf(GiftKind kind) => kind switch
    {
        GiftKind.Gold => Currency.Gold,
        GiftKind.Diamond => Currency.Diamond,
        _ => null,
    };

    public PendingGift? SendGift(long fromAccount, long toAccount, GiftPrice gift, long answersRequest, string receiptTransaction)
    {
        using var transaction = _ledger.Begin();
        // Zero means the gift answers no request. Otherwise the direction is reversed: if account
        // 7 asked account 9, the request runs from 7 to 9 while the gift runs from 9 to 7.
        if (answersRequest != 0)
        {
            // A gift may answer only the receiver's own open request to the sender.
            using var request = transaction.Command("""
                UPDATE gift_requests SET answered = 1
                WHERE id = $r AND from_account = $to AND to_account = $from AND answered = 0
                """);
            Bind(request, ("$r", answersRequest), ("$to", toAccount), ("$from", fromAccount));
            if (request.ExecuteNonQuery() != 1)
                return null;
        }
        if (CurrencyOf(gift.Kind) is { } currency)
        {
            // The price is negated to charge the sender. When the move is refused, returning
            // before Commit also leaves the request marked above unanswered.
            if (!transaction.TryMove(fromAccount, currency, -gift.Price, "gift sent", "gift:" + gift.GiftId))
                return null;
        }
        else
        {
            // The receipt must belong to the sender, match the gift's product and be unused;
            // setting used in the same statement lets one receipt pay for one gift only.
            using var receipt = transaction.Command("""
                UPDATE store_receipts SET used = 1
                WHERE transaction_id = $t AND account_id = $a AND product_id = $p AND used = 0
                """);
            Bind(receipt, ("$t", receiptTransaction), ("$a", fromAccount), ("$p", gift.ProductId));
            if (receiptTransaction.Length == 0 || receipt.ExecuteNonQuery() != 1)
                return null;
        }
        long id;
        // Status is omitted, so the row starts as waiting. The price paid is stored with it, and
        // RejectGift refunds that amount even if the catalogue price has changed since.
        using (var insert = transaction.Command("""
            INSERT INTO gift_sends (from_account, to_account, gift_id, kind, price, answers_request, created)
            VALUES ($f, $t, $g, $k, $p, $r, $n) RETURNING id
            """))
        {
            Bind(insert, ("$f", fromAccount), ("$t", toAccount), ("$g", gift.GiftId), ("$k", (int)gift.Kind), ("$p", gift.Price),
                ("$r", answersRequest), ("$n", transaction.Now));
            id = (long)insert.ExecuteScalar()!;
        }
        transaction.Commit();
        return new PendingGift(id, fromAccount, toAccount, gift.GiftId, gift.Kind, gift.Price);
    }

    /// <summary>
    /// Here giftId is the id of the gift_sends row, not the catalogue's gift_id. A claimed or
    /// rejected gift gives null, just like an unknown one.
    /// </summary>
    public PendingGift? Pending(long giftId) =>
        One("SELECT id, from_account, to_account, gift_id, kind, price FROM gift_sends WHERE id = $id AND status = 0",
            r => new PendingGift(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), (GiftKind)r.GetInt32(4), r.GetInt64(5)), ("$id", giftId));

    public bool ClaimGift(long accountId, long giftId)
    {
        using var transaction = _ledger.Begin();
        int gift;
        using (var select = transaction.Command("SELECT gift_id FROM gift_sends WHERE id = $id AND to_account = $a AND status = 0"))
        {
            Bind(select, ("$id", giftId), ("$a", accountId));
            // No matching row yields null, which fails the pattern, so a gift that is missing,
            // addressed to another player or already settled ends here.
            if (select.ExecuteScalar() is not long found)
                return false;
            gift = (int)found;
        }
        SetStatus(transaction, giftId, Claimed);
        // One row is kept per account and gift: the first claim inserts quantity 1, and a second
        // claim of the same gift raises it to 2.
        using (var hold = transaction.Command("""
            INSERT INTO gift_holdings (account_id, gift_id, quantity) VALUES ($a, $g, 1)
            ON CONFLICT (account_id, gift_id) DO UPDATE SET quantity = quantity + 1
            """))
        {
            Bind(hold, ("$a", accountId), ("$g", gift));
            hold.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    public PendingGift? RejectGift(long accountId, long giftId)
    {
        var pending = Pending(giftId);
        if (pending is null || pending.ToAccount != accountId)
            return null;
        using var transaction = _ledger.Begin();
        // Pending was read on another connection before this transaction began, so the gift may
        // have been settled meanwhile. Testing the status again lets only one settlement win and
        // prevents a second refund.
        using (var status = transaction.Command("UPDATE gift_sends SET status = $s WHERE id = $id AND status = 0"))
        {
            Bind(status, ("$s", Rejected), ("$id", giftId));
            if (status.ExecuteNonQuery() != 1)
                return null;
        }
        // A video gift was paid in the store; only coins and diamonds come back.
        if (CurrencyOf(pending.Kind) is { } currency)
            transaction.TryMove(pending.FromAccount, currency, pending.Price, "gift rejected", "gift:" + giftId);
        transaction.Commit();
        return pending;
    }

    /// <summary>
    /// Sets the status whatever it was before, so the caller must first have found the gift waiting
    /// within the same transaction.
    /// </summary>
    private static void SetStatus(LedgerTransaction transaction, long giftId, int status)
    {
        using var update = transaction.Command("UPDATE gift_sends SET status = $s WHERE id = $id");
        Bind(update, ("$s", status), ("$id", giftId));
        update.ExecuteNonQuery();
    }

    /// <summary>
    /// Resell leaves a sold-out row at quantity 0, so the filter hides it; a later claim of that
    /// gift raises the same row, and its id stays the same.
    /// </summary>
    public List<GiftHolding> Holdings(long accountId) =>
        Many("SELECT id, gift_id, quantity FROM gift_holdings WHERE account_id = $a AND quantity > 0 ORDER BY id",
            r => new GiftHolding(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)), ("$a", accountId));

    /// <summary>
    /// The price comes from a callback because the gift id is known only after the holding row is
    /// read. If the callback knows no price, the method returns without Commit and the units stay
    /// held.
    /// </summary>
    public bool Resell(long accountId, long userGiftBuyId, int quantity, Func<int, GiftPrice?> price)
    {
        if (quantity < 1)
            return false;
        using var transaction = _ledger.Begin();
        int giftId;
        // Test and subtraction are one statement, so quantity cannot fall below zero: with 5 held,
        // selling 2 leaves 3, while selling 6 matches no row.
        using (var take = transaction.Command("""
            UPDATE gift_holdings SET quantity = quantity - $q
            WHERE id = $id AND account_id = $a AND quantity >= $q RETURNING gift_id
            """))
        {
            Bind(take, ("$q", quantity), ("$id", userGiftBuyId), ("$a", accountId));
            if (take.ExecuteScalar() is not long found)
                return false;
            giftId = (int)found;
        }
        if (price(giftId) is not { } gift)
            return false;
        // The value covers the whole sale: 3 units at a price of 50 give 150, as currency or, for
        // a video gift, as 150 seconds.
        var value = gift.Price * quantity;
        if (CurrencyOf(gift.Kind) is { } currency)
        {
            transaction.TryMove(accountId, currency, value, "gift resold", "holding:" + userGiftBuyId);
        }
        else
        {
            using var video = transaction.Command("UPDATE accounts SET video_seconds = video_seconds + $s WHERE id = $a");
            Bind(video, ("$s", value), ("$a", accountId));
            video.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// The row starts unanswered by column default and stays open until a SendGift from the asked
    /// player names its id.
    /// </summary>
    public long RequestGift(long fromAccount, long toAccount, int giftId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO gift_requests (from_account, to_account, gift_id, created) VALUES ($f, $t, $g, datetime('now')) RETURNING id";
        Bind(command, ("$f", fromAccount), ("$t", toAccount), ("$g", giftId));
        return (long)command.ExecuteScalar()!;
    }

    public GiftRequest? Request(long requestId) =>
        One("SELECT id, from_account, to_account, gift_id, answered FROM gift_requests WHERE id = $id",
            r => new GiftRequest(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4) != 0), ("$id", requestId));
}
