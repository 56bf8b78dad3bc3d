using Brimvale.Match;

namespace Brimvale.Menu;

/// <summary>One saved pass-and-play game of the back end: its record id and its seats in seat order.</summary>
public sealed class AllLocalGames
{
    public int id;
    public List<PlayerGameData> playerGamedata = [];

    /// <summary>The seats as the back end keeps them, handed whole to the match.</summary>
    public string gameData = "";
}
