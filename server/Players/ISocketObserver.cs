using Orleans.Concurrency;

namespace Brimvale.Server.Players;

/// <summary>
/// One socket connection as a grain reaches it: the connection lives on the silo the client reached, and
/// a grain on any silo sends it events through this reference.
/// </summary>
public interface ISocketObserver : IGrainObserver
{
    /// <summary>Sends one event; the payload is JSON text, or null for an event without an argument.</summary>
    [OneWay]
    Task Emit(string eventName, string? payload);

    /// <summary>
    /// Sends what one handled event or clock tick said to this connection. The batches of one game grain
    /// are numbered from 1, so they go out in order however they arrive.
    /// </summary>
    [OneWay]
    Task EmitMany(long sequence, SocketEvent[] events);

    /// <summary>Closes the connection; done once it is closed.</summary>
    Task Disconnect();
}

/// <summary>One event for a socket; its payload is JSON text, or null for none.</summary>
[GenerateSerializer, Immutable]
public sealed record SocketEvent([property: Id(0)] string Name, [property: Id(1)] string? Payload);
