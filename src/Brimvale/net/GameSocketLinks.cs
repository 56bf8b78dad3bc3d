namespace Brimvale.Net;

/// <summary>
/// The match-side components the game socket calls. Each registers itself while it lives; a call to one that
/// is missing or no longer alive is skipped.
/// </summary>
public static class GameSocketLinks
{
    public static IInGameManager? InGameManager { get; set; }

    public static IInGameUiManager? InGameUiManager { get; set; }

    internal static IInGameManager? LiveMatch => InGameManager is { IsAlive: true } m ? m : null;

    internal static IInGameUiManager? LiveScreens => InGameUiManager is { IsAlive: true } s ? s : null;
}
