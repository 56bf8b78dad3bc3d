/*
 * Builds a pop-up with three input fields, an error line and two buttons, all wired inside Show
 * through closures over the fields. The sign-in button checks the e-mail and then the password
 * before it hands everything to LocalSignIn.Request. A success removes the window and calls done,
 * while a failed check or request leaves it open with a message, so the player can try again.
 * Cancel removes the window without calling done.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// The sign-in window of the desktop stand-in: an e-mail, a password (set by the e-mail's first sign-in) and a
/// name, then the local sign-in.
/// </summary>
public static class SocialSignInWindow
{
    /// <summary>The shortest password the local sign-in takes.</summary>
    public const int MinPasswordLength = 6;

    public static void Show(int provider, Action<string, string, string> done)
    {
        // With no current host there is no root to attach to, so the call returns without a window
        // and done is not called.
        if (Host.Current is not { } host)
        {
            return;
        }

        var palette = UiStyle.Current;
        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var rtl = language == LanguageType.Arabic;
        // The key must exist in both the English and the Arabic table, since the lookup throws on
        // a missing one.
        string Say(string key) => StandInTexts.SignIn(key, language);
        // Only 3 selects the Google caption; every other number is captioned Facebook. The number
        // itself goes on to the sign-in request unchanged.
        var providerName = provider == 3 ? (rtl ? "جوجل" : "Google") : (rtl ? "فيسبوك" : "Facebook");
        var popUp = UiStyle.PopUp(host.Root, "SocialSignIn", "", palette, 900, 900);
        Utility.UpdateRTLText(popUp.Heading, providerName);
        var email = Widgets.InputField(popUp.Body, "Email", Say("Email"), palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        email.Node.Place(0.5f, 0f, 780, 110, 0, 20);
        var password = Widgets.InputField(popUp.Body, "Password", "", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        Utility.UpdateRTLText(password.Placeholder, Say("Password"));
        password.ContentType = ContentType.Password;
        password.Node.Place(0.5f, 0f, 780, 110, 0, 160);
        var name = Widgets.InputField(popUp.Body, "Name", "", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        Utility.UpdateRTLText(name.Placeholder, Say("Name"));
        name.Node.Place(0.5f, 0f, 780, 110, 0, 300);
        var error = UiStyle.Label(popUp.Body, "Error", "", UiStyle.SmallSize, new Color(0.95f, 0.4f, 0.4f));
        error.Node.Place(0.5f, 0f, 780, 60, 0, 430);
        void ShowError(string text) => Utility.UpdateRTLText(error, text);

        // Side by side, each centred on its own half, the confirming one on the reading side.
        var signIn = UiStyle.Button(popUp.Body, "SignIn", Say("SignIn"), palette);
        signIn.Node.Place(rtl ? 0.75f : 0.25f, 1f, 340, UiStyle.ButtonHeight);
        signIn.Node.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        var cancel = UiStyle.Button(popUp.Body, "Cancel", Say("Cancel"), palette, primary: false);
        cancel.Node.Place(rtl ? 0.25f : 0.75f, 1f, 340, UiStyle.ButtonHeight);
        cancel.Node.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        cancel.OnClick += () => Node.Destroy(popUp.Root);
        signIn.OnClick += () =>
        {
            if (!email.Text.Contains('@'))
            {
                ShowError(Say("NoEmail"));
                return;
            }

            // Measured as typed, spaces included, and sent untrimmed, unlike the e-mail and name:
            // five characters are refused, six pass.
            if (password.Text.Length < MinPasswordLength)
            {
                ShowError(string.Format(System.Globalization.CultureInfo.InvariantCulture, Say("ShortPassword"), MinPasswordLength));
                return;
            }

            // An empty failure message is replaced by the general "Failed" text, so the error line
            // is not left blank.
            LocalSignIn.Request(provider, email.Text.Trim(), name.Text.Trim(), password.Text, (id, shown, token) =>
            {
                Node.Destroy(popUp.Root);
                done(id, shown, token);
            }, message => ShowError(message.Length > 0 ? message : Say("Failed")));
        };
    }
}
