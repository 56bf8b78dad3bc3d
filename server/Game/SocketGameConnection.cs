using System.Text.Json.Nodes;
using Brimvale.Server.Sockets;

namespace Brimvale.Server.Game;

/// <summary>A Socket.IO connection seen as a game connection.</summary>
public sealed class SocketGameConnection(SocketIoConnection connection) : IGameConnection
{
    public string Id => connection.Id;

    public void Emit(string eventName, JsonNode? payload)
    {
        if (payload is null)
            connection.Emit(eventName);
        else
            connection.Emit(eventName, payload);
    }

    public void Disconnect() => connection.Disconnect();
}
