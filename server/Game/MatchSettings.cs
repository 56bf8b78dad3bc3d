namespace Brimvale.Server.Game;

/// <summary>The waits and clocks of matchmaking and of a match; tests shorten them.</summary>
public sealed record MatchSettings
{
    /// <summary>
    /// How often the open tables' changes are written; a crash loses at most this much play, a stop nothing.
    /// A cluster writes every change, so the silo that takes a table over loses nothing at all.
    /// </summary>
    public TimeSpan TableSaveInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a table waits for people before the server's bots take the empty seats.</summary>
    public TimeSpan BotWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From the start list to the first turn, while the clients seat the players.</summary>
    public TimeSpan StartCountdown { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Whole seconds of the turn clock; the client shows three less.</summary>
    public int TurnSeconds { get; init; } = 20;

    /// <summary>Whole seconds to move a token after the roll; the turn clock's when not set.</summary>
    public int? MoveSeconds { get; init; }

    /// <summary>One step of the turn clock and of the matchmaking countdown.</summary>
    public TimeSpan ClockStep { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A bot's pause before it rolls, and before it moves.</summary>
    public TimeSpan BotRollDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    public TimeSpan BotMoveDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// After a roll that ends a person's turn (nothing to move, or the third die), how long the turn
    /// waits for that roll to be taken back with an undo before it passes.
    /// </summary>
    public TimeSpan UndoWindow { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Missed turns a player may lose before the seat is taken away.</summary>
    public int Lives { get; init; } = 3;

    /// <summary>
    /// How long a table rebuilt after a restart holds its clocks for players who have not rejoined yet:
    /// as long as a client keeps trying to reconnect.
    /// </summary>
    public TimeSpan RejoinWait { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>How often the socket host runs the clocks of every table.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(50);
}
