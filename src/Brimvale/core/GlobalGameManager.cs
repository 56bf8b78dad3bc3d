/*
 * Holds the state shared across the run and moves it between memory, stored preferences, listeners
 * and the back end. Awake publishes the singleton, restores the stored records, subscribes to the
 * host's pause and quit events and finally loads the splash scene; Start then sends the first
 * requests if there is a connection. The setters replace a field first, then save it or raise its
 * event, so code should go through them rather than assign the field. LoadScene places each scene
 * node beside this one and retires the one before it.
 */
using System.Globalization;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Core;

/// <summary>
/// The one component that lives for the whole run: the logged-in player's state, the scene table and scene
/// switching, the downloaded catalogues and the shared events. Other components reach it through <see cref="instance"/>.
/// </summary>
public sealed partial class GlobalGameManager : Behaviour
{
    public const float SceneDestroyDelay = 0.3f;
    /// <summary>
    /// Must stay longer than SceneDestroyDelay: the collection is meant to run after the old
    /// scene's node is gone, here 0.4 s later.
    /// </summary>
    public const float CollectDelay = 0.7f;

    /// <summary>
    /// Read once when the type is initialised, so changing the device clock during a run does not
    /// shift ServerTimeNow. With a start of 12:00:00, 90 s of real time and an offset of 30, the
    /// result is 12:01:00.
    /// </summary>
    private static readonly DateTime _serverTime = DateTime.Now;

    /// <summary>
    /// The host Awake subscribed to, kept so that OnDestroy unsubscribes from that same object even
    /// if Host.Current has changed; null when there was no host.
    /// </summary>
    private Host? _host;
    private string _thisPlayerId = "";

    /// <summary>
    /// Null until Awake has run and again after OnDestroy. A later copy's Awake takes the place
    /// over without destroying the earlier one.
    /// </summary>
    public static GlobalGameManager? instance { get; private set; }

    /// <summary>The app's version text; its digits are stored as "ver".</summary>
    public static string AppVersion { get; set; } = "1.0.0";

    public static bool isPreviousMatchTableFound;

    /// <summary>Seconds taken off the device clock for <see cref="ServerTimeNow"/>; nothing sets it yet.</summary>
    public static float secondsOffsetForServerTime;

    public static Texture? userProfileSprite;
    public static Texture? userProfileFrameSprite;

    /// <summary>
    /// "-1" stands for nobody logged in, and LogOut returns to it. Change it through SetUserId,
    /// which keeps the stored copy equal.
    /// </summary>
    public string USER_ID = "-1";
    public PlayerPersonalDetails playerPersonalDetails = new();
    public PlayerProgressData playerProgressData = new();
    public SettingsData settingsData = new();
    public LanguageType languageType = LanguageType.English;
    /// <summary>
    /// LoadScene reads this to choose between the online and local match scenes, so set it before
    /// asking for InGame.
    /// </summary>
    public GameMode gameMode;
    public int playingMode;
    public MatchDetails matchDetails = new();
    public bool isUsingMagicMode;
    public bool isPlayingNightLudo;
    public bool isRoomJoining;

    /// <summary>Whether the team match being set up is a team room with a friend rather than a single match.</summary>
    public bool isPrivateTeamRoom;
    public bool IsGameSpecting;
    public bool IsPlayingVideoRooms;
    public bool isVoiceChatActive;
    public string watchingPlayerId = "";
    public string otherPlayerId = "";
    /// <summary>
    /// Worked out only when thisPlayerId is assigned; replacing playerPersonalDetails does not
    /// refresh it.
    /// </summary>
    public bool ifIsMyPlayer;
    public List<string> playername = [];
    public RoomData? currentPlayingRoom;
    public List<AllLocalGames> allLocalGames = [];
    public List<PlayerGameData> playingCurrentSavedGame = [];
    public bool isPlaySavedLocalGame;
    public string SelectedGameId = "";
    public RuleType ruleType;

