/*
 * Fills a system-message row from the kind of its message and sends the player's answer back over
 * the menu socket. InitSystemMessage(SystemMessage) has to run first: it stores the message and
 * sets the sender, amounts, item ids, gift id or room id that the action methods read later. Most
 * answers go through Act, which reports an update code for the row's id and may pass an action
 * number to the social panel. Reward claims, friend answers and room joins build their own
 * requests. The sender id lives in chat_playerId, which the chat-bubble half of the class also
 * uses for profiles and reports.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>A system-message row: the message of its kind and the actions that answer it.</summary>
public sealed partial class ChatDataBox
{
    /// <summary>
    /// The codes from here to ClaimGoldCode go out as updateStatus in DeleteSystemMessageRequest,
    /// so their values are part of the protocol with the back end. The numbers passed to
    /// SetMessageAction are a separate list that agrees with these only in part.
    /// </summary>
    public const int ViewCode = 2;
    public const int DeleteCode = 3;
    public const int ClaimGiftCode = 4;
    public const int RejectGiftCode = 5;
    public const int ClaimRewardCode = 6;
    public const int ClaimGoldCode = 7;
    /// <summary>
    /// Delay handed to Node.Destroy when a row is deleted or its gold is claimed; a claimed reward
    /// row goes without it.
    /// </summary>
    public const float RowGoesSeconds = 1f;

    public string temp_playerId = "";
    public SystemMessage currentSystemMessage = new();
    public string chatRoomId = "";
    public int sendingGiftId;
    /// <summary>
    /// The amounts and ids from here to boardFr are filled while the row is set up and read back
    /// when the player claims, so a claim shows what the row showed. Zero means there is none of
    /// that item.
    /// </summary>
    public int coin;
    public int diamond;
    public int claimDiceId;
    public int claimTokenId;
    public int claimBubbleId;
    public int claimBoardId;
    public int diceFr;
    public int tokenFr;
    public int bubbleFr;
    public int boardFr;

    public Label? txtSystemMessage;
    public Label? txtFrdNote;
    public Label? bigName;
    public Image? profilePic;
    public Node? goldObj;
    public Node? diamondObj;
    public Node? diceObj;
    public Node? tokenObj;
    public Node? bubble;
    public Node? board;

    /// <summary>
    /// Falls back to English when there is no game manager.
    /// </summary>
    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    private static GameText.GameTextData Texts => GameText.gameTextData;

    public void InitSystemMessage(string message)
    {
        if (txtSystemMessage != null)
        {
            Utility.UpdateRTLText(txtSystemMessage, message);
        }
    }

    /// <summary>
    /// Every kind shares the first assignments, then its case overrides what differs. A kind
    /// without a case leaves the row's text and buttons as they were.
    /// </summary>
    public void InitSystemMessage(SystemMessage data)
    {
        currentSystemMessage = data;
        // Starts as the message's own playerId; kinds that are answered towards their sender
        // replace it with fromPlayerId in their case, because SendGiftMessage and ShowProfile act
        // on chat_playerId.
        chat_playerId = data.playerId;
        temp_playerId = data.fromPlayerId;
        var name = Utility.FromBase64String(data.user_name);
        var handled = data.IsHandled;
        switch (data.Kind)
        {
            case SystemMessage.SystemText:
                InitSystemMessage(data.GetDecodedMessage(English));
                break;
            case SystemMessage.GiftReceived:
                chat_playerId = data.fromPlayerId;
                InitSystemMessage(Format(Texts.formatText.giftRecieved, name, data.GetSystemMessageTitle(English)));
                Picture(data, name);
                // A handled gift can only be deleted, an open one only claimed or rejected. The
                // second list names the buttons to switch, so those missing from the first are
                // hidden.
                ShowButtons(handled ? ["Delete"] : ["Claim", "Reject"], ["Claim", "Reject", "Delete"]);
                break;
            case SystemMessage.FriendRequest:
                chat_playerId = data.fromPlayerId;
                Picture(data, name);
                InitSystemMessage(Format(Texts.formatText.friendRequestRecieved, name));
                if (txtFrdNote != null)
                {
                    Utility.UpdateRTLText(txtFrdNote, data.GetDecodedMessage(English));
                }

                break;
            case SystemMessage.GiftRejected:
                InitSystemMessage(Format(Texts.formatText.giftRejectedFormat, name));
                Picture(data, name);
                ShowButtons(["Delete"], ["Claim", "Reject", "Delete"]);
                break;
            case SystemMessage.Reward:
                // Sets the coin, diamond and item fields that ClaimRewardMessage sends later,
                // besides showing the parts.
                ShowReward(data);
                InitSystemMessage(data.GetDecodedMessage(English));
                break;
            case SystemMessage.GiftRequest:
                chat_playerId = data.fromPlayerId;
                InitSystemMessage(Texts.validationsText.HasSentYouAGiftText);
                SetBigName(name);
                sendingGiftId = (int)data.userGiftId;
                // The gift's title is written only when the gift id is known to the game manager
                // and the row has a bg/name label; otherwise that label keeps its text.
                if (GlobalGameManager.instance?.GetGiftData(sendingGiftId) is { } gift && Node.Find("bg/name")?.GetComponent<Label>() is { } giftName)
                {
                    Utility.UpdateRTLText(giftName, English ? Utility.FromBase64String(gift.title) : Utility.FromBase64String(gift.titleArabic));
                }

                Picture(data, name);
                ShowButtons(handled ? ["Delete"] : ["Send", "Reject"], ["Send", "Reject", "Delete"]);
                break;
            case SystemMessage.GoldReceived:
                chat_playerId = data.fromPlayerId;
                SetBigName(name);
                // Kept for ClaimSystemGoldMessage, which shows this amount as the reward. The cast
                // drops any fraction.
                coin = (int)data.reward;
                InitSystemMessage(Format(Texts.formatText.SentCoinText, coin.ToString(CultureInfo.InvariantCulture)));
                Picture(data, name);
                ShowButtons(handled ? ["Delete"] : ["Claim"], ["Claim", "Reject", "Delete"]);
                break;
            case SystemMessage.RoomInvitation:
                chat_playerId = data.fromPlayerId;
                // Held as text because JoinChatRoom passes it on to the join request unchanged.
                chatRoomId = data.chatRoomId.ToString(CultureInfo.InvariantCulture);
                SetBigName(name);
                InitSystemMessage(Format(Texts.chatRoomText.roomInviteRecievedNotification, name));
                Picture(data, name);
                // Unlike gifts and gold, an invitation offers Claim whether or not it was handled.
                ShowButtons(["Claim"], ["Claim", "Reject", "Delete"]);
                break;
        }
    }

    /// <summary>
    /// Shows the parts of a reward the message carries and hides the others, so one row layout
    /// serves any mix of coins, diamonds and items.
    /// </summary>
    private void ShowReward(SystemMessage data)
    {
        diceObj?.SetActive(false);
        tokenObj?.SetActive(false);
        goldObj?.SetActive(data.reward != 0);
        diamondObj?.SetActive(data.diamond != 0);
        if (data.reward > 0)
        {
            coin = (int)data.reward;
            SetAmount(goldObj, "Coin Amount", coin);
        }

        if (data.diamond > 0)
        {
            diamond = (int)data.diamond;
            SetAmount(diamondObj, "Diamond Amount", diamond);
        }

        (claimDiceId, diceFr) = Item(diceObj, data.diceId, data.diceFragment, "dice");
        (claimTokenId, tokenFr) = Item(tokenObj, data.tokenId, data.tokenFragment, "token");
        (claimBubbleId, bubbleFr) = Item(bubble, data.bubbleId, data.bubbleFragment, "bubble");
        (claimBoardId, boardFr) = Item(board, data.themeId, data.themeFragment, "theme");
    }

    // An item shows only with both its id and its fragment count above 0.
    private static (int Id, int Fragments) Item(Node? part, double? id, double? fragments, string kind)
    {
        part?.SetActive(false);
        // The negated patterns also match null, so a missing id or count is treated like 0. Id 12
        // with 5 fragments shows the part with "5" and returns (12, 5); id 12 with 0 fragments
        // hides it and returns (0, 0), which the claim then sends as no item.
        if (part == null || id is not > 0 || fragments is not > 0)
        {
            return (0, 0);
        }

        part.SetActive(true);
        if (part.Find("fragment")?.GetComponent<Label>() is { } count)
        {
            count.Text = ((int)fragments).ToString(CultureInfo.InvariantCulture);
        }

        ItemIcon.Show(part.Find("Image"), kind, (int)id);
        return ((int)id, (int)fragments);
    }

    private static void SetAmount(Node? part, string child, int amount)
    {
        if (part?.Find(child)?.GetComponent<Label>() is { } label)
        {
            // An amount of 250 reads "+250".
            label.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetBigName(string name)
    {
        if (bigName != null)
        {
            Utility.UpdateRTLText(bigName, name);
        }
    }

    private void Picture(SystemMessage data, string name)
    {
        if (profilePic != null)
        {
            // Drawn without a texture first, so the row has an avatar while the download runs and
            // keeps it if the download brings nothing.
            UiStyle.ShowAvatar(profilePic, null, name);
            if (!string.IsNullOrEmpty(data.playerImage) && ImageDownloader.WebImage.Instance is { IsAlive: true } images)
            {
                // The callback holds on to the image this download was started for, and checks
                // that it is still alive because the row may be destroyed before the texture
                // arrives.
                var target = profilePic;
                images.DownloadTexture(data.playerImage, texture =>
                {
                    if (texture != null && target.IsAlive)
                    {
                        UiStyle.ShowAvatar(target, texture, name);
                    }
                }, true);
            }
        }
    }

    /// <summary>
    /// Switches each button named in all on or off by whether shown contains it; a button the row
    /// doesn't have is skipped. Buttons outside all keep their state.
    /// </summary>
    private void ShowButtons(string[] shown, string[] all)
    {
        foreach (var name in all)
        {
            Node.Find(name)?.SetActive(shown.Contains(name));
        }

        // Runs after the loop, when each button already has its final visibility.
        SystemMessageRows.LineUp(Node, language == LanguageType.Arabic);
    }

    private static string Format(string format, params object[] values) => GlobalChatManager.Format(format, values);

    /// <summary>
    /// Null unless the controller is alive. Callers use it with ?., so without a live socket the
    /// request is dropped while the local steps, such as removing the row, still happen.
    /// </summary>
    private static MainMenuSocketController? Socket => MainMenuSocketController.instance is { IsAlive: true } socket ? socket : null;

    private static string MyPlayerId => GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";

    private long RowId => (long)currentSystemMessage.gameSystemMsgUserId;

    /// <summary>
    /// Plays the click, reports the code for this row and, when toast has a value, passes that
    /// number to the social panel. Viewing passes null and so leaves the panel alone.
    /// </summary>
    private void Act(int code, int? toast)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Socket?.DeleteSystemMessageRequest(new { playerId = MyPlayerId, messageIds = RowId, updateStatus = code });
        if (toast is { } action)
        {
            MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.SetMessageAction(action);
        }
    }

    public void ViewSystemMessage() => Act(ViewCode, null);

    public void DeleteSystemMessage()
    {
        Act(DeleteCode, DeleteCode);
        Node.Destroy(Node, RowGoesSeconds);
    }

    public void ClaimSystemGiftMessage() => Act(ClaimGiftCode, ClaimGiftCode);

    public void RejectSystemGiftMessage() => Act(RejectGiftCode, RejectGiftCode);

    /// <summary>
    /// Doesn't go through Act because its request also carries the item ids. The fields it reads
    /// come from ShowReward, so the row must have been set up as a reward.
    /// </summary>
    public void ClaimRewardMessage()
    {
        SystemMessageHandler.instance?.ShowReward(coin, diamond, diceFr, claimDiceId, tokenFr, claimTokenId, bubbleFr, claimBubbleId, boardFr, claimBoardId);
        SoundManager.instance?.PlaySound(Sounds.Click);
        Socket?.DeleteSystemMessageRequest(new
        {
            playerId = MyPlayerId,
            messageIds = RowId,
            updateStatus = ClaimRewardCode,
            diceId = claimDiceId,
            tokenId = claimTokenId,
            bubbleId = claimBubbleId,
            themeId = claimBoardId,
        });
        MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.SetMessageAction(0);
        Node.Destroy(Node);
    }

    public void ClaimSystemGoldMessage()
    {
        // Gold has only coins; the nine zeros stand for diamonds and the fragment and id pairs of
        // the four item types.
        SystemMessageHandler.instance?.ShowReward(coin, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The panel gets 8 although the update code is 7, since OnReject already uses 7 for the
        // same panel call.
        Act(ClaimGoldCode, 8);
        Node.Destroy(Node, RowGoesSeconds);
    }

    public void OnAccept()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var requester = ((long)currentSystemMessage.ludoFriendId).ToString(CultureInfo.InvariantCulture);
        // A blocked requester stops here: no answer is sent and the row stays.
        if (GlobalGameManager.instance?.IsPlayerBlocked(requester) == true)
        {
            MainMenuController.instance?.ShowMessage(Texts.messageText.blockedMessage, null, "OK");
            return;
        }

        Socket?.ActionOnFriendRequest(new { playerId = MyPlayerId, ludoFriendId = (long)currentSystemMessage.ludoFriendId, type = "Accept" });
        DeleteSystemMessage();
        // DeleteSystemMessage has already passed its own action 3 to the panel, so this call must
        // come after it for 6 to be the last one set.
        MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.SetMessageAction(6);
    }

    /// <summary>
    /// Has no blocked check, so a request from a blocked player can still be turned down. As in
    /// OnAccept, the panel's own number follows the deletion.
    /// </summary>
    public void OnReject()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Socket?.ActionOnFriendRequest(new { playerId = MyPlayerId, ludoFriendId = (long)currentSystemMessage.ludoFriendId, type = "Reject" });
        DeleteSystemMessage();
        MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.SetMessageAction(7);
    }

    public void ViewFriendRequest() => MainMenuController.instance?.ShowScreen(MainMenuScreens.GameFriends);

    /// <summary>
    /// Sends nothing itself: it leaves the gift, the row's id and the receiver in the game manager,
    /// then opens the receiver's profile. ShowProfile sets sendingMsgGiftId to "0", which tells an
    /// ordinary visit from one that answers this row.
    /// </summary>
    public void SendGiftMessage(int giftId)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var app = GlobalGameManager.instance;
        if (app?.IsPlayerBlocked(chat_playerId) == true)
        {
            MainMenuController.instance?.ShowMessage(Texts.messageText.blockedMessage, null, "OK");
            return;
        }

        if (string.IsNullOrEmpty(chat_playerId) || app == null)
        {
            return;
        }

        app.sendingMsgGiftId = RowId.ToString(CultureInfo.InvariantCulture);
        app.sendingGiftId = giftId.ToString(CultureInfo.InvariantCulture);
        app.otherPlayerId = chat_playerId;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>
    /// Needs chatRoomId from a room invitation. The screens are opened before the request goes out,
    /// so the chat room screen is requested ahead of any reply.
    /// </summary>
    public void JoinChatRoom()
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatRoomScreen);
        Socket?.SendRequestToJoinChatRoom(chatRoomId);
    }
}
