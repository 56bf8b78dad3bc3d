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

    /// <summary>The Facebook side of a logout: the provider token of the old account is forgotten.</summary>
    public static void LogOutFacebook() => LastToken = "";

    public static void Start(LoginType provider) =>
        DeviceServices.Current.SocialSignIn.Open(provider, (id, name, token) => Completed(provider, id, name, token));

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
