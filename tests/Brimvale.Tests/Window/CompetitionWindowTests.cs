/*
 * Draws the competition screens in a HubWindow and checks the turn clock of a tournament match.
 * Both tests first put tournaments and registrations into the server's own data, then boot the
 * game, clear whatever opened over the hub and show a screen through MainMenuController.
 * Registered prepares the player's standing, which decides the state a lobby card opens in.
 * RunUntil moves the frames on, either until data has arrived or, with a condition that stays
 * false, for a fixed time before a screenshot.
 */
using System.Globalization;
using Brimvale.Competition;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Competition;
using Brimvale.Server.Data;
using Microsoft.Extensions.DependencyInjection;
using static Brimvale.Tests.Window.WindowFrames;
using ServerTournament = Brimvale.Server.Competition.Tournament;

namespace Brimvale.Tests.Window;

/// <summary>The boards, the older lists, the league and the tournament lobby drawn in a real window in both languages against the local back end.</summary>
[Trait("Category", "Window")]
public sealed class CompetitionWindowTests
{
    private const string AppToken = "competition-window-app-token";

    /// <summary>
    /// Puts the player into a tournament by writing the row directly, so any round and status can
    /// be set up without playing or paying. Rounds given in played are recorded afterwards in the
    /// same write, and the single Commit at the end makes row and rounds visible together.
    /// </summary>
    private static void Registered(ServerHost server, long accountId, string tournamentId, int round, string status, params (int Round, string Status)[] played)
    {
        using var write = new Ledger(new Database(server.Options.DataDirectory), TimeProvider.System).Begin();
        using (var insert = write.Command("INSERT INTO tournament_players (tournament_id, account_id, round, round_status, registered) VALUES ($t, $a, $r, $s, $now)"))
        {
            insert.Parameters.AddWithValue("$t", tournamentId);
            insert.Parameters.AddWithValue("$a", accountId);
            insert.Parameters.AddWithValue("$r", round);
            insert.Parameters.AddWithValue("$s", status);
            insert.Parameters.AddWithValue("$now", write.Now);
            insert.ExecuteNonQuery();
        }
        // Only the Win status counts as won; any other text is recorded as a lost round. No round
        // is marked as the last one.
        foreach (var (r, s) in played)
            TournamentStore.RecordRound(write, tournamentId, accountId, r, s == TournamentStore.Win, isLastRound: false);
        write.Commit();
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_boards_lists_league_and_lobby_draw_in_a_window(LanguageType language)
    {
        var device = "competition-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.UserId;
        var me = long.Parse(userId, CultureInfo.InvariantCulture);
        var store = server.Services.GetRequiredService<TournamentStore>();
        // Taken once so that both start times are measured from the same moment: W1 begins 200
        // seconds later, which leaves time for the boards to be shown first, and W2 began 5
        // seconds ago.
        var now = DateTimeOffset.UtcNow;
        store.Add(new ServerTournament { Id = "W1", Title = "Starting Soon", FirstStart = now.AddSeconds(200), EntryFee = 100, WinningPrice = 360 });
        store.Add(new ServerTournament { Id = "W2", Title = "Running Now", FirstStart = now.AddSeconds(-5), EntryFee = 100, WinningPrice = 360 });
        Registered(server, me, "W1", 1, TournamentStore.Pending);
        Registered(server, me, "W2", 1, TournamentStore.Pending);
        // T0801 is not added here, so it has to be in the store already. A lost first round gives
        // the lobby a tournament that is over for this player.
        Registered(server, me, "T0801", 1, TournamentStore.Loss, (1, TournamentStore.Loss));
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        RunUntil(host, () => false, 1);
        var menu = MainMenuController.instance!;
        // Whatever opened by itself over the hub goes; the screens are shown by the screen manager.
        menu.DestroyAllScreen();
        RunUntil(host, () => false, 0.5);

        menu.ShowScreen(MainMenuScreens.LeaderBoard);
        // A filled player id in the first of the top three shows that the board's data has come,
        // not just that the screen is open.
        Assert.True(RunUntil(host, () => NewLeaderboard.instance is { IsAlive: true } b && b.Top3Object[0]._playerId.Length > 0, 15), "no board");
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "board-gold-popup" + suffix);
        // The opening pop-up is photographed first; the board itself can be seen only after the
        // pop-up has gone.
        RunUntil(host, () => !NewLeaderboard.instance!.showFirstPopUpAnimation.ActiveSelf, 5);
        Screenshot(host, "board-gold" + suffix);
        // Two steps forward lead from the gold board to the spending board, and the longer wait
        // lets it settle.
        NewLeaderboard.instance!.OnNext();
        NewLeaderboard.instance!.OnNext();
        RunUntil(host, () => false, 2.5);
        Screenshot(host, "board-spending" + suffix);
        menu.DestroyScreen(MainMenuScreens.LeaderBoard);
        RunUntil(host, () => false, 0.5);

        // These three are built directly, not through ShowScreen, and hung in the leader board's
        // layer. Each is destroyed before the next is built, so that no picture shows two of them.
        foreach (var (name, build) in new (string, Func<LanguageType, Node>)[]
        {
            ("ranks-arrow", LeaderBoard.Build), ("ranks-panel", leaderBoardPanelHandler.Build), ("league", LeaguePanelHandler.Build),
        })
        {
            var node = build(language);
            node.SetParent(menu.LayerOfScreen(MainMenuScreens.LeaderBoard));
            RunUntil(host, () => false, 2);
            Screenshot(host, name + suffix);
            Node.Destroy(node, 0);
            RunUntil(host, () => false, 0.3);
        }

        menu.ShowScreen(MainMenuScreens.Tournament);
        // More than four cards means that the server's own tournaments are listed beside W1 and
        // W2.
        Assert.True(RunUntil(host, () => TournamentManager.instance is { IsAlive: true, allTournamentListObj.Count: > 4 }, 15), "no lobby");
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "lobby" + suffix);
        var lobby = TournamentManager.instance!;
        // One card for each state: T1001, for which nothing was registered above, W1 still
        // waiting, W2 already started and T0801 lost.
        foreach (var (id, shot) in new[] { ("T1001", "lobby-registration"), ("W1", "lobby-waiting"), ("W2", "lobby-running"), ("T0801", "lobby-ended") })
        {
            // Cards are found by the title on their label, which is looked up from the id in the
            // server's store, so the titles used here have to differ from one another.
            var card = lobby.allTournamentListObj.First(c => c.Find("Name")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text == store.Find(id)!.Title);
            card.GetComponent<Brimvale.Engine.Ui.Button>()!.Click();
            RunUntil(host, () => false, 1.5);
            Screenshot(host, shot + suffix);
            // Only the ended tournament goes one level deeper, to its winners. It therefore needs
            // two steps back, one here to close the pop-up and the shared one below to leave the
            // tournament.
            if (id == "T0801")
            {
                lobby.OnClickOnTournamentButton();
                Assert.True(RunUntil(host, () => lobby.tournamentWinnerPopUp.ActiveSelf, 10), "no winners");
                RunUntil(host, () => false, 0.5);
                Screenshot(host, "lobby-winners" + suffix);
                lobby.OnClickOnBackButton();
            }

            lobby.OnClickOnBackButton();
            RunUntil(host, () => false, 0.3);
        }

