using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// A seat's panel beside the board: picture (initials on a disc in the seat's colour), name, turn bar and
/// clock, life icons, the pile of rolled dice, the dice, the golden-dice counter and the finishing place.
/// </summary>
public sealed class SeatPanel : Behaviour
{
    public const float Width = 500f;
    public const float Height = 230f;
    public const float DiceSize = 150f;

    private bool _mirrored;
    private int _rank;

    public PlayerScript? Seat { get; private set; }
    public DiceScript Dice { get; private set; } = null!;
    public Label UserName { get; private set; } = null!;
    public Label TimerText { get; private set; } = null!;
    public Label GoldenCount { get; private set; } = null!;
    public Label RankText { get; private set; } = null!;
    public Label Initials { get; private set; } = null!;
    public Node Profile { get; private set; } = null!;
    public Button UndoButton { get; private set; } = null!;
    public Label UndoPrice { get; private set; } = null!;
    public Button InfoButton { get; private set; } = null!;
    public UndoDiceInfo UndoInfo { get; private set; } = null!;

    protected override void Update()
    {
        if (Seat is null)
            return;
        var undoShown = Dice.isUndoButtonShown;
        if (UndoButton.Node.ActiveSelf != undoShown)
            UndoButton.Node.SetActive(undoShown);
        UndoButton.Interactable = Dice.isShowBar;
        // The information button stands in for the bar while no offer runs.
        var infoShown = undoShown && !Dice.isShowBar;
        if (InfoButton.Node.ActiveSelf != infoShown)
            InfoButton.Node.SetActive(infoShown);
    }

