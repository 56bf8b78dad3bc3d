using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>One client connection as the game logic sees it, so the referee runs without sockets in tests.</summary>
public interface IGameConnection
{
    string Id { get; }

    /// <summary>Sends one event with one payload (an object, a number or a text); null sends no argument.</summary>
    void Emit(string eventName, JsonNode? payload);

    void Disconnect();
}
