/*
 * Checks the rules of the older rank lists and the league without waiting for a server's reply.
 * Picture addresses, short amounts and place texts are tested by calling their methods directly.
 * The panel and the league are built under the test app's root and handed JSON replies made in the
 * test, then their labels, medals and markers are read. The test framework creates the class anew
 * for each case, so no case sees another's app state.
 */
using System.Text.Json.Nodes;
using Brimvale.Competition;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Competition;

/// <summary>The older rank lists and the league on their own templates: pictures, amounts, places, zones.</summary>
public sealed class RankListTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("a stock photo is under the photo base", 3, "a.png", "https://p/a.png")]
    [InlineData("an upload is under the upload base", 0, "a.png", "https://u/a.png")]
    [InlineData("no picture name, no picture", 3, "", "")]
    public void The_picture_rule_picks_the_base_by_the_photo_id(string why, int photoId, string image, string url)
    {
        // Three different bases, so the resulting address shows which one was picked.
        var data = new AllRankData { imgPhotoUrl = "https://p/", imgUploadUrl = "https://u/", imgFrame = "https://f/" };
        // With an empty name the result is empty even for photo id 3, rather than the bare base.
        Assert.True(url == data.PictureUrl(new GlobalPlayerData { profilePhotoId = photoId, profile_img = image }), why);
        Assert.Equal("", data.FrameUrl(new GlobalPlayerData { profileFrame = "" }));
        Assert.Equal("https://f/x.png", data.FrameUrl(new GlobalPlayerData { profileFrame = "x.png" }));
    }

    [Theory]
    [InlineData("1500", "1.5K", 1500)]
    [InlineData("", "0", 0)]
    public void Gold_and_diamonds_together_read_from_their_text(string text, string shown, int value)
    {
        Assert.Equal(shown, leaderBoardPanelHandler.Abbreviated(text));
        // The amount arrives as a JSON string, and the number is read from it. Empty text must
        // still deserialize and count as 0.
        Assert.True(Json.TryDeserialize<GlobalPlayerData>($$"""{"totalGoldDiamond":"{{text}}"}""", out var row));
        Assert.Equal(value, row.totalGoldDiamondsData);
    }

    /// <summary>
    /// The limit itself is still shown plainly; the plus starts one past it and follows the real
    /// place, so 1001 against 1000 gives "1001+" and not "1000+".
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, "1000")]
    [InlineData(1001, 1000, "1001+")]
    [InlineData(70, 70, "70")]
    [InlineData(71, 70, "71+")]
    public void A_place_beyond_the_lists_reach_shows_a_plus(int place, int limit, string shown) =>
        Assert.Equal(shown, LeaderBoard.RankText(place, limit));

    [Fact]
    public void The_panel_design_finds_the_own_place_by_id_so_a_namesake_gets_none_and_each_panel_has_its_own()
    {
        _app.Manager.playerPersonalDetails.playerId = "555";
        _app.Manager.playerPersonalDetails.decodedUserName = "Sam";
        var handler = leaderBoardPanelHandler.Build(LanguageType.English).GetComponent<leaderBoardPanelHandler>()!;
        handler.Node.SetParent(_app.Host.Root);
        _app.Host.Step(0.2);
        // Each row gets the same 10 coins, so only its position in the reply sets it apart.
        static JsonObject Reply(params (string Id, string Name)[] rows) => new()
        {
            ["success"] = 1,
            ["data"] = new JsonArray([.. rows.Select(r => (JsonNode)new JsonObject { ["playerId"] = r.Id, ["user_name"] = r.Name, ["coins"] = 10 })]),
        };
        // Both "2" and "555" are called Sam. Matching by name would find place 2; matching by id
        // finds 3.
        handler.StoreListOfRanking(Reply(("1", "Ann"), ("2", "Sam"), ("555", "Sam")), handler.global);
        Assert.Equal("3", handler.global.rank);
        // This reply lacks the own id, so the 3 stored by the previous one must be cleared, not
        // kept.
        handler.StoreListOfRanking(Reply(("1", "Ann"), ("2", "Sam")), handler.global);
        Assert.Equal("", handler.global.rank);
        Assert.Equal("", handler.ourRank.Text);
    }

    [Fact]
    public void Two_hundred_league_rows_get_medals_on_the_first_three_and_zone_markers_at_forty_and_a_hundred_sixty()
    {
        var league = LeaguePanelHandler.Build(LanguageType.English).GetComponent<LeaguePanelHandler>()!;
        league.Node.SetParent(_app.Host.Root);
        // Row i has the amount 1000 - i, so the rows are already in falling order: 999 first, 800
        // last.
        var rows = new JsonArray([.. Enumerable.Range(1, 200).Select(i => (JsonNode)new JsonObject { ["username"] = "P" + i, ["amount"] = (1000 - i).ToString() })]);
        // The own entry spells its keys with capitals, the rows in lower case; both spellings must
        // be read.
        var reply = new JsonObject { ["success"] = 1, ["selfData"] = new JsonArray(new JsonObject { ["Username"] = "P7", ["Amount"] = "993", ["Rank"] = "7" }), ["data"] = rows };
        league.OnServerResponseFound(RequestType.LeagueRankings, reply.ToJsonString(), true, "");
        var built = league.leagueRankClass.rankGameObjects;
        Assert.Equal(200, built.Count);
        Assert.Equal([true, true, true, false], built.Take(4).Select(r => r.Find("Rank BG/Medal")!.ActiveSelf));
        // Takes a place counted from 1, hence the minus one.
        Color Marker(int row) => built[row - 1].Find("Rank BG/Marker")!.GetComponent<Image>()!.Color;
        // Checks both sides of each border: places 1 to 40 have marker 0, 41 to 160 marker 1, and
        // 161 to 200 marker 2. A colour outside the table would give -1 and fail.
        Assert.Equal([0, 0, 1, 1, 2, 2], new[] { 1, 40, 41, 160, 161, 200 }.Select(r => Array.IndexOf(LeaguePanelHandler.markerSprite, Marker(r))));
        // Index 5 is place 6, so 1000 - 6 = 994.
        Assert.Equal("994", built[5].Find("CoinAmount")!.GetComponent<Label>()!.Text);
        Assert.Equal(("P7", "993", "7"), (league.ourUsername.Text, league.ourLeagueCoins.Text, league.ourRank.Text));
    }
}
