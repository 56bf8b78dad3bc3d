/*
 * Walks the mobile sign-in form against a local back end, checking both what the player sees and
 * what the server stored. InitializeAsync starts the host, redirects the log into a list and boots
 * the game, so each test begins at the sign-in choice. The forgotten-password tests first call
 * SignUpElsewhereAsync, because the number needs an account, then ForgotForm to reach the
 * sub-screen. Live waits for a sub-screen and returns its node, and PhoneCode reads the code the
 * server sent.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server.Auth;
using Brimvale.Tests.Menu;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Account;

/// <summary>
/// The mobile form's other roads from the game's start against the local back end: a forgotten password set with
/// the code from the phone, the terms mark, and Facebook with the typed number.
/// </summary>
public sealed class PasswordRoadTests : IAsyncLifetime
{
    private const string Mobile = "502223344";
    private const double Wait = 40;
    private readonly List<string> _log = [];
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        // Set before Boot, so lines from the start are kept too. Lines may come from other
        // threads, so the list is locked for each write and for the later read.
        Log.Sink = (_, line) =>
        {
            lock (_log)
            {
                _log.Add(line);
            }
        };
        _game.Boot();
    }

    public async Task DisposeAsync()
    {
        Log.Sink = null!;
        await _game.DisposeAsync();
    }

    private RegistrationManager Screen => RegistrationManager.instance!;

    private Node Live(RegistrationScreens screen)
    {
        // Pumps the game until the form reports the wanted sub-screen, and names the current one
        // if time runs out. The node is found by the enum value's name, so the children of
        // SubScreens must carry the same names as RegistrationScreens.
        _game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == screen, Wait, () => $"on {RegistrationManager.instance?.CurrentScreen}");
        _game.Host.Step(0.2);
        return _game.Screen(MainMenuScreens.Registration)!.Find("SubScreens/" + screen)!;
    }

    /// <summary>
    /// Empty while no message is open, so a test can wait for the length to rise above zero.
    /// </summary>
    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    private string Toast() => CustomToastMessage.instance?.txtMessage.Text ?? "";

    /// <summary>The number's owner signed up on another phone once.</summary>
    private async Task SignUpElsewhereAsync()
    {
        // The request bypasses the game, so the account exists on the server while the game knows
        // nothing of it. The "$$" string keeps the JSON's single braces as they are and fills in
        // only the doubled ones.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", MenuTestHost.AppToken);
        var body = $$"""{"mobile":"{{Mobile}}","socialId":"","registrationType":"1","deviceId":"owner-phone","phoneCode":"+971","isBind":false}""";
        var reply = await http.PostAsync(_game.Server!.RestUrl + "/auth/signup", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Contains("Otp send", await reply.Content.ReadAsStringAsync());
    }

    private string PhoneCode()
    {
        var file = _game.Server!.Services.GetRequiredService<PhoneOutbox>().FileOf(Mobile);
        // Takes the six digits from the first match in the number's outbox file. Without a match
        // the group is an empty string, not an error. Call it after the form's Submit has gone
        // through, so that the code has been sent.
        return Regex.Match(File.ReadAllText(file), @"password is (\d{6})\.").Groups[1].Value;
    }

    private Node ForgotForm()
    {
        _game.PressSignIn("Mobile");
        _game.Click(Live(RegistrationScreens.Registration).Find("Forgot"));
        return Live(RegistrationScreens.ForgotPassword);
    }

    [Fact]
    public async Task A_forgotten_password_is_set_with_the_code_from_the_phone_and_the_player_reaches_the_hub()
    {
        await SignUpElsewhereAsync();
        var forgot = ForgotForm();
        Assert.Equal("Forgot Password", forgot.Find("Window/Heading")!.GetComponent<Label>()!.Text);
        // The sign-up's Verify button stays hidden here, as the code is entered on the next
        // sub-screen.
        Assert.False(forgot.Find("Window/Verify")!.ActiveSelf);
        forgot.Find("Window/Bg/MobileNo")!.GetComponent<InputField>()!.Text = Mobile;
        _game.Click(forgot.Find("Window/Submit"));

        var form = Live(RegistrationScreens.SetPassword);
        Assert.Equal(GameText.gameTextData.messageText.OTPSent, Toast());
        Assert.True(form.Find("Window/Submit2")!.ActiveSelf, "the code's countdown came along");
        // Any text with a 5 and another digit after it passes, such as 57, so the countdown must
        // still be in its fifties when the sub-screen appears.
        Assert.Matches(@"5\d", form.Find("Window/Submit2/Seconds")!.GetComponent<Label>()!.Text);
        var code = form.Find("Window/Code")!.GetComponent<InputField>()!;
        Assert.True(code.IsFocused, "the code is what comes next");
        code.Text = PhoneCode();
        var password = form.Find("Window/Password")!.GetComponent<InputField>()!;
        password.Text = "new-secret";
        // The field keeps the real text and only its label is masked, with one dot for each of the
        // ten characters of "new-secret".
        Assert.Equal("••••••••••", password.TextComponent.Text);

        // The first press shows the password and the second masks it again.
        _game.Click(form.Find("Window/Password/show"));
        Assert.Equal("new-secret", password.TextComponent.Text);
        Assert.True(Screen.isShowPassword);
        _game.Host.Step(0.2);
        _game.Click(form.Find("Window/Password/show"));
        Assert.Equal("••••••••••", password.TextComponent.Text);
        _game.Host.Step(0.2);

        // Copied before Submit, since the form may be gone by the time the hub is up and the log
        // is searched for the code.
        var sentCode = code.Text;
        _game.Click(form.Find("Window/Submit"));
        _game.WaitForHub();
        var id = _game.App.USER_ID;
        Assert.True(MainMenuController.HasAccount(id));
        Assert.Equal(LoginType.custom, _game.App.playerPersonalDetails.registrationType);
        Assert.Equal(Mobile, _game.App.playerPersonalDetails.mobileNo);
        // Asks the server's own password store, so reaching the hub is not taken as proof that the
        // new password was saved.
        Assert.True(_game.Server!.Services.GetRequiredService<MobilePasswords>().Verify(long.Parse(id), "new-secret"));
        lock (_log)
        {
            // Neither the code nor the password may appear in a log line, wherever in the line it
            // stands.
            Assert.DoesNotContain(_log, line => line.Contains(sentCode, StringComparison.Ordinal) || line.Contains("new-secret", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_forgotten_password_refuses_an_unknown_number_a_wrong_code_and_sends_no_empty_password()
    {
        await SignUpElsewhereAsync();
        var forgot = ForgotForm();
        var number = forgot.Find("Window/Bg/MobileNo")!.GetComponent<InputField>()!;
        // No account was made for this number, so the server's refusal comes up as a message and
        // the form stays where it is.
        number.Text = "509000000";
        _game.Click(forgot.Find("Window/Submit"));
        _game.PumpUntil(() => Message().Length > 0, Wait);
        Assert.Equal(PasswordEndpoints.NoAccount, Message());
        Assert.Equal(RegistrationScreens.ForgotPassword, Screen.CurrentScreen);
        Assert.Equal("-1", _game.App.USER_ID);
        _game.Host.Step(0.2);
        _game.Click(_game.Screen(MainMenuScreens.Message)!.GetComponent<MessageScript>()!.okButton.Node);
        // The message must be gone before the test goes on, so that the next tap lands on the form
        // and not on the pop-up.
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Message) == null, Wait);
        _game.Host.Step(0.2);

        // Verify belongs to the sign-up's code: on this sub-screen it does nothing.
        Screen.OnClickOnButton("Verify", RegistrationScreens.ForgotPassword);
        // A request would have raised the loading screen, so its absence shows that the press did
        // nothing.
        Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
        _game.Host.Step(0.2);

        number.Text = Mobile;
        _game.Click(forgot.Find("Window/Submit"));
        var form = Live(RegistrationScreens.SetPassword);
        var right = PhoneCode();
        // Picks a code sure to be wrong: 000000, or 111111 in the rare case that 000000 is the
        // right one.
        form.Find("Window/Code")!.GetComponent<InputField>()!.Text = right == "000000" ? "111111" : "000000";
        _game.Click(form.Find("Window/Submit"));
        // The code is filled in but the password is not, so Submit must stop before a request goes
        // out.
        Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), "an empty password is not sent");
        _game.Host.Step(0.2);

        form.Find("Window/Password")!.GetComponent<InputField>()!.Text = "new-secret";
        _game.Click(form.Find("Window/Submit"));
        // A wrong code is answered in a toast, unlike the unknown number, which got a message. The
        // sub-screen stays, so the player can try again.
        _game.PumpUntil(() => Toast() == Brimvale.Server.Endpoints.LoginFamily.WrongCode, Wait, Toast);
        Assert.Equal(RegistrationScreens.SetPassword, Screen.CurrentScreen);
        Assert.Equal("-1", _game.App.USER_ID);
        var account = _game.Server!.Services.GetRequiredService<Brimvale.Server.Endpoints.MenuStore>().FindAccount(1, Mobile, "")!.Value;
        // The refused attempt must leave no trace on the server either: the new password does not
        // verify for the account.
        Assert.False(_game.Server.Services.GetRequiredService<MobilePasswords>().Verify(account, "new-secret"));
    }

    [Fact]
    public void The_mobile_forms_terms_mark_is_taken_off_and_put_back()
    {
        _game.PressSignIn("Mobile");
        var form = Live(RegistrationScreens.Registration);
        var mark = form.Find("Terms/Active")!;
        Assert.True(mark.ActiveSelf, "the terms were ticked to come here");
        // The whole Terms row takes the press, and its Active child is only the mark that goes off
        // and on.
        _game.Click(form.Find("Terms"));
        Assert.False(mark.ActiveSelf);
        _game.Host.Step(0.2);
        _game.Click(form.Find("Terms"));
        Assert.True(mark.ActiveSelf);
    }

    [Fact]
    public void Facebook_from_the_mobile_form_keeps_the_typed_number_for_the_login_and_reaches_the_hub()
    {
        string? asked = null;
        _game.Devices.SignIn = (provider, done) =>
        {
            // Read at the moment the provider is asked, so the typed number must be in the
            // player's details before the Facebook sign-in starts, not only after it ends.
            asked = _game.App.playerPersonalDetails.mobileNo;
            LocalSignIn.Request((int)provider, "omar@example.com", "Omar", "omar-secret", done);
        };
        _game.PressSignIn("Mobile");
        var form = Live(RegistrationScreens.Registration);
        form.Find("Window/Bg/MobileNo")!.GetComponent<InputField>()!.Text = "501231234";
        _game.Click(form.Find("Facebook"));
        _game.WaitForHub();
        Assert.Equal("501231234", asked);
        // The login still counts as a Facebook one, even though a mobile number was typed first.
        Assert.Equal(LoginType.facebook, _game.App.playerPersonalDetails.registrationType);
        Assert.StartsWith("local-2-", _game.App.playerPersonalDetails.socialId);
    }
}
