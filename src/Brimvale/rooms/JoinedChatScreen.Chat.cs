/*
 * Runs the text chat, seat emojis and gift lines of the joined room. BuildChat creates the nodes
 * and connects the buttons; StartChat makes sure a text channel exists, subscribes to its messages
 * and to the room's emojis, and replays the lines the channel holds. Typed text is masked, encoded
 * and sent through the channel, and arriving messages become rows in chatList, which gift
 * announcements share. StopChat removes the two subscriptions that StartChat made.
 */
using System.Globalization;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The joined room's text chat on the room's text channel, emojis on seats and the lines announcing gifts.</summary>
public sealed partial class JoinedChatScreen
{
    public ScrollView chatList = null!;
    public InputField chatInput = null!;
    public Label txtPreview = null!;
    public ChatRoomEmojiScript emojiPanel = null!;
    public GiftListScreen giftPanel = null!;

    // The room's text channel lives with this screen, so a match never inherits a channel logged in by player id.
    private void StartChat()
    {
        // Reuses a live manager and otherwise adds one to this node. The next line relies on
        // TextChatManager.instance being set as soon as the component is added.
        if (TextChatManager.instance is not { IsAlive: true })
            Node.AddComponent(new TextChatManager());
        TextChatManager.instance!.OnChatDataFound_Event += OnChatDataRecieved;
        if (Rooms is { } rooms)
            rooms.OnEmojiDataFound_Event += OnEmojiDataReceived;
        giftPanel.Show(false);
        emojiPanel.Node.SetActive(false);
        ShowChat(TextChatManager.instance.ChatData);
    }

    private void StopChat()
    {
        if (TextChatManager.instance is { } channel)
            channel.OnChatDataFound_Event -= OnChatDataRecieved;
        // Reads the raw instance, without a liveness check, so the handler is removed even when
        // the room handler is no longer alive.
        if (ChatRoomSocketHandler.instance is { } rooms)
            rooms.OnEmojiDataFound_Event -= OnEmojiDataReceived;
    }

    public void ShowChat(IEnumerable<ChatData> lines)
    {
        // The list is rebuilt from nothing, so replaying the stored lines doesn't repeat rows
        // already shown.
        ChatRoomUiManager.Empty(chatList.Content);
        foreach (var line in lines)
            AddChatData(line, false);
    }

    public void AddChatData(ChatData data, bool isFitData)
    {
        var line = ChatBox.Build(chatList.Content, false, language == LanguageType.Arabic);
        line.Init(data);
        // Set after the row is added, so the scroll position takes the new row into account.
        chatList.VerticalNormalizedPosition = 0;
    }

    public void OnChatDataRecieved(ChatData data) => AddChatData(data, false);

    public void OnTypeMessage(InputField input) => Utility.UpdateRTLText(txtPreview, input.Text);

