namespace Brimvale.Server.Sockets;

/// <summary>The transport-level packet kinds; the value is the digit that starts the packet.</summary>
public enum EnginePacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}
