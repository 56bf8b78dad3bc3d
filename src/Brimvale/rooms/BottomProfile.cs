/*
 * Shows one room member in a card and turns the owner's taps into socket requests. Build creates
 * the nodes, wires the buttons and leaves the card hidden; SetSelectedPlayerData then stores a
 * member and ShowScreen draws him. The role, ban and removal actions read selectedPlayerData when
 * they run, so a confirmation acts on the record held at that moment. OnChattingRoomDataUpdate
 * swaps in the newer record with the same playerId and redraws, or hides the card once he is gone
 * from the list. Nothing here changes the member locally after a request.
 */
using System.Globalization;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The owner's card of one member of his room: the member's gender, frame and level, roles, the membership and mic
/// invitations, freeing the member's seat, ban and timed removal, a friend request or unfriending, a report and the
/// member's profile. Each action is a request; the room update or the friend lists the back end sends are how anyone
/// sees its result.
/// </summary>
public sealed class BottomProfile : Behaviour
{
    /// <summary>
    /// Null until a member is first chosen. Hiding the card does not clear it, so the last member
    /// stays here.
    /// </summary>
    public PlayerList? selectedPlayerData;
    /// <summary>
    /// The role OnConfirm sends: 0 removes the membership, 1 makes a member, 2 makes an admin.
    /// OnSelectRoleOption derives it from the ticked option and the member's present role.
    /// </summary>
    public int selectedRole;
    /// <summary>
    /// Whether the days option is ticked. It changes together with selectedForbidTime, and only the
    /// latter goes into the request.
    /// </summary>
    public bool isForbid;
    /// <summary>
    /// The period ConfirmForbid sends as durationType: 1 for hours, 2 for days.
    /// </summary>
    public int selectedForbidTime = 1;

    public Label txtName = null!;
    public Label txtId = null!;
    public Label txtLevel = null!;
    public Label txtRole = null!;
    public Image profilePic = null!;
    public Image profileFrame = null!;
    public Image levelBg = null!;
    public Node genderImg = null!;
    public Node[] genderImages = [];
    public Node AddFriendBtn = null!;
    public Node sentMark = null!;
    public Node deleteButton = null!;
    public Label txtBan = null!;
    public Node btnMuteMic = null!;
    public Node SetRoleScreen = null!;
    public Node RoleOptions = null!;
    public Node InviteOptions = null!;
    public Label txtCurrentRole = null!;
    public Label txtSetRole = null!;
    public Node setRoleMark = null!;
    public Node removeRoleMark = null!;
    public Node ForbidUserScreen = null!;
    public Node forbidCheckMark = null!;
    public Label txtHours = null!;
    public Label txtDays = null!;

    /// <summary>
    /// Gives null when there is no handler or it is no longer alive, so a call through it is
    /// skipped silently while the screens still close as usual.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    private static string SessionId => WebServices.instance?.sessionId ?? "";

    private static GameText.ChatRoomText Texts => GameText.gameTextData.chatRoomText;

    /// <summary>
    /// The member is stored before the card opens because ShowScreen(true) without a member takes
    /// the hiding path.
    /// </summary>
    public void SetSelectedPlayerData(PlayerList member)
    {
        selectedPlayerData = member;
        ShowScreen(true);
    }

    /// <summary>
    /// The card has to be opened first: the removal prompt is a child of the card and cannot be
    /// seen while its parent is hidden.
    /// </summary>
    public void SetPlayerDataToForbidFromPlayerList(PlayerList member)
    {
        SetSelectedPlayerData(member);
        ShowMessageToLeaveUser(true);
    }

