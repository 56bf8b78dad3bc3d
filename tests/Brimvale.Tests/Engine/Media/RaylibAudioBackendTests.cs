/*
 * Runs the real audio backend through its whole life on machines with or without a sound device.
 * The same calls are made in both cases, and Available then decides which results are expected:
 * distinct live handles, or zeros.
 */
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Engine.Media;

public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void Audio_device_or_none_every_call_is_safe()
    {
        var clip = new Synth().Add(new Note { Duration = 0.05 }).Render("blip");
        using var audio = new RaylibAudioBackend();

        var first = audio.Play(clip, 0.1f, loop: false);
        var second = audio.Play(clip, 0.1f, loop: true);
        // Silences the looping voice before it is paused and resumed.
        audio.SetVolume(second, 0f);
        audio.Pause(second);
        audio.Resume(second);
        audio.Update();

        if (audio.Available)
        {
            // Two voices of one clip at once, each its own handle.
            Assert.NotEqual(0, first);
            Assert.NotEqual(first, second);
            Assert.True(audio.IsPlaying(second));
            audio.Stop(second);
            Assert.False(audio.IsPlaying(second));
        }
        else
        {
            // Under Xvfb without a sound card: silent, never a crash.
            Assert.Equal((0, 0), (first, second));
            Assert.False(audio.IsPlaying(first));
        }

        audio.Stop(first);
        audio.Stop(999);
        // The using declaration disposes the backend again on leaving the method, so Dispose has
        // to tolerate a second call.
        audio.Dispose();
        Assert.False(audio.Available);
        Assert.Equal(0, audio.Play(clip, 1f, loop: false));
    }
}
