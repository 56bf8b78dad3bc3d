/*
 * Checks the message pop-up: its heading, its one or two buttons, the back key and the save
 * toggle. Each test shows a message through the screen manager, steps the clock briefly so the
 * pop-up is live, then presses a button or the back key. Actions are counted or listed, which
 * shows that one ran once and that the right one ran.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using MessageScript = Brimvale.Match.MessageScript;

namespace Brimvale.Tests.Match.InGame;

public sealed class MessageScriptTests
{
    /// <summary>
    /// Only the heading "Message" is translated; other headings are shown as given, even in Arabic.
    /// </summary>
    [Theory]
    [InlineData("Message", LanguageType.English, "Message")]
    [InlineData("Message", LanguageType.Arabic, "رسالة")]
    [InlineData("Quit Game", LanguageType.Arabic, "Quit Game")]
    [InlineData("Quit Game", LanguageType.English, "Quit Game")]
    public void OnlyTheDefaultHeadingFollowsTheLanguage(string heading, LanguageType language, string shown)
    {
        using var f = new InGameFixture(language: language);
        f.Screens.ShowMessage("text", null, "OK", heading);
        f.Host.Step(0.05);
        Assert.Equal(shown, f.Message!.headingTxt.Text);
    }

    [Fact]
    public void OkClosesThePopUpAndRunsItsActionOnce()
    {
        using var f = new InGameFixture();
        var runs = 0;
        f.Screens.ShowMessage("text", () => runs++, "OK", "Message");
        f.Host.Step(0.05);
        var popUp = f.Message!;

        popUp.OnClickOnOk();
        // The second press still clicks but must not run the action again, hence two clicks and
        // one run.
        popUp.OnClickOnOk();
        f.Host.Step(0.3);

        Assert.Equal(1, runs);
        Assert.Equal(2, f.Sounds.Count(s => s == Sounds.Click));
        Assert.Empty(f.Open(InGameScreens.Message));
    }

    /// <summary>
    /// For the matchEnded text the pop-up stays open after Ok. The back key that follows must
    /// neither close it nor run the action a second time.
    /// </summary>
    [Fact]
    public void TheMatchEndedNoticeStaysAfterOkButItsActionHasRun()
    {
        using var f = new InGameFixture(GameMode.ONLINE);
        var runs = 0;
        f.Screens.ShowMessage(GameText.gameTextData.tableText.matchEnded, () => runs++, "OK", "Message");
        f.Host.Step(0.05);

        f.Message!.OnClickOnOk();
        f.Host.Driver.PressBack();
        f.Host.Step(0.3);

        Assert.Equal(1, runs);
        Assert.NotNull(f.Message);
    }

    [Fact]
    public void TheBackKeyOnATwoButtonPopUpMeansNo()
    {
        using var f = new InGameFixture();
        var answers = new List<string>();
        f.Screens.ShowMessage("text", () => answers.Add("yes"), () => answers.Add("no"), "Yes", "No", "Message");
        f.Host.Step(0.05);

        f.Host.Driver.PressBack();
        f.Host.Step(0.3);

        Assert.Equal(["no"], answers);
        Assert.Empty(f.Open(InGameScreens.Message));
    }

    [Fact]
    public void TheBackKeyDoesNothingWhileAScreenIsInFrontOfThePopUp()
    {
        using var f = new InGameFixture();
        var runs = 0;
        f.Screens.ShowMessage("text", () => runs++, "OK", "Message");
        // The loading screen sits in Layer4, above the pop-up's Layer3, so the back key must not
        // reach the pop-up.
        f.Screens.ShowScreen(InGameScreens.LoadingScreen, false);
        f.Host.Step(0.05);

        f.Host.Driver.PressBack();
        f.Host.Step(0.05);

        Assert.Equal(0, runs);
        Assert.NotNull(f.Message);
    }

    /// <summary>
    /// All three conditions must hold together; each of the other rows breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(GameMode.LOCAL_PLAYER, true, true, true)]
    [InlineData(GameMode.LOCAL_PLAYER, false, true, false)]
    [InlineData(GameMode.LOCAL_PLAYER, true, false, false)]
    [InlineData(GameMode.OFFLINE, true, true, false)]
    [InlineData(GameMode.ONLINE, true, true, false)]
    public void TheSaveToggleShowsOnlyOnThePassAndPlayLeavePromptAfterTheTutorial(GameMode mode, bool tutorialDone, bool leavePrompt, bool shown)
    {
        using var f = new InGameFixture(mode);
        if (tutorialDone)
            Prefs.SetInt("TutoEnd", 1);
        // An online scene opens its search screen with the lock first.
        f.Host.Step(0.11);
        if (leavePrompt)
            f.Screens.OnClickOnButton("back");
        else
            f.Screens.ShowMessage("text", null, null, "Yes", "No", "Message");
        f.Host.Step(0.05);

        var toggle = f.Message!.saveToggle!;
        Assert.Equal(shown, toggle.Node.ActiveSelf);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void TickingTheSaveToggleChoosesTheSaveAndNoClearsIt()
    {
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER);
        Prefs.SetInt("TutoEnd", 1);
        f.Screens.OnClickOnButton("back");
        f.Host.Step(0.05);
        var popUp = f.Message!;

        popUp.saveToggle!.IsOn = true;
        // Ticking the toggle sets the static flag at once, before either button is pressed, so No
        // has to undo it.
        Assert.True(MatchEnd.isSavingLocalGame);
        popUp.OnClickOnNo();

        Assert.False(MatchEnd.isSavingLocalGame);
    }
}
