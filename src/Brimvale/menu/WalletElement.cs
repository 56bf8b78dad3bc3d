namespace Brimvale.Menu;

/// <summary>The tab the wallet screen opens on.</summary>
public enum WalletElement
{
    GOLD = 0,
    DIAMONDS = 1,
    VIDEOMIN = 2,
    SUBSCRIPTIONS = 3,
}
