/*
 * Runs the free-gold panel while it is shown: it requests the data, turns the replies into rows
 * and acts on presses. OnEnable and each new player record send requests whose replies meet in
 * OnServerResponseFound, which stores the spin and level facts and passes the activity list to
 * ShowRows. StateOf works out a row's caption, action and marker from those facts, and _shown
 * holds the result for the button to read when pressed. A claim goes through ShowClaimReward to
 * ClaimRewardAPI, and its reply makes the app fetch the user's data again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Rewards;

/// <summary>The free-gold list reply; its list key is "Data".</summary>
public sealed class FreeGoldData
{
    public int success;
    public bool status;
    public string message = "";
    public List<FreeGoldDataList> Data = [];
}

/// <summary>One way to earn, with the player's progress.</summary>
public sealed class FreeGoldDataList : TitledRecord
{
    /// <summary>
    /// Compared as text with the member names of ActivityType, so this string decides the row's
    /// picture, state and action.
    /// </summary>
    public string activity = "";
    public int reward;
    public int diamond;
    public int userActivityId;
    public int activityId;
    public long playerId;
    public int completed;
    /// <summary>
    /// The number of friends an AddFriends row needs before it can be claimed; StateOf reads it for
    /// that row alone.
    /// </summary>
    public int targate;
    /// <summary>
    /// A value of 1 means claimed, and any other value counts as not claimed.
    /// </summary>
    public int isclaimed;

    public bool IsCompleted => completed == 1;

    public bool IsRewardClaimed => isclaimed == 1;
}

/// <summary>
/// The member names are matched against the activity text through nameof and Enum.TryParse.
/// Changing a spelling here would stop those rows from being recognised, even though the code would
/// still compile.
/// </summary>
public enum ActivityType
{
    FaceBook = 0,
    Mobile = 1,
    Google = 2,
    Lucky7 = 3,
    InviteFrieneds = 4,
    SpinWheel = 5,
    LevelUp = 6,
    DailyReward = 7,
    GoldChest = 8,
    AddFriends = 9,
    ArravalChest = 10,
    Apple = 11,
}

/// <summary>
/// The free-gold hub: a row per way to earn gold and diamonds. Linking an account and reaching the friend target
/// are claimed here; the other rows lead to where their reward is earned. Settings knows of it while it is shown.
/// </summary>
public sealed partial class FreeGoldScreenScript : Behaviour
{
    public const string PanelName = "FreeGold";

    /// <summary>
    /// Set while the panel is enabled and cleared when it is disabled, so a reader must expect
    /// null.
    /// </summary>
    public static FreeGoldScreenScript? instance { get; private set; }

    public LanguageType language;
    public PlayerPersonalDetails playerPersonalDetails = new();
    public bool isLeveRewardAvailable;
    /// <summary>
    /// The wait between spins in hours, measured from the player's last claimed spin.
    /// </summary>
    public double nextSpinTime;
    public bool IsSpinAvailable;
    public Node freeGoldContainer = null!;
    /// <summary>
    /// The row nodes in display order, replaced as a whole at the end of ShowRows.
    /// </summary>
    public List<Node> rows = [];

    private static GameText.FreeGoldText Texts => GameText.gameTextData.freeGoldText;

    /// <summary>The hub's free-gold button: shows the panel the hub carries.</summary>
    public static void Show()
    {
        // Does nothing without a live hub or when the hub has no such panel. Turning the panel on
        // is what starts the loading, through OnEnable.
        if (MenuHandller.instance is { IsAlive: true } hub && hub.Node.Find(PanelName) is { } panel)
            panel.SetActive(true);
    }

    protected override void OnEnable()
    {
        instance = this;
        if (GlobalGameManager.instance is { } app)
        {
            // OnDisable removes this same handler, so opening the panel again does not leave two
            // of them answering one event.
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
            // Works from the levels the app already holds, so the flag has a value before the
            // level reply arrives.
            CheckLevelData();
            playerPersonalDetails = app.playerPersonalDetails;
        }

        Send(RequestType.GetXPLevels, Json.Write(new JsonObject { ["sessionId"] = RewardScreens.SessionId() }));
        GetFreeGoldData();
    }

    protected override void OnDisable()
    {
        // Clears the slot only if it still points here, so another panel enabled in the meantime
        // keeps its place.
        if (instance == this)
            instance = null;
        if (GlobalGameManager.instance is { } app)
            app.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
    }

    public void OnClickOnBack()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Node.SetActive(false);
    }

    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        // The record is stored before the requests go out, because both the spin check and StateOf
        // read it when the replies arrive.
        playerPersonalDetails = personalDetails;
        GetFreeGoldData();
    }

    public void GetFreeGoldData()
    {
        // The spin request goes first because rows read IsSpinAvailable as they are filled. The
        // replies are not awaited in turn, so a row shows the value known when the list lands.
        Send(RequestType.GetSpin, "{}");
        Send(RequestType.GetFreeGoldActivity, Json.Write(new JsonObject { ["sessionId"] = RewardScreens.SessionId() }));
    }

    /// <summary>Whether a level reward waits: the first unclaimed reached level from the second entry on, up to the player's level.</summary>
    public static bool LevelRewardAvailable(IReadOnlyList<LevelData> levels, int experienceLevel)
    {
        // With levels 1 to 4, where 2 has a nonzero isCanClaimed and 3 and 4 have zero, a player
        // at level 3 gets true: entry 1 is skipped, 2 is passed over, and 3 is open and reached. A
        // player at level 2 gets false, because the loop stops at 2. An empty list or a single
        // entry also gives false.
        var flag = false;
        foreach (var entry in levels.Skip(1))
        {
            if (entry.isCanClaimed != 0)
            {
                flag = false;
            }
            else
            {
                flag = entry.level <= experienceLevel;
                if (flag)
                    break;
            }

            // The player's own level is the last one looked at; later entries cannot have been
            // reached.
            if (entry.level == experienceLevel)
                break;
        }

        return flag;
    }

    private void CheckLevelData()
    {
        if (GlobalGameManager.instance is { } app)
            isLeveRewardAvailable = LevelRewardAvailable(app.allLevelData.data, app.playerPersonalDetails.experienceLevel);
    }

    /// <summary>
    /// Sends nothing when the web service is absent, in which case no reply comes and the panel
    /// stays as it is.
    /// </summary>
    private void Send(RequestType type, string body) => WebServices.instance?.SendRequest(type, body, true, true, OnServerResponseFound);

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A reply can land after the panel has been destroyed. A panel that is only hidden is
        // still alive and goes on to handle it.
        if (!IsAlive)
            return;
        // Null stands for a failed request as well as for a reply that is not a JSON object, so
        // the cases below need only one test for both.
        var reply = errorMessage.Length == 0 ? Json.Parse(serverResponse) as JsonObject : null;
        switch (requestType)
        {
            // A spin reply without success matches no case at all, so the earlier waiting time and
            // flag stay in force.
            case RequestType.GetSpin when LoginReply.SuccessIsOne(reply):
                // Hours between spins may carry a fraction.
                var data = reply!["data"] as JsonObject;
                // Text that is not a number counts as 0 hours, which makes a spin available at
                // once. The invariant culture reads "2.5" the same way on every device.
                nextSpinTime = double.TryParse(JsonRead.Text(data, "timeForNextSpin", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) ? hours : 0;
                var last = playerPersonalDetails.LastSpinClaimedTime;
                // A player who has never spun can spin now. With a wait of 2.5 hours, a spin 2
                // hours ago gives false and one 3 hours ago gives true. Server time is used, so
                // the device's clock does not decide it.
                IsSpinAvailable = last == null || (GlobalGameManager.ServerTimeNow - last.Value).TotalHours >= nextSpinTime;
                break;
            case RequestType.GetXPLevels:
                if (LoginReply.StatusIsTrue(reply) && Json.TryDeserialize<AllLevelData>(reply, out var levels) && GlobalGameManager.instance is { } app)
                    app.allLevelData = levels;
                // Runs after a failed reply too, then using the levels already stored.
                CheckLevelData();
                break;
            case RequestType.GetFreeGoldActivity:
                if (reply == null)
                {
                    // Without a usable reply the list is emptied, so no old row is left to press.
                    ShowRows([]);
                    Log.Info("Unhandled server response found");
                    return;
                }

                ShowRows(LoginReply.SuccessIsOne(reply) && Json.TryDeserialize<FreeGoldData>(reply, out var list) ? list.Data : []);
                break;
            case RequestType.ClaimFreeGold:
                // The message comes from the server's reply, so a request that failed outright
                // shows no toast here. The user's data is fetched in either case.
                if (reply != null && !LoginReply.SuccessIsOne(reply))
                    RewardScreens.Toast(JsonRead.Text(reply, "message", ""));
                GlobalGameManager.instance?.FetchUserData();
                break;
        }
    }

    /// <summary>How a row reads: its caption (a <see cref="GameText.FreeGoldText"/> field), whether its press claims, and its red marker.</summary>
    public readonly record struct RowState(string? Caption, bool Claims, bool Marker);

    /// <summary>
    /// Takes the friend count from the app, or 0 when there is no app manager.
    /// </summary>
    public RowState StateOf(FreeGoldDataList row) => StateOf(row, GlobalGameManager.instance?.allFriendsData.data.Count ?? 0);

    /// <summary>
    /// Claims is true only for a linked account or a reached friend target. With a targate of 5,
    /// four friends give "add friend", while five give "collect", with the red marker as long as
    /// the reward is unclaimed. An activity without its own arm gets a null caption, which hides
    /// the button.
    /// </summary>
    public RowState StateOf(FreeGoldDataList row, int friends)
    {
        var record = playerPersonalDetails;
        var claimed = row.IsRewardClaimed;
        return row.activity switch
        {
            nameof(ActivityType.FaceBook) => Link(record.IsFacebookAdded, claimed),
            nameof(ActivityType.Mobile) => Link(record.IsMobileAdded, claimed),
            nameof(ActivityType.Google) => Link(record.IsGoogleAdded, claimed),
            nameof(ActivityType.Lucky7) => new(nameof(GameText.FreeGoldText.btnGoPlay), false, false),
            nameof(ActivityType.InviteFrieneds) => new(nameof(GameText.FreeGoldText.btnShare), false, false),
            nameof(ActivityType.SpinWheel) => new(nameof(GameText.FreeGoldText.btnGoPlay), false, IsSpinAvailable),
            nameof(ActivityType.LevelUp) => new(nameof(GameText.FreeGoldText.btnCollectNow), false, isLeveRewardAvailable),
            nameof(ActivityType.DailyReward) => new(nameof(GameText.FreeGoldText.btnCollectNow), false, EventPanelHandler.instance is { IsAlive: true, IsDailyRewardAvailable: true }),
            nameof(ActivityType.GoldChest) => new(nameof(GameText.FreeGoldText.btnCollectNow), false, MenuHandller.instance is { IsAlive: true, isClaimChestAvailable: true }),
            nameof(ActivityType.AddFriends) => friends < row.targate
                ? new(nameof(GameText.FreeGoldText.btnAddFriend), false, false)
                : new(nameof(GameText.FreeGoldText.btnCollect), true, !claimed),
            nameof(ActivityType.ArravalChest) => new(nameof(GameText.FreeGoldText.btnPlayNow), false,
                GlobalGameManager.instance?.arrivalChest is { } chest && chest.completed >= chest.target),
            _ => new(null, false, false),
        };
    }

    /// <summary>
    /// An account must be linked before its reward can be claimed. Until then the press leads to
    /// linking and no marker shows.
    /// </summary>
    private static RowState Link(bool linked, bool claimed) =>
        linked ? new(nameof(GameText.FreeGoldText.btnCollect), true, !claimed) : new(nameof(GameText.FreeGoldText.btnLinkAccount), false, false);

    /// <summary>
    /// Keyed by field name, as StateOf supplies it. The last arm takes whatever is not listed, so a
    /// new caption without its own arm would read as "Play Now".
    /// </summary>
    public static string CaptionText(string field) => field switch
    {
        nameof(GameText.FreeGoldText.btnLinkAccount) => RewardScreens.Or(Texts.btnLinkAccount, "Link Account"),
        nameof(GameText.FreeGoldText.btnCollect) => RewardScreens.Or(Texts.btnCollect, "Collect"),
        nameof(GameText.FreeGoldText.btnGoPlay) => RewardScreens.Or(Texts.btnGoPlay, "Go Play"),
        nameof(GameText.FreeGoldText.btnShare) => RewardScreens.Or(Texts.btnShare, "Share"),
        nameof(GameText.FreeGoldText.btnCollectNow) => RewardScreens.Or(Texts.btnCollectNow, "Collect Now"),
        nameof(GameText.FreeGoldText.btnAddFriend) => RewardScreens.Or(Texts.btnAddFriend, "Add Friend"),
        _ => RewardScreens.Or(Texts.btnPlayNow, "Play Now"),
    };

    /// <summary>The rows in the order shown: the Apple row left out, the Google row moved to the third place.</summary>
    public static List<FreeGoldDataList> Visible(IEnumerable<FreeGoldDataList> all)
    {
        var shown = all.Where(r => r.activity != nameof(ActivityType.Apple)).ToList();
        if (shown.FirstOrDefault(r => r.activity == nameof(ActivityType.Google)) is { } google)
        {
            shown.Remove(google);
            // The index is taken after the removal: Google, FaceBook, Mobile, SpinWheel becomes
            // FaceBook, Mobile, Google, SpinWheel. With one other row the limit is 1, so Google
            // goes last instead of past the end.
            shown.Insert(Math.Min(2, shown.Count), google);
        }

        return shown;
    }

    // What each row shows, read by its button when pressed.
    private readonly Dictionary<Node, (FreeGoldDataList Data, RowState State)> _shown = new();

    /// <summary>
    /// The list comes again with every player record: a row whose button does the same is kept and filled again, so
    /// a tap that is pressing it when the list lands still reaches it.
    /// </summary>
    private void ShowRows(List<FreeGoldDataList> all)
    {
        // Indexes the live rows by userActivityId. Grouping comes first because ToDictionary
        // throws on a repeated key; the first row with an id is the one taken.
        var kept = rows.Where(r => r.IsAlive && _shown.ContainsKey(r)).GroupBy(r => _shown[r].Data.userActivityId).ToDictionary(g => g.Key, g => g.First());
        var shown = new List<Node>();
        foreach (var data in Visible(all))
        {
            var state = StateOf(data);
            // Remove both finds the old row and takes it out, so what remains in kept after the
            // loop has no place in the new list. Claims and activity must match because the
            // button's style, the picture and the node's name are fixed when a row is built.
            if (kept.Remove(data.userActivityId, out var row) && _shown[row].State.Claims == state.Claims && _shown[row].Data.activity == data.activity)
            {
                FillRow(row, data, state);
            }
            else
            {
                // The id matched but the row no longer fits, so it goes before its replacement is
                // built.
                if (row != null)
                    Drop(row);
                row = BuildRow(data, state);
                var button = row.Find("ActionButton")!.GetComponent<Button>()!;
                var built = row;
                // The handler looks up _shown at the moment of the press instead of capturing
                // today's data, so a row that is filled again acts on its newest record without a
                // second handler.
                button.OnClick += () => OnAction(_shown[built].Data, _shown[built].State, button);
            }

            _shown[row] = (data, state);
            // The count of rows already placed is this row's index, so kept and new rows end up in
            // the order Visible gave.
            row.SetSiblingIndex(shown.Count);
            shown.Add(row);
        }

        foreach (var row in kept.Values)
            Drop(row);
        rows.Clear();
        rows.AddRange(shown);
    }

    private void Drop(Node row)
    {
        // The table entry goes together with the node, so _shown does not hold on to destroyed
        // rows.
        _shown.Remove(row);
        row.DestroyImmediate();
    }

    private void OnAction(FreeGoldDataList row, RowState state, Button button)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        // Claiming is tested before the activity because the same row can do either: a FaceBook
        // row opens Settings until the account is linked, and claims afterwards.
        if (state.Claims)
        {
            ShowClaimReward(row.reward, row.diamond, row.userActivityId.ToString(CultureInfo.InvariantCulture), button);
            return;
        }

        var hub = MenuHandller.instance;
        switch (row.activity)
        {
            case nameof(ActivityType.FaceBook) or nameof(ActivityType.Mobile) or nameof(ActivityType.Google):
                OnClickLinkAccount();
                break;
            case nameof(ActivityType.Lucky7):
                MainMenuController.instance?.LoadLuckyScene();
                break;
            case nameof(ActivityType.SpinWheel):
                MainMenuController.instance?.ShowScreen(MainMenuScreens.SpinWheel);
                break;
            case nameof(ActivityType.LevelUp):
                OpenEvents(EventPanelHandler.LevelsPage);
                break;
            case nameof(ActivityType.DailyReward):
                OpenEvents(EventPanelHandler.CalendarPage);
                EventPanelHandler.instance?.UpdateDailyData();
                break;
            case nameof(ActivityType.GoldChest):
                OpenEvents(EventPanelHandler.GoldChestPage);
                break;
            case nameof(ActivityType.ArravalChest):
                OpenEvents(EventPanelHandler.ArrivalPage);
                break;
            case nameof(ActivityType.AddFriends):
                hub?.OnClickOnFooterButton((int)FooterElements.SOCIAL);
                break;
        }
    }

    private void OpenEvents(int page)
    {
        // The panel closes itself first, which also ends its event subscription, and then the
        // events section and the wanted page are opened.
        Node.SetActive(false);
        MenuHandller.instance?.OnClickOnFooterButton((int)FooterElements.EVENTS);
        EventPanelHandler.instance?.ShowPage(page);
    }

    public void ShowClaimReward(int reward, int diamond, string id, Button btnClaim)
    {
        // Switched off before anything else, so a second press cannot start the same claim again.
        btnClaim.Interactable = false;
        // The id must be the text of a whole number, or int.Parse throws; OnAction passes an int
        // written in the same culture.
        var request = new JsonObject { ["sessionId"] = RewardScreens.SessionId(), ["userActivityId"] = int.Parse(id, CultureInfo.InvariantCulture) };
        var popUp = ClaimAmountScript.instance is { IsAlive: true } live ? live : null;
        if (reward == 0 && diamond == 0)
        {
            MainMenuController.instance?.ShowMessage(RewardScreens.Or(Texts.noRewardMsg, "No reward to collect yet"), null, "OK");
            return;
        }

        // Without a live pop-up the claim is sent at once. Otherwise the pop-up receives the
        // request and a callback that sends it, and the amounts choose its form: 500 gold and 0
        // diamonds uses the coin form, and 500 with 5 uses the combined one. The cast needs the
        // pop-up to hand back the same kind of object.
        if (popUp == null)
        {
            ClaimRewardAPI(request);
        }
        else if (diamond == 0)
        {
            popUp.ShowCoinClaim(true, reward, r => ClaimRewardAPI((JsonObject)r), request);
        }
        else if (reward == 0)
        {
            popUp.ShowDiamondClaim(true, diamond, r => ClaimRewardAPI((JsonObject)r), request);
        }
        else
        {
            popUp.ShowCoinDiamondClaim(true, reward, diamond, r => ClaimRewardAPI((JsonObject)r), request);
        }
    }

    public void ClaimRewardAPI(JsonObject request) => Send(RequestType.ClaimFreeGold, Json.Write(request));

    /// <summary>The link-account action: Settings, then its "bindAccount".</summary>
    public void OnClickLinkAccount()
    {
        // Settings is shown before its instance is read, so the button press goes to the screen
        // now on display.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.Settings);
        if (SettingsManager.Instance is { IsAlive: true } settings)
        {
            settings.OnClickOnButton("bindAccount");
        }
    }
}
