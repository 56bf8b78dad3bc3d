/*
 * Checks the requests that the menu socket sends, their exact JSON and the conditions under which
 * they are held back. Unlike the in-game socket, a menu request is emitted within the call, so the
 * payload test reads the last sent entry without stepping the clock. Connected supplies the
 * colour, team data and playing mode that several payloads draw on, then accepts the connection.
 * The remaining tests cover a socket that is still connecting, the delayed join from a room link,
 * and the absence of the session id from the log.
 */
using Brimvale.Core;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

public sealed class MenuSocketRequestTests
{
    /// <summary>
    /// The type of an id depends on the request and is part of the check. The spectate call takes
    /// the number 4411 and sends a string, a chat-room rejoin keeps 12 as a number, and a team join
    /// turns the code "5120" into the number 5120, or sends 0 when there is no code. Unfriend
    /// passes the caller's object through as it is: the double 33.0 is written as 33 and the string
    /// "33" keeps its quotes.
    /// </summary>
    public static TheoryData<string, Action<MainMenuSocketController>, string, string> Requests => new()
    {
        { "spectate", s => s.SendSpectRequest(4411), "joinRoom",
            """{"sessionId":"sess-SECRET-42","roomId":"4411","color":"Yellow","isMagic":0,"isSpectator":true}""" },
        { "seen count", s => s.GetSeenCountRequest(), "getSeenCount", """{"playerId":"P12"}""" },
        { "friends", s => s.GetAllFriendRequest("Accept"), "getFriends", """{"playerId":"P12","type":"Accept"}""" },
        { "public history", s => s.GetAllPublicMessage(), "getChatChannelData", "{}" },
        { "unfriend from a room card", s => s.UnfriendRequest(new { playerId = "P12", toPlayerId = 33.0 }), "unFriend", """{"playerId":"P12","toPlayerId":33}""" },
        { "unfriend from a profile", s => s.UnfriendRequest(new { playerId = "P12", toPlayerId = "33" }), "unFriend", """{"playerId":"P12","toPlayerId":"33"}""" },
        { "gold", s => s.SendGoldCoins("P7", "250"), "sendGold", """{"sessionId":"sess-SECRET-42","toPlayerId":"P7","amount":"250"}""" },
        { "room rejoin", s => s.SendRequestToRejoinChatRoom(12), "roomRejoin", """{"chatRoomId":12}""" },
        { "join chat room", s => s.SendRequestToJoinChatRoom("77"), "joinChatRoom", """{"sessionId":"sess-SECRET-42","chatRoomId":"77"}""" },
        { "create private room", s => s.SendCreatePrivateRoomRequest(), "createPrivateRoom", """{"userId":"12","gameMode":"Quick","isMagic":0}""" },
        { "join private room", s => s.SendJoinPrivateRoomRequest("PR-1"), "joinPrivateRoom", """{"userId":"12","tableId":"PR-1","isMagic":0}""" },
        { "start private room", s => s.SendStartPrivateGameRequest("PR-1"), "startGame", """{"userId":"12","tableId":"PR-1"}""" },
        { "leave private room", s => { s.tableId = "PR-1"; s.LeaveTable(); }, "leftFromTable", """{"tableId":"PR-1","userId":"12"}""" },
        { "create team room", s => s.CreateTeamRoomRequest(3), "joinRoomTableTeam",
            """{"sessionId":"sess-SECRET-42","userId":"12","roomId":3,"tableId":0,"gameMode":"Quick","isMagic":0,"isSpectator":false,"typeOfJoin":"Creator"}""" },
        { "join team room without a code", s => s.JoinTeamRoomRequest(3, ""), "joinRoomTableTeam",
            """{"sessionId":"sess-SECRET-42","userId":"12","roomId":3,"tableId":0,"gameMode":"Quick","isMagic":0,"isSpectator":false,"typeOfJoin":"Joining"}""" },
        { "join team room by code", s => s.JoinTeamRoomRequest(3, "5120"), "joinRoomTableTeam",
            """{"sessionId":"sess-SECRET-42","userId":"12","roomId":3,"tableId":5120,"gameMode":"Quick","isMagic":0,"isSpectator":false,"typeOfJoin":"Joining"}""" },
        { "start team game", s => s.StartTeamGameRequest("5120"), "startTeamGame", """{"tableId":"5120"}""" },
        { "invite team mate", s => { s.tableId = "5120"; s.InviteFriendToTeam("P8", 500); }, "inviteTeamMate",
            """{"sessionId":"sess-SECRET-42","playerId":"P8","tableId":"5120","mode":"Master","betValue":500}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_emitted_at_once_with_its_exact_payload(string name, Action<MainMenuSocketController> send, string wire, string json)
    {
        Assert.NotEmpty(name);
        using var net = new NetTestHost();
        var socket = Connected(net);

        send(socket);

        // The login went out on Accept, before this call, so the last entry is the request under
        // test.
        Assert.Equal((wire, json), net.Last.Sent[^1]);
    }

    /// <summary>
    /// Both lists must be empty: the requests are stopped before they reach the client, where an
    /// attempt on a closed connection would be recorded in Dropped. A playing mode is set first, so
    /// a missing mode cannot be the reason for the silence.
    /// </summary>
    [Fact]
    public void Room_set_up_requests_send_nothing_while_the_socket_is_still_connecting()
    {
        using var net = new NetTestHost();
        var socket = net.StartMenuSocket();
        socket._matchDetails.playingMode = 1;

        socket.SendCreatePrivateRoomRequest();
        socket.SendJoinPrivateRoomRequest("PR-1");
        socket.CreateTeamRoomRequest(3);

        Assert.Empty(net.Last.Sent);
        Assert.Empty(net.Last.Dropped);
    }

    /// <summary>
    /// The wait is bracketed by checks at 2.4 s and 2.6 s. The chat-room screen is shown at once in
    /// both cases, but stays only if the connection is open when the wait ends; otherwise it is
    /// taken down and no join is sent.
    /// </summary>
    [Theory]
    [InlineData(true, "joinChatRoom")]
    [InlineData(false, null)]
    public void A_room_link_join_waits_2_5_s_and_joins_only_over_an_open_connection(bool open, string? sent)
    {
        using var net = new NetTestHost();
        var socket = net.StartMenuSocket();
        if (open)
        {
            net.Last.Accept();
        }

        socket.ConnectRoomChatAutomatic("88");
        Assert.Contains(Brimvale.Platform.MainMenuScreens.ChatRoomScreen, net.Menu.Shown);
        net.Step(2.4);
        Assert.DoesNotContain("joinChatRoom", net.Last.SentEvents);
        net.Step(0.2);

        // LastOrDefault gives null when no join was sent, which is what the closed row expects.
        // Filtering by name keeps the login of the open row out of the comparison.
        Assert.Equal(sent, net.Last.SentEvents.LastOrDefault(e => e == "joinChatRoom"));
        Assert.Equal(open, net.Menu.Shown.Contains(Brimvale.Platform.MainMenuScreens.ChatRoomScreen));
    }

    [Fact]
    public void Logged_payloads_never_carry_the_session_id()
    {
        // The session id passes through in both directions here: two outgoing requests carry it
        // and so does the received message, which needs the step below to be taken from the inbox.
        using var net = new NetTestHost(GameMode.TEAM);
        var socket = Connected(net);
        socket.SendRequestToJoinChatRoom("77");
        socket.CreateTeamRoomRequest(3);
        net.Last.Receive("sessionMessage", """{"message":"hi","sessionId":"sess-SECRET-42"}""");
        net.Step(0.3);

        // Proves that payload logging is active; without it the next check would also pass on an
        // empty log.
        Assert.Contains(net.Logs, l => l.StartsWith("joinChatRoom", StringComparison.Ordinal));
        Assert.DoesNotContain(net.Logs, l => l.Contains(NetTestHost.SessionId, StringComparison.Ordinal));
    }

    /// <summary>
    /// The values set here surface in the expected payloads: Yellow in the spectate request and
    /// Master in the team invitation. The playing mode can be set only once the controller exists.
    /// No step is needed after Accept, since the menu login is sent immediately.
    /// </summary>
    private static MainMenuSocketController Connected(NetTestHost net)
    {
        net.Ggm.matchDetails.userChoosenColor = BoardColors.YELLOW;
        net.Menu.teamRoomData = new TeamRoomData { gameMode = "Master" };
        var socket = net.StartMenuSocket();
        socket._matchDetails.playingMode = 2;
        net.Last.Accept();
        return socket;
    }
}