    /// <summary>Scene template names by <see cref="GameScenes"/>; the splash loader replaces MainMenu and Lucky.</summary>
    public string[] gameScensPrefabs = ["MainMenu", "InGame", "Lucky", "InGameLocal", "Splash"];

    /// <summary>
    /// Once LoadScene returns, this is the node of the scene now showing, despite its name; the
    /// next LoadScene call schedules it for destruction.
    /// </summary>
    public Node? previousScene;
    public GameScenes currentScene;
    public SceneCamera mainCamera = new();
    public bool isLoadingFirstTime = true;
    public string bundleUrl = "";
    public string selectedCode = "";
    /// <summary>Country flag pictures, each named by its country code.</summary>
    public List<KeyValuePair<string, Texture>> flags = [];
    public Texture? defaultCountryFlag;
    /// <summary>
    /// Lookup by country code, rebuilt from flags in Awake; GetCountrySprite later adds the flags
    /// it draws itself.
    /// </summary>
    public Dictionary<string, Texture> countryFlags = new();
    public Texture? defaultSprite;
    // Made by the report form when a report first needs it (see ReportForm), not at the boot.
    public Texture? defaultReportPng;
    public List<string> allPredefinedMsg = [];
    public List<string> allPredefinedArabicMsg = [];
    public List<AudioClip> allVoiceOvers = [];
    public List<AudioClip> allArabicVoiceOvers = [];
    public SetPlayerSelectedItemsId setPlayerSelectedItemsId = new();
    public SetPlayerSelectedItemSprites setPlayerSelectedItemSprites = new();

    /// <summary>The selected token set's pictures by seat colour (0 blue, 1 yellow, 2 green, 3 red), as the hub downloads them.</summary>
    public readonly Dictionary<int, Texture> SelectedToken = new();

    /// <summary>The selected board's pictures, named "board" and "bg", as the hub downloads them.</summary>
    public readonly List<NamedPicture> SelectedBoardBg = [];

    /// <summary>
    /// An empty list also gives true, because All finds no picture to reject; only a disposed
    /// picture makes the answer false.
    /// </summary>
    public bool CanUseSelectedBoard() => SelectedBoardBg.All(p => !p.Picture.IsDisposed);
    public int playerSelectedBcakgroundImageIndex;

    public AllTip allTip = new();
    public AllExpPointAllocation allExpPointAllocation = new();
    public AllTierData allTierData = new();
    public AllFrameData allFrameData = new();
    public AllChatRoomTags allChatRoomTags = new();
    public AllBadWord allBadWord = new();
    public AllChatRoomTheme allChatRoomTheme = new();
    public AllGifts allGifts = new();
    public AllLevelData allLevelData = new();

    /// <summary>
    /// Empty both before loading and when the player has no tasks; isDailyTaskListLoaded tells the
    /// two apart.
    /// </summary>
    public List<DailyTask> dailyTaskList = [];
    public ArrivalChestCheck arrivalChest = new();
    public int UpgradeDailyTaskLevel;
    public bool isCalledInStart = true;

    public AllFriendstData allFriendsData = new();
    public AllPendingSendRequest allPendingSendRequest = new();
    public AllBlockFriends allBlockFriends = new();
    public List<SpectatData> allSpectatData = [];
    public List<string> unreadCommentsList = [];
    public List<string> unreadLikesList = [];
    public List<string> unseenProfileLikesList = [];

    public double sendCoinCommission;
    public double sendCoinBalanceLimit;
    public double sendMinimumCoinLimit;
    public double likeRewardCoin;
    public double missionRefreshDiamond;
    public int missionRefreshCount;
    public float RemoveFromChatDuration1 = 2;
    public float RemoveFromChatDuration2 = 1;
    public double currentVersionPlaying;
    public bool isPrivacyPolicy;
    public string startOfWeek = "";
    public string endOfWeek = "";
    public string startOfMonth = "";
    public string endOfMonth = "";
    public string sendingGiftId = "";
    public string sendingMsgGiftId = "";
    public int previousSelectedButton;
    public bool isLeaderboardAnimationDone;

