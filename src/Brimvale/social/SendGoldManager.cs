using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>The gold transfer screens: the typed-id one and the one a friend row fills.</summary>
public sealed partial class SendGoldManager : Behaviour
{
    /// <summary>Opens the transfer screen for a receiver the caller already knows.</summary>
    public static void OpenFor(string playerId) => MainMenuController.instance?.ShowScreen(MainMenuScreens.SendOtherGold);
}
