/*
 * Boots the game on a MenuTestHost, leads it to one screen, presses back and checks the result
 * expected there. The theory's rows pair a Place with an Outcome: GoTo does the leading and the
 * test's switch does the checking, so a new screen needs a row and, unless the hub itself is
 * enough, a branch in GoTo. Sign-in and scene changes are waited for with PumpUntil, while short
 * steps let a press take effect. The second class asks the same of a running match through an
 * InGameFixture.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Match.InGame;
using MenuMessage = Brimvale.Menu.MessageScript;

namespace Brimvale.Tests.Menu;

/// <summary>
/// Escape is the back key of whatever is on top, on every screen: the game booted against the local back end
/// and led to each screen as a player would, then Escape pressed once.
/// </summary>
public sealed class BackKeyTableTests
{
    /// <summary>
    /// The first three places are reached without signing in; the others go through a guest sign-in
    /// and the hub, even the sign-up menu after logout.
    /// </summary>
    public enum Place
    {
        FirstRunLanguageChooser,
        SignUpMenu,
        MobileSignIn,
        SignUpMenuAfterLogout,
        Hub,
        PlaceholderOverTheHub,
        SettingsOverTheHub,
        OnlineSetUp,
        PassAndPlaySetUp,
        MessageOverTheHub,
        LuckySeven,
    }

    public enum Outcome
    {
        AsksToQuit,
        ShowsTheSignUpMenu,
        ClosesToTheHub,
        AnswersNo,
        ReturnsToTheMenuScene,
    }

    [Theory]
    [InlineData(Place.FirstRunLanguageChooser, Outcome.AsksToQuit)]
    [InlineData(Place.SignUpMenu, Outcome.AsksToQuit)]
    [InlineData(Place.MobileSignIn, Outcome.ShowsTheSignUpMenu)]
    [InlineData(Place.SignUpMenuAfterLogout, Outcome.AsksToQuit)]
    [InlineData(Place.Hub, Outcome.AsksToQuit)]
    [InlineData(Place.PlaceholderOverTheHub, Outcome.ClosesToTheHub)]
    [InlineData(Place.SettingsOverTheHub, Outcome.ClosesToTheHub)]
    [InlineData(Place.OnlineSetUp, Outcome.ClosesToTheHub)]
    [InlineData(Place.PassAndPlaySetUp, Outcome.ClosesToTheHub)]
    [InlineData(Place.MessageOverTheHub, Outcome.AnswersNo)]
    [InlineData(Place.LuckySeven, Outcome.ReturnsToTheMenuScene)]
    public async Task Escape_does_what_the_back_of_the_top_screen_does(Place place, Outcome outcome)
    {
        await using var game = await MenuTestHost.StartAsync();
        game.Boot();
        // Set only by the No answer of the message that GoTo opens for MessageOverTheHub; other
        // places never pass the callback on.
        var answeredNo = false;
        GoTo(game, place, () => answeredNo = true);

        game.Host.Driver.PressBack();
        game.Host.Step(0.3);

        var menu = MainMenuController.instance;
        var message = game.Screen(MainMenuScreens.Message)?.GetComponent<MenuMessage>();
        switch (outcome)
        {
            case Outcome.AsksToQuit:
                // Escape may only ask at this point; quitting takes a Yes.
                Assert.False(game.Host.QuitRequested, "quit without asking");
                Assert.NotNull(message);
                Assert.Equal(GameText.gameTextData.messageText.QuitApp, message.messageText.Text);
                // A second Escape answers No: the game stays, the question goes.
                game.Host.Driver.PressBack();
                game.Host.Step(0.3);
                Assert.False(game.Host.QuitRequested);
                Assert.Null(game.Screen(MainMenuScreens.Message));
                break;
            case Outcome.ShowsTheSignUpMenu:
                game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.SignUpMenu);
                Assert.Null(message);
                break;
            case Outcome.ClosesToTheHub:
                Assert.Null(message);
                Assert.True(menu!.IsScreenActive(MainMenuScreens.MainMenu));
                // The hub can be active with another screen over it, so being active does not
                // prove that the screen closed.
                Assert.False(menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu), "a screen is still over the hub");
                break;
            case Outcome.AnswersNo:
                Assert.True(answeredNo);
                Assert.Null(message);
                Assert.NotNull(game.Screen(MainMenuScreens.MainMenu));
                break;
            case Outcome.ReturnsToTheMenuScene:
                // Both halves matter: the menu must be alive and the dice game gone. All is also
                // true for an empty list, so a game already removed from the tree counts as gone.
                game.PumpUntil(() => MenuHandller.instance is { IsAlive: true }
                    && game.Host.Root.GetComponentsInChildren<LuckyDiceRoll>().All(g => !g.IsAlive));
                break;
        }

        Assert.False(game.Host.QuitRequested);
    }

    [Fact]
    public async Task Yes_to_the_sign_up_menu_question_quits()
    {
        await using var game = await MenuTestHost.StartAsync();
        game.Boot();
        game.SignUpMenu();
        game.Host.Driver.PressBack();
        game.Host.Step(0.3);

        // Answers through the message's own handler, as the counterpart of the No that a second
        // Escape gives.
        game.Screen(MainMenuScreens.Message)!.GetComponent<MenuMessage>()!.OnClickYes();
        game.Host.Step(0.3);

        Assert.True(game.Host.QuitRequested);
    }

    private static void GoTo(MenuTestHost game, Place place, Action onNo)
    {
        // These places return early, because the guest sign-in below would carry the game past
        // them.
        switch (place)
        {
            case Place.FirstRunLanguageChooser:
                // The pattern is false while the instance is still null, so the wait can begin
                // before the login screen exists.
                game.PumpUntil(() => LoginScreenScript.instance is { IsAlive: true, IsLanguageScreenShown: true });
                game.Host.Step(0.2);
                return;
            case Place.SignUpMenu:
                game.SignUpMenu();
                return;
            case Place.MobileSignIn:
                game.PressSignIn("Mobile");
                game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.Registration);
                game.Host.Step(0.3);
                return;
        }

        game.PressSignIn("guest");
        var hub = game.WaitForHub();
        var menu = game.Menu;
        switch (place)
        {
            case Place.SignUpMenuAfterLogout:
                menu.ShowScreen(MainMenuScreens.Settings);
                game.Host.Step(0.3);
                // The search may also return components that are no longer alive, so the first
                // live one is taken.
                game.Host.Root.GetComponentsInChildren<SettingsManager>().First(s => s.IsAlive).OnClickOnButton("logout");
                game.Host.Step(0.3);
                game.Screen(MainMenuScreens.Message)!.GetComponent<MenuMessage>()!.OnClickYes();
                // Waits for the loading screen to go as well, or it could still be on top when
                // Escape is pressed.
                game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.SignUpMenu
                    && game.Screen(MainMenuScreens.LoadingScreen) == null);
                game.Host.Step(0.3);
                break;
            case Place.PlaceholderOverTheHub:
                hub.OnClickOnButton("sendGold");
                break;
            case Place.SettingsOverTheHub:
                hub.OnClickOnButton("settings");
                break;
            case Place.OnlineSetUp:
                hub.OnClickOnButton("online");
                break;
            case Place.PassAndPlaySetUp:
                hub.OnClickOnButton("Private");
                break;
            case Place.MessageOverTheHub:
                // Yes has no action here, so only a No can set the caller's flag.
                menu.ShowMessage("Leave?", null, onNo, "Yes", "No");
                break;
            case Place.LuckySeven:
                hub.OnClickOnButton("7lucky");
                // The dice game is opened from the hub but may appear later, so it must be both
                // alive and active before Escape is pressed.
                game.PumpUntil(() => game.Host.Root.GetComponentsInChildren<LuckyDiceRoll>().Any(g => g.IsAlive && g.Node.ActiveSelf));
                break;
        }

        // Shared settling time for the places above; Hub has no branch and comes straight here.
        game.Host.Step(0.3);
    }
}

/// <summary>The match side of the same table: the small menu and the information panel close before the leave prompt opens.</summary>
public sealed class MatchBackKeyTableTests
{
    public enum Open
    {
        Nothing,
        SmallMenu,
        InformationPanel,
        LeavePrompt,
    }

    [Theory]
    [InlineData(Open.Nothing, true)]
    [InlineData(Open.SmallMenu, false)]
    [InlineData(Open.InformationPanel, false)]
    [InlineData(Open.LeavePrompt, false)]
    public void Escape_closes_what_is_open_in_the_match_before_asking_to_leave(Open open, bool asksToLeave)
    {
        using var f = new InGameFixture();
        // Nothing has no branch: Escape then meets the bare match and should open the leave
        // prompt.
        switch (open)
        {
            case Open.SmallMenu:
                f.Screens.OnClickOnButton("settings");
                break;
            case Open.InformationPanel:
                f.Screens.OnClickOnButton("showGameInfo");
                break;
            case Open.LeavePrompt:
                f.Screens.OnClickOnButton("back");
                break;
        }

        f.Host.Step(0.3);
        f.Host.Driver.PressBack();
        f.Host.Step(0.3);

        Assert.False(f.Screens.SettingsSmallPopup!.ActiveSelf);
        Assert.False(f.Screens.GameInfoPopup!.ActiveSelf);
        // With the prompt already open the row expects false: Escape closes it and does not ask
        // again.
        Assert.Equal(asksToLeave, f.Message is { IsAlive: true });
        if (f.Message is { } prompt)
            Assert.Equal(GameText.gameTextData.tableText.gameExit, prompt.descText.Text);
        // Whatever was open, a single Escape never loads the menu, so the match goes on.
        Assert.Equal(0, f.MenuLoads);
    }
}
