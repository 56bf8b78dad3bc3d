/*
 * Shows the player's tournament history in a pop-up opened from the lobby. Build creates the
 * button and the hidden panel and returns the component, which the caller must attach. Opening the
 * panel clears the old rows and sends a request; OnServerResponseFound checks the reply and passes
 * its rows to ShowHistotyData, which adds one line of four cells per entry. Both buttons go
 * through OnClickOnButton, which respects the main menu's button lock.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>The player's past tournaments, round by round, from the main back end; the panel opens and closes with its own buttons.</summary>
public sealed class TournamentHistoryScript : Behaviour
{
    /// <summary>
    /// The content node of the scrolling list; history rows are its children and resetContainer
    /// removes them.
    /// </summary>
    public Node tournamentHistoryContainer = null!;
    public Node TournamentHistoryScreen = null!;

    /// <summary>
    /// Gives null once the controller has been destroyed, so a late reply does not call into a dead
    /// menu.
    /// </summary>
    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } m ? m : null;

    /// <summary>The history button on the lobby's window and the panel over it; the component is attached by the caller.</summary>
    public static TournamentHistoryScript Build(Node root, Node window, ThemePalette palette)
    {
        var history = new TournamentHistoryScript();
        var open = UiStyle.Button(window, "TournamentHistory", "History", palette, primary: false);
        open.Node.Place(1f, 1f, 300, UiStyle.ButtonHeight, -24, -24);
        open.OnClick += () => history.OnClickOnButton("TournamentHistory");
        var popUp = UiStyle.PopUp(root, "History", "Tournament History", palette, 1000, 1500);
        var list = Widgets.VerticalList(popUp.Body, "List", UiStyle.Space(2));
        // Keeps the bottom strip free for the Close button, one button height plus a gap.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        history.tournamentHistoryContainer = list.Content;
        var close = UiStyle.Button(popUp.Body, "close", "Close", palette);
        close.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight);
        close.OnClick += () => history.OnClickOnButton("close");
        history.TournamentHistoryScreen = popUp.Root;
        popUp.Root.SetActive(false);
        return history;
    }

    /// <summary>
    /// The names handled here must match the strings passed by the two buttons in Build.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        // Without a live menu, or while its buttons are locked, the click is dropped before any
        // sound or action.
        if (Menu is { isButtonLock: true } || Menu is null)
            return;
        SoundManager.instance?.PlaySound(Sounds.Click);
        // The lock is taken before the panel changes, so a second tap is refused by the check
        // above for as long as the lock holds.
        Menu.ToggleButtonLock(true);
        switch (eventName)
        {
            case "close":
                ShowTournamentHistoryScreen(false);
                break;
            case "TournamentHistory":
                ShowTournamentHistoryScreen(true);
                break;
        }
    }

    public void ShowTournamentHistoryScreen(bool isShow)
    {
        TournamentHistoryScreen.SetActive(isShow);
        // Cleared on opening as well as on closing, so old rows are not on view while the new
        // request is running.
        resetContainer();
        if (isShow)
            LoadHistory();
    }

    /// <summary>
    /// Runs on each opening, so the list is requested afresh. The loading screen shown here is
    /// closed by OnServerResponseFound.
    /// </summary>
    public void LoadHistory()
    {
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        var body = Json.Serialize(new TournamentUserBody { userId = GlobalGameManager.instance?.USER_ID ?? "" });
        WebServices.instance?.SendRequest(RequestType.TournamentHistory, body, true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // The lobby may have been closed before the reply came.
        if (!IsAlive)
            return;
        // Done ahead of the checks, so that no early return below leaves the loading screen up.
        Menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (requestType != RequestType.TournamentHistory)
            return;
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            Menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : "Server response not found.", null, "OK");
            return;
        }

        // A reply that is not an object, or whose success is not 1, ends here without a message,
        // and the list stays empty.
        if (Json.Parse(serverResponse) is not JsonObject reply || JsonRead.Int(reply, "success", 0) != 1)
            return;
        // A missing "data", one that is not an array and an empty array all lead to the "No record
        // found" message.
        if (reply["data"] is JsonArray { Count: > 0 } rows)
            ShowHistotyData(rows);
        else
            Menu?.ShowMessage("No record found", null, "OK");
    }

    public void ShowHistotyData(JsonArray rows)
    {
        // Clears again although opening already did: if the panel is opened twice quickly, two
        // replies may come, and the second must replace the first one's rows.
        resetContainer();
        // Entries that are null or not objects are skipped.
        foreach (var row in rows.OfType<JsonObject>())
            Row(row);
    }

    public void resetContainer() => Utility.EmptyContainerImmediate(tournamentHistoryContainer);

    /// <summary>
    /// Lays one entry out in four cells, each a quarter of the row wide, starting at 0, 0.25, 0.5
    /// and 0.75. The cell named "round" holds the tournament id; the round number itself is in
    /// "status".
    /// </summary>
    private void Row(JsonObject entry)
    {
        var palette = UiStyle.Current;
        var row = tournamentHistoryContainer.AddChild("Row");
        row.SizeDelta = new Vector2(900, 170);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        // A missing key gives an empty text, so an incomplete entry still gets its row.
        string T(string key) => JsonRead.Text(entry, key, "");
        Cell(row, "round", T("tournamentId"), 0f, palette.Text);
        Cell(row, "datetime", T("startDate") + "\n" + T("startTime"), 0.25f, palette.MutedText);
        Cell(row, "entry", T("entryFee"), 0.5f, UiStyle.Gold);
        Cell(row, "status", "Round - " + T("round") + "\n" + T("roundStatus"), 0.75f, palette.Text);
    }

    private static void Cell(Node row, string name, string text, float x, Color color)
    {
        var label = UiStyle.Label(row, name, text, UiStyle.SmallSize, color);
        label.WordWrap = true;
        // The anchors span the cell's share of the width and the full height; for x = 0.75 that is
        // 0.75 to 1. With zero size and offset below, the label fills exactly that area.
        label.Node.AnchorMin = new Vector2(x, 0);
        label.Node.AnchorMax = new Vector2(x + 0.25f, 1);
        label.Node.SizeDelta = Vector2.Zero;
        label.Node.AnchoredPosition = Vector2.Zero;
    }
}
