/*
 * Fetches the rooms for the chosen game, turns them into priced entries and lets the player step
 * through them before a match. ShowRoomDetails sends the request and OnServerResponseFound checks
 * the reply; SpawnRooms then filters, prices and sorts it and shows one room through OnSelectRoom.
 * roomsList and allRoomsListEntry run in parallel, and showingRoomIndex points into both, so they
 * must be refreshed together. OnClickOnPlay copies the shown room into the app's match descriptor
 * before it loads the game scene, so a reply with rooms must have been handled first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The room and entry-fee list of the online set-up: asks the back end for the rooms of the game type, keeps those
/// of the chosen seats and variant, works out their prizes, preselects the dearest room the balance covers and
/// hands the chosen room to the match on Play.
/// </summary>
public sealed class RoomSelectionScript : Behaviour
{
    public static RoomSelectionScript? instance { get; private set; }

    public List<RoomData> roomsList = [];
    /// <summary>
    /// Fee texts in the same order as roomsList; DefaultRoomIndex relies on them rising.
    /// </summary>
    public List<string> allRoomsListEntry = [];
    public int showingRoomIndex;
    public Node? loadingScreen;
    public Label? txtEntryFee;
    public Label? txtPrize;

    /// <summary>Put in front of the prize where no caption of its own stands over it ("Prize: 900").</summary>
    public string prizeCaption = "";
    public Button? plusButton;
    public Button? minusButton;

    /// <summary>
    /// The descriptor whose seats and playing mode filter the reply. ShowRoomDetails takes it from
    /// the app again before each request, so the filter does not work on an object the app has
    /// since replaced.
    /// </summary>
    private MatchDetails _matchDetails = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (GlobalGameManager.instance is { } app)
        {
            _matchDetails = app.matchDetails;
        }

        Store.AllStoreImages.instance?.LoadStoreItems();
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here; a newer screen that
        // registered in Awake before this one was destroyed keeps its place.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowRoomDetails()
    {
        var app = GlobalGameManager.instance;
        if (app == null || WebServices.instance == null)
        {
            return;
        }

        _matchDetails = app.matchDetails;
        // The night flag outranks the game mode: a TEAM game with the flag set asks for "Night",
        // not "Team". Modes other than ONLINE and TEAM also fall to "Night".
        var type = app.isPlayingNightLudo ? "Night" : app.gameMode switch
        {
            GameMode.ONLINE => "TwoAndFour",
            GameMode.TEAM => "Team",
            _ => "Night",
        };
        ToggleLoadingScreen(true);
        WebServices.instance.SendRequest(RequestType.GetRoomDetails, Json.Serialize(new { type }), true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // The reply comes through a callback and may arrive after the screen is gone, so nothing
        // on it may be touched before this check.
        if (!IsAlive)
        {
            return;
        }

        // Hidden before the reply is judged, so that error replies take the loading cover away
        // too.
        ToggleLoadingScreen(false);
        if (requestType != RequestType.GetRoomDetails)
        {
            Log.Info("UnHandled response type found in RoomSelectopnScript = " + requestType);
            return;
        }

        if (!string.IsNullOrEmpty(errorMessage))
        {
            if (isShowErrorMessage)
            {
                ShowRetry(errorMessage);
            }

            return;
        }

        // A reply whose top level is not a JSON object becomes null here and is handled like one
        // whose status is not true.
        var reply = Json.Parse(serverResponse) as JsonObject;
        if (reply == null || !JsonRead.IsTrue(reply, "status"))
        {
            if (isShowErrorMessage)
            {
                ShowRetry(GameText.gameTextData.errorText.responseNotFound);
            }

            return;
        }

        SpawnRooms(reply);
    }

    private void ShowRetry(string text)
    {
        var texts = GameText.gameTextData.messageText;
        // Retry sends the whole request again through ShowRoomDetails; Cancel leaves by the same
        // path as the back button.
        MainMenuController.instance?.ShowMessage(text, ShowRoomDetails, OnClickOnBack, texts.Retry, texts.Cancel);
    }

    public void SpawnRooms(JsonObject reply)
    {
        var app = GlobalGameManager.instance;
        var seats = _matchDetails.numberOfPlayers;
        var rooms = new List<RoomData>();
        // Missing or non-array data counts as an empty list, which ends in the "no rooms" message
        // below instead of an exception.
        foreach (var element in reply["data"] as JsonArray ?? [])
        {
            if (element is not JsonObject room)
            {
                continue;
            }

            var mode = JsonRead.Text(room, "mode", "");
            // Night games skip the playing-mode comparison: only "Team" or "FourPlayer" rooms with
            // the right seats are kept, depending on the game mode.
            if (app?.isPlayingNightLudo == true)
            {
                AddIfSpecial(rooms, room, app.gameMode == GameMode.TEAM ? "Team" : "FourPlayer", seats);
                continue;
            }

            if (!int.TryParse(JsonRead.Text(room, "players", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var players)
                || players != seats)
            {
                continue;
            }

            // The text of the game type must match the back end's mode exactly, case included. A
            // room of another mode is still kept if that mode is "Team".
            if (GlobalGameManager.GetGameType(_matchDetails.playingMode).ToString() != mode)
            {
                AddIfSpecial(rooms, room, "Team", seats);
                continue;
            }

            AddRoom(rooms, room, seats);
        }

        OnlinePlayerSelectionScript.instance?.ShowStart(true);
        // A stable sort, so rooms of equal fee keep the back end's order.
        roomsList = rooms.OrderBy(r => r.entryAmountInFloat).ToList();
        // Must follow the sort and come before the preselection, which reads these texts and
        // returns an index used on roomsList.
        allRoomsListEntry = roomsList.Select(r => r.entryAmount).ToList();
        if (roomsList.Count == 0)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.validationsText.noRoomsForPlay, null, "OK");
            return;
        }

        OnSelectRoom(GetRoomIndexAccordingPrice());
        checkPlusMinus();
    }

    /// <summary>Adds a room of a special mode when its seats and mode are the ones asked for.</summary>
    public static void AddIfSpecial(List<RoomData> rooms, JsonObject room, string mode, int seats)
    {
        if (int.TryParse(JsonRead.Text(room, "players", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var players)
            && players == seats && JsonRead.Text(room, "mode", "") == mode)
        {
            AddRoom(rooms, room, seats);
        }
    }

    private static void AddRoom(List<RoomData> rooms, JsonObject room, int seats)
    {
        // One unusable room is logged and dropped, and the rest of the list still appears.
        if (MakeRoom(room, seats) is { } data)
        {
            rooms.Add(data);
        }
        else
        {
            Log.Warn("A room whose fee or commission is not a number is left out: " + room.ToJsonString());
        }
    }

    /// <summary>The room of one reply element with its prizes, or null when its fee or commission is not a number.</summary>
    public static RoomData? MakeRoom(JsonObject room, int seats)
    {
        var fee = JsonRead.Text(room, "entryFee", "");
        var commissionText = JsonRead.Text(room, "commision", "");
        // Float style with the invariant culture accepts "2.5" and "1e3" but not "1,000", since
        // group separators are not allowed. A missing field reads as "" and fails as well, and a
        // negative fee is refused.
        if (!decimal.TryParse(fee, NumberStyles.Float, CultureInfo.InvariantCulture, out var feeValue) || feeValue < 0
            || !decimal.TryParse(commissionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var commission))
        {
            return null;
        }

        var (first, second) = Prizes(feeValue, commission, seats);
        return new RoomData
        {
            roomId = JsonRead.Text(room, "roomId", ""),
            roomName = JsonRead.Text(room, "roomTitle", ""),
            entryAmount = fee,
            entryAmountInFloat = (double)feeValue,
            commission = (float)commission,
            winningAmount = first,
            secondWinAmt = second,
        };
    }

    /// <summary>
    /// The prize texts of a room: the pot less the commission, all to the winner with two seats, else split 70/30.
    /// Worked in decimal and rounded to cents, so a prize is never a cut-off binary fraction.
    /// </summary>
    public static (string First, string Second) Prizes(decimal fee, decimal commission, int seats)
    {
        // Fee 100 with commission 10: two seats give a pot of 200 and prizes "180" and "0"; four
        // seats give a pot of 400, a net of 360 and prizes "252" and "108".
        var pot = fee * seats;
        var net = pot - (pot * commission / 100m);
        var first = seats == 2 ? net : net * 0.7m;
        var second = seats == 2 ? 0m : net * 0.3m;
        return (Amount(first), Amount(second));
    }

    /// <summary>
    /// Halves round away from zero, so 0.625 becomes "0.63"; trailing zeros are dropped, so 180.00
    /// becomes "180".
    /// </summary>
    private static string Amount(decimal value) =>
        Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture);

    public int GetRoomIndexAccordingPrice()
    {
        showingRoomIndex = DefaultRoomIndex(allRoomsListEntry, Number(GlobalGameManager.instance?.playerPersonalDetails.coins), showingRoomIndex);
        return showingRoomIndex;
    }

    /// <summary>
    /// The room shown for a balance: the dearest whose fee is below it, all of them when it tops the dearest fee;
    /// with none below it the kept index stays, brought back inside the list.
    /// </summary>
    public static int DefaultRoomIndex(IReadOnlyList<string> fees, double balance, int kept)
    {
        if (fees.Count == 0)
        {
            return kept;
        }

        // Relies on rising fees: the last entry must be the dearest.
        if (balance > Number(fees[^1]))
        {
            return fees.Count - 1;
        }

        // The last match wins. With fees 100, 500 and 1000, a balance of 600 ends at index 1. The
        // comparison is strict, so a balance of exactly 500 gives index 0. A balance of 50 matches
        // none and leaves the kept index for the clamp.
        var index = kept;
        for (var i = 0; i < fees.Count; i++)
        {
            if (Number(fees[i]) < balance)
            {
                index = i;
            }
        }

        return Math.Clamp(index, 0, fees.Count - 1);
    }

    /// <summary>
    /// Null or unreadable text counts as 0, so an unknown balance selects no room by price.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public void OnSelectRoom(int index)
    {
        if (roomsList.Count == 0)
        {
            return;
        }

        // The clamp lets OnNext and OnPrevious pass an index one beyond either end; the shown room
        // then stays the same.
        showingRoomIndex = Math.Clamp(index, 0, roomsList.Count - 1);
        checkPlusMinus();
        var room = roomsList[showingRoomIndex];
        if (txtEntryFee != null)
        {
            txtEntryFee.Text = ConvertNumberInText.AbbreviateNumber((float)room.entryAmountInFloat);
        }

        if (txtPrize != null)
        {
            // The prize is stored as text by MakeRoom and must be read back before it can be
            // abbreviated.
            var first = double.TryParse(room.winningAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var prize) ? prize : 0;
            txtPrize.Text = prizeCaption + ConvertNumberInText.AbbreviateNumber((float)first);
        }
    }

    public void OnNext() => OnSelectRoom(showingRoomIndex + 1);

    public void OnPrevious() => OnSelectRoom(showingRoomIndex - 1);

    public void checkPlusMinus()
    {
        if (plusButton != null)
        {
            plusButton.Interactable = showingRoomIndex < roomsList.Count - 1;
        }

        if (minusButton != null)
        {
            minusButton.Interactable = showingRoomIndex > 0;
        }
    }

    public void OnClickOnPlay()
    {
        // Both preferences are written before the checks, so a press that starts no match records
        // them too.
        Prefs.SetInt("TutoEnd", 2);
        Prefs.SetInt("FirstTime", 1);
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        if (menu is not { IsAlive: true } || app == null || menu.isButtonLock || roomsList.Count == 0)
        {
            return;
        }

        var room = roomsList[Math.Clamp(showingRoomIndex, 0, roomsList.Count - 1)];
        var balance = float.TryParse(app.playerPersonalDetails.coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) ? b : 0;
        var fee = float.TryParse(room.entryAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
        // A balance equal to the fee is enough. Unreadable coins count as 0, which leaves only
        // free rooms playable.
        if (balance < fee)
        {
            var texts = GameText.gameTextData.messageText;
            menu.ShowMessage(GameText.gameTextData.validationsText.notEnoughCoinToPlay,
                () => menu.ShowScreen(MainMenuScreens.Wallet), () => { }, texts.BuyGoldBtn, texts.Cancel);
            return;
        }

        // Taken only after the balance check, so the shortage message does not leave the menu
        // locked. From here the isButtonLock test above turns away a second press.
        menu.ToggleButtonLock(true);
        var descriptor = app.matchDetails;
        // The descriptor gets the prize texts already worked out for the list, so the match starts
        // from the same rounded figures. It has to be filled before the scene is loaded.
        descriptor.roomId = room.roomId;
        descriptor.entryAmount = room.entryAmount;
        descriptor.winnigAmount = room.winningAmount;
        descriptor.secWinningAmount = room.secondWinAmt;
        descriptor.commission = room.commission.ToString("G7", CultureInfo.InvariantCulture);
        descriptor.playingMode = app.playingMode;
        descriptor.playingRoomData = room;
        app.currentPlayingRoom = room;
        if (app.isPlayingNightLudo)
        {
            app.isUsingMagicMode = false;
        }

        menu.LoadInGameScene();
    }

    public void OnClickOnBack()
    {
        var menu = MainMenuController.instance;
        // Going back needs the button lock; while something else holds it, the press is only
        // logged.
        if (menu is not { IsAlive: true } || !menu.TryTakeButtonLock())
        {
            Log.Info("Button locked.");
            return;
        }

        menu.ShowScreen(MainMenuScreens.MainMenu);
    }

    public void ToggleLoadingScreen(bool isShow) => loadingScreen?.SetActive(isShow);
}
