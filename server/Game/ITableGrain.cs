namespace Brimvale.Server.Game;

/// <summary>
/// One table of the cluster, keyed by its id. While the table waits for its players in the lobby, the grain
/// relays its chat as the game grain last told it who sits and watches there. Once a public room's match starts,
/// the grain holds it: it referees the match, runs its clocks and bots on its own timer, writes its money with its
/// state, and reads that back when it comes up again elsewhere. An event it cannot take as its own goes on to the
/// game grain.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>
    /// Who is at the table now, from the game grain activation <paramref name="game"/> as of its change
    /// <paramref name="version"/>; an older word is ignored. A null roster: the table is over.
    /// </summary>
    Task Seat(Guid game, long version, TableRoster? roster);

    /// <summary>
    /// One event of a connection that names this table; what it delivered, or null when the event is not this
    /// grain's to take (no match of its own, or a chat line it cannot judge) and goes to the game grain instead.
    /// </summary>
    Task<TableDelivery?> Handle(TableCaller caller, string eventName, string? payload);

    /// <summary>The lobby hands over the started match it wrote as this grain's, with its seats' and watchers' connections.</summary>
    Task Take(TableGuest[] guests);

    /// <summary>Connections told again after the game moved: each takes up its seat if the table lost it.</summary>
    Task Resume(TableGuest[] guests);

    /// <summary>The player gave up its seat here for a join elsewhere.</summary>
    Task Leave(string userId);

    /// <summary>The player watches elsewhere now.</summary>
    Task StopWatching(string userId);

    /// <summary>A connection ended.</summary>
    Task Dropped(string connectionId);

    /// <summary>Brings the grain up with its match, if it still has one.</summary>
    Task<TableWake> Wake();

    /// <summary>The player's seat in the table's voice channel, or null.</summary>
    Task<Voice.VoiceSeat?> VoiceSeat(Voice.VoiceLogin login);
}

/// <summary>What a woken table grain holds.</summary>
public enum TableWake
{
    /// <summary>No match: it ended, or was never this grain's.</summary>
    Gone,

    /// <summary>Its match, with the connections it knows.</summary>
    Held,

    /// <summary>Its match read back from its snapshot, its players' connections still to come.</summary>
    Restored,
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

/// <summary>The connection an event comes from, its silo, and the login it sent ("doLogin"'s payload), if any.</summary>
[GenerateSerializer, Immutable]
public sealed record TableCaller([property: Id(0)] string ConnectionId, [property: Id(1)] ISiloSockets Silo, [property: Id(2)] string? Login);

/// <summary>A connection a table grain takes over from the lobby: its silo, its session, and whether it watches.</summary>
[GenerateSerializer, Immutable]
public sealed record TableGuest([property: Id(0)] string ConnectionId, [property: Id(1)] ISiloSockets Silo, [property: Id(2)] string SessionId, [property: Id(3)] bool Watching);

/// <summary>
/// What the lobby keeps of a table its grain holds: the players who sit there (bots not), the watchers, their
/// connections, and whether the match is over.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record TableSummary(
    [property: Id(0)] string[] Seated,
    [property: Id(1)] string[] SeatConnections,
    [property: Id(2)] string[] Watchers,
    [property: Id(3)] string[] WatcherConnections,
    [property: Id(4)] bool Over)
{
    /// <summary>The table as it stands; <paramref name="seated"/> says whether a player still sits there.</summary>
    public static TableSummary Of(MatchTable table, Func<string, bool> seated) => new(
        [.. table.Seats.Where(s => s is { IsBot: false } && seated(s.UserId)).Select(s => s!.UserId)],
        [.. table.Seats.Where(s => s is { IsBot: false, Connection: not null }).Select(s => s!.Connection!.Id)],
        [.. table.Watchers.Select(w => w.Login.UserId)],
        [.. table.Watchers.Select(w => w.Connection.Id)],
        table.Phase == TablePhase.Over);

    public bool SameAs(TableSummary other) =>
        Over == other.Over && Seated.SequenceEqual(other.Seated) && SeatConnections.SequenceEqual(other.SeatConnections)
        && Watchers.SequenceEqual(other.Watchers) && WatcherConnections.SequenceEqual(other.WatcherConnections);
}

/// <summary>The batch a table grain activation sent the asking connection, by its number in that activation's own count.</summary>
[GenerateSerializer, Immutable]
public sealed record TableDelivery([property: Id(0)] Guid Sender, [property: Id(1)] long Sequence);
