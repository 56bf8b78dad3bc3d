using Brimvale.Net;

namespace Brimvale.Tests.Online;

/// <summary>
/// Online matches through the real local back end and real sockets: one game client (the engine keeps one
/// host per process) against the server's bots, against a scripted second player, and across a drop.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class OnlineMatchBackEndTests
{
    [Fact]
    public async Task A_client_alone_plays_a_two_seat_match_against_a_server_bot_to_game_over_and_the_winner_screen()
    {
        await using var back = await OnlineBackEnd.StartAsync();
        back.LogIn("online-alone", roomId: "1", players: 2);
        back.OpenMatch();
        var winnerShown = 0;
        back.Match.WinnerScreenShown += () => winnerShown++;

        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        Assert.True(back.Match.playersScript[2]!.playerDetails.IsBot);
        Assert.Equal(SocketState.Game_Running, back.Socket.socketState);
        Assert.True(back.StepUntil(() => winnerShown > 0, 60, back.PlayMyTurn), "no game over");

        var winner = Assert.Single(back.Match.WinnersList.Take(1));
        Assert.Contains(winner, new[] { back.App.USER_ID, back.Match.playersScript[2]!.playerDetails.userId });
        Assert.Equal(winner == back.App.USER_ID ? "User Win" : "Bot Win", back.Match.botWinnerStatus);
        // Won by the race, not by a seat running out of turns: the winner is all home, and we never missed a turn.
        Assert.All(back.Match.GetPlayerObject(winner)!.Seat.Positions, p => Assert.Equal(57, p));
        Assert.Equal(3, back.Mine.playerDetails.playerLife);
        Assert.False(back.Mine.isLeft);
        Assert.Empty(back.Server.Tables);
        Assert.Empty(OnlineBackEnd.Divergences());

        // The entry fee was taken, and the pot less the commission paid to a winning player.
        var prize = winner == back.App.USER_ID ? Brimvale.Server.Game.PrizeSplit.For(100, 10, 2).First : 0;
        Assert.Equal(back.StartGold - 100 + prize, back.ReadGold());
    }

    [Fact]
    public async Task A_client_and_a_scripted_player_meet_in_one_room_and_play_to_the_end()
    {
        await using var back = await OnlineBackEnd.StartAsync(OnlineBackEnd.TwoPeople);
        back.LogIn("online-client", roomId: "1", players: 2);
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Server.Tables.Count == 1, 30), "the client never joined");
        await using var peer = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "online-peer", "1");
        var play = peer.PlayAsync(TimeSpan.FromSeconds(65));
        var winnerShown = false;
        back.Match.WinnerScreenShown += () => winnerShown = true;

        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        Assert.Equal(peer.UserId, back.Match.playersScript[2]!.playerDetails.userId);
        Assert.False(back.Match.playersScript[2]!.playerDetails.IsBot);
        Assert.True(back.StepUntil(() => winnerShown && play.IsCompleted, 70, back.PlayMyTurn), "no game over on both sides");
        await play;

        Assert.True(peer.Moves > 0 && peer.Rolls > 0);
        var winner = back.Match.WinnersList[0];
        Assert.Contains(winner, new[] { back.App.USER_ID, peer.UserId });
        Assert.All(back.Match.GetPlayerObject(winner)!.Seat.Positions, p => Assert.Equal(57, p));
        Assert.Equal(3, back.Mine.playerDetails.playerLife);
        Assert.Equal(3, back.Match.playersScript[2]!.playerDetails.playerLife);
        Assert.Empty(OnlineBackEnd.Divergences());
    }

    [Fact]
    public async Task A_client_that_drops_mid_match_comes_back_with_the_board_as_the_server_has_it()
    {
        await using var back = await OnlineBackEnd.StartAsync();
        back.LogIn("online-drop", roomId: "1", players: 2);
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        var bot = back.Match.playersScript[2]!;

        // Play until the bot has its turn with some tokens out, then drop.
        Assert.True(back.StepUntil(() => back.Match.currentPlayer == bot && back.Mine.Seat.Positions.Any(p => p > 0) && bot.Seat.Positions.Any(p => p > 0), 30, back.PlayMyTurn), "no board to speak of");
        var firstClient = back.Socket.socketManager!;
        firstClient.Disconnect();

        // The reconnect procedure opens a new connection and rejoins the table; our seat's turn waits for us.
        Assert.True(back.StepUntil(() => back.Socket.socketManager is { Connected: true } c && c != firstClient && back.Socket.socketState == SocketState.Game_Running
                                         && back.Match.currentPlayer == back.Mine && back.Socket.socketResponse.Count == 0, 15), "no rejoin");
        back.StepUntil(() => false, 0.3);
        var server = back.ServerBoard();
        Assert.Equal(server, back.ClientBoard());
        foreach (var seat in back.Match.playersScript.Where(p => p is not null))
        {
            for (var t = 0; t < 4; t++)
                Assert.Equal(seat!.Seat.Positions[t], seat.tokens[t]!.currentPos);
        }
        Assert.False(back.Socket.isPreocedureRunning && back.Socket.socketManager is not { Connected: true });

        // And the match goes on from there.
        var turns = back.Match.TurnsStarted;
        Assert.True(back.StepUntil(() => back.Match.TurnsStarted > turns + 2, 30, back.PlayMyTurn), "the match did not go on");
        Assert.Empty(OnlineBackEnd.Divergences());
    }
}
