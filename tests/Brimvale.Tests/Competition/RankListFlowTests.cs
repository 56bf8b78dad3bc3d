/*
 * Mounts the older rank list and the league panel in a running game and compares what they draw
 * with the data behind them. Each test starts a game walk, reaches the hub, mounts one screen and
 * pumps the game until the replies have filled it. The rank list's leaders, own place and star
 * counts are checked against the standings in the server's IBoardStore. The league is checked
 * against the rows its panel keeps.
 */
using Brimvale.Competition;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Server.Competition;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Competition;

/// <summary>The older rank lists and the league, put in the menu's leaderboard layer, filled by the real local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class RankListFlowTests
{
    /// <summary>
    /// Builds the screen in English and hangs it in the leaderboard layer before handing back its
    /// component. T must be a component of the built node; if it is not, the null shows up only at
    /// the caller's first use.
    /// </summary>
    private static T Mount<T>(GameWalk walk, Func<LanguageType, Node> build) where T : class
    {
        var node = build(LanguageType.English);
        node.SetParent(walk.Game.Menu.LayerOfScreen(MainMenuScreens.LeaderBoard));
        return node.GetComponent<T>()!;
    }

    /// <summary>
    /// The path must lead to a node with a Label; a wrong path ends the test with a null reference.
    /// </summary>
    private static string Text(Node node, string path) => node.Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task The_arrow_design_shows_global_first_then_billionaire_without_footer_then_legend_stars_and_blocked_rows_say_so()
    {
        await using var walk = await GameWalk.StartAsync();
        var boards = walk.Game.Server!.Services.GetRequiredService<IBoardStore>();
        walk.AtHub("hub");
        var board = Mount<LeaderBoard>(walk, LeaderBoard.Build);
        // All three boards' data must be in before the checks, because the later steps read
        // indexes 0 to 2.
        walk.Game.PumpUntil(() => board.counter == 0 && board.allRankDatas.Count == 3, 30);
        walk.Game.Host.Step(0.2);
        var richest = boards.Standings(Measure.Gold, Period.AllTime).Take(3).Select(s => s.UserName).ToList();
        Assert.Equal(richest, board.playerObjects[0].Select(p => Text(p, "userName")));
        Assert.True(board.rankContainer[0].Children.Count > 10);
        Assert.True(board.footerParrent.ActiveSelf);
        // FindIndex counts from 0 and places from 1. A player missing from the standings would
        // give -1 + 1 = 0, which is no valid place.
        var own = boards.Standings(Measure.Gold, Period.AllTime).ToList().FindIndex(s => s.PlayerId == walk.App.playerPersonalDetails.playerId) + 1;
        Assert.Equal(own.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(board.footerParrent, "txtRank"));
        // A row's flag is its player's country, named in English by the back end.
        var (flagged, at) = board.allRankDatas[0].data.Select((p, i) => (p, i)).First(x => x.i >= 3 && x.p.country_name.Length > 0);
        var code = walk.App.GetCountryCode(flagged.country_name);
        Assert.NotNull(code);
        // The first three players stand in the top places, so the list starts with the fourth:
        // data index 3 is list row 0, index 5 is row 2.
        var flagRow = board.rankContainer[0].Children.Where(c => c.IsAlive).ElementAt(at - 3);
        Assert.Same(walk.App.GetCountrySprite(code, false), flagRow.Find("country")!.GetComponent<Image>()!.Texture);

        board.OnNext();
        Assert.False(board.footerParrent.ActiveSelf);
        board.OnNext();
        Assert.True(board.footerParrent.ActiveSelf);
        var stars = boards.Standings(Measure.Stars, Period.AllTime).Take(3).Select(s => s.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(stars, board.playerObjects[2].Select(p => Text(p, "coinText")));
        // The third board is the last, so the right arrow must be off.
        Assert.False(board.rightArrow.Interactable);

        // List row 2 is data index 3 + 2 = 5, which is place 6. The same index 5 picks the player
        // to block below, so the pressed row and the blocked id belong together.
        var row = board.rankContainer[2].Children.Where(c => c.IsAlive).ElementAt(2);
        Assert.Equal("6", Text(row, "Rank BG/RankText"));
        // The block list the menu socket delivers replaces the app's; the entry goes in just before the press.
        var blocked = board.allRankDatas[2].data[5].playerId;
        walk.App.allBlockFriends.data.Add(new BlockFriendId { blockPlayerId = blocked });
        row.GetComponent<Button>()!.Click();
        // The last argument describes the loading screen, the message and the other player's id,
        // to explain a wait that runs out.
        walk.Game.PumpUntil(() => TournamentLobbyFlowTests.ShownMessage(walk) == GameText.gameTextData.messageText.blockedMsg, 30,
            () => $"loading {walk.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen)}, message \"{TournamentLobbyFlowTests.ShownMessage(walk)}\", other {walk.App.otherPlayerId}");
        // The press must stop at the message, without making the blocked player the app's other
        // player.
        Assert.NotEqual(blocked, walk.App.otherPlayerId);
    }

    [Fact]
    public async Task The_league_lists_the_players_tier_each_row_with_its_own_amount()
    {
        await using var walk = await GameWalk.StartAsync();
        walk.AtHub("hub");
        var league = Mount<LeaguePanelHandler>(walk, LeaguePanelHandler.Build);
        // Both the rows and the own place are needed: the place is parsed below and used as an
        // index.
        walk.Game.PumpUntil(() => league.leagueRankClass.rankGameObjects.Count > 1 && league.ourRank.Text.Length > 0, 30);
        var rows = league.leagueRankClass.rankDetails;
        var place = int.Parse(league.ourRank.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(walk.App.playerPersonalDetails.decodedUserName, league.ourUsername.Text);
        // The place counts from 1, so place 1 is rows[0]. The own amount must equal the amount in
        // that row.
        Assert.Equal(rows[place - 1].CoinAmount, league.ourLeagueCoins.Text);
        // Would fail if one amount, such as the own player's, were written into each row.
        Assert.True(rows.Select(r => r.CoinAmount).Distinct().Count() > 1);
        Assert.True(league.leagueRankClass.rankGameObjects[0].Find("Rank BG/Medal")!.ActiveSelf);
    }
}
