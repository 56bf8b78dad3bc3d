using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Messaging;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The report of one chat message: exactly one reason, "Other" (51) always last and the only one that needs a
/// description; the reported text goes with it as it was shown.
/// </summary>
public sealed class ReportMessageScript : ReportForm
{
    public const int OtherReasonId = 51;

    /// <summary>The reported message as it was shown.</summary>
    public string message = "";

    public Node? selectReport;

    public static Node Build(LanguageType language)
    {
        var chat = GlobalChatManager.instance;
        var form = new ReportMessageScript();
        var title = language == LanguageType.Arabic ? "الإبلاغ عن رسالة" : "Report a message";
        return BuildScreen("MessageReportScreen", title, language, form,
            root => MenuScreenTemplates.Wrap(root, MainMenuScreens.MessageReportScreen), chat?.reportedMessage ?? "");
    }

    protected override void Awake()
    {
        // The message hub's choice, when it is alive, is the one reported.
        if (GlobalChatManager.instance is { IsAlive: true } chat)
        {
            playerId = chat.reportingPlayerId;
            message = chat.reportedMessage;
        }
    }

    protected override RequestType ReasonRequest => RequestType.GetReportTypes;

    protected override string ReasonType => "4";

    protected override bool SingleChoice => true;

    protected override string SuccessMessage => GameText.gameTextData.chatRoomText.reportedSuccess;

    protected override string NoReasonMessage => GameText.gameTextData.chatRoomText.selectReportOption;

    protected override bool NeedsDescription => protestIDContainer.Contains(OtherReasonId);

    protected override string ReportMessage => message;

    protected override void OnRowsBuilt()
    {
        if (ProtestPrefSpawnPos.Find(OtherReasonId.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } other)
        {
            other.SetAsLastSibling();
        }
    }

    public override void SelectComplainedOption(Node row, int id)
    {
        if (selectReport is { IsAlive: true } previous)
        {
            SetLook(previous, false);
        }

        selectReport = row;
        protestIDContainer.Clear();
        SetLook(row, true);
        protestIDContainer.Add(id);
        isOptionSelected = true;
        RebuildIdString();
    }

    protected override void OnSent() => ShowMessage(SuccessMessage, Leave);

    public override void OnClickedOnBackButton() => Leave();

    private static void Leave() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.MessageReportScreen);
}
