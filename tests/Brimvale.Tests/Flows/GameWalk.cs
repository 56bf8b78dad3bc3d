using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Flows;

/// <summary>
/// The game started as <c>Program</c> starts it (the start-up on the headless host, the real local back end with
/// its sockets), walked from the hub into each kind of match through the game's own buttons. Every stop checks the
/// wiring; each walk into a match ends back at the hub, as leaving a match does.
/// </summary>
internal sealed class GameWalk : IAsyncDisposable
{
    private GameWalk(MenuTestHost game) => Game = game;

    public MenuTestHost Game { get; }

    public GlobalGameManager App => Game.App;

    /// <summary>Where the walk checked the wiring, in order.</summary>
    public List<string> Stops { get; } = new();

    /// <summary>Boots a fresh game, signs a guest in and waits for the hub with its menu socket up.</summary>
    public static async Task<GameWalk> StartAsync(MatchSettings? sockets = null, TimeProvider? serverTime = null, ITableDice? dice = null)
    {
        var walk = new GameWalk(await MenuTestHost.StartAsync(sockets: sockets ?? new MatchSettings(), serverTime: serverTime, dice: dice));
        walk.Game.Boot();
        walk.Stop("menu started");
        walk.Game.PressSignIn("guest");
        walk.AtHub("hub after sign-up");
        return walk;
    }

    public void Stop(string where)
    {
        Stops.Add(where);
        WiringCheck.AssertWired(where);
    }

