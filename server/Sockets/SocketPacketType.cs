namespace Brimvale.Server.Sockets;

/// <summary>The Socket.IO packet kinds carried inside a transport message; the value is the leading digit.</summary>
public enum SocketPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}
