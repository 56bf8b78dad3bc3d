using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

public sealed class LuckySevenTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(7, 200, 1, 1200, 1)]   // seven pays three times the stake: +2 x 100
    [InlineData(5, 100, 1, 1100, 1)]   // low range pays twice: +100
    [InlineData(6, 100, 2, 900, 1)]    // a loss takes the stake
    [InlineData(7, 100, 1, 1000, 0)]   // a 7 cannot win only the stake
    [InlineData(9, 200, 1, 1000, 0)]   // twice the stake needs a 7
    [InlineData(5, 123, 2, 1000, 0)]   // not a stake of the list
    [InlineData(13, 100, 2, 1000, 0)]  // not a total of two dice
    [InlineData(6, 5000, 2, 1000, 0)]  // a stake above the balance
    public async Task A_settlement_moves_gold_only_when_it_fits_a_stake(int roll, int amount, int isAdd, long goldAfter, int success)
    {
        var login = await _server.LoginGuestAsync("device-L");
        var answer = await _server.PostAsync(RequestKind.UpdateRollWinPrice,
            $$"""{"sessionId":"{{login.SessionId}}","rollDiceNumber":{{roll}},"amount":{{amount}},"isAdd":{{isAdd}}}""", login.Token);
        Assert.Equal(success, answer.Success);
        var player = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        Assert.Equal(goldAfter, player.Body!["data"]!["balance"]!.GetValue<long>());
    }

    [Fact]
    public async Task Stakes_and_history_newest_first()
    {
        var login = await _server.LoginGuestAsync("device-H");
        var stakes = await _server.PostAsync(RequestKind.AllEntryPrice, "{}", login.Token);
        Assert.Equal(100, stakes.Body!["data"]![0]!["amount"]!.GetValue<int>());
        foreach (var roll in new[] { 3, 11 })
        {
            await _server.PostAsync(RequestKind.UpdateRollWinPrice,
                $$"""{"sessionId":"{{login.SessionId}}","rollDiceNumber":{{roll}},"amount":100,"isAdd":2}""", login.Token);
        }

        var history = await _server.PostAsync(RequestKind.RolledDiceHistory, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        var rolls = history.Body!["data"]!.AsArray().Select(r => r!["rollDiceNumber"]!.GetValue<int>()).ToArray();
        Assert.Equal([11, 3], rolls);
    }
}
