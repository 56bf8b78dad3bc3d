using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// One member row: name, picture, role and level. In the online-members panel it opens the member's profile and
/// offers a report and, to the room's owner, the member's removal; in the gift panel a tap makes the member the receiver.
/// </summary>
public sealed class OnlineJoinedPlayer : Behaviour
{
    public PlayerList playerData = new();
    public Label txtName = null!;
    public Label txtLevel = null!;
    public Label txtRole = null!;
    public Image profilePic = null!;
    public Node removeButton = null!;
    public Node reportBtn = null!;

    public void InitPlayerList(PlayerList data, bool inOnlinePanel)
    {
        playerData = data;
        var name = Utility.FromBase64String(data.user_name);
        Utility.UpdateRTLText(txtName, name);
        UiStyle.ShowAvatar(profilePic, data.profilePicImg, name);
        if (data.profilePicImg == null && data.imgUrl.Length > 0)
        {
            RecordLookups.RequestPicture(data.imgUrl, picture =>
            {
                if (profilePic.IsAlive)
                {
                    UiStyle.ShowAvatar(profilePic, picture ?? GlobalGameManager.instance?.defaultSprite, name);
                }
            });
        }

        Utility.UpdateRTLText(txtRole, RoomTexts.Role(data.role));
        // Levels are kept from 0 and shown from 1.
        Utility.UpdateRTLText(txtLevel, "Lv " + (data.experienceLevel + 1).ToString(CultureInfo.InvariantCulture));
        var owner = ChatRoomSocketHandler.instance?.GetPlayerRoomDetails().IsMyRoom() ?? false;
        removeButton.SetActive(inOnlinePanel && owner && !data.IsMe());
        reportBtn.SetActive(inOnlinePanel && !data.IsMe());
    }

    public void ShowProfileDetails() => JoinedChatScreen.instance?.ShowPlayerProfile(playerData);

    public void RemoveUser() => JoinedChatScreen.instance?.RemoveOnlineUserFromRoom(playerData);

    public void ShowReport()
    {
        if (JoinedChatScreen.instance is { } joined)
        {
            joined.reportedPlayerId = RoomIds.Text(playerData.playerId);
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatUserReportScreen);
    }

    public void OnSelectPlayerForGift() => GiftListScreen.Instance?.SelectedPlayer(playerData);

    public static OnlineJoinedPlayer Build(Node parent, PlayerList member, bool forGift)
    {
        var palette = UiStyle.Current;
        var rtl = !(GlobalGameManager.instance?.IsEnglishSelected() ?? true);
        var row = parent.AddChild(RoomIds.Text(member.playerId));
        row.SizeDelta = new Vector2(0, 130);
        row.AddComponent(new LayoutElement { PreferredHeight = 130 });
        row.AddComponent(new Image { Color = Color.White.WithAlpha(0.06f), CornerRadius = UiStyle.ButtonRadius });
        var script = new OnlineJoinedPlayer();
        script.profilePic = UiStyle.Avatar(row, "Pic", 100);
        script.profilePic.Node.Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -14 : 14, 0);
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        script.txtName = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, align);
        script.txtName.Node.Place(rtl ? 1f : 0f, 0f, 420, 64, rtl ? -130 : 130, 8);
        script.txtRole = UiStyle.Label(row, "Role", "", UiStyle.SmallSize, UiStyle.Gold, align);
        script.txtRole.Node.Place(rtl ? 1f : 0f, 1f, 200, 52, rtl ? -130 : 130, -8);
        script.txtLevel = UiStyle.Label(row, "Level", "", UiStyle.SmallSize, palette.MutedText, align);
        script.txtLevel.Node.Place(rtl ? 1f : 0f, 1f, 160, 52, rtl ? -340 : 340, -8);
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
        script.InitPlayerList(member, !forGift);
        return script;
    }
}
