/*
 * Builds the node tree of the tower screen and binds it to a RewardTowerManager. Build lays out
 * the frame, timer, ladder, claim pop-up and info panel, stores the nodes the manager needs in its
 * fields, connects the buttons to its methods and attaches it as the last step. ClaimItem makes
 * the claim pop-up's tiles, whose child names the manager later searches for by text.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>The tower's template: the countdown, the ladder, the info panel and the claim screen.</summary>
public sealed partial class RewardTowerManager
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = RewardScreens.Frame(MainMenuScreens.RewardTower, language, out var window, out var body, out var back);
        var info = UiStyle.IconButton(window, "Info", GameIcon.Info, palette);
        // Frame puts the back button at the left for Arabic and at the right otherwise; this takes
        // the opposite corner, so the two never overlap.
        info.Node.Place(rtl ? 1f : 0f, 0f, 100, 100, rtl ? -UiStyle.Space(3) : UiStyle.Space(3), UiStyle.Space(3));
        var timer = UiStyle.Label(body, "Timer", "", UiStyle.BodySize, UiStyle.Gold);
        timer.Node.Place(0.5f, 0f, 1000, 70, 0, 0);
        timer.OutlineColor = RewardScreens.ByBackground(Color.Hex("#1D5FF3"), Color.Hex("#006F01"));
        var list = Widgets.VerticalList(body, "Ladder", UiStyle.Space(2));
        // The top inset of 90 keeps the ladder clear of the timer, which takes the first 70.
        list.Node.Stretch(0, 90, 0, 0);
        list.Content.Name = "rewardTowerContainer";

        var claim = UiStyle.PopUp(root, "ClaimScreen", RewardTexts.Get("Congratulations", language), palette, 900, 760);
        var items = claim.Body.AddChild("Items").Place(0.5f, 0f, 800, 420, 0, 0);
        // The third argument of each ClaimItem call is the label name that ShowClaimRewardScreen
        // looks up, so the two must change together. The four fragment tiles can share "fragment"
        // because each search starts at its own tile.
        var tower = new RewardTowerManager
        {
            language = language,
            rewardTowerContainer = list.Content,
            scrollRect = list,
            timerText = timer,
            claimScreen = claim.Root,
            coin = ClaimItem(items, "Coin", "CoinAmount", UiStyle.Gold, 0),
            diamond = ClaimItem(items, "Diamond", "DiamondAmount", UiStyle.Diamond, 1),
            videoMins = ClaimItem(items, "VideoMins", "VideoAudioMinutes", Color.Hex("#E06CE0"), 2),
            expPoints = ClaimItem(items, "ExpPoints", "ExpPointsAmount", UiStyle.Gold, 3),
            diceFrag = ClaimItem(items, "DiceFrag", "fragment", palette.Accent, 4),
            tokenFrag = ClaimItem(items, "TokenFrag", "fragment", palette.Accent, 5),
            bubbleFrag = ClaimItem(items, "BubbleFrag", "fragment", palette.Accent, 6),
            themeFrag = ClaimItem(items, "ThemeFrag", "fragment", palette.Accent, 7),
        };
        var ok = UiStyle.Button(claim.Body, "Ok", RewardTexts.Get("Close", language), palette);
        ok.EventName = "";
        ok.Node.Place(0.5f, 1f, 400, UiStyle.ButtonHeight);
        ok.Node.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        ok.OnClick += () => tower.claimScreen.SetActive(false);

        tower.infoPanel = RewardScreens.InfoPanel(root, RewardTexts.Get("TowerInfoHeading", language), RewardTexts.Get("TowerInfo", language), language,
            tower.CloseRewardTowerInfo);
        info.OnClick += tower.RewardTowerInfo;
        back.OnClick += tower.CloseRewardTower;
        root.AddComponent(new BackToClose { screen = MainMenuScreens.RewardTower, back = tower.CloseRewardTower });
        // Attached only now because Awake uses claimScreen at once, and the fields and handlers
        // must be in place before the component runs.
        root.AddComponent(tower);
        return root;
    }

    /// <summary>
    /// A tile starts hidden with "0" in its label; Item or Fragment shows it when the reward has
    /// that part. The text parameter is the label's node name, not the words shown.
    /// </summary>
    private static Node ClaimItem(Node parent, string name, string text, Color color, int slot)
    {
        // Four tiles to a row: the remainder gives the column and the whole division the row. Slot
        // 6 is column 2, row 1, so it sits at x 406, y 210. The last column ends at 609 + 190 =
        // 799, just inside the parent's 800.
        var item = parent.AddChild(name).Place(0f, 0f, 190, 200, slot % 4 * 203f, slot / 4 * 210f);
        item.AddComponent(new Image { Color = color.WithAlpha(0.15f), CornerRadius = UiStyle.PanelRadius, RaycastTarget = false });
        var icon = item.AddChild("icon").Place(0.5f, 0f, 90, 90, 0, 16);
        icon.AddComponent(new Image { Color = color, CornerRadius = 45, RaycastTarget = false });
        UiStyle.Label(item, text, "0", UiStyle.HeadingSize, color).Node.Place(0.5f, 1f, 180, 70, 0, -10);
        item.SetActive(false);
        return item;
    }
}
