/*
 * Drives SocketIoServer without a network: a test opens an EngineSession, hands it raw packets
 * with Receive and reads the replies by polling. NewServer ties the server's timers to a manual
 * clock, so pings and time-outs fall due when a test advances it. Connect performs the opening
 * exchange and takes its replies, which leaves the output queue empty for the test proper. Ends of
 * connections are awaited through DisconnectOf, which has to be registered before the step that
 * causes them.
 */
using Brimvale.Server.Sockets;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>The server behind the transports, driven packet by packet on a manual clock.</summary>
public sealed class SocketServerTests
{
    /// <summary>
    /// The ping wait is shorter than the interval. The heartbeat test depends on that: a time-out
    /// left running after a pong would fire before the next ping.
    /// </summary>
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(25);
    private static readonly TimeSpan PingWait = TimeSpan.FromSeconds(20);

    private readonly ManualClock _clock = new();

    /// <summary>
    /// The default buffer limit is 1,048,576 bytes, roomy enough for the tests that queue a lot of
    /// output, and the overflow test passes a small one instead.
    /// </summary>
    private SocketIoServer NewServer(long maxBufferedBytes = 1 << 20) => new(new SocketIoOptions
    {
        PingInterval = Interval,
        PingTimeout = PingWait,
        ConnectTimeout = TimeSpan.FromSeconds(45),
        MaxBufferedBytes = maxBufferedBytes,
        TimeProvider = _clock,
    });

    /// <summary>A polling session whose client has connected, with the open and connect replies already taken.</summary>
    private static (EngineSession Session, SocketIoConnection Connection) Connect(SocketIoServer server)
    {
        // Open returns null once the server has shut down, which is not the case for callers of
        // this helper.
        var session = server.Open(EngineTransport.Polling)!;
        Assert.StartsWith("0{\"sid\":", Poll(session));
        // The 4 marks an engine message and the 0 a socket connect to the root namespace.
        // Connection is read after this packet has been answered.
        session.Receive("40");
        Assert.StartsWith("40{\"sid\":", Poll(session));
        return (session, session.Connection!);
    }

    private static string Poll(EngineSession session)
    {
        // Reading Result cannot block here, because the line before it fails the test if the poll
        // is still waiting.
        var poll = session.PollAsync(CancellationToken.None);
        Assert.True(poll.IsCompleted, "the poll should have had output");
        return poll.Result;
    }

    private static void AssertNoOutput(EngineSession session, string because)
    {
        // A cancelled poll gives up at once instead of waiting, and takes nothing.
        Assert.True(session.PollAsync(new CancellationToken(canceled: true)).IsCanceled, because);
    }

    private static Task<string> DisconnectOf(SocketIoConnection connection)
    {
        // Continuations run asynchronously so that the awaiting test does not resume inside the
        // server's own disconnect call. The ten seconds are real time and not the manual clock's,
        // so a disconnect that fails to come ends as a test failure and not as a hang.
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.OnDisconnect(r => reason.TrySetResult(r));
        return reason.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Theory]
    [InlineData("answered pings keep the connection", true)]
    [InlineData("an unanswered ping drops it", false)]
    public async Task The_server_pings_and_drops_a_silent_client(string name, bool answer)
    {
        using var server = NewServer();
        var (session, connection) = Connect(server);
        var ended = DisconnectOf(connection);

        for (var round = 0; round < 3; round++)
        {
            // At 24 seconds nothing may be queued, and one second later the ping, engine type 2,
            // must be there. This pins the interval from both sides.
            _clock.Advance(Interval - TimeSpan.FromSeconds(1));
            AssertNoOutput(session, "no ping before the interval");
            _clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("2", Poll(session));
            if (!answer)
            {
                // Moving exactly the ping time-out ahead is enough to drop the client.
                _clock.Advance(PingWait);
                break;
            }
            // The next round waits longer than the ping time-out, so a pong that failed to stop it would show.
            session.Receive("3");
        }

        // With answers the connection must have outlived three full rounds, 75 seconds on the
        // manual clock.
        Assert.True(connection.IsConnected == answer, name);
        if (!answer)
        {
            Assert.Equal("ping timeout", await ended);
            Assert.Empty(server.Connections);
        }
    }

    [Fact]
    public void A_transport_that_never_connects_is_closed_after_the_connect_time_out()
    {
        using var server = NewServer();
        var session = server.Open(EngineTransport.Polling)!;
        // Takes the open packet, so the later polls see just what the clock produced. No connect
        // packet is sent in this test.
        Poll(session);

        _clock.Advance(TimeSpan.FromSeconds(45));

        Assert.True(session.IsClosing);
        // The ping that fell due at 25 seconds is still queued and comes out first. The close
        // follows in a poll of its own, and the session is looked up after that.
        Assert.Equal("2", Poll(session));
        Assert.Equal("1", Poll(session));
        Assert.Null(server.FindSession(session.Sid));
    }

