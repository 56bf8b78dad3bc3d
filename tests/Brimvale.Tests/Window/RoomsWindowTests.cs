using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The chat-room screens drawn in a real window in both languages against the local back end.</summary>
[Trait("Category", "Window")]
public sealed class RoomsWindowTests
{
    private const string AppToken = "rooms-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_chat_room_screens_draw_in_a_window(LanguageType language)
    {
        var device = "rooms-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        Assert.True(RunUntil(host, () => MainMenuSocketController.instance is { socketManager.Connected: true }, 30), "no socket");
        MainMenuController.instance!.ShowScreen(MainMenuScreens.ChatRoomScreen);
        Assert.True(RunUntil(host, () => ChatRoomUiManager.instance is { IsAlive: true } lobby && lobby.exploreRoomContainer.Children.Count >= 11, 30), "no rooms");
        var lobby = ChatRoomUiManager.instance!;
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-explore" + suffix);
        lobby.OpenPanel(1);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-hot" + suffix);
        lobby.OpenPanel(2);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-activities" + suffix);
        lobby.OpenPanel(0);
        RunUntil(host, () => false, 1);
        lobby.OnSelectCountry("SA");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-filter" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.FilterRoomScreen);
        RunUntil(host, () => false, 0.5);

        RoomChannel.CreateRoomChannel();
        Assert.True(RunUntil(host, () => JoinedChatScreen.instance is { IsAlive: true } joined && joined.memberContainer.Children.Count > 0, 30), "not inside");
        var room = JoinedChatScreen.instance!;
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-joined" + suffix);
        room.OnClickOnButton("settings");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-settings" + suffix);
        room.roomSettings.OpenSettingPanel(room.roomSettings.Node.Find("MicNumber")!);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-settings-seats" + suffix);
        room.roomSettings.CloseSettingPanel(room.roomSettings.Node.Find("MicNumber")!);
        room.ShowRoomSettings(false);
        room.OnClickOnButton("theme");
        RunUntil(host, () => false, 2);
        Screenshot(host, "rooms-themes" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.ChatRoomTheme);
        room.OnClickOnButton("invite");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-invite" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.GameFriends);
        RunUntil(host, () => false, 0.5);
        var name = language == LanguageType.Arabic ? "نورة" : "Noura";
        CustomToastMessage.instance!.ShowChatRoomInviteToastMessage(true, name,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.roomInviteRecievedNotification, name), "", "0", "2");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-invite-toast" + suffix);
    }
}
