/*
 * Supplies the reason type, texts and exits that make ReportForm a support ticket. The base loads
 * the reasons, validates and posts, then calls OnSent once the server accepts.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>The support ticket, opened from Settings; it leaves back to Settings.</summary>
public sealed class SupportScript : ReportForm
{
    /// <summary>
    /// BuildForm checks for this class by type to send an empty reportedPlayerId.
    /// </summary>
    public static Node Build(LanguageType language) =>
        BuildScreen("NewSupportScreen", language == LanguageType.Arabic ? "الدعم" : "Support", language, new SupportScript(),
            root => MenuScreenTemplates.Wrap(root, MainMenuScreens.NewSupportScreen));

    protected override RequestType ReasonRequest => RequestType.GetSupportQuery;

    /// <summary>
    /// UserReportScript uses the same request with "2", so this value alone tells the two reason
    /// lists apart.
    /// </summary>
    protected override string ReasonType => "1";

    protected override string SuccessMessage => GameText.gameTextData.messageText.complaintSent;

    protected override string NoReasonMessage => GameText.gameTextData.validationsText.selectOption;

    protected override string ArabicLabel(string titleArabic) => " " + Utility.FromBase64String(titleArabic);

    /// <summary>
    /// Settings opens from the message's OK callback, after the confirmation is shown.
    /// </summary>
    protected override void OnSent() => ShowMessage(SuccessMessage, ShowSettings);

    public override void OnClickedOnBackButton() => ShowSettings();

    private static void ShowSettings() => MainMenuController.instance?.ShowScreen(MainMenuScreens.Settings);
}
