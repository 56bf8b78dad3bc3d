using System.Globalization;
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Brimvale.Server.Voice;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>
/// Seated players' video and its billing, from the game's real start through the real back end and a second
/// player with a voice engine of its own, on the manual clock: the countdown and its reports, the seats' video
/// views and the full-screen viewer, and what the back end takes by its own measure.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class RoomVideoFlowTests
{
    /// <summary>The game in its own room with a second player present, his engine in the room's channel.</summary>
    private sealed class VideoRoom : IAsyncDisposable
    {
        public required RoomFlowHost Host { get; init; }
        public required ScriptedPeer Peer { get; init; }
        public required VoiceEngine PeerEngine { get; init; }
        public required JoinedChatScreen Joined { get; init; }
        public required string Channel { get; init; }
        public List<uint> PeerSaw { get; } = [];

        public uint Me => uint.Parse(Host.MyPlayerId, CultureInfo.InvariantCulture);

        public uint Them => uint.Parse(Peer.PlayerId, CultureInfo.InvariantCulture);

        public long Account => long.Parse(Host.Game.App.USER_ID, CultureInfo.InvariantCulture);

        public VideoMeter Meter => Host.Game.Server!.Services.GetRequiredService<VideoMeter>();

        public VoiceEngine Engine => AgoraVideoChatManager.Instance!.Engine!;

        /// <summary>Pumps the game and the second player's engine until the condition holds.</summary>
        public void PumpUntil(Func<bool> condition) => Host.Game.PumpUntil(() =>
        {
            PeerEngine.Update();
            return condition();
        }, 30, () => $"peer in {PeerEngine.IsInChannel}, game in {AgoraVideoChatManager.Instance?.Engine?.IsInChannel}, users {string.Join(",", (IEnumerable<uint>?)AgoraVideoChatManager.Instance?.ConnectedUsersVideoData.Keys ?? [])}, me {Me}");

        /// <summary>Steps the manual clock with the second player's engine in step.</summary>
        public void Step(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds * 10); i++)
            {
                Host.Game.Host.Step(0.1);
                PeerEngine.Update();
            }
        }

        /// <summary>The message's one button, pressed once it is in place; waits until the message is gone.</summary>
        public void PressOk()
        {
            Step(0.3);
            Host.Game.Click(Host.Game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
            PumpUntil(() => Host.Game.Screen(MainMenuScreens.Message) == null);
            Step(0.3);
        }

        public double[] Reports() => [.. Host.Sent.Where(e => e.Event == RoomVideoBilling.Deduct).Select(e => e.Payload!["duration"]!.GetValue<double>())];

        public void SetBalance(double seconds)
        {
            using (var connection = Host.Game.Server!.Services.GetRequiredService<Brimvale.Server.Data.Database>().Open())
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "UPDATE accounts SET video_seconds = $s WHERE id = $a";
                command.Parameters.AddWithValue("$s", seconds);
                command.Parameters.AddWithValue("$a", Account);
                command.ExecuteNonQuery();
            }

            Host.Game.App.FetchUserData();
            PumpUntil(() => Host.Game.App.playerPersonalDetails.videoSeconds == seconds);
        }

        public double Balance()
        {
            using var connection = Host.Game.Server!.Services.GetRequiredService<Brimvale.Server.Data.Database>().Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT video_seconds FROM accounts WHERE id = $a";
            command.Parameters.AddWithValue("$a", Account);
            return (double)command.ExecuteScalar()!;
        }

        /// <summary>Takes a seat and waits until the back end relays the player: the second player hears of him.</summary>
        public SeatScript Sit(int index)
        {
            var seat = Joined.allSeats[index];
            Host.Game.Click(seat.MicObject);
            PumpUntil(() => Joined.IsJoinedSeat && Joined.videoButton.ActiveSelf && PeerSaw.Contains(Me));
            return seat;
        }

        /// <summary>Waits, without moving the clock, until the back end has every picture the game sent.</summary>
        public async Task DrainedAsync()
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Meter.Frames(Channel, Account) != Engine.VideoFramesSent)
            {
                Assert.True(DateTime.UtcNow < deadline, $"the back end saw {Meter.Frames(Channel, Account)} of {Engine.VideoFramesSent} pictures");
                await Task.Delay(10);
            }
        }

        public async ValueTask DisposeAsync()
        {
            PeerEngine.Dispose();
            await Peer.DisposeAsync();
            await Host.DisposeAsync();
        }
    }

    /// <summary>The game creates its room; the second player comes in (or owns it and the game comes in) and joins its channel.</summary>
    private static async Task<VideoRoom> OpenAsync(string device, bool peerOwns = false)
    {
        var host = await RoomFlowHost.StartAsync();
        var peer = await host.PeerAsync(device);
        var engine = new VoiceEngine("video-" + device, new VoiceEngineOptions
        {
            SocketBaseUrl = () => host.Game.Server!.SocketUrl,
            Token = () => peer.Token,
        });
        JoinedChatScreen joined;
        string roomId;
        if (peerOwns)
        {
            await peer.EmitAsync("createChatRoom", new { sessionId = peer.SessionId });
            host.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
            roomId = peer.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetRawText();
            await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
            var lobby = host.OpenRooms();
            host.Game.PumpUntil(() => lobby.exploreRoomContainer.Find(roomId) != null, 30);
            lobby.exploreRoomContainer.Find(roomId)!.GetComponent<RoomChannel>()!.JoinRoomChannel();
            joined = host.WaitInside();
        }
        else
        {
            joined = host.CreateAndEnter(host.OpenRooms());
            roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
            await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        }

        var room = new VideoRoom { Host = host, Peer = peer, PeerEngine = engine, Joined = joined, Channel = VoiceChannelNames.RoomPrefix + roomId };
        engine.UserJoined += room.PeerSaw.Add;
        engine.EnableVideo();
        room.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId));
        engine.JoinChannel(room.Channel, "extra", room.Them);
        room.PumpUntil(() => engine.IsInChannel && AgoraVideoChatManager.Instance?.Engine?.IsInChannel == true
            && AgoraVideoChatManager.Instance.ConnectedUsersVideoData.ContainsKey(room.Me));
        return room;
    }

    [Fact]
    public async Task A_balance_of_90_s_counts_down_from_01_29_and_is_cut_off_at_00_01_reporting_89_and_the_back_end_takes_the_whole_balance()
    {
        await using var room = await OpenAsync("video-90");
        var joined = room.Joined;
        // One comes into the channel with the mic and the camera off.
        Assert.True(AgoraVideoChatManager.isMicMuted);
        Assert.True(AgoraVideoChatManager.Instance!.GetVideoMuteStatus(room.Me));
        room.SetBalance(90);
        var seat = room.Sit(0);
        Assert.False(joined.timeBadge.ActiveSelf);

        room.Host.Game.Click(joined.videoButton);
        Assert.True(joined.timeBadge.ActiveSelf);
        Assert.True(seat.IsVideoObjActive());
        Assert.False(joined.videoButton.Find("Muted")!.ActiveSelf);
        room.Step(2);
        Assert.Equal("01:29", joined.timeText.Text);
        room.Step(87);
        Assert.Equal("00:02", joined.timeText.Text);
        room.Step(1);
        Assert.Equal("00:01", joined.timeText.Text);
        Assert.Null(room.Host.Message());
        Assert.Empty(room.Reports());
        room.Step(1);
        Assert.Equal(GameText.gameTextData.messageText.notEnoughMinutes, room.Host.Message());
        Assert.Equal([89.0], room.Reports());
        var report = room.Host.LastSent(RoomVideoBilling.Deduct)!;
        Assert.Equal(room.Host.MyPlayerId, report["playerId"]!.GetValue<string>());
        Assert.Equal(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId, report["chatRoomId"]!.GetValue<double>());

        // The message's OK switches the video off; the stop tells nothing more.
        room.PressOk();
        Assert.True(AgoraVideoChatManager.Instance.GetVideoMuteStatus(room.Me));
        Assert.False(joined.timeBadge.ActiveSelf);
        Assert.False(seat.IsVideoObjActive());
        Assert.Equal([89.0], room.Reports());

        // The video ran 91 s; the back end takes the whole 90 s balance, the last of it when the player leaves.
        await room.DrainedAsync();
        room.Host.Game.Click(joined.ownerOptions.Find("exit/Button"));
        room.Host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        Assert.Equal([89.0, 0.0], room.Reports());
        room.PumpUntil(() => ChatRoomUiManager.instance!.chatRoomScreen.ActiveSelf == false && room.Balance() == 0);
    }

    [Fact]
    public async Task The_badge_keeps_hours_video_off_after_10_ticks_reports_10_off_works_on_any_balance_on_needs_more_than_1_s_and_a_seat_left_reports_its_seconds()
    {
        await using var room = await OpenAsync("video-10");
        var joined = room.Joined;
        room.SetBalance(4501);
        var seat = room.Sit(1);
        room.Host.Game.Click(joined.videoButton);
        room.Step(2);
        Assert.Equal("1:15:00", joined.timeText.Text);
        room.Step(9);
        Assert.Equal("1:14:51", joined.timeText.Text);
        Assert.Equal(TimeSpan.FromSeconds(10), joined.durationTime);

        // The record says the time is gone: switching off still works, and reports the 10 s.
        room.Host.Game.App.playerPersonalDetails.videoSeconds = 0.5;
        room.Host.Game.Click(joined.videoButton);
        Assert.True(AgoraVideoChatManager.Instance!.GetVideoMuteStatus(room.Me));
        Assert.Null(room.Host.Message());
        Assert.False(joined.timeBadge.ActiveSelf);
        Assert.Equal([10.0], room.Reports());

        // Switching on is refused with the message.
        room.Host.Game.Click(joined.videoButton);
        Assert.Equal(GameText.gameTextData.messageText.notEnoughMinutes, room.Host.Message());
        Assert.True(AgoraVideoChatManager.Instance.GetVideoMuteStatus(room.Me));
        room.PressOk();
        Assert.True(AgoraVideoChatManager.Instance.GetVideoMuteStatus(room.Me));

        // A seat left while the video runs takes the video with it, and its seconds are reported.
        room.Host.Game.App.playerPersonalDetails.videoSeconds = 4000;
        room.Host.Game.Click(joined.videoButton);
        room.Step(4);
        Assert.Equal(TimeSpan.FromSeconds(3), joined.durationTime);
        seat.LeaveMic();
        room.Step(0.3);
        room.Host.Game.Click(room.Host.Game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        room.PumpUntil(() => !joined.IsJoinedSeat && AgoraVideoChatManager.Instance.GetVideoMuteStatus(room.Me));
        Assert.Equal([10.0, 3.0], room.Reports());
        Assert.False(joined.timeBadge.ActiveSelf);
        room.Step(3);
        Assert.Equal([10.0, 3.0], room.Reports());

        room.Host.Game.Click(joined.ownerOptions.Find("exit/Button"));
        room.Host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        Assert.Equal([10.0, 3.0, 0.0], room.Reports());
    }

    [Fact]
    public async Task A_player_removed_while_his_video_runs_reports_nothing_and_the_back_end_still_takes_what_it_relayed()
    {
        await using var room = await OpenAsync("video-removed", peerOwns: true);
        room.SetBalance(600);
        room.Sit(2);
        room.Host.Game.Click(room.Joined.videoButton);
        room.Step(7);
        Assert.Equal("09:54", room.Joined.timeText.Text);
        room.PumpUntil(() => room.PeerEngine.FramesReceived(room.Me) > 0);
        await room.DrainedAsync();
        var relayed = room.Meter.Frames(room.Channel, room.Account);
        Assert.InRange(relayed, 60, 80);

        await room.Peer.EmitAsync("leaveChatRoom", new { sessionId = room.Peer.SessionId, playerId = room.Host.MyPlayerId, chatRoomId = room.Channel[VoiceChannelNames.RoomPrefix.Length..], durationType = 1, isForbidden = 1 });
        var store = room.Host.Game.Server!.Services.GetRequiredService<IRoomStore>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (store.PresentRoom(room.Account) != 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the removal did not come");
            await Task.Delay(10);
        }

        room.PumpUntil(() => !ChatRoomUiManager.instance!.chatRoomScreen.ActiveSelf);
        Assert.Empty(room.Reports());
        Assert.Equal(600 - relayed / VideoMeter.FramesPerSecond, room.Balance());
    }

    [Fact]
    public async Task A_seated_players_video_shows_on_his_seat_opens_full_screen_and_closes_with_it_and_the_room_flag_follows_the_members()
    {
        await using var room = await OpenAsync("video-views");
        var joined = room.Joined;
        var videos = ChatRoomVideoEventHandler.Instance!;
        room.PeerEngine.EnableLocalVideo(true);
        room.Step(1);
        // In the channel without a seat: no seat shows his video.
        Assert.DoesNotContain(joined.allSeats, s => s.IsVideoObjActive());

        var seatId = joined.GetJoinedRoomData().data.seats[3].chatRoomSeatId;
        await room.Peer.EmitAsync("JoinChatSeat", new { chatRoomSeatId = seatId, chatRoomId = room.Channel[VoiceChannelNames.RoomPrefix.Length..], sessionId = room.Peer.SessionId });
        var seat = joined.allSeats[3];
        room.PumpUntil(() => seat.IsVideoObjActive());
        room.PumpUntil(() => seat.videoPicture.Texture != null);
        Assert.True(videos.IsAnyPlayerJoinedVideo);

        room.Host.Game.Click(seat.videoRenderObject);
        Assert.True(videos.videoRenderObject.ActiveSelf);
        Assert.Equal(room.Peer.PlayerId, videos.viewingPlayerId);
        Assert.Same(seat.videoPicture.Texture, videos.videoRenderObject.Find("Mask/Video")!.GetComponent<Brimvale.Engine.Ui.RawImage>()!.Texture);
        videos.CloseVideoRender(room.Host.MyPlayerId);
        Assert.True(videos.videoRenderObject.ActiveSelf);

        // His video paused: the seat's view goes, and the viewer showing it closes.
        room.PeerEngine.MuteLocalVideoStream(true);
        room.PumpUntil(() => !seat.IsVideoObjActive());
        Assert.False(videos.videoRenderObject.ActiveSelf);
        Assert.Equal("", videos.viewingPlayerId);

        // The flag, 2 s after it is asked for: a member listed but not in the channel may be sending video;
        // one with id 0 and one whose video is paused are not.
        var roomNumber = double.Parse(room.Channel[VoiceChannelNames.RoomPrefix.Length..], CultureInfo.InvariantCulture);
        foreach (var (others, expected) in new[] { (new double[] { 0 }, false), ([room.Them], false), ([0, 777], true) })
        {
            room.Host.Feed(MainMenuSocketEvetns.JOIN_CHAT_ROOM, new
            {
                status = true,
                success = 1,
                message = "",
                joinstatus = 0,
                data = new
                {
                    playerList = others.Prepend(room.Me).Select(id => new { chatRoomPlayerId = 1, chatRoomId = roomNumber, role = 0, isBan = 0, playerId = id, playerImage = "", user_name = "" }).ToArray(),
                    seats = Array.Empty<object>(),
                },
            });
            var before = videos.IsAnyPlayerJoinedVideo;
            videos.SetBoolOnVideoJoined();
            room.Host.Game.Host.Step(1.9);
            Assert.Equal(before, videos.IsAnyPlayerJoinedVideo);
            room.Host.Game.Host.Step(0.2);
            Assert.True(expected == videos.IsAnyPlayerJoinedVideo, string.Join(",", others));
        }

        // Leaving while the own video runs: one report of the seconds so far, then the leave. The room comes back whole first.
        ChatRoomSocketHandler.instance!.RejoinJoinChatRoom();
        room.PumpUntil(() => joined.allSeats[0].Node.ActiveSelf);
        room.Host.Game.App.playerPersonalDetails.videoSeconds = 600;
        var mine = room.Sit(0);
        room.Host.Game.Click(joined.videoButton);
        Assert.True(mine.IsVideoObjActive());
        room.Step(7);
        Assert.Equal(TimeSpan.FromSeconds(6), joined.durationTime);
        room.Host.Game.Click(joined.ownerOptions.Find("exit/Button"));
        room.Host.Game.Click(joined.exitPanel.Find("Window/Body/close"));
        var sent = room.Host.Sent.Select(e => e.Event).Where(e => e is RoomVideoBilling.Deduct or "leaveChatRoom").ToArray();
        Assert.Equal([RoomVideoBilling.Deduct, "leaveChatRoom"], sent);
        Assert.Equal([6.0], room.Reports());
    }
}
