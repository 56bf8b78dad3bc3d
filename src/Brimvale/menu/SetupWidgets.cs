using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Menu;

/// <summary>The pieces the match set-up screens share: the full-screen window, captions and choice buttons.</summary>
public static class SetupWidgets
{
    /// <summary>A full-screen window named "bg" with a title, over the theme's background.</summary>
    public static Node Window(Node root, string title, ThemePalette palette)
    {
        UiStyle.Background(root, palette);
        var window = UiStyle.Panel(root, "bg", palette);
        window.Node.Stretch(UiStyle.Space(4), UiStyle.Space(12), UiStyle.Space(4), UiStyle.Space(12));
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var heading = UiStyle.Label(window.Node, "Heading", title, UiStyle.TitleSize, palette.Text);
        Top(heading.Node, 0, UiStyle.Space(4), 900, 96);
        return window.Node;
    }

    /// <summary>Places a node by its top centre, <paramref name="x"/> from the middle and <paramref name="y"/> from the top.</summary>
    public static Node Top(Node node, float x, float y, float width, float height)
    {
        node.AnchorMin = new Vector2(0.5f, 0);
        node.AnchorMax = new Vector2(0.5f, 0);
        node.Pivot = new Vector2(0.5f, 0);
        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    public static Label Caption(Node parent, string name, string text, float y, ThemePalette palette) =>
        Place(UiStyle.Label(parent, name, text, UiStyle.HeadingSize, palette.MutedText), 0, y, 900, 64);

    public static Button Choice(Node parent, string name, string text, float x, float y, float width, ThemePalette palette)
    {
        var button = UiStyle.Button(parent, name, text, palette, primary: false);
        Top(button.Node, x, y, width, UiStyle.ButtonHeight);
        return button;
    }

    /// <summary>A small round question-mark button that opens a rules page.</summary>
    public static Button Info(Node parent, string name, float x, float y, ThemePalette palette)
    {
        var button = UiStyle.IconButton(parent, name, GameIcon.Rules, palette, 44);
        Top(button.Node, x, y, 72, 72);
        if (button.Node.GetComponent<Image>() is { } back)
        {
            back.CornerRadius = 36;
        }

        return button;
    }

    /// <summary>An on/off switch with its caption: an edged track that takes a tint and a tick when on.</summary>
    public static Toggle Switch(Node parent, string name, string caption, ThemePalette palette) =>
        UiStyle.Switch(parent, name, caption, palette);

    /// <summary>A text field with an edge, so it shows on the panel it sits on.</summary>
    public static InputField Field(Node parent, string name, ThemePalette palette)
    {
        var field = Widgets.InputField(parent, name, "", palette.Panel, palette.Text);
        if (field.Node.GetComponent<Image>() is { } back)
        {
            back.OutlineColor = palette.PanelEdge;
            back.OutlineThickness = 4f;
            back.CornerRadius = UiStyle.ButtonRadius;
        }

        return field;
    }

    /// <summary>
    /// A rule variant chosen on a set-up screen: its button lit, and the number kept as the app's and the
    /// match's playing mode. Returns the variant for 0 to 2 (Classic, Master, Quick), else <paramref name="current"/>.
    /// </summary>
    public static GameType ChooseVariant(IReadOnlyList<Button> row, int modeNo, GlobalGameManager app, MatchDetails match, GameType current)
    {
        Highlight(row, modeNo, UiStyle.Current);
        app.playingMode = modeNo;
        match.playingMode = modeNo;
        return modeNo is >= 0 and <= 2 ? (GameType)modeNo : current;
    }

    /// <summary>Marks the one chosen button of a row in the accent colour.</summary>
    public static void Highlight(IReadOnlyList<Button> row, int chosen, ThemePalette palette)
    {
        for (var i = 0; i < row.Count; i++)
        {
            var on = i == chosen;
            if (row[i].Node.GetComponent<Image>() is { } back)
            {
                back.Color = on ? palette.Accent : palette.Panel;
            }

            if (row[i].Node.Find("Text")?.GetComponent<Label>() is { } label)
            {
                label.Color = on ? UiStyle.OnAccent : palette.Accent;
            }
        }
    }

    private static Label Place(Label label, float x, float y, float width, float height)
    {
        Top(label.Node, x, y, width, height);
        return label;
    }

    /// <summary>
    /// The room picker of an online set-up: the entry fee between its -/+ buttons, the prize (under a caption of its
    /// own when a place is given for one, else captioned on its line) and the list's loading screen, wired to a
    /// room list on <paramref name="room"/>.
    /// </summary>
    public static RoomSelectionScript RoomPicker(Node room, LanguageType language, float feeTop, float prizeTop,
        float? prizeCaptionTop, bool mirrorButtons, ThemePalette palette)
    {
        Caption(room, "EntryCaption", SetupTexts.Get("Entry", language), feeTop - 80, palette);
        var minus = Choice(room, "Minus", "-", mirrorButtons ? 330 : -330, feeTop, 160, palette);
        var plus = Choice(room, "Plus", "+", mirrorButtons ? -330 : 330, feeTop, 160, palette);
        var fee = UiStyle.Label(room, "Fee", "", UiStyle.TitleSize, UiStyle.Gold);
        Top(fee.Node, 0, feeTop, 440, UiStyle.ButtonHeight);
        if (prizeCaptionTop is { } captionTop)
            Caption(room, "PrizeCaption", SetupTexts.Get("Prize", language), captionTop, palette);
        var prize = UiStyle.Label(room, "Prize", "", UiStyle.HeadingSize, UiStyle.Gold);
        Top(prize.Node, 0, prizeTop, 800, 64);
        var loading = UiStyle.LoadingScreen();
        loading.Name = "Loading";
        loading.SetParent(room);
        loading.SetActive(false);
        var list = room.AddComponent(new RoomSelectionScript
        {
            txtEntryFee = fee,
            txtPrize = prize,
            prizeCaption = prizeCaptionTop is null ? SetupTexts.Get("Prize", language) + ": " : "",
            plusButton = plus,
            minusButton = minus,
            loadingScreen = loading,
        });
        plus.OnClick += list.OnNext;
        minus.OnClick += list.OnPrevious;
        return list;
    }
}
