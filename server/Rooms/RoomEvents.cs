/*
 * Handles the chat room events that arrive on a player's menu socket. Handle picks a method by
 * event name; that method reads the payload, checks rights against the store, then answers the
 * sender or changes the store. Changes to presence, seats, roles, bans and memberships end in
 * SendRoom, which notifies the voice side and sends the full room state to those present. Two
 * in-memory tables keyed by account tie presence to a connection: Join, LeaveOwn and Remove update
 * them, Dropped starts the grace period and Tick ends it. Code that ends a presence must also
 * settle the video billing for that room.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Profiles;

namespace Brimvale.Server.Rooms;

/// <summary>
/// The menu-socket events of chat rooms: the room list, one's own room, entering and leaving, invitations and
/// themes. Every change inside a room goes to each player present as the whole room again ("joinChatRoomRes").
/// Rights are checked here, whatever the client allowed. A dropped socket leaves its room after a grace period
/// unless the player comes back with "roomRejoin" first.
/// </summary>
public sealed class RoomEvents(IRoomStore store, RoomPictures pictures, IProfileStore profiles, ProfileLinks links, Data.AccountStore accounts,
    IFriendships friends, IPlayerChannel players, RoomThemes themes, Data.Ledger ledger, Catalogue.SeedCatalogue seed, TimeProvider time, TimeSpan dropGrace,
    Voice.RoomVoiceChannels voice, RoomVideoBilling video) : IMenuEvents, IMenuTick, IMenuConnections
{
    /// <summary>
    /// The class itself works with the dropGrace given to its constructor; this value is for
    /// whoever creates it.
    /// </summary>
    public static readonly TimeSpan DefaultDropGrace = TimeSpan.FromSeconds(10);

    private const int MaxNoteLength = 400;

    // The connection each present player entered on, and when a dropped one leaves.
    private readonly Dictionary<long, string> _enteredOn = [];
    /// <summary>
    /// An entry is written by Dropped and cleared by Tick, by a new join, by the player's own leave
    /// or by his removal, whichever comes first.
    /// </summary>
    private readonly Dictionary<long, DateTimeOffset> _leavesAt = [];

    /// <summary>
    /// True means that the event name belongs to this class, even when the request was refused or
    /// silently ignored. False is returned for unknown names only.
    /// </summary>
    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload)
    {
        switch (eventName)
        {
            case "getChatRoom":
                connection.Emit("getChatRoomRes", Ok("Chat rooms found", RoomList(store.Rooms())));
                return true;
            case "createChatRoom":
                Create(login, connection);
                return true;
            case "joinChatRoom" or "roomRejoin":
                Join(login, connection, payload);
                return true;
            // An isForbidden of 1 turns the leave event into the removal of another player. This
            // guarded case has to stand before the plain one, which would match the same name.
            case "leaveChatRoom" when Payload.Int(payload, "isForbidden") == 1:
                Remove(login, payload);
                return true;
            case "leaveChatRoom":
                LeaveOwn(login, connection, payload);
                return true;
            case "changeRole":
                ChangeRole(login, payload);
                return true;
            case "roomInvites":
                InviteToRoom(login, payload);
                return true;
            case "banPlayer":
                Ban(login, payload);
                return true;
            case "joinRoomMemeber":
                Membership(login, connection, payload);
                return true;
            case "joinRoomFollow":
                Follow(login, connection, payload);
                return true;
            case "inChatRoomSendGift":
                SendGift(login, connection, payload);
                return true;
            case "sendImoji":
                SendEmoji(login, payload);
                return true;
            // The room passed on is the one the store has the player in, not one that the payload
            // names.
            case RoomVideoBilling.Deduct:
                video.Report(login, connection, store.PresentRoom(login.AccountId), payload);
                return true;
            case "getMemeberRoomList":
                connection.Emit("getMemeberRoomListRes", MemberList(login));
                return true;
            case "chatRoomInvitesList":
                InvitedList(login, connection, payload);
                return true;
            case "chatRoomInvites":
                Invite(login, connection, payload);
                return true;
            case "chatRoomThemeChange":
                ChangeTheme(login, connection, payload);
                return true;
            case "JoinChatSeat":
                TakeSeat(login, payload);
                return true;
            case "leaveChatSeat":
                LeaveSeat(login, payload);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Starts the grace period only if the dropped connection is the one the player last entered
    /// on. If he entered on connection A, came back on B, and the drop of A is reported afterwards,
    /// the stored id is B and his place is left alone.
    /// </summary>
    public void Dropped(PlayerLogin login, IGameConnection connection, DateTimeOffset now)
    {
        if (_enteredOn.TryGetValue(login.AccountId, out var id) && id == connection.Id)
            _leavesAt[login.AccountId] = now + dropGrace;
    }

    /// <summary>
    /// Ends the presence of players whose grace period has run out. With a grace of 10 seconds, a
    /// drop at 12:00:00 is acted on by the first tick at 12:00:10 or later.
    /// </summary>
    public void Tick(DateTimeOffset now)
    {
        // The loop walks a copy because entries are removed from the dictionary on the way.
        foreach (var (account, at) in _leavesAt.ToArray())
        {
            if (at > now)
                continue;
            _leavesAt.Remove(account);
            _enteredOn.Remove(account);
            var room = store.PresentRoom(account);
            // The player may have no room by now; then clearing his two entries is all there is to
            // do.
            if (room <= 0)
                continue;
            // Settling comes before Leave, here as in LeaveOwn and Remove, so it runs while the
            // store still has the player in the room.
            video.Settle(room, account);
            if (store.Leave(room, account))
                SendRoom(room);
        }
    }

    /// <summary>
    /// Without data the field becomes an empty object, so the key is present in each answer. Some
    /// callers add further top-level fields, such as playerId or joinstatus, to the returned
    /// object.
    /// </summary>
    private static JsonObject Ok(string message, JsonNode? data = null) => new()
    {
        ["status"] = true,
        ["success"] = 1,
        ["message"] = message,
        ["data"] = data ?? new JsonObject(),
    };

    private static JsonObject Failed(string message) => new()
    {
        ["status"] = false,
        ["success"] = 0,
        ["message"] = message,
        ["data"] = new JsonObject(),
    };

    /// <summary>
    /// Reads a positive whole room id, or null. The text goes through a double, so "12", "12.0" and
    /// "1.2E1" all give 12, while "0", "12.5" and "abc" give null. The strict bound below
    /// long.MaxValue keeps the cast in range.
    /// </summary>
    private static long? RoomId(JsonElement payload) =>
        Payload.Text(payload, "chatRoomId") is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var id)
        && id >= 1 && id < long.MaxValue && id == Math.Floor(id)
            ? (long)id
            : null;

    private JsonArray RoomList(IEnumerable<ChatRoomRow> rooms)
    {
        // The counts are fetched once for the whole list; a room without an entry shows 0 players.
        var counts = store.PlayerCounts();
        var list = new JsonArray();
        foreach (var room in rooms)
            list.Add(RoomJson(room, counts.GetValueOrDefault(room.Id)));
        return list;
    }

    private JsonObject RoomJson(ChatRoomRow room, int playerCount) => new()
    {
        ["chatRoomId"] = room.Id,
        ["title"] = room.Title,
        ["playerCount"] = playerCount,
        ["playerId"] = room.OwnerPlayerId,
        ["image"] = pictures.RoomUrl(room.Picture),
        ["isAudio"] = 1,
        ["diamonds"] = room.Diamonds,
        ["tags"] = room.Tag,
        ["country"] = room.Country,
        ["announcement"] = room.Announcement,
        ["roomLevel"] = 1,
        ["memberCount"] = 0,
        ["totalSeats"] = room.TotalSeats,
        ["chatRoomThemeId"] = room.ThemeId,
    };

    /// <summary>
    /// Asking again is harmless: CreateRoom returns the room the owner already has, and the default
    /// name made here serves only a new one. The answer is a list with one room, in the same shape
    /// as getChatRoomRes. This does not enter the player into the room.
    /// </summary>
    private void Create(PlayerLogin login, IGameConnection connection)
    {
        var country = accounts.Get(login.AccountId)?.CountryCode ?? "";
        var room = store.CreateRoom(login.AccountId, Base64(login.UserName + "'s room"), country);
        connection.Emit("createChatRoomRes", Ok("Chat room ready", RoomList([room])));
    }

    /// <summary>
    /// Serves both a first join and a rejoin after a dropped socket. There is no separate success
    /// answer: the joiner gets joinChatRoomRes from SendRoom, like the others present, and only
    /// refusals are emitted on the connection.
    /// </summary>
    private void Join(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "joinChatRoomRes";
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is not { } room)
        {
            connection.Emit(reply, Failed("Chatroom not found"));
            return;
        }
        // The owner is exempt, so a stored removal cannot keep him out of his own room.
        if (room.OwnerAccount != login.AccountId && store.Removal(roomId, login.AccountId, time.GetUtcNow()) is { } removal)
        {
            connection.Emit(reply, Failed(removal.Kind == 2 ? "You are removed from this room for days" : "You are removed from this room for hours"));
            return;
        }
        // Has to be read before Enter, which takes the player out of any other room; afterwards
        // the earlier room could no longer be found.
        var earlier = store.PresentRoom(login.AccountId);
        store.Enter(roomId, login.AccountId);
        // Binding the player to this connection makes a late drop of his old one harmless, and
        // clearing the timer lets him keep his place when he returns within the grace period.
        _enteredOn[login.AccountId] = connection.Id;
        _leavesAt.Remove(login.AccountId);
        // Moving from room 3 to room 7 settles the video of room 3 and shows its remaining players
        // the change. Rejoining the same room skips this, so nothing is settled there.
        if (earlier > 0 && earlier != roomId)
        {
            video.Settle(earlier, login.AccountId);
            SendRoom(earlier);
        }
        SendRoom(roomId);
    }

    private void LeaveOwn(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "leaveChatRoomRes";
        // Removing another player is the owner's, and comes with moderation; here a player leaves himself.
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is null || Payload.Text(payload, "playerId") != login.PlayerId
            || Payload.Int(payload, "isForbidden") is not (null or 0))
        {
            connection.Emit(reply, Failed("You can only leave a room yourself"));
            return;
        }
        _enteredOn.Remove(login.AccountId);
        _leavesAt.Remove(login.AccountId);
        // Settled only when he really is in the room he names, since this event can also arrive
        // for a room he is not in.
        if (store.PresentRoom(login.AccountId) == roomId)
            video.Settle(roomId, login.AccountId);
        var left = store.Leave(roomId, login.AccountId);
        var answer = Ok("Left the chat room");
        answer["playerId"] = login.PlayerId;
        // The leaver is answered on his connection because he is no longer among those present,
        // whom the loop below reaches. He gets this success even if he was not in the room; in
        // that case the others are told nothing.
        connection.Emit(reply, answer);
        if (!left)
            return;
        SendRoom(roomId);
        foreach (var member in store.Present(roomId))
            players.ToPlayer(member.PlayerId, reply, answer);
    }

    /// <summary>The whole room, to every player present in it.</summary>
    private void SendRoom(long roomId)
    {
        // The voice side is notified even if the room is now empty, in which case the loop below
        // sends nothing.
        voice.Changed(roomId);
        var present = store.Present(roomId);
        var state = JoinedRoom(roomId, present);
        foreach (var member in present)
            players.ToPlayer(member.PlayerId, "joinChatRoomRes", state);
    }

    // The profile keeps "1" and "2"; a room's member record names the gender, as the member card reads it.
    private static string GenderWord(string gender) => gender switch
    {
        "1" => "male",
        "2" => "female",
        _ => "",
    };

    /// <summary>
    /// Builds the state that clients take as a complete replacement: the players given by the
    /// caller plus the seats read afresh from the store. User names are encoded to Base64 here, and
    /// player ids go out as numbers.
    /// </summary>
    private JsonObject JoinedRoom(long roomId, IReadOnlyList<RoomPresence> present)
    {
        var list = new JsonArray();
        foreach (var member in present)
        {
            list.Add(new JsonObject
            {
                ["chatRoomPlayerId"] = member.ChatRoomPlayerId,
                ["chatRoomId"] = member.RoomId,
                ["role"] = member.Role,
                ["isBan"] = member.IsBan,
                ["playerId"] = Number(member.PlayerId),
                ["playerImage"] = links.PhotoUrl(member.AccountId, member.PhotoId),
                ["user_name"] = Base64(member.UserName),
                ["experienceLevel"] = member.ExperienceLevel,
                ["profileFrameId"] = member.FrameId,
                ["gender"] = GenderWord(member.Gender),
            });
        }
        var seats = new JsonArray();
        foreach (var seat in store.Seats(roomId))
        {
            seats.Add(new JsonObject
            {
                ["chatRoomSeatId"] = seat.SeatId,
                ["chatRoomId"] = seat.RoomId,
                ["playerId"] = Number(seat.PlayerId),
                ["isLocked"] = 0,
            });
        }
        var state = Ok("Joined chat room", new JsonObject { ["playerList"] = list, ["seats"] = seats });
        state["joinstatus"] = 1;
        return state;
    }

    /// <summary>
    /// Takes digits only; an empty id or one with other characters becomes 0, so a seat without a
    /// player id is sent with playerId 0.
    /// </summary>
    private static long Number(string playerId) => long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Splits the stored rows into two lists. A room that the player both belongs to and follows
    /// appears in both, and a row with neither flag in none.
    /// </summary>
    private JsonObject MemberList(PlayerLogin login)
    {
        var members = new JsonArray();
        var follows = new JsonArray();
        foreach (var row in store.Memberships(login.AccountId))
        {
            // A function and not a shared object, because a JsonNode can have one parent only:
            // adding the same object to both lists would throw.
            JsonObject Row() => new()
            {
                ["chatRoomId"] = row.RoomId,
                ["playerId"] = Number(row.PlayerId),
                ["isMember"] = row.IsMember ? 1 : 0,
                ["isFollow"] = row.IsFollow ? 1 : 0,
            };
            if (row.IsMember)
                members.Add(Row());
            if (row.IsFollow)
                follows.Add(Row());
        }
        var answer = Ok("Rooms found", new JsonObject { ["memberRooms"] = members, ["followRoom"] = follows });
        answer["joinstatus"] = 0;
        return answer;
    }

    private void InvitedList(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        var list = new JsonArray();
        // A player who is not in the room gets an empty list with a success answer, not a refusal.
        if (RoomId(payload) is { } roomId && store.PresentRoom(login.AccountId) == roomId)
        {
            foreach (var invite in store.Invites(roomId))
            {
                list.Add(new JsonObject
                {
                    ["chatRoomInviteId"] = invite.Id,
                    ["playerId"] = Number(invite.FromPlayerId),
                    ["toPlayerId"] = Number(invite.ToPlayerId),
                    ["chatRoomId"] = invite.RoomId,
                });
            }
        }
        connection.Emit("chatRoomInvitesListRes", Ok("Invited friends", list));
    }

    /// <summary>
    /// Invites a friend to the room the sender is in. The checks run from presence through
    /// friendship to the note's length, and store.Invite comes last because it writes; its false
    /// means that an invitation is pending already. The friend is told only after the invitation is
    /// stored.
    /// </summary>
    private void Invite(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "chatRoomInviteRes";
        if (RoomId(payload) is not { } roomId || store.PresentRoom(login.AccountId) != roomId)
        {
            connection.Emit(reply, Failed("Only a player in the room may invite"));
            return;
        }
        if (Payload.Text(payload, "toPlayerId") is not { Length: > 0 } toId || profiles.FindPlayer(toId) is not { } friend
            || friend.AccountId == login.AccountId || !friends.AreFriends(login.AccountId, friend.AccountId))
        {
            connection.Emit(reply, Failed("Only a friend can be invited"));
            return;
        }
        var note = Payload.Text(payload, "message") ?? "";
        if (note.Length > MaxNoteLength)
        {
            connection.Emit(reply, Failed("The note is too long"));
            return;
        }
        if (!store.Invite(roomId, login.AccountId, friend.AccountId, note))
        {
            connection.Emit(reply, Failed("Invitation already sent"));
            return;
        }
        connection.Emit(reply, Ok("Invitation send successfully"));
        // The profile only decorates the notification. If it is missing, the frame is 0 and the
        // picture empty, and the invitation still stands.
        var me = profiles.Player(login.AccountId);
        players.ToPlayer(friend.PlayerId, "notification", new JsonObject
        {
            ["success"] = 1,
            ["type"] = "ChatRoomInvite",
            ["message"] = login.UserName + " invites you to a chat room",
            ["data"] = new JsonObject
            {
                ["type"] = "ChatRoomInvite",
                ["user_name"] = Base64(login.UserName),
                ["profileFrameId"] = me?.FrameId ?? 0,
                ["playerImage"] = me is null ? "" : links.PhotoUrl(me.AccountId, me.PhotoId),
                ["chatRoomId"] = roomId,
                ["fromPlayerId"] = login.PlayerId,
            },
        });
    }

    private void ChangeTheme(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "chatRoomThemeChangeRes";
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is not { } room || room.OwnerAccount != login.AccountId)
        {
            connection.Emit(reply, Failed("Only the room owner can change the theme"));
            return;
        }
        // Theme 0 is accepted without a lookup; other ids must be known to the theme list. A
        // missing or unreadable id is refused.
        if (Payload.Int(payload, "chatRoomThemeId") is not { } themeId || (themeId != 0 && !themes.Has(themeId)))
        {
            connection.Emit(reply, Failed("No such theme"));
            return;
        }
        store.SetTheme(roomId, themeId);
        var answer = Ok("Theme changed", new JsonObject { ["chatRoomId"] = roomId, ["chatRoomThemeId"] = themeId });
        var present = store.Present(roomId);
        // The owner may change the theme from outside the room, and is then answered directly. If
        // he is present, the loop below reaches him, so he gets the answer once either way.
        if (present.All(p => p.AccountId != login.AccountId))
            connection.Emit(reply, answer);
        foreach (var member in present)
            players.ToPlayer(member.PlayerId, reply, answer);
    }

    /// <summary>
    /// Follows the same rule as RoomId: "7" and "7.0" give 7, and anything that is not a whole
    /// number of at least 1 gives null.
    /// </summary>
    private static long? SeatId(JsonElement payload) =>
        Payload.Text(payload, "chatRoomSeatId") is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var id)
        && id >= 1 && id < long.MaxValue && id == Math.Floor(id)
            ? (long)id
            : null;

    // A seat goes only to an unbanned player present in the room, onto a free seat; a refusal changes nothing anyone sees.
    private void TakeSeat(PlayerLogin login, JsonElement payload)
    {
        if (RoomId(payload) is not { } roomId || SeatId(payload) is not { } seatId || store.PresentRoom(login.AccountId) != roomId)
            return;
        // The double negative stops two cases at once: no presence row for the player, and a row
        // with IsBan 1. A row with IsBan 0 matches the inner pattern and goes on.
        if (store.Present(roomId).FirstOrDefault(p => p.AccountId == login.AccountId) is not { IsBan: not 1 })
            return;
        // The store decides whether the seat is free and belongs to the room; when it says no,
        // nothing is sent.
        if (store.TakeSeat(roomId, seatId, login.AccountId))
            SendRoom(roomId);
    }

    // The one sitting there leaves his seat; the owner may free any seat.
    private void LeaveSeat(PlayerLogin login, JsonElement payload)
    {
        if (RoomId(payload) is not { } roomId || SeatId(payload) is not { } seatId || store.Room(roomId) is not { } room)
            return;
        var seat = store.Seats(roomId).FirstOrDefault(s => s.SeatId == seatId);
        // For a seat held by account 5, account 5 and the room's owner get through and account 6
        // is ignored. A free seat is left alone, so no needless refresh goes out.
        if (seat is null || seat.AccountId == 0 || (seat.AccountId != login.AccountId && room.OwnerAccount != login.AccountId))
            return;
        store.FreeSeat(roomId, seatId);
        SendRoom(roomId);
    }

    // The member a moderation request names, present in the room; never the owner.
    private RoomPresence? Target(ChatRoomRow room, Func<RoomPresence, bool> named) =>
        store.Present(room.Id).FirstOrDefault(p => named(p) && p.AccountId != room.OwnerAccount);

    /// <summary>
    /// Gives null both for an unknown room and for a room of somebody else, so callers cannot tell
    /// the two apart.
    /// </summary>
    private ChatRoomRow? OwnedRoom(PlayerLogin login, long? roomId) =>
        roomId is { } id && store.Room(id) is { } room && room.OwnerAccount == login.AccountId ? room : null;

    /// <summary>
    /// Finds the room from the payload and, in target, the present player whose presence row it
    /// names. The result can be a room with a null target, when the row is unknown or belongs to
    /// the owner. Rights are not checked here: ChangeRole and Ban compare the owner themselves.
    /// </summary>
    private ChatRoomRow? RoomOfChatRoomPlayer(JsonElement payload, out RoomPresence? target)
    {
        target = null;
        var rowId = Payload.Text(payload, "chatRoomPlayerId") is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is not { } room)
            return null;
        target = Target(room, p => p.ChatRoomPlayerId == rowId);
        return room;
    }

    // Roles move between guest, member and admin, by the owner only; a guest becomes a member only by a membership.
    private void ChangeRole(PlayerLogin login, JsonElement payload)
    {
        var room = RoomOfChatRoomPlayer(payload, out var target);
        if (room is null || room.OwnerAccount != login.AccountId || target is null || Payload.Int(payload, "role") is not (0 or 1 or 2))
            return;
        var role = Payload.Int(payload, "role")!.Value;
        // A guest cannot be raised here: 0 to 1 and 0 to 2 are dropped, while 1 to 2, 2 to 1 and a
        // step down to 0 go through. Without this test the owner could hand out memberships that
        // the player neither accepted nor paid for.
        if (role > 0 && target.Role == 0)
            return;
        store.SetRole(room.Id, target.AccountId, role);
        SendRoom(room.Id);
    }

    /// <summary>
    /// Sends a present player the owner's offer of a membership (type 1) or of the microphone (type
    /// 2). The room is the one the owner is in at the moment, not one from the payload. Only type 1
    /// stores something: the pending offer that later makes Membership free. Requests that do not
    /// fit are dropped without an answer.
    /// </summary>
    private void InviteToRoom(PlayerLogin login, JsonElement payload)
    {
        var roomId = store.PresentRoom(login.AccountId);
        if (OwnedRoom(login, roomId) is not { } room || Payload.Text(payload, "invitePlayerId") is not { } invited
            || Target(room, p => p.PlayerId == invited) is not { } target || Payload.Int(payload, "type") is not (1 or 2))
            return;
        var type = Payload.Int(payload, "type")!.Value;
        if (type == 1)
        {
            // Members and admins have nothing to gain from the offer, so it is stored for guests
            // only.
            if (target.Role != 0)
                return;
            store.OfferMembership(room.Id, target.AccountId);
        }
        else if (target.IsBan == 1)
        {
            return;
        }

        players.ToPlayer(target.PlayerId, "notification", new JsonObject
        {
            ["success"] = 1,
            ["type"] = "ChatRoomNotice",
            ["message"] = type == 1 ? "The room owner invites you to become a room member for free." : "The room owner invites you to use the mic.",
            ["data"] = new JsonObject { ["type"] = type, ["chatRoomId"] = room.Id, ["sender"] = login.UserName },
        });
    }

    private void Ban(PlayerLogin login, JsonElement payload)
    {
        var room = RoomOfChatRoomPlayer(payload, out var target);
        // Only the owner may ban or unban, and a missing isBan counts as invalid, not as 0.
        if (room is null || room.OwnerAccount != login.AccountId || target is null || Payload.Int(payload, "isBan") is not (0 or 1))
            return;
        var ban = Payload.Int(payload, "isBan")!.Value;
        store.SetBan(room.Id, target.AccountId, ban == 1);
        // A banned player speaks no more: his seat goes with the ban.
        if (ban == 1 && store.Seats(room.Id).FirstOrDefault(s => s.AccountId == target.AccountId) is { } seat)
            store.FreeSeat(room.Id, seat.SeatId);
        // Sent once, after both changes, so that clients see the ban and the freed seat together.
        SendRoom(room.Id);
    }

    // A timed removal: by the owner, or by an admin of the room; never of the owner. The removed player is told,
    // closes the room on the leave answer with his id, and stays out for the settings' hours or days.
    private void Remove(PlayerLogin login, JsonElement payload)
    {
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is not { } room || Payload.Text(payload, "playerId") is not { } removedId)
            return;
        var present = store.Present(roomId);
        // An admin must be present in the room to act, because his role is read from his presence
        // row; the owner may act from outside.
        var acting = present.FirstOrDefault(p => p.AccountId == login.AccountId);
        if (room.OwnerAccount != login.AccountId && acting is not { Role: 2 })
            return;
        // Target already leaves out the owner and players who are absent. Beyond that, nobody
        // removes himself this way, and an admin can be removed by the owner only.
        if (Target(room, p => p.PlayerId == removedId) is not { } target || target.AccountId == login.AccountId || (target.Role == 2 && room.OwnerAccount != login.AccountId))
            return;
        // Anything but 2, a missing value included, counts as a removal by hours.
        var kind = Payload.Int(payload, "durationType") == 2 ? 2 : 1;
        var settings = seed.Settings("");
        // Both kinds end up in hours: a day setting of 3 gives 24 * 3 = 72. Without a usable
        // setting, kind 2 lasts 24 hours and kind 1 lasts 2.
        var hours = kind == 2 ? 24 * Setting(settings, "type2chatRoomBan", 1) : Setting(settings, "type1chatRoomBan", 2);
        // The removal is stored before the player is taken out, so Join has it to refuse him by
        // once he is outside.
        store.Remove(roomId, target.AccountId, time.GetUtcNow().AddHours(hours), kind);
        video.Settle(roomId, target.AccountId);
        store.Leave(roomId, target.AccountId);
        // Both entries go, so that a later drop of his socket does not start a grace period for a
        // room he is no longer in.
        _enteredOn.Remove(target.AccountId);
        _leavesAt.Remove(target.AccountId);
        players.ToPlayer(target.PlayerId, "notification", new JsonObject
        {
            ["success"] = 1,
            ["type"] = "forbidden",
            ["message"] = "You are blocked for this chat.",
            ["data"] = new JsonObject { ["type"] = "forbidden", ["chatRoomId"] = roomId },
        });
        var answer = Ok("Removed from the chat room");
        answer["playerId"] = target.PlayerId;
        // The removed player is addressed by id because he has left by now, and SendRoom below
        // reaches only those still present.
        players.ToPlayer(target.PlayerId, "leaveChatRoomRes", answer);
        SendRoom(roomId);
    }

    /// <summary>
    /// Reads a positive number from the settings. The node's text is parsed, so 3 and "3" count
    /// alike and fractions such as 0.5 are accepted; a missing, unreadable, zero or negative value
    /// gives the fallback.
    /// </summary>
    private static double Setting(JsonObject settings, string key, double fallback) =>
        settings[key] is JsonValue value && double.TryParse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : fallback;

    // Membership is free only with the owner's pending offer; otherwise its price moves with it, or nothing does.
    private void Membership(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "joinRoomMemeberRes";
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is not { } room || room.OwnerAccount == login.AccountId)
        {
            connection.Emit(reply, Failed("No such room"));
            return;
        }
        // Only an explicit 0 leaves the membership; any other value, or none, is taken as a wish
        // to join.
        if (Payload.Int(payload, "isMember") == 0)
        {
            store.LeaveMembership(roomId, login.AccountId);
            connection.Emit(reply, Ok("Membership left"));
            SendRoom(roomId);
            return;
        }
        // Checked before JoinMembership so that a member is not charged a second time.
        if (store.Memberships(login.AccountId).Any(m => m.RoomId == roomId && m.IsMember))
        {
            connection.Emit(reply, Failed("You are a member already"));
            return;
        }
        // Null alone means refusal, for a balance that is too small. A price of 0 still counts as
        // joined.
        if (store.JoinMembership(roomId, login.AccountId, ledger) is null)
        {
            connection.Emit(reply, Failed("Insufficient Diamonds!"));
            return;
        }
        connection.Emit(reply, Ok("Joined the room's membership"));
        SendRoom(roomId);
    }

    /// <summary>
    /// The upper end of qty in one gift event. It counts per receiver, so 9999 sent to three
    /// players is paid as 29,997 gifts.
    /// </summary>
    public const int MaxGiftQuantity = 9999;

    // A room gift reaches the players present other than the sender; its cost is the catalogue price times the
    // quantity times the receivers, in 64 bits, paid in one transaction. A refusal tells the sender why.
    private void SendGift(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        const string reply = "inChatRoomSendGiftRes";
        if (RoomId(payload) is not { } roomId || store.PresentRoom(login.AccountId) != roomId)
        {
            connection.Emit(reply, Failed("You are not in this room"));
            return;
        }
        var present = store.Present(roomId);
        if (present.FirstOrDefault(p => p.AccountId == login.AccountId) is { IsBan: 1 })
        {
            connection.Emit(reply, Failed("You have been banned from participating in this chatroom by the admin."));
            return;
        }
        // Type and price come from the catalogue, never from the payload. An entry without a price
        // above 0 is refused, which also guarantees that the type and coins read below exist.
        if (Payload.Int(payload, "userGiftId") is not { } giftId
            || seed.List("gifts").OfType<JsonObject>().FirstOrDefault(g => g["userGiftId"]?.GetValue<int>() == giftId) is not { } gift
            || gift["type"]?.GetValue<int>() is not (1 or 2) || gift["coins"]?.GetValue<long>() is not > 0)
        {
            connection.Emit(reply, Failed("No such gift"));
            return;
        }
        var coins = gift["coins"]!.GetValue<long>();
        if (Payload.Int(payload, "qty") is not (> 0 and <= MaxGiftQuantity))
        {
            connection.Emit(reply, Failed("The quantity is not valid"));
            return;
        }
        var quantity = Payload.Int(payload, "qty")!.Value;
        // Ids may arrive as numbers or strings and are compared as text. The set drops repeats, so
        // [12, "12"] names one player, who is paid for once. Without an array nobody is named, and
        // the request ends as having no receiver.
        var named = payload.TryGetProperty("playerIds", out var ids) && ids.ValueKind == JsonValueKind.Array
            ? ids.EnumerateArray().Select(i => i.ValueKind == JsonValueKind.Number ? i.GetRawText() : i.GetString() ?? "").ToHashSet()
            : [];
        // Taken from those present, so absent players and the sender himself fall away silently
        // and are not charged for.
        var receivers = present.Where(p => p.AccountId != login.AccountId && named.Contains(p.PlayerId)).ToList();
        if (receivers.Count == 0)
        {
            connection.Emit(reply, Failed("No receiver in the room"));
            return;
        }
        var currency = gift["type"]!.GetValue<int>() == 1 ? Data.Currency.Gold : Data.Currency.Diamond;
        long cost;
        try
        {
            // With a price of 500, a quantity of 10 and 3 receivers the cost is 15,000. Coins is a
            // long, so the whole product is computed in 64 bits, and checked turns an overflow
            // into a refusal instead of a wrapped, possibly negative cost.
            cost = checked(coins * quantity * receivers.Count);
        }
        catch (OverflowException)
        {
            connection.Emit(reply, Failed("The gift costs too much"));
            return;
        }
        // Everything up to here only reads; this call moves the money and writes the gifts, and
        // false means that the balance did not cover the cost.
        if (!store.SendGift(roomId, login.AccountId, [.. receivers.Select(r => r.AccountId)], giftId, quantity, currency, cost, ledger))
        {
            connection.Emit(reply, Failed(currency == Data.Currency.Gold ? "Not enough Gold" : "Insufficient diamond balance. Go to the store and buy diamonds!"));
            return;
        }
        var answer = new JsonObject
        {
            ["success"] = 1,
            ["status"] = 1,
            ["joinRoomId"] = roomId,
            ["message"] = "Gift sent",
            ["method"] = "inChatRoomSendGift",
            ["data"] = new JsonObject
            {
                ["playerId"] = login.PlayerId,
                ["user_name"] = Base64(login.UserName),
                ["qty"] = quantity,
                ["userGiftId"] = giftId.ToString(CultureInfo.InvariantCulture),
            },
        };
        // The sender is in this list too and gets his confirmation here, so there is no separate
        // answer on his connection. The list was read before the payment.
        foreach (var member in present)
            players.ToPlayer(member.PlayerId, reply, answer);
    }

    /// <summary>The room emoji set's size: an emoji is its index in it.</summary>
    public const int EmojiCount = 40;

    // An emoji comes only from the player on the seat it names, with an index of the set; anything else is dropped.
    private void SendEmoji(PlayerLogin login, JsonElement payload)
    {
        // The sender must be in the room and hold the very seat he names, which keeps him from
        // showing an emoji on somebody else's seat. Valid indexes run from 0 to 39.
        if (RoomId(payload) is not { } roomId || SeatId(payload) is not { } seatId || store.PresentRoom(login.AccountId) != roomId
            || store.Seats(roomId).FirstOrDefault(s => s.SeatId == seatId) is not { } seat || seat.AccountId != login.AccountId
            || Payload.Int(payload, "emojiInedex") is not (>= 0 and < EmojiCount))
            return;
        var present = store.Present(roomId);
        if (present.FirstOrDefault(p => p.AccountId == login.AccountId) is { IsBan: 1 })
            return;
        var answer = Ok("Emoji sent", new JsonObject
        {
            ["playerId"] = login.PlayerId,
            ["chatRoomId"] = roomId,
            ["chatRoomSeatId"] = seatId,
            ["emojiInedex"] = Payload.Int(payload, "emojiInedex"),
            ["socketId"] = "",
        });
        foreach (var member in present)
            players.ToPlayer(member.PlayerId, "sendImojiRes", answer);
    }

    /// <summary>
    /// Any isFollow other than 1 ends the follow. The player need not be in the room, and the
    /// answer is his full list of memberships and follows, as for getMemeberRoomList.
    /// </summary>
    private void Follow(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        if (RoomId(payload) is not { } roomId || store.Room(roomId) is null)
            return;
        store.SetFollow(roomId, login.AccountId, Payload.Int(payload, "isFollow") == 1);
        connection.Emit("getMemeberRoomListRes", MemberList(login));
    }

    /// <summary>
    /// A player's place in a room's voice channel: a seated, unbanned player speaks, anyone else present only
    /// listens, and a banned one neither speaks nor writes in the room's text; a player not in the room is no member of it.
    /// </summary>
    public static Voice.VoiceSeat? VoiceSeatOf(IRoomStore store, Voice.VoiceLogin login, string roomIdText)
    {
        // Unlike RoomId this takes plain digits only, so "12.0" is refused. Null also covers a
        // player who is in another room and one whose id yields no voice uid.
        if (!long.TryParse(roomIdText, NumberStyles.None, CultureInfo.InvariantCulture, out var roomId) || store.PresentRoom(login.AccountId) != roomId
            || Voice.VoiceChannelNames.Uid(login.PlayerId) is not { } uid)
            return null;
        var banned = store.Present(roomId).FirstOrDefault(p => p.AccountId == login.AccountId) is { IsBan: 1 };
        var seated = store.Seats(roomId).Any(s => s.AccountId == login.AccountId);
        // The ban is tested before the seat, so a banned player who still holds a seat is silenced
        // and does not count as a speaker.
        return new Voice.VoiceSeat(banned ? Voice.VoiceRole.Silenced : seated ? Voice.VoiceRole.Speaker : Voice.VoiceRole.Listener, uid);
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
