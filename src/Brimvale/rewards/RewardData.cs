/*
 * Shows one step of the reward tower and lets the player collect it. Build creates the row with
 * its reward pictures, tick and collect button hidden, and Init then fills it from the step's
 * data. Both Init and the later refills go through FillData, which reads the bar's FillAmount to
 * decide whether the step is reached, so the bar must be set first. UpdateReward refills a row
 * from a reward as a reached step, and FillClaimedRewardData also takes that reward off the hub's
 * list of waiting ones.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Rewards;

/// <summary>One step of the reward tower: its charms, its reward and, once reached, its collect button.</summary>
public sealed class RewardData : Behaviour
{
    /// <summary>
    /// Each name is at once a reward type in the data, a case in Amount and the name of a child
    /// that Build puts under rewardType; a new kind needs all three.
    /// </summary>
    public static readonly string[] RewardKinds = ["gold", "diamond", "experiencePoint", "videoMinutes"];
    private static readonly Color[] ChestColours = [UiStyle.Gold, UiStyle.Diamond, Color.Hex("#E5735C")];

    public Label charmsText = null!;
    public Label charmsScoreText = null!;
    public Label fragText = null!;
    public Label checkPointText = null!;
    /// <summary>
    /// Parts shown once the step is reached. Element 0 must exist and hold the "CollectedReward"
    /// tick, because Init and FillClaimedRewardData index it directly.
    /// </summary>
    public List<Node> completedReward = [];
    public Image rewardFillImage = null!;
    public Node rewardType = null!;
    public Node chestType = null!;
    public Button collectReward = null!;
    /// <summary>
    /// Remembers the frame's link from Init, since the refill after a claim has no link of its own
    /// and passes this one back in.
    /// </summary>
    public string localFrameLink = "";
    public int _TotalCharms;
    public System.Random random = new();

    /// <summary>The step's fill: between the previous step and this one, full once reached.</summary>
    public static float Fill(int total, int threshold, int previous) =>
        threshold > total && previous <= total ? (float)(total - previous) / (threshold - previous) : threshold <= total ? 1 : 0;

    /// <summary>
    /// Meant to run once per row: it adds a click handler without removing an earlier one, so a
    /// second call would make one tap claim twice.
    /// </summary>
    public void Init(RewardTowerData step, int total, int threshold, int previous)
    {
        charmsText.Text = threshold.ToString(CultureInfo.InvariantCulture);
        charmsScoreText.Text = total.ToString(CultureInfo.InvariantCulture);
        _TotalCharms = total;
        // With steps at 100 and 200, a total of 150 gives 50 / 100 = 0.5, a total of 90 gives 0
        // and 200 gives 1. The division cannot hit zero, as it runs only when previous <= total <
        // threshold. FillData below depends on this value.
        rewardFillImage.FillAmount = Fill(total, threshold, previous);
        FillData(step.typeOfReward, Amount(step.typeOfReward, step.gold, step.diamond, step.experiencePoint, step.videoMinutes), step.frameLink);
        // A step without a reward record keeps its collect button and tick hidden, as Build left
        // them.
        if (step.Reward is not { } reward)
            return;
        collectReward.Node.SetActive(!reward.isClaimed);
        collectReward.OnClick += () =>
        {
            SoundManager.instance?.PlaySound(Sounds.Click);
            // Disabled before the claim goes out, so a second tap cannot send it again while the
            // answer is pending.
            collectReward.Interactable = false;
            if (RewardTowerManager.instance is { IsAlive: true } tower)
            {
                tower.ClaimReward(reward.reawardTowerrewardId);
                tower.ShowClaimRewardScreen(reward);
            }
        };
        completedReward[0].Find("CollectedReward")?.SetActive(reward.isClaimed);
    }

    private void FillData(string type, int amount, string frameLink)
    {
        // Drawn anew on each call, so the chest may change colour when the row is refilled.
        chestType.GetComponent<Image>()!.Color = ChestColours[random.Next(ChestColours.Length)];
        // Fill returns exactly 1 for a reached step and less than 1 otherwise, so the bar doubles
        // as the reached flag for the button and the completed parts.
        var reached = rewardFillImage.FillAmount >= 1f;
        collectReward.Interactable = reached;
        foreach (var part in completedReward)
            part.SetActive(reached);
        if (reached)
            checkPointText.Color = Color.Hex("#3C1414");
        // Gives -1 for "frame", which takes the download branch, and for unknown types, which
        // leave the picture and amount as they were.
        var index = Array.IndexOf(RewardKinds, type);
        if (index >= 0)
        {
            fragText.Text = amount.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < RewardKinds.Length; i++)
                rewardType.Find(RewardKinds[i])?.SetActive(i == index);
        }
        else if (type == "frame" && (frameLink.Length > 0 || localFrameLink.Length > 0))
        {
            localFrameLink = frameLink.Length > 0 ? frameLink : localFrameLink;
            ImageDownloader.WebImage.Instance?.DownloadTexture(localFrameLink, texture =>
            {
                // The download may finish after the row is destroyed, hence the IsAlive test. The
                // frame's node stays hidden until a texture is there to show.
                if (texture != null && IsAlive && rewardType.Find("frame")?.GetComponent<Image>() is { } image)
                {
                    image.Texture = texture;
                    image.Node.SetActive(true);
                }
            }, true);
        }
    }

    private static int Amount(string type, int gold, int diamond, int experience, int minutes) => type switch
    {
        "gold" => gold,
        "diamond" => diamond,
        "experiencePoint" => experience,
        "videoMinutes" => minutes,
        _ => 0,
    };

    /// <summary>
    /// Fills the bar before the refill, because FillData would otherwise judge the step by the old
    /// FillAmount and could keep its button disabled.
    /// </summary>
    public void UpdateReward(Reward reward)
    {
        charmsText.Text = reward.charms.ToString(CultureInfo.InvariantCulture);
        rewardFillImage.FillAmount = 1;
        FillClaimedRewardData(reward);
    }

    public void FillClaimedRewardData(Reward reward)
    {
        if (Menu.MenuHandller.instance is { IsAlive: true } hub)
        {
            // Drops this reward from those waiting to be collected; the hub's claim button is
            // hidden when none remain.
            hub.completedRewardsCount.Remove(reward.reawardTowerrewardId);
            Engine.Diagnostics.Log.Info("Tower rewards left: " + hub.completedRewardsCount.Count);
            hub.rewardClaimButton?.SetActive(hub.completedRewardsCount.Count > 0);
        }

        // A claimed reward swaps the button for the tick. One still unclaimed keeps its button,
        // and FillData enables it again if the step is reached, undoing the lock set by the tap.
        collectReward.Node.SetActive(!reward.isClaimed);
        completedReward[0].Find("CollectedReward")?.SetActive(reward.isClaimed);
        FillData(reward.type, Amount(reward.type, reward.gold, reward.diamond, reward.experiencePoint, reward.videoMinutes), localFrameLink);
    }

    /// <summary>
    /// Creates the row without any step data; Init must follow. Arabic mirrors the layout by
    /// swapping the horizontal anchors and negating the offsets. The child names given here are
    /// looked up again by FillData, Init and FillClaimedRewardData, so they must stay in step.
    /// </summary>
    public static RewardData Build(Node container, string name, bool first, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = container.AddChild(name);
        row.SizeDelta = new Vector2(0, first ? 240 : 210);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var data = row.AddComponent(new RewardData());
        var chest = row.AddChild("Chest").Place(rtl ? 1f : 0f, 0.5f, 130, 130, rtl ? -20 : 20, 0);
        chest.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 20, RaycastTarget = false });
        GameIcons.Add(chest, GameIcon.Chest, 100, Color.White.WithAlpha(0.9f));
        data.chestType = chest;
        var check = row.AddChild("CheckPoint").Place(rtl ? 1f : 0f, 0f, 300, 60, rtl ? -170 : 170, 16);
        data.checkPointText = UiStyle.Label(check, "Text", RewardTexts.Get("Charms", language), UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        data.checkPointText.Node.Stretch();
        data.charmsText = UiStyle.Label(row, "Charms", "0", UiStyle.HeadingSize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        data.charmsText.Node.Place(rtl ? 1f : 0f, 0f, 200, 70, rtl ? -170 : 170, 70);
        var (fill, score) = RewardScreens.Bar(row, "Bar", Color.Hex("#8E6BD8"), rtl);
        fill.Node.Parent!.Place(rtl ? 1f : 0f, 1f, 420, 40, rtl ? -170 : 170, -22);
        data.rewardFillImage = fill;
        data.charmsScoreText = score;
        data.rewardType = row.AddChild("RewardType").Place(0.5f, 0.5f, 90, 90, rtl ? -200 : 200, -28);
        RewardScreens.Coin(data.rewardType, "gold", UiStyle.Gold, false).Stretch();
        RewardScreens.Coin(data.rewardType, "diamond", UiStyle.Diamond, true).Stretch(12, 12, 12, 12);
        GameIcons.Add(data.rewardType, GameIcon.Level, 90, UiStyle.Gold, name: "experiencePoint");
        var video = data.rewardType.AddChild("videoMinutes").Stretch(0, 16, 0, 16);
        video.AddComponent(new Image { Color = Color.Hex("#E06CE0"), CornerRadius = 14, RaycastTarget = false });
        var frame = data.rewardType.AddChild("frame").Stretch();
        frame.AddComponent(new Image { Color = Color.White, CornerRadius = 45, RaycastTarget = false });
        // Runs after the pictures have been added, so the row starts with none visible; FillData
        // then turns on the one that matches the reward's type.
        foreach (var part in data.rewardType.Children)
            part.SetActive(false);
        data.fragText = UiStyle.Label(row, "Amount", "", UiStyle.HeadingSize, UiStyle.Gold);
        data.fragText.Node.Place(0.5f, 0.5f, 150, 60, rtl ? -200 : 200, 44);
        var right = row.AddChild("Right").Place(rtl ? 0f : 1f, 0.5f, 200, 110, rtl ? 16 : -16, 0);
        // The tick's holder and the collect button both stretch over the same area, so they rely
        // on the claimed flag to show one or the other.
        var done = right.AddChild("Completed").Stretch();
        var collected = GameIcons.Add(done, GameIcon.Tick, 90, new Color(0.2f, 0.75f, 0.4f), name: "CollectedReward");
        collected.SetActive(false);
        data.completedReward.Add(done);
        data.collectReward = UiStyle.Button(right, "Collect", RewardTexts.Get("Collect", language), palette);
        data.collectReward.EventName = "";
        data.collectReward.Node.Stretch();
        data.collectReward.Node.SetActive(false);
        return data;
    }
}
