namespace Brimvale.Server.Players;

/// <summary>
/// One player, keyed by its user id, on whichever silo it lives: the socket connections it holds on any
/// silo, so whether it is online and what reaches its sockets agree across the cluster.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>A connection logged in as this player.</summary>
    Task Attach(string connectionId, ISocketObserver socket);

    /// <summary>A connection ended or logged in as someone else.</summary>
    Task Detach(string connectionId);

    Task<bool> IsOnline();

    /// <summary>Sends one event to every connection the player holds, on every silo.</summary>
    Task Emit(string eventName, string? payload);
}
