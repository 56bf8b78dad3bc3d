/*
 * Stands in for a player's connection in tests that drive the game service directly, keeping
 * emitted events in order so that tests can query them by name.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

/// <summary>A connection that records what the server sends it.</summary>
internal sealed class FakeConnection(string id) : IGameConnection
{
    public string Id { get; } = id;

    public List<(string Event, JsonNode? Payload)> Sent { get; } = [];

    public bool Closed { get; private set; }

    /// <summary>
    /// The clone fixes the payload as it was when sent, whatever the server later changes in its
    /// own node.
    /// </summary>
    public void Emit(string eventName, JsonNode? payload) => Sent.Add((eventName, payload?.DeepClone()));

    public void Disconnect() => Closed = true;

    public IEnumerable<JsonNode?> All(string eventName) => Sent.Where(e => e.Event == eventName).Select(e => e.Payload);

    public JsonNode? Last(string eventName) => All(eventName).LastOrDefault();

    public int Count(string eventName) => All(eventName).Count();

    public void Clear() => Sent.Clear();
}
