/*
 * Runs the reward tower screen: it rebuilds the ladder from each tower reply, counts down the
 * period and sends claims. Start asks the menu hub for the tower, and FillRewardTowerData takes
 * the reply, creates the rows and starts the scroll and the countdown, which asks for the tower
 * again at its end. ClaimReward sends a claim, and OnClaimReply updates the matching row or asks
 * for a fresh tower when refused. The row list, the claim count and the running countdown are
 * shared state that each fill replaces.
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

/// <summary>
/// The reward tower: the week's ladder of steps opened by charms, each claimed once, with the time left in the
/// period. The hub asks for the tower and hands the reply here.
/// </summary>
public sealed partial class RewardTowerManager : Behaviour
{
    public static RewardTowerManager? instance { get; private set; }

    public LanguageType language;
    public Node rewardTowerContainer = null!;
    public ScrollView scrollRect = null!;
    public Label timerText = null!;
    public Node infoPanel = null!;
    public Node claimScreen = null!;
    public Node coin = null!;
    public Node diamond = null!;
    public Node videoMins = null!;
    public Node expPoints = null!;
    public Node diceFrag = null!;
    public Node tokenFrag = null!;
    public Node bubbleFrag = null!;
    public Node themeFrag = null!;
    /// <summary>
    /// The claim record ids of the steps that have one, claimed or not; the automatic scroll uses
    /// only how many there are.
    /// </summary>
    public List<int> countList = [];
    /// <summary>
    /// How far AutoScroll travels, as a fraction of the ladder.
    /// </summary>
    public float scrollRectValue;
    public readonly List<RewardData> rows = [];
    /// <summary>
    /// Seconds left in the period, counted down by the Countdown coroutine.
    /// </summary>
    public long remaining;
    private Coroutine? _countdown;

    protected override void Awake()
    {
        instance = this;
        claimScreen.SetActive(false);
        var menu = MainMenuController.instance;
        menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        // The loading screen goes after two seconds by the clock, whether or not the tower has
        // arrived. The controller is looked up again at that moment because it may be gone by
        // then.
        Invoke(() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen), 2f);
    }

    protected override void Start()
    {
        MenuHandller.instance?.FetchUserData();
        MenuHandller.instance?.GetRewardTower();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so an old screen destroyed late does not wipe the
        // entry of a newer one.
        if (instance == this)
            instance = null;
    }

    public void FillRewardTowerData(RewardTowerRoot root)
    {
        // ToList takes a copy first, because destroying a child changes the collection being
        // walked.
        foreach (var child in rewardTowerContainer.Children.ToList())
            child.DestroyImmediate();
        rows.Clear();
        countList.Clear();
        for (var i = 0; i < root.data.Count; i++)
        {
            var step = root.data[i];
            // The row's node is named after towerRewardId; OnClaimReply finds the row again by
            // that name, written in the same culture-free way.
            var row = RewardData.Build(rewardTowerContainer, step.towerRewardId.ToString(CultureInfo.InvariantCulture), i == 0, language);
            // Each row gets its own charms threshold and that of the step below, with 0 for the
            // first. With thresholds 10 and 25, the second row gets 25 and 10. This relies on the
            // list being ordered lowest step first.
            row.Init(step, root.charmsScore, step.charms, i == 0 ? 0 : root.data[i - 1].charms);
            rows.Add(row);
            if (step.Reward != null)
                countList.Add(step.Reward.reawardTowerrewardId);
        }

        // The share of steps with a claim record, less a small margin: 6 of 20 gives 0.3 - 0.015 =
        // 0.285. The cast to float avoids a whole-number division, and an empty ladder is kept
        // from dividing by zero.
        scrollRectValue = root.data.Count == 0 ? 0 : (float)countList.Count / root.data.Count - 0.015f;
        // With four records or fewer the ladder stays where it is.
        if (countList.Count > 4)
            StartCoroutine(AutoScroll());
        // The old countdown must stop first; two running at once would both lower remaining, and
        // the clock would run at double speed.
        if (_countdown != null)
            StopCoroutine(_countdown);
        _countdown = null;
        if (root.remainingTime != 0)
        {
            remaining = root.remainingTime;
            _countdown = StartCoroutine(Countdown());
        }
        else
        {
            // With no time left there is nothing to count, so the tower is asked for again.
            MenuHandller.instance?.GetRewardTower();
        }
    }

    /// <summary>The time left as the screen writes it.</summary>
    public static string EndsIn(long seconds)
    {
        // Negative seconds count as zero. 93784 seconds is 1 day, 2 hours, 3 minutes and 4
        // seconds, shown as "Ends in 01 d 02 h 03 m 04 s".
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return RewardScreens.Fill(null, "Ends in {0:D2} d {1:D2} h {2:D2} m {3:D2} s", span.Days, span.Hours, span.Minutes, span.Seconds);
    }

    private System.Collections.IEnumerator Countdown()
    {
        while (remaining > 0)
        {
            // Lowered before it is written, so a reply with 60 seconds left first shows 59. The
            // wait uses real time, so a changed game speed does not bend the clock.
            remaining--;
            timerText.Text = EndsIn(remaining);
            yield return new WaitForSecondsRealtime(1f);
        }

        // One more second passes after zero before the new period's tower is requested. The reply
        // comes back through FillRewardTowerData, which starts the next countdown.
        yield return new WaitForSecondsRealtime(1f);
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        MenuHandller.instance?.GetRewardTower();
        Invoke(() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen), 2.5f);
    }

    private System.Collections.IEnumerator AutoScroll()
    {
        // Waits before moving, then advances 0.01 every 0.02 seconds: a target of 0.285 takes
        // about 29 steps, a little over half a second.
        yield return new WaitForSeconds(2.1f);
        for (var step = 0f; step < scrollRectValue; step += 0.01f)
        {
            scrollRect.VerticalNormalizedPosition = Math.Clamp(step, 0, 1);
            yield return new WaitForSeconds(0.02f);
        }
    }

    public void ClaimReward(int claimId)
    {
        // The spelling of "reawardTowerrewardId" is the field name sent in the request and matches
        // the one in the claim record; correcting it on one side alone would break the match.
        var body = new JsonObject { ["sessionId"] = RewardScreens.SessionId(), ["reawardTowerrewardId"] = claimId };
        WebServices.instance?.SendRequest(RequestType.ClaimReward, Json.Write(body), true, true, OnClaimReply);
    }

    private void OnClaimReply(RequestType type, string response, bool showError, string error)
    {
        // The reply may arrive after the screen has been closed, when its nodes must no longer be
        // touched.
        if (error.Length > 0 || !IsAlive)
            return;
        var reply = Json.Parse(response) as JsonObject;
        // Success is tested first, so "data" is read only from an accepted reply. An accepted
        // reply whose data does not fit Reward takes the same path as a refusal.
        if (!LoginReply.SuccessIsOne(reply) || !Json.TryDeserialize<Reward>(reply!["data"], out var reward))
        {
            // A refused claim says so, and the step waits for the back end's next word.
            RewardScreens.Toast(JsonRead.Text(reply, "message", ""));
            claimScreen.SetActive(false);
            MenuHandller.instance?.GetRewardTower();
            return;
        }

        if (reward.isClaimed)
        {
            // Every row with this step's name is updated; if the ladder holds none, nothing
            // happens here and the claim screen still opens.
            foreach (var row in rows.Where(r => r.Node.Name == reward.towerRewardId.ToString(CultureInfo.InvariantCulture)))
            {
                Log.Info("REWARD CLAIMED");
                row.UpdateReward(reward);
            }
        }

        // Only makes the pop-up visible; its tiles are filled by ShowClaimRewardScreen.
        claimScreen.SetActive(true);
        GlobalGameManager.instance?.FetchUserData();
    }

    /// <summary>Fills the claim screen with what the step gives.</summary>
    public void ShowClaimRewardScreen(Reward reward)
    {
        Item(coin, "CoinAmount", reward.gold);
        Item(diamond, "DiamondAmount", reward.diamond);
        Item(videoMins, "VideoAudioMinutes", reward.videoMinutes);
        Item(expPoints, "ExpPointsAmount", reward.experiencePoint);
        var images = AllStoreImages.instance;
        Fragment(diceFrag, reward.diceId, reward.diceFragments, images?.GetDiceItemIconById(reward.diceId));
        Fragment(tokenFrag, reward.tokenId, reward.tokenFragments, images?.GetTokenItemIconById(reward.tokenId));
        Fragment(bubbleFrag, reward.bubbleId, reward.bubbleFragments, images?.GetBubbleItemIconById(reward.bubbleId));
        Fragment(themeFrag, reward.themeId, reward.themeFragments, images?.GetBoardItemIconById(reward.themeId));
    }

    private static void Item(Node item, string text, int amount)
    {
        // An amount of zero hides the tile, so the pop-up shows only what the step gives.
        item.SetActive(amount != 0);
        if (item.Find(text)?.GetComponent<Label>() is { } label)
            label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    private static void Fragment(Node item, int id, int count, Engine.Rendering.Texture? icon)
    {
        // Fragments need both a count and an item id above zero; a count without an item stays
        // hidden.
        item.SetActive(count > 0 && id > 0);
        if (item.Find("fragment")?.GetComponent<Label>() is { } label)
            label.Text = count.ToString(CultureInfo.InvariantCulture);
        // Without a picture the tile keeps the coloured circle from ClaimItem. With one, the tint
        // becomes white so that colour no longer applies.
        if (icon != null && item.Find("icon")?.GetComponent<Image>() is { } image)
        {
            image.Texture = icon;
            image.Color = Color.White;
        }
    }

    public void RewardTowerInfo() => RewardScreens.ShowInfo(infoPanel, true);

    public void CloseRewardTowerInfo() => RewardScreens.ShowInfo(infoPanel, false);

    /// <summary>
    /// Asks for the tower once more after closing, so the hub gets a state that includes claims
    /// made here.
    /// </summary>
    public void CloseRewardTower()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.RewardTower);
        MenuHandller.instance?.GetRewardTower();
    }
}
