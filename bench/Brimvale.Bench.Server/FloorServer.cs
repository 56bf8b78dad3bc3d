/*
 * Plays a cut-down back end over HTTP and a websocket. StartAsync builds the web app, maps two
 * POST paths to Answer and the socket path to SocketAsync, and returns once the app is listening.
 * SocketAsync runs one receive loop per connection and passes event packets to OnEventAsync, whose
 * return value is the table number the loop hands back with the next packet. Connections share
 * only the join counter and the table map. A seat's socket is written to by its own loop, its ping
 * loop and the loops of its table mates, so writes go through Seat.SendAsync.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimvale.Bench.Server;

/// <summary>
/// The floor of the back end, run as its own process ("floor PORT LOGIN-FILE PLAYER-FILE"): bare Kestrel on
/// loopback. REST answers the login and player paths with a fixed reply of the real one's size after reading
/// the JSON body; the websocket speaks just enough Socket.IO to seat connections four to a table in the order
/// they join, relay a table message to its four seats, ping, and let a seat leave.
/// </summary>
public sealed class FloorServer : IAsyncDisposable
{
    /// <summary>
    /// Keyed by table number, with four slots indexed by seat. A slot is null until its seat joins
    /// and again after that seat leaves.
    /// </summary>
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<int, Seat?[]> _tables = new();
    /// <summary>
    /// Counts joins since the start and is not lowered when a seat leaves, so a vacated slot is not
    /// handed out again.
    /// </summary>
    private int _joins;

    private FloorServer(WebApplication app) => _app = app;

    /// <summary>
    /// Empty until StartAsync has read the bound address.
    /// </summary>
    public string Url { get; private set; } = "";

    /// <summary>Serves on the port until the process is ended.</summary>
    public static async Task<int> RunAsync(int port, string loginReply, string playerReply)
    {
        await using var floor = await StartAsync(port, loginReply, playerReply);
        Console.WriteLine("floor at " + floor.Url);
        // This delay has no token and no end, so it keeps the process serving; the return below
        // only satisfies the signature.
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    public static async Task<FloorServer> StartAsync(int port, string loginReply, string playerReply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // With no providers left, requests are handled without writing log output.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var floor = new FloorServer(app);
        // Encoded once here, so each request writes the same bytes with no encoding cost of its
        // own.
        var login = Encoding.UTF8.GetBytes(loginReply);
        var player = Encoding.UTF8.GetBytes(playerReply);
        // Must run ahead of the socket endpoint: without it IsWebSocketRequest stays false and
        // SocketAsync answers 400.
        app.UseWebSockets();
        app.MapPost("/auth/login", (HttpContext context) => Answer(context, login));
        app.MapPost("/user/getPlayer", (HttpContext context) => Answer(context, player));
        app.Map("/socket.io/", floor.SocketAsync);
        await app.StartAsync();
        // Read only after the start, when the feature holds the address really bound. For port 0
        // that is the port the system chose.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        floor.Url = addresses.Addresses.First();
        return floor;
    }

    /// <summary>
    /// Checks for the "Bearer " prefix alone, not the token after it, and answers 401 without
    /// reading the body when it is missing.
    /// </summary>
    private static async Task Answer(HttpContext context, byte[] reply)
    {
        if (!context.Request.Headers.Authorization.ToString().StartsWith("Bearer ", StringComparison.Ordinal))
        {
            context.Response.StatusCode = 401;
            return;
        }

        // The parsed document is not used; parsing makes the request pay for its JSON. An empty or
        // malformed body throws here, before any of the reply is written.
        using var body = await JsonDocument.ParseAsync(context.Request.Body);
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(reply);
    }

    private sealed class Seat(WebSocket socket)
    {
        public WebSocket Socket { get; } = socket;

        /// <summary>
        /// A WebSocket allows one outstanding send at a time, so this admits a single sender.
        /// </summary>
        public SemaphoreSlim SendLock { get; } = new(1, 1);

        public async Task SendAsync(byte[] bytes)
        {
            // Waits outside the try, so the finally releases only a lock that was really taken.
            await SendLock.WaitAsync();
            try
            {
                await Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                SendLock.Release();
            }
        }
    }

    private async Task SocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var seat = new Seat(socket);
        var sid = Guid.NewGuid().ToString("N");
        // The Engine.IO open packet, type 0, has to be the first thing the client receives. Its
        // pingInterval of 25000 ms matches the 25 s delay in PingAsync, so the two must change
        // together.
        await seat.SendAsync(Encoding.UTF8.GetBytes("0{\"sid\":\"" + sid + "\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}"));
        // Linked so that pinging stops either when the request is aborted or when the loop below
        // ends.
        using var closing = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        _ = PingAsync(seat, closing.Token);
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        // Minus one means not seated; OnEventAsync ignores table messages and leaving while it
        // holds.
        var table = -1;
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, context.RequestAborted);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                break;
            }

            if (result.MessageType == WebSocketMessageType.Close)
            {
                break;
            }

            // A message longer than the 64 KiB buffer, or sent in fragments, arrives over several
            // receives and is gathered here until EndOfMessage.
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }

            // GetBuffer returns the whole backing array, which can be longer than the message, so
            // Length bounds the decoding.
            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            message.SetLength(0);
            // "40" is the Socket.IO connect request and "42" an event. Other packets, such as the
            // "3" that answers a ping, match neither branch and are dropped.
            if (text == "40")
            {
                await seat.SendAsync(Encoding.UTF8.GetBytes("40{\"sid\":\"" + sid + "\"}"));
            }
            else if (text.StartsWith("42", StringComparison.Ordinal))
            {
                table = await OnEventAsync(seat, table, text);
            }
        }

        closing.Cancel();
    }

    // Clients drop a connection that stops pinging, as they do with the real server.
    private static async Task PingAsync(Seat seat, CancellationToken stop)
    {
        var ping = "2"u8.ToArray();
        try
        {
            while (true)
            {
                // Waits first, so the opening ping goes out 25 s after the connection opens.
                await Task.Delay(TimeSpan.FromSeconds(25), stop);
                await seat.SendAsync(ping);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Returns the table the connection sits at after the event: a new number on joining, -1 on
    /// leaving, otherwise the one passed in.
    /// </summary>
    private async Task<int> OnEventAsync(Seat seat, int table, string text)
    {
        // Skips the "42" prefix, leaving an array such as ["joinRoom",{...}]. Both elements are
        // indexed, so even leftFromTable needs a payload.
        using var doc = JsonDocument.Parse(text.AsMemory(2));
        var name = doc.RootElement[0].GetString();
        var payload = doc.RootElement[1];
        switch (name)
        {
            case "joinRoom":
                // The atomic increment gives each join its own zero-based number. The sixth join
                // gets 5, hence table 5 / 4 = 1 and slot 5 % 4 = 1.
                var join = Interlocked.Increment(ref _joins) - 1;
                table = join / 4;
                // Racing joins get the same stored array from GetOrAdd and write different slots,
                // so no lock is needed.
                _tables.GetOrAdd(table, _ => new Seat?[4])[join % 4] = seat;
                await seat.SendAsync(Event("sessionMessage", w =>
                {
                    w.WriteString("message", "Waiting for opponents");
                    w.WriteString("tableId", table.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }));
                break;
            case "sendMessage" when table >= 0:
                // Built once, and the same bytes go to each seat. Fields are copied from the
                // payload, which must hold all six, and playerType is added.
                var relayed = Event("sendMessage", w =>
                {
                    w.WriteString("from", payload.GetProperty("from").GetString());
                    w.WriteString("to", payload.GetProperty("to").GetString());
                    w.WriteString("title", payload.GetProperty("title").GetString());
                    w.WriteString("desc", payload.GetProperty("desc").GetString());
                    w.WriteString("tableId", payload.GetProperty("tableId").GetString());
                    w.WriteString("userId", payload.GetProperty("userId").GetString());
                    w.WriteString("playerType", "Real");
                });
                // Includes the sender, whose own copy tells it that the message was relayed. Sends
                // are awaited in turn, so a slow seat delays those after it and the sender's next
                // packet.
                foreach (var other in _tables[table])
                {
                    if (other != null)
                    {
                        await other.SendAsync(relayed);
                    }
                }

                break;
            case "leftFromTable" when table >= 0:
                var seats = _tables[table];
                for (var i = 0; i < seats.Length; i++)
                {
                    if (seats[i] == seat)
                    {
                        seats[i] = null;
                    }
                }

                table = -1;
                break;
        }

        return table;
    }

    /// <summary>
    /// Produces a packet such as 42["sessionMessage",{...}]; the callback writes only the
    /// properties inside the object.
    /// </summary>
    private static byte[] Event(string name, Action<Utf8JsonWriter> fields)
    {
        var stream = new MemoryStream();
        stream.Write("42"u8);
        // Disposing the writer flushes it, so the block must close before the stream is copied
        // out.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            w.WriteStringValue(name);
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
            w.WriteEndArray();
        }

        return stream.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
