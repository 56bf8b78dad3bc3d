/*
 * Drives the social hub from the player's tap to the drawn rows. Choosing a tab in SelectTab shows
 * its panel and, except for the social-network tab, emits requests over the menu socket. The emits
 * return nothing: the drawing methods read the public lists allFriendsData, allBlockFriends and
 * allRecentPlayers as they stand, so a list has to be filled before its drawing method is called.
 * Rows come from SocialFriendScript, and a list with no rows gets one caption line from
 * SocialTexts. Awake registers the object in two static places that other code reaches it through,
 * and OnDestroy withdraws it from both.
 */
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>
/// The social hub of the hub's SOCIAL tab: four tabs (social-network friends, game friends, system messages,
/// recent opponents), the friend counter, the add-friend, request and block panels, and the receiver of the menu
/// socket's social replies. It lives with the main-menu screen, so the lists stay fresh while another tab shows.
/// </summary>
public sealed partial class SocialPanelHandler : Behaviour, ISocialPanelHandler
{
    /// <summary>
    /// The right-hand number of the friend counter: 12 friends read as 12/300. In SpawnMyData it is
    /// display text only, and rows are not cut off at it.
    /// </summary>
    public const int MaxFriends = 300;
    public const float ActionRefreshDelay = 0.5f;
    public const float MatchRefreshDelay = 0.2f;
    public const float OfflineRefreshDelay = 2f;

    public static SocialPanelHandler? instance { get; private set; }

    /// <summary>
    /// Read at the moment a row or caption is built. SpawnMyData passes it to new rows only; a row
    /// it keeps just gets Init again.
    /// </summary>
    public LanguageType language;
    public PlayerPersonalDetails playerPersonalDetails = new();
    public SocialElements socialElements = SocialElements.GAME_FRIENDS;
    public Button[] socialTopButtons = [];
    public Node[] socialPanels = [];
    public Node SendRequestScreen = null!;
    public InputField playerIdField = null!;
    public Node BlockListScreen = null!;
    public Node BlockedFriendContainer = null!;
    public Node myFriendsContainer = null!;
    public Label txtNumberOfFriends = null!;
    public Node FriendRequestScreen = null!;
    public Node pendingRequestContainer = null!;
    public Node recentPlayerContainer = null!;
    public Node FbFriendsScreen = null!;

    /// <summary>Where the one-to-one chat window opens.</summary>
    public Node chatWindowParent = null!;
    public Node? profileLikeNotification;
    /// <summary>
    /// The drawing methods loop over and count the data of these three lists without a null check,
    /// so "none" has to be an empty list and never null.
    /// </summary>
    public AllFriendstData allFriendsData = new();
    public AllBlockFriends allBlockFriends = new();
    public AllRecentPlayers allRecentPlayers = new();
    public FriendData? selectedFriendData;
    public JsonObject? chatHistoryData;
    public JsonObject? allSystemMessage;
    public bool IsUsingFriendsChatScreen;
    public int messageAction;
    public bool IsFriendTypeRequest;
    public string MyFrdName = "";

    /// <summary>
    /// Looked up again on each use, because the controller can be destroyed or replaced. When there
    /// is no living one this is null, and the ?. calls below then drop the emit without queueing or
    /// reporting it.
    /// </summary>
    private static MainMenuSocketController? Socket => MainMenuSocketController.instance is { IsAlive: true } s ? s : null;