    public void ShowScreen(bool IsShow)
    {
        var app = GlobalGameManager.instance;
        // A request to show without a member ends here too, so the code below can rely on having
        // one.
        if (!IsShow || selectedPlayerData is not { } member)
        {
            Listen(false);
            Node.SetActive(false);
            return;
        }

        Listen(true);
        // Draws the friend buttons at once from the lists already held; the handlers subscribed
        // above only bring later changes.
        OnPendingListFound(app?.allPendingSendRequest ?? new AllPendingSendRequest());
        Node.SetActive(true);
        // The name arrives in Base64. The decoded form serves both the label and the avatar.
        var name = Utility.FromBase64String(member.user_name);
        Utility.UpdateRTLText(txtName, name);
        Utility.UpdateRTLText(txtId, "ID : " + RoomIds.Text(member.playerId));
        if (JoinedChatScreen.instance is { } joined)
        {
            // ChatRoomReportPlayer copies this id in its Awake, so it has to be in place before
            // ShowReport opens that screen. Redrawing the card for another member replaces it.
            joined.reportedPlayerId = RoomIds.Text(member.playerId);
        }

        // The durations come from the game manager; without one the texts fall back to 2 hours and
        // 1 day.
        Utility.UpdateRTLText(txtHours, string.Format(CultureInfo.InvariantCulture, Texts.forbidHourMessage, Shortest(app?.RemoveFromChatDuration1 ?? 2)));
        Utility.UpdateRTLText(txtDays, string.Format(CultureInfo.InvariantCulture, Texts.forbidDaysMessage, Shortest(app?.RemoveFromChatDuration2 ?? 1)));
        Utility.UpdateRTLText(txtRole, RoomTexts.Role(member.role));
        // The caption names what a tap will do, not the present state: a banned member's button
        // offers the unban.
        Utility.UpdateRTLText(txtBan, member.IsBan() ? Texts.unban : Texts.ban);
        MemberLooks.ShowGender(genderImg, genderImages, member.gender);
        UiStyle.ShowAvatar(profilePic, member.profilePicImg ?? app?.defaultSprite, name);
        MemberLooks.ShowFrame(profileFrame, member.profileFrameId);
        MemberLooks.ShowLevel(txtLevel, levelBg, member.experienceLevel);
        btnMuteMic.SetActive(JoinedChatScreen.instance?.IsPlayerSeatJoined(RoomIds.Text(member.playerId)) ?? false);
    }

    private void Listen(bool on) => MemberLooks.Listen(on, OnFriendListFound, OnPendingListFound);

    /// <summary>
    /// Drops the list handlers if the card is destroyed while still subscribed, so a later list
    /// does not call into a dead component.
    /// </summary>
    protected override void OnDestroy() => Listen(false);

    /// <summary>
    /// The received list is not read. Both list handlers end in the same redraw, which passes on
    /// only the member and the three nodes, so either list arriving refreshes the buttons.
    /// </summary>
    public void OnPendingListFound(AllPendingSendRequest list) => OnFriendListFound(GlobalGameManager.instance?.allFriendsData ?? new AllFriendstData());

    public void OnFriendListFound(AllFriendstData list)
    {
        if (selectedPlayerData is { } member)
        {
            MemberLooks.ShowFriendButtons(member, AddFriendBtn, sentMark, deleteButton);
        }
    }

    public void SendFriendRequest()
    {
        if (selectedPlayerData is { } member)
        {
            MemberLooks.SendFriendRequest(member);
        }
    }

    public void DeleteFriend()
    {
        if (selectedPlayerData is { } member)
        {
            MemberLooks.DeleteFriend(member);
        }
    }

    public void UnFrd()
    {
        if (selectedPlayerData is { } member)
        {
            MemberLooks.UnFrd(member);
        }
    }

    /// <summary>
    /// Writes a duration without trailing zeros and with a dot in any culture: 2 gives "2" and 0.5
    /// gives "0.5".
    /// </summary>
    private static string Shortest(float value) => ((double)value).ToString("0.################", CultureInfo.InvariantCulture);

