using System.Runtime.CompilerServices;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Match;

namespace Brimvale.Store;

/// <summary>
/// What a match shows of the store: on each seat its dice and its token set's picture for the seat's colour, and
/// online the bubble's picture behind its chat messages and emojis; on the board the local player's board and its
/// background. Online a seat draws its own player's choice, in a match on this device every seat draws the local
/// player's. A seat whose selection chooses nothing keeps the built-in look; a picture that does not arrive changes
/// nothing.
/// </summary>
public static class SeatSkins
{
    public const string BoardBackground = "SelectedBoardBg";

    private static readonly ConditionalWeakTable<PlayerScript, Texture> Bubbles = new();

    /// <summary>The selection a seat draws, or null for the built-in look.</summary>
    public static SelectedItemsRecord? ItemsOf(PlayerScript seat)
    {
        if (InGameManager.instance is { IsLocalMode: true })
            return GlobalGameManager.instance?.setPlayerSelectedItemsId;
        return string.IsNullOrEmpty(seat.playerDetails.selectedDiceTokenBubbleTheme) ? null : seat.playerDetails.setPlayerUsingItemsId;
    }

    public static int DiceIndexOf(PlayerScript seat) => ItemsOf(seat)?.diceIndex ?? 0;

    public static void Load(PlayerScript seat, int colour)
    {
        var details = seat.playerDetails;
        Bubbles.Remove(seat);
        SetTokens(seat, null);
        if (ItemsOf(seat) is not { } items)
            return;
        var images = ImageDownloader.WebImage.Instance is { IsAlive: true } live ? live : null;
        if (items.tokenIndex >= 1)
        {
            // The hub already holds the local player's set; another player's comes from the image cache.
            if (items is SetPlayerSelectedItemsId && GlobalGameManager.instance?.SelectedToken.GetValueOrDefault(colour & 3) is { IsDisposed: false } held)
                SetTokens(seat, held);
            else if (items.TokenImageOf(colour) is { Length: > 0 } tokenUrl)
                images?.DownloadTexture(tokenUrl, t =>
                {
                    if (t != null && seat.IsAlive && seat.playerDetails == details)
                        SetTokens(seat, t);
                }, true);
        }
        if (items is SetPlayerUsingItemsId && items.bubbleIndex > 0 && items.BubblePicture() is { } bubbleUrl)
        {
            images?.DownloadTexture(bubbleUrl, t =>
            {
                if (t != null && seat.IsAlive && seat.playerDetails == details)
                    Bubbles.AddOrUpdate(seat, t);
            }, true);
        }
    }

    private static void SetTokens(PlayerScript seat, Texture? picture)
    {
        foreach (var token in seat.tokens)
        {
            if (token?.tokenSprite != null)
                token.tokenSprite.Skin = picture;
        }
    }

    /// <summary>The bubble picture that frames a seat's messages and emojis, or null for the built-in bubble.</summary>
    public static Texture? BubbleOf(PlayerScript? seat) => seat != null && Bubbles.TryGetValue(seat, out var t) && !t.IsDisposed ? t : null;

    /// <summary>
    /// The local player's board and its background, once the first game's tutorial is behind them and both
    /// pictures have arrived; otherwise the board drawn in code over the theme's background.
    /// </summary>
    public static void LoadBoard(InGameManager match)
    {
        if (match.BoardGraphic is not { } board)
            return;
        board.Picture = null;
        var background = match.Node.Find(BoardBackground);
        background?.SetActive(false);
        var app = GlobalGameManager.instance;
        if (app == null || Prefs.GetInt(TutorialScript.TutoEndKey, 0) == 0 || !app.CanUseSelectedBoard() || app.SelectedBoardBg.Count <= 1)
            return;
        board.Picture = app.SelectedBoardBg.FirstOrDefault(p => p.Name == "board")?.Picture;
        if (app.SelectedBoardBg.FirstOrDefault(p => p.Name == "bg")?.Picture is not { } picture)
            return;
        if (background == null)
        {
            background = match.Node.AddChild(BoardBackground).Stretch();
            background.AddComponent(new Image { RaycastTarget = false });
            // Just above the theme's background, under the board and everything on it.
            background.SetSiblingIndex(match.Node.Find("Background") is { } theme ? theme.SiblingIndex + 1 : 0);
        }
        background.GetComponent<Image>()!.Texture = picture;
        background.SetActive(true);
    }
}
