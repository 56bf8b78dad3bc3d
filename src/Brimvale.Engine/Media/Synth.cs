namespace Brimvale.Engine.Media;

/// <summary>
/// Builds short generated sounds (44,100 Hz mono) from notes: <see cref="Add"/> layers a note at a time,
/// <see cref="Then"/> sequences it after everything placed so far, <see cref="Render"/> normalises into a clip.
/// Noise comes from a seeded generator, so the same calls always give the same clip.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44_100;

    /// <summary>Generated sounds are short; a longer request is a caller error, not something to allocate.</summary>
    public const double MaxLengthSeconds = 120;

    private readonly Random _noise;
    // Grown as notes are placed: most sounds are a fraction of a second, and a second's buffer each would be
    // garbage on the large object heap.
    private float[] _mix = [];
    private int _frames;

    public Synth(int noiseSeed = 1)
    {
        _noise = new Random(noiseSeed);
    }

    /// <summary>Seconds covered so far by notes and silences.</summary>
    public double Length => (double)_frames / SampleRate;

    /// <summary>Mixes a note in starting at <paramref name="at"/> seconds.</summary>
    public Synth Add(Note note, double at = 0)
    {
        ArgumentNullException.ThrowIfNull(note);
        Validate(note);
        if (!double.IsFinite(at) || at < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(at));
        }

        var start = (int)Math.Round(at * SampleRate);
        var count = (int)Math.Round(note.Duration * SampleRate);
        Reserve(start + count);
        RenderNote(note, _mix.AsSpan(start, count));
        return this;
    }

    /// <summary>Places a note after everything so far, with an optional gap of silence before it.</summary>
    public Synth Then(Note note, double gap = 0)
    {
        if (!double.IsFinite(gap) || gap < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(gap));
        }

        return Add(note, Length + gap);
    }

    public Synth Sequence(IEnumerable<Note> notes, double gap = 0)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var first = true;
        foreach (var note in notes)
        {
            Then(note, first ? 0 : gap);
            first = false;
        }

        return this;
    }

    /// <summary>Extends the sound with silence at its end.</summary>
    public Synth Silence(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Reserve(_frames + (int)Math.Round(seconds * SampleRate));
        return this;
    }

    /// <summary>
    /// The mix as a clip, scaled so its loudest sample is <paramref name="peak"/>; with 0 the levels are kept
    /// and only clipped to -1..1.
    /// </summary>
    public AudioClip Render(string name = "", double peak = 0.9)
    {
        if (!double.IsFinite(peak) || peak < 0 || peak > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(peak));
        }

        var samples = _mix.AsSpan(0, _frames).ToArray();
        var loudest = 0f;
        foreach (var s in samples)
        {
            loudest = Math.Max(loudest, Math.Abs(s));
        }

        var gain = peak > 0 && loudest > 0 ? (float)(peak / loudest) : 1f;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
        }

        return new AudioClip(name, SampleRate, 1, samples);
    }

    private void RenderNote(Note note, Span<float> target)
    {
        var count = target.Length;
        var duration = (double)count / SampleRate;
        var (attack, decay, release) = FitEnvelope(note.Envelope, duration);
        var sustain = Math.Clamp(note.Envelope.Sustain, 0, 1);
        var endFrequency = note.EndFrequency ?? note.Frequency;
        var sweeps = endFrequency != note.Frequency && note.Frequency > 0 && endFrequency > 0;
        var ratio = sweeps ? endFrequency / note.Frequency : 1;
        var duty = Math.Clamp(note.DutyCycle, 0.01, 0.99);
        var smoothing = note.LowPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * note.LowPassHz / SampleRate) : 1;

        var phase = 0.0;
        var filtered = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var raw = note.Waveform switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Square => phase < duty ? 1.0 : -1.0,
                Waveform.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
                Waveform.Saw => 2 * phase - 1,
                _ => _noise.NextDouble() * 2 - 1,
            };

            filtered += smoothing * (raw - filtered);
            var level = EnvelopeLevel(t, duration, attack, decay, sustain, release);
            target[i] += (float)(filtered * level * note.Volume);

            var frequency = sweeps ? note.Frequency * Math.Pow(ratio, t / duration) : note.Frequency;
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
        }
    }

    private static (double Attack, double Decay, double Release) FitEnvelope(Envelope envelope, double duration)
    {
        var attack = Math.Max(0, envelope.Attack);
        var decay = Math.Max(0, envelope.Decay);
        var release = Math.Max(0, envelope.Release);
        var total = attack + decay + release;
        if (total > duration && total > 0)
        {
            var scale = duration / total;
            attack *= scale;
            decay *= scale;
            release *= scale;
        }

        return (attack, decay, release);
    }

    private static double EnvelopeLevel(double t, double duration, double attack, double decay, double sustain, double release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        if (t < attack + decay)
        {
            return 1 - (1 - sustain) * (t - attack) / decay;
        }

        var releaseStart = duration - release;
        if (t < releaseStart)
        {
            return sustain;
        }

        return sustain * Math.Max(0, duration - t) / release;
    }

    private static void Validate(Note note)
    {
        if (!double.IsFinite(note.Duration) || note.Duration <= 0 || note.Duration > MaxLengthSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(note), "A note lasts more than 0 and at most 120 seconds.");
        }

        if (!double.IsFinite(note.Frequency) || note.Frequency < 0
            || note.EndFrequency is { } end && (!double.IsFinite(end) || end < 0))
        {
            throw new ArgumentOutOfRangeException(nameof(note), "Frequencies are finite and not negative.");
        }

        if (!double.IsFinite(note.Volume) || note.Volume < 0 || !double.IsFinite(note.LowPassHz) || note.LowPassHz < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(note), "Volume and cut-off are finite and not negative.");
        }
    }

    private void Reserve(int frames)
    {
        if (frames > MaxLengthSeconds * SampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), "A generated sound lasts at most 120 seconds.");
        }

        if (frames > _mix.Length)
        {
            Array.Resize(ref _mix, Math.Max(frames, _mix.Length * 2));
        }

        _frames = Math.Max(_frames, frames);
    }
}
