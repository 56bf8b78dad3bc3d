/*
 * Drives the social events of the game service through GameFixture, whose players send events and
 * whose connections record what they receive. Replies and notifications can be read right after a
 * Send, so the tests act and then look at the latest or at all events of a name. The static
 * helpers build the common situations: a request, a friendship, a block. RecentOpponentTests
 * borrows List from them and adds play at tables, where the fixture's clock is moved forward by
 * hand.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Social;
using Brimvale.Server.Tests.Game;
using Client = Brimvale.Server.Tests.Game.GameFixture.Client;

namespace Brimvale.Server.Tests.Social;

/// <summary>Friends, requests with notes, blocks, presence and likes on the socket side, event by event.</summary>
public sealed class FriendEventTests
{
    /// <summary>
    /// Notes travel as Base64 of their UTF-8 bytes, and the receiver's list returns them still
    /// encoded. Tests therefore compare encoded text, also for the Arabic note.
    /// </summary>
    internal static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Only sends the request and doesn't check the reply, so it serves the refused cases as well.
    /// </summary>
    internal static void Ask(Client from, Client to, string note = "I want to be your friend") =>
        from.Send("addFriends", new { playerId = from.PlayerId, toPlayerId = to.PlayerId, message = Base64(note) });

    /// <summary>
    /// Relies on the reply being named after its event with "Res" added, for example getFriends and
    /// getFriendsRes. Without a payload it sends just the player's own id.
    /// </summary>
    internal static JsonArray List(Client client, string eventName, object? payload = null)
    {
        client.Send(eventName, payload ?? new { playerId = client.PlayerId });
        return client.Connection.Last(eventName + "Res")!["data"]!.AsArray();
    }

    /// <summary>
    /// The type picks the list: "Accept" gives the friends, and "Request" gives the requests
    /// waiting for this player's answer.
    /// </summary>
    internal static JsonArray Friends(Client client, string type = "Accept") => List(client, "getFriends", new { playerId = client.PlayerId, type });

    /// <summary>
    /// Runs the whole exchange, as friendship needs the receiver's consent. Single() requires that
    /// b has no other request waiting. Both sides are left with notifications from it, so tests
    /// that count those clear the connections afterwards or filter by type.
    /// </summary>
    internal static void Befriend(Client a, Client b)
    {
        Ask(a, b);
        var request = Friends(b, "Request").Single()!;
        b.Send("friendRequestAction", new { playerId = b.PlayerId, ludoFriendId = request["ludoFriendId"]!.ToString(), type = "Accept" });
        Assert.True(b.Connection.Last("friendRequestActionRes")!["status"]!.GetValue<bool>());
    }

    /// <summary>
    /// An isBlock of 2 blocks and 1 lifts the block again.
    /// </summary>
    internal static void Block(Client by, Client whom, int isBlock = 2) =>
        by.Send("blockUnblockFriend", new { playerId = by.PlayerId, otherPlayerId = whom.PlayerId, isBlock });

    private static string Message(Client client, string eventName) => client.Connection.Last(eventName)!["message"]!.GetValue<string>();

    [Fact]
    public void A_request_with_a_note_reaches_its_receiver_who_alone_accepts_and_then_both_list_each_other()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var stranger = game.Player("device-c");

        Ask(a, b, "اريد ان اصبح صديقك");
        Assert.Equal("Friend request send successfully", Message(a, "addFriendsRes"));
        var toast = b.Connection.Last("notification")!;
        Assert.Equal("FriendRequest", toast["type"]!.GetValue<string>());
        Assert.Contains("you received", toast["message"]!.GetValue<string>().ToLowerInvariant());
        Assert.Equal(b.PlayerId, List(a, "getSendFriendRequest").Single()!["playerId"]!.GetValue<string>());
        var request = Friends(b, "Request").Single()!;
        Assert.Equal(("Request", a.PlayerId, Base64("اريد ان اصبح صديقك")),
            (request["type"]!.GetValue<string>(), request["playerId"]!.GetValue<string>(), request["message"]!.GetValue<string>()));
        // A waiting request also appears among the receiver's system messages, with msgType 3 and
        // the same ludoFriendId as in the request list.
        var requestMessage = List(b, "getSystemMsgs").Single()!;
        Assert.Equal(3, requestMessage["msgType"]!.GetValue<int>());
        Assert.Equal(request["ludoFriendId"]!.GetValue<long>(), requestMessage["ludoFriendId"]!.GetValue<long>());

        // Only the receiver answers: not the sender, not a stranger, not with another type.
        var id = request["ludoFriendId"]!.ToString();
        // Each pair is one wrong answer: the sender accepting their own request, a third player
        // accepting it, and the receiver with an unknown type. All three must leave the request
        // open, because b accepts the same id further down.
        foreach (var (who, type) in new[] { (a, "Accept"), (stranger, "Accept"), (b, "Maybe") })
        {
            who.Send("friendRequestAction", new { playerId = who.PlayerId, ludoFriendId = id, type });
            Assert.False(who.Connection.Last("friendRequestActionRes")!["status"]!.GetValue<bool>());
        }

        Assert.Empty(Friends(a));
        b.Send("friendRequestAction", new { playerId = b.PlayerId, ludoFriendId = id, type = "Accept" });
        Assert.Equal("Request accepted", a.Connection.Last("notification")!["message"]!.GetValue<string>());
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var friend = Friends(me).Single()!;
            // Checked from both sides, since one acceptance has to put each player in the other's
            // list, here shown as online.
            Assert.Equal((other.PlayerId, "Accept", 1), (friend["playerId"]!.GetValue<string>(), friend["type"]!.GetValue<string>(), friend["isOnline"]!.GetValue<int>()));
        }

        Assert.Empty(List(a, "getSendFriendRequest"));
        Assert.Empty(Friends(b, "Request"));
        // The pattern matches a list with at least one item, so this asks for an empty one:
        // accepting also removes the system message.
        Assert.False(List(b, "getSystemMsgs") is [_, ..]);
    }

    /// <summary>
    /// The first text names the case and also selects its setup in the test below, so the two must
    /// be changed together. The second is the exact reply. Both directions of a block give the same
    /// words, which don't tell the sender who blocked whom.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "oneself", "You cannot send a friend request to yourself" },
        { "an unknown id", "Invalid player id" },
        { "a request already sent", "Friend request already sent" },
        { "a request already received", "Friend request already received" },
        { "a player I blocked", "A friend request cannot be sent to this player" },
        { "a player who blocked me", "A friend request cannot be sent to this player" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_is_refused_for(string whom, string message)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        // Brings about the state that the case needs. Oneself and the unknown id have no branch,
        // because for them the target chosen below is enough.
        switch (whom)
        {
            case "a request already sent":
                Ask(a, b);
                break;
            case "a request already received":
                Ask(b, a);
                break;
            case "a player I blocked":
                Block(a, b);
                break;
            case "a player who blocked me":
                Block(b, a);
                break;
        }

        // Has to come after the setup, where a first request may already have notified b. What is
        // counted later then stems from the refused request alone.
        b.Connection.Clear();
        var to = whom switch { "oneself" => a.PlayerId, "an unknown id" => "99999999x", _ => b.PlayerId };
        a.Send("addFriends", new { playerId = a.PlayerId, toPlayerId = to, message = Base64("hi") });

        var reply = a.Connection.Last("addFriendsRes")!;
        Assert.Equal((false, message), (reply["status"]!.GetValue<bool>(), reply["message"]!.GetValue<string>()));
        Assert.Empty(b.Connection.All("notification"));
        // The game shows "Already sent/received" exactly for the two pending cases.
        Assert.Equal(whom.StartsWith("a request", StringComparison.Ordinal), message.ToLowerInvariant().Contains("already"));
    }

    [Fact]
    public void A_friend_asked_again_gets_the_friends_answer_and_nothing_is_written()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        Befriend(a, b);
        b.Connection.Clear();

        Ask(a, b);

        Assert.Contains("you both are friends", Message(a, "addFriendsRes"));
        // The reply reports no success although its message is friendly. No notification reaches
        // b, and a's list still holds b once.
        Assert.Equal(0, a.Connection.Last("addFriendsRes")!["success"]!.GetValue<int>());
        Assert.Empty(b.Connection.All("notification"));
        Assert.Single(Friends(a));
    }

    [Fact]
    public void A_block_ends_the_friendship_and_refuses_the_blocked_players_requests_and_likes_until_unblocked()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        Befriend(a, b);

        Block(a, b);
        Assert.Contains("block succ", Message(a, "blockUnblockFriendRes").ToLowerInvariant());
        // "unblock succ" contains "block succ", so the check above would pass for the wrong
        // message too. This one rules that out.
        Assert.DoesNotContain("unblock", Message(a, "blockUnblockFriendRes").ToLowerInvariant());
        Assert.Equal(b.PlayerId, List(a, "getblockFriend").Single()!["blockPlayerId"]!.GetValue<string>());
        Assert.Empty(Friends(a));
        Assert.Empty(Friends(b));

        // Drops what a received while the friendship was made, so the later check sees just what
        // b's refused request and like might have caused.
        a.Connection.Clear();
        Ask(b, a);
        b.Send("profileLike", new { playerId = b.PlayerId, toPlayerId = a.PlayerId, isLikeBack = 0 });
        foreach (var reply in new[] { "addFriendsRes", "profileLikeRes" })
            Assert.False(b.Connection.Last(reply)!["status"]!.GetValue<bool>(), reply);
        Assert.Empty(a.Connection.All("notification"));

        Block(a, b, isBlock: 1);
        Assert.Contains("unblock succ", Message(a, "blockUnblockFriendRes").ToLowerInvariant());
        Assert.Empty(List(a, "getblockFriend"));
        Ask(b, a);
        Assert.True(b.Connection.Last("addFriendsRes")!["status"]!.GetValue<bool>());
    }

    [Fact]
    public void Presence_goes_to_friends_only_when_the_last_connection_comes_or_goes()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var stranger = game.Player("device-c");
        Befriend(a, b);
        // Making friends has already sent events to a. Clearing here lets the counts at the end
        // cover the drop and the return of b and nothing else.
        a.Connection.Clear();
        stranger.Connection.Clear();

        b.Drop();
        Assert.Equal(b.PlayerId, a.Connection.Last("offline")!["playerId"]!.GetValue<string>());
        Assert.Equal(0, Friends(a).Single()!["isOnline"]!.GetValue<int>());
        b.Connect();
        b.Login();
        Assert.Equal(b.PlayerId, a.Connection.Last("online")!["playerId"]!.GetValue<string>());

        // A second connection of a player already online says nothing more.
        var second = game.NewConnection();
        // Logs a second connection in with b's session and drops it while the first stays up. The
        // counts must remain at one "online" and one "offline", both from b's own drop and return
        // above.
        game.Service.Connected(second);
        game.Service.Handle(second, "doLogin", GameFixture.Json(new { sessionId = b.SessionId, deviceId = "device" }));
        game.Service.Disconnected(second);
        Assert.Single(a.Connection.All("online"));
        Assert.Single(a.Connection.All("offline"));
        Assert.Empty(stranger.Connection.All("online"));
        Assert.Empty(stranger.Connection.All("offline"));
    }

    [Fact]
    public void A_like_across_a_block_is_refused_before_it_counts_and_the_friend_list_shows_the_likes_kept()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var c = game.Player("device-c");
        Befriend(a, b);
        Block(c, a);
        b.Connection.Clear();
        c.Connection.Clear();

        a.Send("profileLike", new { playerId = a.PlayerId, toPlayerId = c.PlayerId, isLikeBack = 0 });
        Assert.False(a.Connection.Last("profileLikeRes")!["status"]!.GetValue<bool>());
        // Nothing at all may reach c, not just no notification, and the like must not be stored
        // either.
        Assert.Empty(c.Connection.Sent);
        Assert.False(game.Profiles.IsLiked(a.AccountId, c.AccountId));

        // Stores the like directly, without the event. It has a direction: a liked b, so a's list
        // shows 1 for b, while b's list shows 0 for a.
        game.Profiles.Like(a.AccountId, b.AccountId);
        Assert.Equal(1, Friends(a).Single()!["isLike"]!.GetValue<int>());
        Assert.Equal(0, Friends(b).Single()!["isLike"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("friends", true)]
    [InlineData("strangers", false)]
    [InlineData("a request still pending", false)]
    [InlineData("friends, one blocked by the other", false)]
    [InlineData("friends, the writer blocked", false)]
    public void Friend_messages_are_let_through_between_friends_only(string who, bool allowed)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        // The prefix matches three of the five cases. Friendship has to come before the blocks
        // below, since a request across a block is refused.
        if (who.StartsWith("friends", StringComparison.Ordinal))
            Befriend(a, b);
        if (who == "a request still pending")
            Ask(a, b);
        if (who == "friends, one blocked by the other")
            Block(b, a);
        if (who == "friends, the writer blocked")
            Block(a, b);

        // Asks whether a may write to b. The two block cases cover both directions, and either one
        // is enough to forbid it.
        Assert.Equal(allowed, new SocialFriendships(game.Social).MayMessage(a.PlayerId, b.PlayerId));
    }

    [Fact]
    public void Team_invitations_go_to_friends_only_and_never_across_a_block()
    {
        using var game = new GameFixture();
        var creator = game.Player("device-creator");
        var friend = game.Player("device-friend");
        var stranger = game.Player("device-stranger");
        Befriend(creator, friend);
        // Opens a team table with the creator as its first player, because an invitation has to
        // carry the code of a table. The code is read from the player list that the creator gets
        // back.
        creator.Send("joinRoomTableTeam", new
        {
            sessionId = creator.SessionId,
            userId = creator.UserId,
            roomId = int.Parse(GameFixture.TeamRoom),
            tableId = 0,
            gameMode = "Classic",
            isMagic = 0,
            isSpectator = false,
            typeOfJoin = "Creator",
        });
        var code = creator.LastList![0]!["tableId"]!.GetValue<string>();
        void Invite(Client whom) => creator.Send("inviteTeamMate", new { sessionId = creator.SessionId, playerId = whom.PlayerId, tableId = code, mode = "Classic", betValue = 1 });

        Invite(stranger);
        Invite(friend);
        Block(friend, creator);
        Invite(friend);

        // The replies in sending order: the stranger is refused, the friend is invited, and the
        // same friend is refused after blocking the creator.
        Assert.Equal([0, 1, 0], creator.Connection.All("inviteTeamMateRes").Select(r => r!["success"]!.GetValue<int>()));
        Assert.Empty(stranger.Connection.All("notification"));
        // Befriend has already left a friend request notification on this connection, so the
        // invitations are picked out by type before they are counted.
        Assert.Single(friend.Connection.All("notification"), n => n!["type"]!.GetValue<string>() == "teamModeInvite");
    }
}

/// <summary>Recent opponents: the people met at an online table, kept when one leaves or the match ends.</summary>
public sealed class RecentOpponentTests
{
    [Fact]
    public void Two_players_of_one_table_list_each_other_after_a_leave_and_a_bot_is_never_listed()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var c = game.Player("device-c");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1.1);
        // Single() works because c hasn't joined yet. Their table comes later, so that this one
        // can be found without its id.
        var table = game.Tables.Single();
        Assert.Equal(TablePhase.Running, table.Phase);
        // Alone at a table of bots there is nobody to remember.
        c.Join(GameFixture.FourSeats);
        game.Advance(9);

        // Leaving must not cost either player the entry: the one who left and the one who stayed
        // list each other, with this table's id as a number.
        a.Send("leftFromTable", new { tableId = table.Id, userId = a.UserId });

        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var recent = FriendEventTests.List(me, "getRecentPlayers").Single()!;
            Assert.Equal((other.PlayerId, long.Parse(table.Id, System.Globalization.CultureInfo.InvariantCulture)),
                (recent["playerId"]!.GetValue<string>(), recent["tableId"]!.GetValue<long>()));
        }

        Assert.Empty(FriendEventTests.List(c, "getRecentPlayers"));
    }
}
