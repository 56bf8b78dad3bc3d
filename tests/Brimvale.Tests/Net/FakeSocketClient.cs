using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

/// <summary>A socket connection the test plays the server for: it accepts, drops, delivers and records emits.</summary>
internal sealed class FakeSocketClient(SocketClientOptions options) : ISocketClient
{
    private readonly Dictionary<string, Action<JsonNode?>> _handlers = new();

    public SocketClientOptions Options { get; } = options;

    public bool Connected { get; private set; }

    public bool ConnectCalled { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>What reached the server: event name and compact JSON of the one argument.</summary>
    public List<(string Event, string Json)> Sent { get; } = [];

    /// <summary>Emits made while not connected (the real client drops them too).</summary>
    public List<string> Dropped { get; } = [];

    public IReadOnlyCollection<string> Listened => _handlers.Keys;

    public event Action? ConnectedEvent;

    public event Action<string>? Disconnected;

    public event Action<string>? Error;

    public void On(string eventName, Action<JsonNode?> handler) => _handlers[eventName] = handler;

    public void Connect() => ConnectCalled = true;

    public void Disconnect()
    {
        Closed = true;
        if (Connected)
        {
            Connected = false;
            Disconnected?.Invoke("io client disconnect");
        }
    }

    public void Emit(string eventName, JsonNode? payload)
    {
        if (Connected && !Closed)
        {
            Sent.Add((eventName, Json.Write(payload)));
        }
        else
        {
            Dropped.Add(eventName);
        }
    }

    public void Dispose() => Disconnect();

    public void Accept()
    {
        Assert.True(ConnectCalled, "the client was never opened");
        Assert.False(Closed, "a closed client cannot connect");
        Connected = true;
        ConnectedEvent?.Invoke();
    }

    public void Drop()
    {
        Connected = false;
        Disconnected?.Invoke("transport close");
    }

    public void Fail(string message) => Error?.Invoke(message);

    /// <summary>The server sends an event with one argument given as JSON text (null: no argument).</summary>
    public void Receive(string eventName, string? json)
    {
        if (!Closed && _handlers.TryGetValue(eventName, out var handler))
        {
            handler(json == null ? null : JsonNode.Parse(json));
        }
    }

    public IEnumerable<string> SentEvents => Sent.Select(s => s.Event);
}
