namespace Brimvale.Server.Profiles;

/// <summary>The gifts of the match's gift pop-up, in its order: the back end prices each by its position.</summary>
public static class MatchGifts
{
    public static readonly IReadOnlyList<int> Prices = [10, 50, 100, 200, 500, 1000];

    /// <summary>The price of the gift at a position, or null for a position past the list.</summary>
    public static int? Price(int giftIndex) => giftIndex >= 0 && giftIndex < Prices.Count ? Prices[giftIndex] : null;
}
