/*
 * Checks what the in-game socket puts on the wire: event name, exact JSON, timing and order. A
 * test builds a NetTestHost, gets a logged-in controller from Connected, calls a request method
 * and advances the manual clock, because requests wait in a queue that a 0.2 s tick drains one at
 * a time. The result is then read from the fake client's Sent, SentEvents or Dropped lists.
 * Nothing leaves before the clock is stepped, so an assertion on Sent placed before Step sees only
 * the login.
 */
using Brimvale.Core;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

public sealed class GameSocketRequestTests
{
    /// <summary>
    /// Rows hold a label, the call to make, the wire event and the exact JSON, so property order,
    /// names and number-or-string types all count. Two identities appear: userId "12" comes from
    /// USER_ID and playerId "P12" from playerPersonalDetails, both set by NetTestHost, while "T-3"
    /// is set in Connected. The dice value goes in zero-based and out one-based, so 5 is sent as 6
    /// and 0 as 1; a token move sends its 4 unchanged.
    /// </summary>
    public static TheoryData<string, Action<SocketController>, string, string> Requests => new()
    {
        { "six roll with golden dice", s => s.SendDiceRequest(5, 1, "12", false), "diceRoll",
            """{"isTest":"Yes","diceNumber":6,"tableId":"T-3","userId":"12","playerType":"Real","isGoldenDice":true,"undoDice":false}""" },
        { "undo roll of one", s => s.SendDiceRequest(0, 0, "12", true), "diceRoll",
            """{"isTest":"Yes","diceNumber":1,"tableId":"T-3","userId":"12","playerType":"Real","isGoldenDice":false,"undoDice":true}""" },
        { "skip turn", s => s.SendSkipTurnRequest(), "skipTurn", """{"tableId":"T-3","userId":"12"}""" },
        { "token move", s => s.SendTokenMoveEvent("Active", 2, 4), "moveToken",
            """{"status":"Active","tokenIndex":2,"tableId":"T-3","userId":"12","playerType":"Real","diceNumber":4}""" },
        { "player list", s => s.SendGetPlayerObjectRequest(), "getPlayerObject", """{"tableId":"T-3"}""" },
        { "kick out", s => s.KickOut("P9"), "kickOut", """{"userId":"P9","tableId":"T-3"}""" },
        { "chat", s => s.SendMessage("20", "m", "aGk="), "sendMessage",
            """{"from":"12","to":"20","title":"m","desc":"aGk=","tableId":"T-3","userId":"12","playerType":"Real"}""" },
        { "table gift", s => s.SendGiftRequest("P12", 3, 500, 1), "sendGiftToUserInTable",
            """{"playerId":"P12","toPlayerId":"P20","tableId":"T-3","giftIndex":3,"coins":500,"type":1}""" },
        { "experience", s => s.UpdateExpPoints(125), "updateExperiencePoints", """{"playerId":"P12","tableId":"T-3","experiencePoint":125}""" },
        { "leave", s => s.LeaveTable(), "leftFromTable", """{"tableId":"T-3","userId":"12"}""" },
        { "sent requests", s => s.GetPendingRequest(), "getSendFriendRequest", """{"playerId":"P12"}""" },
        { "block list", s => s.GetAllBlockFriends(), "getblockFriend", """{"playerId":"P12"}""" },
        { "friends", s => s.SendRequestForGetMyFriend(), "getFriends", """{"playerId":"P12","type":"Accept"}""" },
        { "rejoin", s => s.RequestForMatchStatus(), "userReconnect", """{"userId":"12","tableId":"T-3","playerType":"Real"}""" },
        { "caller's friend request", s => s.SendFriendRequest(new { playerId = "P12", toPlayerId = "P20", message = "aGk=" }), "addFriends",
            """{"playerId":"P12","toPlayerId":"P20","message":"aGk="}""" },
        { "caller's block", s => s.Block_UnBlock_Request(new { playerId = "P12", otherPlayerId = "P20", isBlock = 2 }), "blockUnblockFriend",
            """{"playerId":"P12","otherPlayerId":"P20","isBlock":2}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_leaves_with_its_exact_payload(string name, Action<SocketController> send, string wire, string json)
    {
        Assert.NotEmpty(name);
        using var net = new NetTestHost(GameMode.VIPROOM);
        // Requests that name the opponent without taking an id read it from here; the table gift
        // row expects it as toPlayerId.
        net.Ggm.otherPlayerId = "P20";
        var socket = Connected(net);

        send(socket);
        // The request is only queued by the call above; 0.2 s covers one tick, which emits it.
        // Connected has already drained the login, so the last sent entry is this request.
        net.Step(0.2);

        Assert.Equal((wire, json), net.Last.Sent[^1]);
    }

    /// <summary>
    /// The colour travels as a name and magic as 0 or 1, while the spectator flag stays a JSON
    /// boolean. The value 9 matches no colour used here and must still give "Red" rather than a
    /// bare number.
    /// </summary>
    [Theory]
    [InlineData(BoardColors.BLUE, 0, false, "Blue", 0)]
    [InlineData(BoardColors.YELLOW, 0, true, "Yellow", 0)]
    [InlineData(BoardColors.RED, 1, false, "Red", 1)]
    [InlineData((BoardColors)9, 1, false, "Red", 1)]
    public void The_join_request_names_the_colour_and_sends_magic_as_a_number(BoardColors color, int magic, bool spectator, string name, int isMagic)
    {
        using var net = new NetTestHost(GameMode.VIPROOM);
        net.Ggm.matchDetails.roomId = "R2";
        net.Ggm.matchDetails.userChoosenColor = color;
        net.Ggm.isUsingMagicMode = magic == 1;
        var socket = Connected(net);

        socket.SendJoiningRequest(spectator);
        net.Step(0.2);

        // The spectator flag is spelled out by hand because C# formats a bool as "True" or
        // "False", which is not valid JSON.
        Assert.Equal(("joinRoom", $$"""{"sessionId":"sess-SECRET-42","roomId":"R2","color":"{{name}}","isMagic":{{isMagic}},"isSpectator":{{(spectator ? "true" : "false")}}}"""),
            net.Last.Sent[^1]);
    }

    [Fact]
    public void Three_requests_of_one_frame_leave_on_three_ticks_in_order()
    {
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = Connected(net);
        socket.SendSkipTurnRequest();
        socket.GetAllBlockFriends();
        socket.LeaveTable();

        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            net.Step(0.2);
            counts.Add(net.Last.Sent.Count);
        }

        // The login is already sent, so the counts start from 1: one request per 0.2 s step gives
        // 2, 3, 4, and the fourth step finds an empty queue and stays at 4.
        Assert.Equal([2, 3, 4, 4], counts);
        Assert.Equal(["doLogin", "skipTurn", "getblockFriend", "leftFromTable"], net.Last.SentEvents);
    }

    [Fact]
    public void A_chat_is_shown_at_once_on_the_senders_side()
    {
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = Connected(net);
        socket.SendMessage("20", "c", "3");

        // No step runs after SendMessage, so the match screen is told directly by the call. The
        // request itself is still waiting in the queue, which shows that the display does not
        // depend on a server reply.
        Assert.Equal(["ShowMessageAndChat(12,20,c,3)"], net.Match.Calls);
        Assert.Single(socket.socketRequest);
    }

    [Fact]
    public void A_table_id_of_zero_is_replaced_by_the_match_id()
    {
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = Connected(net);
        socket.SetOnlyTableId("0");
        socket.KickOut("P9");
        net.Step(0.2);

        Assert.Equal(("kickOut", """{"userId":"P9","tableId":"M-77"}"""), net.Last.Sent[^1]);
        // The replacement is kept as well as sent: the controller's own table id has changed, so
        // later requests use the match id too.
        Assert.Equal("M-77", socket.TABLE_ID);
    }

    [Fact]
    public void Two_time_outs_that_fire_together_queue_one_leave()
    {
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = Connected(net);
        socket.LeaveTable();
        socket.LeaveTable();
        // One second spans several ticks, enough for a second queued leave to go out and be
        // counted.
        net.Step(1);

        Assert.Single(net.Last.SentEvents, e => e == "leftFromTable");
    }

    [Fact]
    public void A_request_while_the_client_is_down_is_not_sent_and_not_retried()
    {
        // StartGameSocket does not accept the connection, so the first tick takes the request off
        // the queue and hands it to a client that is down, which records it as dropped. After
        // Accept, a full second gives a retry time to show, yet the login alone is sent.
        using var net = new NetTestHost(GameMode.VIPROOM);
        var socket = net.StartGameSocket();
        socket.SendSkipTurnRequest();
        net.Step(0.2);
        net.Last.Accept();
        net.Step(1);

        Assert.Equal(["skipTurn"], net.Last.Dropped);
        Assert.Equal(["doLogin"], net.Last.SentEvents);
    }

    /// <summary>
    /// Returns a controller whose login has already left. The 0.3 s step matters: without it the
    /// login would still be queued ahead of the test's own request, and both the counts and the
    /// last-entry checks would be off by one.
    /// </summary>
    private static SocketController Connected(NetTestHost net)
    {
        var socket = net.StartGameSocket();
        socket.SetOnlyTableId("T-3");
        net.Last.Accept();
        net.Step(0.3);
        return socket;
    }
}