    /// <summary>Builds the panel's nodes; a mirrored panel (right-hand side) puts its dice on the left.</summary>
    public static SeatPanel Create(Node parent, string name, bool mirrored)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(Width, Height);
        var panel = node.AddComponent<SeatPanel>();
        panel._mirrored = mirrored;
        panel.Build();
        return panel;
    }

    private void Build()
    {
        Profile = Node.AddChild("Profile").Stretch();
        Profile.AddComponent(new CustomGraphic(DrawPanel) { RaycastTarget = false });

        var photo = Profile.AddChild("PhotoBG");
        photo.AnchorMin = photo.AnchorMax = new Vector2(_mirrored ? 1 : 0, 0.5f);
        photo.SizeDelta = new Vector2(128, 128);
        photo.AnchoredPosition = new Vector2(_mirrored ? -90 : 90, -8);
        var pic = photo.AddChild("Photo").Stretch();
        pic.AddComponent(new CustomGraphic(DrawAvatar) { RaycastTarget = false });
        Initials = Widgets.Label(pic, "Initials", "", Color.White, 54f);
        Initials.HorizontalAlignment = HorizontalAlign.Center;

        var textLeft = _mirrored ? DiceSize + 40 : 170;
        var textRight = _mirrored ? 170 : DiceSize + 40;
        var nameNode = Profile.AddChild("UserName");
        nameNode.AnchorMin = new Vector2(0, 0);
        nameNode.AnchorMax = new Vector2(1, 0);
        nameNode.Pivot = new Vector2(0.5f, 0);
        nameNode.SizeDelta = new Vector2(-(textLeft + textRight), 56);
        nameNode.AnchoredPosition = new Vector2((textLeft - textRight) / 2f, 24);
        UserName = nameNode.AddComponent(new Label { Color = Color.White, FontSize = 40f, WordWrap = false, Overflow = TextOverflow.Truncate, RaycastTarget = false, HorizontalAlignment = _mirrored ? HorizontalAlign.Right : HorizontalAlign.Left });

        var timer = Profile.AddChild("Timer");
        timer.AnchorMin = new Vector2(0, 0);
        timer.AnchorMax = new Vector2(1, 0);
        timer.Pivot = new Vector2(0.5f, 0);
        timer.SizeDelta = new Vector2(-(textLeft + textRight), 26);
        timer.AnchoredPosition = new Vector2((textLeft - textRight) / 2f, 92);
        timer.AddChild("Bar").Stretch();
        TimerText = Widgets.Label(timer, "Text", "", Color.White, 28f);
        TimerText.HorizontalAlignment = HorizontalAlign.Center;

        Profile.AddChild("Life_Container");
        Node.AddChild("diceNumbers");

        var diceNode = Node.AddChild("dice");
        diceNode.AnchorMin = diceNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0.5f);
        diceNode.SizeDelta = new Vector2(DiceSize - 24, DiceSize - 24);
        diceNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize / 2 + 12 : -DiceSize / 2 - 12, 0);
        diceNode.AddComponent<DiceGraphic>();
        Dice = diceNode.AddComponent<DiceScript>();

        // Undo dice (online): the button over the dice, its price, and the bar of the 1.3 s offer.
        var undoNode = Node.AddChild("undoDice");
        undoNode.AnchorMin = undoNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0);
        undoNode.SizeDelta = new Vector2(DiceSize, 56);
        undoNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize / 2 + 12 : -DiceSize / 2 - 12, -34);
        undoNode.AddComponent(new Image { Color = Color.White, CornerRadius = 28 });
        UndoButton = undoNode.AddComponent<Button>();
        UndoButton.OnClick += () => Dice.OnClickOnUndoDice();
        var bar = undoNode.AddChild("TimerBar").Stretch(8, 44, 8, 4);
        bar.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            if (Dice.isShowBar)
                r.FillRoundedRect(new Rect(rect.X, rect.Y, rect.Width * Math.Clamp(Dice.undoBarFill, 0, 1), rect.Height), 4, UiStyle.Diamond.WithAlpha(a));
        })
        { RaycastTarget = false });
        UndoPrice = Widgets.Label(undoNode, "TxtUndoDiamondText", "", UiStyle.Diamond, 30f);
        UndoPrice.HorizontalAlignment = HorizontalAlign.Center;
        undoNode.SetActive(false);

        var infoNode = Node.AddChild("infoUndoDice");
        infoNode.AnchorMin = infoNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0);
        infoNode.SizeDelta = new Vector2(56, 56);
        infoNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize + 60 : -DiceSize - 60, -34);
        infoNode.AddComponent(new Image { Color = UiStyle.Diamond, CornerRadius = 28 });
        InfoButton = infoNode.AddComponent<Button>();
        InfoButton.OnClick += () => Seat?.ShowUndoInfoPopup(true);
        Widgets.Label(infoNode, "Text", "i", Color.White, 36f).HorizontalAlignment = HorizontalAlign.Center;
        infoNode.SetActive(false);
        UndoInfo = UndoDiceInfo.Create(Node);
        UndoInfo.Node.AnchorMin = UndoInfo.Node.AnchorMax = new Vector2(0.5f, 0);
        UndoInfo.Node.Pivot = new Vector2(0.5f, 1);
        UndoInfo.Node.AnchoredPosition = new Vector2(0, -70);

        var golden = Node.AddChild("goldenDice");
        golden.AnchorMin = golden.AnchorMax = new Vector2(_mirrored ? 1 : 0, 1);
        golden.SizeDelta = new Vector2(90, 44);
        golden.AnchoredPosition = new Vector2(_mirrored ? -90 : 90, -26);
        GoldenCount = Widgets.Label(golden, "txtCount", "", UiStyle.Gold, 30f);
        GoldenCount.HorizontalAlignment = HorizontalAlign.Center;
        golden.SetActive(false);

        var rank = Node.AddChild("WinEffect");
        rank.AnchorMin = rank.AnchorMax = new Vector2(_mirrored ? 1 : 0, 0.5f);
        rank.SizeDelta = new Vector2(84, 84);
        rank.AnchoredPosition = new Vector2(_mirrored ? -40 : 40, -70);
        rank.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            r.FillCircle(rect.Center, rect.Width / 2, UiStyle.Gold.WithAlpha(a));
            r.DrawCircleOutline(rect.Center, rect.Width / 2, 5, Color.White.WithAlpha(a));
        })
        { RaycastTarget = false });
        RankText = Widgets.Label(rank, "num", "", MatchColors.BoardEdge, 44f);
        RankText.HorizontalAlignment = HorizontalAlign.Center;
        rank.SetActive(false);
    }

    public void Bind(PlayerScript seat)
    {
        Seat = seat;
        Node.SetActive(true);
        var name = seat.playerDetails.userName ?? "";
        Utility.UpdateRTLText(UserName, name);
        Initials.Text = InitialsOf(name);
        _rank = 0;
        Node.Find("WinEffect")!.SetActive(false);
        Refresh();
    }

    public static string InitialsOf(string name)
    {
        var parts = name.Split([' ', '_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "?";
        var first = char.ToUpperInvariant(parts[0][0]).ToString();
        return parts.Length > 1 ? first + char.ToUpperInvariant(parts[^1][0]) : first;
    }

    /// <summary>Golden-dice counter: hidden at 0, else the count followed by "x".</summary>
    public void Refresh()
    {
        if (Seat is null)
            return;
        var count = Seat.goldenDiceCollected;
        Node.Find("goldenDice")!.SetActive(count > 0);
        GoldenCount.Text = count.ToString(CultureInfo.InvariantCulture) + "x";
        UndoPrice.Text = Seat.undo.DisplayPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void SetClockText(string text) => TimerText.Text = text;

    /// <summary>The finishing place over the picture; a place of 0 shows the effect without a number.</summary>
    public void ShowRank(int rank)
    {
        _rank = rank;
        Node.Find("WinEffect")!.SetActive(true);
        RankText.Text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
    }

    private void DrawPanel(IRenderer r, Rect rect, float alpha)
    {
        if (Seat is not { } seat)
            return;
        var colour = seat.colorIndex;
        var glow = seat.isTurnGlowShown;
        if (glow)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 5f);
            r.FillRoundedRect(new Rect(rect.X - 10, rect.Y - 10, rect.Width + 20, rect.Height + 20), UiStyle.PanelRadius + 10, MatchColors.Of(colour).WithAlpha((0.35f + 0.25f * pulse) * alpha));
        }
        r.FillRoundedRect(new Rect(rect.X, rect.Y + 8, rect.Width, rect.Height), UiStyle.PanelRadius, MatchColors.Shadow.WithAlpha(alpha));
        r.FillRoundedRect(rect, UiStyle.PanelRadius, MatchColors.Mix(MatchColors.BoardEdge, MatchColors.Of(colour), 0.18f).WithAlpha(alpha));
        r.DrawRoundedRectOutline(rect, UiStyle.PanelRadius, glow ? 6 : 3, (glow ? MatchColors.Of(colour) : MatchColors.Of(colour).WithAlpha(0.5f)).WithAlpha(alpha));

        // The dice's well, with its pointer while the dice may be rolled.
        var dice = Dice.Node.WorldRect;
        var well = dice.Inset(-14);
        if (Dice.isShown)
            r.FillRoundedRect(well, 30, Color.White.WithAlpha(0.12f * alpha));
        if (Dice.isShown && Dice.isDiceRollAvailable)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 8f);
            r.DrawRoundedRectOutline(well, 30, 4 + 3 * pulse, MatchColors.Of(colour).WithAlpha(alpha));
        }

        // Turn bar (online countdown; full and still in local play).
        var bar = Node.Find("Profile/Timer/Bar")!.WorldRect;
        r.FillRoundedRect(bar, bar.Height / 2, Color.Black.WithAlpha(0.3f * alpha));
        var fill = Math.Clamp(seat.timerFill, 0f, 1f);
        if (fill > 0.01f)
            r.FillRoundedRect(new Rect(bar.X, bar.Y, bar.Width * fill, bar.Height), bar.Height / 2, MatchColors.Tint(colour, 0.2f).WithAlpha(alpha));

        // The pile: one small die per die rolled and not yet played.
        var pile = seat.diceNumberSet;
        const float size = 52f;
        var startX = _mirrored ? bar.Right - size : bar.X;
        for (var i = 0; i < pile.Count && i < 4; i++)
        {
            var x = _mirrored ? startX - i * (size + 10) : startX + i * (size + 10);
            var box = new Rect(x, bar.Bottom + 16, size, size);
            if (pile[i] == DiceNumber.SIX && seat.goldenDiceCollected > 0)
            {
                Effects.DrawGoldenDie(r, box, alpha);
                continue;
            }
            r.FillRoundedRect(box, 12, Color.White.WithAlpha(alpha));
            DiceGraphic.DrawPips(r, box, DiceScript.DiceNumberFace(pile[i]), MatchColors.Dark(colour, 0.2f).WithAlpha(alpha));
        }

        // Lives, online only: three icons that turn red and never back.
        if (InGameManager.instance is { IsLocalMode: false })
        {
            for (var i = 0; i < SeatLives.Icons; i++)
            {
                var c = new Vector2(_mirrored ? bar.Right - 16 - i * 36 : bar.X + 16 + i * 36, rect.Bottom - 26);
                r.FillCircle(c, 13, (seat.lives.IsRed(i) ? Color.Hex("#E5484D") : Color.Hex("#3DDC84")).WithAlpha(alpha));
            }
        }

        if (seat.isLeftShown)
            r.FillRoundedRect(rect, UiStyle.PanelRadius, Color.Black.WithAlpha(0.55f * alpha));
    }

    private void DrawAvatar(IRenderer r, Rect rect, float alpha)
    {
        if (Seat is not { } seat)
            return;
        var c = rect.Center;
        var radius = rect.Width / 2;
        r.FillCircle(c, radius + 6, Color.White.WithAlpha(alpha));
        r.FillCircle(c, radius, MatchColors.Of(seat.colorIndex).WithAlpha(alpha));
        r.FillCircle(c + new Vector2(0, radius * 0.15f), radius * 0.82f, MatchColors.Dark(seat.colorIndex, 0.15f).WithAlpha(0.35f * alpha));
    }
}