    [Fact]
    public async Task A_server_disconnect_reaches_a_polling_client_before_the_close()
    {
        using var server = NewServer();
        var (session, connection) = Connect(server);
        var ended = DisconnectOf(connection);

        connection.Disconnect();
        // An emit after the disconnect must leave no trace: the two polls below give the
        // disconnect and the close, with no event in between.
        connection.Emit("late", 1);

        // The official client would handle a close in the same body first and miss the disconnect.
        Assert.Equal("41", Poll(session));
        Assert.Equal("1", Poll(session));
        Assert.Equal("server namespace disconnect", await ended);
        Assert.Null(server.FindSession(session.Sid));
    }

    [Fact]
    public async Task A_client_that_lets_output_pile_up_is_dropped()
    {
        using var server = NewServer(maxBufferedBytes: 1000);
        var (_, connection) = Connect(server);
        var ended = DisconnectOf(connection);

        // One packet is 114 characters long: 12 before the text, 100 of text and 2 after it.
        // Nobody polls, so the ninth brings the total to 1026, past the limit of 1000 and well
        // within 20 tries.
        for (var i = 0; i < 20 && connection.IsConnected; i++)
            connection.Emit("state", new string('x', 100));

        Assert.Equal("send buffer full", await ended);
    }

    [Fact]
    public void Events_reach_their_handlers_in_order_with_acks_and_survive_a_failing_handler()
    {
        using var server = NewServer();
        var seen = new List<string>();
        server.OnConnection(connection =>
        {
            connection.On("move", args => seen.Add("move " + string.Join(' ', args.Select(a => a.GetRawText()))));
            // This second handler for the same event throws after the first has run. The later
            // packets must still be handled and the connection must stay open.
            connection.On("move", _ => throw new InvalidOperationException("a faulty handler"));
            connection.On("roll", (args, ack) =>
            {
                seen.Add($"roll asked={ack.IsRequested}");
                ack.Send("ok", args[0]);
                // A second answer to the same request must write nothing, which the exact
                // comparison of the poll below proves.
                ack.Send("twice");
            });
        });
        var (session, connection) = Connect(server);

        session.Receive("42[\"move\",{\"token\":1},\"\u0646\u0635\"]");
        session.Receive("42[\"nobody listens\"]");
        // The digits read as engine message 4, event 2 and ack id 17. The reply carries the same
        // id behind 43, the prefix of an ack.
        session.Receive("4217[\"roll\",6]");
        // Without an id no ack is asked for, so IsRequested is false and Send adds no output.
        session.Receive("42[\"roll\",5]");

        Assert.Equal(["move {\"token\":1} \"\u0646\u0635\"", "roll asked=True", "roll asked=False"], seen);
        Assert.Equal("4317[\"ok\",6]", Poll(session));
        Assert.True(connection.IsConnected);
    }

    /// <summary>
    /// An empty reply means that no output is expected. In the namespace case the 40 is a connect
    /// to /admin, answered by 44, a connect error, while the session itself stays open. Malformed
    /// and binary packets end the session with a close, engine type 1.
    /// </summary>
    [Theory]
    [InlineData("an event before the connect is ignored", "42[\"move\"]", "", true)]
    [InlineData("another namespace is refused", "40/admin,", "44/admin,{\"message\":\"Invalid namespace\"}", true)]
    [InlineData("a malformed packet closes", "42{\"not\":\"an array\"}", "1", false)]
    [InlineData("a binary packet closes", "451-[\"file\",{\"_placeholder\":true,\"num\":0}]", "1", false)]
    [InlineData("a binary transport packet closes", "bAQID", "1", false)]
    public void Packets_outside_the_protocol(string name, string packet, string reply, bool stillOpen)
    {
        using var server = NewServer();
        var handled = false;
        server.OnConnection(c => c.On("move", _ => handled = true));
        var session = server.Open(EngineTransport.Polling)!;
        Poll(session);

        session.Receive(packet);

        Assert.False(handled, name);
        Assert.Equal(stillOpen, !session.IsClosing);
        // With no reply expected the poll is skipped, as it would stay pending and fail inside
        // Poll.
        if (reply.Length > 0)
            Assert.Equal(reply, Poll(session));
    }

