/*
 * Declares the groups of texts that make up one language, one sealed class for each area, such as
 * errors, the wallet or chat rooms. Each class holds public string fields and a Copy method, and
 * the classes neither refer to each other nor share state. The empty starting strings give early
 * readers something they can measure or join instead of null. GameTextData holds one instance of
 * each group and calls their Copy methods to duplicate a whole language, so a new group needs a
 * field and a Copy line there as well as a class here.
 */
namespace Brimvale.Core;

// The text groups; field names are the keys of the text files. Every text reads "" until one is loaded.
public static partial class GameText
{
    /// <summary>
    /// The texts are public fields, not properties, so code that matches keys by reflection has to
    /// look for fields. Renaming a field also changes its key, and the spelling and letter case are
    /// part of it.
    /// </summary>
    public sealed class ErrorText
    {
        public string authenticationError = "";
        public string wrongOtpError = "";
        public string responseNotFound = "";
        public string googleExist = "";
        public string facebookExist = "";
        public string bindaccountExist = "";

        /// <summary>
        /// MemberwiseClone returns object, hence the cast. It copies the current values without
        /// running the initialisers, so loaded texts carry over. The copy is shallow, which is
        /// enough because strings can't change; a list or other mutable object added to a group
        /// would be shared by both copies.
        /// </summary>
        public ErrorText Copy() => (ErrorText)MemberwiseClone();
    }

    public sealed class ProfileText
    {
        public string male = "";
        public string female = "";
        public string gender = "";
        public string bioTitle = "";
        public string editNameHeading = "";
        public string sellText = "";
        public string sendText = "";
        public string requestText = "";
        /// <summary>
        /// This text and the frame_ and profile_ ones below are three separate keys, so a change to
        /// one leaves the other two as they are.
        /// </summary>
        public string updateSuccessfull = "";
        public string frame_updateSuccessfull = "";
        public string profile_updateSuccessfull = "";
        public string giftSentSuccess = "";
        public string purchaseForDays = "";
        public string availableReachLevel = "";
        public string DefaultFrame = "";
        public string purchaseToObtain = "";
        public string availableToUse = "";

        public ProfileText Copy() => (ProfileText)MemberwiseClone();
    }

    public sealed class WalletText
    {
        public string coinPurchase = "";
        public string diamondPurchase = "";
        /// <summary>
        /// StoreText has a field of the same name. The groups are separate objects, so the two can
        /// hold different wording and each needs its own entry.
        /// </summary>
        public string failedToPurchaseText = "";
        public string FailedToPurchaseStoreText = "";
        public string VideoPackagePurchase = "";
        public string SpecialPackagePurchase = "";
        public string gold = "";
        public string diamond = "";
        public string videominute = "";
        public string buyBtn = "";

        public WalletText Copy() => (WalletText)MemberwiseClone();
    }

    /// <summary>
    /// Short button captions, such as Yes and Retry, sit in one flat group with whole messages,
    /// such as NoInternetMessage, so a new name must be unique across both uses.
    /// </summary>
    public sealed class Message
    {
        public string Yes = "";
        public string No = "";
        public string Ok = "";
        public string LogoutBtn = "";
        public string Confirm = "";
        public string BlockBtnText = "";
        public string UnBlockBtnText = "";
        public string joinBtnText = "";
        public string Retry = "";
        public string Cancel = "";
        public string ContactUs = "";
        public string Login = "";
        public string Register = "";
        public string UpdateBtn = "";
        public string BuyGoldBtn = "";
        public string BuyDiamondBtn = "";
        public string BuyBtnText = "";
        public string collectedBtn = "";
        public string claimBtnText = "";
        public string congratulationHeading = "";
        public string quitGameHeading = "";
        public string QuitApp = "";
        public string SkipTutoQue = "";
        public string SkipTutoHeading = "";
        public string NoInternetMessage = "";
        public string askLoginMessage = "";
        public string askSignupMessage = "";
        public string featureDevelopment = "";
        public string notEnoughDiamond = "";
        public string themeUpdated = "";
        public string complaintSent = "";
        public string logoutMessage = "";
        public string giftSellSuccess = "";
        /// <summary>
        /// Not the same text as blockedMsg further down this group. The names differ only in their
        /// ending, so check which one a caller reads before editing either.
        /// </summary>
        public string blockedMessage = "";
        public string notEnoughMinutes = "";
        public string tapToClaimInfo = "";
        public string updateApp = "";
        public string recievedMesage = "";
        public string recieveVideoCall = "";
        public string callRejected = "";
        public string callEnded = "";
        public string messageDeleted = "";
        public string giftClaimed = "";
        public string giftRejected = "";
        public string requestAccepted = "";
        public string requestRejected = "";
        public string friendLeftFromCall = "";
        public string OTPSent = "";
        public string OTPVerified = "";
        public string blockedMsg = "";
        public string videoOffMsg = "";
        public string idBlockedMsg = "";
        public string updateStoreSuccess = "";
        /// <summary>
        /// FormatText has its own giftRecieved, with the letters in another order; a search for one
        /// spelling won't find the other.
        /// </summary>
        public string giftReceived = "";
        public string reportedSuccess = "";
        public string levelClaimedSuccess = "";
        public string PostLikeText = "";
        public string PostCommentText = "";
        public string askDeletePhoto = "";
        public string coinsSentSuccessfully = "";
        public string Someone_Liked_Profile = "";

