/*
 * Builds one member's row and keeps its friend buttons in step with the friend and request lists.
 * Build makes the nodes, wires the buttons, attaches the script and then calls InitPlayerList,
 * which fills the row from the member's record and starts listening through MemberLooks. The same
 * row serves two panels: forGift picks what a tap does and leaves the buttons of the
 * online-members panel hidden. The button methods pass playerData on to JoinedChatScreen,
 * GiftListScreen or MemberLooks, so they act on whatever record was set last.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// One member row: name, picture and frame, gender, role and level. In the online-members panel it opens the member's
/// profile and offers a friend request or unfriending, a report and, to the room's owner, the member's removal; in the
/// gift panel a tap makes the member the receiver.
/// </summary>
public sealed class OnlineJoinedPlayer : Behaviour
{
    /// <summary>
    /// The record the row stands for; InitPlayerList replaces it, and the button methods read it at
    /// the moment of the click.
    /// </summary>
    public PlayerList playerData = new();
    public Label txtName = null!;
    public Label txtLevel = null!;
    public Label txtRole = null!;
    public Image profilePic = null!;
    public Image profileFrame = null!;
    public Image levelBg = null!;
    public Node genderImg = null!;
    public Node[] genderImages = [];
    public Node removeButton = null!;
    public Node reportBtn = null!;
    public Node AddFriendBtn = null!;
    public Node sentMark = null!;
    public Node deleteButton = null!;

    /// <summary>
    /// Asked afresh on each list event, because the row outlives the moment it was built and the
    /// panel may have closed since.
    /// </summary>
    private static bool InOnlinePanel => JoinedChatScreen.instance is { IsAlive: true } joined && joined.IsOnlinePLayerOpen();

    /// <summary>
    /// Fills the row and can be called again with another record. The nodes must all be in place,
    /// since each label and image is written without a null test.
    /// </summary>
    public void InitPlayerList(PlayerList data, bool inOnlinePanel)
    {
        Listen(true);
        // Set before the friend buttons are drawn at the end, as those are worked out from
        // playerData.
        playerData = data;
        var name = Utility.FromBase64String(data.user_name);
        Utility.UpdateRTLText(txtName, name);
        // Draws what is at hand now; the lookup below replaces it later if only an address is
        // known.
        UiStyle.ShowAvatar(profilePic, data.profilePicImg, name);
        if (data.profilePicImg == null && data.imgUrl.Length > 0)
        {
            RecordLookups.RequestPicture(data.imgUrl, picture =>
            {
                // The answer can arrive after the row was destroyed, and then there is no image
                // left to write to.
                if (profilePic.IsAlive)
                {
                    // A lookup that brings no picture falls back to the default sprite.
                    UiStyle.ShowAvatar(profilePic, picture ?? GlobalGameManager.instance?.defaultSprite, name);
                }
            });
        }

        Utility.UpdateRTLText(txtRole, RoomTexts.Role(data.role));
        MemberLooks.ShowFrame(profileFrame, data.profileFrameId);
        MemberLooks.ShowGender(genderImg, genderImages, data.gender);
        MemberLooks.ShowLevel(txtLevel, levelBg, data.experienceLevel);
        // Without a room handler nobody counts as the owner, so the remove button stays hidden.
        var owner = ChatRoomSocketHandler.instance?.GetPlayerRoomDetails().IsMyRoom() ?? false;
        // Three conditions together: the right panel, the player owns the room, and the row is not
        // his own. A visitor therefore sees the report button on other members' rows but not the
        // remove button.
        removeButton.SetActive(inOnlinePanel && owner && !data.IsMe());
        reportBtn.SetActive(inOnlinePanel && !data.IsMe());
        if (inOnlinePanel)
        {
            // Draws the friend buttons once from the lists already held; later changes arrive
            // through the listeners.
            OnPendingListFound(GlobalGameManager.instance?.allPendingSendRequest ?? new AllPendingSendRequest());
        }
    }

    private void Listen(bool on) => MemberLooks.Listen(on, OnFriendListFound, OnPendingListFound);

    /// <summary>
    /// Stops on disable as well as on destroy. InitPlayerList is the one place that starts
    /// listening.
    /// </summary>
    protected override void OnDisable() => Listen(false);

    protected override void OnDestroy() => Listen(false);

    // The gift panel's rows keep their friend buttons as they are: only the online-members panel shows them.
    public void OnPendingListFound(AllPendingSendRequest list) => OnFriendListFound(GlobalGameManager.instance?.allFriendsData ?? new AllFriendstData());

    /// <summary>
    /// The list serves only as the signal: the buttons are worked out from playerData by
    /// MemberLooks.
    /// </summary>
    public void OnFriendListFound(AllFriendstData list)
    {
        if (InOnlinePanel)
        {
            MemberLooks.ShowFriendButtons(playerData, AddFriendBtn, sentMark, deleteButton);
        }
    }

    public void SendFriendRequest() => MemberLooks.SendFriendRequest(playerData);

    public void DeleteFriend() => MemberLooks.DeleteFriend(playerData);

    public void UnFrd() => MemberLooks.UnFrd(playerData);

    public void ShowProfileDetails() => JoinedChatScreen.instance?.ShowPlayerProfile(playerData);

    public void RemoveUser() => JoinedChatScreen.instance?.RemoveOnlineUserFromRoom(playerData);

    public void ShowReport()
    {
        // The reported player's id is left on the joined screen before the report screen opens.
        if (JoinedChatScreen.instance is { } joined)
        {
            joined.reportedPlayerId = RoomIds.Text(playerData.playerId);
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatUserReportScreen);
    }

    public void OnSelectPlayerForGift() => GiftListScreen.Instance?.SelectedPlayer(playerData);

    /// <summary>
    /// Makes a row under the parent for either panel and returns its script, already filled.
    /// Right-to-left layouts mirror it: the anchor changes from 0 to 1 or back, and each horizontal
    /// offset changes its sign.
    /// </summary>
    public static OnlineJoinedPlayer Build(Node parent, PlayerList member, bool forGift)
    {
        var palette = UiStyle.Current;
        // Without a game manager English is assumed, so the row runs left to right.
        var rtl = !(GlobalGameManager.instance?.IsEnglishSelected() ?? true);
        var row = parent.AddChild(RoomIds.Text(member.playerId));
        row.SizeDelta = new Vector2(0, 130);
        row.AddComponent(new LayoutElement { PreferredHeight = 130 });
        row.AddComponent(new Image { Color = Color.White.WithAlpha(0.06f), CornerRadius = UiStyle.ButtonRadius });
        var script = new OnlineJoinedPlayer();
        script.profilePic = UiStyle.Avatar(row, "Pic", 100);
        script.profilePic.Node.Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -14 : 14, 0);
        script.profileFrame = row.AddChild("Frame").Place(rtl ? 1f : 0f, 0.5f, 124, 124, rtl ? -2 : 2, 0)
            .AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        script.genderImages = MemberLooks.GenderImages(row, "Gender", 40, out script.genderImg);
        script.genderImg.Place(rtl ? 1f : 0f, 1f, 40, 40, rtl ? -88 : 88, -8);
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        script.txtName = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, align);
        script.txtName.Node.Place(rtl ? 1f : 0f, 0f, 420, 64, rtl ? -130 : 130, 8);
        script.txtRole = UiStyle.Label(row, "Role", "", UiStyle.SmallSize, UiStyle.Gold, align);
        script.txtRole.Node.Place(rtl ? 1f : 0f, 1f, 200, 52, rtl ? -130 : 130, -8);
        script.levelBg = row.AddChild("LevelBg").Place(rtl ? 1f : 0f, 1f, 140, 48, rtl ? -340 : 340, -10)
            .AddComponent(new Image { Color = MemberLooks.LevelPill, CornerRadius = 24, RaycastTarget = false });
        script.txtLevel = UiStyle.Label(script.levelBg.Node, "Level", "", UiStyle.SmallSize, palette.Accent);
        script.txtLevel.Node.Stretch();
        var add = UiStyle.IconButton(row, "AddFriend", GameIcon.Invite, palette);
        add.Node.Place(rtl ? 0f : 1f, 0.5f, 96, 96, rtl ? 244 : -244, 0);
        add.OnClick += script.SendFriendRequest;
        script.AddFriendBtn = add.Node;
        script.sentMark = add.Node.AddChild("Sent").Place(1f, 0f, 44, 44, 8, -8);
        script.sentMark.AddComponent(new Image { Color = palette.Accent, CornerRadius = 22, RaycastTarget = false });
        GameIcons.Add(script.sentMark, GameIcon.Tick, 30, Color.White);
        var unfriend = UiStyle.IconButton(row, "DeleteFriend", GameIcon.Unfriend, palette);
        // The same place as the add button. From the edge the buttons stand at 16, 130 and 244, a
        // step of 114: 96 for the button and 18 for the gap.
        unfriend.Node.Place(rtl ? 0f : 1f, 0.5f, 96, 96, rtl ? 244 : -244, 0);
        unfriend.OnClick += script.DeleteFriend;
        script.deleteButton = unfriend.Node;
        // Both start hidden. In the gift panel nothing shows them again; in the online panel
        // InitPlayerList decides.
        add.Node.SetActive(false);
        unfriend.Node.SetActive(false);
        var report = UiStyle.IconButton(row, "Report", GameIcon.Info, palette);
        report.Node.Place(rtl ? 0f : 1f, 0.5f, 96, 96, rtl ? 130 : -130, 0);
        report.OnClick += script.ShowReport;
        script.reportBtn = report.Node;
        var remove = UiStyle.IconButton(row, "Remove", GameIcon.Leave, palette);
        remove.Node.Place(rtl ? 0f : 1f, 0.5f, 96, 96, rtl ? 16 : -16, 0);
        remove.OnClick += script.RemoveUser;
        script.removeButton = remove.Node;
        row.AddComponent(new Button()).OnClick += forGift ? script.OnSelectPlayerForGift : script.ShowProfileDetails;
        row.AddComponent(script);
        // Last, because it writes to the labels, images and buttons assigned above.
        script.InitPlayerList(member, !forGift);
        return script;
    }
}
