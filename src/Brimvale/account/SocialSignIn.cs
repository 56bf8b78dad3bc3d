using Brimvale.Core;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// Facebook and Google sign-in on a desktop: the local sign-in window yields an id, a name and a provider
/// token, forwarded to the sign-up screen while it is alive.
/// </summary>
public static class SocialSignIn
{
    /// <summary>The provider token of the last sign-in, which a bind carries after its own keys.</summary>
    public static string LastToken { get; private set; } = "";

    /// <summary>Opens the sign-in window for a provider (the platform stand-in plugs in).</summary>
    public static Action<LoginType>? OpenWindow { get; set; } = provider =>
        SocialSignInWindow.Show((int)provider, (id, name, token) => Completed(provider, id, name, token));

    public static void Start(LoginType provider)
    {
        if (OpenWindow != null)
        {
            OpenWindow(provider);
            return;
        }

        NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.messageText.featureDevelopment);
    }

    /// <summary>
    /// A completed sign-in: the result goes to the sign-up screen when it is alive, else to the account-linking
    /// panel when that is alive, else it is dropped.
    /// </summary>
    public static void Completed(LoginType provider, string id, string name, string token)
    {
        LastToken = token;
        if (RegistrationManager.instance is not { IsAlive: true } screen)
        {
            if (BindAccountScript.Instance is { IsAlive: true } panel)
            {
                if (provider == LoginType.google)
                {
                    panel.OnGoogleLoginCompleted(id, name);
                }
                else
                {
                    panel.OnSocialLoginCompleted(id, name);
                }
            }

            return;
        }

        // A sign-in on the sign-up screen becomes the device's login: its token goes with every later login.
        ProviderToken.Keep(token);
        if (provider == LoginType.google)
        {
            screen.OnGoogleLoginCompleted(id, name);
        }
        else
        {
            screen.OnSocialLoginCompleted(id, name);
        }
    }
}
