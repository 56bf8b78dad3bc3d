using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The end of a match beside the match controller: the winners list of the match descriptor, the prizes, the winner
/// screen, leaving for the main menu (once, however many buttons and time-outs ask) and the pass-and-play save on
/// the back end.
/// </summary>
public sealed class MatchEnd : Behaviour
{
    public const float WinnerScreenDelay = 0.2f;
    public const float FriendsWinnerScreenDelay = 0.5f;
    public const float LeaveTableWait = 2f;

    public static MatchEnd? instance { get; private set; }

    /// <summary>The player ticked "save" on the leave prompt of a pass-and-play match.</summary>
    public static bool isSavingLocalGame;

    /// <summary>The REST road; tests hand in their own.</summary>
    public static Action<RequestType, string, ServerResponseCallback> SendRequest { get; set; } = (type, body, callback) =>
    {
        if (WebServices.instance is { IsAlive: true } web)
            web.SendRequest(type, body, true, true, callback);
        else
            Log.Warn("No REST client; " + type + " is not sent.");
    };

    /// <summary>Loads the MainMenu scene.</summary>
    public static Action LoadMenuScene { get; set; } = () => GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);

    private bool _leaving;
    private InGameManager? _match;
    private bool _winnerScreenPending;

    public bool IsLeaving => _leaving;

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    private static GameMode Mode => Ggm?.gameMode ?? GameMode.OFFLINE;

    private static InGameUiManager? Screens => InGameUiManager.instance is { IsAlive: true } s ? s : null;

    private static SocketController? Socket => SocketController.instance is { IsAlive: true } s ? s : null;

    protected override void Awake()
    {
        instance = this;
        isSavingLocalGame = false;
    }

    protected override void Start()
    {
        if (Ggm is { } app)
        {
            app.matchDetails.winnersList.Clear();
            // A new pass-and-play game must not overwrite or delete the save it was not started from.
            if (app.gameMode == GameMode.LOCAL_PLAYER && !app.isPlaySavedLocalGame)
                app.SelectedGameId = "";
        }

        if (Ggm is not null)
            FetchUserData();

        _match = InGameManager.instance;
        if (_match is { IsAlive: true } match)
        {
            match.MatchOver += OnLocalMatchOver;
            if (Ggm is { gameMode: GameMode.LOCAL_PLAYER, isPlaySavedLocalGame: true } app2)
                RestoreSavedGame(match, app2);
        }
    }

    protected override void OnDestroy()
    {
        if (_match != null)
            _match.MatchOver -= OnLocalMatchOver;
        if (instance == this)
            instance = null;
    }

    private static void RestoreSavedGame(InGameManager match, GlobalGameManager app)
    {
        var seats = app.playingCurrentSavedGame;
        if (seats.Count == 0)
        {
            Log.Warn("The saved game to resume has no seats; a new game is played.");
            return;
        }

        // The board is coloured from the set-up; a save made with another colour is seated again in its own.
        if (SavedLocalGame.FirstSeatColour(seats) is { } colour && colour != match.Setup.UserChoosenColor)
        {
            match.StopGame();
            match.Init(match.Setup with { UserChoosenColor = colour });
            if (match.BoardGraphic is { } board)
            {
                for (var s = 0; s < board.SlotColours.Length; s++)
                    board.SlotColours[s] = ((int)colour + s) % Rules.Board.SeatSlots;
            }
        }

        SavedLocalGame.Restore(match, seats);
    }

    // A local match is decided by the model: its finishers in their order, then the winner screen.
    private void OnLocalMatchOver()
    {
        if (_match is not { } match)
            return;
        foreach (var seat in match.playersScript.Where(p => p is { IsAlive: true } && p.Seat.WinnerPosition > 0)
                     .OrderBy(p => p!.Seat.WinnerPosition))
            AddWinner(seat!.playerDetails.userId ?? "");
        ShowWinnerScreen();
    }

    /// <summary>A seat finished: it joins the winners once; a local match with one seat left is over.</summary>
    public void OnPlayerWin(string userId)
    {
        AddWinner(userId);
        if (Ggm is not { } app)
            return;
        if (app.gameMode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER
            && app.matchDetails.winnersList.Count >= app.matchDetails.numberOfPlayers - 1)
            ShowWinnerScreen();
        if (userId == app.USER_ID && Screens is { } screens)
        {
            if (app.gameMode == GameMode.OFFLINE && app.matchDetails.numberOfPlayers > 2)
                screens.ToggleLeaveRoomButton(true);
            else
                screens.ToggleWinningRatioScreen(false);
        }
    }

    private static void AddWinner(string userId)
    {
        if (Ggm is not { } app)
            return;
        var list = app.matchDetails.winnersList;
        if (list.Contains(userId))
        {
            Log.Info("Cannot add duplicate users in winners list");
            return;
        }

        list.Add(userId);
        app.SetMatchDetails(app.matchDetails);
    }

    /// <summary>Opens the winner screen 0.2 s from now (0.5 s in a private room); a spectator goes back to the menu.</summary>
    public void ShowWinnerScreen()
    {
        if (Ggm?.IsGameSpecting ?? false)
        {
            MatchServices.PlaySound(Sounds.Click);
            GoMainMenu();
            return;
        }

        Screens?.ToggleWinningRatioScreen(false);
        if (_winnerScreenPending)
            return;
        _winnerScreenPending = true;
        Invoke(OpenWinnerScreen, Mode == GameMode.PlAY_WITH_FRIENDS ? FriendsWinnerScreenDelay : WinnerScreenDelay);
    }

    private void OpenWinnerScreen()
    {
        _winnerScreenPending = false;
        if (TutorialScript.IsRunning)
        {
            TutorialScript.Instance!.ShowMicroPhone(true);
            return;
        }

        if (Screens is not { } screens || screens.IsScreenActive(InGameScreens.WinnerScreen))
            return;
        screens.ShowScreen(InGameScreens.WinnerScreen, true);
        screens.DestroyOldScreen(InGameScreens.LoadingScreen);
    }

    /// <summary>Orders the winners by their seats' places 1, 2 and 3; others are dropped.</summary>
    public static List<string> SortWinnerByPos(IReadOnlyList<string> winners, Func<string, int?> placeOf)
    {
        var sorted = new List<string>(winners.Count);
        for (var place = 1; place <= 3; place++)
            sorted.AddRange(winners.Where(id => placeOf(id) == place).Distinct());
        return sorted;
    }

    public void sortWinnerByPos()
    {
        if (Ggm is not { } app || _match is not { } match)
            return;
        app.matchDetails.winnersList = SortWinnerByPos(app.matchDetails.winnersList, id => PlaceOf(match, id));
        app.SetMatchDetails(app.matchDetails);
    }

    private static int? PlaceOf(InGameManager match, string userId)
    {
        var index = GetPlayerIndex(match, userId);
        return index < 0 ? null : match.playersScript[index]!.playerDetails.winnerPosition;
    }

    /// <summary>The slot of a live seat of this user, or -1 when there is none.</summary>
    public static int GetPlayerIndex(InGameManager match, string? userId)
    {
        for (var s = 0; s < match.playersScript.Length; s++)
        {
            if (match.playersScript[s] is { IsAlive: true } seat && seat.playerDetails.userId == userId)
                return s;
        }

        return -1;
    }

    /// <summary>Appends every live seat not yet among the winners, in slot order.</summary>
    public MatchDetails AddRemainingPlayersInToWinnersList(MatchDetails matchDetails)
    {
        if (_match is { } match)
        {
            foreach (var seat in match.playersScript)
            {
                if (seat is { IsAlive: true } && seat.playerDetails.userId is { } id && !matchDetails.winnersList.Contains(id))
                    matchDetails.winnersList.Add(id);
            }
        }

        return matchDetails;
    }

    /// <summary>
    /// The prizes of an online match: the pot of every entry less the commission (paid whole in TOURNAMENT and
    /// TEAM), all to the first place with two players, else 70 % and 30 %; in decimal, rounded to cents.
    /// </summary>
    public static (string First, string Second)? ComputePrizes(string? entryAmount, string? commission, int numberOfPlayers, GameMode mode)
    {
        if (!decimal.TryParse(entryAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var entry)
            || !decimal.TryParse(commission, NumberStyles.Float, CultureInfo.InvariantCulture, out var percent))
            return null;
        var pot = entry * numberOfPlayers;
        if (mode is not (GameMode.TOURNAMENT or GameMode.TEAM))
            pot -= pot * percent / 100m;
        var (first, second) = numberOfPlayers == 2 ? (pot, 0m) : (pot * 0.7m, pot * 0.3m);
        return (Text(first), Text(second));

        static string Text(decimal amount) =>
            Math.Round(amount, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void SetWinAmount()
    {
        if (Ggm is not { } app)
            return;
        var match = app.matchDetails;
        if (ComputePrizes(match.entryAmount, match.commission, match.numberOfPlayers, app.gameMode) is not { } prizes)
        {
            Log.Warn("Entry amount or commission is not a number; the prizes stay unset.");
            return;
        }

        match.winnigAmount = prizes.First;
        match.secWinningAmount = prizes.Second;
        app.SetMatchDetails(match);
        Screens?.setPrize();
        // Each player stakes only its own fee; the pot is everyone's fees together.
        if (_match is { IsAlive: true } controller)
            controller.availableBalance = BalanceAfterFee(app.playerPersonalDetails.coins, match.entryAmount);
        // The back end takes the fees as it starts the table, so its balance now is the one to show.
        FetchUserData();
    }

    /// <summary>The balance less the player's own entry fee, never below zero; an amount that is not a number counts as 0.</summary>
    public static double BalanceAfterFee(string? balance, string? entryAmount)
    {
        var have = decimal.TryParse(balance, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) ? b : 0m;
        var fee = decimal.TryParse(entryAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) ? e : 0m;
        return (double)Math.Max(0m, have - fee);
    }

    /// <summary>The leave prompt's Yes: the live end of the match leaves, or the scene is left at once.</summary>
    public static void LeaveToMenu()
    {
        if (instance is { IsAlive: true } end)
            end.LoadMainMenu();
        else
            LoadMenuScene();
    }

    /// <summary>
    /// Leaves for the main menu. A local player who has finished sees the winner screen instead; a pass-and-play
    /// game the player chose to save is saved first, behind the loading screen. Runs once per match.
    /// </summary>
    public void LoadMainMenu()
    {
        var mine = _match?.GetMyPlayerObject();
        var winnerShown = Screens?.IsScreenActive(InGameScreens.WinnerScreen) ?? false;
        if (mine is { IsAlive: true } && mine.Seat.IsPass && !winnerShown)
        {
            ShowWinnerScreen();
            return;
        }

        if (_leaving)
        {
            Log.Info("Already leaving the match.");
            return;
        }

        _leaving = true;
        if (Mode == GameMode.LOCAL_PLAYER && isSavingLocalGame && !winnerShown)
        {
            Screens?.ShowScreen(InGameScreens.LoadingScreen, true);
            SaveLocalPlayerGameData(saved =>
            {
                if (saved)
                {
                    MatchServices.ShowToast(SavedText());
                    StartCoroutine(LeaveRoutine(false));
                    return;
                }

                // The player stays in the match with the game on the board, and may try again.
                _leaving = false;
                Screens?.DestroyOldScreen(InGameScreens.LoadingScreen);
                Screens?.ShowMessage(SaveFailedText(), null, "OK", "Message");
            });
            return;
        }

        StartCoroutine(LeaveRoutine(false));
    }

    /// <summary>A forced exit (a spectator kicked, the last life lost, the network gone): leaves once and earns the leaving experience.</summary>
    public void GoMainMenu()
    {
        if (_leaving)
        {
            Log.Info("Already leaving the match.");
            return;
        }

        _leaving = true;
        StartCoroutine(LeaveRoutine(true));
        ExperiencePointAllocate.instance?.AllocateExpPoint(AllocationType.playerLeaveGame, true);
    }

    private IEnumerator LeaveRoutine(bool forced)
    {
        // What the bot learnt from this player goes on to the next offline match.
        if (Mode == GameMode.OFFLINE && _match is { IsAlive: true } match)
            PlayerPrefsData.SaveData(PrefsKey.AI_Data, match.Bot.Table.ToJson());
        if (forced)
            Prefs.SetString(nameof(PrefsKey.TableId), "");
        Screens?.ShowScreen(InGameScreens.LoadingScreen, true);
        var online = forced ? Mode is not (GameMode.OFFLINE or GameMode.LOCAL_PLAYER) : Mode != GameMode.OFFLINE;
        if (online && Socket is { } socket)
        {
            socket.LeaveTable();
            yield return new WaitForSeconds(LeaveTableWait);
            Socket?.ResetConnection();
        }

        if (forced)
            FirebaseEventScript.SendFireBaseEvent_PlayGame(FirebaseEvents.play_game, "exited");
        else
            Prefs.SetString(nameof(PrefsKey.TableId), "");
        yield return new WaitForEndOfFrame();
        LoadMenuScene();
    }

    /// <summary>
    /// Sends the live seats as "gameData" and reports whether the back end stored them: a failure reply, an error or
    /// a request that never got an answer all count as not saved.
    /// </summary>
    public void SaveLocalPlayerGameData(Action<bool> done)
    {
        if (_match is not { } match || Ggm is not { } app)
        {
            done(false);
            return;
        }

        var gameData = SavedLocalGame.ToJson(SavedLocalGame.Build(match, app.playingMode));
        var body = Json.Serialize(new SaveLocalGameBody(app.SelectedGameId ?? "", WebServices.instance?.sessionId ?? "", gameData));
        var answered = false;
        void Failed(RequestType type, string error)
        {
            if (type != RequestType.SaveLocalPlayerGame || answered)
                return;
            answered = true;
            WebServices.RequestFailed -= Failed;
            Log.Warn("Saving the pass-and-play game failed: " + error);
            done(false);
        }

        WebServices.RequestFailed += Failed;
        SendRequest(RequestType.SaveLocalPlayerGame, body, (_, reply, _, error) =>
        {
            if (answered)
                return;
            answered = true;
            WebServices.RequestFailed -= Failed;
            var ok = string.IsNullOrEmpty(error) && IsSuccess(reply);
            if (!ok)
                Log.Warn("Saving the pass-and-play game was refused: " + (string.IsNullOrEmpty(error) ? reply : error));
            done(ok);
        });
    }

    /// <summary>Deletes the replayed saved game once it is finished; an id that is not a record id sends nothing.</summary>
    public static bool DeleteLocalGameOnWin()
    {
        if (Ggm is not { } app || !int.TryParse(app.SelectedGameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
            return false;
        var body = Json.Serialize(new DeleteLocalGameBody(WebServices.instance?.sessionId ?? "", id));
        SendRequest(RequestType.DeleteLocalGame, body, (_, reply, _, error) =>
        {
            if (!string.IsNullOrEmpty(error) || !IsSuccess(reply))
                Log.Warn("Deleting the finished saved game failed: " + (string.IsNullOrEmpty(error) ? reply : error));
        });
        app.SelectedGameId = "";
        return true;
    }

    /// <summary>Reads the player record again when a match starts; the reply updates only the ids, the name and the gold amounts.</summary>
    public static void FetchUserData() =>
        SendRequest(RequestType.GetPlayerDetails, Json.Serialize(new SessionBody(WebServices.instance?.sessionId ?? "")), OnPlayerDetails);

    public static void OnPlayerDetails(RequestType requestType, string reply, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType != RequestType.GetPlayerDetails || !string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(reply)
            || Json.Parse(reply) is not JsonObject obj)
        {
            Log.Info("Unhandled server response found");
            return;
        }

        if (!JsonRead.TryInt(obj, "success", out var success) || success != 1)
        {
            Log.Warn("Unable to update user data in InGame");
            return;
        }

        if (Ggm is not { } app || obj["data"] is not JsonObject data)
            return;
        // An empty id would sign the player out of the stored account.
        app.SetUserId(Present(data, "id") ?? app.USER_ID);
        var record = app.playerPersonalDetails;
        if (Present(data, "userName") is { } name)
            record.userName = name;
        record.playerId = Present(data, "playerId") ?? record.playerId;
        record.socialId = Present(data, "socialId") ?? record.socialId;
        record.mobileNo = Present(data, "mobile") ?? record.mobileNo;
        record.coins = Present(data, "balance") ?? "0";
        record.balanceAdded = Present(data, "mainWallet") ?? "0";
        record.winningAmount = Present(data, "winWallet") ?? "0";
        if (InGameManager.instance is { IsAlive: true } match)
            match.availableBalance = double.TryParse(record.coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var gold) ? gold : 0;
        app.SetPlayerPersonalDetails(record);

        static string? Present(JsonObject data, string key) => JsonRead.Text(data, key, "") is { Length: > 0 } text ? text : null;
    }

    private static bool IsSuccess(string reply)
    {
        if (Json.Parse(reply) is not JsonObject obj || !obj.ContainsKey("success"))
            return false;
        return JsonRead.TryInt(obj, "success", out var success) && success == 1;
    }

    private static string SavedText() =>
        Ggm?.IsEnglishSelected() ?? true ? "Game saved. Resume it from Private & Local." : "تم حفظ اللعبة. تابعها من خاصة ومحلية.";

    private static string SaveFailedText() =>
        Ggm?.IsEnglishSelected() ?? true ? "The game could not be saved. Please try again." : "تعذر حفظ اللعبة. حاول مرة أخرى.";

    private sealed record SaveLocalGameBody(string id, string sessionId, string gameData);

    private sealed record DeleteLocalGameBody(string sessionId, int recordId);

    private sealed record SessionBody(string sessionId);
}
