namespace Brimvale.Server.Game;

/// <summary>
/// Where this silo's activation of the game grain keeps its game service: made when the grain comes up
/// here (its open tables read back from the database), written out when it goes.
/// </summary>
public sealed class GameServiceSlot(Func<GameService> open, TimeSpan tickInterval)
{
    private GameService? _service;

    public TimeSpan TickInterval => tickInterval;

    /// <summary>The game service while the game grain is active on this silo.</summary>
    public GameService? Service => Volatile.Read(ref _service);

    /// <summary>The last game service this silo had, active or not: what a stopped back end held.</summary>
    public GameService? Last { get; private set; }

    internal GameService Open()
    {
        var service = open();
        Last = service;
        Volatile.Write(ref _service, service);
        return service;
    }

    internal void Close(GameService service)
    {
        service.SaveTables();
        Interlocked.CompareExchange(ref _service, null, service);
    }
}

/// <summary>
/// Live delivery through the game service of this silo, while the game grain is active here; a silo the game
/// is not on leaves the telling to the one it is on.
/// </summary>
public sealed class ActiveGameNotifier(GameServiceSlot slot) : Messages.IPlayerNotifier
{
    public void ToPlayer(string playerId, string eventName, System.Text.Json.Nodes.JsonNode payload) =>
        slot.Service?.EmitToPlayer(playerId, eventName, payload);

    public void ToEveryone(string eventName, System.Text.Json.Nodes.JsonNode payload) =>
        slot.Service?.EmitToEveryone(eventName, payload);
}
