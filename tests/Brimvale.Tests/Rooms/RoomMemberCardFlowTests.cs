/*
 * Checks what a room's owner and visitors can do to one another: change roles, send friend
 * requests, remove a member and keep him out for a time. Each test starts its own host and brings
 * in at least one scripted peer, who plays the member or the owner. The game's side acts through
 * clicks or the chat-room handler, the peer's through raw socket events. Results are compared on
 * the screens, in the sent payloads and often in the server's own stores, so a change shown only
 * on the client does not pass.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Brimvale.Server.Social;
using Brimvale.Tests.Competition;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>The owner's member card and the member rows from the game's start, through the real back end with a scripted second player.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomMemberCardFlowTests
{
    /// <summary>
    /// The running server's own store, so what is read here is the back end's state and not the
    /// client's copy.
    /// </summary>
    private static IRoomStore Store(RoomFlowHost host) => host.Game.Server!.Services.GetRequiredService<IRoomStore>();

    /// <summary>The game's player creates his room and the peer comes in.</summary>
    private static async Task<(JoinedChatScreen Joined, long RoomId)> OwnRoomWithPeer(RoomFlowHost host, ScriptedPeer peer)
    {
        var joined = host.CreateAndEnter(host.OpenRooms());
        var roomId = (long)ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId;
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId.ToString() });
        // The peer's join reaches the owner through the server; until his tile is in the strip
        // there is nothing for the tests to tap.
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
        host.Game.Host.Step(0.2);
        return (joined, roomId);
    }

    /// <summary>
    /// Single throws if the peer is not in the room, so this works only while he is present;
    /// becoming a guest again must therefore not put him out.
    /// </summary>
    private static int RoleOf(RoomFlowHost host, long roomId, ScriptedPeer peer) =>
        Store(host).Present(roomId).Single(p => p.PlayerId.ToString() == peer.PlayerId).Role;

    // Only constant column settings come here: the peer's id goes as a parameter.
    private static void SetAccount(RoomFlowHost host, ScriptedPeer peer, string columns)
    {
        // Writes straight to the accounts table, past the server's logic. The callers do this
        // before the peer enters the room, so the values are in place when he is shown there.
        using var db = host.Game.Server!.Services.GetRequiredService<Brimvale.Server.Data.Database>().Open();
        using var update = db.CreateCommand();
        update.CommandText = $"UPDATE accounts SET {columns} WHERE player_id = $p";
        update.Parameters.AddWithValue("$p", peer.PlayerId);
        // Exactly one row must change, so a wrong player id fails here and not later as a puzzling
        // card.
        Assert.Equal(1, update.ExecuteNonQuery());
    }

    /// <summary>
    /// Waits for the exact question before pressing Yes, so another pop-up cannot be confirmed by
    /// mistake. It returns only once the pop-up is gone, which leaves the screen free for the next
    /// click.
    /// </summary>
    private static void Confirm(RoomFlowHost host, string question)
    {
        host.Game.PumpUntil(() => host.Message() == question, 30);
        host.Game.Host.Step(0.3);
        host.Game.Click(host.Game.Screen(MainMenuScreens.Message)!.Find("Window/Body/Yes"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.Message) == null, 30);
        host.Game.Host.Step(0.3);
    }

    [Fact]
    public async Task Each_role_gets_its_own_change_on_the_card_and_the_back_end_moves_the_member_guest_member_admin_member_guest()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("card-roles-peer");
        SetAccount(host, peer, "gender = '2', experience_level = 4, profile_frame_id = 1");

        var (joined, roomId) = await OwnRoomWithPeer(host, peer);
        host.Game.Click(joined.memberContainer.Find(peer.PlayerId));
        var card = joined.BottomProfileScript;
        Assert.True(card.Node.ActiveSelf);
        // The stored level counts from zero: experience_level 4 is shown as "Lv 5". In the same
        // way gender '2' lights the second of the two gender images.
        Assert.Equal("Lv 5", card.txtLevel.Text);
        Assert.True(card.genderImg.ActiveSelf);
        Assert.Equal([false, true], card.genderImages.Select(g => g.ActiveSelf));
        // The frame picture is loaded after the card opens, so it has to be waited for.
        host.Game.PumpUntil(() => card.profileFrame.Texture != null, 30);

        // Each row: the role the member has, what the panel offers him, the choice made and the role the back end gives.
        (UserRole Has, string? Offer, int Choice, UserRole Becomes)[] walk =
        [
            (UserRole.Guest, null, 0, UserRole.Member),
            (UserRole.Member, "Set Admin", 0, UserRole.Admin),
            (UserRole.Admin, "Set Member", 0, UserRole.Member),
            (UserRole.Member, "Set Admin", 1, UserRole.Guest),
        ];
        // The rows form a chain: each starts from the role the one before it ended with, on the
        // same open card. Reordering them or dropping one breaks the next row's first check.
        foreach (var (has, offer, choice, becomes) in walk)
        {
            Assert.Equal(RoomTexts.Role((int)has), card.txtRole.Text);
            host.Game.Click(card.Node.FindDeep("RoleBtn"));
            Assert.True(card.SetRoleScreen.ActiveSelf);
            Assert.Equal(RoomTexts.Role((int)has), card.txtCurrentRole.Text);
            // The two panels exclude each other: a guest, with no offer text, sees only the
            // invitation, and the others see only the role choices.
            Assert.Equal(offer == null, card.InviteOptions.ActiveSelf);
            Assert.Equal(offer != null, card.RoleOptions.ActiveSelf);
            host.Game.Host.Step(0.3);
            if (offer == null)
            {
                // A guest becomes a member only by taking up the owner's free offer.
                host.Game.Click(card.InviteOptions.Find("Invite"));
                Assert.Equal(1, host.LastSent("roomInvites")!["type"]!.GetValue<int>());
                // Different notices share the "notification" event, so the invitation is picked
                // out by its inner type. The role moves only after the peer's own joinRoomMemeber,
                // not on the invitation.
                host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("data").GetProperty("type").ToString() == "1"), 30);
                await peer.EmitAsync("joinRoomMemeber", new { sessionId = peer.SessionId, chatRoomId = roomId, isMember = 1, isFree = 1 });
            }
            else
            {
                Assert.Equal(offer, card.txtSetRole.Text);
                // The set-role choice is already ticked when the panel opens. Choice 1 moves the
                // tick to Remove, and Confirm then sends the resulting role as a number: for a
                // member, Admin with choice 0 and Guest with choice 1.
                Assert.True(card.setRoleMark.ActiveSelf);
                host.Game.Click(card.RoleOptions.Find(choice == 0 ? "SetRole" : "Remove"));
                Assert.Equal(choice == 1, card.removeRoleMark.ActiveSelf);
                host.Game.Click(card.RoleOptions.Find("Confirm"));
                Assert.Equal((int)becomes, host.LastSent("changeRole")!["role"]!.GetValue<int>());
            }

            Assert.False(card.SetRoleScreen.ActiveSelf);
            // Both sides must agree before the next row: the store holds the new role and the card
            // shows its text.
            host.Game.PumpUntil(() => RoleOf(host, roomId, peer) == (int)becomes && card.txtRole.Text == RoomTexts.Role((int)becomes), 30);
            host.Game.Host.Step(0.3);
        }
    }

    [Fact]
    public async Task A_frame_that_arrives_after_the_card_moved_to_another_member_stays_off_his_card()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var framed = await host.PeerAsync("card-framed-peer");
        await using var plain = await host.PeerAsync("card-plain-peer");
        SetAccount(host, framed, "profile_frame_id = 1");

        var (joined, roomId) = await OwnRoomWithPeer(host, framed);
        await plain.EmitAsync("joinChatRoom", new { sessionId = plain.SessionId, chatRoomId = roomId.ToString() });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(plain.PlayerId), 30);
        host.Game.Host.Step(0.2);

        var frame = host.Game.App.GetFrameData(1)!;
        // The picture must not be loaded yet. If it were, it would appear at once and the late
        // arrival tested here would never happen.
        Assert.Null(frame.frameSprite);
        var card = joined.BottomProfileScript;
        // Opening the first card starts the frame's load; the card is then closed and opened for
        // the plain member without waiting for that load to finish.
        host.Game.Click(joined.memberContainer.Find(framed.PlayerId));
        card.ShowScreen(false);
        host.Game.Click(joined.memberContainer.Find(plain.PlayerId));
        // Waits until the picture has arrived for the first member, then runs a little longer so
        // that a late callback has time to draw it on the wrong card.
        host.Game.PumpUntil(() => frame.frameSprite != null, 30);
        host.Game.Host.Step(0.2);
        Assert.Equal(plain.PlayerId, RoomIds.Text(card.selectedPlayerData!.playerId));
        Assert.Null(card.profileFrame.Texture);
    }

    [Fact]
    public async Task In_someone_elses_room_a_member_opens_his_profile_and_no_row_offers_his_removal()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var owner = await host.PeerAsync("card-visit-owner");
        var roomId = await host.PeerRoomAsync(owner);
        host.OpenRooms();
        // Joins through the handler instead of a card tap, so the test does not depend on where
        // the room stands in the list.
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId);
        var joined = host.WaitInside();
        // WaitInside waits only for this player's own tile, so the owner's tile needs its own
        // wait.
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(owner.PlayerId), 30);
        host.Game.Host.Step(0.2);

        host.Game.Click(joined.txtMemberCount.Node.Parent);
        Assert.True(joined.IsOnlinePLayerOpen());
        foreach (var row in joined.onlineContainer.Children.Where(c => c.IsAlive))
        {
            var script = row.GetComponent<OnlineJoinedPlayer>()!;
            Assert.False(script.removeButton.ActiveSelf);
            // Reporting is offered on other players' rows but not on one's own; removal, checked
            // above, is offered on none because this player is a visitor.
            Assert.Equal(row.Name != host.MyPlayerId, script.reportBtn.ActiveSelf);
        }

        joined.ShowOnlinePlayersPanel(false);
        host.Game.Host.Step(0.3);
        host.Game.Click(joined.memberContainer.Find(owner.PlayerId));
        // In another's room a tap on a member opens his full profile, while in one's own room the
        // same tap opens the bottom card.
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.OtherPlayerProfile) != null, 30);
        Assert.False(joined.BottomProfileScript.Node.ActiveSelf);
        Assert.Equal(owner.PlayerId, host.Game.App.otherPlayerId);
    }

    [Fact]
    public async Task A_friend_request_goes_from_the_card_once_and_the_rows_follow_the_friend_lists_through_acceptance_and_unfriending()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("card-friend-peer");
        var social = host.Game.Server!.Services.GetRequiredService<ISocialStore>();
        // The social store links accounts by user id, while the socket events and the rows use
        // player ids; the two must not be mixed.
        var me = long.Parse(host.Game.App.USER_ID);
        var (joined, _) = await OwnRoomWithPeer(host, peer);

        host.Game.Click(joined.memberContainer.Find(peer.PlayerId));
        var card = joined.BottomProfileScript;
        Assert.True(card.AddFriendBtn.ActiveSelf);
        Assert.False(card.sentMark.ActiveSelf);
        Assert.False(card.deleteButton.ActiveSelf);
        host.Game.Click(card.AddFriendBtn);
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.AddNoteScreen) != null, 30);
        host.Game.Host.Step(0.3);
        host.Game.Click(host.Game.Screen(MainMenuScreens.AddNoteScreen)!.FindDeep("Send"));
        Assert.Equal(peer.PlayerId, host.LastSent("addFriends")!["toPlayerId"]!.GetValue<string>());
        host.Game.PumpUntil(() => card.sentMark.ActiveSelf && host.Game.Screen(MainMenuScreens.AddNoteScreen) == null, 30);
        // The link is stored as soon as the request is sent, but it stays unaccepted until the
        // peer answers.
        Assert.False(social.LinkBetween(me, long.Parse(peer.UserId))!.Accepted);

        // A request that waits is not asked again.
        host.Game.Host.Step(0.3);
        host.Game.Click(card.AddFriendBtn);
        // Half a second gives a wrongly opened note screen time to appear before its absence is
        // checked.
        host.Game.Host.Step(0.5);
        Assert.Null(host.Game.Screen(MainMenuScreens.AddNoteScreen));
        Assert.Equal(1, host.Count("addFriends"));
        card.ShowScreen(false);

        host.Game.Click(joined.txtMemberCount.Node.Parent);
        // Looks the row up again on each call, so the waits below see the current row even if the
        // list has been redrawn.
        OnlineJoinedPlayer Row(string id) => joined.onlineContainer.Find(id)!.GetComponent<OnlineJoinedPlayer>()!;
        var own = Row(host.MyPlayerId);
        Assert.All(new[] { own.AddFriendBtn, own.deleteButton, own.removeButton, own.reportBtn }, b => Assert.False(b.ActiveSelf));
        Assert.True(Row(peer.PlayerId).removeButton.ActiveSelf);
        Assert.True(Row(peer.PlayerId).sentMark.ActiveSelf);

        // The peer needs the ludoFriendId from this notice to accept the request.
        var request = peer.Seen.First(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "FriendRequest");
        await peer.EmitAsync("friendRequestAction", new { ludoFriendId = request.Payload.GetProperty("data").GetProperty("ludoFriendId").GetInt64(), type = "Accept" });
        host.Game.PumpUntil(() => Row(peer.PlayerId).deleteButton.ActiveSelf && !Row(peer.PlayerId).AddFriendBtn.ActiveSelf, 30);

        host.Game.Click(Row(peer.PlayerId).deleteButton);
        Confirm(host, GameText.gameTextData.validationsText.ask_makeUnfriend);
        // unFriend sends the player id as a number, while addFriends above sends it as text, hence
        // the parse.
        Assert.Equal(double.Parse(peer.PlayerId), host.LastSent("unFriend")!["toPlayerId"]!.GetValue<double>());
        // The store is checked first and the row second, as the row can change only after the
        // client hears of the new friend lists.
        host.Game.PumpUntil(() => social.LinkBetween(me, long.Parse(peer.UserId)) == null, 30);
        host.Game.PumpUntil(() => Row(peer.PlayerId).AddFriendBtn.ActiveSelf && !Row(peer.PlayerId).deleteButton.ActiveSelf, 30);
    }

    [Fact]
    public async Task A_removed_player_is_told_he_is_blocked_and_is_refused_until_the_server_clock_passes_the_period()
    {
        // Only the server gets this clock, so the two hours can pass without the test waiting for
        // them.
        var clock = new ShiftedClock();
        await using var host = await RoomFlowHost.StartAsync(serverTime: clock);
        await using var owner = await host.PeerAsync("card-forbid-owner");
        var roomId = await host.PeerRoomAsync(owner);
        var lobby = host.OpenRooms();
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId);
        var joined = host.WaitInside();

        // A leave that names another player with isForbidden 1 is a removal by the owner;
        // durationType 1 stands for the two-hour period.
        await owner.EmitAsync("leaveChatRoom", new { sessionId = owner.SessionId, playerId = host.MyPlayerId, chatRoomId = roomId, durationType = 1, isForbidden = 1 });
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.removedFromChat && !joined.Node.ActiveInHierarchy, 30,
            () => $"message '{host.Message()}' screen {host.Game.Screen(MainMenuScreens.Message) != null} toast '{host.Toast()}', room shown {joined.Node.ActiveInHierarchy}, sent {string.Join(",", host.Sent.Select(e => e.Event).TakeLast(6))}");
        Assert.Equal("You are blocked for this chat.", GameText.gameTextData.chatRoomText.removedFromChat);
        host.CloseMessage();

        // The text names the full period and not the time left: it still says 2 hours when one
        // minute remains.
        string Refusal() => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.removedUserJoiningMessageHours, 2);
        // Shifts add up. The first try is right after the removal, the second at 1 hour 59
        // minutes, and the last shift of 2 minutes brings the clock to 2 hours 1 minute, just past
        // the end.
        foreach (var wait in new[] { TimeSpan.Zero, TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1) })
        {
            clock.Shift(wait);
            var joins = host.Count("joinChatRoom");
            ChatRoomSocketHandler.instance!.JoinChatRoom(roomId);
            host.Game.PumpUntil(() => host.Message() == Refusal(), 30);
            // One more join was sent, so the refusal comes from the server and not from something
            // the client remembers.
            Assert.Equal(joins + 1, host.Count("joinChatRoom"));
            Assert.False(JoinedChatScreen.instance is { IsAlive: true } inside && inside.Node.ActiveInHierarchy);
            // The next round expects the same text, so a pop-up left open would satisfy its wait
            // before the server had answered.
            host.CloseMessage();
        }

        clock.Shift(TimeSpan.FromMinutes(2));
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId);
        host.WaitInside();
        Assert.Contains(host.MyPlayerId, Store(host).Present(long.Parse(roomId)).Select(p => p.PlayerId.ToString()));
        Assert.NotNull(lobby);
    }

    [Fact]
    public async Task The_removal_prompt_from_a_row_opens_at_hours_each_time_and_a_ticked_box_keeps_the_member_out_for_days()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("card-forbid-peer");
        var (joined, roomId) = await OwnRoomWithPeer(host, peer);
        host.Game.Click(joined.txtMemberCount.Node.Parent);
        host.Game.Click(joined.onlineContainer.Find(peer.PlayerId + "/Remove"));
        var card = joined.BottomProfileScript;
        Assert.True(card.ForbidUserScreen.ActiveSelf);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.forbidHourMessage, 2), card.txtHours.Text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.forbidDaysMessage, 1), card.txtDays.Text);
        host.Game.Host.Step(0.3);

        // Ticked and cancelled, the box is forgotten: the prompt opens at hours again.
        host.Game.Click(card.ForbidUserScreen.FindDeep("Days"));
        Assert.True(card.forbidCheckMark.ActiveSelf);
        // 2 means days and 1 means hours, the same values that go out as durationType on Confirm.
        Assert.Equal(2, card.selectedForbidTime);
        host.Game.Click(card.ForbidUserScreen.FindDeep("Cancel"));
        Assert.False(card.Node.ActiveSelf);
        host.Game.Host.Step(0.3);
        host.Game.Click(joined.onlineContainer.Find(peer.PlayerId + "/Remove"));
        Assert.False(card.forbidCheckMark.ActiveSelf);
        Assert.Equal(1, card.selectedForbidTime);
        host.Game.Host.Step(0.3);

        host.Game.Click(card.ForbidUserScreen.FindDeep("Days"));
        host.Game.Click(card.ForbidUserScreen.FindDeep("Confirm"));
        Assert.Equal(2, host.LastSent("leaveChatRoom")!["durationType"]!.GetValue<int>());
        Assert.Equal(1, host.LastSent("leaveChatRoom")!["isForbidden"]!.GetValue<int>());
        // The removal has two effects to wait for: the peer is told with a "forbidden" notice, and
        // his tile leaves the owner's strip.
        host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "forbidden")
            && !RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
        Assert.DoesNotContain(Store(host).Present(roomId), p => p.PlayerId.ToString() == peer.PlayerId);

        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId.ToString() });
        // The peer's first join already left one reply, so the refusal is the second, and Last
        // picks it.
        host.Game.PumpUntil(() => peer.Seen.Count(e => e.Event == "joinChatRoomRes") >= 2, 30);
        var refusal = peer.Seen.Last(e => e.Event == "joinChatRoomRes").Payload;
        Assert.Equal(0, refusal.GetProperty("success").GetInt32());
        // The word "day" matters beyond this check: the client picks its days pop-up by finding it
        // in the message.
        Assert.Contains("day", refusal.GetProperty("message").GetString());
    }
}
