/*
 * Sends chat events as three players, Ann, Bob and Cid, and reads the answers recorded on their
 * connections. The constructor wires MessageEvents into the fixture's game service with a SQLite
 * message store on the fixture's database and clock, and with a hand-written friend gate in which
 * only Ann and Bob are friends. A test sends through a client, checks that client's reply and the
 * "notification" events of the others, and may ask _store directly what was kept. xUnit runs the
 * constructor and Dispose around each test case, so no messages carry over.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Game;
using Brimvale.Server.Messages;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Messages;

/// <summary>Friend and public-channel messages on the game service's connections, over a real database.</summary>
public sealed class MessageEventsTests : IDisposable
{
    /// <summary>
    /// Handed to MessageEvents and also put in front of the saved names in ClipOf; the two must
    /// agree for a clip's address to be accepted.
    /// </summary>
    private const string ClipPrefix = "http://127.0.0.1:1/brimvale/uploads/audio/";

    private readonly GameFixture _game = new();
    private readonly Friends _friends = new();
    private readonly SqliteMessageStore _store;
    private readonly GameFixture.Client _ann;
    private readonly GameFixture.Client _bob;
    private readonly GameFixture.Client _cid;

    public MessageEventsTests()
    {
        _store = new SqliteMessageStore(_game.Database, _game.Time);
        _game.Service.AddMenuEvents(new MessageEvents(_store, _friends, new GamePlayerNotifier(_game.Service),
            new AccountStore(_game.Database, _game.Time), () => ClipPrefix));
        _ann = _game.Player("ann");
        _bob = _game.Player("bob");
        _cid = _game.Player("cid");
        _friends.Pairs.Add((_ann.PlayerId, _bob.PlayerId));
    }

    public void Dispose() => _game.Dispose();

    private sealed class Friends : IFriendGate
    {
        public HashSet<(string, string)> Pairs { get; } = [];

        /// <summary>
        /// Friendship counts both ways, so the one pair added in the constructor lets Ann write to
        /// Bob and Bob to Ann.
        /// </summary>
        public bool MayMessage(string fromPlayerId, string toPlayerId) =>
            Pairs.Contains((fromPlayerId, toPlayerId)) || Pairs.Contains((toPlayerId, fromPlayerId));
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// In these tests type 0 is a text, 1 an emoji number and 2 the address of a voice clip. Texts
    /// and emoji numbers travel as Base64, clip addresses as they are.
    /// </summary>
    private void ToFriend(GameFixture.Client from, GameFixture.Client to, object message, int type) =>
        from.Send("sendMessageToFriend", new { playerId = from.PlayerId, toPlayerId = to.PlayerId, profileFrameId = 0, message, type });

    private string ClipOf(GameFixture.Client owner)
    {
        // The clip is recorded in the fixture's database under the owner's account, which is what
        // sets Ann's own clip apart from Bob's. The files go to a temporary folder with a fresh
        // name, so runs do not collide.
        var clips = new VoiceClipStore(_game.Database, _game.Time, Path.Combine(Path.GetTempPath(), "brimvale-clip-tests", Guid.NewGuid().ToString("N")));
        using var wav = new MemoryStream(new byte[64]);
        // Blocks on the asynchronous save because the calling tests are synchronous.
        return ClipPrefix + clips.SaveAsync(owner.AccountId, "rec", wav, CancellationToken.None).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_friend_message_is_stored_echoed_to_the_sender_and_delivered_to_the_friend_alone()
    {
        ToFriend(_ann, _bob, Base64("hello"), 0);

        var echo = _ann.Connection.Last("sendMessageToFriendRes")!;
        Assert.True(echo["status"]!.GetValue<bool>());
        Assert.Equal(_bob.PlayerId, echo["data"]!["toPlayerId"]!.GetValue<string>());
        var received = _bob.Connection.Last("notification")!;
        Assert.Equal("receivedMessage", received["type"]!.GetValue<string>());
        Assert.Equal(_ann.PlayerId, received["data"]!["playerId"]!.GetValue<string>());
        Assert.Equal(Base64("hello"), received["data"]!["message"]!.GetValue<string>());
        Assert.Equal(0, _cid.Connection.Count("notification"));

        ToFriend(_bob, _ann, Base64("7"), 1);
        // Both sides ask for the conversation and must see the same order, oldest first: Ann's
        // text of type 0, then Bob's emoji of type 1.
        foreach (var (asker, other) in new[] { (_ann, _bob), (_bob, _ann) })
        {
            asker.Send("getFriendMessage", new { playerId = asker.PlayerId, toPlayerId = other.PlayerId });
            var history = (JsonArray)asker.Connection.Last("getFriendMessageRes")!["data"]!;
            Assert.Equal([_ann.PlayerId, _bob.PlayerId], history.Select(m => m!["fromPlayerId"]!.GetValue<string>()));
            Assert.Equal([0, 1], history.Select(m => m!["type"]!.GetValue<int>()));
        }

        // A third player asking for that conversation asks for its own, which is empty.
        _cid.Send("getFriendMessage", new { playerId = _cid.PlayerId, toPlayerId = _bob.PlayerId });
        Assert.Empty((JsonArray)_cid.Connection.Last("getFriendMessageRes")!["data"]!);
    }

    /// <summary>
    /// The contents are short codes and not finished messages, since this static data is made
    /// without the players and clips of a test instance. The test body turns each code into a
    /// recipient and a message.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        { "a stranger's text", "stranger", 0 },
        { "an emoji past the last", "emoji:40", 1 },
        { "an emoji that is no number", "emoji:x", 1 },
        { "an emoji not in Base64", "raw:7", 1 },
        { "an image, never sent by the game", "text", 3 },
        { "an empty text", "raw:", 0 },
        { "a text far too long", "long", 0 },
        { "a clip of another player", "clip:bob", 2 },
        { "an address that is no upload", "raw:http://example.com/a.wav", 2 },
        { "a clip sent as a text of kind audio without address", "text", 2 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_message_that_does_not_fit_its_kind_or_goes_to_no_friend_is_refused_and_stored_nowhere(string _, string content, int type)
    {
        var to = content == "stranger" ? _cid : _bob;
        // Exact codes come first, then the prefixes: "emoji:40" becomes Base64 of "40", "raw:7"
        // stays a bare "7", and whatever is left, "stranger" and "text" included, becomes a valid
        // "hi". In those last rows only the recipient or the type can be the cause of the refusal.
        var message = content switch
        {
            "long" => Base64(new string('a', 2000)),
            "clip:bob" => ClipOf(_bob),
            _ when content.StartsWith("emoji:", StringComparison.Ordinal) => Base64(content[6..]),
            _ when content.StartsWith("raw:", StringComparison.Ordinal) => content[4..],
            _ => Base64("hi"),
        };

        ToFriend(_ann, to, message, type);

        Assert.False(_ann.Connection.Last("sendMessageToFriendRes")!["status"]!.GetValue<bool>());
        // A refusal has to show in three places: a false status to the sender, no notification to
        // the recipient and no row in the store.
        Assert.Equal(0, to.Connection.Count("notification"));
        Assert.Empty(_store.Conversation(_ann.PlayerId, to.PlayerId, 100));
    }

    [Fact]
    public void The_senders_own_clip_goes_as_a_voice_message()
    {
        // Counterpart to the "clip:bob" row: same type and same kind of address, but the clip
        // belongs to the sender.
        var clip = ClipOf(_ann);

        ToFriend(_ann, _bob, clip, 2);

        Assert.Equal(clip, _bob.Connection.Last("notification")!["data"]!["message"]!.GetValue<string>());
    }

    [Fact]
    public void A_message_naming_another_sender_is_not_taken()
    {
        // Both events travel on Ann's connection while playerId names somebody else, first Cid and
        // then Bob.
        _ann.Send("sendMessageToFriend", new { playerId = _cid.PlayerId, toPlayerId = _bob.PlayerId, profileFrameId = 0, message = Base64("hi"), type = 0 });
        _ann.Send("setChatChannelData", new { playerId = _bob.PlayerId, message = Base64("hi"), type = 0 });

        // A public message would have notified Bob as well, so this zero covers both events.
        Assert.Equal(0, _bob.Connection.Count("notification"));
        Assert.Empty(_store.Conversation(_cid.PlayerId, _bob.PlayerId, 100));
        Assert.Empty(_store.PublicHistory(100));
    }

    [Fact]
    public void A_public_message_reaches_every_logged_in_player_and_the_history_keeps_the_last_hundred_newest_first()
    {
        _cid.Send("setChatChannelData", new { playerId = _cid.PlayerId, message = Base64("hi all"), type = 0 });

        // Cid is in the list too: the sender of a public message receives its notification like
        // the others.
        foreach (var client in new[] { _ann, _bob, _cid })
        {
            var notice = client.Connection.Last("notification")!;
            Assert.Equal("PublicChatMsg", notice["type"]!.GetValue<string>());
            Assert.Equal(_cid.PlayerId, notice["data"]!["playerId"]!.GetValue<string>());
            Assert.Equal(0, notice["data"]!["emojiType"]!.GetValue<int>());
        }

        // With "hi all" this makes 106 public messages, more than the history returns.
        for (var i = 0; i < 105; i++)
        {
            _ann.Send("setChatChannelData", new { playerId = _ann.PlayerId, message = Base64(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), type = 0 });
        }

        _bob.Send("getChatChannelData", new { });
        var history = (JsonArray)_bob.Connection.Last("getChatChannelDataRes")!["data"]!;
        Assert.Equal(100, history.Count);
        Assert.Equal(Base64("104"), history[0]!["message"]!.GetValue<string>());
        // The texts run from "0" to "104", so the hundredth from the end is 104 - 99 = 5; "hi all"
        // and "0" to "4" have dropped out.
        Assert.Equal(Base64("5"), history[99]!["message"]!.GetValue<string>());
    }
}
