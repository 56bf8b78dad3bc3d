/*
 * Lays out the setup screen for private rooms and for local play on one device. Build makes the
 * shared part (tabs, variants, magic switch, back), then passes the script to three helpers that
 * add the private panel, the local panel and the saved-game pop-up. Along the way the helpers
 * store the nodes, fields and buttons in the script, and the handlers wired here call into the
 * rest of the class. The script is attached to the root at the very end, when these references are
 * filled.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The private and local screen's layout.</summary>
public sealed partial class PrivateLocalPlayerSelection
{
    /// <summary>
    /// The caller gets the finished root node. Nothing is selected or hidden at this point, as the
    /// method just builds and wires.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.PrivateLocalScreen)).Stretch();
        var window = SetupWidgets.Window(root, SetupTexts.Get("LocalTitle", language), palette);
        var script = new PrivateLocalPlayerSelection();

        var tabs = window.AddChild("Tabs").Stretch();
        var friends = SetupWidgets.Choice(tabs, "Friends", SetupTexts.Get("Friends", language), rtl ? 220 : -220, 130, 400, palette);
        var local = SetupWidgets.Choice(tabs, "Local", SetupTexts.Get("Local", language), rtl ? -220 : 220, 130, 400, palette);
        // The number passed is the position in activeGameModeObj, 0 for friends and 1 for local,
        // so the handlers and that list must keep the same order even though the tabs swap sides
        // in Arabic.
        friends.OnClick += () => script.OnSelectGameType(0);
        local.OnClick += () => script.OnSelectGameType(1);
        script.activeGameModeObj = [friends, local];

        SetupWidgets.Caption(window, "ModeCaption", SetupTexts.Get("Mode", language), 290, palette);
        var modes = window.AddChild("Modes").Stretch();
        var names = GameText.gameTextData.gameTypeText;
        // Position m must match the numeric value of GameType, because the loop uses the same m
        // for the node name, the caption and the value sent to OnSelectMode.
        string[] captions = [names.Classic, names.Master, names.Quick];
        for (var m = 0; m < 3; m++)
        {
            // The copy fixes the variant for this button; the loop variable itself would be 3 in
            // every handler by the time one is clicked.
            var mode = m;
            var button = SetupWidgets.Choice(modes, ((GameType)m).ToString(), captions[m], (rtl ? 1 - m : m - 1) * 300, 370, 280, palette);
            button.OnClick += () => script.OnSelectMode(mode);
            script.activeModeObj.Add(button);
        }

        var magic = SetupWidgets.Switch(window, "Magic", SetupTexts.Get("Magic", language), palette);
        SetupWidgets.Top(magic.Node, rtl ? 70 : -70, 520, 600, UiStyle.ButtonHeight);
        script.m_Toggle = magic;
        var modeInfo = SetupWidgets.Info(window, "modeInfo", rtl ? -180 : 180, 286, palette);
        modeInfo.OnClick += () => script.OnClickOnButton("modeInfo");
        var magicInfo = SetupWidgets.Info(window, "magicInfo", rtl ? -310 : 310, 530, palette);
        magicInfo.OnClick += () => script.OnClickOnButton("magicInfo");

        // The private and local panels fill the same window and overlap, for example the Create
        // button at 720 and the seat buttons at 750, so they are meant to be shown one at a time.
        BuildPrivate(window, script, language, palette);
        BuildLocal(window, script, language, palette);
        // Attached to the root rather than the window, so the pop-up is independent of both
        // panels.
        BuildSavedGames(root, script, language, palette);

        var back = UiStyle.Button(window, "Back", SetupTexts.Get("Back", language), palette, primary: false);
        SetupWidgets.Top(back.Node, 0, 1560, 420, UiStyle.ButtonHeight);
        back.OnClick += () => script.OnClickOnButton("back");

        MenuScreenTemplates.Wrap(root, MainMenuScreens.PrivateLocalScreen);
        root.AddComponent(script);
        return root;
    }

    private static void BuildPrivate(Node window, PrivateLocalPlayerSelection script, LanguageType language, ThemePalette palette)
    {
        var panel = window.AddChild("PrivateScreen").Stretch();
        script.PrivateScreen = panel;
        Action("createRoom", SetupTexts.Get("Create", language), 0, 720, panel, script, palette);
        Action("join", SetupTexts.Get("Join", language), 0, 880, panel, script, palette);
        // The code entry is a child of the private panel and not a pop-up of its own; its field
        // and two buttons start at 1040, below Create and Join.
        var search = panel.AddChild("SearchRoomScreen").Stretch();
        script.SearchRoomScreen = search;
        var field = SetupWidgets.Field(search, "roomIdField", palette);
        SetupWidgets.Top(field.Node, 0, 1040, 700, UiStyle.ButtonHeight);
        field.CharacterLimit = 16;
        script.roomIdField = field;
        Action("searchRoomId", SetupTexts.Get("Join", language), -220, 1200, search, script, palette);
        Action("closeSearchRoom", SetupTexts.Get("Close", language), 220, 1200, search, script, palette);
    }

    private static void BuildLocal(Node window, PrivateLocalPlayerSelection script, LanguageType language, ThemePalette palette)
    {
        var panel = window.AddChild("LocalPlayerScreen").Stretch();
        script.LocalPlayerScreen = panel;
        SetupWidgets.Caption(panel, "PlayersCaption", SetupTexts.Get("Players", language), 670, palette);
        var seats = panel.AddChild("Seats").Stretch();
        for (var k = 0; k < 3; k++)
        {
            // The handler gets the button's index and not the number of seats: the button labelled
            // "3" is k = 1 and sends 1. SelectLocalPlayers has to work from that.
            var index = k;
            var button = SetupWidgets.Choice(seats, (k + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (k + 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
                (language == LanguageType.Arabic ? 1 - k : k - 1) * 300, 750, 280, palette);
            button.OnClick += () => script.SelectLocalPlayers(index);
            script.local_playerCheckMark.Add(button);
        }

        var fields = panel.AddChild("Names").Stretch();
        // One field for each possible seat, four being the largest choice above. The position in
        // PlayerNameInput is the seat's index, so the fields must be added in this order.
        for (var i = 0; i < 4; i++)
        {
            var field = SetupWidgets.Field(fields, "Name" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), palette);
            // Row i lies i steps from the first, so the fourth field is at NamesTop + 3 *
            // NameStep. Changing either constant must leave room above the buttons at 1420.
            SetupWidgets.Top(field.Node, 0, NamesTop + (i * NameStep), 700, 112);
            field.CharacterLimit = 15;
            var typed = field;
            // The event's own argument is ignored, because OnTypeMessage reads the text from the
            // field and redraws that field's label from it.
            field.OnValueChanged += _ => OnTypeMessage(typed);
            // Focusing a field passes that same field on, so a default name is cleared just where
            // the player is about to type.
            field.OnFocused += () => ClearDefaultName(typed);
            script.PlayerNameInput.Add(field);
        }

        // Play takes the right side and Saved the left; in Arabic they change places.
        Action("play", SetupTexts.Get("Play", language), language == LanguageType.Arabic ? -220 : 220, 1420, panel, script, palette, primary: true);
        Action("showLocalGame", SetupTexts.Get("Saved", language), language == LanguageType.Arabic ? 220 : -220, 1420, panel, script, palette);
    }

    private static void BuildSavedGames(Node root, PrivateLocalPlayerSelection script, LanguageType language, ThemePalette palette)
    {
        var popUp = UiStyle.PopUp(root, "SavedGameScreen", SetupTexts.Get("Saved", language), palette, 960, 1400);
        script.SavedGameScreen = popUp.Root;
        var list = Widgets.VerticalList(popUp.Body, "List");
        // The bottom margin of one button height plus spacing keeps the list clear of the button
        // row placed below.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(4));
        script.savedGameContainer = list.Content;
        var buttons = popUp.Body.AddChild("Buttons");
        buttons.Place(0.5f, 1f, 860, UiStyle.ButtonHeight);
        // With the pivot at its lower edge the row stands on the bottom of the body; a centred
        // pivot would push half of it outside.
        buttons.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        // Three buttons of 270 at -290, 0 and 290 leave gaps of 20 and span 850, which fits the
        // 860 wide row. The default width of 420 would make them overlap.
        Action("playFromGameRecord", SetupTexts.Get("Resume", language), -290, 0, buttons, script, palette, primary: true, width: 270);
        Action("deleteRecord", SetupTexts.Get("Delete", language), 0, 0, buttons, script, palette, width: 270);
        Action("closeGameList", SetupTexts.Get("Close", language), 290, 0, buttons, script, palette, width: 270);
    }

    /// <summary>
    /// The event name becomes the node name and is also what OnClickOnButton receives, so renaming
    /// a button here means changing the matching event there. The x offset is used as given; a
    /// caller that wants mirroring for Arabic has to pass the mirrored value.
    /// </summary>
    private static void Action(string eventName, string caption, float x, float y, Node parent, PrivateLocalPlayerSelection script,
        ThemePalette palette, bool primary = false, float width = 420)
    {
        var button = UiStyle.Button(parent, eventName, caption, palette, primary);
        SetupWidgets.Top(button.Node, x, y, width, UiStyle.ButtonHeight);
        button.OnClick += () => script.OnClickOnButton(eventName);
    }

    /// <summary>A name typed in Arabic is shown right to left in the Arabic font.</summary>
    public static void OnTypeMessage(InputField field) => Utility.UpdateRTLText(field.TextComponent, field.Text);
}
