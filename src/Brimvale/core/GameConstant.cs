namespace Brimvale.Core;

/// <summary>
/// The client's fixed values: the address of every REST request kind, the socket server's
/// address and the timing and layout constants. The three base URLs and the app token are
/// settings, filled at start-up from the client's configuration; the defaults point at the
/// local back end.
/// </summary>
public static class GameConstant
{
    public const string DEFAULT_REST_BASE_URL = "http://127.0.0.1:4001";
    public const string DEFAULT_TOURNAMENT_BASE_URL = "http://127.0.0.1:3007";
    public const string DEFAULT_SOCKET_BASE_URL = "http://127.0.0.1:4005";

    /// <summary>Development value of the app token, shared with the local back end's default.</summary>
    public const string DEFAULT_APP_TOKEN = "brimvale-local-development-app-token";

    /// <summary>Environment variable that overrides the app token on both sides.</summary>
    public const string APP_TOKEN_ENVIRONMENT_VARIABLE = "BRIMVALE_APP_TOKEN";

    // Kinds 26 to 32 belong to the tournament lobby, which has its own server.
    private const int FirstTournamentKind = (int)RequestType.GetListOfTournaments;
    private const int LastTournamentKind = (int)RequestType.GetTournamentWinnersList;

    // Indexed by RequestType. Case matters: both "chatRoom/..." and "chatroom/..." occur.
    // An empty path means the base URL itself.
    private static readonly string[] Paths =
    [
        "game/getBucketUrl", // GetBundleUrl
        "auth/generateToken", // GetApiToken
        "auth/getUserCountry", // GetUserCountry
        "auth/signup", // Registration
        "auth/login", // Login
        "auth/loginNew", // LoginNew
        "auth/deleteAccount", // DeleteAccount
        "auth/otpVerify", // OtpVerification
        "auth/setPassword", // SetPassword
        "user/getPlayer", // GetPlayerDetails
        "user/editProfile", // UpdateProfile
        "game/getRooms", // GetRoomDetails
        "auth/forgotPassword", // ForgotPassword
        "updateDevice", // UpdateDeviceId
        "changePassword", // ChangePassword
        "updateProfile", // ChangeMobile
        "getTransactionList", // GetRechargeHistoryData
        "purchaseDice", // PurchaseItem
        "updateplayerProgress", // UpdatePlayerProgressData
        "getplayerProgress", // GetplayerProgressData
        "support", // Report
        "getItems", // DiceData
        "getGameVersion", // GetGameVersion
        "getMaintainance", // GetServerMaintenanceStatus
        "updateVersion", // UpdateVersion
        "getGameHistory", // GameRecord
        "getTournaments", // GetListOfTournaments
        "getTournamentListByUserId", // GetRegisteredTournamentLists
        "tournamentRegistration", // RegistereToTournament
        "tournamentUnRegistration", // UnregisterTournament
        "getTournamentUsers", // GetParticipantsDetails
        "getCurrentTime", // GetServerTime
        "getWinLossTourHistory", // GetTournamentWinnersList
        "tourWinLossHistory", // TournamentHistory
        "shop/getGold", // GetCoins
        "shop/getDiamond", // GetDiamonds
        "game/saveLocalPlayerGameRecord", // SaveLocalPlayerGame
        "game/getLocalGameRecord", // GetLocalGames
        "game/deleteLocalGameRecord", // DeleteLocalGame
        "event/dailyRewards", // DailyRewards
        "event/claimDailyRewards", // ClaimDailyReward
        "event/reSignInClaimed", // ReSignInClaimed
        "auth/logout", // Logout
        "game/getSettings", // GetSettings
        "event/claimGoldChest", // TwoHourChestClaim
        "shop/getDices", // GetStoreDice
        "shop/getTokens", // GetStoreToken
        "shop/getBubbles", // GetStoreBubble
        "shop/getTheme", // GetStoreTheme
        "event/getDailyTask", // DailyTask
        "event/dailyTaskGet", // DailyTaskGet
        "event/dailyTaskSet", // DailyTaskSet
        "event/claimDailyTask", // ClaimDailyTask
        "event/upgradeDailyTask", // UpgradeDailyTask
        "shop/buyGold", // BuyGold
        "shop/buyDiamond", // BuyDiamond
        "shop/buyDice", // BuyDice
        "shop/buyToken", // BuyToken
        "shop/buyBubble", // BuyBubble
        "shop/buyTheme", // BuyTheme
        "shop/setDiceTokenBubbleTheme", // SavePlayerSelectedItems
        "rank/globalRankList", // GlobalRankList
        "rank/billionaireRankList", // BillioniareRankList
        "rank/legendRankList", // LegendStarRankList
        "event/claimArrivalChest", // ClaimArrivalChest
        "user/getPlayerByPlayerId", // GetOtherPlayerInfo
        "user/getProfilePhoto", // GetProfilePhoto
        "user/getProfileFrame", // GetProfileFrame
        "user/buyProfileFrame", // BuyProfileFrame
        "game/getBadge", // GetBadge
        "", // LeagueRankings
        "social/getFriendList", // GameFriends
        "social/unFriend", // UnFriend
        "game/getCms", // GetCMS
        "game/getProtest", // GetSupportQuery
        "game/userProtest", // SubmitSupportQuery
        "user/uploadImage", // UploadImage
        "game/getSpins", // GetSpin
        "game/claimSpin", // ClaimSpin
        "game/minusSpinTime", // MinusMinute
        "game/getAllEntryFee7Lucky", // AllEntryPrice
        "game/UpdateWinPrice7Lucky", // UpdateRollWinPrice
        "game/rollDiceHistory7Lucky", // RolledDiceHistory
        "event/getArrivalChest", // GetArrivalChestReward
        "game/checkXpLevels", // CheckXPLevel
        "game/getXpLevels", // GetXPLevels
        "game/claimXpLevels", // ClaimLevelRewards
        "shop/getVideoMinutes", // GetVideoPackage
        "shop/buyVideoMinutes", // BuyVideoPackage
        "shop/getVideoCallHistory", // GetCallHistory
        "game/getFaqCategories", // GetFaqCategory
        "game/getFaqs", // GetFaqData
        "game/getTips", // GetTips
        "game/getUserStatus", // GetUserAllBio
        "user/videoCallComplained", // VideoCallComplaint
        "game/getUserGifts", // GetGifts
        "game/getUserReceivedGifts", // RecievedGifts
        "game/giftResellUser", // ResellGifts
        "game/getExperiencePoints", // GetExpPointAllocations
        "game/getUsereTiersAndColors", // UserTiers
        "game/uploadAudio", // UploadAudio
        "game/leaderboard", // Leaderboard
        "shop/getSpetialPack", // GetSpecialPack
        "shop/buySpecialPack", // BuySpecialPack
        "event/userLevelChest", // GetAvailableArrivalChest
        "event/getUserActivity", // GetFreeGoldActivity
        "event/claimUserActivity", // ClaimFreeGold
        "event/goldChestList", // GetNewGoldChest
        "chatRoom/updateRoom", // UpdateChatRoomProfile
        "chatRoom/getUserChatRoomGifts", // GetChatRoomGifts
        "chatRoom/getRecentRooms", // GetMyActivityRooms
        "chatRoom/chatRoomLeaderboard", // GetChatRoomLeaderboard
        "chatRoom/chatRoomPlayerLeaderboard", // GetRoomGiftPlayerLeaderboard
        "chatroom/getChatRoomTags", // GetTagList
        "chatroom/uploadRoomImage", // UpdateChatRoomPic
        "game/getBadWord", // BadWords
        "social/getFriendRequestMessage", // GetNote
        "user/uploadImageInGallery", // UploadAblumImages
        "user/getUploadImageInGallery", // GetAlbumImages
        "user/deleteImageInGallery", // DeleteAlbumImage
        "user/getImageComment", // GetImageComments
        "user/allProfileLikes", // AllProfileLikes
        "user/claimLikeCoins", // LikeRewards
        "user/getMySendGoldTransactions", // GetGoldTransactions
        "user/getMissions", // GetMissions
        "user/claimMissionCoins", // ClaimMissionCoins
        "user/missionComplete", // CompleteMission
        "event/getRewardTower", // GetRewardTower
        "event/claimRewardTowerReward", // ClaimReward
        "shop/getChatRoomThemes", // GetChatRoomTheme
        "game/getProtest", // GetReportTypes
    ];

