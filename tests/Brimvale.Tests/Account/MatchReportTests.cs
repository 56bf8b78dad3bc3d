/*
 * Opens the report form over an online match, hands it a success reply directly, without a server,
 * and follows the answer into the match's own pop-up and back out through its button.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Platform;
using Brimvale.Tests.Match.InGame;

namespace Brimvale.Tests.Account;

/// <summary>The player report inside a match answers in the match's own pop-up.</summary>
public sealed class MatchReportTests
{
    [Fact]
    public void A_report_sent_from_a_match_says_so_in_the_match_message_and_its_OK_closes_the_form()
    {
        using var match = new InGameFixture(GameMode.ONLINE);
        match.Host.Step(0.2);
        match.Screens.ShowScreen(InGameScreens.UserReportScreen, true);
        match.Host.Step(0.3);
        var form = Assert.Single(match.Open(InGameScreens.UserReportScreen)).GetComponent<UserReportScript>()!;

        form.ResponseOfSubmitData("""{"success":1,"status":true,"message":"Your complaint was received"}""", false);
        match.Host.Step(0.3);

        var message = match.Message!;
        // The expected text is the game's own from GameText, not the message inside the reply.
        Assert.Equal(GameText.gameTextData.messageText.reportedSuccess, message.descText.Text);
        Assert.Equal("Message", message.headingTxt.Text);
        Assert.True(message.singleButtonPopUp.ActiveSelf);
        match.Host.Driver.Click(message.singleButtonPopUp.GetComponentsInChildren<Brimvale.Engine.Ui.Button>().First().Node);
        match.Host.Step(0.5);
        // Pressing the pop-up's button must close the form beneath it as well, once half a second
        // has passed.
        Assert.Empty(match.Open(InGameScreens.UserReportScreen));
    }
}
