/*
 * Drives a signed-in game against the real back end while a scripted second player joins the same
 * room. Each test starts a host and a peer, lets `Room` create and enter a room, and brings the
 * peer in with `EnterAsync` when the scenario needs someone else there. Clicks go through the
 * game's own nodes, and results are read from the screen, from the last message the game sent, or
 * from the back end's services. Because replies arrive over the network, steps wait with
 * `PumpUntil` before they assert.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Voice;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>The room's text chat, emojis on seats and gifts, through the real back end with a scripted second player.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomChatFlowTests
{
    /// <summary>
    /// One text message as the peer's voice engine received it: the sender id reported by the
    /// channel, and the raw JSON payload.
    /// </summary>
    private sealed record Line(string Sender, string Text);

    /// <summary>
    /// Creates the room through the lobby and enters it as its owner. The room id comes back as
    /// text because channel names and socket messages both need it in that form.
    /// </summary>
    private static (RoomFlowHost Host, ScriptedPeer Peer, JoinedChatScreen Joined, string RoomId) Room(RoomFlowHost host, ScriptedPeer peer)
    {
        var joined = host.CreateAndEnter(host.OpenRooms());
        return (host, peer, joined, RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId));
    }

    /// <summary>
    /// Returns once the game itself shows the peer as a member. Without that wait, a click on the
    /// member's node or a lookup in `PeerName` could come before the game knows the player.
    /// </summary>
    private static async Task EnterAsync(RoomFlowHost host, ScriptedPeer peer, JoinedChatScreen joined, string roomId)
    {
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
    }

    private static string PeerName(ScriptedPeer peer) => Utility.FromBase64String(ChatRoomSocketHandler.instance!.GetPlayerData(peer.PlayerId)!.user_name);

    /// <summary>
    /// Text of the live chat lines in list order. Destroyed nodes and children without a `ChatBox`
    /// are left out.
    /// </summary>
    private static string[] ChatTexts(JoinedChatScreen joined) =>
        [.. joined.chatList.Content.Children.Where(c => c.IsAlive && c.GetComponent<Brimvale.Match.ChatBox>() != null)
            .Select(c => c.GetComponent<Brimvale.Match.ChatBox>()!.messageText.Text)];

    [Fact]
    public async Task Text_is_trimmed_and_stamped_by_the_back_end_blanks_stay_unsent_and_a_banned_member_is_not_heard()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("chat-peer");
        var (_, _, joined, roomId) = Room(host, peer);
        await EnterAsync(host, peer, joined, roomId);
        // The channel name is both prefixes followed by the room id. It has to equal the name the
        // game joins, or the two sides would never hear each other.
        var text = VoiceChannelNames.TextPrefix + VoiceChannelNames.RoomPrefix + roomId;
        using var engine = new VoiceEngine("chat", new VoiceEngineOptions { SocketBaseUrl = () => host.Game.Server!.SocketUrl, Token = () => peer.Token });
        var heard = new List<Line>();
        var joinedText = false;
        engine.TextChannelJoined += _ => joinedText = true;
        engine.TextMessageReceived += (sender, message) => heard.Add(new Line(sender, message));
        engine.JoinTextChannel(text);
        // Updates the peer's engine on each poll, since pumping the game does not drive this
        // separate engine, and then tests the condition.
        bool Pump(Func<bool> condition)
        {
            engine.Update();
            return condition();
        }

        host.Game.PumpUntil(() => Pump(() => joinedText && TextChatManager.instance?.ChannelName == text), 30);
        // The game's own channel join is answered before its first message goes.
        host.Game.PumpUntil(() => Pump(() => AgoraVideoChatManager.Instance?.Engine?.TextChannel == text), 30);

        // A blank message leaves the field as it was, while a sent one empties it. The single line
        // heard and drawn further down also shows that the blanks never went out.
        joined.chatInput.SetTextWithoutNotify("   ");
        host.Game.Click(joined.Node.FindDeep("ChatBar")!.Find("Send"));
        Assert.Equal("   ", joined.chatInput.Text);
        joined.chatInput.SetTextWithoutNotify("  hello room  ");
        host.Game.Click(joined.Node.FindDeep("ChatBar")!.Find("Send"));
        Assert.Equal("", joined.chatInput.Text);
        host.Game.PumpUntil(() => Pump(() => heard.Count == 1), 30);
        Assert.Equal(host.MyPlayerId, heard[0].Sender);
        // The payload carries the trimmed words in Base64 along with the player id, so the padding
        // of "  hello room  " is gone before encoding.
        var sent = JsonDocument.Parse(heard[0].Text).RootElement;
        Assert.Equal(Utility.ToBase64String("hello room"), sent.GetProperty("message").GetString());
        Assert.Equal(host.MyPlayerId, sent.GetProperty("playerId").GetString());
        Assert.Equal(["hello room"], ChatTexts(joined));

        // Builds the peer's message in the JSON shape the game reads: type 0, Base64 text and the
        // player id.
        string Say(string words) => JsonSerializer.Serialize(new { type = 0, message = Utility.ToBase64String(words), playerId = peer.PlayerId });
        engine.SendTextMessage(Say("marhaba"));
        host.Game.PumpUntil(() => Pump(() => ChatTexts(joined).Length == 2), 30);
        var line = joined.chatList.Content.Children.Last(c => c.IsAlive).GetComponent<Brimvale.Match.ChatBox>()!;
        Assert.Equal("marhaba", line.messageText.Text);
        Assert.Equal(peer.PlayerId, line.playerId);
        Assert.Equal(PeerName(peer), line.nameText.Text);

        // Banned through the owner's card: the back end drops his text. Unbanned, his next one is heard again.
        host.Game.Click(joined.memberContainer.Find(peer.PlayerId));
        var card = joined.BottomProfileScript;
        Assert.True(card.Node.ActiveSelf);
        host.Game.Click(card.Node.FindDeep("BanBtn"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.Message) != null);
        host.Game.Host.Step(0.3);
        host.Game.Click(host.Game.Screen(MainMenuScreens.Message)!.Find("Window/Body/Yes"));
        // Waits for the ban to be known and for the pop-up to be gone, because the next step taps
        // the room beneath it.
        host.Game.PumpUntil(() => ChatRoomSocketHandler.instance!.IsPlayerBannedFromChat(peer.PlayerId) && host.Game.Screen(MainMenuScreens.Message) == null, 30);
        Assert.Equal(1, host.LastSent("banPlayer")!["isBan"]!.GetValue<int>());
        // Nothing is asserted here. If this line got through, it would stand before "heard again"
        // in the final list and break that comparison.
        engine.SendTextMessage(Say("unheard"));
        // The closing pop-up lets the room take taps again once its animation is over.
        host.Game.Host.Step(0.3);
        // The same button now lifts the ban, so its label has changed and the next `banPlayer`
        // message carries 0 instead of 1.
        host.Game.Click(joined.memberContainer.Find(peer.PlayerId));
        Assert.Equal(GameText.gameTextData.chatRoomText.unban, card.txtBan.Text);
        host.Game.Click(card.Node.FindDeep("BanBtn"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.Message) != null);
        host.Game.Host.Step(0.3);
        host.Game.Click(host.Game.Screen(MainMenuScreens.Message)!.Find("Window/Body/Yes"));
        host.Game.PumpUntil(() => !ChatRoomSocketHandler.instance!.IsPlayerBannedFromChat(peer.PlayerId), 30);
        Assert.Equal(0, host.LastSent("banPlayer")!["isBan"]!.GetValue<int>());
        engine.SendTextMessage(Say("heard again"));
        host.Game.PumpUntil(() => Pump(() => ChatTexts(joined).Length == 3), 30);
        Assert.Equal(["hello room", "marhaba", "heard again"], ChatTexts(joined));
    }

    [Fact]
    public async Task Emojis_need_a_seat_send_their_index_and_stay_four_seconds_on_the_seat()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("emoji-peer");
        var (_, _, joined, roomId) = Room(host, peer);
        var emojiButton = joined.Node.FindDeep("ChatBar")!.Find("Emoji")!;
        // Without a seat, the button shows a toast and the panel stays closed.
        host.Game.Click(emojiButton);
        Assert.Equal(GameText.gameTextData.chatRoomText.joinMicFirst, host.Toast());
        Assert.False(joined.emojiPanel.Node.ActiveSelf);

        var seat = joined.allSeats[1];
        host.Game.Click(seat.MicObject);
        host.Game.PumpUntil(() => joined.IsJoinedSeat, 30);
        host.Game.Click(emojiButton);
        Assert.True(joined.emojiPanel.Node.ActiveSelf);
        Assert.Equal(Brimvale.Match.EmojiArt.Count, joined.emojiPanel.EmojiContainer.Children.Count(c => c.IsAlive));
        // The number in the node's name is the index sent, so `Emoji7` goes out as 7.
        host.Game.Click(joined.emojiPanel.EmojiContainer.Find("Emoji7"));
        Assert.False(joined.emojiPanel.Node.ActiveSelf);
        Assert.Equal(7, host.LastSent("sendImoji")!["emojiInedex"]!.GetValue<int>());
        Assert.Equal(seat.seatData!.chatRoomSeatId, host.LastSent("sendImoji")!["chatRoomSeatId"]!.GetValue<double>());
        host.Game.PumpUntil(() => seat.HasEmoji, 30);
        Assert.NotNull(seat.emojiContainer.FindDeep("Emoji7"));
        // 3.8 seconds and then 0.4 more bracket the four-second life: still there at 3.8, gone by
        // 4.2.
        host.Game.Host.Step(3.8);
        Assert.True(seat.HasEmoji);
        host.Game.Host.Step(0.4);
        Assert.False(seat.HasEmoji);

        // Someone else's seat is not the peer's to send from.
        await EnterAsync(host, peer, joined, roomId);
        // The peer sends 3 for the host's seat before the host sends 4. The wait below accepts any
        // emoji, so the two asserts after it tell whose arrived.
        await peer.EmitAsync("sendImoji", new { playerId = peer.PlayerId, chatRoomId = roomId, chatRoomSeatId = seat.seatData!.chatRoomSeatId, emojiInedex = 3 });
        host.Game.Click(emojiButton);
        host.Game.Click(joined.emojiPanel.EmojiContainer.Find("Emoji4"));
        host.Game.PumpUntil(() => seat.HasEmoji, 30);
        Assert.NotNull(seat.emojiContainer.FindDeep("Emoji4"));
        Assert.Null(seat.emojiContainer.FindDeep("Emoji3"));
    }

    [Fact]
    public async Task A_gift_costs_price_times_quantity_times_receivers_and_every_member_sees_its_line()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("gift-peer");
        var (_, _, joined, roomId) = Room(host, peer);
        var services = host.Game.Server!.Services;
        var me = long.Parse(host.Game.App.USER_ID);
        // Credits 500 diamonds directly in the back end's ledger, so the game has to fetch its
        // user data before it can show the new balance.
        using (var money = services.GetRequiredService<Brimvale.Server.Data.Ledger>().Begin())
        {
            money.TryMove(me, Brimvale.Server.Data.Currency.Diamond, 500, "test", "rooms");
            money.Commit();
        }

        // Reads the balance from the back end's account store on each call, not from the game's
        // copy.
        long Diamonds() => services.GetRequiredService<Brimvale.Server.Data.AccountStore>().Get(me)!.Diamond;
        host.Game.App.FetchUserData();
        host.Game.PumpUntil(() => long.TryParse(host.Game.App.playerPersonalDetails.diamond, out var d) && d == Diamonds(), 30);
        var start = Diamonds();

        // Alone in the room there is nobody to give to.
        host.Game.Click(joined.Node.FindDeep("ChatBar")!.Find("Gift"));
        var panel = joined.giftPanel;
        host.Game.PumpUntil(() => panel.giftTransform.Children.Count(c => c.IsAlive) > 0, 30);
        Assert.Equal("-----", panel.txtSelectedPlayerName.Text);
        // Gift nodes are named by gift id, which leads back to the price. The panel must list them
        // from cheapest to dearest.
        var prices = panel.giftTransform.Children.Where(c => c.IsAlive).Select(c => panel.allGiftsData.data.First(g => g.userGiftId.ToString() == c.Name).coins).ToArray();
        Assert.Equal(prices.Order(), prices);
        host.Game.Click(panel.Node.FindDeep("Send"));
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.txtNoFriends);
        host.CloseMessage();
        Assert.Equal(0, host.Count("inChatRoomSendGift"));

        await EnterAsync(host, peer, joined, roomId);
        // The panel stayed open after the refused send, and the peer's arrival fills in the
        // receiver's name.
        host.Game.PumpUntil(() => panel.txtSelectedPlayerName.Text == PeerName(peer), 30);
        host.Game.Click(panel.giftTransform.Find("5"));
        host.Game.Click(panel.Node.FindDeep("Quantity"));
        host.Game.Click(panel.qtyListPanal.Find("2"));
        host.Game.Click(panel.Node.FindDeep("All"));
        Assert.Equal(RoomTexts.AllSelected, panel.txtSelectedPlayerName.Text);
        host.Game.Click(panel.Node.FindDeep("Send"));
        Assert.False(panel.Node.ActiveSelf);
        var gift = host.LastSent("inChatRoomSendGift")!;
        // "All" means the other members: the host is not among the receivers.
        Assert.Equal([peer.PlayerId], gift["playerIds"]!.AsArray().Select(i => i!.GetValue<string>()));
        Assert.Equal(2, gift["qty"]!.GetValue<int>());
        host.Game.PumpUntil(() => joined.chatList.Content.Find("GiftLine") != null, 30);
        Assert.Equal("x 2", joined.chatList.Content.Find("GiftLine")!.Find("Qty")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
        // Quantity 2 for one receiver costs 100, which holds when gift 5 is priced at 50: 50 × 2 ×
        // 1.
        Assert.Equal(start - 100, Diamonds());
        host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "inChatRoomSendGiftRes"), 30);
    }
}
