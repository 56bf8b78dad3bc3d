/*
 * Drives the socket endpoint with raw frames and polling bodies, below the level of a normal
 * client, to check what bad traffic does to its own connection and to everyone else. A typical
 * test takes a snapshot, opens and connects a socket, logs in where needed, sends the bad input,
 * then reads with UntilPongAsync, whose result is null for a closed connection and otherwise the
 * list of frames that came back. AssertServingAsync ends nearly every test by comparing snapshots
 * and logging a second player in. The session limit test instead starts its own host with a small
 * limit and a clock it moves by hand.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Brimvale.Server.Game;
using Brimvale.Server.Sockets;
using Brimvale.Server.Tests.Sockets;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// The socket endpoint of the real server fed malformed packets, events before a login, bad logins and
/// floods: each is refused, ignored or ends its own connection only, changes nothing the server keeps,
/// and the server goes on serving other players.
/// </summary>
public sealed class BadSocketTests(BadInputServer fixture) : IClassFixture<BadInputServer>
{
    /// <summary>
    /// Read from the result of UntilPongAsync: null is Closed, an empty list is Ignored, and a
    /// single refusal frame is Refused. The polling test reads it from the next poll instead.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The server ends this connection.</summary>
        Closed,

        /// <summary>The connection stays and nothing comes back.</summary>
        Ignored,

        /// <summary>The connection stays and a refusal comes back.</summary>
        Refused,
    }

    /// <summary>
    /// These three are markers, not frames to send: attributes cannot hold byte arrays or computed
    /// strings, so the tests swap each marker for the real content.
    /// </summary>
    private const string TooLong = "<a frame over the size limit>";
    private const string Binary = "<a binary frame>";
    private const string NotUtf8 = "<a frame that is not UTF-8>";

    /// <summary>
    /// In a text frame the first digit is the Engine.IO packet type and the second the Socket.IO
    /// message type. So "42[...]" is a message (4) holding an event (2), and "431[...]" is a
    /// message holding an ack (3) with id 1. Broken framing or syntax must close the connection,
    /// while well-formed packets that nobody handles must be let pass.
    /// </summary>
    [Theory]
    [InlineData("an empty frame", "", Outcome.Closed)]
    [InlineData("an unknown packet type", "7", Outcome.Closed)]
    [InlineData("a letter for a type", "x42[\"getFriends\",{}]", Outcome.Closed)]
    [InlineData("a binary packet in a text frame", "bAQIDBA==", Outcome.Closed)]
    [InlineData("a binary frame", Binary, Outcome.Closed)]
    [InlineData("a frame that is not UTF-8", NotUtf8, Outcome.Closed)]
    [InlineData("a frame over the size limit", TooLong, Outcome.Closed)]
    [InlineData("an open packet from the client", "0", Outcome.Ignored)]
    [InlineData("an upgrade after the upgrade", "5", Outcome.Ignored)]
    [InlineData("a noop", "6", Outcome.Ignored)]
    [InlineData("an empty message", "4", Outcome.Closed)]
    [InlineData("an unknown message type", "49", Outcome.Closed)]
    [InlineData("an event that is not a list", "42{\"doLogin\":{}}", Outcome.Closed)]
    [InlineData("an event without a name", "42[]", Outcome.Closed)]
    [InlineData("an event named by a number", "42[1,{}]", Outcome.Closed)]
    [InlineData("an event of broken JSON", "42[\"doLogin\",{\"sessionId\":", Outcome.Closed)]
    [InlineData("an event nested too deep", "42[\"doLogin\"," + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", Outcome.Closed)]
    [InlineData("a binary event", "451-[\"doLogin\",{\"_placeholder\":true,\"num\":0}]", Outcome.Closed)]
    [InlineData("an ack id past 32 bits", "4299999999999[\"getFriends\",{}]", Outcome.Closed)]
    [InlineData("a disconnect with data", "41{}", Outcome.Closed)]
    [InlineData("a connect error from the client", "44{\"message\":\"x\"}", Outcome.Closed)]
    [InlineData("an ack nobody asked for", "431[\"x\"]", Outcome.Ignored)]
    [InlineData("a second connect", "40", Outcome.Ignored)]
    [InlineData("an event to another namespace", "42/admin,[\"getFriends\",{}]", Outcome.Ignored)]
    [InlineData("a connect to another namespace", "40/admin,", Outcome.Refused)]
    [InlineData("an unknown event", "42[\"noSuchEvent\",{}]", Outcome.Ignored)]
    [InlineData("a known event in other letters", "42[\"GETFRIENDS\",{}]", Outcome.Ignored)]
    [InlineData("an event of a very long name", "42[\"<long>\",{}]", Outcome.Ignored)]
    [InlineData("an event named by a lone surrogate", "42[\"\\ud800\",{}]", Outcome.Closed)]
    [InlineData("an event whose payload is a lone surrogate", "42[\"getPlayerObject\",\"\\udc00\"]", Outcome.Ignored)]
    public async Task A_malformed_packet_ends_only_its_own_connection_or_is_let_pass(string what, string frame, Outcome outcome)
    {
        var before = fixture.Snapshot();
        await using var socket = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await socket.ConnectAsync();
        // Logging in first means a valid request would be answered, so silence shows that the
        // frame was ignored and not that the login was missing.
        await socket.LoginAsync(fixture.Player.SessionId);

        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so that frame is not
        // valid text. The last arm sends the row as written, apart from filling in a very long
        // event name.
        var sent = frame switch
        {
            Binary => await socket.SendAsync([4, 2, 0], WebSocketMessageType.Binary),
            NotUtf8 => await socket.SendAsync([(byte)'4', (byte)'2', 0xC3, 0x28], WebSocketMessageType.Text),
            TooLong => await socket.SendAsync("42[\"getFriends\",\"" + new string('x', 1_000_001) + "\"]"),
            _ => await socket.SendAsync(frame.Replace("<long>", new string('e', 100_000), StringComparison.Ordinal)),
        };
        // Sending must work even when the server is going to close; the closing shows only in the
        // read that follows.
        Assert.True(sent, what);
        var answered = await socket.UntilPongAsync();

        switch (outcome)
        {
            case Outcome.Closed:
                Assert.True(answered is null, $"{what}: the connection stayed");
                break;
            case Outcome.Ignored:
                Assert.True(answered is [], $"{what}: {Describe(answered)}");
                break;
            case Outcome.Refused:
                // Just one frame may come back, a connect error (44) that names the refused
                // namespace, while the main connection stays up.
                Assert.True(answered is [var refusal] && refusal.StartsWith("44/admin,{\"message\"", StringComparison.Ordinal), $"{what}: {Describe(answered)}");
                break;
        }
        // The tested socket is still in scope here, so where it stayed open the second player is
        // served beside it.
        await AssertServingAsync(before);
    }

    [Theory]
    [InlineData("a room", "joinRoom", "{\"roomId\":\"\\ud800\",\"isSpectator\":false}", "42[\"sessionMessage\",{\"message\":\"Invalid room\"")]
    [InlineData("a table to rejoin", "userReconnect", "{\"userId\":\"<user>\",\"tableId\":\"\\udfff\"}", "42[\"userReconnectMsg\",{\"message\":\"Match not found\"")]
    [InlineData("a later feature's key", "getFriends", "{\"\\ud800\":\"x\",\"type\":\"\\ud800Accept\"}", "42[\"getFriendsRes\",{\"status\":false")]
    public async Task A_lone_surrogate_gets_the_event_s_own_refusal(string what, string eventName, string payload, string expected)
    {
        var before = fixture.Snapshot();
        await using var socket = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await socket.ConnectAsync();
        await socket.LoginAsync(fixture.Player.SessionId);

        // The player's real account id is filled in, so in the rejoin row the table id is the only
        // bad value.
        await socket.EmitAsync(eventName, payload.Replace("<user>", fixture.Player.AccountId.ToString(), StringComparison.Ordinal));

        var answered = await socket.UntilPongAsync();
        // The pattern asks for exactly one reply, so an extra frame fails the test as surely as a
        // missing one.
        Assert.True(answered is [var refusal] && refusal.StartsWith(expected, StringComparison.Ordinal), $"{what}: {Describe(answered)}");
        await AssertServingAsync(before);
    }

    /// <summary>
    /// The polling counterpart of the packet test. One body may hold several packets separated by
    /// U+001E, so a row can also check that a good packet after a broken one does not save the
    /// session.
    /// </summary>
    [Theory]
    [InlineData("an empty body", "", Outcome.Closed)]
    [InlineData("a separator alone", "\u001e", Outcome.Closed)]
    [InlineData("an unknown packet type", "7", Outcome.Closed)]
    [InlineData("a binary packet", "bAQIDBA==", Outcome.Closed)]
    [InlineData("a body that is not UTF-8", NotUtf8, Outcome.Closed)]
    [InlineData("a good packet after a broken one", "42[\"getFriends\",\u001e42[\"getFriends\",{}]", Outcome.Closed)]
    [InlineData("a thousand unknown events in one body", "<many>", Outcome.Ignored)]
    [InlineData("a close packet", "1", Outcome.Closed)]
    public async Task A_malformed_polling_body_ends_only_its_own_session_or_is_let_pass(string what, string body, Outcome outcome)
    {
        var before = fixture.Snapshot();
        var http = fixture.Server.Http;
        var handshake = await http.GetStringAsync(PollingUrl(null));
        // The handshake is a packet type digit followed by JSON, so the first character is dropped
        // before parsing. The sid then ties the later requests to this session.
        var url = PollingUrl(JsonDocument.Parse(handshake[1..]).RootElement.GetProperty("sid").GetString());
        await http.PostAsync(url, new StringContent("40\u001e42[\"doLogin\",{\"sessionId\":\"" + fixture.Player.SessionId + "\"}]"));
        // This poll takes the connect reply out of the queue, so the last poll shows what happened
        // after the bad body.
        Assert.StartsWith("40{", await http.GetStringAsync(url));

        HttpContent content = body switch
        {
            NotUtf8 => new ByteArrayContent([(byte)'4', (byte)'2', 0xC3, 0x28]),
            "<many>" => new StringContent(string.Join('\u001e', Enumerable.Repeat("42[\"flood\",{}]", 1000))),
            _ => new StringContent(body),
        };
        using var posted = await http.PostAsync(url, content);
        // The ping gives the last poll something to return: an ignored body produces no reply, and
        // a long poll would otherwise wait. Its own status is not checked, because the session may
        // already be closed.
        await http.PostAsync(url, new StringContent("2"));
        var next = await http.GetStringAsync(url);

        // Either status will do for the post itself; the outcome is judged by the poll, where "1"
        // is a close packet and "3" the pong of a living session.
        Assert.True(posted.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{what}: {posted.StatusCode}");
        Assert.True(next == (outcome == Outcome.Closed ? "1" : "3"), $"{what}: {next}");
        await AssertServingAsync(before);
    }

    [Theory]
    [InlineData("an SQL session id", "' OR '1'='1")]
    [InlineData("a path for a session id", "../../brimvale.db")]
    [InlineData("a very long session id", "<long>")]
    public async Task A_poll_of_a_session_that_never_was_is_cut_off(string what, string sid)
    {
        var before = fixture.Snapshot();
        var url = PollingUrl(sid == "<long>" ? new string('s', 4000) : sid);

        // GetStringAsync throws for any failure status, but PostAsync throws only when no proper
        // response arrives. The second line therefore shows that the connection is cut rather than
        // answered with an error.
        await Assert.ThrowsAsync<HttpRequestException>(() => fixture.Server.Http.GetStringAsync(url));
        await Assert.ThrowsAsync<HttpRequestException>(() => fixture.Server.Http.PostAsync(url, new StringContent("40")));

        Assert.True(fixture.Server.Host.Tables.Count == 0, what);
        await AssertServingAsync(before);
    }

    /// <summary>
    /// Without a sid the URL asks for a new handshake. A given sid is escaped so that it stays one
    /// query value: "../../brimvale.db" becomes "..%2F..%2Fbrimvale.db".
    /// </summary>
    private string PollingUrl(string? sid) =>
        fixture.Server.Host.SocketUrl + "/socket.io/?EIO=4&transport=polling" + (sid is null ? "" : "&sid=" + Uri.EscapeDataString(sid));

    /// <summary>
    /// Built from the server's own list, so a newly handled event is tested without a change here.
    /// The login event is left out because it is the one allowed before a login.
    /// </summary>
    public static TheoryData<string> Events() => new(GameSocketHost.HandledEvents.Where(e => e != GameEvents.DoLogin));

    /// <summary>
    /// A single payload carries the fields of several events with plausible values, so an event is
    /// not ignored merely because its fields are missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public async Task An_event_before_a_login_does_nothing(string eventName)
    {
        var before = fixture.Snapshot();
        await using var socket = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await socket.ConnectAsync();

        // The player's own ids, as a connection that skipped the login would claim them.
        await socket.EmitAsync(eventName, $$"""
            {"sessionId":"{{fixture.Player.SessionId}}","userId":"{{fixture.Player.AccountId}}","roomId":"1","tableId":"1000",
             "diceNumber":6,"tokenIndex":0,"isSpectator":false,"title":"m","to":"{{fixture.Other.AccountId}}","desc":"aGk="}
            """);

        // A closed connection would give null and fail here, so the event must be dropped silently
        // and the connection kept.
        Assert.Equal([], await socket.UntilPongAsync());
        await AssertServingAsync(before);
    }

    /// <summary>
    /// A failed login must be silent and leave the connection open. Since silence alone would not
    /// prove that nobody was logged in, the test follows it with a request that a logged-in player
    /// gets answered.
    /// </summary>
    [Theory]
    [InlineData("no argument", "")]
    [InlineData("null", "null")]
    [InlineData("a number for the payload", "7")]
    [InlineData("a text for the payload", "\"sessionId\"")]
    [InlineData("a list for the payload", "[{\"sessionId\":\"<session>\"}]")]
    [InlineData("no session id", "{\"deviceId\":\"raw\"}")]
    [InlineData("a session id as an object", "{\"sessionId\":{\"id\":\"<session>\"}}")]
    [InlineData("a session id as a number", "{\"sessionId\":123456}")]
    [InlineData("a session id of SQL", "{\"sessionId\":\"' OR '1'='1\"}")]
    [InlineData("a session id of markup", "{\"sessionId\":\"<script>alert(1)</script>\"}")]
    [InlineData("a very long session id", "{\"sessionId\":\"<long>\"}")]
    [InlineData("the bearer token for a session id", "{\"sessionId\":\"<token>\"}")]
    public async Task A_bad_login_logs_nobody_in(string what, string payload)
    {
        var before = fixture.Snapshot();
        await using var socket = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await socket.ConnectAsync();
        // The session id, token and long text exist only at run time, so the rows hold
        // placeholders that are filled in here.
        payload = payload.Replace("<session>", fixture.Player.SessionId, StringComparison.Ordinal)
            .Replace("<token>", fixture.Player.Token, StringComparison.Ordinal)
            .Replace("<long>", new string('s', 100_000), StringComparison.Ordinal);

        // An empty payload leaves out the argument and its comma altogether, while the text "null"
        // sends [\"doLogin\",null], an argument that is present but null.
        await socket.SendAsync(payload.Length == 0 ? "42[\"doLogin\"]" : $"42[\"doLogin\",{payload}]");
        // A request that answers only a logged-in player shows whether the login took.
        await socket.EmitAsync("getFriends", "{}");

        // An empty list rules out both a friends reply and a closed connection.
        Assert.True(await socket.UntilPongAsync() is [], what);
        await AssertServingAsync(before);
    }

    /// <summary>
    /// The count is the number of frames sent over one connection. The rows differ in whether the
    /// player is logged in and whether the event has a reply.
    /// </summary>
    [Theory]
    [InlineData("unknown events", 5000)]
    [InlineData("requests of a later feature", 5000)]
    [InlineData("logins with no session", 2000)]
    [InlineData("events before a login", 5000)]
    public async Task A_flood_on_one_connection_is_served_in_order_and_others_are_served_beside_it(string what, int count)
    {
        var before = fixture.Snapshot();
        await using var socket = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await socket.ConnectAsync();
        if (what != "events before a login")
            await socket.LoginAsync(fixture.Player.SessionId);
        // The last arm serves the row that skipped the login, with an event that needs one.
        var frame = what switch
        {
            "unknown events" => "42[\"flood\",{\"n\":1}]",
            "requests of a later feature" => "42[\"videoCallRequest\",{}]",
            "logins with no session" => "42[\"doLogin\",{\"sessionId\":\"nobody\"}]",
            _ => "42[\"joinRoom\",{\"roomId\":\"1\"}]",
        };

        // No reply is read until every frame is sent, so the server has to cope with a backlog in
        // both directions.
        for (var i = 0; i < count; i++)
            Assert.True(await socket.SendAsync(frame), what);
        var answered = await socket.UntilPongAsync();

        Assert.NotNull(answered);
        // Only the later feature answers, once for each request, so 5000 frames must bring exactly
        // 5000 refusals; the other rows must bring none. A dropped or doubled reply would change
        // the count.
        var expected = what == "requests of a later feature" ? count : 0;
        Assert.True(answered.Count == expected, $"{what}: {answered.Count} replies");
        Assert.All(answered, reply => Assert.StartsWith("42[\"videoCallRequestRes\",{\"status\":false,\"success\":0", reply));
        await AssertServingAsync(before);
    }

    /// <summary>
    /// The handshakes run at the same time and none is followed by a connect, so their sessions are
    /// still pending when the second player logs in.
    /// </summary>
    [Fact]
    public async Task A_flood_of_handshakes_that_never_connect_leaves_the_server_serving()
    {
        var before = fixture.Snapshot();
        var url = fixture.Server.Host.SocketUrl + "/socket.io/?EIO=4&transport=polling";

        var handshakes = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => fixture.Server.Http.GetStringAsync(url)));

        Assert.All(handshakes, h => Assert.StartsWith("0{\"sid\":", h));
        // Each handshake text contains its session id, so a repeated text would mean that two
        // clients were given the same session.
        Assert.Equal(300, handshakes.Distinct().Count());
        await AssertServingAsync(before);
    }

    /// <summary>
    /// Needs a host of its own, because filling the shared server's sessions would lock out the
    /// other tests.
    /// </summary>
    [Fact]
    public async Task Handshakes_past_the_session_limit_are_refused_until_the_silent_ones_time_out()
    {
        var clock = new ManualClock();
        // Time passes for this host only when the test moves the clock, so the three sessions
        // cannot expire early on a slow machine.
        var options = new SocketIoOptions { MaxSessions = 3, TimeProvider = clock };
        await using var host = await SocketTestHost.StartAsync(options);
        var url = host.Url + "/socket.io/?EIO=4&transport=polling";

        for (var i = 0; i < 3; i++)
            Assert.StartsWith("0{\"sid\":", await fixture.Server.Http.GetStringAsync(url));
        using var refused = await fixture.Server.Http.GetAsync(url);
        // Moving the clock by both timeouts together passes either one, so the silent sessions are
        // due to end without any real waiting. The refused request has to come before this step
        // and the accepted one after it.
        clock.Advance(options.ConnectTimeout + options.PingTimeout);
        var accepted = await fixture.Server.Http.GetStringAsync(url);

        // The refusal is checked only now, but it was received before the clock moved.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(4, JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        Assert.StartsWith("0{\"sid\":", accepted);
    }

    /// <summary>Nothing the server keeps changed, and a fresh connection logs in and is answered.</summary>
    private async Task AssertServingAsync(string before)
    {
        Assert.Equal(before, fixture.Snapshot());
        // The snapshot covers what is stored on disk; tables live on the host, so they are checked
        // separately to show that no match was opened.
        Assert.Empty(fixture.Server.Host.Tables);
        // Uses the other guest, so this login does not touch the session of the player whose
        // connection was under test.
        await using var fresh = await RawSocket.OpenAsync(fixture.Server.Host.SocketUrl);
        await fresh.ConnectAsync();
        await fresh.LoginAsync(fixture.Other.SessionId);
        await fresh.EmitAsync("getFriends", "{}");
        var answered = await fresh.UntilPongAsync();
        Assert.NotNull(answered);
        // Exactly one reply is expected, so frames leaking over from the tested connection would
        // fail the check.
        Assert.StartsWith("42[\"getFriendsRes\"", Assert.Single(answered));
        await fixture.AssertAliveAsync();
    }

    /// <summary>
    /// Turns a result of UntilPongAsync into text for a failure message. Each frame is cut to 120
    /// characters, since some tests send very long input that a reply might repeat.
    /// </summary>
    private static string Describe(List<string>? answered) =>
        answered is null ? "the connection was closed" : answered.Count == 0 ? "nothing came back" : string.Join(" | ", answered.Select(a => a.Length > 120 ? a[..120] : a));
}
