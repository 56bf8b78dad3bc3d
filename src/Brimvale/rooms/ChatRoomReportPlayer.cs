using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The report of a room member: one or more of the room reasons, a description framed with the room's name and
/// owner, and a screenshot or the default picture. It reports the member its opener (the member card or an online
/// row) chose, whatever other profile is open.
/// </summary>
public sealed class ChatRoomReportPlayer : ReportForm
{
    public static Node Build(LanguageType language) =>
        BuildScreen("ChatUserReportScreen", language == LanguageType.Arabic ? "الإبلاغ عن عضو" : "Report a member", language, new ChatRoomReportPlayer(),
            root => MenuScreenTemplates.Wrap(root, MainMenuScreens.ChatUserReportScreen));

    protected override void Awake() => playerId = JoinedChatScreen.instance?.reportedPlayerId ?? "";

    protected override RequestType ReasonRequest => RequestType.GetReportTypes;

    protected override string ReasonType => "3";

    protected override string SuccessMessage => GameText.gameTextData.chatRoomText.reportedSuccess;

    protected override string NoReasonMessage => GameText.gameTextData.chatRoomText.selectReportOption;

    protected override string Description
    {
        get
        {
            var room = ChatRoomSocketHandler.instance?.GetPlayerRoomDetails() ?? new ChatRoom();
            return "Chat Room Name : " + room.title + "\n ID : " + room.playerId + "\n" + descriptionText.Text;
        }
    }

    protected override void OnSent() => ShowMessage(SuccessMessage, Leave);

    public override void OnClickedOnBackButton() => Leave();

    private static void Leave() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.ChatUserReportScreen);
}
