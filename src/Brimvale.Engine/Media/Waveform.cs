namespace Brimvale.Engine.Media;

public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,

    /// <summary>White noise; the note's frequency is ignored, a low-pass gives it colour.</summary>
    Noise = 4,
}
