/*
 * Runs the events panel: it switches pages, turns button names into requests, draws the reward
 * calendar and routes each server reply. Presses enter through OnClickOnButton and requests leave
 * through Send, which names OnServerResponseFound as the callback for all of them. A calendar
 * reply goes through ReadCalendar, which stores the days and limits, and then UpdateDailyReward,
 * which rebuilds the rows from those fields. Successful claims show a pop-up or toast and ask for
 * fresh data, while some refusals trigger a redraw through RefreshAfterRefusal. The node and label
 * fields must be assigned before the panel is shown, since most are used without a null check.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Rewards;

/// <summary>One calendar day as the back end sends it; the titles arrive Base64-encoded.</summary>
public sealed class DailyReward
{
    public int rewardId;
    public int day;
    public string amount = "";
    public int type;
    /// <summary>
    /// Holds one of the four claim state texts declared in EventPanelHandler, which decides what a
    /// press on the day does.
    /// </summary>
    public string claimType = "";
    /// <summary>
    /// Already decoded, from the Arabic or the default title, when ReadCalendar runs; a later
    /// language change shows only after the calendar is read again.
    /// </summary>
    public string decodedTitle = "";
}

/// <summary>
/// The EVENTS tab: the gold chest, the daily tasks, the level rewards, the arrival chest and the daily-reward
/// calendar, and the first-visit question. It shows what the back end decides and sends the claims.
/// </summary>
public sealed partial class EventPanelHandler : Behaviour
{
    /// <summary>
    /// The page numbers are indexes into eventsPanel, so the order of that array must follow them.
    /// </summary>
    public const int GoldChestPage = 0;
    public const int TasksPage = 1;
    public const int LevelsPage = 2;
    public const int ArrivalPage = 3;
    public const int CalendarPage = 4;
    /// <summary>
    /// These four texts are compared exactly with the back end's claimType, so changing one here
    /// breaks the match. A day with another text gets no press handler in UpdateDailyReward.
    /// </summary>
    public const string CurrentClaim = "Current-Claim";
    public const string ReClaim = "Re-Claim";
    public const string Hidden = "Hidden";
    public const string AlreadyClaimed = "Already-Claimed";

    public static EventPanelHandler? instance { get; private set; }

    public LanguageType language;
    public Node[] eventsPanel = [];
    public List<DailyReward> dailyRewardList = [];
    public List<Node> dailyRewardGameObjects = [];
    public List<Node> dailyTaskPrefabGameobjects = [];
    /// <summary>
    /// The price in diamonds of one missed day, as sent with the calendar.
    /// </summary>
    public int missingDailyRewardDiamondMinus;
    public int claimRewardLimit;
    public int remainingClaim;
    /// <summary>
    /// The day picked in AskForResignInPanel, kept until ResignButtonClick sends it, because the
    /// confirm button carries no id of its own.
    /// </summary>
    public int _reSignInRewardId;
    /// <summary>
    /// True when a day other than the last can be claimed now; worked out afresh at each calendar
    /// rebuild.
    /// </summary>
    public bool IsDailyRewardAvailable;
    public bool IsClick;
    /// <summary>
    /// These two amounts and lastDailyReward come from the latest calendar reply and feed the chest
    /// pop-up, as the claim reply itself is read only for a type and an amount.
    /// </summary>
    public int lastChestGold;
    public int lastChestDiamond;
    public JsonObject? lastDailyReward;

    public Node QuestionScreen = null!;
    public Node LevelRewardScreen = null!;
    public Node reSignClaimPanel = null!;
    public Label reSignClaimText = null!;
    public Label dailyRewardHeaderText = null!;
    public Label remainingDays = null!;
    public Label reSignInClaimLeftText = null!;
    public Node calendarContainer = null!;
    public Node taskContainer = null!;
    public Node levelContainer = null!;
    public Node arrivalChestClaimButton = null!;
    public Node arrivalChestBar = null!;
    public Image arrivalChestFillAmountInside = null!;
    public Label arrivalChestText = null!;
    public Node goldChestClaimButton = null!;
    public Node raisePanel = null!;
    public Label getGoldText = null!;
    public Label raiseGoldText = null!;
    public Label goldChestCountdown = null!;

    private static GlobalGameManager? App => GlobalGameManager.instance;

    private static GameText.GameTextData Texts => GameText.gameTextData;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here. If a newer panel has already awoken,
        // destroying the older one must not remove the newer one.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // Copies the hub's countdown and claim state each frame, so the timing has one owner. The
        // null check covers frames in which the label has not been assigned.
        if (MenuHandller.instance is { IsAlive: true } hub && goldChestCountdown != null)
        {
            goldChestCountdown.Text = hub.remainingChestClaimTime.Text;
            goldChestClaimButton.SetActive(hub.ClaimButton.ActiveSelf);
        }
    }

    /// <summary>Shown with the EVENTS tab: the question on a first visit, else the held calendar.</summary>
    public void OnShown()
    {
        IsClick = false;
        // A missing preference counts as 0 and brings up the question. OnExpert stores 1, which
        // leads later visits to the calendar; OnNew stores 0, so the question appears again.
        if (Prefs.GetInt("TutoEnd", 0) == 0)
        {
            OnShowQuestion(true);
        }
        else
        {
            Invoke(UpdateDailyReward, 0.5f);
        }

        Invoke(CheckArrivalChestStatus, 0.5f);
        // The second pass redraws the chest from the shared state, so progress that arrives after
        // the first one still shows.
        Invoke(CheckArrivalChestStatus, 2f);
    }

    public void ShowPage(int page)
    {
        // Exactly the matching page is active; a number outside the array hides all of them.
        for (var i = 0; i < eventsPanel.Length; i++)
        {
            eventsPanel[i].SetActive(i == page);
        }

        switch (page)
        {
            case TasksPage:
                RebuildTasks();
                break;
            case LevelsPage:
                ShowRewardSreen(true);
                break;
            case ArrivalPage:
                CheckArrivalChestStatus();
                break;
            // The calendar is requested only while none is held; otherwise the rows already built
            // are shown. Going through OnClickOnButton applies the connection check as well.
            case CalendarPage when dailyRewardList.Count == 0:
                OnClickOnButton("30DayReward");
                break;
        }
    }

    public void OnShowQuestion(bool show) => QuestionScreen.SetActive(show);

    public void ShowRewardSreen(bool show)
    {
        LevelRewardScreen.SetActive(show);
        if (show)
        {
            // Rows are rebuilt at each opening because the player's level or the claimed marks may
            // have changed since.
            BuildLevelRows();
        }
    }

    public void UpdateDailyData() => Send(RequestType.DailyRewards, Session());

    public void OnClickOnButton(string eventName)
    {
        if (!WebServices.IsInternetAvailable())
        {
            MainMenuController.instance?.ShowMessage(Texts.messageText.NoInternetMessage, null, "OK");
            return;
        }

        if (IsClick)
        {
            Log.Debug("Events panel: a press while another is handled");
        }

        IsClick = true;
        switch (eventName)
        {
            case "30DayReward":
                UpdateDailyData();
                break;
            case "dailyRewardDiamondMinus":
                ResignButtonClick();
                break;
            case "closeReSign":
                reSignClaimPanel.SetActive(false);
                break;
            case "goldPanel":
                OpenWallet(WalletElement.GOLD);
                break;
            case "diamondPanel":
                OpenWallet(WalletElement.DIAMONDS);
                break;
            case "levelRewards":
                ShowPage(LevelsPage);
                break;
            case "dailyTask":
                RebuildTasks();
                break;
            case "UpgradeDailyTask":
                UpgradeDailyTask();
                break;
            case "claimArrival":
                // Hidden at once so that the chest can't be claimed twice while the request is
                // out. After a refusal, CheckArrivalChestStatus brings the button back if the
                // count still allows it.
                arrivalChestClaimButton.SetActive(false);
                Send(RequestType.GetAvailableArrivalChest, Session());
                break;
            case "Claim2HourChest":
                ClaimGoldChest("Claim");
                break;
            case "Raise2HourChest":
                RaiseGoldChest();
                break;
            case "closeRaise":
                raisePanel.SetActive(false);
                break;
            case "new":
                OnNew();
                break;
            case "expert":
                OnExpert();
                break;
            case "close":
                DailyTaskManager.instance?.OnClickOnButton("close");
                break;
        }
    }

    // ---- Calendar ----

    public void ReadCalendar(JsonObject reply)
    {
        var english = language != LanguageType.Arabic;
        var data = reply["dailyReward"] as JsonObject;
        // A missing or mistyped array gives an empty list, and entries that aren't objects are
        // dropped. The day list is replaced as a whole, never merged with the old one.
        dailyRewardList = (data?["getDailyReward"] as JsonArray ?? []).OfType<JsonObject>().Select(d => new DailyReward
        {
            rewardId = JsonRead.Int(d, "rewardId", 0),
            day = JsonRead.Int(d, "day", 0),
            amount = JsonRead.Text(d, "amount", ""),
            type = JsonRead.Int(d, "type", 0),
            claimType = JsonRead.Text(d, "claimType", ""),
            decodedTitle = Utility.FromBase64String(JsonRead.Text(d, english ? "title" : "titleArabic", "")),
        }).ToList();
        var chest = data?["chestAllData"] as JsonObject;
        lastDailyReward = chest;
        lastChestGold = JsonRead.Int(chest, "gold", 0);
        lastChestDiamond = JsonRead.Int(chest, "diamond", 0);
        missingDailyRewardDiamondMinus = JsonRead.Int(reply, "missingDailyRewardDiamondMinus", 0);
        claimRewardLimit = JsonRead.Int(reply, "claimRewardLimit", 0);
        remainingClaim = JsonRead.Int(reply, "remainingClaim", 0);
        dailyRewardHeaderText.Text = Format(Texts.formatText.dailyRewardHeading, "{0} Day Reward", dailyRewardList.Count);
        reSignInClaimLeftText.Text = remainingClaim + "/" + claimRewardLimit;
        // Must come last: the rows depend on the day list and on remainingClaim, both set above.
        UpdateDailyReward();
    }

    public void UpdateDailyReward()
    {
        foreach (var row in dailyRewardGameObjects)
        {
            Node.Destroy(row);
        }

        dailyRewardGameObjects.Clear();
        // Reset before the loop, since the loop can only turn it on.
        IsDailyRewardAvailable = false;
        var hiddenDays = 0;
        for (var i = 0; i < dailyRewardList.Count; i++)
        {
            var day = dailyRewardList[i];
            var last = i == dailyRewardList.Count - 1;
            var row = BuildDayRow(day, i, last);
            var button = row.GetComponent<Button>()!;
            switch (day.claimType)
            {
                case CurrentClaim:
                    // row, last and day are declared inside the loop body, so each delayed call
                    // and press handler keeps the values of its own day.
                    Invoke(() => Gild(row, last), 0.1f);
                    row.Find("Animation")?.SetActive(true);
                    // The last day never sets the flag: in a 30-day list, a claimable entry at
                    // index 29 leaves it false, while one at index 28 sets it.
                    IsDailyRewardAvailable |= !last;
                    button.OnClick += () => rewardButtonClick(day.rewardId, button);
                    break;
                case ReClaim:
                    row.Find("ReSignIn")?.SetActive(true);
                    // Fixed when the row is built. ReadCalendar rebuilds the rows whenever it
                    // stores a new remainingClaim, so the two stay in step.
                    var canResign = remainingClaim > 0;
                    button.OnClick += () =>
                    {
                        if (canResign)
                        {
                            AskForResignInPanel(day.rewardId);
                        }
                        else
                        {
                            Toast(Text(Texts.validationsText.resignLimit, "ReSign Limit Is Over"));
                        }
                    };
                    break;
                case Hidden:
                    // Only hidden days count as remaining, so 12 hidden days out of 30 give 12,
                    // whatever the state of the others.
                    hiddenDays++;
                    button.OnClick += () => Toast(Text(Texts.validationsText.rewardNotAvail, "Reward not available"));
                    break;
                case AlreadyClaimed:
                    button.Interactable = false;
                    row.Find("TickMark")?.SetActive(true);
                    break;
            }

            dailyRewardGameObjects.Add(row);
        }

        remainingDays.Text = Format(Texts.formatText.remainDays, "{0} Days Remaining", hiddenDays);
    }

    /// <summary>The icon a day shows by its reward type: type − 1, and type 0 shows icon 1.</summary>
    public static int DayIcon(int type) => type == 0 ? 1 : type - 1;

    public void rewardButtonClick(int rewardId, Button button)
    {
        // Stops a second claim from the same row; both the success and the refusal path request
        // the calendar again, which replaces the row.
        button.Interactable = false;
        Send(RequestType.ClaimDailyReward, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["rewardId"] = rewardId, ["claimType"] = 1 }));
    }

    /// <summary>
    /// Only remembers the day and shows the price; nothing is sent until ResignButtonClick.
    /// </summary>
    public void AskForResignInPanel(int rewardId)
    {
        _reSignInRewardId = rewardId;
        reSignClaimPanel.SetActive(true);
        reSignClaimText.Text = Format(Texts.formatText.risignInClaimText,
            "Do you want to spend {0} diamonds to sign-in again and collect daily rewards?", missingDailyRewardDiamondMinus);
    }

    public void ResignButtonClick()
    {
        // A balance equal to the price is enough: 50 diamonds pay for a price of 50. The request
        // carries claimType 0, where an ordinary daily claim carries 1. The panel stays open until
        // a readable reply arrives.
        if (Diamonds() >= missingDailyRewardDiamondMinus)
        {
            Send(RequestType.ReSignInClaimed, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["rewardId"] = _reSignInRewardId, ["claimType"] = 0 }));
            return;
        }

        MainMenuController.instance?.ShowMessage(Text(Texts.validationsText.insuffecientDiamond, "Insufficient Diamonds!"),
            () => OpenWallet(WalletElement.DIAMONDS), Text(Texts.messageText.BuyDiamondBtn, "Buy Diamond"));
    }

    // ---- First-visit question ----

    public void OnNew()
    {
        // Starts a two-player local match. The mode and match details must be in place before the
        // scene loads, so loading comes last.
        if (App is not { } app)
        {
            return;
        }

        Prefs.SetInt("TutoEnd", 0);
        Prefs.SetInt("IsQuestion", 1);
        app.gameMode = GameMode.LOCAL_PLAYER;
        app.playingMode = 0;
        var descriptor = app.matchDetails;
        descriptor.userChoosenColor = BoardColors.BLUE;
        descriptor.numberOfPlayers = 2;
        app.SetMatchDetails(descriptor);
        MainMenuController.instance?.LoadInGameScene();
    }

    /// <summary>
    /// Marks the tutorial as finished, so OnShown stops asking, and fetches the calendar straight
    /// away.
    /// </summary>
    public void OnExpert()
    {
        Prefs.SetInt("TutoEnd", 1);
        Prefs.SetInt("IsQuestion", 1);
        OnShowQuestion(false);
        UpdateDailyData();
    }

    // ---- Replies ----

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Cleared before the checks so that an error or an unreadable reply releases it as well.
        IsClick = false;
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse) || Json.Parse(serverResponse) is not JsonObject reply)
        {
            Log.Error("Unhandled server response found");
            return;
        }

        // Placed before the success check, so the panel closes on a refused re-sign-in as well as
        // on an accepted one.
        if (requestType == RequestType.ReSignInClaimed)
        {
            reSignClaimPanel.SetActive(false);
        }

        if (!LoginReply.SuccessIsOne(reply))
        {
            // A refused claim says why; the panel keeps its state until the next refresh.
            if (requestType != RequestType.DailyRewards && JsonRead.Text(reply, "message", "") is { Length: > 0 } why)
            {
                Toast(why);
            }

            RefreshAfterRefusal(requestType);
            return;
        }

        switch (requestType)
        {
            case RequestType.DailyRewards:
                ReadCalendar(reply);
                break;
            case RequestType.ClaimDailyReward:
            case RequestType.ReSignInClaimed:
                Log.Info(JsonRead.Text(reply, "message", ""));
                // The pop-up comes before the new calendar request because its chest case uses the
                // amounts held from the previous reply, which ReadCalendar will overwrite.
                monthlyRewardClaimFunction(JsonRead.Int(reply, "type", 0), JsonRead.Text(reply, "amount", ""));
                UpdateDailyData();
                App?.FetchUserData();
                break;
            case RequestType.ClaimDailyTask:
                OnTaskClaimed(reply);
                break;
            case RequestType.UpgradeDailyTask:
                OnTasksUpgraded(reply);
                break;
            case RequestType.DailyTaskSet:
                // The answer to SaveBlob. Drawing the chest again here picks up the shared count
                // as it stands after the save.
                CheckArrivalChestStatus();
                break;
            case RequestType.GetAvailableArrivalChest:
                OnArrivalChestOpened(reply);
                break;
            case RequestType.TwoHourChestClaim:
                OnGoldChestReply(reply);
                break;
            case RequestType.ClaimLevelRewards:
                Toast(Text(Texts.messageText.levelClaimedSuccess, "Level reward claimed"));
                MainMenuController.instance?.CheckXPLevelOnly();
                App?.FetchUserData();
                break;
        }
    }

    /// <summary>The claim pop-up of a calendar day: gold (1), diamonds (2), else the last day's chest.</summary>
    public void monthlyRewardClaimFunction(int imageNumber, string amount)
    {
        if (ClaimAmountScript.instance is not { IsAlive: true } popUp)
        {
            return;
        }

        // Text that isn't a plain whole number yields 0; "250" gives 250, but "1,000" gives 0
        // because separators aren't accepted.
        _ = int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value);
        switch (imageNumber)
        {
            case 1:
                popUp.ShowCoinClaim(true, value, null, null);
                break;
            case 2:
                popUp.ShowDiamondClaim(true, value, null, null);
                break;
            default:
                popUp.ShowCoinDiamondClaim(true, lastChestGold, lastChestDiamond, null, null);
                popUp.ShowFragments(RewardScreens.ChestFragments(lastDailyReward));
                break;
        }
    }

    private void RefreshAfterRefusal(RequestType requestType)
    {
        // Redraws what the press had turned off or hidden, so that the player can try again. The
        // calendar is fetched anew, while the arrival chest is redrawn from the held state.
        switch (requestType)
        {
            case RequestType.ClaimDailyReward or RequestType.ReSignInClaimed:
                UpdateDailyData();
                break;
            case RequestType.GetAvailableArrivalChest:
                CheckArrivalChestStatus();
                break;
            case RequestType.ClaimLevelRewards:
                MainMenuController.instance?.CheckXPLevelOnly();
                break;
            case RequestType.TwoHourChestClaim when MenuHandller.instance is { IsAlive: true } hub:
                hub.ShowGoldChestRemainingTime();
                break;
        }
    }

    /// <summary>
    /// Null, empty or unreadable text counts as 0. The invariant culture makes the point the
    /// decimal sign on any device.
    /// </summary>
    private static float ParseAmount(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// The balance arrives as text and its fraction is cut off, so "12.9" counts as 12; without a
    /// profile it is 0.
    /// </summary>
    private static int Diamonds() => (int)ParseAmount(App?.playerPersonalDetails?.diamond);

    private static void OpenWallet(WalletElement element)
    {
        if (MainMenuController.instance is { IsAlive: true } menu)
        {
            menu.walletElement = element;
            menu.ShowScreen(MainMenuScreens.Wallet);
        }
    }

    private static void Toast(string message) => CustomToastMessage.instance?.ShowNormalToastMessage(true, message);

    /// <summary>
    /// An empty loaded text is treated like a missing one, so a gap in the translations shows the
    /// English fallback.
    /// </summary>
    private static string Text(string? loaded, string fallback) => string.IsNullOrEmpty(loaded) ? fallback : loaded;

    /// <summary>
    /// Loaded texts must use only the placeholders their caller fills. With two values, {0} and {1}
    /// work, but {2} makes string.Format throw.
    /// </summary>
    private static string Format(string? loaded, string fallback, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Text(loaded, fallback), values);

    private static string SessionId() => WebServices.instance?.sessionId ?? "";

    private static string Session() => Json.Write(new JsonObject { ["sessionId"] = SessionId() });

    /// <summary>
    /// Without a WebServices instance nothing is sent and no reply follows, so the state set before
    /// the call stays as it is.
    /// </summary>
    private void Send(RequestType type, string body) => WebServices.instance?.SendRequest(type, body, true, true, OnServerResponseFound);
}
