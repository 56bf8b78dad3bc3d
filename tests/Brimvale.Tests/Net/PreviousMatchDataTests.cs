/*
 * Checks what a game socket stores when it learns its table, and what it picks up again when a
 * match is resumed. The first test fills the shared matchDetails, calls SetTableId and reads the
 * preference keys back. The second seeds the stored table before the socket starts, accepts the
 * connection and looks at the last request sent.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

public sealed class PreviousMatchDataTests
{
    [Fact]
    public void Learning_the_table_stores_the_table_the_descriptor_and_the_mode()
    {
        using var net = new NetTestHost(GameMode.TEAM);
        net.Ggm.matchDetails.roomId = "R7";
        net.Ggm.matchDetails.numberOfPlayers = 4;
        net.Ggm.matchDetails.playerDetails = [new PlayerDetails { userId = "5" }];
        net.Ggm.matchDetails.winnersList = ["5"];
        net.Ggm.isPlayingNightLudo = true;
        net.Ggm.isUsingMagicMode = true;
        var socket = net.StartGameSocket();

        socket.SetTableId("T-9");

        Assert.Equal("T-9", socket.TABLE_ID);
        Assert.Equal("T-9", socket.server_tableId);
        // Both lists held user 5 before the call, so these two checks show that SetTableId empties
        // the live matchDetails as well as writing the stored copy.
        Assert.Empty(net.Ggm.matchDetails.playerDetails);
        Assert.Empty(net.Ggm.matchDetails.winnersList);
        Assert.Equal("T-9", PlayerPrefsData.GetString(PrefsKey.TableId, ""));
        Assert.Equal((int)GameMode.TEAM, PlayerPrefsData.GetInt(PrefsKey.PreviousGameMode, -1));
        Assert.True(Json.TryDeserialize<MatchDetails>(PlayerPrefsData.GetString(PrefsKey.PreviousMatchData, ""), out var stored));
        Assert.Equal("R7", stored.roomId);
        Assert.Equal(4, stored.numberOfPlayers);
        Assert.True(stored.isPlayingNight);
        Assert.True(stored.isMagicMode);
        Assert.Empty(stored.playerDetails ?? []);
    }

    [Fact]
    public void A_resumed_match_starts_with_the_stored_table_and_rejoins_it_as_a_private_room()
    {
        using var net = new NetTestHost(GameMode.PlAY_WITH_FRIENDS);
        Prefs.SetString("TableId", "T-OLD");
        GlobalGameManager.isPreviousMatchTableFound = true;
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Drain(socket);

        Assert.Equal("T-OLD", socket.server_tableId);
        // The payload is compared as exact text, so the order of its properties counts too.
        Assert.Equal(("userReconnect", """{"userId":"12","tableId":"T-OLD","playerType":"Real"}"""), net.Last.Sent[^1]);
    }
}
