using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brimvale.Server.Sockets;

/// <summary>
/// One transport connection: its outgoing queue, which polling requests or a websocket drain, the
/// heartbeat, and the switch from polling to websocket. Thread-safe; the callbacks run outside its lock.
/// </summary>
internal sealed class EngineSession
{
    private const string ClosePacket = "1";
    private const string NoopPacket = "6";

    private readonly object _gate = new();
    private readonly Queue<string> _outbox = new();
    private readonly SocketIoOptions _options;
    private readonly ITimer _pingTimer;
    private readonly Action<EngineSession, string> _onMessage;
    private readonly Action<EngineSession, string> _onClose;
    private readonly Action<EngineSession> _onRetire;
    private ITimer? _pongTimer;
    private ITimer? _graceTimer;
    private TaskCompletionSource _changed = NewSignal();
    private long _bufferedBytes;
    private bool _pollActive;
    private bool _upgrading;
    private bool _closing;
    private bool _retired;

    public EngineSession(EngineTransport transport, SocketIoOptions options, Action<EngineSession, string> onMessage,
        Action<EngineSession, string> onClose, Action<EngineSession> onRetire)
    {
        Sid = NewId();
        Transport = transport;
        _options = options;
        _onMessage = onMessage;
        _onClose = onClose;
        _onRetire = onRetire;
        Enqueue(OpenPacket(transport));
        _pingTimer = options.TimeProvider.CreateTimer(_ => Ping(), null, options.PingInterval, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The session id the client names in every later request. A credential: never logged.</summary>
    public string Sid { get; }

    public EngineTransport Transport { get; private set; }

    /// <summary>The Socket.IO connection riding on this session, once the client has connected.</summary>
    public SocketIoConnection? Connection { get; set; }

    /// <summary>True when the session ended without either side asking for it.</summary>
    public bool IsDropped { get; private set; }

    public bool IsClosing
    {
        get
        {
            lock (_gate)
                return _closing;
        }
    }

    /// <summary>Queues one encoded packet; false when the session is closing or the client fell too far behind.</summary>
    public bool Send(string packet)
    {
        lock (_gate)
        {
            if (_closing)
                return false;
            if (Enqueue(packet))
                return true;
        }
        Close("send buffer full");
        return false;
    }

    /// <summary>Queues one Socket.IO packet inside a message packet.</summary>
    public bool SendMessage(string socketPacket) => Send((char)('0' + (int)EnginePacketType.Message) + socketPacket);

    /// <summary>Handles one packet the client sent.</summary>
    public void Receive(string text)
    {
        EnginePacket packet;
        try
        {
            packet = EnginePacket.Decode(text);
        }
        catch (FormatException)
        {
            Close("parse error");
            return;
        }
        switch (packet.Type)
        {
            case EnginePacketType.Message:
                if (!IsClosing)
                    _onMessage(this, packet.Data);
                break;
            case EnginePacketType.Pong:
                Pong();
                break;
            case EnginePacketType.Ping:
                var pong = new EnginePacket(EnginePacketType.Pong, packet.Data).Encode();
                if (Connection?.Pending?.Invoke() is { IsCompleted: false } pending)
                    pending.ContinueWith(_ => Send(pong), TaskScheduler.Default);
                else
                    Send(pong);
                break;
            case EnginePacketType.Close:
                Close("transport close", dropped: false);
                break;
        }
    }

    /// <summary>
    /// Closes once: a close packet is queued for the client and the session retires when it is sent.
    /// A close that neither side asked for (time-outs, errors, shutdown) is a drop.
    /// </summary>
    public void Close(string reason, bool dropped = true)
    {
        lock (_gate)
        {
            if (_closing)
                return;
            _closing = true;
            IsDropped = dropped;
            _outbox.Enqueue(ClosePacket);
            _pingTimer.Dispose();
            _pongTimer?.Dispose();
            // Nobody may come to fetch the close packet; retire anyway.
            _graceTimer = _options.TimeProvider.CreateTimer(_ => Retire(), null, _options.PingTimeout, Timeout.InfiniteTimeSpan);
            Signal();
        }
        _onClose(this, reason);
    }

    /// <summary>Forgets the session for good; it is closed first if it was not.</summary>
    public void Retire()
    {
        Close("transport close");
        lock (_gate)
        {
            if (_retired)
                return;
            _retired = true;
            _graceTimer?.Dispose();
        }
        _onRetire(this);
    }

    /// <summary>Claims the polling channel; false when another poll is already waiting.</summary>
    public bool TryBeginPoll()
    {
        lock (_gate)
        {
            if (_pollActive)
                return false;
            _pollActive = true;
            return true;
        }
    }

    public void EndPoll()
    {
        lock (_gate)
            _pollActive = false;
    }

    /// <summary>Waits for output and returns it as one polling body; a no-op packet when the session moved to websocket.</summary>
    public async Task<string> PollAsync(CancellationToken cancel)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (_outbox.Count > 0 || _upgrading || Transport != EngineTransport.Polling)
                    break;
                changed = _changed.Task;
            }
            await changed.WaitAsync(cancel);
        }

