#if SOCKETIOCLIENT
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>
/// The SocketIOClient package, set up as the game sets it up, against our endpoint and against the
/// official JavaScript server: both must answer it alike.
/// </summary>
public sealed class DotNetClientTests
{
    [Theory]
    [InlineData(TransportProtocol.WebSocket, false)]
    [InlineData(TransportProtocol.Polling, false)]
    [InlineData(TransportProtocol.Polling, true)]
    public async Task Client_talks_to_our_endpoint(TransportProtocol transport, bool autoUpgrade)
    {
        await using var host = await SocketTestHost.StartAsync();

        // The drop is the host stopping, which must not wait on the open connection.
        await ExchangeAsync(host.Url, transport, autoUpgrade, () => host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)));

        await host.WaitForDisconnectsAsync(3);
        Assert.Equal(["client namespace disconnect", "server namespace disconnect", "server shutting down"], host.DisconnectReasons);
        Assert.Empty(host.Server.Connections);
    }

    [NodeTheory]
    [InlineData(TransportProtocol.WebSocket, false)]
    [InlineData(TransportProtocol.Polling, false)]
    [InlineData(TransportProtocol.Polling, true)]
    public async Task Client_talks_to_the_official_server(TransportProtocol transport, bool autoUpgrade)
    {
        using var server = NodeScript.Start("server.mjs", "0");
        try
        {
            var ready = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("listening ", ready);

            await ExchangeAsync($"http://127.0.0.1:{ready!["listening ".Length..]}", transport, autoUpgrade, () =>
            {
                server.StandardInput.Close();
                return server.WaitForExitAsync();
            });
        }
        finally
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(5000))
                server.Kill();
        }
    }

    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Polling)]
    public async Task With_the_library_s_reconnection_a_dropped_client_comes_back_as_a_new_connection(TransportProtocol transport)
    {
        await using var host = await SocketTestHost.StartAsync();
        var connects = new Channel();
        var disconnects = new Channel();
        // The menu socket's way: the library's own reconnection, here with a short delay to keep the test quick.
        using var client = new SocketIO(new Uri(host.Url), new SocketIOOptions { Transport = transport, ReconnectionDelayMax = 500 });
        client.OnConnected += (_, _) => connects.Add(client.Id ?? "");
        client.OnDisconnected += (_, reason) => disconnects.Add(reason);
        await client.ConnectAsync();
        var first = await connects.TakeAsync();

        await client.EmitAsync("dropme");

        Assert.Equal("transport error", await disconnects.TakeAsync());
        var second = await connects.TakeAsync();
        Assert.NotEqual(first, second);
        Assert.Equal(["dropped by the test"], host.DisconnectReasons);
        Assert.Equal([second], host.Server.Connections.Select(c => c.Id));
    }

    [Fact]
    public async Task Without_reconnection_a_silent_server_fails_the_connect_after_the_time_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var attempts = 0;
        using var client = new SocketIO(new Uri($"http://127.0.0.1:{port}"), GameOptions(TransportProtocol.Polling, false, TimeSpan.FromMilliseconds(500)));
        client.OnReconnectAttempt += (_, _) => Interlocked.Increment(ref attempts);

        await Assert.ThrowsAsync<SocketIOClient.Exceptions.ConnectionException>(() => client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.False(client.Connected);
        // The library counts its first try as attempt 1; without reconnection there is no second.
        Assert.Equal(1, attempts);
    }

    [Fact]
    public async Task The_address_path_names_a_namespace_so_the_socket_path_goes_in_the_options()
    {
        await using var host = await SocketTestHost.StartAsync();
        var options = GameOptions(TransportProtocol.WebSocket, false, TimeSpan.FromSeconds(4));

        using (var wrong = new SocketIO(new Uri(host.Url + "/socket.io/"), options))
            Assert.Contains("Invalid namespace", (await Assert.ThrowsAsync<SocketIOClient.Exceptions.ConnectionException>(() => wrong.ConnectAsync())).Message);

        options.Path = "/socket.io/";
        using var right = new SocketIO(new Uri(host.Url), options);
        await right.ConnectAsync();
        Assert.True(right.Connected);
    }

    /// <summary>The game socket's options: no automatic reconnection, its own time-out, no query and no auth.</summary>
    private static SocketIOOptions GameOptions(TransportProtocol transport, bool autoUpgrade, TimeSpan timeout) => new()
    {
        EIO = EngineIO.V4,
        Reconnection = false,
        ConnectionTimeout = timeout,
        ReconnectionDelayMax = 4000,
        Transport = transport,
        AutoUpgrade = autoUpgrade,
    };

    /// <summary>
    /// Connects, receives and emits each payload kind, uses an ack and disconnects; then a second
    /// client is disconnected by the server, and a third loses its server through <paramref name="drop"/>.
    /// </summary>
    private static async Task ExchangeAsync(string url, TransportProtocol transport, bool autoUpgrade, Func<Task> drop)
    {
        var events = new ConcurrentDictionary<string, Channel>();
        Channel Of(string name) => events.GetOrAdd(name, _ => new Channel());
        var attempts = 0;
        // The library may raise its attempt event after the connect has returned.
        async Task AttemptsReachAsync(int count)
        {
            for (var waited = Stopwatch.StartNew(); Volatile.Read(ref attempts) < count && waited.Elapsed < TimeSpan.FromSeconds(30);)
                await Task.Delay(10);
        }

        // The exchange is under test here, not the game's own time-out: a loaded machine may connect slowly.
        using (var client = new SocketIO(new Uri(url), GameOptions(transport, autoUpgrade, TimeSpan.FromSeconds(15))))
        {
            foreach (var name in new[] { "welcome", "object", "integer", "text", "echo" })
                client.On(name, context => Of(name).Add(context.RawText));
            var disconnects = new Channel();
            client.OnDisconnected += (_, reason) => disconnects.Add(reason);

            await client.ConnectAsync();
            Assert.True(client.Connected);

            AssertJson("""["object",{"kind":"object","seats":[1,2],"text":"نص"}]""", await Of("object").TakeAsync());
            AssertJson("""["integer",12]""", await Of("integer").TakeAsync());
            AssertJson("""["text","مرحبا"]""", await Of("text").TakeAsync());

            // The game emits one argument: a decoded JSON object, a number or a text.
            using var login = JsonDocument.Parse("""{"sessionId":"s-1","deviceId":"d-1","seat":3,"names":["أحمد","Ann"]}""");
            foreach (var (argument, expected) in new (object, string)[]
            {
                (login.RootElement, """["echo",{"sessionId":"s-1","deviceId":"d-1","seat":3,"names":["أحمد","Ann"]}]"""),
                (new Dictionary<string, object> { ["userId"] = "12", ["tableId"] = "t-9", ["playerType"] = "Real" },
                    """["echo",{"userId":"12","tableId":"t-9","playerType":"Real"}]"""),
                (6, """["echo",6]"""),
                ("نص عربي", """["echo","نص عربي"]"""),
            })
            {
                await client.EmitAsync("echo", [argument]);
                AssertJson(expected, await Of("echo").TakeAsync());
            }

            var acked = new Channel();
            await client.EmitAsync("ack", [new { roll = 6 }], ack =>
            {
                acked.Add(ack.RawText);
                return Task.CompletedTask;
            });
            AssertJson("""["got",{"roll":6}]""", await acked.TakeAsync());

            await client.DisconnectAsync();
            Assert.Equal("io client disconnect", await disconnects.TakeAsync());
            Assert.False(client.Connected);
        }

        // A second connection that the server ends: the client must stay down.
        using (var client = new SocketIO(new Uri(url), GameOptions(transport, autoUpgrade, TimeSpan.FromSeconds(15))))
        {
            var disconnects = new Channel();
            client.OnDisconnected += (_, reason) => disconnects.Add(reason);
            client.OnReconnectAttempt += (_, _) => Interlocked.Increment(ref attempts);
            await client.ConnectAsync();
            await AttemptsReachAsync(1);
            await client.EmitAsync("kickme");
            Assert.Equal("io server disconnect", await disconnects.TakeAsync());
            Assert.False(client.Connected);
        }

        // A drop without a goodbye: the client must report it (the game's own reconnect timer starts there).
        using (var client = new SocketIO(new Uri(url), GameOptions(transport, autoUpgrade, TimeSpan.FromSeconds(15))))
        {
            var disconnects = new Channel();
            client.OnDisconnected += (_, reason) => disconnects.Add(reason);
            client.OnReconnectAttempt += (_, _) => Interlocked.Increment(ref attempts);
            await client.ConnectAsync();
            await AttemptsReachAsync(2);
            await drop();
            Assert.NotEqual("io server disconnect", await disconnects.TakeAsync());
            Assert.False(client.Connected);
        }
        // One first try for each of the two clients, and no retry.
        Assert.Equal(2, attempts);
    }

    private static void AssertJson(string expected, string actual)
    {
        using var want = JsonDocument.Parse(expected);
        using var got = JsonDocument.Parse(actual);
        Assert.True(JsonElement.DeepEquals(want.RootElement, got.RootElement), $"expected {expected}, got {actual}");
    }

    /// <summary>Texts handed over from the client's threads, taken in order.</summary>
    private sealed class Channel
    {
        private readonly System.Threading.Channels.Channel<string> _items = System.Threading.Channels.Channel.CreateUnbounded<string>();

        public Task Add(string item)
        {
            _items.Writer.TryWrite(item);
            return Task.CompletedTask;
        }

        public async Task<string> TakeAsync() => await _items.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
#endif
