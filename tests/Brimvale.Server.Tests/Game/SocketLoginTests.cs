/*
 * Checks that the game service ties each request to the player logged in on the connection that
 * sent it. Clients from GameFixture send raw socket events, and the tests read what comes back on
 * their recorded connections, where silence is often the expected answer. The cases run from login
 * and presence, through payloads naming someone else, to rejoining a table after a drop. Time
 * moves only through game.Advance, so bots arriving and turns running out happen at fixed points
 * in a test.
 */
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

public sealed class SocketLoginTests
{
    [Fact]
    public void Nothing_acts_before_a_login_with_a_live_session()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a", login: false);

        a.Join(GameFixture.TwoSeats);
        Assert.Empty(a.Connection.Sent);

        // An unknown session gets no error reply, and the connection stays as powerless as before,
        // which the second join shows.
        a.Send("doLogin", new { sessionId = "not-a-session", deviceId = "device" });
        a.Join(GameFixture.TwoSeats);
        Assert.Empty(a.Connection.Sent);
        Assert.False(game.Service.IsOnline(a.UserId));

        a.Login();
        Assert.True(game.Service.IsOnline(a.UserId));
        a.Join(GameFixture.TwoSeats);
        // Exactly one: the two joins sent before the login were dropped, not kept and replayed
        // once it succeeded.
        Assert.Equal(1, a.Connection.Count("sessionMessage"));
    }

    [Fact]
    public void Presence_follows_the_logged_in_connections()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        // Kept because Connect puts a new connection in a.Connection, and the old one must still
        // be closed by hand below.
        var menu = a.Connection;
        a.Connect();
        a.Login();

        game.Service.Disconnected(menu);
        // The player stays online while a second logged-in connection is open. Only when that one
        // drops too does presence end.
        Assert.True(game.Service.IsOnline(a.UserId));
        a.Drop();
        Assert.False(game.Service.IsOnline(a.UserId));
    }

    [Theory]
    [InlineData("a roll as the other player")]
    [InlineData("a join with another session")]
    [InlineData("a chat from the other player")]
    [InlineData("a gift from the other player")]
    public void A_payload_naming_another_sender_is_refused(string what)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        var table = game.Tables.Single();
        // Joining and starting the match sent messages to both players. Clearing them lets the
        // empty checks below see only what the forged payload caused.
        b.Connection.Clear();
        a.Connection.Clear();

        switch (what)
        {
            case "a roll as the other player":
                // Slot 0, A's seat, has the turn, so the roll would be in order if A had sent it.
                // Only the sender is wrong.
                b.Roll(3, asUser: a.UserId);
                break;
            case "a join with another session":
                // Asks for a four-seat room, so a join let through under A's session would open a
                // second table and fail the single-table check.
                b.Send("joinRoom", new { sessionId = a.SessionId, roomId = GameFixture.FourSeats, color = "Red", isMagic = 0, isSpectator = false });
                break;
            case "a chat from the other player":
                b.Send("sendMessage", new { from = a.UserId, to = b.UserId, title = "m", desc = "aGk=", tableId = b.TableId, userId = b.UserId, playerType = "Real" });
                break;
            case "a gift from the other player":
                b.Send("sendGiftToUserInTable", new { playerId = a.PlayerId, toPlayerId = b.PlayerId, tableId = b.TableId, giftIndex = 3, coins = 0, type = 1 });
                break;
        }

        // The refusal is silent for the sender as well: B gets no error, and A never learns of the
        // attempt.
        Assert.Empty(a.Connection.Sent);
        Assert.Empty(b.Connection.Sent);
        Assert.Equal(0, table.CurrentSlot);
        Assert.Single(game.Tables);
    }

    [Fact]
    public void A_client_sends_emojis_and_gifts_for_a_bot_of_its_own_table()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Join(GameFixture.TwoSeats);
        // No second player joins, so after 9 on the fixture's clock a bot holds the other seat. It
        // sits at index 2, not 1.
        game.Advance(8 + 1);
        var bot = game.Tables.Single().Seats[2]!;
        Assert.True(bot.IsBot);

        a.Send("sendMessage", new { from = a.UserId, to = bot.UserId, title = "c", desc = "12", tableId = a.TableId, userId = a.UserId, playerType = "Real" });
        var emoji = a.Connection.Last("sendMessage")!;
        Assert.Equal(bot.UserId, emoji["to"]!.GetValue<string>());
        Assert.Equal("12", emoji["desc"]!.GetValue<string>());

        // The sender named here is the bot, not A. Naming another human is refused in the test
        // above, but a client may speak for a bot at its own table, and the notification comes
        // back to A as the receiver.
        a.Send("sendGiftToUserInTable", new { playerId = bot.PlayerId, toPlayerId = a.PlayerId, tableId = a.TableId, giftIndex = 4, coins = 0, type = 1 });
        var gift = a.Connection.Last("notification")!;
        Assert.Equal("GiftReceivedTable", gift["type"]!.GetValue<string>());
        Assert.Equal(bot.PlayerId, gift["data"]!["playerId"]!.GetValue<string>());
        Assert.Equal(4, gift["data"]!["giftIndex"]!.GetValue<int>());
        Assert.Equal(1, a.Connection.Last("sendGiftToUserInTableRes")!["success"]!.GetValue<int>());

        // A bot's free gifts come from positions 1 to 9, past the priced ones; a position past those is refused.
        foreach (var index in new[] { 6, 9, 10 })
            a.Send("sendGiftToUserInTable", new { playerId = bot.PlayerId, toPlayerId = a.PlayerId, tableId = a.TableId, giftIndex = index, coins = 0, type = 1 });
        var relayed = a.Connection.All("notification").Where(n => n!["type"]!.GetValue<string>() == "GiftReceivedTable").Select(n => n!["data"]!["giftIndex"]!.GetValue<int>());
        // The 4 is the earlier gift, still recorded because the connection was not cleared. Of the
        // three sent in the loop, 6 and 9 pass and 10 is dropped.
        Assert.Equal([4, 6, 9], relayed);
    }

    [Fact]
    public void A_rejoin_after_a_drop_restores_the_board()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        var tableId = a.TableId;

        a.Roll(6);
        a.Roll(2);
        a.Drop();
        // Sent after the drop, so it must not reach the table. The rolled 6 and 2 stay unplayed
        // and A's turn is left to run out.
        a.Move(0, 6);
        Assert.Equal(0, b.Connection.Count("moveTokenResult"));
        game.Advance(10);

        a.Connect();
        a.Send("userReconnect", new { userId = a.UserId, tableId, playerType = "Real" });
        // A known user and table id are not enough: before the login the rejoin gets no answer,
        // and the same request succeeds after it.
        Assert.Empty(a.Connection.Sent);
        a.Login();
        a.Send("userReconnect", new { userId = a.UserId, tableId, playerType = "Real" });

        Assert.Equal("Reconnect Success", a.Connection.Last("userReconnectMsg")!["message"]!.GetValue<string>());
        var list = a.LastList!;
        // The turn that ran out during the 10 on the clock cost A a life and passed the turn to B,
        // the second entry of the list.
        Assert.Equal(2, list[0]!["totalLifes"]!.GetValue<int>());
        Assert.True(list[1]!["isturn"]!.GetValue<bool>());
        // Shows that the seat now sends to the new connection, as a restored list alone would not
        // prove that later events arrive.
        b.Roll(6);
        Assert.Equal(b.UserId, a.Connection.Last("diceResult")!["userId"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("another table")]
    [InlineData("a player without a seat")]
    public void A_rejoin_of_a_table_not_held_is_refused(string what)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var c = game.Player("device-c");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        // Each case breaks one condition: A holds a seat but names a table that isn't there, while
        // C names the real table but has no seat. Both get the same message, so the reply doesn't
        // tell which one failed.
        var asker = what == "another table" ? a : c;
        var tableId = what == "another table" ? "999" : a.TableId;
        asker.Connection.Clear();

        asker.Send("userReconnect", new { userId = asker.UserId, tableId, playerType = "Real" });

        Assert.Equal("Match not found", asker.Connection.Last("userReconnectMsg")!["message"]!.GetValue<string>());
        // A refused asker must not be sent the board. The earlier Clear matters here, since A had
        // already received lists from its own join.
        Assert.Equal(0, asker.Connection.Count("playerObject"));
    }

    [Theory]
    [InlineData("requestGift", "requestGiftRes")]
    [InlineData("changeLikesAndCommentsStatus", "changeLikesAndCommentsStatusRes")]
    [InlineData("deleteGalleryIComment", "deleteCommentToUserImgRes")]
    [InlineData("chatRoomVideoMinuteDeduct", "chatRoomVideoMinuteDeductRes")]
    public void Requests_of_later_features_get_a_failure_reply(string request, string reply)
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Send(request, new { playerId = a.PlayerId, sessionId = a.SessionId, type = "Accept" });
        var answer = a.Connection.Last(reply)!;
        // The failure is given twice, as a false status and as a success of 0, and both are
        // checked.
        Assert.False(answer["status"]!.GetValue<bool>());
        Assert.Equal(0, answer["success"]!.GetValue<int>());
        Assert.Equal(LaterFeatureReplies.Message, answer["message"]!.GetValue<string>());
    }
}
