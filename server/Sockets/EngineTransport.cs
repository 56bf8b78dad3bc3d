/*
 * Tells whether long-polling requests or a websocket carry a session.
 */
namespace Brimvale.Server.Sockets;

internal enum EngineTransport
{
    Polling,
    WebSocket,
}