    private static readonly object Gate = new();
    private static string _restBaseUrl = DEFAULT_REST_BASE_URL;
    private static string _tournamentBaseUrl = DEFAULT_TOURNAMENT_BASE_URL;
    private static string _socketBaseUrl = DEFAULT_SOCKET_BASE_URL;
    private static string _appToken = DEFAULT_APP_TOKEN;
    private static string[] _gameUrls = BuildUrls(DEFAULT_REST_BASE_URL, DEFAULT_TOURNAMENT_BASE_URL);

    /// <summary>Base URL of every REST kind except the tournament lobby's; a trailing "/" is dropped.</summary>
    public static string RestBaseUrl
    {
        get => _restBaseUrl;
        set => SetBaseUrls(value, _tournamentBaseUrl);
    }

    /// <summary>Base URL of the tournament lobby's seven kinds; a trailing "/" is dropped.</summary>
    public static string TournamentBaseUrl
    {
        get => _tournamentBaseUrl;
        set => SetBaseUrls(_restBaseUrl, value);
    }

    /// <summary>Base URL of both socket connections; the socket controllers append "/socket.io/".</summary>
    public static string SOCKET_BASE_URL
    {
        get => _socketBaseUrl;
        set => _socketBaseUrl = TrimBase(value);
    }

    /// <summary>The voice engine's application id (a setting; 32 lowercase hexadecimal characters), shared by voice and text.</summary>
    public static string VoiceAppId { get; set; } = "4b1d2e7f9a0c4e3b8d6f1a2c3e5b7d90";

