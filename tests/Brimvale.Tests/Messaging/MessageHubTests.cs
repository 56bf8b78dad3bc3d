/*
 * Checks how the chat hub sorts incoming traffic, with no server involved: JSON strings go
 * straight into OnGetChatSocketResponse, together with the ListenType that says how to read them.
 * The constructor boots an app host, sets the local player and three friends, and adds the hub.
 * Tests then put the panel into a state, feed it messages, and read back tabs, bubbles, unread
 * counts and toasts. The theory tables pair such a state or message with the expected outcome.
 * Parts of the app are reached through statics, so the link to the hub is cleared after a test.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Messaging;

/// <summary>The chat panel on the headless host, fed the menu socket's replies and notifications as the dispatcher hands them over.</summary>
public sealed class MessageHubTests : IDisposable
{
    /// <summary>
    /// A message whose sender has this id is drawn as a "my" bubble, any other as an "opponent"
    /// one.
    /// </summary>
    private const string Me = "100";
    private readonly AppTestHost _app = new AppTestHost().Boot();
    private readonly GlobalChatManager _hub;

    public MessageHubTests()
    {
        // The player and the friends are set before the hub is added, so they are in place when
        // its first frame runs.
        _app.Manager.playerPersonalDetails.playerId = Me;
        _app.Manager.playerPersonalDetails.userName = Base64("Me");
        _app.Manager.SendFriendData(new AllFriendstData { data = [Friend("A"), Friend("B"), Friend("C")] });
        _hub = _app.Host.Root.AddChild("GlobalChatManager").AddComponent(new GlobalChatManager());
        _app.Host.Frame();
    }

    public void Dispose()
    {
        _app.Dispose();
        // This static link outlives the host and would otherwise leave the next test holding a hub
        // from a disposed one.
        MenuSocketLinks.GlobalChatManager = null;
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static FriendData Friend(string id) => new() { playerId = id, user_name = Base64("Friend " + id) };

    /// <summary>
    /// Changes the block list and nothing else. Tabs that are already open stay until the hub goes
    /// through them again, as in ResetAllTab.
    /// </summary>
    private void Block(string id) => _app.Manager.allBlockFriends.data.Add(new BlockFriendId { blockPlayerId = id });

    private CustomToastMessage Toast => CustomToastMessage.instance!;

    /// <summary>
    /// Tab nodes are named after the friend's player id, so this gives the ids in the order they
    /// are shown.
    /// </summary>
    private List<string> Tabs() => _hub.tabContainer.Children.Where(c => c.IsAlive).Select(c => c.Name).ToList();

    private ChatFriendTab Tab(string id) => _hub.tabContainer.Find(id)!.GetComponent<ChatFriendTab>()!;

    private List<ChatDataBox> Bubbles() => _hub.messageContainer.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<ChatDataBox>()!).ToList();

    /// <summary>
    /// The friend has to be selected before the panel is shown. With no friend selected, the same
    /// call opens the public channel.
    /// </summary>
    private void OpenConversation(string id)
    {
        _hub.selectedFriendData = Friend(id);
        _hub.ShowChatScreen();
    }

    /// <summary>
    /// The payload is an array with one element, the form in which the hub expects socket
    /// arguments. Three dollar signs let the JSON keep its single and double braces, while triple
    /// braces insert values.
    /// </summary>
    private void FriendMessage(string from, string text) => _hub.OnGetChatSocketResponse(
        $$$"""[{"type":"receivedMessage","data":{"playerId":"{{{from}}}","toPlayerId":"{{{Me}}}","type":0,"profileFrameId":"0","message":"{{{Base64(text)}}}"}}]""",
        ListenType.Notification);

    /// <summary>
    /// The text goes in as given, so the caller encodes it, unlike in FriendMessage. Kind 0 is text
    /// and kind 1 an emoji.
    /// </summary>
    private void PublicMessage(string from, string text, int kind = 0) => _hub.OnGetChatSocketResponse(
        $$$"""[{"type":"PublicChatMsg","data":{"playerId":"{{{from}}}","emojiType":{{{kind}}},"profileFrameId":"0","userName":"{{{Base64("P" + from)}}}","userImage":"","message":"{{{text}}}"}}]""",
        ListenType.Notification);

    /// <summary>
    /// Three rules give the rows: signal and toast appear when the panel is hidden, a bubble needs
    /// the panel shown with the sender's conversation open, and the tab is flagged when another
    /// view is open, whether the panel is hidden or not.
    /// </summary>
    public static TheoryData<string, bool, string, string, bool, bool, string, string> FriendMessages => new()
    {
        // name, panel shown, open view ("Public" or a friend with a tab), sender,
        // menu signal, toast, the bubble's sender ("" for none), the tab flagged ("" for none)
        { "hidden, public open, sender with a tab", false, "Public", "B", true, true, "", "B" },
        { "hidden, its own conversation open", false, "A", "A", true, true, "", "" },
        { "hidden, another conversation open", false, "A", "B", true, true, "", "B" },
        { "shown, public open, sender with a tab", true, "Public", "B", false, false, "", "B" },
        { "shown, its own conversation open", true, "A", "A", false, false, "A", "" },
        { "shown, another conversation open", true, "A", "B", false, false, "", "B" },
    };

    [Theory]
    [MemberData(nameof(FriendMessages))]
    public void A_friend_message_marks_what_the_open_view_does_not_show(string _, bool shown, string open, string sender,
        bool signal, bool toast, string bubbleFrom, string flagged)
    {
        // Both tabs must exist before the view is chosen, because pressing a tab or opening the
        // public channel changes the view and keeps the tabs.
        OpenConversation("A");
        OpenConversation("B");
        if (open == "Public")
        {
            _hub.OpenPublicChannel();
        }
        else
        {
            Tab(open).Press();
        }

        if (!shown)
        {
            _hub.CloseChatScreen();
        }

        // From here to the message, marks left by the setup are wiped, so that what the checks
        // find was caused by that one message.
        foreach (var id in Tabs())
        {
            Tab(id).unreadCount = 0;
        }

        _hub.MenuChatSignal.SetActive(false);
        Toast.ShowNormalToastMessage(false, "");
        Utility.EmptyContainerImmediate(_hub.messageContainer);

        FriendMessage(sender, "hi");

        Assert.Equal(signal, _hub.MenuChatSignal.ActiveSelf);
        Assert.Equal(toast, Toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal(bubbleFrom == "" ? [] : [bubbleFrom], Bubbles().Select(b => b.chat_playerId));
        Assert.Equal(flagged == "" ? [] : [flagged], Tabs().Where(id => Tab(id).unreadCount > 0));
        if (flagged != "")
        {
            // A flagged tab moves to index 2, or to the last place when there are fewer than three
            // tabs. With two tabs that is Math.Min(2, 1) = 1.
            Assert.Equal(Math.Min(2, Tabs().Count - 1), Tab(flagged).Node.SiblingIndex);
            Assert.True(Tab(flagged).notifyDot.ActiveSelf);
        }

        // An incoming message from a friend who has a tab must not switch the open view.
        Assert.Equal(open == "Public", _hub.IsUsingPublicChat);
    }

    /// <summary>
    /// C is a friend without a tab, and the panel starts on the public channel with no tabs at all.
    /// </summary>
    [Fact]
    public void A_new_senders_message_opens_its_own_tab_and_with_no_other_tab_shows_at_once()
    {
        _hub.ShowChatScreen();

        FriendMessage("C", "first");

        Assert.Equal(["C"], Tabs());
        Assert.False(_hub.IsUsingPublicChat);
        Assert.Equal("C", _hub.friendData.playerId);
        Assert.Equal(["first"], Bubbles().Select(b => b.ShownText));

        // With a tab there already, the newcomer's conversation opens and its history (not this message) fills it.
        FriendMessage("B", "second");
        Assert.Equal(["C", "B"], Tabs());
        Assert.Equal("B", _hub.friendData.playerId);
        // No history reply is fed in here, so the new conversation stays empty.
        Assert.Empty(Bubbles());
    }

    /// <summary>
    /// The unread count stays at zero in one case, where the panel is shown and the public channel
    /// is the open view. The other two count all three messages and draw none.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int> PublicMessages => new()
    {
        // name, panel shown, public open, unread count after three, bubbles
        { "hidden", false, true, 3, 0 },
        { "shown with a conversation open", true, false, 3, 0 },
        { "shown with the public channel open", true, true, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(PublicMessages))]
    public void Public_messages_count_as_unread_unless_the_channel_is_shown(string _, bool shown, bool publicOpen, int unread, int bubbles)
    {
        if (publicOpen)
        {
            _hub.ShowChatScreen();
        }
        else
        {
            OpenConversation("A");
        }

        if (!shown)
        {
            _hub.CloseChatScreen();
        }

        // Removes earlier bubbles so that the count below covers the three new messages alone.
        Utility.EmptyContainerImmediate(_hub.messageContainer);
        for (var i = 0; i < 3; i++)
        {
            PublicMessage("7", Base64("note"));
        }

        Assert.Equal(unread, _hub.UnreadPublicMessageCount);
        Assert.Equal(unread != 0, _hub.MenuChatSignal.ActiveSelf);
        Assert.Equal(bubbles, Bubbles().Count);

        // Showing the panel must clear both the count and the mark, whichever state the case
        // started from.
        _hub.ShowChatScreen();
        Assert.Equal(0, _hub.UnreadPublicMessageCount);
        Assert.False(_hub.MenuChatSignal.ActiveSelf);
    }

    [Fact]
    public void A_blocked_friend_anywhere_in_the_list_leaves_the_others_their_tabs_and_every_blocked_tab_goes()
    {
        OpenConversation("B");
        OpenConversation("C");
        Block("A");
        // A is blocked before its conversation is opened, so it gets no tab, while the tabs of B
        // and C survive.
        OpenConversation("A");
        Assert.Equal(["B", "C"], Tabs());

        // Two neighbouring tabs are blocked together, so a pass that skips a tab after removing
        // the one before it would leave one behind.
        Block("B");
        Block("C");
        _hub.ResetAllTab();
        Assert.Empty(Tabs());
    }

    [Fact]
    public void A_conversation_history_stops_at_a_blocked_sender_and_the_public_history_shows_everyone_oldest_first()
    {
        OpenConversation("A");
        Block("9");
        // The third entry comes from blocked player 9 and ends the list, so the fourth is not
        // drawn although A is not blocked. The second entry has type 1 and becomes an emoji
        // bubble.
        _hub.OnGetChatSocketResponse(
            $$$"""[{"status":true,"data":[{"fromPlayerId":"A","type":0,"message":"{{{Base64("one")}}}"},{"fromPlayerId":"{{{Me}}}","type":1,"message":"{{{Base64("7")}}}"},{"fromPlayerId":"9","type":0,"message":"{{{Base64("three")}}}"},{"fromPlayerId":"A","type":0,"message":"{{{Base64("four")}}}"}]}]""",
            ListenType.AllFriendsMessage);
        Assert.Equal(["opponentMessage", "myEmoji"], Bubbles().Select(b => b.Node.Name));

        _hub.OpenPublicChannel();
        // The reply lists the newest message first and the hub draws it the other way round.
        // Player 9 is still blocked but does appear here.
        _hub.OnGetChatSocketResponse(
            $$$"""[{"status":true,"data":[{"playerId":"9","emojiType":0,"playerName":"{{{Base64("Nine")}}}","message":"{{{Base64("newest")}}}"},{"playerId":"{{{Me}}}","emojiType":0,"message":"{{{Base64("oldest")}}}"}]}]""",
            ListenType.AllPublicMessage);
        Assert.Equal(["oldest", "newest"], Bubbles().Select(b => b.ShownText));
        Assert.Equal(["myMessage", "opponentMessage"], Bubbles().Select(b => b.Node.Name));
    }

    [Fact]
    public void A_reply_whose_status_is_not_true_changes_nothing()
    {
        _hub.ShowChatScreen();
        PublicMessage(Me, Base64("kept"));
        // The text "true" and the number 1 do not count as success. The first reply would have
        // emptied the list and the second would have added a bubble, so "kept" standing alone
        // rules out both.
        _hub.OnGetChatSocketResponse($$$"""[{"status":"true","data":[]}]""", ListenType.AllPublicMessage);
        _hub.OnGetChatSocketResponse($$$"""[{"status":1,"data":{"playerId":"{{{Me}}}","type":0,"message":"{{{Base64("x")}}}"}}]""", ListenType.SendMessage);

        Assert.Equal(["kept"], Bubbles().Select(b => b.ShownText));
    }

    /// <summary>
    /// The pages hold 11, 19 and 10 emojis, 40 in all, which is the limit used in the Received
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 19)]
    [InlineData(2, 10)]
    public void Each_emoji_page_holds_its_own_emojis(int page, int count)
    {
        _hub.LoadEmojis(page);

        Assert.Equal(count, _hub.emojiGrid.Children.Count(c => c.IsAlive));
        // The open page is recognised by its button, which cannot be pressed while the page is
        // showing.
        Assert.Equal(page, Array.FindIndex(_hub.emojiPageButtons, b => !b.Interactable));
    }

    /// <summary>
    /// The number after PreID- is an index into the phrase list. One beyond its end must give -1
    /// and not an out-of-range read.
    /// </summary>
    public static TheoryData<string, int, string, int> Received => new()
    {
        // name, kind, sent text, the emoji shown (-1 none) or the phrase's voice-over (-1 none)
        { "an emoji inside the forty", 1, "7", 7 },
        { "an emoji past the forty shows none", 1, "55", -1 },
        { "a phrase of the list gets its voice-over", 0, "Hi PreID-1", 1 },
        { "a phrase past the list gets none", 0, "Hi PreID-9999", -1 },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void Numbers_from_other_players_are_checked_before_use(string _, int kind, string text, int expected)
    {
        _hub.ShowChatScreen();

        PublicMessage("7", Base64(text), kind);

        var bubble = Assert.Single(Bubbles());
        if (kind == 1)
        {
            // Checks whether an emoji was drawn, not which one.
            Assert.Equal(expected >= 0, bubble.emojiHolder.Children.Count > 0);
        }
        else
        {
            Assert.Equal(expected, bubble.voiceId);
            // A bubble has a small and a big form, each with its own play button, so either of
            // them may be the one shown.
            Assert.Equal(expected >= 0, bubble.smallVoicePlay.ActiveSelf || bubble.bigVoicePlay.ActiveSelf);
        }
    }

    private static GameText.GameTextData Texts => GameText.gameTextData;

    /// <summary>
    /// Expected texts are functions because xUnit can build this table before the constructor has
    /// booted the app, and they must be read after that. In "Sam!" the exclamation mark is outside
    /// the Base64 alphabet, so decoding fails and the name is shown unchanged.
    /// </summary>
    public static TheoryData<string, string, Func<string>> Notices => new()
    {
        { "a gift", """{"type":"GiftReceived"}""", () => Texts.messageText.giftReceived },
        { "a rejected gift names who rejected it", $$$"""{"type":"GiftReject","name":"{{{Base64("Sam")}}}"}""", () => Texts.formatText.giftRejectedFormat.Replace("{0}", "Sam") },
        { "a name that is no Base64 shows as it came", """{"type":"GiftReject","name":"Sam!"}""", () => Texts.formatText.giftRejectedFormat.Replace("{0}", "Sam!") },
        { "a profile like", """{"type":"profileLikeRes"}""", () => Texts.messageText.Someone_Liked_Profile },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Notifications_show_their_toast(string _, string notice, Func<string> text)
    {
        _hub.OnGetChatSocketResponse("[" + notice + "]", ListenType.Notification);

        Assert.True(Toast.ToastMessagePopup.ActiveSelf);
        // Guards the comparison below, which would also hold if both texts were empty.
        Assert.NotEqual("", text());
        Assert.Equal(text(), Toast.txtMessage.Text);
    }

    [Fact]
    public void Gold_received_shows_the_player_toast_with_the_amount()
    {
        _hub.OnGetChatSocketResponse(
            $$$"""[{"type":"GoldReceived","data":{"user_name":"{{{Base64("Sam")}}}","gold":250,"profile_img":"","profileFrameId":"0"}}]""",
            ListenType.Notification);

        Assert.True(Toast.PlayerRecievePopup.ActiveSelf);
        Assert.Contains("250", Toast.txtPlayerInfo.Text, StringComparison.Ordinal);
        // A brace left in the text would mean that a placeholder of the format was not filled.
        Assert.DoesNotContain("{", Toast.txtPlayerInfo.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Notifications_without_the_toast_widget_are_taken_quietly()
    {
        Node.Destroy(Toast.Node);
        // Gives the destruction a frame to complete before notifications arrive.
        _app.Host.Frame();

        // Reuses the rows of the toast test. Element 1 of a row is the notification's JSON.
        foreach (var row in Notices)
        {
            _hub.OnGetChatSocketResponse("[" + (string)row[1] + "]", ListenType.Notification);
        }

        FriendMessage("A", "hi");
        // The mark must still be set, so handling may not stop at the missing toast.
        Assert.True(_hub.MenuChatSignal.ActiveSelf);
    }
}
