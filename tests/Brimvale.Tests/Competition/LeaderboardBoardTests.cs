/*
 * Feeds hand-made replies into the leaderboard screen of a booted test app and reads back what it
 * shows. The constructor writes the own player's record first, then builds the board, hangs it
 * under the host's root and steps the host, so each test starts with a mounted board. Fill moves
 * the board forward to the wanted index, puts the reply in and calls ShowData. The tests then look
 * at the top places, the list, the footer, the bars and the first place's pop-up. Time passes only
 * as the tests step the host.
 */
using System.Text;
using Brimvale.Competition;
using Brimvale.Core;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Competition;

/// <summary>How a reply fills the shown board: top places, list, footer and bars, on the screen's own template.</summary>
public sealed class LeaderboardBoardTests : IDisposable
{
    /// <summary>
    /// Must differ from the short ids given to the other rows, or one of them would count as the
    /// own row.
    /// </summary>
    private const string Me = "55501234";

    private readonly AppTestHost _app = new AppTestHost().Boot();
    private readonly NewLeaderboard _board;

    public LeaderboardBoardTests()
    {
        _app.Manager.playerPersonalDetails.playerId = Me;
        _app.Manager.playerPersonalDetails.decodedUserName = "Me";
        // The footer falls back to this amount when neither the rows nor selfdata hold the own id,
        // hence the 77 in the last footer case.
        _app.Manager.playerPersonalDetails.winningAmount = "77";
        _board = NewLeaderboard.Build(LanguageType.English).GetComponent<NewLeaderboard>()!;
        _board.Node.SetParent(_app.Host.Root);
        _app.Host.Step(0.3);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The name goes in as Base64 of its UTF-8 bytes: id "7" carries the encoded form of "P7".
    /// </summary>
    private static LeaderBoardData Row(string id, double balance) => new()
    {
        playerId = id,
        balance = balance,
        playerName = Convert.ToBase64String(Encoding.UTF8.GetBytes("P" + id)),
    };

    /// <summary>
    /// Moves forward only: if the board already stands at or past the index, the counter stays as
    /// it is, so a test going back must call OnPrevious first. Without own entries selfdata is an
    /// empty list, not null.
    /// </summary>
    private void Fill(int board, List<LeaderBoardData> rows, List<SelfData>? self = null)
    {
        while (_board.counter < board)
            _board.OnNext();
        _board.allLeaderBoardData = new AllLeaderBoardData { data = rows, selfdata = self ?? [] };
        _board.ShowData();
    }

    private int ListRows() => _board.currentDataContainer!.Children.Count(c => c.IsAlive);

    public static TheoryData<string, double[], string[], int> Placements => new()
    {
        // why, balances in reply order (ids "1", "2", ...), expected ids of the top places, rows in the list
        { "an empty board leaves every top place cleared", [], ["", "", ""], 0 },
        { "fewer than three rows fill only their top places", [5, 9], ["2", "1", ""], 0 },
        { "equal balances keep the reply's order", [3, 7, 7, 1, 7], ["2", "3", "5"], 2 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_rows_are_ranked_largest_first_into_the_top_places_and_the_list(string why, double[] balances, string[] top, int listed)
    {
        // Ids are the position plus one. Balances 3, 7, 7, 1, 7 become ids 1 to 5: the three
        // sevens take the top places as 2, 3, 5, and ids 1 and 4 are the two list rows.
        Fill(0, [.. balances.Select((b, i) => Row((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), b))]);
        Assert.True(top.SequenceEqual(_board.Top3Object.Select(t => t._playerId)), why);
        Assert.Equal(listed, ListRows());
        // A cleared place has an empty id and must also hide its background.
        for (var i = 0; i < 3; i++)
            Assert.Equal(top[i].Length > 0, _board.Top3Object[i].Node.Find("Rank/BG")!.ActiveSelf);
    }

    public static TheoryData<string, bool, bool, string, string> Footers => new()
    {
        // why, own row among the rows, own entry in selfdata, place shown, amount shown
        { "among the rows the place is the row's", true, false, "1", "900" },
        { "only in selfdata the place is +50 with its amount", false, true, "+50", "12" },
        { "nowhere the record fills it, with the win wallet", false, false, "+50", "77" },
    };

    [Theory]
    [MemberData(nameof(Footers))]
    public void The_footer_shows_the_own_place(string why, bool inRows, bool inSelf, string place, string amount)
    {
        // The own row is added last with the largest balance, so place 1 can only come from
        // ranking, not from its position in the reply.
        List<LeaderBoardData> rows = [Row("7", 400), Row("8", 300)];
        if (inRows)
            rows.Add(Row(Me, 900));
        var self = inSelf ? new List<SelfData> { new() { playerId = Me, balance = 12 } } : [];
        Fill(0, rows, self);
        Assert.True(place == _board.footerObject.rankTxt.Text, why);
        Assert.Equal(amount, _board.footerObject.balanceTxt.Text);
        // The same balance must read the same in the footer and in the top place.
        if (inRows)
            Assert.Equal(_board.Top3Object[0].balanceTxt.Text, _board.footerObject.balanceTxt.Text);
    }

    [Theory]
    [InlineData("the top place's bar is full, half its balance half full", 200, 1f, 0.5f)]
    [InlineData("a top balance of 0 leaves every bar empty", 0, 0f, 0f)]
    public void The_spending_board_shows_bars_against_the_top_balance(string why, double top, float topFill, float secondFill)
    {
        // Index 2 is the spending board. Each bar is the balance over the top one: 200 and 100
        // give 1 and 0.5, while 0 and 0 must give 0 and not the result of a division by zero.
        Fill(2, [Row("1", top), Row("2", top / 2)]);
        Assert.False(_board.Top3Object[0].AmountObj.ActiveSelf, why);
        Assert.Equal(topFill, _board.Top3Object[0].barImg.FillAmount, 3);
        Assert.Equal(secondFill, _board.Top3Object[1].barImg.FillAmount, 3);
    }

    [Fact]
    public void The_first_place_pop_up_lasts_two_seconds_and_not_once_the_spending_board_was_reached()
    {
        // Set by hand so that the next fill shows the pop-up. It is checked at 0.1 s and 1.9 s,
        // where it is still up, and at 2.1 s, where it is gone.
        _app.Manager.isLeaderboardAnimationDone = true;
        Fill(0, [Row("1", 10)]);
        _app.Host.Step(0.1);
        Assert.True(_board.showFirstPopUpAnimation.ActiveSelf);
        _app.Host.Step(1.8);
        Assert.True(_board.showFirstPopUpAnimation.ActiveSelf);
        _app.Host.Step(0.2);
        Assert.False(_board.showFirstPopUpAnimation.ActiveSelf);

        Fill(2, [Row("1", 10)]);
        _app.Host.Step(2.5);
        Assert.False(_app.Manager.isLeaderboardAnimationDone);
        // Two steps back lead from index 2 to 0; Fill could not do this itself.
        _board.OnPrevious();
        _board.OnPrevious();
        Fill(0, [Row("1", 10)]);
        _app.Host.Step(0.1);
        Assert.False(_board.showFirstPopUpAnimation.ActiveSelf);
    }
}
