/*
 * Checks who may send a room emoji and how diamond gifts are ranked, both against a started
 * server. OpenAsync makes a room and brings its owner and a guest into it, and both tests begin
 * there. The emoji test seats the two, lets the owner send, and listens on the guest's connection,
 * since what matters is whether the room hears it. The board test funds the guest through the
 * ledger, sends gifts over the socket and reads the rankings back over HTTP.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;
using Brimvale.Server.Rooms;
using Brimvale.Server.Tests.Profiles;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.ChatRooms;

/// <summary>Room emojis from their seat's player only, and the gift boards counting diamond gifts over a period.</summary>
public sealed class RoomEmojiAndBoardTests
{
    /// <summary>
    /// The caller owns the returned Players and must dispose of it, which stops what was started
    /// here. Both players are in the room on return, but neither has a seat.
    /// </summary>
    private static async Task<(ProfilePlayers Players, ProfilePlayers.Player Owner, ProfilePlayers.Player Guest, long RoomId)> OpenAsync()
    {
        var players = await ProfilePlayers.StartAsync();
        var owner = await players.JoinAsync("emoji-owner");
        var guest = await players.JoinAsync("emoji-guest");
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        var id = owner.Connection.Last("createChatRoomRes")!["data"]![0]!["chatRoomId"]!.GetValue<long>();
        foreach (var p in new[] { owner, guest })
            p.Send("joinChatRoom", new { sessionId = p.Login.SessionId, chatRoomId = id.ToString() });
        return (players, owner, guest, id);
    }

    /// <summary>
    /// The texts are keys for the two switches in the test. A text that a switch does not name
    /// falls to its default, index 0 or the owner's seat, so a misspelt key would quietly test the
    /// plain valid case.
    /// </summary>
    public static TheoryData<string, bool> Emojis => new()
    {
        { "own seat, first of the set", true },
        { "own seat, last of the set", true },
        { "own seat, past the set", false },
        { "own seat, negative", false },
        { "own seat, not a whole number", false },
        { "another's seat", false },
        { "a free seat", false },
        { "another room", false },
    };

    [Theory]
    [MemberData(nameof(Emojis))]
    public async Task An_emoji_goes_to_the_room_only_from_the_player_on_its_seat_with_an_index_of_the_set(string sent, bool shown)
    {
        var (players, owner, guest, roomId) = await OpenAsync();
        await using var _ = players;
        // Only the seat ids are used from this list, so it may be read before anyone sits. Seat 0
        // becomes the owner's, seat 1 the guest's, and seat 2 stays free.
        var seats = players.Server.Host.Services.GetRequiredService<IRoomStore>().Seats(roomId);
        owner.Send("JoinChatSeat", new { chatRoomSeatId = seats[0].SeatId, chatRoomId = roomId, sessionId = owner.Login.SessionId });
        guest.Send("JoinChatSeat", new { chatRoomSeatId = seats[1].SeatId, chatRoomId = roomId, sessionId = guest.Login.SessionId });
        // Indexes count from zero, so EmojiCount - 1 is the last valid one and EmojiCount the
        // first beyond the set. It is an object because one case sends the fraction 2.5.
        object index = sent switch
        {
            "own seat, last of the set" => RoomEvents.EmojiCount - 1,
            "own seat, past the set" => RoomEvents.EmojiCount,
            "own seat, negative" => -1,
            "own seat, not a whole number" => 2.5,
            _ => 0,
        };
        var seat = sent switch
        {
            "another's seat" => seats[1].SeatId,
            "a free seat" => seats[2].SeatId,
            _ => seats[0].SeatId,
        };
        // After this, Last gives null unless the emoji reaches the guest, and that null is what
        // the refused cases expect.
        guest.Connection.Clear();
        owner.Send("sendImoji", new { playerId = owner.PlayerId, chatRoomId = sent == "another room" ? roomId + 1 : roomId, chatRoomSeatId = seat, emojiInedex = index });
        var heard = guest.Connection.Last("sendImojiRes");
        Assert.Equal(shown, heard != null);
        if (shown)
        {
            Assert.Equal(seats[0].SeatId, heard!["data"]!["chatRoomSeatId"]!.GetValue<long>());
            Assert.Equal(Convert.ToInt32(index, System.Globalization.CultureInfo.InvariantCulture), heard["data"]!["emojiInedex"]!.GetValue<int>());
            Assert.Equal(owner.PlayerId, heard["data"]!["playerId"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task The_boards_rank_rooms_senders_and_receivers_by_diamond_gifts_and_a_period_without_gifts_finds_none()
    {
        var (players, owner, guest, roomId) = await OpenAsync();
        await using var _ = players;
        // The guest needs diamonds for a gift of 5 000, and the move is committed and the ledger
        // scope closed before the gift is sent.
        using (var money = players.Server.Host.Services.GetRequiredService<Data.Ledger>().Begin())
        {
            money.TryMove(guest.AccountId, Data.Currency.Diamond, 100_000, "test", "rooms");
            money.Commit();
        }

        // 5 000 diamonds a gift (the Crown at 50, 100 of them) beats every seeded room; a gold gift adds nothing.
        var crown = new { playerIds = new[] { owner.PlayerId }, playerId = guest.PlayerId, chatRoomId = roomId, userGiftId = 5, qty = 100 };
        Assert.Equal(1, guest.Ask("inChatRoomSendGift", crown, "inChatRoomSendGiftRes"));
        var rose = new { playerIds = new[] { owner.PlayerId }, playerId = guest.PlayerId, chatRoomId = roomId, userGiftId = 1, qty = 1 };
        // The outcome is not checked here; the totals of exactly 5000 below would show it if the
        // gold gift were counted.
        guest.Ask("inChatRoomSendGift", rose, "inChatRoomSendGiftRes");

        // Leaves type out of the body when none is given, and turns an answer with a false status
        // into an empty array. An empty result can thus mean a refusal as well as a period without
        // gifts.
        async Task<JsonArray> Board(RequestKind kind, int? type = null, string from = "", string to = "")
        {
            var body = new JsonObject { ["fromDate"] = from, ["toDate"] = to };
            if (type is { } t)
                body["type"] = t;
            var answer = await owner.PostAsync(kind, body);
            return answer.Body!["status"]!.GetValue<bool>() ? answer.Body["data"]!.AsArray() : [];
        }

        var rooms = await Board(RequestKind.GetChatRoomLeaderboard);
        Assert.Equal(roomId, rooms[0]!["chatRoomId"]!.GetValue<long>());
        Assert.Equal(5000, rooms[0]!["Diamonds"]!.GetValue<long>());
        // The seeded rooms fill the rest of the board, most first.
        Assert.True(rooms.Count >= 12);
        var totals = rooms.Select(r => r!["Diamonds"]!.GetValue<long>()).ToArray();
        // Compares the totals with their own sorted copy, so rooms with equal totals may stand in
        // either order.
        Assert.Equal(totals.OrderDescending(), totals);

        var senders = await Board(RequestKind.GetRoomGiftPlayerLeaderboard, 1);
        Assert.Equal(guest.PlayerId, senders[0]!["playerId"]!.GetValue<string>());
        Assert.Equal(5000, senders[0]!["Diamonds"]!.GetValue<long>());
        var receivers = await Board(RequestKind.GetRoomGiftPlayerLeaderboard, 2);
        Assert.Equal(owner.PlayerId, receivers[0]!["playerId"]!.GetValue<string>());
        // The guest only gave, so he must be absent from the receivers, which type 2 selects, as
        // type 1 selects the senders.
        Assert.DoesNotContain(receivers, r => r!["playerId"]!.GetValue<string>() == guest.PlayerId);

        Assert.Empty(await Board(RequestKind.GetChatRoomLeaderboard, from: "2001-01-01", to: "2001-01-31"));
        // Posts directly because Board would hide the success value; a type of 3 has to be
        // refused, not answered with an empty board.
        var week = await owner.PostAsync(RequestKind.GetRoomGiftPlayerLeaderboard, new JsonObject { ["type"] = 3, ["fromDate"] = "", ["toDate"] = "" });
        Assert.Equal(0, week.Success);
    }
}
