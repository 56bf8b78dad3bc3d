using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Social;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Social;

/// <summary>
/// The social hub from the game's real start against the real local back end, with a scripted player on a raw
/// socket as the other side.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class SocialHubFlowTests
{
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    internal static async Task<MenuTestHost> SignedIn()
    {
        var game = await MenuTestHost.StartAsync(sockets: new MatchSettings());
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        return game;
    }

    internal static SocialPanelHandler OpenSocial(MenuTestHost game)
    {
        game.WaitForHub().OnClickOnFooterButton((int)FooterElements.SOCIAL);
        game.Host.Step(0.2);
        return SocialPanelHandler.instance!;
    }

    internal static string[] Rows(Node container) =>
        [.. container.Children.Where(c => c.IsAlive && c.GetComponent<SocialFriendScript>() != null).Select(c => c.Name)];

    [Fact]
    public async Task A_player_added_by_id_with_a_picked_note_gets_the_request_and_an_accepted_request_lists_him_as_a_friend()
    {
        await using var game = await SignedIn();
        await using var peer = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "friend-peer");
        var hub = OpenSocial(game);
        game.PumpUntil(() => hub.txtNumberOfFriends.Text == "0/300");

        game.Click(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/addFriend"));
        Assert.True(hub.SendRequestScreen.ActiveSelf);
        game.Click(hub.playerIdField.Node);
        game.Host.Driver.Type(peer.PlayerId);
        game.Click(hub.SendRequestScreen.Find("Window/Body/requestAddFriend"));
        game.PumpUntil(() => AddNoteScript.instance is { IsAlive: true } note && note.noteContainer.Children.Count(c => c.IsAlive) == SocialSuggestionCount);
        game.Host.Step(0.2);
        var notes = AddNoteScript.instance!;
        game.Click(notes.noteContainer.Children[1]);
        Assert.Equal("Let's play Ludo together!", notes.noteField.Text);
        game.Click(game.Screen(MainMenuScreens.AddNoteScreen)!.Find("Window/Body/Send"));

        game.PumpUntil(() => peer.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "FriendRequest"));
        var request = peer.Seen.First(e => e.Event == "notification").Payload;
        Assert.Equal(Base64("Let's play Ludo together!"), request.GetProperty("data").GetProperty("message").GetString());
        game.PumpUntil(() => game.App.allPendingSendRequest.data.Any(p => p.playerId == peer.PlayerId));
        Assert.False(hub.SendRequestScreen.ActiveSelf);

        await peer.EmitAsync("friendRequestAction", new { playerId = peer.PlayerId, ludoFriendId = request.GetProperty("data").GetProperty("ludoFriendId").ToString(), type = "Accept" });
        // The acceptance refreshes the list half a second later.
        game.PumpUntil(() => Rows(hub.myFriendsContainer).Contains(peer.PlayerId));
        Assert.Equal("1/300", hub.txtNumberOfFriends.Text);
    }

    private const int SocialSuggestionCount = 6;
}