    [Fact]
    public async Task Rooms_reach_their_members_and_forget_a_connection_that_ends()
    {
        using var server = NewServer();
        var (sessionA, a) = Connect(server);
        var (sessionB, b) = Connect(server);
        var (sessionC, c) = Connect(server);
        a.Join("table-1");
        b.Join("table-1");
        c.Join("table-2");

        server.EmitTo("table-1", "diceResult", new { value = 4 });
        // Broadcast leaves out the connection it is called on, unlike EmitTo. So a polls one
        // event, while b polls two, joined by the record separator.
        a.Broadcast("table-1", "moveTokenResult", 2);

        Assert.Equal("42[\"diceResult\",{\"value\":4}]", Poll(sessionA));
        Assert.Equal("42[\"diceResult\",{\"value\":4}]\u001e42[\"moveTokenResult\",2]", Poll(sessionB));
        AssertNoOutput(sessionC, "another table hears nothing");
        Assert.Equal(["table-1"], a.Rooms);

        var ended = DisconnectOf(b);
        // 41 is the client leaving the root namespace. The end of the connection must clear both
        // views of membership, the room's list and the connection's own Rooms.
        sessionB.Receive("41");
        Assert.Equal("client namespace disconnect", await ended);
        Assert.Equal([a], server.InRoom("table-1"));
        Assert.Empty(b.Rooms);
        a.Leave("table-1");
        Assert.Empty(server.InRoom("table-1"));
        // Leaving a room does not end a connection: a and c are still counted, and b is gone.
        Assert.Equal(2, server.Connections.Count);
    }

    [Fact]
    public async Task An_upgrade_answers_the_waiting_poll_and_moves_the_output_to_the_websocket()
    {
        using var server = NewServer();
        var (session, connection) = Connect(server);
        // This poll has to be pending before the upgrade begins, since the test is about how a
        // waiting poll gets released.
        var waiting = session.PollAsync(CancellationToken.None);
        Assert.False(waiting.IsCompleted);

        Assert.True(session.TryBeginUpgrade());
        // Beginning the upgrade answers the open poll with a noop, engine type 6, so it ends
        // without carrying any event.
        Assert.Equal("6", await waiting);
        // Output emitted between the two upgrade steps is held back and must come out first on the
        // websocket, ahead of what is emitted after completion.
        connection.Emit("during", 1);
        Assert.True(session.CompleteUpgrade());
        connection.Emit("after", 2);

        var sent = session.TakeForWebSocketAsync(CancellationToken.None);
        Assert.True(sent.IsCompleted);
        Assert.Equal(["42[\"during\",1]", "42[\"after\",2]"], await sent);
        Assert.Equal("websocket", connection.Transport);
        // A session that already runs on the websocket cannot begin another upgrade.
        Assert.False(session.TryBeginUpgrade());
    }

    [Fact]
    public async Task Emits_from_many_threads_arrive_whole_and_in_each_thread_s_order()
    {
        using var server = NewServer();
        var (session, connection) = Connect(server);

        await Task.WhenAll(Enumerable.Range(0, 8).Select(thread => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++)
                connection.Emit("tick", thread, i);
        })));

        // One poll takes the whole queue, 8 threads times 200 events, without a packet lost or
        // split.
        var packets = Poll(session).Split('\u001e');
        Assert.Equal(1600, packets.Length);
        var last = new int[8];
        // Starting at -1 makes 0 the first number expected from a thread. Order is checked within
        // a thread, as the threads may interleave freely.
        Array.Fill(last, -1);
        foreach (var packet in packets)
        {
            // The engine digit is cut off before the socket layer decodes the rest. Packets mixed
            // into each other would fail to decode here.
            var args = SocketPacket.Decode(packet[1..]).Arguments();
            var (thread, i) = (args[0].GetInt32(), args[1].GetInt32());
            Assert.Equal(last[thread] + 1, i);
            last[thread] = i;
        }
    }

    [Fact]
    public async Task Shutdown_drops_every_connection_and_refuses_new_ones()
    {
        var server = NewServer();
        var (_, a) = Connect(server);
        var ended = DisconnectOf(a);

        server.Shutdown();

        Assert.Equal("server shutting down", await ended);
        // After shutdown Open reports the refusal by returning null and does not throw.
        Assert.Null(server.Open(EngineTransport.Polling));
        Assert.Empty(server.Connections);
    }

    [Fact]
    public async Task Each_connection_gets_its_own_id_and_state()
    {
        using var server = NewServer();
        var (_, first) = Connect(server);
        // State is put on the first connection before it ends, so that anything carried over to
        // the second would show up in its Items.
        first.Items["player"] = "p-1";
        var ended = DisconnectOf(first);
        first.Disconnect();
        await ended;

        var (_, second) = Connect(server);

        Assert.NotEqual(first.Id, second.Id);
        Assert.Empty(second.Items);
        Assert.Same(second, server.Find(second.Id));
        // An ended connection can no longer be found by its id, though the test still holds the
        // object.
        Assert.Null(server.Find(first.Id));
    }
}
