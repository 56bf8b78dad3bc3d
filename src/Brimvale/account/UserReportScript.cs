/*
 * Runs ReportForm as a report on one player, either in the menu or in a match. The inMatch flag
 * picks the wrapper, the pop-up and the manager that closes the screen, and these three have to
 * agree. The base does the loading, checking and posting, and puts playerId in the post.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The player report, on both sides: opened from another player's profile card, which names the player in
/// <see cref="ReportForm.playerId"/> before the form starts. In a match it answers in the match's pop-up.
/// </summary>
public sealed class UserReportScript : ReportForm
{
    /// <summary>
    /// Set while the form is created; a later change would make Leave ask the other side's manager
    /// to close the screen.
    /// </summary>
    public bool inMatch;

    public static Node Build(LanguageType language) => Build(language, false);

    public static Node BuildForMatch(LanguageType language) => Build(language, true);

    private static Node Build(LanguageType language, bool inMatch) =>
        BuildScreen("UserReportScreen", language == LanguageType.Arabic ? "الإبلاغ عن لاعب" : "Report a player", language,
            new UserReportScript { inMatch = inMatch },
            root =>
            {
                // Each branch uses the screen value that Leave later passes to the manager of the
                // same side.
                if (inMatch)
                {
                    InGameScreenTemplates.Wrap(root, InGameScreens.UserReportScreen);
                }
                else
                {
                    MenuScreenTemplates.Wrap(root, MainMenuScreens.UserReportScreen);
                }
            });

    protected override RequestType ReasonRequest => RequestType.GetSupportQuery;

    protected override string ReasonType => "2";

    protected override string SuccessMessage => GameText.gameTextData.messageText.reportedSuccess;

    protected override string NoReasonMessage => GameText.gameTextData.validationsText.selectOption;

    protected override void OnSent() => ShowMessage(SuccessMessage, Leave);

    public override void OnClickedOnBackButton() => Leave();

    /// <summary>
    /// The base also sends its validation and server errors through here with a null onOk, so those
    /// leave the form open, while OnSent passes Leave.
    /// </summary>
    protected override void ShowMessage(string text, Action? onOk)
    {
        if (inMatch)
        {
            InGameUiManager.instance?.ShowMessage(text, onOk, "OK", "Message");
        }
        else
        {
            base.ShowMessage(text, onOk);
        }
    }

    private void Leave()
    {
        if (inMatch)
        {
            InGameUiManager.instance?.DestroyOldScreen(InGameScreens.UserReportScreen);
        }
        else
        {
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.UserReportScreen);
        }
    }
}
