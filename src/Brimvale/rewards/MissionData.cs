using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Rewards;

/// <summary>One mission row: title, progress, rewards, and the button that leads to where the mission is done.</summary>
public sealed class MissionData : Behaviour
{
    public Label MissionBarText = null!;
    public Label MissionImageText = null!;
    public Label rewardGoldText = null!;
    public Label rewardDiamondText = null!;
    public Label rewardVideoMinsText = null!;
    public Image FillMissionBar = null!;
    public Button taskButton = null!;
    public Node completeTask = null!;
    public Button collectReward = null!;
    public Node missionFinished = null!;
    public Node rewardGold = null!;
    public Node rewardDiamond = null!;
    public Node rewardVideoMins = null!;
    public bool isOnSameScreen;
    /// <summary>
    /// Set for friend missions, which go to the social section and so must not be sent on to
    /// battle.
    /// </summary>
    public bool otherPanel;
    public bool isInRoom;
    public bool isInStore;
    public bool isOtherActivities;
    public LanguageType language;
    /// <summary>
    /// The mission on display; both button handlers read it when pressed, so it must be replaced
    /// whenever the row is.
    /// </summary>
    public AllMissions mission = new();

    /// <summary>
    /// Needs the parts that Build assigns, so it can only run on a row made there.
    /// </summary>
    public void InitMissionData(AllMissions data)
    {
        mission = data;
        ShowReward(rewardGold, rewardGoldText, data.reward);
        ShowReward(rewardDiamond, rewardDiamondText, data.rewardDiamonds);
        ShowReward(rewardVideoMins, rewardVideoMinsText, data.rewardVideoSeconds);
        // Curly braces are stripped from the title before it is shown. Any language other than
        // English asks GetTitle for the non-English text.
        Utility.UpdateRTLText(MissionBarText, data.GetTitle(language == LanguageType.English).Replace("{", "").Replace("}", ""), language);
        var (text, fill) = Progress(data.activity, data.completedTargat, data.Target);
        MissionImageText.Text = text;
        FillMissionBar.FillAmount = fill;
        // At 3 of 5 the go button shows. At 5 of 5 the collect button takes over until isCollected
        // is 1, and then the tick appears.
        var done = data.completedTargat >= data.Target;
        completeTask.SetActive(!done);
        collectReward.Node.SetActive(done && data.isCollected != 1);
        missionFinished.SetActive(data.isCollected == 1);
    }

    private static void ShowReward(Node part, Label text, int amount)
    {
        // Relies on the Button that Chip adds to each part. An amount of zero hides the number,
        // while the part with its icon stays.
        part.GetComponent<Button>()!.Interactable = amount > 0;
        text.Node.SetActive(amount > 0);
        text.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The bar's text and fill. A call mission counts seconds against a target in seconds, shown in minutes.</summary>
    public static (string Text, float Fill) Progress(string activity, int progress, int target)
    {
        // Progress is capped at the target, so 12 of 10 reads as 10 of 10 and the bar cannot
        // overfill. The double also keeps the divisions below from dropping fractions.
        var p = (double)Math.Min(progress, target);
        if (activity == "VideoCallFriend")
        {
            // With 90 seconds of a 300-second target, the time reads "01:30s" against 5 minutes,
            // and the fill is 1.5 / 5 = 0.3. Below a minute only the seconds show, as in "45s".
            var s = (int)p;
            var time = s >= 60
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}s", s / 60, s % 60)
                : string.Format(CultureInfo.InvariantCulture, "{0:00}s", s);
            var minutes = target / 60.0;
            // A target of zero gives an empty bar instead of a division by zero; the plain count
            // below has the same guard.
            var fill = minutes > 0 ? p / 60 / minutes : 0;
            return (time + "/" + RewardScreens.Number(minutes) + "m", (float)fill);
        }

        return (RewardScreens.Number(p) + "/" + RewardScreens.Number(target), target > 0 ? (float)(p / target) : 0);
    }

