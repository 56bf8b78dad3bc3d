/*
 * Fills the menu's template table with functions that build the chat room screens. Nothing is
 * built at registration, and each function keeps the language it was given, so a change of
 * language needs another call to Register.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The menu screens of chat rooms, put in their places of the menu's template table.</summary>
public static class RoomScreens
{
    /// <summary>
    /// The enum value is the index, so the array must be long enough for the highest one used here.
    /// </summary>
    public static void Register(Func<Node>[] templates, LanguageType language)
    {
        templates[(int)MainMenuScreens.ChatRoomScreen] = () => ChatRoomUiManager.Build(language);
        templates[(int)MainMenuScreens.FilterRoomScreen] = () => FilterRoom.Build(language);
        templates[(int)MainMenuScreens.JoinRoomScreen] = () => JoinRoomScreen.Build(language);
        templates[(int)MainMenuScreens.ChatRoomTheme] = () => RoomChatTheme.Build(language);
        templates[(int)MainMenuScreens.GameFriends] = () => RoomChatGameFriends.Build(language);
        templates[(int)MainMenuScreens.ProfileChatRoom] = () => ProfileChatScreen.Build(language);
        templates[(int)MainMenuScreens.GiftLeaderboard] = () => GiftLeaderbaordScreen.Build(language);
        templates[(int)MainMenuScreens.ChatUserReportScreen] = () => ChatRoomReportPlayer.Build(language);
    }
}
