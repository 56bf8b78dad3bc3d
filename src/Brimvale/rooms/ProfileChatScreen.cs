using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The room profile: picture, name, owner id, tag, announcement, membership price, seats and country. Visitors
/// join or give up the membership and follow the room; the owner sets the membership price. The back end charges
/// the price and decides who is a member.
/// </summary>
public sealed class ProfileChatScreen : Behaviour
{
    public ChatRoom roomDetails = new();
    public Image profileImage = null!;
    public Label txtName = null!;
    public Label txtId = null!;
    public Label txtTag = null!;
    public Label txtAnnouncement = null!;
    public Label txtMembership = null!;
    public Label txtMicNumber = null!;
    public Label txtCountry = null!;
    public Node joinBtn = null!;
    public Label joinPrice = null!;
    public Label joinFree = null!;
    public Node followBtn = null!;
    public Node settingObj = null!;
    public InputField membershipField = null!;
    public LanguageType language;

    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    private string SessionId => WebServices.instance?.sessionId ?? "";

    protected override void Start()
    {
        if (Rooms is not { } rooms)
        {
            return;
        }

        roomDetails = rooms.GetPlayerRoomDetails();
        rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
        OnAllChatRoomDetailsFound(rooms.GetAllChatRooms());
    }

    protected override void OnDestroy()
    {
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    public void OnAllChatRoomDetailsFound(AllChatRoom? list)
    {
        if (list == null)
        {
            return;
        }

        roomDetails = list.data.FirstOrDefault(r => r.chatRoomId == roomDetails.chatRoomId) ?? roomDetails;
        var mine = roomDetails.IsMyRoom();
        settingObj.SetActive(mine);
        joinBtn.SetActive(!mine);
        followBtn.SetActive(!mine);
        var member = roomDetails.IsMyMember();
        joinPrice.Node.SetActive(!member && roomDetails.diamonds > 0);
        joinFree.Node.SetActive(member || roomDetails.diamonds <= 0);
        Utility.UpdateRTLText(joinPrice, RoomIds.Text(roomDetails.diamonds));
        Utility.UpdateRTLText(joinFree, member ? "UnJoin" : "Join For Free");
        Utility.UpdateRTLText(followBtn.Find("Text")?.GetComponent<Label>(), roomDetails.IsMeFollowing() ? "UnFollow" : "Follow");
        Utility.UpdateRTLText(txtName, Utility.FromBase64String(roomDetails.title));
        Utility.UpdateRTLText(txtId, "ID:" + roomDetails.playerId);
        Utility.UpdateRTLText(txtTag, RoomTexts.TagName(roomDetails.tags) ?? "");
        Utility.UpdateRTLText(txtAnnouncement, Utility.FromBase64String(roomDetails.announcement));
        Utility.UpdateRTLText(txtMembership, roomDetails.diamonds > 0 ? RoomIds.Text(roomDetails.diamonds) : "Free");
        Utility.UpdateRTLText(txtMicNumber, RoomIds.Text(roomDetails.totalSeats));
        Utility.UpdateRTLText(txtCountry, GlobalGameManager.instance?.GetCountryName(roomDetails.country) ?? roomDetails.country);
        Utility.UpdateRTLText(membershipField.Placeholder, RoomIds.Text(roomDetails.diamonds));
        RoomChannel.ShowPicture(profileImage, roomDetails);
        JoinedChatScreen.instance?.UpdateAnnouncement();
    }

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

    public void OnClickOnButton(string eventName)
    {
        switch (eventName)
        {
            case "close":
                JoinedChatScreen.instance?.UpdateProfile();
                MainMenuController.instance?.DestroyScreen(MainMenuScreens.ProfileChatRoom);
                break;
            case "editRoom":
                // Name, announcement, tag, seats and picture are edited where the room's settings live.
                MainMenuController.instance?.DestroyScreen(MainMenuScreens.ProfileChatRoom);
                JoinedChatScreen.instance?.ShowRoomSettings(true);
                break;
            case "updateMembership":
                var text = membershipField.Text.Trim();
                if (text.Length == 0)
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage("Diamonds should not be empty!");
                    return;
                }

                // A price is a whole number of diamonds, 0 or more; anything else is not sent.
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var price))
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage("Enter a whole number of diamonds");
                    return;
                }

                UpdateChatProfile(roomDetails.title, price, RoomIds.Text(roomDetails.totalSeats), roomDetails.announcement, roomDetails.tags);
                break;
        }
    }

    public void UpdateChatProfile(string mName, long mDiamonds, string mMicNumber, string mAnnouncement, string mTag) =>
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

    private void OnProfileUpdated(RequestType type, string text, bool showError, string error)
    {
        if (error.Length > 0)
        {
            return;
        }

        var reply = Json.Parse(text) as JsonObject;
        if (JsonRead.Text(reply, "success", "") != "1")
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(JsonRead.Text(reply, "message", ""));
            return;
        }

        membershipField.SetTextWithoutNotify("");
        Rooms?.RejoinJoinChatRoom();
        Rooms?.GetChatRoom("");
        NativeFunctionalityIntegration.SharedInstance.showToastMessage("Update successfully...");
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var screen = MainMenuScreens.ProfileChatRoom;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), ScreenTitles.Of(screen, language), palette, 1000, 1500);
        popUp.Root.SetParent(null);
        var profile = new ProfileChatScreen { language = language };
        var body = popUp.Body;
        profile.profileImage = UiStyle.Avatar(body, "profileImage", 200);
        profile.profileImage.Node.Place(0.5f, 0f, 200, 200);
        profile.profileImage.CornerRadius = UiStyle.PanelRadius;
        profile.txtName = UiStyle.Label(body, "txtName", "", UiStyle.HeadingSize, palette.Text);
        profile.txtName.Node.Place(0.5f, 0f, 860, 70, 0, 210);
        profile.txtId = UiStyle.Label(body, "txtId", "", UiStyle.SmallSize, palette.MutedText);
        profile.txtId.Node.Place(0.5f, 0f, 860, 50, 0, 280);
        var y = 350f;
        Label Line(string caption)
        {
            UiStyle.Label(body, caption, RoomTexts.Get(caption), UiStyle.SmallSize, palette.MutedText, align).Node.Place(rtl ? 1f : 0f, 0f, 300, 60, 0, y);
            var value = UiStyle.Label(body, caption + "Value", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
            value.Node.Place(rtl ? 0f : 1f, 0f, 560, 60, 0, y);
            y += 75;
            return value;
        }

        profile.txtTag = Line("Tag");
        profile.txtAnnouncement = Line("Announcement");
        profile.txtMembership = Line("Membership");
        profile.txtMicNumber = Line("Seats");
        profile.txtCountry = Line("Country");

        var join = UiStyle.Button(body, "joinBtn", "", palette);
        join.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, y + 30);
        join.OnClick += profile.OnJoinButton;
        profile.joinBtn = join.Node;
        profile.joinPrice = UiStyle.Label(join.Node, "Price", "", UiStyle.BodySize, UiStyle.Diamond);
        profile.joinPrice.Node.Stretch();
        profile.joinFree = UiStyle.Label(join.Node, "Free", "", UiStyle.BodySize, Color.White);
        profile.joinFree.Node.Stretch();
        var follow = UiStyle.Button(body, "followBtn", "Follow", palette, primary: false);
        follow.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, y + 170);
        follow.OnClick += profile.OnFollowButton;
        profile.followBtn = follow.Node;

        profile.settingObj = body.AddChild("settingObj").Place(0.5f, 0f, 860, 290, 0, y + 30);
        profile.membershipField = Widgets.InputField(profile.settingObj, "membershipField", "", palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        profile.membershipField.Node.Place(rtl ? 1f : 0f, 0.5f, 480, 110);
        profile.membershipField.ContentType = ContentType.IntegerNumber;
        profile.membershipField.CharacterLimit = 6;
        var save = UiStyle.Button(profile.settingObj, "updateMembership", RoomTexts.Get("Save"), palette);
        save.Node.Place(rtl ? 0f : 1f, 0.5f, 300, 110);
        save.OnClick += () => profile.OnClickOnButton("updateMembership");
        save.Node.Place(rtl ? 0f : 1f, 0f, 300, 110, 0, 20);
        profile.membershipField.Node.Place(rtl ? 1f : 0f, 0f, 480, 110, 0, 20);
        var edit = UiStyle.Button(profile.settingObj, "editRoom", RoomTexts.Get("EditRoom"), palette, primary: false);
        edit.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 160);
        edit.OnClick += () => profile.OnClickOnButton("editRoom");

        var close = UiStyle.Button(body, "close", RoomTexts.Get("Close"), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += () => profile.OnClickOnButton("close");
        MenuScreenTemplates.Wrap(popUp.Root, screen);
        popUp.Root.AddComponent(new BackToClose { screen = screen, back = () => profile.OnClickOnButton("close") });
        popUp.Root.AddComponent(profile);
        return popUp.Root;
    }
}
