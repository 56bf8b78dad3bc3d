namespace Brimvale.Server.Game;

/// <summary>
/// One table of the cluster, keyed by its id: it knows who sits and watches there and on which silo, as the
/// game grain tells it after every change, and relays the table's chat itself, so a chat line waits for no
/// other table. An event it cannot take as its own goes on to the game grain.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>
    /// Who is at the table now, from the game grain activation <paramref name="game"/> as of its change
    /// <paramref name="version"/>; an older word is ignored. A null roster: the table is over.
    /// </summary>
    Task Seat(Guid game, long version, TableRoster? roster);

    /// <summary>
    /// A chat line of a connection; what it delivered, or null when the line is not this grain's to relay
    /// (unknown sender, a stale roster, a line the game grain must judge) and goes to the game grain instead.
    /// </summary>
    Task<TableDelivery?> Chat(string connectionId, string payload);
}

/// <summary>The user ids of a table's seats (bots and players away included), and every connection it tells.</summary>
[GenerateSerializer, Immutable]
public sealed record TableRoster([property: Id(0)] string[] SeatUserIds, [property: Id(1)] TableMember[] Members);

/// <summary>
/// A connection of a table, and on which silo it lives; a seated player's with its login, so that its
/// events can be checked as its own. A watcher's has none.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record TableMember(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] ISiloSockets Silo,
    [property: Id(2)] string? UserId,
    [property: Id(3)] string? PlayerId,
    [property: Id(4)] string? SessionId);

/// <summary>The batch a table grain activation sent the asking connection, by its number in that activation's own count.</summary>
[GenerateSerializer, Immutable]
public sealed record TableDelivery([property: Id(0)] Guid Sender, [property: Id(1)] long Sequence);
