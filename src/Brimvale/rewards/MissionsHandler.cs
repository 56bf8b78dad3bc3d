/*
 * Runs the missions screen on top of the nodes that Build lays out. Start asks the hub for the
 * list, and FillMissionData turns a reply into rows, badge counts and the refresh caption, keeping
 * the reply in shown for the refresh limit check. Claims go to the back end through
 * ClaimMissionCoins, which changes nothing on screen itself but asks for the list again. A refresh
 * is confirmed in a message box, checked locally against balance and limit, then left to the back
 * end to accept or refuse.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>
/// The missions screen: daily and weekly rows with their progress, claims through the claim pop-up, claim-all and
/// a paid refresh of the daily list. The hub requests the list; every change ends in a new list from the back end.
/// </summary>
public sealed partial class MissionsHandler : Behaviour
{
    /// <summary>
    /// These three strings are compared exactly with a mission's type, so their spelling must match
    /// the data; a type that matches none gets neither a row nor a count.
    /// </summary>
    public const string Beginer = "Beginer";
    public const string Daily = "Daily";
    public const string Weekly = "Weekly";

    public static MissionsHandler? instance { get; private set; }

    public LanguageType language;
    public Node[] screens = [];
    public Button[] windowButtons = [];
    public Node dailyMissionsContainer = null!;
    public Node weeklyMissionsContainer = null!;
    public Node oneTimeMissionsContainer = null!;
    public Button claimAllButton = null!;
    public Button refreshMissionsButton = null!;
    public Label oneTimeCompletedMissions = null!;
    public Label dailyCompletedMissions = null!;
    public Label weeklyCompletedMissions = null!;
    public int beginerCount;
    public int dailyCount;
    public int weeklyCount;
    public Node infoPanel = null!;
    /// <summary>
    /// Starts as an empty record, so refreshcount reads 0 until the first list arrives.
    /// </summary>
    public MissionsData shown = new();

    private static GameText.MissionsText Texts => GameText.gameTextData.missionsText;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        MenuHandller.instance?.GetMissions("", false);
        ActiveScreen(0);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a newer screen may have registered in
        // Awake before this one is destroyed, and must stay reachable.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Shows the page at the given index and hides the others. The chosen tab's button is disabled,
    /// so tapping the open tab does nothing. Both arrays must have the same length, as one loop
    /// indexes them together.
    /// </summary>
    public void ActiveScreen(int index)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var idle = RewardScreens.ByBackground(Color.Hex("#7BE5FC"), Color.Hex("#59F8C2"));
        for (var i = 0; i < screens.Length; i++)
        {
            var chosen = i == index;
            screens[i].SetActive(chosen);
            windowButtons[i].Interactable = !chosen;
            windowButtons[i].Node.Find("Image")?.SetActive(chosen);
            if (windowButtons[i].Node.Find("Text")?.GetComponent<Label>() is { } text)
                text.Color = chosen ? Color.White : idle;
        }

        // A refresh requests the daily list alone, so its button appears just on tab 0, the daily
        // one.
        refreshMissionsButton.Node.SetActive(index == 0);
    }

    /// <summary>Rebuilds the rows from the hub's list reply.</summary>
    public void FillMissionData(MissionsData data)
    {
        shown = data;
        // Every claim and report asks for the list again: a mission's row is kept and filled again, so a tap that is
        // pressing it when the list lands still reaches it.
        var kept = new Dictionary<(Node, int), MissionData>();
        // Existing rows are indexed by container as well as id, so a mission that moves from daily
        // to weekly gets a new row in the other list. TryAdd keeps the first row if two share an
        // id.
        foreach (var container in new[] { dailyMissionsContainer, weeklyMissionsContainer, oneTimeMissionsContainer })
        {
            foreach (var row in container.Children.Select(c => c.GetComponent<MissionData>()).OfType<MissionData>().Where(r => r.IsAlive))
                kept.TryAdd((container, row.mission.userMissionId), row);
        }

        // Rows already filled in this pass. The set stops one row serving two missions, gives the
        // next position in a list and marks what survives the clean-up.
        var used = new HashSet<MissionData>();

        var price = GlobalGameManager.instance?.missionRefreshDiamond ?? 0;
        if (refreshMissionsButton.Node.Find("Text")?.GetComponent<Label>() is { } refreshText)
            Utility.UpdateRTLText(refreshText, RewardScreens.Fill(Texts.changeMissionsText, "Change Missions : {0}", RewardScreens.Number(price)), language);

        beginerCount = data.all.Count(m => m.type == Beginer && m.IsClaimable);
        dailyCount = data.all.Count(m => m.type == Daily && m.IsClaimable);
        weeklyCount = data.all.Count(m => m.type == Weekly && m.IsClaimable);
        ShowCount(oneTimeCompletedMissions, beginerCount);
        ShowCount(dailyCompletedMissions, dailyCount);
        ShowCount(weeklyCompletedMissions, weeklyCount);
        foreach (var mission in data.all)
        {
            // Only daily and weekly missions get rows; one-time ones count towards claim-all alone.
            var container = mission.type switch
            {
                Daily => dailyMissionsContainer,
                Weekly => weeklyMissionsContainer,
                _ => null,
            };
            if (container == null)
                continue;
            // Add returns false when the row was already taken, so a second mission with the same
            // id in the same list gets a row of its own instead of overwriting the first.
            if (!kept.TryGetValue((container, mission.userMissionId), out var row) || !used.Add(row))
            {
                row = MissionData.Build(container, mission.type + " Missions", language);
                used.Add(row);
            }

            row.InitMissionData(mission);
            // Puts rows in the order of the reply. The current row is already in used, so the
            // third daily mission counts 3 and moves to index 2, whatever weekly rows came
            // between.
            row.Node.SetSiblingIndex(used.Count(r => r.Node.Parent == container) - 1);
        }

        foreach (var container in new[] { dailyMissionsContainer, weeklyMissionsContainer, oneTimeMissionsContainer })
        {
            // The loop runs over a copy because destroying a child changes the container's
            // children. Anything that is not a row used in this pass goes, so the one-time list
            // always ends up empty.
            foreach (var child in container.Children.ToList())
            {
                if (child.GetComponent<MissionData>() is not { } row || !used.Contains(row))
                    child.DestroyImmediate();
            }
        }
    }

    private static void ShowCount(Label count, int value)
    {
        count.Text = value.ToString(CultureInfo.InvariantCulture);
        // The label's parent is the red badge, so a count of zero hides the whole badge and not
        // just the number.
        count.Node.Parent?.SetActive(value > 0);
    }

    /// <summary>
    /// Sums the counts of the last FillMissionData, so it is 0 before the first list and keeps its
    /// old value after a claim until the new list lands.
    /// </summary>
    public int ClaimAllTotal => beginerCount + dailyCount + weeklyCount;

    public void OnRefreshButton()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var price = GlobalGameManager.instance?.missionRefreshDiamond ?? 0;
        MainMenuController.instance?.ShowMessage(RewardScreens.Fill(Texts.areYouSureText, "Are you sure you want to refresh missions by paying {0} diamonds?", RewardScreens.Number(price)),
            OnRefreshConfirmed, () => SoundManager.instance?.PlaySound(Sounds.Click), "Yes", "No");
    }

    /// <summary>
    /// Checks balance before limit, so a player short of diamonds hears about that first. The limit
    /// is exclusive: with a missionRefreshCount of 3, a refreshcount of 2 passes and 3 is refused.
    /// Without a GlobalGameManager both price and limit fall back to 0.
    /// </summary>
    public void OnRefreshConfirmed()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var app = GlobalGameManager.instance;
        if (RewardScreens.Diamonds() < (app?.missionRefreshDiamond ?? 0))
        {
            RewardScreens.Toast(RewardScreens.Or(Texts.insufficientDiamondText, "Insufficient diamond balance. Go to the store and buy diamonds!"));
        }
        else if (shown.refreshcount < (app?.missionRefreshCount ?? 0))
        {
            // The toast waits for the back end: it may refuse the refresh.
            MenuHandller.instance?.GetMissions(Daily, true, reply => RewardScreens.Toast(reply.Success
                ? RewardScreens.Or(Texts.missionsRefreshedText, "Mission refreshed successfully!")
                : reply.Message));
        }
        else
        {
            RewardScreens.Toast(RewardScreens.Or(Texts.reachedRefreshLimitText, "You have reached refresh limit!"));
        }
    }

    public void OnClaimAll()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (ClaimAllTotal <= 0)
        {
            RewardScreens.Toast(RewardScreens.Or(Texts.alreadyMissionsClaimedText, "No more missions to claim!"));
            return;
        }

        ClaimMissionCoins("", 1);
    }

    /// <summary>Claims one mission (its id) or all (empty id, flag 1); the list is asked for again after the answer.</summary>
    public void ClaimMissionCoins(string missionId, int claimAll)
    {
        if (claimAll == 1)
            SoundManager.instance?.PlaySound(Sounds.Click);
        var body = new JsonObject { ["sessionId"] = RewardScreens.SessionId(), ["userMissionId"] = missionId, ["claimAll"] = claimAll };
        // The callback uses no field of this screen, so it can run after the screen has closed. A
        // transport error returns early, with no toast and no new list; a refusal still reloads
        // the list.
        WebServices.instance?.SendRequest(RequestType.ClaimMissionCoins, Json.Write(body), true, true, (type, response, showError, error) =>
        {
            if (error.Length > 0)
                return;
            Log.Info("Mission claim: " + response);
            var reply = Json.Parse(response) as JsonObject;
            if (LoginReply.SuccessIsOne(reply))
            {
                // Only claim-all is confirmed with a toast here; a successful single claim passes
                // silently to the reload.
                if (claimAll == 1)
                    RewardScreens.Toast(RewardScreens.Or(Texts.allMissionsClaimedText, "Missions claimed successfully!"));
            }
            else
            {
                // A refused claim says why instead of looking paid.
                RewardScreens.Toast(JsonRead.Text(reply, "message", ""));
            }

            MenuHandller.instance?.GetMissions("", false);
        });
    }

    public void MissionsInfo() => RewardScreens.ShowInfo(infoPanel, true);

    public void CloseMissionsInfo() => RewardScreens.ShowInfo(infoPanel, false);

    public void OnClickOnBackButton()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Close();
    }

    public static void Close() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.Missions);
}
