/*
 * Runs a chat window on the friend chosen in the social hub. Open stores the friend and a flag in
 * the hub, Build creates the nodes, and Start reads the choice back, fills the emoji panel and
 * asks for the history. Outgoing text, emoji and call requests go to the hub. History and new
 * messages come in through UpdateAllChatHistory and UpdateNewMessage, which drop what belongs to
 * other conversations and draw the rest with Bubble. The flag IsUsingFriendsChatScreen is shared
 * with the hub and is cleared when the window closes or is destroyed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Messaging;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>
/// The small one-to-one chat window with a friend, over the SOCIAL panel: text and emoji each way, the
/// history, and a video-call button. It sends through the social hub and is handed what the hub receives.
/// </summary>
public sealed class FriendMessageHandler : Behaviour
{
    /// <summary>
    /// TEXT and EMOJI travel with each message as its type and are read back by TypeOf, so changing
    /// a value would alter how messages already stored are drawn.
    /// </summary>
    public const int TEXT = 0;
    public const int EMOJI = 1;
    /// <summary>
    /// The wait between adding the bubbles and switching the list's layout on again.
    /// </summary>
    public const float HistoryLayoutDelay = 0.09f;
    public const float NewMessageLayoutDelay = 0.07f;

    public static FriendMessageHandler? instance { get; private set; }

    public LanguageType language;
    /// <summary>
    /// Null until Start has read the hub's choice; sending and both update methods do nothing while
    /// it is null.
    /// </summary>
    public FriendData? friendData;
    public int messageType;
    public Node messageContainer = null!;
    public Node EmojiScreen = null!;
    public Node emojiContainer = null!;
    public Label txtFriendName = null!;
    public Image ImgFriendPic = null!;
    public InputField messageField = null!;

    private VerticalLayoutGroup? _layout;

    /// <summary>
    /// The static instance may outlast the hub itself, so a destroyed hub counts as none.
    /// </summary>
    private static SocialPanelHandler? Hub => SocialPanelHandler.instance is { IsAlive: true } hub ? hub : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _layout = messageContainer.GetComponent<VerticalLayoutGroup>();
        // Both the flag and the friend must be set in the hub by now, as Open does; otherwise the
        // window stays without a friend and is titled "System".
        if (Hub is { IsUsingFriendsChatScreen: true, selectedFriendData: { } friend })
        {
            friendData = friend;
            Utility.UpdateRTLText(txtFriendName, friend.user_name);
            UiStyle.ShowAvatar(ImgFriendPic, null, friend.user_name);
            for (var i = 0; i < MessageText.EmojiCount; i++)
            {
                // The handler needs its own copy: a for loop has a single variable for all rounds,
                // so every button would otherwise send EmojiCount, the value left after the loop.
                var index = i;
                var emoji = EmojiArt.Create(emojiContainer, i, 110);
                emoji.Name = "Emoji" + i.ToString(CultureInfo.InvariantCulture);
                emoji.AddComponent(new Image { Color = Color.Clear, CornerRadius = 24 });
                emoji.AddComponent(new Button()).OnClick += () => SendEmoji(index);
            }

            // Asked for after friendData is set, because UpdateAllChatHistory ignores a reply
            // while there is no friend.
            Hub?.GetAllFriendsMessage(friend.playerId);
        }
        else
        {
            txtFriendName.Text = "System";
        }

        // Build leaves the emoji panel open, so it is closed here in either case.
        ShowEmojiScreen(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        if (Hub is { } hub)
        {
            // Repeated here for a window that is destroyed without going through CloseChatScreen.
            hub.IsUsingFriendsChatScreen = false;
        }
    }

    /// <summary>Opens the window on a friend: the hub's chosen friend and flag are set first.</summary>
    public static void Open(FriendData friend)
    {
        if (Hub is not { } hub)
        {
            return;
        }

        if (instance is { IsAlive: true } open)
        {
            // Closing the old window clears the hub's flag, so it has to come before the flag is
            // set for the new one.
            open.CloseChatScreen();
        }

        hub.selectedFriendData = friend;
        hub.IsUsingFriendsChatScreen = true;
        // Start takes the friend from the hub, not from a parameter, so both hub fields must be
        // set before this call.
        Build(hub.chatWindowParent, hub.language);
    }

    public void ShowEmojiScreen(bool show) => EmojiScreen.SetActive(show);

    public void SendMessage()
    {
        messageType = TEXT;
        // An empty field sends nothing. No bubble is drawn here: the message appears when
        // UpdateNewMessage is called with it.
        if (Hub is { } hub && friendData != null && messageField.Text.Length > 0)
        {
            hub.SendMessageToFriend(messageField.Text, TEXT, friendData);
        }

        messageField.Text = "";
    }

    public void SendEmoji(int index)
    {
        messageType = EMOJI;
        if (Hub is { } hub && friendData != null)
        {
            // An emoji is sent as its index in text form, so index 5 goes out as "5" with the type
            // EMOJI.
            hub.SendMessageToFriend(index.ToString(CultureInfo.InvariantCulture), EMOJI, friendData);
        }

        ShowEmojiScreen(false);
    }

    public void MakeVideoCall()
    {
        var app = GlobalGameManager.instance;
        // More than 1 second of video time is needed. With 1 or less, or with no game manager, the
        // player is offered the wallet and no call is requested.
        if ((app?.playerPersonalDetails.videoSeconds ?? 0) <= 1)
        {
            var texts = GameText.gameTextData.messageText;
            MainMenuController.instance?.ShowMessage(texts.notEnoughMinutes, () =>
            {
                if (MainMenuController.instance is { IsAlive: true } menu)
                {
                    menu.ShowScreen(MainMenuScreens.Wallet);
                    menu.walletElement = WalletElement.VIDEOMIN;
                }
            }, () => { }, texts.BuyBtnText, texts.Cancel);
            return;
        }

        if (Hub is { } hub && friendData != null)
        {
            hub.SendRequestToJoinVideo(friendData);
        }
    }

    public void CloseChatScreen()
    {
        if (Hub is { } hub)
        {
            hub.IsUsingFriendsChatScreen = false;
        }

        // Leads to OnDestroy, which gives up the static instance.
        Node.Destroy(Node);
    }

    /// <summary>The hub stored a history reply: the list is rebuilt when it is this conversation's.</summary>
    public void UpdateAllChatHistory()
    {
        // The reply is read from the hub, not passed in. The null test on friendData has to stay
        // before IsThisConversation, which relies on it.
        if (Hub?.chatHistoryData?["data"] is not JsonArray history || friendData == null || !IsThisConversation(history))
        {
            return;
        }

        Utility.EmptyContainerImmediate(messageContainer);
        // Off while the bubbles are added, so that the list is arranged once, after the delay, and
        // not for each bubble.
        SetLayout(false);
        var me = GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";
        // Entries that are not JSON objects are skipped.
        foreach (var entry in history.OfType<JsonObject>())
        {
            var own = SocketPayloadText.TextOf(entry["fromPlayerId"]) == me;
            // The frame key depends on the side: user1FrameId for one's own messages, user2FrameId
            // for the friend's.
            Bubble(own, SocketPayloadText.TextOf(entry["message"]), TypeOf(entry["type"]),
                SocketPayloadText.TextOf(entry[own ? "user1FrameId" : "user2FrameId"]));
        }

        Invoke(() => SetLayout(true), HistoryLayoutDelay);
    }

    /// <summary>A message sent or received: appended when it belongs to this conversation.</summary>
    public void UpdateNewMessage(JsonObject current)
    {
        if (current["data"] is not JsonObject data || friendData == null)
        {
            return;
        }

        // With friend 7 and oneself 3, a message from 7 is taken whatever its recipient; one from
        // 3 is taken when addressed to 7 or to nobody; one from 3 to 9 or from 9 is dropped.
        var from = SocketPayloadText.TextOf(data["playerId"]);
        var to = SocketPayloadText.TextOf(data["toPlayerId"]);
        var me = GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";
        // Another friend's message, or one of the message hub's other conversations, is not this window's.
        if (!(from == friendData.playerId || from == me && (to.Length == 0 || to == friendData.playerId)))
        {
            return;
        }

        SetLayout(false);
        Bubble(from == me, SocketPayloadText.TextOf(data["message"]), TypeOf(data["type"]), SocketPayloadText.TextOf(data["profileFrameId"]));
        Invoke(() => SetLayout(true), NewMessageLayoutDelay);
    }

    /// <summary>
    /// One foreign entry refuses the whole reply: with friend 7, an entry from 3 to 9 is enough. An
    /// entry without a recipient passes. An empty history passes as well, and the list is then
    /// simply cleared.
    /// </summary>
    private bool IsThisConversation(JsonArray history) =>
        history.OfType<JsonObject>().All(m => SocketPayloadText.TextOf(m["fromPlayerId"]) == friendData!.playerId
                                              || SocketPayloadText.TextOf(m["toPlayerId"]) is var to && (to.Length == 0 || to == friendData.playerId));

    /// <summary>
    /// Numbers are accepted with a zero fraction, so "1.0" gives 1; a missing or unreadable type,
    /// or one such as "1.5", gives 0, which is TEXT.
    /// </summary>
    private static int TypeOf(JsonNode? type) => int.TryParse(SocketPayloadText.TextOf(type), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0;

    /// <summary>
    /// Takes the message still encoded and decodes it here, so callers pass the payload's text
    /// unchanged. Name and id come from the player's own details or from friendData, depending on
    /// the side.
    /// </summary>
    private void Bubble(bool own, string message, int type, string frameId)
    {
        var me = GlobalGameManager.instance?.playerPersonalDetails;
        var name = own ? me?.decodedUserName ?? "" : friendData?.user_name ?? "";
        var id = own ? me?.playerId ?? "" : friendData?.playerId ?? "";
        // One's own bubbles get no picture address.
        var picture = own ? "" : friendData?.profile_img ?? "";
        // Each type other than TEXT is drawn as an emoji, so a 2 would be handled like EMOJI.
        var box = ChatDataBox.Create(messageContainer, type == TEXT ? MessageType.TEXT : MessageType.EMOJI, own, language);
        if (type == TEXT)
        {
            box.InitTextMessage(name, MessageText.Decode(message), picture, frameId, id);
        }
        else
        {
            box.InitEmojiMessage(name, MessageText.Decode(message), picture, frameId, id);
        }
    }

    private void SetLayout(bool on)
    {
        // The layout group is looked up in Start, so it is null before that and the call does
        // nothing.
        if (_layout != null)
        {
            _layout.Enabled = on;
        }
    }

    public static FriendMessageHandler Build(Node parent, LanguageType language)
    {
        var palette = UiStyle.Current;
        // Arabic mirrors the header and the bar: the side anchor changes between 0 and 1 and the
        // horizontal offset changes its sign. The video button, for example, sits at anchor 1 with
        // -220, or at anchor 0 with 220.
        var rtl = language == LanguageType.Arabic;
        var root = parent.AddChild("FriendMessageHandler").Stretch();
        root.AddComponent(new Image { Color = UiStyle.Backdrop });
        var window = UiStyle.Panel(root, "Window", palette).Node.Stretch();
        // Created early so that the buttons can be tied to its methods and its fields filled, but
        // attached to the root only at the end.
        var chat = new FriendMessageHandler { language = language };
        var header = window.AddChild("Header").Place(0.5f, 0f, 1032, 140, 0, 12);
        chat.ImgFriendPic = UiStyle.Avatar(header, "ImgFriendPic", 110);
        chat.ImgFriendPic.Node.Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -24 : 24, 0);
        chat.txtFriendName = UiStyle.Label(header, "txtFriendName", "", UiStyle.HeadingSize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        chat.txtFriendName.Node.Place(rtl ? 1f : 0f, 0.5f, 440, 90, rtl ? -150 : 150, 0);
        var video = UiStyle.Button(header, "Video", SocialTexts.Get("Video", language), palette, primary: false);
        video.Node.Place(rtl ? 0f : 1f, 0.5f, 190, 90, rtl ? 220 : -220, 0);
        video.OnClick += chat.MakeVideoCall;
        var close = UiStyle.IconButton(header, "Close", GameIcon.Close, palette);
        close.Node.Place(rtl ? 0f : 1f, 0.5f, 100, 90, rtl ? 20 : -20, 0);
        close.OnClick += chat.CloseChatScreen;

        var list = Widgets.VerticalList(window, "Messages", UiStyle.Space(1));
        list.Node.Stretch(16, 170, 16, 170);
        chat.messageContainer = list.Content;

        var bar = window.AddChild("Bar").Place(0.5f, 1f, 1032, 130, 0, -20);
        chat.messageField = Widgets.InputField(bar, "messageField", SocialTexts.Get("Write", language), palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        chat.messageField.Node.Place(rtl ? 1f : 0f, 0.5f, 620, 110, rtl ? -12 : 12, 0);
        chat.messageField.CharacterLimit = 120;
        var emojiButton = UiStyle.Button(bar, "Emoji", SocialTexts.Get("EmojiBtn", language), palette, primary: false);
        emojiButton.Node.Place(rtl ? 0f : 1f, 0.5f, 170, 110, rtl ? 216 : -216, 0);
        // The panel's state is read at each tap, so the button opens a closed panel and closes an
        // open one, also after SendEmoji has closed it.
        emojiButton.OnClick += () => chat.ShowEmojiScreen(!chat.EmojiScreen.ActiveSelf);
        var send = UiStyle.Button(bar, "Send", SocialTexts.Get("Send", language), palette);
        send.Node.Place(rtl ? 0f : 1f, 0.5f, 190, 110, rtl ? 12 : -12, 0);
        send.OnClick += chat.SendMessage;

        chat.EmojiScreen = window.AddChild("EmojiScreen").Place(0.5f, 1f, 1000, 520, 0, -170);
        chat.EmojiScreen.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var grid = chat.EmojiScreen.AddChild("emojiContainer").Stretch(20, 20, 20, 20);
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(110, 110), Spacing = new Vector2(12, 12) });
        chat.emojiContainer = grid;
        // Has to follow the building of the nodes, because Start uses messageContainer, the name
        // label, the picture and the emoji panel without testing them for null.
        root.AddComponent(chat);
        return chat;
    }
}
