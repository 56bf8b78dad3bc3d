/*
 * Walks the client through the chat-room screens and saves a picture of each stage. The first test
 * needs one player only: the room list, a room of his own, its settings, themes and invitations.
 * The second adds a scripted peer, seeds money and looks through the back end before booting, and
 * goes on to chat, gifts, the member card, the leaderboard and a visit to the peer's room. Within
 * a test the steps build on each other, so a panel left open or a room not joined spoils the
 * pictures after it. Content that comes from the back end is mostly waited for with an assertion,
 * and fixed pauses let the drawing settle.
 */
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The chat-room screens drawn in a real window in both languages against the local back end.</summary>
[Trait("Category", "Window")]
public sealed class RoomsWindowTests
{
    private const string AppToken = "rooms-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_chat_room_screens_draw_in_a_window(LanguageType language)
    {
        var device = "rooms-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        var lobby = RoomWindows.OpenRoomList(host);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-explore" + suffix);
        lobby.OpenPanel(1);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-hot" + suffix);
        lobby.OpenPanel(2);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-activities" + suffix);
        // The list goes back to its first panel before a country is chosen, as the activities
        // panel is still open from the last picture.
        lobby.OpenPanel(0);
        RunUntil(host, () => false, 1);
        lobby.OnSelectCountry("SA");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-filter" + suffix);
        // Choosing a country opened a screen of its own, which is removed before the room is
        // created.
        MainMenuController.instance!.DestroyScreen(MainMenuScreens.FilterRoomScreen);
        RunUntil(host, () => false, 0.5);

