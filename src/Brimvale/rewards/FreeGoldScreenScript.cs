using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>
/// The free-gold screen's part that Settings knows of: while it is alive, Settings opens on the linking panel and
/// closing that panel closes Settings. Its screen comes with the rewards.
/// </summary>
public sealed class FreeGoldScreenScript : Behaviour
{
    public static FreeGoldScreenScript? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The link-account action: Settings, then its "bindAccount".</summary>
    public void OnClickLinkAccount()
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.Settings);
        if (SettingsManager.Instance is { IsAlive: true } settings)
        {
            settings.OnClickOnButton("bindAccount");
        }
    }
}
