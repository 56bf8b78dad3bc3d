/*
 * Fills a temporary folder with three songs, boots the client with that folder as its music
 * folder, and takes a seat in the player's own room. From there it loads the songs into the music
 * panel, plays the first one and photographs the button, the list and the player. The panel is
 * used only once the seat is taken and the voice channel joined.
 */
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Tests.Rooms;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The room music player drawn in a real window in both languages against the local back end.</summary>
[Trait("Category", "Window")]
public sealed class RoomMusicWindowTests
{
    private const string AppToken = "music-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_room_music_player_draws_in_a_window(LanguageType language)
    {
        await using var window = await HubWindow.OpenAsync(AppToken, "music-window-" + language, language);
        var host = window.Host;
        using var folder = new TempFolder();
        RoomMusicFlowTests.Tone(folder.Path, "Desert%20Wind.wav", 440, 75);
        RoomMusicFlowTests.Mp3Tone(folder.Path, language == LanguageType.Arabic ? "ليلة صيف.mp3" : "Summer Night.mp3");
        RoomMusicFlowTests.Tone(folder.Path, "Evening tone.wav", 660, 2);
        // The test's devices put the temporary folder in place of the machine's music, so exactly
        // the three songs written above can be found.
        window.Boot(new TestDevices { Online = () => true, MusicFolder = folder.Path });
        var room = RoomWindows.EnterOwnRoom(host);
        room.allSeats[0].TakeSeat();
        Assert.True(RunUntil(host, () => room.IsJoinedSeat && room.musicButton.ActiveSelf && AgoraVideoChatManager.Instance?.Engine?.IsInChannel == true, 30), "not seated");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-music-button" + window.Suffix);

        var panel = room.musicPanel;
        panel.Open();
        panel.OnLoadMusicFromStorage();
        // Comparing with true also accepts a loading layer that does not exist, where the
        // expression is null; only a living child on it holds the wait up.
        Assert.True(RunUntil(host, () => panel.allGalleryMusicData.Count == 3 && MainMenuController.instance!.LayerOfScreen(MainMenuScreens.LoadingScreen)?.Children.Any(c => c.IsAlive) != true, 30), "no songs");
        RunUntil(host, () => false, 1);
        Screenshot(host, "rooms-music-list" + window.Suffix);

        panel.OnSelectMusic(panel.allGalleryMusicData[0].musicPath, 0);
        Assert.True(RunUntil(host, () => panel.isMusicPlaying, 30), "not playing");
        panel.SetLoop();
        // The song plays for a few seconds before the picture, so the player is caught in the
        // middle of it.
        RunUntil(host, () => false, 3.5);
        Screenshot(host, "rooms-music-player" + window.Suffix);
        panel.Close();
        // Closing the panel has to stop the music at once, as no frame runs before this check.
        Assert.False(panel.isMusicPlaying);
    }
}