    /// <summary>A room update while the card is shown: the same member, as the update has him now.</summary>
    public void OnChattingRoomDataUpdate(JoinedRoomData room)
    {
        // A hidden card must ignore updates, since the ShowScreen(true) below would otherwise
        // reopen it each time the room changes.
        if (!Node.ActiveSelf || selectedPlayerData is not { } shown)
        {
            return;
        }

        // Records are matched by playerId because the update brings its own list. A member missing
        // from it has no current record to act on, so the card closes.
        if (room.data.playerList.FirstOrDefault(p => p.playerId == shown.playerId) is not { } now)
        {
            ShowScreen(false);
            return;
        }

        // Storing the new record matters beyond the redraw: the next request takes its ids from
        // it, and the ban button its status.
        selectedPlayerData = now;
        ShowScreen(true);
    }

    /// <summary>
    /// Closing needs no member. Opening shows one of two bodies: a guest gets only the membership
    /// invitation, anyone else the role options.
    /// </summary>
    public void ShowSetRoleScreen(bool show)
    {
        SetRoleScreen.SetActive(show);
        if (!show || selectedPlayerData is not { } member)
        {
            return;
        }

        Utility.UpdateRTLText(txtCurrentRole, RoomTexts.Role(member.role));
        var guest = member.role == (double)UserRole.Guest;
        RoleOptions.SetActive(!guest);
        InviteOptions.SetActive(guest);
        // The first option offers the opposite of the present role: a member can become admin (2),
        // an admin can go back to member (1).
        if (member.role == (double)UserRole.Member)
        {
            Utility.UpdateRTLText(txtSetRole, RoomTexts.Get("SetAdmin"));
            selectedRole = 2;
        }
        else if (member.role == (double)UserRole.Admin)
        {
            Utility.UpdateRTLText(txtSetRole, RoomTexts.Get("SetMember"));
            selectedRole = 1;
        }

        // Ticks the first option again, so a removal chosen for a member or admin the last time
        // the pop-up was open does not carry over to this one.
        OnSelectRoleOption(0);
    }

    /// <summary>
    /// Index 0 is the role change and 1 the removal, matching the indexes Build gives to Option.
    /// For an admin, tapping 1 and then 0 sets selectedRole to 0 and then back to 1.
    /// </summary>
    public void OnSelectRoleOption(int index)
    {
        setRoleMark.SetActive(index == 0);
        removeRoleMark.SetActive(index == 1);
        if (index == 1)
        {
            selectedRole = 0;
        }
        else if (selectedPlayerData?.role == (double)UserRole.Member)
        {
            selectedRole = 2;
        }
        else if (selectedPlayerData?.role == (double)UserRole.Admin)
        {
            selectedRole = 1;
        }
    }

    /// <summary>
    /// Closes the pop-up whether or not a request went out, and leaves the card open; the new role
    /// appears with the next room update.
    /// </summary>
    public void OnConfirm()
    {
        if (selectedPlayerData is { } member)
        {
            Rooms?.ChangeRole(new { sessionId = SessionId, chatRoomPlayerId = member.chatRoomPlayerId, chatRoomId = member.chatRoomId, role = selectedRole });
        }

        ShowSetRoleScreen(false);
    }

    /// <summary>
    /// Sends the invitation with type 1, for membership. GoingToInvite uses the same request with
    /// type 2, for the mic.
    /// </summary>
    public void InviteToJoin()
    {
        if (selectedPlayerData is { } member)
        {
            Rooms?.InviteForJoin(new { sessionId = SessionId, invitePlayerId = member.playerId, type = 1 });
        }

        ShowSetRoleScreen(false);
    }

    /// <summary>
    /// The order of the checks decides the outcome: a banned member yields only a toast, a seated
    /// one the question about taking him off the mic, and anyone else the invitation. Nothing is
    /// sent until the owner confirms.
    /// </summary>
    public void InviteToJoinMic()
    {
        if (selectedPlayerData is not { } member)
        {
            return;
        }

        var ok = GameText.gameTextData.messageText;
        if (member.IsBan())
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(Texts.userBanned);
            return;
        }