    /// <summary>Waits for the hub with nothing over it and the menu socket logged in.</summary>
    public MenuHandller AtHub(string where)
    {
        var hub = Game.WaitForHub();
        Game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && Game.Server!.Game.IsOnline(App.USER_ID));
        Stop(where);
        return hub;
    }

    /// <summary>A button of a screen, pressed once the screen is up and its opening's button lock has passed.</summary>
    public void Press(MainMenuScreens screen, string path)
    {
        Game.PumpUntil(() => Game.Screen(screen)?.Find(path) is { ActiveInHierarchy: true });
        Game.Host.Step(0.2);
        Game.Click(Game.Screen(screen)!.Find(path));
        Game.Host.Step(0.2);
    }

    /// <summary>Waits for a match scene of the mode with its controller running, lets it play a little, checks it.</summary>
    public InGameManager InMatch(GameScenes scene, GameMode mode, string where)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(App.currentScene == scene && InGameManager.instance is { IsAlive: true }))
        {
            Assert.True(DateTime.UtcNow < deadline, where + ": no match scene; the menu shows \"" + ShownMessage() + "\"");
            Game.Host.Frame();
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(15));
        }

        Assert.Equal(mode, App.gameMode);
        var until = Game.Host.ManualClock.Seconds + 3;
        Game.PumpUntil(() => Game.Host.ManualClock.Seconds >= until, 30);
        Stop(where);
        return InGameManager.instance!;
    }

    private string ShownMessage() =>
        Game.Screen(MainMenuScreens.Message)?.GetComponent<Brimvale.Menu.MessageScript>()?.messageText.Text ?? "";

    /// <summary>Leaves whatever is shown for the menu scene, as the end of a match does, and waits for the hub.</summary>
    public MenuHandller BackToHub(string where)
    {
        // A match is left as its leave prompt's Yes leaves it (the table is told); a menu screen by the menu scene.
        if (InGameManager.instance is { IsAlive: true })
        {
            MatchEnd.LeaveToMenu();
        }
        else
        {
            App.LoadScene(GameScenes.MainMenu);
        }

        Game.PumpUntil(() => App.currentScene == GameScenes.MainMenu && InGameManager.instance == null, 30);
        return AtHub(where);
    }

    // The walks into the match modes, each from the hub.

    public InGameManager OfflineBot()
    {
        // A returning player: the first-game tutorial is behind them.
        Prefs.SetInt(TutorialScript.TutoEndKey, 1);
        AtHub("hub").OnClickOnButton("offlineTest");
        return InMatch(GameScenes.InGameLocal, GameMode.OFFLINE, "offline match against the bot");
    }

    /// <summary>
    /// Plays the local seat as a person would until the winner screen is up, then leaves it by its Home button;
    /// the bot plays its own seat. Fails when a turn stalls.
    /// </summary>
    public void PlayToTheEnd(InGameManager match, string where)
    {
        var lastTurns = -1;
        var idleSince = Game.Host.ManualClock.Seconds;
        var deadline = DateTime.UtcNow.AddSeconds(240);
        var player = new Brimvale.Tests.Online.TurnPlayer(match);
        Node? Home() => Game.Host.Root.GetComponentsInChildren<WinningScreenManager>().FirstOrDefault()?.Node.FindDeep("home") is { ActiveInHierarchy: true } home ? home : null;
        while (Home() is null)
        {
            Assert.True(DateTime.UtcNow < deadline, where + $": no winner screen after {match.TurnsStarted} turns");
            if (match.TurnsStarted != lastTurns)
            {
                lastTurns = match.TurnsStarted;
                idleSince = Game.Host.ManualClock.Seconds;
            }
            Assert.True(Game.Host.ManualClock.Seconds - idleSince < 60, where + $": turn {lastTurns} stalled");
            player.Play(() => false);
            Game.Host.Frame();
        }
        Stop(where);
        Game.Host.Step(0.5);
        Game.Click(Home()!);
    }

    public InGameManager PassAndPlay()
    {
        AtHub("hub").OnClickOnButton("Private");
        Press(MainMenuScreens.PrivateLocalScreen, "bg/Tabs/Local");
        Press(MainMenuScreens.PrivateLocalScreen, "bg/LocalPlayerScreen/Seats/2");
        Press(MainMenuScreens.PrivateLocalScreen, "bg/LocalPlayerScreen/play");
        return InMatch(GameScenes.InGameLocal, GameMode.LOCAL_PLAYER, "pass-and-play match");
    }

    public InGameManager Online()
    {
        AtHub("hub").OnClickOnButton("online");
        Game.PumpUntil(() => RoomSelectionScript.instance is { IsAlive: true, roomsList.Count: > 0 });
        Press(MainMenuScreens.ColorSelection, "bg/PlayButton");
        var match = InMatch(GameScenes.InGame, GameMode.ONLINE, "online match, searching");
        Game.PumpUntil(() => SocketController.instance is { socketManager.Connected: true });
        Stop("online match, game socket up");
        return match;
    }

    public InGameManager Night()
    {
        AtHub("hub").OnClickOnButton("night");
        Game.PumpUntil(() => NightLudoManager.instance is { IsAlive: true } && RoomSelectionScript.instance is { IsAlive: true, roomsList.Count: > 0 });
        Press(MainMenuScreens.NightLudoScreen, "bg/FourPlayerScreen/PlayButton");
        var match = InMatch(GameScenes.InGame, GameMode.ONLINE, "Night match, searching");
        Assert.True(App.isPlayingNightLudo);
        return match;
    }

    /// <summary>A private room made on the menu socket, waiting for its friend.</summary>
    public string PrivateRoom()
    {
        AtHub("hub").OnClickOnButton("Private");
        Press(MainMenuScreens.PrivateLocalScreen, "bg/PrivateScreen/createRoom");
        Game.PumpUntil(() => Game.Screen(MainMenuScreens.PrivatePlayerScreen)?.Find("bg/txtRoomId")?.GetComponent<Brimvale.Engine.Ui.Label>() is { Text.Length: 6 });
        Stop("private room waiting for a friend");
        return Game.Screen(MainMenuScreens.PrivatePlayerScreen)!.Find("bg/txtRoomId")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text;
    }

    /// <summary>A team room made on the menu socket, waiting for its partner.</summary>
    public TeamSelectionScript TeamRoom()
    {
        AtHub("hub").OnClickOnButton("team");
        Game.PumpUntil(() => TeamSelectionScript.instance is { IsAlive: true, roomSelection.roomsList.Count: > 0 });
        Press(MainMenuScreens.TeamSelectionScreen, "bg/create");
        var team = TeamSelectionScript.instance!;
        Game.PumpUntil(() => team.teamRoomScreen!.ActiveSelf && team.txtRoomCode!.Text.Length == 6);
        Stop("team room waiting for a partner");
        return team;
    }

    public void Lucky()
    {
        AtHub("hub").OnClickOnButton("7lucky");
        Game.PumpUntil(() => App.currentScene == GameScenes.Lucky && Game.Host.Root.GetComponentsInChildren<LuckyDiceRoll>().Any());
        Stop("Lucky 7");
    }

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
