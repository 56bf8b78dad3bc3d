/*
 * Runs the menu's chat: it keeps track of the open conversation, sends to it, and turns socket
 * payloads into bubbles, tabs, unread marks and toasts. Awake builds the nodes that the other
 * methods need, Start subscribes to the player's data and OnDestroy undoes both registrations. The
 * fields friendData and IsUsingPublicChat together say which conversation is open, and code that
 * switches views must set both. Replies enter at OnGetChatSocketResponse, are stored or passed on,
 * and end in AddBubble. A tab whose button is not interactable is the selected one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// The message hub of the menu scene: the chat panel with the public channel and a tab per friend conversation,
/// sending text, emojis, phrases and voice messages, the chat replies and notifications, the unread marks, and
/// the team-mode invitation.
/// </summary>
public sealed partial class GlobalChatManager : Behaviour, IGlobalChatManager
{
    public const string TeamModeTitle = "TEAM MODE";
    /// <summary>
    /// Besides being a name, this is what OnFriendMessage passes to UpdateTabFriendNotify in place
    /// of a friend id when no friend's conversation is open.
    /// </summary>
    public const string PublicTabName = "Public";
    /// <summary>
    /// A fixed mark, not a count of messages: code that tests it only asks whether a tab's
    /// unreadCount is above 0.
    /// </summary>
    public const int UnreadMark = 2;
    public const float HoldLimitSeconds = 10f;

    public static GlobalChatManager? instance { get; private set; }

    /// <summary>The team code of the last team invitation.</summary>
    public string invitedTeamCode = "";

    /// <summary>Set on a "SettingChange" notification, whose settings reply then reloads the hub's missions.</summary>
    public bool isSettingsChanged;

    /// <summary>The stored name of the last uploaded voice clip, sent as the voice message.</summary>
    public string audioFileName = "";

    /// <summary>The sender and the shown text of the message the player chose to report; the report form reads them.</summary>
    public string reportingPlayerId = "";

    public string reportedMessage = "";

    public PlayerPersonalDetails playerPersonalDetails = new();
    public AllFriendstData myFriendsList = new();
    /// <summary>
    /// The friend whose conversation should open next. ShowChatScreen copies it to friendData and
    /// then empties it, so a later opening without a choice leads to the public channel.
    /// </summary>
    public FriendData selectedFriendData = new();
    /// <summary>
    /// The friend of the open conversation, with an empty record while the public channel is open.
    /// Bubbles take the friend's name and picture from here.
    /// </summary>
    public FriendData friendData = new();
    public bool IsUsingPublicChat;
    /// <summary>
    /// Each sending method sets this before it calls Send, which puts its number in the payload.
    /// </summary>
    public MessageType messageType;
    public ChatHistoryData chatHistoryData = new();
    public AllPublicChatHistory publicChatHistoryData = new();
    /// <summary>
    /// The public tab's button first, then one per friend tab. RebuildTabButtons must run after
    /// tabs come or go, or ResetAllTab would work on an outdated list.
    /// </summary>
    public List<Button> allTabButtons = [];

    /// <summary>The chat indicator of the menu; the hub's chat buttons show their dot while it is active.</summary>
    public Node MenuChatSignal = null!;

    // The panel's parts, built with the hub.
    public Node chatPanel = null!;
    public Button publicTabButton = null!;
    public Node tabContainer = null!;
    public Node messageContainer = null!;
    public ScrollView messageList = null!;
    public InputField inputField = null!;
    public Node emojiPanel = null!;
    public Node emojiGrid = null!;
    public Node phraseList = null!;
    public Button[] emojiPageButtons = [];
    public Node videoCallButton = null!;
    public Node actionButton = null!;
    public Node recordingOverlay = null!;
    public Image recordRing = null!;
    public PressAndHoldDetector micButton = null!;
    public Image tabStrip = null!;

    private int _unreadPublicMessageCount;

    public event Action<int>? OnUnreadPublicChatFound_Event;

    /// <summary>Unread public-channel messages; setting it tells the listeners.</summary>
    public int UnreadPublicMessageCount
    {
        get => _unreadPublicMessageCount;
        set
        {
            // The value is stored before the event is raised, so a listener that reads the
            // property sees the new count. Listeners are told even if the number has not changed.
            _unreadPublicMessageCount = value;
            OnUnreadPublicChatFound_Event?.Invoke(value);
        }
    }

    /// <summary>
    /// Gives null for a destroyed manager as well as for a missing one, so callers need only one
    /// null check.
    /// </summary>
    private static GlobalGameManager? App => GlobalGameManager.instance is { IsAlive: true } app ? app : null;

    private static MainMenuSocketController? Socket => MainMenuSocketController.instance is { IsAlive: true } socket ? socket : null;

    /// <summary>
    /// An empty id stands in for a missing one, so comparisons and payloads never get null.
    /// </summary>
    private string MyPlayerId => playerPersonalDetails.playerId ?? "";

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.GlobalChatManager = this;
        BuildPanel(App?.languageType ?? LanguageType.English);
    }

    protected override void Start()
    {
        if (App is { } app)
        {
            playerPersonalDetails = app.playerPersonalDetails;
            app.OnMyListFound_Event += OnFriendListFound;
            app.OnPlayerDataFound_Event += OnPlayerDataFound;
            // The list may have arrived before this subscription, so the one already held is taken
            // at once. This adds no tabs; the handler only refreshes tabs that exist.
            OnFriendListFound(app.allFriendsData);
        }

        Utility.EmptyContainerImmediate(tabContainer);
    }

    protected override void OnDestroy()
    {
        // The raw instance is used instead of App, because App is null once the manager is no
        // longer alive and the handlers would then stay subscribed.
        if (GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event -= OnFriendListFound;
            app.OnPlayerDataFound_Event -= OnPlayerDataFound;
        }

        // Cleared only if it still points here, so that a newer hub that has already registered
        // itself is not wiped out. The link below follows the same rule.
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.GlobalChatManager == this)
        {
            MenuSocketLinks.GlobalChatManager = null;
        }
    }

    private void OnPlayerDataFound(PlayerPersonalDetails record) => playerPersonalDetails = record;

    /// <summary>Whether the panel is shown.</summary>
    public bool IsChatActive() => chatPanel.Scale.X > 0.5f;

    /// <summary>Opens the panel: the conversation of the chosen friend, or the public channel.</summary>
    public void ShowChatScreen(Button? _ = null)
    {
        micButton.maxHoldTimer = HoldLimitSeconds;
        chatPanel.Scale = Vector2.One;
        chatPanel.SetAsLastSibling();
        // The chosen friend becomes the open one before the test below; an empty id means that
        // nobody was chosen.
        friendData = selectedFriendData;
        if (string.IsNullOrEmpty(friendData.playerId))
        {
            ResetAllTab();
            videoCallButton.SetActive(false);
            publicTabButton.Interactable = false;
            OpenPublicChannel();
        }
        else
        {
            Utility.EmptyContainerImmediate(messageContainer);
            AddFriendTab(friendData.playerId);
            GetAllFriendMsg(friendData.playerId);
            // Put out first; UpdateOverAllNotify at the end lights it again if some tab is still
            // unread.
            MenuChatSignal.SetActive(false);
        }

        // Loaded on each opening, so the phrases follow the language chosen at that moment.
        LoadEmojis(0);
        emojiPanel.SetActive(false);
        // This has to come after AddFriendTab, which may set the field again while adding a tab.
        selectedFriendData = new FriendData();
        tabStrip.Color = UiStyle.IsBlueFamily(App?.playerSelectedBcakgroundImageIndex ?? 0) ? Bule : Green;
        UpdateOverAllNotify();
    }

    /// <summary>Opens the panel on a friend's conversation (the friend row's message button and the profile card).</summary>
    public void ShowChatScreen(FriendData friend)
    {
        // Without App the result is null, which is not equal to true, so the friend counts as not
        // blocked. The other block checks in this class work the same way.
        if (App?.IsPlayerBlocked(friend.playerId) == true)
        {
            ShowBlockedMessage();
            return;
        }

        ResetAllTab();
        selectedFriendData = friend;
        ShowChatScreen();
    }

    public void CloseChatScreen()
    {
        PlayClick();
        actionButton.SetActive(false);
        // Only the scale changes. The tabs, bubbles and open conversation stay in place, and
        // messages can still mark tabs while the panel is closed.
        chatPanel.Scale = Vector2.Zero;
        UpdateOverAllNotify();
    }

    /// <summary>The public channel: an empty list, its history asked for, its unread count cleared.</summary>
    public void OpenPublicChannel()
    {
        Utility.EmptyContainerImmediate(messageContainer);
        ResetAllTab();
        publicTabButton.Interactable = false;
        videoCallButton.SetActive(false);
        IsUsingPublicChat = true;
        // Set through the property, so listeners of the count learn that it is now 0.
        UnreadPublicMessageCount = 0;
        MenuChatSignal.SetActive(UnreadPublicMessageCount != 0);
        Socket?.GetAllPublicMessage();
        // The empty record makes Send skip its block check and tells the other methods that no
        // friend's conversation is open.
        friendData = new FriendData();
    }

    /// <summary>A friend tab's close button: back to the public channel.</summary>
    public void OnCloseTab() => OpenPublicChannel();

    /// <summary>Opens the conversation with a friend.</summary>
    public void OnSelectedFriendTab(FriendData friend)
    {
        // Set before the history is requested, because UpdateAllChatHistory takes the friend's
        // name, picture and id from this field when the reply is drawn.
        friendData = friend;
        IsUsingPublicChat = false;
        GetAllFriendMsg(friend.playerId);
        Utility.EmptyContainerImmediate(messageContainer);
        videoCallButton.SetActive(true);
        emojiPanel.SetActive(false);
    }

    /// <summary>After a block or unblock: blocked tabs go and the public channel opens.</summary>
    public void RefreshBlock()
    {
        ResetAllTab();
        OpenPublicChannel();
    }

    /// <summary>Adds the tab of a friend (and makes it the open conversation), or selects the one there is.</summary>
    public void AddFriendTab(string playerId)
    {
        // Counted before a tab is added, so that the end of the method can tell whether this is
        // the first one.
        var before = FriendTabs().Count;
        foreach (var friend in myFriendsList.data)
        {
            // A blocked friend gets no tab; the walk goes on to the others.
            if (App?.IsPlayerBlocked(friend.playerId) == true || friend.playerId != playerId)
            {
                continue;
            }

            // A friend has at most one tab. If it exists, nothing is created and friendData keeps
            // the value the caller gave it.
            if (!IsPlayerPresentInTabList(playerId))
            {
                var tab = CreateTab(friend);
                tab.button.Interactable = false;
                friendData = friend;
                selectedFriendData = friend;
                if (tabContainer.Children.Count >= 2)
                {
                    // The count includes the new tab. With 2 tabs it goes to index 1, with 3 or
                    // more to index 2, so a new conversation stays near the start of a long row.
                    tab.Node.SetSiblingIndex(Math.Min(2, tabContainer.Children.Count - 1));
                }
            }

            break;
        }

        RebuildTabButtons();
        // This makes every button pressable again, including the one disabled above, so the
        // selection has to follow it.
        ResetAllTab();
        // The first tab is pressed directly; otherwise the tab of the current friend is selected.
        // An id that is not in the friend list adds no tab but still reaches this step.
        if (before == 0 && FriendTabs() is [var first, ..])
        {
            first.Press();
        }
        else if (!string.IsNullOrEmpty(friendData.playerId))
        {
            SetSelectedTab(friendData.playerId);
        }
    }

    /// <summary>Removes the tabs of blocked friends and makes every tab pressable again.</summary>
    public void ResetAllTab()
    {
        // FriendTabs returns a new list, so taking nodes out of the container does not disturb
        // this walk.
        foreach (var tab in FriendTabs())
        {
            if (App?.IsPlayerBlocked(tab.friend.playerId) == true)
            {
                Node.Destroy(tab.Node);
                // Detached as well as destroyed, so that the container no longer lists the tab
                // when the buttons are rebuilt just below.
                tab.Node.SetParent(null);
            }
        }

        RebuildTabButtons();
        foreach (var button in allTabButtons)
        {
            button.Interactable = true;
        }
    }

    /// <summary>
    /// Looks the tab up by its node name. If the friend has no tab, nothing changes and the current
    /// view stays open.
    /// </summary>
    public void SetSelectedTab(string playerId)
    {
        if (tabContainer.Find(playerId)?.GetComponent<ChatFriendTab>() is not { } tab)
        {
            return;
        }

        tab.button.Interactable = false;
        videoCallButton.SetActive(true);
        tab.Press();
        IsUsingPublicChat = false;
    }

    /// <summary>
    /// Works because CreateTab names each tab's node after the player id. A node that is no longer
    /// alive does not count.
    /// </summary>
    public bool IsPlayerPresentInTabList(string playerId) => tabContainer.Find(playerId) is { IsAlive: true };

    /// <summary>A tab's press: the others pressable, this conversation open, its mark cleared.</summary>
    public void OnTabPressed(ChatFriendTab tab)
    {
        // Comes first because it makes all tabs pressable; this tab is disabled at the end, which
        // marks it as selected.
        ResetAllTab();
        OnSelectedFriendTab(tab.friend);
        tab.unreadCount = 0;
        tab.UpdateNotify();
        tab.button.Interactable = false;
        UpdateOverAllNotify();
    }

    /// <summary>A newer friend list: open tabs take the friends' new data, and the open one reloads.</summary>
    public void OnFriendListFound(AllFriendstData list)
    {
        myFriendsList = list;
        foreach (var friend in list.data)
        {
            // Matched by node name, which is the player id. A tab whose friend is missing from the
            // new list stays as it is, with its old data.
            if (FriendTabs().FirstOrDefault(t => t.Node.Name == friend.playerId) is { } tab)
            {
                tab.Init(friend);
                // A button that is not interactable belongs to the selected tab, so only that
                // conversation is loaded again.
                if (!tab.button.Interactable)
                {
                    tab.Press();
                }
            }
        }
    }

    /// <summary>
    /// The property names of the anonymous object are part of the request, so renaming them changes
    /// what is sent. Without a live socket nothing is requested.
    /// </summary>
    public void GetAllFriendMsg(string friendId) =>
        Socket?.GetFriendsMessage(new { playerId = MyPlayerId, toPlayerId = friendId });

    public void GetAllPublicMsg() => Socket?.GetAllPublicMessage();

    /// <summary>
    /// Takes a fresh snapshot on each call, leaving out nodes that are not alive and children
    /// without a ChatFriendTab.
    /// </summary>
    private List<ChatFriendTab> FriendTabs() =>
        tabContainer.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<ChatFriendTab>()).OfType<ChatFriendTab>().ToList();

    private void RebuildTabButtons()
    {
        allTabButtons = [publicTabButton, .. FriendTabs().Select(t => t.button)];
    }

    // ---- Sending ----

    public void SendMessage()
    {
        PlayClick();
        messageType = MessageType.TEXT;
        var typed = inputField.Text;
        // Trim serves only this test: blank input is not sent, while " hi " is encoded with its
        // spaces. The field is cleared in each case.
        if (typed.Trim().Length > 0 && Socket is not null)
        {
            Send(MessageText.EncodeTyped(typed));
        }

        inputField.Text = "";
    }

    public void SendEmoji(int index)
    {
        PlayClick();
        messageType = MessageType.EMOJI;
        // Send returns false only for a blocked friend, and the panel then stays open. True does
        // not prove delivery, as it is also returned when there is no socket.
        if (Send(MessageText.EncodeEmoji(index)))
        {
            emojiPanel.SetActive(false);
        }
    }

    public void SendFixedMessage(int index, string phrase)
    {
        messageType = MessageType.TEXT;
        if (string.IsNullOrEmpty(phrase) || Socket is null)
        {
            return;
        }

        // The index travels with the phrase, and AddBubble gets it back through
        // MessageText.PhraseIndex to choose the voice-over.
        if (Send(MessageText.EncodePhrase(phrase, index)))
        {
            emojiPanel.SetActive(false);
        }
    }

    public void SendAudioMessage(string clipName)
    {
        messageType = MessageType.AUDIO;
        // An empty name means there is no stored clip to refer to, so nothing is sent. Otherwise
        // the name itself is the message content.
        if (!string.IsNullOrEmpty(clipName))
        {
            Send(clipName);
        }

        inputField.Text = "";
    }

    /// <summary>Sends the encoded content to the open view; false (and the blocked message) for a blocked friend.</summary>
    private bool Send(string encoded)
    {
        // In the public channel friendData is empty, so this check applies only to a friend's
        // conversation.
        if (!string.IsNullOrEmpty(friendData.playerId) && App?.IsPlayerBlocked(friendData.playerId) == true)
        {
            ShowBlockedMessage();
            return false;
        }

        if (IsUsingPublicChat)
        {
            Socket?.SendMessageToPublic(new { playerId = MyPlayerId, message = encoded, type = (int)messageType });
        }
        else
        {
            // No bubble is added here. The sender's own message appears when the SendMessage reply
            // comes back and goes through UpdateNewMessage.
            Socket?.SendMessageToFriend(new
            {
                playerId = MyPlayerId,
                toPlayerId = friendData.playerId,
                profileFrameId = playerPersonalDetails.profileFrameId,
                message = encoded,
                type = (int)messageType,
            });
        }

        return true;
    }

    private static void ShowBlockedMessage() =>
        MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMsg, null, "OK");

    // ---- Emoji panel ----

    public void LoadEmojis(int page)
    {
        Utility.EmptyContainerImmediate(emojiGrid);
        Utility.EmptyContainerImmediate(phraseList);
        for (var i = 0; i < emojiPageButtons.Length; i++)
        {
            // The shown page's button is disabled, which stops it from being pressed again and
            // makes its underline appear.
            emojiPageButtons[i].Interactable = i != page;
        }

        // A page outside the table is moved to the nearest valid one. Page 1 gives (11, 19), so
        // the loop below creates emojis 11 to 29.
        var (first, count) = EmojiPages[Math.Clamp(page, 0, EmojiPages.Length - 1)];
        for (var i = first; i < first + count; i++)
        {
            EmojiButton(emojiGrid, i);
        }

        if (App is not { } app)
        {
            return;
        }

        // Must come before the loop, which takes its length from the loaded phrases. The emojis
        // above do not need App, so they appear even without it.
        Match.ChatPhrases.EnsureLoaded(app);
        var english = app.IsEnglishSelected();
        for (var i = 0; i < app.allPredefinedMsg.Count; i++)
        {
            // A copy for the click handler, since the loop variable is shared by all passes and
            // would have its final value by the time of a press.
            var index = i;
            // Both lists are read at the same index but only the English one sets the length, so
            // the Arabic list needs an entry for each English phrase.
            var phrase = english ? app.allPredefinedMsg[i] : app.allPredefinedArabicMsg[i];
            var row = PhraseRow(phraseList, "Phrase" + i.ToString(CultureInfo.InvariantCulture), english);
            Utility.UpdateRTLText(row.Find("Message/Text")?.GetComponent<Label>(), phrase, english ? LanguageType.English : LanguageType.Arabic);
            row.Find("Message")!.GetComponent<Button>()!.OnClick += () => SendFixedMessage(index, phrase);
        }
    }

    public void ShowEmojiScreen(bool show)
    {
        if (show)
        {
            PlayClick();
        }

        emojiPanel.SetActive(show);
    }

    /// <summary>The three pages of the emoji panel: first index and count.</summary>
    public static readonly (int First, int Count)[] EmojiPages = [(0, 11), (11, 19), (30, 10)];

    // ---- Report action ----

    /// <summary>A long press on another player's bubble offers the report of that message.</summary>
    public void UpdateActionButton(bool show, float x, float y, float z, string playerId, string message)
    {
        _ = z;
        // Stored before the button appears, so the report form finds the right sender and text
        // after a press.
        reportingPlayerId = playerId;
        reportedMessage = message;
        if (actionButton.Children.Count > 0)
        {
            var first = actionButton.Children[0];
            // Subtracting half the size turns a position measured from the corner into one
            // measured from the centre, to match the anchors set below. In a 1000 × 1800 area a
            // local point (500, 1200) becomes (0, 300), and the extra 40 puts the button at (0,
            // 340), a little below the press.
            var local = actionButton.WorldToLocal(new Vector2(x, y)) - actionButton.Size / 2;
            first.AnchorMin = first.AnchorMax = new Vector2(0.5f, 0.5f);
            first.AnchoredPosition = local + new Vector2(0, 40);
        }

        actionButton.SetActive(show);
    }

    /// <summary>
    /// The position is not used. The flag decides, so passing true shows the button where it last
    /// was.
    /// </summary>
    public void CloseActionButton(bool show, float x, float y, float z)
    {
        _ = (x, y, z);
        actionButton.SetActive(show);
    }

    public void ShowReport()
    {
        // Only the button is hidden; the reporting fields keep their values for the screen opened
        // next.
        actionButton.SetActive(false);
        MainMenuController.instance?.ShowScreen(MainMenuScreens.MessageReportScreen);
    }

    public void OnTypeMessage(InputField field)
    {
        if (field.TextComponent is { } text)
        {
            // The direction is forced only for Arabic text. Null instead of false removes that
            // setting once the text is no longer Arabic.
            text.RightToLeft = Utility.IsArabic(field.Text) ? true : null;
        }
    }

    private static void PlayClick() => SoundManager.instance?.PlaySound(Sounds.Click);

    // ---- Socket replies and notifications ----

    public void OnGetChatSocketResponse(string serverResponse, ListenType dataType)
    {
        var payload = SocketPayloadText.Element0(serverResponse);
        // A reply that fails its guard matches no other case and is dropped, so a bad status or
        // unreadable data leaves the view as it was. The video call reply has no guard, and its
        // handler may be given null.
        switch (dataType)
        {
            case ListenType.Notification when payload is JsonObject notification && notification.ContainsKey("type"):
                OnNotification(notification);
                break;
            case ListenType.SendMessage when SocketPayloadText.IsStatusTrue(payload) && Json.TryDeserialize<CurrentChatData>(payload, out var echo):
                UpdateNewMessage(echo);
                break;
            case ListenType.AllFriendsMessage when SocketPayloadText.IsStatusTrue(payload) && Json.TryDeserialize<ChatHistoryData>(payload, out var history):
                // Stored before drawing, because UpdateAllChatHistory reads the field and takes no
                // argument.
                chatHistoryData = history;
                UpdateAllChatHistory();
                break;
            case ListenType.VideoCallRes:
                OnVideoCallRes(payload as JsonObject);
                break;
            case ListenType.AllPublicMessage when SocketPayloadText.IsStatusTrue(payload) && Json.TryDeserialize<AllPublicChatHistory>(payload, out var channel):
                publicChatHistoryData = channel;
                UpdateAllPublicChatHistory();
                break;
        }
    }

    private void OnNotification(JsonObject notification)
    {
        // Null when the notification has no object under "data". The reads below go through
        // JsonRead.Text with an empty default, and a type not listed here is ignored.
        var data = notification["data"] as JsonObject;
        var texts = GameText.gameTextData;
        switch (SocketPayloadText.TextOf(notification["type"]))
        {
            case "receivedMessage":
                OnFriendMessage(notification);
                break;
            case "PublicChatMsg" when Json.TryDeserialize<SinglePublicChatData>(data, out var message):
                UpdateNewPublicMessage(message);
                break;
            case "likeToImageReceived":
                PlayerToast(JsonRead.Text(data, "userName", ""), texts.messageText.PostLikeText, JsonRead.Text(data, "playerImage", ""), JsonRead.Text(data, "profileFrameId", ""));
                RefreshAlbum();
                break;
            case "UnlikeToImageReceived":
                RefreshAlbum();
                break;
            case "AddCommentReceivedRes":
                PlayerToast(JsonRead.Text(data, "userName", ""), texts.messageText.PostCommentText, JsonRead.Text(data, "playerImage", ""), JsonRead.Text(data, "profileFrameId", ""));
                App?.FetchUserData();
                break;
            case "imageCommentDelete":
                App?.FetchUserData();
                break;
            case "teamModeInvite":
                OnTeamModeInvite(notification);
                break;
            case "GiftReceived":
                Toast(texts.messageText.giftReceived);
                break;
            case "GiftReject":
                Toast(Format(texts.formatText.giftRejectedFormat, Utility.FromBase64String(JsonRead.Text(notification, "name", ""))));
                App?.FetchUserData();
                break;
            case "profileLikeRes":
                Toast(texts.messageText.Someone_Liked_Profile);
                App?.FetchUserData();
                if (MenuSocketLinks.Live(MenuSocketLinks.ProfileLikesManager) is { } likes)
                {
                    likes.GetProfileLikes("1");
                }

                break;
            case "GoldReceived":
                PlayerToast(JsonRead.Text(data, "user_name", ""), GoldReceivedText(texts.sendGoldText.CoinsRecievedNotification, data),
                    JsonRead.Text(data, "profile_img", ""), JsonRead.Text(data, "profileFrameId", ""));
                break;
            case "VideoCallRequest" or "Accepted" or "Rejected" or "VideoCallEnd":
                OnCallNotification(notification);
                break;
            case "SettingChange":
                isSettingsChanged = true;
                MainMenuController.instance?.ShowMessage("Settings have been changed", () =>
                {
                    // App is looked up when the player answers the message, not when the
                    // notification arrives, as it may have gone in between.
                    if (App is { } app)
                    {
                        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, app.OnServerResponseFound);
                    }
                }, "OK");
                App?.FetchUserData();
                break;
        }
    }

    // "gold" should be a number; anything else is shown as it came.
    private static string GoldText(JsonObject? data)
    {
        // A number is written again in plain invariant form, so "12.50" becomes "12.5" and "1e3"
        // becomes "1000". "1,000" does not parse, because this number style allows no thousands
        // separators, and is shown unchanged.
        var text = JsonRead.Text(data, "gold", "");
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var gold)
            ? gold.ToString(CultureInfo.InvariantCulture)
            : text;
    }

    // The served text has the amount as its one placeholder; the built-in one names the sender first.
    private static string GoldReceivedText(string format, JsonObject? data) =>
        format.Contains("{1}", StringComparison.Ordinal)
            ? Format(format, Utility.FromBase64String(JsonRead.Text(data, "user_name", "")), GoldText(data))
            : Format(format, GoldText(data));

    /// <summary>A text with its placeholders filled; a text whose placeholders do not fit is shown as it is.</summary>
    internal static string Format(string format, params object[] values)
    {
        try
        {
            // Surplus values are ignored by string.Format. The catch is reached by a broken brace
            // or an index without a value, such as "{1}" with a single value.
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    // Every toast checks the widget is there: a notification may come before the toast exists or after it went.
    private static void Toast(string text)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, text);
        }
    }

    private static void PlayerToast(string name, string text, string picture, string frame)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowPlayerToastMessage(true, name, text, picture, frame);
        }
    }

    private static void RefreshAlbum()
    {
        // The player's data is fetched again only while an album is there to show it.
        if (MenuSocketLinks.Live(MenuSocketLinks.AlbumManager) is not null)
        {
            App?.FetchUserData();
        }
    }

    private void OnFriendMessage(JsonObject notification)
    {
        // The whole notification is read, not its "data" part, because CurrentChatData has a data
        // member of its own.
        if (!Json.TryDeserialize<CurrentChatData>(notification, out var chat))
        {
            return;
        }

        var sender = chat.data.playerId;
        // Checked before anything else happens, so a blocked sender causes no signal, toast or
        // tab.
        if (App?.IsPlayerBlocked(sender) == true)
        {
            return;
        }

        if (!IsChatActive())
        {
            MenuChatSignal.SetActive(true);
            Toast(GameText.gameTextData.messageText.recievedMesage);
        }

        if (IsPlayerPresentInTabList(sender))
        {
            if (!string.IsNullOrEmpty(friendData.playerId) && !IsUsingPublicChat)
            {
                // A message for the open conversation is drawn there; one from another friend only
                // marks that friend's tab.
                if (sender == friendData.playerId)
                {
                    UpdateNewMessage(chat);
                }
                else
                {
                    UpdateTabFriendNotify(sender, friendData.playerId);
                }
            }
            else
            {
                // With the public channel open no friend is selected, so the channel's name is
                // passed and the sender's tab gets its mark.
                UpdateTabFriendNotify(sender, PublicTabName);
            }

            return;
        }

        AddFriendTab(sender);
        // Fewer than two tabs means that no other friend's tab stands beside the sender's.
        // UpdateNewMessage still checks for itself that a friend's conversation is visible.
        if (tabContainer.Children.Count < 2)
        {
            UpdateNewMessage(chat);
        }
    }

    /// <summary>Marks the sender's tab unread (unless it is the open one) and moves it to the third place.</summary>
    public void UpdateTabFriendNotify(string playerId, string SelectedfrdId)
    {
        if (playerId == SelectedfrdId && SelectedfrdId != PublicTabName)
        {
            return;
        }

        if (tabContainer.Find(playerId)?.GetComponent<ChatFriendTab>() is not { } tab)
        {
            return;
        }

        // The same mark is set however many messages arrive; OnTabPressed sets it back to 0.
        tab.unreadCount = UnreadMark;
        tab.UpdateNotify();
        tab.Node.SetSiblingIndex(Math.Min(2, tabContainer.Children.Count - 1));
    }

    /// <summary>Lights the menu's chat indicator while any tab is unread; it never puts it out.</summary>
    public void UpdateOverAllNotify()
    {
        if (FriendTabs().Any(t => t.unreadCount > 0))
        {
            MenuChatSignal.SetActive(true);
        }
    }

    // An invitation without a code could never be joined, so it is not offered.
    private void OnTeamModeInvite(JsonObject notification)
    {
        if (notification["data"] is not JsonObject data || SocketPayloadText.TextOf(data["teamCode"]) is not { Length: > 0 } teamCode)
        {
            return;
        }

        // Kept even if there is no toast to show the invitation.
        invitedTeamCode = teamCode;
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowTeamInviteToastMessage(true, Utility.ToBase64String(TeamModeTitle),
                SocketPayloadText.TextOf(notification["message"]), SocketPayloadText.TextOf(data["profilePic"]),
                SocketPayloadText.TextOf(data["profileFrame"]), "Mode : " + SocketPayloadText.TextOf(data["mode"]),
                "Bet : " + SocketPayloadText.TextOf(data["betValue"]));
        }
    }

    // ---- Rendering ----

    private string MyName => Utility.FromBase64String(playerPersonalDetails.userName);

    public void UpdateAllChatHistory()
    {
        Utility.EmptyContainerImmediate(messageContainer);
        foreach (var entry in chatHistoryData.data)
        {
            if (App?.IsPlayerBlocked(entry.fromPlayerId) == true)
            {
                break;
            }

            // Own bubbles use the player's own name and no picture. The others use friendData,
            // since a conversation has only one other side. Voice-overs are off, or opening a
            // history would speak its old phrases.
            var own = entry.fromPlayerId == MyPlayerId;
            AddBubble((MessageType)(int)entry.type, own, entry.message, own ? MyName : FriendName, own ? "" : friendData.profile_img,
                entry.user1FrameId, own ? MyPlayerId : friendData.playerId, playVoiceOver: false);
        }

        ScrollToEnd();
    }

    public void UpdateAllPublicChatHistory()
    {
        Utility.EmptyContainerImmediate(messageContainer);
        // Walked from last to first, so of three entries the order is 2, 1, 0 and the first one
        // served ends at the bottom, where the list scrolls to.
        for (var i = publicChatHistoryData.data.Count - 1; i >= 0; i--)
        {
            var entry = publicChatHistoryData.data[i];
            var own = entry.playerId == MyPlayerId;
            // Senders differ from entry to entry here, so the name comes from the entry, decoded
            // from base64, and not from friendData.
            AddBubble((MessageType)(int)entry.emojiType, own, entry.message, own ? MyName : Utility.FromBase64String(entry.playerName),
                entry.playerImage, entry.profileFrameId, own ? MyPlayerId : entry.playerId, playVoiceOver: false);
        }

        ScrollToEnd();
    }

    public void UpdateNewMessage(CurrentChatData data)
    {
        // Drawn only while the panel is visible with a friend's conversation in it. Opening a
        // conversation asks for its history, so nothing is queued here.
        if (chatPanel.Scale.X <= 0.1f || IsUsingPublicChat)
        {
            return;
        }

        var message = data.data;
        if (!string.IsNullOrEmpty(friendData.playerId) && App?.IsPlayerBlocked(message.playerId) == true)
        {
            return;
        }

        var own = message.playerId == MyPlayerId;
        AddBubble((MessageType)(int)message.type, own, message.message, own ? MyName : FriendName, own ? "" : friendData.profile_img,
            message.profileFrameId, own ? MyPlayerId : friendData.playerId, playVoiceOver: true);
        ScrollToEnd();
    }

    public void UpdateNewPublicMessage(SinglePublicChatData data)
    {
        var shownAndOpen = chatPanel.Scale.X > 0.1f && IsUsingPublicChat;
        if (!shownAndOpen)
        {
            // Goes through the property, so listeners are told of each new message. With 2 unread
            // and the panel closed, the count becomes 3, the signal lights and no bubble is added;
            // OpenPublicChannel later asks for the history and clears the count.
            UnreadPublicMessageCount++;
        }

        MenuChatSignal.SetActive(UnreadPublicMessageCount != 0);
        if (!shownAndOpen)
        {
            return;
        }

        var own = data.playerId == MyPlayerId;
        AddBubble((MessageType)(int)data.emojiType, own, data.message, own ? MyName : Utility.FromBase64String(data.userName),
            data.userImage, data.profileFrameId, own ? MyPlayerId : data.playerId, playVoiceOver: true);
        ScrollToEnd();
    }

    private string FriendName => Utility.FromBase64String(friendData.user_name);

    private void AddBubble(MessageType kind, bool own, string message, string name, string picture, string frame, string playerId, bool playVoiceOver)
    {
        var box = ChatDataBox.Create(messageContainer, kind, own, App?.languageType ?? LanguageType.English);
        switch (kind)
        {
            case MessageType.TEXT:
                // A negative result means ordinary text. In both cases shown receives the text to
                // display, and without App the phrase count is 0.
                var phrase = MessageText.PhraseIndex(message, App?.allPredefinedMsg.Count ?? 0, out var shown);
                box.InitTextMessage(name, shown, picture, frame, playerId);
                if (phrase >= 0)
                {
                    // The language is judged from the text itself and not from the player's
                    // setting, so the voice matches the phrase as it was sent.
                    var english = !Utility.IsArabic(shown);
                    box.SetVoiceId(phrase, shown.Length, english);
                    if (playVoiceOver)
                    {
                        // Only messages that arrive live are spoken; the history methods pass
                        // false.
                        SoundManager.instance?.PlayVoiceOvers(phrase, english);
                    }
                }

                break;
            case MessageType.EMOJI:
                box.InitEmojiMessage(name, message, picture, frame, playerId);
                break;
            // Any kind other than text or emoji is treated as audio, including a number from the
            // server that MessageType does not name, since the callers cast it unchecked.
            default:
                box.InitAudioMessage(name, message, picture, frame, playerId);
                break;
        }
    }

    /// <summary>
    /// Position 0 is the end of the list. The callers set it after adding their bubbles, so the
    /// newest one is in view.
    /// </summary>
    private void ScrollToEnd() => messageList.VerticalNormalizedPosition = 0f;
}
