/*
 * Exercises the Settings screen mostly by calling SettingsManager.OnClickOnButton with an event
 * name, which lets unknown names be tried as well as real ones. OpenSettings boots the game, signs
 * in a guest and opens the screen from the hub; a test then sends its event, steps game time past
 * the button lock and animations, and checks screens, toasts, opened pages or preferences. The
 * account tests also ask the back end directly whether the login's token still works. The match
 * test reaches the same screen through an InGameFixture instead of the menu.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Rewards;
using Brimvale.Tests.Match.InGame;

namespace Brimvale.Tests.Menu;

/// <summary>Every event of the Settings screen in the menu and in a match, against the local back end.</summary>
public sealed class SettingsEventTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;
    /// <summary>
    /// Pages the game asked the browser to open. This and the event list are taken before the game
    /// boots and read after the events, so both rely on being the lists the device services go on
    /// filling.
    /// </summary>
    private List<Uri> _opened = null!;
    private List<string> _events = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _opened = _game.Devices.Opened;
        _events = _game.Devices.AttributionEvents;
    }

    public async Task DisposeAsync()
    {
        await _game.DisposeAsync();
    }

    /// <summary>
    /// An empty text means that no message screen is live, which lets the waits below poll for a
    /// message by its length.
    /// </summary>
    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    private SettingsManager OpenSettings()
    {
        _game.Boot();
        _game.PressSignIn("guest");
        var hub = _game.WaitForHub();
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        // Waits for the FAQ and category lists to have entries as well as for the screen itself,
        // so a test never starts while those are still empty.
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && _game.Screen(MainMenuScreens.Settings) == s.Node
            && s.allFAQ.data.Count > 0 && s.allCategory.data.Count > 0);
        // Lets the button lock from opening the screen run out; a first event sent too early would
        // be dropped.
        _game.Host.Step(0.2);
        return SettingsManager.Instance!;
    }

    /// <summary>
    /// Selects the branch of checks a row of A_menu_event_does_what_it_names runs; a new value
    /// needs its own case there, or its rows would pass unchecked.
    /// </summary>
    public enum Outcome
    {
        Opens,
        BrowserGets,
        PanelShows,
        Toast,
        SignUpAtMobile,
        HubOnSocialTab,
        Nothing,
        Closes,
    }

    /// <summary>
    /// The screen column is read only by the Opens rows. In the others it has no effect on the
    /// result, because their branches name the screens they check.
    /// </summary>
    [Theory]
    [InlineData("faq", Outcome.Opens, MainMenuScreens.FAQScreen)]
    [InlineData("support", Outcome.Opens, MainMenuScreens.NewSupportScreen)]
    [InlineData("privacy_policy", Outcome.Opens, MainMenuScreens.TermsAndConditions)]
    [InlineData("terms_conditions", Outcome.Opens, MainMenuScreens.TermsAndConditions)]
    [InlineData("help", Outcome.BrowserGets, MainMenuScreens.Settings)]
    [InlineData("howtoPlay", Outcome.BrowserGets, MainMenuScreens.Settings)]
    [InlineData("bindAccount", Outcome.PanelShows, MainMenuScreens.Settings)]
    [InlineData("fb", Outcome.Toast, MainMenuScreens.Settings)]
    [InlineData("share", Outcome.Toast, MainMenuScreens.Settings)]
    [InlineData("mobile", Outcome.SignUpAtMobile, MainMenuScreens.Registration)]
    [InlineData("store", Outcome.HubOnSocialTab, MainMenuScreens.MainMenu)]
    [InlineData("rules", Outcome.Nothing, MainMenuScreens.Settings)]
    [InlineData("no such event", Outcome.Nothing, MainMenuScreens.Settings)]
    [InlineData("back", Outcome.Closes, MainMenuScreens.Settings)]
    public void A_menu_event_does_what_it_names(string eventName, Outcome outcome, MainMenuScreens screen)
    {
        var settings = OpenSettings();

        settings.OnClickOnButton(eventName);
        // Read before another frame runs, so the mobile row proves that the press itself drops the
        // account, not something later.
        var userAfterPress = _game.App.USER_ID;
        _game.Host.Step(0.3);

        switch (outcome)
        {
            case Outcome.Opens:
                Assert.NotNull(_game.Screen(screen));
                // For privacy_policy the flag must be set, and for terms_conditions it must be
                // clear, since both open the same screen. For faq and support the right side is
                // false whatever the flag holds.
                Assert.Equal(eventName == "privacy_policy", LegalLinks.isPrivacyPolicy && screen == MainMenuScreens.TermsAndConditions);
                break;
            case Outcome.BrowserGets:
                // Exactly one page may have been opened, so an event that opens the browser twice
                // fails too.
                var page = Assert.Single(_opened);
                Assert.Equal(eventName == "help" ? GameConstant.HELP_URL : GameConstant.HOW_TO_PLAY_URL, page.AbsoluteUri);
                // The page address has to follow the base address the host set for this test, not
                // a fixed one.
                Assert.StartsWith(GameConstant.RestBaseUrl, page.AbsoluteUri);
                break;
            case Outcome.PanelShows:
                Assert.True(settings.bindAccountScreen!.ActiveSelf);
                Assert.Contains("Link_Account", _events);
                break;
            case Outcome.Toast:
                Assert.True(CustomToastMessage.instance!.txtMessage.Text.Length > 0);
                // Both rows show a toast, but only share may put the game link on the clipboard;
                // for fb the clipboard must not start with it.
                Assert.Equal(eventName == "share", _game.Host.ClipboardText.StartsWith(NativeFunctionalityIntegration.GameLinkEnglish, StringComparison.Ordinal));
                break;
            case Outcome.SignUpAtMobile:
                Assert.Equal("-1", userAfterPress);
                // The registration screen has to move on to its own Registration step, which can
                // take more frames than the fixed step above.
                _game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.Registration);
                break;
            case Outcome.HubOnSocialTab:
                Assert.NotNull(_game.Screen(MainMenuScreens.MainMenu));
                break;
            case Outcome.Nothing:
                // Comparing the node itself catches a Settings screen that was closed and opened
                // again, which a null check would miss.
                Assert.Same(settings.Node, _game.Screen(MainMenuScreens.Settings));
                Assert.False(settings.bindAccountScreen!.ActiveSelf);
                break;
            case Outcome.Closes:
                // Screen skips a screen that is animating out, so this holds once closing has
                // begun.
                Assert.Null(_game.Screen(MainMenuScreens.Settings));
                break;
        }
    }

    [Theory]
    [InlineData("help", MainMenuScreens.Settings)]
    [InlineData("howtoPlay", MainMenuScreens.HowToPlay)]
    public void Without_a_browser_a_page_is_told_and_how_to_play_shows_the_games_own_pages(string eventName, MainMenuScreens shown)
    {
        var settings = OpenSettings();
        // Set after sign-in, so only the event under test meets the missing browser. Both events
        // then show a toast ending in the page address, but help stays on Settings while howtoPlay
        // opens the HowToPlay screen.
        _game.Devices.NoBrowser = true;

        settings.OnClickOnButton(eventName);
        _game.Host.Step(0.3);

        var page = eventName == "help" ? GameConstant.HELP_URL : GameConstant.HOW_TO_PLAY_URL;
        Assert.Equal(NativeFunctionalityIntegration.CannotOpenText(page), CustomToastMessage.instance!.txtMessage.Text);
        Assert.EndsWith(page, CustomToastMessage.instance.txtMessage.Text);
        Assert.NotNull(_game.Screen(shown));
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_second_press_inside_the_lock_is_dropped_and_one_after_it_counts()
    {
        var settings = OpenSettings();
        var music = settings.settingsData.isMusicOn;
        // With music on at the start, the first press turns it off and the second, in the same
        // instant, is dropped, so it stays off. After 0.11 seconds a third press counts and turns
        // it on again.
        settings.OnClickOnButton("music");
        settings.OnClickOnButton("music");
        Assert.Equal(!music, settings.settingsData.isMusicOn);
        _game.Host.Step(0.11);
        settings.OnClickOnButton("music");
        Assert.Equal(music, settings.settingsData.isMusicOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_link_panel_closes_Settings_only_for_the_free_gold_screen(bool freeGold)
    {
        var settings = OpenSettings();
        // A bare node carrying the script stands for the free gold screen; its presence is the
        // only difference between the two rows.
        var holder = freeGold ? _game.Host.Root.AddChild("FreeGold") : null;
        holder?.AddComponent(new FreeGoldScreenScript());
        // Runs a frame so the added script can start before Settings is asked to close the panel.
        _game.Host.Frame();
        settings.OnClickOnButton("bindAccount");
        _game.Host.Step(0.2);

        settings.OnClickOnButton("closeBindAccount");
        _game.Host.Step(0.3);

        Assert.Equal(freeGold, _game.Screen(MainMenuScreens.Settings) == null);
        // Tests IsAlive first, so the panel is only looked at when Settings is still there.
        Assert.False(settings.IsAlive && settings.bindAccountScreen!.ActiveSelf);
        if (holder != null)
        {
            Node.Destroy(holder);
        }
    }

    [Fact]
    public void The_free_gold_screen_opens_Settings_on_the_link_panel()
    {
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub();
        var freeGold = _game.Host.Root.AddChild("FreeGold").AddComponent(new FreeGoldScreenScript());
        _game.Host.Frame();
        freeGold.OnClickLinkAccount();
        // Settings was not opened by hand here, so the wait covers both its creation and the
        // panel. ActiveInHierarchy also demands that the panel's parents are active.
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && s.bindAccountScreen!.ActiveInHierarchy);
        Node.Destroy(freeGold.Node);
    }

    [Theory]
    [InlineData("logout", true)]
    [InlineData("logout", false)]
    [InlineData("deleteAccount", true)]
    [InlineData("deleteAccount", false)]
    public async Task Logout_and_deletion_end_the_login_or_say_why_not(string eventName, bool accepted)
    {
        var settings = OpenSettings();
        // Taken before the event, because an accepted ending changes the user id, and the token is
        // needed later to question the back end.
        var (user, token) = (_game.App.USER_ID, WebServices.instance!.token2);
        if (!accepted)
        {
            // A session id that is not this login's: the back end refuses and says so.
            WebServices.instance.sessionId = "0000000000000000000000000000dead";
        }

        settings.OnClickOnButton(eventName);
        _game.PumpUntil(() => Message().Length > 0);
        Assert.Equal(eventName == "logout" ? GameText.gameTextData.messageText.logoutMessage : GameText.gameTextData.validationsText.deleteAccoungMsg, Message());
        // Gives the confirmation time to settle, so that the press on Yes lands outside the button
        // lock.
        _game.Host.Step(0.3);
        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        _game.Host.Step(0.3);
        // Settings closes on Yes in both cases, before it is known whether the back end agrees.
        Assert.Null(_game.Screen(MainMenuScreens.Settings));

        if (accepted)
        {
            _game.PumpUntil(() => _game.App.USER_ID == "-1");
            _game.SignUpMenu();
        }
        else
        {
            // The question has had 0.3 seconds to go away by now, so the text found here is the
            // refusal.
            _game.PumpUntil(() => Message().Length > 0);
            Assert.Equal("The session id does not belong to this login", Message());
            Assert.Equal(user, _game.App.USER_ID);
        }

        // A separate client sends the saved token itself, so the answer does not depend on what
        // the game still holds in WebServices.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var status = (int)(await http.PostAsync(GameConstant.GAME_URLS[(int)RequestType.GetPlayerDetails], new StringContent("{}"))).StatusCode;
        // The old token is refused once the login ended; a refused ending leaves it working.
        Assert.Equal(accepted ? 401 : 200, status);
    }

    [Fact]
    public void A_theme_picked_in_Settings_recolours_the_open_screens_and_is_kept_for_the_next_start()
    {
        var settings = OpenSettings();
        // Pairs each hub image with the texture it has now; comparing references afterwards shows
        // whether a texture was swapped on the same image.
        var pictures = MenuHandller.instance!.Node.GetComponentsInChildren<Image>().Where(i => i.Texture != null)
            .Select(i => (Image: i, Texture: i.Texture)).ToList();
        // The mark of the theme in use cannot be pressed. Marks count from 0 and themes from 1, so
        // picking theme2 stores 2 and locks index 1, while index 0 opens up.
        Assert.True(settings.tickMarksOnTheme[1].Interactable);
        Assert.False(settings.tickMarksOnTheme[0].Interactable);

        _game.Click(settings.Node.FindDeep("selectTheme"));
        _game.Host.Step(0.2);
        Assert.True(settings.selectThemePanel!.ActiveSelf);
        _game.Click(settings.Node.FindDeep("theme2"));

        Assert.Equal(2, Prefs.GetInt("BGInt", 0));
        Assert.Equal(2, _game.App.playerSelectedBcakgroundImageIndex);
        Assert.Equal(SettingsManager.ThemeUpdatedText, Message());
        // The hub behind keeps its screen but takes the green background.
        Assert.Contains(pictures, p => !ReferenceEquals(p.Texture, p.Image.Texture));
        // Some image must have the green accent and none may keep the blue one, so a
        // half-recoloured Settings screen fails.
        Assert.Contains(settings.Node.GetComponentsInChildren<Image>(), i => i.Color == UiStyle.Green.Accent);
        Assert.DoesNotContain(settings.Node.GetComponentsInChildren<Image>(), i => i.Color == UiStyle.Blue.Accent);
        Assert.False(settings.tickMarksOnTheme[1].Interactable);
        Assert.True(settings.tickMarksOnTheme[0].Interactable);
        Assert.False(settings.selectThemePanel.ActiveSelf);
    }

    /// <summary>
    /// Pairs an event name with the setting it should flip, so one test body can serve several
    /// switches.
    /// </summary>
    public static TheoryData<string, Func<SettingsData, bool>> Switches => new()
    {
        { "sfx", s => s.isSfxOn },
        { "gamechat", s => s.isGameChatOn },
        { "music", s => s.isMusicOn },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void In_a_match_the_switches_save_and_the_menu_events_do_nothing(string name, Func<SettingsData, bool> flag)
    {
        using var match = new InGameFixture(GameMode.ONLINE);
        match.Host.Step(0.2);
        match.Host.Driver.Click(match.Scene.Find("TopBar/settings")!);
        match.Host.Frame();
        match.Host.Step(0.2);
        // Settings takes two presses in a match: the top bar opens a small pop-up, and its button
        // opens the full screen.
        match.Host.Driver.Click(match.Scene.Find("SettingsSmallPopup/openSettings")!);
        match.Host.Step(0.5);
        var settings = Assert.Single(match.Open(InGameScreens.Settings)).GetComponent<SettingsManager>()!;

        settings.OnClickOnButton(name);
        // Read back from the preferences, not from the screen, so it proves the change was saved.
        // A single press giving false also means the switch started on.
        Assert.False(flag(PlayerPrefsData.GetSettingsData()));
        foreach (var menuOnly in new[] { "faq", "support", "bindAccount", "logout", "store" })
        {
            // Spaces the events beyond the button lock, so they are ignored for being menu events
            // and not merely dropped as too quick.
            match.Host.Step(0.2);
            settings.OnClickOnButton(menuOnly);
        }

        match.Host.Step(0.2);
        Assert.Single(match.Open(InGameScreens.Settings));
        settings.OnClickOnButton("back");
        match.Host.Step(0.5);
        Assert.Empty(match.Open(InGameScreens.Settings));
    }
}
