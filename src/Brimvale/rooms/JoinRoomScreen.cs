/*
 * Builds the pop-up where a player types or pastes what identifies a room, and sends the join
 * request. Build creates the input and buttons and attaches the component; pressing Join runs the
 * text through CodeOf, which yields a numeric code or null. A valid code opens the chat-room
 * screen and then goes to the socket controller, while null ends in a toast.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>Joins a room by a typed room id or a pasted room link.</summary>
public sealed class JoinRoomScreen : Behaviour
{
    public InputField roomCodeField = null!;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var screen = MainMenuScreens.JoinRoomScreen;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), RoomTexts.Get("JoinRoomTitle"), palette, 900, 620);
        // UiStyle.PopUp takes a parent node, so a temporary one is used and the root is detached
        // before being wrapped as a screen.
        popUp.Root.SetParent(null);
        var join = new JoinRoomScreen();
        join.roomCodeField = Widgets.InputField(popUp.Body, "roomCodeField", RoomTexts.Get("RoomIdHint"), palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        join.roomCodeField.Node.Place(0.5f, 0f, 780, 120, 0, 20);
        // Far above the 18 digits of an id, to leave space for a pasted link.
        join.roomCodeField.CharacterLimit = 300;
        var rtl = language == LanguageType.Arabic;
        var ok = UiStyle.Button(popUp.Body, "Join", RoomTexts.Get("Join"), palette);
        ok.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        ok.OnClick += join.Join;
        var back = UiStyle.Button(popUp.Body, "Back", RoomTexts.Get("Back"), palette, primary: false);
        back.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        back.OnClick += BackToRooms;
        MenuScreenTemplates.Wrap(popUp.Root, screen);
        popUp.Root.AddComponent(new BackToClose { screen = screen, back = BackToRooms });
        popUp.Root.AddComponent(join);
        return popUp.Root;
    }

    /// <summary>The room code of what was typed: a link's code, or the text itself; only whole numbers are room ids.</summary>
    public static string? CodeOf(string typed)
    {
        var text = typed.Trim();
        var code = text.Contains("RoomCode", StringComparison.Ordinal) ? DeepLinkManager.RoomCodeOf(text) : text;
        // Eighteen digits always fit a long. " 1024 " gives "1024", while "", "12a", "-5" and
        // non-ASCII digits give null.
        return code is { Length: > 0 and <= 18 } && code.All(char.IsAsciiDigit) ? code : null;
    }

    public void Join()
    {
        // On null the typed text stays in the field, so the player can correct it.
        if (CodeOf(roomCodeField.Text) is not { } code)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(RoomTexts.Get("NoRoomCode"));
            return;
        }

        var menu = MainMenuController.instance;
        menu?.ShowScreen(MainMenuScreens.LoadingScreen);
        menu?.ShowScreen(MainMenuScreens.ChatRoomScreen);
        Net.MainMenuSocketController.instance?.SendRequestToJoinChatRoom(code);
    }

    // The join screen took the chat-room screen's layer: going back opens the rooms again.
    private static void BackToRooms() => MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatRoomScreen);
}
