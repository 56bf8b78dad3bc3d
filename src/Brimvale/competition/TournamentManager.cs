/*
 * Runs the tournament lobby as a chain of server requests whose replies all arrive in
 * OnServerResponseFound. Start asks for the player's registrations, that reply triggers the
 * request for the tournament list, and the list reply builds one card per tournament. Opening a
 * card stores it in currentTournament and asks for the server's time, which sets remainingTime and
 * starts a one-second countdown. Each tick redraws the panel from TournamentStatus, and the text
 * it puts on the action button decides what a press does: register, unregister, play or show
 * winners.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>
/// The tournament lobby: the list of the tournament server's tournaments as cards, the details of one with its
/// status and countdown on the server's clock, registration, PLAY into the round's match, and the winners
/// round by round. Its texts are the lobby's own English.
/// </summary>
public sealed partial class TournamentManager : Behaviour
{
    /// <summary>
    /// Both limits are in seconds relative to the start time. TournamentStatus.Row compares against
    /// the literal 300 and -60, so a change here must be made there too.
    /// </summary>
    public const int MAX_TIME_TO_REGISTER_TOURNAMENT = 300;
    public const int MAX_TIME_TO_JOIN_TOURNAMENT = 60;
    public const string MaintenanceText = "Server is under maintenance please try later";

    public static TournamentManager? instance { get; private set; }

    public List<RegisteredTournamentData> registeredTournamentsId = [];
    public Tournament currentTournament = new();
    /// <summary>
    /// Time until the current tournament starts by the server's clock; it turns negative once the
    /// start has passed.
    /// </summary>
    public TimeSpan remainingTime;
    public readonly TimeSpan oneSecond = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Null means the winners of the shown tournament have not been fetched yet;
    /// OnClickOnTournamentButton relies on that to choose between a request and the kept copy.
    /// </summary>
    public TournamentWinners? tournamentWinners;
    public List<Node> allTournamentListObj = [];
    /// <summary>
    /// Index into allTournamentListObj of the card that OnNext and OnPrevious hide before they show
    /// its neighbour.
    /// </summary>
    public int showingRoomIndex;

    /// <summary>
    /// These nodes and controls are used without null checks, container as early as Start, so they
    /// must be assigned before the behaviour starts.
    /// </summary>
    public Node container = null!;
    public Node tournamentListPanel = null!;
    public Node tournamentDetailsPanel = null!;
    public Button tournamentButton = null!;
    public Label tournamentButtonText = null!;
    public Node refreshButton = null!;
    public Label tournamentStatusText = null!;
    public Label tournamentRemainingTimeText = null!;
    public Label tournamentStatusDescText = null!;
    public Node tournamentWinnerPopUp = null!;
    public Node winnersListContainer = null!;

    /// <summary>Whether the countdown runs.</summary>
    public bool IsTimerRunning { get; private set; }

    private bool _secondCard;

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// Gives null for a menu that has been destroyed as well as for a missing one, which is why
    /// callers use it with a null-conditional call.
    /// </summary>
    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } m ? m : null;

    private Host? _host;

    protected override void Awake()
    {
        instance = this;
        // The host is kept so that OnDestroy unsubscribes from the very object subscribed to here,
        // whatever Host.Current gives by then.
        _host = Host.Current;
        if (_host != null)
            _host.PauseChanged += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        if (_host != null)
            _host.PauseChanged -= OnApplicationPause;
        // Cleared only while it still points here, so a newer lobby that has already set itself in
        // Awake is not wiped by the old one going away.
        if (instance == this)
            instance = null;
    }

    // Back from the background, the shown tournament may have moved on without us.
    private void OnApplicationPause(bool paused)
    {
        // A lost or ended tournament has nothing left to catch up with, so no reload is made for
        // it.
        if (!paused && IsAlive && tournamentDetailsPanel.ActiveSelf && !currentTournament.isLost && !currentTournament.isTournamentEnded)
            refreshDetails();
    }

    protected override void Start()
    {
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        RequestRegistrations();
    }

    private void RequestRegistrations()
    {
        // First link of the request chain; the list itself is requested when this reply comes in.
        // The user id is empty when there is no app instance.
        Send(RequestType.GetRegisteredTournamentLists, Json.Serialize(new TournamentUserBody { userId = App?.USER_ID ?? "" }));
        Utility.EmptyContainerImmediate(container);
        allTournamentListObj.Clear();
        _secondCard = false;
    }

    /// <summary>
    /// Every request shares one callback, which tells the replies apart by their request type
    /// alone.
    /// </summary>
    private void Send(RequestType kind, string body) => WebServices.instance?.SendRequest(kind, body, true, true, OnServerResponseFound);

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A reply can arrive after the player has left the lobby, when its panels must no longer
        // be touched.
        if (!IsAlive)
            return;
        var menu = Menu;
        // An empty response counts as a failure even without an error text, and then
        // MaintenanceText is shown.
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            // Without the list there is no lobby to show, so closing the message leaves for the
            // main menu; after any other failed request it only hides the details panel.
            var afterList = requestType == RequestType.GetListOfTournaments;
            menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : MaintenanceText, () =>
            {
                if (afterList)
                    LeaveToMainMenu();
                else
                    tournamentDetailsPanel.SetActive(false);
            }, "OK");
            return;
        }

        // The server time comes as plain text and is not parsed as JSON, so reply is null and
        // success false for that request.
        var reply = requestType == RequestType.GetServerTime ? null : Json.Parse(serverResponse) as JsonObject;
        var success = reply != null && JsonRead.Text(reply, "success", "") == "1";
        switch (requestType)
        {
            case RequestType.GetRegisteredTournamentLists:
                registeredTournamentsId.Clear();
                // A refused reply leaves the registrations empty and the chain goes on, so the
                // tournaments are still listed, without any registration marked.
                if (success && reply!["result"] is JsonArray registrations)
                    registeredTournamentsId.AddRange(registrations.OfType<JsonObject>().Select(RegisteredTournamentData.From));
                // Sent only now because OnTournamentListsFound applies the registrations to each
                // tournament while it builds the cards.
                Send(RequestType.GetListOfTournaments, "{}");
                break;
            case RequestType.GetListOfTournaments:
                menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
                OnTournamentListsFound(reply, success);
                break;
            case RequestType.GetServerTime:
                menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
                // When the text cannot be read, remainingTime keeps its value and the countdown is
                // not started from here.
                if (ParseDateTime(serverResponse) is { } serverTime)
                {
                    // DateTime subtraction does no time zone conversion, so startTime and the
                    // server's text must be on the same clock. A start at 21:10:00 and a server
                    // time of 21:05:30 give 4 minutes 30 seconds.
                    remainingTime = currentTournament.startTime - serverTime;
                    ToggleTournamentTime(true);
                }

                break;
            case RequestType.RegistereToTournament or RequestType.UnregisterTournament:
                menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
                OnRegistrationChanged(requestType == RequestType.RegistereToTournament, reply, success);
                break;
            case RequestType.GetTournamentWinnersList:
                menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (!success)
                {
                    menu?.ShowMessage("Winners details are not available, please try later", null, "OK");
                    break;
                }

                // The old rows go before the new winners are stored, and OpenWinners needs
                // tournamentWinners to be set.
                Utility.EmptyContainerImmediate(winnersListContainer);
                tournamentWinners = TournamentWinners.From(reply!);
                OpenWinners();
                break;
            default:
                Log.Info("UnHandlled server response found in TournamentUiMAnager = " + requestType);
                break;
        }
    }

    public void OnTournamentListsFound(JsonObject? reply, bool success)
    {
        // A null reply means the text was not a JSON object, so there is no server message to show
        // and MaintenanceText stands in.
        if (!success)
        {
            Menu?.ShowMessage(reply == null ? MaintenanceText : JsonRead.Text(reply, "message", ""), LeaveToMainMenu, "OK");
            return;
        }

        foreach (var entry in (reply!["result"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var tournament = Tournament.From(entry);
            var card = NewCard(entry, tournament);
            // After a refresh this finds the tournament that was open and reopens it with the new
            // data. On the first load currentTournament has an empty id, so none opens by itself.
            if (currentTournament.tournamentId.Length > 0 && currentTournament.tournamentId == tournament.tournamentId)
            {
                // Registrations must be applied before opening, because the status and button
                // depend on isRegistered and the player's round.
                tournament.Apply(registeredTournamentsId);
                OnClickOnTournament(tournament);
            }
            else
            {
                tournament.Apply(registeredTournamentsId);
            }

            // The handler captures this pass's own tournament, so each card opens the one it was
            // built from.
            card.GetComponent<Button>()!.OnClick += () => OnClickOnTournament(tournament);
            allTournamentListObj.Add(card);
            // Alternates false, true, false from card to card; RequestRegistrations resets it so
            // each new list begins the same way.
            _secondCard = !_secondCard;
        }
    }

    public void OnClickOnTournament(Tournament t)
    {
        currentTournament = t;
        tournamentDetailsPanel.SetActive(true);
        tournamentListPanel.SetActive(false);
        // Winners kept from a previously opened tournament must not show for this one; null forces
        // a new request.
        tournamentWinners = null;
        Set("Heading/Title", t.title);
        Set("Heading/Desc", t.desc);
        Set("Other/EntryAmt", "Entry Amount : " + t.entryFee.ToString("0.00", CultureInfo.InvariantCulture));
        Set("Other/WinningAmt", "Winning Amount : " + t.winningPrice.ToString("0.00", CultureInfo.InvariantCulture));
        Set("Other/StartTime", "Start Time : " + t.startTime.ToString("G", CultureInfo.InvariantCulture));
        Set("Status/RegisteredUsers", "Registered Users : " + t.totalRegisteredUsers.ToString(CultureInfo.InvariantCulture) + "/"
            + t.maxRegistrationLimitInTournament.ToString(CultureInfo.InvariantCulture));
        // An ended tournament needs no countdown, so its texts are written here and the server's
        // time is not requested.
        if (t.isTournamentEnded)
        {
            refreshButton.SetActive(false);
            ToggleTournamentButton(true, "See Winners");
            tournamentStatusText.Text = "Status : Ended";
            tournamentRemainingTimeText.Text = "Remaining Time : Ended";
            tournamentStatusDescText.Text = "This tournament is ended";
            return;
        }

        refreshButton.SetActive(true);
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        // Status, time and button are filled in by the first tick after this reply, not here.
        Send(RequestType.GetServerTime, "{}");
    }

    /// <summary>
    /// A path that is missing or has no Label is skipped silently.
    /// </summary>
    private void Set(string path, string text)
    {
        if (tournamentDetailsPanel.Find(path)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }

    /// <summary>
    /// The IsTimerRunning check makes repeated calls harmless: a second start would otherwise add
    /// another repeating call, and each second would be counted twice. A refresh during the
    /// countdown therefore only replaces remainingTime.
    /// </summary>
    public void ToggleTournamentTime(bool isStart)
    {
        if (isStart && !IsTimerRunning)
        {
            IsTimerRunning = true;
            InvokeRepeating(WaitAndUpdateRemainingTime, 0.1f, 1f);
        }
        else if (!isStart && IsTimerRunning)
        {
            IsTimerRunning = false;
            CancelInvoke(WaitAndUpdateRemainingTime);
        }
    }

    public void WaitAndUpdateRemainingTime()
    {
        // The second is taken off before drawing, so the first tick, 0.1 seconds after the start,
        // already shows one second less than the server's reply gave.
        remainingTime -= oneSecond;
        UpdateTournamentStatus();
        // Counting goes on past zero because the join window and the waiting state lie after the
        // start; it stops one hour after it.
        if (remainingTime <= TimeSpan.FromHours(-1))
            ToggleTournamentTime(false);
    }

    public void UpdateTournamentStatus()
    {
        var view = TournamentStatus.Of(currentTournament, remainingTime);
        // This button comes only with the ended state, where a refresh has nothing more to bring.
        // OnClickOnTournament shows the refresh button again for a tournament that is not ended.
        if (view.Button == "See Winners")
            refreshButton.SetActive(false);
        tournamentStatusText.Text = view.Status;
        tournamentRemainingTimeText.Text = view.Time;
        tournamentStatusDescText.Text = view.Description;
        ToggleTournamentButton(view.Button != null, view.Button ?? "");
    }

    public static string GetRemainingTimeToShow(TimeSpan span)
    {
        // Days appear only when there are some: 1 day, 2 hours, 3 minutes and 4 seconds give
        // "1:02:03:04", and 100 seconds give "00:01:40". Fractions of a second are dropped.
        var text = span.Days > 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + ":" : "";
        text += Part(span.Hours) + ":";
        text += Part(span.Minutes) + ":";
        return text + Part(span.Seconds);

        // Negative parts become "00", so a span below zero reads "00:00:00" rather than showing
        // minus signs.
        static string Part(int value) => value <= 0 ? "00" : value < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
    }

    public void ToggleTournamentButton(bool isShow, string textToAssign)
    {
        tournamentButton.Node.SetActive(isShow);
        // A hidden button keeps its last text.
        if (isShow)
            tournamentButtonText.Text = textToAssign;
    }

    public void OnClickOnTournamentButton()
    {
        // The visible text is the command. These cases must match the Button texts of
        // TournamentStatus letter for letter, so rewording or translating a label there breaks the
        // press here.
        switch (tournamentButtonText.Text)
        {
            case "Register":
                // Missing or unreadable coins count as 0, which still lets the player into a
                // tournament with no entry fee.
                var coins = double.TryParse(App?.playerPersonalDetails.coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var gold) ? gold : 0;
                if (coins < currentTournament.entryFee)
                {
                    Menu?.ShowMessage("You don't have sufficient balance to Register", null, "OK");
                    return;
                }

                Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
                Send(RequestType.RegistereToTournament, RegistrationBody());
                break;
            case "Registered":
                Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
                // Pressing the button while it says "Registered" withdraws the registration.
                Send(RequestType.UnregisterTournament, RegistrationBody());
                break;
            case "PLAY":
                Play();
                break;
            case "See Winners":
                if (tournamentWinners == null)
                {
                    Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
                    Send(RequestType.GetTournamentWinnersList, Json.Serialize(new TournamentIdBody { tournamentId = currentTournament.tournamentId }));
                }
                else
                {
                    // OpenWinners draws round 1, so the kept round number has to go back to 1 or
                    // next and prev would step from the wrong round.
                    tournamentWinners.currentRoundNo = 1;
                    OpenWinners();
                }

                break;
            default:
                Log.Info("Unhandled tournament button case found = " + tournamentButtonText.Text);
                break;
        }
    }

    private string RegistrationBody() =>
        Json.Serialize(new TournamentRegistrationBody { userId = App?.USER_ID ?? "", tournamentId = currentTournament.tournamentId });

    /// <summary>The prize a table pays, entry fee times seats less the commission, cut to a whole number.</summary>
    public static int TableWinning(float entryFee, int seats, float commission)
    {
        // Commission is a percentage. A fee of 2.5 with 3 seats makes a pot of 7.5; at commission
        // 10 this becomes 7.5 - 0.75 = 6.75, and the cast cuts it to 6.
        var pot = entryFee * seats;
        return (int)(pot + pot * (commission / -100f));
    }

    private void Play()
    {
        if (App is not { } app)
            return;
        var match = app.matchDetails;
        var t = currentTournament;
        match.roomId = t.tournamentId;
        match.userChoosenColor = BoardColors.BLUE;
        match.numberOfPlayers = t.playerLimitInRoom;
        // The fee is cut to a whole number for the match, so 2.5 becomes "2", while the prize
        // below is worked out from the uncut fee.
        match.entryAmount = ((int)t.entryFee).ToString(CultureInfo.InvariantCulture);
        match.winnigAmount = TableWinning(t.entryFee, t.playerLimitInRoom, t.commission).ToString(CultureInfo.InvariantCulture);
        Log.Info("Tournament entry " + match.entryAmount + ", table winning " + match.winnigAmount);
        match.isQuickMode = false;
        match.isFreeMode = false;
        match.currentTournamentRound = t.roundNo;
        // PLAY is offered after the start, when remainingTime is between 0 and -60 seconds. Adding
        // 60 gives the seconds left to join: at -20 the match gets 40.
        match.remainingTime = (remainingTime.TotalSeconds + MAX_TIME_TO_JOIN_TOURNAMENT).ToString(CultureInfo.InvariantCulture);
        app.SetMatchDetails(match);
        // The game socket joins a tournament table only in this mode.
        app.gameMode = GameMode.TOURNAMENT;
        // The countdown is stopped before the game scene loads, so no tick is left to redraw the
        // lobby.
        ToggleTournamentTime(false);
        Menu?.LoadInGameScene();
    }

    private void OnRegistrationChanged(bool registered, JsonObject? reply, bool success)
    {
        // On a refusal neither the coins nor isRegistered change, so the button keeps offering the
        // same action.
        if (!success)
        {
            Menu?.ShowMessage(reply == null ? MaintenanceText : JsonRead.Text(reply, "message", ""), null, "OK");
            return;
        }

        // The reply's coins replace the player's balance, with the present balance passed as the
        // fallback text.
        if (App is { } app)
            app.playerPersonalDetails.coins = JsonRead.Text(reply, "coins", app.playerPersonalDetails.coins ?? "0");
        Menu?.ShowMessage(registered ? "Registration Successful" : "Successfully Unregistered", null, "OK");
        // The flag is changed locally and the panel redrawn at once, so the button switches
        // between "Register" and "Registered" without reloading the list.
        currentTournament.isRegistered = registered;
        UpdateTournamentStatus();
    }

    /// <summary>
    /// tournamentWinners must be set before this is called; both callers see to it.
    /// </summary>
    private void OpenWinners()
    {
        tournamentWinnerPopUp.SetActive(true);
        if (tournamentWinnerPopUp.Find("Window/Body/TournamentWinner/Text")?.GetComponent<Label>() is { } label)
            label.Text = tournamentWinners!.tournamentWinnerName + " won this tournament";
        UpdateWinnersList(1);
    }

    public void UpdateWinnersList(int roundNo)
    {
        if (tournamentWinners is not { } winners)
            return;
        Utility.EmptyContainerImmediate(winnersListContainer);
        // AddIntoWinnersList makes one entry per winner, so a round with four winners has four
        // entries here. A round without entries leaves the list empty and the heading as it was.
        foreach (var entry in winners.roundWinners.Where(r => r.roundNo == roundNo))
        {
            if (tournamentWinnerPopUp.Find("Window/Body/Round/Text")?.GetComponent<Label>() is { } heading)
            {
                // The last round is tested first, so a tournament with a single round reads
                // "Tournament Winner". Otherwise round 1 reads "Round Winners" and round 3 reads
                // "Round 2 Winners".
                heading.Text = roundNo == winners.lastRoundNo ? "Tournament Winner"
                    : roundNo == 1 ? "Round Winners"
                    : "Round " + (roundNo - 1).ToString(CultureInfo.InvariantCulture) + " Winners";
            }

            foreach (var name in entry.winners)
                WinnerRow(name, entry.roundNo);
        }
    }

    public void OnClickOnButton(string eventName)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var menu = Menu;
        // While the menu's button lock is on, a press makes the click sound but does nothing else.
        if (menu is { isButtonLock: true })
            return;
        // Case matters: "next" and "prev" page through the winners' rounds, "Next" and "Previous"
        // through the tournament cards.
        switch (eventName)
        {
            case "next" when tournamentWinners is { } w && w.currentRoundNo < w.lastRoundNo:
                w.currentRoundNo++;
                UpdateWinnersList(w.currentRoundNo);
                break;
            case "prev" when tournamentWinners is { currentRoundNo: > 1 } w:
                w.currentRoundNo--;
                UpdateWinnersList(w.currentRoundNo);
                break;
            // Catches a press at the first or last round, or with no winners loaded, so it is
            // ignored and not logged as unhandled.
            case "next" or "prev":
                break;
            case "Next":
                OnNext();
                break;
            case "Previous":
                OnPrevious();
                break;
            default:
                Log.Info("Unhandled eventName found - " + eventName);
                break;
        }

        menu?.ToggleButtonLock(true);
    }

    public void OnNext()
    {
        // With 3 cards the index can move on from 0 and 1 but not from 2. An empty list gives a
        // limit of -1, so index 0 returns here as well.
        if (showingRoomIndex < 0 || showingRoomIndex >= allTournamentListObj.Count - 1)
            return;
        allTournamentListObj[showingRoomIndex].SetActive(false);
        allTournamentListObj[++showingRoomIndex].SetActive(true);
    }

    public void OnPrevious()
    {
        // The upper check keeps an index beyond the end of the list from being used, and an empty
        // list always returns here.
        if (showingRoomIndex < 1 || showingRoomIndex > allTournamentListObj.Count - 1)
            return;
        allTournamentListObj[showingRoomIndex].SetActive(false);
        allTournamentListObj[--showingRoomIndex].SetActive(true);
    }

    public void OnClickOnBackButton()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Menu?.ToggleButtonLock(true);
        // Closes one layer per press, topmost first. The winners window opens over the details
        // panel, which stays active beneath it, so it has to be tested before the panel.
        if (tournamentWinnerPopUp.ActiveSelf)
        {
            tournamentWinnerPopUp.SetActive(false);
        }
        else if (tournamentDetailsPanel.ActiveSelf)
        {
            // The countdown belongs to the open details; opening a card again starts it afresh
            // from the server's time.
            ToggleTournamentTime(false);
            tournamentDetailsPanel.SetActive(false);
            tournamentListPanel.SetActive(true);
        }
        else
        {
            LeaveToMainMenu();
        }
    }

    /// <summary>
    /// Back at the hub: the lobby's layer is above the hub's, so showing the hub alone would leave the lobby over it.
    /// </summary>
    internal static void LeaveToMainMenu()
    {
        Menu?.DestroyScreen(MainMenuScreens.Tournament);
        Menu?.ShowScreen(MainMenuScreens.MainMenu);
    }

    /// <summary>
    /// Repeats the whole request chain; currentTournament is kept, and that is how the list reply
    /// finds the tournament to reopen.
    /// </summary>
    public void refreshDetails()
    {
        registeredTournamentsId.Clear();
        RequestRegistrations();
    }

    /// <summary>The tournament server's clock: "3/7/2024, 9:05:30 PM"; null when the text has another form.</summary>
    public static DateTime? ParseDateTime(string text)
    {
        // For "3/7/2024, 9:05:30 PM" the halves give month 3, day 7, year 2024 and the time parts
        // "9", "05" and "30 PM". The hour becomes 21 and the seconds 30.
        var halves = text.Split(',');
        if (halves.Length < 2)
            return null;
        var date = halves[0].Split('/');
        var time = halves[1].Split(':');
        if (date.Length < 3 || time.Length < 3
            || !Whole(date[0], out var month) || !Whole(date[1], out var day) || !Whole(date[2], out var year)
            || !Whole(time[0].Replace(" ", "", StringComparison.Ordinal), out var hour) || !Whole(time[1], out var minute))
            return null;
        var last = time[2];
        if (last.Contains("AM", StringComparison.Ordinal))
        {
            last = last.Replace("AM", "", StringComparison.Ordinal);
            // On a 12-hour clock 12 AM is hour 0 and 12 PM stays 12, so 12 is the exception in
            // both branches.
            if (hour == 12)
                hour = 0;
        }
        else
        {
            last = last.Replace("PM", "", StringComparison.Ordinal);
            if (hour != 12)
                hour += 12;
        }

        if (!Whole(last, out var second))
            return null;
        // The parts may be whole numbers and still make no date, such as month 13 or 30 February;
        // the constructor then throws, and the caller gets null as for any unreadable text.
        try
        {
            return new DateTime(year, month, day, hour, minute, second);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }

        static bool Whole(string s, out int value) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
