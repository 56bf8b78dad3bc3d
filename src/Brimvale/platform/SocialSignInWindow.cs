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
        if (Host.Current is not { } host)
        {
            return;
        }

        var palette = UiStyle.Current;
        var providerName = provider == 3 ? "Google" : "Facebook";
        var popUp = UiStyle.PopUp(host.Root, "SocialSignIn", providerName, palette, 900, 900);
        var email = Widgets.InputField(popUp.Body, "Email", "name@example.com", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        email.Node.Place(0.5f, 0f, 780, 110, 0, 20);
        var password = Widgets.InputField(popUp.Body, "Password", "Password", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        password.ContentType = ContentType.Password;
        password.Node.Place(0.5f, 0f, 780, 110, 0, 160);
        var name = Widgets.InputField(popUp.Body, "Name", "Your name", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        name.Node.Place(0.5f, 0f, 780, 110, 0, 300);
        var error = UiStyle.Label(popUp.Body, "Error", "", UiStyle.SmallSize, new Color(0.95f, 0.4f, 0.4f));
        error.Node.Place(0.5f, 0f, 780, 60, 0, 430);
        var signIn = UiStyle.Button(popUp.Body, "SignIn", "Sign in", palette);
        signIn.Node.Place(0.25f, 1f, 340, UiStyle.ButtonHeight);
        var cancel = UiStyle.Button(popUp.Body, "Cancel", "Cancel", palette, primary: false);
        cancel.Node.Place(0.75f, 1f, 340, UiStyle.ButtonHeight);
        cancel.OnClick += () => Node.Destroy(popUp.Root);
        signIn.OnClick += () =>
        {
            if (!email.Text.Contains('@'))
            {
                error.Text = "Enter your e-mail address";
                return;
            }

            if (password.Text.Length < MinPasswordLength)
            {
                error.Text = $"Enter a password of at least {MinPasswordLength} characters";
                return;
            }

            LocalSignIn.Request(provider, email.Text.Trim(), name.Text.Trim(), password.Text, (id, shown, token) =>
            {
                Node.Destroy(popUp.Root);
                done(id, shown, token);
            }, message => error.Text = message.Length > 0 ? message : "Sign-in failed");
        };
    }
}
