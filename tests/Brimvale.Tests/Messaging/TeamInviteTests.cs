/*
 * Runs a signed-in client and a scripted player against the same back end and checks that both
 * ways into a team room end in the same screen. The scripted player creates the room and learns
 * its code from the back end; the client then types that code or accepts an invitation. After that
 * the two paths join, and one set of assertions covers seats, code and countdown. Waiting goes
 * through PumpUntil, which keeps the game running until a condition holds, while fixed steps are
 * used where the timing itself is tested.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Server.Social;
using Microsoft.Extensions.DependencyInjection;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Messaging;

/// <summary>
/// A scripted player makes a team room on the real back end; our signed-in client reaches it either by the
/// typed code or by the invitation the scripted player sends, and its team screen must end up the same.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class TeamInviteTests
{
    private const int TeamRoomId = 10;

    [Theory]
    [InlineData("typed code")]
    [InlineData("invitation")]
    public async Task Joining_the_friends_team_room_shows_its_code_both_seats_and_the_countdown(string way)
    {
        await using var game = await SignedIn();
        await using var peer = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "inviter");
        peer.Rules = Brimvale.Rules.GameType.Quick;
        await peer.EmitAsync("joinRoomTableTeam", new
        {
            sessionId = peer.SessionId,
            userId = peer.UserId,
            roomId = TeamRoomId,
            tableId = 0,
            gameMode = "Quick",
            isMagic = 0,
            isSpectator = false,
            typeOfJoin = "Creator",
        });
        // The code is made by the back end, so the test must wait for this event before it can
        // read teamCode. Both ways of joining depend on it.
        game.PumpUntil(() => peer.Seen.Any(e => e.Event == "sessionMessage"));
        var code = peer.Seen.First(e => e.Event == "sessionMessage").Payload.GetProperty("teamCode").GetString()!;

        TeamSelectionScript team;
        if (way == "invitation")
        {
            team = await AcceptInvitation(game, peer, code);
        }
        else
        {
            game.WaitForHub().OnClickOnButton("team");
            team = Screen(game);
            game.Click(Button(game, "bg/join"));
            game.Click(Button(game, "bg/SearchRoomScreen/roomIdField"));
            game.Host.Driver.Type(code);
            game.Click(Button(game, "bg/SearchRoomScreen/searchTeamCode"));
        }

        // The screen being active is not enough: the code text must also have arrived, and the
        // wait screen checked below must have given way.
        game.PumpUntil(() => team.teamRoomScreen!.ActiveSelf && team.txtRoomCode!.Text == code);
        // Waits until the scripted player has been told of the joiner too, so the join is proved
        // at both ends and not only on our own screen.
        game.PumpUntil(() => peer.Seen.Any(e => e.Event == "playerObject" && Ids(e.Payload).Contains(game.App.USER_ID)));
        Assert.False(team.waitScreen!.ActiveSelf);
        // The order is part of the check: the creator holds the first seat and the joiner the
        // second.
        Assert.Equal([peer.UserId, game.App.USER_ID], game.App.matchDetails.playerDetails.Select(p => p.userId));
        var seats = team.allPlayers.Select(s => s.Find("Name")!.GetComponent<Label>()!.Text).ToArray();
        Assert.All(seats, name => Assert.NotEmpty(name));
        Assert.NotEqual(seats[0], seats[1]);
        // The joiner never starts the room itself; its countdown runs once the room is full.
        Assert.False(team.StartButton!.ActiveSelf);
        // Stops at the first text the timer shows, so the next line tests the countdown's opening
        // value, written with two digits.
        game.PumpUntil(() => team.timerText!.Text.Length > 0);
        Assert.Equal("Starts in 09 s", team.timerText!.Text);
    }

    // The toast must carry the room's own texts, and its Accept must wait the full second before joining.
    private static async Task<TeamSelectionScript> AcceptInvitation(MenuTestHost game, ScriptedPeer peer, string code)
    {
        game.WaitForHub();
        // Invitations go to friends only.
        var social = game.Server!.Services.GetRequiredService<ISocialStore>();
        // Accept takes the request that AddRequest returns, which makes the two accounts friends
        // at once in the store, with no screens involved. It has to happen before the invitation
        // is sent.
        var inviter = social.FindByPlayerId(peer.PlayerId)!;
        var invited = social.FindByPlayerId(game.App.playerPersonalDetails.playerId!)!;
        social.Accept(social.AddRequest(inviter.AccountId, invited.AccountId, ""));
        await peer.EmitAsync("inviteTeamMate", new
        {
            sessionId = peer.SessionId,
            playerId = game.App.playerPersonalDetails.playerId,
            tableId = code,
            mode = "Quick",
            betValue = 0,
        });
        var toast = CustomToastMessage.instance!;
        game.PumpUntil(() => toast.teamInvitePopUp.ActiveSelf);
        // The expected bet is read from the room on the back end and not from the betValue sent
        // above, so the toast is checked against the room itself.
        var room = game.Server!.Game.CodeRooms.Single();
        Assert.Equal(
            ["TEAM MODE", "Join my team", "Mode : Quick", "Bet : " + room.EntryFee],
            new[] { toast.txtTeamTitle, toast.txtTeamPlayerInfo, toast.modeText, toast.betAmountText }.Select(l => l.Text));

        game.Host.Driver.Click("CustomToastMessage/teamInvitePopUp/AcceptBtn");
        Assert.False(toast.teamInvitePopUp.ActiveSelf);
        var team = TeamSelectionScript.instance;
        Assert.True(team is { IsAlive: true });
        Assert.True(team.waitScreen!.ActiveSelf);
        Assert.True(game.Menu.isButtonLock);
        // The join is held back for one second. At 0.9 s the flag is still off and the inviter is
        // the room's only member; a further 0.2 s makes 1.1 s and passes the limit. The wait
        // screen and the button lock cover the time between.
        game.Host.Step(0.9);
        Assert.False(team.isTeamRoomInviteAccepted);
        Assert.Single(room.Members);
        game.Host.Step(0.2);
        Assert.True(team.isTeamRoomInviteAccepted);
        return team;
    }

    private static async Task<MenuTestHost> SignedIn()
    {
        var game = await MenuTestHost.StartAsync(sockets: new MatchSettings());
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // Checks the connection from both sides. The socket may be open before the back end counts
        // the user as online, and an invitation needs the user to be reachable there.
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        return game;
    }

    private static TeamSelectionScript Screen(MenuTestHost game)
    {
        game.PumpUntil(() => TeamSelectionScript.instance is { IsAlive: true });
        return TeamSelectionScript.instance!;
    }

    // A button of the team screen once it shows and the lock of its opening has passed.
    private static Node Button(MenuTestHost game, string path)
    {
        // The path is looked up again on each try, because the screen may not exist yet and a node
        // can be present but inactive. The step after it lets the lock pass; a click made earlier
        // would be lost.
        game.PumpUntil(() => game.Screen(MainMenuScreens.TeamSelectionScreen)?.Find(path) is { ActiveInHierarchy: true });
        game.Host.Step(0.2);
        return game.Screen(MainMenuScreens.TeamSelectionScreen)!.Find(path)!;
    }

    /// <summary>
    /// A missing name fails the test, while a null one becomes an empty text that matches no user.
    /// </summary>
    private static string[] Ids(JsonElement list) =>
        [.. list.EnumerateArray().Select(p => p.GetProperty("userId").GetString() ?? "")];
}
