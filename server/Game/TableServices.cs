namespace Brimvale.Server.Game;

/// <summary>
/// What this silo's table grains need: a game service holding one table (its own accounts, so that its money is
/// written with its table alone), the registry they list their matches in, and how often their clocks run.
/// </summary>
public sealed class TableServices(Func<string, GameService?> open, TableRegistry registry, TimeSpan tickInterval)
{
    public TableRegistry Registry => registry;

    public TimeSpan TickInterval => tickInterval;

    /// <summary>The service of one table with its match read back from the database, or null when the table's grain holds none.</summary>
    public GameService? Open(string tableId) => open(tableId);
}
