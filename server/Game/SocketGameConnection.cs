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

    /// <summary>Sends an event whose payload is JSON text already, without reading it into a tree first.</summary>
    public void EmitJson(string eventName, string? payload) => connection.EmitJson(eventName, payload);

    public void Disconnect() => connection.Disconnect();
}
