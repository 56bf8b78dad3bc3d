namespace Brimvale.Engine.Media;

/// <summary>
/// Attack, decay and release in seconds, sustain as a level 0..1. The release is the tail of the note's duration;
/// when the three times exceed the duration they are shortened in proportion.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Full level with ramps just long enough to avoid clicks.</summary>
    public static Envelope Default => new(0.005, 0, 1, 0.01);

    /// <summary>Instant start that dies away: plucks, knocks, ticks.</summary>
    public static Envelope Pluck => new(0.002, 0.15, 0, 0.02);
}
