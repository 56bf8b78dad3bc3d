using System.Text.Json;

namespace Brimvale.Server.Sockets;

/// <summary>How the Socket.IO endpoint behaves; the defaults are those of the official server.</summary>
public sealed class SocketIoOptions
{
    /// <summary>How often the server pings each connection.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>How long a ping may wait for its pong before the connection is dropped.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a new transport connection may wait for its Socket.IO connect packet.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How long a websocket probe may take to complete its upgrade.</summary>
    public TimeSpan UpgradeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest message (or polling body) a client may send, in bytes; also told to the client.</summary>
    public int MaxMessageBytes { get; init; } = 1_000_000;

    /// <summary>Most bytes waiting to be sent to one client; a client that lets more pile up is dropped.</summary>
    public long MaxBufferedBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// Most transport sessions open at once; a handshake beyond it is refused, so a flood of handshakes
    /// that never connect cannot grow the server without bound.
    /// </summary>
    public int MaxSessions { get; init; } = 10_000;

    /// <summary>
    /// Most handshakes from one remote address that have not yet connected; one more is refused, so a single
    /// client that opens handshakes and never connects cannot take the places of everyone else.
    /// </summary>
    public int MaxPendingPerAddress { get; init; } = 512;

    /// <summary>Writes the arguments of every emit.</summary>
    public JsonSerializerOptions Json { get; init; } = JsonSerializerOptions.Default;

    /// <summary>
    /// When set, requests it returns false for are answered 404: lets a host with several ports serve
    /// the endpoint on one of them only.
    /// </summary>
    public Func<HttpContext, bool>? AcceptRequest { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
