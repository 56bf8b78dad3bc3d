/*
 * Provides the lobby's tournament card list and a levels panel that opens from it. Build makes
 * both pop-ups, hidden, with the lobby button that opens the list, and returns a handler that the
 * caller must attach to a node. Start then fills the list with cards, whose View buttons all open
 * the same levels panel. Both Back buttons go through HandleClickEvent to OnClickOnBack, which
 * closes one layer at a time.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>
/// The lobby's card list: eight fixed cards, each opening the levels panel. The cards carry no tournament's data;
/// the texts stay the lobby's English.
/// </summary>
public sealed class TournamentHandler : Behaviour
{
    /// <summary>
    /// Sets the number of cards in the list and also the number of rows in the levels panel.
    /// </summary>
    public const int CardCount = 8;

    public Node tournamentContainer = null!;
    public Node LevelsScreen = null!;

    /// <summary>The panel holding the card list, opened from the lobby.</summary>
    public Node cardsScreen = null!;

    /// <summary>The lobby's "Levels" button, the card list and the levels panel over it; the component is attached by the caller.</summary>
    public static TournamentHandler Build(Node root, Node window, ThemePalette palette)
    {
        var handler = new TournamentHandler();
        var open = UiStyle.Button(window, "TournamentLevels", "Levels", palette, primary: false);
        open.Node.Place(0.5f, 1f, 300, UiStyle.ButtonHeight, 0, -24);
        // The handler reads cardsScreen when clicked, so it can be wired here although the field
        // is assigned further down.
        open.OnClick += () => handler.cardsScreen.SetActive(true);

        var cards = UiStyle.PopUp(root, "TournamentCards", "Tournaments", palette, 1000, 1600);
        var list = Widgets.VerticalList(cards.Body, "List", UiStyle.Space(2));
        // The bottom margin of one button height plus a gap keeps the list clear of the Back
        // button.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        handler.tournamentContainer = list.Content;
        var back = UiStyle.Button(cards.Body, "back", "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight);
        back.OnClick += () => handler.HandleClickEvent("back");
        handler.cardsScreen = cards.Root;
        cards.Root.SetActive(false);

        var levels = UiStyle.PopUp(root, "LevelsScreen", "Levels", palette, 900, 1200);
        var rows = Widgets.VerticalList(levels.Body, "List", UiStyle.Space(2));
        rows.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        // These rows are plain labels without a click handler. Levels count from 1, so the nodes
        // are "Level1" to "Level8".
        for (var level = 1; level <= CardCount; level++)
        {
            var row = rows.Content.AddChild("Level" + level.ToString(CultureInfo.InvariantCulture));
            row.SizeDelta = new Vector2(780, 96);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
            UiStyle.Label(row, "Text", LevelName(level), UiStyle.BodySize, palette.Text).Node.Stretch();
        }

        var close = UiStyle.Button(levels.Body, "back", "Back", palette, primary: false);
        close.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight);
        close.OnClick += () => handler.HandleClickEvent("back");
        handler.LevelsScreen = levels.Root;
        levels.Root.SetActive(false);
        return handler;
    }

    private static string LevelName(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        // Clears the container first, so the list holds exactly the cards made below.
        Utility.EmptyContainerImmediate(tournamentContainer);
        for (var i = 1; i <= CardCount; i++)
            NewCard(i);
    }

    /// <summary>
    /// The level decides just the card's label and colour: even numbers get the accent tint, odd
    /// ones the panel colour.
    /// </summary>
    private void NewCard(int level)
    {
        var palette = UiStyle.Current;
        var card = tournamentContainer.AddChild("Card");
        card.SizeDelta = new Vector2(900, 150);
        card.AddComponent(new Image { Color = level % 2 == 0 ? palette.Accent.WithAlpha(0.25f) : palette.Panel, CornerRadius = UiStyle.PanelRadius });
        // The right margin of 320 leaves room for the View button, which takes 260 plus its 24
        // from the edge, 284 in all.
        UiStyle.Label(card, "Name", LevelName(level), UiStyle.HeadingSize, palette.Text, HorizontalAlign.Left).Node.Stretch(32, 0, 320, 0);
        var view = UiStyle.Button(card, "Button", "View", palette);
        view.Node.Place(1f, 0.5f, 260, UiStyle.ButtonHeight, -24, 0);
        view.OnClick += () => ShowLevelScreen(true);
    }

    /// <summary>
    /// Routes events by name. "back" must match the string passed by both Back buttons in Build;
    /// the View buttons bypass this and call ShowLevelScreen directly. An unknown name is only
    /// logged.
    /// </summary>
    public void HandleClickEvent(string eventName)
    {
        switch (eventName)
        {
            case "back":
                OnClickOnBack();
                break;
            case "tournamentView":
                ShowLevelScreen(true);
                break;
            case "tournamentStart":
                break;
            default:
                Log.Info("Unhandled tournament card event = " + eventName);
                break;
        }
    }

    public void ShowLevelScreen(bool isShow) => LevelsScreen.SetActive(isShow);

    /// <summary>The back key and the back buttons: the levels panel closes first, then the list leaves for the main menu.</summary>
    public void OnClickOnBack()
    {
        // With both panels open, the first call hides the levels and returns; a second call finds
        // them hidden and goes on to leave the lobby.
        if (LevelsScreen.ActiveSelf)
        {
            ShowLevelScreen(false);
            return;
        }

        // Hidden before leaving, so the list is not left open over the lobby.
        cardsScreen.SetActive(false);
        TournamentManager.LeaveToMainMenu();
    }
}
