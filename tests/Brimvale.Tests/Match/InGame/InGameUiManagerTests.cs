/*
 * Checks how the in-game screen manager opens, replaces and refuses screens, and how it guards its
 * buttons. Most tests create a fixture, call the manager as the game would, step the manual clock
 * past a delay and count the live screens in a layer. The layer and prize checks call static
 * methods and need no scene. Step lengths matter, because several rules differ only by what is
 * true just before and just after a short delay.
 */
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using ScreenLayers = Brimvale.Menu.ScreenLayers;
using Brimvale.Platform;

namespace Brimvale.Tests.Match.InGame;

public sealed class InGameUiManagerTests
{
    /// <summary>
    /// The last row casts a bare number to the enum and still expects a layer, so the lookup must
    /// answer for it instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(InGameScreens.SocketMessage, ScreenLayers.Layer2)]
    [InlineData(InGameScreens.LoadingScreen, ScreenLayers.Layer4)]
    [InlineData(InGameScreens.WinnerScreen, ScreenLayers.Layer1)]
    [InlineData(InGameScreens.Message, ScreenLayers.Layer3)]
    [InlineData(InGameScreens.RulesScreen, ScreenLayers.Layer2)]
    [InlineData(InGameScreens.AddNoteScreen, ScreenLayers.Layer3)]
    [InlineData((InGameScreens)15, ScreenLayers.Layer1)]
    public void EveryScreenHasItsFixedLayer(InGameScreens screen, ScreenLayers layer) =>
        Assert.Equal(layer, InGameUiManager.GetScreenLayer(screen));

    [Fact]
    public void ASocketNoticeShownAgainTakesTheNewTextAndOpensNothingNew()
    {
        using var f = new InGameFixture();
        f.Screens.ShowScreen(InGameScreens.SocketMessage, true, ["Connecting"]);
        f.Host.Step(0.2);
        f.Screens.ShowScreen(InGameScreens.SocketMessage, true, ["Reconnecting"]);
        f.Host.Step(0.2);

        // Single proves that the second call reused the open notice, and the text proves that it
        // was updated.
        var open = Assert.Single(f.Open(InGameScreens.SocketMessage));
        Assert.Equal("Reconnecting", open.Find("Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AScreenOfTheSameLayerIsClosedFirstAndTheNewOneOpensOnceItIsGone()
    {
        using var f = new InGameFixture();
        f.Screens.ShowScreen(InGameScreens.EmojiScreen, false);
        f.Host.Step(0.2);

        // Right after this call Chat must still be absent; 0.25 s later the emoji screen is gone
        // and Chat stands in its place.
        f.Screens.ShowScreen(InGameScreens.Chat, false);
        Assert.Empty(f.Open(InGameScreens.Chat));
        f.Host.Step(0.25);

        Assert.Empty(f.Open(InGameScreens.EmojiScreen));
        Assert.Single(f.Open(InGameScreens.Chat));
    }

    [Fact]
    public void AfterTheMatchEndedTheWinnerScreenOpensAtOnceOverAnOpenScreen()
    {
        using var f = new InGameFixture();
        f.Screens.ShowScreen(InGameScreens.Chat, false);
        f.Host.Step(0.2);
        f.MatchEnded = true;

        f.Screens.ShowScreen(InGameScreens.WinnerScreen, true);

        // No step comes between the call and this check, so the winner screen must open inside the
        // call, without waiting for Chat to close.
        Assert.Single(f.Open(InGameScreens.WinnerScreen));
        Assert.Single(f.Open(InGameScreens.Chat));
    }

    [Fact]
    public void ASecondMessageWhileOneIsOpenIsDropped()
    {
        using var f = new InGameFixture();
        f.Screens.ShowMessage("first", null, "OK", "Message");
        // Sent in the same frame as the first, before any time has passed, and it must be neither
        // queued nor swapped in.
        f.Screens.ShowMessage("second", null, "OK", "Message");
        f.Host.Step(0.3);

        Assert.Equal("first", Assert.Single(f.Open(InGameScreens.Message)).GetComponent<MessageScript>()!.descText.Text);
    }

    [Fact]
    public void APressWithinTheLockOnlyClicks()
    {
        using var f = new InGameFixture();
        // This press opens the popup and takes the lock, so the next one plays its click but
        // leaves the popup open. After 0.11 s the same press works.
        f.Screens.OnClickOnButton("settings");
        f.Screens.OnClickOnButton("closeSettings");

        Assert.True(f.Screens.SettingsSmallPopup!.ActiveSelf);
        Assert.Equal(2, f.Sounds.Count(s => s == Sounds.Click));

        f.Host.Step(0.11);
        f.Screens.OnClickOnButton("closeSettings");
        Assert.False(f.Screens.SettingsSmallPopup.ActiveSelf);
    }

    [Fact]
    public void TheLockReleasesTenthOfASecondAfterTheLastLock()
    {
        // The second lock at 0.06 s restarts the wait. At 0.12 s the first lock alone would have
        // expired, yet the button is still locked; at 0.18 s the second has expired too, since it
        // ends at 0.16 s.
        using var f = new InGameFixture();
        f.Screens.ToggleButtonLock(true);
        f.Host.Step(0.06);
        f.Screens.ToggleButtonLock(true);
        f.Host.Step(0.06);
        Assert.True(f.Screens.isButtonLock);
        f.Host.Step(0.06);
        Assert.False(f.Screens.isButtonLock);
    }

    [Fact]
    public void TheBackKeyAsksToLeaveAndYesLeavesOnce()
    {
        using var f = new InGameFixture();
        f.Host.Driver.PressBack();
        f.Host.Step(0.2);
        var prompt = f.Message!;
        Assert.False(prompt.IsSingleButton);
        Assert.Equal(GameText.gameTextData.tableText.gameExit, prompt.descText.Text);
        Assert.Equal(GameText.gameTextData.messageText.quitGameHeading, prompt.headingTxt.Text);

        prompt.OnClickOnYes();
        // A second request to leave, on top of the one made by Yes, must not load the menu again.
        f.End.LoadMainMenu();
        f.Host.Step(0.5);

        Assert.Equal(1, f.MenuLoads);
    }

    [Fact]
    public void TheBackKeyDoesNothingHereWhileAnyScreenIsOpen()
    {
        using var f = new InGameFixture();
        f.Screens.ShowScreen(InGameScreens.RulesScreen, false);
        f.Host.Step(0.2);

        f.Host.Driver.PressBack();
        f.Host.Step(0.2);

        Assert.Empty(f.Open(InGameScreens.Message));
    }

    /// <summary>
    /// Online with four players shows both amounts, with two only the first. A team match shows
    /// half the winning amount, 252 / 2 = 126, as one prize. Matches with friends and spectators
    /// get no figures.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ONLINE, false, 4, "252", "108")]
    [InlineData(GameMode.ONLINE, false, 2, "180", "")]
    [InlineData(GameMode.TEAM, false, 4, "126", "")]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, false, 4, "", "")]
    [InlineData(GameMode.ONLINE, true, 4, "", "")]
    public void TheInformationPanelShowsThePrizesOfTheKindOfMatch(GameMode mode, bool spectating, int players, string first, string second)
    {
        var match = new MatchDetails { numberOfPlayers = players, winnigAmount = players == 2 ? "180" : "252", secWinningAmount = "108" };
        Assert.Equal((first, second), InGameUiManager.GameInfoPrizes(mode, spectating, match));
    }
}
