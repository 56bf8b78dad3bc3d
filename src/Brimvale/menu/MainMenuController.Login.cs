/*
 * Logs the stored account in when the menu starts and keeps the menu's data up to date from the
 * server. Start either sends Login or opens sign-up; replies return through OnServerResponseFound,
 * which passes Login on to OnLoginReply and turns the others into stored data or follow-up
 * requests. A good login opens the main menu and sends a batch of requests, and the frame reply in
 * that batch can start a chain that claims a frame and saves the profile. _loginPending links
 * FetchUserData, OnLoginReply and OnRequestFailed, so that a login lost in transfer still ends in
 * a message. The settings reply also drives the check for a newer app version.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The login on every menu start, the menu-wide catalogues and the automatic level-frame claim.</summary>
public sealed partial class MainMenuController
{
    public const float NetworkRecheckSeconds = 2f;

    public const string UpdateMessageEnglish = "A new version of Brimvale is available. Please update the app to continue.";
    public const string UpdateMessageArabic = "يتوفر إصدار جديد من بريمفيل. يرجى تحديث التطبيق للمتابعة.";

    /// <summary>
    /// True while the RecheckNetwork loop runs; StartNetworkRecheck reads it so that two loops
    /// never poll side by side.
    /// </summary>
    public bool isCheckingNetworkConnection;

    // Set while a Login waits for its reply, so a transfer failure ends in a message, not a blank menu.
    private bool _loginPending;

    /// <summary>
    /// Runs the start in a fixed order: network, language, first-load requests, account, music.
    /// Without a network it stops at the message, whose OK quits, and sends nothing.
    /// </summary>
    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        if (!WebServices.IsInternetAvailable())
        {
            ShowNoInternetMessage();
            return;
        }

        if (app == null)
        {
            return;
        }

        // Must come before a screen is shown, because Spawn takes its template from the set chosen
        // here; Awake has set the English one.
        UseScreensOf(app.languageType);
        app.isPlaySavedLocalGame = false;
        // The settings, and with them the version check, are asked for only on a start that
        // carries this flag, not on each return to the menu.
        if (app.isLoadingFirstTime)
        {
            DownloadUserProfilePicture();
            WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);
        }

        if (HasAccount(app.USER_ID))
        {
            FetchUserData(false, null);
        }
        else
        {
            ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        }

        // Music that is already playing is left alone, so coming back to the menu does not restart
        // the track.
        if (app.settingsData.isMusicOn && SoundManager.instance is { } sound && !sound.bgMusic.isPlaying)
        {
            sound.PlayBgMusic();
        }
    }

    /// <summary>
    /// An id counts only when it is a whole number above zero: "42" passes, while null, "", "0",
    /// "-5" and "abc" do not. The invariant culture keeps the result the same on every device.
    /// </summary>
    public static bool HasAccount(string? userId) =>
        long.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id > 0;

    /// <summary>The menu login: sends Login for the stored account and shows the loading screen.</summary>
    public void FetchUserData(bool isUpdateCoin, Action? onDataFound)
    {
        // Without the app core or a live web service no login can be sent, and nothing on screen
        // changes.
        if (GlobalGameManager.instance is not { } app || WebServices.instance is not { IsAlive: true } web)
        {
            return;
        }

        var body = LoginDataOnSignup.ForRecord(app.playerPersonalDetails);
        // Set before sending, so that even a failure reported from inside SendRequest counts as a
        // failed login.
        _loginPending = true;
        web.SendRequest(RequestType.Login, ProviderToken.Add(body, app.playerPersonalDetails.registrationType), true, true, OnServerResponseFound);
        ShowScreen(MainMenuScreens.LoadingScreen);
    }

    /// <summary>
    /// The common reply handler. Errors and empty replies outside Login are only logged, because
    /// the player did not ask for those requests and the menu works on with the data it has.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Leaves before a screen is touched, so the answer to a progress save cannot close what
        // the player is looking at.
        if (requestType == RequestType.UpdatePlayerProgressData)
        {
            return;
        }

        // DestroyScreen hides whatever stands in that screen's layer, not just the named screen.
        DestroyScreen(MainMenuScreens.FetchingData);
        var app = GlobalGameManager.instance;
        var web = WebServices.instance;
        // Split off before the general error check, because a failed login has to be shown to the
        // player.
        if (requestType == RequestType.Login)
        {
            OnLoginReply(serverResponse, errorMessage);
            return;
        }

        if (app == null || !string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Info($"{requestType}: no usable reply ({errorMessage}).");
            return;
        }

        // A reply that is not a JSON object, such as an array, becomes null here and is dropped.
        var reply = Json.Parse(serverResponse) as JsonObject;
        if (reply == null)
        {
            return;
        }

        var session = Json.Serialize(new Competition.SessionBody { sessionId = web?.sessionId ?? "" });
        // A case whose guard fails matches nothing, so a refused or unreadable reply leaves the
        // stored data as it was.
        switch (requestType)
        {
            case RequestType.UpdateProfile when LoginReply.SuccessIsOne(reply):
                app.FetchUserData();
                break;
            case RequestType.GetSettings when reply.ContainsKey("success") && LoginReply.SuccessIsOne(reply):
                ApplySettings(app, reply);
                break;
            case RequestType.GetProfileFrame when LoginReply.StatusIsTrue(reply):
                // The frames are stored before CheckLevelFrame, which searches them. If they
                // cannot be read, the search runs over the list held before.
                pro_frameUrl = JsonRead.Text(reply, "frameUrl", "");
                if (Json.TryDeserialize<AllFrameData>(reply, out var frames))
                {
                    app.allFrameData = frames;
                }

                CheckLevelFrame(app, web);
                break;
            case RequestType.BuyProfileFrame when LoginReply.SuccessIsOne(reply):
                // Second link of the claim chain: the frame is bought, OnSaveData sends
                // UpdateProfile, and the success of that makes the app fetch the user data again.
                OnSaveData();
                break;
            case RequestType.CheckXPLevel:
                // The status only decides whether the level list is requested; the user data is
                // fetched again in both cases.
                if (LoginReply.StatusIsTrue(reply))
                {
                    web?.SendRequest(RequestType.GetXPLevels, session, true, true, OnServerResponseFound);
                }

                app.FetchUserData();
                break;
            case RequestType.GetXPLevels when LoginReply.StatusIsTrue(reply) && Json.TryDeserialize<AllLevelData>(reply, out var levels):
                app.allLevelData = levels;
                break;
            case RequestType.UserTiers when LoginReply.StatusIsTrue(reply) && Json.TryDeserialize<AllTierData>(reply, out var tiers):
                app.allTierData = tiers;
                // The reply may arrive when the hub is gone. The tiers are kept in the app core
                // either way, and only the redraw is skipped.
                if (MenuHandller.instance is { IsAlive: true } tierHub)
                {
                    tierHub.ShowTier(app.playerPersonalDetails);
                }

                break;
            case RequestType.GetNewGoldChest when Json.TryDeserialize<GoldChestData>(reply, out var chests):
                // Stored before the hub is told, so that its chest timers can work from the new
                // data.
                goldChestData = chests;
                if (MenuHandller.instance is { IsAlive: true } hub)
                {
                    hub.UpdateChestTime();
                }

                break;
            case RequestType.GetChatRoomTheme when LoginReply.StatusIsTrue(reply) && Json.TryDeserialize<AllChatRoomTheme>(reply, out var themes):
                app.allChatRoomTheme = themes;
                break;
        }
    }

    /// <summary>
    /// Sorts the outcome from the outside in: transfer error, empty body, unreadable body, success,
    /// then the server's reason for refusing. Each step relies on the earlier ones having returned.
    /// </summary>
    private void OnLoginReply(string serverResponse, string errorMessage)
    {
        // Cleared first on every path: the login has its answer, so a later OnRequestFailed must
        // not report it again.
        _loginPending = false;
        var texts = GameText.gameTextData;
        if (!string.IsNullOrEmpty(errorMessage))
        {
            DestroyScreen(MainMenuScreens.LoadingScreen);
            // The wording of the error, case included, picks the path. With "Internet" in it the
            // login repeats by itself once the network is back; otherwise the player has to
            // choose.
            if (errorMessage.Contains("Internet", StringComparison.Ordinal))
            {
                ShowMessage(errorMessage, null, "OK");
                StartNetworkRecheck();
            }
            else
            {
                ShowRetryOrQuit(errorMessage);
            }

            return;
        }

        if (string.IsNullOrEmpty(serverResponse))
        {
            // A new login goes out only when the player asks: an answer that keeps coming back empty
            // must not turn into an endless loop that hides its own message.
            ShowRetryOrQuit(texts.errorText.responseNotFound);
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        // Closed before the branches below, so that none of them leaves the loading screen over
        // its own result.
        DestroyScreen(MainMenuScreens.LoadingScreen);
        if (reply == null)
        {
            ShowRetryOrQuit(texts.errorText.responseNotFound);
            return;
        }

        if (LoginReply.StatusIsTrue(reply))
        {
            OnLoginSucceeded(reply);
            return;
        }

        // The refusals are told apart by phrases in the text, and the first match wins. Specific
        // phrases must stay above the catch-all for non-empty text, or they would all end as an
        // authentication error.
        var text = LoginReply.FailureText(reply);
        var app = GlobalGameManager.instance;
        if (text.Contains("User Not Verified", StringComparison.Ordinal))
        {
            return;
        }

        if (text.Contains("Your account has been suspended", StringComparison.Ordinal))
        {
            isUpdateVersion = true;
            // The app closes half a second after OK, through QuitAfter, not within the press
            // itself.
            ShowMessage(texts.messageText.idBlockedMsg, () => StartCoroutine(QuitAfter(0.5f)), texts.messageText.Ok);
        }
        else if (text.Contains("Mobile is required", StringComparison.Ordinal) || text.Contains("This user covert", StringComparison.Ordinal))
        {
            ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        }
        else if (text.Contains("No record found", StringComparison.Ordinal))
        {
            // Read before LogOut, which may change the record. A guest goes to sign-up without a
            // message; other login kinds are first told that the user is not registered.
            var kind = app?.playerPersonalDetails.registrationType ?? LoginType.guest;
            app?.LogOut();
            if (kind != LoginType.guest)
            {
                ShowMessage(texts.validationsText.notRegisteredUser, null, "OK");
            }

            ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        }
        else if (text.Length > 0)
        {
            // Reached by a refusal with a text that matched none of the phrases above; an empty
            // text goes to the retry question instead.
            ShowMessage(texts.errorText.authenticationError, null, "OK");
            ShowRegistrionScreen(RegistrationScreens.Registration);
        }
        else
        {
            ShowRetryOrQuit(texts.errorText.responseNotFound);
        }
    }

    private void OnLoginSucceeded(JsonObject reply)
    {
        var app = GlobalGameManager.instance;
        // Apply has to come first, since the steps below read the record. When it returns false
        // the login is treated like one without an answer, and the player can retry.
        if (app == null || !LoginReply.Apply(reply, app, WebServices.instance, withCounters: false, withLinks: true))
        {
            ShowRetryOrQuit(GameText.gameTextData.errorText.responseNotFound);
            return;
        }

        ShowScreen(MainMenuScreens.MainMenu);
        CallAPICheckXPLevel();
        app.SetPlayerPersonalDetails(app.playerPersonalDetails);
        Store.AllStoreImages.instance?.LoadStoreItemsAfterPlayerRecord();
        DownloadRecordPictures(app.playerPersonalDetails);
        UpdateAllTexts();
        // A chat room code that is not empty takes the player straight into that room, provided
        // the menu socket is alive.
        if (FireBaseAnalyticsIntegration.SharedInstance is { chatRoomCode.Length: > 0 } links)
        {
            if (Net.MainMenuSocketController.instance is { IsAlive: true } socket)
            {
                socket.ConnectRoomChatAutomatic(links.chatRoomCode);
            }
        }

        FirebaseEventScript.SendFireBaseEvent_Login(FirebaseEvents.Login);
        FirebaseEventScript.SendFireBaseEvent_CommonLoginType(FirebaseEvents.continue_as_guest);
    }

    /// <summary>The requests after a login: themes, gifts, level check, chests, frames and tiers.</summary>
    public void CallAPICheckXPLevel()
    {
        if (WebServices.instance is not { IsAlive: true } web)
        {
            return;
        }

        // Serialised once and shared by the four requests that need the session; gifts and tiers
        // go out with an empty object.
        var session = Json.Serialize(new Competition.SessionBody { sessionId = web.sessionId });
        web.SendRequest(RequestType.GetChatRoomTheme, session, true, true, OnServerResponseFound);
        if (GlobalGameManager.instance is { } app)
        {
            // This reply goes to the app core's handler, not to the one here, which has no case
            // for gifts.
            web.SendRequest(RequestType.GetGifts, "{}", true, true, app.OnServerResponseFound);
        }

        // The level list is missing from this batch because the reply to this request asks for it.
        web.SendRequest(RequestType.CheckXPLevel, session, true, true, OnServerResponseFound);
        web.SendRequest(RequestType.GetNewGoldChest, session, true, true, OnServerResponseFound);
        web.SendRequest(RequestType.GetProfileFrame, session, true, true, OnServerResponseFound);
        web.SendRequest(RequestType.UserTiers, "{}", true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Repeats one request of the login batch on its own; its reply takes the same path as after a
    /// login.
    /// </summary>
    public void CheckXPLevelOnly() => SendWithSession(RequestType.CheckXPLevel);

    public void GetChatRoomThemeAPI() => SendWithSession(RequestType.GetChatRoomTheme);

    /// <summary>
    /// Identifies the player by user id, not by session; without an app core the id is sent empty.
    /// </summary>
    public void FetchPlayerProgressData()
    {
        var userId = GlobalGameManager.instance?.USER_ID ?? "";
        WebServices.instance?.SendRequest(RequestType.GetplayerProgressData, Json.Serialize(new UserIdBody { userId = userId }),
            true, true, OnServerResponseFound);
    }

    /// <summary>Picks the player's picture: the chosen built-in one, else the downloaded one, else the default.</summary>
    public void DownloadUserProfilePicture()
    {
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        // Uses the picture the record holds at this moment and falls back to the default when that
        // is null. The shared sprite is set before the hub is told to refresh.
        var downloaded = app.playerPersonalDetails.GetProfile();
        GlobalGameManager.userProfileSprite = downloaded ?? app.defaultSprite;
        if (MenuHandller.instance is { IsAlive: true } hub)
        {
            hub.UpdateProfilePic();
        }
    }

    /// <summary>The update check: the running version against the store's, part by part.</summary>
    public void CheckVersion(string storeVersion)
    {
        // Only a strictly older version brings up the message; an equal or newer one clears the
        // flag.
        if (IsOlderVersion(GlobalGameManager.AppVersion, storeVersion))
        {
            isUpdateVersion = true;
            // Without an app core to ask, the message is shown in English.
            var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
            ShowMessage(english ? UpdateMessageEnglish : UpdateMessageArabic, () =>
            {
                // The store page is opened first, because the next call ends the app.
                SystemBrowser.Open(GameConstant.GAME_INSTALL_URL);
                QuitApp();
            }, GameText.gameTextData.messageText.Ok);
        }
        else
        {
            isUpdateVersion = false;
        }
    }

    /// <summary>
    /// Whether the running version is below the store's, compared part by part as numbers ("1.10" is above "1.9",
    /// "2.0" is not "20"). A store version without dots is the running version with its dots removed, as older
    /// back ends send it.
    /// </summary>
    public static bool IsOlderVersion(string running, string store)
    {
        // Example: "1.2.3" becomes 123, which is below a store value of "124", so an update is
        // due. If either side is not a number the answer is false, and a malformed setting does
        // not force an update.
        if (!store.Contains('.'))
        {
            return decimal.TryParse(running.Replace(".", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)
                && decimal.TryParse(store, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && r < s;
        }

        var a = VersionParts(running);
        var b = VersionParts(store);
        // Missing parts count as zero, so "1.2" and "1.2.0" are equal and the loop runs out with
        // false.
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            // The first difference decides: for "1.9" against "1.10" the second parts give 9 < 10,
            // so the result is true. "2.0" against "1.9" ends at the first part with false.
            if (x != y)
            {
                return x < y;
            }
        }

        return false;
    }

    /// <summary>
    /// A part that is not a whole number counts as 0: "1.x.3" gives 1, 0, 3.
    /// </summary>
    private static long[] VersionParts(string version) =>
        version.Split('.').Select(p => long.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();

    /// <summary>Saves the profile after a level frame was claimed.</summary>
    public void OnSaveData()
    {
        if (GlobalGameManager.instance is not { } app || WebServices.instance is not { IsAlive: true } web)
        {
            return;
        }

        // The body is filled from the local record, including the frame id that CheckLevelFrame
        // wrote there before the purchase. The name goes out as Base64, and an empty name stays
        // empty.
        var record = app.playerPersonalDetails;
        var body = new UpdateProfileData
        {
            sessionId = web.sessionId,
            user_name = string.IsNullOrEmpty(record.decodedUserName) ? "" : Utility.ToBase64String(record.decodedUserName),
            country_name = app.GetCountryName(record.country_code ?? "") ?? "",
            country_code = record.country_code,
            phoneCode = record.phoneCode,
            gender = record.gender,
            bio = record.bio,
            bioStatusId = "",
            profileImg = record.profilePhotoId.ToString(CultureInfo.InvariantCulture),
            profileFrame = record.profileFrameId.ToString(CultureInfo.InvariantCulture),
        };
        // A successful reply comes back to OnServerResponseFound, which has the app fetch the user
        // data again.
        web.SendRequest(RequestType.UpdateProfile, Json.Serialize(body), true, true, OnServerResponseFound);
    }

    private void ApplySettings(GlobalGameManager app, JsonObject reply)
    {
        // Only the first entry of "data" counts. If it is missing, empty or not an object, every
        // setting keeps its value.
        var first = (reply["data"] as JsonArray)?.FirstOrDefault() as JsonObject;
        if (first == null)
        {
            return;
        }

        // The desktop build follows the Android store entry.
        GameConstant.GAME_INSTALL_URL = JsonRead.Text(first, "playStoreUrl", GameConstant.GAME_INSTALL_URL);
        // Runs after the install address is set, because the update message opens it. A missing
        // version reads as "0", which no running version is below, so no update is asked for.
        CheckVersion(JsonRead.Text(first, "version", "0"));
        // Each value passes itself as the fallback, so a reply with only some of the keys changes
        // only those.
        app.sendCoinCommission = Number(first, "sendGoldCommission", app.sendCoinCommission);
        app.sendCoinBalanceLimit = Number(first, "sendGoldAccLimit", app.sendCoinBalanceLimit);
        app.sendMinimumCoinLimit = Number(first, "minimumSend", app.sendMinimumCoinLimit);
        app.likeRewardCoin = Number(first, "likeRewardCoin", app.likeRewardCoin);
        app.RemoveFromChatDuration1 = (float)Number(first, "type1chatRoomBan", app.RemoveFromChatDuration1);
        app.RemoveFromChatDuration2 = (float)Number(first, "type2chatRoomBan", app.RemoveFromChatDuration2);
    }

    /// <summary>
    /// A missing key reads as "", which does not parse, and gives the fallback. The invariant
    /// culture reads "2.5" as two and a half even where the device writes a decimal comma.
    /// </summary>
    private static double Number(JsonObject obj, string key, double fallback) =>
        double.TryParse(JsonRead.Text(obj, key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private void CheckLevelFrame(GlobalGameManager app, WebServices? web)
    {
        var record = app.playerPersonalDetails;
        // The level must match exactly: at level 5 a frame for level 5 qualifies and an unclaimed
        // one for level 4 does not. Requiring isBuy to be 0 keeps a frame already owned from being
        // claimed again.
        var frame = app.allFrameData.data.FirstOrDefault(f => f.isBuy == 0 && f.dayType == 3 && f.level == record.experienceLevel);
        // Checking the web service here as well keeps the record from changing when no claim can
        // be sent.
        if (frame == null || web == null)
        {
            return;
        }

        // Written before the request, because OnSaveData, run on the purchase reply, takes the
        // frame id from this record.
        record.profileFrameId = frame.profileFrameId;
        app.SetPlayerPersonalDetails(record);
        var body = Json.Serialize(new BuyFrameBody { sessionId = web.sessionId, profileFrameId = frame.profileFrameId, isLevelBuy = "Yes" });
        web.SendRequest(RequestType.BuyProfileFrame, body, true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Fetches profile picture and frame separately, so one can fail or lack a link without holding
    /// up the other.
    /// </summary>
    private void DownloadRecordPictures(PlayerPersonalDetails record)
    {
        if (ImageDownloader.WebImage.Instance is not { IsAlive: true } images)
        {
            return;
        }

        if (!string.IsNullOrEmpty(record.profilePicLink))
        {
            // A failed download hands over null and leaves the present picture in place. The
            // callback writes to the record passed in here, even if the app has switched to
            // another by then.
            images.DownloadTexture(record.profilePicLink, t => { if (t != null) record.SetProfile(t); }, true);
        }

        if (!string.IsNullOrEmpty(record.profileFrameLink))
        {
            images.DownloadTexture(record.profileFrameLink, t => { if (t != null) record.SetFrame(t); }, true);
        }
    }

    /// <summary>
    /// Reads the session id at the moment of sending, so a call after a new login carries the new
    /// one. Without a live web service nothing is sent.
    /// </summary>
    private void SendWithSession(RequestType kind)
    {
        if (WebServices.instance is { IsAlive: true } web)
        {
            web.SendRequest(kind, Json.Serialize(new Competition.SessionBody { sessionId = web.sessionId }), true, true, OnServerResponseFound);
        }
    }

    /// <summary>The login could not be answered: the player chooses between another try and leaving.</summary>
    private void ShowRetryOrQuit(string message)
    {
        // A caller may have closed the loading screen already; HideChild leaves a screen that is
        // on its way out alone.
        DestroyScreen(MainMenuScreens.LoadingScreen);
        var texts = GameText.gameTextData;
        // The first button sends a fresh Login and the second quits, so a retry that fails leads
        // back to this same question.
        ShowMessage(message, () => FetchUserData(false, null), QuitApp, texts.messageText.Retry, texts.tableText.Exit);
    }

    /// <summary>The REST client gave up on a request without a reply; a waiting login must not leave a blank menu.</summary>
    public void OnRequestFailed()
    {
        DestroyScreen(MainMenuScreens.LoadingScreen);
        // The call does not name the request that failed, so this flag decides whether the player
        // gets a message or only the loading screen is closed.
        if (_loginPending)
        {
            // Cleared before the delay, so a second failure during the wait does not put up a
            // second message.
            _loginPending = false;
            // The message goes up after the loading screen has left its layer.
            Invoke(() => ShowRetryOrQuit(GameText.gameTextData.errorText.responseNotFound), ReShowDelay);
        }
    }

    private void StartNetworkRecheck()
    {
        if (isCheckingNetworkConnection)
        {
            return;
        }

        // Set before the coroutine starts, so a further call finds the loop already marked as
        // running.
        isCheckingNetworkConnection = true;
        StartCoroutine(RecheckNetwork());
    }

    /// <summary>
    /// Polls until the network is back, waiting before each check. If it returns after 5 seconds,
    /// the checks at 2 and 4 fail and the one at 6 logs in.
    /// </summary>
    private IEnumerator RecheckNetwork()
    {
        while (true)
        {
            yield return new WaitForSeconds(NetworkRecheckSeconds);
            if (WebServices.IsInternetAvailable())
            {
                // Reset before the login, so that another network error can start a new loop.
                isCheckingNetworkConnection = false;
                FetchUserData(false, null);
                yield break;
            }
        }
    }

    private static IEnumerator QuitAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        QuitApp();
    }

    private sealed class UserIdBody
    {
        public string userId = "";
    }

    /// <summary>
    /// isLevelBuy is a text, not a boolean; CheckLevelFrame sends "Yes" to mark a claim by level.
    /// </summary>
    private sealed class BuyFrameBody
    {
        public string sessionId = "";
        public int profileFrameId;
        public string isLevelBuy = "";
    }
}
