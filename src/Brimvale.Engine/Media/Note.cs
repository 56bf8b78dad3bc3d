namespace Brimvale.Engine.Media;

/// <summary>One synthesised note: an oscillator with an optional sweep, an envelope and an optional low-pass.</summary>
public sealed record Note
{
    public Waveform Waveform { get; init; } = Waveform.Sine;

    /// <summary>Start frequency in Hz.</summary>
    public double Frequency { get; init; } = 440;

    /// <summary>When set, the frequency glides exponentially to this value over the note.</summary>
    public double? EndFrequency { get; init; }

    public double Duration { get; init; } = 0.1;

    /// <summary>Level before the final normalisation; sets the balance between layered notes.</summary>
    public double Volume { get; init; } = 1;

    public Envelope Envelope { get; init; } = Envelope.Default;

    /// <summary>Cut-off in Hz of a one-pole low-pass; 0 leaves the tone unfiltered.</summary>
    public double LowPassHz { get; init; }

    /// <summary>Fraction of each cycle a square wave stays high.</summary>
    public double DutyCycle { get; init; } = 0.5;
}
