/*
 * Two players, ann and bob, drive the welcome messages through a game fixture, and the tests read
 * the replies their connections receive. The constructor hands the messages to the game service
 * before it creates either player. A test lists a player's messages, picks an entry by its msgType
 * (5 is the reward, 1 the text) and claims it by id, then compares balances, dice fragments and
 * the message's status.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Messages;
using Brimvale.Server.Store;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Messages;

/// <summary>The welcome text and reward in the system-message list, and the reward paid once to its own receiver.</summary>
public sealed class WelcomeMessagesTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly WelcomeMessages _welcome;
    private readonly SqliteCosmeticStore _store;
    private readonly GameFixture.Client _ann;
    private readonly GameFixture.Client _bob;

    public WelcomeMessagesTests()
    {
        // The reward's four numbers are gold, diamonds, dice id and fragments of that dice; the
        // assertions below repeat 500, 20, 3 and 2, so both must change together.
        _welcome = new WelcomeMessages(_game.Database, _game.Accounts.Ledger, new WelcomeReward(500, 20, 3, 2), () => _game.Service.Social,
            new StoreCatalogue(StoreCatalogue.DefaultSeedFile));
        // Built on the same database and ledger as the messages, so it reads the fragments that a
        // claim stored.
        _store = new SqliteCosmeticStore(_game.Database, _game.Accounts.Ledger);
        _game.Service.AddMenuEvents(_welcome, first: true);
        _ann = _game.Player("ann");
        _bob = _game.Player("bob");
    }

    public void Dispose() => _game.Dispose();

    private JsonArray List(GameFixture.Client client)
    {
        client.Send("getSystemMsgs", new { playerId = client.PlayerId });
        return (JsonArray)client.Connection.Last("getSystemMsgsRes")!["data"]!;
    }

    private long RewardId(GameFixture.Client client) =>
        List(client).Single(m => m!["msgType"]!.GetValue<int>() == 5)!["gameSystemMsgUserId"]!.GetValue<long>();

    /// <summary>
    /// The id is taken as given, whoever sends it, which lets bob try to claim ann's message.
    /// </summary>
    private bool Claim(GameFixture.Client by, long id)
    {
        by.Send("sysyemMessageAction", new { playerId = by.PlayerId, messageIds = id, updateStatus = 6, diceId = 3, tokenId = 0, bubbleId = 0, themeId = 0 });
        return by.Connection.Last("sysyemMessageActionRes")!["status"]!.GetValue<bool>();
    }

    [Fact]
    public void Every_account_finds_one_welcome_text_and_one_reward_however_often_it_asks()
    {
        // The first answer is dropped on purpose: a message added anew by each request would show
        // up as a duplicate in the second list.
        List(_ann);
        var list = List(_ann);

        Assert.Equal([5, 1], list.Select(m => m!["msgType"]!.GetValue<int>()));
        var reward = list[0]!;
        Assert.Equal((500, 20, 3, 2), (reward["reward"]!.GetValue<long>(), reward["diamond"]!.GetValue<long>(),
            reward["diceId"]!.GetValue<int>(), reward["diceFragment"]!.GetValue<int>()));
        Assert.NotEqual(list[1]!["message"]!.GetValue<string>(), list[1]!["messageArabic"]!.GetValue<string>());
    }

    public static TheoryData<string, bool, bool> Claims => new()
    {
        // name, claimed by its own receiver, claimed once before
        { "the receiver's first claim pays", true, false },
        { "a second claim pays nothing", true, true },
        { "another player's claim pays nothing", false, false },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_reward_is_paid_once_and_only_to_its_receiver(string _, bool own, bool before)
    {
        var id = RewardId(_ann);
        // The earlier claim runs before the balances are read, so they already hold its 500 gold
        // and 20 diamonds and the second claim must add nothing.
        if (before)
        {
            Assert.True(Claim(_ann, id));
        }

        var (gold, diamonds) = (_game.Gold(_ann), _game.Diamonds(_ann));
        var (bobGold, bobDiamonds) = (_game.Gold(_bob), _game.Diamonds(_bob));
        var paid = Claim(own ? _ann : _bob, id);

        Assert.Equal(own && !before, paid);
        Assert.Equal(paid ? (gold + 500, diamonds + 20) : (gold, diamonds), (_game.Gold(_ann), _game.Diamonds(_ann)));
        Assert.Equal((bobGold, bobDiamonds), (_game.Gold(_bob), _game.Diamonds(_bob)));
        // The reward's two fragments of dice 3 (seeded at none) come with the same claim, once.
        Assert.Equal(before || paid ? 2 : 0, _store.Fragments(_ann.AccountId, StoreKind.Dice).GetValueOrDefault(3));
        Assert.Empty(_store.Fragments(_bob.AccountId, StoreKind.Dice));
        // A paid reward stays in the list, its status moved from 0 to 4; bob's refused claim
        // leaves ann's at 0.
        Assert.Equal(before || paid ? 4 : 0, List(_ann).Single(m => m!["msgType"]!.GetValue<int>() == 5)!["currentStatus"]!.GetValue<int>());
    }

    [Fact]
    public void The_welcome_text_is_no_reward_to_claim()
    {
        var text = List(_ann).Single(m => m!["msgType"]!.GetValue<int>() == 1)!["gameSystemMsgUserId"]!.GetValue<long>();
        var gold = _game.Gold(_ann);

        Assert.False(Claim(_ann, text));
        Assert.Equal(gold, _game.Gold(_ann));
    }
}
