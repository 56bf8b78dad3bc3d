/*
 * Puts two players in one room, the window's own on the first seat and a scripted peer on the
 * fourth, and photographs their video. The peer is made of two parts: a socket client that joins
 * and sits down, and a voice engine of its own that sends the picture. That engine has no window
 * to drive it, so camera.Update is passed to the RunUntil calls made once it has joined.
 */
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Voice;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>Seated players' video drawn in a real window in both languages: the own video's badge, a seat's video and the full-screen viewer.</summary>
[Trait("Category", "Window")]
public sealed class RoomVideoWindowTests
{
    private const string AppToken = "room-video-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_video_badge_and_a_seats_video_draw_in_a_window(LanguageType language)
    {
        await using var window = await HubWindow.OpenAsync(AppToken, "room-video-window-" + language, language);
        var server = window.Server;
        // The window draws on the thread that made it: the peer is ready before; later waits stay on this thread.
        await using var peer = await Brimvale.Tests.Online.ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, "room-video-peer-" + language);
        var host = window.Host;
        // The token is read from the peer, so the engine acts for the same player as the peer's
        // socket.
        using var camera = new VoiceEngine("room-video-peer", new VoiceEngineOptions { SocketBaseUrl = () => server.SocketUrl, Token = () => peer.Token });
        using (var connection = ((Brimvale.Server.Data.Database)server.Services.GetService(typeof(Brimvale.Server.Data.Database))!).Open())
        using (var command = connection.CreateCommand())
        {
            // 4500 seconds are 1:15:00 of video time, written before the client boots.
            command.CommandText = "UPDATE accounts SET video_seconds = 4500 WHERE id = $a";
            command.Parameters.AddWithValue("$a", window.Id);
            command.ExecuteNonQuery();
        }

        window.Boot();
        var room = RoomWindows.EnterOwnRoom(host);
        var roomId = await RoomWindows.PeerJoinsAsync(host, peer, room);
        camera.EnableVideo();
        camera.EnableLocalVideo(true);
        // The channel name is built from the room's id and the user number from the peer's player
        // id, which ties this video to the player on the seat.
        camera.JoinChannel(VoiceChannelNames.RoomPrefix + roomId, "extra", uint.Parse(peer.PlayerId, System.Globalization.CultureInfo.InvariantCulture));
        await OnThisThread(host, peer.EmitAsync("JoinChatSeat", new { chatRoomSeatId = room.joinedRoomData.data.seats[3].chatRoomSeatId, chatRoomId = roomId, sessionId = peer.SessionId }));
        room.allSeats[0].TakeSeat();
        Assert.True(RunUntil(host, () => room.IsJoinedSeat && room.videoButton.ActiveSelf && room.allSeats[3].IsVideoObjActive(), 30, camera.Update), "no seated video");
        GlobalGameManager.instance!.FetchUserData();
        // The full amount must have reached the client before the video is switched on, since the
        // badge counts down from it.
        Assert.True(RunUntil(host, () => GlobalGameManager.instance.playerPersonalDetails.videoSeconds == 4500, 30, camera.Update), "no video time");

        room.OnClickOnVideoMute();
        // 1:14:57 is 4497 seconds, three used up from 4500. The text has to match exactly, so this
        // wait must be running while the badge passes that second; both seats need their picture
        // by then too.
        Assert.True(RunUntil(host, () => room.timeText.Text == "1:14:57" && room.allSeats[3].videoPicture.Texture != null
            && room.allSeats[0].videoPicture.Texture != null, 30, camera.Update), "no badge or pictures: " + room.timeText.Text);
        Screenshot(host, "rooms-video" + window.Suffix);

        ChatRoomVideoEventHandler.Instance!.OnClickVideoRender(peer.PlayerId);
        RunUntil(host, () => false, 1, camera.Update);
        Screenshot(host, "rooms-video-viewer" + window.Suffix);
        ChatRoomVideoEventHandler.Instance.CloseManuallyVideoRender();
    }
}
