/*
 * Tests the team room panel without a back end, by handing it player lists as the server would
 * word them and stepping a manual clock. Screen builds the host, an accepted socket and the panel;
 * List makes the payloads. The tests pass these to OnPlayerDataFound, then read the seats and
 * timer text, or count the startTeamGame events recorded on the socket.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>The team room panel on the manual clock: its seats from the server's lists, its one countdown and start.</summary>
public sealed class TeamRoomCountdownTests
{
    /// <summary>
    /// Builds the player list and wraps it in a second array, so the payload is [[{...},{...}]]
    /// with the players one level down.
    /// </summary>
    private static string List(params (string UserId, string PlayerId, string TeamCode)[] players)
    {
        var list = new JsonArray();
        foreach (var (userId, playerId, teamCode) in players)
        {
            list.Add(new JsonObject
            {
                ["userId"] = userId,
                ["playerId"] = playerId,
                ["userName"] = "N" + userId,
                ["image"] = "",
                ["profileFrame"] = "",
                ["tableId"] = "5120",
                ["teamCode"] = teamCode,
                ["totalLifes"] = 3,
                ["isMagic"] = "0",
            });
        }

        return "[" + list.ToJsonString() + "]";
    }

    private static readonly string Pair = List(("12", "P12", "5120"), ("13", "P13", "5120"));

    private static (NetTestHost Net, TeamSelectionScript Team) Screen()
    {
        var net = new NetTestHost(GameMode.TEAM);
        net.StartMenuSocket();
        net.Last.Accept();
        TeamSelectionScript.Build(LanguageType.English).SetParent(net.Host.Root);
        // A zero-length frame runs before instance is read and leaves the clock at its start, so
        // the countdown times below stay exact.
        net.Host.Frame(0);
        var team = TeamSelectionScript.instance!;
        team.teamCode = "5120";
        return (net, team);
    }

    private static int Starts(NetTestHost net) => net.Last.Sent.Count(s => s.Event == "startTeamGame");

    [Theory]
    [InlineData("one list of two", "pair")]
    [InlineData("a second list of two while it runs", "again")]
    [InlineData("the partner leaves while it runs", "alone")]
    public void The_countdown_runs_09_to_00_once_and_asks_to_start_a_second_later(string how, string then)
    {
        // Times from the first list: 09 at 1.05 s, the second list at 4.05 s, 00 with nothing sent
        // at 10.05 s, the start request by 11.05 s.
        var (net, team) = Screen();
        using var _ = net;
        team.OnPlayerDataFound(Pair);
        Assert.True(team.StartButton!.ActiveSelf);

        net.Step(1.05);
        Assert.Equal("Starts in 09 s", team.timerText!.Text);
        net.Step(3);
        // A countdown restarted here would read 04 six seconds later, so the check for 00 proves
        // that the first one ran on. A list of one must instead stop it and bring back the waiting
        // text.
        if (then == "again")
        {
            team.OnPlayerDataFound(Pair);
        }
        else if (then == "alone")
        {
            team.OnPlayerDataFound(List(("12", "P12", "5120")));
            Assert.Equal("", team.timerText.Text);
            Assert.True(team.waitingText!.Node.ActiveSelf);
        }

        net.Step(6);
        Assert.True(Starts(net) == 0, how);
        Assert.Equal(then == "alone" ? "" : "Starts in 00 s", team.timerText.Text);
        net.Step(1);
        // Twelve more seconds are longer than a whole countdown with its extra second, so a second
        // start request would have shown up by now.
        net.Step(12);

        Assert.Equal(then == "alone" ? 0 : 1, Starts(net));
        if (then != "alone")
        {
            Assert.Equal(("startTeamGame", """{"tableId":"5120"}"""), net.Last.Sent.Single(s => s.Event == "startTeamGame"));
        }
    }

    [Theory]
    [InlineData("a list of one", new[] { "12" }, "N12", "")]
    [InlineData("the local player's team mate after it", new[] { "11", "12", "14", "13" }, "N12", "N13")]
    [InlineData("a team mate listed before the local player is not shown", new[] { "13", "11", "12", "14" }, "N12", "")]
    public void The_seats_show_the_local_player_and_its_team_mate(string how, string[] order, string seat0, string seat1)
    {
        var (net, team) = Screen();
        using var _ = net;
        // Players 12 and 13 form one team, 11 and 14 the other; 12 is the local player, shown in
        // seat 0 in each case.
        var teams = new Dictionary<string, string> { ["11"] = "7000", ["12"] = "5120", ["13"] = "5120", ["14"] = "7000" };

        team.OnPlayerDataFound(List([.. order.Select(u => (u, "P" + u, teams[u]))]));

        // In the order 11, 12, 14, 13 the entry after 12 belongs to the other team and is passed
        // over, so 13 takes seat 1. With 13 ahead of 12, nobody later matches and seat 1 stays
        // blank.
        Assert.Equal(seat0, team.allPlayers[0].Find("Name")!.GetComponent<Label>()!.Text);
        Assert.True(team.allPlayers[1].Find("Name")!.GetComponent<Label>()!.Text == seat1, how);
        // The match details keep each listed player, shown or not, and the seat count is 4 even
        // for a list of one.
        Assert.Equal(order.Length, team.matchDetails.playerDetails.Length);
        Assert.Equal(4, team.matchDetails.numberOfPlayers);
    }
}
