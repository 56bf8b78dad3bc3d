/*
 * Shows the rooms that match the tag or country picked in the lobby. The choice is not passed in:
 * OnAllChatRoomDetailsFound reads it from ChatRoomUiManager.instance, so the lobby must be alive
 * and must have stored it before this screen starts. Start draws the list the socket handler
 * already holds, and each later list redraws the screen through the same method until OnDestroy
 * unsubscribes.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The filter screen: the rooms of one tag or one country, as the browser last chose.</summary>
public sealed class FilterRoom : Behaviour
{
    public Label txtTitle = null!;
    public Node RoomContainer = null!;
    /// <summary>
    /// The rooms that passed the filter, the player's own included, so it can hold one more than
    /// the cards on screen.
    /// </summary>
    public AllChatRoom filterRooms = new();
    public Tags _selectTag = new();
    public string _selectedCode = "";
    public LanguageType language;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var screen = MainMenuScreens.FilterRoomScreen;
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.Background(root, palette);
        var filter = new FilterRoom { language = language };
        var window = root.AddChild("Window").Stretch();
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        filter.txtTitle = UiStyle.Label(window, "txtTitle", "", UiStyle.TitleSize, palette.Text);
        filter.txtTitle.Node.Place(0.5f, 0f, 800, 110, 0, 20);
        var close = UiStyle.IconButton(window, "close", GameIcon.Close, palette);
        close.Node.Place(language == LanguageType.Arabic ? 0f : 1f, 0f, 110, 110, language == LanguageType.Arabic ? 24 : -24, 20);
        close.OnClick += () => filter.OnClickOnButton("close");
        var list = Widgets.VerticalList(window, "Rooms", UiStyle.Space(2));
        list.Node.Stretch(UiStyle.Space(5), 160, UiStyle.Space(5), UiStyle.Space(3));
        filter.RoomContainer = list.Content;
        MenuScreenTemplates.Wrap(root, screen);
        root.AddComponent(new BackToClose { screen = screen });
        root.AddComponent(filter);
        return root;
    }

    protected override void Start()
    {
        if (ChatRoomSocketHandler.instance is { IsAlive: true } rooms)
        {
            rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
            // Draws the list at hand, so the screen need not wait for the next one to arrive.
            OnAllChatRoomDetailsFound(rooms.GetAllChatRooms());
        }
    }

    protected override void OnDestroy()
    {
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    /// <summary>
    /// Sets the title and rebuilds the cards from the whole list each time, so a room that no
    /// longer matches disappears.
    /// </summary>
    public void OnAllChatRoomDetailsFound(AllChatRoom list)
    {
        // Without a live lobby there is no choice to filter by, so what is on screen stays.
        if (ChatRoomUiManager.instance is not { IsAlive: true } lobby)
        {
            return;
        }

        var english = language == LanguageType.English;
        IEnumerable<ChatRoom> kept;
        if (lobby.IsFilterByTag)
        {
            _selectTag = lobby.GetSelectedTag();
            // A room holds its tag as text, so the id is turned into digits that do not depend on
            // the culture. Tag 7 matches "7" but not "17".
            var id = _selectTag.tagId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Info("Filter Tag " + id);
            Utility.UpdateRTLText(txtTitle, Utility.FromBase64String(english ? _selectTag.tagName : _selectTag.tagNameArabic));
            kept = list.data.Where(r => r.tags == id);
        }
        else
        {
            _selectedCode = lobby.selectedCountryCode;
            // Without a name for the country, the title shows its code.
            Utility.UpdateRTLText(txtTitle, GlobalGameManager.instance?.GetCountryName(_selectedCode) ?? _selectedCode);
            kept = list.data.Where(r => r.country == _selectedCode);
        }

        filterRooms = new AllChatRoom { data = [.. kept] };
        ChatRoomUiManager.Empty(RoomContainer);
        // The own room is left out only here, when drawing, as the lobby does in its Explore list.
        foreach (var room in filterRooms.data.Where(r => !r.IsMyRoom()))
        {
            RoomChannel.Card(RoomContainer, room);
        }
    }

    public void OnClickOnButton(string name)
    {
        if (name == "close")
        {
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.FilterRoomScreen);
        }
    }
}
