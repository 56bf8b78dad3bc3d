/*
 * Fetches the session's saved pass-and-play games, lists them as rows and lets the player pick one
 * to delete or resume. ShowLocalGames sends the request, OnServerResponseFound turns the reply
 * into AllLocalGames objects and rows, and a click on a row reaches OnSelectRecord. DeleteSelected
 * and ResumeSelected then act on SelectedGameId, where zero or less means that nothing is chosen.
 * The games are held both in this screen's allLocalGames and in the app's list, so code that adds
 * or removes one must keep the two in step.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;

namespace Brimvale.Menu;

/// <summary>The saved pass-and-play games: the list from the back end, choosing one, deleting it and resuming it.</summary>
public sealed partial class PrivateLocalPlayerSelection
{
    /// <summary>
    /// The panel opens before the reply arrives; rows from an earlier opening stay visible until
    /// OnServerResponseFound replaces them.
    /// </summary>
    private void ShowLocalGames()
    {
        SavedGameScreen?.SetActive(true);
        var body = Json.Serialize(new { sessionId = WebServices.instance?.sessionId ?? "" });
        WebServices.instance?.SendRequest(RequestType.GetLocalGames, body, true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // The delete request names this same callback, so its reply ends here and does not rebuild
        // the list. The IsAlive test covers a reply that arrives after the screen has been
        // destroyed.
        if (!IsAlive || requestType != RequestType.GetLocalGames)
        {
            return;
        }

        // A failed or empty reply leaves the present rows and selection untouched, because the
        // clearing starts below this point.
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Info("Unhandled server response found");
            return;
        }

        if (savedGameContainer != null)
        {
            // The loop walks a snapshot of the children, so destroying rows cannot disturb the
            // enumeration.
            foreach (var row in savedGameContainer.Children.ToArray())
            {
                Node.Destroy(row);
            }
        }

        // Both fields point into the rows just destroyed, so they must be dropped with them.
        previousSelected = null;
        selectedRecord = null;
        var reply = Json.Parse(serverResponse) as JsonObject;
        // A refused request and an empty data array end alike: the old rows are gone and no new
        // ones are added.
        if (JsonRead.Int(reply, "success", 0) != 1 || reply?["data"] is not JsonArray { Count: > 0 } data)
        {
            return;
        }

        allLocalGames.Clear();
        var app = GlobalGameManager.instance;
        app?.allLocalGames.Clear();
        foreach (var element in data.OfType<JsonObject>())
        {
            var gameData = JsonRead.Text(element, "gameData", "");
            var seats = SavedLocalGame.Parse(gameData);
            // A game without seats has no variant and nobody to seat, so it cannot be resumed.
            if (seats.Count == 0 || !JsonRead.TryInt(element, "id", out var id))
            {
                Log.Warn("A saved game without seats or id is left out of the list.");
                continue;
            }

            // The parsed seats serve the row and the resume, while the raw gameData text is kept
            // beside them. The same object goes into both lists.
            var game = new AllLocalGames { id = id, playerGamedata = seats, gameData = gameData };
            allLocalGames.Add(game);
            app?.allLocalGames.Add(game);
            AddRow(game, JsonRead.Text(element, "created", ""));
        }
    }

    /// <summary>
    /// Needs at least one seat in the game, since the variant is read from seat 0; the caller has
    /// already skipped games with none.
    /// </summary>
    private void AddRow(AllLocalGames game, string created)
    {
        if (savedGameContainer == null)
        {
            return;
        }

        var palette = UiStyle.Current;
        var row = UiStyle.Panel(savedGameContainer, "Row" + game.id.ToString(CultureInfo.InvariantCulture), palette).Node;
        row.SizeDelta = new System.Numerics.Vector2(860, 200);
        var active = UiStyle.Panel(row, "Active", palette);
        active.Color = palette.Accent;
        active.Node.Stretch();
        // The highlight is stretched over the whole row, so it must not catch the pointer in place
        // of the row's button.
        active.RaycastTarget = false;
        active.Node.SetActive(false);
        // The back end's text is parsed culture-independently and shown in the device's format;
        // text that is no date is shown as it came.
        var date = DateTime.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
            ? when.ToString(CultureInfo.CurrentCulture)
            : created;
        var dateLabel = UiStyle.Label(row, "date", date, UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Left);
        dateLabel.Node.Place(0f, 0f, 520, 56, UiStyle.Space(3), UiStyle.Space(2));
        var names = GameText.gameTextData.gameTypeText;
        var variant = game.playerGamedata[0].playingMode switch
        {
            1 => names.Master,
            2 => names.Quick,
            _ => names.Classic,
        };
        var type = UiStyle.Label(row, "txtType", variant, UiStyle.SmallSize, palette.Accent, HorizontalAlign.Right);
        type.Node.Place(1f, 0f, 280, 56, -UiStyle.Space(3), UiStyle.Space(2));
        var container = row.AddChild("PlayerContainer");
        container.Place(0.5f, 1f, 820, 80, 0, -UiStyle.Space(2));
        for (var i = 0; i < 4; i++)
        {
            var seat = container.AddChild("Player" + i.ToString(CultureInfo.InvariantCulture));
            // The anchors fall at 0.125, 0.375, 0.625 and 0.875, the middles of four equal cells.
            // In a container 820 wide a cell is 205, which leaves a 200 wide seat a gap of 5.
            seat.Place(i / 4f + 0.125f, 0.5f, 200, 80);
            var name = UiStyle.Label(seat, "txtName", "", UiStyle.SmallSize, palette.Text);
            name.Node.Stretch();
            // Four names share the row: a long one shrinks to its cell rather than run into the next.
            name.WordWrap = false;
            name.Overflow = TextOverflow.BestFit;
            name.MinFontSize = UiStyle.SmallSize * 0.6f;
            // All four cells are built hidden, and those with a saved seat are shown again below.
            // A two-player game therefore shows the first two.
            seat.SetActive(false);
            if (i < game.playerGamedata.Count)
            {
                Utility.UpdateRTLText(name, game.playerGamedata[i].userName);
                seat.SetActive(true);
            }
        }

        var button = row.AddComponent(new Button());
        button.OnClick += () => OnSelectRecord(row, game.id);
    }

    /// <summary>
    /// previousSelected holds the row's "Active" child, not the row itself. Switching the old
    /// highlight off before the new one on keeps one row lit, and also works when the same row is
    /// clicked twice.
    /// </summary>
    public void OnSelectRecord(Node row, int id)
    {
        previousSelected?.SetActive(false);
        previousSelected = row.Find("Active");
        previousSelected?.SetActive(true);
        selectedRecord = row;
        SelectedGameId = id;
    }

    /// <summary>
    /// Removes the game locally at once, without waiting for the reply, which OnServerResponseFound
    /// passes over.
    /// </summary>
    private void DeleteSelected()
    {
        if (SelectedGameId <= 0)
        {
            return;
        }

        var body = Json.Serialize(new { sessionId = WebServices.instance?.sessionId ?? "", recordId = SelectedGameId });
        WebServices.instance?.SendRequest(RequestType.DeleteLocalGame, body, true, true, OnServerResponseFound);
        if (selectedRecord is { IsAlive: true } row)
        {
            Node.Destroy(row);
        }

        // A deleted game is no longer there to resume.
        allLocalGames.RemoveAll(g => g.id == SelectedGameId);
        GlobalGameManager.instance?.allLocalGames.RemoveAll(g => g.id == SelectedGameId);
        // Reset only after both RemoveAll calls, because their predicates read this field;
        // clearing it earlier would make them look for id 0.
        SelectedGameId = 0;
        selectedRecord = null;
        previousSelected = null;
    }

    /// <summary>
    /// Clears the app's names and seats before the lookup, so a missing selection leaves them empty
    /// and shows a message instead of loading the scene.
    /// </summary>
    private void ResumeSelected(MainMenuController menu, GlobalGameManager app)
    {
        app.playingCurrentSavedGame.Clear();
        app.playername.Clear();
        var game = allLocalGames.FirstOrDefault(g => g.id == SelectedGameId);
        if (SelectedGameId <= 0 || game == null)
        {
            menu.ShowMessage(GameText.gameTextData.validationsText.localSelectRecord, null, "OK");
            return;
        }

        matchDetails.numberOfPlayers = game.playerGamedata.Count;
        app.playername.AddRange(game.playerGamedata.Select(s => s.userName));
        app.playingCurrentSavedGame.AddRange(game.playerGamedata);
        // The lookup found a game from the list, which holds no game without seats, so index 0
        // exists.
        app.playingMode = game.playerGamedata[0].playingMode;
        app.SelectedGameId = SelectedGameId.ToString(CultureInfo.InvariantCulture);
        app.isPlaySavedLocalGame = true;
        // A saved game is always a pass-and-play one, whichever tab the list was opened from.
        app.gameMode = GameMode.LOCAL_PLAYER;
        // The descriptor is handed over after its seat count is set and before the scene loads.
        app.SetMatchDetails(matchDetails);
        menu.LoadInGameScene();
    }
}
