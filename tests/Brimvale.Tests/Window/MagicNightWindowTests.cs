/*
 * Plays online matches and opens the Night room list in a window against an in-process back end,
 * then checks that each screenshot holds enough distinct colours not to be blank. WindowGame.Start
 * sets up the display, folders, server, addresses and signed-in app in that order, and its
 * disposal takes them down. The test bodies await nothing before that disposal, so they stay on
 * the thread that opened the window. Waiting is done by running frames until a condition holds or
 * time runs out.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Rules;
using Brimvale.Server;
using Brimvale.Tests.Online;
using RulesType = Brimvale.Rules.GameType;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The magic and Night boards of an online match, and the Night room list, drawn in a real window against the
/// local back end (seeded) and saved as screenshots.
/// </summary>
[Trait("Category", "Window")]
public sealed class MagicNightWindowTests
{
    /// <summary>
    /// The room ids differ because the server picks the board's items by room, while the two flags
    /// tell the client which board to draw; both sides have to agree for items to appear.
    /// </summary>
    [Theory]
    [InlineData("magic", "1", 2, true, false)]
    [InlineData("night", "11", 4, false, true)]
    public async Task An_online_board_draws_the_servers_items(string name, string roomId, int players, bool magic, bool night)
    {
        await using var window = WindowGame.Start();
        var app = window.App;
        app.matchDetails.roomId = roomId;
        app.matchDetails.numberOfPlayers = players;
        app.isUsingMagicMode = magic;
        app.isPlayingNightLudo = night;
        var scene = OnlineMatchScene.Create(new MatchSetup(GameMode.ONLINE, RulesType.Classic, players, app.USER_ID, IsMagic: magic, IsNight: night, Seed: 7), withScreens: true);
        scene.SetParent(window.Host.Root);
        var match = scene.GetComponent<InGameManager>()!;

        // Being seated is not enough, as the items come from the server: the magic row waits for
        // rocket positions and the night row for lit areas. Without this wait the screenshot could
        // show a bare board.
        Assert.True(window.RunUntil(() => match.IsSeated && (magic ? match.rocket_posIndex.Count : match.areaLight_posIndex.Count) > 0, 20), "the match never started");
        // The searching screen lifts the board's cover when it opens; it is not among the match's screens yet.
        InGameUiManager.instance?.DestroyGameHidePanel();
        // A few turns, so tokens stand on the board among the items.
        var turns = match.TurnsStarted;
        // Six more turns than at this moment, so a count of 2 has to reach 8. The match waits for
        // the local seat too, so PlayMyTurn is called with the frames to take its turns.
        Assert.True(window.RunUntil(() => match.TurnsStarted >= turns + 6, 30, () => PlayMyTurn(match)), "the match did not go on");

        var shot = window.Screenshot($"online-{name}-board.png");
        Assert.True(Colours(shot) > 50, "the board looks blank");
    }

    [Fact]
    public async Task An_online_match_draws_a_bots_gift_a_spectators_gift_and_the_experience_pop_up()
    {
        await using var window = WindowGame.Start();
        var app = window.App;
        app.matchDetails.roomId = "1";
        app.matchDetails.numberOfPlayers = 2;
        var scene = OnlineMatchScene.Create(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, app.USER_ID, Seed: 7), withScreens: true);
        scene.SetParent(window.Host.Root);
        var match = scene.GetComponent<InGameManager>()!;
        Assert.True(window.RunUntil(() => match.IsSeated, 20), "the match never started");
        InGameUiManager.instance?.DestroyGameHidePanel();
        window.RunUntil(() => false, 1.2);
        // The pattern also skips empty seats, and First throws if no bot was seated.
        var bot = match.playersScript.First(p => p is { playerDetails.IsBot: true })!;
        var me = match.playersScript[0]!;

        // The bot's gift goes to the back end and comes back as the table's notice.
        match.SendGiftByBot(bot, bot.playerDetails.playerId, me.playerDetails.playerId);
        // The shown gift is the proof of the round trip: it is waited for here instead of being
        // placed by the test.
        Assert.True(window.RunUntil(() => match.shownGifts.Count > 0, 10), "the gift never came back");
        window.RunUntil(() => false, 0.3);
        Assert.True(Colours(window.Screenshot("online-gift.png")) > 20);

        // The name is given as Base64 of its UTF-8 bytes, the encoded form the client's user names
        // travel in.
        var watcher = new SpectatData { playerId = "W1", userName = Convert.ToBase64String("Watcher"u8.ToArray()) };
        app.allSpectatData = [watcher];
        match.OnSpectatUserFound(app.allSpectatData);
        match.ShowSpectList();
        window.RunUntil(() => false, 0.3);
        // Sent from the spectator's id to the local player's, so the gift starts from someone who
        // has no seat. The short run after it catches the gift while it is still on its way.
        match.ShowSendGift("W1", me.playerDetails.playerId!, 1);
        window.RunUntil(() => false, 0.35);
        Assert.True(Colours(window.Screenshot("online-spectator-gift.png")) > 20);
        match.ShowSpectateScreen(false);

        // The handler takes the raw text of a socket event, an array whose one element holds the
        // type and the data, so the object is wrapped in brackets by hand.
        match.OnExpPointGot("[" + new JsonObject
        {
            ["type"] = "updateExperiencePoints",
            ["data"] = new JsonObject { ["playerId"] = me.playerDetails.playerId, ["experiencePoint"] = 125 },
        }.ToJsonString() + "]");
        window.RunUntil(() => false, 0.5);
        Assert.True(Colours(window.Screenshot("online-experience.png")) > 20);
    }

    [Fact]
    public async Task The_night_room_list_shows_a_night_room_with_its_fee()
    {
        await using var window = WindowGame.Start();
        // Both values are set before the screen is built, since the list asks for its rooms by the
        // app's current mode.
        window.App.gameMode = GameMode.TEAM;
        window.App.isPlayingNightLudo = true;
        var screen = NightLudoManager.Build(LanguageType.English);
        screen.SetParent(window.Host.Root);

        // The rooms arrive from the back end after the screen opens, so the fee can be read only
        // once the list has an entry.
        Assert.True(window.RunUntil(() => RoomSelectionScript.instance is { roomsList.Count: > 0 }, 10), "no Night rooms");
        window.RunUntil(() => false, 0.5);

        Assert.Equal("500", RoomSelectionScript.instance!.txtEntryFee!.Text);
        var shot = window.Screenshot("night-room-list.png");
        Assert.True(Colours(shot) > 20, "the screen looks blank");
    }

    /// <summary>
    /// Counts distinct colours in a sample of the picture, a cheap sign that something was drawn.
    /// Pixels are four bytes, so a step of 28 reads every seventh one. Red, green and blue are
    /// packed into one number and alpha is left out: 255, 128, 0 becomes 16744448. A picture of one
    /// flat colour gives 1, well under the limits the tests use.
    /// </summary>
    private static int Colours(string path)
    {
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var image));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4 * 7)
            colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return colours.Count;
    }

    // The local seat played as a person would: the die when it may roll, then a movable token or an offered die.
    private static void PlayMyTurn(InGameManager match)
    {
        // Does nothing when seat 0 is empty or another seat has the turn, so it can be called on
        // every frame. Each call makes at most one move, and the next call sees what it led to.
        if (match.playersScript[0] is not { } mine || match.currentPlayer != mine)
            return;
        var dice = mine.dice;
        // The roll comes first and ends the call, because the movable tokens are known only once
        // the die has landed.
        if (dice.isShown && dice.isDiceRollAvailable && !dice.isDiceAnimationRunning && mine.IsTimeAvailableToPlay())
        {
            dice.OnClickOnDice(false, false, DiceNumber.ONE, false, false);
            return;
        }
        // A click while a token is still travelling would act on a position that is about to
        // change, so the frame is passed over.
        if (mine.tokens.Any(t => t!.IsTokenMoving()))
            return;
        var option = mine.tokenMoveOption;
        // An open choice is answered before any token is clicked. The first visible option is
        // taken, and its label text is what the click handler expects.
        if (option.readyForInput && option.options.FirstOrDefault(o => o.ActiveSelf) is { } shown)
        {
            option.OnClickOnOption(shown.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
            return;
        }
        // With no choice open, the first movable token is clicked; if several dice fit it, this
        // opens the choice that a later frame answers.
        if (!option.container.ActiveSelf && mine.movableTokens.FirstOrDefault(t => t.canMoveThisToken) is { } token && !dice.isShowBar)
            token.OnClickOnToken(false);
    }

    /// <summary>The back end in-process and the game's app singleton on a window host, logged in as a new guest.</summary>
    private sealed class WindowGame : IAsyncDisposable
    {
        private const string AppToken = "window-test-app-token";
        private readonly VirtualDisplay _display;
        private readonly string? _oldDisplay;
        private readonly TempFolder _folder;
        private readonly ServerHost _server;

        private WindowGame(VirtualDisplay display, string? oldDisplay, TempFolder folder, ServerHost server, WindowHost host)
        {
            _display = display;
            _oldDisplay = oldDisplay;
            _folder = folder;
            _server = server;
            Host = host;
        }

        public WindowHost Host { get; }

        /// <summary>
        /// Filled in by Start after construction, because signing in needs the window host first.
        /// </summary>
        public GlobalGameManager App { get; private set; } = null!;

        // The window's drawing belongs to the thread that opened it, so the test goes on on that thread: the
        // back end's start is waited for here, not awaited, which could resume the test on another.
        public static WindowGame Start()
        {
            var display = VirtualDisplay.Acquire();
            var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(display.Display);
            var folder = new TempFolder();
            // The ports are given as 0 and the real addresses are read back from the running
            // server below, so nothing here depends on a fixed port. The seeded random keeps the
            // server's matches repeatable.
            var server = ServerHost.StartAsync(new ServerOptions
            {
                DataDirectory = Path.Combine(folder.Path, "server"),
                RestPort = 0,
                TournamentPort = 0,
                SocketPort = 0,
                AppToken = AppToken,
                TextsDirectory = Path.Combine(folder.Path, "no-texts"),
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                Match = OnlineBackEnd.Quick,
                MatchRandom = new SeededRandom(11),
            }).GetAwaiter().GetResult();
            // The folders, preferences, addresses and token are static and are read during
            // sign-in, so they are set before the window opens and SignIn runs.
            AppFolders.OverrideRoot(Path.Combine(folder.Path, "home"));
            Prefs.Use(new PrefsStore(Path.Combine(folder.Path, "home", "prefs.json")));
            GameConstant.SetBaseUrls(server.RestUrl, server.TournamentUrl);
            GameConstant.SOCKET_BASE_URL = server.SocketUrl;
            GameConstant.AppToken = AppToken;
            TestDevices.Use(online: () => true);
            var host = NewWindow();
            var game = new WindowGame(display, oldDisplay, folder, server, host);
            game.App = SignIn(host, "window-magic");
            return game;
        }

        /// <summary>Runs the window's frames in real time until the condition holds.</summary>
        public bool RunUntil(Func<bool> condition, double seconds, Action? eachFrame = null) =>
            WindowFrames.RunUntil(Host, condition, seconds, eachFrame);

        public string Screenshot(string name) => WindowFrames.Screenshot(Host, name);

        public async ValueTask DisposeAsync()
        {
            // The window goes first, before the only await, so it is closed on the thread that
            // opened it. The static hooks are cleared next so that a later test cannot reach this
            // match, and the folder goes last, after the server that keeps its data there has
            // stopped.
            Host.Dispose();
            DiceScript.SendDiceRequest = null;
            GameSocketLinks.InGameManager = null;
            ResetGame(_oldDisplay);
            await _server.DisposeAsync();
            _display.Dispose();
            _folder.Dispose();
        }
    }
}
