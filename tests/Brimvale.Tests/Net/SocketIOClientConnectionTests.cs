/*
 * Covers what the socket connection does without a server: taking the first argument out of a raw
 * event, and reporting a refused connection. The second test pumps frames on a HeadlessHost until
 * the error arrives, since it must be raised on the main thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

/// <summary>The connection over the SocketIOClient package, without a server (the back end's own tests run it against one).</summary>
public sealed class SocketIOClientConnectionTests
{
    [Theory]
    [InlineData("""["playerObject",[{"userId":"5"}]]""", """[{"userId":"5"}]""")]
    [InlineData("""["rollDiceTimer",17]""", "17")]
    [InlineData("""["isBotWinner","Yes"]""", "\"Yes\"")]
    [InlineData("""["gameOverTime"]""", null)]
    [InlineData("not json", null)]
    public void The_first_argument_is_taken_from_the_raw_event(string raw, string? argument)
    {
        // Both sides are JSON text, so a string argument keeps its quotes; an event with a name
        // alone, or text that is not JSON, gives null, which ?. passes through.
        Assert.Equal(argument, SocketIOClientConnection.FirstArgument(raw)?.ToJsonString());
    }

    [Fact]
    public void A_server_that_refuses_is_reported_on_the_main_thread_and_nothing_is_sent()
    {
        using var host = new HeadlessHost();
        // Port 0 lets the system pick a free port; once the listener is stopped nothing accepts
        // there, so the connection attempt fails.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var errors = new List<(string Message, bool OnMain)>();
        using var client = new SocketIOClientConnection(new SocketClientOptions
        {
            Url = $"http://127.0.0.1:{port}",
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(2),
        });
        client.Error += message => errors.Add((message, MainThread.IsMainThread));
        var connects = 0;
        client.ConnectedEvent += () => connects++;

        client.Connect();
        client.Emit("doLogin", new JsonObject());
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (errors.Count == 0 && DateTime.UtcNow < deadline)
        {
            host.Frame(0);
            Thread.Sleep(10);
        }

        var error = Assert.Single(errors);
        Assert.True(error.OnMain);
        Assert.False(client.Connected);
        Assert.Equal(0, connects);
    }
}
