/*
 * Builds the game's audio clips from short tone recipes instead of loading files. Synthesise runs
 * Effect for each Sounds value, then Music, then VoiceOver for both languages; each fills a Synth
 * with notes made by Tone and renders it to a clip. The result sits in one Lazy, so reading All
 * and preparing in the background share the same single run. A caller that must not block can look
 * at Pending first, because reading All during the run waits for it.
 */
using Brimvale.Engine.Media;

namespace Brimvale.Core;

/// <summary>Every sound the game plays, made once: the effects in <see cref="Sounds"/> order, the music and both languages' voice-overs.</summary>
public sealed record SoundSet(AudioClip[] Effects, AudioClip Music, AudioClip[] EnglishVoiceOvers, AudioClip[] ArabicVoiceOvers);

/// <summary>
/// Every sound of the game, synthesised once a process: short, soft effects that each sound different, a calm
/// looping tune for the menus, and a short spoken-like chirp for each predefined chat phrase.
/// </summary>
public static class SoundBank
{
    /// <summary>How many predefined chat phrases have a voice-over.</summary>
    public const int VoiceOverCount = 16;

    /// <summary>
    /// One thread makes the sounds while others asking for them wait. An exception is kept too and
    /// thrown again on each later read. The work starts on first use, after the static fields are
    /// set, so it can rely on Soft although that is declared further down.
    /// </summary>
    private static readonly Lazy<SoundSet> _all = new(Synthesise, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Kept after it completes, so a later PrepareInBackground returns the same task; Pending
    /// filters the finished one out.
    /// </summary>
    private static Task<SoundSet>? _background;

    /// <summary>Every sound, made now if nobody has made them yet.</summary>
    public static SoundSet All => _all.Value;

    /// <summary>The sounds being made on a worker thread (see <see cref="PrepareInBackground"/>) and not ready yet; null otherwise.</summary>
    public static Task<SoundSet>? Pending => _background is { IsCompleted: false } task ? task : null;

    /// <summary>Starts making every sound on a worker thread, so the window's first frame does not wait for them.</summary>
    public static Task<SoundSet> PrepareInBackground() => _background ??= Task.Run(() => _all.Value);

    /// <summary>Takes <paramref name="making"/> as the sounds being made (what <see cref="PrepareInBackground"/> starts).</summary>
    internal static void Prepare(Task<SoundSet> making) => _background = making;

    /// <summary>
    /// GetValues sorts by numeric value, which fixes the order of the effects. A single recipe that
    /// throws fails the whole set.
    /// </summary>
    private static SoundSet Synthesise() => new(
        Enum.GetValues<Sounds>().Select(Effect).ToArray(),
        Music(),
        Enumerable.Range(0, VoiceOverCount).Select(i => VoiceOver(i, LanguageType.English)).ToArray(),
        Enumerable.Range(0, VoiceOverCount).Select(i => VoiceOver(i, LanguageType.Arabic)).ToArray());

    /// <summary>
    /// Shared by the chime-like notes of several effects, so a change here alters them together.
    /// </summary>
    private static readonly Envelope Soft = new(0.01, 0.05, 0.6, 0.06);

    public static AudioClip Effect(Sounds sound)
    {
        // The seed depends on the sound alone, so each effect has its own and gets the same one in
        // every run.
        var synth = new Synth(noiseSeed: (int)sound + 7);
        switch (sound)
        {
            case Sounds.Click:
                synth.Add(Tone(Waveform.Sine, 1320, 0.05, Envelope.Pluck, end: 880));
                synth.Add(Tone(Waveform.Triangle, 2640, 0.03, Envelope.Pluck, volume: 0.2));
                break;
            case Sounds.TokenMove:
                synth.Add(Tone(Waveform.Triangle, 620, 0.08, Envelope.Pluck, end: 520, lowPass: 2400));
                synth.Add(Tone(Waveform.Noise, 0, 0.02, Envelope.Pluck, volume: 0.15, lowPass: 1800));
                break;
            case Sounds.TokenSafeArea:
                // Two notes a fifth apart (880 × 1.5 is about 1318.5), the second held longer.
                synth.Then(Tone(Waveform.Sine, 880, 0.12, Soft)).Then(Tone(Waveform.Sine, 1318.5, 0.2, Soft));
                break;
            case Sounds.TokenPass:
                // A rising C major chord, C E G C, that rests on the top note.
                synth.Sequence([
                    Tone(Waveform.Triangle, 523.25, 0.09, Soft), Tone(Waveform.Triangle, 659.25, 0.09, Soft),
                    Tone(Waveform.Triangle, 783.99, 0.09, Soft), Tone(Waveform.Triangle, 1046.5, 0.3, Soft),
                ]);
                break;
            case Sounds.TokenKill:
                synth.Add(Tone(Waveform.Saw, 520, 0.4, new Envelope(0.005, 0.1, 0.5, 0.15), end: 110, lowPass: 1400));
                synth.Add(Tone(Waveform.Noise, 0, 0.12, Envelope.Pluck, volume: 0.4, lowPass: 900));
                break;
            case Sounds.Dice:
                for (var i = 0; i < 7; i++)
                {
                    // Seven clacks 55 ms apart, fading from volume 0.8 to 0.32 so the die seems to
                    // settle. The pitched knock beneath starts at the same moments and climbs from
                    // 300 to 522 Hz.
                    synth.Add(Tone(Waveform.Noise, 0, 0.035, Envelope.Pluck, volume: 0.8 - i * 0.08, lowPass: 3200), i * 0.055);
                    synth.Add(Tone(Waveform.Triangle, 300 + i * 37, 0.03, Envelope.Pluck, volume: 0.3), i * 0.055);
                }

                break;
            case Sounds.GoldenDiceCollect:
                synth.Sequence([
                    Tone(Waveform.Sine, 1567.98, 0.07, Soft), Tone(Waveform.Sine, 2093, 0.07, Soft),
                    Tone(Waveform.Sine, 2637, 0.25, Soft),
                ]);
                synth.Add(Tone(Waveform.Triangle, 3136, 0.4, new Envelope(0.05, 0.1, 0.3, 0.2), volume: 0.2), 0.05);
                break;
            case Sounds.Spin:
                for (var i = 0; i < 12; i++)
                {
                    // The gap between ticks widens like a wheel slowing down: ticks start at 0,
                    // 0.046 and 0.104 s, and the last at 1.166 s.
                    synth.Add(Tone(Waveform.Square, 1100, 0.02, Envelope.Pluck, volume: 0.35, lowPass: 3000), i * (0.04 + i * 0.006));
                }

                break;
            case Sounds.Lucky7Dice:
                for (var i = 0; i < 5; i++)
                {
                    synth.Add(Tone(Waveform.Noise, 0, 0.04, Envelope.Pluck, volume: 0.7, lowPass: 2000), i * 0.07);
                }

                // The last rattle starts at 0.28 s and lasts 0.04 s, so the two-note chime at 0.38
                // s follows a short pause.
                synth.Add(Tone(Waveform.Sine, 783.99, 0.25, Soft), 0.38);
                synth.Add(Tone(Waveform.Sine, 1174.66, 0.25, Soft, volume: 0.6), 0.38);
                break;
            case Sounds.Rocket:
                synth.Add(Tone(Waveform.Saw, 180, 0.6, new Envelope(0.05, 0.2, 0.7, 0.2), end: 1400, lowPass: 2200, volume: 0.5));
                synth.Add(Tone(Waveform.Noise, 0, 0.6, new Envelope(0.1, 0.2, 0.6, 0.25), lowPass: 1500, volume: 0.6));
                break;
            case Sounds.CollectCoinDiamond:
                synth.Then(Tone(Waveform.Square, 987.77, 0.07, Envelope.Default, volume: 0.5, lowPass: 5000))
                    .Then(Tone(Waveform.Square, 1318.51, 0.28, new Envelope(0.002, 0.2, 0.2, 0.06), volume: 0.5, lowPass: 5000));
                break;
            case Sounds.InAppSuccess:
                synth.Sequence([
                    Tone(Waveform.Triangle, 523.25, 0.1, Soft), Tone(Waveform.Triangle, 659.25, 0.1, Soft),
                    Tone(Waveform.Triangle, 783.99, 0.1, Soft),
                ]);
                // The full chord enters at 0.3 s, the summed length of the three notes before it.
                // Each note has half volume because four sound together.
                foreach (var f in new[] { 523.25, 659.25, 783.99, 1046.5 })
                {
                    synth.Add(Tone(Waveform.Sine, f, 0.5, new Envelope(0.01, 0.2, 0.5, 0.2), volume: 0.5), 0.3);
                }

                break;
            default:
                // A new Sounds value needs a case above; without one this exception makes All fail
                // for every sound, not just the new one.
                throw new ArgumentOutOfRangeException(nameof(sound));
        }

        return synth.Render(sound.ToString(), peak: 0.7);
    }

    /// <summary>An eight-second loop: arpeggios over C, A minor, F and G with a soft bass.</summary>
    public static AudioClip Music()
    {
        var synth = new Synth();
        double[][] chords =
        [
            [261.63, 329.63, 392.0, 523.25],
            [220.0, 261.63, 329.63, 440.0],
            [174.61, 220.0, 261.63, 349.23],
            [196.0, 246.94, 293.66, 392.0],
        ];
        // Eight steps of 0.25 s fill the 2 s each chord lasts, and four chords make the eight
        // seconds. Change the step, the note count and the chord length together.
        const double step = 0.25;
        var arpeggio = new Envelope(0.01, 0.12, 0.3, 0.08);
        for (var c = 0; c < chords.Length; c++)
        {
            var start = c * 2.0;
            // Half the chord's lowest frequency is an octave down: 261.63 Hz becomes about 130.8
            // Hz.
            synth.Add(Tone(Waveform.Sine, chords[c][0] / 2, 2.0, new Envelope(0.05, 0.3, 0.6, 0.2), volume: 0.5), start);
            for (var i = 0; i < 8; i++)
            {
                // The index pattern climbs the chord, steps back to its second note and climbs
                // again, leading into the next chord.
                var note = chords[c][new[] { 0, 1, 2, 3, 2, 1, 2, 3 }[i]];
                synth.Add(Tone(Waveform.Triangle, note, step, arpeggio, volume: 0.35, lowPass: 2500), start + i * step);
            }
        }

        // The requested peak is lower than the 0.7 of effects and the 0.6 of voice-overs, so the
        // music stays behind them.
        return synth.Render("Music", peak: 0.5);
    }

    /// <summary>A short voiced chirp for a predefined phrase; the two languages use different voices.</summary>
    public static AudioClip VoiceOver(int index, LanguageType language)
    {
        var synth = new Synth(noiseSeed: index + 100);
        // Arabic gets the lower voice; any other language value gets the higher one. Syllable
        // count and melody depend on the index alone, so a phrase has the same shape in both.
        var base0 = language == LanguageType.Arabic ? 196.0 : 246.94;
        // Gives 2, 3 or 4 syllables: index 0 has 2 and index 5 has 4.
        var syllables = 2 + index % 3;
        for (var s = 0; s < syllables; s++)
        {
            // Raises the pitch by 0 to 24 % in steps of 6 %, varied by phrase and syllable. For
            // index 5, syllable 1, (35 + 3) % 5 = 3 gives 1.18, so the English voice starts near
            // 291 Hz and falls to about 268 Hz.
            var rise = 1 + ((index * 7 + s * 3) % 5) * 0.06;
            var f = base0 * rise;
            synth.Then(Tone(Waveform.Saw, f, 0.14, new Envelope(0.02, 0.05, 0.7, 0.05), end: f * 0.92, lowPass: 1200), gap: 0.03);
        }

        return synth.Render($"VoiceOver{index}{language}", peak: 0.6);
    }

    /// <summary>
    /// Keeps each recipe to one line by naming only what differs from the defaults; noise tones
    /// pass 0 as their frequency.
    /// </summary>
    private static Note Tone(Waveform wave, double frequency, double duration, Envelope envelope,
        double? end = null, double volume = 1, double lowPass = 0) => new()
        {
            Waveform = wave,
            Frequency = frequency,
            EndFrequency = end,
            Duration = duration,
            Envelope = envelope,
            Volume = volume,
            LowPassHz = lowPass,
        };
}
