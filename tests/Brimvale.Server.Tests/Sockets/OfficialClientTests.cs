/*
 * Runs client.mjs under Node against a host on a loopback port, once per way of connecting, and
 * compares both ends of the same two sessions. The script's exit code and last output line give
 * the client's view, and the host's queues give the server's.
 */
using System.Text.Json;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>The official JavaScript client against our endpoint, over each way of connecting.</summary>
public sealed class OfficialClientTests
{
    [NodeTheory]
    [InlineData("websocket", "websocket")]
    [InlineData("polling", "polling")]
    [InlineData("upgrade", "websocket")]
    public async Task Official_client_connects_exchanges_acks_disconnects_and_reconnects(string mode, string finalTransport)
    {
        await using var host = await SocketTestHost.StartAsync();

        var (exitCode, output, errors) = await NodeScript.RunAsync(TimeSpan.FromSeconds(60), "client.mjs", host.Url, mode);

        Assert.True(exitCode == 0, $"client.mjs {mode} failed: {errors}\n{output}");
        // Just the last output line is parsed, so the script may print other lines before its JSON
        // result.
        using var seen = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        Assert.Equal([finalTransport, finalTransport], seen.RootElement.GetProperty("transports").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal(["io client disconnect", "io server disconnect"], seen.RootElement.GetProperty("reasons").EnumerateArray().Select(t => t.GetString()));
        // The server may note an end after the script has exited, so the queues are read once two
        // reasons are in.
        await host.WaitForDisconnectsAsync(2);
        Assert.Equal(["client namespace disconnect", "server namespace disconnect"], host.DisconnectReasons);
        Assert.Equal([finalTransport, finalTransport], host.TransportsAtEnd);
        Assert.Empty(host.Server.Connections);
    }
}
