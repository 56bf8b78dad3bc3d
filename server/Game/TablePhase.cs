namespace Brimvale.Server.Game;

public enum TablePhase
{
    /// <summary>Seats are filling; bots come when the wait runs out.</summary>
    Waiting,

    /// <summary>The start list went out; the first turn follows the start countdown.</summary>
    Starting,

    Running,

    Over,
}
