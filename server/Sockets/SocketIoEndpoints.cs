/*
 * Turns HTTP requests and websocket messages into calls on an EngineSession, and the session's
 * output back into responses and messages. HandleAsync vets each request and picks the path:
 * without a sid it opens a session, with a known one it polls, posts or upgrades. Polling needs a
 * new request for each exchange, while RunWebSocketAsync keeps a read loop and a write loop going
 * until the session or the socket ends. Nothing is kept here between requests, so a broken
 * transport is reported by closing the session with a reason.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Brimvale.Server.Sockets;

/// <summary>
/// Serves a <see cref="SocketIoServer"/> over HTTP long-polling and websockets. The application must
/// call <c>app.UseWebSockets()</c> before its endpoints for the websocket transport.
/// </summary>
public static class SocketIoEndpoints
{
    /// <summary>
    /// Throws on malformed bytes instead of putting in replacement characters, so bad input ends in
    /// a "parse error" close rather than reaching the handlers altered.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Maps the endpoint at the pattern (such as "/socket.io/") and shuts the server down when the application stops.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string pattern, SocketIoServer server)
    {
        endpoints.ServiceProvider.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(server.Shutdown);
        return endpoints.Map(pattern, context => HandleAsync(server, context));
    }

    private static async Task HandleAsync(SocketIoServer server, HttpContext context)
    {
        if (server.Options.AcceptRequest is { } accept && !accept(context))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var query = context.Request.Query;
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, 5, "Unsupported protocol version");
            return;
        }
        // The match is exact: "polling" gives Polling, while "Polling", a missing value or a
        // repeated one (read as "polling,polling") gives null and is refused.
        var transport = query["transport"].ToString() switch
        {
            "polling" => EngineTransport.Polling,
            "websocket" => EngineTransport.WebSocket,
            _ => (EngineTransport?)null,
        };
        if (transport is null)
        {
            await RefuseAsync(context, 0, "Transport unknown");
            return;
        }
        if (transport == EngineTransport.WebSocket && !context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 3, "Bad request");
            return;
        }

        var sid = query["sid"].ToString();
        if (sid.Length == 0)
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                await RefuseAsync(context, 2, "Bad handshake method");
                return;
            }
            var opened = server.Open(transport.Value, context.Connection.RemoteIpAddress);
            // Open returns null both after shutdown and when it takes no more sessions; IsShutDown
            // tells the two apart, giving 403 or 503 with the same code 4.
            if (opened is null)
            {
                if (server.IsShutDown)
                    await RefuseAsync(context, 4, "Forbidden", StatusCodes.Status403Forbidden);
                else
                    await RefuseAsync(context, 4, "Too many connections", StatusCodes.Status503ServiceUnavailable);
                return;
            }
            // The handshake request is put to use at once: a websocket stays on it for its whole
            // life, and a polling one serves as the session's first poll.
            if (transport == EngineTransport.WebSocket)
                await RunWebSocketAsync(server, opened, await context.WebSockets.AcceptWebSocketAsync(), context.RequestAborted);
            else
                await PollAsync(opened, context);
            return;
        }

        var session = server.FindSession(sid);
        if (session is null)
        {
            // A poll of a session that is gone is cut off: SocketIOClient notices a broken request
            // but keeps polling through a refusal, and the official client takes either as an error.
            if (transport == EngineTransport.Polling)
                context.Abort();
            else
                await RefuseAsync(context, 1, "Session ID unknown");
            return;
        }
        if (transport == EngineTransport.WebSocket)
        {
            // A session already on a websocket is refused before the new socket is accepted, while
            // an ordinary HTTP response can still be sent.
            if (session.Transport != EngineTransport.Polling)
            {
                await RefuseAsync(context, 3, "Bad request");
                return;
            }
            await UpgradeAsync(server, session, await context.WebSockets.AcceptWebSocketAsync(), context.RequestAborted);
        }
        else if (session.Transport != EngineTransport.Polling)
            await RefuseAsync(context, 3, "Bad request");
        else if (HttpMethods.IsGet(context.Request.Method))
            await PollAsync(session, context);
        else if (HttpMethods.IsPost(context.Request.Method))
            await ReceivePostAsync(server, session, context);
        else
            await RefuseAsync(context, 3, "Bad request");
    }

    private static async Task PollAsync(EngineSession session, HttpContext context)
    {
        if (!session.TryBeginPoll())
        {
            // Two polls at once means a confused client; the official server drops it too.
            session.Close("transport error");
            await RefuseAsync(context, 3, "Bad request");
            return;
        }
        string body;
        try
        {
            body = await session.PollAsync(context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // Runs after a finished and after a cancelled wait, so that the next poll can begin.
            // The refused poll above returned before the try, and so does not end the one still
            // running.
            session.EndPoll();
        }
        context.Response.ContentType = "text/plain; charset=UTF-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(body, Encoding.UTF8, context.RequestAborted);
    }

    private static async Task ReceivePostAsync(SocketIoServer server, EngineSession session, HttpContext context)
    {
        var limit = server.Options.MaxMessageBytes;
        // A body without a Content-Length passes here, because null > limit is false;
        // ReadBodyAsync then measures it while reading.
        if (context.Request.ContentLength > limit)
        {
            session.Close("transport error");
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        byte[]? bytes;
        try
        {
            bytes = await ReadBodyAsync(context.Request.Body, limit, context.RequestAborted);
        }
        catch (BadHttpRequestException)
        {
            // The host's own body limit is lower than ours.
            bytes = null;
        }
        if (bytes is null)
        {
            session.Close("transport error");
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        List<string> packets;
        try
        {
            // One body may carry several packets. All of it is decoded before the first is
            // received, so a bad byte at the end means that none is handled.
            packets = [.. StrictUtf8.GetString(bytes).Split(EnginePacket.Separator)];
        }
        catch (DecoderFallbackException)
        {
            session.Close("parse error");
            await RefuseAsync(context, 3, "Bad request");
            return;
        }
        foreach (var packet in packets)
            session.Receive(packet);
        context.Response.ContentType = "text/html";
        await context.Response.WriteAsync("ok", context.RequestAborted);
    }

    /// <summary>The body, or null when it is longer than the limit.</summary>
    private static async Task<byte[]?> ReadBodyAsync(Stream body, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before the write, so the buffer never outgrows the limit: with a limit of
            // 100 and 90 bytes held, 10 more are kept and 11 more return null.
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Moves a polling session to this socket. A probing client sends "2probe", gets "3probe" and
    /// then sends "5"; one that sends "5" first skips the exchange. A failed attempt ends the new
    /// socket without closing the session here.
    /// </summary>
    private static async Task UpgradeAsync(SocketIoServer server, EngineSession session, WebSocket socket, CancellationToken aborted)
    {
        // One time budget covers both waits for the client and ends early with the request; the
        // second wait does not get a fresh one.
        using var probing = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        probing.CancelAfter(server.Options.UpgradeTimeout);
        var upgrading = false;
        try
        {
            // The official client first proves the websocket works with a probe; some clients ask to switch at once.
            var first = await ReceiveTextAsync(socket, server.Options.MaxMessageBytes, probing.Token);
            if (first is not ("2probe" or "5") || !session.TryBeginUpgrade())
            {
                await CloseQuietlyAsync(socket, WebSocketCloseStatus.PolicyViolation);
                return;
            }
            // Tells the catch below that an upgrade was begun and must be undone, as when the
            // client never follows its probe with "5" and the time runs out.
            upgrading = true;
            var next = first;
            if (first == "2probe")
            {
                await SendTextAsync(socket, "3probe", probing.Token);
                next = await ReceiveTextAsync(socket, server.Options.MaxMessageBytes, probing.Token);
            }
            // Cleared first, because the branch below calls AbortUpgrade itself and a completed
            // upgrade must not be undone.
            upgrading = false;
            if (next != "5" || !session.CompleteUpgrade())
            {
                session.AbortUpgrade();
                await CloseQuietlyAsync(socket, WebSocketCloseStatus.PolicyViolation);
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or InvalidDataException)
        {
            if (upgrading)
                session.AbortUpgrade();
            socket.Abort();
            return;
        }
        session.Connection?.LogUpgrade();
        // Gets the request's token, not the probing one, whose timeout would cut a working
        // connection.
        await RunWebSocketAsync(server, session, socket, aborted);
    }

    /// <summary>
    /// Owns the socket from here on, whether new or upgraded, and returns only when both loops have
    /// ended. The request has to stay open that long, since ASP.NET Core ends the websocket with
    /// it.
    /// </summary>
    private static async Task RunWebSocketAsync(SocketIoServer server, EngineSession session, WebSocket socket, CancellationToken aborted)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var reading = ReadLoopAsync(server, session, socket, stop.Token);
        var writing = WriteLoopAsync(session, socket, stop.Token);
        await Task.WhenAny(reading, writing);
        // The loop that still runs shows which side ended first; when both are done already,
        // neither step is needed.
        if (!writing.IsCompleted)
        {
            // The client went away: stop writing.
            session.Close("transport close");
        }
        else if (!reading.IsCompleted)
        {
            // We closed: give the client a moment to answer the close frame.
            stop.CancelAfter(TimeSpan.FromSeconds(5));
        }
        try
        {
            await Task.WhenAll(reading, writing);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        finally
        {
            session.Retire();
            socket.Abort();
            socket.Dispose();
        }
    }

    private static async Task ReadLoopAsync(SocketIoServer server, EngineSession session, WebSocket socket, CancellationToken cancel)
    {
        try
        {
            while (true)
            {
                var text = await ReceiveTextAsync(socket, server.Options.MaxMessageBytes, cancel);
                if (text is null)
                {
                    session.Close("transport close");
                    return;
                }
                session.Receive(text);
            }
        }
        catch (InvalidDataException)
        {
            session.Close("parse error");
            await CloseQuietlyAsync(socket, WebSocketCloseStatus.InvalidPayloadData);
        }
        catch (WebSocketException)
        {
            session.Close("transport error");
        }
    }

    private static async Task WriteLoopAsync(EngineSession session, WebSocket socket, CancellationToken cancel)
    {
        try
        {
            // A null batch ends the loop. Each packet goes out as a text message of its own,
            // without the separator that POST bodies are split on.
            while (await session.TakeForWebSocketAsync(cancel) is { } packets)
            {
                foreach (var packet in packets)
                    await SendTextAsync(socket, packet, cancel);
            }
            // SocketIOClient ignores a close frame and the close packet; only a broken connection tells it of a drop.
            if (session.IsDropped)
                socket.Abort();
            else
                await CloseQuietlyAsync(socket, WebSocketCloseStatus.NormalClosure);
        }
        catch (WebSocketException)
        {
            session.Close("transport error");
        }
    }

    /// <summary>The next text message; null when the client closed.</summary>
    /// <exception cref="InvalidDataException">A binary, oversized or malformed message.</exception>
    private static async Task<string?> ReceiveTextAsync(WebSocket socket, int limit, CancellationToken cancel)
    {
        using var message = new MemoryStream();
        var chunk = new byte[8 * 1024];
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            if (result.MessageType == WebSocketMessageType.Binary)
                throw new InvalidDataException("Binary messages are not supported.");
            // The limit counts the whole message, not one receive: 20000 bytes take at least three
            // receives, such as 8192, 8192 and 3616, and the sum is checked before each write.
            if (message.Length + result.Count > limit)
                throw new InvalidDataException("Message too large.");
            message.Write(chunk, 0, result.Count);
            if (result.EndOfMessage)
            {
                try
                {
                    // Decoded only once complete, since a character of several bytes may be split
                    // between two receives. GetBuffer returns the whole backing array, which may
                    // be longer than the message, so the length is passed too.
                    return StrictUtf8.GetString(message.GetBuffer(), 0, (int)message.Length);
                }
                catch (DecoderFallbackException)
                {
                    throw new InvalidDataException("Not UTF-8.");
                }
            }
        }
    }

    private static Task SendTextAsync(WebSocket socket, string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, cancel);

    private static async Task CloseQuietlyAsync(WebSocket socket, WebSocketCloseStatus status)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Sends the close frame without waiting for the answer, which leaves reading to
            // ReadLoopAsync. CloseAsync would also receive, and a websocket allows only one
            // receive at a time.
            await socket.CloseOutputAsync(status, null, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    /// <summary>
    /// The body looks like {"code":1,"message":"Session ID unknown"}. Its field names are taken
    /// from the parameter names, so renaming a parameter changes what clients read.
    /// </summary>
    private static async Task RefuseAsync(HttpContext context, int code, string message, int status = StatusCodes.Status400BadRequest)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new { code, message }), context.RequestAborted);
    }
}
