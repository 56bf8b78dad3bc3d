/*
 * Covers effects, music and voice-overs through a booted app, judging what sounds by the voices
 * its audio output holds. The first class works with clips that are there from the start. The
 * second passes SoundBank a task that the test completes itself, so it can look at the app before
 * and after the clips arrive. SoundManager is reached through its static instance, which booting
 * the app provides, so Boot must come before any use of it.
 */
using Brimvale.Core;
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Core;

public sealed class SoundManagerTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();

    public void Dispose() => _app.Dispose();

    private SoundManager Sound => SoundManager.instance!;

    /// <summary>
    /// Looks for the clip among the current voices, so it turns false once the clip has ended or
    /// been replaced.
    /// </summary>
    private bool Playing(AudioClip clip) => _app.Audio.Voices.Any(v => v.Clip == clip);

    [Fact]
    public void Every_effect_is_short_and_sounds_different_from_every_other()
    {
        var clips = Enum.GetValues<Sounds>().Select(SoundBank.Effect).ToList();

        Assert.All(clips, c => Assert.InRange(c.LengthSeconds, 0.03, 1.5));
        // A peak above 0.1 keeps a silent clip from passing on its length alone.
        Assert.All(clips, c => Assert.Contains(c.Samples, s => Math.Abs(s) > 0.1f));
        // Two clips count as the same only if both the frame count and the summed loudness,
        // rounded to one decimal, agree. The set then comes out smaller than the list.
        var fingerprints = clips.Select(c => (c.FrameCount, Math.Round(c.Samples.Sum(Math.Abs), 1))).ToHashSet();
        Assert.Equal(clips.Count, fingerprints.Count);
    }

    [Fact]
    public void The_music_starts_with_the_app_and_loops()
    {
        Assert.True(Sound.bgMusic.isPlaying);
        // One second past the clip's length, only a looping source can still be playing.
        _app.Host.Step(Sound.bgMusic.clip!.LengthSeconds + 1);
        Assert.True(Sound.bgMusic.isPlaying);
    }

    [Fact]
    public void With_effects_off_a_click_plays_nothing_while_the_music_and_voice_overs_go_on()
    {
        _app.Manager.settingsData.isSfxOn = false;

        Sound.PlaySound(Sounds.Click);
        Sound.PlayVoiceOvers(3, isEnglish: true);

        Assert.False(Playing(Sound.sounds[(int)Sounds.Click]));
        Assert.True(Sound.bgMusic.isPlaying);
        Assert.True(Playing(_app.Manager.allVoiceOvers[3]));
    }

    [Fact]
    public void An_effect_ends_after_its_own_length_and_effects_overlap()
    {
        var dice = Sound.sounds[(int)Sounds.Dice];
        Sound.PlaySound(Sounds.Dice);
        Sound.PlaySound(Sounds.Dice);
        Assert.Equal(2, _app.Audio.Voices.Count(v => v.Clip == dice));

        _app.Host.Step(dice.LengthSeconds + 0.05);
        Assert.False(Playing(dice));
    }

    [Fact]
    public void While_the_match_message_shows_a_click_sounds_but_a_token_move_does_not()
    {
        // The check is a static hook, so the test can claim the message is open without building a
        // match.
        SoundManager.IsInGameMessageShown = () => true;

        Sound.PlaySound(Sounds.TokenMove);
        Sound.PlaySound(Sounds.Click);

        Assert.False(Playing(Sound.sounds[(int)Sounds.TokenMove]));
        Assert.True(Playing(Sound.sounds[(int)Sounds.Click]));
    }

    [Fact]
    public void With_music_off_nothing_starts_it_and_stopping_leaves_it_alone()
    {
        // The music has been playing since boot, so it is stopped first; otherwise the later check
        // could not tell a refused start from music that never stopped.
        Sound.bgMusic.Stop();
        _app.Manager.settingsData.isMusicOn = false;

        Sound.PlayBgMusic();
        Sound.UpdateSounds();
        Assert.False(Sound.bgMusic.isPlaying);

        _app.Manager.settingsData.isMusicOn = true;
        // UpdateSounds also starts music that is stopped once the setting allows it, with no call
        // to PlayBgMusic.
        Sound.UpdateSounds();
        Assert.True(Sound.bgMusic.isPlaying);
        Sound.StopBgMusic();
        Assert.False(Sound.bgMusic.isPlaying);
    }

    /// <summary>
    /// VoiceOverCount is the first index past the end, and the last row takes the Arabic list
    /// instead of the English one.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(SoundBank.VoiceOverCount, true)]
    [InlineData(1000, false)]
    public void A_voice_over_outside_the_list_is_ignored(int index, bool english)
    {
        // A valid voice-over plays first, so the test can show that a bad index neither adds a
        // clip nor cuts off the current one.
        Sound.PlayVoiceOvers(2, english);
        var before = _app.Audio.Played.Count;

        Sound.PlayVoiceOvers(index, english);

        Assert.Equal(before, _app.Audio.Played.Count);
        Assert.True(Sound.VO.isPlaying);
    }

    [Fact]
    public void A_new_voice_over_replaces_the_one_still_playing()
    {
        Sound.PlayVoiceOvers(1, isEnglish: false);
        // No time is stepped between the calls, so the first clip can only have gone by being
        // replaced.
        Sound.PlayVoiceOvers(2, isEnglish: false);

        Assert.False(Playing(_app.Manager.allArabicVoiceOvers[1]));
        Assert.True(Playing(_app.Manager.allArabicVoiceOvers[2]));
    }

    [Fact]
    public void Every_button_click_plays_the_click_sound_first()
    {
        var button = Brimvale.Engine.Ui.Widgets.Button(_app.Host.Root, "Probe", "x", Brimvale.Engine.Core.Color.White, Brimvale.Engine.Core.Color.Black);
        var heard = false;
        // The handler samples the voices while the click is being dispatched, so the sound must
        // have started before this later subscriber runs.
        button.OnClick += () => heard = Playing(Sound.sounds[(int)Sounds.Click]);

        button.Click();

        Assert.True(heard);
    }
}

