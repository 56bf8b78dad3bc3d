using System.Collections.Concurrent;
using Brimvale.Server.Players;

namespace Brimvale.Server.Game;

/// <summary>This silo's connections by id, handing each the batches meant for it.</summary>
internal sealed class SiloSockets : ISiloSockets
{
    private readonly ConcurrentDictionary<string, GameLink.Observer> _connections = new(StringComparer.Ordinal);

    private readonly Lazy<ISiloSockets> _reference;

    // Made at the first connection, once the silo runs. The runtime holds an observer weakly; the socket host
    // keeps this one as long as the silo serves.
    public SiloSockets(IGrainFactory grains) =>
        _reference = new Lazy<ISiloSockets>(() => grains.CreateObjectReference<ISiloSockets>(this));

    public ISiloSockets Reference => _reference.Value;

    public void Add(string connectionId, GameLink.Observer connection) => _connections[connectionId] = connection;

    public void Remove(string connectionId) => _connections.TryRemove(connectionId, out _);

    public Task EmitBatches(SocketBatch[] batches)
    {
        // A connection closed since has nobody left to tell.
        foreach (var batch in batches)
        {
            if (_connections.TryGetValue(batch.ConnectionId, out var connection))
                connection.EmitMany(batch.Sequence, batch.Events);
        }
        return Task.CompletedTask;
    }

    public Task EmitTableBatches(Guid sender, SocketBatch[] batches)
    {
        foreach (var batch in batches)
        {
            if (_connections.TryGetValue(batch.ConnectionId, out var connection))
                connection.EmitFrom(sender, batch.Sequence, batch.Events);
        }
        return Task.CompletedTask;
    }
}
