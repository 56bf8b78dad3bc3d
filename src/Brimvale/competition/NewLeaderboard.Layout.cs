/*
 * Builds the leaderboard screen as a node tree and wires it to the NewLeaderboard component that
 * drives it. Build makes the window, arrows, top three rows, board panels, footer and first-place
 * pop-up, and stores in the component the nodes it will need later. The panels, filter markers and
 * pop-up start switched off; the component turns them on as boards are chosen and replies arrive.
 * NewRow comes into play afterwards, for players ranked below the top three.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>The leaderboard's template: arrows and title, the three top places, one panel a board with its filters and list, the footer and the pop-up.</summary>
public sealed partial class NewLeaderboard
{
    /// <summary>
    /// The position here is the filter index passed to FilterGoldData and FilterSpendData, so the
    /// order must match the switch in Filter: 0 all time, 1 week, 2 month.
    /// </summary>
    private static readonly (string English, string Arabic)[] FilterNames = [("All", "الكل"), ("Week", "الأسبوع"), ("Month", "الشهر")];

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var (root, window, title) = CompetitionUi.Window(MainMenuScreens.LeaderBoard, "", palette);
        var board = new NewLeaderboard { language = language, titleTxt = title };
        board.leftArrow = UiStyle.IconButton(window, "Left", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        board.leftArrow.Node.Place(rtl ? 1f : 0f, 0f, 110, 110, rtl ? -24 : 24, 24);
        board.rightArrow = UiStyle.IconButton(window, "Right", rtl ? GameIcon.Previous : GameIcon.Next, palette);
        board.rightArrow.Node.Place(rtl ? 0f : 1f, 0f, 110, 110, rtl ? 24 : -24, 24);
        // The arrows keep their meaning in Arabic: the next board is the one the reading goes to.
        board.leftArrow.OnClick += board.OnPrevious;
        board.rightArrow.OnClick += board.OnNext;

        var top = window.AddChild("Top3").Place(0.5f, 0f, 980, 420, 0, 150);
        board.Top3Object = new LeaderBoardPlayer[3];
        for (var i = 0; i < 3; i++)
        {
            var place = CompetitionUi.PlayerRow(top, "Top" + (i + 1), 980, 130, palette, rtl);
            // Rows are 130 high on a step of 140: they start at 0, 140 and 280, and the last ends
            // at 410, within the holder's 420.
            place.Node.Place(0.5f, 0f, 980, 130, 0, i * 140);
            board.Top3Object[i] = place;
        }

        board.rankScreen = new Node[3];
        for (var b = 0; b < 3; b++)
        {
            var panel = window.AddChild("Board" + b).Stretch(UiStyle.Space(3), 590, UiStyle.Space(3), 330);
            // Panel 1 is the diamond board, which is requested without dates and so has no filter
            // buttons.
            if (b != 1)
            {
                var markers = new Node[3];
                for (var f = 0; f < 3; f++)
                {
                    // The click handlers share the loop variable f, which ends at 3; this copy
                    // gives each button its own index.
                    var filter = f;
                    var button = UiStyle.Button(panel, "Filter" + f, rtl ? FilterNames[f].Arabic : FilterNames[f].English, palette, primary: false);
                    button.Node.Place(rtl ? 1f - f * 0.5f : f * 0.5f, 0f, 300, 90);
                    var marker = button.Node.AddChild("Marker").Place(0.5f, 1f, 220, 10);
                    marker.AddComponent(new Image { Color = palette.Accent, CornerRadius = 5 });
                    // Filter ignores a click on a filter whose marker is showing, so the markers
                    // must start off for the first load to go out.
                    marker.SetActive(false);
                    markers[f] = marker;
                    button.OnClick += b == 0 ? () => board.FilterGoldData(filter) : () => board.FilterSpendData(filter);
                }

                if (b == 0)
                    board.allFilterActiveObj2 = markers;
                else
                    board.allFilterActiveObj = markers;
            }

            // ShowBoard looks this list up by the path "Scroll Rect/Viewport/Content", so the name
            // must not change alone.
            var list = Widgets.VerticalList(panel, "Scroll Rect", UiStyle.Space(2));
            list.Node.Stretch(0, b == 1 ? 0 : 110, 0, 0);
            panel.SetActive(false);
            board.rankScreen[b] = panel;
        }

        board.footerObject = CompetitionUi.PlayerRow(window, "Footer", 980, 150, palette, rtl);
        board.footerObject.Node.Place(0.5f, 1f, 980, 150, 0, -170);
        var rules = UiStyle.Button(window, "Rules", rtl ? "القواعد" : "Rules", palette, primary: false);
        rules.Node.Place(rtl ? 0f : 1f, 1f, 300, UiStyle.ButtonHeight, rtl ? 24 : -24, -24);
        rules.OnClick += board.ShowRule;
        var close = UiStyle.Button(window, "Close", rtl ? "إغلاق" : "Close", palette);
        close.Node.Place(rtl ? 1f : 0f, 1f, 300, UiStyle.ButtonHeight, rtl ? -24 : 24, -24);
        close.OnClick += board.Close;

        var popUp = UiStyle.PopUp(root, "FirstPlace", rtl ? "المركز الأول" : "First place", palette, 900, 420);
        var leader = CompetitionUi.PlayerRow(popUp.Body, "Leader", 800, 150, palette, rtl);
        leader.Node.Place(0.5f, 0.5f, 800, 150);
        board.playerFrame = popUp.Body.AddChild("Frame").Place(0.5f, 0f, 120, 120).AddComponent(new Image { RaycastTarget = false });
        board.playerFrame.Node.SetActive(false);
        board.showFirstPopUpAnimation = popUp.Root;
        popUp.Root.SetActive(false);

        MenuScreenTemplates.Wrap(root, MainMenuScreens.LeaderBoard);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.LeaderBoard });
        // Added once the fields are filled, because Start goes straight to the first board and
        // uses the panels, title and arrows.
        root.AddComponent(board);
        return root;
    }

    /// <summary>
    /// The index is zero-based and counts the top three, so the first row below them has index 3
    /// and is named "Row4".
    /// </summary>
    private LeaderBoardPlayer NewRow(Node container, int index) =>
        CompetitionUi.PlayerRow(container, "Row" + (index + 1), 980, CompetitionUi.RowHeight, UiStyle.Current, language == LanguageType.Arabic);
}
