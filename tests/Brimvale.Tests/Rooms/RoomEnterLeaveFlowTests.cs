/*
 * Checks creating, entering, leaving and being refused a room by running the game client against a
 * local back end. Each test starts its own RoomFlowHost and opens the room list, then acts through
 * clicks, a scripted second player's events, or a made-up reply fed straight to the chat-room
 * handler. Clicks and peer events go through the server, so their effects come later and are
 * awaited with PumpUntil, while fed replies skip the server. Outcomes are read from the screens,
 * the static instances and the payloads the host recorded on the way out.
 */
using System.Text;
using System.Text.Json;
using Brimvale.Net;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>One's own room and entering and leaving rooms, from the game's real start through the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomEnterLeaveFlowTests
{
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Fact]
    public async Task A_player_without_a_room_creates_one_enters_it_and_after_leaving_finds_it_in_his_slot_and_again_on_a_second_create()
    {
        await using var host = await RoomFlowHost.StartAsync();
        var lobby = host.OpenRooms();
        Assert.True(lobby.myRoom.Find("CreateRoom")!.ActiveSelf);
        Assert.DoesNotContain(RoomFlowHost.Cards(lobby.exploreRoomContainer), id => ChatRoomSocketHandler.instance!.GetRoomDetails(id)!.IsMyRoom());

        var joined = host.CreateAndEnter(lobby);
        var room = ChatRoomSocketHandler.instance!.GetPlayerRoomDetails();
        // The id shown in a room is its owner's player id, not chatRoomId; the visitor test finds
        // the peer's id in the same place.
        Assert.Equal("ID : " + host.MyPlayerId, joined.txtRoomId.Text);
        Assert.True(joined.ownerOptions.ActiveSelf);
        Assert.False(joined.visitorOptions.ActiveSelf);
        Assert.Equal(5, joined.allSeats.Count(s => s.Node.ActiveSelf));

        host.Game.Click(joined.ownerOptions.Find("exit/Button"));
        Assert.True(joined.exitPanel.ActiveSelf);
        host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        // Two results are awaited together: the room screen closes and the player's own slot holds
        // one card. Cards counts only live children that carry a RoomChannel.
        host.Game.PumpUntil(() => !lobby.chatRoomScreen.ActiveSelf && RoomFlowHost.Cards(lobby.myRoom).Length == 1, 30);
        // The same event also removes other players, so a plain leave must carry the player's own
        // id and isForbidden 0.
        var leave = host.LastSent("leaveChatRoom")!;
        Assert.Equal(host.MyPlayerId, leave["playerId"]!.GetValue<string>());
        Assert.Equal(1, leave["durationType"]!.GetValue<int>());
        Assert.Equal(0, leave["isForbidden"]!.GetValue<int>());
        Assert.Equal(RoomIds.Text(room.chatRoomId), RoomFlowHost.Cards(lobby.myRoom).Single());
        Assert.False(lobby.myRoom.Find("CreateRoom")!.ActiveSelf);

        // The create button is hidden by now, so the create call is made directly. Getting the
        // same chatRoomId back shows that a second create reopens the existing room.
        RoomChannel.CreateRoomChannel();
        host.WaitInside();
        Assert.Equal(room.chatRoomId, ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
    }

    [Fact]
    public async Task A_visitor_shows_in_the_owners_strip_and_his_own_leave_closes_only_on_the_reply_with_his_id()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("room-peer");
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);

        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
        Assert.Equal("2", joined.txtMemberCount.Text);
        await peer.EmitAsync("leaveChatRoom", new { sessionId = peer.SessionId, playerId = peer.PlayerId, chatRoomId = roomId, durationType = 1, isForbidden = 0 });
        host.Game.PumpUntil(() => !RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
        // Another player's leave leaves this client in the room.
        Assert.True(lobby.chatRoomScreen.ActiveSelf);

        // Now the game visits the peer's room, entered from its card.
        await peer.EmitAsync("createChatRoom", new { sessionId = peer.SessionId });
        host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        // GetRawText gives the numeric id exactly as the JSON writes it, which is also the name of
        // the room's card, so it serves for the lookups below.
        var peerRoom = peer.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetRawText();
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = peerRoom });
        host.Game.Click(joined.ownerOptions.Find("exit/Button"));
        host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        host.Game.PumpUntil(() => !lobby.chatRoomScreen.ActiveSelf && RoomFlowHost.Cards(lobby.exploreRoomContainer).Contains(peerRoom), 30);
        host.Game.Host.Step(0.2);
        // The newest room is at the end of the list, below the fold: its card is tapped as the list would after a scroll.
        lobby.exploreRoomContainer.Find(peerRoom)!.GetComponent<RoomChannel>()!.JoinRoomChannel();
        joined = host.WaitInside();
        Assert.True(joined.visitorOptions.ActiveSelf);
        Assert.Equal("ID : " + peer.PlayerId, joined.txtRoomId.Text);

        // This leave succeeded but carries the peer's id, so the handler must not take it for this
        // client's own and close the room.
        host.Feed(MainMenuSocketEvetns.LEAVE_CHAT_ROOM, new { status = true, success = 1, message = "Left", playerId = peer.PlayerId });
        Assert.True(lobby.chatRoomScreen.ActiveSelf);
        // Leaving the first room has already recorded one such event, so the click is measured as
        // one more than this count.
        var before = host.Count("leaveChatRoom");
        host.Game.Click(joined.visitorOptions.Find("exit/Button"));
        host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        Assert.Equal(before + 1, host.Count("leaveChatRoom"));
        Assert.Equal(host.MyPlayerId, host.LastSent("leaveChatRoom")!["playerId"]!.GetValue<string>());
        host.Game.PumpUntil(() => !lobby.chatRoomScreen.ActiveSelf, 30);
    }

    /// <summary>
    /// Matching ignores case, and hours win over days: the third message holds both words and gives
    /// the hours text. The 2 and the 1 in the pop-ups are not read from the message, since the
    /// third has no number and still shows 2. A message with neither word is shown as it came.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // the refusal's message, and the pop-up it shows
        { "Removed for 2 HOURS", "You can't join this room for 2 hours" },
        { "removed for a Day", "You can't join this room for 1 days" },
        { "removed for hours, not days", "You can't join this room for 2 hours" },
        { "The room is closed", "The room is closed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_join_names_hours_days_or_the_servers_own_reason_in_place_of_the_loading_screen(string message, string shown)
    {
        await using var host = await RoomFlowHost.StartAsync();
        host.OpenRooms();
        // No join was clicked, so the loading screen is put up by hand; otherwise its absence at
        // the end would prove nothing.
        host.Game.Menu.ShowScreen(Brimvale.Platform.MainMenuScreens.LoadingScreen);
        host.Feed(MainMenuSocketEvetns.JOIN_CHAT_ROOM, new { status = false, success = 0, message });
        host.Game.PumpUntil(() => host.Message() != null);
        Assert.Equal(shown, host.Message());
        Assert.False(host.Game.Menu.IsScreenActive(Brimvale.Platform.MainMenuScreens.LoadingScreen));
        Assert.Null(JoinedChatScreen.instance);
    }

    [Fact]
    public async Task A_join_during_a_removal_written_in_the_store_is_refused_with_the_hours_pop_up()
    {
        await using var host = await RoomFlowHost.StartAsync();
        var lobby = host.OpenRooms();
        var store = host.Game.Server!.Services.GetRequiredService<IRoomStore>();
        var seeded = store.Rooms()[0];
        var me = host.Game.Server.Services.GetRequiredService<Brimvale.Server.Data.AccountStore>().Get(long.Parse(host.Game.App.USER_ID))!;
        // The removal is written after the list has opened, so the card is still there to tap and
        // the server has to find the removal when the join arrives. It is stored under the account
        // found through USER_ID, not under the player id.
        store.Remove(seeded.Id, me.Id, DateTimeOffset.UtcNow.AddHours(2), 1);

        host.Game.Click(lobby.exploreRoomContainer.Find(seeded.Id.ToString()));
        host.Game.PumpUntil(() => host.Message() != null, 30);
        Assert.Equal("You can't join this room for 2 hours", host.Message());
        Assert.Null(JoinedChatScreen.instance);
    }

    [Fact]
    public async Task Two_membership_replies_within_a_fifth_of_a_second_ask_for_the_member_list_twice_and_the_room_list_once()
    {
        await using var host = await RoomFlowHost.StartAsync();
        host.OpenRooms();
        var lists = host.Count("getChatRoom");
        var members = host.Count("getMemeberRoomList");
        host.Feed(MainMenuSocketEvetns.JOIN_MEMBERSHIP, new { status = true, success = 1, message = "" });
        host.Game.Host.Step(0.1);
        host.Feed(MainMenuSocketEvetns.JOIN_MEMBERSHIP, new { status = true, success = 1, message = "" });
        // The two replies come 0.1 seconds apart. Each leads to its own member-list request, while
        // the room-list requests are merged into one; the half second gives a delayed or doubled
        // request time to reach the count.
        host.Game.Host.Step(0.5);
        Assert.Equal(members + 2, host.Count("getMemeberRoomList"));
        Assert.Equal(lists + 1, host.Count("getChatRoom"));
        Assert.Equal("", host.LastSent("getChatRoom")!["playerId"]!.GetValue<string>());
    }

    internal static JsonElement Json(object value) => JsonSerializer.SerializeToElement(value);
}
