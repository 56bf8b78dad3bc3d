/*
 * Holds the expected address of every request kind and compares it with the table in GameConstant.
 * The number of a RequestType is its index in GAME_URLS, and each entry is one of two server bases
 * joined with a path. The bases are static, so the constructor sets known ones before each case
 * and Dispose puts the defaults back. The same Table feeds the check on numbers and names and the
 * check on single addresses, so a new kind needs a row in its numeric place and a higher count.
 */
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class RequestTableTests : IDisposable
{
    /// <summary>
    /// The two bases differ in scheme, host and port, so an entry built on the wrong server cannot
    /// match by chance. Neither ends in a slash, because the expected addresses add the slash
    /// themselves. They are only compared as texts; no request is sent.
    /// </summary>
    private const string Rest = "https://rest.example:4001";
    private const string Tournament = "http://tournament.example:3007";

    /// <summary>
    /// The test's own record of which server a kind belongs to, kept apart from
    /// GameConstant.IsTournamentRequest so that the two can be compared. It must stay public
    /// because it appears in the signature of a public theory method. Kinds 26 to 32 use the
    /// tournament server; 33, TournamentHistory, goes to the REST server in spite of its name.
    /// </summary>
    public enum Server { Rest, Tournament }

    // Value, name, path and server of every request kind, as the back end publishes them.
    public static TheoryData<int, string, string, Server> Table => new()
    {
        { 0, "GetBundleUrl", "game/getBucketUrl", Server.Rest },
        { 1, "GetApiToken", "auth/generateToken", Server.Rest },
        { 2, "GetUserCountry", "auth/getUserCountry", Server.Rest },
        { 3, "Registration", "auth/signup", Server.Rest },
        { 4, "Login", "auth/login", Server.Rest },
        { 5, "LoginNew", "auth/loginNew", Server.Rest },
        { 6, "DeleteAccount", "auth/deleteAccount", Server.Rest },
        { 7, "OtpVerification", "auth/otpVerify", Server.Rest },
        { 8, "SetPassword", "auth/setPassword", Server.Rest },
        { 9, "GetPlayerDetails", "user/getPlayer", Server.Rest },
        { 10, "UpdateProfile", "user/editProfile", Server.Rest },
        { 11, "GetRoomDetails", "game/getRooms", Server.Rest },
        { 12, "ForgotPassword", "auth/forgotPassword", Server.Rest },
        { 13, "UpdateDeviceId", "updateDevice", Server.Rest },
        { 14, "ChangePassword", "changePassword", Server.Rest },
        { 15, "ChangeMobile", "updateProfile", Server.Rest },
        { 16, "GetRechargeHistoryData", "getTransactionList", Server.Rest },
        { 17, "PurchaseItem", "purchaseDice", Server.Rest },
        { 18, "UpdatePlayerProgressData", "updateplayerProgress", Server.Rest },
        { 19, "GetplayerProgressData", "getplayerProgress", Server.Rest },
        { 20, "Report", "support", Server.Rest },
        { 21, "DiceData", "getItems", Server.Rest },
        { 22, "GetGameVersion", "getGameVersion", Server.Rest },
        { 23, "GetServerMaintenanceStatus", "getMaintainance", Server.Rest },
        { 24, "UpdateVersion", "updateVersion", Server.Rest },
        { 25, "GameRecord", "getGameHistory", Server.Rest },
        { 26, "GetListOfTournaments", "getTournaments", Server.Tournament },
        { 27, "GetRegisteredTournamentLists", "getTournamentListByUserId", Server.Tournament },
        { 28, "RegistereToTournament", "tournamentRegistration", Server.Tournament },
        { 29, "UnregisterTournament", "tournamentUnRegistration", Server.Tournament },
        { 30, "GetParticipantsDetails", "getTournamentUsers", Server.Tournament },
        { 31, "GetServerTime", "getCurrentTime", Server.Tournament },
        { 32, "GetTournamentWinnersList", "getWinLossTourHistory", Server.Tournament },
        { 33, "TournamentHistory", "tourWinLossHistory", Server.Rest },
        { 34, "GetCoins", "shop/getGold", Server.Rest },
        { 35, "GetDiamonds", "shop/getDiamond", Server.Rest },
        { 36, "SaveLocalPlayerGame", "game/saveLocalPlayerGameRecord", Server.Rest },
        { 37, "GetLocalGames", "game/getLocalGameRecord", Server.Rest },
        { 38, "DeleteLocalGame", "game/deleteLocalGameRecord", Server.Rest },
        { 39, "DailyRewards", "event/dailyRewards", Server.Rest },
        { 40, "ClaimDailyReward", "event/claimDailyRewards", Server.Rest },
        { 41, "ReSignInClaimed", "event/reSignInClaimed", Server.Rest },
        { 42, "Logout", "auth/logout", Server.Rest },
        { 43, "GetSettings", "game/getSettings", Server.Rest },
        { 44, "TwoHourChestClaim", "event/claimGoldChest", Server.Rest },
        { 45, "GetStoreDice", "shop/getDices", Server.Rest },
        { 46, "GetStoreToken", "shop/getTokens", Server.Rest },
        { 47, "GetStoreBubble", "shop/getBubbles", Server.Rest },
        { 48, "GetStoreTheme", "shop/getTheme", Server.Rest },
        { 49, "DailyTask", "event/getDailyTask", Server.Rest },
        { 50, "DailyTaskGet", "event/dailyTaskGet", Server.Rest },
        { 51, "DailyTaskSet", "event/dailyTaskSet", Server.Rest },
        { 52, "ClaimDailyTask", "event/claimDailyTask", Server.Rest },
        { 53, "UpgradeDailyTask", "event/upgradeDailyTask", Server.Rest },
        { 54, "BuyGold", "shop/buyGold", Server.Rest },
        { 55, "BuyDiamond", "shop/buyDiamond", Server.Rest },
        { 56, "BuyDice", "shop/buyDice", Server.Rest },
        { 57, "BuyToken", "shop/buyToken", Server.Rest },
        { 58, "BuyBubble", "shop/buyBubble", Server.Rest },
        { 59, "BuyTheme", "shop/buyTheme", Server.Rest },
        { 60, "SavePlayerSelectedItems", "shop/setDiceTokenBubbleTheme", Server.Rest },
        { 61, "GlobalRankList", "rank/globalRankList", Server.Rest },
        { 62, "BillioniareRankList", "rank/billionaireRankList", Server.Rest },
        { 63, "LegendStarRankList", "rank/legendRankList", Server.Rest },
        { 64, "ClaimArrivalChest", "event/claimArrivalChest", Server.Rest },
        { 65, "GetOtherPlayerInfo", "user/getPlayerByPlayerId", Server.Rest },
        { 66, "GetProfilePhoto", "user/getProfilePhoto", Server.Rest },
        { 67, "GetProfileFrame", "user/getProfileFrame", Server.Rest },
        { 68, "BuyProfileFrame", "user/buyProfileFrame", Server.Rest },
        { 69, "GetBadge", "game/getBadge", Server.Rest },
        { 70, "LeagueRankings", "", Server.Rest },
        { 71, "GameFriends", "social/getFriendList", Server.Rest },
        { 72, "UnFriend", "social/unFriend", Server.Rest },
        { 73, "GetCMS", "game/getCms", Server.Rest },
        { 74, "GetSupportQuery", "game/getProtest", Server.Rest },
        { 75, "SubmitSupportQuery", "game/userProtest", Server.Rest },
        { 76, "UploadImage", "user/uploadImage", Server.Rest },
        { 77, "GetSpin", "game/getSpins", Server.Rest },
        { 78, "ClaimSpin", "game/claimSpin", Server.Rest },
        { 79, "MinusMinute", "game/minusSpinTime", Server.Rest },
        { 80, "AllEntryPrice", "game/getAllEntryFee7Lucky", Server.Rest },
        { 81, "UpdateRollWinPrice", "game/UpdateWinPrice7Lucky", Server.Rest },
        { 82, "RolledDiceHistory", "game/rollDiceHistory7Lucky", Server.Rest },
        { 83, "GetArrivalChestReward", "event/getArrivalChest", Server.Rest },
        { 84, "CheckXPLevel", "game/checkXpLevels", Server.Rest },
        { 85, "GetXPLevels", "game/getXpLevels", Server.Rest },
        { 86, "ClaimLevelRewards", "game/claimXpLevels", Server.Rest },
        { 87, "GetVideoPackage", "shop/getVideoMinutes", Server.Rest },
        { 88, "BuyVideoPackage", "shop/buyVideoMinutes", Server.Rest },
        { 89, "GetCallHistory", "shop/getVideoCallHistory", Server.Rest },
        { 90, "GetFaqCategory", "game/getFaqCategories", Server.Rest },
        { 91, "GetFaqData", "game/getFaqs", Server.Rest },
        { 92, "GetTips", "game/getTips", Server.Rest },
        { 93, "GetUserAllBio", "game/getUserStatus", Server.Rest },
        { 94, "VideoCallComplaint", "user/videoCallComplained", Server.Rest },
        { 95, "GetGifts", "game/getUserGifts", Server.Rest },
        { 96, "RecievedGifts", "game/getUserReceivedGifts", Server.Rest },
        { 97, "ResellGifts", "game/giftResellUser", Server.Rest },
        { 98, "GetExpPointAllocations", "game/getExperiencePoints", Server.Rest },
        { 99, "UserTiers", "game/getUsereTiersAndColors", Server.Rest },
        { 100, "UploadAudio", "game/uploadAudio", Server.Rest },
        { 101, "Leaderboard", "game/leaderboard", Server.Rest },
        { 102, "GetSpecialPack", "shop/getSpetialPack", Server.Rest },
        { 103, "BuySpecialPack", "shop/buySpecialPack", Server.Rest },
        { 104, "GetAvailableArrivalChest", "event/userLevelChest", Server.Rest },
        { 105, "GetFreeGoldActivity", "event/getUserActivity", Server.Rest },
        { 106, "ClaimFreeGold", "event/claimUserActivity", Server.Rest },
        { 107, "GetNewGoldChest", "event/goldChestList", Server.Rest },
        { 108, "UpdateChatRoomProfile", "chatRoom/updateRoom", Server.Rest },
        { 109, "GetChatRoomGifts", "chatRoom/getUserChatRoomGifts", Server.Rest },
        { 110, "GetMyActivityRooms", "chatRoom/getRecentRooms", Server.Rest },
        { 111, "GetChatRoomLeaderboard", "chatRoom/chatRoomLeaderboard", Server.Rest },
        { 112, "GetRoomGiftPlayerLeaderboard", "chatRoom/chatRoomPlayerLeaderboard", Server.Rest },
        { 113, "GetTagList", "chatroom/getChatRoomTags", Server.Rest },
        { 114, "UpdateChatRoomPic", "chatroom/uploadRoomImage", Server.Rest },
        { 115, "BadWords", "game/getBadWord", Server.Rest },
        { 116, "GetNote", "social/getFriendRequestMessage", Server.Rest },
        { 117, "UploadAblumImages", "user/uploadImageInGallery", Server.Rest },
        { 118, "GetAlbumImages", "user/getUploadImageInGallery", Server.Rest },
        { 119, "DeleteAlbumImage", "user/deleteImageInGallery", Server.Rest },
        { 120, "GetImageComments", "user/getImageComment", Server.Rest },
        { 121, "AllProfileLikes", "user/allProfileLikes", Server.Rest },
        { 122, "LikeRewards", "user/claimLikeCoins", Server.Rest },
        { 123, "GetGoldTransactions", "user/getMySendGoldTransactions", Server.Rest },
        { 124, "GetMissions", "user/getMissions", Server.Rest },
        { 125, "ClaimMissionCoins", "user/claimMissionCoins", Server.Rest },
        { 126, "CompleteMission", "user/missionComplete", Server.Rest },
        { 127, "GetRewardTower", "event/getRewardTower", Server.Rest },
        { 128, "ClaimReward", "event/claimRewardTowerReward", Server.Rest },
        { 129, "GetChatRoomTheme", "shop/getChatRoomThemes", Server.Rest },
        { 130, "GetReportTypes", "game/getProtest", Server.Rest },
    };

    /// <summary>
    /// Runs before each case, including each row of the theory, so the expected addresses can rely
    /// on these two bases whatever an earlier test has set.
    /// </summary>
    public RequestTableTests() => GameConstant.SetBaseUrls(Rest, Tournament);

    /// <summary>
    /// The changed bases would otherwise outlive this class and reach any later test in the process
    /// that builds a request address.
    /// </summary>
    public void Dispose() => GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);

    [Fact]
    public void Kinds_are_exactly_the_131_values_in_order()
    {
        // Enum.GetValues returns the values sorted and repeats a value that two names share.
        // Comparing the list with 0 to 130 therefore catches a gap, a duplicate and an extra kind
        // at once.
        var values = Enum.GetValues<RequestType>().Select(v => (int)v).ToArray();
        Assert.Equal(Enumerable.Range(0, 131), values);
        // GetNames is sorted by value as well, so the rows of Table must stand in numeric order.
        // Column 1 is the name; renaming a kind, or swapping two rows, fails here.
        Assert.Equal(Table.Select(row => (string)row[1]), Enum.GetNames<RequestType>());
        // The address table is indexed by number, so it needs an entry even for a kind without a
        // path, such as LeagueRankings; leaving one out would shift all the entries behind it.
        Assert.Equal(131, GameConstant.GAME_URLS.Count);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_kind_maps_to_its_path_on_its_server(int value, string name, string path, Server server)
    {
        // Starts from the name, so the row ties name, number and address together: a kind that
        // kept its name but moved to another number fails on the next line. A name that no longer
        // exists makes Enum.Parse throw.
        var kind = Enum.Parse<RequestType>(name);
        Assert.Equal(value, (int)kind);
        var baseUrl = server == Server.Tournament ? Tournament : Rest;
        // An empty path gives the bare base without a slash at the end. For example, row 70
        // expects just the REST base, while row 31 expects the tournament base followed by
        // "/getCurrentTime".
        var expected = path.Length == 0 ? baseUrl : baseUrl + "/" + path;
        Assert.Equal(expected, GameConstant.GAME_URLS[value]);
        // Checked in both directions: a tournament kind must be reported as one, and a REST kind
        // must not, so a kind added to only one of the two places is noticed.
        Assert.Equal(server == Server.Tournament, GameConstant.IsTournamentRequest(kind));
    }

    [Fact]
    public void League_rankings_posts_to_the_bare_base_and_the_two_protest_kinds_share_a_path()
    {
        Assert.Equal(Rest, GameConstant.GAME_URLS[(int)RequestType.LeagueRankings]);
        // Kinds 74 and 130 have the same address, so a kind cannot be worked out from its address
        // alone; code that has to tell them apart needs the RequestType itself.
        Assert.Equal(GameConstant.GAME_URLS[(int)RequestType.GetSupportQuery], GameConstant.GAME_URLS[(int)RequestType.GetReportTypes]);
        Assert.Equal(Rest + "/tourWinLossHistory", GameConstant.GAME_URLS[(int)RequestType.TournamentHistory]);
    }

    [Fact]
    public void Changing_a_base_url_rebuilds_the_table_and_drops_a_trailing_slash()
    {
        // The slash at the end has to go when the base is set, since entries are joined with a
        // slash of their own and would otherwise read "5000//auth/login". The getter returns the
        // trimmed form too.
        GameConstant.RestBaseUrl = "http://127.0.0.1:5000/";
        Assert.Equal("http://127.0.0.1:5000", GameConstant.RestBaseUrl);
        Assert.Equal("http://127.0.0.1:5000/auth/login", GameConstant.GAME_URLS[(int)RequestType.Login]);
        // Setting one base must leave the other server's entries on their current base, which here
        // is still the one from the constructor.
        Assert.Equal(Tournament + "/getCurrentTime", GameConstant.GAME_URLS[(int)RequestType.GetServerTime]);

        GameConstant.TournamentBaseUrl = "http://127.0.0.1:5001";
        Assert.Equal("http://127.0.0.1:5001/getCurrentTime", GameConstant.GAME_URLS[(int)RequestType.GetServerTime]);
        // The second rebuild has to use the REST base set a few lines above. If it started again
        // from the defaults or from the constructor's values, this entry would lose port 5000.
        Assert.Equal("http://127.0.0.1:5000/auth/login", GameConstant.GAME_URLS[(int)RequestType.Login]);
    }

    [Fact]
    public void Defaults_point_at_the_local_back_end()
    {
        // These values do not follow SetBaseUrls: the constructor has already put other bases in
        // place, and the defaults must still read the same, since Dispose relies on them to
        // restore the table.
        Assert.Equal("http://127.0.0.1:4001", GameConstant.DEFAULT_REST_BASE_URL);
        Assert.Equal("http://127.0.0.1:3007", GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
        Assert.Equal("http://127.0.0.1:4005", GameConstant.DEFAULT_SOCKET_BASE_URL);
        // Only the presence of a token is required, so replacing its value does not affect this
        // test, but emptying it does.
        Assert.False(string.IsNullOrEmpty(GameConstant.DEFAULT_APP_TOKEN));
    }
}
