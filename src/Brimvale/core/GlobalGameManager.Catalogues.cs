/*
 * Requests start-up data and the player's own record from the server, then stores the replies in
 * the app singleton for the rest of the app to look up. SendStartUpRequests and FetchUserData hand
 * WebServices the same callback, OnServerResponseFound, which picks a branch by request kind. List
 * replies go through ReadCatalogue, which swaps a whole catalogue or leaves it alone, while
 * settings and the player record are copied key by key. The lookups scan those shared lists on
 * each call, so their answers depend on which replies have been taken so far.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>The start-up catalogues, the player refresh and the lookups in the shared lists.</summary>
public sealed partial class GlobalGameManager
{
    /// <summary>The seven requests sent once at start-up, in this order, each with the body "{}".</summary>
    public static readonly RequestType[] StartUpRequestKinds =
    [
        RequestType.GetBundleUrl, RequestType.GetTips, RequestType.GetUserCountry, RequestType.GetExpPointAllocations,
        RequestType.GetSettings, RequestType.GetTagList, RequestType.BadWords,
    ];

    /// <summary>
    /// Compared as exact text before a date is used. Year 0 lies outside the range of DateTime, so
    /// this text could not be parsed as a date and needs its own branch.
    /// </summary>
    private const string NoDate = "0000-00-00 00:00:00";

    /// <summary>Raised with the request kind each time a catalogue reply has replaced its catalogue (tips, tags, gifts...).</summary>
    public event Action<RequestType>? OnCatalogueFound_Event;

    /// <summary>Reloads the missions of the main menu hub while it is alive (empty type, no paid refresh).</summary>
    public static void RefreshMissions()
    {
        // Does nothing when the hub is missing or no longer alive, so callers need not check
        // first.
        if (Menu.MenuHandller.instance is { IsAlive: true } hub)
        {
            hub.GetMissions("", false);
        }
    }

    public void SendStartUpRequests()
    {
        // Without a live client nothing is queued for later; the caller has to call this again
        // once the client exists.
        if (WebServices.instance is not { IsAlive: true } web)
        {
            Log.Warn("No REST client: the start-up catalogues are not requested.");
            return;
        }

        foreach (var kind in StartUpRequestKinds)
        {
            // The handler is told the request kind with each reply, so it does not rely on replies
            // arriving in the order sent.
            web.SendRequest(kind, "{}", true, true, OnServerResponseFound);
        }
    }

    /// <summary>Reads the whole player record again and announces it through <see cref="OnPlayerDataFound_Event"/>.</summary>
    public void FetchUserData()
    {
        if (WebServices.instance is not { IsAlive: true } web)
        {
            return;
        }

        var body = Json.Serialize(new GetPlayerData { sessionId = web.sessionId });
        web.SendRequest(RequestType.GetPlayerDetails, body, true, true, OnServerResponseFound);
    }

    /// <summary>The reply handler of every request that carries the app singleton as callback.</summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // JSON that is not an object, such as a bare list, becomes null here. The helpers below
        // accept null and treat it as a failed reply.
        var reply = Json.Parse(serverResponse) as JsonObject;
        // A kind without a case is ignored. The two success tests are not interchangeable: some
        // kinds compare "success" as text and others read it as an integer.
        switch (requestType)
        {
            case RequestType.GetBundleUrl:
                if (SucceededByText(reply) && JsonRead.Text(FirstData(reply), "bucketUrl", "") is { Length: > 0 } url)
                {
                    bundleUrl = url;
                }
                else
                {
                    // A failed reply clears the address instead of keeping the earlier one, unlike
                    // the country below, which stays as it was.
                    bundleUrl = "";
                    Log.Info("Failed------");
                }

                break;
            case RequestType.GetUserCountry:
                if (SucceededByText(reply) && JsonRead.Text(reply, "country", "") is { Length: > 0 } country)
                {
                    selectedCode = country;
                }
                else
                {
                    Log.Info("Protest Failed------");
                }

                break;
            case RequestType.GetTips:
                ReadCatalogue(requestType, reply, SucceededByText(reply), ref allTip, "Protest Failed------");
                break;
            case RequestType.GetGifts:
                // Passing null as the failure text makes a failed gifts reply silent; the old
                // gifts stay.
                ReadCatalogue(requestType, reply, SucceededByNumber(reply), ref allGifts, null);
                break;
            case RequestType.GetExpPointAllocations:
                ReadCatalogue(requestType, reply, SucceededByText(reply), ref allExpPointAllocation, "GetExpPointAllocations Failed------");
                break;
            case RequestType.GetTagList:
                ReadCatalogue(requestType, reply, SucceededByText(reply), ref allChatRoomTags, "GetExpPointAllocations Failed------");
                break;
            case RequestType.BadWords:
                ReadCatalogue(requestType, reply, SucceededByText(reply), ref allBadWord, "Get BadWords Failed------");
                break;
            case RequestType.GetSettings:
                // The error text is measured without a null check, so callers must pass an empty
                // string, not null, when there is no error.
                if (errorMessage.Length > 0 || string.IsNullOrEmpty(serverResponse))
                {
                    Log.Info("Unhandled server response found");
                }
                else if (SucceededByNumber(reply) && FirstData(reply) is { } settings)
                {
                    ApplySettings(settings);
                    // Raised after ApplySettings has returned, so listeners read the new values.
                    OnCatalogueFound_Event?.Invoke(requestType);
                }

                break;
            case RequestType.GetPlayerDetails:
                if (errorMessage.Length > 0 || string.IsNullOrEmpty(serverResponse))
                {
                    Log.Info("Unhandled server response found");
                }
                else
                {
                    ApplyPlayerReply(reply);
                }

                break;
        }
    }

    public bool IsPlayerBlocked(string playerId) => allBlockFriends.data.Any(b => b.blockPlayerId == playerId);

    /// <summary>
    /// Gives null when no friend has this id, and the first match if the list holds duplicates.
    /// </summary>
    public FriendData? GetFriendsData(string playerId) => allFriendsData.data.FirstOrDefault(f => f.playerId == playerId);

    /// <summary>
    /// Ids are compared as text in the invariant culture: "7" finds the tag with tagId 7, but "07"
    /// finds none.
    /// </summary>
    public Tags? GetTag(string id) =>
        allChatRoomTags.data.FirstOrDefault(t => t.tagId.ToString(CultureInfo.InvariantCulture) == id);

    public FrameData? GetFrameData(int frameId) => allFrameData.data.FirstOrDefault(f => f.profileFrameId == frameId);

    public GiftData? GetGiftData(int giftId) => allGifts.data.FirstOrDefault(g => g.userGiftId == giftId);

    /// <summary>Whether the spectator list holds the player (read by key, whatever the list's record carries).</summary>
    public bool IsMeAvailableInSpectList()
    {
        var me = playerPersonalDetails.playerId;
        // An empty own id must be ruled out first, because an entry without "playerId" also reads
        // as "" and would match. Each entry is serialised to JSON on the way, which makes this
        // costlier than the other lookups.
        return !string.IsNullOrEmpty(me) &&
               allSpectatData.Any(s => JsonRead.Text(Json.SerializeToNode(s) as JsonObject, "playerId", "") == me);
    }

    /// <summary>The picture of the tier that holds level + 1; empty when none does.</summary>
    public string GetLevelBgUrl(double level) => GetTier(level)?.image ?? "";

    /// <summary>The first tier whose range holds the display level (level + 1); none when no tier does.</summary>
    public TierData? GetTier(double level) => allTierData.data.FirstOrDefault(t => t.startLevel <= level + 1 && level + 1 <= t.endLevel);

    /// <summary>The experience needed for a level; entry 0's for a level outside the list (the list needs one entry).</summary>
    public int GetEndExp(int level)
    {
        var levels = allLevelData.data;
        if (levels.Count == 0)
        {
            return 0;
        }

        // Level is used directly as the index. With three entries, level 2 gives entry 2, while
        // levels 3, 0 and -1 all give entry 0.
        return level > 0 && level < levels.Count ? levels[level].xp : levels[0].xp;
    }

    /// <summary>
    /// A null reply, a missing key or any text other than exactly "1" counts as failure.
    /// </summary>
    private static bool SucceededByText(JsonObject? reply) =>
        reply != null && reply.ContainsKey("success") && JsonRead.Text(reply, "success", "") == "1";

    private static bool SucceededByNumber(JsonObject? reply) =>
        reply != null && JsonRead.TryInt(reply, "success", out var value) && value == 1;

    /// <summary>
    /// Accepts both shapes of "data": [{a}, {b}] gives {a}, and {a} gives itself. An empty list, a
    /// first element that is not an object, or any other value gives null.
    /// </summary>
    private static JsonObject? FirstData(JsonObject? reply) =>
        reply?["data"] switch
        {
            JsonArray { Count: > 0 } list => list[0] as JsonObject,
            JsonObject single => single,
            _ => null,
        };

    // A failed reply leaves the catalogue as it was; a reply that does not read as the record counts as failed.
    private void ReadCatalogue<T>(RequestType kind, JsonObject? reply, bool succeeded, ref T catalogue, string? failure)
    {
        // A list with holes (null or bare values) would trip every later look-up, so it counts as failed too.
        if (succeeded && reply?["data"] is JsonArray list && list.All(e => e is JsonObject) && Json.TryDeserialize<T>(reply, out var read))
        {
            // The whole reply is deserialised, not just its list, because the catalogue types
            // carry "data" themselves. An empty list passes the test and empties the catalogue.
            // The swap comes before the event so that listeners see the new one, and entries
            // handed out earlier still belong to the old one.
            catalogue = read;
            OnCatalogueFound_Event?.Invoke(kind);
        }
        else if (failure != null)
        {
            Log.Info(failure);
        }
    }

    private void ApplySettings(JsonObject? e)
    {
        // A desktop build is not the Android build, so it reads the other store's version and address.
        var version = e != null && e.ContainsKey("iosVersion") ? ReadDouble(e, "iosVersion") : 0;
        // The current address is passed as the fallback, so a reply without the key keeps it.
        GameConstant.GAME_INSTALL_URL = JsonRead.Text(e, "appStoreUrl", GameConstant.GAME_INSTALL_URL);
        Log.Info("Version: " + version.ToString(CultureInfo.InvariantCulture));
        currentVersionPlaying = (float)version;

        // Unlike the install address, these numbers do not keep their old value: a missing or
        // unreadable one becomes 0. The key strings, including spellings such as
        // "missionRefreshDimond", must match the reply exactly.
        sendCoinCommission = ReadDouble(e, "sendGoldCommission");
        Log.Info("Minimum Limit: " + JsonRead.Text(e, "sendGoldAccLimit", ""));
        sendCoinBalanceLimit = ReadDouble(e, "sendGoldAccLimit");
        sendMinimumCoinLimit = ReadDouble(e, "minimumSend");
        likeRewardCoin = ReadDouble(e, "likeRewardCoin");
        missionRefreshDiamond = JsonRead.Int(e, "missionRefreshDimond", 0);
        missionRefreshCount = JsonRead.Int(e, "missionRefreshLimit", 0);

        DownloadCountryTextFiles(JsonRead.Text(e, "countryFile", ""));
        DownloadTextFiles(JsonRead.Text(e, "arebicFile", ""), LanguageType.Arabic);
        DownloadTextFiles(JsonRead.Text(e, "englishFile", ""), LanguageType.English);

        RemoveFromChatDuration1 = (float)ReadDouble(e, "type1chatRoomBan");
        RemoveFromChatDuration2 = (float)ReadDouble(e, "type2chatRoomBan");

        // Runs last, after the mission refresh price and limit above are set, so the hub reloads
        // against the new values.
        if (Messaging.GlobalChatManager.instance is { IsAlive: true, isSettingsChanged: true })
        {
            RefreshMissions();
        }
    }

    private void ApplyPlayerReply(JsonObject? reply)
    {
        // A reply that is not a JSON object counts as failed.
        var d = reply?["data"] as JsonObject;

        // The album counters and the menu's two values are taken whatever "success" says.
        unreadCommentsList = GalleryIds(d, "unreadImg");
        // With no "data" object each of these lists becomes empty rather than keeping its earlier
        // ids.
        unreadLikesList = GalleryIds(d, "unSeenImg");
        unseenProfileLikesList = GalleryIds(d, "unSeenLike");
        if (Menu.MenuHandller.instance is { IsAlive: true } hub)
        {
            // Holds raw JSON text: the number 12 gives 12, a JSON string keeps its quotes, and a
            // missing value gives the word null.
            hub.charmsScore = d?["charmsScore"]?.ToJsonString() ?? "null";
            hub.nextAt = d?["nextAt"]?.ToJsonString() ?? "null";
        }

        // Past this point the player record changes; a failed reply leaves it untouched.
        if (reply == null || !SucceededByNumber(reply) || d == null)
        {
            Log.Info("Unable to update user data in InGame");
            return;
        }

        // Two rules run through the fields below. Those guarded by Present keep their old value
        // when the reply lacks them; those read with TextOr, Int or ReadDouble are reset to the
        // fallback.
        if (Present(d, "id", out var id))
        {
            SetUserId(id);
        }

        var p = playerPersonalDetails;
        if (Present(d, "userName", out var userName))
        {
            p.userName = userName;
        }

        if (Present(d, "playerId", out var playerId))
        {
            p.playerId = playerId;
            // Kept equal to the record's playerId, so both must be set together.
            thisPlayerId = playerId;
        }

        p.socialId = TextOr(d, "socialId", "");
        if (Present(d, "mobile", out var mobile))
        {
            p.mobileNo = mobile;
        }

        p.coins = TextOr(d, "balance", "0");
        p.balanceAdded = TextOr(d, "mainWallet", "0");
        p.winningAmount = TextOr(d, "winWallet", "0");
        // The word "null" sent as text is treated like a missing value, and so is it for the bio
        // below.
        p.gender = Present(d, "gender", out var gender) && gender != "null" ? gender : "";
        p.bio = Present(d, "bio", out var bio) && bio != "null" ? bio : "";
        p.diamond = TextOr(d, "diamond", "0");
        if (Present(d, "selectedDiceTokenBubbleTheme", out var items))
        {
            p.selectedDiceTokenBubbleTheme = items;
        }

        if (Present(d, "country_code", out var country))
        {
            p.country_code = country;
        }

        if (Present(d, "phoneCode", out var phoneCode))
        {
            p.phoneCode = phoneCode;
        }

        p.profilePhotoName = TextOr(d, "profile_img", "");
        p.profileFrameName = TextOr(d, "profileFrame", "");
        p.profilePhotoId = JsonRead.Int(d, "profilePhotoId", 0);
        p.profileFrameId = JsonRead.Int(d, "profileFrameId", 0);
        p.profilePicLink = TextOr(d, "profileImg", "");
        p.profileFrameLink = TextOr(d, "frameImg", "");
        p.totalWin = JsonRead.Int(d, "totalWin", 0);
        p.totalLoss = JsonRead.Int(d, "totalLoss", 0);
        p.totalTokenKilledByOther = JsonRead.Int(d, "totalTokenKilledByOther", 0);
        p.totalTokenKilledByYou = JsonRead.Int(d, "totalTokenKilledByYou", 0);
        p.experiencePoint = JsonRead.Int(d, "experiencePoint", 0);
        p.experienceLevel = JsonRead.Int(d, "experienceLevel", 0);
        p.videoSeconds = ReadDouble(d, "videoSeconds");
        // A missing or unknown registration type falls back to guest.
        p.registrationType = TextOr(d, "registrationType", "") switch
        {
            "1" => LoginType.custom,
            "2" => LoginType.facebook,
            "3" => LoginType.google,
            "4" => LoginType.apple,
            _ => LoginType.guest,
        };
        // Both a missing time and the no-date text end up as null, so a reply without the key
        // clears an earlier claim time.
        p.lastSpinClaimedTime = Present(d, "lastSpinClaimedTime", out var spin) && spin != NoDate ? spin : null;
        p.googleId = TextOr(d, "gmailSocialId", "");
        p.appleId = TextOr(d, "appleSocialId", "");
        p.device_id = TextOr(d, "device_id", "");
        p.advertiserId = TextOr(d, "advertiserId", "");
        p.likeCount = ReadDouble(d, "likeCount");

        if (WebServices.instance is { } web)
        {
            if (Present(reply, "currentDate", out var date))
            {
                // The date sits beside "data", not inside it. The no-date text gives the device's
                // clock, and text that cannot be parsed keeps the previous server time.
                web.currentServerDateTime = date == NoDate ? DateTime.Now : Utility.ParseDateTime(date) ?? web.currentServerDateTime;
            }

            if (Present(d, "lastGoldChestClaimDateTime", out var chest))
            {
                web.lastGoldChestClaimDateTime = chest == NoDate ? "" : chest;
            }
        }

        // Called once the fields above are filled in, so it receives the finished record, not a
        // half-updated one.
        SetPlayerPersonalDetails(p);
        // The album screen refreshes its counters here once it exists.
    }

    /// <summary>
    /// Entries that are not objects are skipped; an entry without the id adds an empty string, so
    /// the count still matches the number of objects.
    /// </summary>
    private static List<string> GalleryIds(JsonObject? d, string key)
    {
        var ids = new List<string>();
        if (d?[key] is JsonArray list)
        {
            foreach (var entry in list.OfType<JsonObject>())
            {
                var id = JsonRead.Text(entry, "userGalleryImageId", "");
                Log.Debug($"{key}: {id}");
                ids.Add(id);
            }
        }

        return ids;
    }

    // "Present": the key exists, is not null and its text is not empty.
    private static bool Present(JsonObject? obj, string key, out string text)
    {
        text = JsonRead.Text(obj, key, "");
        return text.Length > 0;
    }

    private static string TextOr(JsonObject? obj, string key, string fallback) => Present(obj, key, out var text) ? text : fallback;

    /// <summary>
    /// Parses in the invariant culture whatever the device's language: "1.5" gives 1.5, while
    /// "1,5", empty or missing text gives 0.
    /// </summary>
    private static double ReadDouble(JsonObject? obj, string key) =>
        double.TryParse(JsonRead.Text(obj, key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