        // The lobby is already open, so the room is created straight from it, with the same wait
        // that EnterOwnRoom uses.
        RoomChannel.CreateRoomChannel();
        Assert.True(RunUntil(host, () => JoinedChatScreen.instance is { IsAlive: true } joined && joined.memberContainer.Children.Count > 0, 30), "not inside");
        var room = JoinedChatScreen.instance!;
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-joined" + suffix);
        room.OnClickOnButton("settings");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-settings" + suffix);
        // The panel is found by its node name, and the same node is handed to CloseSettingPanel
        // afterwards; the settings themselves are hidden only after that.
        room.roomSettings.OpenSettingPanel(room.roomSettings.Node.Find("MicNumber")!);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-settings-seats" + suffix);
        room.roomSettings.CloseSettingPanel(room.roomSettings.Node.Find("MicNumber")!);
        room.ShowRoomSettings(false);
        room.OnClickOnButton("theme");
        RunUntil(host, () => false, 2);
        Screenshot(host, "rooms-themes" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.ChatRoomTheme);
        room.OnClickOnButton("invite");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-invite" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.GameFriends);
        RunUntil(host, () => false, 0.5);
        var name = language == LanguageType.Arabic ? "نورة" : "Noura";
        // The toast is raised directly in the client, so no second player and no real invitation
        // are needed. The name goes in twice, once by itself and once set into the translated
        // sentence.
        CustomToastMessage.instance!.ShowChatRoomInviteToastMessage(true, name,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.roomInviteRecievedNotification, name), "", "0", "2");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-invite-toast" + suffix);
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_joined_rooms_chat_gifts_members_and_boards_draw_in_a_window(LanguageType language)
    {
        var device = "rooms-two-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        // The window draws on the thread that made it: the peer is ready before; later waits stay on this thread.
        await using var peer = await Brimvale.Tests.Online.ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, "rooms-two-peer-" + language);
        var host = window.Host;
        // If the service is missing, money is null and the first use below throws, so the test
        // stops here and not later at an unpaid gift.
        using (var money = server.Services.GetService(typeof(Brimvale.Server.Data.Ledger)) is Brimvale.Server.Data.Ledger ledger ? ledger.Begin() : null)
        {
            // The diamonds go to the window's player, who sends the gifts further down, and count
            // only once committed.
            money!.TryMove(window.Id, Brimvale.Server.Data.Currency.Diamond, 1000, "test", "rooms");
            money.Commit();
        }

        // The member shows a gender, a frame and a level of his own on his card and row.
        using (var db = server.Services.GetService(typeof(Brimvale.Server.Data.Database)) is Brimvale.Server.Data.Database data ? data.Open() : null)
        using (var update = db!.CreateCommand())
        {
            // The row is the peer's, found by player id, whereas the money above was moved by
            // account id. The frame set here is what the member card later waits for.
            update.CommandText = "UPDATE accounts SET gender = '2', experience_level = 11, profile_frame_id = 2 WHERE player_id = $p";
            update.Parameters.AddWithValue("$p", peer.PlayerId);
            update.ExecuteNonQuery();
        }

        window.Boot();
        var room = RoomWindows.EnterOwnRoom(host);
        var roomId = await RoomWindows.PeerJoinsAsync(host, peer, room);
        // The peer takes the seat at index 3 and the window's player the one at index 0; the wait
        // below needs both, because later pictures use both seats.
        await OnThisThread(host, peer.EmitAsync("JoinChatSeat", new { chatRoomSeatId = room.joinedRoomData.data.seats[3].chatRoomSeatId, chatRoomId = roomId, sessionId = peer.SessionId }));
        room.allSeats[0].TakeSeat();
        Assert.True(RunUntil(host, () => room.IsJoinedSeat && room.allSeats[3].ProfileObject.ActiveSelf, 30), "not seated");
        GlobalGameManager.instance!.FetchUserData();
        RunUntil(host, () => false, 1.5);

        room.ShowEmojiScreen();
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-emojis" + suffix);
        // The emoji is sent from the player's own seat, and HasEmoji on seat 0 tells when it has
        // arrived there.
        room.emojiPanel.OnSendEmoji(12);
        room.allSeats[3].IndicateSpeaking(true, 60);
        room.allSeats[0].IndicateSpeaking(true, 60);
        Assert.True(RunUntil(host, () => room.allSeats[0].HasEmoji, 30), "no emoji");
        // The wait for the emoji has no fixed length, so seat 3 is marked as speaking once more
        // right before the picture.
        room.allSeats[3].IndicateSpeaking(true, 60);
        Screenshot(host, "rooms-seats" + suffix);

        room.ShowGiftPanel();
        Assert.True(RunUntil(host, () => room.giftPanel.giftTransform.Children.Count > 0, 30), "no gifts");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-gift-panel" + suffix);
        // The tile named 5 is clicked first to select the gift; the quantity and the sending apply
        // to that selection, so the order must stay.
        room.giftPanel.giftTransform.Find("5")!.GetComponent<Brimvale.Engine.Ui.Button>()!.Click();
        room.giftPanel.OnSelectQty(2);
        room.giftPanel.SendGift();
        // The text is put in without raising the field's change event, and OnSendMessage then
        // takes it from the field.
        room.chatInput.SetTextWithoutNotify(language == LanguageType.Arabic ? "مساء الخير يا جماعة" : "Good evening everyone");
        room.OnSendMessage(room.chatInput);
        // Only the gift line is waited for; the second that follows gives the written message time
        // to appear as well.
        Assert.True(RunUntil(host, () => room.chatList.Content.Find("GiftLine") != null, 30), "no gift line");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-chat" + suffix);

        room.OnClickOnButton("onlinePlayerList");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-online" + suffix);
        room.ShowOnlinePlayersPanel(false);
        room.ShowPlayerProfile(ChatRoomSocketHandler.instance!.GetPlayerData(peer.PlayerId)!);
        // The texture can only arrive because the peer's account was given a frame before the
        // client booted.
        Assert.True(RunUntil(host, () => room.BottomProfileScript.profileFrame.Texture != null, 30), "no frame");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-member-card" + suffix);
        room.BottomProfileScript.ShowSetRoleScreen(true);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-member-roles" + suffix);
        room.BottomProfileScript.ShowSetRoleScreen(false);
        // The question is only shown for its picture and closed again unanswered, so the peer
        // stays in the room.
        room.BottomProfileScript.ShowMessageToLeaveUser(true);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-member-remove" + suffix);
        room.BottomProfileScript.ShowMessageToLeaveUser(false);
        room.BottomProfileScript.ShowReport();
        // The report screen is looked up in the node tree. The pattern is false while no such
        // screen exists, and then until its list has entries.
        Assert.True(RunUntil(host, () => host.Root.GetComponentsInChildren<ChatRoomReportPlayer>().FirstOrDefault() is { } f && f.ProtestPrefSpawnPos.Children.Count > 0, 30), "no report");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-report" + suffix);
        MainMenuController.instance!.DestroyScreen(MainMenuScreens.ChatUserReportScreen);
        room.BottomProfileScript.ShowScreen(false);
        MainMenuController.instance.ShowScreen(MainMenuScreens.ProfileChatRoom);
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-profile-owner" + suffix);
        // First throws if the screen is not in the tree, so the pause above must be long enough
        // for it to open.
        var owned = host.Root.GetComponentsInChildren<ProfileChatScreen>().First();
        owned.OpenSettingPanel(owned.Node.Find("MicNumber")!);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-profile-owner-seats" + suffix);
        owned.CloseSettingPanel(owned.Node.Find("MicNumber")!);
        owned.OpenPanel(0);
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-profile-owner-info" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.ProfileChatRoom);
        MainMenuController.instance.ShowScreen(MainMenuScreens.GiftLeaderboard);
        // The screen can be there before its data, so the wait also asks for at least one entry on
        // the board.
        Assert.True(RunUntil(host, () => host.Root.GetComponentsInChildren<GiftLeaderbaordScreen>().FirstOrDefault() is { } b && b.allChatRoomLeaderboard.data.Count > 0, 30), "no board");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-leaderboard" + suffix);
        MainMenuController.instance.DestroyScreen(MainMenuScreens.GiftLeaderboard);

        // A visitor in the other player's room, which asks 50 diamonds for its membership.
        await OnThisThread(host, peer.EmitAsync("createChatRoom", new { sessionId = peer.SessionId }));
        // The peer keeps the events it receives in Seen, so the answer is found even if it came
        // before this wait began.
        Assert.True(RunUntil(host, () => peer.Seen.Any(e => e.Event == "createChatRoomRes"), 30), "no peer room");
        // The answer's data is an array whose first element holds the new room's id as a number.
        // The peer creates one room in this test, so the first such event is the right one.
        var peersRoom = peer.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetInt64();
        var rooms = (Brimvale.Server.Rooms.IRoomStore)server.Services.GetService(typeof(Brimvale.Server.Rooms.IRoomStore))!;
        // The room is changed directly in the store, before the window's player joins it. Name and
        // greeting are stored as Base64 text, and the last value is the price of 50 diamonds.
        rooms.UpdateProfile(peersRoom, new Brimvale.Server.Rooms.RoomProfile(Utility.ToBase64String(language == LanguageType.Arabic ? "ليالي الشعر" : "Poetry Nights"),
            Utility.ToBase64String(language == LanguageType.Arabic ? "أهلاً بكم في أمسيتنا" : "Welcome to our evening"), "2", 8, 50));
        // The peer enters his own room first, so that the visitor finds him in the member list.
        await OnThisThread(host, peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = peersRoom.ToString() }));
        // The board took the chat-room screen's place; the rooms open again from their lobby.
        MainMenuController.instance.ShowScreen(MainMenuScreens.ChatRoomScreen);
        Assert.True(RunUntil(host, () => ChatRoomUiManager.instance is { IsAlive: true } again && again.exploreRoomContainer.Children.Count >= 11, 30), "no rooms again");
        // The id is passed as text, as the peer's own join above does it.
        ChatRoomSocketHandler.instance!.JoinChatRoom(peersRoom.ToString());
        // The peer was also a member of the first room, so his name in the list proves little
        // alone; the screen must also be alive and visible, which rules out one left hidden from
        // before.
        Assert.True(RunUntil(host, () => JoinedChatScreen.instance is { IsAlive: true } inside && inside.Node.ActiveInHierarchy && inside.memberContainer.Find(peer.PlayerId) != null, 30), "not a visitor");
        RunUntil(host, () => false, 1);
        // The instance is read again here, because the room variable still holds the screen of the
        // first room.
        JoinedChatScreen.instance!.OnClickOnButton("RoomProfile");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "rooms-profile-visitor" + suffix);
    }
}
