namespace Brimvale.Net;

/// <summary>How a socket connection is built: address, automatic reconnection and the time-outs.</summary>
public sealed record SocketClientOptions
{
    /// <summary>The server's base URL, without the Socket.IO path.</summary>
    public required string Url { get; init; }

    public string Path { get; init; } = "/socket.io";

    public bool Reconnection { get; init; } = true;

    /// <summary>Attempts after a failed connect or a drop; int.MaxValue for no limit.</summary>
    public int ReconnectionAttempts { get; init; } = int.MaxValue;

    public TimeSpan ReconnectionDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectionDelayMax { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan ConnectionTimeout { get; init; } = TimeSpan.FromSeconds(20);
}
