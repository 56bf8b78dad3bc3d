/*
 * Drives the account-linking panel in a headless game that talks to a local back end. Each test
 * boots the game, signs in as a guest and opens the panel through Settings, then either hands the
 * panel a record directly or presses its buttons and pumps frames until the reply shows. The
 * conflict tests first link a number or social account for one guest, then switch to a second
 * guest on a new device who tries the same one. One-time codes are read from the console output,
 * which is captured for the length of a test. Replies arrive at no fixed moment, so the tests wait
 * for a visible state before they check results.
 */
using System.Text.RegularExpressions;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Account;

/// <summary>The linking panel's screens for records of each shape, its checks, and a number or sign-in that is someone else's.</summary>
public sealed class BindPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Collects what the back end prints, including the one-time codes the tests have to type in.
    /// The test framework creates a new instance of the class for each test case, so no lines carry
    /// over from another case.
    /// </summary>
    private readonly StringWriter _log = new();
    private TextWriter _console = null!;
    private MenuTestHost _game = null!;

    /// <summary>
    /// The console is redirected before the host starts, so output from the start onwards lands in
    /// the log. The synchronized wrapper is needed because the back end writes from its own thread.
    /// </summary>
    public async Task InitializeAsync()
    {
        _console = Console.Out;
        Console.SetOut(TextWriter.Synchronized(_log));
        _game = await MenuTestHost.StartAsync();
    }

    /// <summary>
    /// The host is stopped before the console is restored, so lines written during shutdown still
    /// go to the captured log.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _game.DisposeAsync();
        Console.SetOut(_console);
    }

    /// <summary>What the panel's country picker leaves behind when the player confirms a country.</summary>
    private static void ChooseCountry(BindAccountScript panel, string code)
    {
        panel.countryPicker!.selectedCode = code;
        panel.SetMobileNumberLimit(code);
    }

    /// <summary>
    /// Returns an empty string when no message screen is open, which lets the tests use a non-empty
    /// result as the sign that a pop-up has appeared.
    /// </summary>
    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    /// <summary>
    /// Expects the sign-up menu to be showing, because it starts with the guest button. It serves
    /// the first player after booting and the second one after the log-out.
    /// </summary>
    private SettingsManager SignInAndOpenSettings()
    {
        _game.PressSignIn("guest");
        var hub = _game.WaitForHub();
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        // Waits until the live settings instance is also the one the menu has registered as its
        // screen. An instance alone could belong to a screen that is gone or not yet in place, and
        // clicks on it would miss.
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && _game.Screen(MainMenuScreens.Settings) == s.Node);
        _game.Host.Step(0.2);
        return SettingsManager.Instance!;
    }

    private BindAccountScript OpenPanel(SettingsManager settings)
    {
        _game.Click(settings.Node.FindDeep("bindAccount"));
        _game.Host.Step(0.2);
        return BindAccountScript.Instance!;
    }

    /// <summary>The second player: his own device, his own guest account, his bind panel open.</summary>
    private BindAccountScript SecondPlayersPanel()
    {
        // The order matters: the first player's settings screen and session go first, and the new
        // device id must be in place before the guest button is pressed, since the guest account
        // belongs to the device. The random id keeps the back end from recognising a device it has
        // met before.
        _game.Menu.DestroyScreen(MainMenuScreens.Settings);
        _game.App.LogOut();
        _game.DeviceId = "device-second-" + Guid.NewGuid().ToString("N");
        _game.Menu.ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        _game.Host.Step(0.3);
        return OpenPanel(SignInAndOpenSettings());
    }

    /// <summary>
    /// The panel's screens are indexed by the numeric value of the enum, so the order of that list
    /// and the enum must stay in step.
    /// </summary>
    private static bool Shown(BindAccountScript panel, BindScreenType screen) => panel.AllBindScreens[(int)screen].ActiveSelf;

    private static string Caption(Button button) => button.Node.Find("Text")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The first column only labels the case in the test report. The first row covers a number
    /// stored as "0": it counts as no number, so the summary stays hidden even though both social
    /// ids are present.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, bool, bool> Records => new()
    {
        // name, mobile, Facebook id, Google id: summary?, mobile field open?, Facebook button usable?
        { "mobile 0 with both social ids is not linked", "0", "fb-1", "g-1", false, true, false },
        { "a number alone fills and locks the field", "501234567", "", "", false, false, true },
        { "a Facebook id locks its button under the player's name", "", "fb-1", "", false, true, false },
        { "all three show the summary", "501234567", "fb-1", "g-1", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_panel_shows_what_the_record_holds(string _, string mobile, string facebook, string google,
        bool summary, bool mobileOpen, bool facebookUsable)
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        // The user name is stored as Base64, so it is encoded here for the panel to decode back to
        // "Layla" for its captions.
        var record = new PlayerPersonalDetails { mobileNo = mobile, socialId = facebook, googleId = google, userName = Utility.ToBase64String("Layla") };

        // Calls the panel's handler for a received record directly, so the record's shape is fully
        // under the test's control and does not depend on what the back end holds.
        panel.OnPlayerdetailsFound(record);

        Assert.Equal(summary, Shown(panel, BindScreenType.BindedScreen));
        Assert.Equal(!summary, Shown(panel, BindScreenType.MainBindScreen));
        if (summary)
        {
            Assert.Equal(("Layla", "Layla", "50 123 4567"), (panel.txtFacebookName!.Text, panel.txtGoogleName!.Text, panel.txtMobileNumber!.Text));
            // The checks below concern the main screen's field and buttons, which are not showing
            // when the summary is.
            return;
        }

        // The field, the request button, the code field and the verify button open and close
        // together. A record with a number must not leave a way to ask for another code.
        Assert.Equal(mobileOpen, panel.registerMobileField!.Interactable);
        Assert.Equal(mobileOpen, panel.GetOtpBtn!.Node.ActiveSelf);
        Assert.Equal(mobileOpen, panel.OtpField!.Node.ActiveSelf);
        Assert.Equal(mobileOpen, panel.SubmitBtn!.Node.ActiveSelf);
        if (!mobileOpen)
        {
            // The locked field holds the plain digits, unlike the summary, which groups them as
            // "50 123 4567".
            Assert.Equal(mobile, panel.registerMobileField.Text);
        }

        Assert.Equal(facebookUsable, panel.facebookBtn!.Interactable);
        // A linked button trades its login caption for the player's name, so caption and usability
        // have to change together.
        Assert.Equal(facebookUsable ? "Login with facebook" : "Layla", Caption(panel.facebookBtn));
        Assert.Equal(google.Length == 0 ? "Login with google" : "Layla", Caption(panel.googleBtn!));
    }

    /// <summary>
    /// The chosen country takes 9 digits: "50123456" has 8 and is refused, "501234567" passes. An
    /// empty field is refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("50123456", false)]
    [InlineData("501234567", true)]
    [InlineData("", false)]
    public void A_number_shorter_than_the_country_length_is_refused_before_any_request(string number, bool sent)
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        ChooseCountry(panel, "AE");
        Assert.Equal(9, panel.registerMobileField!.CharacterLimit);
        panel.registerMobileField.Text = number;

        _game.Click(panel.GetOtpBtn!.Node);
        // Either outcome ends the wait, so a wrong result fails at the checks below with a clear
        // difference and not as a timeout.
        _game.PumpUntil(() => Message().Length > 0 || panel.TimerObject!.ActiveSelf);

        Assert.Equal(sent, panel.TimerObject!.ActiveSelf);
        Assert.Equal(sent ? "" : GameText.gameTextData.validationsText.enterValidMobileNumber, Message());
        // The back end writes its log on its own thread, a moment after it answered.
        bool Logged() => number.Length > 0 && _log.ToString().Contains("One-time code for mobile " + number + ":", StringComparison.Ordinal);
        if (sent)
        {
            _game.PumpUntil(Logged);
        }

        Assert.Equal(sent, Logged());
    }

    /// <summary>
    /// A record can arrive at any moment, for instance after a profile update. This one has no
    /// number, the shape that leaves the field open, and it must neither restart the timer nor wipe
    /// the digits the player has typed.
    /// </summary>
    [Fact]
    public void A_record_read_while_a_code_is_on_its_way_keeps_its_countdown()
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        ChooseCountry(panel, "AE");
        panel.registerMobileField!.Text = "501234568";
        _game.Click(panel.GetOtpBtn!.Node);
        _game.PumpUntil(() => Message().Length > 0 || panel.TimerObject!.ActiveSelf);
        Assert.True(panel.TimerObject!.ActiveSelf, Message());
        _game.Host.Step(2);
        // The remaining time is read just before the record arrives. One second later it must be
        // exactly one less: a restart would make it larger, a stopped timer would leave it
        // unchanged.
        var left = panel.remainingTime;

        panel.OnPlayerdetailsFound(new PlayerPersonalDetails { mobileNo = "", userName = Utility.ToBase64String("Layla") });
        _game.Host.Step(1);

        Assert.True(panel.TimerObject.ActiveSelf);
        Assert.Equal(left - 1, panel.remainingTime);
        Assert.Equal("501234568", panel.registerMobileField.Text);
    }

    /// <summary>The first guest links the number; the test then starts a second guest on another device.</summary>
    private BindAccountScript SecondGuestAsksForATakenNumber()
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        ChooseCountry(panel, "AE");
        panel.registerMobileField!.Text = "509998877";
        var pattern = new Regex(@"One-time code for mobile 509998877: (\d{6})");
        // Codes already in the log are counted first, so the wait further down ends with the code
        // this press caused, and the last match is then the one to type.
        var codesBefore = pattern.Matches(_log.ToString()).Count;
        // Setting the scene: the first player's link is pressed straight on its buttons.
        panel.GetOtpBtn!.Click();
        _game.PumpUntil(() => panel.TimerObject!.ActiveSelf);
        _game.Host.Step(0.2);
        // The timer starts on the reply, but the log line may come later, so the code needs a wait
        // of its own.
        _game.PumpUntil(() => pattern.Matches(_log.ToString()).Count > codesBefore);
        panel.OtpField!.Text = pattern.Matches(_log.ToString())[^1].Groups[1].Value;
        // Linking ends with a fresh login that replaces the token. Remembering the old one makes
        // that change visible as the signal that the link is complete.
        var token = WebServices.instance!.token2;
        panel.SubmitBtn!.Click();
        var linked = false;
        // The flag is set inside the wait. If the wait fails with an exception, the assertion in
        // the finally block takes its place and reports the pop-up and toast texts, which say more
        // about the cause than a timeout would.
        try
        {
            _game.PumpUntil(() => linked = WebServices.instance!.token2 != token && !_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30);
        }
        finally
        {
            Assert.True(linked, "the first link did not end in a login: " + Message() + " / " + CustomToastMessage.instance?.txtMessage.Text);
        }
        _game.Host.Step(0.5);

        var second = SecondPlayersPanel();
        ChooseCountry(second, "AE");
        second.registerMobileField!.Text = "509998877";
        _game.Click(second.GetOtpBtn!.Node);
        // The conflict shows as soon as the code is requested; the second player never gets as far
        // as typing one.
        _game.PumpUntil(() => Message() == GameText.gameTextData.errorText.bindaccountExist);
        // Past the pop-up's opening animation.
        _game.Host.Step(0.3);
        return second;
    }

    [Fact]
    public void A_number_of_another_account_offers_log_out_and_cancel_changes_nothing()
    {
        SecondGuestAsksForATakenNumber();
        // User and session are copied as values, while the record is kept as a reference. The
        // checks after the cancel therefore compare old values with new ones and read the record's
        // current state.
        var (user, session, record) = (_game.App.USER_ID, WebServices.instance!.sessionId, _game.App.playerPersonalDetails);
        Assert.Equal(GameText.gameTextData.messageText.Cancel, _game.Screen(MainMenuScreens.Message)!.FindDeep("No")!.Find("Text")!.GetComponent<Label>()!.Text);

        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("No"));
        _game.Host.Step(1);
        Assert.Null(_game.Screen(MainMenuScreens.Message));

        Assert.Equal((user, session), (_game.App.USER_ID, WebServices.instance.sessionId));
        Assert.Equal(LoginType.guest, record.registrationType);
        Assert.Equal("", record.mobileNo ?? "");
        Assert.NotNull(_game.Screen(MainMenuScreens.Settings));
    }

    /// <summary>
    /// Log out has to end the session on both sides: the game returns to the sign-up menu, and the
    /// back end stops accepting the token.
    /// </summary>
    [Fact]
    public async Task A_number_of_another_account_logs_out_on_request_and_opens_the_sign_up_menu()
    {
        SecondGuestAsksForATakenNumber();
        // The token is taken before the log-out, while the session it belongs to is still the
        // current one.
        var token = WebServices.instance!.token2;
        Assert.Equal(GameText.gameTextData.messageText.LogoutBtn, _game.Screen(MainMenuScreens.Message)!.FindDeep("Yes")!.Find("Text")!.GetComponent<Label>()!.Text);

        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        // A user id of "-1" is how the game marks that nobody is signed in.
        _game.PumpUntil(() => _game.App.USER_ID == "-1");
        _game.SignUpMenu();
        Assert.Null(_game.Screen(MainMenuScreens.Settings));

        // The ended session's token is refused from now on.
        using var http = new HttpClient();
        // The request bypasses the game's own web layer and carries the old token itself. A 401
        // then proves that the back end ended the session, not just that the game forgot it.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var answer = await http.PostAsync(GameConstant.GAME_URLS[(int)RequestType.GetPlayerDetails], new StringContent("{}"));
        Assert.Equal(401, (int)answer.StatusCode);
    }

    /// <summary>
    /// Google ids have their own property; other kinds are read from socialId. A missing id becomes
    /// an empty string, so callers can test its length.
    /// </summary>
    private string LinkedId(LoginType kind) =>
        (kind == LoginType.google ? _game.App.playerPersonalDetails.googleId : _game.App.playerPersonalDetails.socialId) ?? "";

    private void WaitForConflict()
    {
        _game.PumpUntil(() => Message() == GameText.gameTextData.errorText.bindaccountExist, 30);
        // Past the pop-up's opening animation.
        _game.Host.Step(0.3);
    }

    [Theory]
    [InlineData(LoginType.facebook, "fb")]
    [InlineData(LoginType.google, "googleLogin")]
    public async Task A_Facebook_or_Google_login_of_another_account_offers_log_out_and_cancel(LoginType kind, string button)
    {
        // Both players sign in to the same Facebook or Google account in the sign-in window.
        _game.Devices.SignIn = (provider, done) => LocalSignIn.Request((int)provider, "omar@example.com", "Omar", "omar-secret", done);
        _game.Boot();
        var first = OpenPanel(SignInAndOpenSettings());
        _game.Click(first.Node.FindDeep(button));
        // Waits for the loading screen to close as well as for the id, because the next step tears
        // down the settings screen and logs out.
        _game.PumpUntil(() => LinkedId(kind).Length > 0 && !_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30);
        _game.Host.Step(0.5);

        var second = SecondPlayersPanel();
        // Read after the switch of players, so these values belong to the second guest, whose
        // state the cancel must leave untouched.
        var (user, session) = (_game.App.USER_ID, WebServices.instance!.sessionId);
        _game.Click(second.Node.FindDeep(button));
        WaitForConflict();
        var dialog = _game.Screen(MainMenuScreens.Message)!;
        Assert.Equal(GameText.gameTextData.messageText.LogoutBtn, dialog.FindDeep("Yes")!.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(GameText.gameTextData.messageText.Cancel, dialog.FindDeep("No")!.Find("Text")!.GetComponent<Label>()!.Text);

        // Cancel keeps him as he was.
        _game.Click(dialog.FindDeep("No"));
        _game.Host.Step(1);
        Assert.Null(_game.Screen(MainMenuScreens.Message));
        Assert.Equal((user, session), (_game.App.USER_ID, WebServices.instance.sessionId));
        // The record must still be a guest's with no id of this kind: a refused link may not leave
        // half of its data behind.
        Assert.Equal((LoginType.guest, ""), (_game.App.playerPersonalDetails.registrationType, LinkedId(kind)));
        Assert.NotNull(_game.Screen(MainMenuScreens.Settings));

        // Asked again, Log out ends his session and opens the sign-up menu.
        _game.Click(second.Node.FindDeep(button));
        WaitForConflict();
        var token = WebServices.instance.token2;
        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        _game.PumpUntil(() => _game.App.USER_ID == "-1");
        _game.SignUpMenu();
        Assert.Null(_game.Screen(MainMenuScreens.Settings));
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var answer = await http.PostAsync(GameConstant.GAME_URLS[(int)RequestType.GetPlayerDetails], new StringContent("{}"));
        Assert.Equal(401, (int)answer.StatusCode);
    }

    [Fact]
    public void A_refused_social_link_says_why_and_leaves_the_record_as_it_was()
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        var record = _game.App.playerPersonalDetails;
        // Replaces the sign-in window with one that returns at once, with an id in the usual form
        // but a token the back end did not issue. The refusal therefore has to come from the token
        // check.
        _game.Devices.SignIn = (_, done) => done("local-2-0123456789abcdef", "Layla", "forged-token");
        _game.Click(panel.facebookBtn!.Node);
        _game.PumpUntil(() => Message().Length > 0);

        Assert.Equal("Invalid sign-in token", Message());
        Assert.Equal(("", LoginType.guest), (record.socialId ?? "", record.registrationType));
        // The button must stay usable after a refusal, otherwise the player could not try again
        // without reopening the panel.
        Assert.True(panel.facebookBtn.Interactable);
    }

    /// <summary>
    /// Uses the picker's own methods, unlike the tests that set the country through the helper,
    /// because the path from confirming to saving is what is checked here.
    /// </summary>
    [Fact]
    public void A_country_confirmed_in_the_panel_sets_the_number_length_and_is_saved_to_the_profile()
    {
        _game.Boot();
        var panel = OpenPanel(SignInAndOpenSettings());
        var picker = panel.countryPicker!;
        var saudi = _game.App.CountryNames.First(c => c.code == "SA");

        picker.ClickOnCountry(saudi.name, saudi.code, saudi.dial_code);
        picker.OnSubmitCountry();

        // Checked directly after confirming, before a reply can arrive: the new length applies at
        // once and does not wait for the profile to be saved.
        Assert.Equal(_game.App.GetCountryMobileNumberLenght("SA"), panel.registerMobileField!.CharacterLimit);
        _game.PumpUntil(() => _game.App.playerPersonalDetails.country_code == "SA");
        _game.Host.Step(0.3);
        // Checked again once the saved country has come back, since handling that reply must not
        // put the former limit back.
        Assert.Equal(_game.App.GetCountryMobileNumberLenght("SA"), panel.registerMobileField.CharacterLimit);
        Assert.Equal(saudi.dial_code, picker.countryCode);
    }
}
