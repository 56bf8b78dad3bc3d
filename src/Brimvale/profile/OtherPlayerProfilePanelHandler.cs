/*
 * Loads one player's record and the gift catalogue, fills the card from the replies, and turns
 * button events into socket requests, dialogs or other screens. Start subscribes to the app's
 * events, calls UpdateOtherPlayer to fix selectedPlayerId and send the requests, and then applies
 * the data the app already holds; OnDestroy undoes the subscriptions. The friend, block and gift
 * actions target selectedPlayerId, so it must be set before they run. Button visibility is worked
 * out again in OnPendingListFound and OnFriendListFound whenever the lists change. Requests leave
 * through the menu or the game socket, depending on which is alive.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>
/// Another player's profile card, on the menu side (<see cref="MainMenuScreens.OtherPlayerProfile"/>) and in a
/// match (<see cref="InGameScreens.BasicInfoScreen"/>): the public record, the local player's balances, the
/// friend, like, block and report controls, and the gift panel. Every opener names the player in
/// <c>GlobalGameManager.otherPlayerId</c> first.
/// </summary>
public sealed partial class OtherPlayerProfilePanelHandler : Behaviour, IOtherPlayerProfile, IButtonHandler
{
    public static OtherPlayerProfilePanelHandler? Insatnce { get; private set; }

    /// <summary>
    /// Set by the builder before Awake. It picks the screen manager that shows dialogs and screens;
    /// the socket is picked separately, by which one is alive.
    /// </summary>
    public bool inMatch;

    /// <summary>
    /// These three are set together: OnPlayerdetailsFound tests only my_coinText before it writes
    /// to all of them.
    /// </summary>
    public Label? my_coinText, my_diamondText, my_videoMinute;
    public Label coinText = null!, diamondText = null!, countryname_Text = null!;
    public Image? countryImage;
    public Label username = null!, playerId = null!, gender = null!, bio = null!;
    public Label? txtLevel;
    public Image LevelTierBg = null!;
    public Image profilePic_img = null!, profileFrame_img = null!;
    public Node deleteButton = null!;
    public int totalWin, totalLose, totalKill, totalKilledByOther;
    public Label txtWinPercent = null!, txtWin = null!, txtTotalMatch = null!, txtTotalLose = null!, txtTotalKill = null!, txtTotalKilledByOther = null!;
    public List<Node> allStatsInfo = [];
    /// <summary>
    /// The player this card acts on, copied from the app's otherPlayerId. Empty means no player,
    /// and the friend and block actions then do nothing.
    /// </summary>
    public string selectedPlayerId = "";
    public Button AddFriendBtn = null!, BlockFriendBtn = null!, UnblockFriendBtn = null!, chatBtn = null!, videoBtn = null!, likeBtn = null!;
    public Node? reportOptionObj;
    /// <summary>
    /// Starts as an empty catalogue because the store's event can call ShowSendGifts before the
    /// gift reply has arrived. A good reply replaces the whole object.
    /// </summary>
    public AllGifts allGifts = new();
    public Node GiftContent = null!;
    public Node? GiftParentObj;


    /// <summary>
    /// Gives null for a destroyed manager as well as a missing one, so callers need a single null
    /// test.
    /// </summary>
    private static GlobalGameManager? App => GlobalGameManager.instance is { IsAlive: true } app ? app : null;

    private string MyPlayerId => App?.playerPersonalDetails.playerId ?? "";

    /// <summary>
    /// Registers the card and puts its controls in a cautious state: no add button until the friend
    /// list has been checked, and no like until the reply says the profile is not yet liked.
    /// </summary>
    protected override void Awake()
    {
        Insatnce = this;
        SocketLinks.OtherPlayerProfile = this;
        AddFriendBtn.Node.SetActive(false);
        EnableLikeButton(false);
    }

    protected override void Start()
    {
        if (App is { } app)
        {
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
            app.OnMyListFound_Event += OnFriendListFound;
            app.OnPendingRequestListFound_Event += OnPendingListFound;
            app.thisPlayerId = app.otherPlayerId;
            // A player cannot like their own profile, so the button is hidden when the card shows
            // the local player.
            likeBtn.Node.SetActive(app.otherPlayerId != MyPlayerId);
        }

        // Video gifts show their store price once the store's list is in.
        InAppIntegration.SharedInstance.OnProductsLoaded += ShowSendGifts;
        // Comes after the subscription, so a product list that is announced at once is not missed.
        InAppIntegration.SharedInstance.LoadProducts();
        // Must run before the friend list is applied below, because it sets the selectedPlayerId
        // that the friend check compares with.
        UpdateOtherPlayer();
        if (App is { } loaded)
        {
            // The events report later changes only. The record and friend list may have loaded
            // before this card opened, so they are applied by hand once.
            OnPlayerdetailsFound(loaded.playerPersonalDetails);
            ResetStatInfo();
            OnFriendListFound(loaded.allFriendsData);
        }
    }

    protected override void OnDestroy()
    {
        // The store integration is shared and can outlive the card; left subscribed, it would go
        // on calling ShowSendGifts on a destroyed panel.
        InAppIntegration.SharedInstance.OnProductsLoaded -= ShowSendGifts;
        if (App is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
            app.OnMyListFound_Event -= OnFriendListFound;
            app.OnPendingRequestListFound_Event -= OnPendingListFound;
        }

        // Another card may have registered itself in its Awake before this one is destroyed. The
        // link is cleared only while it still points here, so the newer card stays reachable.
        if (ReferenceEquals(SocketLinks.OtherPlayerProfile, this))
        {
            SocketLinks.OtherPlayerProfile = null;
        }
    }

    /// <summary>
    /// Takes the player from the app again and reloads the card. The id is copied first because the
    /// record request and the pending-list check both use it. The controls are set at once from the
    /// lists in memory, without waiting for the replies.
    /// </summary>
    public void UpdateOtherPlayer()
    {
        selectedPlayerId = App?.otherPlayerId ?? "";
        WebServices.instance?.SendRequest(RequestType.GetOtherPlayerInfo,
            Json.Serialize(new { sessionId = WebServices.instance.sessionId, playerId = selectedPlayerId }), true, true, OnServerResponseFound);
        if (App is { } app)
        {
            OnPendingListFound(app.allPendingSendRequest);
        }

        OnUnblockListFound();
        WebServices.instance?.SendRequest(RequestType.GetGifts, "{}", true, true, OnServerResponseFound);
    }

    public void EnableLikeButton(bool isEnable) => likeBtn.Interactable = isEnable;

    /// <summary>
    /// Shows the local player's own balances, not those of the player on the card. Amounts that are
    /// missing or cannot be parsed count as 0.
    /// </summary>
    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        if (my_coinText != null)
        {
            Utility.UpdateRTLText(my_coinText, ConvertNumberInText.AbbreviateNumber(ParseFloat(personalDetails.coins)));
            Utility.UpdateRTLText(my_diamondText, ConvertNumberInText.AbbreviateNumber(ParseFloat(personalDetails.diamond)));
            Utility.UpdateRTLText(my_videoMinute, Utility.GetMinute(personalDetails.videoSeconds));
        }

        // The record is announced after every refresh, and another screen may have named another player meanwhile.
        if (App is { } app)
        {
            app.thisPlayerId = app.otherPlayerId;
        }
    }

    /// <summary>
    /// The invariant culture makes "1.5" read as one and a half whatever the device's language.
    /// </summary>
    private static float ParseFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Receives the replies to both requests of UpdateOtherPlayer. An error, an empty reply or an
    /// unsuccessful one leaves the card as it was.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Profile card: no reply to " + requestType);
            return;
        }

        // Anything other than a JSON object becomes null here, and the reply passed to ShowPlayer
        // below relies on IsSuccess turning null down.
        var reply = Json.Parse(serverResponse) as JsonObject;
        if (!SocketPayloadText.IsSuccess(reply))
        {
            return;
        }

        switch (requestType)
        {
            case RequestType.GetOtherPlayerInfo:
                ShowPlayer(reply!);
                break;
            case RequestType.GetGifts:
                // A catalogue that cannot be read is dropped, and the gifts already held stay on
                // show.
                if (Json.TryDeserialize<AllGifts>(reply, out var gifts))
                {
                    allGifts = gifts;
                    ShowSendGifts();
                }

                break;
        }
    }

    /// <summary>A reply key that counts: present and not JSON null (and, where asked, not the text "null").</summary>
    private static string? Present(JsonObject data, string key, bool nullText = false)
    {
        // The indexer gives null for a missing key and for JSON null alike; objects and arrays are
        // turned away here too, since they are not single values.
        if (data[key] is not JsonValue value)
        {
            return null;
        }

        var text = SocketPayloadText.TextOf(value);
        return nullText && text == "null" ? null : text;
    }

    /// <summary>
    /// Fills the card from the player's record. Missing text fields show as blank and missing
    /// counts as 0, so a partial record still gives a complete card.
    /// </summary>
    private void ShowPlayer(JsonObject reply)
    {
        if (reply["data"] is not JsonObject data)
        {
            return;
        }

        var app = App;
        var shownId = Present(data, "playerId") ?? "";
        var isMe = shownId == MyPlayerId;
        var matchRunning = InGameManager.instance is { IsAlive: true };
        Utility.UpdateRTLText(coinText, Present(data, "balance") ?? "");
        if (!isMe)
        {
            Utility.UpdateRTLText(diamondText, Present(data, "diamond") ?? "");
        }
        else if (matchRunning)
        {
            // During a match the local player's diamonds come from their seat, which holds the
            // current amount for the game; the reply's figure is used only when no seat is found.
            var seat = InGameManager.instance!.GetPlayerObjectByPlayerId(shownId);
            Utility.UpdateRTLText(diamondText, seat != null ? seat.playerDetails.availableDiamond.ToString(CultureInfo.InvariantCulture) : Present(data, "diamond") ?? "");
        }

        ShowCountry(app, Present(data, "country_code", nullText: true));
        Utility.UpdateRTLText(username, Utility.FromBase64String(Present(data, "user_name") ?? ""));
        Utility.UpdateRTLText(playerId, ProfileUi.Format(GameText.gameTextData.formatText.profilePlayerId, "ID : {0}", shownId));
        // In a match the local player can open their own card, where sending a gift, reporting and
        // adding a friend make no sense.
        if (isMe && matchRunning)
        {
            GiftParentObj?.SetActive(false);
            reportOptionObj?.SetActive(false);
            AddFriendBtn.Node.SetActive(false);
        }

        Utility.UpdateRTLText(bio, Present(data, "bio", nullText: true) is { } text ? Utility.FromBase64String(text) : "");
        var genderText = Present(data, "gender", nullText: true);
        // Absent gives a blank, "1" gives Male, and any other value gives Female.
        Utility.UpdateRTLText(gender, genderText == null ? ""
            : genderText == "1" ? ProfileUi.T(GameText.gameTextData.profileText.male, "Male")
            : ProfileUi.T(GameText.gameTextData.profileText.female, "Female"));

        totalWin = Stat(data, "totalWin");
        totalLose = Stat(data, "totalLoss");
        totalKilledByOther = Stat(data, "totalTokenKilledByOther");
        totalKill = Stat(data, "totalTokenKilledByYou");
        // The match count is not read from the reply but summed: 3 wins and 1 loss show 4 matches
        // and 75%.
        Utility.UpdateRTLText(txtWinPercent, WinPercent(totalWin, totalLose));
        Utility.UpdateRTLText(txtWin, totalWin.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalMatch, (totalWin + totalLose).ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalLose, totalLose.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalKill, totalKill.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalKilledByOther, totalKilledByOther.ToString(CultureInfo.InvariantCulture));

        if (Present(data, "profileImg") is { } photo)
        {
            // Shows the avatar without a picture, by name, while the download runs, so the picture
            // of an earlier record does not linger.
            UiStyle.ShowAvatar(profilePic_img, null, Utility.FromBase64String(Present(data, "user_name") ?? ""));
            ImageDownloader.WebImage.Instance?.DownloadTexture(photo, picture =>
            {
                // The download can finish after the card has closed, so the image is checked
                // before it is touched. A failed download, with no picture, falls back to the
                // app's default sprite.
                if (profilePic_img.IsAlive)
                {
                    UiStyle.ShowAvatar(profilePic_img, picture ?? app?.defaultSprite, Utility.FromBase64String(Present(data, "user_name") ?? ""));
                }
            }, true);
        }
        else
        {
            UiStyle.ShowAvatar(profilePic_img, null, Utility.FromBase64String(Present(data, "user_name") ?? ""));
        }

        // The profileFrame key only tells whether there is a frame; the picture itself comes from
        // frameImg. Without the key the current frame is left alone.
        if (Present(data, "profileFrame") != null)
        {
            ProfileUi.LoadPicture(Present(data, "frameImg"), profileFrame_img);
        }

        // A tier picture named by the reply wins. Otherwise the tier is looked up from the
        // experience level, with a missing level counted as 0, and drawn locally.
        if (Present(data, "tiersImage") is { Length: > 0 } tier)
        {
            ProfileUi.LoadPicture(tier, LevelTierBg);
        }
        else if (app?.GetTier(Stat(data, "experienceLevel")) is { } known)
        {
            LevelTierBg.Texture = TierPicture.Draw(known);
            LevelTierBg.Color = Engine.Core.Color.White;
        }

        if (txtLevel != null)
        {
            // Levels are counted from 0 in the reply and from 1 on the card: "0" shows 1 and "4"
            // shows 5. A missing or unreadable level is left blank instead of showing 1.
            Utility.UpdateRTLText(txtLevel, Present(data, "experienceLevel") is { Length: > 0 } level
                && int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? (l + 1).ToString(CultureInfo.InvariantCulture) : "");
        }

        // This flag sits beside the data object, not inside it. Only a readable 0 enables the
        // button; a missing or unreadable flag keeps it disabled.
        EnableLikeButton(reply["isProfileLiked"] is JsonValue liked && int.TryParse(SocketPayloadText.TextOf(liked), out var n) && n == 0);
    }

    /// <summary>
    /// A null code blanks the name and asks for the sprite of an empty code. A code that is not in
    /// the list also blanks the name, but its sprite is still looked up.
    /// </summary>
    private void ShowCountry(GlobalGameManager? app, string? code)
    {
        if (code == null)
        {
            Utility.UpdateRTLText(countryname_Text, "");
            if (countryImage != null)
            {
                countryImage.Texture = app?.GetCountrySprite("", true);
            }

            return;
        }

        var country = app?.CountryNames.FirstOrDefault(c => c.code == code);
        Utility.UpdateRTLText(countryname_Text, country == null ? "" : ProfileUi.English ? country.name : country.arabicName);
        if (countryImage != null)
        {
            countryImage.Texture = app?.GetCountrySprite(code, false);
        }
    }

    /// <summary>
    /// Whole numbers only: missing, empty, fractional ("2.5") and too large values all give 0.
    /// </summary>
    private static int Stat(JsonObject data, string key) =>
        Present(data, key) is { Length: > 0 } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>Wins over all matches as a whole percent of at least two digits: 0 shows 00%, 1 of 3 shows 33%.</summary>
    public static string WinPercent(int wins, int losses)
    {
        // The cast keeps the division from being done in integers, where 2 / 3 would be 0; here it
        // gives 66.7, shown as 67%. The test on the sum avoids dividing by zero for a player with
        // no matches.
        var rate = wins + losses > 0 ? wins / (float)(wins + losses) * 100 : 0;
        return rate.ToString("00", CultureInfo.InvariantCulture) + "%";
    }

    // Control states, recomputed on every list event.

    private bool IsFriend(AllFriendstData? friends) =>
        friends?.data.Any(f => f.playerId == selectedPlayerId && f.type != "Request") == true;

    private static bool ChatRoomOpen => MenuSocketLinks.ChatRoomSocketHandler is { IsAlive: true, IsJoinedRoomOpen: true };

    /// <summary>
    /// Sets the controls that depend on friendship. Entries of type "Request" do not count as
    /// friends. On the local player's own card both add and unfriend are hidden.
    /// </summary>
    public void OnFriendListFound(AllFriendstData friends)
    {
        var friend = IsFriend(friends);
        if (selectedPlayerId == MyPlayerId)
        {
            AddFriendBtn.Node.SetActive(false);
            deleteButton.SetActive(false);
        }
        else
        {
            AddFriendBtn.Node.SetActive(!friend);
            deleteButton.SetActive(friend);
        }

        // In a match this step is skipped, so chat and video keep the state that
        // OnPendingListFound gave them, which is hidden.
        if (!inMatch)
        {
            chatBtn.Node.SetActive(friend);
            videoBtn.Node.SetActive(friend);
        }

        // Blocking is open to friends only. While a chat room is open the block button keeps its
        // state, and chat and video are hidden again, which is why this comes after the step that
        // shows them.
        if (!ChatRoomOpen)
        {
            BlockFriendBtn.Interactable = friend;
        }
        else
        {
            chatBtn.Node.SetActive(false);
            videoBtn.Node.SetActive(false);
        }
    }

    /// <summary>
    /// Resets the buttons to those for a stranger, marks a pending request, and lets
    /// OnFriendListFound correct the result. That call must stay last, or a friend would be offered
    /// "Add friend".
    /// </summary>
    public void OnPendingListFound(AllPendingSendRequest pending)
    {
        AddFriendBtn.Node.SetActive(true);
        AddFriendBtn.Node.Find("Sent")?.SetActive(pending.data.Any(p => p.playerId == selectedPlayerId));
        deleteButton.SetActive(false);
        chatBtn.Node.SetActive(false);
        videoBtn.Node.SetActive(false);
        // Without an app there is no list, so an empty one is used and the player is treated as a
        // stranger.
        OnFriendListFound(App?.allFriendsData ?? new AllFriendstData());
    }

    public void OnUnblockListFound()
    {
        BlockFriendBtn.Node.SetActive(true);
        UnblockFriendBtn.Node.SetActive(false);
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button) => onClickOnButton(eventName);

    /// <summary>
    /// Handles the card's button events by name. An event barred by its inMatch condition falls
    /// through to the default branch, where nothing but the click sound comes of it.
    /// </summary>
    public void onClickOnButton(string eventName)
    {
        PlayClick();
        switch (eventName)
        {
            case "close":
                Node.Destroy(Node);
                break;
            case "sendGold" when !inMatch:
                MainMenuController.instance?.ShowScreen(MainMenuScreens.SendOtherGold);
                break;
            case "likeProfile":
                SendLikeToProfile(MyPlayerId, App?.otherPlayerId ?? "");
                break;
            case "deleteFriend":
                UpdateOtherPlayer();
                break;
            case "showOtherAlbum" when !inMatch:
                MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfileAlbum);
                break;
            case "addFriend":
                SendFriendRequest();
                break;
            case "unFriend":
                DeleteFriend();
                break;
            case "block":
                BlockFriend();
                break;
            case "unblock":
                UnBlockFriend();
                break;
            case "report":
                ShowReport();
                break;
            case "chat":
                OnClickOnMessage();
                break;
            case "video":
                OnClickOnVideoCall();
                break;
            default:
                // Stat buttons carry their index in the name: "stat3" opens the bubble for 3. A
                // bare "stat" leaves an empty text that does not parse and is ignored.
                if (eventName.StartsWith("stat", StringComparison.Ordinal) && int.TryParse(eventName[4..], out var stat))
                {
                    OnClickStatIcon(stat);
                }

                break;
        }
    }

    private static void PlayClick() => MatchServices.PlaySound(Sounds.Click);

    /// <summary>Emits over the menu socket on the menu side, else queues it on the game socket.</summary>
    private static void Emit(Action<MainMenuSocketController> menu, Action<SocketController> game)
    {
        // The order differs from GameFirst: here a live menu socket wins even when a game socket
        // exists too. With neither alive, nothing is sent.
        if (MainMenuSocketController.instance is { IsAlive: true } menuSocket)
        {
            menu(menuSocket);
        }
        else if (SocketController.instance is { IsAlive: true } gameSocket)
        {
            game(gameSocket);
        }
    }

    public void SendLikeToProfile(string playerId, string toPlayerId)
    {
        var payload = new { playerId, toPlayerId, isLikeBack = 0 };
        Emit(m => m.SendLikeToProfile(payload), g => g.SendProfileLikeRequest(payload));
        // Disabled at once, without waiting for an answer, so a second tap cannot send the like
        // twice. The next player record sets the button again.
        EnableLikeButton(false);
    }

    /// <summary>
    /// Sends nothing itself: it opens the note screen, whose text comes back through the overload
    /// below. A player who already has a pending request is passed over.
    /// </summary>
    public void SendFriendRequest()
    {
        if (App?.allPendingSendRequest.data.Any(p => p.playerId == selectedPlayerId) == true)
        {
            return;
        }

        if (inMatch)
        {
            InGameUiManager.instance?.ShowScreen(InGameScreens.AddNoteScreen, true);
        }
        else
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.AddNoteScreen);
        }
    }

    /// <summary>The note screen hands the typed note back here.</summary>
    public void SendFriendRequest(string msg)
    {
        PlayClick();
        if (selectedPlayerId.Length == 0)
        {
            return;
        }

        // The block list is checked when the note is sent, since the note screen does not prevent
        // a request to a player the user has blocked.
        if (App?.IsPlayerBlocked(selectedPlayerId) == true)
        {
            ShowMessage(ProfileUi.T(GameText.gameTextData.messageText.blockedMessage, "Player is blocked by you."));
            return;
        }

        var payload = new { playerId = MyPlayerId, toPlayerId = selectedPlayerId, message = Utility.ToBase64String(msg) };
        // The live game socket decides here, not inMatch. The note screen is closed on the same
        // side that takes the request. The note travels as Base64 text.
        if (SocketController.instance is { IsAlive: true } game)
        {
            game.SendFriendRequest(payload);
            InGameUiManager.instance?.DestroyOldScreen(InGameScreens.AddNoteScreen);
        }
        else
        {
            MainMenuSocketController.instance?.AddFriendRequest(payload);
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.AddNoteScreen);
        }
    }

    public void DeleteFriend()
    {
        if (selectedPlayerId.Length == 0)
        {
            return;
        }

        // Nothing is sent until the player confirms; UnFrd is the step that runs then.
        Ask(ProfileUi.T(GameText.gameTextData.validationsText.ask_makeUnfriend, "Are you sure want to make UnFriend?"),
            ProfileUi.T(GameText.gameTextData.messageText.Confirm, "Confirm"), UnFrd);
    }

    /// <summary>
    /// The card's buttons are not changed here; they follow when the friend list is next announced.
    /// </summary>
    public void UnFrd()
    {
        PlayClick();
        var payload = new { playerId = MyPlayerId, toPlayerId = selectedPlayerId };
        GameFirst(g => g.UnfriendRequest(payload), m => m.UnfriendRequest(payload));
    }

    public void BlockFriend()
    {
        if (selectedPlayerId.Length == 0)
        {
            return;
        }

        Ask(ProfileUi.T(GameText.gameTextData.validationsText.ask_makeBlock, "Are you sure want to block this user?"),
            ProfileUi.T(GameText.gameTextData.messageText.BlockBtnText, "Block"), Block);
    }

    public void Block()
    {
        PlayClick();
        // The isBlock value 2 blocks and 1 unblocks; UnBlockFriend sends the 1.
        var payload = new { playerId = MyPlayerId, otherPlayerId = selectedPlayerId, isBlock = 2 };
        GameFirst(g => g.Block_UnBlock_Request(payload), m => m.Block_UnBlock_Request(payload));
    }

    /// <summary>
    /// Unlike blocking, this is sent at once, without a question.
    /// </summary>
    public void UnBlockFriend()
    {
        if (selectedPlayerId.Length == 0)
        {
            return;
        }

        var payload = new { playerId = MyPlayerId, otherPlayerId = selectedPlayerId, isBlock = 1 };
        GameFirst(g => g.Block_UnBlock_Request(payload), m => m.Block_UnBlock_Request(payload));
    }

    /// <summary>Queues on the game socket when one exists, else emits over the menu socket.</summary>
    private static void GameFirst(Action<SocketController> game, Action<MainMenuSocketController> menu)
    {
        // A live game socket comes first and the menu socket is the fallback, the reverse of Emit.
        // With neither alive the request is dropped.
        if (SocketController.instance is { IsAlive: true } gameSocket)
        {
            game(gameSocket);
        }
        else if (MainMenuSocketController.instance is { IsAlive: true } menuSocket)
        {
            menu(menuSocket);
        }
    }

    public void ShowReport()
    {
        if (inMatch)
        {
            InGameUiManager.instance?.ShowScreen(InGameScreens.UserReportScreen, true);
        }
        else
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.UserReportScreen);
        }
    }

    /// <summary>
    /// Leaves the card for the chat, closing the leaderboard too so that it does not stay open
    /// behind the chat screen.
    /// </summary>
    public void OnClickOnMessage()
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LeaderBoard);
        Node.Destroy(Node);
        // A player who is not in the friend list gets a record holding only the id, so the chat
        // still knows whom to open.
        var friend = App?.allFriendsData.data.FirstOrDefault(f => f.playerId == selectedPlayerId) ?? new FriendData { playerId = selectedPlayerId };
        Messaging.GlobalChatManager.instance?.ShowChatScreen(friend);
    }

    /// <summary>
    /// Closes the same screens as OnClickOnMessage, then gives the friend to the social panel and
    /// the chat manager, each only if it is alive.
    /// </summary>
    public void OnClickOnVideoCall()
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LeaderBoard);
        Node.Destroy(Node);
        var friend = App?.GetFriendsData(selectedPlayerId) ?? new FriendData { playerId = selectedPlayerId };
        if (Social.SocialPanelHandler.instance is { IsAlive: true } social)
            social.selectedFriendData = friend;
        if (Messaging.GlobalChatManager.instance is { IsAlive: true } chat)
        {
            // SetFriendData takes no argument, so the friend has to be stored in the field before
            // the call.
            chat.selectedFriendData = friend;
            chat.SetFriendData();
        }
    }

    public void ResetStatInfo() => ProfileUi.ResetBubbles(allStatsInfo);

    public void OnClickStatIcon(int id)
    {
        // ResetStatInfo is passed along so that the bubble helper can hide the bubbles again.
        ProfileUi.ShowBubble(this, allStatsInfo, id, ResetStatInfo);
    }

    /// <summary>
    /// Asks a yes or no question on the side the card belongs to. Cancelling only plays the click
    /// sound; the action runs on the yes button alone.
    /// </summary>
    private void Ask(string question, string yes, Action onYes)
    {
        var cancel = ProfileUi.T(GameText.gameTextData.messageText.Cancel, "Cancel");
        if (inMatch)
        {
            InGameUiManager.instance?.ShowMessage(question, onYes, PlayClick, yes, cancel, "Message");
        }
        else
        {
            MainMenuController.instance?.ShowMessage(question, onYes, PlayClick, yes, cancel);
        }
    }

    /// <summary>
    /// A notice with a single OK button and no action behind it, shown by the same side's manager
    /// as Ask.
    /// </summary>
    private void ShowMessage(string text)
    {
        if (inMatch)
        {
            InGameUiManager.instance?.ShowMessage(text, null, "OK", "Message");
        }
        else
        {
            MainMenuController.instance?.ShowMessage(text, null, "OK");
        }
    }
}