        string body;
        bool retire;
        lock (_gate)
        {
            if (Transport != EngineTransport.Polling || _outbox.Count == 0)
                return NoopPacket;
            // The client handles the close packet before the messages of the same body, so a
            // disconnect sent just before it would be lost; the close packet waits for the next poll.
            var packets = Drain();
            retire = _closing && packets.Count == 1;
            if (_closing && !retire)
            {
                packets.RemoveAt(packets.Count - 1);
                _outbox.Enqueue(ClosePacket);
            }
            body = EnginePacket.EncodePayload(packets);
        }
        if (retire)
            Retire();
        return body;
    }

    /// <summary>Waits for output to write to the websocket; null once the close packet has gone.</summary>
    public async Task<List<string>?> TakeForWebSocketAsync(CancellationToken cancel)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (Transport == EngineTransport.WebSocket)
                {
                    if (_outbox.Count > 0)
                        return Drain();
                    if (_closing)
                        return null;
                }
                changed = _changed.Task;
            }
            await changed.WaitAsync(cancel);
        }
    }

    /// <summary>A websocket probe arrived: polls are answered at once from now on, so the client can pause them.</summary>
    public bool TryBeginUpgrade()
    {
        lock (_gate)
        {
            if (_closing || _upgrading || Transport != EngineTransport.Polling)
                return false;
            _upgrading = true;
            Signal();
            return true;
        }
    }

    public bool CompleteUpgrade()
    {
        lock (_gate)
        {
            if (!_upgrading)
                return false;
            _upgrading = false;
            if (_closing)
                return false;
            Transport = EngineTransport.WebSocket;
            Signal();
            return true;
        }
    }

    public void AbortUpgrade()
    {
        lock (_gate)
        {
            _upgrading = false;
            Signal();
        }
    }

    private void Ping()
    {
        lock (_gate)
        {
            if (_closing)
                return;
            Enqueue(new EnginePacket(EnginePacketType.Ping).Encode());
            _pongTimer ??= _options.TimeProvider.CreateTimer(_ => Close("ping timeout"), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _pongTimer.Change(_options.PingTimeout, Timeout.InfiniteTimeSpan);
        }
    }

    private void Pong()
    {
        lock (_gate)
        {
            if (_closing)
                return;
            _pongTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _pingTimer.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);
        }
    }

    // Caller holds the lock.
    private bool Enqueue(string packet)
    {
        var bytes = Encoding.UTF8.GetByteCount(packet);
        if (_bufferedBytes + bytes > _options.MaxBufferedBytes)
            return false;
        _bufferedBytes += bytes;
        _outbox.Enqueue(packet);
        Signal();
        return true;
    }

    // Caller holds the lock.
    private List<string> Drain()
    {
        var packets = new List<string>(_outbox);
        _outbox.Clear();
        _bufferedBytes = 0;
        return packets;
    }

    // Caller holds the lock; wakes every waiter, which then looks again.
    private void Signal()
    {
        var changed = _changed;
        _changed = NewSignal();
        changed.TrySetResult();
    }

    private string OpenPacket(EngineTransport transport)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("sid", Sid);
            writer.WriteStartArray("upgrades");
            if (transport == EngineTransport.Polling)
                writer.WriteStringValue("websocket");
            writer.WriteEndArray();
            writer.WriteNumber("pingInterval", (long)_options.PingInterval.TotalMilliseconds);
            writer.WriteNumber("pingTimeout", (long)_options.PingTimeout.TotalMilliseconds);
            writer.WriteNumber("maxPayload", _options.MaxMessageBytes);
            writer.WriteEndObject();
        }
        return new EnginePacket(EnginePacketType.Open, Encoding.UTF8.GetString(buffer.WrittenSpan)).Encode();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A random, URL-safe id of 20 characters.</summary>
    public static string NewId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
}
