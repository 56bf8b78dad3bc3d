/*
 * Tracks transport sessions from handshake to retirement and turns their packets into connections,
 * events and room broadcasts. Open registers an EngineSession with three callbacks; OnMessage
 * decodes each text, and the first root connect packet makes Connect create the SocketIoConnection
 * that later events are dispatched to. OnClosed ends that connection, while the session id stays
 * findable until OnRetired removes it. The maps are concurrent and share no lock, so Open,
 * AddToRoom and Connect look again after adding, in case a shutdown or close ran in between. The
 * per-address counts and the handler list are guarded by locks instead.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brimvale.Server.Sockets;

/// <summary>
/// The Socket.IO side of the local back end: root namespace only, over polling and websocket.
/// Map it on a web application with <see cref="SocketIoEndpoints.MapSocketIo"/>.
/// </summary>
public sealed class SocketIoServer : IDisposable
{
    private readonly ConcurrentDictionary<string, EngineSession> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SocketIoConnection> _connections = new(StringComparer.Ordinal);
    /// <summary>
    /// Room name to its members. The inner dictionary serves as a concurrent set, so its byte value
    /// carries nothing; a room exists from its first join until its last member leaves.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<SocketIoConnection, byte>> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a timer only while a session waits for its connect packet. Whichever of Connect and
    /// OnClosed removes the entry disposes the timer.
    /// </summary>
    private readonly ConcurrentDictionary<EngineSession, ITimer> _connectTimers = new();
    private readonly ConcurrentDictionary<EngineSession, IPAddress> _pendingFrom = new();
    /// <summary>
    /// A plain dictionary, so every access locks it. An address has an entry only while at least
    /// one of its handshakes is waiting.
    /// </summary>
    private readonly Dictionary<IPAddress, int> _pendingCount = [];
    private readonly List<Action<SocketIoConnection>> _connectionHandlers = [];
    private readonly ILogger _logger;
    private volatile bool _shutDown;

    public SocketIoServer(SocketIoOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoOptions();
        _logger = logger ?? NullLogger.Instance;
    }

    public SocketIoOptions Options { get; }

    public bool IsShutDown => _shutDown;

    /// <summary>The connections now open.</summary>
    public IReadOnlyCollection<SocketIoConnection> Connections => [.. _connections.Values];

    /// <summary>Adds a handler run for each new connection, before any of its events; register its events there.</summary>
    public void OnConnection(Action<SocketIoConnection> handler)
    {
        // Connect copies the list under this same lock. A handler added later does not run for
        // connections whose handlers were already copied.
        lock (_connectionHandlers)
            _connectionHandlers.Add(handler);
    }

    public SocketIoConnection? Find(string id) => _connections.GetValueOrDefault(id);

    /// <summary>
    /// Returns a snapshot, so the caller can loop over it while members join and leave; an unknown
    /// room gives an empty collection.
    /// </summary>
    public IReadOnlyCollection<SocketIoConnection> InRoom(string room) =>
        _rooms.TryGetValue(room, out var members) ? [.. members.Keys] : [];

    /// <summary>Sends the event to every member of the room.</summary>
    public void EmitTo(string room, string eventName, params object?[] args) => EmitTo(room, null, eventName, args);

    public void EmitToAll(string eventName, params object?[] args)
    {
        // Encoded once and shared, so the arguments are serialised a single time however many
        // connections receive them.
        var packet = SocketPacket.EncodeEvent(eventName, args, Options.Json);
        foreach (var connection in _connections.Values)
            connection.SendEncoded(packet);
    }

    /// <summary>Closes every connection and refuses new ones.</summary>
    public void Shutdown()
    {
        // The flag must be set before the sweep: a handshake that registers its session too late
        // for the loop then sees the flag in Open and closes itself.
        _shutDown = true;
        foreach (var session in _sessions.Values)
            session.Close("server shutting down");
    }

    public void Dispose() => Shutdown();

    internal void EmitTo(string room, SocketIoConnection? except, string eventName, object?[] args)
    {
        // Leaves before encoding, so an event for a room without members costs no serialisation.
        if (!_rooms.TryGetValue(room, out var members))
            return;
        var packet = SocketPacket.EncodeEvent(eventName, args, Options.Json);
        foreach (var member in members.Keys)
        {
            // A null exception matches no member, which is how the public overload reaches the
            // whole room.
            if (member != except)
                member.SendEncoded(packet);
        }
    }

    /// <summary>Starts a transport session; null once shut down, full, or when its address has too many handshakes waiting.</summary>
    internal EngineSession? Open(EngineTransport transport, IPAddress? remote = null)
    {
        // Tested before the address is counted, so a refusal here leaves no count to undo.
        if (_shutDown || _sessions.Count >= Options.MaxSessions)
            return null;
        // Handshakes without a known address share one count under IPAddress.None.
        var from = remote ?? IPAddress.None;
        lock (_pendingCount)
        {
            // Reading and raising the count under one lock keeps the limit exact: with a limit of
            // 512, an address with 511 waiting is admitted and becomes 512, and its next handshake
            // gets null.
            var waiting = _pendingCount.GetValueOrDefault(from);
            if (waiting >= Options.MaxPendingPerAddress)
                return null;
            _pendingCount[from] = waiting + 1;
        }
        var session = new EngineSession(transport, Options, OnMessage, OnClosed, OnRetired);
        // Recorded before the session is listed under its id, because EndPending needs this entry
        // to know which address gets its place back.
        _pendingFrom[session] = from;
        _sessions[session.Sid] = session;
        // A one-shot timer, since the infinite period stops it from repeating.
        _connectTimers[session] = Options.TimeProvider.CreateTimer(
            _ => session.Close("connect timeout"), null, Options.ConnectTimeout, Timeout.InfiniteTimeSpan);
        // A shutdown that raced with this handshake must not leave it open.
        if (_shutDown)
            session.Close("server shutting down");
        return session;
    }

    internal EngineSession? FindSession(string sid) => _sessions.GetValueOrDefault(sid);

    internal void AddToRoom(string room, SocketIoConnection connection)
    {
        _rooms.GetOrAdd(room, _ => new()).TryAdd(connection, 0);
        // A connection that closed meanwhile has already left its rooms.
        if (!connection.IsConnected)
            RemoveFromRoom(room, connection);
    }

    internal void RemoveFromRoom(string room, SocketIoConnection connection)
    {
        if (!_rooms.TryGetValue(room, out var members))
            return;
        members.TryRemove(connection, out _);
        // Removes the room only if the name still maps to this same set, so a set another thread
        // has since put there is kept.
        if (members.IsEmpty)
            _rooms.TryRemove(new KeyValuePair<string, ConcurrentDictionary<SocketIoConnection, byte>>(room, members));
    }

    private void OnMessage(EngineSession session, string text)
    {
        SocketPacket packet;
        try
        {
            packet = SocketPacket.Decode(text);
        }
        catch (FormatException e)
        {
            _logger.LogDebug("Refused a packet: {Problem}", e.Message);
            session.Close("parse error");
            return;
        }

        // A connect to another namespace is answered with an error and the session stays open;
        // other packets for such a namespace are dropped.
        if (packet.Namespace != SocketPacket.RootNamespace)
        {
            if (packet.Type == SocketPacketType.Connect)
                session.SendMessage(SocketPacket.EncodeConnectError(packet.Namespace, "Invalid namespace"));
            return;
        }

        var connection = session.Connection;
        // The guards make the order of packets matter: an event before the connect, or a second
        // connect, matches no case and is ignored, as is an ack.
        switch (packet.Type)
        {
            case SocketPacketType.Connect when connection is null:
                Connect(session);
                break;
            case SocketPacketType.Event when connection is not null:
                connection.Dispatch(packet);
                break;
            case SocketPacketType.Disconnect when connection is not null:
                session.Close("client namespace disconnect", dropped: false);
                break;
            case SocketPacketType.ConnectError:
                session.Close("parse error");
                break;
        }
    }

    private void Connect(EngineSession session)
    {
        if (_connectTimers.TryRemove(session, out var timer))
            timer.Dispose();
        EndPending(session);
        var connection = new SocketIoConnection(this, session, _logger);
        // Attached before the reply is sent, so that OnClosed can find the connection if the
        // session closes during the send.
        session.Connection = connection;
        _connections[connection.Id] = connection;
        if (!session.SendMessage(SocketPacket.EncodeConnect(connection.Id)))
        {
            // The session closed before it could be told; it must not stay listed.
            _connections.TryRemove(connection.Id, out _);
            connection.Disconnected("transport close");
            return;
        }
        _logger.LogDebug("Socket {Id} connected over {Transport}", connection.Id, connection.Transport);

        Action<SocketIoConnection>[] handlers;
        // The handlers are copied under the lock but run outside it, so a slow one does not hold
        // up OnConnection or other connects.
        lock (_connectionHandlers)
            handlers = [.. _connectionHandlers];
        connection.RunConnectionHandlers(handlers);
    }

    /// <summary>
    /// A session that closes before connecting has no connection to end, only its timer and its
    /// pending place to release.
    /// </summary>
    private void OnClosed(EngineSession session, string reason)
    {
        if (_connectTimers.TryRemove(session, out var timer))
            timer.Dispose();
        EndPending(session);
        if (session.Connection is { } connection)
        {
            _connections.TryRemove(connection.Id, out _);
            connection.Disconnected(reason);
        }
    }

    private void OnRetired(EngineSession session) => _sessions.TryRemove(session.Sid, out _);

    // A handshake stops counting against its address once it connects or closes, whichever comes first.
    private void EndPending(EngineSession session)
    {
        // Connect and OnClosed both come here for a session that connected. Only the call that
        // removes the entry goes on, so the count drops once per handshake.
        if (!_pendingFrom.TryRemove(session, out var from))
            return;
        lock (_pendingCount)
        {
            // A count of 3 becomes 2, while a count of 1 removes the entry, so addresses with
            // nothing waiting do not pile up.
            if (_pendingCount.TryGetValue(from, out var waiting) && waiting > 1)
                _pendingCount[from] = waiting - 1;
            else
                _pendingCount.Remove(from);
        }
    }
}
