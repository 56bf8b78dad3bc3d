using System.Runtime.CompilerServices;
using Brimvale.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Match;

namespace Brimvale.Store;

/// <summary>
/// What a match seat shows of its player's store items: the token set's picture for the seat's colour on its four
/// tokens, and the bubble's picture behind its chat messages. A seat whose record chooses neither keeps the
/// built-in look; a picture that does not arrive changes nothing.
/// </summary>
public static class SeatSkins
{
    private static readonly ConditionalWeakTable<PlayerScript, Texture> Bubbles = new();

    public static void Load(PlayerScript seat, int colour)
    {
        var details = seat.playerDetails;
        Bubbles.Remove(seat);
        foreach (var token in seat.tokens)
        {
            if (token?.tokenSprite != null)
                token.tokenSprite.Skin = null;
        }
        if (string.IsNullOrEmpty(details.selectedDiceTokenBubbleTheme) || ImageDownloader.WebImage.Instance is not { IsAlive: true } images)
            return;
        var items = details.setPlayerUsingItemsId;
        if (items.tokenIndex >= 1 && items.TokenImageOf(colour) is { Length: > 0 } tokenUrl)
        {
            images.DownloadTexture(tokenUrl, t =>
            {
                if (t == null || !seat.IsAlive || seat.playerDetails != details)
                    return;
                foreach (var token in seat.tokens)
                {
                    if (token?.tokenSprite != null)
                        token.tokenSprite.Skin = t;
                }
            }, true);
        }
        if (items.bubbleIndex > 0 && items.BubblePicture() is { } bubbleUrl)
        {
            images.DownloadTexture(bubbleUrl, t =>
            {
                if (t != null && seat.IsAlive && seat.playerDetails == details)
                    Bubbles.AddOrUpdate(seat, t);
            }, true);
        }
    }

    /// <summary>The bubble picture that frames a seat's messages, or null for the built-in bubble.</summary>
    public static Texture? BubbleOf(PlayerScript? seat) => seat != null && Bubbles.TryGetValue(seat, out var t) && !t.IsDisposed ? t : null;
}
