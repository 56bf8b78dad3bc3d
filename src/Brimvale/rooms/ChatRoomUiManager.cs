/*
 * Runs the room lobby. Build makes the node tree and fills one ChatRoomUiManager, whose Start
 * subscribes to the room list, opens the first tab and draws the country and tag strips. A tab
 * click goes to OpenPanel, which asks the socket handler for rooms; the list comes back through
 * OnExploreChatRoomFound, which redraws the cards and the own-room slot. Search asks for nothing:
 * it filters the list the handler already holds and draws into the Explore container. Picking a
 * tag or a country stores the choice here and opens the filter screen, which reads it back through
 * instance.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The open tab of the room browser; index 3 is the search view.</summary>
public enum ScreenType
{
    /// <summary>
    /// The values equal the tab indexes, because OpenPanel casts an index straight to this type;
    /// Build fills buttons and screens in the same order.
    /// </summary>
    Explore = 0,
    Hot = 1,
    My = 2,
}

/// <summary>
/// The lobby of the chat-room screen: the Explore, Hot and My tabs and the search view, the strip of the six
/// Gulf countries, the tag strip, the owner-id search, the own room or its create card, and the joined-room view
/// that lives on the same screen.
/// </summary>
public sealed class ChatRoomUiManager : Behaviour
{
    /// <summary>
    /// One past the last ScreenType value. Indexes below it request the room list when opened, this
    /// one does not.
    /// </summary>
    public const int SearchPage = 3;
    /// <summary>
    /// The not-found message needs more typed characters than this: 6 digits without a match stay
    /// silent, 7 bring it up.
    /// </summary>
    public const int NotFoundAfter = 6;

    /// <summary>
    /// These names are matched against the app's country names, not against codes, so a changed
    /// spelling makes that country drop out of the strip. The order here is the order of the chips.
    /// </summary>
    public static readonly string[] GCC_COUNTRIES = ["United Arab Emirates", "Saudi Arabia", "Kuwait", "Oman", "Bahrain", "Qatar"];
    public static readonly string[] GCC_COUNTRIES_ARABIC = ["الإمارات العربية المتحدة", "السعودية", "الكويت", "عمان", "البحرين", "قطر"];

    /// <summary>
    /// Set in Awake and cleared in OnDestroy; FilterRoom reads the chosen tag or country through
    /// it.
    /// </summary>
    public static ChatRoomUiManager? instance { get; private set; }

    public List<Node> screens = [];
    public List<Button> buttons = [];
    public Node countryContainer = null!;
    public Node exploreRoomContainer = null!;
    public Node myRoom = null!;
    public Node tagContainer = null!;
    public Tags selectedTag = new();
    public string selectedCountryCode = "";
    /// <summary>
    /// Decides which choice counts, selectedTag when true and selectedCountryCode when false. The
    /// other one keeps its older value, so read this flag first.
    /// </summary>
    public bool IsFilterByTag;
    public Node chatRoomScreen = null!;
    public Image myProfilePic = null!;
    public InputField SearchField = null!;
    public Node CountryBox = null!;
    public Node SearchBox = null!;
    public Node tagBox = null!;
    public AllFriendstData myFriendsList = new();
    public ScreenType screenType;
    public LanguageType language;

    private static readonly Color[] TagColours = [Color.Hex("#E5735C"), Color.Hex("#3D8FE0"), Color.Hex("#4FB07A"), Color.Hex("#8E6BD8"), Color.Hex("#F2A93B")];

    /// <summary>
    /// Null when there is no handler or it is no longer alive, so callers use ?. and fall back to
    /// an empty result.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (Rooms is { } rooms)
        {
            // Subscribed before OpenPanel(0) below sends the first request, so its answer cannot
            // come before anyone listens.
            rooms.OnAllChatRoomFound_Event += OnExploreChatRoomFound;
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event += OnFriendListFound;
            // Takes the friends already loaded; later lists replace them through
            // OnFriendListFound.
            myFriendsList = app.allFriendsData;
            UiStyle.ShowAvatar(myProfilePic, GlobalGameManager.userProfileSprite, app.playerPersonalDetails.decodedUserName);
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy each button
            // would open the index the loop ended on.
            var index = i;
            buttons[i].OnClick += () => OpenPanel(index);
        }

        OpenPanel(0);
        BuildCountries();
        SearchField.SetTextWithoutNotify("");
        BuildTags();
    }

    protected override void OnDestroy()
    {
        // Tests the plain instance instead of Rooms, so the lobby also leaves the event when the
        // handler is no longer alive.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnExploreChatRoomFound;
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event -= OnFriendListFound;
        }

        // If another lobby has already put itself here in its Awake, its reference must stay.
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnFriendListFound(AllFriendstData friends) => myFriendsList = friends;

    public AllFriendstData GetFriendList() => myFriendsList;

    public AllMemberFollowRoom GetAllMemberFollowRoom() => Rooms?.GetMemberFollowRoom() ?? new AllMemberFollowRoom();

    /// <summary>
    /// Hides all three boxes first and then shows only those the tab needs, so the result does not
    /// depend on which tab was open before. Index 3 gives the search box without the strips; 0 to 2
    /// give the strips without the search box.
    /// </summary>
    public void OpenPanel(int index)
    {
        CountryBox.SetActive(false);
        SearchBox.SetActive(false);
        tagBox.SetActive(false);
        // Search has no value of its own in the enum, so index 3 is capped to 2 and stored as My.
        screenType = (ScreenType)Math.Min(index, 2);
        if (index < SearchPage)
        {
            Rooms?.GetChatRoom("");
        }

        for (var i = 0; i < screens.Count; i++)
        {
            screens[i].SetActive(i == index);
        }

        if (index == SearchPage)
        {
            // Search results are drawn in the Explore list, so page 0 is switched on again beside
            // page 3. The list is emptied so that search starts blank.
            screens[0].SetActive(true);
            Empty(exploreRoomContainer);
            SearchField.SetTextWithoutNotify("");
            SearchBox.SetActive(true);
        }
        else
        {
            SearchField.SetTextWithoutNotify("");
            CountryBox.SetActive(true);
            tagBox.SetActive(true);
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // The open tab cannot be clicked, so a second tap on it does not send the request
            // again.
            buttons[i].Interactable = i != index;
            if (buttons[i].Node.Find("Text")?.GetComponent<Label>() is { } text)
            {
                text.Color = TabColour(i == index);
            }
        }
    }

    /// <summary>The caption colour of a tab: white when open, else blue or green by the menu's background.</summary>
    public static Color TabColour(bool open) =>
        open ? Color.Hex("#FFFFFF") : (GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0) < 2 ? Color.Hex("#0492C4") : Color.Hex("#01B326");

    /// <summary>
    /// Goes by the text alone. OpenPanel clears the field on each change of tab, so this is false
    /// until something is typed.
    /// </summary>
    public bool IsSearching() => SearchField.Text.Length > 0;

    /// <summary>
    /// Filters the list already held by the start of the owner's id: "12" finds "1200" and "12",
    /// but not "512". An empty field empties the results.
    /// </summary>
    public void OnSearchEndEdit()
    {
        if (SearchField.Text.Length == 0)
        {
            Empty(exploreRoomContainer);
            return;
        }

        var text = SearchField.Text;
        // Without a live handler the result is an empty list, not null, and OnSearchRoom treats it
        // like any search without a match.
        var found = Rooms?.GetAllChatRooms().data.Where(r => r.playerId.StartsWith(text, StringComparison.Ordinal)).ToList() ?? [];
        OnSearchRoom(new AllChatRoom { data = found });
    }

    public void OnSearchRoom(AllChatRoom list)
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // Short input without a match only shows an empty list, as more digits may still follow.
        if (list.data.Count == 0 && SearchField.Text.Length > NotFoundAfter)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.chatRoomText.chatRoomNotFound, null, GameText.gameTextData.messageText.Ok);
        }

        Empty(exploreRoomContainer);
        foreach (var room in list.data)
        {
            RoomChannel.Card(exploreRoomContainer, room);
        }
    }

    /// <summary>
    /// Splits each list in two: other players' rooms become cards in the Explore list, the own room
    /// goes to the slot above it.
    /// </summary>
    private void OnExploreChatRoomFound(AllChatRoom list)
    {
        // While a deep link is being followed the loading screen stays up, since joining the room
        // is still under way. Without a deep link manager it is closed as usual.
        if (Account.DeepLinkManager.Instance is not { IsJoiningByDeepLink: true })
        {
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        }

        Empty(exploreRoomContainer);
        foreach (var room in list.data.Where(r => !r.IsMyRoom()))
        {
            RoomChannel.Card(exploreRoomContainer, room);
        }

        var mine = list.data.FirstOrDefault(r => r.IsMyRoom());
        // Build puts the create card into myRoom first, and it must stay the first child. It is
        // only hidden or shown, while whatever follows it is destroyed and made again with each
        // list.
        var create = myRoom.Children[0];
        create.SetActive(mine == null);
        foreach (var old in myRoom.Children.Skip(1).ToArray())
        {
            Node.Destroy(old);
        }

        if (mine != null)
        {
            var card = RoomChannel.Card(myRoom, mine);
            card.Node.Stretch();
        }
    }

    /// <summary>
    /// Walks over a copy of the children, so destroying them cannot disturb the loop. The filter
    /// screen and the gift boards clear their lists with it too.
    /// </summary>
    public static void Empty(Node container)
    {
        foreach (var child in container.Children.ToArray())
        {
            Node.Destroy(child);
        }
    }

    /// <summary>
    /// Any language other than English gets the Arabic names.
    /// </summary>
    public string[] GetGCC_CountriesInLanguage() => language == LanguageType.English ? GCC_COUNTRIES : GCC_COUNTRIES_ARABIC;

    /// <summary>
    /// Makes names comparable despite spacing and case: "Saudi Arabia" and "saudiarabia" both
    /// become "saudiarabia".
    /// </summary>
    private static string Squeezed(string text) => text.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>
    /// Turns the code into a country name in the lobby's language and looks for that name among the
    /// six. An unknown code or a missing app gives false.
    /// </summary>
    public bool ContainsInGCC(string code)
    {
        var english = language == LanguageType.English;
        var country = GlobalGameManager.instance?.CountryNames.FirstOrDefault(c => c.code == code);
        return country != null && GetGCC_CountriesInLanguage().Any(n => Squeezed(n) == Squeezed(country.GetCountryNameInLanguage(english)));
    }

    private void BuildCountries()
    {
        var palette = UiStyle.Current;
        var english = language == LanguageType.English;
        var countries = GlobalGameManager.instance?.CountryNames ?? [];
        Empty(countryContainer);
        foreach (var name in GetGCC_CountriesInLanguage())
        {
            // A name the app's country list does not have gets no chip, so the strip can hold
            // fewer than six.
            if (countries.FirstOrDefault(c => Squeezed(c.GetCountryNameInLanguage(english)) == Squeezed(name)) is not { } country)
            {
                continue;
            }

            var chip = countryContainer.AddChild(country.name);
            chip.SizeDelta = new Vector2(220, 110);
            chip.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            chip.AddChild("Mask").Place(0.5f, 0f, 72, 48, 0, 10).AddChild("Flag").Stretch()
                .AddComponent(new Image { Texture = GlobalGameManager.instance?.GetCountrySprite(country.code, true), Color = Color.White, RaycastTarget = false });
            UiStyle.Label(chip, "CountryName", country.GetCountryNameInLanguage(english), UiStyle.SmallSize * 0.8f, palette.Text).Node.Place(0.5f, 1f, 210, 44, 0, -6);
            var code = country.code;
            chip.AddComponent(new Button()).OnClick += () => OnSelectCountry(code);
        }
    }

    /// <summary>
    /// Tag names are held as Base64 and decoded for the caption. The strip is emptied first, so the
    /// method can be called again.
    /// </summary>
    public void BuildTags()
    {
        var english = language == LanguageType.English;
        Empty(tagContainer);
        var tags = GlobalGameManager.instance?.allChatRoomTags.data ?? [];
        for (var i = 0; i < tags.Count; i++)
        {
            var tag = tags[i];
            var chip = tagContainer.AddChild(tag.tagId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            chip.SizeDelta = new Vector2(200, 80);
            // The five colours repeat, so the tag at index 5 has the colour of the one at index 0.
            chip.AddComponent(new Image { Color = TagColours[i % TagColours.Length], CornerRadius = 40 });
            UiStyle.Label(chip, "Text", "#" + Utility.FromBase64String(english ? tag.tagName : tag.tagNameArabic), UiStyle.SmallSize, Color.White).Node.Stretch(12, 0, 12, 0);
            chip.AddComponent(new Button()).OnClick += () => SelectTag(tag);
        }
    }

    /// <summary>
    /// Stores the tag and the flag before opening the screen, because FilterRoom reads both from
    /// the lobby when it starts.
    /// </summary>
    public void SelectTag(Tags tag)
    {
        selectedTag = tag;
        IsFilterByTag = true;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.FilterRoomScreen);
    }

    /// <summary>
    /// The counterpart of SelectTag: clearing the flag makes the filter screen ignore a tag picked
    /// earlier.
    /// </summary>
    public void OnSelectCountry(string code)
    {
        selectedCountryCode = code;
        IsFilterByTag = false;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.FilterRoomScreen);
    }

    public Tags GetSelectedTag() => selectedTag;

    /// <summary>
    /// The names are those Build passes from the header buttons; any other name does nothing.
    /// </summary>
    public void OnClickOnButton(string name)
    {
        switch (name)
        {
            case "leaderboard":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.GiftLeaderboard);
                break;
            case "joinRoom":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.JoinRoomScreen);
                break;
        }
    }

    public void ShowMyPlayerProfie() => MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfile);

    public void OnClickClose() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.ChatRoomScreen);

    /// <summary>Shows or hides the joined-room view; hiding goes back to the first tab, which asks for the list again.</summary>
    public void ShowChatScreen(bool show)
    {
        chatRoomScreen.SetActive(show);
        if (!show)
        {
            OpenPanel(0);
            // Only hiding ends the voice engine; showing the room view leaves a running one alone.
            Platform.AgoraVideoChatManager.Instance?.DestroyRTCEngine();
        }
    }

    /// <summary>
    /// The lobby object is made early so that click handlers can point at it, but it is added to
    /// the root last, when the nodes and lists its Start uses are filled.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(MainMenuScreens.ChatRoomScreen.ToString()).Stretch();
        UiStyle.Background(root, palette);
        // Put on the root before the lobby, whose Start looks for this handler to subscribe to it.
        root.AddComponent(new ChatRoomSocketHandler());
        var lobby = new ChatRoomUiManager { language = language };
        var body = root.AddChild("Lobby").Stretch();
        body.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });

        var header = body.AddChild("Header").Place(0.5f, 0f, 1080, 150, 0, 0);
        UiStyle.Label(header, "Heading", ScreenTitles.Of(MainMenuScreens.ChatRoomScreen, language), UiStyle.TitleSize, palette.Text).Node.Place(0.5f, 0.5f, 560, 110);
        var close = UiStyle.IconButton(header, "Close", GameIcon.Close, palette);
        // Arabic mirrors the header: the anchor moves from the right edge (1) to the left (0) and
        // the offset changes sign, so the button stays 24 inside.
        close.Node.Place(rtl ? 0f : 1f, 0.5f, 110, 110, rtl ? 24 : -24, 0);
        close.OnClick += lobby.OnClickClose;
        var me = header.AddChild("Me").Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -24 : 24, 0);
        lobby.myProfilePic = UiStyle.Avatar(me, "myProfilePic", 110);
        me.AddComponent(new Button()).OnClick += lobby.ShowMyPlayerProfie;
        var ranks = UiStyle.IconButton(header, "leaderboard", GameIcon.Ranks, palette);
        ranks.Node.Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -150 : 150, 0);
        ranks.OnClick += () => lobby.OnClickOnButton("leaderboard");
        var join = UiStyle.IconButton(header, "joinRoom", GameIcon.Invite, palette);
        join.Node.Place(rtl ? 0f : 1f, 0.5f, 110, 110, rtl ? 150 : -150, 0);
        join.OnClick += () => lobby.OnClickOnButton("joinRoom");

        var tabs = body.AddChild("Tabs").Place(0.5f, 0f, 1040, 110, 0, 160);
        string[] names = ["Explore", "Hot", "My", "Search"];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = UiStyle.Button(tabs, names[i], RoomTexts.Get(names[i]), palette, primary: false);
            // Only the position is mirrored. In Arabic Explore, index 0, takes slot 3 at x = 789,
            // yet it is still added to buttons first, so button and page indexes agree.
            var slot = rtl ? names.Length - 1 - i : i;
            tab.Node.Place(0f, 0.5f, 250, 100, slot * 263, 0);
            lobby.buttons.Add(tab);
        }

        lobby.CountryBox = body.AddChild("CountryBox").Place(0.5f, 0f, 1040, 120, 0, 285);
        var countries = Widgets.HorizontalStrip(lobby.CountryBox, "Countries", UiStyle.Space(2));
        countries.Node.Stretch();
        lobby.countryContainer = countries.Content;
        lobby.tagBox = body.AddChild("TagBox").Place(0.5f, 0f, 1040, 90, 0, 415);
        var tagStrip = Widgets.HorizontalStrip(lobby.tagBox, "Tags", UiStyle.Space(2));
        tagStrip.Node.Stretch();
        lobby.tagContainer = tagStrip.Content;
        lobby.SearchBox = body.AddChild("SearchBox").Place(0.5f, 0f, 1040, 120, 0, 300);
        lobby.SearchField = Widgets.InputField(lobby.SearchBox, "SearchField", RoomTexts.Get("SearchHint"), palette.BackgroundBottom.WithAlpha(0.25f), palette.Text);
        lobby.SearchField.Node.Stretch();
        // The text is compared with owner ids, so only whole-number input of up to 12 characters
        // is taken.
        lobby.SearchField.ContentType = ContentType.IntegerNumber;
        lobby.SearchField.CharacterLimit = 12;
        lobby.SearchField.OnEndEdit += _ => lobby.OnSearchEndEdit();

        lobby.myRoom = body.AddChild("MyRoom").Place(0.5f, 0f, 1000, RoomChannel.CardHeight, 0, 520);
        // Must be the first thing added to myRoom, since OnExploreChatRoomFound takes child 0 for
        // the create card.
        RoomChannel.CreateCard(lobby.myRoom).Stretch();

        var pages = body.AddChild("Pages").Stretch(UiStyle.Space(5), 730, UiStyle.Space(5), UiStyle.Space(3));
        var explore = Widgets.VerticalList(pages, "Explore", UiStyle.Space(2));
        explore.Node.Stretch();
        lobby.exploreRoomContainer = explore.Content;
        // The order of these four Add calls is the tab order OpenPanel relies on. The last page
        // stays empty, as search draws in the Explore list.
        lobby.screens.Add(explore.Node);
        lobby.screens.Add(HotRoomScript.Build(pages));
        lobby.screens.Add(MyActivitiesScript.Build(pages, language));
        lobby.screens.Add(pages.AddChild("Search").Stretch());

        // Hangs on the root, not on the Lobby node, so the lobby's scale animation does not take
        // it along.
        lobby.chatRoomScreen = JoinedChatScreen.Build(root, language);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.ChatRoomScreen);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.ChatRoomScreen, back = lobby.Back });
        root.AddComponent(lobby);
        return root;
    }

    // Inside a room the back key asks to leave it, as the exit button does; in the lobby it closes the screen.
    private void Back()
    {
        // If the room view is shown but its screen object is gone, there is nobody to ask, and the
        // key closes the whole screen.
        if (chatRoomScreen.ActiveSelf && JoinedChatScreen.instance is { IsAlive: true } joined)
        {
            joined.OnClickOnButton("exit");
            return;
        }

        OnClickClose();
    }
}
