using Brimvale.Net;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Faults;

/// <summary>The real local back end is stopped in the middle of an online match and started again.</summary>
[Trait("Category", "BackEnd")]
public sealed class BackEndRestartMatchTests
{
    [Fact]
    public async Task The_client_reconnects_to_the_restarted_back_end_and_finds_its_board_and_balance_as_they_were()
    {
        await using var back = await OnlineBackEnd.StartAsync(restartable: true);
        back.LogIn("restart-client", roomId: "1", players: 2);
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        var bot = back.Match.playersScript[2]!;
        Assert.True(back.StepUntil(() => back.Match.currentPlayer == bot && back.Mine.Seat.Positions.Any(p => p > 0), 30, back.PlayMyTurn), "no board to speak of");
        var gold = back.ReadGold();
        Assert.Equal(back.StartGold - 100, gold);

        await back.StopServerAsync();
        // The bot may still have moved on the way down; the board is what the stopped back end had.
        var before = back.ServerBoard();
        Assert.True(back.StepUntil(() => back.Socket.socketState == SocketState.ReConnecting, 30), "the drop was not noticed");
        back.StepUntil(() => false, 2);
        await back.StartAgainAsync();
        Assert.Equal(before, back.ServerBoard());

        // Once we are back the table plays on; when the turn is ours, both sides hold the same board.
        Assert.True(back.StepUntil(() => back.Socket.socketManager is { Connected: true } && back.Socket.socketState == SocketState.Game_Running
                                         && !back.Socket.isPreocedureRunning && back.Match.currentPlayer == back.Mine && back.Socket.socketResponse.Count == 0, 30),
            "no rejoin after the restart");
        back.StepUntil(() => false, 0.3);
        Assert.Equal(back.ServerBoard(), back.ClientBoard());
        Assert.Equal(gold, back.ReadGold());

        var turns = back.Match.TurnsStarted;
        Assert.True(back.StepUntil(() => back.Match.TurnsStarted > turns + 2, 30, back.PlayMyTurn), "the match did not go on");
        Assert.Empty(OnlineBackEnd.Divergences());
    }
}
