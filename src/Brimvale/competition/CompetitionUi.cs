/*
 * Builds the node trees of the competition screens in code. Window makes the backdrop, panel and
 * heading, while PlayerRow makes one row and returns the LeaderBoardPlayer that refers to its
 * changeable parts. Neither fills in player data: a row starts with empty texts and with its
 * frame, top-place marks and bar group hidden, so the code that receives it has to set them.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>The pieces the boards and the lobby share: a titled window, a row with a rank, a picture, a name and an amount.</summary>
public static class CompetitionUi
{
    /// <summary>
    /// PlayerRow does not read this; the height is passed in, and 130 gives a picture of 100 by
    /// 100.
    /// </summary>
    public const float RowHeight = 130;

    /// <summary>A full-screen window over a dimmed backdrop, with its heading; returns the root and the window.</summary>
    public static (Node Root, Node Window, Label Title) Window(MainMenuScreens screen, string title, ThemePalette palette)
    {
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette).Node;
        window.Stretch(UiStyle.Space(3), UiStyle.Space(10), UiStyle.Space(3), UiStyle.Space(10));
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var heading = UiStyle.Label(window, "Heading", title, UiStyle.TitleSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 700, 110, 0, 24);
        return (root, window, heading);
    }

    /// <summary>
    /// A player row: "Rank" (its "Text", "BG", "Coins" and "Bar"), the picture and frame, the name, the amount with
    /// its icon and the bar, mirrored in Arabic.
    /// </summary>
    public static LeaderBoardPlayer PlayerRow(Node parent, string name, float width, float height, ThemePalette palette, bool rightToLeft)
    {
        var row = parent.AddChild(name);
        row.SizeDelta = new Vector2(width, height);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        // Mirroring rests on these three values: start and end are the leading and trailing edges,
        // and sign turns an offset inwards. The rank sits at +12 from the left edge, or at -12
        // from the right edge in Arabic.
        var start = rightToLeft ? 1f : 0f;
        var end = rightToLeft ? 0f : 1f;
        var sign = rightToLeft ? -1 : 1;
        var rank = row.AddChild("Rank").Place(start, 0.5f, 100, 100, sign * 12, 0);
        var bg = rank.AddChild("BG").Stretch();
        bg.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.35f), CornerRadius = 50 });
        var coins = rank.AddChild("Coins").Place(0.5f, 1f, 36, 36);
        coins.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 18 });
        var bar = rank.AddChild("Bar").Place(0.5f, 0f, 80, 10);
        bar.AddComponent(new Image { Color = palette.Accent, CornerRadius = 5 });
        // The marks of a top place; a list row has none.
        coins.SetActive(false);
        bar.SetActive(false);
        var rankText = UiStyle.Label(rank, "Text", "", UiStyle.HeadingSize, palette.Text);
        rankText.Node.Stretch();
        var picture = UiStyle.Avatar(row, "Picture", height - 30);
        // The offset 124 is the rank's own 12, its width of 100 and a gap of 12, so it must change
        // along with the rank's size.
        picture.Node.Place(start, 0.5f, height - 30, height - 30, sign * 124, 0);
        // The negative insets let the frame reach 8 past the picture on each side, and it ignores
        // the pointer so that it takes no clicks from the row.
        var frame = picture.Node.AddChild("Frame").Stretch(-8, -8, -8, -8).AddComponent(new Image { RaycastTarget = false });
        frame.Node.SetActive(false);
        var label = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, rightToLeft ? HorizontalAlign.Right : HorizontalAlign.Left);
        // Starts 16 after the picture: at height 130 that is 124 + 100 + 16 = 240, which equals
        // 140 + 130 - 30.
        label.Node.Place(start, 0.5f, width * 0.42f, height - 20, sign * (140 + height - 30), 0);
        var amount = row.AddChild("Amount").Place(end, 0.5f, width * 0.3f, height - 20, -sign * 16, 0);
        var icon = amount.AddChild("Icon").Place(end, 0.5f, 48, 48).AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 24 });
        var balance = UiStyle.Label(amount, "Balance", "", UiStyle.BodySize, palette.Text, rightToLeft ? HorizontalAlign.Left : HorizontalAlign.Right);
        // Keeps 60 free on the icon's side, 48 for the icon and 12 as a gap, and the text is
        // aligned towards it.
        balance.Node.Stretch(rightToLeft ? 60 : 0, 0, rightToLeft ? 0 : 60, 0);
        // Takes the same edge, width and offset as Amount, so the two would overlap if both were
        // shown.
        var barGroup = row.AddChild("BarGroup").Place(end, 0.5f, width * 0.3f, 36, -sign * 16, 0);
        barGroup.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.35f), CornerRadius = 18 });
        var fill = barGroup.AddChild("Fill").Stretch().AddComponent(new Image
        {
            Color = palette.Accent,
            CornerRadius = 18,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillOrigin = rightToLeft ? FillOrigin.Right : FillOrigin.Left,
        });
        barGroup.SetActive(false);
        // The component is looked up at the click because it is added only after this handler is
        // attached.
        row.AddComponent(new Button()).OnClick += () => row.GetComponent<LeaderBoardPlayer>()?.ShowProfile();
        // The rank's "BG", "Coins" and "Bar" are not among these references, so code that needs
        // them has to find them by node name, and renaming those nodes would break it.
        return row.AddComponent(new LeaderBoardPlayer
        {
            rankTxt = rankText,
            userNameTxt = label,
            playerImage = picture,
            playerFrame = frame,
            balanceTxt = balance,
            icon = icon,
            AmountObj = amount,
            barObj = barGroup,
            barImg = fill,
        });
    }
}
