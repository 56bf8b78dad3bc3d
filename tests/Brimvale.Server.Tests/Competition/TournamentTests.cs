/*
 * Sends the lobby's requests to a test server on a manual clock: the schedule, the server time,
 * registering, unregistering and the history. Tests that need a tournament of their own put it in
 * the server's store through Add, with a start counted from that clock. Gold is then read from the
 * ledger itself, so a reply that claims a fee was taken or returned is checked against the stored
 * balance.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Competition;
using Brimvale.Server.Data;
using Brimvale.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.Competition;

/// <summary>The tournament lobby's requests: the schedule on the server's clock, money moved only by the server, only for oneself.</summary>
public sealed class TournamentTests : IAsyncLifetime
{
    /// <summary>
    /// An evening hour with seconds, so the time test can tell a 12-hour clock with PM from a
    /// 24-hour one.
    /// </summary>
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 28, 21, 5, 30, TimeSpan.Zero));
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(time: _time);
        _login = await _server.LoginGuestAsync("device-tournaments");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Requests carry the user id as text, written in the invariant culture so the machine's
    /// settings cannot alter it.
    /// </summary>
    private string Me => _login.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Task<Answer> Post(RequestKind kind, JsonObject body) => _server.PostAsync(kind, body.ToJsonString(), _login.Token);

    /// <summary>
    /// Opens a ledger move only to read and disposes it without a commit, so looking at the balance
    /// changes nothing.
    /// </summary>
    private long Gold()
    {
        using var read = new Ledger(new Database(_server.DataDirectory), _time).Begin();
        return read.Balance(_login.AccountId, Currency.Gold);
    }

    /// <summary>
    /// The running server's own store, so a tournament added here is at once visible to its
    /// requests.
    /// </summary>
    private TournamentStore Store => _server.Host.Services.GetRequiredService<TournamentStore>();

    /// <summary>
    /// The title always contains double quotes, which the lists must escape properly; the fee is
    /// 100 unless a test needs another.
    /// </summary>
    private void Add(string id, TimeSpan startsIn, long fee = 100) => Store.Add(new Tournament
    {
        Id = id,
        Title = "Cup \"" + id + "\"",
        FirstStart = _time.GetUtcNow() + startsIn,
        EntryFee = fee,
        WinningPrice = 360,
    });

    [Fact]
    public async Task The_list_shows_the_seeded_schedule_with_open_running_and_complete_ones_and_winners_by_round()
    {
        var list = await Post(RequestKind.GetListOfTournaments, []);
        Assert.Equal("1", list.Body!["success"]!.ToString());
        var statuses = list.Body["result"]!.AsArray().Select(t => t!["status"]!.GetValue<string>()).ToList();
        Assert.Contains("Open", statuses);
        Assert.Contains("Running", statuses);
        Assert.Contains("Complete", statuses);
        // The seed must include a finished tournament, because the winners are asked for by its
        // id.
        var complete = list.Body["result"]!.AsArray().First(t => t!["status"]!.GetValue<string>() == "Complete")!;
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", complete["startDate"]!.GetValue<string>());

        var winners = await Post(RequestKind.GetTournamentWinnersList, new JsonObject { ["tournamentId"] = complete["tournamentId"]!.GetValue<string>() });
        var rounds = winners.Body!["response"]!.AsArray().Select(w => w!["round"]!.GetValue<int>()).ToList();
        // Two winners of round 1 come before the single winner of round 2.
        Assert.Equal([1, 1, 2], rounds);
    }

    [Fact]
    public async Task The_current_time_is_plain_text_in_a_fixed_culture()
    {
        // Built by hand because the answer is compared as raw text, not read as a JSON body.
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.UrlOf(RequestKind.GetServerTime))
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _login.Token);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal("12/28/2026, 9:05:30 PM", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Registering_takes_the_fee_in_one_go_and_unregistering_gives_it_back_until_registration_closes()
    {
        Add("TX1", TimeSpan.FromHours(1));
        var before = Gold();
        var body = new JsonObject { ["userId"] = Me, ["tournamentId"] = "TX1" };

        var registered = await Post(RequestKind.RegistereToTournament, body);
        Assert.Equal(1, registered.Success);
        // The reply gives the balance left after the fee, as text.
        Assert.Equal((before - 100).ToString(System.Globalization.CultureInfo.InvariantCulture), registered.Body!["coins"]!.GetValue<string>());
        // Registering a second time is refused, and the ledger shows the fee taken once, not
        // twice.
        Assert.Equal(0, (await Post(RequestKind.RegistereToTournament, body)).Success);
        Assert.Equal(before - 100, Gold());
        var mine = await Post(RequestKind.GetRegisteredTournamentLists, new JsonObject { ["userId"] = Me });
        var row = Assert.Single(mine.Body!["result"]!.AsArray())!;
        Assert.Equal("No", row["isEnter"]!.GetValue<string>());
        Assert.Equal(1, row["round"]!.GetValue<int>());

        var unregistered = await Post(RequestKind.UnregisterTournament, body);
        Assert.Equal(1, unregistered.Success);
        Assert.Equal(before, Gold());

        // Having unregistered does not bar the player from coming back, and the fee is taken anew.
        Assert.Equal(1, (await Post(RequestKind.RegistereToTournament, body)).Success);
        // The start was an hour away, so 4 minutes and 59 seconds remain. Registration has closed
        // by then: unregistering is refused and the fee stays paid.
        _time.Advance(TimeSpan.FromMinutes(55) + TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await Post(RequestKind.UnregisterTournament, body)).Success);
        Assert.Equal(before - 100, Gold());
    }

    /// <summary>
    /// The first row asks for a fee of a thousand million, more than the guest holds; the second
    /// has an affordable fee but names user 1 instead of the sender.
    /// </summary>
    [Theory]
    [InlineData("a balance short of the fee", 1_000_000_000, true)]
    [InlineData("another player's user id", 100, false)]
    public async Task A_refused_registration_moves_nothing(string why, long fee, bool ownId)
    {
        Add("TX2", TimeSpan.FromHours(1), fee);
        var before = Gold();
        var answer = await Post(RequestKind.RegistereToTournament, new JsonObject { ["userId"] = ownId ? Me : "1", ["tournamentId"] = "TX2" });
        Assert.True(answer.Success == 0, why);
        Assert.Equal(before, Gold());
        // No place may be kept either, since a refusal that left one behind would give a free
        // entry.
        Assert.Equal(0, Store.RegisteredCount("TX2"));
        // Reading another player's registrations is refused as well, whichever row is running.
        var others = await Post(RequestKind.GetRegisteredTournamentLists, new JsonObject { ["userId"] = "1" });
        Assert.Equal(0, others.Success);
    }

    [Fact]
    public async Task A_quote_in_a_title_comes_back_as_valid_json_and_the_history_lists_only_own_rounds()
    {
        Add("TX3", TimeSpan.FromHours(1));
        var list = await Post(RequestKind.GetListOfTournaments, []);
        // The reply has to parse as JSON and give back the very same title, quotes included.
        Assert.Contains(list.Body!["result"]!.AsArray(), t => t!["tournamentTitle"]!.GetValue<string>() == "Cup \"TX3\"");
        var history = await Post(RequestKind.TournamentHistory, new JsonObject { ["userId"] = Me });
        Assert.Equal(1, history.Success);
        // The guest has played no round, so his history succeeds with an empty list, while asking
        // for user 1 is refused outright.
        Assert.Empty(history.Body!["data"]!.AsArray());
        Assert.Equal(0, (await Post(RequestKind.TournamentHistory, new JsonObject { ["userId"] = "1" })).Success);
    }
}
