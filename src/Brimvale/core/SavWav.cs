using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;

namespace Brimvale.Core;

/// <summary>
/// The voice-clip file store: 16-bit PCM WAV files with a 44-byte header in the "AudioClips" cache folder.
/// Clip names come from other players' messages (usually URLs), so a name is mapped to one flat file
/// name inside the folder and can never point elsewhere.
/// </summary>
public static class SavWav
{
    public const string FolderName = "AudioClips";

    public static string FolderPath => Path.Combine(AppFolders.Cache, FolderName);

    /// <summary>The file of a clip: a plain name is kept (".wav" added); any other name becomes a safe name with a hash.</summary>
    public static string GenerateFilePath(string clipName)
    {
        var name = clipName ?? "";
        var plain = name.Length is > 0 and <= 100 && name.All(IsPlain) && name.Trim('.').Length > 0;
        string file;
        if (plain)
        {
            file = name;
        }
        else
        {
            // Keep the readable tail (an upload's own file name) and make it unique by the whole name's hash.
            var tail = new string(name[(name.LastIndexOfAny(['/', '\\']) + 1)..].Select(c => IsPlain(c) ? c : '_').Take(60).ToArray()).Trim('.');
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..16].ToLowerInvariant();
            file = tail.Length > 0 ? tail + "_" + hash : hash;
        }

        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            file += ".wav";
        }

        return Path.Combine(FolderPath, file);
    }

    public static bool IsAudioClipDownloaded(string clipName) => File.Exists(GenerateFilePath(clipName));

    /// <summary>
    /// Writes the clip as 16-bit PCM WAV, replacing an existing file; with <paramref name="trim"/> the silence
    /// before the first and after the last sound is left out. False (and a warning) when the disk refused.
    /// </summary>
    public static bool Save(string clipName, AudioClip clip, bool trim = false)
    {
        var path = GenerateFilePath(clipName);
        try
        {
            Directory.CreateDirectory(FolderPath);
            File.WriteAllBytes(path, WavBytes(clip, trim));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Voice clip could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>The file's bytes: the 44-byte header, then each sample × 32767 (clamped to ±1 first) as 16 bits, low byte first.</summary>
    public static byte[] WavBytes(AudioClip clip, bool trim)
    {
        var samples = clip.Samples;
        var first = 0;
        var last = samples.Length - 1;
        if (trim)
        {
            var sound = Array.FindIndex(samples, s => ToPcm(s) != 0);
            if (sound >= 0)
            {
                first = sound;
                last = Array.FindLastIndex(samples, s => ToPcm(s) != 0);
            }
        }

        var count = Math.Max(0, last - first + 1);
        var bytes = new byte[WavCodec.HeaderSize + count * 2];
        var channels = (ushort)clip.Channels;
        var rate = (uint)clip.SampleRate;
        Ascii(bytes, 0, "RIFF");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        Ascii(bytes, 8, "WAVE");
        Ascii(bytes, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        Ascii(bytes, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)(count * 2));
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(WavCodec.HeaderSize + i * 2), ToPcm(samples[first + i]));
        }

        return bytes;
    }

    // A value beyond ±1 would wrap round the 16 bits; it is held at the loudest a sample can be.
    private static short ToPcm(float sample) =>
        (short)(float.IsNaN(sample) ? 0 : Math.Clamp(sample, -1f, 1f) * 32767f);

    private static void Ascii(byte[] bytes, int at, string text) => Encoding.ASCII.GetBytes(text, bytes.AsSpan(at));

    public static void ClearAllCachedData() => CacheFolders.DeleteFolder(FolderPath);

    private static bool IsPlain(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
}
