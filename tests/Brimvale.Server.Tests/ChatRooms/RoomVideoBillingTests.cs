/*
 * Runs a server with relay sockets and follows a player's stored video seconds through each step.
 * The main theory seats a guest, streams a counted number of frames to the watching owner, sends
 * the reports and then ends the stay in one of four ways, with a table giving the numbers
 * expected. Two further tests cover reports that must take nothing and a video mute set before a
 * seat is taken. RoomAsync prepares the room, while SetSeconds and Seconds write and read the
 * balance straight in the database, so the checks do not rest on the server's replies alone.
 */
using System.Globalization;
using Brimvale.Server.Rooms;
using Brimvale.Server.Tests.Profiles;
using Brimvale.Server.Tests.Voice;
using Brimvale.Server.Voice;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.ChatRooms;

/// <summary>
/// Room video is billed by the back end from the frames its relay passed on: a client's report takes no more
/// than that and the balance, and what was sent but never reported is taken when the player is out of the room.
/// </summary>
public sealed class RoomVideoBillingTests
{
    /// <summary>
    /// Picks the branch of the switch that runs after the last report; Stays has no branch, because
    /// nothing more is sent.
    /// </summary>
    public enum Out
    {
        Stays,
        Leaves,
        /// <summary>
        /// The owner sends the leave in the guest's name, with isForbidden set to 1.
        /// </summary>
        IsRemoved,
        /// <summary>
        /// The only ending that needs the manual clock: the player is out once the grace has run
        /// and the game has ticked.
        /// </summary>
        Drops,
    }

