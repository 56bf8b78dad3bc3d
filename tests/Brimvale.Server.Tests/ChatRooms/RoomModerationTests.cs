/*
 * Checks that the server, not the client, decides about seats, bans, removals, membership, roles
 * and gifts. OpenAsync builds a Room: a started server with an owner and a guest present, a
 * membership price and some diamonds for the guest. The tests send socket events as one of the
 * players and then mostly read the store through Room, because many refusals show only as state
 * that did not change. Replies are read where a player has to be told something, and balances
 * where something is paid.
 */
using Brimvale.Server.Rooms;
using Brimvale.Server.Tests.Profiles;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.ChatRooms;

/// <summary>Seats, moderation and membership decided by the back end, whatever a client asks.</summary>
public sealed class RoomModerationTests
{
    /// <summary>
    /// Store, Of and Seats look the state up again on each use, so a check after an event sees its
    /// effect; a seat or presence kept in a local would be out of date. Disposing of the room
    /// disposes of its players.
    /// </summary>
    private sealed record Room(ProfilePlayers Players, ProfilePlayers.Player Owner, ProfilePlayers.Player Guest, long Id) : IAsyncDisposable
    {
        public IRoomStore Store => Players.Server.Host.Services.GetRequiredService<IRoomStore>();

        /// <summary>
        /// Single throws when the player is absent, so this is only for players known to be in the
        /// room.
        /// </summary>
        public RoomPresence Of(ProfilePlayers.Player player) => Store.Present(Id).Single(p => p.AccountId == player.AccountId);

        public RoomSeat[] Seats => [.. Store.Seats(Id)];

        public ValueTask DisposeAsync() => Players.DisposeAsync();
    }

    /// <summary>
    /// The profile and the guest's diamonds are in place before anyone enters. A test that needs to
    /// move time passes its own clock.
    /// </summary>
    private static async Task<Room> OpenAsync(TimeProvider? time = null, long price = 0)
    {
        var players = await ProfilePlayers.StartAsync(time);
        var owner = await players.JoinAsync("mod-owner");
        var guest = await players.JoinAsync("mod-guest");
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        var id = owner.Connection.Last("createChatRoomRes")!["data"]![0]!["chatRoomId"]!.GetValue<long>();
        var store = players.Server.Host.Services.GetRequiredService<IRoomStore>();
        var room = store.Room(id)!;
        // Replaces the whole profile, so the present title is read first and handed back; only the
        // price is meant to vary between tests.
        store.UpdateProfile(id, new RoomProfile(room.Title, "", "0", 5, price));
        using (var money = players.Server.Host.Services.GetRequiredService<Data.Ledger>().Begin())
        {
            money.TryMove(guest.AccountId, Data.Currency.Diamond, 100, "test", "rooms");
            money.Commit();
        }

        foreach (var p in new[] { owner, guest })
            p.Send("joinChatRoom", new { sessionId = p.Login.SessionId, chatRoomId = id.ToString() });
        return new Room(players, owner, guest, id);
    }

    /// <summary>
    /// Turns a position into the seat's id and sends the request without checking it, so the caller
    /// must look at Seats afterwards.
    /// </summary>
    private static void Seat(ProfilePlayers.Player player, Room room, int index) =>
        player.Send("JoinChatSeat", new { chatRoomSeatId = room.Seats[index].SeatId, chatRoomId = room.Id, sessionId = player.Login.SessionId });

