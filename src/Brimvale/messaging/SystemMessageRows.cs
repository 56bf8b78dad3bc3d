/*
 * Builds the on-screen row for one system message and hands back its ChatDataBox with the widgets
 * assigned but the texts still empty. Create lays out the panel in order: picture or badge, texts,
 * kind-specific extras, then buttons. Buttons decides which actions a kind offers and binds them
 * to methods of that row, and AddButton turns each into a widget and calls LineUp to place it.
 * Layout reads the current palette and reading direction once per row, so a row keeps the language
 * it was built with.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>The row of each system-message kind: its picture, its texts, its reward parts and its buttons.</summary>
public static class SystemMessageRows
{
    /// <summary>
    /// Height of the kinds other than Reward, which gets 360 so that its strip of rewards, spanning
    /// 140 to 270, has room under the text.
    /// </summary>
    private const float RowHeight = 260;

    /// <summary>A row of that kind in the list, named with its filter group.</summary>
    public static ChatDataBox Create(Node container, int kind, string group)
    {
        var palette = UiStyle.Current;
        var rtl = UiStyle.IsRightToLeft;
        var node = container.AddChild(group);
        node.SizeDelta = new Vector2(0, kind == SystemMessage.Reward ? 360 : RowHeight);
        node.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius });
        var row = node.AddComponent(new ChatDataBox { language = rtl ? LanguageType.Arabic : LanguageType.English });
        // System texts and rewards get a drawn badge in place of a player's picture, so profilePic
        // is not assigned here for those two kinds.
        var hasPicture = kind is not (SystemMessage.SystemText or SystemMessage.Reward);
        const float textLeft = 170f;
        if (hasPicture)
        {
            var picture = node.AddChild("Picture").Place(0f, 0f, 120, 120, UiStyle.Space(4), UiStyle.Space(3));
            UiStyle.Mirror(picture, rtl);
            row.profilePic = UiStyle.Avatar(picture, "profilePic", 120);
            row.profilePic.Node.Stretch();
        }
        else
        {
            var badge = node.AddChild("Badge").Place(0f, 0f, 120, 120, UiStyle.Space(4), UiStyle.Space(3));
            UiStyle.Mirror(badge, rtl);
            // A radius of 60 on a 120 square makes the badge a circle.
            badge.AddComponent(new Image { Color = kind == SystemMessage.Reward ? UiStyle.Gold : palette.Accent, CornerRadius = 60, RaycastTarget = false });
            UiStyle.Label(badge, "Mark", kind == SystemMessage.Reward ? "★" : "i", UiStyle.HeadingSize, Color.White).Node.Stretch();
        }

        // The other kinds leave bigName unassigned, and the null test below relies on that to
        // choose where the message text starts.
        if (kind is SystemMessage.GiftRequest or SystemMessage.GoldReceived or SystemMessage.RoomInvitation)
        {
            row.bigName = Text(node, "BigName", UiStyle.BodySize, palette.Text, textLeft, UiStyle.Space(3), 56, rtl);
        }

        // With a name line above it the message starts at 70, otherwise it moves up to the row's
        // top margin.
        var top = row.bigName != null ? 70f : UiStyle.Space(3);
        // A friend request gets a shorter text, 80 instead of 110, because its note begins at top
        // + 84, leaving a gap of 4 between them.
        row.txtSystemMessage = Text(node, "txtSystemMessage", UiStyle.SmallSize + 2, palette.Text, textLeft, top, kind == SystemMessage.FriendRequest ? 80 : 110, rtl);
        if (kind == SystemMessage.FriendRequest)
        {
            row.txtFrdNote = Text(node, "txtFrdNote", UiStyle.SmallSize, palette.Text.WithAlpha(0.7f), textLeft, top + 84, 60, rtl);
        }

        if (kind == SystemMessage.GiftRequest)
        {
            var gift = node.AddChild("bg").Place(1f, 0f, 150, 150, -UiStyle.Space(4), UiStyle.Space(3));
            UiStyle.Mirror(gift, rtl);
            gift.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
            gift.AddChild("GiftIcon").Place(0.5f, 0f, 90, 90, 0, 8).AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 16, RaycastTarget = false });
            UiStyle.Label(gift, "name", "", UiStyle.SmallSize * 0.8f, palette.Text).Node.Place(0.5f, 1f, 150, 44, 0, -4);
        }

        if (kind == SystemMessage.Reward)
        {
            RewardParts(node, row, palette, rtl);
        }

        // Buttons are created after the row's other widgets, in the order yielded, and that order
        // fixes their place: the first sits in the corner and later ones move inwards.
        foreach (var (name, caption, action) in Buttons(kind, row, rtl))
        {
            AddButton(node, name, caption, action, palette, rtl);
        }

        return row;
    }

    /// <summary>
    /// Makes an empty label that spans the row's width between two insets and starts top units
    /// below the upper edge. It ignores raycasts, and BestFit handles text that is too long for the
    /// given height.
    /// </summary>
    private static Label Text(Node node, string name, float size, Color colour, float left, float top, float height, bool rtl)
    {
        var label = UiStyle.Label(node, name, "", size, colour);
        label.Node.AnchorMin = new Vector2(0, 0);
        label.Node.AnchorMax = new Vector2(1, 0);
        label.Node.Pivot = new Vector2(0.5f, 0);
        // The label is anchored to both sides, so a negative width means parent width minus both
        // insets: left on the picture side and Space(4) on the other.
        label.Node.SizeDelta = new Vector2(-(left + UiStyle.Space(4)), height);
        // The pivot is central, so unequal insets need a shift of half their difference. With left
        // 170 and a Space(4) of 20, the width shrinks by 190 and the centre moves 75, giving edges
        // 170 and 20 from the sides; right-to-left flips the sign and swaps them.
        label.Node.AnchoredPosition = new Vector2(rtl ? -(left - UiStyle.Space(4)) / 2 : (left - UiStyle.Space(4)) / 2, top);
        label.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        label.Overflow = TextOverflow.BestFit;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Adds six reward parts in a strip and stores each node in its row field, so that each can be
    /// addressed separately. Their amount labels start empty.
    /// </summary>
    private static void RewardParts(Node node, ChatDataBox row, ThemePalette palette, bool rtl)
    {
        var parts = node.AddChild("Rewards").Place(0f, 0f, 900, 130, 170, 140);
        UiStyle.Mirror(parts, rtl);
        Node Part(string name, int slot, Color colour, string amountName)
        {
            // Slots are 148 apart and parts 136 wide, leaving gaps of 12; the last ends at 5 * 148
            // + 136 = 876, inside the 900 strip. Right-to-left reverses the order, so slot 0 goes
            // to x 740.
            var x = (rtl ? 5 - slot : slot) * 148f;
            var part = parts.AddChild(name).Place(0f, 0f, 136, 130, x, 0);
            // The amount label's name also selects the picture's name: "Icon" for gold and
            // diamonds, "Image" for the four parts whose label is "fragment".
            part.AddChild(amountName == "fragment" ? "Image" : "Icon").Place(0.5f, 0f, 80, 80).AddComponent(new Image { Color = colour, CornerRadius = 40, RaycastTarget = false });
            UiStyle.Label(part, amountName, "", UiStyle.SmallSize, palette.Text).Node.Place(0.5f, 1f, 136, 44, 0, 0).Pivot = new Vector2(0.5f, 1);
            return part;
        }

        row.goldObj = Part("goldObj", 0, UiStyle.Gold, "Coin Amount");
        row.diamondObj = Part("diamondObj", 1, UiStyle.Diamond, "Diamond Amount");
        row.diceObj = Part("diceObj", 2, palette.Accent, "fragment");
        row.tokenObj = Part("tokenObj", 3, palette.Accent, "fragment");
        row.bubble = Part("bubble", 4, palette.Accent, "fragment");
        row.board = Part("board", 5, palette.Accent, "fragment");
    }

    /// <summary>
    /// Yields the node name, translated caption and handler of each button for a kind. Names stay
    /// English in both languages because AddButton styles by name. A kind without a case yields
    /// nothing, so its row has no buttons.
    /// </summary>
    private static IEnumerable<(string Name, string Caption, Action Press)> Buttons(int kind, ChatDataBox row, bool rtl)
    {
        string T(string english, string arabic) => rtl ? arabic : english;
        switch (kind)
        {
            case SystemMessage.SystemText:
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
            case SystemMessage.GiftReceived:
                yield return ("Claim", T("Claim", "استلام"), row.ClaimSystemGiftMessage);
                yield return ("Reject", T("Reject", "رفض"), row.RejectSystemGiftMessage);
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
            case SystemMessage.FriendRequest:
                yield return ("Accept", T("Accept", "قبول"), row.OnAccept);
                yield return ("Reject", T("Reject", "رفض"), row.OnReject);
                break;
            case SystemMessage.GiftRejected:
                yield return ("Claim", T("Claim", "استلام"), row.ClaimSystemGiftMessage);
                yield return ("Reject", T("Reject", "رفض"), row.RejectSystemGiftMessage);
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
            case SystemMessage.Reward:
                yield return ("Claim", T("Claim", "استلام"), row.ClaimRewardMessage);
                break;
            case SystemMessage.GiftRequest:
                // The lambda reads sendingGiftId when pressed, not now, since the row has yet to
                // be filled when its buttons are made.
                yield return ("Send", T("Send", "إرسال"), () => row.SendGiftMessage(row.sendingGiftId));
                yield return ("Reject", T("Reject", "رفض"), row.RejectSystemGiftMessage);
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
            case SystemMessage.GoldReceived:
                yield return ("Claim", T("Claim", "استلام"), row.ClaimSystemGoldMessage);
                yield return ("Reject", T("Reject", "رفض"), row.RejectSystemGiftMessage);
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
            case SystemMessage.RoomInvitation:
                // The caption says Join but the name is Claim, which gives the button its primary
                // style.
                yield return ("Claim", T("Join", "انضمام"), row.JoinChatRoom);
                yield return ("Reject", T("Reject", "رفض"), row.DeleteSystemMessage);
                yield return ("Delete", T("Delete", "حذف"), row.DeleteSystemMessage);
                break;
        }
    }

    private static void AddButton(Node node, string name, string caption, Action press, ThemePalette palette, bool rtl)
    {
        var button = UiStyle.Button(node, name, caption, palette, primary: name is "Claim" or "Accept" or "Send");
        button.Node.SizeDelta = new Vector2(200, 84);
        button.PlaysClickSound = false;
        button.OnClick += press;
        // Lining up after each addition places the new button beside those already there. The size
        // set above matches the one LineUp uses.
        LineUp(node, rtl);
    }

    /// <summary>The shown buttons, side by side from the row's far corner, with no gap where a hidden one sits.</summary>
    public static void LineUp(Node row, bool rtl)
    {
        var index = 0;
        foreach (var button in row.Children.Where(c => c.GetComponent<Button>() != null && c.ActiveSelf))
        {
            // The index advances for active buttons alone. A step of 216 with a width of 200
            // leaves a gap of 16, so the second button is 216 further from the edge than the
            // first.
            button.Place(1f, 1f, 200, 84, -(UiStyle.Space(4) + index++ * 216), -UiStyle.Space(3));
            button.Pivot = new Vector2(1, 1);
            UiStyle.Mirror(button, rtl);
        }
    }
}
