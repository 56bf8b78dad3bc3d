/*
 * Feeds notification payloads straight into GlobalChatManager and checks the team invitation
 * pop-up that CustomToastMessage shows. Each test has its own booted app with a fresh hub added
 * under its root. Payloads that cannot be joined must leave both the pop-up and the remembered
 * team code alone, while a valid one sets them and can then be rejected by a click.
 */
using Brimvale.Core;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Messaging;

public sealed class GlobalChatManagerTests : IDisposable
{
    /// <summary>
    /// One notification inside an array; its teamCode and betValue are what the rejection test
    /// expects to see on the hub and in the pop-up.
    /// </summary>
    private const string Invitation =
        """[{"type":"teamModeInvite","message":"Join my team","data":{"profilePic":"","profileFrame":"","teamCode":"123456","mode":"Quick","betValue":500}}]""";

    private readonly AppTestHost _app = new AppTestHost().Boot();
    private readonly GlobalChatManager _hub;

    public GlobalChatManagerTests()
    {
        _hub = _app.Host.Root.AddChild("GlobalChatManager").AddComponent(new GlobalChatManager());
    }

    public void Dispose()
    {
        _app.Dispose();
        // This link is static and outlives the app, so it is cleared to keep the next test from
        // reaching a disposed hub.
        MenuSocketLinks.GlobalChatManager = null;
    }

    private static CustomToastMessage Toast => CustomToastMessage.instance!;

    [Theory]
    [InlineData("not JSON", "{")]
    [InlineData("empty array", "[]")]
    [InlineData("a number", "[5]")]
    [InlineData("a text", """["teamModeInvite"]""")]
    [InlineData("no type", """[{"data":{"teamCode":"123456"}}]""")]
    [InlineData("no data", """[{"type":"teamModeInvite","message":"Join my team"}]""")]
    [InlineData("data not an object", """[{"type":"teamModeInvite","data":"123456"}]""")]
    [InlineData("no team code", """[{"type":"teamModeInvite","data":{"mode":"Quick","betValue":500}}]""")]
    [InlineData("empty team code", """[{"type":"teamModeInvite","data":{"teamCode":"","mode":"Quick"}}]""")]
    public void A_notification_that_cannot_be_joined_shows_nothing(string _, string wrapped)
    {
        // A known earlier code shows that a bad payload neither overwrites nor clears it.
        _hub.invitedTeamCode = "earlier";

        _hub.OnGetChatSocketResponse(wrapped, ListenType.Notification);

        Assert.False(Toast.teamInvitePopUp.ActiveSelf);
        Assert.Equal("earlier", _hub.invitedTeamCode);
    }

    [Fact]
    public void Rejecting_an_invitation_hides_it_and_neither_opens_nor_joins_the_room()
    {
        _hub.OnGetChatSocketResponse(Invitation, ListenType.Notification);
        Assert.True(Toast.teamInvitePopUp.ActiveSelf);
        Assert.Equal("123456", _hub.invitedTeamCode);
        Assert.Equal("Bet : 500", Toast.betAmountText.Text);
        // Gives the pop-up a moment on screen before its button is clicked by path.
        _app.Host.Step(0.2);
        _app.Host.Driver.Click("CustomToastMessage/teamInvitePopUp/RejectBtn");
        _app.Host.Step(2);

        Assert.False(Toast.teamInvitePopUp.ActiveSelf);
        // Once the invitation is gone the background music must be at full volume.
        Assert.Equal(1f, SoundManager.instance!.bgMusic.volume);
        // No instance means that no team room panel was built, so the room was not opened.
        Assert.Null(Brimvale.Menu.TeamSelectionScript.instance);
    }
}
