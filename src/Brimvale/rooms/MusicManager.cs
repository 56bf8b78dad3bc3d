/*
 * Lists the files of the device's music folder as songs for the room's player. LoadMusicFiles asks
 * the store for the paths, rebuilds gallery_allMusic from them and hands it to the listeners of
 * OnGalleryMusicDataFound_Event, so a listener must subscribe before the load.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>One song of the device.</summary>
public sealed class MusicData
{
    public string musicPath = "";
    public string musicName = "";

    /// <summary>A picture of the song; the device's files have none.</summary>
    public Texture? musicArt;
}

/// <summary>The device's songs.</summary>
public sealed class AllMusic
{
    public List<MusicData> musicData = [];
}

/// <summary>The player's own playlist; nothing fills it yet.</summary>
public sealed class AllPLayListMusic
{
    public List<MusicData> my_musicData = [];
}

/// <summary>Lists the device's music files for the room's music player.</summary>
public sealed class MusicManager : Behaviour
{
    public static MusicManager? instance { get; private set; }

    public AllMusic gallery_allMusic = new();
    public AllPLayListMusic my_allMusic = new();
    public List<string> musicFilePaths = [];

    public event Action<AllMusic>? OnGalleryMusicDataFound_Event;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer manager may have taken the slot in its own Awake; only the one still registered
        // may clear it.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void LoadMusicFiles()
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        // Emptied first, or a second load would list each song twice.
        gallery_allMusic.musicData.Clear();
        musicFilePaths = MusicStore.Query(DeviceServices.Current.Music.Folder);
        foreach (var path in musicFilePaths)
        {
            // "Music/Dawn.mp3" becomes the name "Dawn"; the path is kept whole.
            gallery_allMusic.musicData.Add(new MusicData { musicPath = path, musicName = Path.GetFileNameWithoutExtension(path) });
        }

        Log.Info("Music files found: " + gallery_allMusic.musicData.Count);
        // Raised even when no file was found, with an empty list.
        OnGalleryMusicDataFound_Event?.Invoke(gallery_allMusic);
    }

    public void checkpermission() => MusicHandler.instance?.ShowPermissionScreen(false);
}
