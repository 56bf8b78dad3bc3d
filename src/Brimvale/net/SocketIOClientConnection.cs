/*
 * Runs a Socket.IO connection from Connect to Disconnect, after which the object cannot be
 * reopened. Connect starts RunAsync on the thread pool; it builds a client, connects, waits for
 * the drop and, if the options allow, tries again after a growing delay. Connected and the events
 * follow from callbacks posted to the main thread, while Disconnect changes them directly in the
 * caller's thread. The lock _gate covers the handler list, the current client and the start and
 * close flags when the loop and callers change them. Handlers reach only clients built after On,
 * so register them before Connect.
 */
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using SocketIOClient;
using SocketIOClient.Common;

namespace Brimvale.Net;

/// <summary>
/// <see cref="ISocketClient"/> over the SocketIOClient package. The library works on its own threads; every
/// callback is handed to the main thread through <see cref="MainThread.Post"/>, in the order it arrived.
/// Reconnection is run here, one fresh library client per attempt, so a dropped connection never depends on
/// how the library treats reuse.
/// </summary>
public sealed class SocketIOClientConnection : ISocketClient
{
    private readonly SocketClientOptions _options;
    private readonly List<(string Name, Action<JsonNode?> Handler)> _handlers = [];
    /// <summary>
    /// Cancelled once, by Disconnect; it ends whichever wait RunAsync is in: connecting, connected
    /// or pausing before a retry.
    /// </summary>
    private readonly CancellationTokenSource _life = new();
    private readonly object _gate = new();
    /// <summary>
    /// The client of the current attempt; null before the first attempt, between attempts and after
    /// a close.
    /// </summary>
    private SocketIO? _io;
    private bool _started;
    private bool _closed;

    public SocketIOClientConnection(SocketClientOptions options)
    {
        _options = options;
    }

    /// <summary>
    /// Follows the posted callbacks, not the library's own state, so it turns true only when the
    /// main thread runs the OnConnected post.
    /// </summary>
    public bool Connected { get; private set; }

    public event Action? ConnectedEvent;

    public event Action<string>? Disconnected;

    public event Action<string>? Error;

    public void On(string eventName, Action<JsonNode?> handler)
    {
        lock (_gate)
        {
            _handlers.Add((eventName, handler));
        }
    }

    public void Connect()
    {
        lock (_gate)
        {
            // A second call, or one after Disconnect, does nothing, so at most one RunAsync loop
            // exists per object.
            if (_closed || _started)
            {
                return;
            }

            _started = true;
        }

        var token = _life.Token;
        _ = Task.Run(() => RunAsync(token));
    }

    public void Disconnect()
    {
        SocketIO? io;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            // Set under the same lock in which RunAsync publishes its client. Either this call
            // finds that client in _io and closes it, or the loop sees the flag and disposes the
            // client itself.
            _closed = true;
            io = _io;
            _io = null;
        }

        _life.Cancel();
        if (Connected)
        {
            // Cleared before the event is raised, so a drop already posted by RunAsync finds it
            // false and does not raise Disconnected twice. The event runs inside this call, before
            // it returns.
            Connected = false;
            Disconnected?.Invoke(DisconnectReason.IOClientDisconnect);
        }

