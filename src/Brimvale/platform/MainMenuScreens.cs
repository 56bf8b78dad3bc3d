namespace Brimvale.Platform;

/// <summary>Stand-in for the menu's screen table: only the screens the app core opens before the menu exists.</summary>
public enum MainMenuScreens
{
    MainMenu = 1,
    LoadingScreen = 4,
    Message = 5,
    PrivatePlayerScreen = 16,
    StoreScreen = 26,
    ChatRoomScreen = 34,
    TeamSelectionScreen = 35,
}
