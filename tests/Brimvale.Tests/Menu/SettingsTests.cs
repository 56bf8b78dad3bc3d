/*
 * Works the Settings screen through its visible buttons, from a guest's sign-in to the switches,
 * the language choice and logout. OpenSettings takes a freshly started game to the screen, and
 * WaitForSettings is used again whenever the screen is rebuilt, since old nodes are then of no
 * use. The switch tests compare the running game's data with what is stored in the preferences.
 * The last test opens the screen inside a match through an InGameFixture, where fewer controls are
 * offered.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Match.InGame;

namespace Brimvale.Tests.Menu;

/// <summary>The Settings screen against the real local back end: switches, the language switch and logout.</summary>
public sealed class SettingsTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync() => _game = await MenuTestHost.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    /// <summary>A guest on the hub who has pressed the hub's settings button.</summary>
    private Node OpenSettings()
    {
        _game.Boot();
        _game.PressSignIn("guest");
        var hub = _game.WaitForHub();
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        return WaitForSettings();
    }

    private Node WaitForSettings()
    {
        // The manager must belong to the very screen found. After a language change the static
        // instance and the layer could otherwise point at different screens, and a test would read
        // the wrong one.
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Settings) is { } s && SettingsManager.Instance is { IsAlive: true } m && m.Node == s);
        _game.Host.Step(0.2);
        return _game.Screen(MainMenuScreens.Settings)!;
    }

    /// <summary>
    /// Returns an empty text while no message is shown, which the logout test uses to wait for the
    /// question.
    /// </summary>
    private string Message() =>
        _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    /// <summary>
    /// The names are those of the nodes to press, each with the setting it controls. They do not
    /// always match: voicechat flips isVideoChatOn.
    /// </summary>
    public static TheoryData<string, Func<SettingsData, bool>> Switches => new()
    {
        { "music", s => s.isMusicOn },
        { "sfx", s => s.isSfxOn },
        { "vibration", s => s.isVibrationOn },
        { "notification", s => s.isNotificationOn },
        { "voicechat", s => s.isVideoChatOn },
        { "gamechat", s => s.isGameChatOn },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_flips_once_per_press_and_each_flip_is_stored_at_once(string name, Func<SettingsData, bool> flag)
    {
        var screen = OpenSettings();
        var toggle = screen.FindDeep(name)!;

        _game.Click(toggle);
        // A second press inside the button lock is dropped.
        _game.Click(toggle);
        // The switches start on, so one counted press gives false. Had the second press counted
        // too, the value would be true again and this would fail.
        Assert.False(flag(_game.App.settingsData));
        Assert.False(flag(PlayerPrefsData.GetSettingsData()));

        // Moves past the button lock, so the next press is accepted and turns the setting back on.
        _game.Host.Step(0.2);
        _game.Click(toggle);
        Assert.True(flag(_game.App.settingsData));
        Assert.True(flag(PlayerPrefsData.GetSettingsData()));
    }

    [Fact]
    public void Confirming_Arabic_rebuilds_the_hub_in_Arabic_and_stores_it_and_English_brings_it_back()
    {
        var screen = OpenSettings();
        // Kept so the waits below can tell a rebuilt hub from the one already there.
        var englishHub = MenuHandller.instance!;

        _game.Click(screen.FindDeep("arabic"));
        _game.Click(screen.FindDeep("confirmLanguage"));
        // Checked before any further wait, so the choice has to be stored with the press and not
        // after the rebuild.
        Assert.Equal(1, Prefs.GetInt("Language", 0));
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true, language: LanguageType.Arabic } hub && hub != englishHub
            && !_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
        Assert.Equal(LanguageType.Arabic, _game.App.languageType);
        var arabicHub = MenuHandller.instance!;
        Assert.True(Utility.IsArabic(arabicHub.Node.Find("ChestStrip/settings/Text")!.GetComponent<Label>()!.Text));
        // The settings screen comes back in the new language, with Arabic marked as the current choice.
        screen = WaitForSettings();
        Assert.False(SettingsManager.Instance!.isEnglish);
        // The Inactive child is shown on the language that is not chosen, so it is hidden under
        // Arabic and visible under English here.
        Assert.False(screen.FindDeep("arabic")!.Find("Inactive")!.ActiveSelf);
        Assert.True(screen.FindDeep("english")!.Find("Inactive")!.ActiveSelf);

        _game.Click(screen.FindDeep("english"));
        _game.Click(screen.FindDeep("confirmLanguage"));
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true, language: LanguageType.English } hub && hub != arabicHub);
        // English is stored as 0, so the fallback is 1: a missing key cannot pass for a stored
        // choice.
        Assert.Equal(0, Prefs.GetInt("Language", 1));
        Assert.Equal(LanguageType.English, _game.App.languageType);
        Assert.Equal("Settings", MenuHandller.instance!.Node.Find("ChestStrip/settings/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Logout_asks_first_and_on_yes_ends_the_session_and_opens_the_sign_up_menu()
    {
        var events = _game.Devices.AttributionEvents;
        {
            var screen = OpenSettings();
            var userId = _game.App.USER_ID;

            _game.Click(screen.FindDeep("logout"));
            _game.PumpUntil(() => Message().Length > 0);
            Assert.Equal(GameText.gameTextData.messageText.logoutMessage, Message());
            // The question alone must leave the account untouched; only Yes may end the login.
            Assert.Equal(userId, _game.App.USER_ID);

            _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
            // The user id changes only after frames have run, so the checks on the session and
            // screens wait for it.
            _game.PumpUntil(() => _game.App.USER_ID == "-1");
            Assert.Contains(nameof(FirebaseEvents.Logout), events);
            Assert.Equal("", WebServices.instance!.sessionId);
            Assert.Null(_game.Screen(MainMenuScreens.Settings));
            // Serves as a check as well: it fails if the sign-up menu does not appear in time.
            _game.SignUpMenu();
        }
    }

    [Fact]
    public void In_a_match_the_screen_shows_the_switches_without_the_language_block_or_logout()
    {
        using var match = new InGameFixture(GameMode.ONLINE);
        match.Host.Step(0.2);
        match.Host.Driver.Click(match.Scene.Find("TopBar/settings")!);
        match.Host.Frame();
        match.Host.Step(0.2);
        match.Host.Driver.Click(match.Scene.Find("SettingsSmallPopup/openSettings")!);
        match.Host.Step(0.5);
        var screen = Assert.Single(match.Open(InGameScreens.Settings));
        // Language and logout must be absent from the tree, not just hidden, as FindDeep has to
        // return null.
        Assert.Null(screen.FindDeep("LanguageBlock"));
        Assert.Null(screen.FindDeep("logout"));

        var sfx = screen.FindDeep("sfx")!;
        match.Host.Driver.Click(sfx);
        match.Host.Frame();
        // One press must reach the match's own settings, the stored copy and the label in the row,
        // so all three are compared.
        Assert.False(match.Ggm.settingsData.isSfxOn);
        Assert.False(PlayerPrefsData.GetSettingsData().isSfxOn);
        Assert.Equal(GameText.gameTextData.tableText.OFF, screen.FindDeep("sfxRow")!.Find("State")!.GetComponent<Label>()!.Text);
        // In a match the back button carries the table's Exit text.
        Assert.Equal(GameText.gameTextData.tableText.Exit, screen.FindDeep("back")!.Find("Text")!.GetComponent<Label>()!.Text);
    }
}