    /// <summary>
    /// Ten frames make one second. In the first row 120 frames are worth 12: the report takes 10
    /// and the leave the other 2. In the third the same 12 meet a balance of 4, so the report takes
    /// 4 and the leave finds nothing. In the fourth 100 frames are used up by the first report, so
    /// the second takes 0. The 95 frames of the fifth give 9, the half second being left out.
    /// </summary>
    public static TheoryData<string, int, double, int[], int[], Out, int> Cases => new()
    {
        // name, frames relayed, balance, reports, taken by each, how the player ends, taken at the end
        { "a report takes what it asks; the rest of what was sent goes at the leave", 120, 100, [10], [10], Out.Leaves, 2 },
        { "a report takes no more than the relay saw", 50, 100, [30], [5], Out.Leaves, 0 },
        { "a report takes no more than the balance", 120, 4, [10], [4], Out.Leaves, 0 },
        { "a report asked again takes nothing the meter has not seen since", 100, 100, [10, 10], [10, 0], Out.Stays, 0 },
        { "a fraction of a second is not taken", 95, 100, [20], [9], Out.Stays, 0 },
        { "nothing reported is taken at a removal", 70, 100, [], [], Out.IsRemoved, 7 },
        { "nothing reported is taken when the dropped socket's grace runs out", 70, 100, [], [], Out.Drops, 7 },
        { "a leave takes at most the balance", 70, 3, [], [], Out.Leaves, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Video_is_billed_from_the_frames_relayed(string what, int frames, double balance, int[] reports, int[] taken, Out end, int takenAtEnd)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var players = await ProfilePlayers.StartAsync(time);
        var (owner, guest, id) = await RoomAsync(players, "video");
        var roomId = id.ToString(CultureInfo.InvariantCulture);
        var store = players.Server.Host.Services.GetRequiredService<IRoomStore>();
        // The guest takes the first seat before any frame goes out, so he sends as a seated player
        // and not as a listener.
        guest.Send("JoinChatSeat", new { chatRoomSeatId = store.Seats(id)[0].SeatId, chatRoomId = id, sessionId = guest.Login.SessionId });
        // The row's balance overwrites whatever a new account starts with, so that amount plays no
        // part in the sums.
        SetSeconds(players, guest, balance);

        var channel = VoiceChannelNames.RoomPrefix + roomId;
        // The relay knows a player by his player id read as a number, so the same value joins the
        // channel and later picks out his frames.
        uint Uid(ProfilePlayers.Player p) => uint.Parse(p.PlayerId, CultureInfo.InvariantCulture);
        await using var sender = await RelayClient.ConnectAsync(players.Server.Host.SocketUrl, guest.Login.Token);
        await using var watcher = await RelayClient.ConnectAsync(players.Server.Host.SocketUrl, owner.Login.Token);
        await sender.JoinAsync(channel, Uid(guest));
        await watcher.JoinAsync(channel, Uid(owner));
        // In small batches, each waited for, so no frame is dropped for a slow reader.
        for (var sent = 1; sent <= frames; sent++)
        {
            // The watcher's count must equal the number sent so far at each stop: 50 frames are
            // waited for at 20, 40 and 50.
            await sender.SendVideoAsync();
            if (sent % 20 == 0 || sent == frames)
                await WaitAsync(() => watcher.FramesFrom(Uid(guest)) == sent);
        }

        // The balance expected at each point, kept apart from the stored one it is compared with.
        var left = balance;
        for (var i = 0; i < reports.Length; i++)
        {
            // Answers pile up on the connection, so those already there are counted and skipped.
            // Single then demands exactly one new answer, present as soon as Send has returned.
            var before = guest.Connection.All(RoomVideoBilling.DeductRes).Count();
            guest.Send(RoomVideoBilling.Deduct, new { playerId = guest.PlayerId, chatRoomId = (double)id, duration = (double)reports[i] });
            var answer = guest.Connection.All(RoomVideoBilling.DeductRes).Skip(before).Single()!;
            Assert.True(answer["success"]!.GetValue<int>() == 1, what);
            Assert.True(taken[i] == answer["data"]!["duration"]!.GetValue<int>(), what);
            left -= taken[i];
            // The balance falls by what was taken, not by what was asked: a report of 30 on 50
            // frames lowers 100 to 95.
            Assert.True(left == Seconds(players, guest), what);
        }

        var game = players.Server.Host.Game;
        switch (end)
        {
            case Out.Leaves:
                guest.Send("leaveChatRoom", new { sessionId = guest.Login.SessionId, playerId = guest.PlayerId, chatRoomId = roomId, durationType = 1, isForbidden = 0 });
                break;
            case Out.IsRemoved:
                owner.Send("leaveChatRoom", new { sessionId = owner.Login.SessionId, playerId = guest.PlayerId, chatRoomId = roomId, durationType = 1, isForbidden = 1 });
                break;
            case Out.Drops:
                game.Disconnected(guest.Connection);
                // The clock is moved by hand to one second past the grace, and the tick after it
                // has to notice that the time is up.
                time.Advance(RoomEvents.DefaultDropGrace + TimeSpan.FromSeconds(1));
                game.Tick();
                break;
        }

        // For Stays this shows that nothing moved after the last report. In the last row 70 frames
        // are worth 7 but only 3 seconds are left, so the balance ends at 0 and not below.
        Assert.True(left - takenAtEnd == Seconds(players, guest), what + ": " + Seconds(players, guest));
        if (end != Out.Stays)
            Assert.DoesNotContain(store.Present(id), p => p.AccountId == guest.AccountId);
    }

    [Fact]
    public async Task A_report_from_outside_the_room_or_for_another_player_takes_nothing()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var owner = await players.JoinAsync("video-solo");
        var other = await players.JoinAsync("video-other");
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        var id = owner.Connection.Last("createChatRoomRes")!["data"]![0]!["chatRoomId"]!.GetValue<long>();
        SetSeconds(players, owner, 50);
        SetSeconds(players, other, 50);
        // The owner has created the room but not yet sent joinChatRoom, so this report comes from
        // outside it.
        owner.Send(RoomVideoBilling.Deduct, new { playerId = owner.PlayerId, chatRoomId = (double)id, duration = 10.0 });
        owner.Send("joinChatRoom", new { sessionId = owner.Login.SessionId, chatRoomId = id.ToString(CultureInfo.InvariantCulture) });
        owner.Send(RoomVideoBilling.Deduct, new { playerId = other.PlayerId, chatRoomId = (double)id, duration = 10.0 });
        // Subtracting a negative duration would add seconds to the balance, so it has to be
        // refused even from a player in the room.
        owner.Send(RoomVideoBilling.Deduct, new { playerId = owner.PlayerId, chatRoomId = (double)id, duration = -5.0 });
        Assert.All(owner.Connection.All(RoomVideoBilling.DeductRes), a => Assert.Equal(0, a!["success"]!.GetValue<int>()));
        // A report naming another player is not even answered: the socket refuses a payload with another sender.
        Assert.Equal(2, owner.Connection.All(RoomVideoBilling.DeductRes).Count());
        // In the room and nothing sent: the report is answered and takes nothing.
        owner.Send(RoomVideoBilling.Deduct, new { playerId = owner.PlayerId, chatRoomId = (double)id, duration = 10.0 });
        Assert.Equal(0, owner.Connection.Last(RoomVideoBilling.DeductRes)!["data"]!["duration"]!.GetValue<int>());
        // Both accounts still hold their 50, so neither the refused reports nor the empty one
        // touched the sender or the player he named.
        Assert.Equal((50.0, 50.0), (Seconds(players, owner), Seconds(players, other)));
    }

