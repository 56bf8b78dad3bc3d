using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>The pictures the online events put over the whole scene: gifts flying between seats and the experience pop-up.</summary>
public sealed partial class InGameManager
{
    public const float GiftGrowSeconds = 0.1f;
    public const float GiftFlySeconds = 0.6f;
    public const float GiftLifeSeconds = 3f;
    public const float GiftScale = 1.3f;
    public const float GiftSize = 120f;
    public const float ExpGrowSeconds = 0.9f;
    public const float ExpLifeSeconds = 0.9f;
    public const int ExpDigits = 6;

    // A spectator's entry further down than this is moved to the top before its gift leaves it.
    public const int SpectatorEntriesInView = 5;

    private Node? _overlay;

    /// <summary>The layer over the board, the panels and the spectator parts, created on first use.</summary>
    public Node Overlay
    {
        get
        {
            if (_overlay is not { IsAlive: true })
            {
                _overlay = Node.AddChild("Overlay").Stretch();
                // Gift positions are read against it at once, before the next frame lays it out.
                _overlay.LayoutNow();
            }
            _overlay.SetAsLastSibling();
            return _overlay;
        }
    }

    /// <summary>A table gift: from one seat (or a spectator) to another.</summary>
    public void ShowSendGift(string senderId, string receiverId, int giftIndex)
    {
        if (!GiftArt.IsValid(giftIndex))
            return;
        var receiver = GetPlayerObjectByPlayerId(receiverId);
        var sender = GetPlayerObjectByPlayerId(senderId);
        Vector2 from;
        if (receiver is not null && sender is not null)
            from = sender.GetGiftPos();
        else if (receiver is not null && IsSpectatorId(senderId))
            from = SpectatorGiftStart(senderId);
        else
        {
            Log.Warn("Null reference exception found player opbject is null while sending gift" + receiverId);
            return;
        }
        shownGifts.Add((sender?.Seat.Slot ?? -1, receiver.Seat.Slot, giftIndex));
        FlyGift(giftIndex, from, receiver.GetGiftPos());
    }

    private static bool IsSpectatorId(string playerId) =>
        playerId.Length > 0 && Ggm is { } app && app.allSpectatData.Exists(s => s.playerId == playerId);

    // The watcher's entry when the list is open (brought up when it is out of view), the eye button otherwise.
    private Vector2 SpectatorGiftStart(string playerId)
    {
        if (spectatorPanel is not { } panel)
            return Node.WorldRect.Center;
        if (panel.Panel.ActiveSelf && panel.Container.Find(playerId) is { } entry)
        {
            if (entry.SiblingIndex > SpectatorEntriesInView)
            {
                entry.SetAsFirstSibling();
                panel.Container.LayoutNow();
            }
            return entry.WorldRect.Center;
        }
        return panel.EyeButton.WorldRect.Center;
    }

    private Node FlyGift(int giftIndex, Vector2 fromWorld, Vector2 toWorld)
    {
        var overlay = Overlay;
        var gift = GiftArt.Create(overlay, giftIndex, GiftSize);
        gift.AnchorMin = gift.AnchorMax = Vector2.Zero;
        var from = overlay.WorldToLocal(fromWorld);
        var to = overlay.WorldToLocal(toWorld);
        gift.AnchoredPosition = from;
        gift.Scale = Vector2.Zero;
        Tween.Scale(gift, new Vector2(GiftScale, GiftScale), GiftGrowSeconds);
        Tween.Value(from, to, GiftFlySeconds, v => gift.AnchoredPosition = v, gift);
        Node.Destroy(gift, GiftLifeSeconds);
        return gift;
    }

    /// <summary>The experience pop-up: the points as digits in "NumberContent", growing from half size, gone after a moment.</summary>
    public Node ShowExpPopup(int points)
    {
        var popup = Overlay.AddChild("ExpPopup");
        popup.Place(0.5f, 0.5f, 420, 170);
        popup.AddComponent(new Image { Color = MatchColors.NightBoard.WithAlpha(0.94f), CornerRadius = 40, RaycastTarget = false });
        var tag = Widgets.Label(popup, "Xp", "XP", Color.White, 56f);
        tag.Node.Place(0f, 0.5f, 120, 110, 80, 0);
        tag.HorizontalAlignment = HorizontalAlign.Center;
        var content = popup.AddChild("NumberContent").Place(0.5f, 0.5f, 240, 120, 60, 0);
        var digits = Math.Abs(points).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < ExpDigits; i++)
        {
            var child = content.AddChild(i.ToString(CultureInfo.InvariantCulture));
            child.Place(0f, 0.5f, 56, 110, 28 + i * 56, 0);
            var label = Widgets.Label(child, "Digit", i < digits.Length ? digits[i].ToString() : "", UiStyle.Gold, 96f);
            label.Node.Stretch();
            label.HorizontalAlignment = HorizontalAlign.Center;
            child.SetActive(i < digits.Length);
        }
        popup.Scale = new Vector2(0.5f, 0.5f);
        Tween.Scale(popup, new Vector2(1.3f, 1.3f), ExpGrowSeconds);
        Node.Destroy(popup, ExpLifeSeconds);
        return popup;
    }
}
