/*
 * Walks the mobile sign-in from the sign-up menu to a new password, against a server started in a
 * temporary folder. An account is first registered over HTTP, then preferences and server
 * addresses are set, and only then does GameBoot.Start bring the game up in a window. From there
 * the test presses buttons, waits for the next sub-screen to become current and saves a picture of
 * it. The game's settings are static, so the finally block disposes the window and resets them for
 * the tests that follow.
 */
using System.Net.Http.Headers;
using System.Text;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The mobile sign-in's sub-screens drawn in a real window in both languages, from a new device's start against the
/// local back end: the mobile form with its forgotten-password link, the forgotten password and the new password
/// with its eye open.
/// </summary>
[Trait("Category", "Window")]
public sealed class SignInWindowTests
{
    private const string AppToken = "sign-in-window-app-token";
    private const string Mobile = "503334455";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_password_sub_screens_draw_in_a_window(LanguageType language)
    {
        // These usings end in reverse order: the server stops before the folder holding its data
        // goes, and the display goes last. The old DISPLAY value is read before it is replaced,
        // because ResetGame is handed it at the end.
        using var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        await using var server = await StartServerAsync(Path.Combine(folder.Path, "server"), AppToken);
        using (var http = new HttpClient())
        {
            // Registers the mobile number from a different device id, "owner-phone". The
            // forgotten-password step later submits this same number, so it needs an account
            // behind it.
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AppToken);
            var body = $$"""{"mobile":"{{Mobile}}","registrationType":"1","deviceId":"owner-phone","phoneCode":"+971"}""";
            await http.PostAsync(server.RestUrl + "/auth/signup", new StringContent(body, Encoding.UTF8, "application/json"));
        }

        var home = Path.Combine(folder.Path, "home");
        // The folder root, the stored preferences and the base addresses are all set before
        // GameBoot.Start, so the boot reads this test's values and not ones left on the machine.
        AppFolders.OverrideRoot(home);
        var prefs = new PrefsStore(Path.Combine(home, "prefs.json"));
        prefs.SetInt("NewOpen", 1);
        prefs.SetInt("FirstTimeLogin", 1);
        prefs.SetInt("Language", (int)language);
        Prefs.Use(prefs);
        GameConstant.SetBaseUrls(server.RestUrl, server.TournamentUrl);
        GameConstant.AppToken = AppToken;
        var suffix = language == LanguageType.Arabic ? "-ar.png" : "-en.png";
        var host = NewWindow();
        try
        {
            GameBoot.Start(host, new TestDevices { Online = () => true, Id = "sign-in-window-" + language }.Services);
            // Returns the sub-screen's node only while a live RegistrationManager has it as the
            // current screen, and null otherwise. It looks the manager up afresh on each call, so
            // it serves both as a wait condition and as a way to fetch the node.
            Node? Sub(RegistrationScreens screen) => RegistrationManager.instance is { IsAlive: true, CurrentScreen: var live } r && live == screen
                ? r.layer.Find(screen.ToString()) : null;
            Assert.True(RunUntil(host, () => Sub(RegistrationScreens.SignUpMenu) != null && LoginScreenScript.instance is { IsAlive: true }, 30), "no sign-up menu");
            // A condition that is never true makes RunUntil draw frames for the full time, here
            // 0.4 seconds. Its result is ignored on purpose: this is a pause that lets the screen
            // settle.
            RunUntil(host, () => false, 0.4);
            Press(Sub(RegistrationScreens.SignUpMenu)!.Find("Content/TermsRow/Terms")!);
            RunUntil(host, () => false, 0.2);
            Press(Sub(RegistrationScreens.SignUpMenu)!.Find("Content/Mobile")!);
            Assert.True(RunUntil(host, () => Sub(RegistrationScreens.Registration) != null, 10), "no mobile form");
            RunUntil(host, () => false, 0.4);
            Screenshot(host, "sign-in-mobile" + suffix);

            Press(Sub(RegistrationScreens.Registration)!.Find("Forgot")!);
            Assert.True(RunUntil(host, () => Sub(RegistrationScreens.ForgotPassword) != null, 10), "no forgotten-password form");
            RunUntil(host, () => false, 0.4);
            var forgot = Sub(RegistrationScreens.ForgotPassword)!;
            // Fills in the number registered above. The text is set on the field directly, with no
            // key presses.
            forgot.Find("Window/Bg/MobileNo")!.GetComponent<InputField>()!.Text = Mobile;
            Screenshot(host, "sign-in-forgot" + suffix);

            Press(forgot.Find("Window/Submit")!);
            Assert.True(RunUntil(host, () => Sub(RegistrationScreens.SetPassword) != null, 20), "no new-password form");
            RunUntil(host, () => false, 0.4);
            var form = Sub(RegistrationScreens.SetPassword)!;
            form.Find("Window/Code")!.GetComponent<InputField>()!.Text = "123456";
            form.Find("Window/Password")!.GetComponent<InputField>()!.Text = "new-secret";
            RunUntil(host, () => false, 0.2);
            Screenshot(host, "sign-in-set-password" + suffix);
            Press(form.Find("Window/Password/show")!);
            RunUntil(host, () => false, 0.2);
            // Compares the label that is drawn, not the field's own Text. The label equals
            // "new-secret" only when the characters are shown plainly, so this proves that the eye
            // button worked.
            Assert.Equal("new-secret", form.Find("Window/Password")!.GetComponent<InputField>()!.TextComponent.Text);
            Screenshot(host, "sign-in-set-password-shown" + suffix);
        }
        finally
        {
            host.Dispose();
            ResetGame(oldDisplay);
        }
    }

    /// <summary>
    /// Fails the test when the node itself has no Button; its children are not searched. Click is
    /// called directly, so the pointer's position plays no part.
    /// </summary>
    private static void Press(Node node)
    {
        var button = node.GetComponent<Button>();
        Assert.NotNull(button);
        button.Click();
    }
}
