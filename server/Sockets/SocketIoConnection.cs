using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Sockets;

/// <summary>
/// One connected Socket.IO client on the root namespace. Event handlers of one connection run one at a
/// time, in arrival order, on the thread that received them; the disconnect handlers run once, on a
/// pool thread, after any event handler still running. Emits may come from any thread.
/// </summary>
public sealed class SocketIoConnection
{
    private readonly object _receiveGate = new();
    private readonly object _handlersGate = new();
    private readonly Dictionary<string, List<Action<JsonElement[], SocketIoAck>>> _handlers = new(StringComparer.Ordinal);
    private readonly List<Action<string>> _disconnectHandlers = [];
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private readonly SocketIoServer _server;
    private readonly EngineSession _session;
    private readonly ILogger _logger;
    private int _disconnected;
    private bool _disconnectHandlersTaken;

    internal SocketIoConnection(SocketIoServer server, EngineSession session, ILogger logger)
    {
        _server = server;
        _session = session;
        _logger = logger;
        Id = EngineSession.NewId();
    }

    /// <summary>
    /// Work that this connection's handlers started and that is still under way; a ping from the client is
    /// answered once it is done, so that what the client sent before the ping has been answered first.
    /// </summary>
    public Func<Task>? Pending { get; set; }

    /// <summary>The socket id the client is told; not the transport session id.</summary>
    public string Id { get; }

    /// <summary>State kept with the connection, such as the logged-in player.</summary>
    public ConcurrentDictionary<string, object?> Items { get; } = new(StringComparer.Ordinal);

    public bool IsConnected => Volatile.Read(ref _disconnected) == 0;

    /// <summary>"polling" or "websocket".</summary>
    public string Transport => _session.Transport == EngineTransport.WebSocket ? "websocket" : "polling";

    /// <summary>Why the connection ended, once it has.</summary>
    public string? DisconnectReason { get; private set; }

    public IReadOnlyCollection<string> Rooms
    {
        get
        {
            lock (_rooms)
                return [.. _rooms];
        }
    }

    public void On(string eventName, Action<JsonElement[]> handler) => On(eventName, (args, _) => handler(args));

    /// <summary>Adds a handler of the event; the ack answers the client when it asked for one.</summary>
    public void On(string eventName, Action<JsonElement[], SocketIoAck> handler)
    {
        lock (_handlersGate)
        {
            if (!_handlers.TryGetValue(eventName, out var list))
                _handlers[eventName] = list = [];
            list.Add(handler);
        }
    }

    /// <summary>Adds a handler run once when the connection ends, with the reason.</summary>
    public void OnDisconnect(Action<string> handler)
    {
        lock (_handlersGate)
        {
            if (!_disconnectHandlersTaken)
            {
                _disconnectHandlers.Add(handler);
                return;
            }
        }
        RunDisconnectHandlers([handler], DisconnectReason ?? "");
    }

    /// <summary>Sends the event to this client; does nothing once disconnected.</summary>
    public void Emit(string eventName, params object?[] args)
    {
        if (IsConnected)
            _session.SendMessage(SocketPacket.EncodeEvent(eventName, args, _server.Options.Json));
    }

    /// <summary>Sends the event with one argument given as JSON text (or none when null); does nothing once disconnected.</summary>
    public void EmitJson(string eventName, string? argument)
    {
        if (IsConnected)
            _session.SendMessage(SocketPacket.EncodeEventJson(eventName, argument, _server.Options.Json));
    }

    internal void SendEncoded(string packet)
    {
        if (IsConnected)
            _session.SendMessage(packet);
    }

    /// <summary>Sends the event to every member of the room except this connection.</summary>
    public void Broadcast(string room, string eventName, params object?[] args) =>
        _server.EmitTo(room, this, eventName, args);

    public void Join(string room)
    {
        lock (_rooms)
        {
            if (!IsConnected || !_rooms.Add(room))
                return;
        }
        _server.AddToRoom(room, this);
    }

    public void Leave(string room)
    {
        lock (_rooms)
        {
            if (!_rooms.Remove(room))
                return;
        }
        _server.RemoveFromRoom(room, this);
    }

    /// <summary>Ends the connection from the server side; the client is told and does not reconnect by itself.</summary>
    public void Disconnect()
    {
        if (!IsConnected)
            return;
        _session.SendMessage(new SocketPacket(SocketPacketType.Disconnect).Encode());
        _session.Close("server namespace disconnect", dropped: false);
    }

    /// <summary>Cuts the connection without a goodbye, as a lost network would; the client may reconnect by itself.</summary>
    internal void Drop(string reason) => _session.Close(reason);

    internal void LogUpgrade() => _logger.LogDebug("Socket {Id} upgraded to websocket", Id);

    internal void SendAck(int ackId, object?[] args)
    {
        if (IsConnected)
            _session.SendMessage(SocketPacket.EncodeAck(ackId, args, _server.Options.Json));
    }

    internal void RunConnectionHandlers(IReadOnlyList<Action<SocketIoConnection>> handlers)
    {
        lock (_receiveGate)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(this);
                }
                catch (Exception e)
                {
                    _logger.LogError(e, "A connection handler failed on socket {Id}", Id);
                }
            }
        }
    }

    internal void Dispatch(SocketPacket packet)
    {
        var eventName = packet.EventName;
        Action<JsonElement[], SocketIoAck>[] handlers;
        lock (_handlersGate)
            handlers = _handlers.TryGetValue(eventName, out var list) ? [.. list] : [];
        _logger.LogDebug("Socket {Id} event {Event}", Id, eventName);
        if (handlers.Length == 0)
            return;

        var args = packet.Arguments();
        var ack = new SocketIoAck(this, packet.AckId);
        lock (_receiveGate)
        {
            foreach (var handler in handlers)
            {
                if (!IsConnected)
                    return;
                try
                {
                    handler(args, ack);
                }
                catch (Exception e)
                {
                    _logger.LogError(e, "The handler of {Event} failed on socket {Id}", eventName, Id);
                }
            }
        }
    }

    internal void Disconnected(string reason)
    {
        if (Interlocked.Exchange(ref _disconnected, 1) == 1)
            return;
        DisconnectReason = reason;
        string[] rooms;
        lock (_rooms)
        {
            rooms = [.. _rooms];
            _rooms.Clear();
        }
        foreach (var room in rooms)
            _server.RemoveFromRoom(room, this);
        _logger.LogDebug("Socket {Id} disconnected: {Reason}", Id, reason);

        Action<string>[] handlers;
        lock (_handlersGate)
        {
            handlers = [.. _disconnectHandlers];
            _disconnectHandlersTaken = true;
        }
        RunDisconnectHandlers(handlers, reason);
    }

    private void RunDisconnectHandlers(Action<string>[] handlers, string reason)
    {
        // Queued, so that a handler that disconnects another connection never waits on that one's gate.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            lock (_receiveGate)
            {
                foreach (var handler in handlers)
                {
                    try
                    {
                        handler(reason);
                    }
                    catch (Exception e)
                    {
                        _logger.LogError(e, "A disconnect handler failed on socket {Id}", Id);
                    }
                }
            }
        });
    }
}
