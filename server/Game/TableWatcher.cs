namespace Brimvale.Server.Game;

/// <summary>A player watching a table without a seat, and the connection its events go to.</summary>
public sealed class TableWatcher(PlayerLogin login, IGameConnection connection)
{
    public PlayerLogin Login { get; } = login;
    public IGameConnection Connection { get; set; } = connection;
}