    [Fact]
    public async Task A_listener_who_switched_his_video_off_is_told_off_to_the_room_when_he_takes_a_seat()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var (owner, guest, id) = await RoomAsync(players, "video-mute");
        var roomId = id.ToString(CultureInfo.InvariantCulture);
        var channel = VoiceChannelNames.RoomPrefix + roomId;
        var guestUid = uint.Parse(guest.PlayerId, CultureInfo.InvariantCulture);
        await using var listener = await RelayClient.ConnectAsync(players.Server.Host.SocketUrl, guest.Login.Token);
        await using var watcher = await RelayClient.ConnectAsync(players.Server.Host.SocketUrl, owner.Login.Token);
        // The watcher joins ahead of the guest, so he is already in the channel when the relay
        // announces him.
        await watcher.JoinAsync(channel, uint.Parse(owner.PlayerId, CultureInfo.InvariantCulture));
        await listener.JoinAsync(channel, guestUid);
        await listener.SendAsync(new System.Text.Json.Nodes.JsonObject { ["op"] = "mute", ["video"] = true });
        // A round trip after it: the relay has taken the mute before the seat is asked for.
        await listener.SendAsync(new System.Text.Json.Nodes.JsonObject { ["op"] = "join", ["channel"] = "nowhere", ["uid"] = guestUid });
        // The join is meant to fail; its joinFailed answer shows that the relay has worked through
        // the messages sent before it.
        await listener.WaitForAsync(m => RelayClient.Op(m) == "joinFailed");

        var store = players.Server.Host.Services.GetRequiredService<IRoomStore>();
        guest.Send("JoinChatSeat", new { chatRoomSeatId = store.Seats(id)[0].SeatId, chatRoomId = id, sessionId = guest.Login.SessionId });
        await watcher.WaitForAsync(m => RelayClient.Op(m) == "userJoined" && (uint?)m["uid"] == guestUid);
        // The guest sends no mute after sitting down, so the one he sent as a listener must have
        // been kept and told to the room.
        await watcher.WaitForAsync(m => RelayClient.Op(m) == "remoteVideo" && (uint?)m["uid"] == guestUid && (int?)m["reason"] == VoiceRelay.MutedReason);
    }

    /// <summary>The owner's new room with him and a guest in it.</summary>
    private static async Task<(ProfilePlayers.Player Owner, ProfilePlayers.Player Guest, long Id)> RoomAsync(ProfilePlayers players, string name)
    {
        var owner = await players.JoinAsync(name + "-owner");
        var guest = await players.JoinAsync(name + "-guest");
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        var id = owner.Connection.Last("createChatRoomRes")!["data"]![0]!["chatRoomId"]!.GetValue<long>();
        // Creating a room is not joining it, so the owner sends joinChatRoom too. The id goes as
        // text here, while the billing reports send it as a number.
        foreach (var p in new[] { owner, guest })
            p.Send("joinChatRoom", new { sessionId = p.Login.SessionId, chatRoomId = id.ToString(CultureInfo.InvariantCulture) });
        return (owner, guest, id);
    }

    /// <summary>
    /// Polls every 10 milliseconds for up to 30 seconds of real time, since the manual clock does
    /// not drive the relay's sockets. When the time is up the assertion fails the test instead of
    /// letting it hang.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the relay did not pass the frames on in time");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Writes the balance past the server's own billing code, on a connection opened for this one
    /// statement.
    /// </summary>
    private static void SetSeconds(ProfilePlayers players, ProfilePlayers.Player player, double seconds)
    {
        using var connection = players.Server.Host.Services.GetRequiredService<Data.Database>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET video_seconds = $s WHERE id = $a";
        command.Parameters.AddWithValue("$s", seconds);
        command.Parameters.AddWithValue("$a", player.AccountId);
        command.ExecuteNonQuery();
    }

    private static double Seconds(ProfilePlayers players, ProfilePlayers.Player player)
    {
        using var connection = players.Server.Host.Services.GetRequiredService<Data.Database>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT video_seconds FROM accounts WHERE id = $a";
        command.Parameters.AddWithValue("$a", player.AccountId);
        // The cast unboxes, so the column has to come back as a floating-point value; an account
        // that is not found gives null and throws here.
        return (double)command.ExecuteScalar()!;
    }
}
