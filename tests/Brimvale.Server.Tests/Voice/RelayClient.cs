/*
 * Speaks the voice relay's socket protocol directly: JSON text messages for control, binary
 * messages for audio and video. ConnectAsync opens the socket and starts ReadAsync in the
 * background, which files control messages in a queue and counts frames by sender. The join and
 * wait methods poll those two collections, so tests can send first and look for the result
 * afterwards. DisposeAsync ends the reading before it frees the socket.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Voice;

namespace Brimvale.Server.Tests.Voice;

/// <summary>A raw connection to the voice relay under one session, recording every control message and who each frame came from.</summary>
internal sealed class RelayClient : IAsyncDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// The read loop writes this and the frame counts while the test reads them, hence the
    /// concurrent collections.
    /// </summary>
    private readonly ConcurrentQueue<JsonObject> _controls = new();
    private readonly ConcurrentDictionary<uint, int> _frames = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts as a finished task, so disposing can await it even if no reading began.
    /// </summary>
    private Task _reading = Task.CompletedTask;

    public static async Task<RelayClient> ConnectAsync(string socketUrl, string token)
    {
        var client = new RelayClient();
        client._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // The server gives an http address, so the scheme is changed to ws for the socket.
        await client._socket.ConnectAsync(new Uri(socketUrl.Replace("http://", "ws://", StringComparison.Ordinal) + VoiceRelay.Path), client._stop.Token);
        client._reading = client.ReadAsync();
        return client;
    }

    /// <summary>
    /// A copy at this moment; later messages do not appear in it.
    /// </summary>
    public IReadOnlyList<JsonObject> Controls => [.. _controls];

    /// <summary>
    /// A uid that has sent nothing gives 0.
    /// </summary>
    public int FramesFrom(uint uid) => _frames.GetValueOrDefault(uid);

    public Task SendAsync(JsonObject message) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, _stop.Token);

    /// <summary>
    /// Returns only once the relay has confirmed this channel, so frames sent afterwards come from
    /// a joined client.
    /// </summary>
    public async Task JoinAsync(string channel, uint uid)
    {
        await SendAsync(new JsonObject { ["op"] = "join", ["channel"] = channel, ["uid"] = uid });
        await WaitForAsync(m => Op(m) == "joined" && (string?)m["channel"] == channel);
    }

    public async Task JoinTextAsync(string channel)
    {
        await SendAsync(new JsonObject { ["op"] = "textJoin", ["channel"] = channel });
        await WaitForAsync(m => Op(m) == "textJoined");
    }

    /// <summary>
    /// The first byte tells the relay the kind of frame; the other four are arbitrary payload.
    /// </summary>
    public Task SendAudioAsync() => _socket.SendAsync(new byte[] { VoiceRelay.AudioKind, 1, 2, 3, 4 }, WebSocketMessageType.Binary, true, _stop.Token);

    public Task SendVideoAsync() => _socket.SendAsync(new byte[] { VoiceRelay.VideoKind, 9, 8, 7, 6 }, WebSocketMessageType.Binary, true, _stop.Token);

    /// <summary>The first control message that matches, waited for within a generous bound.</summary>
    public async Task<JsonObject> WaitForAsync(Func<JsonObject, bool> match)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < deadline)
        {
            // Searches the whole history on each pass, so a reply that came before the wait began
            // is still found, and an old match counts as well.
            if (_controls.FirstOrDefault(match) is { } found)
                return found;
            await Task.Delay(10);
        }
        throw new TimeoutException("No such message came; got: " + string.Join(", ", _controls.Select(c => c.ToJsonString())));
    }

    /// <summary>Sends one audio frame and waits until the listener has it: the relay between the two still works.</summary>
    public async Task<bool> ReachesAsync(RelayClient listener, uint uid)
    {
        // Counts from here, so frames heard earlier do not pass for a new one.
        var before = listener.FramesFrom(uid);
        var deadline = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < deadline)
        {
            // Sends another frame about every 20 ms until one arrives, so the listener may get
            // several. False comes only after the full 30 seconds.
            await SendAudioAsync();
            await Task.Delay(20);
            if (listener.FramesFrom(uid) > before)
                return true;
        }
        return false;
    }

    public static string? Op(JsonObject message) => (string?)message["op"];

    private async Task ReadAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                // A relayed frame has its kind in byte 0 and the sender's uid in bytes 1 to 4, low
                // byte first, so fewer than 5 bytes cannot name a sender. Bytes 1 to 4 of 7, 0, 0,
                // 0 mean uid 7.
                if (result.MessageType == WebSocketMessageType.Binary && result.Count >= 5)
                    _frames.AddOrUpdate(BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1)), 1, (_, n) => n + 1);
                else if (result.MessageType == WebSocketMessageType.Text && JsonNode.Parse(buffer.AsSpan(0, result.Count)) is JsonObject control)
                    _controls.Enqueue(control);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and aborting break off a pending receive. The read loop swallows the
        // resulting exception and ends, and only then are the socket and the token source it uses
        // disposed.
        _stop.Cancel();
        _socket.Abort();
        await _reading;
        _socket.Dispose();
        _stop.Dispose();
    }
}
