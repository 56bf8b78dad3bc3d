/*
 * Connects VoiceEngine instances through a VoiceLoopback back end and checks what crosses between
 * them: sound, mute and leave notices, refusals, video, text and mixed music. A test makes its
 * players, attaches event handlers, joins them to the shared channel and then pumps the loop until
 * a condition holds or runs it for a set time. Heard sound is judged by comparing its power at two
 * frequencies. To prove that something is silent, a test first waits for the notice, then clears
 * the buffer and runs on, so that older samples do not count.
 */
using Brimvale.Engine.Media;
using Brimvale.Platform;
using Brimvale.Server.Voice;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Calls;

/// <summary>
/// Two players and their engines in one channel of the real back end: each one's tone is found by its
/// frequency in what the other decodes, and nowhere it must not be.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class VoiceEngineLoopbackTests
{
    /// <summary>
    /// Heard means at least a fifth of a second of samples, a power at the wanted frequency over
    /// ten times that at the other, and a floor of 1e-4 so that near silence does not pass. Powers
    /// of 0.02 and 0.001 pass with a ratio of 20; 0.02 and 0.005 give 4 and fail. The 1e-12 guards
    /// the division when the other power is 0.
    /// </summary>
    private static (bool Heard, double Ratio) Tone(short[] samples, double frequency, double other)
    {
        var at = VoiceLoopback.Power(samples, frequency);
        var off = VoiceLoopback.Power(samples, other);
        return (samples.Length >= VoiceEngine.SampleRate / 5 && at > 10 * off && at > 1e-4, at / Math.Max(off, 1e-12));
    }

    /// <summary>
    /// True means only that the join was asked for. Whether it was granted shows later, through
    /// IsInChannel or JoinChannelFailed, while the loop is pumped.
    /// </summary>
    private static bool Joined(VoiceEngine engine, string channel, uint uid)
    {
        engine.JoinChannel(channel, "extra", uid);
        return true;
    }

    /// <summary>
    /// Follows one pair through hearing, mute, unmute and leave, with B as the side that must
    /// notice what A does.
    /// </summary>
    [Fact]
    public async Task Each_hears_the_others_tone_and_never_its_own_until_mute_or_leave()
    {
        await using var loop = await VoiceLoopback.StartAsync();
        var (a, speakerA) = await loop.PlayerAsync("voice-a", new ToneVoiceCapture(440), VoiceRole.Speaker);
        var (b, speakerB) = await loop.PlayerAsync("voice-b", new ToneVoiceCapture(1000), VoiceRole.Speaker);
        uint uidA = uint.Parse(a.PlayerId), uidB = uint.Parse(b.PlayerId);
        var offline = new List<(uint, int)>();
        var muted = new List<(uint, int)>();
        speakerB.UserOffline += (uid, why) => offline.Add((uid, why));
        speakerB.RemoteAudioStateChanged += (uid, why) => muted.Add((uid, why));

        Joined(speakerA, VoiceLoopback.Channel, uidA);
        Assert.True(loop.PumpUntil(() => speakerA.IsInChannel), "A never joined");
        Joined(speakerB, VoiceLoopback.Channel, uidB);
        Assert.True(loop.PumpUntil(() => Tone(speakerB.HeardAudio(uidA), 440, 1000).Heard && Tone(speakerA.HeardAudio(uidB), 1000, 440).Heard),
            "the tones never crossed");
        // Neither side has samples under its own uid, so a speaker's sound is not sent back to it.
        Assert.Empty(speakerA.HeardAudio(uidA));
        Assert.Empty(speakerB.HeardAudio(uidB));

        speakerA.MuteLocalAudioStream(true);
        Assert.True(loop.PumpUntil(() => muted.Contains((uidA, VoiceRelay.MutedReason))), "B never heard of the mute");
        // Cleared after the notice has come, since sound sent before the mute is still in the
        // buffer. The half second that follows gives any further sound time to show up.
        speakerB.ClearHeardAudio();
        loop.Run(0.5);
        Assert.Empty(speakerB.HeardAudio(uidA));
        Assert.NotEmpty(speakerA.HeardAudio(uidB));

        speakerA.MuteLocalAudioStream(false);
        Assert.True(loop.PumpUntil(() => Tone(speakerB.HeardAudio(uidA), 440, 1000).Heard), "the unmuted tone never came back");
        speakerA.LeaveChannel();
        Assert.True(loop.PumpUntil(() => offline.Contains((uidA, VoiceRelay.LeftReason))), "B never heard of the leave");
        // The same order as for the mute: notice, clear, run, and then nothing from A may have
        // been added.
        speakerB.ClearHeardAudio();
        loop.Run(0.5);
        Assert.Empty(speakerB.HeardAudio(uidA));
    }

    /// <summary>
    /// The three roles side by side: a speaker, a listener who is a member, and a player with a
    /// null role who is none. The last two capture a tone as well, so their absence at A comes from
    /// the channel and not from a silent microphone.
    /// </summary>
    [Fact]
    public async Task A_non_member_is_refused_and_a_listener_hears_but_reaches_nobody()
    {
        await using var loop = await VoiceLoopback.StartAsync();
        var (a, speakerA) = await loop.PlayerAsync("voice-a", new ToneVoiceCapture(440), VoiceRole.Speaker);
        var (w, watcher) = await loop.PlayerAsync("voice-w", new ToneVoiceCapture(1000), VoiceRole.Listener);
        var (n, stranger) = await loop.PlayerAsync("voice-n", new ToneVoiceCapture(1000), null);
        uint uidA = uint.Parse(a.PlayerId), uidW = uint.Parse(w.PlayerId), uidN = uint.Parse(n.PlayerId);
        var refused = new List<string>();
        stranger.JoinChannelFailed += refused.Add;
        var impostor = new List<string>();
        watcher.JoinChannelFailed += impostor.Add;

        Joined(speakerA, VoiceLoopback.Channel, uidA);
        Assert.True(loop.PumpUntil(() => speakerA.IsInChannel), "A never joined");
        // A member joins only as itself.
        Joined(watcher, VoiceLoopback.Channel, uidA);
        Assert.True(loop.PumpUntil(() => impostor.Count == 1), "a join under another's uid was not refused");
        // The refused engine is used again, now with its own uid: one failed join does not stop a
        // later one.
        Joined(watcher, VoiceLoopback.Channel, uidW);
        Joined(stranger, VoiceLoopback.Channel, uidN);
        Assert.True(loop.PumpUntil(() => refused.Count == 1 && watcher.IsInChannel), "the joins were not answered");
        Assert.True(loop.PumpUntil(() => Tone(watcher.HeardAudio(uidA), 440, 1000).Heard), "the listener never heard A");
        // Another second of running, so that the empty buffers below mean nothing was passed on,
        // not that it was too early to tell.
        loop.Run(1);
        Assert.False(stranger.IsInChannel);
        Assert.Empty(stranger.HeardAudio(uidA));
        Assert.Empty(speakerA.HeardAudio(uidW));
        Assert.Empty(speakerA.HeardAudio(uidN));
    }

    /// <summary>
    /// Both microphones are silent here; the picture and the text line are what is checked.
    /// </summary>
    [Fact]
    public async Task A_test_pattern_arrives_as_a_320_by_240_picture_and_text_carries_the_server_known_sender()
    {
        await using var loop = await VoiceLoopback.StartAsync();
        var (a, speakerA) = await loop.PlayerAsync("video-a", new SilentVoiceCapture(), VoiceRole.Speaker);
        var (b, speakerB) = await loop.PlayerAsync("video-b", new SilentVoiceCapture(), VoiceRole.Speaker);
        uint uidA = uint.Parse(a.PlayerId), uidB = uint.Parse(b.PlayerId);
        foreach (var (engine, uid) in new[] { (speakerA, uidA), (speakerB, uidB) })
        {
            engine.EnableVideo();
            engine.EnableLocalVideo(true);
            Joined(engine, VoiceLoopback.Channel, uid);
            engine.JoinTextChannel(VoiceChannelNames.TextPrefix + VoiceLoopback.Channel);
        }
        var texts = new List<(string Sender, string Text)>();
        speakerB.TextMessageReceived += (sender, text) => texts.Add((sender, text));
        var joinedText = 0;
        speakerA.TextChannelJoined += _ => joinedText++;
        speakerB.TextChannelJoined += _ => joinedText++;

        // Waiting for both text joins as well as for a picture ensures that B is in the text
        // channel before A sends to it.
        Assert.True(loop.PumpUntil(() => speakerB.FramesReceived(uidA) > 0 && joinedText == 2), "no picture arrived");
        // The size of the picture is known only after the call, so the buffer takes the largest
        // frame there can be. A return of 0 means that a frame was written.
        var buffer = new byte[VoiceEngine.MaxFrameBytes];
        Assert.Equal(0, speakerB.GetVideoFrame(uidA, buffer, out var width, out var height));
        Assert.Equal((VoiceEngine.VideoWidth, VoiceEngine.VideoHeight), (width, height));
        // The fixed upper half of the pattern, bar by bar, within what JPEG changes.
        for (var x = 20; x < width; x += 40)
        {
            // Four bytes to a pixel, row 60 of 240. With a width of 320, x = 20 gives (60 * 320 +
            // 20) * 4 = 76880, where red, green and blue follow each other. Steps of 40 from 20 to
            // 300 take eight samples.
            var i = (60 * width + x) * 4;
            var (r, g, bl) = TestPatternVideo.ColourAt(x, width);
            Assert.InRange(buffer[i], r - 24, r + 24);
            Assert.InRange(buffer[i + 1], g - 24, g + 24);
            Assert.InRange(buffer[i + 2], bl - 24, bl + 24);
        }

        speakerA.SendTextMessage("{\"type\":0,\"message\":\"aGk=\"}");
        Assert.True(loop.PumpUntil(() => texts.Count == 1), "the text never arrived");
        // The text arrives unchanged, and the sender is A's player id although the body names
        // nobody.
        Assert.Equal((a.PlayerId, "{\"type\":0,\"message\":\"aGk=\"}"), texts[0]);
    }

    // The last 0.3 s heard: what is sent now, not what came before.
    private static short[] Recent(short[] samples) => samples[Math.Max(0, samples.Length - VoiceEngine.SampleRate * 3 / 10)..];

    /// <summary>
    /// Writes a sine as a WAV file and returns its path. Both channels carry the same value, so
    /// mixing down to one keeps the loudness.
    /// </summary>
    private static string Song(TempFolder folder, string name, double frequency, double seconds)
    {
        // Stereo at 44.1 kHz, so that the engine mixes it down and resamples it.
        const int rate = 44_100;
        // Counted in single values, two for each moment: 2 s gives 88,200 pairs, or 176,400
        // floats. The loop below therefore runs over half the length.
        var samples = new float[(int)(rate * seconds) * 2];
        for (var i = 0; i < samples.Length / 2; i++)
            samples[2 * i] = samples[2 * i + 1] = 0.3f * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        var path = Path.Combine(folder.Path, name);
        File.WriteAllBytes(path, WavCodec.Encode(new AudioClip(name, rate, 2, samples)));
        return path;
    }

    /// <summary>
    /// Walks the music through failure, play, pause, resume, stop and running out, while B listens
    /// for 660 Hz beside A's 440 Hz microphone tone.
    /// </summary>
    [Fact]
    public async Task Music_mixed_into_the_sent_sound_is_heard_beside_the_microphone_until_paused_stopped_or_played_out()
    {
        await using var loop = await VoiceLoopback.StartAsync();
        var (a, speakerA) = await loop.PlayerAsync("music-a", new ToneVoiceCapture(440, 0.3f), VoiceRole.Speaker);
        var (b, speakerB) = await loop.PlayerAsync("music-b", new SilentVoiceCapture(), VoiceRole.Speaker);
        uint uidA = uint.Parse(a.PlayerId), uidB = uint.Parse(b.PlayerId);
        using var folder = new TempFolder();
        var song = Song(folder, "song.wav", 660, 2);
        var shortSong = Song(folder, "short.wav", 660, 0.4);
        var broken = Path.Combine(folder.Path, "broken.mp3");
        // Bytes with no audio header, the same on each run; the product wraps at 256, so i = 7
        // gives 259 and is stored as 3.
        File.WriteAllBytes(broken, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))]);
        var states = new List<(int State, int Reason)>();
        var finished = 0;
        speakerA.AudioMixingStateChanged += (state, reason) => states.Add((state, reason));
        speakerA.AudioMixingFinished += () => finished++;
        // The microphone's tone must be present in both cases, so a dead link cannot pass for
        // stopped music. With a tone power of 0.04, music needs more than 0.01 and its absence
        // less than 0.0004; in between neither answer holds and the pump goes on. Recent lets
        // older sound drop out of the judgement.
        bool HearsMusic(bool music)
        {
            // The music is as loud as the microphone's tone; without it 660 Hz is no more than the tone's leak.
            var heard = Recent(speakerB.HeardAudio(uidA));
            var (tone, song) = (VoiceLoopback.Power(heard, 440), VoiceLoopback.Power(heard, 660));
            return Tone(heard, 440, 1000).Heard && (music ? song > tone / 4 : song < tone / 100);
        }

        Joined(speakerA, VoiceLoopback.Channel, uidA);
        Joined(speakerB, VoiceLoopback.Channel, uidB);
        Assert.True(loop.PumpUntil(() => HearsMusic(false)), "the microphone never came across");

        speakerA.StartAudioMixing(broken, false, false, -1);
        Assert.True(loop.PumpUntil(() => states.Contains((VoiceEngine.MixingFailed, VoiceEngine.MixingCanNotOpen))), "a file that is no music never failed");

        // The last argument is the number of repeats: -1 goes on without end, while the 0 used
        // further down plays once.
        speakerA.StartAudioMixing(song, false, false, -1);
        Assert.True(loop.PumpUntil(() => HearsMusic(true)), "the music was never heard beside the microphone");
        Assert.Equal(VoiceEngine.MixingPlaying, states[^1].State);
        // In milliseconds: the song was written 2 s long.
        Assert.Equal(2000, speakerA.GetAudioMixingDuration());
        Assert.Empty(speakerA.HeardAudio(uidA));

        speakerA.PauseAudioMixing();
        // Read right after the pause and again after the loop has run on, so equal values show
        // that the position stands still.
        var pausedAt = speakerA.GetAudioMixingCurrentPosition();
        Assert.True(loop.PumpUntil(() => HearsMusic(false)), "the paused music was still heard");
        Assert.Equal(pausedAt, speakerA.GetAudioMixingCurrentPosition());
        speakerA.ResumeAudioMixing();
        Assert.True(loop.PumpUntil(() => HearsMusic(true)), "the resumed music never came back");
        // Repeating without end, it plays on past its own length.
        loop.Run(2.5);
        // After 2.5 s a 2 s song has started over at least once, and starting over does not raise
        // AudioMixingFinished.
        Assert.Equal(0, finished);
        Assert.True(HearsMusic(true));

        speakerA.StopAudioMixing();
        // No pumping lies between the stop and this check, so the state change must be raised
        // within the call itself.
        Assert.Equal((VoiceEngine.MixingStopped, 0), states[^1]);
        Assert.True(loop.PumpUntil(() => HearsMusic(false)), "the stopped music was still heard");

        // Once through, then it stops by itself.
        speakerA.StartAudioMixing(shortSong, false, false, 0);
        Assert.True(loop.PumpUntil(() => finished == 1), "a song played once never finished");
        // Running out ends in the same state and reason as a stop by hand; AudioMixingFinished is
        // what tells of a natural end. With no song left, the duration reads 0.
        Assert.Equal((VoiceEngine.MixingStopped, 0), states[^1]);
        Assert.Equal(0, speakerA.GetAudioMixingDuration());
        Assert.True(loop.PumpUntil(() => HearsMusic(false)), "the song played on after its end");
    }
}
