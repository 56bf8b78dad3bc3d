/*
 * Boots the menu through a MenuTestHost, which runs the game headless against a local back end
 * started anew for each test. After Boot, SignUpMenu pumps frames until the menu can be pressed,
 * and each test then clicks nodes by path and checks screens, stored preferences and account
 * state. GuestSignUp is the shared way from the sign-up menu to the hub and needs Boot to have run
 * first. The game's managers sit in static instances that change when a menu is rebuilt, so nodes
 * are looked up again after such a step.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu;

/// <summary>The menu start against the real local back end: sign-up menu, guest sign-up, the returning login.</summary>
public sealed class MenuStartTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync() => _game = await MenuTestHost.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    /// <summary>
    /// Waits for both the menu node and its LoginScreenScript, since a click needs the script as
    /// well as the picture. Unlike the host's method of the same name, it leaves the language
    /// chooser open, so a test can still see or use it.
    /// </summary>
    private Node SignUpMenu()
    {
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Registration)?.Find("SubScreens/SignUpMenu") is { IsAlive: true }
            && LoginScreenScript.instance is { IsAlive: true });
        // One frame for the companion's start and one for the show animation to settle.
        _game.Host.Step(0.2);
        return _game.Screen(MainMenuScreens.Registration)!.Find("SubScreens/SignUpMenu")!;
    }

    /// <summary>
    /// Gives an empty text while no message screen is live, so a caller can poll its length without
    /// null checks.
    /// </summary>
    private string Message() =>
        _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    [Fact]
    public void A_first_start_opens_the_sign_up_menu_with_the_language_chooser_and_no_request_for_an_account()
    {
        _game.Boot();
        var menu = SignUpMenu();
        Assert.True(menu.Find("LanguageSelectionScreen")!.ActiveSelf);
        Assert.Equal("-1", _game.App.USER_ID);
        // The fallback of 0 makes a key that was never written fail here.
        Assert.Equal(1, Prefs.GetInt("FirstTimeLogin", 0));
        Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.MainMenu));
    }

    [Fact]
    public void Confirming_Arabic_stores_it_and_rebuilds_the_sign_up_menu_from_the_Arabic_screens_with_the_tick_cleared()
    {
        _game.Boot();
        var menu = SignUpMenu();
        _game.Click(menu.Find("LanguageSelectionScreen/Window/arabic"));
        _game.Click(menu.Find("LanguageSelectionScreen/Window/confirm"));
        Assert.Equal(1, Prefs.GetInt("Language", 0));
        // The English menu would already satisfy SignUpMenu, so this waits for a live manager in
        // Arabic first; otherwise the old node could be returned and checked.
        _game.PumpUntil(() => RegistrationManager.instance is { IsAlive: true, language: LanguageType.Arabic }
            && _game.Screen(MainMenuScreens.Registration)?.Find("SubScreens/SignUpMenu") != null);
        var rebuilt = SignUpMenu();
        Assert.False(rebuilt.Find("LanguageSelectionScreen")!.ActiveSelf);
        Assert.False(LoginScreenScript.instance!.isTermsAndConditionsSelect);
        Assert.True(Utility.IsArabic(rebuilt.Find("Content/guest/Text")!.GetComponent<Label>()!.Text));
    }

    [Theory]
    [InlineData("guest")]
    [InlineData("Mobile")]
    [InlineData("Facebook")]
    [InlineData("google")]
    public void Without_the_terms_tick_a_sign_in_button_only_asks_to_accept_the_terms(string button)
    {
        _game.Boot();
        var menu = SignUpMenu();
        // Confirms without picking a language, only to get the chooser out of the way. The menu is
        // then fetched again so that the next press goes to the live one.
        _game.Click(menu.Find("LanguageSelectionScreen/Window/confirm"));
        menu = SignUpMenu();
        _game.Click(menu.Find("Content/" + button));
        _game.PumpUntil(() => Message().Length > 0);
        Assert.Equal(GameText.gameTextData.validationsText.acceptTermsConstionsMsg, Message());
        Assert.Equal(RegistrationScreens.SignUpMenu, RegistrationManager.instance!.CurrentScreen);
        Assert.Equal("-1", _game.App.USER_ID);
    }

    [Fact]
    public void A_guest_sign_up_reaches_the_hub_with_the_balances_the_server_gave_and_a_return_logs_in_again()
    {
        _game.Boot();
        GuestSignUp();
        var record = _game.App.playerPersonalDetails;
        Assert.Equal("1000", record.coins);
        Assert.Equal("10", record.diamond);
        Assert.True(MainMenuController.HasAccount(_game.App.USER_ID));
        var hub = MenuHandller.instance!;
        // The hub shortens the balance, so a record of 1000 shows as 1K, while 10 diamonds stay
        // 10. The wait gives the label time to catch up with the record.
        _game.PumpUntil(() => hub.currentBalanceText.Text == "1K");
        Assert.Equal("10", hub.currentDiamondText.Text);
        Assert.Equal(record.decodedUserName, hub.userNameText.Text);
        // Kept to compare with the id after the scene change: a different one shows that a second
        // login took place.
        var firstSession = WebServices.instance!.sessionId;

        // Coming back from another scene builds a new menu, which logs in again with the stored account.
        _game.App.isLoadingFirstTime = false;
        _game.App.LoadScene(GameScenes.MainMenu);
        // Requires a hub other than the first, because the old one alone would meet the alive
        // check.
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true } again && again != hub
            && WebServices.instance!.sessionId != firstSession);
        Assert.Equal(_game.App.USER_ID, Prefs.GetString(nameof(PrefsKey.USER_ID), ""));
        Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.Registration));
    }

    [Fact]
    public void A_stored_account_on_another_run_logs_in_without_the_sign_up_menu()
    {
        _game.Boot();
        GuestSignUp();
        var userId = _game.App.USER_ID;
        var device = _game.DeviceId;
        // Ends only the running game. The back end, the preferences and the device id stay, and
        // they are what the second run starts from.
        _game.Host.Dispose();

        // The same device starts again: the stored user id leads straight to the hub.
        var next = new global::Brimvale.Engine.Hosting.HeadlessHost();
        GameBoot.Start(next, _game.Devices.Services);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // PumpUntil drives the first host, so the new one gets its own loop: one frame, then up to
        // 15 ms of real time for main-thread work to arrive. After 15 seconds the loop simply ends
        // and leaves the verdict to the asserts.
        while (MenuHandller.instance is not { IsAlive: true } && DateTime.UtcNow < deadline)
        {
            next.Frame();
            SpinWait.SpinUntil(() => global::Brimvale.Engine.Core.MainThread.PendingCount > 0, 15);
        }

        Assert.NotNull(MenuHandller.instance);
        Assert.Equal(userId, GlobalGameManager.instance!.USER_ID);
        Assert.Equal(device, _game.DeviceId);
        next.Dispose();
    }

    private void GuestSignUp()
    {
        var menu = SignUpMenu();
        _game.Click(menu.Find("LanguageSelectionScreen/Window/confirm"));
        menu = SignUpMenu();
        _game.Click(menu.Find("Content/TermsRow/Terms"));
        Assert.True(LoginScreenScript.instance!.isTermsAndConditionsSelect);
        // Puts game time between the two presses, as a press inside the button lock is dropped.
        _game.Host.Step(0.2);
        _game.Click(menu.Find("Content/guest"));
        // A live hub is not enough: while the registration or loading screen is still up, it could
        // cover the buttons a test presses next.
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true } && _game.Screen(MainMenuScreens.Registration) == null
            && !_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
    }
}
