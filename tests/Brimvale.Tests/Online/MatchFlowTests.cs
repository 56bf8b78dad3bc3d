/*
 * Boots the game on a headless host against an in-process back end, then checks the client's
 * screens and the server's tables side by side. A test starts a MenuTestHost with chosen match
 * clocks, signs a guest in through SignIn, and clicks nodes while frames are pumped until a
 * condition holds. Client state sits in static instances such as InGameManager.instance and in
 * stored preferences, so a test waits for an instance to be alive before reading it. The Pump
 * helpers take a bare HeadlessHost because the first test carries on with a second host once the
 * first is disposed.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Online;

/// <summary>Match flows of the game as it starts, through its screens and the real local back end.</summary>
public sealed class MatchFlowTests
{
    [Fact]
    public async Task An_online_match_left_unfinished_is_offered_on_the_next_start_and_resumed_at_its_table()
    {
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        SignIn(game);
        // This is the server's own table object. It outlives the client host, so the asserts at
        // the end can look at the same table from the back end's side.
        var table = StartOnlineMatch(game);

        // The game stops in the middle of the match; the next start of the same device finds the table again.
        game.Host.Dispose();
        // Only the client host was disposed; the back end inside game keeps running and the table
        // stays open for the second start.
        using var next = new HeadlessHost();
        GameBoot.Start(next, game.Devices.Services);
        var offer = Pump(next, () => MenuMessage(next, MainMenuSocketController.PREVIOUS_MATCH_QUESTION));
        next.Step(0.3);
        next.Driver.Click(offer.yesButton.Node);

        // Being seated and having a turn owner are both awaited, because the asserts below read
        // the seat in slot 0 and a running match.
        Pump(next, () => InGameManager.instance is { IsAlive: true, IsSeated: true } match && match.currentPlayer != null);
        Assert.Equal(GameMode.ONLINE, GlobalGameManager.instance!.gameMode);
        // The same id proves that the old table was resumed and no new one was opened.
        Assert.Equal(table.Id, SocketController.instance!.server_tableId);
        Assert.Equal(SocketState.Game_Running, SocketController.instance.socketState);
        Assert.Equal(GlobalGameManager.instance.USER_ID, InGameManager.instance!.playersScript[0]!.playerDetails.userId);
        Assert.Null(SearchingScreenManager.instance);
        Assert.False(GlobalGameManager.isPreviousMatchTableFound);
        Assert.Equal(TablePhase.Running, table.Phase);
        // The seat was kept for the user; a connection on it shows that the server attached the
        // second start's socket to it.
        Assert.NotNull(table.FindSeat(GlobalGameManager.instance.USER_ID)!.Connection);
    }

    [Fact]
    public async Task A_stored_table_that_is_gone_is_told_and_forgotten()
    {
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        SignIn(game);
        // The last match's table id outlived its table (the match ended while the game was away).
        game.App.matchDetails.roomId = "1";
        // The offer needs the stored match data, the mode and the table id together. The id 987
        // names no table on this fresh server.
        PlayerPrefsData.SaveData(PrefsKey.PreviousMatchData, Json.Serialize(game.App.matchDetails));
        PlayerPrefsData.SaveData(PrefsKey.PreviousGameMode, (int)GameMode.ONLINE);
        PlayerPrefsData.SaveData(PrefsKey.TableId, "987");
        // SignIn already passed the menu once, so the scene is loaded again to make its start look
        // at the values stored above.
        game.App.LoadScene(GameScenes.MainMenu);

        var offer = Pump(game.Host, () => MenuMessage(game.Host, MainMenuSocketController.PREVIOUS_MATCH_QUESTION));
        game.Host.Step(0.3);
        game.Host.Driver.Click(offer.yesButton.Node);
        // The answer comes from the match scene, so this looks for the match's message type and
        // not the menu's.
        var ended = Pump(game.Host, () => MatchMessage(game.Host, GameText.gameTextData.tableText.matchEnded));
        // The id is already forgotten when the message appears, before the player confirms it.
        Assert.Equal("", Prefs.GetString(nameof(PrefsKey.TableId)));
        game.Host.Step(0.3);
        game.Host.Driver.Click(ended.okButtonText.Node.Parent!);

        Pump(game.Host, () => MenuHandller.instance is { IsAlive: true } && game.App.currentScene == GameScenes.MainMenu);
        Assert.Empty(game.Server!.Tables);
        // The next menu start has nothing to offer.
        game.Host.Step(3);
        // The three seconds above give an offer time to appear; without them this check would pass
        // too early.
        Assert.Null(MenuMessage(game.Host, MainMenuSocketController.PREVIOUS_MATCH_QUESTION));
    }

    [Fact]
    public async Task The_Night_screens_code_entry_and_back_keep_the_menu_socket_for_a_private_room()
    {
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        SignIn(game);
        // Kept so that Assert.Same below can tell a surviving socket from a new one that merely
        // connected again.
        var socket = MainMenuSocketController.instance!.socketManager;
        game.WaitForHub().OnClickOnButton("night");
        game.PumpUntil(() => game.Screen(MainMenuScreens.NightLudoScreen) is { } night && NightLudoManager.instance is { IsAlive: true });
        game.Host.Step(0.3);
        var screen = game.Screen(MainMenuScreens.NightLudoScreen)!;
        // The team tab is not open yet, so the code entry comes only from its own event.
        NightLudoManager.instance!.OnClickOnButton("join");
        game.Host.Step(0.2);
        game.Click(Button(screen, "closeSearchTeam"));
        game.Host.Step(0.2);
        game.Click(Button(screen, "Back"));
        game.WaitForHub();

        Assert.Same(socket, MainMenuSocketController.instance!.socketManager);
        Assert.True(socket!.Connected);
        MenuHandller.instance!.OnClickOnButton("Private");
        // The node can exist while hidden, so the wait asks for it to be active before it is
        // clicked.
        game.PumpUntil(() => game.Screen(MainMenuScreens.PrivateLocalScreen)?.Find("bg/PrivateScreen/createRoom") is { ActiveInHierarchy: true });
        game.Host.Step(0.2);
        game.Click(game.Screen(MainMenuScreens.PrivateLocalScreen)!.Find("bg/PrivateScreen/createRoom"));
        // A missing screen, node or label gives null, which never equals 6, so the wait simply
        // goes on until a six-character room code is shown.
        game.PumpUntil(() => game.Screen(MainMenuScreens.PrivatePlayerScreen)?.Find("bg/txtRoomId")?.GetComponent<Brimvale.Engine.Ui.Label>()?.Text.Length == 6);
        Assert.Single(game.Server!.Game.CodeRooms);
    }

    [Fact]
    public async Task An_online_win_earns_the_back_ends_experience()
    {
        // Long enough a bot wait that the second seat is the scripted opponent's.
        var clocks = new MatchSettings
        {
            BotWait = TimeSpan.FromSeconds(30),
            StartCountdown = TimeSpan.FromMilliseconds(200),
            TickInterval = TimeSpan.FromMilliseconds(10),
            UndoWindow = TimeSpan.Zero,
            TurnSeconds = 60,
        };
        await using var game = await MenuTestHost.StartAsync(sockets: clocks);
        SignIn(game);
        // Experience is compared as a difference, so whatever a new guest starts with does not
        // matter.
        var before = await ReadPlayer(game);

        MenuHandller.instance!.OnClickOnButton("online");
        game.PumpUntil(() => RoomSelectionScript.instance is { IsAlive: true } list && list.roomsList.Count > 0);
        game.Host.Step(0.2);
        game.Click(game.Screen(MainMenuScreens.ColorSelection)!.Find("bg/PlayButton"));
        // The player must hold a seat before the peer joins; then the one table has a single place
        // left and the peer takes it within the 30 s bot wait.
        game.PumpUntil(() => game.Server!.Tables.SingleOrDefault() is { } waiting && waiting.FindSeat(game.App.USER_ID) != null, 30);
        var table = game.Server!.Tables.Single();
        await using var opponent = await ScriptedPeer.JoinAsync(game.Server.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "opponent", table.Room.RoomId);
        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);

        // The opponent gives up: the player is first, and the winner screen says so.
        await opponent.EmitAsync("leftFromTable", new { tableId = table.Id, userId = opponent.UserId });
        game.PumpUntil(() => game.Host.Root.GetComponentsInChildren<WinningScreenManager>().Any(w => w.IsAlive && w.IsWinShown), 30);
        // Wherever the match went once it started, it is over there.
        game.PumpUntil(() => game.Server!.Tables.FirstOrDefault(t => t.Id == table.Id) is not { Phase: not TablePhase.Over });

        var after = await ReadPlayer(game);
        // Classic, two seats: winning1vs1 (20) and rank1 (30) from the seeded table.
        Assert.Equal(50, after.GetProperty("experiencePoint").GetInt32() - before.GetProperty("experiencePoint").GetInt32());
    }

    private static async Task<JsonElement> ReadPlayer(MenuTestHost game) =>
        (await Post(game, "/user/getPlayer")).GetProperty("data");

    /// <summary>
    /// Calls the back end with a plain HttpClient but borrows the game's token and session id, so
    /// it works only after SignIn.
    /// </summary>
    private static async Task<JsonElement> Post(MenuTestHost game, string path)
    {
        using var http = new HttpClient();
        var web = WebServices.instance!;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", web.token2);
        var body = new StringContent("{\"sessionId\":\"" + web.sessionId + "\"}", System.Text.Encoding.UTF8, "application/json");
        var reply = await http.PostAsync(game.Server!.RestUrl + path, body);
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The document is disposed on return and its elements die with it; Clone gives the caller
        // an element that stays readable.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Takes the first active button bearing one of the names, and throws when there is none, so
    /// wait for the screen first.
    /// </summary>
    private static Node Button(Node screen, params string[] names) =>
        screen.GetComponentsInChildren<Brimvale.Engine.Ui.Button>().First(b => names.Contains(b.Node.Name) && b.Node.ActiveInHierarchy).Node;

    private static void SignIn(MenuTestHost game)
    {
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // Both ends are awaited: the client can see its socket as connected before the server
        // counts the user as online.
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
    }

    // From the hub's online button, the first two-seat room against the back end's bot, until the first turn.
    private static MatchTable StartOnlineMatch(MenuTestHost game)
    {
        MenuHandller.instance!.OnClickOnButton("online");
        game.PumpUntil(() => RoomSelectionScript.instance is { IsAlive: true } list && list.roomsList.Count > 0);
        game.Host.Step(0.2);
        game.Click(game.Screen(MainMenuScreens.ColorSelection)!.Find("bg/PlayButton"));
        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true } match && match.currentPlayer != null, 30);
        // Single throws unless the server holds exactly one table, so call this on a fresh back
        // end.
        var table = game.Server!.Tables.Single();
        // The device can show its first turn a moment before the table's own state says it runs.
        game.PumpUntil(() => table.Phase == TablePhase.Running, 60);
        // This stored id is what a later start of the game uses to find the table again.
        Assert.Equal(table.Id, Prefs.GetString(nameof(PrefsKey.TableId)));
        return table;
    }

    /// <summary>
    /// Returns null when no live, visible message has exactly this text, so it serves both for
    /// waiting and for checking absence.
    /// </summary>
    private static Brimvale.Menu.MessageScript? MenuMessage(HeadlessHost host, string text) =>
        host.Root.GetComponentsInChildren<Brimvale.Menu.MessageScript>().FirstOrDefault(m => m.IsAlive && m.Node.ActiveInHierarchy && m.messageText.Text == text);

    /// <summary>
    /// The match has its own type of the same name, with the text in descText, hence a second
    /// look-up.
    /// </summary>
    private static Brimvale.Match.MessageScript? MatchMessage(HeadlessHost host, string text) =>
        host.Root.GetComponentsInChildren<Brimvale.Match.MessageScript>().FirstOrDefault(m => m.IsAlive && m.Node.ActiveInHierarchy && m.descText.Text == text);

    /// <summary>
    /// The condition stores each look-up in result, so the value returned is the one that ended the
    /// wait, not a later search.
    /// </summary>
    private static T Pump<T>(HeadlessHost host, Func<T?> found, double realSeconds = 20) where T : class
    {
        T? result = null;
        Pump(host, () => (result = found()) != null, realSeconds);
        return result!;
    }

    /// <summary>
    /// Runs frames until the condition holds and fails the test after realSeconds of wall-clock
    /// time. The condition can run twice per frame, so it must bear being repeated.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> condition, double realSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time");
            host.Frame();
            // When the frame changed nothing, this waits up to 15 ms for work queued to the main
            // thread, which gives the network time and wakes early when something arrives.
            if (!condition())
                SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(15));
        }
    }
}
