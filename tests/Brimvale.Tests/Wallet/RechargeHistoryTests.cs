/*
 * Checks the player's recharge history: its paging against a real back end, and the texts of its
 * dates and statuses as plain functions. The paging test places orders with `BuyAsync`, reaches
 * the screen through `Open` and turns pages with `Press`, reading the result from the live rows.
 * Orders must exist before the history is asked for, and a guest must be signed in, because the
 * orders carry the game's own session and token. The date and status tests need no game.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Wallet;

namespace Brimvale.Tests.Wallet;

/// <summary>The recharge history on the game-record screen, opened from the hub, paging the player's own orders.</summary>
[Trait("Category", "BackEnd")]
public sealed class RechargeHistoryTests
{
    private static async Task BuyAsync(WalletGame game, string product)
    {
        // Posts straight to the purchase path and never reports the purchase to the shop, which is
        // why the rows are later expected to read Pending. The session id and token come from the
        // running game, so the order belongs to its player. The separate HttpClient goes round the
        // game's handler, so these posts do not appear in `game.Requests`.
        using var request = new HttpRequestMessage(HttpMethod.Post, game.Server!.RestUrl + LocalPurchaseService.PurchasePath)
        {
            Content = new StringContent(new JsonObject { ["sessionId"] = WebServices.instance!.sessionId, ["productId"] = product }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", WebServices.instance.token2);
        using var http = new HttpClient();
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    private static TransactionRecord Open(WalletGame game)
    {
        game.Game.Click(MenuHandller.instance!.Node.FindDeep("gameRecord_Withdraw"));
        game.Game.PumpUntil(() => TransactionRecord.instance is { IsAlive: true }, 30);
        game.Game.Host.Step(0.3);
        return TransactionRecord.instance!;
    }

    private static void Press(WalletGame game, TransactionRecord record, string button)
    {
        // The spinner of the page before covers the buttons until it has gone.
        game.Game.PumpUntil(() => !game.Game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), 30);
        game.Game.Click(record.Node.FindDeep(button));
        game.Game.Host.Step(0.2);
    }

    /// <summary>
    /// Dead rows can still be among the container's children, so only live ones are read; the page
    /// counts in the test filter the same way.
    /// </summary>
    private static List<string> Rows(TransactionRecord record, string child) =>
        record.historyContainer.Children.Where(c => c.IsAlive).Select(r => r.Find(child)!.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public async Task The_history_pages_the_players_orders_and_says_when_there_is_no_page_before_or_after()
    {
        await using var game = await WalletGame.StartAsync();
        // Eleven orders make one full page of ten and a second page of one, the smallest set here
        // that reaches past a full page.
        for (var i = 0; i < 11; i++)
            await BuyAsync(game, "com.brimvale.goldbag");
        var record = Open(game);

        Press(game, record, "history");
        game.Game.PumpUntil(() => record.historyContainer.Children.Count(c => c.IsAlive) == 10, 30);
        Assert.All(Rows(record, "Status"), s => Assert.Equal("Status : Pending", s));
        Assert.All(Rows(record, "Amount"), s => Assert.Equal("Amount : USD 0.99", s));
        game.Game.Host.Step(1.5);
        var before = game.Requests.Paths("getTransactionList").Length;
        Press(game, record, "prev_history");
        game.Game.PumpUntil(() => game.Message().Length > 0, 30);
        Assert.Equal(TransactionRecord.FrontPageText, game.Message());
        // An unchanged count shows that the front-page message is given without asking the back
        // end.
        Assert.Equal(before, game.Requests.Paths("getTransactionList").Length);
        // The message is closed before the next page is pressed.
        game.Game.Click(game.Game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
        game.Game.Host.Step(0.5);
        Press(game, record, "next_history");
        game.Game.PumpUntil(() => record.historyContainer.Children.Count(c => c.IsAlive) == 1, 30);
        Assert.Equal(1, record.currentHistoryPageIndex);
        // The last request is the one for the second page: pages count from 0, so it asks for "1",
        // sent as a string, with an empty transaction id.
        var body = JsonNode.Parse(game.Requests.Sent.Last(s => s.Path == "getTransactionList").Body)!;
        Assert.Equal((game.App.USER_ID, "", "1"), (body["customerId"]!.GetValue<string>(), body["transactionId"]!.GetValue<string>(), body["pageNo"]!.GetValue<string>()));

        // The page after the single-order one is empty. The screen then says so, goes back to
        // index 0 and hides the history rather than staying on an empty page.
        Press(game, record, "next_history");
        game.Game.PumpUntil(() => game.Message() == TransactionRecord.NoRecordText, 30);
        Assert.Equal(0, record.currentHistoryPageIndex);
        Assert.False(record.historyScreen.ActiveSelf);
    }

    public static TheoryData<string, string, string> Dates => new()
    {
        { "no leading zero anywhere", "2024-03-05 09:07:03", "Date - 5/3/2024   Time - 9:7:3" },
        { "two-digit numbers as they are", "2024-12-25 23:59:58", "Date - 25/12/2024   Time - 23:59:58" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void A_date_is_shown_without_leading_zeros(string why, string date, string shown)
    {
        _ = why;
        Assert.Equal(shown, TransactionRecord.DateText(date));
    }

    /// <summary>
    /// Success is looked for first, so a status holding both words reads Success; an empty status
    /// falls through to Failed.
    /// </summary>
    [Theory]
    [InlineData("Success", "Status : Success")]
    [InlineData("Pending, then Success", "Status : Success")]
    [InlineData("Pending", "Status : Pending")]
    [InlineData("Failed", "Status : Failed")]
    [InlineData("", "Status : Failed")]
    public void A_status_naming_success_wins_over_pending(string status, string shown) =>
        Assert.Equal(shown, TransactionRecord.StatusText(status));
}
