using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The joined room's members: the online-members panel and the owner's member card.</summary>
public sealed partial class JoinedChatScreen
{
    public PlayerList? selectedPlayerProfile;
    public BottomProfile BottomProfileScript = null!;
    public Node onlinePanel = null!;
    public Node onlineContainer = null!;
    public Label txtOnlineCount = null!;

    /// <summary>The member a friend request is being written to, kept while the note screen is open.</summary>
    public string selectedPlayerId = "";

    public bool IsOnlinePLayerOpen() => onlinePanel.ActiveSelf;

    public void ShowOnlinePlayersPanel(bool show)
    {
        onlinePanel.SetActive(show);
        if (show)
        {
            ShowOnlinePlayersList();
        }
    }

    /// <summary>The members present, the owner first, then admins, members and guests, each in list order.</summary>
    public void ShowOnlinePlayersList()
    {
        ChatRoomUiManager.Empty(onlineContainer);
        var members = joinedRoomData.data.playerList;
        Utility.UpdateRTLText(txtOnlineCount, members.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var member in members.OrderByDescending(m => m.role))
        {
            OnlineJoinedPlayer.Build(onlineContainer, member, forGift: false);
        }
    }

    public void RemoveOnlineUserFromRoom(PlayerList member)
    {
        selectedPlayerProfile = member;
        BottomProfileScript.SetPlayerDataToForbidFromPlayerList(member);
    }

    /// <summary>The note screen's note for the member kept in <see cref="selectedPlayerId"/>.</summary>
    public void SendFriendRequest(string msg)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (selectedPlayerId.Length == 0)
        {
            return;
        }

        if (GlobalGameManager.instance?.IsPlayerBlocked(selectedPlayerId) ?? false)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");
            return;
        }

        var payload = new { playerId = RoomIds.MyPlayerId, toPlayerId = selectedPlayerId, message = Utility.ToBase64String(msg) };
        if (SocketController.instance is { IsAlive: true } game)
        {
            game.SendFriendRequest(payload);
        }
        else
        {
            MainMenuSocketController.instance?.AddFriendRequest(payload);
        }

        MainMenuController.instance?.DestroyScreen(MainMenuScreens.AddNoteScreen);
    }

    private void OnMembersChanged(JoinedRoomData room)
    {
        if (IsOnlinePLayerOpen())
        {
            ShowOnlinePlayersList();
        }

        // A card of a member who has gone closes; one who stays shows him as the update has him.
        if (selectedPlayerProfile is { } selected && room.data.playerList.All(p => p.playerId != selected.playerId))
        {
            BottomProfileScript.ShowScreen(false);
        }

        BottomProfileScript.OnChattingRoomDataUpdate(room);
    }

    private static void BuildMembers(Node root, Node countChip, JoinedChatScreen screen, bool rtl)
    {
        var palette = UiStyle.Current;
        // The panels open over everything the room shows, so they are made last.
        screen.emojiPanel = ChatRoomEmojiScript.Build(root);
        screen.giftPanel = GiftListScreen.Build(root, rtl);
        countChip.AddComponent(new Button()).OnClick += () => screen.OnClickOnButton("onlinePlayerList");
        var popUp = UiStyle.PopUp(root, "OnlinePlayers", RoomTexts.Get("Members"), palette, 1000, 1400);
        popUp.Root.Find("Backdrop")?.AddComponent(new Button()).OnClick += () => screen.ShowOnlinePlayersPanel(false);
        var count = popUp.Window.Node.AddChild("Count").Place(rtl ? 0f : 1f, 0f, 120, 70, rtl ? 30 : -30, 36);
        count.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.25f), CornerRadius = 35 });
        screen.txtOnlineCount = UiStyle.Label(count, "Text", "0", UiStyle.BodySize, palette.Text);
        screen.txtOnlineCount.Node.Stretch();
        var list = Widgets.VerticalList(popUp.Body, "List", UiStyle.Space(1));
        list.Node.Stretch();
        screen.onlineContainer = list.Content;
        screen.onlinePanel = popUp.Root;
        popUp.Root.SetActive(false);
        screen.BottomProfileScript = BottomProfile.Build(root, rtl);
    }
}
