/*
 * Checks that handshakes left pending are limited per client address, once in small and once under
 * load. The first test uses the socket host with a ManualClock, so the time-out passes without
 * waiting; the second runs the whole server in real time and plays a dice roll after the flood.
 * ClientFrom gives the flood its own source address, which keeps it apart from the players.
 * PlayerAsync brings a player from sign-up to a logged-in socket, and NextAsync reads on until an
 * awaited message comes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Sockets;
using Brimvale.Server.Tests.BadInput;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>
/// One address that opens handshakes and never connects holds only a few places, each for a few seconds:
/// other clients still connect and play, and the players already connected are served throughout.
/// </summary>
public sealed class HandshakeFloodTests
{
    // Another loopback address than the one the players come from.
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task Handshakes_of_one_address_past_its_limit_are_refused_until_its_silent_ones_expire()
    {
        var clock = new ManualClock();
        var options = new SocketIoOptions { MaxPendingPerAddress = 3, ConnectTimeout = TimeSpan.FromSeconds(5), TimeProvider = clock };
        await using var host = await SocketTestHost.StartAsync(options);
        using var flooder = ClientFrom(Flooder);
        using var player = ClientFrom(IPAddress.Loopback);
        var url = host.Url + "/socket.io/?EIO=4&transport=polling";

        // A handshake that goes on to connect stops counting.
        var connected = await HandshakeAsync(flooder, url);
        // The 40 connects the session, and the poll confirms it before the pending ones are
        // opened, so the three below fill the limit alone.
        await flooder.PostAsync(url + "&sid=" + connected, new StringContent("40"));
        Assert.StartsWith("40{", await flooder.GetStringAsync(url + "&sid=" + connected));
        for (var i = 0; i < options.MaxPendingPerAddress; i++)
            await HandshakeAsync(flooder, url);
        // This is the fourth pending one; a plain GetAsync is used because HandshakeAsync throws
        // on a refusal.
        using var refused = await flooder.GetAsync(url);
        var other = await HandshakeAsync(player, url);
        // Advance also fires a timer due exactly at the new time, so moving by the full time-out
        // is enough to expire the three.
        clock.Advance(options.ConnectTimeout);
        var afterExpiry = await HandshakeAsync(flooder, url);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotEmpty(other);
        Assert.NotEmpty(afterExpiry);
        // The session that connected outlives the time-out.
        Assert.Contains(host.Server.Connections, c => c.IsConnected);
    }

    [Fact]
    public async Task Ten_thousand_idle_handshakes_from_one_address_leave_another_client_able_to_connect_and_play()
    {
        // The bot wait is far longer than the test should take, so the second seat is left for the
        // second player.
        await using var test = await TestServer.StartAsync(match: new MatchSettings { BotWait = TimeSpan.FromMinutes(5), StartCountdown = TimeSpan.FromMilliseconds(100), UndoWindow = TimeSpan.Zero });
        var server = test.Host;
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
        var first = await PlayerAsync(server, http, "flood-first");

        using var flooder = ClientFrom(Flooder);
        var url = server.SocketUrl + "/socket.io/?EIO=4&transport=polling";
        // Increment returns the new value, so starting from -1 the workers share out 0 to 9999 and
        // send exactly 10,000 requests.
        var next = -1;
        var opened = 0;
        var refused = 0;
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < 10_000)
            {
                using var answer = await flooder.GetAsync(url);
                Interlocked.Increment(ref answer.IsSuccessStatusCode ? ref opened : ref refused);
            }
        })));
        // The number opened is not fixed, since places can come free as silent handshakes time out
        // during the flood. So the test asks only that some were refused.
        Assert.True(refused > 0 && opened < 10_000, $"{opened} handshakes opened, {refused} refused");

        // The player connected before the flood is still answered, and a new one connects and plays with it.
        await first.Socket.EmitAsync("getFriends", "{}");
        Assert.StartsWith("42[\"getFriendsRes\"", Assert.Single((await first.Socket.UntilPongAsync())!));
        var second = await PlayerAsync(server, http, "flood-second");
        await first.Socket.EmitAsync("joinRoom", """{"sessionId":"<s>","roomId":"1","color":"Blue","isMagic":0,"isSpectator":false}""".Replace("<s>", first.SessionId));
        await second.Socket.EmitAsync("joinRoom", """{"sessionId":"<s>","roomId":"1","color":"Red","isMagic":0,"isSpectator":false}""".Replace("<s>", second.SessionId));

        // Lists without a seat on turn are passed over, since the roll must come from the player
        // whose turn it is.
        var list = await NextAsync(first.Socket, m => m.StartsWith("42[\"playerObject\"", StringComparison.Ordinal) && m.Contains("\"isturn\":true", StringComparison.Ordinal));
        // Dropping the 42 leaves an array of event name and payload; element 1 holds the seats.
        var seats = JsonNode.Parse(list[2..])![1]!.AsArray();
        Assert.Equal(2, seats.Count);
        var owner = seats.First(s => s!["isturn"]!.GetValue<bool>())!;
        var roller = owner["userId"]!.GetValue<string>() == first.UserId ? first : second;
        await roller.Socket.EmitAsync("diceRoll", $$"""
            {"isTest":"Yes","diceNumber":3,"tableId":"{{owner["tableId"]}}","userId":"{{roller.UserId}}","playerType":"Real","isGoldenDice":false,"undoDice":false}
            """);
        // Both players must see the result, not only the one who rolled.
        foreach (var player in new[] { first, second })
            await NextAsync(player.Socket, m => m.StartsWith("42[\"diceResult\"", StringComparison.Ordinal));

        await first.Socket.DisposeAsync();
        await second.Socket.DisposeAsync();
    }

    private sealed record Player(string UserId, string SessionId, RawSocket Socket);

    /// <summary>
    /// The order matters: the login needs the account, and the socket login needs the session id
    /// that the login returned.
    /// </summary>
    private static async Task<Player> PlayerAsync(ServerHost server, HttpClient http, string device)
    {
        await http.PostAsync(server.RestUrl + "/auth/signup", new StringContent(TestServer.SignUpBody(device), Encoding.UTF8, "application/json"));
        var reply = await http.PostAsync(server.RestUrl + "/auth/login", new StringContent(TestServer.LoginBody(device), Encoding.UTF8, "application/json"));
        var login = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!;
        var socket = await RawSocket.OpenAsync(server.SocketUrl);
        await socket.ConnectAsync();
        var sessionId = login["sessionId"]!.GetValue<string>();
        await socket.LoginAsync(sessionId);
        return new Player(login["id"]!.ToString(), sessionId, socket);
    }

    /// <summary>The next message that matches, answering the server's pings on the way.</summary>
    private static async Task<string> NextAsync(RawSocket socket, Func<string, bool> matches)
    {
        // 2 is the server's ping and 3 the pong; without it a long wait could end in a ping
        // time-out. Messages that do not match are dropped, so a test must await messages in the
        // order they arrive. A closed connection fails the test.
        while (true)
        {
            var message = await socket.ReceiveAsync() ?? throw new Xunit.Sdk.XunitException("the connection closed");
            if (message == "2")
                await socket.SendAsync("3");
            else if (matches(message))
                return message;
        }
    }

    private static async Task<string> HandshakeAsync(HttpClient client, string url)
    {
        // GetStringAsync throws on an error status, so a refused handshake fails the test here.
        var open = await client.GetStringAsync(url);
        Assert.StartsWith("0{\"sid\":", open);
        return JsonNode.Parse(open[1..])!["sid"]!.GetValue<string>();
    }

    /// <summary>A client whose connections come from the given loopback address.</summary>
    private static HttpClient ClientFrom(IPAddress address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address; port 0 lets the system pick
                // a free port.
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // The stream takes over the socket only once it is created, so a failed bind or
                // connect must release it here.
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(30) };
}
