namespace Brimvale.Server.Sockets;

public enum EngineTransport
{
    Polling,
    WebSocket,
}
