/*
 * Shows a room's profile to visitors and, to its owner, the settings that edit it. Build lays out
 * the pop-up and attaches the script; Start takes the player's room from ChatRoomSocketHandler,
 * picks the tab and subscribes to the room list, after which OnAllChatRoomDetailsFound redraws the
 * labels from each new list. Join, follow and update buttons only send requests: the labels change
 * when a new list arrives, not when a button is pressed. Tag and seat choices wait in _TagId and
 * _MicNumber until an update sends them or closing their panel resets them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The room profile: picture, name, owner id, tag, announcement, membership price, seats and country. Visitors
/// join or give up the membership and follow the room; the owner's settings tab edits name, announcement, price,
/// tag, seats and picture. The back end charges the price, decides who is a member and what the room becomes.
/// </summary>
public sealed class ProfileChatScreen : Behaviour
{
    public const int NameLimit = ChatRoomSettings.NameLimit;
    public const int AnnouncementLimit = ChatRoomSettings.AnnouncementLimit;

    private static readonly Color ShownTab = Color.Hex("#FFFFFF");
    private static readonly Color OtherTab = Color.Hex("#0492C4");

    /// <summary>
    /// The room as the last list gave it. The whole object is replaced when a new list has it, so
    /// read the field afresh instead of holding on to it.
    /// </summary>
    public ChatRoom roomDetails = new();
    /// <summary>
    /// The tag picked in the Tag panel, which may not be saved yet; "0" is written where the room
    /// has no tag.
    /// </summary>
    public string _TagId = "0";
    /// <summary>
    /// The seat count picked in its panel, kept as text because it is sent as text. Start replaces
    /// this value with the room's own.
    /// </summary>
    public string _MicNumber = "5";
    public string loadingImageName = "";
    /// <summary>
    /// Runs parallel to screens: buttons[i] opens screens[i], with 0 for the profile and 1 for the
    /// settings.
    /// </summary>
    public Button[] buttons = [];
    public Node[] screens = [];
    public Image profileImage = null!;
    public Image settingProfileImage = null!;
    public Label txtName = null!;
    public Label txtId = null!;
    public Label txtTag = null!;
    public Label txtAnnouncement = null!;
    public Label txtMembership = null!;
    public Label txtMicNumber = null!;
    public Label txtCountry = null!;
    public Image countryFlag = null!;
    public Label settingTxtName = null!;
    public Label settingTxtTag = null!;
    public Label settingTxtAnnouncement = null!;
    public Label settingTxtMembership = null!;
    public Label settingTxtMicNumber = null!;
    public Node joinBtn = null!;
    public Label joinPrice = null!;
    public Label joinFree = null!;
    public Node followBtn = null!;
    public Node settingObj = null!;
    public Node tabStrip = null!;
    public InputField nameField = null!;
    public InputField announcementField = null!;
    public InputField membershipField = null!;
    public Node tagContainer = null!;
    public Node micContainer = null!;
    /// <summary>
    /// The edit panels, collected while BuildSettings makes them, so that OnProfileUpdated can hide
    /// them together.
    /// </summary>
    public List<Node> updatePopups = [];
    public LanguageType language;

    /// <summary>
    /// Each input field with its counter label and limit; UpdateCounters walks this list, so a new
    /// field needs an entry here to be counted.
    /// </summary>
    private readonly List<(InputField Field, Label Counter, int Limit)> _counters = [];

    /// <summary>
    /// Null also for a handler that exists but is no longer alive, so callers need only the one
    /// null test.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    private string SessionId => WebServices.instance?.sessionId ?? "";

    private bool English => language == LanguageType.English;

    /// <summary>
    /// An empty tag reads as "0", the form used for the lookup of the name, the marked row and the
    /// update request.
    /// </summary>
    private string RoomTag => roomDetails.tags.Length == 0 ? "0" : roomDetails.tags;

    protected override void Start()
    {
        // Without a live room handler the screen stays as it was built, with empty labels and no
        // subscription.
        if (Rooms is not { } rooms)
        {
            return;
        }

        // Comes first: the tag, the seats, the placeholders and the owner test below all read it.
        roomDetails = rooms.GetPlayerRoomDetails();
        _TagId = RoomTag;
        _MicNumber = RoomIds.Text(roomDetails.totalSeats);
        Placeholders();
        // The owner gets his settings in place of the join and follow buttons; only he has the tabs to change over.
        var mine = roomDetails.IsMyRoom();
        tabStrip.SetActive(mine);
        if (!mine)
        {
            // A visitor has no tab strip, so the page's top margin goes from 116 to 0 to use the
            // space. The bottom margin still leaves room for the Close button.
            screens[0].Stretch(0, 0, 0, UiStyle.ButtonHeight + 20);
        }

        OpenPanel(mine ? 1 : 0);
        rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
        // The event brings only later lists, so the current one is drawn by hand here.
        OnAllChatRoomDetailsFound(rooms.GetAllChatRooms());
    }

    protected override void OnDestroy()
    {
        // Uses the instance itself and not Rooms, so the subscription is also removed from a
        // handler that is no longer alive.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    /// <summary>
    /// Puts the stored values into the fields as hints. The fields themselves stay empty, which is
    /// how the update buttons tell that nothing was typed.
    /// </summary>
    private void Placeholders()
    {
        Utility.UpdateRTLText(nameField.Placeholder, Utility.FromBase64String(roomDetails.title));
        Utility.UpdateRTLText(announcementField.Placeholder, Utility.FromBase64String(roomDetails.announcement));
        Utility.UpdateRTLText(membershipField.Placeholder, RoomIds.Text(roomDetails.diamonds));
    }

    /// <summary>
    /// Redraws both tabs from the list. It runs once from Start and then for each list event; a
    /// null list leaves the screen as it is.
    /// </summary>
    public void OnAllChatRoomDetailsFound(AllChatRoom? list)
    {
        if (list == null)
        {
            return;
        }

        // Finds the same room in the new list by id. If the list does not have it, the old details
        // stay and are drawn again.
        roomDetails = list.data.FirstOrDefault(r => r.chatRoomId == roomDetails.chatRoomId) ?? roomDetails;
        var mine = roomDetails.IsMyRoom();
        joinBtn.SetActive(!mine);
        followBtn.SetActive(!mine);
        var member = roomDetails.IsMyMember();
        // One of the two captions shows. A visitor sees "50" with the diamond for a price of 50
        // and "Join For Free" for a price of 0; a member sees "UnJoin" whatever the price.
        joinPrice.Node.SetActive(!member && roomDetails.diamonds > 0);
        joinFree.Node.SetActive(member || roomDetails.diamonds <= 0);
        Utility.UpdateRTLText(joinPrice, RoomIds.Text(roomDetails.diamonds));
        Utility.UpdateRTLText(joinFree, member ? "UnJoin" : "Join For Free");
        Utility.UpdateRTLText(followBtn.Find("Text")?.GetComponent<Label>(), roomDetails.IsMeFollowing() ? "UnFollow" : "Follow");
        var name = Utility.FromBase64String(roomDetails.title);
        var announcement = Utility.FromBase64String(roomDetails.announcement);
        var tag = RoomTexts.TagName(RoomTag) ?? "";
        // Differs from the button: here the price line reads "Free" at 0, for members and visitors
        // alike.
        var price = roomDetails.diamonds > 0 ? RoomIds.Text(roomDetails.diamonds) : "Free";
        var seats = RoomIds.Text(roomDetails.totalSeats);
        // Each value goes to its label on the profile tab and to its twin on the settings tab, so
        // the two cannot drift apart.
        foreach (var (label, text) in new[]
                 {
                     (txtName, name), (settingTxtName, name), (txtAnnouncement, announcement), (settingTxtAnnouncement, announcement),
                     (txtTag, tag), (settingTxtTag, tag), (txtMembership, price), (settingTxtMembership, price),
                     (txtMicNumber, seats), (settingTxtMicNumber, seats),
                 })
        {
            Utility.UpdateRTLText(label, text);
        }

        Utility.UpdateRTLText(txtId, "ID:" + roomDetails.playerId);
        var app = GlobalGameManager.instance;
        Utility.UpdateRTLText(txtCountry, app?.GetCountryName(roomDetails.country) ?? roomDetails.country);
        countryFlag.Texture = app?.GetCountrySprite(roomDetails.country, false);
        // Without a flag the image is made clear, or it would show as a plain white box.
        countryFlag.Color = countryFlag.Texture == null ? Color.Clear : Color.White;
        RoomChannel.ShowPicture(profileImage, roomDetails);
        RoomChannel.ShowPicture(settingProfileImage, roomDetails);
        // The joined room behind this pop-up shows the announcement too, so it is refreshed along
        // with this screen.
        JoinedChatScreen.instance?.UpdateAnnouncement();
    }

    /// <summary>The tab shown cannot be pressed again and is marked; the others can, in the link colour.</summary>
    public void OpenPanel(int index)
    {
        // Goes through both arrays with one index, so buttons must be at least as long as screens.
        for (var i = 0; i < screens.Length; i++)
        {
            var shown = i == index;
            screens[i].SetActive(shown);
            buttons[i].Interactable = !shown;
            if (buttons[i].Node.Find("Text")?.GetComponent<Label>() is { } caption)
            {
                caption.Color = shown ? ShownTab : OtherTab;
            }

            buttons[i].Node.Find("Mark")?.SetActive(shown);
        }
    }

    /// <summary>
    /// Goes by the membership in the last list. Until a new list arrives the button keeps its
    /// caption and a second press sends the same request again.
    /// </summary>
    public void OnJoinButton()
    {
        if (roomDetails.IsMyMember())
        {
            UnJoinRoom();
        }
        else
        {
            JoinRoom();
        }
    }

    // The client's word on the price is no part of it: the back end charges what the room asks, or nothing for an offer.
    public void JoinRoom() => Rooms?.JoinChatRoomAsMember(new { sessionId = SessionId, chatRoomId = roomDetails.chatRoomId, isMember = 1, isFree = 0 });

    /// <summary>
    /// Giving up sends the same request as joining, with isMember 0 and no word on the price.
    /// </summary>
    public void UnJoinRoom() => Rooms?.JoinChatRoomAsMember(new { sessionId = SessionId, chatRoomId = roomDetails.chatRoomId, isMember = 0 });

    public void OnFollowButton()
    {
        if (roomDetails.IsMeFollowing())
        {
            UnFollowRoom();
        }
        else
        {
            FollowRoom();
        }
    }

    public void FollowRoom() => Rooms?.FollowChatRoom(new { sessionId = SessionId, chatRoomId = roomDetails.chatRoomId, isFollow = 1 });

    public void UnFollowRoom() => Rooms?.FollowChatRoom(new { sessionId = SessionId, chatRoomId = roomDetails.chatRoomId, isFollow = 0 });

    /// <summary>
    /// Shows an edit panel. The Tag and MicNumber panels get their rows at this point, so the
    /// current choice is marked; the panels with a text field need nothing more.
    /// </summary>
    public void OpenSettingPanel(Node panel)
    {
        panel.SetActive(true);
        if (panel.Name == "Tag")
        {
            RoomEditPanels.TagRows(tagContainer, _TagId, English, SelectTag);
        }
        else if (panel.Name == "MicNumber")
        {
            RoomEditPanels.MicRows(micContainer, _MicNumber, SelectMicNumber);
        }
    }

    /// <summary>Closing a panel forgets what it was not told to save.</summary>
    public void CloseSettingPanel(Node panel)
    {
        // The names in the switch are those given to the panels in BuildSettings and must be
        // changed in both places.
        panel.SetActive(false);
        switch (panel.Name)
        {
            case "Tag":
                // Back to the room's own tag, so that the next opening does not mark a choice that
                // was dropped.
                _TagId = RoomTag;
                break;
            case "EditName":
                Utility.UpdateRTLText(nameField.Placeholder, Utility.FromBase64String(roomDetails.title));
                nameField.SetTextWithoutNotify("");
                break;
            case "Announcement":
                Utility.UpdateRTLText(announcementField.Placeholder, Utility.FromBase64String(roomDetails.announcement));
                announcementField.SetTextWithoutNotify("");
                break;
            case "Membership":
                membershipField.SetTextWithoutNotify("");
                break;
            case "MicNumber":
                _MicNumber = RoomIds.Text(roomDetails.totalSeats);
                break;
        }

        // The fields were emptied without notice, so OnValueChanged did not run and the counters
        // must be brought up to date here.
        UpdateCounters();
    }

    /// <summary>
    /// Writes the length typed so far against the limit: "250" in the membership field gives "3/6".
    /// </summary>
    private void UpdateCounters()
    {
        foreach (var (field, counter, limit) in _counters)
        {
            Utility.UpdateRTLText(counter, field.Text.Length + "/" + limit);
        }
    }

    /// <summary>
    /// Only remembers and marks the choice; nothing is sent until the panel's own button raises
    /// "updateTag".
    /// </summary>
    public void SelectTag(string tagId)
    {
        _TagId = tagId;
        RoomEditPanels.Mark(tagContainer, tagId);
    }

    /// <summary>
    /// Like SelectTag, this waits for the panel's button, here "updateMicNumber".
    /// </summary>
    public void SelectMicNumber(string count)
    {
        _MicNumber = count;
        RoomEditPanels.Mark(micContainer, count);
    }

    /// <summary>Each update sends the room's stored values (its Base64 texts as stored) for what it does not change.</summary>
    public void OnClickOnButton(string eventName)
    {
        var seats = RoomIds.Text(roomDetails.totalSeats);
        var toast = NativeFunctionalityIntegration.SharedInstance;
        switch (eventName)
        {
            case "close":
                // The joined room is brought up to date before this screen is destroyed.
                JoinedChatScreen.instance?.UpdateProfile();
                MainMenuController.instance?.DestroyScreen(MainMenuScreens.ProfileChatRoom);
                break;
            case "updateName":
                // Trimmed first, so a name of spaces alone counts as empty and leaves the panel
                // open.
                if (nameField.Text.Trim().Length == 0)
                {
                    toast.showToastMessage("Name should not be empty!");
                    return;
                }

                // Only the new name is encoded. The announcement goes as stored, since it is
                // Base64 already and encoding it again would garble it.
                UpdateChatProfile(Utility.ToBase64String(nameField.Text.Trim()), roomDetails.diamonds, seats, roomDetails.announcement, RoomTag);
                break;
            case "updateAnnouncement":
                if (announcementField.Text.Trim().Length == 0)
                {
                    toast.showToastMessage("Announcement should not be empty!");
                    return;
                }

                UpdateChatProfile(roomDetails.title, roomDetails.diamonds, seats, Utility.ToBase64String(announcementField.Text.Trim()), RoomTag);
                break;
            case "updateMembership":
                var text = membershipField.Text.Trim();
                // An empty field gets its own message, ahead of the number check that would refuse
                // it too.
                if (text.Length == 0)
                {
                    toast.showToastMessage("Diamonds should not be empty!");
                    return;
                }

                // A price is a whole number of diamonds, 0 or more; anything else is not sent.
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var price))
                {
                    // NumberStyles.None takes digits only: "250" passes, while "-5", "+5", "1,000"
                    // and "2.5" end up here.
                    toast.showToastMessage("Enter a whole number of diamonds");
                    return;
                }

                UpdateChatProfile(roomDetails.title, price, seats, roomDetails.announcement, RoomTag);
                break;
            case "updateTag":
                // The one changed value is the pending tag; it was set by SelectTag, or is still
                // the room's own if no row was pressed.
                UpdateChatProfile(roomDetails.title, roomDetails.diamonds, seats, roomDetails.announcement, _TagId);
                break;
            case "updateMicNumber":
                UpdateChatProfile(roomDetails.title, roomDetails.diamonds, _MicNumber, roomDetails.announcement, _TagId);
                break;
        }
    }

    /// <summary>
    /// Sends the whole profile in one request, so a caller must pass the stored value for each part
    /// it leaves alone. The property names become the JSON keys of the request, so renaming one
    /// changes what the back end receives. Without web services nothing is sent and no reply comes.
    /// </summary>
    public void UpdateChatProfile(string mName, double mDiamonds, string mMicNumber, string mAnnouncement, string mTag) =>
        WebServices.instance?.SendRequest(RequestType.UpdateChatRoomProfile, Json.Serialize(new
        {
            title = mName,
            diamond = mDiamonds,
            totalSeats = mMicNumber,
            announcement = mAnnouncement,
            tag = mTag.Length == 0 ? "0" : mTag,
            chatRoomId = roomDetails.chatRoomId,
            sessionId = SessionId,
        }), true, true, OnProfileUpdated);

    /// <summary>
    /// Ends an update. The reply's values are not read: on success the room list is asked for again
    /// and the labels follow from it.
    /// </summary>
    private void OnProfileUpdated(RequestType type, string text, bool showError, string error)
    {
        // Hidden before the reply is looked at, so the panels close after a failed update as well.
        foreach (var panel in updatePopups)
        {
            panel.SetActive(false);
        }

        // The player may have closed the screen while the request was under way.
        if (error.Length > 0 || !IsAlive)
        {
            return;
        }

        var reply = Json.Parse(text) as JsonObject;
        // Read as text and compared with "1"; a missing field or a reply that is no object gives
        // "" and counts as a refusal.
        if (JsonRead.Text(reply, "success", "") != "1")
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(JsonRead.Text(reply, "message", ""));
            return;
        }

        foreach (var field in new[] { nameField, announcementField, membershipField })
        {
            field.SetTextWithoutNotify("");
        }

        // Needed because the fields above were emptied without raising OnValueChanged.
        UpdateCounters();

        // The room again for everybody in it, and the room list this screen draws from.
        Rooms?.RejoinJoinChatRoom();
        // Asks for the list whose arrival redraws this screen through OnAllChatRoomDetailsFound.
        Rooms?.GetChatRoom("");
        NativeFunctionalityIntegration.SharedInstance.showToastMessage("Update successfully...");
    }

    public void LoadImageFromGallary(string imageName)
    {
        loadingImageName = imageName;
        // The name travels with the callback, so the answer is matched to its own request and does
        // not depend on loadingImageName.
        NativeFunctionalityIntegration.SharedInstance.LoadImageFromGallary(picture => OnImageLoadedSuccessfully(imageName, picture));
    }

    /// <summary>
    /// Shows the chosen picture at once on both tabs and then starts the upload, so the player need
    /// not wait for the back end to see it.
    /// </summary>
    public void OnImageLoadedSuccessfully(string imageName, Texture? picture)
    {
        // No picture came back, or the screen was closed while the gallery was open.
        if (picture == null || !IsAlive)
        {
            return;
        }

        // Must match the name passed by the gallery button in BuildSettings; any other is logged
        // and dropped.
        if (imageName != "room_photo")
        {
            Log.Info("Unahndled Image name found in OnImageLoadedSuccessfully");
            return;
        }

        UiStyle.ShowAvatar(profileImage, picture, "");
        UiStyle.ShowAvatar(settingProfileImage, picture, "");
        RoomEditPanels.UploadPicture(roomDetails.chatRoomId, picture, OnPictureUploaded);
    }

    /// <summary>
    /// Static and without access to the labels, so it can still ask for the new list after the
    /// screen was closed.
    /// </summary>
    private static void OnPictureUploaded(string text, bool failed)
    {
        // An empty reply has nothing to parse, whether or not the upload failed.
        if (text.Length == 0)
        {
            Log.Info("Unhandled server response found");
            return;
        }

        Log.Info("Room picture reply: " + text);
        // The room's card and the joined room show the new picture once the room list carries it.
        if (!failed && JsonRead.Text(Json.Parse(text) as JsonObject, "success", "") == "1")
        {
            Rooms?.GetChatRoom("");
        }
    }

    /// <summary>
    /// Builds the pop-up and returns its root without a parent, for the caller to place. The pages
    /// come first, then the Close button and the wrapping, and the script is attached last.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var screen = MainMenuScreens.ProfileChatRoom;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), ScreenTitles.Of(screen, language), palette, 1000, 1560);
        // Takes the pop-up off the "Holder" node, which served only as a parent to build under.
        popUp.Root.SetParent(null);
        var profile = new ProfileChatScreen { language = language };
        var body = popUp.Body;

        profile.tabStrip = body.AddChild("Tabs").Place(0.5f, 0f, 880, 96);
        var info = body.AddChild("Info").Stretch(0, 116, 0, UiStyle.ButtonHeight + 20);
        profile.settingObj = body.AddChild("settingObj").Stretch(0, 116, 0, UiStyle.ButtonHeight + 20);
        // The order fixes the tab numbers used by Start and OpenPanel: 0 is the profile, 1 the
        // settings.
        profile.screens = [info, profile.settingObj];
        string[] tabs = ["Profile", "Settings"];
        profile.buttons = new Button[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A copy for the click handler: the loop variable is shared and stands at 2 once the
            // loop has ended.
            var index = i;
            // Arabic puts the first tab on the right: Profile (i = 0) gets slot 1 and x = 440. The
            // arrays keep the order by i, so only the place changes and not the tab number.
            var slot = rtl ? tabs.Length - 1 - i : i;
            var tab = Widgets.Button(profile.tabStrip, "Tab" + tabs[i], "", Color.Clear, OtherTab, UiStyle.BodySize);
            tab.Node.Place(0f, 0f, 440, 96, slot * 440, 0);
            Utility.UpdateRTLText(tab.Node.Find("Text")?.GetComponent<Label>(), RoomTexts.Get(tabs[i]));
            // The mark is the shown tab's pill, behind its caption.
            var mark = tab.Node.AddChild("Mark").Stretch(8, 8, 8, 8);
            mark.AddComponent(new Image { Color = palette.Accent, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            mark.SetAsFirstSibling();
            tab.OnClick += () => profile.OpenPanel(index);
            profile.buttons[i] = tab;
        }

        BuildInfo(info, profile, palette, rtl);
        BuildSettings(popUp.Root, profile, palette, rtl);

        var close = UiStyle.Button(body, "close", RoomTexts.Get("Close"), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += () => profile.OnClickOnButton("close");
        MenuScreenTemplates.Wrap(popUp.Root, screen);
        // Going back takes the same path as the Close button, so the joined room is refreshed in
        // both cases.
        popUp.Root.AddComponent(new BackToClose { screen = screen, back = () => profile.OnClickOnButton("close") });
        // Attached after all the fields are assigned, since Start and the list event write to them
        // without null tests.
        popUp.Root.AddComponent(profile);
        return popUp.Root;
    }

    /// <summary>
    /// Lays out the profile tab from the top down: picture, name, id, five captioned lines, then
    /// the join and follow buttons.
    /// </summary>
    private static void BuildInfo(Node info, ProfileChatScreen profile, ThemePalette palette, bool rtl)
    {
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        profile.profileImage = UiStyle.Avatar(info, "profileImage", 200);
        profile.profileImage.Node.Place(0.5f, 0f, 200, 200);
        profile.profileImage.CornerRadius = UiStyle.PanelRadius;
        profile.txtName = UiStyle.Label(info, "txtName", "", UiStyle.HeadingSize, palette.Text);
        profile.txtName.Node.Place(0.5f, 0f, 860, 70, 0, 210);
        profile.txtId = UiStyle.Label(info, "txtId", "", UiStyle.SmallSize, palette.MutedText);
        profile.txtId.Node.Place(0.5f, 0f, 860, 50, 0, 280);
        var y = 350f;
        // Adds a caption and an empty value at opposite edges and moves y on by 75. Five calls
        // take it from 350 to 725, so the order of the calls is the order on screen.
        Label Line(string caption)
        {
            UiStyle.Label(info, caption + "Caption", RoomTexts.Get(caption), UiStyle.SmallSize, palette.MutedText, align).Node.Place(rtl ? 1f : 0f, 0f, 300, 60, 0, y);
            var value = UiStyle.Label(info, caption + "Value", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
            value.Node.Place(rtl ? 0f : 1f, 0f, 540, 60, 0, y);
            y += 75;
            return value;
        }

        profile.txtTag = Line("Tag");
        profile.txtAnnouncement = Line("Announcement");
        profile.txtMembership = Line("Membership");
        profile.txtMicNumber = Line("Seats");
        profile.txtCountry = Line("RoomCountry");
        // Narrows the value from 540 to 460 to make room for the flag. Line has already moved y
        // on, so y - 75 is this line's own top.
        profile.txtCountry.Node.Place(rtl ? 0f : 1f, 0f, 460, 60, 0, y - 75);
        profile.countryFlag = info.AddChild("countryFlag").Place(rtl ? 0f : 1f, 0f, 64, 44, rtl ? 470 : -470, y - 67)
            .AddComponent(new Image { Color = Color.Clear, CornerRadius = 6, RaycastTarget = false });

        var join = UiStyle.Button(info, "joinBtn", "", palette);
        join.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, y + 30);
        join.OnClick += profile.OnJoinButton;
        profile.joinBtn = join.Node;
        profile.joinPrice = UiStyle.Label(join.Node, "Price", "", UiStyle.BodySize, Color.White);
        // The left margin of 60 shifts the price aside for the diamond. Both captions share the
        // button, and OnAllChatRoomDetailsFound shows one of them.
        profile.joinPrice.Node.Stretch(60, 0, 0, 0);
        GameIcons.Add(profile.joinPrice.Node, GameIcon.Diamond, 44, UiStyle.Diamond, name: "Diamond").Place(0.5f, 0.5f, 44, 44, -70, 0);
        profile.joinFree = UiStyle.Label(join.Node, "Free", "", UiStyle.BodySize, Color.White);
        profile.joinFree.Node.Stretch();
        var follow = UiStyle.Button(info, "followBtn", "Follow", palette, primary: false);
        follow.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, y + 170);
        follow.OnClick += profile.OnFollowButton;
        profile.followBtn = follow.Node;
    }

    /// <summary>
    /// Lays out the settings tab and the edit panels. The rows belong to the tab, while the panels
    /// are built under the pop-up's root, where the Edit buttons look them up by name.
    /// </summary>
    private static void BuildSettings(Node root, ProfileChatScreen profile, ThemePalette palette, bool rtl)
    {
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var settings = profile.settingObj;
        profile.settingProfileImage = UiStyle.Avatar(settings, "settingProfileImage", 170);
        profile.settingProfileImage.Node.Place(0.5f, 0f, 170, 170, rtl ? 120 : -120, 0);
        profile.settingProfileImage.CornerRadius = UiStyle.PanelRadius;
        var gallery = UiStyle.Button(settings, "room_photo", RoomTexts.Get("Gallery"), palette, primary: false);
        gallery.Node.Place(0.5f, 0f, 260, 90, rtl ? -130 : 130, 40);
        gallery.OnClick += () => profile.LoadImageFromGallary("room_photo");

        var y = 190f;
        // Adds a row with the current value and an Edit button for the named panel. Each row is
        // 140 high and y moves on by 156, a gap of 16: the first stands at 190, the fifth at 814.
        Label Row(string caption, string panelName)
        {
            var row = settings.AddChild(panelName + "Row").Place(0.5f, 0f, 880, 140, 0, y);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            UiStyle.Label(row, "Caption", RoomTexts.Get(caption), UiStyle.SmallSize, palette.MutedText, align).Node.Place(rtl ? 1f : 0f, 0f, 560, 50, rtl ? -24 : 24, 10);
            var value = UiStyle.Label(row, "Value", "", UiStyle.BodySize, palette.Text, align);
            value.Node.Place(rtl ? 1f : 0f, 0f, 600, 66, rtl ? -24 : 24, 62);
            var edit = UiStyle.Button(row, "Edit", RoomTexts.Get("Edit"), palette, primary: false);
            edit.Node.Place(rtl ? 0f : 1f, 0.5f, 200, 90, rtl ? 20 : -20, 0);
            // The panel is looked up at the click, as it does not exist yet when the row is made.
            // The name must match a panel built below, or there is nothing to open.
            edit.OnClick += () => profile.OpenSettingPanel(root.Find(panelName)!);
            y += 156;
            return value;
        }

        profile.settingTxtName = Row("RoomName", "EditName");
        profile.settingTxtAnnouncement = Row("Announcement", "Announcement");
        profile.settingTxtMembership = Row("Membership", "Membership");
        profile.settingTxtTag = Row("Tag", "Tag");
        profile.settingTxtMicNumber = Row("Seats", "MicNumber");

        var popups = profile.updatePopups;
        // Makes a click handler for one event name; the names must match the cases in
        // OnClickOnButton.
        Action Send(string name) => () => profile.OnClickOnButton(name);
        profile.nameField = RoomEditPanels.FieldPanel(root, "EditName", RoomTexts.Get("RoomName"), NameLimit, Send("updateName"), profile.CloseSettingPanel, popups, out var nameCount);
        profile.announcementField = RoomEditPanels.FieldPanel(root, "Announcement", RoomTexts.Get("Announcement"), AnnouncementLimit, Send("updateAnnouncement"),
            profile.CloseSettingPanel, popups, out var announcementCount);
        profile.membershipField = RoomEditPanels.FieldPanel(root, "Membership", RoomTexts.Get("Membership"), 6, Send("updateMembership"), profile.CloseSettingPanel, popups,
            out var priceCount);
        // Guides the typing only; OnClickOnButton still checks that the text is a plain whole
        // number.
        profile.membershipField.ContentType = ContentType.IntegerNumber;
        // The limits repeat those given to FieldPanel above, the 6 of the price included, so
        // change both together or the counter will show the wrong limit.
        profile._counters.AddRange([(profile.nameField, nameCount, NameLimit), (profile.announcementField, announcementCount, AnnouncementLimit), (profile.membershipField, priceCount, 6)]);
        foreach (var (field, _, _) in profile._counters)
        {
            field.OnValueChanged += _ => profile.UpdateCounters();
        }

        // Gives the counters their first text, such as "0/6", before anything is typed.
        profile.UpdateCounters();

        // The containers start without rows; OpenSettingPanel fills them when the panel is opened.
        profile.tagContainer = RoomEditPanels.ListPanel(root, "Tag", RoomTexts.Get("Tag"), Send("updateTag"), profile.CloseSettingPanel, popups);
        profile.micContainer = RoomEditPanels.ListPanel(root, "MicNumber", RoomTexts.Get("Seats"), Send("updateMicNumber"), profile.CloseSettingPanel, popups);
    }
}
