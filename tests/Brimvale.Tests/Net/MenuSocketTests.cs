/*
 * Checks how the menu socket lives and how it routes what it receives. The first tests cover
 * connecting, logging in, rebuilding the connection and returning from the background. The next
 * ones feed server events to the fake client; these wait in an inbox that is emptied one event per
 * 0.2 s, so a test steps the clock between Receive and its assertions. Results show up as recorded
 * FakeMenu calls, as changes to the app singleton and as stored preferences. The last tests cover
 * reset, replaced connections and resuming or declining a stored match.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Tests.Net;

public sealed class MenuSocketTests
{
    /// <summary>
    /// Built from the session and device ids that NetTestHost installs; the literals must be
    /// changed together with its constants.
    /// </summary>
    private const string Login = """{"sessionId":"sess-SECRET-42","deviceId":"dev-9"}""";

    [Fact]
    public void The_connection_keeps_the_clients_usual_reconnection()
    {
        using var net = new NetTestHost();
        net.StartMenuSocket();

        // Assert.Single also proves that opening the menu socket creates one client and not
        // several.
        var options = Assert.Single(net.Clients).Options;
        Assert.True(options.Reconnection);
        Assert.Equal(int.MaxValue, options.ReconnectionAttempts);
        Assert.Equal(TimeSpan.FromSeconds(1), options.ReconnectionDelay);
        Assert.Equal(TimeSpan.FromSeconds(5), options.ReconnectionDelayMax);
        Assert.Equal(TimeSpan.FromSeconds(20), options.ConnectionTimeout);
        Assert.True(net.Last.ConnectCalled);
        // Pins the number of server events subscribed to, so adding or removing a subscription
        // means updating this figure.
        Assert.Equal(44, net.Last.Listened.Count);
    }

    /// <summary>
    /// The outcome must be the same whether or not the main menu is on screen, so both rows share
    /// one set of assertions. The loop drops and accepts the same client to show that a
    /// reconnection repeats the whole sequence.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_connection_logs_in_first_and_asks_for_friends_and_the_seen_count_1_s_later(bool mainMenuShown)
    {
        using var net = new NetTestHost();
        net.StartMenuSocket();
        if (!mainMenuShown)
        {
            net.Menu.Shown.Clear();
        }

        for (var connection = 1; connection <= 2; connection++)
        {
            net.Menu.Calls.Clear();
            net.Last.Accept();
            Assert.Equal(("doLogin", Login), net.Last.Sent[^1]);
            // One login per connection and nothing else: the friends and seen-count requests go
            // through the fake menu, which records them without sending.
            Assert.Equal(connection, net.Last.Sent.Count);
            // The checks at 0.95 s and 1.05 s bracket the 1 s delay.
            net.Step(0.95);
            Assert.Empty(net.Menu.Calls);
            net.Step(0.1);
            Assert.Equal(["SendRequestForGetAllTypeFriend(Accept)", "GetSeenCount()"], net.Menu.Calls);
            net.Last.Drop();
        }
    }

    [Fact]
    public void An_open_chat_room_is_rejoined_at_once_after_the_login()
    {
        using var net = new NetTestHost();
        net.Menu.IsJoinedRoomOpen = true;
        net.StartMenuSocket(withChatRooms: true);
        net.Last.Accept();

        // No time passes after Accept, so the rejoin is part of handling the connection and does
        // not wait for the 1 s follow-up.
        Assert.Equal(["RejoinRoom()"], net.Menu.Calls);
        Assert.Equal(["doLogin"], net.Last.SentEvents);
    }

    /// <summary>
    /// Offline on the main menu, 10.05 s holds rebuilds at 2, 4, 6, 8 and 10 s, hence 5; the extra
    /// 0.05 s is one frame of margin. Being online or away from the main menu stops the rebuilding.
    /// </summary>
    [Theory]
    [InlineData(true, false, 5)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void Without_network_on_the_main_menu_the_connection_is_rebuilt_every_2_s(bool mainMenu, bool online, int rebuilds)
    {
        using var net = new NetTestHost { Online = online };
        net.StartMenuSocket();
        if (!mainMenu)
        {
            net.Menu.Shown.Clear();
        }

        net.Step(10.05);

        Assert.Equal(1 + rebuilds, net.Clients.Count);
        // A rebuild must close the client it replaces, so that just the newest one stays open.
        // With no rebuilds the list is empty and this check passes trivially.
        Assert.All(net.Clients.Take(rebuilds), c => Assert.True(c.Closed));
        Assert.False(net.Last.Closed);
    }

    /// <summary>
    /// The first column picks the set-up by its text, so the strings must match the comparisons in
    /// the body. Any one of the three holders is enough to keep the current client.
    /// </summary>
    [Theory]
    [InlineData("nothing in the way", true)]
    [InlineData("private-player screen", false)]
    [InlineData("chat-room handler", false)]
    [InlineData("room-link join", false)]
    public void Coming_back_from_the_background_rebuilds_the_connection_unless_something_holds_it(string holder, bool rebuilt)
    {
        using var net = new NetTestHost();
        net.StartMenuSocket(withChatRooms: holder == "chat-room handler");
        if (holder == "private-player screen")
        {
            net.Menu.Shown.Add(MainMenuScreens.PrivatePlayerScreen);
        }

        if (holder == "room-link join")
        {
            MenuSocketLinks.IsJoiningByDeepLink = () => true;
        }

        var first = net.Last;
        // The rebuild belongs to the return from pause and happens without a step of the clock, so
        // the client count can be read straight away.
        net.Host.SetPaused(true);
        net.Host.SetPaused(false);

        Assert.Equal(rebuilt ? 2 : 1, net.Clients.Count);
        Assert.Equal(rebuilt, first.Closed);
    }

    [Fact]
    public void Two_events_of_one_frame_are_handed_on_0_2_s_apart_in_arrival_order()
    {
        using var net = new NetTestHost();
        net.StartMenuSocket();
        net.Last.Accept();
        // Lets the inbox settle after the connection and clears the record, so that the two events
        // below are the only source of the calls compared.
        net.Step(0.2);
        net.Menu.Calls.Clear();
        net.Last.Receive("getRecentPlayersRes", """{"n":1}""");
        net.Last.Receive("unFriendRes", """{"n":2}""");

        net.Step(0.2);
        // Payloads are handed on inside an array of arguments, which is why the object arrives in
        // square brackets.
        Assert.Equal(["""Social(RecentPlayers,[{"n":1}])"""], net.Menu.Calls);
        net.Step(0.2);
        Assert.Equal(["""Social(RecentPlayers,[{"n":1}])""", """Social(UnFriend,[{"n":2}])"""], net.Menu.Calls);
    }

    /// <summary>
    /// The last column lists the expected calls in order, separated by " then "; null means that no
    /// consumer is called. Wrapping adds one level whatever the payload is, so [] arrives as [[]]
    /// and [1] as [[1]]. One event can have two consumers: a sent friend message goes to the chat
    /// side first and the social side second.
    /// </summary>
    [Theory]
    [InlineData("friendRequestActionRes", """{"a":1}""", """Social(ActionOnFrd,[{"a":1}])""")]
    [InlineData("online", """{"playerId":"P3"}""", """Social(Online,[{"playerId":"P3"}])""")]
    [InlineData("sendMessageToFriendRes", """{"m":"x"}""", """Chat(SendMessage,[{"m":"x"}]) then Social(SendMessage,[{"m":"x"}])""")]
    [InlineData("getChatChannelDataRes", "[]", "Chat(AllPublicMessage,[[]])")]
    [InlineData("createChatRoomRes", """{"r":1}""", """Rooms(CREATE_CHAT_ROOM,[{"r":1}])""")]
    [InlineData("chatRoomInvitesListRes", "[1]", "Rooms(INVITED_LIST,[[1]])")]
    [InlineData("startRoundWaitingTeam", "5", "StartMatch()")]
    [InlineData("getSeenCountRes", """{"count":3}""", null)]
    public void Events_reach_their_consumer_with_the_wrapped_payload(string wire, string payload, string? call)
    {
        using var net = new NetTestHost();
        net.StartMenuSocket(withChatRooms: true);
        net.Last.Accept();
        // Runs past the 1 s follow-up of the login, so that its friends and seen-count calls are
        // cleared here and cannot mix with the routed event.
        net.Step(1.1);
        net.Menu.Calls.Clear();
        net.Last.Receive(wire, payload);
        net.Step(0.2);

        Assert.Equal(call == null ? [] : call.Split(" then "), net.Menu.Calls);
    }

    [Fact]
    public void A_notification_is_offered_to_the_chat_rooms_the_message_hub_and_the_social_hub_in_turn()
    {
        using var net = new NetTestHost();
        net.StartMenuSocket(withChatRooms: true);
        net.Last.Accept();
        net.Step(1.1);
        net.Menu.Calls.Clear();
        net.Last.Receive("notification", """{"type":"x"}""");
        net.Step(0.2);

        Assert.Equal(["""Rooms(NOTIFICATION,[{"type":"x"}])""", """Chat(Notification,[{"type":"x"}])""", """Social(Notification,[{"type":"x"}])"""],
            net.Menu.Calls);
    }

    /// <summary>
    /// P12 is the local player's id. The first login comes from Accept, and the second only from an
    /// offline event that names this player; the social side receives the event in both cases.
    /// </summary>
    [Theory]
    [InlineData("P12", 2)]
    [InlineData("P99", 1)]
    public void An_offline_event_naming_the_player_logs_in_again(string playerId, int logins)
    {
        using var net = new NetTestHost();
        net.StartMenuSocket();
        net.Last.Accept();
        net.Step(0.2);
        net.Last.Receive("offline", $$"""{"playerId":"{{playerId}}"}""");
        net.Step(0.2);

        Assert.Equal(logins, net.Last.SentEvents.Count(e => e == "doLogin"));
        Assert.Contains($$"""Social(Offline,[{"playerId":"{{playerId}}"}])""", net.Menu.Calls);
    }

    /// <summary>
    /// A message starts the game when it contains "game start", unless it also reports an invalid
    /// room: the first row holds both phrases and must not start anything.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"Invalid room, game start"}""", false)]
    [InlineData("""{"message":"game start"}""", true)]
    [InlineData("""{"message":"waiting"}""", false)]
    public void A_session_message_that_starts_the_game_stores_the_table_and_loads_the_match(string payload, bool starts)
    {
        using var net = new NetTestHost(GameMode.PlAY_WITH_FRIENDS);
        MenuSocketLinks.TeamSelectionScript = null;
        var socket = net.StartMenuSocket();
        // StartMenuSocket registers the menu's consumers, so the link has to be cleared after that
        // call for the message to be handled without a team selection screen.
        MenuSocketLinks.TeamSelectionScript = null;
        net.Last.Accept();
        net.Step(0.2);
        socket.tableId = "PR-4";
        net.Last.Receive("sessionMessage", payload);
        net.Step(0.2);

        Assert.Equal(starts, net.Menu.Calls.Contains("WaitAndLoadInGameScene()"));
        // The table id is written to the preferences only when the match starts, and the menu
        // connection is closed in the same case, handing over to the match scene.
        Assert.Equal(starts ? "PR-4" : "", PlayerPrefsData.GetString(PrefsKey.TableId, ""));
        Assert.Equal(starts, net.Last.Closed);
    }

    [Fact]
    public void A_team_session_message_fills_the_team_screen()
    {
        using var net = new NetTestHost(GameMode.TEAM);
        net.StartMenuSocket();
        net.Last.Accept();
        net.Step(0.2);
        net.Last.Receive("sessionMessage",
            """{"message":"ok","teamCode":"4411","matchValue1":"1000","matchValue2":"0","entryAmount":"500","commission":"10"}""");
        net.Step(0.2);

        Assert.Equal("4411", net.Menu.teamCode);
        Assert.Equal("1000", net.Menu.winAmount);
        Assert.Equal("500", net.Menu.matchDetails.entryAmount);
        // The server sends the commission as a percentage and the screen gets an amount: 10 % of
        // the 500 entry is 50.
        Assert.Equal("50", net.Menu.matchDetails.commission);
    }

    /// <summary>
    /// Prizes come from the pot less commission. Two seats at 1000 give 2000, less 10 % is 1800,
    /// all for the winner. Four seats give 4000, less 10 % is 3600, shared about 70 to 30. The
    /// strings are compared digit for digit, so changing the numeric type or the formatting of the
    /// calculation would show here.
    /// </summary>
    [Theory]
    [InlineData(2, "1800", "0")]
    [InlineData(4, "2519.99995", "1080.00004")]
    public void A_spectated_table_seats_its_players_and_works_out_the_prizes(int seats, string first, string second)
    {
        using var net = new NetTestHost();
        net.Ggm.IsGameSpecting = true;
        net.Ggm.matchDetails.numberOfPlayers = seats;
        var socket = net.StartMenuSocket();
        net.Last.Accept();
        net.Step(0.2);
        // The fee and commission arrive with this event and the seats with the next one, so it has
        // to be dispatched first for the prizes to be worked out.
        net.Last.Receive("spectatorObject", """[{"playerId":"P3","entryFee":1000,"commision":10,"gameType":"TwoAndFour"}]""");
        net.Step(0.2);
        var players = string.Join(",", Enumerable.Range(0, seats).Select(i =>
            $$"""{"userId":"{{i}}","userName":"N{{i}}","totalLifes":"2.9","tableId":"T-5","type":"Master","isMagic":"1"}"""));
        net.Last.Receive("playerObject", "[" + players + "]");
        net.Step(0.2);

        var match = net.Ggm.matchDetails;
        Assert.Equal(seats, match.playerDetails.Length);
        // A life count of "2.9" becomes 2: the fraction is cut off, not rounded.
        Assert.Equal(2, match.playerDetails[0].playerLife);
        Assert.Equal("T-5", match.roomId);
        // The mode and the magic flag are taken from the player entries, where "Master" gives 1
        // and the string "1" gives true.
        Assert.Equal(1, net.Ggm.playingMode);
        Assert.True(net.Ggm.isUsingMagicMode);
        Assert.Equal(GameMode.ONLINE, net.Ggm.gameMode);
        Assert.Equal(first, socket._matchDetails.winnigAmount);
        Assert.Equal(second, socket._matchDetails.secWinningAmount);
        Assert.Equal("T-5", PlayerPrefsData.GetString(PrefsKey.TableId, ""));
        Assert.Contains("WaitAndLoadInGameScene()", net.Menu.Calls);
    }

    [Theory]
    [InlineData("Night", GameMode.ONLINE, true)]
    [InlineData("Private", GameMode.PlAY_WITH_FRIENDS, false)]
    public void The_first_spectator_entry_sets_the_mode(string gameType, GameMode mode, bool night)
    {
        // Starts in TEAM, which neither row expects, so the mode checked below must have been set
        // by the event.
        using var net = new NetTestHost(GameMode.TEAM);
        net.StartMenuSocket();
        net.Last.Accept();
        net.Step(0.2);
        net.Last.Receive("spectatorObject", $$"""[{"gameType":"{{gameType}}"}]""");
        net.Step(0.2);

        Assert.Equal(mode, net.Ggm.gameMode);
        Assert.Equal(night, net.Ggm.isPlayingNightLudo);
    }

    /// <summary>
    /// Success is a number in the payload. With 1 the photo record is announced with isVerify
    /// added; with 0 the listeners are still called, but with null, so a subscriber must accept a
    /// missing record.
    /// </summary>
    [Theory]
    [InlineData("""{"success":1,"data":{"id":"IMG1"}}""", true)]
    [InlineData("""{"success":0}""", false)]
    public void An_album_like_refreshes_the_player_and_announces_the_photo_or_none(string payload, bool ok)
    {
        using var net = new NetTestHost();
        var socket = net.StartMenuSocket();
        var announced = new List<string?>();
        socket.OnAlbumRefreshed += record => announced.Add(record?.ToJsonString());
        net.Last.Accept();
        net.Step(0.2);
        net.Last.Receive("addLikeToUserImgRes", payload);
        net.Step(0.2);

        Assert.Equal([ok ? """{"id":"IMG1","isVerify":true}""" : null], announced);
        // The player record is read again once in either case, whether or not the like succeeded.
        // The helper waits for the transfer threads, so the count is not taken too early.
        net.AssertFetches(1);
        Assert.Equal(ok, net.Menu.Calls.Contains("EnableLikeButton()"));
    }

    [Fact]
    public void A_failed_team_join_clears_the_flag_and_shows_the_servers_message()
    {
        using var net = new NetTestHost(GameMode.TEAM);
        // Set to true beforehand so that the false checked below can only come from the failed
        // reply.
        net.Menu.canJoinRoom = true;
        net.StartMenuSocket();
        net.Last.Accept();
        net.Step(0.2);
        net.Last.Receive("joinRoomTableTeamRes", """{"success":0,"message":"full"}""");
        net.Step(0.2);

        Assert.False(net.Menu.canJoinRoom);
        Assert.Contains("HideWaitScreen()", net.Menu.Calls);
    }

    [Fact]
    public void After_a_reset_nothing_is_dispatched_and_the_connecting_client_is_closed_too()
    {
        using var net = new NetTestHost();
        var socket = net.StartMenuSocket();
        var client = net.Last;
        client.Accept();
        // The event is still in the inbox when the reset comes. Two seconds would be enough for
        // several dispatches, so an event that survived the reset would reach the social side.
        client.Receive("getRecentPlayersRes", "{}");
        net.Menu.Calls.Clear();
        socket.ResetConnection();
        net.Step(2);

        Assert.Empty(socket.socketResponse);
        Assert.DoesNotContain(net.Menu.Calls, c => c.StartsWith("Social", StringComparison.Ordinal));
        Assert.True(client.Closed);
    }

    [Fact]
    public void A_replaced_connection_delivers_nothing_into_the_new_inbox()
    {
        using var net = new NetTestHost { Online = false };
        var socket = net.StartMenuSocket();
        var old = net.Last;
        // Just past the 2 s rebuild made while offline, so the variable old now refers to a client
        // that has been replaced.
        net.Step(2.05);
        old.Receive("getRecentPlayersRes", "{}");

        Assert.True(old.Closed);
        // No step follows the late event, so if it had got through it would still be sitting in
        // the inbox.
        Assert.Empty(socket.socketResponse);
    }

    [Fact]
    public void No_previous_match_data_resumes_nothing()
    {
        // The host points the preferences at a new temporary folder, so no match is stored.
        using var net = new NetTestHost();
        var socket = net.StartMenuSocket();
        socket.StartPreviousGame();

        Assert.False(GlobalGameManager.isPreviousMatchTableFound);
        Assert.Empty(net.Menu.Calls);
    }

    [Fact]
    public void Resuming_a_stored_match_restores_the_descriptor_the_mode_and_the_flags()
    {
        // The host starts in ONLINE while the stored mode is TEAM, so the mode seen after the
        // resume must come from the preferences. The stored colour is a number, and 1 is read back
        // as YELLOW.
        using var net = new NetTestHost(GameMode.ONLINE);
        Prefs.SetString("PreviousMatchData",
            """{"roomId":"R3","entryAmount":"100","winnigAmount":"180","numberOfPlayers":4,"playingMode":2,"userChoosenColor":1,"isPlayingNight":true,"isMagicMode":true,"playingRoomData":{"roomId":"R3","entryAmount":"100","commission":10}}""");
        Prefs.SetInt("PreviousGameMode", (int)GameMode.TEAM);
        var socket = net.StartMenuSocket();

        socket.OnPreviousMatchDataFound();
        var offer = Assert.Single(net.Menu.Messages);
        Assert.Equal("Previous match is not ended yet, do you want to continue from last match?", offer.Text);
        // The match scene is loaded by the player's answer; finding the data only raises the
        // question.
        offer.Yes();

        var match = net.Ggm.matchDetails;
        Assert.Equal(("R3", "100", 4, BoardColors.YELLOW), (match.roomId, match.entryAmount, match.numberOfPlayers, match.userChoosenColor));
        Assert.Equal(GameMode.TEAM, net.Ggm.gameMode);
        Assert.Equal(2, net.Ggm.playingMode);
        Assert.Equal(("R3", "100", 10f), (net.Ggm.currentPlayingRoom?.roomId, net.Ggm.currentPlayingRoom?.entryAmount, net.Ggm.currentPlayingRoom?.commission));
        Assert.True(net.Ggm.isPlayingNightLudo && net.Ggm.isUsingMagicMode);
        Assert.True(GlobalGameManager.isPreviousMatchTableFound);
        Assert.Contains("WaitAndLoadInGameScene()", net.Menu.Calls);
    }

    [Fact]
    public void Declining_the_previous_match_clears_the_stored_table()
    {
        using var net = new NetTestHost();
        Prefs.SetString("TableId", "T-1");
        // Raised first so that the decline has something to clear; the flag is static, and the
        // host's Dispose resets it for the next test.
        GlobalGameManager.isPreviousMatchTableFound = true;
        var socket = net.StartMenuSocket();

        socket.OnPreviousMatchDataFound();
        net.Menu.Messages[0].No();

        // The fallback "x" would come back if the key were missing, so this reads what the decline
        // stored and not a default.
        Assert.Equal("", PlayerPrefsData.GetString(PrefsKey.TableId, "x"));
        Assert.False(GlobalGameManager.isPreviousMatchTableFound);
    }
}
