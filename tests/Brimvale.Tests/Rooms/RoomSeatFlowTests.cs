/*
 * Checks when a player's microphone reaches a room and how seats are drawn. The first test gives
 * the game and a second voice engine different tones, so each side can tell whose sound it hears,
 * and walks through unseated, seated and left. Seat changes travel through the back end, so the
 * test pumps frames until the update comes back. The second test skips that path and feeds a
 * made-up room update to the game to try the limit on seats.
 */
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Voice;

namespace Brimvale.Tests.Rooms;

/// <summary>Mic seats and the room's voice channel: the game and a scripted player with a voice engine of its own on the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomSeatFlowTests
{
    /// <summary>
    /// True when there is at least a fifth of a second of sound and the wanted tone is ten times
    /// stronger than the other. The absolute floor keeps near silence from passing on the ratio
    /// alone.
    /// </summary>
    private static bool Hears(short[] samples, double frequency, double other) =>
        samples.Length >= VoiceEngine.SampleRate / 5 && Calls.VoiceLoopback.Power(samples, frequency) > 10 * Calls.VoiceLoopback.Power(samples, other)
        && Calls.VoiceLoopback.Power(samples, frequency) > 1e-4;

    [Fact]
    public async Task Only_a_seated_players_tone_reaches_the_room_and_the_mic_opens_with_the_update_that_seats_him()
    {
        await using var host = await RoomFlowHost.StartAsync(voice: new ToneVoiceCapture(440));
        await using var peer = await host.PeerAsync("seat-peer");
        using var listener = new VoiceEngine("seat", new VoiceEngineOptions
        {
            SocketBaseUrl = () => host.Game.Server!.SocketUrl,
            Token = () => peer.Token,
            Capture = new ToneVoiceCapture(1000),
        });
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
        var channel = VoiceChannelNames.RoomPrefix + roomId;
        uint me = uint.Parse(host.MyPlayerId), them = uint.Parse(peer.PlayerId);
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);
        // Joins the voice channel without taking a seat, so it can listen while its own 1000 Hz
        // tone must stay unheard.
        listener.JoinChannel(channel, "extra", them);
        // The game's frames do not drive the second engine, so each check of a condition also
        // updates it; without that it would neither join nor receive.
        bool Pump(Func<bool> condition)
        {
            listener.Update();
            return condition();
        }

        host.Game.PumpUntil(() => Pump(() => listener.IsInChannel && AgoraVideoChatManager.Instance?.Engine?.IsInChannel == true), 30);
        Assert.True(AgoraVideoChatManager.isMicMuted);
        Assert.False(joined.micButton.ActiveSelf);
        // Proving silence needs time to pass: both engines run 50 frames, in which a leaking tone
        // could arrive.
        for (var i = 0; i < 50; i++)
        {
            host.Game.Host.Frame();
            listener.Update();
        }

        Assert.Empty(listener.HeardAudio(me));

        // A free seat: its number and the take-the-mic button. The mic stays shut until the seat is granted.
        var seat = joined.allSeats[2];
        Assert.True(seat.MicObject.ActiveSelf);
        // Labels count from one, so index 2 shows 3.
        Assert.Equal("3", seat.txtSeatNumber.Text);
        host.Game.Click(seat.MicObject);
        // Checked before any frame is pumped: the click alone must not open the mic.
        Assert.True(AgoraVideoChatManager.isMicMuted);
        host.Game.PumpUntil(() => Pump(() => joined.IsJoinedSeat && !AgoraVideoChatManager.isMicMuted), 30);
        Assert.True(seat.ProfileObject.ActiveSelf);
        Assert.True(joined.micButton.ActiveSelf);
        host.Game.PumpUntil(() => Pump(() => Hears(listener.HeardAudio(me), 440, 1000)), 30);
        // The listener is no speaker: its tone reaches nobody.
        Assert.Empty(AgoraVideoChatManager.Instance!.Engine!.HeardAudio(them));

        // Seated, another free seat gives nothing; the own seat offers to leave it.
        var sent = host.Count("JoinChatSeat");
        host.Game.Click(joined.allSeats[0].MicObject);
        // The count is taken just before the click, so an unchanged number shows that no seat
        // request went out.
        Assert.Equal(sent, host.Count("JoinChatSeat"));
        host.Game.Click(seat.ProfileObject);
        Assert.True(joined.leaveSeatTips.ActiveSelf);
        seat.LeaveMic();
        // Leaving asks for confirmation first, so nothing is sent until Yes is pressed.
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.Message) != null);
        host.Game.Host.Step(0.3);
        host.Game.Click(host.Game.Screen(MainMenuScreens.Message)!.Find("Window/Body/Yes"));
        // The mic shuts at once on Yes, without waiting for the back end; the seat itself frees
        // only with the update awaited below.
        Assert.True(AgoraVideoChatManager.isMicMuted);
        Assert.Equal(1, host.Count("leaveChatSeat"));
        host.Game.PumpUntil(() => Pump(() => !joined.IsJoinedSeat && joined.allSeats[2].MicObject.ActiveSelf), 30);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 0)]
    public async Task An_update_with_up_to_ten_seats_shows_them_all_and_one_with_more_shows_none(int seats, int shown)
    {
        await using var host = await RoomFlowHost.StartAsync();
        var lobby = host.OpenRooms();
        var joined = host.CreateAndEnter(lobby);
        var room = ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId;
        // Fed to the game directly, so the number of seats is the test's choice and not the back
        // end's.
        host.Feed(MainMenuSocketEvetns.JOIN_CHAT_ROOM, new
        {
            status = true,
            success = 1,
            message = "",
            joinstatus = 0,
            data = new
            {
                playerList = new[] { new { chatRoomPlayerId = 1, chatRoomId = room, role = 3, isBan = 0, playerId = double.Parse(host.MyPlayerId), playerImage = "", user_name = "" } },
                seats = Enumerable.Range(1, seats).Select(i => new { chatRoomSeatId = i, chatRoomId = room, playerId = 0, isLocked = 0 }).ToArray(),
            },
        });
        // Ten seats fill the ten places exactly; with eleven the game hides all of them rather
        // than showing the first ten.
        Assert.Equal(shown, joined.allSeats.Count(s => s.Node.ActiveSelf));
        // The places themselves stay at ten in both cases; only their visibility changes.
        Assert.Equal(10, joined.allSeats.Count);
    }
}
