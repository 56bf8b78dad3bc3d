/*
 * Tests a dice game in which the server draws the dice and settles the stake, and checks that the
 * gold adds up afterwards. Each test logs in a guest, who starts with 1000 gold, and most of them
 * play through Roll. Gold reads the balance the way a client would, while LedgerGold sums the
 * booked moves from the database. The ledger holds only changes, not the starting gold, so the
 * balance must equal 1000 plus the ledger's sum.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

public sealed class LuckySevenTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Sends a bet without a result: rollDiceNumber and isAdd stay 0, and the reply brings the real
    /// values. Two calls with the same requestId count as one roll and its retry; without an id it
    /// goes out as a JSON null.
    /// </summary>
    private Task<Answer> Roll(Login login, int stake, int range, string? requestId = null) =>
        _server.PostAsync(RequestKind.UpdateRollWinPrice, new JsonObject
        {
            ["sessionId"] = login.SessionId,
            ["rollDiceNumber"] = 0,
            ["amount"] = stake,
            ["isAdd"] = 0,
            ["rangeId"] = range,
            ["requestId"] = requestId,
        }.ToJsonString(), login.Token);

    private async Task<long> Gold(Login login)
    {
        var player = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        return player.Body!["data"]!["balance"]!.GetValue<long>();
    }

    /// <summary>
    /// Opens its own Database on the server's data directory, so it sees what was stored and not
    /// what the server reports.
    /// </summary>
    private long LedgerGold(Login login) =>
        new Ledger(new Database(_server.DataDirectory), TimeProvider.System).Sum(login.AccountId, Currency.Gold);

    [Theory]
    [InlineData(7, 200, 1)]   // the seven won, as the client says
    [InlineData(5, 100, 1)]   // the low range won, as the client says
    [InlineData(6, 100, 2)]   // a loss the client owns up to
    [InlineData(12, 5000, 1)] // a win far above the balance
    public async Task A_result_the_client_claims_moves_no_gold(int roll, int amount, int isAdd)
    {
        var login = await _server.LoginGuestAsync("device-claim");
        // Written out by hand because Roll cannot claim a result: this body names a total and a
        // win or loss, but no range.
        var answer = await _server.PostAsync(RequestKind.UpdateRollWinPrice,
            $$"""{"sessionId":"{{login.SessionId}}","rollDiceNumber":{{roll}},"amount":{{amount}},"isAdd":{{isAdd}}}""", login.Token);
        Assert.Equal(0, answer.Success);
        Assert.Equal(1000, await Gold(login));
    }

    [Theory]
    [InlineData("low range", 100, LuckySevenTable.Low)]
    [InlineData("the seven", 250, LuckySevenTable.Seven)]
    [InlineData("high range", 500, LuckySevenTable.High)]
    public async Task The_server_draws_the_dice_and_settles_the_stake_on_them(string why, int stake, int range)
    {
        var login = await _server.LoginGuestAsync("device-roll");
        var answer = await Roll(login, stake, range);

        Assert.Equal(1, answer.Success);
        var body = answer.Body!;
        var dice1 = body["dice1"]!.GetValue<int>();
        var dice2 = body["dice2"]!.GetValue<int>();
        Assert.InRange(dice1, 1, 6);
        Assert.InRange(dice2, 1, 6);
        Assert.Equal(dice1 + dice2, body["rollDiceNumber"]!.GetValue<int>());
        // The dice are random, so the test cannot fix an outcome; it works out the expected one
        // from the dice in the reply.
        var won = LuckySevenTable.Wins(range, dice1 + dice2);
        // The stake is taken in either case and a win pays the stake times the multiplier. With
        // 500 on the high range, which pays double, the balance ends at 1000 - 500 + 1000 = 1500
        // or at 500.
        var expected = 1000 - stake + (won ? stake * LuckySevenTable.Multiplier(range) : 0);
        Assert.True(expected == await Gold(login), why);
        Assert.Equal(expected, body["balance"]!.GetValue<long>());
        Assert.Equal(expected - 1000, LedgerGold(login));
        var history = await _server.PostAsync(RequestKind.RolledDiceHistory, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        // The newest roll is first in the history, so index 0 is the one just played.
        Assert.Equal(dice1 + dice2, history.Body!["data"]![0]!["rollDiceNumber"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("not a stake of the list", 123, 1)]
    [InlineData("a stake above the balance", 5000, 1)]
    [InlineData("not a range", 100, 3)]
    public async Task A_roll_that_cannot_be_played_moves_nothing(string why, int stake, int range)
    {
        var login = await _server.LoginGuestAsync("device-refused");
        var answer = await Roll(login, stake, range);
        Assert.True(answer.Success == 0, why);
        Assert.Equal(1000, await Gold(login));
    }

    [Fact]
    public async Task A_retried_roll_gets_the_first_answer_and_is_charged_once()
    {
        var login = await _server.LoginGuestAsync("device-retry");
        var first = await Roll(login, 100, LuckySevenTable.Seven, "lucky-1");
        var again = await Roll(login, 100, LuckySevenTable.Seven, "lucky-1");

        // The whole reply is compared, dice included, so the retry has to return the stored answer
        // and not a new draw.
        Assert.Equal(first.Body!.ToJsonString(), again.Body!.ToJsonString());
        var once = first.Body!["balance"]!.GetValue<long>();
        Assert.Equal(once, await Gold(login));
        await Roll(login, 100, LuckySevenTable.Seven, "lucky-2");
        // Three requests with two different ids must book two stakes; a third entry would mean the
        // retry was charged.
        Assert.Equal(2, new Ledger(new Database(_server.DataDirectory), TimeProvider.System).Moves(login.AccountId, Currency.Gold).Count(m => m.Reason == "lucky 7 stake"));
    }

    [Fact]
    public async Task Thirty_concurrent_rolls_on_one_balance_add_up_exactly()
    {
        var login = await _server.LoginGuestAsync("device-thirty");
        // Each request has its own id, r0 to r29, so none is taken for a retry of another.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Roll(login, 100, LuckySevenTable.High, "r" + i)));

        var played = answers.Where(a => a.Success == 1).ToArray();
        var change = played.Sum(a =>
        {
            // In the reply isAdd is 1 for a win. The high range pays double, so each played roll
            // moves the balance by exactly 100 up or down.
            var won = a.Body!["isAdd"]!.GetValue<int>() == 1;
            return won ? 100L : -100L;
        });
        // Ten is the fewest possible: 1000 gold covers ten losing stakes of 100, and any win pays
        // for more. The other rolls may be refused, but only for want of gold.
        Assert.True(played.Length >= 10, played.Length + " rolls played");
        Assert.All(answers.Where(a => a.Success != 1), a => Assert.Contains("enough", a.Message));
        Assert.Equal(1000 + change, await Gold(login));
        Assert.Equal(change, LedgerGold(login));
        // Checks the balance after each roll as well, since a correct final sum could hide a dip
        // below zero on the way.
        Assert.All(played, a => Assert.True(a.Body!["balance"]!.GetValue<long>() >= 0));
    }

    [Fact]
    public async Task Stakes_and_history_newest_first()
    {
        var login = await _server.LoginGuestAsync("device-H");
        var stakes = await _server.PostAsync(RequestKind.AllEntryPrice, "{}", login.Token);
        Assert.Equal(100, stakes.Body!["data"]![0]!["amount"]!.GetValue<int>());
        var totals = new List<int>();
        // The rolls are awaited one by one, unlike the concurrent test, so their order is known
        // when the history is compared.
        for (var i = 0; i < 2; i++)
            totals.Add((await Roll(login, 100, LuckySevenTable.Low)).Body!["rollDiceNumber"]!.GetValue<int>());

        var history = await _server.PostAsync(RequestKind.RolledDiceHistory, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        var rolls = history.Body!["data"]!.AsArray().Select(r => r!["rollDiceNumber"]!.GetValue<int>()).ToArray();
        Assert.Equal([totals[1], totals[0]], rolls);
    }
}