        // The history and the cards are run by components on the lobby's own node, so they are
        // taken from there and not opened as screens.
        var history = lobby.Node.GetComponent<TournamentHistoryScript>()!;
        history.OnClickOnButton("TournamentHistory");
        Assert.True(RunUntil(host, () => history.tournamentHistoryContainer.Children.Count > 0, 10), "no history");
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "lobby-history" + suffix);
        // The history is hidden again so that it does not cover the cards photographed next.
        history.ShowTournamentHistoryScreen(false);

        var cards = lobby.Node.GetComponent<TournamentHandler>()!;
        cards.cardsScreen.SetActive(true);
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "lobby-cards" + suffix);
        cards.HandleClickEvent("tournamentView");
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "lobby-levels" + suffix);
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task A_tournament_match_counts_its_turns_on_the_tournaments_clock(LanguageType language)
    {
        await using var window = await HubWindow.OpenAsync(AppToken, "competition-match-" + language, language);
        var server = window.Server;
        var store = server.Services.GetRequiredService<TournamentStore>();
        // Rolling and moving get the same time, so the expected clock does not depend on which of
        // the two the turn has reached.
        const int rollSeconds = 45;
        store.Add(new ServerTournament
        {
            Id = "W3",
            Title = "Clock Cup",
            FirstStart = DateTimeOffset.UtcNow.AddSeconds(-2),
            EntryFee = 100,
            WinningPrice = 360,
            RollDiceTime = rollSeconds,
            TokenMoveTime = rollSeconds,
        });
        // Registered for round 1 of a tournament that started two seconds ago, the player should
        // be offered PLAY at once.
        Registered(server, window.Id, "W3", 1, TournamentStore.Pending);
        var host = window.Host;
        window.Boot();
        var menu = MainMenuController.instance!;
        menu.DestroyAllScreen();
        RunUntil(host, () => false, 0.5);

        menu.ShowScreen(MainMenuScreens.Tournament);
        Assert.True(RunUntil(host, () => TournamentManager.instance is { IsAlive: true, allTournamentListObj.Count: > 0 }, 15), "no lobby");
        var lobby = TournamentManager.instance!;
        lobby.allTournamentListObj.First(c => c.Find("Name")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text == "Clock Cup").GetComponent<Brimvale.Engine.Ui.Button>()!.Click();
        // The button has to be visible and read PLAY before it is pressed; the same text is
        // expected in both languages.
        Assert.True(RunUntil(host, () => lobby.tournamentButton.Node.ActiveSelf && lobby.tournamentButtonText.Text == "PLAY", 15), "no PLAY");
        lobby.OnClickOnTournamentButton();

        // The seat whose turn it is counts down from the tournament's roll time, less the three seconds the game keeps.
        int Shown() => Brimvale.Match.InGameManager.instance is { IsAlive: true, currentPlayer.Panel: { } panel }
            && int.TryParse(panel.TimerText.Text, CultureInfo.InvariantCulture, out var seconds) ? seconds : -1;
        // Shown gives -1 while there is no live match, no current player's panel or no readable
        // number, so any positive value means that a turn is being counted.
        Assert.True(RunUntil(host, () => Shown() > 0, 40), "no turn clock");
        // With 45 seconds the clock starts at 42, and up to five seconds may have gone by before
        // it is read, so 37 to 42 is accepted.
        Assert.InRange(Shown(), rollSeconds - 3 - 5, rollSeconds - 3);
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "tournament-match" + window.Suffix);
    }
}
