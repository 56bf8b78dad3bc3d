using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;

namespace Brimvale.Platform;

/// <summary>
/// A music file decoded for mixing into the sent sound: WAV, OGG Vorbis or MP3, told apart by their first
/// bytes, mixed down to mono and resampled to the engine's rate.
/// </summary>
public static class MusicFiles
{
    /// <summary>Longer songs are cut here rather than held whole in memory.</summary>
    public const double MaxSeconds = 15 * 60;

    /// <summary>The file's sound as mono samples at the rate; null when it cannot be opened or read.</summary>
    public static float[]? Decode(string path, int rate)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"The music file could not be read: {e.Message}");
            return null;
        }
        try
        {
            var (samples, channels, sourceRate) = bytes.AsSpan().StartsWith("RIFF"u8) ? Wav(bytes)
                : bytes.AsSpan().StartsWith("OggS"u8) ? Ogg(bytes)
                : Mp3(bytes);
            return samples is null || samples.Length == 0 ? null : Resample(samples, channels, sourceRate, rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"The music file could not be decoded: {e.Message}");
            return null;
        }
    }

    private static (float[]?, int, int) Wav(byte[] bytes) =>
        WavCodec.TryDecode(bytes, out var clip) ? (clip.Samples, clip.Channels, clip.SampleRate) : (null, 1, 1);

    private static (float[]?, int, int) Ogg(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        return (ReadAll(reader.Channels, reader.SampleRate, buffer => reader.ReadSamples(buffer, 0, buffer.Length)), reader.Channels, reader.SampleRate);
    }

    private static (float[]?, int, int) Mp3(byte[] bytes)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(bytes));
        if (file.SampleRate <= 0 || file.Channels is < 1 or > 2)
            return (null, 1, 1);
        return (ReadAll(file.Channels, file.SampleRate, buffer => file.ReadSamples(buffer, 0, buffer.Length)), file.Channels, file.SampleRate);
    }

    private static float[] ReadAll(int channels, int rate, Func<float[], int> read)
    {
        var most = (long)(MaxSeconds * rate * channels);
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        int count;
        while (all.Count < most && (count = read(buffer)) > 0)
            all.AddRange(buffer.AsSpan(0, count));
        return [.. all];
    }

    private static float[] Resample(float[] interleaved, int channels, int from, int to)
    {
        var frames = Math.Min(interleaved.Length / channels, (long)(MaxSeconds * from));
        var length = (int)(frames * (long)to / from);
        var mono = new float[length];
        for (var i = 0; i < length; i++)
        {
            var at = (double)i * from / to;
            var left = (long)at;
            var right = Math.Min(left + 1, frames - 1);
            var fraction = (float)(at - left);
            mono[i] = Frame(left) * (1 - fraction) + Frame(right) * fraction;
        }
        return mono;

        float Frame(long frame)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
                sum += interleaved[frame * channels + c];
            return sum / channels;
        }
    }
}
