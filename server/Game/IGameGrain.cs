using Brimvale.Server.Players;
using Orleans.Concurrency;

namespace Brimvale.Server.Game;

/// <summary>
/// The game service on one grain of the cluster: the sockets of every silo hand it their events, and it
/// answers through each connection's <see cref="ISocketObserver"/>. When its silo goes, the next call
/// brings it up on another, its open tables read back from the database.
/// </summary>
public interface IGameGrain : IGrainWithIntegerKey
{
    /// <summary>A new value for every activation, so the silos notice that the game moved.</summary>
    Task<Guid> Epoch();

    /// <summary>
    /// A connection of some silo, reached alone through <paramref name="socket"/> or with the rest of its silo's
    /// through <paramref name="silo"/>; returns the number of the last batch sent to it, as every call here does.
    /// </summary>
    Task<long> Connected(string connectionId, ISocketObserver socket, ISiloSockets silo);

    Task Disconnected(string connectionId);

    /// <summary>One event of a connection; -1 when the connection is unknown here and must be told again.</summary>
    Task<long> Handle(string connectionId, string eventName, string? payload);

    /// <summary>A connection that was told again takes up the seat it held, when its table came back without it.</summary>
    Task<long> Resume(string connectionId);

    Task EndSession(string sessionKey);

    /// <summary>The table the player sits at, or null.</summary>
    Task<string?> TableOf(string userId);

    /// <summary>The player's seat in a voice channel, or null when the player is no member of it.</summary>
    Task<Voice.VoiceSeat?> VoiceSeat(Voice.VoiceLogin login, string channel);

    /// <summary>
    /// A table grain's word on who sits and watches at the match it holds, as of its change <paramref name="version"/>
    /// in activation <paramref name="sender"/>; an older word is ignored.
    /// </summary>
    [OneWay]
    Task TableChanged(string tableId, Guid sender, long version, TableSummary summary);
}
