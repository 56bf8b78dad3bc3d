/*
 * Drives the tournament lobby inside a running game against its local back end. Each test starts a
 * GameWalk, seeds or reads the server's TournamentStore, goes to the hub, opens the lobby with
 * OpenLobby and, where a single tournament matters, its card with OpenCard. Buttons are then
 * clicked as a player would, and the results are read from the screen, the store and the ledger.
 * Tournaments have to be in the store before the lobby opens, because OpenLobby waits for as many
 * cards as the store holds. Replies are awaited with PumpUntil, while the short fixed steps let
 * time pass between presses.
 */
using System.Globalization;
using Brimvale.Competition;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Server.Competition;
using Brimvale.Server.Data;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;
using ServerTournament = Brimvale.Server.Competition.Tournament;

namespace Brimvale.Tests.Competition;

/// <summary>The tournament lobby shown by the menu's screen manager, against the real tournament server of the local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class TournamentLobbyFlowTests
{
    /// <summary>
    /// Gives an empty string while no message screen is up, so it can be polled from PumpUntil
    /// before the pop-up exists.
    /// </summary>
    internal static string ShownMessage(GameWalk walk) =>
        walk.Game.Screen(MainMenuScreens.Message)?.GetComponent<Brimvale.Menu.MessageScript>()?.messageText.Text ?? "";

    /// <summary>
    /// Needs a message on screen. It returns only once that screen is gone, so a later poll of
    /// ShownMessage cannot match the text of the message just closed.
    /// </summary>
    internal static void CloseMessage(GameWalk walk)
    {
        // Past the button lock its own showing took.
        walk.Game.Host.Step(0.3);
        walk.Game.Click(walk.Game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
        walk.Game.PumpUntil(() => walk.Game.Screen(MainMenuScreens.Message) == null);
        walk.Game.Host.Step(0.2);
    }

    /// <summary>
    /// The tournaments argument must be the number of cards the server will list. The wait ends
    /// when a live lobby has that many cards and the loading screen is off; with a wrong count it
    /// would run into its limit of 30.
    /// </summary>
    internal static TournamentManager OpenLobby(GameWalk walk, int tournaments)
    {
        walk.Game.Menu.ShowScreen(MainMenuScreens.Tournament);
        // The IsAlive pattern passes over a lobby instance that has already been destroyed but may
        // still sit in the static field.
        walk.Game.PumpUntil(() => TournamentManager.instance is { IsAlive: true } lobby && lobby.allTournamentListObj.Count == tournaments
            && !walk.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30);
        walk.Game.Host.Step(0.3);
        return TournamentManager.instance!;
    }

    /// <summary>
    /// Picks the first card whose Name label equals the title and throws when there is none. The
    /// status must match the label exactly, which also proves that the details shown have been
    /// filled in and are not just an empty panel.
    /// </summary>
    internal static void OpenCard(GameWalk walk, TournamentManager lobby, string title, string status)
    {
        var card = lobby.allTournamentListObj.First(c => c.Find("Name")!.GetComponent<Label>()!.Text == title);
        walk.Game.Click(card);
        walk.Game.PumpUntil(() => lobby.tournamentDetailsPanel.ActiveSelf && lobby.tournamentStatusText.Text == status, 30);
        walk.Game.Host.Step(0.2);
    }

    /// <summary>
    /// Reads the balance through a ledger of its own over the server's data directory. The tests
    /// can thus compare what is stored with the coins text the client holds.
    /// </summary>
    private static long Gold(GameWalk walk)
    {
        using var read = new Ledger(new Database(walk.Game.Server!.Options.DataDirectory), TimeProvider.System).Begin();
        return read.Balance(long.Parse(walk.App.USER_ID, CultureInfo.InvariantCulture), Currency.Gold);
    }

    [Fact]
    public async Task Registering_debits_unregistering_refunds_too_little_gold_sends_nothing_and_the_winners_are_asked_once()
    {
        await using var walk = await GameWalk.StartAsync();
        var store = walk.Game.Server!.Services.GetRequiredService<TournamentStore>();
        // A start one hour ahead keeps registration open for the whole test, as it closes 300
        // seconds before the start. The fee of 100 is the amount the gold checks below count with.
        store.Add(new ServerTournament { Id = "TL1", Title = "Lobby Cup", FirstStart = DateTimeOffset.UtcNow.AddHours(1), EntryFee = 100, WinningPrice = 360 });
        walk.AtHub("hub");
        // The store's own count is used because it also holds tournaments this test did not add,
        // such as Champions Classic, which is opened further down.
        var lobby = OpenLobby(walk, store.All().Count);
        OpenCard(walk, lobby, "Lobby Cup", TournamentStatus.Registration);
        Assert.Equal("Register", lobby.tournamentButtonText.Text);
        var gold = Gold(walk);
        var coins = walk.App.playerPersonalDetails.coins;

        // Only the client's copy of the balance is lowered, to one coin under the fee of 100; the
        // ledger keeps the full amount. The refusal therefore has to come from the lobby's own
        // check, and the registered count of 0 confirms that nobody was entered.
        walk.App.playerPersonalDetails.coins = "99";
        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => ShownMessage(walk) == "You don't have sufficient balance to Register");
        CloseMessage(walk);
        Assert.Equal(0, store.RegisteredCount("TL1"));

        // The real amount has to come back first, or the next press would be refused by the same
        // check.
        walk.App.playerPersonalDetails.coins = coins;
        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => ShownMessage(walk) == "Registration Successful", 30);
        // The fee must leave both places: the ledger's balance and the coins text the client shows
        // from then on.
        Assert.Equal(gold - 100, Gold(walk));
        Assert.Equal((gold - 100).ToString(CultureInfo.InvariantCulture), walk.App.playerPersonalDetails.coins);
        Assert.Equal("Registered", lobby.tournamentButtonText.Text);
        CloseMessage(walk);

        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => ShownMessage(walk) == "Successfully Unregistered", 30);
        // Unregistering gives back the whole 100, so the balance equals the one read before
        // registering.
        Assert.Equal(gold, Gold(walk));
        Assert.Equal(0, store.RegisteredCount("TL1"));
        Assert.Equal("Register", lobby.tournamentButtonText.Text);
        CloseMessage(walk);

        // An ended tournament: its winners come once and the pop-up opens again from them.
        lobby.OnClickOnBackButton();
        walk.Game.Host.Step(0.3);
        OpenCard(walk, lobby, "Champions Classic", "Status : Ended");
        Assert.Equal("See Winners", lobby.tournamentButtonText.Text);
        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => lobby.tournamentWinnerPopUp.ActiveSelf, 30);
        Assert.Equal("Yousef Amin won this tournament", lobby.tournamentWinnerPopUp.Find("Window/Body/TournamentWinner/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("Round Winners", lobby.tournamentWinnerPopUp.Find("Window/Body/Round/Text")!.GetComponent<Label>()!.Text);
        // Keeps the winners object of the first answer, to be compared by reference after the
        // pop-up has been opened a second time.
        var winners = lobby.tournamentWinners;
        // Back closes only the pop-up here; the details panel stays, which is why its button can
        // be clicked again below.
        lobby.OnClickOnBackButton();
        walk.Game.Host.Step(0.3);
        walk.Game.Click(lobby.tournamentButton.Node);
        // A fixed half second instead of a PumpUntil: the pop-up has to be up by then from the
        // winners already held, with the same object in place and no loading screen showing.
        walk.Game.Host.Step(0.5);
        Assert.True(lobby.tournamentWinnerPopUp.ActiveSelf);
        Assert.Same(winners, lobby.tournamentWinners);
        Assert.False(walk.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
    }

    [Fact]
    public async Task Resuming_the_app_refreshes_the_shown_tournament_but_not_the_list_nor_an_ended_one()
    {
        await using var walk = await GameWalk.StartAsync();
        var store = walk.Game.Server!.Services.GetRequiredService<TournamentStore>();
        store.Add(new ServerTournament { Id = "TR1", Title = "Resume Cup", FirstStart = DateTimeOffset.UtcNow.AddHours(1), EntryFee = 100, WinningPrice = 360 });
        walk.AtHub("hub");
        var lobby = OpenLobby(walk, store.All().Count);
        // Pauses and resumes with no frame between, so whatever the lobby does on coming back has
        // been started when this returns, but no later frame has run yet.
        void Resume()
        {
            walk.Game.Host.SetPaused(true);
            walk.Game.Host.SetPaused(false);
        }

        // A refresh empties the card list at once, so cards still alive right after a resume mean none was asked for.
        var cards = lobby.allTournamentListObj.ToList();
        // With only the list showing, no tournament is selected, so coming back has nothing to
        // refresh.
        Resume();
        Assert.All(cards, c => Assert.True(c.IsAlive));

        OpenCard(walk, lobby, "Resume Cup", TournamentStatus.Registration);
        Assert.Equal("Register", lobby.tournamentButtonText.Text);
        // Registered meanwhile elsewhere: the server knows, the lobby learns it on coming back.
        var me = long.Parse(walk.App.USER_ID, CultureInfo.InvariantCulture);
        // Goes straight to the store, past the client, so the lobby still says Register until
        // something makes it ask the server again.
        Assert.Equal(RegistrationOutcome.Done, store.Register(me, "TR1", DateTimeOffset.UtcNow).Outcome);
        Resume();
        string Users() => lobby.tournamentDetailsPanel.Find("Status/RegisteredUsers")!.GetComponent<Label>()!.Text;
        // Waits for both the button and the user count, since either one alone could be seen half
        // way through a refresh. The last argument is a function, so its text describes the state
        // at the time it is called.
        walk.Game.PumpUntil(() => lobby.tournamentButtonText.Text == "Registered" && Users() == "Registered Users : 1/4"
            && !walk.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30, () => $"button {lobby.tournamentButtonText.Text}, {Users()}");
        // The refresh must leave the player where they were: same tournament, details panel still
        // open.
        Assert.Equal("Resume Cup", lobby.currentTournament.title);
        Assert.True(lobby.tournamentDetailsPanel.ActiveSelf);

        lobby.OnClickOnBackButton();
        walk.Game.Host.Step(0.3);
        OpenCard(walk, lobby, "Champions Classic", "Status : Ended");
        // Taken afresh, so the check covers the cards that are in the list now and not those from
        // the start of the test.
        cards = lobby.allTournamentListObj.ToList();
        Resume();
        Assert.All(cards, c => Assert.True(c.IsAlive));
    }

    [Fact]
    public async Task The_levels_button_shows_eight_cards_and_back_closes_the_levels_panel_first_then_leaves_for_the_hub()
    {
        await using var walk = await GameWalk.StartAsync();
        var store = walk.Game.Server!.Services.GetRequiredService<TournamentStore>();
        walk.AtHub("hub");
        var lobby = OpenLobby(walk, store.All().Count);
        // The card list's handler sits on the same node as the lobby's manager, so both parts are
        // reached from one screen.
        var cards = lobby.Node.GetComponent<TournamentHandler>()!;
        walk.Press(MainMenuScreens.Tournament, "Window/TournamentLevels");
        Assert.True(cards.cardsScreen.ActiveSelf);
        Assert.Equal(TournamentHandler.CardCount, cards.tournamentContainer.Children.Count(c => c.IsAlive));

        // Index 3 is the fourth card. Opening it puts the levels panel on top of the card list,
        // which gives the first back press something to close.
        walk.Game.Click(cards.tournamentContainer.Children[3].Find("Button"));
        walk.Game.Host.Step(0.2);
        Assert.True(cards.LevelsScreen.ActiveSelf);
        // The first press may take away only the levels panel; the card list and the lobby itself
        // must survive it.
        walk.Game.Host.Driver.PressBack();
        walk.Game.Host.Step(0.3);
        Assert.False(cards.LevelsScreen.ActiveSelf);
        Assert.True(cards.cardsScreen.ActiveSelf);
        Assert.True(lobby.IsAlive);

        // With no levels panel left, the same key now leaves the tournament screen, and AtHub
        // confirms where the player lands.
        walk.Game.Host.Driver.PressBack();
        walk.Game.PumpUntil(() => walk.Game.Screen(MainMenuScreens.Tournament) == null, 30);
        walk.AtHub("hub after the card list");
    }
}
