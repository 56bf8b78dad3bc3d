/*
 * Checks gold transfers at the fee function, at the sendGold event and at the Transfer call
 * itself. The event tests set the sender's balance through the ledger, send, and then compare the
 * reply with the balances and the transfer history, so a refusal that still moved gold would show.
 * The claim test follows the gold further: it leaves the sender at once but waits in a system
 * message until the receiver claims it.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Social;
using Brimvale.Server.Tests.Game;
using Client = Brimvale.Server.Tests.Game.GameFixture.Client;

namespace Brimvale.Server.Tests.Social;

/// <summary>Gold sent between players: the fee, the checks, one transaction, a claim paid once, the history.</summary>
public sealed class GoldTransferTests
{
    /// <summary>
    /// The rows pin two rules. Halves round to the even number: 1% of 250 is 2.5 and gives 2, while
    /// 1% of 350 is 3.5 and gives 4. A fee of exactly 1 is dropped: 1% of 100 and 5% of 20 both
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 0)]
    [InlineData(1, 150, 2)]
    [InlineData(1, 199, 2)]
    [InlineData(1, 250, 2)]
    [InlineData(1, 350, 4)]
    [InlineData(1, 1000, 10)]
    [InlineData(5, 100, 5)]
    [InlineData(5, 150, 8)]
    [InlineData(5, 30, 2)]
    [InlineData(5, 20, 0)]
    [InlineData(5, 12345, 617)]
    public void The_fee_is_the_one_the_screen_shows(double percent, long amount, long fee) =>
        Assert.Equal(fee, SendGoldRules.Fee(percent, amount));

    private static void Give(GameFixture game, Client client, long gold)
    {
        using var money = game.Accounts.Ledger.Begin();
        Assert.True(money.TryMove(client.AccountId, Currency.Gold, gold, "test", "given"));
        money.Commit();
    }

    /// <summary>
    /// The amount is an object so that a case can send JSON text or a JSON number. The reply is
    /// read straight after the send, so the event must have been handled by the time Send returns.
    /// </summary>
    private static JsonNode Send(Client from, string to, object amount)
    {
        from.Send("sendGold", new { sessionId = from.SessionId, toPlayerId = to, amount });
        return from.Connection.Last("sendGoldRes")!;
    }

    /// <summary>
    /// The second column is an alias, because player ids exist only once the test has built its
    /// game. In the row with 4800, the 5% fee of 240 brings the cost to 5040 and would leave 4960
    /// of 10000.
    /// </summary>
    public static TheoryData<string, string, object, long> Refusals => new()
    {
        { "an unknown receiver", "99999999", "500", 10000 },
        { "a receiver I blocked", "blocked", "500", 10000 },
        { "a receiver who blocked me", "blocker", "500", 10000 },
        { "a text", "friend", "abc", 10000 },
        { "nothing", "friend", "0", 10000 },
        { "a negative amount", "friend", "-500", 10000 },
        { "a fraction", "friend", "150.5", 10000 },
        { "one under the minimum", "friend", "99", 10000 },
        { "a sender under the least he must hold", "friend", "100", 4000 },
        { "oneself", "self", "500", 10000 },
        { "an amount that leaves too little", "friend", "4800", 10000 },
        { "an amount as a JSON number past the balance", "friend", 100000, 10000 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_transfer_is_refused_with_its_reason_and_moves_nothing(string what, string to, object amount, long gold)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var friend = game.Player("device-b");
        var blocked = game.Player("device-c");
        var blocker = game.Player("device-d");
        FriendEventTests.Block(a, blocked);
        FriendEventTests.Block(blocker, a);
        // The starting gold is spent first so that the sender holds exactly the row's amount.
        game.Spend(a, GameFixture.StartingGold);
        Give(game, a, gold);
        // An alias becomes that player's id; other text, such as 99999999, goes out unchanged.
        var id = to switch { "friend" => friend.PlayerId, "blocked" => blocked.PlayerId, "blocker" => blocker.PlayerId, "self" => a.PlayerId, _ => to };

        var reply = Send(a, id, amount);

        Assert.False(reply["status"]!.GetValue<bool>(), what);
        Assert.NotEmpty(reply["message"]!.GetValue<string>());
        Assert.Equal(gold, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold, game.Gold(friend));
        Assert.Empty(game.Social.Transfers(a.AccountId));
    }

    [Fact]
    public void The_sender_pays_amount_and_fee_at_once_and_the_receiver_claims_his_gold_message_once()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var stranger = game.Player("device-c");
        Give(game, a, 9000);
        var before = game.Gold(a);

        Assert.True(Send(a, b.PlayerId, "1000")["status"]!.GetValue<bool>());

        // The cost is 1000 plus the 5% fee of 50; the receiver's balance stays as it was until he
        // claims.
        Assert.Equal(before - 1050, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold, game.Gold(b));
        Assert.Contains(b.Connection.All("notification"), n => n!["type"]!.GetValue<string>() == "GoldReceived");
        var transfer = game.Social.Transfers(a.AccountId).Single();
        Assert.Equal((1000, 50, before, before - 1050), (transfer.Amount, transfer.Fee, transfer.Before, transfer.After));
        // The last two moves belong to the transfer, amount first and fee second; the gift made
        // above is an earlier move.
        var ledger = game.Accounts.Ledger.Moves(a.AccountId, Currency.Gold).TakeLast(2).Select(m => m.Delta);
        Assert.Equal([-1000, -50], ledger);

        var message = FriendEventTests.List(b, "getSystemMsgs").Single()!;
        Assert.Equal((7, 1000), (message["msgType"]!.GetValue<int>(), message["reward"]!.GetValue<long>()));
        var messageId = message["gameSystemMsgUserId"]!.GetValue<long>();
        // Status 7 claims. The id goes out bare here and in an array for the delete below, so both
        // forms are exercised.
        void Claim(Client who) => who.Send("sysyemMessageAction", new { playerId = who.PlayerId, messageIds = messageId, updateStatus = 7 });

        // Only the receiver claims, and only once; deleting the message does not throw the gold away.
        Claim(stranger);
        b.Send("sysyemMessageAction", new { playerId = b.PlayerId, messageIds = new[] { messageId }, updateStatus = 3 });
        Assert.False(b.Connection.Last("sysyemMessageActionRes")!["status"]!.GetValue<bool>());
        Claim(b);
        Claim(b);
        // Skip(1) passes over the refused delete, leaving the first claim paid and the second
        // refused.
        Assert.Equal([true, false], b.Connection.All("sysyemMessageActionRes").Skip(1).Select(r => r!["status"]!.GetValue<bool>()));
        Assert.False(stranger.Connection.Last("sysyemMessageActionRes")!["status"]!.GetValue<bool>());
        Assert.Equal(GameFixture.StartingGold + 1000, game.Gold(b));
        Assert.Equal(GameFixture.StartingGold, game.Gold(stranger));
        Assert.Equal(4, FriendEventTests.List(b, "getSystemMsgs").Single()!["currentStatus"]!.GetValue<int>());
    }

    /// <summary>
    /// Calls Transfer directly, so the least balance must be held there and not only in the event's
    /// checks. Which call wins is not fixed, so the results are ignored and the end state is
    /// checked.
    /// </summary>
    [Fact]
    public void Concurrent_transfers_from_one_balance_never_take_it_under_the_least_kept()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        game.Spend(a, GameFixture.StartingGold);
        Give(game, a, 6000);

        // Each takes 525; only one fits above the 5000 kept.
        Parallel.For(0, 8, _ => game.Social.Transfer(a.AccountId, b.AccountId, 500, 25, 5000, ""));

        // 6000 - 525 = 5475; a second transfer would leave 4950, under 5000.
        Assert.Equal(5475, game.Gold(a));
        Assert.Single(game.Social.Transfers(a.AccountId));
    }
}
