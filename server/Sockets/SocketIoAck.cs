namespace Brimvale.Server.Sockets;

/// <summary>The answer to one event whose sender asked for an acknowledgement; sent at most once, from any thread.</summary>
public sealed class SocketIoAck
{
    private readonly SocketIoConnection? _connection;
    private readonly int _ackId;
    private int _sent;

    internal SocketIoAck(SocketIoConnection? connection, int? ackId)
    {
        _connection = ackId is null ? null : connection;
        _ackId = ackId ?? 0;
    }

    /// <summary>True when the client waits for an answer.</summary>
    public bool IsRequested => _connection is not null;

    /// <summary>Answers with these arguments; later calls, and calls for an event that asked nothing, do nothing.</summary>
    public void Send(params object?[] args)
    {
        if (_connection is null || Interlocked.Exchange(ref _sent, 1) == 1)
            return;
        _connection.SendAck(_ackId, args);
    }
}
