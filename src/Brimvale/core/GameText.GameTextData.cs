/*
 * Gathers one instance of each text group into a single object that stands for one language. Each
 * group field starts with a fresh object, so a new instance has no null group. Copy builds a
 * second container by asking each group for its own copy, so the two share no group object and a
 * text changed in one stays as it was in the other.
 */
namespace Brimvale.Core;

public static partial class GameText
{
    /// <summary>All fixed texts of one language. Readers get their own copy, so a later load never changes it.</summary>
    public sealed class GameTextData
    {
        public ErrorText errorText = new();
        public ProfileText profileText = new();
        public WalletText walletText = new();
        public Message messageText = new();
        public Validations validationsText = new();
        public SendGoldText sendGoldText = new();
        public ProtestText protestText = new();
        public FormatText formatText = new();
        public SettingText settingText = new();
        public FriendsText friendsText = new();
        public StoreText storeText = new();
        public LeaderBoard leaderBoard = new();
        public TableText tableText = new();
        public GameType gameTypeText = new();
        public Lucky luckyText = new();
        public FreeGoldText freeGoldText = new();
        public WinningText winningScreenText = new();
        public VideoCallText videoCallText = new();
        public ChatRoomText chatRoomText = new();
        public MissionsText missionsText = new();

        /// <summary>
        /// A memberwise clone of this class would copy only the references and leave both
        /// containers sharing their groups. A group field added above also needs a line here:
        /// without it the copy keeps the empty group from its initialiser, with no error.
        /// </summary>
        public GameTextData Copy() => new()
        {
            errorText = errorText.Copy(),
            profileText = profileText.Copy(),
            walletText = walletText.Copy(),
            messageText = messageText.Copy(),
            validationsText = validationsText.Copy(),
            sendGoldText = sendGoldText.Copy(),
            protestText = protestText.Copy(),
            formatText = formatText.Copy(),
            settingText = settingText.Copy(),
            friendsText = friendsText.Copy(),
            storeText = storeText.Copy(),
            leaderBoard = leaderBoard.Copy(),
            tableText = tableText.Copy(),
            gameTypeText = gameTypeText.Copy(),
            luckyText = luckyText.Copy(),
            freeGoldText = freeGoldText.Copy(),
            winningScreenText = winningScreenText.Copy(),
            videoCallText = videoCallText.Copy(),
            chatRoomText = chatRoomText.Copy(),
            missionsText = missionsText.Copy(),
        };
    }
}
