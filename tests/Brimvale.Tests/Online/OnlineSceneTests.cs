/*
 * Instantiates the registered online scene on a fake socket and takes it from connection to a
 * running match. Room settings go in first, then the scene is created, the connection accepted and
 * the queued socket work drained, after which joinRoom must have been sent. A playerObject event
 * with two entries then seats the players.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.Online;

/// <summary>The registered online scene with its in-game screens, on a fake game-socket connection.</summary>
public sealed class OnlineSceneTests
{
    [Fact]
    public void The_online_scene_template_joins_the_room_and_seats_the_players_of_the_start_list()
    {
        using var net = new NetTestHost(GameMode.ONLINE);
        // Set before the scene is instantiated, because the scene joins its room without any
        // further call from the test.
        net.Ggm.matchDetails.roomId = "1";
        net.Ggm.matchDetails.numberOfPlayers = 2;
        MatchScene.Register();
        try
        {
            var scene = Templates.Instantiate(OnlineMatchScene.SceneName, net.Host.Root);
            net.Host.Frame(0);
            var match = scene.GetComponent<InGameManager>()!;
            // Socket events reach the match through this static link, so it must point at the
            // instance the scene just created.
            Assert.Same(match, GameSocketLinks.InGameManager);
            net.Last.Accept();
            net.Drain(SocketController.instance!);
            Assert.Contains("joinRoom", net.Last.SentEvents);

            var entries = new JsonArray();
            // The local user "12" is listed second and holds the turn, so the checks below show
            // that seat 0 and the current player follow the id and the isturn flag, not the list
            // order.
            foreach (var id in new[] { "2000000001", "12" })
            {
                entries.Add(new JsonObject
                {
                    ["userId"] = id,
                    ["playerId"] = "P" + id,
                    ["userName"] = "N" + id,
                    ["tableId"] = "1000",
                    ["isStart"] = true,
                    ["playerType"] = id == "12" ? "Real" : "Bot",
                    ["totalLifes"] = 3,
                    ["killCount"] = 0,
                    ["isturn"] = id == "12",
                    ["holdPosition"] = new JsonArray(),
                    ["isWin"] = false,
                    ["winPosition"] = 0,
                    ["status"] = "Active",
                    ["fourToken"] = new JsonArray(),
                    ["selectedDiceTokenBubbleTheme"] = "",
                });
            }
            net.Last.Receive("playerObject", entries.ToJsonString());
            net.Step(1.5);

            Assert.True(match.IsSeated);
            Assert.Equal("12", match.playersScript[0]!.playerDetails.userId);
            Assert.Same(match.playersScript[0], match.currentPlayer);
            Assert.Equal(SocketState.Game_Running, SocketController.instance!.socketState);
        }
        finally
        {
            // Templates and the dice hook are static, so they are cleared even when an assertion
            // fails; otherwise they would carry over into later tests.
            Templates.Unregister(OnlineMatchScene.SceneName);
            Templates.Unregister(MatchScene.SceneName);
            DiceScript.SendDiceRequest = null;
        }
    }
}
