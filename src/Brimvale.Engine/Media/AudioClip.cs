/*
 * Holds a clip whose rate, channel count and sample count are checked on construction, so the
 * length calculations never divide by zero.
 */
namespace Brimvale.Engine.Media;

/// <summary>Decoded audio: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Only mono and stereo clips are played.");
        }

        // Stereo needs an even count: 7 samples over 2 channels would leave half a frame.
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        }

        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = channels;
        // The array is kept, not copied, so later changes by the caller alter the clip.
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    public double LengthSeconds => (double)FrameCount / SampleRate;

    public static AudioClip FromPcm16(short[] samples, int channels, int rate, string name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
            floats[i] = samples[i] / 32768f;
        }

        return new AudioClip(name, rate, channels, floats);
    }
}
