/*
 * Drives the system-message list without a window or a back end. The constructor starts a fake
 * menu socket, builds the screen and feeds it Reply, so each test begins with the same nine
 * messages already shown as rows. Tests then act on a row or on the list and read the outcome from
 * two places: the nodes that are active, and the events the fake socket recorded as sent.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.Messaging;

/// <summary>The system-message list on the headless host with a fake menu socket: rows of each kind, filters, actions, the reward panel.</summary>
public sealed class SystemMessageTests : IDisposable
{
    private readonly NetTestHost _net = new();
    private readonly SystemMessageHandler _list;

    /// <summary>
    /// The order matters. The socket is accepted and the player id set before the list is built, as
    /// the actions sent later carry that id. A frame runs after the screen joins the tree and
    /// another after the reply is shown, so the tests find settled rows.
    /// </summary>
    public SystemMessageTests()
    {
        _net.StartMenuSocket();
        _net.Last.Accept();
        _net.Ggm.playerPersonalDetails.playerId = "100";
        var screen = SystemMessageHandler.Build(LanguageType.English);
        screen.SetParent(_net.Host.Root);
        _list = screen.GetComponent<SystemMessageHandler>()!;
        _net.Host.Frame();
        _list.ShowSystemMessage(Json.Parse(Reply)!);
        _net.Host.Frame();
    }

    public void Dispose() => _net.Dispose();

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    // One message of every kind (and one of a kind without a row), each with its two ids apart.
    private static string Reply => $$$"""
        {"status":true,"data":[
          {"gameSystemMsgUserId":11,"gameSystemMessageId":101,"msgType":1,"message":"{{{Base64("Welcome")}}}","messageArabic":"{{{Base64("أهلا")}}}"},
          {"gameSystemMsgUserId":12,"gameSystemMessageId":102,"msgType":2,"fromPlayerId":"7","user_name":"{{{Base64("Sam")}}}","currentStatus":0,"title":"{{{Base64("Rose")}}}"},
          {"gameSystemMsgUserId":13,"gameSystemMessageId":103,"msgType":3,"fromPlayerId":"8","ludoFriendId":55,"user_name":"{{{Base64("Kim")}}}","message":"{{{Base64("let us play")}}}"},
          {"gameSystemMsgUserId":14,"gameSystemMessageId":104,"msgType":4,"user_name":"{{{Base64("Lee")}}}"},
          {"gameSystemMsgUserId":15,"gameSystemMessageId":105,"msgType":5,"reward":50,"diamond":0,"diceId":3,"diceFragment":2,"tokenFragment":4,"tokenId":null,"message":"{{{Base64("A reward")}}}"},
          {"gameSystemMsgUserId":16,"gameSystemMessageId":106,"msgType":6,"fromPlayerId":"9","userGiftId":2,"currentStatus":4},
          {"gameSystemMsgUserId":17,"gameSystemMessageId":107,"msgType":7,"fromPlayerId":"7","reward":250},
          {"gameSystemMsgUserId":18,"gameSystemMessageId":108,"msgType":8,"fromPlayerId":"7","chatRoomId":12.0},
          {"gameSystemMsgUserId":19,"gameSystemMessageId":109,"msgType":42}
        ]}
        """;

    /// <summary>
    /// Rows that were replaced or claimed can still be in the list's collection, so only living
    /// ones count.
    /// </summary>
    private List<ChatDataBox> Rows() => _list.allSystemMessageObject.Where(r => r.IsAlive).ToList();

    /// <summary>
    /// Reply holds one message of each kind, so Single also fails the test when a row is missing or
    /// doubled.
    /// </summary>
    private ChatDataBox RowOf(int kind) => Rows().Single(r => r.currentSystemMessage.Kind == kind);

    /// <summary>
    /// The event name must keep this exact spelling, as it is compared with what was sent. With
    /// another spelling the filter would match nothing.
    /// </summary>
    private List<JsonObject> Actions() => _net.Last.Sent.Where(s => s.Event == "sysyemMessageAction")
        .Select(s => (JsonObject)Json.Parse(s.Json)!).ToList();

    /// <summary>
    /// Kind 42 is missing even from filter 0, which shows everything else: a message of a kind
    /// without a row is kept out of the view but does not break the list.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(1, new[] { 2, 4, 7, 8 })]
    [InlineData(2, new[] { 1, 5 })]
    [InlineData(3, new[] { 3 })]
    [InlineData(4, new[] { 6 })]
    public void Each_filter_shows_its_kinds_and_keeps_to_them_when_the_list_comes_again(int filter, int[] kinds)
    {
        _list.OnFilterSelect(filter);
        Assert.Equal(kinds, Rows().Where(r => r.Node.ActiveSelf).Select(r => r.currentSystemMessage.Kind));

        // The same reply builds the rows afresh, and the chosen filter must be applied to the new
        // ones without being selected again.
        _list.ShowSystemMessage(Json.Parse(Reply)!);
        Assert.Equal(kinds, Rows().Where(r => r.Node.ActiveSelf).Select(r => r.currentSystemMessage.Kind));
    }

    [Fact]
    public void Delete_all_sends_every_messages_own_id_and_a_row_action_its_per_player_id()
    {
        _list.OnDeleteMessage();
        RowOf(SystemMessage.GiftReceived).ClaimSystemGiftMessage();
        RowOf(SystemMessage.GiftReceived).RejectSystemGiftMessage();
        RowOf(SystemMessage.SystemText).ViewSystemMessage();

        var sent = Actions();
        // These are the gameSystemMessageId values. 109 is among them although its message has no
        // row, so deleting all works from the messages and not from the rows.
        Assert.Equal([101, 102, 103, 104, 105, 106, 107, 108, 109], sent[0]["messageIds"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(3, sent[0]["updateStatus"]!.GetValue<int>());
        // Row actions carry gameSystemMsgUserId instead, as a single number and not a list.
        // Message 12 is claimed with status 4 and rejected with 5, and message 11 is viewed with
        // 2. Mixing up the two ids would show here as 102 or 101.
        Assert.Equal([(12, 4), (12, 5), (11, 2)], sent.Skip(1).Select(a => (a["messageIds"]!.GetValue<int>(), a["updateStatus"]!.GetValue<int>())));
        Assert.All(sent, a => Assert.Equal("100", a["playerId"]!.GetValue<string>()));
    }

    [Fact]
    public void Accepting_a_request_sends_the_accept_then_the_delete_and_asks_for_the_accepted_toast()
    {
        // Clears the calls recorded while the list was set up, so the toast request found below
        // can only come from the accept.
        _net.Menu.Calls.Clear();
        RowOf(SystemMessage.FriendRequest).OnAccept();

        // Other events may have been sent as well. Only these two are compared, and their order
        // counts: the answer to the request goes out before its message is deleted.
        var events = _net.Last.Sent.Select(s => s.Event).Where(e => e is "friendRequestAction" or "sysyemMessageAction").ToList();
        Assert.Equal(["friendRequestAction", "sysyemMessageAction"], events);
        var accept = (JsonObject)Json.Parse(_net.Last.Sent.Last(s => s.Event == "friendRequestAction").Json)!;
        Assert.Equal(55, accept["ludoFriendId"]!.GetValue<int>());
        Assert.Equal("Accept", accept["type"]!.GetValue<string>());
        Assert.Equal("SetMessageAction(6)", _net.Menu.Calls.Last(c => c.StartsWith("SetMessageAction", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handled_gift_row_offers_only_delete_and_an_open_one_claim_and_reject()
    {
        // Message 12 came with currentStatus 0 and still has both choices. The only other status
        // in the reply is 4 on message 16, the same number a claim sends, and such a row keeps
        // only Delete.
        var open = RowOf(SystemMessage.GiftReceived);
        Assert.Equal([true, true, false], new[] { "Claim", "Reject", "Delete" }.Select(b => open.Node.Find(b)!.ActiveSelf));
        var handled = RowOf(SystemMessage.GiftRequest);
        Assert.Equal([false, false, true], new[] { "Send", "Reject", "Delete" }.Select(b => handled.Node.Find(b)!.ActiveSelf));
    }

    [Fact]
    public void The_reward_row_shows_what_it_holds_and_its_claim_shows_the_panel_and_sends_the_items()
    {
        // The reply gives 50 gold, 0 diamonds, two fragments of dice 3 and four token fragments
        // with a null tokenId. The token part stays hidden, so a fragment count without an item id
        // is not enough to show it.
        var reward = RowOf(SystemMessage.Reward);
        Assert.True(reward.goldObj!.ActiveSelf);
        Assert.False(reward.diamondObj!.ActiveSelf);
        Assert.True(reward.diceObj!.ActiveSelf);
        Assert.False(reward.tokenObj!.ActiveSelf);
        Assert.Equal("+50", reward.goldObj.Find("Coin Amount")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);

        reward.ClaimRewardMessage();

        Assert.True(_list.CongratulationPanal.ActiveSelf);
        Assert.True(_list.goldPart.ActiveSelf);
        Assert.Equal("+50", _list.goldPart.Find("Coin Amount")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
        Assert.False(_list.diamondPart.ActiveSelf);
        Assert.Equal([true, false, false, false], _list.itemsObj.Select(i => i.ActiveSelf));
        Assert.Equal("+2", _list.itemsObj[0].Find("fragment")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
        Assert.NotNull(_list.itemsObj[0].Find("icon/dice3"));
        var claim = Actions().Last();
        // Message 15 is claimed with status 6. The dice id is sent as 3, and the items the reward
        // lacks are sent as 0, including the token whose id was null.
        Assert.Equal((15, 6, 3, 0, 0, 0), (claim["messageIds"]!.GetValue<int>(), claim["updateStatus"]!.GetValue<int>(), claim["diceId"]!.GetValue<int>(),
            claim["tokenId"]!.GetValue<int>(), claim["bubbleId"]!.GetValue<int>(), claim["themeId"]!.GetValue<int>()));
        // The claimed row is gone once a frame has run, so its fields are read before this point.
        _net.Host.Frame();
        Assert.False(reward.IsAlive);
    }

    [Fact]
    public void Texts_follow_their_kind()
    {
        Assert.Equal("Welcome", RowOf(SystemMessage.SystemText).txtSystemMessage!.Text);
        Assert.Equal("let us play", RowOf(SystemMessage.FriendRequest).txtFrdNote!.Text);
        // The reply carries 12.0, and the row must hold "12" without the fraction, since the id is
        // kept as text.
        Assert.Equal("12", RowOf(SystemMessage.RoomInvitation).chatRoomId);
        Assert.Equal(250, RowOf(SystemMessage.GoldReceived).coin);
        Assert.Equal("7", RowOf(SystemMessage.GoldReceived).chat_playerId);
    }
}
