/*
 * Tests what an owner does with his room, from settings and themes to invitations and the profile
 * page, by using the game's screens against a started server. A scripted peer plays the other
 * member, the owner or the friend. Each test starts its own host, acts, and pumps the game until
 * the result shows on a screen, in the server's room store or among the events the peer has seen.
 * Counts of sent events are compared before and after an action, to tell what was really sent. The
 * short steps after opening a panel give it time before the next click.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Media;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>The owner's settings, the theme picker and invitations, through the real back end with a scripted second player.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomOwnerFlowTests
{
    /// <summary>
    /// The running server's own room store, so the checks read what was saved and not what the
    /// client believes.
    /// </summary>
    private static IRoomStore Store(RoomFlowHost host) => host.Game.Server!.Services.GetRequiredService<IRoomStore>();

    /// <summary>
    /// Saves a seat count, the same count again, a name, a blank name and a picture, all in one
    /// room. The order matters: the second save is a repeat only because the first one set 7.
    /// </summary>
    [Fact]
    public async Task Settings_send_what_changed_and_only_a_new_seat_count_asks_for_the_room_again()
    {
        await using var host = await RoomFlowHost.StartAsync();
        // The random part keeps the folder apart from that of another run.
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-room-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // An 8 by 8 picture with four bytes a pixel, 256 in all. Its width of 8 is how the test
        // knows it again at the end.
        File.WriteAllBytes(Path.Combine(folder, "room.png"), ImageCodec.EncodePng(new ImageData(8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray())));
        host.Game.Devices.PictureFolder = folder;
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var roomId = (long)ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId;
        host.Game.Click(joined.ownerOptions.Find("settings/Button"));
        var settings = joined.roomSettings;
        Assert.True(settings.Node.ActiveSelf);

        settings.OpenSettingPanel(settings.Node.Find("MicNumber")!);
        host.Game.Host.Step(0.3);
        Assert.Equal(["05", "06", "07", "08", "09", "10"], settings.micContainer.Children.Where(c => c.IsAlive).Select(c => c.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text));
        // Rows show two digits but are named by the plain number, so the row reading 07 is found
        // as 7.
        host.Game.Click(settings.micContainer.Find("7"));
        // Taken before the first save; each of the two seat saves adds one list request, giving
        // lists + 1 and then lists + 2.
        var lists = host.Count("getChatRoom");
        host.Game.Click(settings.Node.Find("MicNumber/Window/Body/Save"));
        host.Game.PumpUntil(() => host.Count("roomRejoin") == 1 && settings.txtMiceCount.Text == "7", 30);
        Assert.Equal(lists + 1, host.Count("getChatRoom"));
        host.Game.PumpUntil(() => joined.allSeats.Count(s => s.Node.ActiveSelf) == 7, 30);

        // The same count again changes nothing the room must be sent for.
        settings.OpenSettingPanel(settings.Node.Find("MicNumber")!);
        host.Game.Host.Step(0.3);
        host.Game.Click(settings.Node.Find("MicNumber/Window/Body/Save"));
        // The new list request shows that the save went through. The half second after it leaves
        // time for an unwanted roomRejoin, which would raise the count above 1.
        host.Game.PumpUntil(() => host.Count("getChatRoom") == lists + 2, 30);
        host.Game.Host.Step(0.5);
        Assert.Equal(1, host.Count("roomRejoin"));

        // A new name keeps the room without an announcement: the hint is never sent as one.
        settings.OpenSettingPanel(settings.Node.Find("EditName")!);
        host.Game.Host.Step(0.3);
        settings.editNameInputField.SetTextWithoutNotify("Evening Majlis");
        host.Game.Click(settings.Node.Find("EditName/Window/Body/Save"));
        host.Game.PumpUntil(() => settings.txtRoomName.Text == "Evening Majlis", 30);
        Assert.Equal("", Store(host).Room(roomId)!.Announcement);
        Assert.Equal("Evening Majlis", joined.txtRoomName.Text);

        settings.OpenSettingPanel(settings.Node.Find("EditName")!);
        host.Game.Host.Step(0.3);
        // Blanks alone count as an empty name: the save is refused with a toast, and Cancel puts
        // the stored name back in the field.
        settings.editNameInputField.SetTextWithoutNotify("  ");
        host.Game.Click(settings.Node.Find("EditName/Window/Body/Save"));
        Assert.Equal(GameText.gameTextData.chatRoomText.roomNameEmptyValidation, host.Toast());
        host.Game.Click(settings.Node.Find("EditName/Window/Body/Cancel"));
        Assert.Equal("Evening Majlis", settings.editNameInputField.Text);

        // A picture from the Pictures folder goes up and comes back on the room's card.
        host.Game.Click(settings.Node.Find("Window/Body/room_photo"));
        host.Game.PumpUntil(() => host.Game.Find("GalleryPicker/Window/Body/Grid/Picture0") != null);
        host.Game.Click(host.Game.Find("GalleryPicker/Window/Body/Grid/Picture0"));
        // Waits for the picture on the server and for its address in the client's room list. A
        // room missing from the list gives null, and null > 0 is false, so the wait simply goes
        // on.
        host.Game.PumpUntil(() => Store(host).Room(roomId)!.Picture.Length > 0 && ChatRoomSocketHandler.instance!.GetRoomDetails(roomId.ToString())?.imgUrl.Length > 0, 30);
        // The address comes before the picture itself, so the loaded texture is awaited separately
        // and known by its width.
        host.Game.PumpUntil(() => ChatRoomSocketHandler.instance!.GetRoomDetails(roomId.ToString())!.roomPic is { Width: 8 }, 30);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Covers a theme change accepted by the server, a refusal, and the picker opened with an empty
    /// catalogue, in one room. The refusal part relies on theme 2 having been stored by the first
    /// part.
    /// </summary>
    [Fact]
    public async Task A_theme_tap_shows_at_once_on_the_owner_the_other_member_follows_the_broadcast_and_a_refusal_puts_the_room_back()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("theme-peer");
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);

        // The catalogue of six must be loaded before the picker opens; the case without it comes
        // at the end.
        host.Game.PumpUntil(() => host.Game.App.allChatRoomTheme.data.Count == 6, 30);
        host.Game.Click(joined.ownerOptions.Find("theme/Button"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.ChatRoomTheme)?.GetComponent<RoomChatTheme>() is { } p && p.themeContainer.Children.Count == 6);
        var picker = host.Game.Screen(MainMenuScreens.ChatRoomTheme)!.GetComponent<RoomChatTheme>()!;
        Assert.DoesNotContain(picker.themeContainer.Children, row => row.Find("Check")!.ActiveSelf);
        var row2 = picker.themeContainer.Find("2")!;
        // The row's picture has to be loaded before the tap, since the background is expected to
        // take over that very texture.
        host.Game.PumpUntil(() => row2.Find("Mask/bg")!.GetComponent<Brimvale.Engine.Ui.Image>()!.Texture != null, 30);
        var picture = row2.Find("Mask/bg")!.GetComponent<Brimvale.Engine.Ui.Image>()!.Texture;
        host.Game.Click(row2);
        // Checked right after the click without pumping, so the background changes before the
        // server has answered.
        Assert.Same(picture, joined.background.Texture);
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.themeChanged, 30);
        host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "chatRoomThemeChangeRes"), 30);
        Assert.Equal(2, peer.Seen.First(e => e.Event == "chatRoomThemeChangeRes").Payload.GetProperty("data").GetProperty("chatRoomThemeId").GetInt32());
        // The client's own room data must follow as well, as it holds the theme to go back to
        // after a refusal.
        Assert.Equal(2, ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomThemeId);
        host.CloseMessage();

        // A refusal after a tap shows the room's own theme again, and why.
        joined.UpdateBg(null);
        // The refusal is handed to the client as a server message, so no forbidden request has to
        // be made.
        host.Feed(MainMenuSocketEvetns.CHANGE_THEME_RES, new { status = false, success = 0, message = "Only the room owner can change the theme" });
        Assert.NotNull(joined.background.Texture);
        host.Game.PumpUntil(() => host.Message() == "Only the room owner can change the theme", 30);

        // Before the catalogue is loaded, the theme the server marks is the one marked.
        host.CloseMessage();
        // An empty catalogue forces the picker to get its six themes again.
        host.Game.App.allChatRoomTheme = new AllChatRoomTheme();
        host.Game.Menu.ShowScreen(MainMenuScreens.ChatRoomTheme);
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.ChatRoomTheme)?.GetComponent<RoomChatTheme>() is { } p && p.themeContainer.Children.Count == 6, 30);
        picker = host.Game.Screen(MainMenuScreens.ChatRoomTheme)!.GetComponent<RoomChatTheme>()!;
        // The one check is on row 1, although theme 2 was chosen above, so this mark does not
        // follow the room's present theme.
        Assert.Equal(["1"], picker.themeContainer.Children.Where(r => r.Find("Check")!.ActiveSelf).Select(r => r.Name));
    }

    /// <summary>
    /// The game's player is the visitor here and taps nothing, so a new background can come only
    /// from the peer's change.
    /// </summary>
    [Fact]
    public async Task A_visitors_background_changes_only_with_the_owners_broadcast()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var owner = await host.PeerAsync("theme-owner");
        await owner.EmitAsync("createChatRoom", new { sessionId = owner.SessionId });
        host.Game.PumpUntil(() => owner.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        // The raw JSON text of the id serves as a string for joining and is parsed to a number for
        // the theme change.
        var roomId = owner.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetRawText();
        await owner.EmitAsync("joinChatRoom", new { sessionId = owner.SessionId, chatRoomId = roomId });
        host.OpenRooms();
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId);
        var joined = host.WaitInside();
        host.Game.PumpUntil(() => host.Game.App.allChatRoomTheme.data.Count == 6, 30);
        // May be null if no background is set yet, so the wait below asks for a texture that is
        // both different and not null.
        var before = joined.background.Texture;

        await owner.EmitAsync("chatRoomThemeChange", new { chatRoomId = long.Parse(roomId), chatRoomThemeId = "3" });
        host.Game.PumpUntil(() => joined.background.Texture != before && joined.background.Texture != null, 30);
        // The visitor gets no message, whereas the owner is told that the theme was changed.
        Assert.Null(host.Message());
    }

    /// <summary>
    /// Follows one friendship both ways: the player invites the friend, tries again, and sees him
    /// inside; then the friend invites the player into a room of his own.
    /// </summary>
    [Fact]
    public async Task A_friend_is_invited_once_with_an_empty_note_and_shows_only_Joined_once_inside_and_the_invited_friend_joins_from_the_toast()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var friend = await host.PeerAsync("invite-friend");
        var social = host.Game.Server!.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        // The friendship is written straight into the server's store, as a request from the friend
        // that is accepted at once.
        social.Accept(social.AddRequest(long.Parse(friend.UserId), long.Parse(host.Game.App.USER_ID), ""));
        // Opening the social page brings the friend into the client's list, which is awaited
        // before the invite screen is used.
        host.Game.WaitForHub().OnClickOnFooterButton((int)Brimvale.Menu.FooterElements.SOCIAL);
        host.Game.PumpUntil(() => host.Game.App.allFriendsData.data.Any(f => f.playerId == friend.PlayerId), 30);
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);

        host.Game.Click(joined.ownerOptions.Find("invite/Button"));
        // The screen is reached through a static instance, so IsAlive guards against one that has
        // already been destroyed.
        host.Game.PumpUntil(() => RoomChatGameFriends.instance is { IsAlive: true } s && s.friendsContainer.Find(friend.PlayerId) != null);
        var invite = RoomChatGameFriends.instance!;
        host.Game.Host.Step(0.2);
        host.Game.Click(invite.friendsContainer.Find(friend.PlayerId + "/Invite"));
        Assert.True(invite.NoteScreen.ActiveSelf);
        host.Game.Click(invite.NoteScreen.Find("Window/Body/Send"));
        // The note field was left untouched, and the message goes out as an empty string rather
        // than being left out.
        Assert.Equal("", host.LastSent("chatRoomInvites")!["message"]!.GetValue<string>());
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.roomInviteSentSuccess, 30);
        host.Game.PumpUntil(() => friend.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "ChatRoomInvite"), 30);
        host.CloseMessage();

        host.Game.Menu.ShowScreen(MainMenuScreens.GameFriends);
        host.Game.PumpUntil(() => RoomChatGameFriends.instance is { IsAlive: true } s && s.friendsContainer.Find(friend.PlayerId) != null);
        invite = RoomChatGameFriends.instance!;
        // Asks the server who has been invited; the answer turns the friend's row to Invited.
        ChatRoomSocketHandler.instance!.GetInviteFriendList();
        host.Game.PumpUntil(() => invite.friendsContainer.Find(friend.PlayerId + "/Invited") is { ActiveSelf: true }, 30);
        // Called directly rather than through the row, so that a second request is tried and the
        // already sent message can be checked.
        invite.SendInviteRequest(friend.PlayerId);
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.roomInviteAlreadySent, 30);
        host.CloseMessage();

        await friend.EmitAsync("joinChatRoom", new { sessionId = friend.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(friend.PlayerId), 30);
        host.Game.Menu.ShowScreen(MainMenuScreens.GameFriends);
        host.Game.PumpUntil(() => RoomChatGameFriends.instance is { IsAlive: true } s && s.friendsContainer.Find(friend.PlayerId + "/Joined") is { ActiveSelf: true }, 30);
        // Being inside the room outranks the earlier invitation: Joined is on and Invited is off,
        // though the invitation was sent.
        Assert.False(RoomChatGameFriends.instance!.friendsContainer.Find(friend.PlayerId + "/Invited")!.ActiveSelf);
        host.Game.Menu.DestroyScreen(MainMenuScreens.GameFriends);

        // The other way round: the friend invites the game's player, whose toast takes him in.
        await friend.EmitAsync("createChatRoom", new { sessionId = friend.SessionId });
        host.Game.PumpUntil(() => friend.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        var friendsRoom = friend.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetRawText();
        await friend.EmitAsync("joinChatRoom", new { sessionId = friend.SessionId, chatRoomId = friendsRoom });
        await friend.EmitAsync("chatRoomInvites", new { playerId = friend.PlayerId, toPlayerId = host.MyPlayerId, chatRoomId = long.Parse(friendsRoom), message = "" });
        host.Game.PumpUntil(() => CustomToastMessage.instance!.RoomInviteActionTostMsg.ActiveSelf, 30);
        CustomToastMessage.instance!.JoinChatRoom();
        // The friend was also a member of the player's own room, so both names could still be
        // listed on the old screen. The room id of the first player entry settles that this is the
        // friend's room, and it is read only once both members are listed.
        host.Game.PumpUntil(() => JoinedChatScreen.instance is { IsAlive: true } inside && RoomFlowHost.Members(inside).Contains(friend.PlayerId)
            && RoomFlowHost.Members(inside).Contains(host.MyPlayerId) && ChatRoomSocketHandler.instance!.joinedRoomData.data.playerList[0].chatRoomId.ToString() == friendsRoom, 30);
    }

    internal static JsonElement Json(object value) => JsonSerializer.SerializeToElement(value);

    /// <summary>
    /// Edits one field at a time on the profile page and then reads the others back from the store,
    /// because a save must not lose what the owner left alone. The seat count of 8 saved early on
    /// is checked again after the announcement.
    /// </summary>
    [Fact]
    public async Task The_owner_edits_his_room_in_its_profile_sending_the_rooms_stored_texts_for_what_he_does_not_change()
    {
        await using var host = await RoomFlowHost.StartAsync();
        var joined = host.CreateAndEnter(host.OpenRooms());
        var roomId = (long)ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId;
        host.Game.Click(joined.ownerOptions.Find("RoomProfile/Button"));
        // A filled seat count is the sign that the room's data has reached the profile.
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.ProfileChatRoom)?.GetComponent<ProfileChatScreen>() is { } p && p.txtMicNumber.Text.Length > 0, 30);
        host.Game.Host.Step(0.3);
        var profile = host.Game.Screen(MainMenuScreens.ProfileChatRoom)!.GetComponent<ProfileChatScreen>()!;
        var root = profile.Node;
        Assert.True(profile.settingObj.ActiveSelf);
        Assert.False(profile.joinBtn.ActiveSelf);
        Assert.False(profile.followBtn.ActiveSelf);
        Assert.Equal(RoomTexts.All, profile.txtTag.Text);
        var title = Store(host).Room(roomId)!.Title;
        // The room's own count as plain text; it also serves below as the name of the row that
        // must be marked.
        var seats = profile.txtMicNumber.Text;

        // A seat count picked and then cancelled is forgotten: the next save sends the room's own.
        host.Game.Click(profile.settingObj.Find("MicNumberRow/Edit"));
        host.Game.Host.Step(0.3);
        Assert.Equal(["05", "06", "07", "08", "09", "10"], profile.micContainer.Children.Where(c => c.IsAlive).Select(c => c.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text));
        host.Game.Click(profile.micContainer.Find("9"));
        host.Game.Click(root.Find("MicNumber/Window/Body/Cancel"));
        // _MicNumber holds the pick until it is saved: choosing 9 changes it, and Cancel must set
        // it back to the room's count.
        Assert.Equal(seats, profile._MicNumber);

        host.Game.Click(profile.settingObj.Find("MicNumberRow/Edit"));
        host.Game.Host.Step(0.3);
        Assert.True(profile.micContainer.Find(seats)!.Find("Select")!.ActiveSelf);
        host.Game.Click(profile.micContainer.Find("8"));
        // Counted just before Save, so that the one roomRejoin this save sends can be told from
        // earlier ones.
        var rejoins = host.Count("roomRejoin");
        host.Game.Click(root.Find("MicNumber/Window/Body/Save"));
        host.Game.PumpUntil(() => host.Count("roomRejoin") == rejoins + 1 && profile.txtMicNumber.Text == "8" && profile.settingTxtMicNumber.Text == "8", 30);
        Assert.False(root.Find("MicNumber")!.ActiveSelf);
        Assert.Equal("Update successfully...", host.Toast());
        Assert.Equal(8, Store(host).Room(roomId)!.TotalSeats);
        Assert.Equal(title, Store(host).Room(roomId)!.Title);
        Assert.Equal("", Store(host).Room(roomId)!.Announcement);
        // The seats in the room behind the profile must follow too, not just the profile's own
        // texts.
        host.Game.PumpUntil(() => joined.allSeats.Count(s => s.Node.ActiveSelf) == 8, 30);

        // Empty fields are refused with their own words and send nothing.
        (string Panel, string Toast)[] empties =
        [
            ("EditName", "Name should not be empty!"),
            ("Announcement", "Announcement should not be empty!"),
            ("Membership", "Diamonds should not be empty!"),
        ];
        // The panel name builds all three paths: EditName gives EditNameRow/Edit to open, then
        // EditName/Window/Body/Save and Cancel. Cancelling closes each round before the next panel
        // is opened.
        foreach (var (panel, toast) in empties)
        {
            host.Game.Click(profile.settingObj.Find(panel + "Row/Edit"));
            host.Game.Host.Step(0.3);
            host.Game.Click(root.Find(panel + "/Window/Body/Save"));
            Assert.Equal(toast, host.Toast());
            host.Game.Click(root.Find(panel + "/Window/Body/Cancel"));
        }

        // Still one more than before the seat save, so none of the three refused saves sent
        // anything.
        Assert.Equal(rejoins + 1, host.Count("roomRejoin"));
        host.Game.Click(profile.settingObj.Find("AnnouncementRow/Edit"));
        host.Game.Host.Step(0.3);
        profile.announcementField.SetTextWithoutNotify("Poetry nights");
        host.Game.Click(root.Find("Announcement/Window/Body/Save"));
        // In the profile a new announcement alone also sends roomRejoin, which brings the count to
        // two above the start.
        host.Game.PumpUntil(() => profile.txtAnnouncement.Text == "Poetry nights" && host.Count("roomRejoin") == rejoins + 2, 30);
        // The store keeps the announcement as Base64, while the profile shows the plain text.
        Assert.Equal(Brimvale.Core.Utility.ToBase64String("Poetry nights"), Store(host).Room(roomId)!.Announcement);
        Assert.Equal(8, Store(host).Room(roomId)!.TotalSeats);

        // A picture from the Pictures folder shows at once in both of the profile's pictures and goes up as the room's.
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-profile-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A width of 6 marks this picture when the profile shows it.
        File.WriteAllBytes(Path.Combine(folder, "room.png"), ImageCodec.EncodePng(new ImageData(6, 6, Enumerable.Repeat((byte)90, 6 * 6 * 4).ToArray())));
        host.Game.Devices.PictureFolder = folder;
        host.Game.Click(profile.settingObj.Find("room_photo"));
        host.Game.PumpUntil(() => host.Game.Find("GalleryPicker/Window/Body/Grid/Picture0") != null);
        host.Game.Click(host.Game.Find("GalleryPicker/Window/Body/Grid/Picture0"));
        // Read without pumping after the tap, so the profile shows the local picture before the
        // upload is finished.
        Assert.Equal(6, profile.profileImage.Texture?.Width);
        Assert.Same(profile.profileImage.Texture, profile.settingProfileImage.Texture);
        // The loading screen must be gone as well, because it would take the click on close that
        // follows.
        host.Game.PumpUntil(() => Store(host).Room(roomId)!.Picture.Length > 0 && ChatRoomSocketHandler.instance!.GetRoomDetails(roomId.ToString())?.imgUrl.Length > 0
            && !host.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30);
        Directory.Delete(folder, true);

        host.Game.Click(root.Find("Window/Body/close"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.ProfileChatRoom) == null, 30);
    }
}