        if (JoinedChatScreen.instance?.IsPlayerSeatJoined(RoomIds.Text(member.playerId)) ?? false)
        {
            MainMenuController.instance?.ShowMessage(Texts.askToRemoveUserFromMic, RemovePlayerFormSeat, () => { }, ok.Ok, ok.Cancel);
            return;
        }

        MainMenuController.instance?.ShowMessage(Texts.askToInviteToJoinMic, GoingToInvite, () => { }, ok.Ok, ok.Cancel);
    }

    /// <summary>
    /// Runs once the mic invitation is confirmed. Unlike the membership invitation it carries the
    /// sender's decoded name, and it closes the card as well as the role pop-up.
    /// </summary>
    public void GoingToInvite()
    {
        if (selectedPlayerData is { } member)
        {
            var sender = GlobalGameManager.instance?.playerPersonalDetails.decodedUserName ?? "";
            Rooms?.InviteForJoin(new { sessionId = SessionId, invitePlayerId = member.playerId, sender, type = 2 });
        }

        ShowSetRoleScreen(false);
        ShowScreen(false);
    }

    public void RemovePlayerFormSeat()
    {
        // The seat is looked up at confirmation, not when the question was asked. If the member
        // has left it meanwhile, the result is null and no request goes out.
        var seat = selectedPlayerData is { } member
            ? JoinedChatScreen.instance?.GetJoinedRoomData().data.seats.FirstOrDefault(s => s.playerId == member.playerId)
            : null;
        if (seat != null)
        {
            Rooms?.LeaveSeat(seat);
        }

        ShowSetRoleScreen(false);
        ShowScreen(false);
    }

    public void OnClickBan()
    {
        if (selectedPlayerData is not { } member)
        {
            return;
        }

        var ok = GameText.gameTextData.messageText;
        // Read once, so the question and the status sent agree even if a room update changes the
        // record while the question is open. A banned member gives 0, any other 1.
        var banned = member.IsBan();
        MainMenuController.instance?.ShowMessage(banned ? Texts.askUnBanUser : Texts.askBanUser, () => HandleBan(banned ? 0 : 1), () => { }, ok.Ok, ok.Cancel);
    }

    /// <summary>
    /// Takes the status to set, 1 to ban and 0 to lift the ban, rather than toggling the present
    /// one.
    /// </summary>
    public void HandleBan(int banStatus)
    {
        if (selectedPlayerData is { } member)
        {
            Rooms?.BanPlayer(new
            {
                sessionId = SessionId,
                banPlayerId = member.playerId,
                chatRoomPlayerId = member.chatRoomPlayerId,
                isBan = banStatus,
                chatRoomId = member.chatRoomId,
            });
        }

        ShowScreen(false);
    }

    /// <summary>The timed-removal prompt always opens at the hours period.</summary>
    public void ShowMessageToLeaveUser(bool show)
    {
        ForbidUserScreen.SetActive(show);
        if (show)
        {
            // The period, the flag and the tick are reset together; resetting only some would let
            // the prompt show one period and send another.
            selectedForbidTime = 1;
            isForbid = false;
            forbidCheckMark.SetActive(false);
        }
    }

    /// <summary>
    /// Each tap flips the choice: the first after opening selects days (2), the next returns to
    /// hours (1).
    /// </summary>
    public void SelectForbid()
    {
        isForbid = !isForbid;
        forbidCheckMark.SetActive(isForbid);
        selectedForbidTime = isForbid ? 2 : 1;
    }

    /// <summary>
    /// Both answers close the prompt. Confirming with a member also closes the card, while
    /// cancelling leaves it open unless the online list is showing.
    /// </summary>
    public void ConfirmForbid(bool IsConfirm)
    {
        if (IsConfirm && selectedPlayerData is { } member)
        {
            Rooms?.ForbidPlayer(new
            {
                sessionId = SessionId,
                playerId = RoomIds.Text(member.playerId),
                chatRoomId = RoomIds.Text(member.chatRoomId),
                durationType = selectedForbidTime,
                isForbidden = 1,
            });
            ShowScreen(false);
        }

        ForbidUserScreen.SetActive(false);
        // With the online list open, cancelling closes the card too, which leaves the owner back
        // at that list.
        if (JoinedChatScreen.instance?.IsOnlinePLayerOpen() ?? false)
        {
            ShowScreen(false);
        }
    }

    /// <summary>
    /// No member is passed on: the report form reads the id that ShowScreen left in
    /// JoinedChatScreen.
    /// </summary>
    public void ShowReport() => MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatUserReportScreen);

    public void ShowPlayerProfile()
    {
        if (selectedPlayerData is not { } member)
        {
            return;
        }

        if (member.IsMe())
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfile);
            return;
        }

        // The profile screen is opened without an argument, so the id is placed in the game
        // manager beforehand.
        if (GlobalGameManager.instance is { } app)
        {
            app.otherPlayerId = RoomIds.Text(member.playerId);
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>
    /// Builds the card hidden and returns its script. With rtl set, side positions are mirrored by
    /// swapping anchors and the signs of offsets.
    /// </summary>
    public static BottomProfile Build(Node root, bool rtl)
    {
        var palette = UiStyle.Current;
        var card = root.AddChild("BottomProfile").Stretch();
        UiStyle.DimmedBackdrop(card).Node.AddComponent(new Button()).OnClick += () => card.SetActive(false);
        var window = UiStyle.Panel(card, "Window", palette);
        window.Node.Place(0.5f, 1f, 1080, 760, 0, 0);
        // Created before the nodes so that the button handlers can refer to it, and attached to
        // the card at the end, when its fields are filled.
        var script = new BottomProfile();
        var body = window.Node;
        script.profilePic = UiStyle.Avatar(body, "Pic", 170);
        script.profilePic.Node.Place(0.5f, 0f, 170, 170, 0, 30);
        script.profileFrame = body.AddChild("Frame").Place(0.5f, 0f, 214, 214, 0, 8).AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        script.genderImages = MemberLooks.GenderImages(body, "Gender", 56, out script.genderImg);
        script.genderImg.Place(0.5f, 0f, 56, 56, rtl ? -70 : 70, 150);
        var friendSide = rtl ? 0f : 1f;
        var add = UiStyle.Button(body, "AddFriendBtn", GameText.gameTextData.friendsText.AddFriend, palette);
        add.Node.Place(friendSide, 0f, 300, 100, rtl ? 30 : -30, 30);
        add.OnClick += script.SendFriendRequest;
        script.AddFriendBtn = add.Node;
        // A child of the add button, so it can be seen only while that button is active, and it
        // covers the button's caption.
        script.sentMark = add.Node.AddChild("Sent").Stretch();
        script.sentMark.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 3, RaycastTarget = false });
        UiStyle.Label(script.sentMark, "Text", GameText.gameTextData.friendsText.RequestSent, UiStyle.SmallSize, palette.Accent).Node.Stretch(8, 0, 8, 0);
        var unfriend = UiStyle.Button(body, "deleteButton", GameText.gameTextData.friendsText.UnFriend, palette, primary: false);
        // Takes the same spot as the add button; ShowFriendButtons receives both nodes when the
        // card is drawn.
        unfriend.Node.Place(friendSide, 0f, 300, 100, rtl ? 30 : -30, 30);
        unfriend.OnClick += script.DeleteFriend;
        script.deleteButton = unfriend.Node;
        script.txtName = UiStyle.Label(body, "Name", "", UiStyle.HeadingSize, palette.Text);
        script.txtName.Node.Place(0.5f, 0f, 900, 70, 0, 210);
        script.txtId = UiStyle.Label(body, "Id", "", UiStyle.SmallSize, palette.MutedText);
        script.txtId.Node.Place(0.5f, 0f, 900, 50, 0, 280);
        script.txtRole = UiStyle.Label(body, "Role", "", UiStyle.BodySize, UiStyle.Gold);
        script.txtRole.Node.Place(0.5f, 0f, 300, 56, rtl ? 170 : -170, 340);
        script.levelBg = body.AddChild("LevelBg").Place(0.5f, 0f, 220, 64, rtl ? -170 : 170, 336)
            .AddComponent(new Image { Color = MemberLooks.LevelPill, CornerRadius = 32, RaycastTarget = false });
        script.txtLevel = UiStyle.Label(script.levelBg.Node, "Level", "", UiStyle.BodySize, palette.Accent);
        script.txtLevel.Node.Stretch();

        (string Name, string Caption, Action Click)[] actions =
        [
            ("RoleBtn", rtl ? "الدور" : "Role", () => script.ShowSetRoleScreen(true)),
            ("MicBtn", rtl ? "الميكروفون" : "Mic", script.InviteToJoinMic),
            ("BanBtn", "", script.OnClickBan),
            ("RemoveBtn", rtl ? "إزالة" : "Remove", () => script.ShowMessageToLeaveUser(true)),
            ("ReportBtn", rtl ? "إبلاغ" : "Report", script.ShowReport),
            ("ProfileBtn", RoomTexts.Get("Profile"), script.ShowPlayerProfile),
        ];
        // Lays the six buttons out in two rows of three. Index 4 falls in column 1 of row 1, at x
        // = 30 + 345 = 375, one button height plus 24 below the first row.
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, caption, click) = actions[i];
            // Right to left reverses the columns only: index 3 moves from column 0 to column 2, at
            // x = 720.
            var column = rtl ? 2 - i % 3 : i % 3;
            var button = UiStyle.Button(body, name, caption, palette, primary: i % 3 != 2);
            button.Node.Place(0f, 0f, 320, UiStyle.ButtonHeight, 30 + column * 345, 430 + i / 3 * (UiStyle.ButtonHeight + 24));
            button.OnClick += click;
            // The ban button is built without a caption because ShowScreen writes it for each
            // member. This relies on the button having a child named "Text" with a Label.
            if (name == "BanBtn")
            {
                script.txtBan = button.Node.Find("Text")!.GetComponent<Label>()!;
            }
            else if (name == "MicBtn")
            {
                script.btnMuteMic = button.Node;
            }
        }

        var role = UiStyle.PopUp(card, "SetRoleScreen", rtl ? "الدور" : "Role", palette, 900, 700);
        script.SetRoleScreen = role.Root;
        script.txtCurrentRole = UiStyle.Label(role.Body, "CurrentRole", "", UiStyle.BodySize, UiStyle.Gold);
        script.txtCurrentRole.Node.Place(0.5f, 0f, 800, 60);
        script.RoleOptions = role.Body.AddChild("RoleOptions").Stretch(0, 80, 0, 0);
        // The caption is kept in txtSetRole because it depends on the member's role and is written
        // at each opening. The removal caption below is fixed, so its label is not kept.
        script.setRoleMark = Option(script.RoleOptions, "SetRole", 0, script, out script.txtSetRole, palette);
        script.removeRoleMark = Option(script.RoleOptions, "Remove", 1, script, out var removeText, palette);
        Utility.UpdateRTLText(removeText, rtl ? "إزالة العضوية" : "Remove");
        // Confirm belongs to RoleOptions and disappears with it for a guest. Close sits on the
        // pop-up's body and serves both cases.
        var confirm = UiStyle.Button(script.RoleOptions, "Confirm", GameText.gameTextData.messageText.Confirm, palette);
        confirm.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        confirm.OnClick += script.OnConfirm;
        script.InviteOptions = role.Body.AddChild("InviteOptions").Stretch(0, 80, 0, 0);
        var invite = UiStyle.Button(script.InviteOptions, "Invite", rtl ? "دعوة للعضوية" : "Invite to membership", palette);
        invite.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 40);
        invite.OnClick += script.InviteToJoin;
        var closeRole = UiStyle.Button(role.Body, "Close", RoomTexts.Get("Close"), palette, primary: false);
        closeRole.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        closeRole.OnClick += () => script.ShowSetRoleScreen(false);
        role.Root.SetActive(false);

        var forbid = UiStyle.PopUp(card, "ForbidUserScreen", rtl ? "إزالة من الغرفة" : "Remove from the room", palette, 900, 720);
        script.ForbidUserScreen = forbid.Root;
        script.txtHours = UiStyle.Label(forbid.Body, "Hours", "", UiStyle.BodySize, palette.Text);
        script.txtHours.Node.Place(0.5f, 0f, 800, 200);
        var days = forbid.Body.AddChild("Days").Place(0.5f, 0f, 800, 120, 0, 220);
        days.AddComponent(new Image { Color = Color.White.WithAlpha(0.06f), CornerRadius = UiStyle.ButtonRadius });
        // The whole row toggles the period. The hours label above has no button; hours apply
        // whenever this row is unticked.
        days.AddComponent(new Button()).OnClick += script.SelectForbid;
        var box = days.AddChild("Box").Place(rtl ? 1f : 0f, 0.5f, 60, 60, rtl ? -20 : 20, 0);
        box.AddComponent(new Image { Color = Color.Clear, CornerRadius = 10, OutlineColor = palette.Accent, OutlineThickness = 4, RaycastTarget = false });
        script.forbidCheckMark = box.AddChild("Check").Place(0.5f, 0.5f, 36, 36);
        script.forbidCheckMark.AddComponent(new Image { Color = palette.Accent, CornerRadius = 6, RaycastTarget = false });
        script.txtDays = UiStyle.Label(days, "Text", "", UiStyle.SmallSize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // The wide margin lies on the side of the box, which takes 20 + 60 = 80, leaving 20 before
        // the text.
        script.txtDays.Node.Stretch(rtl ? 20 : 100, 0, rtl ? 100 : 20, 0);
        var yes = UiStyle.Button(forbid.Body, "Confirm", GameText.gameTextData.messageText.Confirm, palette);
        yes.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        yes.OnClick += () => script.ConfirmForbid(true);
        var no = UiStyle.Button(forbid.Body, "Cancel", GameText.gameTextData.messageText.Cancel, palette, primary: false);
        no.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        no.OnClick += () => script.ConfirmForbid(false);
        forbid.Root.SetActive(false);

        card.AddComponent(script);
        card.SetActive(false);
        return script;
    }

    /// <summary>
    /// Builds one row of the role pop-up and returns its tick mark for OnSelectRoleOption to
    /// switch. Rows are 110 high and 130 apart, so index 1 starts at 130 with a gap of 20.
    /// </summary>
    private static Node Option(Node parent, string name, int index, BottomProfile script, out Label caption, ThemePalette palette)
    {
        var row = parent.AddChild(name).Place(0.5f, 0f, 800, 110, 0, index * 130);
        row.AddComponent(new Image { Color = Color.White.WithAlpha(0.06f), CornerRadius = UiStyle.ButtonRadius });
        row.AddComponent(new Button()).OnClick += () => script.OnSelectRoleOption(index);
        caption = UiStyle.Label(row, "Text", "", UiStyle.BodySize, palette.Text);
        caption.Node.Stretch(100, 0, 100, 0);
        var mark = row.AddChild("Mark").Place(0f, 0.5f, 50, 50, 30, 0);
        mark.AddComponent(new Image { Color = palette.Accent, CornerRadius = 25, RaycastTarget = false });
        return mark;
    }
}
