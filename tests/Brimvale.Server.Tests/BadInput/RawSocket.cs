using System.Net.WebSockets;
using System.Text;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// A websocket to the socket endpoint that sends whatever frames a test writes, so that packets no
/// client library would send can reach the server.
/// </summary>
internal sealed class RawSocket : IAsyncDisposable
{
    // A safety net for a server that hangs; no test waits on it when the server answers.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket _socket = new();

    public static async Task<RawSocket> OpenAsync(string socketUrl)
    {
        var raw = new RawSocket();
        using var timeout = new CancellationTokenSource(Patience);
        await raw._socket.ConnectAsync(new Uri(socketUrl.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket"), timeout.Token);
        Assert.StartsWith("0{", await raw.ReceiveAsync());
        return raw;
    }

    /// <summary>Opens the root namespace.</summary>
    public async Task ConnectAsync()
    {
        await SendAsync("40");
        Assert.StartsWith("40{", await ReceiveAsync());
    }

    public Task LoginAsync(string sessionId) => EmitAsync("doLogin", $$"""{"sessionId":"{{sessionId}}","deviceId":"raw"}""");

    public Task EmitAsync(string eventName, string payloadJson) => SendAsync($"42[\"{eventName}\",{payloadJson}]");

    /// <summary>Sends one frame; false when the server has already cut the connection.</summary>
    public async Task<bool> SendAsync(string text, WebSocketMessageType type = WebSocketMessageType.Text) =>
        await SendAsync(Encoding.UTF8.GetBytes(text), type);

    public async Task<bool> SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            await _socket.SendAsync(bytes, type, endOfMessage: true, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The next message; null when the server closed or cut the connection.</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var message = new MemoryStream();
        var chunk = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return null;
                message.Write(chunk, 0, result.Count);
                if (result.EndOfMessage)
                    return Encoding.UTF8.GetString(message.ToArray());
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Everything the server sent before it answered a ping sent now; the server handles a connection's
    /// packets in order, so what a bad packet brought is all there. Null when the server closed instead.
    /// </summary>
    public async Task<List<string>?> UntilPongAsync()
    {
        if (!await SendAsync("2"))
            return null;
        var seen = new List<string>();
        while (true)
        {
            var message = await ReceiveAsync();
            switch (message)
            {
                case null or "1":
                    return null;
                case "3":
                    return seen;
                case "2":
                    await SendAsync("3");
                    break;
                default:
                    seen.Add(message);
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        _socket.Dispose();
    }
}
