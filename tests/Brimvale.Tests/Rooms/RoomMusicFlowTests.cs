/*
 * Tests the room's music player from song files in a temporary folder to the sound a second voice
 * engine receives in the same channel. SeatedAsync prepares the room and returns a Room, which
 * carries the host, the screen and the folder, logs the mixing states and wraps the clicks the
 * tests repeat. Where sound is judged, it is by the power at 660 and 880 Hz, so songs need a known
 * pitch; elsewhere the panel, the logged states and the mixing position decide. A Room has to be
 * disposed of, because it listens to a static event.
 */
using Brimvale.Engine.Media;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Voice;

namespace Brimvale.Tests.Rooms;

/// <summary>
/// The room music player from the game's real start: songs from the Music folder mixed into a seated player's
/// voice on the real back end, heard by a second player with a voice engine of its own.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class RoomMusicFlowTests
{
    /// <summary>
    /// Writes a mono sine wave as a WAV file and returns its path. The sample count is rate times
    /// length, so 3 seconds give 132,300 samples, and the factor 0.3 keeps the peaks well inside
    /// the range of -1 to 1.
    /// </summary>
    internal static string Tone(string folder, string name, double frequency, double seconds)
    {
        const int rate = 44_100;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.3f * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WavCodec.Encode(new AudioClip(name, rate, 1, samples)));
        return path;
    }

    /// <summary>An MP3 of an 880 Hz tone, two seconds long.</summary>
    internal static string Mp3Tone(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        // The copy throws if the tone is not in the Rooms folder beside the test assembly, or if
        // the target name is already taken.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Rooms", "tone-880.mp3"), path);
        return path;
    }

    /// <summary>
    /// Writes 6000 patterned bytes under a song's name. The cast keeps the low eight bits, so i = 7
    /// gives 259 + 1 = 260 and is stored as 4. The bytes are the same on each run, which makes the
    /// failed load repeatable.
    /// </summary>
    internal static string Damaged(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [.. Enumerable.Range(0, 6000).Select(i => (byte)(i * 37 + i / 7))]);
        return path;
    }

    /// <summary>
    /// One seated session as the tests use it. It owns the host and the folder and disposes of
    /// both.
    /// </summary>
    private sealed class Room : IAsyncDisposable
    {
        public required RoomFlowHost Host { get; init; }
        public required JoinedChatScreen Joined { get; init; }
        public required TempFolder Folder { get; init; }
        /// <summary>
        /// Mixing states in the order they were reported, so States[^1] is the latest. Recording
        /// starts after the seat is taken.
        /// </summary>
        public List<(int State, int Reason)> States { get; } = [];

        public MusicHandler Panel => Joined.musicPanel;

        public AgoraVideoChatManager Voice => AgoraVideoChatManager.Instance!;

        public void Record(int state, int reason) => States.Add((state, reason));

        /// <summary>
        /// Counts starts and resumes alike when asked for MixingPlaying, since a resume reports
        /// that state too.
        /// </summary>
        public int Count(int state) => States.Count(s => s.State == state);

        /// <summary>
        /// Song titles in list order. Rows that are no longer alive are left out, so a reloaded
        /// list is not read together with its old rows.
        /// </summary>
        public string[] Rows() => [.. Panel.musicListContainer.Children.Where(c => c.IsAlive).Select(c => c.Find("Name")!.GetComponent<Label>()!.Text)];

        /// <summary>The music button, then the device's songs loaded into the list.</summary>
        public void OpenAndLoad()
        {
            Host.Game.Click(Joined.musicButton);
            Assert.True(Panel.MusicPlayerScreen.ActiveSelf);
            Assert.True(Panel.PlayListScreen.ActiveSelf);
            Host.Game.Click(Panel.PlayListScreen.FindDeep("Load"));
            // This wait needs at least one song, which is why the empty folder test makes these
            // clicks itself.
            Host.Game.PumpUntil(() => Panel.allGalleryMusicData.Count > 0, 30);
            FrontClear();
        }

        /// <summary>Waits out the loading screen or message in front, animating away, that would take a click.</summary>
        public void FrontClear() =>
            Host.Game.PumpUntil(() => Host.Game.Menu.LayerOfScreen(MainMenuScreens.LoadingScreen)?.Children.Any(c => c.IsAlive) != true, 30);

        /// <summary>
        /// Starts the song at a zero-based row among the live ones. playingBefore must be the
        /// MixingPlaying count from before the click: the wait ends when the count has grown, so an
        /// earlier start is not taken for this one.
        /// </summary>
        public void Play(int row, int playingBefore)
        {
            Host.Game.Click(Panel.musicListContainer.Children.Where(c => c.IsAlive).ElementAt(row));
            Host.Game.PumpUntil(() => Count(VoiceEngine.MixingPlaying) > playingBefore && Panel.isMusicPlaying, 30);
        }

        public async ValueTask DisposeAsync()
        {
            // Unsubscribing comes first, as the static event would otherwise go on calling a Room
            // that is finished. The folder goes last, after the host that reads songs from it.
            AgoraVideoChatManager.OnAudioMixingStateChanged -= Record;
            await Host.DisposeAsync();
            Folder.Dispose();
        }
    }

    /// <summary>The own room entered and a seat taken, with the given songs in the Music folder.</summary>
    private static async Task<Room> SeatedAsync(Action<string> songs)
    {
        var host = await RoomFlowHost.StartAsync();
        var folder = new TempFolder();
        // The songs are in place and the device points at their folder before the room is opened.
        songs(folder.Path);
        host.Game.Devices.MusicFolder = folder.Path;
        var joined = host.CreateAndEnter(host.OpenRooms());
        host.Game.PumpUntil(() => AgoraVideoChatManager.Instance?.Engine?.IsInChannel == true, 30);
        // Being in the room is not enough: the music button stays hidden until a seat is taken, as
        // the check after the seat click shows.
        Assert.False(joined.musicButton.ActiveSelf);
        host.Game.Click(joined.allSeats[0].MicObject);
        // The seat, an open microphone and the voice channel are awaited together, since the music
        // travels in this player's voice.
        host.Game.PumpUntil(() => joined.IsJoinedSeat && !AgoraVideoChatManager.isMicMuted && AgoraVideoChatManager.Instance?.Engine?.IsInChannel == true, 30);
        Assert.True(joined.musicButton.ActiveSelf);
        var room = new Room { Host = host, Joined = joined, Folder = folder };
        AgoraVideoChatManager.OnAudioMixingStateChanged += room.Record;
        return room;
    }

    /// <summary>
    /// Takes one session through list, play, pause, resume, a failed song and closing. The songs
    /// differ in pitch, A at 660 Hz and B at 880, so the sound tells which one is playing. C
    /// follows B in the list, so next after B runs into the damaged file.
    /// </summary>
    [Fact]
    public async Task The_room_hears_a_wav_and_an_mp3_and_a_damaged_file_fails_to_load_and_closing_the_player_stops_the_music()
    {
        await using var room = await SeatedAsync(folder =>
        {
            Tone(folder, "A%20Song.wav", 660, 3);
            Mp3Tone(folder, "B tone.mp3");
            Damaged(folder, "C broken.mp3");
        });
        var host = room.Host;
        await using var peer = await host.PeerAsync("music-peer");
        // A separate engine with the peer's token, so the music is judged by what reaches another
        // player and not by what the sender believes it plays.
        using var listener = new VoiceEngine("music", new VoiceEngineOptions
        {
            SocketBaseUrl = () => host.Game.Server!.SocketUrl,
            Token = () => peer.Token,
        });
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
        // The voice engine takes numeric ids: the listener joins as them and asks for the audio
        // received from me.
        uint me = uint.Parse(host.MyPlayerId), them = uint.Parse(peer.PlayerId);
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId });
        host.Game.PumpUntil(() => RoomFlowHost.Members(room.Joined).Contains(peer.PlayerId), 30);
        listener.JoinChannel(VoiceChannelNames.RoomPrefix + roomId, "extra", them);
        // True when the last quarter second received holds the given tone: its power must pass
        // 1e-4 and be more than ten times that of the other test tone. With less than a quarter
        // second received the answer is false, so the wait goes on.
        bool Heard(double frequency)
        {
            // The listener is not part of the game host, so each poll updates it by hand before
            // reading its audio.
            listener.Update();
            var heard = listener.HeardAudio(me);
            if (heard.Length < VoiceEngine.SampleRate / 4)
                return false;
            var recent = heard[^(VoiceEngine.SampleRate / 4)..];
            var (song, other) = (Calls.VoiceLoopback.Power(recent, frequency), Calls.VoiceLoopback.Power(recent, frequency == 660 ? 880 : 660));
            return song > 1e-4 && song > 10 * other;
        }

        // True when neither tone is left in the last quarter second, or in all that was received
        // if that is shorter. Nothing received at all is not silence, so a listener without a
        // connection cannot pass. A power between 1e-6 and 1e-4 is neither silent nor heard.
        bool Silent()
        {
            listener.Update();
            var heard = listener.HeardAudio(me);
            var recent = heard.Length < VoiceEngine.SampleRate / 4 ? heard : heard[^(VoiceEngine.SampleRate / 4)..];
            return heard.Length > 0 && Calls.VoiceLoopback.Power(recent, 660) < 1e-6 && Calls.VoiceLoopback.Power(recent, 880) < 1e-6;
        }

        // The listener must be in the channel before a song starts, or the tone could not reach
        // it.
        host.Game.PumpUntil(() =>
        {
            listener.Update();
            return listener.IsInChannel;
        }, 30);

        // The folder as the song list: the escaped blank reads as a blank.
        room.OpenAndLoad();
        Assert.Equal(["A Song", "B tone", "C broken"], room.Rows());
        // With nothing playing, the resume button stands as the play button.
        Assert.True(room.Panel.btnResume.Node.ActiveSelf);
        Assert.False(room.Panel.btnPause.Node.ActiveSelf);

        room.Play(1, 0);
        Assert.Equal("B tone", room.Panel.txtPlayingTrack.Text);
        Assert.False(room.Panel.PlayListScreen.ActiveSelf);
        Assert.False(room.Panel.MusicLoadingScreen.ActiveSelf);
        host.Game.PumpUntil(() => Heard(880), 30);

        // While it plays the button shown pauses it, and the one shown then resumes the same song where it was.
        Assert.True(room.Panel.btnPause.Node.ActiveSelf);
        Assert.False(room.Panel.btnResume.Node.ActiveSelf);
        host.Game.Host.Step(1.5);
        Assert.True(room.Panel.musicDurationSlider.Value > 0);
        host.Game.Click(room.Panel.btnPause.Node);
        Assert.Equal((VoiceEngine.MixingPaused, 0), room.States[^1]);
        Assert.True(room.Panel.btnResume.Node.ActiveSelf);
        // Kept to prove two things: the position stays equal during the silence, and it is greater
        // after resuming, so the song went on and did not start over.
        var pausedAt = room.Voice.GetAudioMixingCurrentPosition();
        Assert.True(pausedAt > 0);
        host.Game.PumpUntil(Silent, 30);
        Assert.Equal(pausedAt, room.Voice.GetAudioMixingCurrentPosition());
        host.Game.Click(room.Panel.btnResume.Node);
        Assert.Equal((VoiceEngine.MixingPlaying, 0), room.States[^1]);
        Assert.Equal(1, room.Panel.playingMusicIndex);
        host.Game.PumpUntil(() => Heard(880), 30);
        Assert.True(room.Voice.GetAudioMixingCurrentPosition() > pausedAt);

        // The next song cannot be opened: the message, the player closed, the music stopped.
        host.Game.Click(room.Panel.btnNextMusic.Node);
        // The whole log is searched rather than its last entry, so a state reported after the
        // failure cannot hide it.
        host.Game.PumpUntil(() => room.States.Contains((VoiceEngine.MixingFailed, VoiceEngine.MixingCanNotOpen)), 30);
        Assert.Equal("Failed to load!", host.Message());
        Assert.False(room.Panel.Node.ActiveSelf);
        // A duration of 0 shows that the mixer holds no song any more.
        Assert.Equal(0, room.Voice.GetAudioMixingDuration());
        host.CloseMessage();
        room.FrontClear();
        host.Game.PumpUntil(Silent, 30);

        // The songs stay listed; the WAV is heard, and closing the player while it plays stops it.
        host.Game.Click(room.Joined.musicButton);
        Assert.Equal(["A Song", "B tone", "C broken"], room.Rows());
        Assert.False(room.Panel.PlayListScreen.ActiveSelf);
        // On this opening the list stays hidden, so Songs has to bring it up before a row can be
        // clicked.
        host.Game.Click(room.Panel.MusicPlayerScreen.FindDeep("Songs"));
        // The log already holds B's start and its resume, so the present count is passed and not
        // 0.
        room.Play(0, room.Count(VoiceEngine.MixingPlaying));
        Assert.Equal("A Song", room.Panel.txtPlayingTrack.Text);
        host.Game.PumpUntil(() => Heard(660), 30);
        host.Game.Click(room.Panel.MusicPlayerScreen.FindDeep("Close"));
        Assert.Equal((VoiceEngine.MixingStopped, 0), room.States[^1]);
        Assert.False(room.Panel.Node.ActiveSelf);
        Assert.Equal(0, room.Voice.GetAudioMixingDuration());
        host.Game.PumpUntil(Silent, 30);
    }

    /// <summary>
    /// The folder gets no files. Closing the list here closes the whole player, whereas with songs
    /// loaded it leads to the player screen. The empty state log shows that the mixer was never
    /// started.
    /// </summary>
    [Fact]
    public async Task An_empty_music_folder_says_no_music_was_found_and_closing_the_empty_list_closes_the_player()
    {
        await using var room = await SeatedAsync(_ => { });
        var host = room.Host;
        host.Game.Click(room.Joined.musicButton);
        host.Game.Click(room.Panel.PlayListScreen.FindDeep("Load"));
        host.Game.PumpUntil(() => host.Message() != null, 30);
        Assert.Equal("No music found!", host.Message());
        Assert.Empty(room.Rows());
        host.CloseMessage();
        room.FrontClear();
        host.Game.Click(room.Panel.PlayListScreen.FindDeep("Close"));
        Assert.False(room.Panel.Node.ActiveSelf);
        Assert.Empty(room.States);
    }

    /// <summary>
    /// Both songs share a pitch because nothing is listened to here; index, title and the number of
    /// starts tell them apart. The first lasts 0.6 seconds so that it can loop or run out quickly,
    /// the second 5 seconds so that it is still playing when next is clicked on it.
    /// </summary>
    [Fact]
    public async Task Resume_at_zero_starts_song_zero_next_on_the_last_song_stays_and_the_loop_switch_plays_once_or_without_end()
    {
        await using var room = await SeatedAsync(folder =>
        {
            Tone(folder, "one.wav", 660, 0.6);
            Tone(folder, "two.wav", 660, 5);
        });
        var host = room.Host;
        var panel = room.Panel;
        room.OpenAndLoad();
        Assert.Equal(["one", "two"], room.Rows());
        host.Game.Click(panel.PlayListScreen.FindDeep("Close"));
        Assert.True(panel.MusicPlayerScreen.ActiveSelf);

        // Nothing played yet, the bar at 0: the play button starts the first song, without end.
        Assert.Equal(0f, panel.musicDurationSlider.Value);
        // A loop cycle of -1 repeats without end; 0, set by the loop switch below, plays the song
        // once.
        Assert.Equal(-1, room.Voice.setLoopCycle);
        host.Game.Click(panel.btnResume.Node);
        host.Game.PumpUntil(() => panel.isMusicPlaying, 30);
        Assert.Equal(0, panel.playingMusicIndex);
        Assert.Equal("one", panel.txtPlayingTrack.Text);
        Assert.False(panel.btnPreMusic.Interactable);
        // In 1.5 seconds a song of 0.6 seconds passes its end twice, at 0.6 and 1.2, so still
        // playing proves the loop.
        host.Game.Host.Step(1.5);
        Assert.True(panel.isMusicPlaying, "a song without end stopped");

        // The last song: next stays on it and starts nothing new.
        host.Game.Click(panel.btnNextMusic.Node);
        // Exactly 2, although the first song has repeated meanwhile: a repeat within the loop logs
        // no new start.
        host.Game.PumpUntil(() => room.Count(VoiceEngine.MixingPlaying) == 2 && panel.txtPlayingTrack.Text == "two", 30);
        Assert.Equal("00:05", panel.txtEndTime.Text);
        // The bar and the elapsed time move once a second; the time shown is the one read a step before.
        host.Game.Host.Step(2.5);
        Assert.Contains(panel.txtStartTime.Text, new[] { "00:01", "00:02" });
        Assert.InRange(panel.musicDurationSlider.Value, 1.5f, 2.6f);
        // Next stays clickable on the last song, unlike previous on the first, so the click below
        // does reach the player and has to be ignored there.
        Assert.True(panel.btnNextMusic.Interactable);
        var at = room.Voice.GetAudioMixingCurrentPosition();
        host.Game.Click(panel.btnNextMusic.Node);
        host.Game.Host.Step(0.5);
        Assert.Equal(1, panel.playingMusicIndex);
        Assert.Equal(2, room.Count(VoiceEngine.MixingPlaying));
        // A position past the earlier one shows that the song was not restarted by the click.
        Assert.True(room.Voice.GetAudioMixingCurrentPosition() > at);
        Assert.False(panel.MusicLoadingScreen.ActiveSelf);

        // Previous goes back to the first song; on it, previous stays.
        host.Game.Click(panel.btnPreMusic.Node);
        host.Game.PumpUntil(() => room.Count(VoiceEngine.MixingPlaying) == 3, 30);
        Assert.Equal(0, panel.playingMusicIndex);
        Assert.False(panel.btnPreMusic.Interactable);

        // The loop switch twice is endless again with an empty label; once plays the next song once.
        host.Game.Click(panel.MusicPlayerScreen.FindDeep("Loop"));
        Assert.Equal((0, "1"), (room.Voice.setLoopCycle, panel.txtCount.Text));
        host.Game.Click(panel.MusicPlayerScreen.FindDeep("Loop"));
        Assert.Equal((-1, ""), (room.Voice.setLoopCycle, panel.txtCount.Text));
        // A third click leaves the switch on playing once, without which the song started below
        // would not end.
        host.Game.Click(panel.MusicPlayerScreen.FindDeep("Loop"));
        host.Game.Click(panel.MusicPlayerScreen.FindDeep("Songs"));
        room.Play(0, room.Count(VoiceEngine.MixingPlaying));
        host.Game.PumpUntil(() => !panel.isMusicPlaying, 30);
        // A song that runs out reports the same state as one stopped by closing the player.
        Assert.Equal((VoiceEngine.MixingStopped, 0), room.States[^1]);
        Assert.True(panel.btnResume.Node.ActiveSelf);

        // A song played out starts again from the play button rather than doing nothing.
        var playing = room.Count(VoiceEngine.MixingPlaying);
        host.Game.Click(panel.btnResume.Node);
        host.Game.PumpUntil(() => room.Count(VoiceEngine.MixingPlaying) > playing, 30);
        Assert.Equal(0, panel.playingMusicIndex);

        // The app sent to the background pauses the room's music.
        host.Game.Host.SetPaused(true);
        // Read straight after the pause without pumping, so the music has to stop within the
        // SetPaused call itself.
        Assert.Equal((VoiceEngine.MixingPaused, 0), room.States[^1]);
        Assert.False(panel.isMusicPlaying);
        // Brings the app back to the foreground before the room is disposed of.
        host.Game.Host.SetPaused(false);
    }
}