    private void ShowClaim(AllMissions data)
    {
        // Without a live pop-up the press does nothing, since the claim is made through it.
        if (ClaimAmountScript.instance is { IsAlive: true } popUp)
        {
            popUp.ShowCoinVideoDiamondClaim(true, data.reward, data.rewardDiamonds, data.rewardVideoSeconds, true, null, null,
                data.userMissionId.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static readonly string[] ProfileActions = ["ChangeProfileName", "ChangeProfilePicture", "BuyFrame", "UploadAlbumImg"];
    /// <summary>
    /// Each of these opens the online screen. Those also named in OnlinePreset get seats, mode or
    /// magic chosen for them, and the rest leave the screen's settings alone.
    /// </summary>
    public static readonly string[] OnlineActions =
    [
        "TokenReachHome", "KillToken", "WinQuick", "RollSix", "ExperiencePointsQuick", "WinGame", "WinClassic", "ReachLevel", "LevelUp",
        "PlayOneVsOne", "PlayOneVsOneQuick", "PlayOneVsOneMaster", "PlayFourPlayerMaster", "PlayFourPlayerQuick", "PlayFourPlayer", "Win1000",
        "Stake5000", "WinOneVsOne", "WinOneVsOneQuick", "WinOneVsOneMaster", "WinFourPlayer", "WinFourPlayerMaster", "WinFourPlayerQuick",
        "PlayOneVsOneClassicMagic", "PlayOneVsOneMasterMagic", "PlayOneVsOneQuickMagic", "PlayFourPlayerClassicMagic", "PlayFourPlayerMasterMagic",
        "PlayFourPlayerQuickMagic", "GetGoldenDiceInMagic", "GetRocketInMagicMode", "PlayGameMaster", "PlayGameQuick", "PlayGameFourPlayer",
        "Stake25000", "StakeGoldInGame", "WinTwoGameEveryDay", "GameComplete", "UndoDice", "SendInGameGift",
    ];
    public static readonly string[] NightActions = ["WinNightGold", "ExperiencePoints", "PlayNight", "ExperiencePointsNight", "WinNight", "GetTorcheInNightLudo", "GetSpotLightInNightLudo"];
    public static readonly string[] StoreActions = ["BuyDice", "BuyTheme", "ChangeTheme", "BuyBoard", "BuyBubble", "BuyToken"];
    /// <summary>
    /// The two local entries also get a preset in SetRoomData; "PlayWithFriend" only opens the
    /// screen.
    /// </summary>
    public static readonly string[] PrivateActions = ["PlayWithFriend", "PlayLocalOneVsOne", "PlayLocalFourPlayer"];
    public static readonly string[] ShareActions = ["ShareGame", "ShareOnSocial"];
    /// <summary>
    /// These use the social footer button, which is why HubEvent gives null for them.
    /// </summary>
    public static readonly string[] FriendActions = ["VideoCallFriend", "AddFriend", "GameVideoChatFiveMinutes", "SendGold", "SendGoldFriend", "TextChat", "ProfileLike"];
    public static readonly string[] SevenLuckyActions =
    [
        "WinLucky7", "PlayLucky7", "WinUnder7Lucky7", "WinOver7Lucky7", "WinOf7Lucky7", "Stake2500Lucky7", "Stake5000Lucky7", "Stake10000Lucky7",
        "Stake25000Lucky7", "Stake50000Lucky7", "Stake75000Lucky7",
    ];
    public static readonly string[] ChestActions = ["ClaimGoldChest", "ClaimArrivalChest", "ClaimAndRasieGoldChest"];

    /// <summary>The hub event a mission's press raises, in the order the sets are searched; null raises none.</summary>
    public static string? HubEvent(string activity) => activity switch
    {
        _ when ProfileActions.Contains(activity) => "profile1",
        _ when OnlineActions.Contains(activity) => "online",
        _ when NightActions.Contains(activity) => "night",
        _ when PrivateActions.Contains(activity) => "Private",
        _ when ShareActions.Contains(activity) => "share",
        _ when FriendActions.Contains(activity) => null,
        _ when SevenLuckyActions.Contains(activity) => "7lucky",
        "BuyMinutes" => "walletMinutes",
        "BuyGold" => "walletGold",
        "BuyDiamonds" => "walletDiamond",
        "SpeenWheel" => "SpinWheel",
        "CreatechatRoom" => "roomChat",
        _ => null,
    };

    /// <summary>
    /// Works in two stages: the branches pick a route and set flags, and the checks after them act
    /// on the flags. The go handler clears isOnSameScreen before calling.
    /// </summary>
    public void ToDoTask(AllMissions data)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var activity = data.activity;
        var hub = MenuHandller.instance;
        if (ProfileActions.Contains(activity) || NightActions.Contains(activity) || ShareActions.Contains(activity) || SevenLuckyActions.Contains(activity)
            || activity is "BuyMinutes" or "BuyGold" or "BuyDiamonds" or "SpeenWheel" or "CreatechatRoom")
        {
            // HubEvent has a non-null answer for every activity this branch accepts. One added to
            // the condition needs an event there too, or null is passed on.
            hub?.OnClickOnButton(HubEvent(activity)!);
        }
        else if (OnlineActions.Contains(activity) || PrivateActions.Contains(activity))
        {
            isInRoom = true;
            hub?.OnClickOnButton(HubEvent(activity)!);
        }
        else if (FriendActions.Contains(activity))
        {
            otherPanel = true;
            MissionsHandler.Close();
            hub?.OnClickOnFooterButton((int)FooterElements.SOCIAL);
        }
        else if (ChestActions.Contains(activity))
        {
            isOnSameScreen = true;
            MissionsHandler.Close();
        }
        else if (StoreActions.Contains(activity))
        {
            // A store mission opens its store page.
            isInStore = true;
        }

        if (isInStore)
            StoreMissions(data);
        // The coroutine waits before it touches anything, so the footer press at the end of this
        // method comes before the preset.
        if (isInRoom)
            StartCoroutine(SetRoomData(data));
        // Wallet missions have already raised their hub event, so what is left for them is closing
        // the missions panel.
        if (activity is "BuyMinutes" or "BuyGold" or "BuyDiamonds")
            isOtherActivities = true;
        if (isOtherActivities)
            MissionsHandler.Close();
        // Chest and friend missions are held back here; the former stay where they are and the
        // latter have already gone to the social section.
        if (!isOnSameScreen && !otherPanel)
            hub?.OnClickOnFooterButton((int)FooterElements.BATTLE);
    }

    /// <summary>The store page a store mission opens, with whether its next button stays usable; null for none.</summary>
    public static (int Page, bool Next)? StorePage(string activity) => activity switch
    {
        "ChangeTheme" => (3, true),
        "BuyBoard" => (4, false),
        "BuyBubble" => (2, true),
        "BuyToken" => (1, true),
        _ => null,
    };

    public void StoreMissions(AllMissions data)
    {
        MissionsHandler.Close();
        // The pattern does not match null, so a mission without a store page stops here with the
        // missions panel already closed.
        if (StorePage(data.activity) is not var (page, next))
            return;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.StoreScreen);
        if (StorePanelHandler.Instance is { IsAlive: true } store)
        {
            // The panel number is set one below the page before the plus step is called with the
            // page itself: "BuyBoard" sets 3 and then passes 4.
            store.panelNumber = page - 1;
            store.OnClickOnPlus(true, page);
            // Of the pages StorePage gives, only page 4 turns the next button off.
            store.nextButton.Interactable = next;
            store.backButton.Interactable = true;
        }
    }

    /// <summary>What the match set-up screen is set to for a mission: players 2 (four seats), mode (1 Master, 2 Quick), magic; or a local game.</summary>
    public static (bool FourSeats, int Mode, bool Magic)? OnlinePreset(string activity) => activity switch
    {
        "PlayFourPlayerQuickMagic" => (true, 2, true),
        "PlayFourPlayerMasterMagic" => (true, 1, true),
        "PlayFourPlayerQuick" or "WinFourPlayerQuick" => (true, 2, false),
        "PlayFourPlayerMaster" or "WinFourPlayerMaster" => (true, 1, false),
        "PlayFourPlayer" or "PlayGameFourPlayer" or "WinFourPlayer" => (true, 0, false),
        "PlayFourPlayerClassicMagic" => (true, 0, true),
        "PlayOneVsOneMasterMagic" => (false, 1, true),
        "PlayOneVsOneQuickMagic" => (false, 2, true),
        "PlayOneVsOneMaster" or "PlayGameMaster" or "WinOneVsOneMaster" => (false, 1, false),
        "PlayOneVsOneQuick" or "PlayGameQuick" or "WinOneVsOneQuick" => (false, 2, false),
        "PlayOneVsOneClassicMagic" or "GetGoldenDiceInMagic" or "GetRocketInMagicMode" => (false, 0, true),
        _ => null,
    };

    /// <summary>
    /// Runs as a coroutine after the hub event; the 0.4-second wait puts the preset after the
    /// screen change instead of in the middle of it.
    /// </summary>
    private System.Collections.IEnumerator SetRoomData(AllMissions data)
    {
        yield return new WaitForSeconds(0.4f);
        MissionsHandler.Close();
        // A null preset fails the pattern and falls through to the local-game test. A preset whose
        // screen is not alive ends with nothing set, as its activity is not a local one.
        if (OnlinePreset(data.activity) is var (four, mode, magic) && OnlinePlayerSelectionScript.instance is { IsAlive: true } online)
        {
            // Only values that differ from two seats, mode 0 and no magic are applied.
            // "PlayFourPlayerMasterMagic" selects players 2, mode 1 and the toggle, while
            // "PlayOneVsOneClassicMagic" sets the toggle alone.
            if (four)
                online.OnSelectPlayer(2);
            if (mode > 0)
                online.OnSelectMode(mode);
            if (magic && online.m_Toggle != null)
                online.m_Toggle.IsOn = true;
        }
        else if (data.activity is "PlayLocalOneVsOne" or "PlayLocalFourPlayer" && PrivateLocalPlayerSelection.instance is { IsAlive: true } local)
        {
            local.OnSelectGameType(1);
            // The argument 2 picks four players, as in the online preset; the one-against-one
            // mission leaves the player choice untouched.
            if (data.activity == "PlayLocalFourPlayer")
                local.SelectLocalPlayers(2);
        }
    }

    /// <summary>
    /// Returns a row with empty texts; InitMissionData must follow before it shows a mission.
    /// </summary>
    public static MissionData Build(Node container, string name, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = container.AddChild(name);
        row.SizeDelta = new Vector2(0, 230);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var data = row.AddComponent(new MissionData { language = language });
        data.MissionBarText = UiStyle.Label(row, "Title", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        data.MissionBarText.Node.Place(rtl ? 1f : 0f, 0f, 700, 64, rtl ? -24 : 24, 14);
        var (fill, text) = RewardScreens.Bar(row, "Bar", UiStyle.Gold, rtl);
        // The fill's parent is what gets placed, so the whole bar moves and not just its filled
        // part.
        fill.Node.Parent!.Place(rtl ? 1f : 0f, 0f, 640, 44, rtl ? -24 : 24, 88);
        (data.FillMissionBar, data.MissionImageText) = (fill, text);
        var rewards = row.AddChild("Rewards").Place(rtl ? 1f : 0f, 1f, 700, 60, rtl ? -24 : 24, -14);
        (data.rewardGold, data.rewardGoldText) = Chip(rewards, "Gold", UiStyle.Gold, false, 0, rtl);
        (data.rewardDiamond, data.rewardDiamondText) = Chip(rewards, "Diamonds", UiStyle.Diamond, true, 1, rtl);
        (data.rewardVideoMins, data.rewardVideoMinsText) = Chip(rewards, "VideoMinutes", Color.Hex("#E06CE0"), false, 2, rtl);
        var right = row.AddChild("Right").Place(rtl ? 0f : 1f, 0.5f, 240, 110, rtl ? 24 : -24, 0);
        data.taskButton = UiStyle.Button(right, "Go", RewardTexts.Get("Go", language), palette, primary: false);
        data.taskButton.EventName = "";
        data.taskButton.Node.Stretch();
        // The unfinished state and the go button are one node, so InitMissionData shows or hides
        // the button through completeTask.
        data.completeTask = data.taskButton.Node;
        data.collectReward = UiStyle.Button(right, "Collect", RewardTexts.Get("Collect", language), palette);
        data.collectReward.EventName = "";
        data.collectReward.Node.Stretch();
        // Collect and the tick share the go button's corner, so they stay hidden until
        // InitMissionData picks which to show.
        data.collectReward.Node.SetActive(false);
        data.missionFinished = GameIcons.Add(right, GameIcon.Tick, 90, new Color(0.2f, 0.75f, 0.4f), name: "Finished");
        data.missionFinished.SetActive(false);
        // The buttons act on the mission the row shows when pressed: a row is filled again as lists arrive.
        data.collectReward.OnClick += () => data.ShowClaim(data.mission);
        data.taskButton.OnClick += () =>
        {
            // The same row can show another mission later, so a chest mission's flag must not
            // carry over and hold back the next one's move to battle.
            data.isOnSameScreen = false;
            data.ToDoTask(data.mission);
        };
        return data;
    }

    private static (Node Part, Label Text) Chip(Node parent, string name, Color color, bool diamond, int slot, bool rtl)
    {
        // Slots are 210 apart, which is the 200 width and a gap of 10: slot 2 sits at 420, or at
        // -420 in a right-to-left row.
        var part = parent.AddChild(name).Place(rtl ? 1f : 0f, 0.5f, 200, 60, (rtl ? -1 : 1) * slot * 210f, 0);
        part.AddComponent(new Image { Color = Color.Clear });
        // ShowReward looks this button up and switches it on when the amount is above zero, so it
        // starts switched off.
        part.AddComponent(new Button { Interactable = false });
        RewardScreens.Coin(part, "Icon", color, diamond).Place(rtl ? 1f : 0f, 0.5f, diamond ? 34 : 44, diamond ? 34 : 44, rtl ? -8 : 8, 0);
        var text = UiStyle.Label(part, "Amount", "", UiStyle.BodySize, color, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // The 64 inset clears the larger icon, which ends at 8 + 44 = 52, and leaves 12 before the
        // number.
        text.Node.Stretch(rtl ? 0 : 64, 0, rtl ? 64 : 0, 0);
        return (part, text);
    }
}
