using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>Where the device's music is kept.</summary>
public interface IMusicFolder
{
    string Folder { get; }
}

/// <summary>The user's music folder: XDG_MUSIC_DIR of the user's user-dirs file, else ~/Music.</summary>
public sealed class DesktopMusic : IMusicFolder
{
    public string Folder
    {
        get
        {
            // The runtime reads user-dirs.dirs (and falls back to ~/Music) for this folder on Linux.
            var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic, Environment.SpecialFolderOption.DoNotVerify);
            return music.Length > 0 ? music : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
        }
    }
}

/// <summary>
/// The device's audio collection on a desktop: the files of the music folder (and its folders) whose path ends
/// in one of the asked extensions. The walk is bounded, so a huge or looping tree costs little.
/// </summary>
public static class MusicStore
{
    public static readonly string[] Extensions = [".mp3", ".aac", ".wav", ".m4a"];

    public const int MaxSongs = 500;
    public const int MaxFilesLooked = 20_000;
    public const int MaxDepth = 6;

    /// <summary>The paths found, in path order; empty when the folder is missing or cannot be read.</summary>
    public static List<string> Query(string folder)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = MaxDepth,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        };
        try
        {
            if (!Directory.Exists(folder))
                return [];
            var songs = Directory.EnumerateFiles(folder, "*", options)
                .Take(MaxFilesLooked)
                .Where(path => Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                .Take(MaxSongs)
                .ToList();
            songs.Sort(StringComparer.Ordinal);
            return songs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            Log.Info($"The music folder could not be read: {e.Message}");
            return [];
        }
    }
}
