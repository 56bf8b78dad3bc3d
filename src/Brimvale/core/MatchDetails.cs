using Brimvale.Menu;

namespace Brimvale.Core;

/// <summary>The current match, handed from the menu side to the match side and stored for resuming.</summary>
public sealed class MatchDetails
{
    public string? roomId;
    public PlayerDetails[] playerDetails = [];
    public BoardColors userChoosenColor;
    public int numberOfPlayers;
    public string? entryAmount;
    public string? winnigAmount;
    public string? secWinningAmount;
    public string? commission;
    public List<string> winnersList = [];
    public bool isQuickMode;
    public bool isFreeMode;
    public string? remainingTime;
    public int currentTournamentRound;
    public int playingMode;

    public RoomData? playingRoomData;
    public bool isPlayingNight;
    public bool isMagicMode;
}
