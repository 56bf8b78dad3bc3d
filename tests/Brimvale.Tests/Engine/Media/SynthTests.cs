/*
 * Checks the synthesiser that turns timed notes into an AudioClip. Add places a note at a given
 * time, Then and Sequence append at the end, and Render mixes the result and scales it to a peak.
 * The tests judge the samples by simple measures (peak, sign changes, largest step) rather than by
 * comparing them with stored audio.
 */
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Engine.Media;

public sealed class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_renders_its_duration_normalised_to_the_peak(Waveform waveform)
    {
        // Volume 3 is far above full scale, so a peak of 0.8 can only come from the scaling in
        // Render.
        var clip = new Synth().Add(new Note { Waveform = waveform, Frequency = 330, Duration = 0.25, Volume = 3 }).Render("tone", 0.8);

        Assert.Equal(("tone", Synth.SampleRate, 1), (clip.Name, clip.SampleRate, clip.Channels));
        Assert.Equal(0.25 * Synth.SampleRate, clip.FrameCount);
        Assert.Equal(0.8f, Peak(clip.Samples), 4);
        // The envelope's ramps keep both ends silent, so the sound neither starts nor stops with a click.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void Sequenced_notes_follow_each_other_and_layered_notes_overlap()
    {
        var beep = new Note { Duration = 0.1 };
        // The notes cover 0 to 0.1, 0.15 to 0.25, 0.25 to 0.35 and 0.37 to 0.47 s; a Sequence gap
        // falls between its notes, not before the first.
        var synth = new Synth().Then(beep).Then(beep, gap: 0.05).Sequence(new[] { beep, beep }, gap: 0.02);
        Assert.Equal(0.1 + 0.05 + 0.1 + 0.1 + 0.02 + 0.1, synth.Length, 6);

        // The added note ends at 0.3 s, inside the existing 0.47 s, so only the 0.1 s of silence
        // lengthens the total.
        synth.Add(new Note { Duration = 0.2 }, at: 0.1).Silence(0.1);
        Assert.Equal(0.57, synth.Length, 6);

        // The gap after the first note stays silent.
        var samples = new Synth().Then(beep).Then(beep, gap: 0.05).Render().Samples;
        // Samples 4500 to 6499 lie within the gap from 0.1 to 0.15 s only at rates of roughly 43.3
        // to 45 kHz, so a change of Synth.SampleRate means moving this window.
        Assert.All(samples.AsSpan(4500, 2000).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Unnormalised_layers_are_clipped_into_range()
    {
        var loud = new Note { Waveform = Waveform.Square, Frequency = 100, Duration = 0.1 };

        // A peak of 0 turns scaling off, so three equal square waves add up beyond 1 and must be
        // cut to exactly 1.
        var clip = new Synth().Add(loud).Add(loud).Add(loud).Render(peak: 0);

        Assert.Equal(1f, Peak(clip.Samples));
    }

    [Fact]
    public void A_pluck_dies_away()
    {
        var clip = new Synth().Add(new Note { Duration = 0.4, Envelope = Envelope.Pluck }).Render();
        var quarter = clip.FrameCount / 4;

        // Compares the last 0.1 s with the first 0.1 s of the note.
        Assert.True(Peak(clip.Samples[^quarter..]) < 0.01f * Peak(clip.Samples[..quarter]));
    }

    [Fact]
    public void An_upward_sweep_rises_in_pitch()
    {
        var clip = new Synth().Add(new Note { Frequency = 200, EndFrequency = 2000, Duration = 0.5 }).Render();
        var half = clip.FrameCount / 2;

        // A straight-line sweep would average 650 Hz in the first half and 1550 Hz in the second,
        // about 2.4 times as many crossings, so a factor of two leaves some room.
        Assert.True(ZeroCrossings(clip.Samples[half..]) > 2 * ZeroCrossings(clip.Samples[..half]));
    }

    [Fact]
    public void A_low_pass_takes_the_edge_off_a_square_wave()
    {
        var square = new Note { Waveform = Waveform.Square, Frequency = 1000, Duration = 0.2 };

        var plain = new Synth().Add(square).Render().Samples;
        var filtered = new Synth().Add(square with { LowPassHz = 400 }).Render().Samples;

        // Normalised to the same peak, the filtered wave has no sudden jumps left.
        Assert.True(LargestStep(filtered) < LargestStep(plain) / 5);
    }

    [Fact]
    public void Noise_repeats_for_the_same_seed()
    {
        var noise = new Note { Waveform = Waveform.Noise, Duration = 0.05 };

        // Each render gets a new Synth, so its noise starts from the seed and not from where an
        // earlier render stopped.
        Assert.Equal(new Synth(5).Add(noise).Render().Samples, new Synth(5).Add(noise).Render().Samples);
        Assert.NotEqual(new Synth(5).Add(noise).Render().Samples, new Synth(6).Add(noise).Render().Samples);
    }

    /// <summary>
    /// Each call is wrapped in an Action so that it throws inside the test's Record.Exception, not
    /// while the data is being built.
    /// </summary>
    public static TheoryData<string, Action> CallerErrors() => new()
    {
        { "zero duration", () => new Synth().Add(new Note { Duration = 0 }) },
        { "longer than allowed", () => new Synth().Add(new Note { Duration = Synth.MaxLengthSeconds + 1 }) },
        { "negative frequency", () => new Synth().Add(new Note { Frequency = -1 }) },
        { "sweep to infinity", () => new Synth().Add(new Note { EndFrequency = double.PositiveInfinity }) },
        { "negative start", () => new Synth().Add(new Note(), at: -0.1) },
        { "too long in total", () => new Synth().Add(new Note(), at: Synth.MaxLengthSeconds) },
        { "peak above one", () => new Synth().Add(new Note()).Render(peak: 1.5) },
    };

    [Theory]
    [MemberData(nameof(CallerErrors))]
    public void Impossible_requests_are_refused(string why, Action call)
    {
        // The type test also fails when nothing is thrown, since Record.Exception then returns
        // null; the row's label becomes the failure message.
        Assert.True(Record.Exception(call) is ArgumentOutOfRangeException, why);
    }

    private static float Peak(float[] samples) => samples.Max(Math.Abs);

    private static int ZeroCrossings(float[] samples)
    {
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // The comparisons bind tighter than !=, so this asks whether the sign differs. Zero
            // counts as positive: 0.2, 0, -0.1 gives one crossing, not two.
            if (samples[i - 1] < 0 != samples[i] < 0)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Finds the biggest jump between neighbouring samples: a square wave leaps from one extreme to
    /// the other, while a filtered one climbs in small steps. Fewer than two samples give 0.
    /// </summary>
    private static float LargestStep(float[] samples)
    {
        var largest = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        }

        return largest;
    }
}