    [Fact]
    public async Task A_seat_goes_to_a_present_unbanned_player_without_one_and_is_left_by_its_occupant_or_the_owner()
    {
        await using var room = await OpenAsync();
        Seat(room.Guest, room, 0);
        Assert.Equal(room.Guest.AccountId, room.Seats[0].AccountId);
        // The guest already holds seat 0, so a second seat is refused. An AccountId of 0 marks a
        // free seat.
        Seat(room.Guest, room, 1);
        Assert.Equal(0, room.Seats[1].AccountId);
        // Even the owner cannot take a seat that is occupied.
        Seat(room.Owner, room, 0);
        Assert.Equal(room.Guest.AccountId, room.Seats[0].AccountId);

        // The owner may empty another player's seat, but the guest's attempt on the owner's seat
        // below must change nothing.
        room.Owner.Send("leaveChatSeat", new { chatRoomSeatId = room.Seats[0].SeatId, chatRoomId = room.Id, sessionId = room.Owner.Login.SessionId });
        Assert.Equal(0, room.Seats[0].AccountId);
        Seat(room.Owner, room, 2);
        room.Guest.Send("leaveChatSeat", new { chatRoomSeatId = room.Seats[2].SeatId, chatRoomId = room.Id, sessionId = room.Guest.Login.SessionId });
        Assert.Equal(room.Owner.AccountId, room.Seats[2].AccountId);

        // A ban takes the seat, keeps the player off the seats and out of the room's text until it is lifted.
        Seat(room.Guest, room, 0);
        // The id of the guest's presence in this room, kept because both the ban and its lifting
        // name him by it.
        var row = room.Of(room.Guest).ChatRoomPlayerId;
        room.Guest.Send("banPlayer", new { sessionId = room.Guest.Login.SessionId, banPlayerId = room.Owner.PlayerId, chatRoomPlayerId = room.Of(room.Owner).ChatRoomPlayerId, isBan = 1, chatRoomId = room.Id });
        Assert.Equal(0, room.Of(room.Owner).IsBan);
        room.Owner.Send("banPlayer", new { sessionId = room.Owner.Login.SessionId, banPlayerId = room.Guest.PlayerId, chatRoomPlayerId = row, isBan = 1, chatRoomId = room.Id });
        Assert.Equal(1, room.Of(room.Guest).IsBan);
        Assert.DoesNotContain(room.Seats, s => s.AccountId == room.Guest.AccountId);
        Seat(room.Guest, room, 3);
        Assert.Equal(0, room.Seats[3].AccountId);
        // The voice role is worked out from the store: a banned player is silenced, and the same
        // call gives Speaker once the ban is lifted and he sits again.
        Assert.Equal(Brimvale.Server.Voice.VoiceRole.Silenced, RoomEvents.VoiceSeatOf(room.Store, new Brimvale.Server.Voice.VoiceLogin(room.Guest.AccountId, "", room.Guest.PlayerId), room.Id.ToString())!.Role);
        room.Owner.Send("banPlayer", new { sessionId = room.Owner.Login.SessionId, banPlayerId = room.Guest.PlayerId, chatRoomPlayerId = row, isBan = 0, chatRoomId = room.Id });
        Seat(room.Guest, room, 3);
        Assert.Equal(room.Guest.AccountId, room.Seats[3].AccountId);
        Assert.Equal(Brimvale.Server.Voice.VoiceRole.Speaker, RoomEvents.VoiceSeatOf(room.Store, new Brimvale.Server.Voice.VoiceLogin(room.Guest.AccountId, "", room.Guest.PlayerId), room.Id.ToString())!.Role);
    }

    [Fact]
    public async Task A_timed_removal_is_the_owners_tells_the_removed_player_and_keeps_him_out_until_the_server_clock_passes_it()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var room = await OpenAsync(time);
        // Builds a removal by one player of another; isForbidden = 1 sets it apart from a plain
        // departure.
        object Removal(ProfilePlayers.Player by, ProfilePlayers.Player who, int type) =>
            new { sessionId = by.Login.SessionId, playerId = who.PlayerId, chatRoomId = room.Id.ToString(), durationType = type, isForbidden = 1 };

        room.Guest.Send("leaveChatRoom", Removal(room.Guest, room.Owner, 1));
        // A guest cannot remove the owner, so both are still present.
        Assert.Equal(2, room.Store.Present(room.Id).Count);
        room.Owner.Send("leaveChatRoom", Removal(room.Owner, room.Guest, 1));
        Assert.Single(room.Store.Present(room.Id));
        Assert.Equal("forbidden", room.Guest.Connection.Last("notification")!["data"]!["type"]!.GetValue<string>());
        Assert.Equal(room.Guest.PlayerId, room.Guest.Connection.Last("leaveChatRoomRes")!["playerId"]!.GetValue<string>());

