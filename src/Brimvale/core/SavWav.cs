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

    /// <summary>Writes the clip whole as 16-bit PCM WAV, replacing an existing file; false (and a warning) when the disk refused.</summary>
    public static bool Save(string clipName, AudioClip clip, bool trim = false)
    {
        var path = GenerateFilePath(clipName);
        try
        {
            Directory.CreateDirectory(FolderPath);
            File.WriteAllBytes(path, WavCodec.Encode(clip));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Voice clip could not be saved: {e.Message}");
            return false;
        }
    }

    public static void ClearAllCachedData() => CacheFolders.DeleteFolder(FolderPath);

    private static bool IsPlain(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
}
