/*
 * Checks the life of the game socket's connection: how it is opened, logs in and joins, how it
 * comes back after a drop, a resume or a network loss, and when it gives up. Each test builds a
 * NetTestHost, plays the server through the newest fake client, and moves time on with Step, Drain
 * or single frames. Every attempt to connect adds a client, so the size of net.Clients counts
 * attempts, and net.Last must be read again after a reconnect. Many reconnect tests begin with
 * StartWithTable, because a drop before the table is known ends the match instead.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Tests.Net;

public sealed class GameSocketConnectionTests
{
    /// <summary>
    /// Compared as text, so the order of the properties counts as well as their values. The session
    /// id has to agree with the one NetTestHost supplies.
    /// </summary>
    private const string Login = """{"sessionId":"sess-SECRET-42","deviceId":"dev-9"}""";

    /// <summary>
    /// The start is requested as for an online match, and a second of time passes, so a client
    /// opened late would be caught too.
    /// </summary>
    [Fact]
    public void Local_modes_have_no_game_socket()
    {
        foreach (var mode in new[] { GameMode.OFFLINE, GameMode.LOCAL_PLAYER })
        {
            using var net = new NetTestHost(mode);
            net.StartGameSocket();
            net.Step(1);
            Assert.Null(SocketController.instance);
            Assert.Empty(net.Clients);
        }
    }

    /// <summary>
    /// The socket runs its own schedule of new clients, so the library's reconnection must stay
    /// off, or two sets of attempts would overlap.
    /// </summary>
    [Fact]
    public void The_client_is_built_without_automatic_reconnection_and_with_a_4_s_time_out()
    {
        using var net = new NetTestHost();
        net.StartGameSocket();

        var options = Assert.Single(net.Clients).Options;
        Assert.False(options.Reconnection);
        Assert.Equal(TimeSpan.FromSeconds(4), options.ConnectionTimeout);
        Assert.Equal(GameConstant.SOCKET_BASE_URL, options.Url);
        Assert.Equal("/socket.io", options.Path);
        // The client hasn't been accepted yet, so the handlers are proved to be in place before
        // the first event can arrive.
        Assert.Contains("playerObject", net.Last.Listened);
        Assert.Contains("startRoundWaiting", net.Last.Listened);
    }

    [Theory]
    [InlineData(3.9, false)]
    [InlineData(null, true)]
    public void An_attempt_that_has_not_connected_after_4_s_is_closed(double? acceptAt, bool closed)
    {
        using var net = new NetTestHost();
        net.StartGameSocket();
        var client = net.Last;
        if (acceptAt is { } at)
        {
            net.Step(at);
            client.Accept();
        }

        // Brings both cases to 3.95 s: 3.9 + 0.05 with an accept, or 3.95 in one step without. The
        // next 0.1 s crosses the 4 s limit, so the client is checked on both sides of it.
        net.Step(3.95 - (acceptAt ?? 0));
        Assert.False(client.Closed);
        net.Step(0.1);
        Assert.Equal(closed, client.Closed);
    }

    [Fact]
    public void The_first_connection_logs_in_at_once_and_then_joins_the_room()
    {
        using var net = new NetTestHost();
        net.Ggm.matchDetails.roomId = "R5";
        net.Ggm.matchDetails.userChoosenColor = BoardColors.GREEN;
        net.Ggm.isUsingMagicMode = true;
        var socket = net.StartGameSocket();

        net.Step(0.3);
        net.Last.Accept();
        // No time passes between the accept and this check, so the login must be sent directly
        // from the connect event and not wait for an outbox tick.
        Assert.Equal([("doLogin", Login)], net.Last.Sent);
        net.Drain(socket);

        Assert.Equal(SocketState.WaitingForOpponent, socket.socketState);
        // The values change form on the way out: the colour GREEN becomes "Green" and the magic
        // flag becomes the number 1, while the spectator flag stays a boolean.
        Assert.Equal(
            [("doLogin", Login), ("joinRoom", """{"sessionId":"sess-SECRET-42","roomId":"R5","color":"Green","isMagic":1,"isSpectator":false}""")],
            net.Last.Sent);
    }

    [Fact]
    public void The_login_leaves_ahead_of_requests_already_waiting_in_the_outbox()
    {
        using var net = new NetTestHost(GameMode.TOURNAMENT);
        var socket = net.StartGameSocket();
        socket.SendSkipTurnRequest();
        socket.SendGetPlayerObjectRequest();
        net.Last.Accept();
        net.Drain(socket);

        // The two requests were queued before the connection existed and keep their order. The
        // login passes them, and the join comes last because it is queued once the socket has
        // connected.
        Assert.Equal(["doLogin", "skipTurn", "getPlayerObject", "joinTournament"], net.Last.SentEvents);
    }

    /// <summary>
    /// In a friends' room a player joins with userReconnect even on the first connection, while a
    /// spectator uses joinRoom. The null case expects the login alone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, false, "userReconnect")]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, true, "joinRoom")]
    [InlineData(GameMode.TEAM, false, "joinRoom")]
    [InlineData(GameMode.VIPROOM, false, null)]
    public void The_first_connection_joins_by_game_mode(GameMode mode, bool spectating, string? join)
    {
        using var net = new NetTestHost(mode);
        net.Ggm.IsGameSpecting = spectating;
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Drain(socket);

        Assert.Equal(join == null ? ["doLogin"] : ["doLogin", join], net.Last.SentEvents);
    }

    /// <summary>
    /// No sessionMessage is received here, so the socket has no table to return to when the
    /// connection drops.
    /// </summary>
    [Fact]
    public void A_drop_before_the_table_is_known_ends_the_match_with_server_disconnected()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Drain(socket);
        net.Last.Drop();
        net.Step(0.2);

        var message = Assert.Single(net.Match.Messages);
        Assert.Equal("Server Disconnected.", message.Text);
        message.Buttons[0]!();
        Assert.Equal(["LoadMainMenu()"], net.Match.Calls);
        // Still the first client, so no reconnect was tried.
        Assert.Single(net.Clients);
    }

    [Fact]
    public void After_a_drop_each_new_connection_logs_in_again_and_rejoins_the_table()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Drain(socket);
        net.Last.Receive("sessionMessage", """{"tableId":"T-3"}""");
        net.Drain(socket);
        socket.SetSocketState(SocketState.Game_Running);
        // Both states are set by hand because no match events are played. Game_Running is the
        // state the socket must return to after the rejoin.
        socket.SetPreviousSocketState(SocketState.Game_Running);

        var first = net.Last;
        first.Drop();
        net.Step(0.2);
        // Reached after 0.2 s because the drop passes through the inbox and is handled on its
        // tick, not inside the disconnect event.
        Assert.Equal(SocketState.ReConnecting, socket.socketState);
        Assert.Equal(["ReConnecting"], net.Match.SocketMessages);
        var second = net.Last;
        Assert.NotSame(first, second);
        second.Accept();
        net.Drain(socket);

        Assert.Equal(
            [("doLogin", Login), ("userReconnect", """{"userId":"12","tableId":"T-3","playerType":"Real"}""")],
            second.Sent);

        second.Receive("playerObject", """[{"userId":"12","tableId":"T-3"}]""");
        net.Step(0.2);
        // The state returns as soon as the player list is handled, but the notice stays up for
        // now. It must be gone 2 s later, and the procedure must be over 1 s after that.
        Assert.Equal(SocketState.Game_Running, socket.socketState);
        Assert.Contains(InGameScreens.SocketMessage, net.Match.Shown);
        net.Step(2);
        Assert.DoesNotContain(InGameScreens.SocketMessage, net.Match.Shown);
        net.Step(1);
        Assert.False(socket.isPreocedureRunning);
    }

    [Fact]
    public void A_rejoin_before_the_match_started_returns_to_waiting_for_opponents()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Last.Receive("sessionMessage", """{"tableId":"T-3"}""");
        net.Drain(socket);
        net.Last.Drop();
        net.Step(0.2);
        net.Last.Accept();
        // An empty player list is enough to end the reconnecting state.
        net.Last.Receive("playerObject", "[]");
        net.Drain(socket);

        Assert.Equal(SocketState.WaitingForOpponent, socket.socketState);
        Assert.Equal(SocketState.WaitingForOpponent, socket.pre_socketState);
    }

    /// <summary>
    /// Eleven attempts are expected: one at once, one at 3 s, then one every 9 s up to 84 s. No
    /// pop-up may appear before 89.9 s.
    /// </summary>
    [Fact]
    public void With_the_server_unreachable_attempts_follow_the_schedule_and_give_up_at_90_s()
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        var opened = new List<double>();
        var count = net.Clients.Count;
        net.Last.Drop();
        var start = Brimvale.Engine.Core.Time.Now;
        // Goes frame by frame rather than with one Step, so that each new client gets its own
        // time. The loop has to run past 90 s for the final message to appear.
        for (var i = 0; i < 95 * 20; i++)
        {
            net.Host.Frame();
            if (net.Clients.Count != count)
            {
                count = net.Clients.Count;
                opened.Add(Math.Round(Brimvale.Engine.Core.Time.Now - start, 1));
            }

            if (Brimvale.Engine.Core.Time.Now - start < 89.9)
            {
                Assert.Empty(net.Match.Messages);
            }
        }

        // The drop is handled on the next inbox tick, 0.2 s after it.
        Assert.Equal(new[] { 0, 3, 12, 21, 30, 39, 48, 57, 66, 75, 84 }.Select(s => s + 0.2), opened);
        var message = Assert.Single(net.Match.Messages);
        // Two buttons mean Retry and Cancel, unlike the one-button message shown when no table is
        // known.
        Assert.Equal(2, message.Buttons.Length);
        Assert.DoesNotContain(InGameScreens.SocketMessage, net.Match.Shown);
        Assert.False(socket.isPreocedureRunning);

        // Retry starts the whole schedule again with a new connection at once.
        message.Buttons[0]!();
        // No time has passed since the button was pressed, so the retry opens its client inside
        // the button's action. The next one follows after 3 s, as in the first run.
        Assert.Equal(count + 1, net.Clients.Count);
        Assert.True(socket.isPreocedureRunning);
        net.Step(3);
        Assert.Equal(count + 2, net.Clients.Count);
    }

    [Fact]
    public void Cancel_after_the_give_up_leaves_the_match()
    {
        using var net = new NetTestHost();
        StartWithTable(net);
        net.Last.Drop();
        // Just past the 90 s limit, so the give-up message is there and its second button is
        // Cancel.
        net.Step(91);

        net.Match.Messages[0].Buttons[1]!();
        Assert.Equal(["LoadMainMenu()"], net.Match.Calls);
    }

    /// <summary>
    /// The times count from the start of the procedure. They fall 1 s, 2 s and 1 s after the
    /// attempts at 0, 3 and 75 s, so the newest client hasn't yet reached its 4 s time-out and can
    /// still be accepted.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(76)]
    public void A_connection_found_at_a_check_ends_the_procedure_silently(double connectedAfter)
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        net.Last.Drop();
        net.Step(0.2 + connectedAfter);
        net.Last.Accept();
        var clients = net.Clients.Count;
        // Long enough for the procedure's next check to fall inside it and find the connection.
        net.Step(3.1);

        Assert.False(socket.isPreocedureRunning);
        // Longer than the 9 s between attempts, so a procedure that was still running would open
        // another client.
        net.Step(20);
        Assert.Equal(clients, net.Clients.Count);
        Assert.Empty(net.Match.Messages);
    }

    [Fact]
    public void A_second_drop_while_the_procedure_runs_starts_no_second_procedure()
    {
        using var net = new NetTestHost();
        StartWithTable(net);
        net.Last.Drop();
        net.Step(0.2);
        net.Last.Accept();
        net.Last.Drop();
        net.Step(0.4);

        // A second procedure would have shown its own notice, so one entry proves the second drop
        // was absorbed.
        Assert.Single(net.Match.SocketMessages);
        var afterDrops = net.Clients.Count;
        // Brings the time since the first drop to 3.3 s, just past the attempt due 3 s into the
        // procedure. One more client means the first schedule went on undisturbed.
        net.Step(2.7);
        Assert.Equal(afterDrops + 1, net.Clients.Count);
    }

    [Fact]
    public void A_replaced_client_is_closed_and_its_late_events_never_reach_the_inbox()
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        var old = net.Last;
        net.Step(5);
        socket.ReConnect();

        // Closing is what stops the late event below, as the fake client hands nothing to its
        // handlers once closed.
        Assert.True(old.Closed);
        old.Receive("diceResult", """{"userId":"7","diceNumber":3}""");
        net.Last.Receive("diceResult", """{"userId":"8","diceNumber":4}""");
        net.Drain(socket);
        Assert.Equal(["""OnDiceResultFound([{"userId":"8","diceNumber":4}])"""], net.Match.Calls);
        Assert.Empty(net.Match.Messages);
        // Closing a connected client raises its disconnect event. That must not be taken for a
        // drop, or the procedure would start against the new connection.
        Assert.False(socket.isPreocedureRunning);
    }

    [Fact]
    public void On_resume_in_a_running_match_the_new_connection_logs_in_and_rejoins()
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        socket.SetSocketState(SocketState.Game_Running);
        var old = net.Last;
        var clients = net.Clients.Count;

        // Going to the background asks nothing of the socket; coming back makes the new connection.
        net.Host.SetPaused(true);
        Assert.Equal(clients, net.Clients.Count);
        net.Host.SetPaused(false);
        Assert.Contains(InGameScreens.LoadingScreen, net.Match.Shown);
        Assert.True(old.Closed);
        net.Last.Accept();
        net.Drain(socket);

        Assert.Equal(["doLogin", "userReconnect"], net.Last.SentEvents);
        Assert.Equal(SocketState.Game_Running, socket.socketState);
        // The server answers nothing to the rejoin here, so the loading screen must go away
        // without a reply.
        net.Step(4);
        Assert.DoesNotContain(InGameScreens.LoadingScreen, net.Match.Shown);
    }

    [Fact]
    public void Resume_is_left_alone_while_the_search_screen_is_shown()
    {
        using var net = new NetTestHost();
        StartWithTable(net);
        // Put into the set directly, since the socket only asks whether the screen is shown.
        net.Match.Shown.Add(InGameScreens.SearchingScreen);
        var clients = net.Clients.Count;

        net.Host.SetPaused(false);

        Assert.Equal(clients, net.Clients.Count);
        Assert.DoesNotContain(InGameScreens.LoadingScreen, net.Match.Shown);
    }

    [Fact]
    public void Reset_closes_even_a_client_that_never_connected_clears_both_queues_and_stops_the_ticks()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        var client = net.Last;
        socket.LeaveTable();
        // The fake delivers without being connected, so the inbox holds an entry before the reset
        // while the request to leave waits in the outbox.
        client.Receive("rollDiceTimer", "9");

        socket.ResetConnection();
        net.Step(3);

        Assert.True(client.Closed);
        Assert.Empty(socket.socketRequest);
        Assert.Empty(socket.socketResponse);
        Assert.Equal(SocketState.NULL, socket.socketState);
        Assert.Empty(net.Match.Calls);
        socket.SendSkipTurnRequest();
        net.Step(1);
        // The request stays queued after a second because the outbox tick no longer runs.
        Assert.Single(socket.socketRequest);
    }

    [Fact]
    public void Reset_during_the_reconnect_procedure_stops_it()
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        net.Last.Drop();
        net.Step(0.2);
        socket.ResetConnection();
        var clients = net.Clients.Count;
        // Longer than the whole 90 s schedule, so neither a late attempt nor the give-up message
        // can be missed.
        net.Step(100);

        Assert.Equal(clients, net.Clients.Count);
        Assert.Empty(net.Match.Messages);
        Assert.False(socket.isPreocedureRunning);
    }

    [Fact]
    public void Losing_the_network_in_a_running_match_closes_the_client_and_reconnects()
    {
        using var net = new NetTestHost();
        var socket = StartWithTable(net);
        socket.SetSocketState(SocketState.Game_Running);
        var client = net.Last;
        // The fake client reports no drop, so the socket has to notice the loss through its own
        // network check, within the 2.3 s below.
        net.Online = false;
        net.Step(2.3);

        Assert.True(client.Closed);
        Assert.Equal(SocketState.ReConnecting, socket.socketState);
        Assert.NotSame(client, net.Last);
    }

    [Fact]
    public void Losing_the_network_while_waiting_shows_one_message_whose_ok_leaves()
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Drain(socket);
        net.Online = false;
        // The network stays away for the whole 10 s, yet the message may appear just once. Its
        // button calls GoMainMenu, not the LoadMainMenu used after a server drop.
        net.Step(10);

        var message = Assert.Single(net.Match.Messages);
        message.Buttons[0]!();
        Assert.Equal(["GoMainMenu()"], net.Match.Calls);
    }

    [Fact]
    public void The_session_id_is_never_written_to_the_log()
    {
        using var net = new NetTestHost();
        net.Ggm.matchDetails.roomId = "R1";
        var socket = StartWithTable(net);
        socket.UpdateExpPoints(5);
        net.Last.Drop();
        net.Step(1);
        net.Last.Accept();
        net.Drain(socket);

        // Guards the next check, which would pass on an empty log. The steps above take in a
        // login, a join, an experience update and a rejoin.
        Assert.NotEmpty(net.Logs);
        Assert.DoesNotContain(net.Logs, line => line.Contains(NetTestHost.SessionId, StringComparison.Ordinal));
    }

    /// <summary>Connected, joined and told its table by the server.</summary>
    private static SocketController StartWithTable(NetTestHost net)
    {
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Last.Receive("sessionMessage", """{"tableId":"T-3"}""");
        // The table id is taken over only when the inbox is worked through. The match isn't
        // running yet at this point, so tests that need that set Game_Running themselves.
        net.Drain(socket);
        return socket;
    }
}