        /// <summary>
        /// A text added to this long list is copied with no change here, unlike a group added to
        /// GameTextData, whose Copy names each one.
        /// </summary>
        public Message Copy() => (Message)MemberwiseClone();
    }

    /// <summary>
    /// Besides input checks, this group holds questions such as ask_makeUnfriend, purchase prompts
    /// such as confirmBuyCoin and outcome notices such as blockSuccess, so look here too for texts
    /// that aren't errors.
    /// </summary>
    public sealed class Validations
    {
        public string selectOption = "";
        public string discriptionEmpty = "";
        public string imageEmpty = "";
        public string bioLimitFull = "";
        public string notCoinsToSendGift = "";
        public string notDiamondToSendGift = "";
        public string notEnoughDiamondBuyFrame = "";
        public string notEnoughGoldBuyFrame = "";
        public string ask_makeUnfriend = "";
        public string ask_makeBlock = "";
        public string ask_makeUnBlock = "";
        public string friendRequestSent = "";
        public string friendRequestReceive = "";
        public string friendRequestAccepted = "";
        public string alreadyRequestSentReceived = "";
        public string blockSuccess = "";
        public string unblockSuccess = "";
        public string fbAccountNotExist = "";
        public string notRegisteredUser = "";
        public string notEnoughCoinToPlay = "";
        public string deleteAccoungMsg = "";
        public string enterTeamCodeMsg = "";
        public string enterRoomCodeMsg = "";
        public string enterFriendId = "";
        public string complaintTextLimitFull = "";
        public string notBlankComplaint = "";
        public string enterValidMobileNumber = "";
        public string enterOtp = "";
        public string insuffecientDiamond = "";
        public string localSelectRecord = "";
        public string acceptTermsConstionsMsg = "";
        public string noRoomsForPlay = "";
        /// <summary>
        /// Each kind of purchase has its own prompt instead of one text with the item's name put
        /// in, so a new kind needs a new field. Board and theme are separate here, as they are in
        /// StoreText.
        /// </summary>
        public string confirmBuyCoin = "";
        public string confirmBuyDiamond = "";
        public string confirmBuyVideo = "";
        public string confirmBuyDice = "";
        public string confirmBuyToken = "";
        public string confirmBuyBubble = "";
        public string confirmBuyBoard = "";
        public string confirmBuyTheme = "";
        public string confirmUseItem = "";
        public string askForSendGift = "";
        /// <summary>
        /// MissionsText has areYouSureText with a small first letter. C# names are case-sensitive
        /// and the groups differ, so the two are independent.
        /// </summary>
        public string AreYouSureText = "";
        public string offlineFrd = "";
        public string alreadyFriend = "";
        public string CameraMicrophonePermissionText = "";
        public string resignLimit = "";
        public string rewardNotAvail = "";
        public string HasSentYouAGiftText = "";
        public string YourFriendStartedMatchText = "";
        public string KickedOutMessage = "";
        public string askKick = "";
        public string roomIdNotValid = "";
        public string invalidFriendId = "";

        public Validations Copy() => (Validations)MemberwiseClone();
    }

    /// <summary>
    /// The limits themselves aren't kept here, only the wording about them, so changing a limit
    /// elsewhere may mean changing these texts too.
    /// </summary>
    public sealed class SendGoldText
    {
        public string MinimumCoinsText = "";
        public string CoinSendLimitText = "";
        public string CoinsRecievedNotification = "";
        public string CoinFieldEmptyText = "";
        public string CoinValidText = "";
        public string CoinSentToOwnIdText = "";
        public string EnterValidPlayerId = "";

