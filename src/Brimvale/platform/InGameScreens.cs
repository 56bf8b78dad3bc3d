namespace Brimvale.Platform;

/// <summary>Stand-in for the match's screen table: the screens the app core asks about.</summary>
public enum InGameScreens
{
    LoadingScreen = 0,
    Message = 1,
    SearchingScreen = 2,
    PlayWithFriends = 3,
    TeamSearchingScreen = 4,
    SocketMessage = 5,
}
