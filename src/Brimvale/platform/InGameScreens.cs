namespace Brimvale.Platform;

/// <summary>The screens of the match side; the value is also the index of the screen's template.</summary>
public enum InGameScreens
{
    SocketMessage = 0,
    SearchingScreen = 1,
    LoadingScreen = 2,
    WinnerScreen = 3,
    Message = 4,
    EmojiScreen = 5,
    Chat = 6,
    PlayWithFriends = 7,
    Settings = 8,
    TeamSearchingScreen = 9,
    BasicInfoScreen = 10,
    RulesScreen = 11,
    GiftScreen = 12,
    UserReportScreen = 13,
    AddNoteScreen = 14,
}