        public SendGoldText Copy() => (SendGoldText)MemberwiseClone();
    }

    /// <summary>
    /// A single text still gets its own class, so that GameTextData can hold and copy it in the
    /// same way as the larger groups.
    /// </summary>
    public sealed class ProtestText
    {
        public string ComplainRecordSuccessfullyText = "";

        public ProtestText Copy() => (ProtestText)MemberwiseClone();
    }

    /// <summary>
    /// This class stores its texts as they are and does no formatting itself; any value that
    /// belongs in one has to be put in by the code that reads it.
    /// </summary>
    public sealed class FormatText
    {
        public string dailyRewardHeading = "";
        public string risignInClaimText = "";
        public string remainDays = "";
        public string profilePlayerId = "";
        public string version = "";
        public string reachLevelText = "";
        public string arrivalChestTarget = "";
        public string friendRequestRecieved = "";
        public string giftRecieved = "";
        /// <summary>
        /// Separate from Message.giftRejected, which has no Format ending; the two are not kept in
        /// step by anything in these classes.
        /// </summary>
        public string giftRejectedFormat = "";
        public string numberOfPlayers = "";
        public string raiseChestText = "";
        public string lastComment = "";
        public string PhotoAlbumUploadText = "";
        public string sendGoldCommission = "";
        public string SentCoinText = "";
        public string CoinSentMinimumText = "";

        public FormatText Copy() => (FormatText)MemberwiseClone();
    }

    /// <summary>
    /// Names here put underscores between words, unlike most groups. The underscores belong to the
    /// key, so tidying them would break the match with the text files.
    /// </summary>
    public sealed class SettingText
    {
        public string OTP_Send_Text = "";
        public string Account_Delete_Success = "";
        public string Account_Delete_Failed = "";
        public string Account_Linked_Successfully = "";
        public string Account_Linked_Field = "";
        public string Privacy_Policy = "";
        public string Terms_And_Conditions = "";
        public string Account_Binded = "";

        public SettingText Copy() => (SettingText)MemberwiseClone();
    }

    /// <summary>
    /// Captions and states for a friend entry. Questions and results about friends, such as
    /// ask_makeUnfriend and friendRequestSent, are in Validations instead.
    /// </summary>
    public sealed class FriendsText
    {
        public string AddFriend = "";
        public string UnFriend = "";
        public string RequestSent = "";
        public string Chat = "";
        public string Online = "";
        public string Offline = "";

        public FriendsText Copy() => (FriendsText)MemberwiseClone();
    }

    public sealed class StoreText
    {
        public string dice = "";
        public string token = "";
        public string bubble = "";
        public string theme = "";
        public string board = "";
        /// <summary>
        /// The txt prefix also keeps the name clear of using, which is a C# keyword and couldn't be
        /// a field name without an @ sign.
        /// </summary>
        public string txtUsing = "";
        public string txtUseThis = "";
        public string noItems = "";
        public string buyFailed = "";
        public string failedToPurchaseText = "";
        public string ask_Proceed = "";

        public StoreText Copy() => (StoreText)MemberwiseClone();
    }

    /// <summary>
    /// The gold and diamond texts repeat names from WalletText but are separate values, so a
    /// language can word them differently in the two places.
    /// </summary>
    public sealed class LeaderBoard
    {
        public string gold = "";
        public string diamond = "";
        public string spending = "";
        public string NoRecord = "";

        public LeaderBoard Copy() => (LeaderBoard)MemberwiseClone();
    }

    /// <summary>
    /// Holds both short switch labels, such as ON and OFF, and longer notices about undo, searching
    /// and connection. The undo texts are several independent fields, so a wording change may have
    /// to be made in each.
    /// </summary>
    public sealed class TableText
    {
        public string ON = "";
        public string OFF = "";
        public string GameChatOn = "";
        public string GameChatOff = "";
        public string Rules = "";
        public string Exit = "";
        public string gameQuit = "";
        public string gameExit = "";
        public string DiceLimitFullMsg = "";
        public string TryUndoNextTurn = "";
        public string NotEnoughDiamondForUndo = "";
        public string allLifeLostMsg = "";
        public string searchingText = "";
        public string remainingUndo = "";
        public string leftUndoForRound = "";
        public string undoOn = "";
        public string undoTitle = "";
        public string undoTimeInfo = "";
        public string searchForOpponent = "";
        public string timeOut = "";
        public string connecting = "";
        public string searchOpToJoin = "";
        public string opponentNotFound = "";
        public string matchEnded = "";

