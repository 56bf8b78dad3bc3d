using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The match's own screens drawn in the real window, in English and Arabic, and saved for people to look at:
/// the results of a win and of a loss, a waiting move choice with the movable tokens marked, and the online
/// seat panels with the header and the information panel.
/// </summary>
[Trait("Category", "Window")]
public sealed class MatchLookWindowTests
{
    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_results_of_a_win_and_of_a_loss_by_lost_lives(LanguageType language)
    {
        var tag = Tag(language);
        using (var w = new LookWindow(language, GameMode.OFFLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 4, "7", Seed: 3));
            Finish(w, match, "7", "101", "102");
            w.Shot($"results-offline-win-{tag}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            match.GetPlayerObject("7")!.UpdateLastLife();
            Finish(w, match, "101", "102", "103");
            w.Shot($"results-online-lives-{tag}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE, Stakes))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            Finish(w, match, "101", "102", "7");
            w.Shot($"results-online-third-{tag}.png");
        }
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void A_waiting_move_choice_over_its_token_with_the_movable_tokens_marked(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        var match = w.Match(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 4, "7", Seed: 3));
        match.StopGame();
        w.Run(0.2);
        var seat = match.playersScript[0]!;
        foreach (var (token, pos) in new[] { (0, 10), (1, 23), (2, 0), (3, 0) })
        {
            seat.Seat.Positions[token] = pos;
            seat.tokens[token]!.ValidatePos(pos);
        }
        match.currentPlayer = seat;
        seat.Seat.DiceNumberSet.AddRange([DiceNumber.SIX, DiceNumber.TWO]);
        seat.ToggleMovableToken(seat.diceNumberSet);
        seat.turnRemainingTime = 20;
        w.Run(0.6);
        w.Shot($"match-movable-{Tag(language)}.png");
        seat.tokens[0]!.OnClickOnToken(false);
        w.Run(0.6);
        Assert.True(seat.tokenMoveOption.readyForInput);
        w.Shot($"match-chooser-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_online_seat_panels_header_and_information_panel(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.ONLINE, g =>
        {
            g.matchDetails.entryAmount = "300";
            g.matchDetails.winnigAmount = "540";
            g.matchDetails.secWinningAmount = "252";
            g.playerPersonalDetails.diamond = "10";
        });
        var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
        var screens = InGameUiManager.instance!;
        screens.setUpperData("1000");
        foreach (var seat in match.playersScript)
        {
            seat!.ShowRemainingTime(15);
            seat.updatePlayerLife(2);
        }
        match.playersScript[0]!.ShowUndoObject();
        w.Run(0.5);
        w.Shot($"online-panels-{Tag(language)}.png");
        screens.ShowGameInfoPanal(true);
        w.Run(0.5);
        w.Shot($"online-info-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_team_search_screen_and_the_lives_exhausted_message(LanguageType language)
    {
        using (var w = new LookWindow(language, GameMode.TEAM, g =>
        {
            Stakes(g);
            g.playerPersonalDetails.userName = Utility.ToBase64String("Rami");
        }))
        {
            w.Match(new MatchSetup(GameMode.TEAM, RulesType.Classic, 4, "7", Seed: 3));
            InGameUiManager.instance!.ShowScreen(InGameScreens.TeamSearchingScreen, true);
            w.Run(0.5);
            var search = Brimvale.Net.SearchingScreenManager.instance!;
            search.OnServerResponseFound([new PlayerDetails { userId = "7", userName = "Rami" }, new PlayerDetails { userId = "31", userName = "Lina" }]);
            w.Run(2.5);
            Assert.Equal(InGameScreens.TeamSearchingScreen, search.inGameScreens);
            w.Shot($"team-search-{Tag(language)}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            match.GetPlayerObject("7")!.UpdateLastLife();
            w.Run(0.8);
            Assert.NotNull(match.Node.GetComponentsInChildren<MessageScript>().SingleOrDefault(m => m.IsAlive));
            w.Shot($"lives-exhausted-{Tag(language)}.png");
        }
    }

    private static void Stakes(GlobalGameManager g)
    {
        g.matchDetails.entryAmount = "300";
        g.matchDetails.winnigAmount = "840";
        g.matchDetails.secWinningAmount = "360";
    }

    private static string Tag(LanguageType language) => language == LanguageType.Arabic ? "ar" : "en";

    // The seats finish in the given order; the rest stay on the board.
    private static void Finish(LookWindow w, InGameManager match, params string[] order)
    {
        for (var k = 0; k < order.Length; k++)
        {
            var seat = match.GetPlayerObject(order[k])!;
            seat.playerDetails.winnerPosition = k + 1;
            seat.Seat.IsPass = true;
            seat.Seat.WinnerPosition = k + 1;
            w.App.matchDetails.winnersList.Add(order[k]);
        }
        w.Matched = true;
        MatchEnd.instance!.ShowWinnerScreen();
        w.Run(1.2);
    }

    /// <summary>A window with the app singleton in one language and mode; a match scene built in it on demand.</summary>
    private sealed class LookWindow : IDisposable
    {
        private readonly VirtualDisplay _display;
        private readonly string? _oldDisplay;
        private readonly TempFolder _folder = new();
        private readonly Func<bool> _matchEnded = InGameUiManager.IsMatchEndedCheck;
        private readonly Action<RequestType, string, ServerResponseCallback> _send = MatchEnd.SendRequest;

        public LookWindow(LanguageType language, GameMode mode, Action<GlobalGameManager>? before = null)
        {
            _display = VirtualDisplay.Acquire();
            _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(_display.Display);
            AppFolders.OverrideRoot(_folder.Path);
            Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
            Templates.Unregister("Splash");
            Host = NewWindow();
            App = Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
            App.languageType = language;
            App.gameMode = mode;
            App.currentScene = mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER ? GameScenes.InGameLocal : GameScenes.InGame;
            App.USER_ID = "7";
            App.matchDetails.numberOfPlayers = 4;
            before?.Invoke(App);
            InGameUiManager.IsMatchEndedCheck = () => Matched;
            MatchEnd.SendRequest = (_, _, _) => { };
            Host.Frame();
        }

        public WindowHost Host { get; }

        public GlobalGameManager App { get; }

        public bool Matched { get; set; }

        public InGameManager Match(MatchSetup setup)
        {
            var match = MatchScene.Build(Host.Root, setup);
            InGameScreenTemplates.Attach(match.Node);
            Run(0.5);
            InGameUiManager.instance?.DestroyGameHidePanel();
            foreach (var screen in Enum.GetValues<InGameScreens>())
                InGameUiManager.instance?.DestroyOldScreen(screen);
            Run(1.5);
            return match;
        }

        public void Run(double seconds) => RunUntil(Host, () => false, seconds);

        public string Shot(string name) => Screenshot(Host, name);

        public void Dispose()
        {
            Host.Dispose();
            InGameUiManager.IsMatchEndedCheck = _matchEnded;
            MatchEnd.SendRequest = _send;
            Prefs.Use(null);
            AppFolders.OverrideRoot(null);
            SetDisplay(_oldDisplay);
            _display.Dispose();
            _folder.Dispose();
        }
    }
}
