/*
 * Signs players up by mobile number and by social login through the real menu and the local back
 * end, and checks both the accepted and the refused ways. InitializeAsync redirects the console
 * before it starts the host, so the mobile test can read its one-time code from the captured log.
 * The social tests replace the static SocialSignIn.OpenWindow, so no window is filled in, and
 * restore it in a finally block. Frames are pumped until the awaited screen, message or hub
 * appears.
 */
using System.Text.RegularExpressions;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Account;

/// <summary>The mobile and social roads of the sign-up screen against the local back end.</summary>
public sealed class SignInRoadTests : IAsyncLifetime
{
    private readonly StringWriter _log = new();
    private TextWriter _console = null!;
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        // The back end has no SMS gateway: its log is where the one-time code is read.
        _console = Console.Out;
        // Must come before the host starts, so that what the server logs lands in the buffer. The
        // synchronized wrapper keeps writes from several server threads from mixing.
        Console.SetOut(TextWriter.Synchronized(_log));
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
    }

    public async Task DisposeAsync()
    {
        // The host stops while the console is still redirected, so its last lines go to the buffer
        // too.
        await _game.DisposeAsync();
        Console.SetOut(_console);
    }

    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    [Fact]
    public void A_mobile_sign_up_reads_the_code_from_the_server_log_and_reaches_the_hub()
    {
        _game.PressSignIn("Mobile");
        _game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.Registration);
        _game.Host.Step(0.2);
        var form = _game.Screen(MainMenuScreens.Registration)!.Find("SubScreens/Registration/Window")!;
        form.Find("Bg/MobileNo")!.GetComponent<InputField>()!.Text = "501234567";
        // The spaces exist only in the label drawn over the field; the number saved on the account
        // below has none.
        Assert.Equal("50 123 4567", form.Find("Bg/MobileNo/formatText")!.GetComponent<Label>()!.Text);
        _game.Click(form.Find("Submit"));
        // Submit2 appearing marks the form's move to the code step.
        _game.PumpUntil(() => form.Find("Submit2")!.ActiveSelf);

        string code = "";
        // The search runs again on each pass. Until the line is logged the group is an empty
        // string, so the wait goes on; once it matches, code holds the six digits.
        _game.PumpUntil(() => (code = Regex.Match(_log.ToString(), @"One-time code for mobile 501234567: (\d{6})").Groups[1].Value).Length > 0);
        _game.Host.Step(0.2);
        form.Find("Bg/Verification")!.GetComponent<InputField>()!.Text = code;
        _game.Click(form.Find("Verify"));
        var hub = _game.WaitForHub();
        Assert.Equal(LoginType.custom, _game.App.playerPersonalDetails.registrationType);
        Assert.Equal("501234567", _game.App.playerPersonalDetails.mobileNo);
        Assert.True(MainMenuController.HasAccount(_game.App.USER_ID));
        Assert.NotNull(hub);
    }

    [Fact]
    public void A_wrong_code_keeps_the_form_and_says_so()
    {
        _game.PressSignIn("Mobile");
        _game.PumpUntil(() => RegistrationManager.instance?.CurrentScreen == RegistrationScreens.Registration);
        _game.Host.Step(0.2);
        var form = _game.Screen(MainMenuScreens.Registration)!.Find("SubScreens/Registration/Window")!;
        form.Find("Bg/MobileNo")!.GetComponent<InputField>()!.Text = "507654321";
        _game.Click(form.Find("Submit"));
        _game.PumpUntil(() => form.Find("Submit2")!.ActiveSelf);
        _game.Host.Step(0.2);
        var code = form.Find("Bg/Verification")!.GetComponent<InputField>()!;
        Assert.True(code.IsFocused, "the code is what comes next: typing goes to its field");
        // A code is six digits, so one with a letter in it cannot match whatever the server
        // issued.
        code.Text = "12345a";
        _game.Click(form.Find("Verify"));
        _game.PumpUntil(() => CustomToastMessage.instance!.txtMessage.Text.Contains("incorrect", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(RegistrationScreens.Registration, RegistrationManager.instance!.CurrentScreen);
        // USER_ID is still -1, which shows that the rejected code signed nobody in.
        Assert.Equal("-1", _game.App.USER_ID);
        Assert.True(code.IsFocused, "after a rejected code the field keeps the typing");
    }

    [Fact]
    public void A_social_sign_in_with_a_token_the_back_end_did_not_issue_is_refused()
    {
        var window = SocialSignIn.OpenWindow;
        // Reports a finished sign-in at once, with a well-formed id but a made-up token, so the
        // refusal has to come from the back end's check of the token.
        SocialSignIn.OpenWindow = _ => SocialSignIn.Completed(LoginType.facebook, "local-2-0123456789abcdef", "Layla", "forged-token");
        try
        {
            _game.PressSignIn("Facebook");
            _game.PumpUntil(() => Message().Length > 0);
            Assert.Equal("Invalid sign-in token", Message());
            Assert.Equal("-1", _game.App.USER_ID);
            Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.MainMenu));
        }
        finally
        {
            SocialSignIn.OpenWindow = window;
        }
    }

    [Fact]
    public void A_social_sign_in_with_the_local_sign_in_token_signs_up_and_reaches_the_hub()
    {
        var window = SocialSignIn.OpenWindow;
        // Asks the back end for a sign-in as the window would, and passes on the id, name and
        // token it answers with. This token was really issued, so the sign-up goes through.
        SocialSignIn.OpenWindow = provider =>
            LocalSignIn.Request((int)provider, "layla@example.com", "Layla", "layla-secret", (id, name, token) => SocialSignIn.Completed(provider, id, name, token));
        try
        {
            _game.PressSignIn("google");
            var hub = _game.WaitForHub();
            Assert.Equal(LoginType.google, _game.App.playerPersonalDetails.registrationType);
            // The id issued for the Google login ends up in the account's googleId.
            Assert.StartsWith("local-3-", _game.App.playerPersonalDetails.googleId);
            Assert.NotNull(hub);
        }
        finally
        {
            SocialSignIn.OpenWindow = window;
        }
    }
}