        public TableText Copy() => (TableText)MemberwiseClone();
    }

    /// <summary>
    /// These are words to show, and they change with the language, so code should not compare
    /// against them to tell which game type is in play. They are also a different set from the
    /// GameMode values.
    /// </summary>
    public sealed class GameType
    {
        public string Classic = "";
        public string Master = "";
        public string Quick = "";
        public string Night = "";

        public GameType Copy() => (GameType)MemberwiseClone();
    }

    /// <summary>
    /// Only a text holder: it shares its name with the GameScenes.Lucky value, but nothing in the
    /// code ties the two together.
    /// </summary>
    public sealed class Lucky
    {
        public string notCoinsToRollDice = "";
        public string selectOptionToBet = "";
        public string txtWon = "";
        public string txtLose = "";

        public Lucky Copy() => (Lucky)MemberwiseClone();
    }

    /// <summary>
    /// The btn names are button captions; noRewardMsg is the one message in the group.
    /// </summary>
    public sealed class FreeGoldText
    {
        public string btnLinkAccount = "";
        public string btnCollect = "";
        public string btnGoPlay = "";
        public string btnShare = "";
        public string btnCollectNow = "";
        public string btnAddFriend = "";
        public string btnPlayNow = "";
        public string noRewardMsg = "";

        public FreeGoldText Copy() => (FreeGoldText)MemberwiseClone();
    }

    /// <summary>
    /// Losing has a title and a further text, while winning has a title alone, so the two outcomes
    /// can't be read through matching pairs of fields.
    /// </summary>
    public sealed class WinningText
    {
        public string lostTitle = "";
        public string winTitle = "";
        public string lostText = "";

        public WinningText Copy() => (WinningText)MemberwiseClone();
    }

    /// <summary>
    /// Other call texts, such as callRejected, callEnded and friendLeftFromCall, are in Message, so
    /// a change to call wording usually touches both groups.
    /// </summary>
    public sealed class VideoCallText
    {
        public string txtCalling = "";

        public VideoCallText Copy() => (VideoCallText)MemberwiseClone();
    }

    public sealed class ChatRoomText
    {
        public string themeChanged = "";
        public string roomInviteSentSuccess = "";
        public string roomInviteAlreadySent = "";
        public string roomInviteRecievedNotification = "";
        public string removedFromChat = "";
        public string recievedMicInvite = "";
        public string acceptBtn = "";
        /// <summary>
        /// Hours and days have a whole sentence each, which lets a language word them freely; the
        /// reader picks the field that fits its unit. The removedUserJoiningMessage pair below is
        /// split in the same way.
        /// </summary>
        public string forbidHourMessage = "";
        public string forbidDaysMessage = "";
        public string ban = "";
        public string unban = "";
        public string askLeaveSeat = "";
        public string askToRemoveUserFromMic = "";
        public string askToInviteToJoinMic = "";
        public string askUnBanUser = "";
        public string askBanUser = "";
        public string userBanned = "";
        public string reportedMessageSuccess = "";
        public string addAnnoucement = "";
        public string announceWelcome = "";
        public string roomNameEmptyValidation = "";
        public string updateSuccess = "";
        public string bannedMessage = "";
        public string selectReportOption = "";
        /// <summary>
        /// Message has a field of the same name. This one belongs to chat rooms, and editing it
        /// leaves the other unchanged.
        /// </summary>
        public string reportedSuccess = "";
        public string notEnoughDiamondtoSendGift = "";
        public string joinMicFirst = "";
        public string NoMusicFound = "";
        public string failedToLoad = "";
        public string txtAnnouncement = "";
        public string chatRoomNotFound = "";
        public string removedUserJoiningMessageHours = "";
        public string removedUserJoiningMessageDays = "";
        public string roomCodeInvite = "";
        public string txtNoFriends = "";

        public ChatRoomText Copy() => (ChatRoomText)MemberwiseClone();
    }

    /// <summary>
    /// Covers refreshing and claiming missions. The shortage text here is separate from
    /// Message.notEnoughDiamond and from Validations.insuffecientDiamond, so the same idea can have
    /// different wording in each place.
    /// </summary>
    public sealed class MissionsText
    {
        public string changeMissionsText = "";
        public string areYouSureText = "";
        public string insufficientDiamondText = "";
        public string reachedRefreshLimitText = "";
        public string missionsRefreshedText = "";
        public string allMissionsClaimedText = "";
        public string alreadyMissionsClaimedText = "";

        public MissionsText Copy() => (MissionsText)MemberwiseClone();
    }
}
