using System.Text.Json.Nodes;

namespace Brimvale.Bench.Server;

/// <summary>One player's game socket as the load drives it.</summary>
public interface IRelayClient : IAsyncDisposable
{
    /// <summary>Connects; <paramref name="onEvent"/> gets each event's name and its packet's JSON array, on the receive loop.</summary>
    Task ConnectAsync(string socketUrl, IReadOnlyList<string> events, Action<string, string> onEvent);

    Task EmitAsync(string name, JsonObject payload);
}
