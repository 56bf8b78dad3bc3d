/*
 * Checks which controls a player's card shows and enables for each relation to the local player:
 * friend, friend while in a chat room, request pending, stranger and the local player himself. The
 * test writes the relation into the back end's social store, has the game fetch its lists again,
 * opens the card and compares every control with the expected values of that case. The chat room
 * handler is static, so it is set only for the case that needs it and cleared at the end.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Profile;
using Brimvale.Server.Social;
using Brimvale.Social;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Profile;

/// <summary>The card's controls by what the shown player is to the local player, recomputed from the lists.</summary>
[Trait("Category", "BackEnd")]
public sealed class CardControlStateTests
{
    /// <summary>
    /// Reports a joined room as open and ignores everything else, which is enough to put the local
    /// player in a chat room without a socket.
    /// </summary>
    private sealed class OpenRoom : IChatRoomSocketHandler
    {
        public bool IsAlive => true;

        public bool IsJoinedRoomOpen => true;

        public void OnGetChatSocketResponse(string serverResponse, MainMenuSocketEvetns eventName)
        {
        }

        public void RejoinRoom()
        {
        }
    }

    /// <summary>
    /// Takes an id as JSON text, where it may be a number or a string: both 42 and "42" give 42.
    /// </summary>
    private static long UserId(string id) => long.Parse(id.Trim('"'), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The friend flag has no assertion of its own. It decides whether the request is accepted, and
    /// the remaining flags are what the card must then show.
    /// </summary>
    [Theory]
    [InlineData("a friend", true, false, false, true, true, true)]
    [InlineData("a friend, in a chat room", true, false, false, true, false, true)]
    [InlineData("a player with a request pending", false, true, true, false, false, false)]
    [InlineData("a stranger", false, true, false, false, false, false)]
    [InlineData("the local player", false, false, false, false, false, false)]
    public async Task The_controls_follow_the_friend_and_request_lists(string who, bool friend, bool addShown, bool sentShown, bool unfriendShown,
        bool chatShown, bool blockInteractable)
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var me = walk.App.playerPersonalDetails.playerId!;
        // The description's length gives each case its own device id, such as state-10 for "a
        // stranger". The local player's case needs no second account.
        var other = who == "the local player" ? null : await OtherAccount.SignUpAsync(walk.Game.Server!, Menu.MenuTestHost.AppToken, "state-" + who.Length);
        var shown = other?.PlayerId ?? me;
        // The lists are the back end's: every friend-list reply brings the pending ones again, so what the card
        // reads is put there and the game's own refresh is awaited.
        if (other != null && (friend || sentShown))
        {
            var social = walk.Game.Server!.Services.GetRequiredService<ISocialStore>();
            // The request runs from the local player to the other, so until it is accepted it
            // belongs in the local player's list of sent requests.
            var link = social.AddRequest(UserId(walk.App.USER_ID), UserId(other.Data["id"]!.ToJsonString()), "");
            if (friend)
            {
                social.Accept(link);
            }

            SocialPanelHandler.instance!.SendRequestForGetAllTypeFriend("Accept");
            walk.Game.PumpUntil(() => friend
                ? walk.App.allFriendsData.data.Any(f => f.playerId == shown)
                : walk.App.allPendingSendRequest.data.Any(p => p.playerId == shown), 30);
        }

        if (who.Contains("chat room", StringComparison.Ordinal))
        {
            // Set before the card opens, because the card must hide chat and video while a room is
            // open even though the player is a friend.
            MenuSocketLinks.ChatRoomSocketHandler = new OpenRoom();
        }

        try
        {
            walk.App.otherPlayerId = shown;
            walk.Game.Menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
            walk.Game.PumpUntil(() => OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } c && c.playerId.Text.Contains(shown));
            var card = OtherPlayerProfilePanelHandler.Insatnce!;

            Assert.True(addShown == card.AddFriendBtn.Node.ActiveSelf, who + ": add friend");
            // The mark sits inside the add button, so it counts as visible only while the button
            // itself is shown.
            Assert.True(sentShown == (card.AddFriendBtn.Node.ActiveSelf && card.AddFriendBtn.Node.Find("Sent")!.ActiveSelf), who + ": sent mark");
            Assert.True(unfriendShown == card.deleteButton.ActiveSelf, who + ": unfriend");
            Assert.True(chatShown == card.chatBtn.Node.ActiveSelf && chatShown == card.videoBtn.Node.ActiveSelf, who + ": chat and video");
            Assert.True(blockInteractable == card.BlockFriendBtn.Interactable, who + ": block");
            Assert.True((who != "the local player") == card.likeBtn.Node.ActiveSelf, who + ": like");

            // A request already pending makes the add control do nothing.
            if (sentShown)
            {
                card.SendFriendRequest();
                walk.Game.Host.Step(0.3);
                // The note screen is where a new request would go on, so its absence after 0.3
                // seconds shows that the call stopped early.
                Assert.Null(walk.Game.Screen(MainMenuScreens.AddNoteScreen));
            }
        }
        finally
        {
            MenuSocketLinks.ChatRoomSocketHandler = null;
        }
    }
}
