using System.Text.Json.Nodes;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Bench.Server;

/// <summary>The game's own socket library, set up as the game sets it up (on the websocket its first poll upgrades to).</summary>
public sealed class GameLibraryClient : IRelayClient
{
    private SocketIO? _io;

    public async Task ConnectAsync(string socketUrl, IReadOnlyList<string> events, Action<string, string> onEvent)
    {
        _io = new SocketIO(new Uri(socketUrl), new SocketIOOptions
        {
            EIO = EngineIO.V4,
            Path = "/socket.io/",
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(20),
            Transport = TransportProtocol.WebSocket,
        });
        foreach (var name in events)
        {
            _io.On(name, context =>
            {
                onEvent(name, context.RawText);
                return Task.CompletedTask;
            });
        }

        await _io.ConnectAsync();
    }

    public Task EmitAsync(string name, JsonObject payload) => _io!.EmitAsync(name, [payload]);

    public async ValueTask DisposeAsync()
    {
        if (_io == null)
        {
            return;
        }

        try
        {
            await _io.DisconnectAsync();
        }
        catch (Exception)
        {
            // A client the relay already dropped has nothing left to close.
        }

        _io.Dispose();
    }
}