    /// <summary>The app token sent before or outside a login. Never log it.</summary>
    public static string AppToken
    {
        get => _appToken;
        set => _appToken = value ?? "";
    }

    /// <summary>The URL of each request kind, indexed by <see cref="RequestType"/>; rebuilt when a base URL changes.</summary>
    public static IReadOnlyList<string> GAME_URLS => _gameUrls;

    /// <summary>The external help page (a setting); by default the local back end's own.</summary>
    public static string? HelpPageSetting { get; set; }

    /// <summary>The site whose "How_to_Play.php" page Settings opens (a setting); by default the local back end.</summary>
    public static string? HowToPlaySiteSetting { get; set; }

    public static string HELP_URL => HelpPageSetting ?? _restBaseUrl + "/brimvale/pages/help";

    public static string HOW_TO_PLAY_URL => TrimBase(HowToPlaySiteSetting ?? _restBaseUrl + "/brimvale/pages") + "/How_to_Play.php";

    /// <summary>The app's store page; replaced at run time by the settings reply.</summary>
    public static string GAME_INSTALL_URL { get; set; } = "";

    /// <summary>The voice and video service's application id (configuration).</summary>
    public static string APP_ID { get; set; } = "";

    public static string GAME_PORTAL_URL { get; set; } = "";
    public static string CONTACT_US_URL { get; set; } = "";

