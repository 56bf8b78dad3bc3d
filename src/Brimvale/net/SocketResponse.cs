namespace Brimvale.Net;

/// <summary>One entry of the game socket's inbox.</summary>
public sealed class SocketResponse
{
    public SocketEvetns eventType;
    public string? data;

    /// <summary>The connection that delivered it; connection entries of a replaced client are not acted on.</summary>
    internal ISocketClient? source;
}
