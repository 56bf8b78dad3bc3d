using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.Faults;

/// <summary>The back end goes away in a running match and comes back, with or without the table.</summary>
public sealed class BackEndRestartSocketTests
{
    [Theory]
    [InlineData("the table was rebuilt: back on the board", true)]
    [InlineData("the table is gone: the menu, with the match-ended message", false)]
    public void After_the_back_end_comes_back_the_rejoin_answer_decides(string why, bool rebuilt)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Last.Receive("sessionMessage", """{"tableId":"T-3"}""");
        net.Drain(socket);
        socket.SetSocketState(SocketState.Game_Running);
        socket.SetPreviousSocketState(SocketState.Game_Running);

        // Down for a few checks: the attempts go unanswered, then the restarted back end accepts one.
        net.Last.Drop();
        net.Step(13);
        Assert.Equal(SocketState.ReConnecting, socket.socketState);
        net.Last.Accept();
        net.Drain(socket);
        Assert.Equal(["doLogin", "userReconnect"], net.Last.SentEvents);
        Assert.Contains("\"tableId\":\"T-3\"", net.Last.Sent[1].Json);

        if (rebuilt)
        {
            net.Last.Receive("userReconnectMsg", """{"message":"Reconnect Success","tableId":"T-3"}""");
            net.Last.Receive("playerObject", """[{"userId":"12","tableId":"T-3","isStart":false}]""");
        }
        else
        {
            net.Last.Receive("userReconnectMsg", """{"message":"Match not found","tableId":"T-3"}""");
        }

        net.Step(100);

        Assert.False(socket.isPreocedureRunning, why);
        Assert.DoesNotContain(InGameScreens.SocketMessage, net.Match.Shown);
        if (rebuilt)
        {
            Assert.Equal(SocketState.Game_Running, socket.socketState);
            Assert.Empty(net.Match.Messages);
            Assert.False(socket.IsMatchEnded);
            return;
        }

        // One message, not also the no-network one once the 90 s are up; its OK leaves for the menu.
        var message = Assert.Single(net.Match.Messages);
        Assert.Equal(GameText.gameTextData.tableText.matchEnded, message.Text);
        Assert.True(socket.IsMatchEnded);
        message.Buttons[0]!();
        Assert.Contains("LoadMainMenu()", net.Match.Calls);
    }
}
