/*
 * Builds the tournament lobby and the rows and cards that fill it later. Build creates the list
 * and details panels in the same area, the winners pop-up, and the history and card-list parts,
 * then attaches the three components to the root. Its clicks lead to methods of TournamentManager,
 * which finds its nodes through the fields set here. WinnerRow and NewCard add entries to the
 * containers that Build and WinnersPopUp prepared, and Line, Field and Centre do the placing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>The lobby's template: the card list, the details panel, the winners pop-up and the history panel. The texts stay English in both languages.</summary>
public sealed partial class TournamentManager
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var (root, window, _) = CompetitionUi.Window(MainMenuScreens.Tournament, "Tournaments", palette);
        // Created before its nodes exist, so that the buttons below can be wired to its methods;
        // it joins the tree at the end of Build.
        var lobby = new TournamentManager();

        lobby.tournamentListPanel = window.AddChild("List").Stretch(UiStyle.Space(3), 150, UiStyle.Space(3), 170);
        var list = Widgets.VerticalList(lobby.tournamentListPanel, "Cards", UiStyle.Space(3));
        list.Node.Stretch();
        lobby.container = list.Content;

        // Takes the same rectangle as the list panel and is switched off below, so the lobby opens
        // on the list. One of the two has to be hidden whenever the other is shown.
        var details = window.AddChild("Details").Stretch(UiStyle.Space(3), 150, UiStyle.Space(3), 170);
        lobby.tournamentDetailsPanel = details;
        // The returned label is dropped here and for the next five lines, so these texts can be
        // reached only by their path under the details panel.
        Line(details, "Heading/Title", UiStyle.HeadingSize, palette.Text, 0, palette);
        Line(details, "Heading/Desc", UiStyle.SmallSize, palette.MutedText, 80, palette);
        Line(details, "Other/EntryAmt", UiStyle.BodySize, palette.Text, 180, palette);
        Line(details, "Other/WinningAmt", UiStyle.BodySize, UiStyle.Gold, 250, palette);
        Line(details, "Other/StartTime", UiStyle.BodySize, palette.Text, 320, palette);
        Line(details, "Status/RegisteredUsers", UiStyle.BodySize, palette.Text, 390, palette);
        lobby.tournamentStatusText = Line(details, "StatusText", UiStyle.HeadingSize, palette.Accent, 490, palette);
        lobby.tournamentRemainingTimeText = Line(details, "RemainingTime", UiStyle.BodySize, palette.Text, 570, palette);
        lobby.tournamentStatusDescText = Line(details, "Description", UiStyle.BodySize, palette.MutedText, 650, palette, 240);
        lobby.tournamentButton = UiStyle.Button(details, "Action", "", palette);
        lobby.tournamentButton.Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 920);
        // The button makes its own label; it is looked up so that the empty caption can be changed
        // later.
        lobby.tournamentButtonText = lobby.tournamentButton.Node.GetComponentsInChildren<Label>().First();
        lobby.tournamentButton.OnClick += lobby.OnClickOnTournamentButton;
        var refresh = UiStyle.Button(details, "Refresh", "Refresh", palette, primary: false);
        refresh.Node.Place(0.5f, 0f, 360, UiStyle.ButtonHeight, 0, 1060);
        refresh.OnClick += lobby.refreshDetails;
        lobby.refreshButton = refresh.Node;
        details.SetActive(false);

        var back = UiStyle.Button(window, "Back", "Back", palette, primary: false);
        back.Node.Place(0f, 1f, 300, UiStyle.ButtonHeight, 24, -24);
        back.OnClick += lobby.OnClickOnBackButton;

        lobby.tournamentWinnerPopUp = WinnersPopUp(root, lobby, palette);
        var history = TournamentHistoryScript.Build(root, window, palette);
        var cards = TournamentHandler.Build(root, window, palette);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.Tournament);
        root.AddComponent(new BackToClose
        {
            screen = MainMenuScreens.Tournament,
            back = () =>
            {
                if (cards.cardsScreen.ActiveSelf)
                    cards.OnClickOnBack();
                else
                    lobby.OnClickOnBackButton();
            },
        });
        // Attached after the fields are filled, so that the components do not start with missing
        // nodes. History and cards come from Build methods that leave attaching to this caller.
        root.AddComponent(lobby);
        root.AddComponent(history);
        root.AddComponent(cards);
        _ = language;
        return root;
    }

    /// <summary>
    /// Adds an empty label to a panel, y units from its top. A path such as "Heading/Title" puts
    /// the label "Title" in a holder "Heading"; a path without a slash puts it straight in the
    /// parent. Of a longer path just the first and last names would count.
    /// </summary>
    private static Label Line(Node parent, string path, float size, Color color, float y, ThemePalette palette, float height = 70)
    {
        _ = palette;
        var names = path.Split('/');
        // The first path that names a holder creates it and later ones reuse it: "Heading/Title"
        // makes "Heading" and "Heading/Desc" finds it. The holder is stretched over the parent, so
        // y means the same in both.
        var holder = names.Length > 1 ? parent.Find(names[0]) ?? parent.AddChild(names[0]).Stretch() : parent;
        var label = UiStyle.Label(holder, names[^1], "", size, color);
        label.WordWrap = true;
        label.Node.Place(0.5f, 0f, 960, height, 0, y);
        return label;
    }

    /// <summary>
    /// Builds the pop-up with empty texts and returns its root, switched off. It also sets the
    /// lobby's winnersListContainer, which WinnerRow needs.
    /// </summary>
    private static Node WinnersPopUp(Node root, TournamentManager lobby, ThemePalette palette)
    {
        var popUp = UiStyle.PopUp(root, "Winners", "Winners", palette, 940, 1100);
        var body = popUp.Body;
        var winner = body.AddChild("TournamentWinner").Place(0.5f, 0f, 860, 80);
        UiStyle.Label(winner, "Text", "", UiStyle.HeadingSize, UiStyle.Gold).Node.Stretch();
        var round = body.AddChild("Round").Place(0.5f, 0f, 860, 70, 0, 100);
        UiStyle.Label(round, "Text", "", UiStyle.BodySize, palette.Text).Node.Stretch();
        var list = Widgets.VerticalList(body, "List", UiStyle.Space(2));
        list.Node.Stretch(0, 190, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        lobby.winnersListContainer = list.Content;
        var prev = UiStyle.Button(body, "prev", "Previous", palette, primary: false);
        prev.Node.Place(0f, 1f, 300, UiStyle.ButtonHeight);
        // The strings "prev" and "next" are the event names that OnClickOnButton receives, so they
        // must stay in step with it.
        prev.OnClick += () => lobby.OnClickOnButton("prev");
        var next = UiStyle.Button(body, "next", "Next", palette, primary: false);
        next.Node.Place(1f, 1f, 300, UiStyle.ButtonHeight);
        next.OnClick += () => lobby.OnClickOnButton("next");
        popUp.Root.SetActive(false);
        return popUp.Root;
    }

    /// <summary>
    /// Adds one line to the winners list and removes none, so the caller must empty the list before
    /// showing another round.
    /// </summary>
    private void WinnerRow(string name, int round)
    {
        var palette = UiStyle.Current;
        var row = winnersListContainer.AddChild("Winner");
        row.SizeDelta = new Vector2(820, 110);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        // In a row 820 wide, the name runs from 24 to 560 and the round from 560 to 796, so the
        // two texts meet without overlapping.
        UiStyle.Label(row, "Text", name, UiStyle.BodySize, palette.Text, HorizontalAlign.Left).Node.Stretch(24, 0, 260, 0);
        UiStyle.Label(row, "round", "Round " + round.ToString(System.Globalization.CultureInfo.InvariantCulture), UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Right)
            .Node.Stretch(560, 0, 24, 0);
    }

    // The two card looks take turns down the list.
    private Node NewCard(JsonObject entry, Tournament t)
    {
        var palette = UiStyle.Current;
        // The flag _secondCard is read here but not changed; the caller has to flip it between
        // cards for the looks to alternate.
        var card = container.AddChild(_secondCard ? "tournamrnt2" : "tournament1");
        card.SizeDelta = new Vector2(980, 300);
        card.AddComponent(new Image
        {
            Color = _secondCard ? palette.Accent.WithAlpha(0.25f) : palette.Panel,
            CornerRadius = UiStyle.PanelRadius,
            OutlineColor = palette.PanelEdge.WithAlpha(0.5f),
            OutlineThickness = 3,
        });
        // Makes the whole card clickable. No handler is added here; that is left to the caller,
        // which gets the card back.
        card.AddComponent(new Button());
        Field(card, "Name", Tournament.Text(entry, "tournamentTitle"), UiStyle.HeadingSize, palette.Text, 0.5f, 20, 940);
        // Three columns of 300 centred at 0.17, 0.5 and 0.83 of the 980 width: they cover about 17
        // to 317, 340 to 640 and 663 to 963, so they stay apart.
        Field(card, "entryfee", Tournament.Text(entry, "entryFee"), UiStyle.BodySize, palette.Text, 0.17f, 150, 300, "Entry");
        Field(card, "seats", Tournament.Text(entry, "playerLimitInTournament"), UiStyle.BodySize, palette.Text, 0.5f, 150, 300, "Seats");
        Field(card, "prize", Tournament.Text(entry, "winningPrice"), UiStyle.BodySize, UiStyle.Gold, 0.83f, 150, 300, "Prize");
        var start = t.startTime;
        // The date comes from the parsed start time, without leading zeros (day 5 of month 3 reads
        // "5/3/" and the year), while the time of day is the entry's own "startTime" text.
        Field(card, "TimerInfo", "Tournament will start on " + start.Day + "/" + start.Month + "/" + start.Year + " at " + Tournament.Text(entry, "startTime"),
            UiStyle.SmallSize, palette.MutedText, 0.5f, 232, 940);
        return card;
    }

    /// <summary>
    /// Places a value on the card and, if a caption is given, a smaller label directly above it.
    /// With y = 150 the caption fills 110 to 150 and the value starts at 150.
    /// </summary>
    private static void Field(Node card, string name, string text, float size, Color color, float x, float y, float width, string? caption = null)
    {
        if (caption != null)
            Centre(UiStyle.Label(card, name + "Caption", caption, UiStyle.SmallSize, UiStyle.Current.MutedText).Node, x, y - 40, width, 40);
        Centre(UiStyle.Label(card, name, text, size, color).Node, x, y, width, 70);
    }

    // Centred on a point of the card's width, at a depth from its top.
    private static void Centre(Node node, float x, float y, float width, float height)
    {
        // Both anchors sit on one point, so the node keeps the given size instead of stretching
        // with the card. With the pivot at its top centre, x = 0.5 and y = 20 put the top edge 20
        // below the card's top, in the middle.
        node.AnchorMin = node.AnchorMax = new Vector2(x, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(0, y);
    }
}
