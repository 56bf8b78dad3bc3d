/*
 * Checks what the game socket does with server events after they arrive. Receive on the fake
 * client only puts an event into the inbox. A tick every 0.2 s takes one out and passes it on, so
 * tests step 0.2 s for one event or use Drain for several. Results are read from the recorded
 * match calls, the requests sent in answer, the saved preferences or the app singleton's events.
 * Most tests don't accept the connection, as the fake delivers without one; it is needed where
 * requests must go out.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Tests.Net;

public sealed class GameSocketInboxTests
{
    /// <summary>
    /// The payload is wrapped in brackets, so 45 becomes [45], an array is nested once more, and
    /// the text "Yes" loses its quotes. A gift notification is taken apart instead, with its index
    /// turned from the text "4" into a number, and gameOverTime passes no payload on.
    /// </summary>
    [Theory]
    [InlineData("playerObject", """[{"userId":"5"}]""", """OnPlayerDataFound([[{"userId":"5"}]])""")]
    [InlineData("startRoundWaiting", "45", "OnMatchStartCountDownFound([45])")]
    [InlineData("rollDiceTimer", "17", "OnPlayerTurnCountDownFound([17])")]
    [InlineData("diceResult", """{"userId":"5","diceNumber":6}""", """OnDiceResultFound([{"userId":"5","diceNumber":6}])""")]
    [InlineData("moveTokenResult", """{"tokenIndex":2}""", """OnTokenMoveEventFound([{"tokenIndex":2}])""")]
    [InlineData("sendMessage", """{"title":"m"}""", """OnMessageFound([{"title":"m"}])""")]
    [InlineData("isBotWinner", "\"Yes\"", "OnBotFound([Yes])")]
    [InlineData("gameOverTime", "3", "ShowWinnerScreen()")]
    [InlineData("notification", """{"type":"GiftReceivedTable","data":{"playerId":"P1","toPlayerId":"P2","giftIndex":"4"}}""", "ShowSendGift(P1,P2,4)")]
    [InlineData("notification", """{"type":"updateExperiencePoints","data":{"playerId":"P12"}}""", """OnExpPointGot([{"type":"updateExperiencePoints","data":{"playerId":"P12"}}])""")]
    public void Match_events_reach_their_consumer_as_a_one_element_array(string wire, string payload, string call)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Receive(wire, payload);
        net.Step(0.2);

        Assert.Equal([call], net.Match.Calls);
        Assert.Empty(socket.socketResponse);
    }

    [Fact]
    public void The_inbox_hands_on_one_event_per_tick_in_arrival_order()
    {
        using var net = new NetTestHost();
        net.StartGameSocket();
        // Moves the arrivals half-way between two ticks, so each step of 0.2 s holds exactly one
        // tick.
        net.Step(0.1);
        foreach (var value in new[] { 30, 29, 28 })
        {
            net.Last.Receive("rollDiceTimer", value.ToString());
        }

        var seen = new List<int>();
        // Four ticks for three events: the last one finds the inbox empty and must hand on
        // nothing, which gives 1, 2, 3, 3.
        for (var tick = 0; tick < 4; tick++)
        {
            net.Step(0.2);
            seen.Add(net.Match.Calls.Count);
        }

        Assert.Equal([1, 2, 3, 3], seen);
        Assert.Equal(["OnPlayerTurnCountDownFound([30])", "OnPlayerTurnCountDownFound([29])", "OnPlayerTurnCountDownFound([28])"], net.Match.Calls);
    }

    [Fact]
    public void Events_for_a_match_controller_that_is_gone_are_dropped()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Match.IsAlive = false;
        net.Last.Receive("playerObject", "[]");
        net.Last.Receive("diceResult", "{}");
        net.Drain(socket);

        // The fake records calls even when it is not alive, so an empty list proves that the
        // socket checked first.
        Assert.Empty(net.Match.Calls);
        Assert.Contains(net.Logs, l => l.StartsWith("Null reference exception found IngameManager is null", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both events are sent in each case, so a count of 1 means that one passed and the other was
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    public void Night_and_magic_events_pass_only_in_their_matches(bool night, bool magic, int calls)
    {
        using var net = new NetTestHost();
        net.Ggm.isPlayingNightLudo = night;
        net.Ggm.isUsingMagicMode = magic;
        var socket = net.StartGameSocket();
        net.Last.Receive("lightPosition", "{}");
        net.Last.Receive("magicMode", "{}");
        net.Drain(socket);

        Assert.Equal(calls, net.Match.Calls.Count);
    }

    /// <summary>
    /// The text of the message decides. "Reconnect Success" keeps the match going even with more
    /// words after it, while "Table closed" ends it with one pop-up.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"Reconnect Success, welcome"}""", false)]
    [InlineData("""{"message":"Table closed"}""", true)]
    public void A_refused_rejoin_ends_the_match(string payload, bool ended)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Receive("userReconnectMsg", payload);
        net.Step(0.2);

        Assert.Equal(ended, socket.IsMatchEnded);
        Assert.Equal(ended ? 1 : 0, net.Match.Messages.Count);
        if (ended)
        {
            net.Match.Messages[0].Buttons[0]!();
            Assert.Equal(["LoadMainMenu()"], net.Match.Calls);
        }
    }

    /// <summary>
    /// The status must be the JSON value true. The number 1 and the text "true" don't count, and
    /// then no list is asked for.
    /// </summary>
    [Theory]
    [InlineData("""{"status":true,"message":"friend request send"}""", "getSendFriendRequest,getblockFriend")]
    [InlineData("""{"status":1,"message":"no"}""", "")]
    [InlineData("""{"status":"true","message":"no"}""", "")]
    public void A_friend_result_asks_for_the_lists_only_when_its_status_is_true(string payload, string requests)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Step(0.3);
        // The login and any join are cleared from the record, and the outbox is emptied as well,
        // so what is left at the end was caused by the friend result.
        net.Last.Sent.Clear();
        socket.socketRequest.Clear();
        net.Last.Receive("addFriendsRes", payload);
        net.Drain(socket);

        Assert.Equal(requests, string.Join(",", net.Last.SentEvents));
    }

    [Fact]
    public void A_friend_list_asks_for_the_sent_and_blocked_lists_on_the_next_two_ticks()
    {
        // This mode sends no join on its first connection, so the record holds just the login and
        // the two list requests.
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Step(0.3);
        var lists = 0;
        net.Ggm.OnMyListFound_Event += _ => lists++;
        net.Last.Receive("getFriendsRes", """{"status":true,"data":[]}""");
        net.Step(0.2);

        Assert.Equal(1, lists);
        // The first request leaves within the same 0.2 s in which the list is handled. The second
        // needs another tick, since the outbox sends one request at a time.
        Assert.Equal("getSendFriendRequest", net.Last.Sent[^1].Event);
        net.Step(0.2);
        Assert.Equal(
            [("doLogin", """{"sessionId":"sess-SECRET-42","deviceId":"dev-9"}"""), ("getSendFriendRequest", """{"playerId":"P12"}"""), ("getblockFriend", """{"playerId":"P12"}""")],
            net.Last.Sent);
    }

    /// <summary>
    /// Looser than the friend result: both the text "1" and the number 1 count as success here, and
    /// each leads to one fetch of the player.
    /// </summary>
    [Theory]
    [InlineData("""{"success":"1","message":"sent"}""", 1)]
    [InlineData("""{"success":1,"message":"sent"}""", 1)]
    [InlineData("""{"success":0,"message":"no"}""", 0)]
    public void A_profile_gift_result_refreshes_the_player_when_it_succeeds(string payload, int fetches)
    {
        using var net = new NetTestHost();
        net.StartGameSocket();
        net.Last.Receive("sendGiftToUserRes", payload);
        net.Step(0.2);

        net.AssertFetches(fetches);
    }

    /// <summary>
    /// The table id is kept in the controller and in the saved preferences, and both must agree. In
    /// a tournament neither takes the id from the message.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ONLINE, "T-8")]
    [InlineData(GameMode.TOURNAMENT, "")]
    public void A_session_message_names_the_table_except_in_a_tournament(GameMode mode, string table)
    {
        using var net = new NetTestHost(mode);
        var socket = net.StartGameSocket();
        net.Last.Receive("sessionMessage", """{"tableId":"T-8","message":"joined"}""");
        net.Step(0.2);

        Assert.Equal(table, socket.server_tableId);
        Assert.Equal(table, PlayerPrefsData.GetString(PrefsKey.TableId, ""));
    }

    [Fact]
    public void A_private_room_session_message_closes_the_loading_screen_only()
    {
        using var net = new NetTestHost(GameMode.PlAY_WITH_FRIENDS);
        var socket = net.StartGameSocket();
        net.Match.Shown.Add(InGameScreens.LoadingScreen);
        net.Last.Receive("sessionMessage", """{"tableId":"T-8"}""");
        net.Step(0.2);

        Assert.DoesNotContain(InGameScreens.LoadingScreen, net.Match.Shown);
        // The table id in the message is not taken over in this mode, although the message was
        // handled.
        Assert.Equal("", socket.server_tableId);
    }

    [Fact]
    public void A_broken_payload_ends_its_own_entry_and_the_next_tick_goes_on()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        // An array where an object is expected makes the handling fail. The failure must stay
        // within this entry, or the valid message behind it would be lost.
        net.Last.Receive("balanceMessage", "[1,2]");
        net.Last.Receive("balanceMessage", """{"message":"Not enough"}""");
        net.Drain(socket);

        var message = Assert.Single(net.Match.Messages);
        // The pop-up shows a fixed text, not the "Not enough" sent by the server.
        Assert.Equal("You don't have enough amount to play more.", message.Text);
    }

    [Fact]
    public void A_spectator_list_goes_to_the_app_singleton()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        // Starting at -1 separates an event that was not raised from one raised with an empty
        // list.
        var announced = -1;
        net.Ggm.OnSpectateFound_Event += list => announced = list.Count;
        net.Last.Receive("spectatorObject", """[{"playerId":"P3"},{"playerId":"P4"}]""");
        net.Step(0.2);

        Assert.Equal(2, announced);
        Assert.Equal(2, net.Ggm.allSpectatData.Count);
    }
}