/// <summary>The window's start: the sounds are still being made on a worker when the app boots.</summary>
public sealed class SoundsMadeInTheBackgroundTests
{
    [Fact]
    public void Effects_music_and_voice_overs_arrive_on_the_main_thread_when_made_and_the_music_starts_then()
    {
        var making = new TaskCompletionSource<SoundSet>();
        // Prepare comes before Boot so that the app starts up with its sounds still unmade.
        SoundBank.Prepare(making.Task);
        try
        {
            using var app = new AppTestHost().Boot();
            app.Host.Frame();
            var sound = SoundManager.instance!;
            Assert.Empty(sound.sounds);
            Assert.False(sound.bgMusic.isPlaying);
            Assert.Empty(app.Manager.allVoiceOvers);
            // With the effects array still empty, this must return quietly rather than index into
            // it.
            sound.PlaySound(Sounds.Click);
            Assert.Empty(app.Audio.Voices);

            making.SetResult(SoundBank.All);
            // Completing the task changes nothing by itself; the clips are taken over in the next
            // frame, on the main thread.
            Assert.Empty(sound.sounds);
            app.Host.Frame();

            Assert.Equal(SoundBank.All.Effects, sound.sounds);
            // The two arrays run in parallel, so a length is needed for each effect.
            Assert.Equal(sound.sounds.Length, sound.soundLength.Length);
            Assert.True(sound.bgMusic.isPlaying);
            Assert.Equal(SoundBank.VoiceOverCount, app.Manager.allVoiceOvers.Count);
            Assert.Equal(SoundBank.VoiceOverCount, app.Manager.allArabicVoiceOvers.Count);
        }
        finally
        {
            // If an assertion fails early, this still completes the task, so nothing is left
            // waiting on it. TrySetResult does nothing after a normal run, where SetResult would
            // throw.
            making.TrySetResult(SoundBank.All);
        }
    }

    [Fact]
    public void Music_stopped_before_its_clip_is_made_stays_off_when_the_clip_arrives()
    {
        var making = new TaskCompletionSource<SoundSet>();
        SoundBank.Prepare(making.Task);
        try
        {
            using var app = new AppTestHost().Boot();
            app.Host.Frame();
            // There is no clip to stop yet, so the manager has to remember the request until the
            // clip arrives.
            SoundManager.instance!.StopBgMusic();

            making.SetResult(SoundBank.All);
            app.Host.Frame();

            // Shows that the clip did arrive, so the silence checked next is due to the earlier
            // stop.
            Assert.NotNull(SoundManager.instance!.bgMusic.clip);
            Assert.False(SoundManager.instance.bgMusic.isPlaying);
        }
        finally
        {
            making.TrySetResult(SoundBank.All);
        }
    }
}