    public void OnSendMessage(InputField input)
    {
        // Without a room handler the player counts as not banned. A banned player's text is
        // cleared, not kept for later.
        if (ChatRoomSocketHandler.instance?.IsPlayerBannedFromChat(MyId) ?? false)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.bannedMessage);
            input.Text = "";
            return;
        }

        // Masking has to come before the Base64 step, since the words can't be recognised once
        // encoded. Trimming follows it, so input of spaces alone ends with length 0 and nothing is
        // sent.
        var text = Utility.MaskBadWords(input.Text).Trim();
        if (text.Length == 0)
            return;
        var message = ChatData.Message.TextMessage(Utility.ToBase64String(text));
        message.playerId = MyId;
        TextChatManager.instance?.SendMessageToChannel(message);
        input.Text = "";
    }

    public void ShowEmojiScreen()
    {
        // Emojis are displayed on seats, so a player without one is asked to take a microphone
        // first.
        if (!IsJoinedSeat)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.joinMicFirst);
            return;
        }

        emojiPanel.Node.SetActive(true);
        emojiPanel.LoadEmoji();
    }

    public void ShowGiftPanel() => giftPanel.Show(true);

    private void OnEmojiDataReceived(System.Text.Json.Nodes.JsonObject emoji)
    {
        var seatId = SocketPayloadNumber(emoji["chatRoomSeatId"]);
        var index = SocketPayloadNumber(emoji["emojiInedex"]);
        // Both numbers are needed: the event is dropped if either is missing or unreadable. An id
        // that matches no seat also shows nothing.
        if (seatId is not { } id || index is not { } at)
            return;
        allSeats.FirstOrDefault(s => s.GetSeatData()?.chatRoomSeatId == id)?.ShowEmoji(at);
    }

    /// <summary>
    /// Goes through text and double, so a value written as 3, "3" or "3.0" gives the same number.
    /// Text that can't be parsed gives null, which callers can tell apart from a real 0.
    /// </summary>
    private static double? SocketPayloadNumber(System.Text.Json.Nodes.JsonNode? node) =>
        double.TryParse(Net.SocketPayloadText.TextOf(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>A gift sent in the room: its sender, the gift and "x" its quantity; it also closes an open gift panel.</summary>
    public void ShowGiftChat(GiftMessage gift)
    {
        var rtl = language == LanguageType.Arabic;
        var row = chatList.Content.AddChild("GiftLine");
        row.SizeDelta = new System.Numerics.Vector2(0, 120);
        row.AddComponent(new LayoutElement { PreferredHeight = 120 });
        row.AddComponent(new Image { Color = UiStyle.Gold.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
        // The sender may not be found; the line then appears without a name, but still shows the
        // gift and its quantity.
        var sender = ChatRoomSocketHandler.instance?.GetPlayerData(gift.playerId);
        var name = sender == null ? "" : Utility.FromBase64String(sender.user_name);
        var avatar = UiStyle.Avatar(row, "Sender", 90);
        avatar.Node.Place(rtl ? 1f : 0f, 0.5f, 90, 90, rtl ? -16 : 16, 0);
        UiStyle.ShowAvatar(avatar, sender?.profilePicImg, name);
        var caption = UiStyle.Label(row, "Name", name, UiStyle.BodySize, Color.White, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        caption.Node.Stretch(rtl ? 380 : 130, 0, rtl ? 130 : 380, 0);
        Utility.UpdateRTLText(caption, name + " " + RoomTexts.Get("SentGift"));
        // The lookup takes the id as whole-number text, so "12.0" is turned into "12". An
        // unreadable id is looked up as "-1". If no details come back, the picture is left as
        // built.
        var details = ChatRoomSocketHandler.instance?.GetGiftDetauls(((int)(double.TryParse(gift.userGiftId, NumberStyles.Float, CultureInfo.InvariantCulture, out var giftId) ? giftId : -1)).ToString(CultureInfo.InvariantCulture));
        var picture = UiStyle.Avatar(row, "Gift", 90);
        picture.Node.Place(rtl ? 0f : 1f, 0.5f, 90, 90, rtl ? 200 : -200, 0);
        if (details != null)
            UiStyle.ShowAvatar(picture, details.giftImage, RoomTexts.GiftName(details), UiStyle.Gold);
        var quantity = UiStyle.Label(row, "Qty", "x " + gift.qty.ToString(CultureInfo.InvariantCulture), UiStyle.HeadingSize, UiStyle.Gold);
        quantity.Node.Place(rtl ? 0f : 1f, 0.5f, 170, 100, rtl ? 16 : -16, 0);
        chatList.VerticalNormalizedPosition = 0;
        // Show returns at once if the panel is already closed, so this costs nothing for the
        // members who don't have it open.
        giftPanel.Show(false);
    }

    /// <summary>
    /// Fills the screen's chat fields, so it has to run before StartChat, which uses giftPanel,
    /// emojiPanel and chatList.
    /// </summary>
    private static void BuildChat(Node root, Node controls, JoinedChatScreen screen, bool rtl)
    {
        var palette = UiStyle.Current;
        var area = root.AddChild("Chat").Place(0.5f, 0f, 1040, 520, 0, 910);
        area.AddComponent(new Image { Color = new Color(0, 0, 0, 0.2f), CornerRadius = UiStyle.PanelRadius });
        // Clips rows that scroll beyond the chat area.
        area.AddComponent(new Mask());
        screen.chatList = Widgets.VerticalList(area, "List", UiStyle.Space(1));
        screen.chatList.Node.Stretch(16, 16, 16, 16);
        screen.txtPreview = UiStyle.Label(area, "Preview", "", UiStyle.SmallSize, Color.White.WithAlpha(0.6f), rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        screen.txtPreview.Node.Place(0.5f, 1f, 1000, 40, 0, -4);
        // The preview lies over the bottom of the list, so it lets touches through to the rows
        // beneath.
        screen.txtPreview.RaycastTarget = false;

        // Between the mic and the speaker: what to say, sending it, emojis and gifts.
        var bar = controls.AddChild("ChatBar").Place(0.5f, 0.5f, 740, 120);
        screen.chatInput = Widgets.InputField(bar, "Input", RoomTexts.Get("ChatHint"), Color.White.WithAlpha(0.9f), palette.Text);
        screen.chatInput.Node.Place(rtl ? 1f : 0f, 0.5f, 380, 100);
        screen.chatInput.OnValueChanged += _ => screen.OnTypeMessage(screen.chatInput);
        var send = UiStyle.IconButton(bar, "Send", GameIcon.Next, palette, primary: true);
        // Left to right, the 740-wide bar holds the input at 0-380, send at 400-500, emoji at
        // 530-630 and gift at 640-740. For Arabic the anchors and offsets are mirrored, so a
        // change to one width needs both sets of offsets checked.
        send.Node.Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -400 : 400, 0);
        send.OnClick += () => screen.OnSendMessage(screen.chatInput);
        var emoji = bar.AddChild("Emoji").Place(rtl ? 0f : 1f, 0.5f, 100, 100, rtl ? 110 : -110, 0);
        emoji.AddComponent(new Image { Color = palette.Accent, CornerRadius = 50 });
        EmojiArt.Create(emoji, 0, 76).Place(0.5f, 0.5f, 76, 76);
        emoji.AddComponent(new Button()).OnClick += screen.ShowEmojiScreen;
        var gift = UiStyle.IconButton(bar, "Gift", GameIcon.Store, palette, primary: true);
        gift.Node.Place(rtl ? 0f : 1f, 0.5f, 100, 100);
        gift.OnClick += screen.ShowGiftPanel;
    }
}
