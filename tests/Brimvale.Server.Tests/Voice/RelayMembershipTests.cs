/*
 * Drives the voice relay through changes in calls, game tables and chat rooms, and checks who can
 * still be heard afterwards. One theory serves every row: SceneAsync builds the call, table or
 * room on a running server and connects two or three relay clients, the test proves who hears
 * whom, runs the scene's Change once, then checks the outcome the row names. The checks before the
 * change give the later ones their meaning, since silence proves little on a channel that never
 * worked. Time is moved by hand, with Advance stepping the clock and the game's ticks together.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Tests.Game;
using Brimvale.Server.Tests.Profiles;
using Brimvale.Server.Voice;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.Voice;

/// <summary>
/// The relay follows the features that own its channels: whenever a call ends, a seat leaves its table, a
/// watcher is put out or a room's seats, bans and removals change, the members are asked for again, over the
/// real back end and raw relay connections.
/// </summary>
public sealed class RelayMembershipTests
{
    /// <summary>
    /// Picks which branch of checks the test runs after the change, seen from the changed player
    /// and the one who stays.
    /// </summary>
    public enum After
    {
        /// <summary>The changed player is put out of the channel; the other stays.</summary>
        PutOut,

        /// <summary>Both are put out: the channel is over.</summary>
        BothOut,

        /// <summary>The changed player stays and hears, but speaks to nobody.</summary>
        Listens,

        /// <summary>The changed player, who only listened, now speaks.</summary>
        Speaks,
    }

    /// <summary>
    /// The texts are more than labels. SceneAsync chooses the set-up by words found in them, such
    /// as "call", "runs out", "match", "four" and "watcher", and RoomSceneAsync matches whole
    /// texts, so rewording a row can silently build a different scene.
    /// </summary>
    public static TheoryData<string, After> Changes => new()
    {
        { "a call is hung up", After.BothOut },
        { "a call runs out of the caller's time", After.BothOut },
        { "a seat leaves a two-seat match, which ends it", After.BothOut },
        { "a seat leaves a four-seat match that goes on", After.PutOut },
        { "a watcher is put out by a seat", After.PutOut },
        { "a room seat is left", After.Listens },
        { "a seated room member is banned", After.Listens },
        { "a room member is removed for hours", After.PutOut },
        { "a listener in a room takes a seat", After.Speaks },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task The_relay_asks_again_when_the_channels_owner_changes_its_members(string change, After after)
    {
        // The same clock goes to the server and to the scene, so the row that uses up 30 seconds
        // of call time need not wait for them.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var players = await ProfilePlayers.StartAsync(time);
        // Declared after the players, so it is disposed before them: the relay clients close while
        // their server is still up.
        await using var scene = await SceneAsync(players, time, change);
        var (changed, stays) = (scene.Changed, scene.Stays);
        if (scene.Speaker)
            Assert.True(await changed.Client.ReachesAsync(stays.Client, changed.Uid));
        else
            await AssertSilentAsync(changed, stays);
        // Holds in every row, a watcher or unseated guest included: one who may not speak must
        // still hear.
        Assert.True(await stays.Client.ReachesAsync(changed.Client, stays.Uid));

        scene.Change();

        // Each branch first waits for a control message that shows the relay has acted on the
        // change, and only then tests audio. Testing audio straight after the change could meet
        // the old membership.
        switch (after)
        {
            case After.PutOut or After.BothOut:
                await changed.Client.WaitForAsync(m => RelayClient.Op(m) == "left" && (string?)m["channel"] == scene.Channel);
                // Others are told of a departure only if the one who left had been a speaker, so
                // the watcher row has no such message to wait for.
                if (scene.Speaker)
                    await stays.Client.WaitForAsync(m => Offline(m, changed.Uid, VoiceRelay.LeftReason));
                // When the channel is over, the one who stayed is put out as well. Otherwise a
                // frame must still reach the third member, which shows that the channel itself
                // lives on.
                if (after == After.BothOut)
                    await stays.Client.WaitForAsync(m => RelayClient.Op(m) == "left" && (string?)m["channel"] == scene.Channel);
                else
                    Assert.True(await stays.Client.ReachesAsync(scene.Third!.Client, stays.Uid));
                // Silence is checked both ways: the one put out can neither speak into the channel
                // nor go on hearing it.
                await AssertSilentAsync(changed, stays);
                await AssertSilentAsync(stays, changed);
                break;
            case After.Listens:
                // To the others a speaker who turns listener goes offline too; only the reason
                // code tells this from leaving.
                await stays.Client.WaitForAsync(m => Offline(m, changed.Uid, VoiceRelay.BecameListenerReason));
                await AssertSilentAsync(changed, stays);
                Assert.True(await stays.Client.ReachesAsync(changed.Client, stays.Uid));
                // Comes after the round trips above, so that a "left" sent along with the change
                // would have arrived by now.
                Assert.DoesNotContain(changed.Client.Controls, m => RelayClient.Op(m) == "left");
                break;
            case After.Speaks:
                // The others learn of a new speaker by "userJoined", although the player had been
                // in the channel as a listener from the start.
                await stays.Client.WaitForAsync(m => RelayClient.Op(m) == "userJoined" && (uint?)m["uid"] == changed.Uid);
                Assert.True(await changed.Client.ReachesAsync(stays.Client, changed.Uid));
                break;
        }
        // The text channel follows its voice channel: one put out of the voice channel is out of the text one too.
        if (after is After.PutOut or After.BothOut && scene.Text)
            await changed.Client.WaitForAsync(m => RelayClient.Op(m) == "textLeft");
    }

    /// <summary>
    /// The op is tested first, so uid and reason are read only from "userOffline" messages. A
    /// missing field converts to null and simply does not match.
    /// </summary>
    private static bool Offline(JsonObject message, uint uid, int reason) =>
        RelayClient.Op(message) == "userOffline" && (uint?)message["uid"] == uid && (int?)message["reason"] == reason;

    /// <summary>
    /// Numbers the channel names used as probes. It is shared by the whole class and raised with
    /// Interlocked, so no two probes have the same name and an answer to an earlier one cannot be
    /// taken for the current one.
    /// </summary>
    private static int _pings;

    /// <summary>
    /// A frame from one side, then a round trip through the relay for each side: had the frame been passed on,
    /// it would have come before the listener's own answer.
    /// </summary>
    private static async Task AssertSilentAsync(Member from, Member to)
    {
        // A count and not zero is the baseline, because frames from this sender may have arrived
        // properly earlier in the test.
        var before = to.Client.FramesFrom(from.Uid);
        await from.Client.SendAudioAsync();
        // The sender asks first, so that its frame has been dealt with before the listener's own
        // request goes out. In the other order the frame could still be on its way when the
        // listener's answer came.
        foreach (var side in new[] { from, to })
        {
            var name = "nowhere-" + Interlocked.Increment(ref _pings);
            // Nothing owns a channel of this name, so the join has to fail, and the failure
            // carries the name back as proof of the round trip.
            await side.Client.SendAsync(new JsonObject { ["op"] = "join", ["channel"] = name, ["uid"] = side.Uid });
            await side.Client.WaitForAsync(m => RelayClient.Op(m) == "joinFailed" && (string?)m["channel"] == name);
        }
        Assert.Equal(before, to.Client.FramesFrom(from.Uid));
    }

    private sealed record Member(ProfilePlayers.Player Player, RelayClient Client, uint Uid);

    /// <summary>
    /// One prepared channel with its connected members and the action that will change it.
    /// Disposing it closes the relay clients only; the players belong to the test.
    /// </summary>
    private sealed class Scene : IAsyncDisposable
    {
        public required string Channel { get; init; }
        public required Member Changed { get; init; }
        public required Member Stays { get; init; }
        /// <summary>
        /// Null for calls and two-seat matches. The test uses it unchecked when the channel goes on
        /// without the changed player, so each row expecting PutOut must set it.
        /// </summary>
        public Member? Third { get; init; }
        public required Action Change { get; init; }

        /// <summary>Whether the changed player spoke before the change, so that the others hear of its going.</summary>
        public bool Speaker { get; init; } = true;

        /// <summary>
        /// Set when the changed and staying members have joined the text channel too; only then
        /// does the test wait for "textLeft".
        /// </summary>
        public bool Text { get; init; }

        public async ValueTask DisposeAsync()
        {
            foreach (var member in new[] { Changed, Stays, Third })
            {
                if (member is not null)
                    await member.Client.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Call this once the call, table or room exists, because the relay answers a join to an
    /// unknown channel with "joinFailed". The text channel has the voice channel's name behind a
    /// prefix, and is joined second.
    /// </summary>
    private static async Task<Member> ConnectAsync(ProfilePlayers players, ProfilePlayers.Player player, uint uid, string channel, bool text = false)
    {
        var client = await RelayClient.ConnectAsync(players.Server.Host.SocketUrl, player.Login.Token);
        await client.JoinAsync(channel, uid);
        if (text)
            await client.JoinTextAsync(VoiceChannelNames.TextPrefix + channel);
        return new Member(player, client, uid);
    }

    /// <summary>
    /// Calls and tables know a member by account id, while rooms use the player id (see PlayerUid).
    /// The uid given at the join has to be of the channel's own kind.
    /// </summary>
    private static uint UserUid(ProfilePlayers.Player player) => (uint)player.AccountId;

    private static uint PlayerUid(ProfilePlayers.Player player) => uint.Parse(player.PlayerId, System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<Scene> SceneAsync(ProfilePlayers players, ManualTime time, string change)
    {
        var game = players.Server.Host.Game;
        // The words are tried in this order, and whatever matches none of them falls through to
        // the room scenes.
        if (change.Contains("call", StringComparison.Ordinal))
        {
            var caller = await players.JoinAsync("call-caller");
            var callee = await players.JoinAsync("call-callee");
            var social = players.Server.Host.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
            social.Accept(social.AddRequest(caller.AccountId, callee.AccountId, ""));
            var runsOut = change.Contains("runs out", StringComparison.Ordinal);
            // With 30 seconds each, the 31 that Advance plays outlast the call. With 600, the call
            // can end here only by the message the caller sends. The amounts are stored before the
            // call is requested.
            foreach (var party in new[] { caller, callee })
                SetSeconds(players, party, runsOut ? 30 : 600);
            caller.Send(CallEvents.Request, new { playerId = caller.PlayerId, toPlayerId = callee.PlayerId });
            // The server picks the call's id, and both the callee's answer and the channel name
            // are built from it.
            var id = caller.Connection.Last(CallEvents.RequestRes)!["callingId"]!.GetValue<long>();
            callee.Send(CallEvents.Action, new { playerId = callee.PlayerId, callingId = id, callAction = 1 });
            var channel = VoiceChannelNames.CallPrefix + id;
            return new Scene
            {
                Channel = channel,
                Changed = await ConnectAsync(players, caller, UserUid(caller), channel),
                Stays = await ConnectAsync(players, callee, UserUid(callee), channel),
                Change = runsOut
                    ? () => Advance(game, time, 31)
                    : () => caller.Send(CallEvents.UpdateSeconds, new { playerId = caller.PlayerId, callingId = id, totalSeconds = 5 }),
            };
        }
        if (change.Contains("match", StringComparison.Ordinal))
        {
            var four = change.Contains("four", StringComparison.Ordinal);
            var seated = new List<ProfilePlayers.Player>();
            for (var i = 0; i < (four ? 4 : 2); i++)
            {
                var p = await players.JoinAsync("seat-" + i);
                p.Send("joinRoom", new { sessionId = p.Login.SessionId, roomId = four ? GameFixture.FourSeats : GameFixture.TwoSeats, color = "Blue", isMagic = 0, isSpectator = false });
                seated.Add(p);
            }
            // Gives the game about 20 ticks to seat the players, after which TableOf can find the
            // table in their messages.
            Advance(game, time, 1);
            var table = TableOf(seated[0]);
            // If the players had been spread over several tables, the one who leaves would not
            // share a channel with those who stay.
            Assert.All(seated, p => Assert.Equal(table, TableOf(p)));
            var leaver = seated[0];
            return new Scene
            {
                Channel = table,
                Changed = await ConnectAsync(players, leaver, UserUid(leaver), table, text: true),
                Stays = await ConnectAsync(players, seated[1], UserUid(seated[1]), table, text: true),
                Third = four ? await ConnectAsync(players, seated[2], UserUid(seated[2]), table) : null,
                Text = true,
                Change = () => leaver.Send("leftFromTable", new { tableId = table, userId = leaver.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            };
        }
        if (change.Contains("watcher", StringComparison.Ordinal))
        {
            var a = await players.JoinAsync("watch-a");
            var b = await players.JoinAsync("watch-b");
            foreach (var p in new[] { a, b })
                p.Send("joinRoom", new { sessionId = p.Login.SessionId, roomId = GameFixture.TwoSeats, color = "Blue", isMagic = 0, isSpectator = false });
            Advance(game, time, 1);
            var table = TableOf(a);
            var watcher = await players.JoinAsync("watch-w");
            watcher.Send("joinRoom", new { sessionId = watcher.Login.SessionId, roomId = table, color = "Red", isMagic = 0, isSpectator = true });
            // Either player may have become the table's owner, so it is looked up: the owner sends
            // the kick and stays, and the other seat becomes the third member.
            var owner = players.Server.Host.Tables.Single(t => t.Id == table).OwnerUserId == a.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture) ? a : b;
            return new Scene
            {
                Channel = table,
                Changed = await ConnectAsync(players, watcher, UserUid(watcher), table),
                Stays = await ConnectAsync(players, owner, UserUid(owner), table),
                Third = await ConnectAsync(players, owner == a ? b : a, UserUid(owner == a ? b : a), table),
                Speaker = false,
                Change = () => owner.Send("kickOut", new { userId = watcher.PlayerId, tableId = table }),
            };
        }
        return await RoomSceneAsync(players, change);
    }

    /// <summary>
    /// Seats the owner at 0 and a third player at 2, leaving seat 1 to the guest, who is the one
    /// changed. In the listener row the guest joins the room but stays unseated until the change.
    /// </summary>
    private static async Task<Scene> RoomSceneAsync(ProfilePlayers players, string change)
    {
        var owner = await players.JoinAsync("room-owner");
        var guest = await players.JoinAsync("room-guest");
        var other = await players.JoinAsync("room-other");
        owner.Send("createChatRoom", new { sessionId = owner.Login.SessionId });
        var id = owner.Connection.Last("createChatRoomRes")!["data"]![0]!["chatRoomId"]!.GetValue<long>();
        foreach (var p in new[] { owner, guest, other })
            p.Send("joinChatRoom", new { sessionId = p.Login.SessionId, chatRoomId = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var store = players.Server.Host.Services.GetRequiredService<Brimvale.Server.Rooms.IRoomStore>();
        void Seat(ProfilePlayers.Player p, int index) =>
            p.Send("JoinChatSeat", new { chatRoomSeatId = store.Seats(id)[index].SeatId, chatRoomId = id, sessionId = p.Login.SessionId });
        Seat(owner, 0);
        Seat(other, 2);
        var listener = change.Contains("takes a seat", StringComparison.Ordinal);
        if (!listener)
            Seat(guest, 1);
        var channel = VoiceChannelNames.RoomPrefix + id;
        // A local function, so the guest's row id is looked up when the ban is sent and not while
        // the scene is built. Single throws unless the guest is present exactly once.
        long Row() => store.Present(id).Single(p => p.AccountId == guest.AccountId).ChatRoomPlayerId;
        // The default arm takes the listener row, and would also take any text the arms above do
        // not match exactly.
        Action act = change switch
        {
            "a room seat is left" => () => guest.Send("leaveChatSeat", new { chatRoomSeatId = store.Seats(id)[1].SeatId, chatRoomId = id, sessionId = guest.Login.SessionId }),
            "a seated room member is banned" => () => owner.Send("banPlayer", new { sessionId = owner.Login.SessionId, banPlayerId = guest.PlayerId, chatRoomPlayerId = Row(), isBan = 1, chatRoomId = id }),
            "a room member is removed for hours" => () => owner.Send("leaveChatRoom", new { sessionId = owner.Login.SessionId, playerId = guest.PlayerId, chatRoomId = id.ToString(System.Globalization.CultureInfo.InvariantCulture), durationType = 1, isForbidden = 1 }),
            _ => () => Seat(guest, 1),
        };
        return new Scene
        {
            Channel = channel,
            Changed = await ConnectAsync(players, guest, PlayerUid(guest), channel, text: true),
            Stays = await ConnectAsync(players, owner, PlayerUid(owner), channel, text: true),
            Third = await ConnectAsync(players, other, PlayerUid(other), channel),
            Text = true,
            Speaker = !listener,
            Change = act,
        };
    }

    /// <summary>
    /// Takes the newest "sessionMessage" that names a table, skipping those whose id is missing or
    /// empty. Last throws if there is none, so the game must have been advanced first.
    /// </summary>
    private static string TableOf(ProfilePlayers.Player player) =>
        player.Connection.All("sessionMessage").Select(m => m?["tableId"]?.GetValue<string>()).Last(t => !string.IsNullOrEmpty(t))!;

    /// <summary>
    /// Moves the clock in steps of 0.05 seconds with a tick after each, so the game sees time pass
    /// gradually: 31 seconds make about 620 ticks.
    /// </summary>
    private static void Advance(Brimvale.Server.Game.GameService game, ManualTime time, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            time.Advance(TimeSpan.FromSeconds(0.05));
            game.Tick();
        }
    }

    /// <summary>
    /// Writes the account's video time straight into the database, replacing what was there.
    /// </summary>
    private static void SetSeconds(ProfilePlayers players, ProfilePlayers.Player player, double seconds)
    {
        using var connection = players.Server.Host.Services.GetRequiredService<Brimvale.Server.Data.Database>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET video_seconds = $s WHERE id = $a";
        command.Parameters.AddWithValue("$s", seconds);
        command.Parameters.AddWithValue("$a", player.AccountId);
        command.ExecuteNonQuery();
    }
}
