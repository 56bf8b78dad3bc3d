/*
 * Builds the cards of a room list in code and turns a tap on one into a join or create request.
 * Card makes the node tree and then has InitRoomData fill it; that method also keeps the record
 * and its id, which JoinRoomChannel reads when the tap comes. ShowPicture is static and works on
 * whatever Image it is given, so it needs no card. Both taps do nothing without a live
 * ChatRoomSocketHandler, and otherwise show the loading screen before they send.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>One room card of the browser's lists: name, tag, players, flag and picture; a tap enters the room.</summary>
public sealed class RoomChannel : Behaviour
{
    public const float CardHeight = 190;

    public Label roomName = null!;
    public Label playerCount = null!;
    public Label? tagName;
    public Image countryImage = null!;
    public Image? roomImage;
    /// <summary>
    /// Text form of the record's chatRoomId; the same text names the card's node and is what the
    /// join sends.
    /// </summary>
    public string roomId = "";
    public ChatRoom chatRoomData = new();

    /// <summary>A card under the parent, named by its room id, showing the room.</summary>
    public static RoomChannel Card(Node parent, ChatRoom room)
    {
        var card = Build(parent, RoomIds.Text(room.chatRoomId));
        card.InitRoomData(room);
        return card;
    }

    /// <summary>
    /// Lays out an empty card, mirrored for right-to-left by swapping the horizontal anchor and the
    /// sign of the offset. The name starts 190 from the reading edge: a margin of 20, the picture's
    /// 150 and a gap of 20.
    /// </summary>
    private static RoomChannel Build(Node parent, string name)
    {
        var palette = UiStyle.Current;
        var rtl = UiStyle.IsRightToLeft;
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(1000, CardHeight);
        node.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        var card = node.AddComponent(new RoomChannel());
        // Bound before any data is set, which works because the handler reads roomId and
        // chatRoomData at the tap.
        node.AddComponent(new Button()).OnClick += card.JoinRoomChannel;
        card.roomImage = UiStyle.Avatar(node, "RoomImage", 150);
        card.roomImage.Node.Place(rtl ? 1f : 0f, 0.5f, 150, 150, rtl ? -20 : 20, 0);
        card.roomImage.CornerRadius = UiStyle.PanelRadius;
        card.roomName = UiStyle.Label(node, "RoomName", "", UiStyle.BodySize, palette.Text, align);
        card.roomName.Node.Place(rtl ? 1f : 0f, 0f, 560, 64, rtl ? -190 : 190, 24);
        card.tagName = UiStyle.Label(node, "TagName", "", UiStyle.SmallSize, palette.Accent, align);
        card.tagName.Node.Place(rtl ? 1f : 0f, 0f, 400, 50, rtl ? -190 : 190, 100);
        card.countryImage = node.AddChild("Flag").Place(rtl ? 0f : 1f, 0f, 72, 48, rtl ? 28 : -28, 30)
            .AddComponent(new Image { Color = Color.White, CornerRadius = 6, RaycastTarget = false });
        card.playerCount = UiStyle.Label(node, "PlayerCount", "", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
        card.playerCount.Node.Place(rtl ? 0f : 1f, 1f, 200, 50, rtl ? 28 : -28, -26);
        return card;
    }

    public void InitRoomData(ChatRoom room)
    {
        chatRoomData = room;
        roomId = RoomIds.Text(room.chatRoomId);
        Utility.UpdateRTLText(roomName, Utility.FromBase64String(room.title));
        Utility.UpdateRTLText(playerCount, RoomIds.Text(room.playerCount) + " " + RoomTexts.Get("Online"));
        if (tagName != null)
        {
            // Without a tag name the label is left alone, so a fresh card shows an empty tag.
            if (RoomTexts.TagName(room.tags) is { } tag)
            {
                Utility.UpdateRTLText(tagName, tag);
            }
        }

        if (roomImage != null)
        {
            ShowPicture(roomImage, room);
        }

        countryImage.Texture = GlobalGameManager.instance?.GetCountrySprite(room.country, true);
    }

    /// <summary>The room's downloaded picture, else a download of its address; its initials until one arrives.</summary>
    public static void ShowPicture(Image image, ChatRoom room)
    {
        var name = Utility.FromBase64String(room.title);
        UiStyle.ShowAvatar(image, room.roomPic, name);
        // A download is asked for only when the record holds no picture and its address is not
        // empty.
        if (room.roomPic == null && room.imgUrl.Length > 0)
        {
            RecordLookups.RequestPicture(room.imgUrl, picture =>
            {
                // The answer can come after the list was emptied, so a dead image is skipped; a
                // null picture leaves the initials in place.
                if (image.IsAlive && picture != null)
                {
                    UiStyle.ShowAvatar(image, picture, name);
                }
            });
        }
    }

    /// <summary>
    /// Enters the room last given to InitRoomData. The pattern turns away both a null handler and
    /// one that is no longer alive, before the loading screen could open with nothing to follow it.
    /// </summary>
    public void JoinRoomChannel()
    {
        if (ChatRoomSocketHandler.instance is not { IsAlive: true } rooms)
        {
            return;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        rooms.JoinChatRoom(roomId);
        rooms.SetCurrentJoinedRoom(chatRoomData);
    }

    /// <summary>The create card of the own-room slot.</summary>
    public static Node CreateCard(Node parent)
    {
        var palette = UiStyle.Current;
        // No size is set here, unlike in Build, so the caller or the parent's layout has to give
        // the card one.
        var node = parent.AddChild("CreateRoom");
        node.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.18f), CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.Accent, OutlineThickness = 4 });
        UiStyle.Label(node, "Plus", "+", UiStyle.TitleSize * 1.4f, palette.Accent).Node.Place(0.5f, 0.5f, 160, 160, 0, -30);
        UiStyle.Label(node, "Text", RoomTexts.Get("CreateRoom"), UiStyle.BodySize, palette.Text).Node.Place(0.5f, 1f, 800, 60, 0, -20);
        node.AddComponent(new Button()).OnClick += CreateRoomChannel;
        return node;
    }

    /// <summary>
    /// Sends no room details, so unlike a join it depends on no card and can be static.
    /// </summary>
    public static void CreateRoomChannel()
    {
        if (ChatRoomSocketHandler.instance is not { IsAlive: true } rooms)
        {
            return;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        rooms.CreateRoom();
    }
}
