/*
 * Runs the main menu hub once its nodes exist: it wires the buttons, shows the player's record,
 * and asks the back end for settings, missions and the reward tower. Awake connects each named
 * button to OnClickOnButton or OnClickOnFooterButton; Start then subscribes to player data, fills
 * the header from the record at hand and schedules the settings request. Replies come back through
 * callbacks that write the shared labels, badges and chest state, and some also pass the data to
 * an open screen. Callbacks that can outlive the hub test IsAlive before they touch its nodes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Store;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The main menu hub: the player's header (name, gold, diamonds, level, picture), the mode and feature
/// buttons, the footer tabs, the timed gold chest and the back-key quit prompt.
/// </summary>
public sealed partial class MenuHandller : Behaviour, IMenuHandller
{
    /// <summary>
    /// Seconds from Start to the first settings request.
    /// </summary>
    public const float SettingsDelay = 1f;
    /// <summary>
    /// Seconds before the single repeat after a reply that did not report success.
    /// </summary>
    public const float SettingsRetryDelay = 2f;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null while no hub exists.
    /// </summary>
    public static MenuHandller? instance { get; private set; }

    public LanguageType language;
    public Label userNameText = null!;
    public Label currentBalanceText = null!;
    public Label currentDiamondText = null!;
    public Label txtCurrentLevel = null!;
    public Label txtCurrentLevel2 = null!;
    public Image userImage = null!;
    public Label userInitials = null!;
    public Image profileFrame = null!;
    public Image levelTierBg = null!;
    public Image levelTierBg2 = null!;
    /// <summary>
    /// The tab last chosen through OnClickOnFooterButton; its default matches the panel that Build
    /// shows first.
    /// </summary>
    public FooterElements footerActive = FooterElements.BATTLE;
    /// <summary>
    /// This and the next two arrays run in parallel: one index, equal to the FooterElements value,
    /// gives a tab's button, highlight and panel.
    /// </summary>
    public Button[] footerButtons = [];
    public Node[] footerActiceObj = [];
    public Node[] footerPanels = [];
    /// <summary>
    /// In seconds, as it is compared with TotalSeconds; it stays 0 until UpdateChestTime finds a
    /// chest list.
    /// </summary>
    public float maxChestTimeLimit;
    public int minusDiamondAmount;
    /// <summary>
    /// True until a known last claim proves otherwise, so a player without one is offered the
    /// chest.
    /// </summary>
    public bool isClaimChestAvailable = true;
    /// <summary>
    /// Seconds left, set by CalculateChestTime and lowered by ChestTick; it has meaning only while
    /// the chest isn't available.
    /// </summary>
    public float chestTimer;
    public Label remainingChestClaimTime = null!;
    /// <summary>
    /// Build doesn't make this second countdown or claimButton2, so code that uses them has to
    /// allow for null.
    /// </summary>
    public Label? remainingChestClaimTime2;
    public Node ClaimButton = null!;
    public Node? claimButton2;
    public int notificationCount;
    public bool missionsToBeCollected;
    public Node? missionClaimButton;
    public Label? totalCompletedMissions;
    public Node? eventsNotification;
    public Node? rewardClaimButton;
    /// <summary>
    /// Ids of the tower rewards still unclaimed, replaced as a whole by each successful tower
    /// reply.
    /// </summary>
    public List<int> completedRewardsCount = [];
    public Node? Tuto2x4Objec;
    public string myPlayerId = "";

    /// <summary>The "charmsScore" and "nextAt" of the last player reply, as JSON texts.</summary>
    public string charmsScore = "";
    public string nextAt = "";

    /// <summary>
    /// True while ChestTick is repeating, so that it is started only once.
    /// </summary>
    private bool _chestCountdownRunning;
    /// <summary>
    /// Never reset, so one hub repeats the settings request at most once.
    /// </summary>
    private bool _settingsRetried;

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.MenuHandller = this;
        var app = GlobalGameManager.instance;
        if (app != null)
        {
            // Here and below, marks left by an earlier game, video room or watched match are
            // cleared, because the manager's state outlives the hub.
            app.isPlaySavedLocalGame = false;
        }

        if (MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.ConnectMenuSocket(true);
        }

        if (app != null)
        {
            app.IsPlayingVideoRooms = false;
            app.IsGameSpecting = false;
            app.watchingPlayerId = "";
            app.sendingGiftId = "";
            app.sendingMsgGiftId = "";
        }

        // Build switches off the panels that aren't chosen, and their buttons need handlers too,
        // hence the argument true.
        foreach (var button in Node.GetComponentsInChildren<Button>(true))
        {
            if (button.EventName.Length == 0)
            {
                continue;
            }

            // The handlers capture this local, made anew for each button, so each one keeps its
            // own name.
            var name = button.EventName;
            if (name.StartsWith("footer:", StringComparison.Ordinal))
            {
                // Skips the 7 characters of "footer:", so "footer:2" gives 2. The rest must be a
                // whole number; anything else throws and leaves the remaining buttons without
                // handlers.
                var tab = int.Parse(name.AsSpan(7), CultureInfo.InvariantCulture);
                button.OnClick += () => OnClickOnFooterButton(tab);
            }
            else
            {
                button.OnClick += () => OnClickOnButton(name);
            }
        }
    }

    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        if (app != null)
        {
            // Subscribed before FetchUserData is called below, so that its answer can't be missed.
            app.OnPlayerDataFound_Event += OnPlayerDataFound;
        }

        // Shown only with TutoEnd at 1 and FirstTime at 0; StartOnline stores 2 and 1, which keeps
        // it hidden from then on.
        Tuto2x4Objec?.SetActive(Prefs.GetInt("TutoEnd", 0) == 1 && Prefs.GetInt("FirstTime", 0) == 0);
        app?.FetchUserData();
        // The store registers its products once a player is in, and hands over what it still holds for him.
        Platform.InAppIntegration.SharedInstance.Initialize();
        isClaimChestAvailable = true;
        Invoke(RequestSettings, SettingsDelay);
        if (app != null)
        {
            app.isUsingMagicMode = false;
            app.isPlayingNightLudo = false;
        }

        UpdateText();
        Invoke(UpdateText, 1f);
        if (MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.tableId = "";
        }

        if (app?.currentScene == GameScenes.MainMenu)
        {
            UpdateProfilePic();
        }

        if (app != null)
        {
            app.isVoiceChatActive = false;
            // Called by hand with the record already held, so level, tier and pictures don't wait
            // for the next player reply.
            OnPlayerDataFound(app.playerPersonalDetails);
        }

        // With the chest still marked available, the first tick shows the claim button and stops.
        // CalculateChestTime starts the countdown again if the settings reply finds a recent
        // claim.
        ShowGoldChestRemainingTime();
        // Fills the missions count and the red dots without the player opening the events tab.
        GetMissions("", false);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // A newer hub may already have taken the static reference in its Awake; then it must be
        // left alone.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // The back key asks to quit only when no screen besides the hub is in front; otherwise the
        // hub ignores it.
        if (GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu))
        {
            menu.AskToQuit();
        }
    }

    /// <summary>
    /// Runs on disable and again on destroy. Removing a handler that is no longer attached does
    /// nothing, so the second call is harmless.
    /// </summary>
    private void Unsubscribe()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerDataFound;
        }
    }

    public static bool IsRegistered() => MainMenuController.HasAccount(GlobalGameManager.instance?.USER_ID);

    /// <summary>
    /// Takes the event name of a pressed button and runs its action. The press is dropped if the
    /// menu or manager is missing or the button lock is held; names are matched with case, so
    /// "Store" and "store" are different events.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        if (menu is not { IsAlive: true } || app == null || menu.isButtonLock)
        {
            return;
        }

        // Cleared on each accepted press, and only "night" sets it again, so a night game left
        // earlier doesn't carry over into another mode.
        app.isPlayingNightLudo = false;
        // Taken before anything opens, so a quick second press meets the lock in the check above.
        menu.ToggleButtonLock(true);
        app.IsGameSpecting = false;
        var texts = GameText.gameTextData.messageText;
        if (!WebServices.IsInternetAvailable())
        {
            menu.ShowMessage(texts.NoInternetMessage, null, "OK");
            return;
        }

        var registered = IsRegistered();
        switch (eventName)
        {
            case "online":
                app.IsPlayingVideoRooms = false;
                StartOnline(menu, app, registered);
                break;
            case "videoRoom":
                app.IsPlayingVideoRooms = true;
                // Without the camera permission the press ends here and no screen opens.
                if (app.CheckCameraPermissions())
                {
                    StartOnline(menu, app, registered);
                }

                break;
            case "team":
                // The mode is set inside the action, so an unregistered player gets the question
                // and the game mode stays as it was.
                IfRegistered(registered, () =>
                {
                    app.gameMode = GameMode.TEAM;
                    menu.ShowScreen(MainMenuScreens.TeamSelectionScreen);
                });
                break;
            case "night":
                IfRegistered(registered, () =>
                {
                    app.gameMode = GameMode.TEAM;
                    // Night games also use GameMode.TEAM; this flag is what tells the two apart.
                    app.isPlayingNightLudo = true;
                    menu.ShowScreen(MainMenuScreens.NightLudoScreen);
                });
                break;
            case "Private":
                app.gameMode = GameMode.LOCAL_PLAYER;
                menu.ShowScreen(MainMenuScreens.PrivateLocalScreen);
                break;
            case "offlineTest":
                // The changed details are handed back through SetMatchDetails before the scene
                // loads, so the game starts with two players.
                var descriptor = app.matchDetails;
                descriptor.numberOfPlayers = 2;
                app.SetMatchDetails(descriptor);
                app.gameMode = GameMode.OFFLINE;
                menu.LoadInGameScene();
                break;
            case "7lucky":
                menu.LoadLuckyScene();
                break;
            case "SpinWheel":
                menu.ShowScreen(MainMenuScreens.SpinWheel);
                break;
            case "leaderboard":
                menu.ShowScreen(MainMenuScreens.LeaderBoard);
                break;
            case "InviteFriends":
                menu.ShowScreen(MainMenuScreens.InviteFriends);
                break;
            case "dummy_profile":
                menu.ShowScreen(MainMenuScreens.PlayerProfile);
                break;
            case "profile1":
                IfRegistered(registered, () => menu.ShowScreen(MainMenuScreens.PlayerProfile), login: true);
                break;
            case "settings":
                menu.ShowScreen(MainMenuScreens.Settings);
                break;
            case "Store":
                menu.ShowScreen(MainMenuScreens.StoreScreen);
                break;
            case "store":
                IfRegistered(registered, () => { });
                break;
            case "recharge":
                IfRegistered(registered, () => { }, login: true);
                break;
            case "walletGold":
                OpenWallet(menu, WalletElement.GOLD);
                break;
            case "walletDiamond":
                OpenWallet(menu, WalletElement.DIAMONDS);
                break;
            case "walletMinutes":
                OpenWallet(menu, WalletElement.VIDEOMIN);
                break;
            case "gameRecord_Withdraw":
                IfRegistered(registered, () => menu.ShowScreen(MainMenuScreens.GameRecord_WithdrawHistory), login: true);
                break;
            case "sendGold":
                menu.ShowScreen(MainMenuScreens.SendGold);
                break;
            case "missions":
                menu.ShowScreen(MainMenuScreens.Missions);
                break;
            case "vip":
                ludoVipHandler.Show();
                break;
            case "ClaimButton":
                // The tab is switched first, as that also calls the event panel's OnShown; the
                // chest page is chosen after it, and only then is the claim sent to that panel.
                OnClickOnFooterButton((int)FooterElements.EVENTS);
                if (Rewards.EventPanelHandler.instance is { IsAlive: true } events)
                {
                    events.ShowPage(Rewards.EventPanelHandler.GoldChestPage);
                    events.OnClickOnButton("Claim2HourChest");
                }

                break;
            case "rewardTower":
                menu.ShowScreen(MainMenuScreens.RewardTower);
                break;
            case "freeGold":
                Rewards.FreeGoldScreenScript.Show();
                break;
            case "roomChat":
                if (DeepLinkManager.Instance is { IsAlive: true } links)
                {
                    // Opening the room by button isn't a join by link, so a mark left from an
                    // earlier link is removed first.
                    links.IsJoiningByDeepLink = false;
                }

                menu.ShowScreen(MainMenuScreens.ChatRoomScreen);
                break;
            case "chatpanal":
                Messaging.GlobalChatManager.instance?.ShowChatScreen();
                break;
            case "share":
                NativeFunctionalityIntegration.SharedInstance.ShareGameLink();
                break;
            case "tournament":
                NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.featureDevelopment);
                break;
            case "refresh":
                app.FetchUserData();
                break;
            default:
                Log.Info($"The hub has no action for \"{eventName}\".");
                break;
        }
    }

    /// <summary>
    /// Shared by "online" and "videoRoom"; the caller has already set IsPlayingVideoRooms, the only
    /// difference between them. The tutorial is marked as done only when a registered player goes
    /// on.
    /// </summary>
    private void StartOnline(MainMenuController menu, GlobalGameManager app, bool registered) =>
        IfRegistered(registered, () =>
        {
            Prefs.SetInt("TutoEnd", 2);
            Prefs.SetInt("FirstTime", 1);
            Tuto2x4Objec?.SetActive(false);
            app.gameMode = GameMode.ONLINE;
            menu.ShowScreen(MainMenuScreens.ColorSelection);
        });

    private static void OpenWallet(MainMenuController menu, WalletElement element)
    {
        // Set before the screen is shown, so the wallet can open on the wanted element.
        menu.walletElement = element;
        menu.ShowScreen(MainMenuScreens.Wallet);
    }

    /// <summary>Runs the action for a registered player; otherwise asks to sign up (or log in).</summary>
    private static void IfRegistered(bool registered, Action action, bool login = false)
    {
        if (registered)
        {
            action();
            return;
        }

        var texts = GameText.gameTextData.messageText;
        var menu = MainMenuController.instance;
        // The sign-up menu opens only if the player accepts; the null passed after it means that
        // refusing has no action.
        void OpenSignUp() => menu?.ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        // The flag changes only the wording of the question and its button: both ways lead to the
        // same sign-up menu.
        if (login)
        {
            menu?.ShowMessage(texts.askLoginMessage, OpenSignUp, null, texts.Login, texts.Cancel);
        }
        else
        {
            menu?.ShowMessage(texts.askSignupMessage, OpenSignUp, null, texts.Register, texts.Cancel);
        }
    }

    /// <summary>
    /// Moves the hub to the tab with the given index. Also called by the "ClaimButton" event, not
    /// just by the footer itself.
    /// </summary>
    public void OnClickOnFooterButton(int eventName)
    {
        // Without a connection the current tab, its panel and footerActive stay as they were.
        if (!WebServices.IsInternetAvailable())
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.NoInternetMessage, null, "OK");
            return;
        }

        footerActive = (FooterElements)eventName;
        // Clears the highlights first, so even one without a matching button goes dark.
        foreach (var highlight in footerActiceObj)
        {
            highlight.SetActive(false);
        }

        for (var i = 0; i < footerButtons.Length; i++)
        {
            var chosen = i == eventName;
            // The arrays may differ in length; a button without a highlight or panel still gets
            // its pressable state.
            if (i < footerActiceObj.Length)
            {
                footerActiceObj[i].SetActive(chosen);
            }

            footerButtons[i].Interactable = !chosen;
            if (i < footerPanels.Length)
            {
                footerPanels[i].SetActive(chosen);
            }
        }

        if (footerActive == FooterElements.EVENTS)
        {
            // Fetched anew on each visit, so the count follows missions finished or collected
            // since the last one.
            GetMissions("", false);
            Rewards.EventPanelHandler.instance?.OnShown();
        }

        if (footerActive == FooterElements.SOCIAL)
        {
            Social.SocialPanelHandler.instance?.OnClickOnSocialButtons(Social.SocialElements.GAME_FRIENDS);
        }
    }

    public void GetMissions(string missionType, bool refresh) => GetMissions(missionType, refresh, null);

    /// <summary>The list request; <paramref name="answered"/> hears whether the back end took it.</summary>
    public void GetMissions(string missionType, bool refresh, Action<Rewards.MissionsAnswer>? answered)
    {
        var record = GlobalGameManager.instance?.playerPersonalDetails;
        // The hub's own calls send an empty type and no refresh; a missing record gives an empty
        // player id.
        var body = new JsonObject { ["type"] = missionType, ["playerId"] = record?.playerId ?? "", ["isRefresh"] = refresh };
        WebServices.instance?.SendRequest(RequestType.GetMissions, Json.Write(body), true, true,
            (type, response, showError, error) => OnMissionsFound(type, response, error, answered));
    }

    /// <summary>
    /// Passes the outcome to the caller, then updates the hub's count and dots, and last the
    /// missions screen if it is open.
    /// </summary>
    private void OnMissionsFound(RequestType requestType, string serverResponse, string errorMessage, Action<Rewards.MissionsAnswer>? answered)
    {
        if (requestType != RequestType.GetMissions)
        {
            return;
        }

        // Player data is asked for after each missions reply, even a failed one. OnPlayerDataFound
        // doesn't request missions in turn, so the two don't chase each other.
        GlobalGameManager.instance?.FetchUserData();
        var parsed = string.IsNullOrEmpty(errorMessage) ? Json.Parse(serverResponse) as JsonObject : null;
        // Called before the success check so that the caller hears of a refusal too, with the back
        // end's message or, when nothing was parsed, the error text.
        answered?.Invoke(new Rewards.MissionsAnswer(LoginReply.SuccessIsOne(parsed), parsed != null ? JsonRead.Text(parsed, "message", "") : errorMessage));
        if (parsed is not { } reply || !LoginReply.SuccessIsOne(reply))
        {
            return;
        }

        // A missing or differently shaped list becomes null and counts as 0, which hides the dots.
        var all = (reply["data"] as JsonObject)?["all"] as JsonArray;
        notificationCount = all?.OfType<JsonObject>().Count(m =>
            JsonRead.Int(m, "completedTargat", 0) >= JsonRead.Int(m, "Target", int.MaxValue) && JsonRead.Int(m, "isCollected", 0) == 0) ?? 0;
        // Count and flag are set together, and both dots follow the flag. A mission at 5 of 5 with
        // isCollected 0 counts; one without a Target is measured against int.MaxValue and normally
        // doesn't.
        missionsToBeCollected = notificationCount > 0;
        missionClaimButton?.SetActive(missionsToBeCollected);
        if (totalCompletedMissions != null)
        {
            totalCompletedMissions.Text = notificationCount.ToString(CultureInfo.InvariantCulture);
        }

        eventsNotification?.SetActive(missionsToBeCollected);
        // The screen gets the list only if the reply also fits the typed form; the dots above
        // don't depend on that.
        if (Rewards.MissionsHandler.instance is { IsAlive: true } screen && Json.TryDeserialize<Rewards.MissionsRoot>(reply, out var root))
        {
            screen.FillMissionData(root.data);
        }
    }

    /// <summary>
    /// Writes name, balances and initials from the record held by the manager. It can run before or
    /// after a player reply, as it only reads what is there.
    /// </summary>
    public void UpdateText()
    {
        var app = GlobalGameManager.instance;
        if (app == null || userNameText == null)
        {
            return;
        }

        var record = app.playerPersonalDetails;
        // An unregistered player is shown as a guest in the hub's language, and the initials below
        // are taken from that word.
        var name = IsRegistered() ? record.decodedUserName ?? "" : MenuTexts.Get("Guest", language);
        Utility.UpdateRTLText(userNameText, name);
        currentBalanceText.Text = Amount(record.coins);
        currentDiamondText.Text = Amount(record.diamond);
        userInitials.Text = Initials(name);
    }

    /// <summary>An amount text for the header: read as a number and abbreviated, rounded rather than cut.</summary>
    public static string Amount(string? text) =>
        ConvertNumberInText.AbbreviateNumber(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0);

    /// <summary>
    /// Takes the first letters of up to two words: "blue fox den" gives "BF". A name that is empty
    /// or only spaces gives "?".
    /// </summary>
    public static string Initials(string name)
    {
        // Dropping empty pieces means p[0] exists for each part, even with double spaces in the
        // name.
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var initials = string.Concat(parts.Take(2).Select(p => char.ToUpperInvariant(p[0])));
        return initials.Length > 0 ? initials : "?";
    }

    /// <summary>
    /// Shows the picture held in the static sprite field, which must be set first; the initials
    /// appear only while there is none.
    /// </summary>
    public void UpdateProfilePic()
    {
        var picture = GlobalGameManager.userProfileSprite;
        userImage.Texture = picture;
        userInitials.Node.SetActive(picture == null);
    }

    public void FetchUserData() => GlobalGameManager.instance?.FetchUserData();

    /// <summary>Asks for the tower; the reply fills the tower screen when it is open and the hub's badge.</summary>
    public void GetRewardTower()
    {
        var body = new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "" };
        WebServices.instance?.SendRequest(RequestType.GetRewardTower, Json.Write(body), true, true, (type, response, showError, error) =>
        {
            // The reply can arrive after the hub is gone, so IsAlive is checked along with the
            // error, the shape and the success value; if any fails, the old list and dot remain.
            if (error.Length > 0 || !IsAlive || !Json.TryDeserialize<Rewards.RewardTowerRoot>(Json.Parse(response), out var root) || root.success != 1)
            {
                return;
            }

            // The pattern leaves out entries without a Reward, which is why the null-forgiving
            // access after it holds.
            completedRewardsCount = root.data.Where(s => s.Reward is { isClaimed: false }).Select(s => s.Reward!.reawardTowerrewardId).ToList();
            rewardClaimButton?.SetActive(completedRewardsCount.Count > 0);
            if (Rewards.RewardTowerManager.instance is { IsAlive: true } tower)
            {
                tower.FillRewardTowerData(root);
            }
        });
    }

    public void FeatureUnderDevelopmentMessage() =>
        NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.messageText.featureDevelopment);

    public void ChangeRuleMode(int type)
    {
        if (GlobalGameManager.instance is { } app)
        {
            // Stored before the screen opens, so the rules shown can follow the chosen type. The
            // number is cast without a range check.
            app.ruleType = (RuleType)type;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.Rules);
    }

    public void OnClickOnTopRankList() => MainMenuController.instance?.ShowScreen(MainMenuScreens.Settings);

    /// <summary>
    /// Refreshes the whole header for a record. It runs from the manager's event and once directly
    /// from Start.
    /// </summary>
    private void OnPlayerDataFound(PlayerPersonalDetails record)
    {
        UpdatedSelectedComponents();
        UpdateText();
        myPlayerId = record.playerId ?? "";
        // The stored level counts from 0 and is shown one higher, up to 99: 0 shows 1, 98 shows
        // 99, and 99 stays 99.
        var level = record.experienceLevel < 99 ? record.experienceLevel + 1 : record.experienceLevel;
        txtCurrentLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        txtCurrentLevel2.Text = txtCurrentLevel.Text;
        ShowTier(record);
    }

    /// <summary>The tier's picture behind both level texts: the back end's when it names one, else one drawn for the tier.</summary>
    private static readonly Color TierInk = new(0.12f, 0.09f, 0.06f);

    /// <summary>
    /// An address that can't be loaded because no downloader is alive also falls back to the drawn
    /// picture; if no tier is found either, the badges keep their look.
    /// </summary>
    public void ShowTier(PlayerPersonalDetails record)
    {
        var url = record.tiersImage;
        if (url.Length > 0 && ImageDownloader.WebImage.Instance is { IsAlive: true } images)
        {
            images.DownloadTexture(url, SetTierPicture, true);
        }
        else if (GlobalGameManager.instance?.GetTier(record.experienceLevel) is { } tier)
        {
            SetTierPicture(TierPicture.Draw(tier));
        }
    }

    /// <summary>
    /// Used by both ways of getting a picture. The download can finish late, so a missing picture
    /// or a destroyed hub ends it here.
    /// </summary>
    private void SetTierPicture(Texture? picture)
    {
        if (picture == null || !IsAlive)
        {
            return;
        }

        foreach (var image in new[] { levelTierBg, levelTierBg2 })
        {
            image.Texture = picture;
            // Build gave both badges a see-through colour; white lets the picture show in its own
            // colours.
            image.Color = Color.White;
            // Dark ink reads on every metal.
            foreach (var label in new[] { "Caption", "Value" }.Select(n => image.Node.Find(n)?.GetComponent<Label>()))
            {
                // The labels are found by the names Build gave them, "Caption" and "Value"; one
                // that isn't found is passed over.
                if (label != null)
                {
                    label.Color = TierInk;
                }
            }
        }
    }

    /// <summary>
    /// Starts the downloads of the player's picture and frame and takes over the chosen items from
    /// the record. Without a live downloader nothing is done, not even the part that needs no
    /// picture.
    /// </summary>
    public void UpdatedSelectedComponents()
    {
        var app = GlobalGameManager.instance;
        if (app == null || ImageDownloader.WebImage.Instance is not { IsAlive: true } images)
        {
            return;
        }

        // The callbacks below keep this record, so a late picture is stored with the player it was
        // asked for.
        var record = app.playerPersonalDetails;
        if (!string.IsNullOrEmpty(record.profilePicLink))
        {
            images.DownloadTexture(record.profilePicLink, t => OnPicture(record, t), false);
        }

        if (!string.IsNullOrEmpty(record.profileFrameLink))
        {
            images.DownloadTexture(record.profileFrameLink, t =>
            {
                if (t == null || !IsAlive)
                {
                    return;
                }

                record.SetFrame(t);
                profileFrame.Texture = t;
                // Kept in a static field as well, where code outside the hub can reach it.
                GlobalGameManager.userProfileFrameSprite = t;
            }, false);
        }

        // While a change is on its way to the back end, or once one was made, its copy can be older than the one here.
        if (SelectedItemsReadBack.TryRead<SetPlayerSelectedItemsId>(record.selectedDiceTokenBubbleTheme, out var selected)
            && SelectedItemsSave.MayReplace(app.setPlayerSelectedItemsId, selected))
        {
            app.setPlayerSelectedItemsId = selected;
        }

        // Comes after the selection may have been replaced, so the pictures are fetched for the
        // items now in force.
        SelectedItemPictures.Download(app, images);
    }

    private void OnPicture(PlayerPersonalDetails record, Texture? texture)
    {
        if (texture == null || !IsAlive)
        {
            return;
        }

        record.SetProfile(texture);
        // Must come before UpdateProfilePic, which reads this field rather than the record.
        GlobalGameManager.userProfileSprite = texture;
        UpdateProfilePic();
    }

    /// <summary>
    /// Run by a timer, first from Start and once more after an unsuccessful reply; the answer goes
    /// to OnServerResponseFound.
    /// </summary>
    private void RequestSettings()
    {
        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType != RequestType.GetSettings)
        {
            return;
        }

        // An error or an empty reply is only logged; the retry below is kept for replies that
        // arrive without success.
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Info($"Settings: no reply ({errorMessage}).");
            return;
        }

        // Text that holds no JSON object becomes null here.
        var reply = Json.Parse(serverResponse) as JsonObject;
        if (!LoginReply.SuccessIsOne(reply))
        {
            // One more try after a pause, then the hub goes on with what it has: a back end that keeps
            // refusing must not be asked again and again without end.
            if (!_settingsRetried)
            {
                _settingsRetried = true;
                Invoke(RequestSettings, SettingsRetryDelay);
            }

            return;
        }

        // Only the first entry of "data" is used; with an empty list nothing is changed.
        var first = (reply!["data"] as JsonArray)?.FirstOrDefault() as JsonObject;
        var app = GlobalGameManager.instance;
        var menu = MainMenuController.instance;
        if (first == null || app == null || menu == null)
        {
            return;
        }

        // During maintenance the player sees the notice in the chosen language, decoded from
        // Base64, and OK quits the app. The return leaves the settings below unapplied.
        if (JsonRead.Text(first, "maintainance", "0").Trim() == "1")
        {
            menu.isUpdateVersion = true;
            var notice = Utility.FromBase64String(JsonRead.Text(first, app.IsEnglishSelected() ? "maintainanceMsg" : "maintainanceMsgArabic", ""));
            menu.ShowMessage(notice, MainMenuController.QuitApp, "OK");
            return;
        }

        // Here and in the next four lines the present value is the fallback, so a missing key
        // changes nothing; minusMinute falls back to 0 instead.
        app.arrivalChest.target = JsonRead.Int(first, "arrivalTarget", app.arrivalChest.target);
        app.endOfWeek = JsonRead.Text(first, "endOfWeek", app.endOfWeek);
        app.endOfMonth = JsonRead.Text(first, "endOfMonth", app.endOfMonth);
        app.startOfWeek = JsonRead.Text(first, "startOfWeek", app.startOfWeek);
        app.startOfMonth = JsonRead.Text(first, "startOfMonth", app.startOfMonth);
        menu.MinusMinute = JsonRead.Int(first, "minusMinute", 0);
        var lastClaim = WebServices.instance?.lastGoldChestClaimDateTime ?? "";
        // No recorded claim means the chest can be taken at once. A date that can't be parsed
        // meets neither branch and leaves the chest state as it was.
        if (lastClaim.Length == 0)
        {
            isClaimChestAvailable = true;
        }
        else if (LoginReply.ParseDate(lastClaim) is { } claimed)
        {
            // Measured against the server's time, so the device clock plays no part. The instance
            // can't be null here, since lastClaim would then have been empty.
            CalculateChestTime(WebServices.instance!.currentServerDateTime, claimed);
        }

        // A key that is absent, null or not a simple value keeps the address already in use; the
        // terms address below follows the same rule.
        if (first["privacyPolicyUrl"] is JsonValue)
        {
            LegalLinks.PRIVACY_POLICY_URL = JsonRead.Text(first, "privacyPolicyUrl", "");
        }

        if (first["termsAndConditionUrl"] is JsonValue)
        {
            LegalLinks.TERMS_AND_CONDITIONS_URL = JsonRead.Text(first, "termsAndConditionUrl", "");
        }
    }
}
