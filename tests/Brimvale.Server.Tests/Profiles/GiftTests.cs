/*
 * Follows gifts from sender to receiver: a send charges the sender and leaves a waiting message,
 * the receiver answers that message with status 4 to claim or 5 to reject, and a claimed gift
 * becomes a holding that can be resold. Gold and diamond gifts are paid from the balance, video
 * gifts with a receipt that BuyAsync gets from the store endpoint. Balances are read back from the
 * player's record around each step. The table gift tests at the end use the in-process game
 * fixture instead.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Profiles;

/// <summary>Gifts decided by the back end: priced from its catalogue, paid once, claimed, rejected and resold.</summary>
public sealed class GiftTests
{
    private const int Rose = 1;      // 50 gold
    private const int Falcon = 4;    // 20 diamonds
    private const int Marhaba15 = 7; // video gift of "com.brimvale.marhaba15"

    /// <summary>
    /// The defaults describe a plain gift without a receipt; a request other than 0 presents the
    /// gift as the answer to that message.
    /// </summary>
    private static object Gift(ProfilePlayers.Player from, ProfilePlayers.Player to, int giftId, string receipt1 = "", string transactionId = "", long request = 0) =>
        new { playerId = from.PlayerId, userGiftId = giftId, otherPlayerId = to.PlayerId, receipt1, receipt2 = "", transactionID = transactionId, gameSystemMsgUserId = request };

    /// <summary>
    /// Reads the id out of the sender's latest reply, so call it right after the send: the sender's
    /// next Ask clears the connection and the id with it.
    /// </summary>
    private static long WaitingGift(ProfilePlayers.Player sender) =>
        sender.Connection.Last("sendGiftToUserRes")!["data"]!["gameSystemMsgUserId"]!.GetValue<long>();

    [Fact]
    public async Task A_gold_gift_is_paid_at_the_catalogue_price_claimed_into_holdings_and_resold_within_the_quantity_held()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("gift-a");
        var b = await players.JoinAsync("gift-b");
        var startA = await a.GoldAsync();
        var startB = await b.GoldAsync();

        Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        var first = WaitingGift(a);
        Assert.Equal("GiftReceived", b.Connection.Last("notification")!["type"]!.GetValue<string>());
        Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        var second = WaitingGift(a);
        // Two Roses at 50 make 100, and the gold is gone at sending, before the receiver has
        // answered.
        Assert.Equal(startA - 100, await a.GoldAsync());

        // Only the receiver claims, and a claimed gift is not claimed twice.
        Assert.Equal(0, a.Ask("sysyemMessageAction", new { playerId = a.PlayerId, messageIds = new[] { first }, updateStatus = 4 }, "sysyemMessageActionRes"));
        // One request can claim several messages: both gifts are named in the array and answered
        // together.
        Assert.Equal(1, b.Ask("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = new[] { first, second }, updateStatus = 4 }, "sysyemMessageActionRes"));
        Assert.Equal(0, b.Ask("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = new[] { first }, updateStatus = 4 }, "sysyemMessageActionRes"));

        // Two claimed gifts of the same kind form one holding with quantity 2, which is why Single
        // succeeds.
        var held = (await b.PostAsync(RequestKind.RecievedGifts, new JsonObject())).Body!["data"]!.AsArray().Single()!;
        Assert.Equal(2, held["quantity"]!.GetValue<int>());
        Assert.Equal(Rose, held["userGiftId"]!.GetValue<int>());
        var holding = held["userGiftBuyId"]!.GetValue<long>();

        // The refused resales come before the valid one, while the holding is still whole: a does
        // not own it, 3 is more than the 2 held, and 0 sells nothing.
        Assert.Equal(0, (await a.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding.ToString(), ["quantity"] = "1" })).Success);
        Assert.Equal(0, (await b.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding.ToString(), ["quantity"] = "3" })).Success);
        Assert.Equal(0, (await b.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding.ToString(), ["quantity"] = "0" })).Success);
        Assert.Equal(1, (await b.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding.ToString(), ["quantity"] = "2" })).Success);
        // Resale pays the full catalogue price: 2 times 50 is 100 gold on top of what b started
        // with.
        Assert.Equal(startB + 100, await b.GoldAsync());
        Assert.Empty((await b.PostAsync(RequestKind.RecievedGifts, new JsonObject())).Body!["data"]!.AsArray());
        // Selling the whole quantity removed the holding, so its old id can no longer be sold
        // from.
        Assert.Equal(0, (await b.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding.ToString(), ["quantity"] = "1" })).Success);
    }

    [Fact]
    public async Task A_rejected_gift_goes_back_to_its_sender_who_is_told()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("reject-a");
        var b = await players.JoinAsync("reject-b");
        var gold = await a.GoldAsync();

        Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        var gift = WaitingGift(a);
        Assert.Equal(gold - 50, await a.GoldAsync());
        // The Ask below clears only b's connection, so a's is emptied by hand; the notification
        // found afterwards must then come from the rejection.
        a.Connection.Clear();
        Assert.Equal(1, b.Ask("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = new[] { gift }, updateStatus = 5 }, "sysyemMessageActionRes"));

        // The full 50 gold returns to the sender, bringing the balance back to where it began.
        Assert.Equal(gold, await a.GoldAsync());
        Assert.Equal("GiftReject", a.Connection.Last("notification")!["type"]!.GetValue<string>());
        // A rejected gift is settled: a later claim is refused and b's holdings stay empty, so the
        // gift cannot be both refunded and kept.
        Assert.Equal(0, b.Ask("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = new[] { gift }, updateStatus = 4 }, "sysyemMessageActionRes"));
        Assert.Empty((await b.PostAsync(RequestKind.RecievedGifts, new JsonObject())).Body!["data"]!.AsArray());
    }

    [Fact]
    public async Task A_gift_costing_exactly_the_balance_is_sent_and_one_more_is_refused_without_a_charge()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("edge-a");
        var b = await players.JoinAsync("edge-b");
        var gold = await a.GoldAsync();
        // Spend down to exactly one Rose.
        while (await a.GoldAsync() >= 100)
            Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        // The loop stops below 100, so this holds only if the starting gold is a multiple of 50.
        // From 250 it would send four Roses, at 250, 200, 150 and 100, and leave 50.
        Assert.Equal(50, await a.GoldAsync());

        Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        Assert.Equal(0, a.Ask("sendGiftToUser", Gift(a, b, Rose), "sendGiftToUserRes"));
        Assert.Equal(0, await a.GoldAsync());
        // b never calls Ask, so its notifications pile up from the start, one for each paid Rose.
        // With 250 gold that is 250 / 50 = 5, and the refused send adds none.
        Assert.Equal(gold / 50, b.Connection.Count("notification"));
    }

    [Theory]
    [InlineData("a gift to oneself")]
    [InlineData("a gift not in the catalogue")]
    [InlineData("a diamond gift past the diamonds held")]
    [InlineData("an answer to a request that is not the receiver's")]
    [InlineData("a video gift without a receipt")]
    [InlineData("a video gift with a forged receipt")]
    [InlineData("a video gift with a receipt of another product")]
    [InlineData("a video gift with a receipt of another buyer")]
    public async Task A_gift_the_back_end_would_not_pay_for_is_refused_and_nothing_moves(string what)
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("refused-a");
        var b = await players.JoinAsync("refused-b");
        var gold = await a.GoldAsync();
        var diamonds = await a.DiamondsAsync();
        // All three purchases are made in every case, and each is genuine, so a refused receipt
        // fails because of its signature, its product or its buyer.
        var (payload, _, transaction) = await BuyAsync(players, a, "com.brimvale.marhaba15");
        var (otherProduct, _, otherTransaction) = await BuyAsync(players, a, "com.brimvale.marhaba50");
        var (bPayload, _, bTransaction) = await BuyAsync(players, b, "com.brimvale.marhaba15");

        // The forged case puts a 0 in front of the signature, which leaves the JSON readable but
        // the signature wrong. The Falcon case needs a new player to hold fewer than 20 diamonds.
        // The last arm is the receipt of another buyer: b's own purchase, sent by a.
        var gift = what switch
        {
            "a gift to oneself" => Gift(a, a, Rose),
            "a gift not in the catalogue" => Gift(a, b, 999),
            "a diamond gift past the diamonds held" => Gift(a, b, Falcon),
            "an answer to a request that is not the receiver's" => Gift(a, b, Rose, request: 12345),
            "a video gift without a receipt" => Gift(a, b, Marhaba15),
            "a video gift with a forged receipt" => Gift(a, b, Marhaba15, payload.Replace("\"signature\":\"", "\"signature\":\"0"), transaction),
            "a video gift with a receipt of another product" => Gift(a, b, Marhaba15, otherProduct, otherTransaction),
            _ => Gift(a, b, Marhaba15, bPayload, bTransaction),
        };
        // Exactly 0 is required, so the back end must answer with a refusal; a missing reply would
        // give -1 and fail.
        Assert.Equal(0, a.Ask("sendGiftToUser", gift, "sendGiftToUserRes"));

        Assert.Equal(gold, await a.GoldAsync());
        Assert.Equal(diamonds, await a.DiamondsAsync());
        Assert.Null(b.Connection.Last("notification"));
    }

    [Fact]
    public async Task A_video_gift_is_sent_with_its_signed_receipt_once_and_resold_as_video_seconds()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("video-a");
        var b = await players.JoinAsync("video-b");
        var (payload, _, transaction) = await BuyAsync(players, a, "com.brimvale.marhaba15");

        Assert.Equal(1, a.Ask("sendGiftToUser", Gift(a, b, Marhaba15, payload, transaction), "sendGiftToUserRes"));
        var gift = WaitingGift(a);
        // The receipt is used up by the first send, even though that gift has not been claimed
        // yet.
        Assert.Equal(0, a.Ask("sendGiftToUser", Gift(a, b, Marhaba15, payload, transaction), "sendGiftToUserRes"));

        // The message id is sent here as a bare number, not an array, and is accepted in that form
        // too.
        Assert.Equal(1, b.Ask("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = gift, updateStatus = 4 }, "sysyemMessageActionRes"));
        // Read after the claim and before the resale, so the 15 seconds added at the end come from
        // the resale alone.
        var seconds = (await b.RecordAsync())["videoSeconds"]!.GetValue<double>();
        var holding = (await b.PostAsync(RequestKind.RecievedGifts, new JsonObject())).Body!["data"]!.AsArray().Single()!["userGiftBuyId"]!.ToString();
        Assert.Equal(1, (await b.PostAsync(RequestKind.ResellGifts, new JsonObject { ["userGiftBuyId"] = holding, ["quantity"] = "1" })).Success);
        Assert.Equal(seconds + 15, (await b.RecordAsync())["videoSeconds"]!.GetValue<double>());
    }

    [Fact]
    public async Task The_purchase_sheet_of_the_store_is_priced_by_the_back_end_and_needs_a_login()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var products = await players.Server.Http.GetStringAsync(players.Server.Host.RestUrl + "/brimvale/store/products");
        Assert.Contains("com.brimvale.marhaba200", products);
        // The product list above is read without a login, whereas a purchase with no token is
        // turned away with 401.
        var anonymous = await players.Server.PostAsync(players.Server.Host.RestUrl + "/brimvale/store/purchase",
            new StringContent("{\"sessionId\":\"x\",\"productId\":\"com.brimvale.marhaba15\"}"), null);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.Status);
    }

    /// <summary>
    /// Buys with the buyer's own session and token, which ties the receipt to that account. A
    /// failed purchase stops the test here, so callers can rely on the returned receipt.
    /// </summary>
    internal static async Task<(string Payload, string Sku, string Transaction)> BuyAsync(ProfilePlayers players, ProfilePlayers.Player buyer, string product)
    {
        var answer = await players.Server.PostAsync(players.Server.Host.RestUrl + "/brimvale/store/purchase",
            new StringContent(new JsonObject { ["sessionId"] = buyer.Login.SessionId, ["productId"] = product }.ToJsonString()), buyer.Login.Token);
        Assert.Equal(1, answer.Success);
        return (answer.Body!["json"]!.GetValue<string>(), answer.Body["skuDetails"]!.GetValue<string>(), answer.Body["transactionID"]!.GetValue<string>());
    }
}

/// <summary>The match's gift pop-up: the back end charges the price of the gift's position, not a price the client names.</summary>
public sealed class TableGiftTests
{
    [Theory]
    [InlineData("the position's price", 2, 100, true)]
    [InlineData("a price lower than the position's", 2, 1, false)]
    [InlineData("a position past the list", 6, 1000, false)]
    public void A_table_gift_is_charged_at_its_positions_price(string what, int giftIndex, int coins, bool sent)
    {
        using var game = new Brimvale.Server.Tests.Game.GameFixture();
        var a = game.Player("table-gift-a");
        var b = game.Player("table-gift-b");
        a.Join(Brimvale.Server.Tests.Game.GameFixture.TwoSeats);
        b.Join(Brimvale.Server.Tests.Game.GameFixture.TwoSeats);
        game.Advance(1);
        // Taken once both players have joined and the clock has moved, so that the gift is what
        // the comparison at the end measures.
        var gold = game.Gold(a);
        a.Connection.Clear();

        a.Send("sendGiftToUserInTable", new { playerId = a.PlayerId, toPlayerId = b.PlayerId, tableId = a.TableId, giftIndex, coins, type = 1 });

        // A reply without success 1 and no reply at all both count as not sent, because a null
        // never equals 1.
        Assert.True(sent == (a.Connection.Last("sendGiftToUserInTableRes")?["success"]?.GetValue<int>() == 1), what);
        // The price is looked up only for a sent gift, since index 6 lies outside the list and
        // would throw. A low offer of 1 for position 2 is refused outright, not charged at the
        // real price.
        Assert.Equal(sent ? gold - Brimvale.Server.Profiles.MatchGifts.Prices[giftIndex] : gold, game.Gold(a));
    }
}
