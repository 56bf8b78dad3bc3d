/*
 * Checks the audio backend that makes no sound but keeps track of voices as time passes. Time
 * reaches it in two ways: through a ManualClock that is advanced and then picked up by Update, or
 * directly through Advance. Play returns a handle, and the other calls use that handle to find the
 * voice until it ends or is stopped.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Engine.Media;

public sealed class NullAudioBackendTests
{
    // Half a second at 1 kHz.
    private static readonly AudioClip HalfSecond = new("beep", 1000, 1, new float[500]);

    [Fact]
    public void A_one_shot_ends_once_its_length_has_played_on_the_clock()
    {
        var clock = new ManualClock();
        var audio = new NullAudioBackend(clock);

        var voice = audio.Play(HalfSecond, 0.5f, loop: false);
        clock.Advance(0.3);
        audio.Update();
        Assert.True(audio.IsPlaying(voice));
        Assert.Equal(0.3, audio.GetVoice(voice)!.Position, 9);

        // 0.3 + 0.2 reaches the clip's 0.5 s, so the voice leaves Voices, while Played still
        // remembers the clip.
        clock.Advance(0.2);
        audio.Update();
        Assert.False(audio.IsPlaying(voice));
        Assert.Empty(audio.Voices);
        Assert.Equal(new[] { HalfSecond }, audio.Played);
    }

    [Fact]
    public void A_loop_plays_on_until_stopped()
    {
        var audio = new NullAudioBackend();
        var voice = audio.Play(HalfSecond, 1f, loop: true);

        audio.Advance(10.2);
        Assert.True(audio.IsPlaying(voice));
        // 10.2 s is twenty full passes of 0.5 s plus 0.2 s, so the position wraps instead of
        // growing.
        Assert.Equal(0.2, audio.GetVoice(voice)!.Position, 9);

        audio.Stop(voice);
        Assert.False(audio.IsPlaying(voice));
        Assert.Null(audio.GetVoice(voice));
    }

    [Fact]
    public void A_paused_voice_keeps_its_place_and_resumes_from_it()
    {
        var audio = new NullAudioBackend();
        var voice = audio.Play(HalfSecond, 1f, loop: false);
        audio.Advance(0.2);

        audio.Pause(voice);
        // Ten times the clip's length passes, yet a paused voice neither moves nor ends; IsPlaying
        // is false although GetVoice still finds it.
        audio.Advance(5);
        Assert.False(audio.IsPlaying(voice));
        Assert.Equal(0.2, audio.GetVoice(voice)!.Position, 9);

        audio.Resume(voice);
        // 0.2 + 0.29 = 0.49 s, just short of the end; the next 0.01 s finishes it.
        audio.Advance(0.29);
        Assert.True(audio.IsPlaying(voice));
        audio.Advance(0.01);
        Assert.False(audio.IsPlaying(voice));
    }

    [Fact]
    public void Voices_are_separate_and_ended_handles_are_harmless()
    {
        var audio = new NullAudioBackend();
        var first = audio.Play(HalfSecond, 2f, loop: false);
        var second = audio.Play(HalfSecond, -1f, loop: true);

        Assert.NotEqual(0, first);
        Assert.NotEqual(first, second);
        // Volumes are held to the range 0 to 1: 2 becomes 1 and -1 becomes 0.
        Assert.Equal((1f, 0f), (audio.GetVoice(first)!.Volume, audio.GetVoice(second)!.Volume));

        audio.SetVolume(second, 0.25f);
        audio.Stop(first);
        // Calls on a stopped, unknown or zero handle must do nothing, and must leave the second
        // voice alone.
        audio.Stop(first);
        audio.Pause(first);
        audio.Resume(12345);
        audio.SetVolume(0, 1f);
        Assert.Equal(new[] { second }, audio.Voices.Select(v => v.Handle));
        Assert.Equal(0.25f, audio.GetVoice(second)!.Volume);
    }

    [Fact]
    public void Nothing_plays_for_an_empty_clip_or_after_dispose()
    {
        var audio = new NullAudioBackend();
        // Handle 0 means that nothing was started, which is why real handles must differ from it.
        Assert.Equal(0, audio.Play(new AudioClip("empty", 1000, 1, Array.Empty<float>()), 1f, loop: true));

        audio.Play(HalfSecond, 1f, loop: true);
        audio.Dispose();

        Assert.False(audio.Available);
        Assert.Empty(audio.Voices);
        Assert.Equal(0, audio.Play(HalfSecond, 1f, loop: false));
    }
}
