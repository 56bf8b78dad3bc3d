using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;

namespace Brimvale.Platform;

/// <summary>
/// A music file decoded for mixing into the sent sound: WAV, OGG Vorbis or MP3, told apart by their first
/// bytes, mixed down to mono and resampled to the engine's rate. Anything else (AAC, M4A, a damaged file) does not open.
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
                : IsMpegAudio(bytes) ? Mp3(bytes)
                : (null, 1, 1);
            return samples is null || samples.Length == 0 ? null : Resample(samples, channels, sourceRate, rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"The music file could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Whether the bytes open as MPEG audio: after an optional ID3 tag a frame header, and the next one where its
    /// length says (or the file's end). The decoder itself hunts for a frame anywhere, and so would play noise out of
    /// an AAC file or a damaged one.
    /// </summary>
    public static bool IsMpegAudio(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        if (bytes.Length >= 10 && bytes.StartsWith("ID3"u8))
        {
            var size = (bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F);
            at = 10 + size + ((bytes[5] & 0x10) != 0 ? 10 : 0);
        }
        if (FrameLength(bytes, at) is not { } length)
            return false;
        return at + length >= bytes.Length || FrameLength(bytes, at + length) is not null;
    }

    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static int? FrameLength(ReadOnlySpan<byte> bytes, int at)
    {
        if (at < 0 || at + 4 > bytes.Length || bytes[at] != 0xFF || (bytes[at + 1] & 0xE0) != 0xE0)
            return null;
        int version = (bytes[at + 1] >> 3) & 3, layer = (bytes[at + 1] >> 1) & 3;
        int bitrateIndex = bytes[at + 2] >> 4, rateIndex = (bytes[at + 2] >> 2) & 3, padding = (bytes[at + 2] >> 1) & 1;
        // Version 1 and layer 0 are reserved (an AAC stream's header has layer 0); free and bad bitrates are not played.
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
            return null;
        var mpeg1 = version == 3;
        var rate = new[] { 44_100, 48_000, 32_000 }[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        var table = mpeg1 ? 3 - layer : layer == 3 ? 3 : 4;
        var bitrate = Bitrates[table][bitrateIndex] * 1000;
        return layer == 3 ? (12 * bitrate / rate + padding) * 4
            : layer == 1 && !mpeg1 ? 72 * bitrate / rate + padding
            : 144 * bitrate / rate + padding;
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
