using Brimvale.Competition;
using Brimvale.Platform;
using Brimvale.Server.Competition;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Competition;

/// <summary>The hub's leaderboard from the game's real start, filled by the real local back end from its ledger.</summary>
[Trait("Category", "BackEnd")]
public sealed class LeaderboardFlowTests
{
    private static List<string> TopIds(IBoardStore boards, Measure measure, Period period) =>
        [.. boards.Standings(measure, period).Where(s => s.Amount > 0).Take(3).Select(s => s.PlayerId)];

    private static List<string> Shown(NewLeaderboard board) => [.. board.Top3Object.Select(t => t._playerId)];

    [Fact]
    public async Task The_boards_and_filters_show_the_back_ends_standings_and_a_late_reply_is_dropped()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var boards = game.Server!.Services.GetRequiredService<IBoardStore>();
        var hub = walk.AtHub("hub");
        game.Click(hub.Node.FindDeep("leaderboard"));
        game.PumpUntil(() => NewLeaderboard.instance is { IsAlive: true });
        var board = NewLeaderboard.instance!;

        var gold = TopIds(boards, Measure.GoldWon, Period.AllTime);
        game.PumpUntil(() => Shown(board).SequenceEqual(gold), 30);
        Assert.Equal(1, board.RequestsSent);
        Assert.True(board.currentDataContainer!.Children.Count > 3);
        Assert.NotEmpty(board.footerObject.rankTxt.Text);
        // The first place's pop-up covers the board for its two seconds.
        game.PumpUntil(() => !board.showFirstPopUpAnimation.ActiveSelf, 30);

        // The week filter sends the settings' week, which is the server's own week.
        var week = Periods.Week(DateTimeOffset.UtcNow);
        Assert.Equal((week.From, week.To), (walk.App.startOfWeek, walk.App.endOfWeek));
        game.Click(board.rankScreen[0].Find("Filter1"));
        var weekly = TopIds(boards, Measure.GoldWon, week);
        game.PumpUntil(() => board.RequestsSent == 2 && Shown(board).SequenceEqual(weekly), 30);
        game.Click(board.rankScreen[0].Find("Filter1"));
        game.Host.Step(0.5);
        Assert.Equal(2, board.RequestsSent);

        // The month's reply comes after the diamond board was asked for: only the diamonds are shown.
        game.Click(board.rankScreen[0].Find("Filter2"));
        board.OnNext();
        var diamonds = TopIds(boards, Measure.Diamonds, Period.AllTime);
        game.PumpUntil(() => board.RequestsSent == 4 && Shown(board).SequenceEqual(diamonds), 30);
        game.Host.Step(1);
        Assert.Equal(diamonds, Shown(board));
        Assert.Equal(1, board.counter);
        Assert.False(game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
    }
}