    /// <summary>
    /// These events are raised after the matching field has been replaced, and nothing is replayed
    /// for late subscribers, which should read the field instead. This component outlives the
    /// scenes, so a screen that subscribes must unsubscribe or it stays referenced.
    /// </summary>
    public event Action<PlayerPersonalDetails>? OnPlayerDataFound_Event;
    public event Action<AllFriendstData>? OnMyListFound_Event;
    public event Action<AllPendingSendRequest>? OnPendingRequestListFound_Event;
    public event Action<AllBlockFriends>? OnBlockListFound_Event;
    public event Action<int>? OnThemeBgChange_Event;
    public event Action<List<SpectatData>>? OnSpectateFound_Event;

    /// <summary>The time the back end's dates are compared with: the device clock as read at first use, moved on by real time.</summary>
    public static DateTime ServerTimeNow => _serverTime.AddSeconds(Time.RealTime - secondsOffsetForServerTime);

    public string thisPlayerId
    {
        get => _thisPlayerId;
        set
        {
            // Null becomes an empty string, so the comparison below and later readers never meet a
            // null id.
            _thisPlayerId = value ?? "";
            ifIsMyPlayer = _thisPlayerId == playerPersonalDetails.playerId;
        }
    }

    protected override void Awake()
    {
        instance = this;

        if (Prefs.GetInt("NewOpen", 0) == 0)
        {
            // The wipe has to come before the marker is written, or it would erase the marker and
            // clear the preferences at every start. It also has to precede the reads below, which
            // then fall back to their defaults.
            Prefs.DeleteAll();
            Prefs.SetInt("NewOpen", 1);
        }

        playerSelectedBcakgroundImageIndex = Prefs.GetInt("BGInt", 0);
        countryFlags = new Dictionary<string, Texture>();
        foreach (var flag in flags)
        {
            // Assigning through the indexer lets the last of two flags with the same code win,
            // where Add would throw.
            countryFlags[flag.Key] = flag.Value;
        }

        if (Prefs.HasKey("Language"))
        {
            // Zero is English and any other stored number is read as Arabic.
            languageType = Prefs.GetInt("Language", 0) != 0 ? LanguageType.Arabic : LanguageType.English;
        }
        else
        {
            Prefs.SetInt("Language", 0);
            languageType = LanguageType.English;
        }

        Initialise();
        StoreVersion();
        userProfileSprite = defaultSprite;

        _host = Host.Current;
        if (_host != null)
        {
            _host.PauseChanged += OnApplicationPause;
            _host.Quitting += OnApplicationQuit;
        }

        // Comes last so that components created with the splash find the singleton, the language
        // and the stored records already in place.
        LoadScene(GameScenes.Splash);
    }

    protected override void Start()
    {
        // A desktop screen does not sleep on its own, so there is nothing to keep awake.
        if (WebServices.IsInternetAvailable())
        {
            SendStartUpRequests();
            isPlayingNightLudo = false;
            isLeaderboardAnimationDone = true;
        }
        else if (MainMenuController.instance is { IsAlive: true } menu)
        {
            // With neither a connection nor a live menu, Start does nothing, and it does not try
            // again later.
            menu.ShowNoInternetMessage();
        }
    }

