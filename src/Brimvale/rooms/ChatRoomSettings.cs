/*
 * Shows the owner the details of one chat room and sends his edits to the back end. Build lays out
 * the pop-up, its four editing panels and their handlers, then attaches the component; OnEnable
 * copies the current room from ChatRoomSocketHandler and listens for room lists. A confirm button
 * runs OnClickOnButton, which passes the edited value together with the unchanged ones to Send.
 * OnProfileUpdated then asks for a new list, and that list comes back through
 * OnAllChatRoomDetailsFound to refresh the labels. Pictures take a separate path through
 * OnImageLoaded and OnPictureUploaded.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The owner's settings of his room: name, announcement, tag, number of microphone seats and picture. Nothing
/// changes here until the back end confirms and the next room list arrives.
/// </summary>
public sealed class ChatRoomSettings : Behaviour
{
    /// <summary>
    /// Serves both as the denominator of the name counter and as the limit handed to the name
    /// panel, so the two agree. OnClickOnButton does not check the length again before sending.
    /// </summary>
    public const int NameLimit = 30;
    public const int AnnouncementLimit = 200;

    public Image? roomImage;
    public Label txtRoomName = null!;
    public Label txtAnnouncement = null!;
    public Label txtTagName = null!;
    public Label txtMiceCount = null!;
    /// <summary>
    /// The record the edits start from: Send takes the id, the diamonds and the unedited fields
    /// from it. A room list that holds the same id replaces it.
    /// </summary>
    public ChatRoom roomDetails = new();
    /// <summary>
    /// The tag picked in the panel but not yet confirmed. "0" stands for a room whose tags text is
    /// empty.
    /// </summary>
    public string _TagId = "0";
    /// <summary>
    /// The seat count picked in the panel, kept as text so that it can be compared with
    /// RoomIds.Text of the room's count. OnEnable overwrites this starting value.
    /// </summary>
    public string _MicNumber = "5";
    public Node tagContainer = null!;
    public Node micContainer = null!;
    public InputField editNameInputField = null!;
    public InputField announcementInputField = null!;
    /// <summary>
    /// The editing panels: hidden when the screen opens and again when a profile reply arrives.
    /// </summary>
    public List<Node> updatePopups = [];
    public Label txtNameLimit = null!;
    public Label txtAnnounceLimit = null!;
    /// <summary>
    /// Carries one fact from the click to the reply: the request in flight changes the seat count,
    /// so a success must be followed by joining the room again.
    /// </summary>
    public bool IsUpdatingMic;
    public string loadingImageName = "";
    public LanguageType language;

    private bool English => language == LanguageType.English;

    /// <summary>
    /// Null when there is no handler or it is no longer alive, so calls through it are skipped in
    /// both cases.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    protected override void OnEnable()
    {
        if (Rooms is not { } rooms)
        {
            return;
        }

        rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
        // Must be set before the call to OnAllChatRoomDetailsFound below, which finds the room in
        // the list by this record's id.
        roomDetails = rooms.GetPlayerRoomDetails();
        _TagId = roomDetails.tags.Length == 0 ? "0" : roomDetails.tags;
        _MicNumber = RoomIds.Text(roomDetails.totalSeats);
        // The field is filled without raising OnValueChanged, so the counters are not refreshed by
        // it; that is why UpdateCounters is called afterwards.
        editNameInputField.SetTextWithoutNotify(Utility.FromBase64String(roomDetails.title));
        // The stored announcement becomes the field's hint and not its text, so the counter
        // measures what the owner types and not what is already saved.
        Utility.UpdateRTLText(announcementInputField.Placeholder, Utility.FromBase64String(roomDetails.announcement));
        UpdateCounters();
        foreach (var panel in updatePopups)
        {
            panel.SetActive(false);
        }

        // The event reports later lists, so the list already held is applied by hand to fill the
        // labels at once.
        OnAllChatRoomDetailsFound(rooms.GetAllChatRooms());
        if (roomImage != null)
        {
            RoomChannel.ShowPicture(roomImage, roomDetails);
        }
    }

    protected override void OnDisable()
    {
        // Uses the instance even when it is no longer alive, unlike Rooms, so the subscription is
        // also removed from a handler that ended first.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    public void OnAllChatRoomDetailsFound(AllChatRoom list)
    {
        // A list without this room leaves the details and labels as they were.
        if (list.data.FirstOrDefault(r => r.chatRoomId == roomDetails.chatRoomId) is not { } room)
        {
            return;
        }

        roomDetails = room;
        Utility.UpdateRTLText(txtRoomName, Utility.FromBase64String(room.title));
        // A tag for which no name is found is shown with the general text for all rooms.
        Utility.UpdateRTLText(txtTagName, RoomTexts.TagName(room.tags) ?? RoomTexts.All);
        var announcement = Utility.FromBase64String(room.announcement);
        Utility.UpdateRTLText(txtAnnouncement, announcement.Length > 0 ? announcement : GameText.gameTextData.chatRoomText.addAnnoucement);
        Utility.UpdateRTLText(txtMiceCount, RoomIds.Text(room.totalSeats));
        if (roomImage != null)
        {
            RoomChannel.ShowPicture(roomImage, room);
        }

        // With the joined room on screen, its record is replaced first, so that the handler
        // already holds the new details when the two updates run.
        if (JoinedChatScreen.instance is { IsAlive: true } joined)
        {
            Rooms?.SetCurrentJoinedRoom(room);
            joined.UpdateProfile();
            joined.UpdateAnnouncement();
        }
    }

    /// <summary>
    /// Counts the raw text, spaces at the ends included: "Lounge" gives "6/30" and "Lounge " gives
    /// "7/30", though the name is trimmed when it is sent.
    /// </summary>
    private void UpdateCounters()
    {
        Utility.UpdateRTLText(txtNameLimit, editNameInputField.Text.Length + "/" + NameLimit);
        Utility.UpdateRTLText(txtAnnounceLimit, announcementInputField.Text.Length + "/" + AnnouncementLimit);
    }

    public void OnEditingName(InputField field)
    {
        Utility.UpdateRTLText(field.TextComponent, field.Text);
        UpdateCounters();
    }

    /// <summary>
    /// Picks the rows by node name, so the names given to the panels in Build must match these
    /// strings. The rows are filled at each opening, which marks the present choice; the two text
    /// panels need nothing more than being shown.
    /// </summary>
    public void OpenSettingPanel(Node panel)
    {
        panel.SetActive(true);
        if (panel.Name == "Tag")
        {
            TagRows();
        }
        else if (panel.Name == "MicNumber")
        {
            MicRows();
        }
    }

    /// <summary>
    /// Drops an unconfirmed edit by putting the room's stored value back, so the next opening
    /// starts from what is saved. The announcement goes back to the hint with an empty field, as in
    /// OnEnable.
    /// </summary>
    public void CloseSettingPanel(Node panel)
    {
        panel.SetActive(false);
        switch (panel.Name)
        {
            case "Tag":
                _TagId = roomDetails.tags.Length == 0 ? "0" : roomDetails.tags;
                break;
            case "EditName":
                editNameInputField.SetTextWithoutNotify(Utility.FromBase64String(roomDetails.title));
                break;
            case "Announcement":
                Utility.UpdateRTLText(announcementInputField.Placeholder, Utility.FromBase64String(roomDetails.announcement));
                announcementInputField.SetTextWithoutNotify("");
                break;
            case "MicNumber":
                _MicNumber = RoomIds.Text(roomDetails.totalSeats);
                break;
        }

        UpdateCounters();
    }

    private void TagRows() => RoomEditPanels.TagRows(tagContainer, _TagId, English, SelectTagPrefab);

    private void MicRows() => RoomEditPanels.MicRows(micContainer, _MicNumber, SelectMicNumberPrefab);

    /// <summary>
    /// Records the choice and moves the mark; nothing is sent until the panel's confirm button
    /// reaches OnClickOnButton with "updateTag".
    /// </summary>
    public void SelectTagPrefab(string tagId)
    {
        _TagId = tagId;
        RoomEditPanels.Mark(tagContainer, tagId);
    }

    public void SelectMicNumberPrefab(string count)
    {
        _MicNumber = count;
        RoomEditPanels.Mark(micContainer, count);
    }

    public void OnClickOnButton(string name)
    {
        // A room without an announcement keeps none: the hint the screens show is never sent as one.
        var announcement = Utility.FromBase64String(roomDetails.announcement);
        // Cleared on each click, so that a rename made after a seat change does not make the
        // player join the room again.
        IsUpdatingMic = false;
        var seats = RoomIds.Text(roomDetails.totalSeats);
        switch (name)
        {
            case "close":
                if (JoinedChatScreen.instance is { IsAlive: true } joined)
                {
                    joined.UpdateProfile();
                    joined.ShowRoomSettings(false);
                }

                MainMenuController.instance?.DestroyScreen(MainMenuScreens.ProfileChatRoom);
                break;
            case "updateName":
                // A name of nothing but spaces is refused here with a toast. Returning before Send
                // leaves the panel open for another try.
                if (editNameInputField.Text.Trim().Length == 0)
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.roomNameEmptyValidation);
                    return;
                }

                // Title and announcement travel as Base64. The stored title is already encoded and
                // is passed on as it is in the other cases, whereas typed text has to be encoded
                // here.
                Send(Utility.ToBase64String(editNameInputField.Text.Trim()), seats, Utility.ToBase64String(announcement), roomDetails.tags);
                break;
            case "updateAnnouncement":
                // A blank announcement sends nothing: the saved one stays and returns as the hint.
                if (announcementInputField.Text.Trim().Length == 0)
                {
                    Utility.UpdateRTLText(announcementInputField.Placeholder, announcement);
                    announcementInputField.SetTextWithoutNotify("");
                    return;
                }

                Send(roomDetails.title, seats, Utility.ToBase64String(announcementInputField.Text.Trim()), roomDetails.tags);
                break;
            case "updateTag":
                Send(roomDetails.title, seats, Utility.ToBase64String(announcement), _TagId);
                break;
            case "updateMicNumber":
                // Compares the choice with the current count. In a room of 5 seats, confirming 5
                // still sends the request but leaves the flag false, so no rejoin follows;
                // confirming 8 sets it.
                IsUpdatingMic = _MicNumber != seats;
                Send(roomDetails.title, _MicNumber, Utility.ToBase64String(announcement), _TagId);
                break;
        }
    }

    /// <summary>
    /// Sends the complete set of profile fields each time, which is why callers pass the unedited
    /// values too. The property names are inferred from the parameters, so renaming title or
    /// totalSeats also renames that property of the payload. Without a WebServices instance the
    /// arguments are not even evaluated and nothing is sent.
    /// </summary>
    private void Send(string title, string totalSeats, string announcement, string tag) =>
        WebServices.instance?.SendRequest(RequestType.UpdateChatRoomProfile, Json.Serialize(new
        {
            title,
            diamond = roomDetails.diamonds,
            totalSeats,
            announcement = announcement.Length == 0 ? "" : announcement,
            tag = tag.Length == 0 ? "0" : tag,
            chatRoomId = roomDetails.chatRoomId,
            sessionId = WebServices.instance.sessionId,
        }), true, true, OnProfileUpdated);

    private void OnProfileUpdated(RequestType type, string text, bool showError, string error)
    {
        // The panels close before the outcome is looked at, so a failed update closes them as
        // well.
        foreach (var panel in updatePopups)
        {
            panel.SetActive(false);
        }

        if (error.Length > 0)
        {
            return;
        }

        var reply = Json.Parse(text) as JsonObject;
        // Success is the text "1"; any other value, or none, shows the reply's own message and
        // leaves the room as it was.
        if (JsonRead.Text(reply, "success", "") != "1")
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(JsonRead.Text(reply, "message", ""));
            return;
        }

        // The labels are not changed here: the requested list brings the confirmed values in
        // through OnAllChatRoomDetailsFound.
        Rooms?.GetChatRoom("");
        if (IsUpdatingMic)
        {
            Rooms?.RejoinJoinChatRoom();
        }

        NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.updateSuccess);
    }

    public void LoadImageFromGallary(string name)
    {
        loadingImageName = name;
        // The callback captures the name passed in instead of reading loadingImageName, so a
        // second pick started meanwhile cannot change which name this picture arrives under.
        NativeFunctionalityIntegration.SharedInstance.LoadImageFromGallary(picture => OnImageLoaded(name, picture));
    }

    public void LoadImageFromCamera(string name)
    {
        loadingImageName = name;
        NativeFunctionalityIntegration.SharedInstance.CaptureImageFromCamera(picture => OnImageLoaded(name, picture));
    }

    private void OnImageLoaded(string name, Texture? picture)
    {
        // Picking a picture can outlast the screen, so the callback may find it gone; it also ends
        // here when no picture was delivered.
        if (picture == null || !IsAlive)
        {
            return;
        }

        // The two accepted names are those the gallery and camera buttons pass in Build; a new
        // picture source needs its name added here.
        if (name is not ("room_photo" or "camera_photo"))
        {
            Log.Info("Unahndled Image name found in OnImageLoadedSuccessfully");
            return;
        }

        // Shows the picture at once, before the upload has been answered.
        if (roomImage != null)
        {
            UiStyle.ShowAvatar(roomImage, picture, "");
        }

        RoomEditPanels.UploadPicture(roomDetails.chatRoomId, picture, OnPictureUploaded);
    }

    // Only a reply the back end marks as done counts; any other answer tells the player why.
    private void OnPictureUploaded(string text, bool failed)
    {
        var reply = Json.Parse(text) as JsonObject;
        if (!failed && JsonRead.Text(reply, "success", "") == "1")
        {
            Rooms?.GetChatRoom("");
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.updateSuccess);
            return;
        }

        if (text.Length == 0)
        {
            Log.Info("Unhandled server response found");
        }

        // Prefers the reply's message and falls back to the raw text, both when the object has no
        // message and when the reply is not a JSON object.
        NativeFunctionalityIntegration.SharedInstance.showToastMessage(reply != null ? JsonRead.Text(reply, "message", text) : text);
    }

    /// <summary>
    /// Creates the component first so that the handlers can capture it, and adds it to the node
    /// last, when the labels, fields and containers that OnEnable uses are in place.
    /// </summary>
    public static ChatRoomSettings Build(Node parent, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var popUp = UiStyle.PopUp(parent, "RoomSettings", RoomTexts.Get("Settings"), palette, 1000, 1500);
        var settings = new ChatRoomSettings { language = language };
        var body = popUp.Body;
        settings.roomImage = UiStyle.Avatar(body, "RoomImage", 220);
        settings.roomImage.Node.Place(0.5f, 0f, 220, 220, 0, 0);
        settings.roomImage.CornerRadius = UiStyle.PanelRadius;
        var gallery = UiStyle.Button(body, "room_photo", RoomTexts.Get("Gallery"), palette, primary: false);
        gallery.Node.Place(0.5f, 0f, 300, 90, -170, 240);
        gallery.OnClick += () => settings.LoadImageFromGallary("room_photo");
        var camera = UiStyle.Button(body, "camera_photo", RoomTexts.Get("Camera"), palette, primary: false);
        camera.Node.Place(0.5f, 0f, 300, 90, 170, 240);
        camera.OnClick += () => settings.LoadImageFromCamera("camera_photo");

        // Shared by the calls to Line, which moves it on by 170 for each row. Rows of height 150
        // thus start at 370, 540, 710 and 880, with a gap of 20 between them.
        var y = 370f;
        Label Line(string key, string panelName)
        {
            var row = body.AddChild(key + "Row").Place(0.5f, 0f, 880, 150, 0, y);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            // Right-to-left text mirrors the row: the anchor moves from 0 to 1 and the offset
            // changes from 24 to -24, while the edit button goes to the opposite side.
            UiStyle.Label(row, "Caption", RoomTexts.Get(key), UiStyle.SmallSize, palette.MutedText, align).Node.Place(rtl ? 1f : 0f, 0f, 560, 50, rtl ? -24 : 24, 12);
            var value = UiStyle.Label(row, "Value", "", UiStyle.BodySize, palette.Text, align);
            value.Node.Place(rtl ? 1f : 0f, 0f, 600, 70, rtl ? -24 : 24, 66);
            var edit = UiStyle.Button(row, "Edit", RoomTexts.Get("Edit"), palette, primary: false);
            edit.Node.Place(rtl ? 0f : 1f, 0.5f, 200, 90, rtl ? 20 : -20, 0);
            // The panel is looked up at the click, because the panels are created further down,
            // after the rows.
            edit.OnClick += () => settings.OpenSettingPanel(popUp.Root.Find(panelName)!);
            y += 170;
            return value;
        }

        settings.txtRoomName = Line("RoomName", "EditName");
        settings.txtAnnouncement = Line("Announcement", "Announcement");
        settings.txtTagName = Line("Tag", "Tag");
        settings.txtMiceCount = Line("Seats", "MicNumber");
        var close = UiStyle.Button(body, "close", RoomTexts.Get("Close"), palette);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += () => settings.OnClickOnButton("close");

        // This is the component's own list, handed to the four panel builders, so the panels they
        // put in it are the ones OnEnable hides and OnProfileUpdated closes.
        var popups = settings.updatePopups;
        settings.editNameInputField = RoomEditPanels.FieldPanel(popUp.Root, "EditName", RoomTexts.Get("RoomName"), NameLimit, () => settings.OnClickOnButton("updateName"),
            settings.CloseSettingPanel, popups, out settings.txtNameLimit);
        // Typing goes through OnEditingName, which redraws the text for right-to-left scripts
        // before counting; the announcement field below refreshes the counters alone.
        settings.editNameInputField.OnValueChanged += _ => settings.OnEditingName(settings.editNameInputField);
        settings.announcementInputField = RoomEditPanels.FieldPanel(popUp.Root, "Announcement", RoomTexts.Get("Announcement"), AnnouncementLimit,
            () => settings.OnClickOnButton("updateAnnouncement"), settings.CloseSettingPanel, popups, out settings.txtAnnounceLimit);
        settings.announcementInputField.OnValueChanged += _ => settings.UpdateCounters();
        settings.tagContainer = RoomEditPanels.ListPanel(popUp.Root, "Tag", RoomTexts.Get("Tag"), () => settings.OnClickOnButton("updateTag"), settings.CloseSettingPanel, popups);
        settings.micContainer = RoomEditPanels.ListPanel(popUp.Root, "MicNumber", RoomTexts.Get("Seats"), () => settings.OnClickOnButton("updateMicNumber"),
            settings.CloseSettingPanel, popups);
        popUp.Root.AddComponent(settings);
        return settings;
    }
}
