using Brimvale.Server.Players;
using Orleans.Concurrency;

namespace Brimvale.Server.Game;

/// <summary>
/// Every socket connection of one silo as the game grain reaches them together: what one handled event or
/// tick said to the connections of a silo goes there as one message, however many of them it concerns.
/// </summary>
public interface ISiloSockets : IGrainObserver
{
    [OneWay]
    Task EmitBatches(SocketBatch[] batches);

    /// <summary>
    /// Batches of a table grain activation (<paramref name="sender"/>), numbered in its own count for each
    /// connection, apart from the game grain's.
    /// </summary>
    [OneWay]
    Task EmitTableBatches(Guid sender, SocketBatch[] batches);
}

/// <summary>One connection's numbered batch (see <see cref="ISocketObserver.EmitMany"/>) inside a silo's message.</summary>
[GenerateSerializer, Immutable]
public sealed record SocketBatch([property: Id(0)] string ConnectionId, [property: Id(1)] long Sequence, [property: Id(2)] SocketEvent[] Events);