        room.Guest.Send("joinChatRoom", new { sessionId = room.Guest.Login.SessionId, chatRoomId = room.Id.ToString() });
        Assert.Contains("hours", room.Guest.Connection.Last("joinChatRoomRes")!["message"]!.GetValue<string>());
        // A durationType of 1 lasts two hours. This stops a minute before the end, and the two
        // minutes added below pass it by one, so the refusal and the success enclose the limit.
        time.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1));
        room.Guest.Send("joinChatRoom", new { sessionId = room.Guest.Login.SessionId, chatRoomId = room.Id.ToString() });
        Assert.Equal(0, room.Guest.Connection.Last("joinChatRoomRes")!["success"]!.GetValue<int>());
        time.Advance(TimeSpan.FromMinutes(2));
        room.Guest.Send("joinChatRoom", new { sessionId = room.Guest.Login.SessionId, chatRoomId = room.Id.ToString() });
        Assert.Equal(1, room.Guest.Connection.Last("joinChatRoomRes")!["success"]!.GetValue<int>());
    }

    /// <summary>
    /// With a price of 50 and no offer the guest pays 50, and with an offer nothing. When the price
    /// is beyond his balance he pays nothing and stays a guest.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, 0)]
    [InlineData(50, 0, true, 50)]
    [InlineData(50, 0, false, 0)]
    [InlineData(50, 1, true, 0)]
    public async Task Membership_is_free_only_with_the_owners_offer_and_otherwise_costs_the_price_once(long price, int offered, bool affordable, long debited)
    {
        await using var room = await OpenAsync(price: price);
        var start = await room.Guest.DiamondsAsync();
        if (!affordable)
        {
            var stored = room.Store.Room(room.Id)!;
            // Sets the price one diamond above the balance, whatever that is, in place of the 50
            // from the row.
            room.Store.UpdateProfile(room.Id, new RoomProfile(stored.Title, "", "0", 5, start + 1));
        }

        if (offered == 1)
            room.Owner.Send("roomInvites", new { sessionId = room.Owner.Login.SessionId, invitePlayerId = room.Guest.PlayerId, type = 1 });
        // The client claims isFree = 1 in all the rows, so the row that is charged 50 shows that
        // the claim alone counts for nothing without the owner's offer.
        var join = new { sessionId = room.Guest.Login.SessionId, chatRoomId = room.Id, isMember = 1, isFree = 1 };

        var success = room.Guest.Ask("joinRoomMemeber", join, "joinRoomMemeberRes");
        Assert.Equal(affordable ? 1 : 0, success);
        Assert.Equal(start - debited, await room.Guest.DiamondsAsync());
        Assert.Equal(affordable ? 1 : 0, room.Of(room.Guest).Role);
        // A second join pays nothing more.
        room.Guest.Ask("joinRoomMemeber", join, "joinRoomMemeberRes");
        Assert.Equal(start - debited, await room.Guest.DiamondsAsync());
    }

    [Fact]
    public async Task Roles_move_between_guest_member_and_admin_by_the_owner_only_and_never_touch_the_owner()
    {
        await using var room = await OpenAsync();
        var row = room.Of(room.Guest).ChatRoomPlayerId;
        // Role numbers as the checks below show them: 0 for a guest, 1 for a member, 2 for an
        // admin and 3 for the owner.
        object Role(ProfilePlayers.Player by, long target, int role) => new { sessionId = by.Login.SessionId, chatRoomPlayerId = target, chatRoomId = room.Id, role };

        // A guest cannot be raised straight to admin, even by the owner; he has to become a member
        // first. The price is 0 here, so joining below costs nothing.
        room.Owner.Send("changeRole", Role(room.Owner, row, 2));
        Assert.Equal(0, room.Of(room.Guest).Role);
        room.Guest.Ask("joinRoomMemeber", new { sessionId = room.Guest.Login.SessionId, chatRoomId = room.Id, isMember = 1, isFree = 0 }, "joinRoomMemeberRes");
        Assert.Equal(1, room.Of(room.Guest).Role);
        // The guest is a member now, so what stops this is that he is not the owner.
        room.Guest.Send("changeRole", Role(room.Guest, row, 2));
        Assert.Equal(1, room.Of(room.Guest).Role);
        room.Owner.Send("changeRole", Role(room.Owner, row, 2));
        Assert.Equal(2, room.Of(room.Guest).Role);
        // The guest is an admin by this point and still cannot change the owner's role, nor can
        // the owner change his own.
        room.Guest.Send("changeRole", Role(room.Guest, room.Of(room.Owner).ChatRoomPlayerId, 0));
        room.Owner.Send("changeRole", Role(room.Owner, room.Of(room.Owner).ChatRoomPlayerId, 0));
        Assert.Equal(3, room.Of(room.Owner).Role);
        // Going back to 0 also ends the membership, so the guest's list of member rooms must come
        // back empty.
        room.Owner.Send("changeRole", Role(room.Owner, row, 0));
        Assert.Equal(0, room.Of(room.Guest).Role);
        room.Guest.Send("getMemeberRoomList", new { sessionId = room.Guest.Login.SessionId });
        Assert.Empty(room.Guest.Connection.Last("getMemeberRoomListRes")!["data"]!["memberRooms"]!.AsArray());
    }

    [Fact]
    public async Task A_gift_to_three_present_players_costs_price_times_quantity_times_three_once_and_every_player_sees_it()
    {
        await using var room = await OpenAsync();
        // These two are logged in but have not entered the room, which the first gift relies on.
        var more = new[] { await room.Players.JoinAsync("gift-c"), await room.Players.JoinAsync("gift-d") };
        object Gift(params ProfilePlayers.Player[] to) => new { playerIds = to.Select(p => p.PlayerId).ToArray(), playerId = room.Owner.PlayerId, chatRoomId = room.Id, userGiftId = 1, qty = 2 };

        // Players outside the room receive nothing: the sender is told why and pays nothing.
        var start = await room.Owner.GoldAsync();
        Assert.Equal(0, room.Owner.Ask("inChatRoomSendGift", Gift(more[0], more[1]), "inChatRoomSendGiftRes"));
        Assert.Equal(start, await room.Owner.GoldAsync());
        foreach (var p in more)
            p.Send("joinChatRoom", new { sessionId = p.Login.SessionId, chatRoomId = room.Id.ToString() });
        // The sender does not count as a receiver, so a gift to himself alone has none and is
        // refused.
        Assert.Equal(0, room.Owner.Ask("inChatRoomSendGift", Gift(room.Owner), "inChatRoomSendGiftRes"));
        Assert.Contains("receiver", room.Owner.Connection.Last("inChatRoomSendGiftRes")!["message"]!.GetValue<string>());

        Assert.Equal(1, room.Owner.Ask("inChatRoomSendGift", Gift(room.Guest, more[0], more[1], room.Owner), "inChatRoomSendGiftRes"));
        // Four ids were sent, but the owner's own is passed over: 50 gold times 2 pieces times 3
        // receivers is 300.
        Assert.Equal(start - 50 * 2 * 3, await room.Owner.GoldAsync());
        Assert.Equal(2, more[1].Connection.Last("inChatRoomSendGiftRes")!["data"]!["qty"]!.GetValue<int>());

        // More than the balance moves nothing.
        var left = await room.Owner.GoldAsync();
        // The largest quantity allowed, so the refusal comes from the balance and not from the
        // limit on quantity.
        var tooMany = new { playerIds = new[] { room.Guest.PlayerId }, playerId = room.Owner.PlayerId, chatRoomId = room.Id, userGiftId = 3, qty = RoomEvents.MaxGiftQuantity };
        Assert.Equal(0, room.Owner.Ask("inChatRoomSendGift", tooMany, "inChatRoomSendGiftRes"));
        Assert.Equal(left, await room.Owner.GoldAsync());
    }
}
