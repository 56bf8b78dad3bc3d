/*
 * Fills one social row from its record and turns taps on it into screens, chats and socket
 * requests. Init serves friends and incoming requests, while InitBlockedFriend and
 * InitRecentPlayer serve the other two kinds; each stores its record, and a handler returns early
 * when the record it needs is missing. Socket requests are sent without waiting for the outcome,
 * which reaches the row later as new list data. A recent opponent's row also listens to the app's
 * friend and pending lists until it is destroyed. Parts that a template left out stay null and are
 * skipped.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>
/// The one row of the social layer: a friend, an incoming request, a blocked player or a recent opponent. Each
/// is filled once from its record and acts on it; a template leaves out the parts its kind of row lacks.
/// </summary>
public sealed partial class SocialFriendScript : Behaviour
{
    public const string DefaultNoteEnglish = "I want to be your friend";
    public const string DefaultNoteArabic = "اريد ان اصبح صديقك";

    public LanguageType language;
    public PlayerPersonalDetails playerPersonalDetails = new();
    public FriendData? myFrienddata;
    public BlockFriendId? myBlockedFriendData;
    public RecentPlayer? myRecentPlayerData;
    public Image profilePic = null!;
    public Label txtName = null!;
    public Node? OnlineObj;
    public Label? status;
    public Label? note;
    public Node? notifyObj;
    public int unreadCount;
    public Button? btnRequestGift;
    public Button? btnSpectact;
    public Button? likeBtn;
    public Button? AddFriendBtn;

    /// <summary>
    /// InitRecentPlayer may run again on the same row; without this flag a second subscription
    /// would run both list handlers twice for each event.
    /// </summary>
    private bool _subscribed;

    /// <summary>The default friend-request note of the language the player chose.</summary>
    public static string DefaultNote() => GlobalGameManager.instance?.IsEnglishSelected() ?? true ? DefaultNoteEnglish : DefaultNoteArabic;

    /// <summary>
    /// Without a game manager the call gives null, and null == true is false, so the player counts
    /// as not blocked.
    /// </summary>
    private static bool IsBlocked(string playerId) => GlobalGameManager.instance?.IsPlayerBlocked(playerId) == true;

    private static void BlockedMessage() => MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");

    /// <summary>
    /// Gives the menu socket only while it is alive, so callers can write Socket?. and the request
    /// is skipped when there is none.
    /// </summary>
    private static MainMenuSocketController? Socket => MainMenuSocketController.instance is { IsAlive: true } s ? s : null;

    /// <summary>
    /// The manager's events hold a reference to the row, so a row that stayed subscribed would
    /// still be called after its nodes are gone.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Expects user_name as plain text, which is how SocialPanelHandler.OnFriendList leaves it;
    /// message is still Base64 and is decoded below. It can run again on the same row with a newer
    /// record.
    /// </summary>
    public void Init(FriendData friendData)
    {
        if (likeBtn != null)
        {
            likeBtn.Interactable = false;
        }

        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        myFrienddata = friendData;
        Node.Name = friendData.playerId;
        Utility.UpdateRTLText(txtName, friendData.user_name);
        // The button and its marker are opposites: isGiftAvailable 0 enables the button and hides
        // icon2, and another value does the reverse.
        if (btnRequestGift != null)
        {
            btnRequestGift.Interactable = friendData.isGiftAvailable == 0;
            btnRequestGift.Node.Find("icon2")?.SetActive(friendData.isGiftAvailable != 0);
        }

        // The watch button's one handler reads the record the row holds now, so a refill never stacks a second.
        btnSpectact?.Node.SetActive(friendData.lastTableId > 0);
        // Must follow the line that shows or hides the watch button, because only active buttons
        // get a slot. Run earlier, it would leave a gap or put a button where it no longer
        // belongs.
        LineUpActions();

        if (likeBtn != null)
        {
            // Only isLike 0 turns the button back on, so a profile already liked stays locked
            // after a refill.
            likeBtn.Interactable = friendData.isLike == 0;
        }

        if (OnlineObj != null)
        {
            OnlineObj.SetActive(friendData.isOnline == 1);
        }

        if (status != null)
        {
            var texts = GameText.gameTextData.friendsText;
            Utility.UpdateRTLText(status, friendData.isOnline == 1 ? Or(texts.Online, "Online") : Or(texts.Offline, "Offline"));
        }

        if (note != null)
        {
            Utility.UpdateRTLText(note, Utility.FromBase64String(friendData.message));
        }

        UiStyle.ShowAvatar(profilePic, null, friendData.user_name);
        // Uses unreadCount as it stands, so a count set after this point needs its own
        // UpdateNotify call.
        UpdateNotify();
    }

    public void InitBlockedFriend(BlockFriendId blocked)
    {
        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        myBlockedFriendData = blocked;
        Node.Name = blocked.blockPlayerId;
        // Names in the block list are stored as they arrive, in Base64, so the row decodes them,
        // unlike Init, which gets decoded ones.
        var name = Utility.FromBase64String(blocked.user_name);
        Utility.UpdateRTLText(txtName, name);
        UiStyle.ShowAvatar(profilePic, null, name);
    }

    public void InitRecentPlayer(RecentPlayer recent)
    {
        // If the manager is missing, the flag stays false and a later fill can still subscribe.
        if (GlobalGameManager.instance is { } app && !_subscribed)
        {
            app.OnMyListFound_Event += OnFriendListFound;
            app.OnPendingRequestListFound_Event += OnPendingListFound;
            _subscribed = true;
        }

        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        myRecentPlayerData = recent;
        Node.Name = recent.playerId;
        var name = Utility.FromBase64String(recent.user_name);
        Utility.UpdateRTLText(txtName, name);
        UiStyle.ShowAvatar(profilePic, null, name);
        // Applies the lists already held, so the add button is right before the next event comes.
        // It must follow the assignment of myRecentPlayerData, as the handler returns at once
        // without a record.
        OnPendingListFound(GlobalGameManager.instance?.allPendingSendRequest ?? new AllPendingSendRequest());
    }

    private void Unsubscribe()
    {
        if (_subscribed && GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event -= OnFriendListFound;
            app.OnPendingRequestListFound_Event -= OnPendingListFound;
        }

        // Cleared even when the manager is gone, so a repeated call does nothing.
        _subscribed = false;
    }

    /// <summary>
    /// Takes the first record that is set: friend, then recent opponent, then blocked player. The
    /// Init methods do not clear each other's record, so a row should keep to one kind.
    /// </summary>
    private string RowPlayerId => myFrienddata?.playerId ?? myRecentPlayerData?.playerId ?? myBlockedFriendData?.blockPlayerId ?? "";

    public void ShowProfile()
    {
        // A blocked row is refused by its kind alone; the other kinds are looked up in the app's
        // block list.
        if (myBlockedFriendData != null || IsBlocked(RowPlayerId))
        {
            BlockedMessage();
            return;
        }

        if (GlobalGameManager.instance is { } app)
        {
            // Set before ShowScreen so the id is in place when the profile screen opens.
            app.otherPlayerId = RowPlayerId;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>"sendGold" and "likeProfile" of a friend row; a blocked friend is refused before anything opens or is sent.</summary>
    public void Tasks(string eventName)
    {
        if (myFrienddata is not { } friend)
        {
            return;
        }

        switch (eventName)
        {
            case "sendGold":
                if (IsBlocked(friend.playerId))
                {
                    BlockedMessage();
                    return;
                }

                SendGoldManager.OpenFor(friend.playerId);
                break;
            case "likeProfile":
                // No block test here, because SendLikeToProfile makes its own and shows the same
                // message. An event name other than the two cases does nothing.
                SendLikeToProfile(playerPersonalDetails.playerId ?? "", friend.playerId);
                break;
        }
    }

    public void SendLikeToProfile(string playerId, string toPlayerId)
    {
        // Liking oneself is refused with the same message as liking a blocked player.
        if (IsBlocked(toPlayerId) || toPlayerId == playerId)
        {
            BlockedMessage();
            return;
        }

        var like = new { playerId, toPlayerId, isLikeBack = 0 };
        // The menu socket goes first here, and the game socket is used only when no menu socket is
        // alive. UnBlock and friend requests try them the other way round.
        if (Socket is { } menu)
        {
            menu.SendLikeToProfile(like);
        }
        else if (SocketController.instance is { IsAlive: true } game)
        {
            game.SendProfileLikeRequest(like);
        }

        if (likeBtn != null)
        {
            // Locked at once so that a second tap cannot send another like before a reply.
            // EnableLikeButton or a new Init can open it again.
            likeBtn.Interactable = false;
        }
    }

    public void ShowRequestGift()
    {
        if (myFrienddata is not { } friend)
        {
            return;
        }

        if (IsBlocked(friend.playerId))
        {
            BlockedMessage();
            return;
        }

        if (GlobalGameManager.instance is { } app)
        {
            // The gift screen takes no argument from here, so the friend's id is left in
            // otherPlayerId before it opens.
            app.otherPlayerId = friend.playerId;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.RequestGiftScreen);
    }

    /// <summary>The row's message button: the friend's conversation in the message hub's panel.</summary>
    public void OnClickOnMessage()
    {
        if (myFrienddata is not { } friend)
        {
            return;
        }

        if (IsBlocked(friend.playerId))
        {
            BlockedMessage();
            return;
        }

        if (SocialPanelHandler.instance is { IsAlive: true } hub)
        {
            hub.selectedFriendData = friend;
        }

        // The full chat screen is used when its manager is alive; otherwise the small chat window
        // opens, the same one a tap on the name gives.
        if (Messaging.GlobalChatManager.instance is { IsAlive: true } chat)
        {
            chat.ShowChatScreen(friend);
        }
        else
        {
            FriendMessageHandler.Open(friend);
        }
    }

    /// <summary>The row's video button: a call to the friend, unless one of them blocked the other.</summary>
    public void OnClickOnVideo()
    {
        if (myFrienddata is not { } friend)
        {
            return;
        }

        if (IsBlocked(friend.playerId))
        {
            BlockedMessage();
            return;
        }

        if (SocialPanelHandler.instance is { IsAlive: true } hub)
        {
            hub.selectedFriendData = friend;
        }

        if (Messaging.GlobalChatManager.instance is { IsAlive: true } chat)
        {
            // SetFriendData has no parameter, so the friend must be selected before it is called.
            chat.selectedFriendData = friend;
            chat.SetFriendData();
        }
    }

    /// <summary>A tap on a friend's name: the small one-to-one chat window.</summary>
    public void OnClickOnName()
    {
        if (myFrienddata is not { } friend)
        {
            return;
        }

        if (IsBlocked(friend.playerId))
        {
            BlockedMessage();
            return;
        }

        FriendMessageHandler.Open(friend);
    }

    public void OnAccept() => AnswerRequest("Accept");

    public void OnReject() => AnswerRequest("Reject");

    /// <summary>
    /// Works on myFrienddata, so a request row must have been filled by Init. The type text is sent
    /// as it is. The row stays unchanged here; a successful ActionOnFrd reply makes
    /// SocialPanelHandler ask for the lists again after a delay.
    /// </summary>
    private void AnswerRequest(string type)
    {
        if (myFrienddata is not { } request)
        {
            return;
        }

        Socket?.ActionOnFriendRequest(new
        {
            playerId = playerPersonalDetails.playerId,
            ludoFriendId = request.ludoFriendId.ToString(CultureInfo.InvariantCulture),
            type,
        });
    }

    public void UnBlock()
    {
        // The pattern also fails on a null record or a null id, so no question appears unless
        // there is someone to unblock.
        if (myBlockedFriendData is not { blockPlayerId.Length: > 0 })
        {
            return;
        }

        var texts = GameText.gameTextData;
        // Nothing is sent yet: unBlock, with the small first letter, runs only if the player
        // confirms, and Cancel gets an empty action.
        MainMenuController.instance?.ShowMessage(Or(texts.validationsText.ask_makeUnBlock, "Are you sure want to UnBlock this user?"), unBlock, () => { },
            Or(texts.messageText.UnBlockBtnText, "UnBlock"), Or(texts.messageText.Cancel, "Cancel"));
    }

    public void unBlock()
    {
        if (myBlockedFriendData is not { } blocked)
        {
            return;
        }

        var payload = new { playerId = playerPersonalDetails.playerId, otherPlayerId = blocked.blockPlayerId, isBlock = 1 };
        // A live game socket goes first and the menu socket is the fallback. A reply on the menu
        // socket ends in SocialPanelHandler.OnBlockResult, which reloads the block and friend
        // lists.
        if (SocketController.instance is { IsAlive: true } game)
        {
            game.Block_UnBlock_Request(payload);
        }
        else
        {
            Socket?.Block_UnBlock_Request(payload);
        }
    }

    /// <summary>A recent opponent's add button: the default note, after the block and self checks the row lacked.</summary>
    public void SendFriendRequest()
    {
        // Needs a recent-player record with a non-empty id; a null id fails the pattern as well.
        if (myRecentPlayerData is not { playerId.Length: > 0 } recent)
        {
            return;
        }

        if (IsBlocked(recent.playerId) || recent.playerId == playerPersonalDetails.playerId)
        {
            BlockedMessage();
            return;
        }

        // The note travels as Base64, the form that Init decodes when a request row shows it. The
        // button is not changed here: OnPendingListFound marks it as sent once a pending list
        // names this player.
        var payload = new { playerId = playerPersonalDetails.playerId, toPlayerId = recent.playerId, message = Utility.ToBase64String(DefaultNote()) };
        if (SocketController.instance is { IsAlive: true } game)
        {
            game.SendFriendRequest(payload);
        }
        else
        {
            Socket?.AddFriendRequest(payload);
        }
    }

    public void WatchFriend()
    {
        // The same test as in Init, which shows the watch button only for a lastTableId above 0.
        if (myFrienddata is { lastTableId: > 0 } friend)
        {
            JoinAsSpectact(friend.lastTableId, friend.playerId);
        }
    }

    public void JoinAsSpectact(long tableId, string playerId)
    {
        // The watching state is set before the request goes out, so it is already there when an
        // answer arrives.
        if (GlobalGameManager.instance is { } app)
        {
            app.watchingPlayerId = playerId ?? "";
            app.IsGameSpecting = true;
        }

        Button.ClickSound?.Invoke();
        Socket?.SendSpectRequest(tableId);
    }

    /// <summary>
    /// Sets the add button from both lists. The pending list decides between add and sent, then
    /// OnFriendListFound decides whether the button shows at all.
    /// </summary>
    public void OnPendingListFound(AllPendingSendRequest list)
    {
        if (AddFriendBtn == null || myRecentPlayerData is not { } recent)
        {
            return;
        }

        // Undoes an earlier hiding, for example after a friend was removed; the friend check at
        // the end may hide it again.
        AddFriendBtn.Node.SetActive(true);
        var sent = list.data.Any(p => p.playerId == recent.playerId);
        AddFriendBtn.Node.Find("Sent")?.SetActive(sent);
        AddFriendBtn.Interactable = !sent;
        // Comes last so that friendship wins: a player found in both lists ends with the button
        // hidden, not marked as sent.
        OnFriendListFound(GlobalGameManager.instance?.allFriendsData ?? new AllFriendstData());
    }

    public void OnFriendListFound(AllFriendstData list)
    {
        if (AddFriendBtn != null && myRecentPlayerData is { } recent)
        {
            // All is true for an empty list, so with no friends loaded the button stays visible.
            AddFriendBtn.Node.SetActive(list.data.All(f => f.playerId != recent.playerId));
        }
    }

    public void EnableLikeButton(bool on)
    {
        if (likeBtn != null)
        {
            likeBtn.Interactable = on;
        }
    }

    /// <summary>The friend row's action buttons, the shown ones side by side from the row's start.</summary>
    public Button[] actions = [];

    /// <summary>
    /// Gives each visible button a slot from the photo's side. Six buttons get a step of (1000 -
    /// 170 - 20 - 140) / 5 = 134, so the last starts at 840 and ends at 980, 20 short of the edge.
    /// Five would get 167.5, which is capped at 156. Rows without actions have an empty array and
    /// nothing moves.
    /// </summary>
    private void LineUpActions()
    {
        var slot = 0;
        var rtl = language == LanguageType.Arabic;
        var shown = actions.Where(a => a.Node.ActiveSelf).ToArray();
        // Six actions close up to stay inside the row.
        var step = shown.Length > 1 ? Math.Min(156f, (RowWidth - 170 - 20 - 140) / (shown.Length - 1)) : 156f;
        foreach (var action in shown)
        {
            action.Node.Place(rtl ? 1f : 0f, 1f, 140, 80, rtl ? -(170 + slot * step) : 170 + slot * step, -18);
            slot++;
        }
    }

    public void UpdateNotify() => notifyObj?.SetActive(unreadCount != 0);

    /// <summary>
    /// Only stores the number; the red dot follows at the next UpdateNotify or Init.
    /// </summary>
    public void SetCount(int count) => unreadCount = count;

    public int GetCount() => unreadCount;

    /// <summary>
    /// Covers texts that are empty in the loaded language data; the text itself must not be null.
    /// </summary>
    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;
}
