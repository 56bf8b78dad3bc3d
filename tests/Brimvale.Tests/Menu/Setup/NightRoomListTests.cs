/*
 * Drives the Night screen inside a booted game with a signed-in guest. Each test gets its own
 * game: InitializeAsync signs in, sets the flags a press on the hub's button would leave, opens
 * the screen and waits for its rooms. The tests then click nodes by path, pump frames until the
 * awaited state appears, and read the outcome from the shared App state.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>The Night screen from the hub's choice to the in-game scene, against the local back end's Night rooms.</summary>
public sealed class NightRoomListTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs after construction and before the test body.
    /// </summary>
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub();
        // What the hub's Night button does for a registered player.
        _game.App.gameMode = GameMode.TEAM;
        _game.App.isPlayingNightLudo = true;
        _game.App.isUsingMagicMode = true;
        _game.Menu.ShowScreen(MainMenuScreens.NightLudoScreen);
        // Both components must be alive and the rooms loaded before a test starts, because the
        // tests index roomsList[0] straight away.
        _game.PumpUntil(() => NightLudoManager.instance is { IsAlive: true } && RoomSelectionScript.instance is { IsAlive: true } list && list.roomsList.Count > 0);
        _game.Host.Step(0.2);
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    /// <summary>
    /// Looked up afresh at each use, so it is non-null only while the screen is open; the back-key
    /// test asks _game.Screen directly instead.
    /// </summary>
    private Node Screen => _game.Screen(MainMenuScreens.NightLudoScreen)!;

    private static RoomSelectionScript List => RoomSelectionScript.instance!;

    [Fact]
    public void Only_the_four_seat_night_rooms_are_listed_and_play_starts_an_online_night_match_without_magic()
    {
        // Set-up left gameMode at TEAM, so ONLINE here shows that opening the screen switched it.
        Assert.Equal(GameMode.ONLINE, _game.App.gameMode);
        Assert.Equal(["11", "12"], List.roomsList.Select(r => r.roomId));
        // The guest's 1000 gold covers the 500 room, not the 2500 one.
        Assert.Equal(0, List.showingRoomIndex);
        // Four seats at 500 make a pot of 2000; less a tenth it is 1800, split 70 / 30 into 1260
        // and 540.
        Assert.Equal(("1260", "540"), (List.roomsList[0].winningAmount, List.roomsList[0].secondWinAmt));
        // Plus stays usable at index 0 because room 12 follows, even though the balance does not
        // cover its fee.
        Assert.True(Screen.Find("bg/FourPlayerScreen/Room/Plus")!.GetComponent<Brimvale.Engine.Ui.Button>()!.Interactable);
        Assert.False(Screen.Find("SearchRoomScreen")!.ActiveSelf);

        _game.Click(Screen.Find("bg/FourPlayerScreen/Colors/GREEN"));
        _game.Host.Step(0.2);
        _game.Click(Screen.Find("bg/FourPlayerScreen/PlayButton"));
        _game.PumpUntil(() => _game.App.currentScene == GameScenes.InGame);

        var match = _game.App.matchDetails;
        Assert.Equal(GameMode.ONLINE, _game.App.gameMode);
        Assert.True(_game.App.isPlayingNightLudo);
        // Set-up turned magic on, so false here proves it was cleared on the way into the match.
        Assert.False(_game.App.isUsingMagicMode);
        Assert.Equal(4, match.numberOfPlayers);
        Assert.Equal(BoardColors.GREEN, match.userChoosenColor);
        Assert.Equal(("11", "500", "1260", "540"), (match.roomId, match.entryAmount, match.winnigAmount, match.secWinningAmount));
    }

    [Fact]
    public void The_team_tab_is_not_open_yet_and_leaves_the_four_seat_list_shown()
    {
        _game.Click(Screen.Find("bg/Tabs/Team"));
        _game.Host.Step(0.2);

        Assert.True(Screen.Find("bg/FourPlayerScreen")!.ActiveSelf);
        Assert.False(Screen.Find("bg/TeamScreen")!.ActiveSelf);
        Assert.Equal(GameMode.ONLINE, _game.App.gameMode);
        Assert.Equal(4, _game.App.matchDetails.numberOfPlayers);
    }

    [Fact]
    public void The_back_key_closes_the_night_screen_and_leaves_the_hub()
    {
        _game.Host.Driver.PressBack();
        _game.Host.Step(0.5);

        Assert.Null(_game.Screen(MainMenuScreens.NightLudoScreen));
        Assert.True(MenuHandller.instance is { IsAlive: true });
        Assert.Equal(GameScenes.MainMenu, _game.App.currentScene);
    }
}
