using System.Text.Json.Nodes;

namespace Brimvale.Net;

/// <summary>
/// One Socket.IO connection as the two socket controllers use it. Every callback and event handler is
/// raised on the main thread, so the controllers never see another thread.
/// </summary>
public interface ISocketClient : IDisposable
{
    /// <summary>The connection as the main thread has seen it: true from the connect callback to the disconnect callback.</summary>
    bool Connected { get; }

    event Action? ConnectedEvent;

    /// <summary>Raised with the reason when a connected client loses its connection, also when it is closed.</summary>
    event Action<string>? Disconnected;

    event Action<string>? Error;

    /// <summary>Registers a handler for a named event; it receives the event's first argument (null when it has none).</summary>
    void On(string eventName, Action<JsonNode?> handler);

    /// <summary>Starts connecting and returns at once.</summary>
    void Connect();

    /// <summary>Closes the connection; a connected client then raises <see cref="Disconnected"/>. Nothing is delivered afterwards.</summary>
    void Disconnect();

    /// <summary>Sends the event with one argument; dropped (and logged) while not connected.</summary>
    void Emit(string eventName, JsonNode? payload);
}
