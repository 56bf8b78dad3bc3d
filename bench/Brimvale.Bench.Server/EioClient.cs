using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Brimvale.Bench.Server;

/// <summary>
/// The least a Socket.IO 4 client over a websocket does: the open and connect packets, pong for ping, and
/// events as "42" plus a JSON array. The same client loads the local back end and the floor.
/// </summary>
public sealed class EioClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private Task _receiving = Task.CompletedTask;

    /// <summary>Called on the receive loop for every event: its name and its first argument.</summary>
    public Action<string, JsonElement>? OnEvent { get; set; }

    public static async Task<EioClient> ConnectAsync(string baseUrl)
    {
        var client = new EioClient();
        var uri = new Uri(baseUrl.Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + "/socket.io/?EIO=4&transport=websocket");
        await client._socket.ConnectAsync(uri, CancellationToken.None);
        client._receiving = Task.Run(client.ReceiveAsync);
        await client._connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return client;
    }

    public Task EmitAsync(string name, object payload) =>
        SendAsync("42" + JsonSerializer.Serialize(new object[] { name, payload }));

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

                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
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
            using var doc = JsonDocument.Parse(text.AsMemory(2));
            var array = doc.RootElement;
            var name = array[0].GetString() ?? "";
            OnEvent?.Invoke(name, array.GetArrayLength() > 1 ? array[1] : default);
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

        _stop.Cancel();
        await _receiving.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
        _socket.Dispose();
    }
}
