/*
 * Asks a seeded test server for its leaderboards, rank lists and league, and checks their order,
 * periods and own-player rows. Each test starts its own server on a manual clock and logs in one
 * guest, whose session the Post helper adds to every request it sends. Where a test needs a result
 * the seed does not hold, it writes to the server's database directly and then reads the boards
 * through requests. The last test calls the league calculation alone, on standings it makes up.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Competition;
using Brimvale.Server.Data;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Competition;

/// <summary>The boards, rank lists and league, computed from the ledger and the match results on the server's clock.</summary>
public sealed class BoardTests : IAsyncLifetime
{
    // A Monday: this week and this month both began less than a day ago.
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test on a fresh instance, so the null
    /// never reaches a test body.
    /// </summary>
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(time: _time);
        _login = await _server.LoginGuestAsync("device-boards");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Adds the session id to the body it is given and insists on success, so a request that should
    /// be refused has to go through _server.PostAsync instead.
    /// </summary>
    private async Task<JsonObject> Post(RequestKind kind, JsonObject? body = null)
    {
        body ??= [];
        body["sessionId"] = _login.SessionId;
        var answer = await _server.PostAsync(kind, body.ToJsonString(), _login.Token);
        Assert.Equal(1, answer.Success);
        return answer.Body!;
    }

    private async Task<JsonObject> Settings()
    {
        // The settings are asked for with the app token, not the player's, and need no session id.
        var answer = await _server.PostAsync(RequestKind.GetSettings, "{}", TestServer.AppToken);
        return answer.Body!["data"]![0]!.AsObject();
    }

    /// <summary>
    /// Keeps the rows in the order of the reply, which the sorting checks depend on.
    /// </summary>
    private static List<double> Balances(JsonObject reply) => [.. reply["data"]!.AsArray().Select(r => r!["balance"]!.GetValue<double>())];

    /// <summary>
    /// The last two values are names of settings, not dates: the test looks up the server's own
    /// bounds under them, and an empty name sends an empty bound, meaning all time.
    /// </summary>
    [Theory]
    [InlineData("gold won, all time", 1, "", "")]
    [InlineData("gold won, this week", 1, "startOfWeek", "endOfWeek")]
    [InlineData("gold won, this month", 1, "startOfMonth", "endOfMonth")]
    [InlineData("diamonds", 2, "", "")]
    [InlineData("spending, all time", 3, "", "")]
    [InlineData("spending, this week", 3, "startOfWeek", "endOfWeek")]
    [InlineData("spending, this month", 3, "startOfMonth", "endOfMonth")]
    public async Task Seeded_players_fill_every_board_and_period_largest_first(string why, int type, string from, string to)
    {
        var settings = await Settings();
        var reply = await Post(RequestKind.Leaderboard, new JsonObject
        {
            ["type"] = type,
            ["limit"] = 50,
            ["fromDate"] = from.Length == 0 ? "" : settings[from]!.GetValue<string>(),
            ["toDate"] = to.Length == 0 ? "" : settings[to]!.GetValue<string>(),
        });
        var balances = Balances(reply);
        Assert.True(balances.Count >= 10, why);
        // Sorting the balances again must change nothing; equal balances may stand next to each
        // other.
        Assert.Equal(balances.OrderByDescending(b => b), balances);
        Assert.All(reply["data"]!.AsArray(), r => Assert.False(string.IsNullOrEmpty(r!["playerName"]!.GetValue<string>())));
        // The own row is there once: among the ranked rows, or apart when he is not.
        var me = _login.Data["playerId"]!.ToString();
        // Counts the player over both lists together, so being left out (0) and being listed twice
        // (2) both fail.
        var rows = reply["data"]!.AsArray().Concat(reply["selfdata"]!.AsArray()).Count(r => r!["playerId"]!.GetValue<string>() == me);
        Assert.Equal(1, rows);
    }

    [Fact]
    public async Task The_settings_bounds_are_the_servers_week_and_month_and_a_period_sums_only_its_own_moves()
    {
        var settings = await Settings();
        // The clock stands on Monday 28 December 2026, so the week runs over the new year to
        // Sunday 3 January while the month still ends on 31 December.
        Assert.Equal("2026-12-28 00:00:00", settings["startOfWeek"]!.GetValue<string>());
        Assert.Equal("2027-01-03 23:59:59", settings["endOfWeek"]!.GetValue<string>());
        Assert.Equal("2026-12-01 00:00:00", settings["startOfMonth"]!.GetValue<string>());
        Assert.Equal("2026-12-31 23:59:59", settings["endOfMonth"]!.GetValue<string>());

        // Bounds may also be plain dates without a time of day.
        var week = Balances(await Post(RequestKind.Leaderboard, new JsonObject { ["type"] = 1, ["limit"] = 50, ["fromDate"] = "2026-12-28", ["toDate"] = "2027-01-03" }));
        var all = Balances(await Post(RequestKind.Leaderboard, new JsonObject { ["type"] = 1, ["limit"] = 50, ["fromDate"] = "", ["toDate"] = "" }));
        // Strictly less: the seed must hold gold won before this week, or the period would prove
        // nothing.
        Assert.True(week.Sum() < all.Sum());
        // Sent without the Post helper, which would fail on the refusal expected here. A bound
        // that is not a date must be turned down.
        var bad = await _server.PostAsync(RequestKind.Leaderboard, new JsonObject
        {
            ["sessionId"] = _login.SessionId,
            ["type"] = 1,
            ["limit"] = 50,
            ["fromDate"] = "'; DROP TABLE ledger; --",
            ["toDate"] = "",
        }.ToJsonString(), _login.Token);
        Assert.Equal(0, bad.Success);
    }

    [Fact]
    public async Task A_prize_moves_the_winner_up_the_gold_board_and_a_win_earns_a_star()
    {
        // The prize and the won match are recorded in one ledger move, so both appear at the
        // commit. The move is closed before the boards are asked for.
        using (var move = new Ledger(new Database(_server.DataDirectory), _time).Begin())
        {
            Assert.True(move.TryMove(_login.AccountId, Currency.Gold, 1_000_000, "prize", "table 1"));
            new SqliteBoardStore(new Database(_server.DataDirectory)).RecordResult(move, _login.AccountId, "table 1", won: true);
            move.Commit();
        }
        var gold = await Post(RequestKind.Leaderboard, new JsonObject { ["type"] = 1, ["limit"] = 50, ["fromDate"] = "", ["toDate"] = "" });
        // The million puts the guest above every seeded player, so he is the first row, and the
        // separate own row must then be empty.
        Assert.Equal(_login.Data["playerId"]!.ToString(), gold["data"]![0]!["playerId"]!.GetValue<string>());
        Assert.Empty(gold["selfdata"]!.AsArray());

        var global = await Post(RequestKind.GlobalRankList);
        Assert.Equal("1", global["selfdata"]![0]!["rank"]!.GetValue<string>());
        Assert.EndsWith("/brimvale/frames/", global["imgFrame"]!.GetValue<string>());
        var legend = await Post(RequestKind.LegendStarRankList);
        // The single win recorded above is worth one star.
        Assert.Equal(1, legend["selfdata"]![0]!["star"]!.GetValue<long>());
        var stars = legend["data"]!.AsArray().Select(r => r!["star"]!.GetValue<long>()).ToList();
        Assert.Equal(stars.OrderByDescending(s => s), stars);
    }

    [Theory]
    [InlineData("Layla Haddad", "United Arab Emirates")]
    [InlineData("عمر خليل", "Saudi Arabia")]
    [InlineData("Sara Nasser", "Egypt")]
    public async Task Rank_rows_name_each_players_country_in_English(string player, string country)
    {
        // Each list must hold the player exactly once, since Single throws on none or several, and
        // must give the country in English even when the name is in Arabic.
        foreach (var kind in new[] { RequestKind.GlobalRankList, RequestKind.BillioniareRankList, RequestKind.LegendStarRankList })
        {
            var reply = await Post(kind);
            var row = reply["data"]!.AsArray().Single(r => r!["user_name"]!.GetValue<string>() == player)!;
            Assert.Equal(country, row["country_name"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task The_league_lists_the_players_tier_with_each_ones_own_amount_and_the_own_place()
    {
        var reply = await Post(RequestKind.LeagueRankings);
        var self = reply["selfData"]![0]!.AsObject();
        var rows = reply["data"]!.AsArray();
        Assert.InRange(rows.Count, 2, BoardEndpoints.LeagueSize);
        var rank = int.Parse(self["Rank"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // Rank counts from 1 and the rows from 0, so rank 3 is rows[2]; name and amount there must
        // match the own row.
        Assert.Equal(self["Username"]!.GetValue<string>(), rows[rank - 1]!["username"]!.GetValue<string>());
        Assert.Equal(self["Amount"]!.GetValue<string>(), rows[rank - 1]!["amount"]!.GetValue<string>());
        // Guards against one amount, such as the asking player's, being repeated on every row.
        Assert.True(rows.Select(r => r!["amount"]!.GetValue<string>()).Distinct().Count() > 1);
    }

    [Fact]
    public void A_league_holds_at_most_two_hundred_of_one_tier()
    {
        // Odd ids get level 15 and even ids level 0, 225 of each, with the last number falling as
        // the id rises. Id 401 is the 201st of the odd ones, so he lands in the second league,
        // which holds the remaining 25. Id 2 leads the even ones and gets a full league of 200.
        var week = Enumerable.Range(1, 450).Select(i => new Standing(i, "p" + i, "n" + i, 0, 0, "", i % 2 == 0 ? 0 : 15, 0, 0, 0, 1000 - i)).ToList();
        var league = BoardEndpoints.League(week, 401);
        Assert.Equal(25, league.Count);
        Assert.All(league, s => Assert.Equal(15, s.ExperienceLevel));
        Assert.Equal(BoardEndpoints.LeagueSize, BoardEndpoints.League(week, 2).Count);
    }
}
