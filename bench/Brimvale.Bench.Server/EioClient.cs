/*
 * Speaks a small part of the Socket.IO protocol directly over a websocket. ConnectAsync opens the
 * socket, starts the receive loop and waits until that loop has seen the server accept the
 * connection. From then on the loop answers pings and passes subscribed events to the callback,
 * while EmitAsync may be called from other tasks. Both sides send through SendAsync, whose lock
 * keeps messages apart.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Bench.Server;

/// <summary>
/// The frames the game's socket library sends and reads once it is on the websocket (Engine.IO 4: the open and
/// connect packets, pong for ping, events as "42" plus a JSON array), written lean: the library rebuilds its
/// JSON contracts on every emit, which at these rates costs the load more cores than the relay it measures.
/// </summary>
public sealed class EioClient : IRelayClient
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, and pongs from the receive loop can
    /// coincide with emits.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Without this option, the code awaiting ConnectAsync could run inside TrySetResult and hold
    /// up the receive loop.
    /// </summary>
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private Task _receiving = Task.CompletedTask;

    private Action<string, string> _onEvent = (_, _) => { };
    private IReadOnlyList<string> _events = [];

    public async Task ConnectAsync(string socketUrl, IReadOnlyList<string> events, Action<string, string> onEvent)
    {
        // The callback and names are set before the loop starts, so the first event already finds
        // them.
        _onEvent = onEvent;
        _events = events;
        var uri = new Uri(socketUrl.Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + "/socket.io/?EIO=4&transport=websocket");
        await _socket.ConnectAsync(uri, CancellationToken.None);
        _receiving = Task.Run(ReceiveAsync);
        // An open socket is not enough: events may flow only after the "40" reply. If none comes
        // within 20 seconds, this throws a TimeoutException.
        await _connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public Task EmitAsync(string name, JsonObject payload) =>
        SendAsync("42[" + JsonSerializer.Serialize(name) + "," + payload.ToJsonString() + "]");

    private async Task SendAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sendLock.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                // Fragments are gathered and decoded only when complete, since a multi-byte
                // character may be split between two reads.
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                // Awaiting here keeps events in arrival order, but a slow callback also delays the
                // next read and the pongs.
                await HandleAsync(text);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private async Task HandleAsync(string text)
    {
        if (text.StartsWith('0'))
        {
            await SendAsync("40");
        }
        else if (text.StartsWith("40", StringComparison.Ordinal))
        {
            _connected.TrySetResult();
        }
        else if (text == "2")
        {
            await SendAsync("3");
        }
        else if (text.StartsWith("42", StringComparison.Ordinal))
        {
            // The event's name is the array's first string: ["name",...].
            var end = text.IndexOf('"', 4);
            // In 42["move",{}] the name starts at index 4 and end is 8. Comparing spans avoids
            // allocating a string for events nobody subscribed to, which are dropped.
            if (text.Length > 4 && text[3] == '"' && end > 4 && _events.FirstOrDefault(e => text.AsSpan(4, end - 4).SequenceEqual(e)) is { } name)
            {
                // Only the "42" is cut off, so the callback receives the whole JSON array, name
                // included.
                _onEvent(name, text[2..]);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }

        // Ends a pending receive, so the loop can finish before the socket is disposed.
        _stop.Cancel();
        // The empty continuation absorbs a timeout or a failure of the loop, so disposal goes on
        // after two seconds at most.
        await _receiving.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
        _socket.Dispose();
    }
}
