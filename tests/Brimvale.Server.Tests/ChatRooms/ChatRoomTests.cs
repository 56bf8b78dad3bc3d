/*
 * Runs chat rooms end to end on a started server. ProfilePlayers logs players in, they send named
 * socket events, and the tests read the latest reply recorded on a player's connection or look
 * into IRoomStore for what was kept. The usual path is Created for a room, Join for presence, then
 * the event under test. Because Last finds the newest reply of a name, a connection is cleared
 * first where an older reply could pass for the new one. Tests about time give the server a
 * ManualTime and move it by hand, while settings, pictures and the theme list go over HTTP.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;
using Brimvale.Server.Rooms;
using Brimvale.Server.Tests.Profiles;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.ChatRooms;

/// <summary>Chat rooms on the real back end: one's own room, entering and leaving, invitations, themes and the owner's settings.</summary>
public sealed class ChatRoomTests
{
    /// <summary>
    /// Room titles travel as Base64 of their UTF-8 bytes, so "Majlis" is sent as "TWFqbGlz".
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Clears the connection first so that the reply read is the one to this request; with no reply
    /// the test fails here. Asking again for the same owner yields the room he already has, so
    /// tests also call this to read a room afresh.
    /// </summary>
    private static JsonObject Created(ProfilePlayers.Player owner)
    {
        owner.Connection.Clear();
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        return owner.Connection.Last("createChatRoomRes")!["data"]![0]!.AsObject();
    }

    /// <summary>
    /// Needs the id to be a JSON number; an id sent as text would throw here.
    /// </summary>
    private static long RoomId(JsonObject room) => room["chatRoomId"]!.GetValue<long>();

    /// <summary>
    /// Checks nothing itself, so a refused join passes silently and the caller has to read
    /// joinChatRoomRes or the store. The room id goes as text here, while other events in these
    /// tests send it as a number.
    /// </summary>
    private static void Join(ProfilePlayers.Player player, long roomId) =>
        player.Send("joinChatRoom", new { sessionId = player.Login.SessionId, chatRoomId = roomId.ToString() });

    /// <summary>
    /// Takes the list from the last join reply this player has heard, which also changes when
    /// others come and go. ToJsonString keeps the JSON form, so a number 12 gives "12" and matches
    /// a PlayerId, while a text id would keep its quotes and fail.
    /// </summary>
    private static string[] Members(ProfilePlayers.Player player) =>
        [.. player.Connection.Last("joinChatRoomRes")!["data"]!["playerList"]!.AsArray().Select(m => m!["playerId"]!.ToJsonString())];

    /// <summary>
    /// Gives the store of the running host, so that a test can check or prepare state without going
    /// through a player's events.
    /// </summary>
    private static IRoomStore Store(ProfilePlayers players) => players.Server.Host.Services.GetRequiredService<IRoomStore>();

    [Fact]
    public async Task A_player_makes_one_room_enters_it_and_leaves_it_with_his_own_id_only()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("room-a");
        var b = await players.JoinAsync("room-b");
        var room = Created(a);
        Assert.Equal(a.PlayerId, room["playerId"]!.GetValue<string>());
        Assert.Equal(5, room["totalSeats"]!.GetValue<int>());
        // A second request by the same owner must bring back the same room, not make another.
        Assert.Equal(RoomId(room), RoomId(Created(a)));

        Join(a, RoomId(room));
        Join(b, RoomId(room));
        // Player a joined once, before b, so finding both here shows that b's entry was also sent
        // to a. The comparison is ordered: a comes first.
        Assert.Equal([a.PlayerId, b.PlayerId], Members(a));
        Assert.Equal(5, a.Connection.Last("joinChatRoomRes")!["data"]!["seats"]!.AsArray().Count);
        b.Connection.Clear();
        b.Send("getChatRoom", new { sessionId = b.Login.SessionId, playerId = "" });
        // Single fails both when the room is missing from the list and when it is listed twice.
        var listed = b.Connection.Last("getChatRoomRes")!["data"]!.AsArray().Single(r => RoomId(r!.AsObject()) == RoomId(room))!;
        Assert.Equal(2, listed["playerCount"]!.GetValue<int>());

        // A removal is the owner's, and of others: a visitor cannot remove himself or anybody.
        b.Send("leaveChatRoom", new { sessionId = b.Login.SessionId, playerId = b.PlayerId, chatRoomId = RoomId(room).ToString(), durationType = 1, isForbidden = 1 });
        b.Send("leaveChatRoom", new { sessionId = b.Login.SessionId, playerId = a.PlayerId, chatRoomId = RoomId(room).ToString(), durationType = 1, isForbidden = 1 });
        // Both requests above carry isForbidden = 1, which asks for a removal; two players still
        // present shows that neither took effect.
        Assert.Equal(2, Store(players).Present(RoomId(room)).Count);

        // With isForbidden = 0 the same event is a plain departure, which a visitor may ask for
        // himself. The checks below want the leaver and the player left behind to hear of it, and
        // a's member list to shrink.
        b.Send("leaveChatRoom", new { sessionId = b.Login.SessionId, playerId = b.PlayerId, chatRoomId = RoomId(room).ToString(), durationType = 1, isForbidden = 0 });
        Assert.Equal(b.PlayerId, b.Connection.Last("leaveChatRoomRes")!["playerId"]!.GetValue<string>());
        Assert.Equal([a.PlayerId], Members(a));
        Assert.Equal(b.PlayerId, a.Connection.Last("leaveChatRoomRes")!["playerId"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_dropped_socket_leaves_after_the_grace_period_unless_a_rejoin_comes_within_it()
    {
        // The server shares this clock, so the grace period passes by Advance and without waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var players = await ProfilePlayers.StartAsync(time);
        var a = await players.JoinAsync("drop-a");
        var b = await players.JoinAsync("drop-b");
        var roomId = RoomId(Created(a));
        Join(a, roomId);
        Join(b, roomId);
        var game = players.Server.Host.Game;

        game.Disconnected(b.Connection);
        // Stops one second short of the grace period, when the dropped player must still count as
        // present.
        time.Advance(RoomEvents.DefaultDropGrace - TimeSpan.FromSeconds(1));
        game.Tick();
        Assert.Equal(2, Store(players).Present(roomId).Count);
        var back = await players.JoinAsync("drop-b");
        back.Send("roomRejoin", new { chatRoomId = roomId });
        // This brings the clock to four seconds past the end of the first grace period (minus 1,
        // plus 5). Two players still present therefore shows that the rejoin called off the
        // pending departure.
        time.Advance(TimeSpan.FromSeconds(5));
        game.Tick();
        Assert.Equal(2, Store(players).Present(roomId).Count);

        game.Disconnected(back.Connection);
        // The second drop has a grace period of its own, counted from now, and this goes one
        // second beyond it. Members reads what a was sent, so a must also have been told.
        time.Advance(RoomEvents.DefaultDropGrace + TimeSpan.FromSeconds(1));
        game.Tick();
        Assert.Equal([a.PlayerId], Members(a));
    }

    [Theory]
    [InlineData(1, "hours")]
    [InlineData(2, "days")]
    public async Task A_join_during_a_removal_is_refused_with_its_unit_until_the_server_clock_passes_it(int kind, string unit)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var players = await ProfilePlayers.StartAsync(time);
        var a = await players.JoinAsync("removed-a");
        var b = await players.JoinAsync("removed-b");
        var roomId = RoomId(Created(a));
        // Writes the removal straight to the store with its end given, so kind only chooses the
        // word in the refusal. Both rows end after two hours, yet kind 2 must still speak of days.
        Store(players).Remove(roomId, b.AccountId, time.GetUtcNow().AddHours(2), kind);

        Join(b, roomId);
        var refused = b.Connection.Last("joinChatRoomRes")!;
        Assert.Equal(0, refused["success"]!.GetValue<int>());
        Assert.Contains(unit, refused["message"]!.GetValue<string>());

        // One second past the end the same join succeeds, with no step in between to lift the
        // removal.
        time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        Join(b, roomId);
        Assert.Equal(1, b.Connection.Last("joinChatRoomRes")!["success"]!.GetValue<int>());
    }

    [Fact]
    public async Task Only_a_player_in_the_room_invites_only_a_friend_once_and_the_friend_is_told()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("invite-a");
        var friend = await players.JoinAsync("invite-friend");
        var stranger = await players.JoinAsync("invite-stranger");
        var social = players.Server.Host.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        // Accepting the request just added makes these two friends; the stranger is left without a
        // friendship so that his invitation can fail for that reason alone.
        social.Accept(social.AddRequest(a.AccountId, friend.AccountId, ""));
        var roomId = RoomId(Created(a));
        object Invite(ProfilePlayers.Player to) => new { playerId = a.PlayerId, toPlayerId = to.PlayerId, chatRoomId = roomId, message = "" };

        // Owning the room is not enough: a has not entered it yet, so even a friend cannot be
        // invited.
        Assert.Equal(0, a.Ask("chatRoomInvites", Invite(friend), "chatRoomInviteRes"));
        Join(a, roomId);
        Assert.Equal(0, a.Ask("chatRoomInvites", Invite(stranger), "chatRoomInviteRes"));
        Assert.Equal(1, a.Ask("chatRoomInvites", Invite(friend), "chatRoomInviteRes"));
        Assert.Contains("send successfully", a.Connection.Last("chatRoomInviteRes")!["message"]!.GetValue<string>());
        var told = friend.Connection.Last("notification")!;
        Assert.Equal("ChatRoomInvite", told["data"]!["type"]!.GetValue<string>());
        Assert.Equal(roomId, told["data"]!["chatRoomId"]!.GetValue<long>());
        // The first invitation still stands, so repeating it is refused and the message has to say
        // so.
        Assert.Equal(0, a.Ask("chatRoomInvites", Invite(friend), "chatRoomInviteRes"));
        Assert.Contains("already", a.Connection.Last("chatRoomInviteRes")!["message"]!.GetValue<string>());

        a.Send("chatRoomInvitesList", new { chatRoomId = roomId, playerId = a.PlayerId });
        // Single also shows that the refused attempts left no invitation behind. As in Members,
        // the id is compared in its JSON form and so must be a number.
        var invited = a.Connection.Last("chatRoomInvitesListRes")!["data"]!.AsArray().Single()!;
        Assert.Equal(friend.PlayerId, invited["toPlayerId"]!.ToJsonString());
        friend.Send("getSystemMsgs", new { playerId = friend.PlayerId });
        var message = friend.Connection.Last("getSystemMsgsRes")!["data"]!.AsArray().First(m => m!["msgType"]!.GetValue<int>() == SqliteRoomStore.InviteMessageKind)!;
        Assert.Equal(roomId, message["chatRoomId"]!.GetValue<long>());
    }

    [Fact]
    public async Task Only_the_owner_changes_the_theme_and_every_player_present_hears_of_it()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("theme-a");
        var b = await players.JoinAsync("theme-b");
        var roomId = RoomId(Created(a));
        Join(a, roomId);
        Join(b, roomId);

        Assert.Equal(0, b.Ask("chatRoomThemeChange", new { chatRoomId = roomId, chatRoomThemeId = "2" }, "chatRoomThemeChangeRes"));
        // Here the sender is the owner and the theme id is at fault, so the two refusals have
        // separate causes.
        Assert.Equal(0, a.Ask("chatRoomThemeChange", new { chatRoomId = roomId, chatRoomThemeId = "99" }, "chatRoomThemeChangeRes"));
        // Drops the refusal b got for his own attempt, so the reply read below can only come from
        // the owner's change.
        b.Connection.Clear();
        Assert.Equal(1, a.Ask("chatRoomThemeChange", new { chatRoomId = roomId, chatRoomThemeId = "2" }, "chatRoomThemeChangeRes"));
        Assert.Equal(2, b.Connection.Last("chatRoomThemeChangeRes")!["data"]!["chatRoomThemeId"]!.GetValue<int>());
        Assert.Equal(2, Store(players).Room(roomId)!.ThemeId);
    }

    /// <summary>
    /// Only the first row is accepted. The others fail on an empty or undecodable title, on 4 or 11
    /// seats, on an unknown tag, or on a price that is negative, fractional or not a number.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int> Profiles => new()
    {
        // name, seats, tag, price, announcement: what the owner sends; the success it gets
        { "Majlis", "7", "2", "0", "", 1 },
        { "", "7", "2", "0", "", 0 },
        { "not base64!", "7", "2", "0", "", 0 },
        { "Majlis", "4", "2", "0", "", 0 },
        { "Majlis", "11", "2", "0", "", 0 },
        { "Majlis", "6", "77", "0", "", 0 },
        { "Majlis", "6", "0", "-5", "", 0 },
        { "Majlis", "6", "0", "1.5", "", 0 },
        { "Majlis", "6", "0", "abc", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public async Task The_owners_settings_take_only_valid_values(string name, string seats, string tag, string price, string announcement, int success)
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("settings-a");
        var roomId = RoomId(Created(a));
        // The undecodable title is sent as it stands, since encoding it would turn it into a valid
        // one.
        var title = name == "not base64!" ? name : name.Length == 0 ? "" : Base64(name);
        var answer = await a.PostAsync(RequestKind.UpdateChatRoomProfile, new JsonObject
        {
            ["title"] = title,
            ["diamond"] = price,
            ["totalSeats"] = seats,
            ["announcement"] = announcement,
            ["tag"] = tag,
            ["chatRoomId"] = roomId,
        });
        Assert.Equal(success, answer.Success);
        var room = Store(players).Room(roomId)!;
        // A new room has 5 seats and the accepted row asks for 7, so a refusal must leave 5. The 7
        // is fixed here: another accepted row with a different seat count would need this check
        // changed.
        Assert.Equal(success == 1 ? 7 : 5, room.TotalSeats);
        // The seat rows must follow the stored total, so an accepted change from 5 to 7 has to add
        // two seats.
        Assert.Equal(success == 1 ? 7 : 5, Store(players).Seats(roomId).Count);
    }

    [Fact]
    public async Task A_visitors_settings_and_picture_are_refused_and_the_owners_picture_is_served()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("picture-a");
        var b = await players.JoinAsync("picture-b");
        var roomId = RoomId(Created(a));
        var profile = new JsonObject { ["title"] = Base64("Mine"), ["diamond"] = 0, ["totalSeats"] = "6", ["announcement"] = "", ["tag"] = "0", ["chatRoomId"] = roomId };
        Assert.Equal(0, (await b.PostAsync(RequestKind.UpdateChatRoomProfile, profile)).Success);

        Assert.Equal(0, (await Upload(players, b, roomId, ProfilePlayers.Png())).Success);
        // The owner is entitled to upload, so this refusal rests on the bytes, whereas the one
        // above rests on the sender.
        Assert.Equal(0, (await Upload(players, a, roomId, "not a picture"u8.ToArray())).Success);
        var uploaded = await Upload(players, a, roomId, ProfilePlayers.Png());
        Assert.Equal(1, uploaded.Success);
        var url = uploaded.Body!["data"]!["imgUrl"]!.GetValue<string>();
        Assert.Equal(ProfilePlayers.Png(), await players.Server.Http.GetByteArrayAsync(url));
        // Created returns the existing room, which shows that the picture's address was stored
        // with it and not just sent back.
        Assert.Equal(url, Created(a)["image"]!.GetValue<string>());
    }

    /// <summary>
    /// The part is named room.png whatever the bytes are, so a refusal of bad content cannot come
    /// from the file name.
    /// </summary>
    private static async Task<Answer> Upload(ProfilePlayers players, ProfilePlayers.Player player, long roomId, byte[] png)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(roomId.ToString()), "chatRoomId" },
            { new ByteArrayContent(png), "image", "room.png" },
        };
        return await players.Server.PostAsync(players.Server.UrlOf(RequestKind.UpdateChatRoomPic), form, player.Login.Token);
    }

    [Fact]
    public async Task The_seeded_rooms_and_themes_are_there_with_their_pictures()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("seed-a");
        a.Send("getChatRoom", new { sessionId = a.Login.SessionId, playerId = "" });
        var rooms = a.Connection.Last("getChatRoomRes")!["data"]!.AsArray();
        // No room is made in this test, so the rooms listed come from the server's own seed. The
        // count is a lower bound, which leaves space for more seeded rooms.
        Assert.True(rooms.Count >= 12);
        Assert.Contains(rooms, r => r!["country"]!.GetValue<string>() == "SA");
        var themes = (await a.PostAsync(RequestKind.GetChatRoomTheme, new JsonObject())).Body!["data"]!.AsArray();
        Assert.Equal(6, themes.Count);
        var picture = await players.Server.Http.GetByteArrayAsync(themes[0]!["imgUrl"]!.GetValue<string>());
        Assert.True(Brimvale.Server.Endpoints.PngCheck.IsPng(picture));
        // This player has entered no room, and the request must still succeed.
        var recent = await a.PostAsync(RequestKind.GetMyActivityRooms, new JsonObject { ["type"] = 1 });
        Assert.Equal(1, recent.Success);
    }
}