    public const int API_RETRY_LIMIT = 2;
    public const float API_TIME_OUT_LIMIT = 25f;
    public const int USER_TURN_TIME = 20;
    public const int TOTAL_TOKENS = 4;
    public const int TOTAL_GLOBAL_POS = 52;
    public const int TOTAL_DICE_VARIENTS = 6;
    public const int MAX_LIMIT_TO_USE_MAGIC_DICE = 2;
    public const float TOKEN_FORWARD_SPEED = 0.15f;
    public const float TOKEN_BACKWARD_SPEED = 0.03f;
    public const float TOKEN_SCALE_SPEED = 0.13f;
    public const float TOKEN_MASK_AREA_3X3 = 2.5f;
    public const float TOKEN_MASK_AREA_5X5 = 4f;
    public const float TOKEN_LIGHT_INNER_RADIUS_3x3 = 0.57f;
    public const float TOKEN_LIGHT_OUTER_RADIUS_3x3 = 0.79f;
    public const float TOKEN_LIGHT_INNER_RADIUS_5x5 = 0.94f;
    public const float TOKEN_LIGHT_OUTER_RADIUS_5x5 = 1.18f;
    public const int TOKEN_DEFAULT_LAYER_INDEX = 10;
    public const float DICE_ANIMATION_DELAY = 0.02f;
    public const float LOADING_DELAY_AFTER_MINIMIZE = 4f;
    public const float TURN_SWITCH_DELAY_OFFLINE = 0.5f;
    public const float TURN_SWITCH_DELAY_ONLINE = 0.1f;
    public const float POS_VALIDATE_DELAY = 0.1f;
    public const float BUFFER_TIME_TO_SEND_DATA = 3f;
    public const float RECONNECT_DELAY = 3f;
    public const float NETWORK_CHECK_DELAY = 2f;
    public const float OUT_ANIMATION_TIME = 0.1f;
    public const float IN_ANIMATION_TIME = 0.1f;
    public const float NEXT_SCREEN_COME_DELAY = 0.1f;
    public const float SPLASH_SCREEN_DELAY = 2f;
    public const float MESSAGE_POPUP_ACTIVE_DURATION = 2f;
    public const float GIFT_ICON_ACTIVE_DURATION = 3f;
    public const string MESSAGE_IDENTIFIER_TEXT = "m";
    public const string GIFT_IDENTIFIER_TEXT = "c";

    /// <summary>Whether a kind is served by the tournament server rather than the REST server.</summary>
    public static bool IsTournamentRequest(RequestType kind) =>
        (int)kind >= FirstTournamentKind && (int)kind <= LastTournamentKind;

    /// <summary>Sets both REST base URLs at once and rebuilds <see cref="GAME_URLS"/>.</summary>
    public static void SetBaseUrls(string restBaseUrl, string tournamentBaseUrl)
    {
        var rest = TrimBase(restBaseUrl);
        var tournament = TrimBase(tournamentBaseUrl);
        var urls = BuildUrls(rest, tournament);
        lock (Gate)
        {
            _restBaseUrl = rest;
            _tournamentBaseUrl = tournament;
            _gameUrls = urls;
        }
    }

    private static string[] BuildUrls(string restBaseUrl, string tournamentBaseUrl)
    {
        var urls = new string[Paths.Length];
        for (var kind = 0; kind < Paths.Length; kind++)
        {
            var baseUrl = kind >= FirstTournamentKind && kind <= LastTournamentKind ? tournamentBaseUrl : restBaseUrl;
            urls[kind] = Paths[kind].Length == 0 ? baseUrl : baseUrl + "/" + Paths[kind];
        }
        return urls;
    }

    private static string TrimBase(string? url) => (url ?? "").Trim().TrimEnd('/');

    /// <summary>Tab and label colours.</summary>
    public static class ColorConstants
    {
        public const string WHITE_COLOR_CODE = "#FFFFFF";
        public const string BLUE_COLOR_CODE = "#0492C4";
        public const string GREEN_COLOR_CODE = "#01B326";
    }

    /// <summary>Activity names of the extra missions.</summary>
    public static class MissionActivity
    {
        public const string PLAY_LOCAL_ONE_VS_ONE = "PlayLocalOneVsOne";
        public const string PLAY_LOCAL_FOUR_PLAYER = "PlayLocalFourPlayer";
        public const string GET_TORCHE_IN_NIGHT_LUDO = "GetTorcheInNightLudo";
        public const string SHARE_ON_SOCIAL = "ShareOnSocial";
        public const string CHANGE_THEME = "ChangeTheme";
        public const string GET_SPOTLIGHT_IN_NIGHT_LUDO = "GetSpotLightInNightLudo";
        public const string SEND_INGAME_GIFT = "SendInGameGift";
    }
}