    /// <summary>
    /// Read afresh for each emit, so it follows whatever record playerPersonalDetails holds at that
    /// time; a missing id becomes an empty string.
    /// </summary>
    private string MyId => playerPersonalDetails.playerId ?? "";

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.SocialPanelHandler = this;
    }

    protected override void Start()
    {
        if (GlobalGameManager.instance is { } app)
        {
            // Until this runs the field holds a newly built record, and MyId takes the sender's id
            // from that.
            playerPersonalDetails = app.playerPersonalDetails;
            profileLikeNotification?.SetActive(app.unseenProfileLikesList.Count > 0);
        }

        // Opens on the tab preset in the field. With the default, GAME_FRIENDS, panel 1 shows and
        // the "Accept" list is requested at once.
        SelectTab(socialElements);
    }

    protected override void OnDestroy()
    {
        // If another handler's Awake has already replaced this one, clearing without the check
        // would unregister the newer object. The socket link below is compared for the same
        // reason.
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.SocialPanelHandler == this)
        {
            MenuSocketLinks.SocialPanelHandler = null;
        }
    }

    public void OnClickButton(string eventName)
    {
        // The event names are matched exactly, and a name with no case here does nothing.
        switch (eventName)
        {
            case "showFriendRequest":
                // The screen opens on the requests allFriendsData holds at that moment; the
                // request sent first does not hand its result to the next line.
                SendRequestForGetAllTypeFriend("Request");
                ShowFriendRequestScreen(true);
                break;
            case "showSystemMessage":
                SendRequestToGetSystemMessage();
                MainMenuController.instance?.ShowScreen(MainMenuScreens.SystemMessageScreen);
                break;
            case "requestAddFriend":
                // Only an empty field is stopped here. Trimming, the block check and the own-id
                // check run in SendRequestForAddFriend once the note is written, and it reads this
                // same field, so the text must stay in place while the note screen is up.
                if (playerIdField.Text.Length == 0)
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.enterFriendId);
                }
                else
                {
                    MainMenuController.instance?.ShowScreen(MainMenuScreens.AddNoteScreen);
                }

                break;
            case "showBlockList":
                ShowBlockList(true);
                break;
            case "closeFriendRequest":
                FriendRequestScreen.SetActive(false);
                break;
            case "closeBlockList":
                ShowBlockList(false);
                break;
            case "addFriend":
                ShowSendRequestScreen(true);
                break;
            case "closeAddFriend":
                ShowSendRequestScreen(false);
                break;
            case "likeRewards":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfileLikes);
                break;
            case "sendGold":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.SendGold);
                break;
        }
    }

    /// <summary>Selects a tab: its button greys out and its panel shows; then the tab's list is asked for.</summary>
    public void OnClickOnSocialButtons(SocialElements tab) => SelectTab(tab);

    /// <summary>
    /// The enum value doubles as the index into both arrays: RECENT is 3, so button 3 stops
    /// responding and panel 3 shows while the rest do the reverse. socialPanels therefore needs at
    /// least as many entries as socialTopButtons, in the same order. With no buttons the loop is
    /// skipped, but the tab's request still goes out.
    /// </summary>
    private void SelectTab(SocialElements tab)
    {
        socialElements = tab;
        for (var i = 0; i < socialTopButtons.Length; i++)
        {
            var chosen = i == (int)tab;
            socialTopButtons[i].Interactable = !chosen;
            socialPanels[i].SetActive(chosen);
        }

        switch (tab)
        {
            case SocialElements.FB_FRIENDS:
                // This tab sends no request; it only closes the friends screen, which
                // ShowFBFriendScreen can open again.
                FbFriendsScreen.SetActive(false);
                break;
            case SocialElements.GAME_FRIENDS:
                SendRequestForGetAllTypeFriend("Accept");
                break;
            case SocialElements.MESSAGE:
                if (GlobalGameManager.instance is { } app)
                {
                    app.sendingGiftId = "0";
                }

                SendRequestToGetSystemMessage();
                break;
            case SocialElements.RECENT:
                GetAllRecentPlayers();
                break;
        }
    }

    public void ShowSendRequestScreen(bool show)
    {
        SendRequestScreen.SetActive(show);
        // Cleared on opening as well as on closing, so an id typed earlier does not reappear.
        playerIdField.Text = "";
    }

    public void ShowBlockList(bool show)
    {
        BlockListScreen.SetActive(show);
        RefreshBlockList();
    }

    /// <summary>
    /// Redraws from allBlockFriends without asking the server. Clearing comes first, or each
    /// refresh would add a second copy of every row and leave an old caption line behind.
    /// </summary>
    public void RefreshBlockList()
    {
        Clear(BlockedFriendContainer);
        foreach (var blocked in allBlockFriends.data)
        {
            SocialFriendScript.BlockedRow(BlockedFriendContainer, language).InitBlockedFriend(blocked);
        }

        Empty(BlockedFriendContainer, allBlockFriends.data.Count, "NoBlocked");
    }

    public void ShowFriendRequestScreen(bool show)
    {
        FriendRequestScreen.SetActive(show);
        // Hiding leaves the old rows in place; the next opening clears them before it draws.
        if (!show)
        {
            return;
        }

        // Only requests are answered here: a friend shown with Accept and Reject would answer nothing.
        Clear(pendingRequestContainer);
        // The shared list can hold entries of other types, so with five entries of which two are
        // "Request", two rows appear. The caption below counts the filtered list, not the five.
        var requests = allFriendsData.data.Where(f => f.type == "Request").ToList();
        foreach (var request in requests)
        {
            SocialFriendScript.RequestRow(pendingRequestContainer, language).Init(request);
        }

        Empty(pendingRequestContainer, requests.Count, "NoRequests");
    }

    /// <summary>
    /// Brings the rows into line with allFriendsData instead of rebuilding them. With rows for B
    /// and C and a new list of A, B, a row is built for A, B's row is filled again and C's is
    /// destroyed. The match relies on a row's node name being the friend's playerId.
    /// </summary>
    public void SpawnMyData()
    {
        txtNumberOfFriends.Text = $"{allFriendsData.data.Count}/{MaxFriends}";
        // The list refreshes on every presence change: a friend's row is kept and filled again, so a tap that is
        // pressing it when the reply lands still reaches it.
        var kept = myFriendsContainer.Children
            .Where(c => c.IsAlive && c.GetComponent<SocialFriendScript>() != null)
            .GroupBy(c => c.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        // Holds the rows that belong to the new list; children outside it are destroyed at the
        // end. The grouping above keeps the first of several rows with one name, since
        // ToDictionary throws on a repeated key, and the surplus rows go in that same sweep.
        var used = new HashSet<Node>();
        var index = 0;
        foreach (var friend in allFriendsData.data)
        {
            // Add returns false when the row was already taken in this pass. An id listed twice
            // thus gets a second row rather than overwriting the first.
            if (!kept.TryGetValue(friend.playerId, out var row) || !used.Add(row))
            {
                row = SocialFriendScript.FriendRow(myFriendsContainer, language).Node;
                used.Add(row);
            }

            row.GetComponent<SocialFriendScript>()!.Init(friend);
            // Kept rows may stand in their old order and new ones are added later, so each is
            // moved to its friend's position in the list.
            row.SetSiblingIndex(index++);
        }

        // Loops over a snapshot because destroying a child can change Children. The sweep also
        // removes an earlier caption line, which is not a friend row and so is never in used.
        foreach (var child in myFriendsContainer.Children.ToArray())
        {
            if (!used.Contains(child))
            {
                Node.Destroy(child);
            }
        }

        // Must follow the sweep, which would otherwise destroy the new caption line.
        Empty(myFriendsContainer, allFriendsData.data.Count, "NoFriends");
    }

    /// <summary>
    /// Rebuilds all rows from allRecentPlayers as it stands; GetAllRecentPlayers is the call that
    /// asks for a fresh list.
    /// </summary>
    public void ShowRecentPlayers()
    {
        Clear(recentPlayerContainer);
        foreach (var recent in allRecentPlayers.data)
        {
            SocialFriendScript.RecentRow(recentPlayerContainer, language).InitRecentPlayer(recent);
        }

        Empty(recentPlayerContainer, allRecentPlayers.data.Count, "NoRecent");
    }

    public void ShowFBFriendScreen(bool show) => FbFriendsScreen.SetActive(show);

    public FriendData? GetFriendById(string playerId) => allFriendsData.data.FirstOrDefault(f => f.playerId == playerId);

    public string GetFriendNameById(string playerId) => GetFriendById(playerId)?.user_name ?? "";

    /// <summary>
    /// Unlike the overload that takes an id, this hands out the whole list itself, not a copy. A
    /// caller that changes it changes what the counter, the rows and the lookups read.
    /// </summary>
    public List<FriendData> GetFriendNameById() => allFriendsData.data;

    /// <summary>
    /// Emits at once; a caller that wants a wait has to schedule this call itself.
    /// </summary>
    public void SendRequestDelay() => SendRequestForGetAllTypeFriend("Accept");

    // Emits of the hub: each names its sender by the player's own id.

    public void SendRequestForGetAllTypeFriend(string type)
    {
        // Remembers which kind of list was asked for last, and is set before the emit so it is in
        // place when a reply comes. There is one flag for both kinds: "Accept" sent after
        // "Request" turns it back to false.
        IsFriendTypeRequest = type == "Request";
        Socket?.GetAllFriendRequest(type);
    }

    public void GetSeenCount() => SendRequestForSeenCount();

    public void GetSystemMessages() => SendRequestToGetSystemMessage();

    public void SetMessageAction(int action) => messageAction = action;

    /// <summary>
    /// Asks for the friends list too, and so always leaves IsFriendTypeRequest false.
    /// </summary>
    public void SendRequestToGetSystemMessage()
    {
        Socket?.GetSystemMessageRequest();
        SendRequestForGetAllTypeFriend("Accept");
    }

    public void GetAllRecentPlayers() => Socket?.GetAllRecentPlayerRequest();

    public void SendRequestForSeenCount() => Socket?.GetSeenCountRequest();

    public void SendRequestForActionOnMessage(List<int> messageIds, int status) =>
        Socket?.DeleteSystemMessageRequest(new { playerId = MyId, messageIds, updateStatus = status });

    public void SendRequestForPendingSendRequest() => Socket?.GetPendingSendRequest();

    public void GetAllBlockFriends() => Socket?.GetAllBlockFriendRequest();

    /// <summary>The note screen's send: checks the typed id, then asks the back end.</summary>
    public void SendRequestForAddFriend(string note)
    {
        var toPlayerId = playerIdField.Text.Trim();
        if (toPlayerId.Length == 0)
        {
            return;
        }

        // Comparing with true makes a missing game manager count as "not blocked" instead of
        // failing.
        if (GlobalGameManager.instance?.IsPlayerBlocked(toPlayerId) == true)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");
            return;
        }

        if (toPlayerId == MyId)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.enterFriendId);
            return;
        }

        // The early returns above leave the typed id and the note screen untouched; only this path
        // clears the field and closes the screen.
        Socket?.AddFriendRequest(new { playerId = MyId, toPlayerId, message = Utility.ToBase64String(note) });
        playerIdField.Text = "";
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.AddNoteScreen);
    }

    public void SendMessageToFriend(string text, int messageType, FriendData friend) =>
        Socket?.SendMessageToFriend(new
        {
            playerId = MyId,
            toPlayerId = friend.playerId,
            // Typed text goes out masked, as the message hub sends it; an emoji is its index.
            message = messageType == FriendMessageHandler.TEXT ? Messaging.MessageText.EncodeTyped(text) : Utility.ToBase64String(text),
            type = messageType,
        });

    public void GetAllFriendsMessage(string friendId) => Socket?.GetFriendsMessage(new { playerId = MyId, toPlayerId = friendId });

    public void SendRequestToJoinVideo(FriendData friend) => Socket?.SendRequestToMakeCall(new { playerId = MyId, toPlayerId = friend.playerId });

    /// <summary>
    /// Adds the caption only for a count of zero. It does not look for an earlier caption, so
    /// callers empty or sweep the container first.
    /// </summary>
    private void Empty(Node container, int count, string key)
    {
        if (count > 0)
        {
            return;
        }

        var line = UiStyle.Label(container, "Empty", SocialTexts.Get(key, language), UiStyle.BodySize, UiStyle.Current.MutedText);
        line.Node.SizeDelta = new System.Numerics.Vector2(900, 140);
    }

    /// <summary>
    /// Takes a snapshot of the children before destroying them, since the collection may change
    /// under the loop. The caption line goes along with the rows.
    /// </summary>
    private static void Clear(Node container)
    {
        foreach (var child in container.Children.ToArray())
        {
            Node.Destroy(child);
        }
    }

    private void Later(Action action, float seconds) => Invoke(action, seconds);

    /// <summary>
    /// With no living toast object the text is dropped silently.
    /// </summary>
    private static void Toast(string? text)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, text);
        }
    }

    private static void NativeToast(string? text) => NativeFunctionalityIntegration.SharedInstance.showToastMessage(text);

    internal static void LogDropped(ListenType kind, string why) => Log.Info($"Social reply {kind} dropped: {why}");
}