        if (io != null)
        {
            _ = CloseAsync(io);
        }
    }

    public void Emit(string eventName, JsonNode? payload)
    {
        SocketIO? io;
        lock (_gate)
        {
            io = _io;
        }

        // Nothing is buffered here: an event emitted while disconnected is logged and dropped.
        if (!Connected || io == null)
        {
            Log.Warn($"Socket not connected; \"{eventName}\" was not sent.");
            return;
        }

        // The library writes the argument with its own serializer; a JSON tree is written as it stands.
        object argument = payload == null ? JsonValue.Create((string?)null)! : payload.DeepClone();
        // Not awaited; a failed send is reported later through Error.
        _ = EmitAsync(io, eventName, argument);
    }

    /// <summary>
    /// Calling it after Disconnect is harmless, since the second close returns at once.
    /// </summary>
    public void Dispose() => Disconnect();

    private async Task RunAsync(CancellationToken token)
    {
        // Counts retries since the last successful connection. With ReconnectionAttempts at 3, the
        // first failure makes it 1 and the fourth makes it 4, which is over the limit: four tries
        // in all. With Reconnection off, the loop ends after the first.
        var attempts = 0;
        var delay = _options.ReconnectionDelay;
        while (!token.IsCancellationRequested)
        {
            var io = Build();
            // Asynchronous continuations keep the rest of this loop from running inside the
            // library's OnDisconnected callback.
            var dropped = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Subscribed before connecting, so a drop right after the connection comes up is not
            // missed.
            io.OnDisconnected += (_, reason) => dropped.TrySetResult(reason ?? "");
            lock (_gate)
            {
                // Disconnect may have run while Build was working; it could not see this client,
                // so it is disposed here.
                if (_closed)
                {
                    io.Dispose();
                    return;
                }

                _io = io;
            }

            var connected = false;
            try
            {
                await io.ConnectAsync(token);
                connected = io.Connected;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                var message = e.Message;
                MainThread.Post(() => Error?.Invoke(message));
            }

            if (connected)
            {
                attempts = 0;
                delay = _options.ReconnectionDelay;
                string reason;
                try
                {
                    reason = await dropped.Task.WaitAsync(token);
                }
                catch (OperationCanceledException)
                {
                    // Disconnect has already taken the client, raised the event and started the
                    // close, so nothing is left to do.
                    return;
                }

                MainThread.Post(() =>
                {
                    // False if Disconnect got here first, or if the drop came before the main
                    // thread ever reported the connection; then no event is raised.
                    if (Connected)
                    {
                        Connected = false;
                        Disconnected?.Invoke(reason);
                    }
                });
            }

            lock (_gate)
            {
                if (_io == io)
                {
                    _io = null;
                }
            }

            io.Dispose();
            // A server that ends the connection itself is not called again, as Socket.IO clients do.
            if (!_options.Reconnection || ++attempts > _options.ReconnectionAttempts || dropped.Task is { IsCompletedSuccessfully: true, Result: DisconnectReason.IOServerDisconnect })
            {
                return;
            }

            try
            {
                await Task.Delay(Jitter(delay), token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // Doubles the unjittered delay up to the maximum: from 1 s with a 4 s cap, the base
            // waits are 1, 2, 4 and 4 s.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.ReconnectionDelayMax.Ticks));
        }
    }

    private SocketIO Build()
    {
        var io = new SocketIO(new Uri(_options.Url), new SocketIOOptions
        {
            EIO = EngineIO.V4,
            Path = _options.Path,
            // Retries are ours (RunAsync); the library makes one attempt each time.
            Reconnection = false,
            ConnectionTimeout = _options.ConnectionTimeout,
            ReconnectionDelayMax = (int)_options.ReconnectionDelayMax.TotalMilliseconds,
        });
        io.OnConnected += (_, _) => MainThread.Post(() =>
        {
            lock (_gate)
            {
                // The post can run late, after a close or after the loop has moved on; such a
                // connection is never reported.
                if (_closed || _io != io)
                {
                    return;
                }
            }

            Connected = true;
            ConnectedEvent?.Invoke();
        });
        List<(string Name, Action<JsonNode?> Handler)> handlers;
        lock (_gate)
        {
            // A copy, so the handlers are registered outside the lock.
            handlers = [.. _handlers];
        }

        foreach (var (name, handler) in handlers)
        {
            io.On(name, context =>
            {
                var argument = FirstArgument(context.RawText);
                MainThread.Post(() =>
                {
                    // Events that arrived before a drop are still delivered; nothing is after a close.
                    if (!_closed)
                    {
                        handler(argument);
                    }
                });
                return Task.CompletedTask;
            });
        }

        return io;
    }

    /// <summary>The first argument of a received event; its raw text is the array [name, arguments...].</summary>
    internal static JsonNode? FirstArgument(string? rawText)
    {
        try
        {
            // For ["move",5,6] this gives 5; for ["move"] it gives null. The clone detaches the
            // node from the array, because a JsonNode can have only one parent.
            return rawText != null && JsonNode.Parse(rawText) is JsonArray { Count: > 1 } array ? array[1]?.DeepClone() : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A 1000 ms delay becomes 500 ms at the lowest random value and just under 1500 ms at the
    /// highest, so a wait can exceed ReconnectionDelayMax.
    /// </summary>
    private static TimeSpan Jitter(TimeSpan delay)
    {
        // Randomisation factor 0.5, as Socket.IO clients do, so many clients do not retry in step.
        var factor = 1 + (Random.Shared.NextDouble() * 2 - 1) * 0.5;
        return TimeSpan.FromMilliseconds(delay.TotalMilliseconds * factor);
    }

    /// <summary>
    /// Catches failures itself because Emit discards the task and nobody else would observe them.
    /// </summary>
    private async Task EmitAsync(SocketIO io, string eventName, object argument)
    {
        try
        {
            await io.EmitAsync(eventName, [argument]);
        }
        catch (Exception e)
        {
            var message = e.Message;
            MainThread.Post(() => Error?.Invoke(message));
        }
    }

    /// <summary>
    /// The caller has already been told of the disconnect, so a failing close is only logged, and
    /// the client is disposed either way.
    /// </summary>
    private static async Task CloseAsync(SocketIO io)
    {
        try
        {
            await io.DisconnectAsync();
        }
        catch (Exception e)
        {
            Log.Debug($"Socket close: {e.Message}");
        }
        finally
        {
            io.Dispose();
        }
    }
}