    protected override void OnDestroy()
    {
        if (_host != null)
        {
            _host.PauseChanged -= OnApplicationPause;
            _host.Quitting -= OnApplicationQuit;
        }

        // The old copy's destruction must not clear a newer singleton.
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Initialise()
    {
        var screen = Host.Current?.ScreenSize ?? new System.Numerics.Vector2(540, 960);
        // The size follows height over width: 540 by 960 gives 960 * 6.5 / 540 * 0.48, about 5.55,
        // and a square screen gives 3.12. A width of zero takes 5 instead of dividing by it.
        mainCamera.orthographicSize = screen.X > 0 ? screen.Y * 6.5f / screen.X * 0.48f : 5f;
        isLoadingFirstTime = true;
        USER_ID = PlayerPrefsData.GetString(PrefsKey.USER_ID, "-1");
        // Writing the value straight back makes sure the key exists after a first start, when "-1"
        // came from the default.
        PlayerPrefsData.SaveData(PrefsKey.USER_ID, USER_ID);
        playerPersonalDetails = PlayerPrefsData.GetPlayerPersonalDetils();
        playerProgressData = PlayerPrefsData.GetPlayerProgressData();
        settingsData = PlayerPrefsData.GetSettingsData();
    }

    private static void StoreVersion()
    {
        // "1.0.0" becomes "100" and is stored as 100. The invariant culture keeps the parse
        // independent of the device's language.
        var digits = AppVersion.Replace(".", "");
        if (float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
        {
            Prefs.SetFloat("ver", version);
        }
        else
        {
            Log.Warn($"App version \"{AppVersion}\" is not digits and dots; \"ver\" is not stored.");
        }
    }

    /// <summary>Replaces the live scene by a new instance of another; the old one goes 0.3 s later.</summary>
    public void LoadScene(GameScenes scene)
    {
        if (scene == GameScenes.Lucky)
        {
            mainCamera.isActive = false;
        }
        else
        {
            mainCamera.isActive = true;
            // The "or" belongs to the pattern, so the InGame test applies to both modes; a request
            // for any other scene is left as it is.
            if (scene == GameScenes.InGame && gameMode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER)
            {
                scene = GameScenes.InGameLocal;
            }
        }

        // An index outside the table yields an empty name, so it ends in the same error branch as
        // an unregistered template. The check comes before the old scene is touched, which leaves
        // that scene running.
        var template = (int)scene >= 0 && (int)scene < gameScensPrefabs.Length ? gameScensPrefabs[(int)scene] : "";
        if (!Templates.IsRegistered(template))
        {
            Log.Error($"No scene template for {scene}; the current scene stays.");
            return;
        }

        var parent = Node.Parent ?? Node;
        // The new scene goes directly after the old one, or after this node when there is no live
        // old scene under the same parent. An old scene at position 3 puts the new one at 4.
        var index = previousScene is { IsAlive: true } old && old.Parent == parent
            ? old.SiblingIndex + 1
            : Node.SiblingIndex + 1;
        if (previousScene is { IsAlive: true } live)
        {
            Node.Destroy(live, SceneDestroyDelay);
            Invoke(() => GC.Collect(), CollectDelay);
        }

        var node = Templates.Instantiate(template, parent);
        node.SetSiblingIndex(index);
        previousScene = node;
        // Records the scene actually loaded, so a local match reads InGameLocal here even though
        // the caller asked for InGame.
        currentScene = scene;
    }

    public void SetUserId(string id)
    {
        USER_ID = id;
        PlayerPrefsData.SaveData(PrefsKey.USER_ID, id);
    }

    public void SetMatchDetails(MatchDetails descriptor)
    {
        // The descriptor's own mode is overwritten, so playingMode must be set before this call.
        descriptor.playingMode = playingMode;
        matchDetails = descriptor;
    }

    /// <summary>
    /// Any number other than 1 and 2, zero and negatives included, counts as Classic.
    /// </summary>
    public static Brimvale.Core.GameType GetGameType(int modeNumber) => modeNumber switch
    {
        2 => Brimvale.Core.GameType.Quick,
        1 => Brimvale.Core.GameType.Master,
        _ => Brimvale.Core.GameType.Classic,
    };

    public string GameModePlay()
    {
        // The order decides overlaps: a friends match played at night reads "Private", not
        // "Night". Further down, every player count except 2 reads "4 Players".
        if (gameMode == GameMode.PlAY_WITH_FRIENDS)
        {
            return "Private";
        }

        if (matchDetails.isPlayingNight)
        {
            return "Night";
        }

        return matchDetails.numberOfPlayers == 2 ? "1 ON 1" : "4 Players";
    }

    public bool IsEnglishSelected() => languageType == LanguageType.English;

    /// <summary>A desktop asks for no camera permission, so the camera counts as granted.</summary>
    public bool CheckCameraPermissions() => true;

    public void SetPlayerPersonalDetails(PlayerPersonalDetails record)
    {
        // The field and the stored copy change before the event, so a handler that reads either
        // one sees the new record.
        playerPersonalDetails = record;
        PlayerPrefsData.StorePlayerPersonalDetails(record);
        OnPlayerDataFound_Event?.Invoke(record);
    }

    /// <summary>Stores the progress record and, when asked, sends it to the back end.</summary>
    public void SetPlayerProgressData(PlayerProgressData? record, bool reflectToServer)
    {
        // A null record leaves the current one in place, yet with reflectToServer set that current
        // record is still sent.
        if (record != null)
        {
            playerProgressData = record;
            PlayerPrefsData.StorePlayerProgressData(record);
        }

        if (reflectToServer)
        {
            SendProgress(playerProgressData);
        }
    }

    private void SendProgress(PlayerProgressData record)
    {
        // The record is serialised twice: playerProgress carries JSON as text inside the outer
        // JSON, not as a nested object. Without a WebServices instance nothing is sent, and no
        // reply handler is passed.
        var body = Json.Serialize(new ProgressBody { userId = USER_ID, playerProgress = Json.Serialize(record) });
        WebServices.instance?.SendRequest(RequestType.UpdatePlayerProgressData, body, true, true, null);
    }

    private sealed class ProgressBody
    {
        public string userId = "";
        public string playerProgress = "";
    }

    /// <summary>
    /// No event is raised here, so a screen already open must read settingsData again to notice the
    /// change.
    /// </summary>
    public void SetSettingsData(SettingsData record)
    {
        settingsData = record;
        PlayerPrefsData.StoreSettingsData(record);
    }

    /// <summary>Makes a theme index current and tells every live background.</summary>
    public void OnSetBackground(int index)
    {
        // Only memory changes here; the "BGInt" preference that Awake reads is not written by this
        // method.
        playerSelectedBcakgroundImageIndex = index;
        OnThemeBgChange_Event?.Invoke(index);
    }

    public void SendFriendData(AllFriendstData list)
    {
        // Replaces the whole list rather than merging, then notifies. The pending-request, block
        // and spectator methods below follow the same pattern.
        allFriendsData = list;
        OnMyListFound_Event?.Invoke(list);
    }

    public void SendPendingRequestFriendData(AllPendingSendRequest list)
    {
        allPendingSendRequest = list;
        OnPendingRequestListFound_Event?.Invoke(list);
    }

    public void SendEventBlockListData(AllBlockFriends list)
    {
        allBlockFriends = list;
        OnBlockListFound_Event?.Invoke(list);
    }

    public void OnSpectFound(List<SpectatData> list)
    {
        // Keeps the caller's list itself, not a copy, so later changes to that list show up here
        // too.
        allSpectatData = list;
        OnSpectateFound_Event?.Invoke(list);
    }

    private void OnApplicationPause(bool paused)
    {
        Log.Info("Aplication pasue status = " + paused);
        // Only the return from a pause needs action; going into one is just logged.
        if (!paused)
        {
            // The socket checks its own conditions (no search, friends, team-search or message screen shown).
            if (Brimvale.Net.SocketController.instance is { IsAlive: true } socket)
            {
                socket.OnResumeGame();
            }
        }
    }

    private void OnApplicationQuit()
    {
        if (Brimvale.Match.InGameManager.instance is { IsAlive: true } match)
        {
            // The match stops before SaveAll, so any preference it changes while stopping is still
            // included in the save.
            match.StopGame();
        }

        PlayerPrefsData.SaveAll();
    }
}
