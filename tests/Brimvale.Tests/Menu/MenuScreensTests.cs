/*
 * Opens the menu's smaller screens the way a player does, by clicking buttons of a booted game
 * that talks to a local back end. Most tests sign in as a guest first, while the sign-up tests
 * stay in front of the login. Screens and data arrive over several frames, so each step waits for
 * its node or value before clicking or asserting. Between presses the clock is stepped past the
 * button lock, which would otherwise swallow the next click.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu;

/// <summary>
/// The menu's smaller screens reached through the booted game's own buttons against the local back end: the hub's
/// tier picture, How to play from the settings, the VIP pop-up, the policies and the mobile sign-up's country picker.
/// </summary>
public sealed class MenuScreensTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private MenuHandller SignedIn()
    {
        _game.PressSignIn("guest");
        return _game.WaitForHub();
    }

    /// <summary>Until this back end's settings reply has named its policy pages (an earlier test's may still be set).</summary>
    private void WaitForPolicyLinks() => _game.PumpUntil(() => LegalLinks.TERMS_AND_CONDITIONS_URL.StartsWith(GameConstant.RestBaseUrl, StringComparison.Ordinal)
        && LegalLinks.PRIVACY_POLICY_URL.StartsWith(GameConstant.RestBaseUrl, StringComparison.Ordinal));

    /// <summary>
    /// Waits for the button to be visible, then steps 0.2 s so that the tenth-of-a-second lock of
    /// an earlier press has run out. The node is looked up again after that step, in case the
    /// screen changed meanwhile.
    /// </summary>
    private Node Press(MainMenuScreens screen, string name)
    {
        _game.PumpUntil(() => _game.Screen(screen)?.FindDeep(name) is { ActiveInHierarchy: true });
        _game.Host.Step(0.2);
        var node = _game.Screen(screen)!.FindDeep(name)!;
        _game.Click(node);
        return node;
    }

    [Fact]
    public void The_hub_shows_the_tier_of_the_players_level_once_the_tier_table_arrives()
    {
        var hub = SignedIn();
        // The table and the picture are both waited for, since the hub can only draw the tier once
        // the table is there.
        _game.PumpUntil(() => _game.App.allTierData.data.Count > 0 && hub.levelTierBg.Texture != null);

        // The local back end names no picture, so the one drawn for the first tier shows on both level texts.
        var tier = _game.App.GetTier(_game.App.playerPersonalDetails.experienceLevel)!;
        Assert.Equal(1, tier.startLevel);
        // Compares references, so this relies on Draw returning the same texture each time for the
        // same tier.
        Assert.Same(TierPicture.Draw(tier), hub.levelTierBg.Texture);
        Assert.Same(hub.levelTierBg.Texture, hub.levelTierBg2.Texture);
    }

    [Fact]
    public void How_to_play_opens_from_the_settings_pages_within_its_bounds_and_goes_back_to_them()
    {
        var hub = SignedIn();
        // The how-to-play web page goes to the browser; a machine without one shows the game's own pages.
        _game.Devices.NoBrowser = true;
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        Press(MainMenuScreens.Settings, "howtoPlay");
        // How to play takes the place of the settings, so the wait also covers the settings being
        // gone.
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.HowToPlay) != null && _game.Screen(MainMenuScreens.Settings) == null);
        var pages = _game.Screen(MainMenuScreens.HowToPlay)!.GetComponent<HotToPlayScript>()!;
        Assert.Equal(HowToPlayPages.Page(0, LanguageType.English).Title, pages.pageTitle.Text);

        Press(MainMenuScreens.HowToPlay, "Pre");
        Assert.Equal(0, pages.Page); // nothing before the first page
        _game.Host.Step(0.2);
        _game.Click(_game.Screen(MainMenuScreens.HowToPlay)!.FindDeep("Next"));
        // Clicked directly instead of through Press, whose pause would let the lock run out.
        _game.Click(_game.Screen(MainMenuScreens.HowToPlay)!.FindDeep("Next"));
        Assert.Equal(1, pages.Page); // a second press within the button lock is dropped
        // Starts on page index 1 and presses 9 + 2 = 11 times: seven presses reach the last index,
        // 8, and the other four must change nothing.
        for (var i = 0; i < HowToPlayPages.Count + 2; i++)
        {
            Press(MainMenuScreens.HowToPlay, "Next");
        }

        Assert.Equal(HowToPlayPages.Count - 1, pages.Page);
        Assert.Equal("Page 9 / 9", pages.pageNumber.Text);

        Press(MainMenuScreens.HowToPlay, "Back");
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Settings) != null);
    }

    [Fact]
    public void The_VIP_pop_up_opens_over_the_hub_and_its_close_shows_the_hub_again()
    {
        var hub = SignedIn();
        // The VIP button is reached through the events tab, so that tab is opened first and given
        // time to show.
        _game.Click(hub.footerButtons[(int)FooterElements.EVENTS].Node);
        _game.Host.Step(0.2);
        _game.Click(hub.Node.FindDeep("vip"));
        _game.PumpUntil(() => _game.Host.Root.FindDeep(ludoVipHandler.NodeName) != null);
        _game.Host.Step(0.2);

        _game.Click(_game.Host.Root.FindDeep(ludoVipHandler.NodeName)!.FindDeep("close"));
        _game.PumpUntil(() => _game.Host.Root.FindDeep(ludoVipHandler.NodeName) == null);
        // The same hub object is still there, so the pop-up lay over it and closing it did not
        // rebuild the menu.
        Assert.Same(hub, MenuHandller.instance);
    }

    [Theory]
    [InlineData("privacy_policy", 1, "Privacy Policy")]
    [InlineData("terms_conditions", 0, "Terms and Conditions")]
    public void The_settings_policy_buttons_show_the_back_ends_document_in_the_policies_screen(string button, int shown, string heading)
    {
        // Index 0 is the terms and 1 the privacy policy, both in the buttons and in the test data.
        var hub = SignedIn();
        // The buttons open addresses from the settings reply, so clicking earlier could send an
        // old address to the browser.
        WaitForPolicyLinks();
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        Press(MainMenuScreens.Settings, button);
        // Two entries mean that both documents have arrived, so either tab can be shown.
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.TermsAndConditions)?.GetComponent<ConvertHtmlToPlainText>() is { storeInfo.Count: 2 });
        var policies = _game.Screen(MainMenuScreens.TermsAndConditions)!.GetComponent<ConvertHtmlToPlainText>()!;

        Assert.StartsWith("\n\n<b><size=100%>" + heading + "</b>", policies.text.Text);
        // The button of the document on show is the one that cannot be pressed: for the privacy
        // policy that gives false, true.
        Assert.Equal([shown == 0, shown == 1], policies.policiesButtons.Select(b => !b.Interactable));
        Assert.Equal(" Terms and Conditions", policies.policiesButtons[0].Node.Find("Text")!.GetComponent<Label>()!.Text);
        // The heading names the document, and the settings reply's page of it went to the browser.
        Assert.Equal(heading, policies.Node.FindDeep("Heading")!.GetComponent<Label>()!.Text);
        var page = Assert.Single(_game.Devices.Opened);
        Assert.Equal(shown == 1 ? LegalLinks.PRIVACY_POLICY_URL : LegalLinks.TERMS_AND_CONDITIONS_URL, page.AbsoluteUri);

        // With two documents, 1 - shown is the other one; choosing it makes the first button
        // pressable again.
        _game.Click(policies.policiesButtons[1 - shown].Node);
        Assert.True(policies.policiesButtons[shown].Interactable);
        policies.DestroyThisScreen();
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.TermsAndConditions) == null);
    }

    [Fact]
    public void The_terms_and_privacy_words_of_the_sign_up_menu_show_their_documents_before_any_login()
    {
        var menu = _game.SignUpMenu();
        WaitForPolicyLinks();
        foreach (var (link, shown) in new[] { ("TermsLink", 0), ("PrivacyLink", 1) })
        {
            _game.Click(menu.Find("Content/TermsRow/Links/" + link));
            _game.PumpUntil(() => _game.Screen(MainMenuScreens.TermsAndConditions)?.GetComponent<ConvertHtmlToPlainText>() is { storeInfo.Count: 2 });
            var policies = _game.Screen(MainMenuScreens.TermsAndConditions)!.GetComponent<ConvertHtmlToPlainText>()!;
            Assert.False(policies.policiesButtons[shown].Interactable);
            Assert.Contains(shown == 0 ? "Terms and Conditions" : "Privacy Policy", policies.text.Text);
            policies.DestroyThisScreen();
            // The old screen must be gone before the next round, or its wait would be met by the
            // previous document. The step after it clears the button lock.
            _game.PumpUntil(() => _game.Screen(MainMenuScreens.TermsAndConditions) == null);
            _game.Host.Step(0.2);
        }

        // Each word sent its own page to the browser, from the addresses the sign-up menu fetched.
        Assert.Equal([LegalLinks.TERMS_AND_CONDITIONS_URL, LegalLinks.PRIVACY_POLICY_URL], _game.Devices.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void The_mobile_sign_up_picks_its_country_from_the_list_and_limits_the_number_to_it()
    {
        var menu = _game.SignUpMenu();
        // The terms row is clicked before the mobile button, with a step between them to let the
        // lock pass.
        _game.Click(menu.Find("Content/TermsRow/Terms"));
        _game.Host.Step(0.2);
        _game.Click(menu.Find("Content/Mobile"));
        // The picker must have a default country and the registration screen its number field
        // before either can be used.
        _game.PumpUntil(() => DropdownManager.SharedInstance is { IsAlive: true, countryCode.Length: > 0 } && RegistrationManager.instance!.registerMobileInput != null);
        var picker = DropdownManager.SharedInstance!;
        _game.Host.Step(0.2);

        _game.Click(picker.Node.Find("Opener"));
        Assert.True(picker.countryParent.ActiveSelf);
        // Taken from the game's own list, so the expected dial code and number length follow that
        // data instead of being fixed here.
        var kuwait = _game.App.CountryNames.First(c => c.code == "KW");
        _game.Click(picker.InObject.Find(kuwait.name)!);
        // The choice is checked after the confirm press, which also closes the list.
        _game.Click(picker.confirmButton.Node);
        _game.Host.Step(0.2);

        Assert.False(picker.countryParent.ActiveSelf);
        Assert.Equal(kuwait.dial_code, picker.countryCode);
        // The field's limit is the chosen country's number length, so a longer number cannot be
        // typed.
        Assert.Equal(kuwait.numberLength, RegistrationManager.instance!.registerMobileInput!.CharacterLimit);
    }
}
