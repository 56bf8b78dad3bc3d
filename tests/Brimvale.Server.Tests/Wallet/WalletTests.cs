/*
 * Tests buying and crediting wallet packages against a running server, one server per test case. A
 * purchase has two steps: BuyAsync asks the store for a signed receipt, which only opens a pending
 * order, and Report sends that receipt back to have the package credited. The tests compare
 * Balances before and after and read the order's status through History. Packages priced in gold
 * skip the receipt and are paid from the balance.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Wallet;

/// <summary>
/// The wallet's back end: seeded package lists, receipts signed for the purchase sheet, purchase reports that credit
/// a receipt once and only for its own buyer, kind and package, packages paid in gold, and the recharge history.
/// </summary>
public sealed class WalletTests : IAsyncLifetime
{
    private const string GoldBag = "com.brimvale.goldbag";         // gold package 1: 5000
    private const string GoldVault = "com.brimvale.goldvault";     // gold package 5: 168000
    private const string DiamondBag = "com.brimvale.diamondbag";   // diamond package 1: 100

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The parts of one store answer. Json is the signed purchase data and goes back as receipt1,
    /// Sku goes back as receipt2, and Receipt is the full envelope that wraps both.
    /// </summary>
    private sealed record Bought(string Json, string Sku, string Transaction, string Receipt);

    /// <summary>
    /// Issues an order without crediting it; the balance moves only when the receipt is reported. A
    /// refused purchase fails the test here.
    /// </summary>
    private async Task<Bought> BuyAsync(Login buyer, string product)
    {
        var answer = await _server.PostAsync(_server.Host.RestUrl + "/brimvale/store/purchase",
            new StringContent(new JsonObject { ["sessionId"] = buyer.SessionId, ["productId"] = product }.ToJsonString()), buyer.Token);
        Assert.Equal(1, answer.Success);
        return new Bought(answer.Body!["json"]!.GetValue<string>(), answer.Body["skuDetails"]!.GetValue<string>(),
            answer.Body["transactionID"]!.GetValue<string>(), answer.Body["receipt"]!.GetValue<string>());
    }

    /// <summary>
    /// The id key and the request kind vary together, "goldId" with BuyGold for example. receipt1
    /// replaces just the purchase data, which lets a test send altered data beside genuine details.
    /// Without a receipt the three receipt fields go out as empty strings.
    /// </summary>
    private Task<Answer> Report(Login login, RequestKind kind, string idKey, int id, Bought? receipt, string? receipt1 = null) =>
        _server.PostAsync(kind, new JsonObject
        {
            ["sessionId"] = login.SessionId,
            [idKey] = id.ToString(),
            ["receipt1"] = receipt1 ?? receipt?.Json ?? "",
            ["receipt2"] = receipt?.Sku ?? "",
            ["transactionID"] = receipt?.Transaction ?? "",
        }.ToJsonString(), login.Token);

    private async Task<JsonObject> Record(Login login) =>
        (await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token)).Body!["data"]!.AsObject();

    /// <summary>
    /// Returns all three balances as one tuple, so a single comparison also shows that a purchase
    /// left the other currencies alone.
    /// </summary>
    private async Task<(long Gold, long Diamond, double Video)> Balances(Login login)
    {
        var record = await Record(login);
        return (record["balance"]!.GetValue<long>(), record["diamond"]!.GetValue<long>(), record["videoSeconds"]!.GetValue<double>());
    }

    /// <summary>
    /// Pages count from 0 and are sent as text. The customer id is passed on only so that a test
    /// can show it has no effect.
    /// </summary>
    private async Task<JsonArray> History(Login login, int page, string customerId = "")
    {
        var answer = await _server.PostAsync(RequestKind.GetRechargeHistoryData,
            new JsonObject { ["customerId"] = customerId, ["transactionId"] = "", ["pageNo"] = page.ToString() }.ToJsonString(), login.Token);
        Assert.Equal(1, answer.Success);
        return answer.Body!["result"]!.AsArray();
    }

    private async Task<JsonArray> List(Login login, RequestKind kind)
    {
        var answer = await _server.PostAsync(kind, "{}", login.Token);
        Assert.Equal(1, answer.Success);
        return answer.Body!["data"]!.AsArray();
    }

    [Fact]
    public async Task The_lists_name_the_products_of_their_kind_and_the_sheet_prices_all_35_in_the_stores_order()
    {
        var login = await _server.LoginGuestAsync("wallet-lists");
        var products = JsonNode.Parse(await _server.Http.GetStringAsync(_server.Host.RestUrl + "/brimvale/store/products"))!["data"]!.AsArray();
        // The order of this list is checked as well: gold, diamond and video take nine places
        // each, from 0, 9 and 18, and the special packs fill the last five from 30.
        var ids = products.Select(p => p!["productId"]!.GetValue<string>()).ToList();
        Assert.Equal(35, ids.Distinct().Count());
        Assert.All(products, p => Assert.Equal("USD", p!["currency"]!.GetValue<string>()));
        Assert.Equal(["goldbag", "diamondbag", "videostarter", "marhaba15", "specialpack1"],
            new[] { 0, 9, 18, 27, 30 }.Select(i => ids[i]["com.brimvale.".Length..]));
        // No id is part of another, which the client's price lookup relies on.
        Assert.DoesNotContain(ids, a => ids.Any(b => a != b && b.Contains(a, StringComparison.Ordinal)));

        var gold = await List(login, RequestKind.GetCoins);
        var diamond = await List(login, RequestKind.GetDiamonds);
        var video = await List(login, RequestKind.GetVideoPackage);
        var special = await List(login, RequestKind.GetSpecialPack);
        Assert.Equal((9, 9, 9, 5), (gold.Count, diamond.Count, video.Count, special.Count));
        foreach (var (list, prefix) in new[] { (gold, "com.brimvale.gold"), (diamond, "com.brimvale.diamond"), (video, "com.brimvale.video") })
            Assert.All(list, p => Assert.StartsWith(prefix, p!["inAppTitle"]!.GetValue<string>()));
        // Special packs share no name prefix with one another here, so they are checked against
        // the tail of the store's list instead.
        Assert.All(special, p => Assert.Contains(p!["inAppTitle"]!.GetValue<string>(), ids.Skip(30)));
        Assert.Contains(gold, p => p!["discount"]!.GetValue<double>() > 0);
        Assert.Contains(gold, p => p!["discount"]!.GetValue<double>() == 0);
        Assert.Equal(2, video.Count(p => p!["purchaseType"]!.GetValue<int>() == 1));
        Assert.Equal(("Starter Pack", "حزمة البداية"), (Decode(special[0]!["title"]), Decode(special[0]!["titleArabic"])));
    }

    [Fact]
    public async Task A_gold_receipt_credits_its_package_once_and_the_history_shows_it_pending_then_credited()
    {
        var login = await _server.LoginGuestAsync("wallet-gold");
        var (gold, diamond, video) = await Balances(login);
        var receipt = await BuyAsync(login, GoldVault);
        // The receipt exists but has not been reported yet, so nothing has been credited.
        Assert.Equal("Pending", (await History(login, 0)).Single()!["transactionStatus"]!.GetValue<string>());

        var first = await Report(login, RequestKind.BuyGold, "goldId", 5, receipt);
        // The very same report again. It must fail with its own reason, and the balance check
        // below then finds 168000 added once and not twice.
        var again = await Report(login, RequestKind.BuyGold, "goldId", 5, receipt);

        Assert.Equal(1, first.Success);
        Assert.Equal((0, "replayed"), (again.Success, again.Body!["reason"]!.GetValue<string>()));
        Assert.Equal((gold + 168000, diamond, video), await Balances(login));
        // Single also shows that crediting changes the status of the pending order, and that
        // neither the credit nor the replay adds a row.
        var row = (await History(login, 0)).Single()!;
        Assert.Equal(("Success", receipt.Transaction, "Gold", "USD 19.99"), (row["transactionStatus"]!.GetValue<string>(),
            row["orderId"]!.GetValue<string>(), row["type"]!.GetValue<string>(), row["transactionAmount"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("a replayed receipt", "replayed")]
    [InlineData("one byte of receipt1 changed", "altered")]
    [InlineData("another player's receipt", "foreign")]
    [InlineData("a diamond receipt sent as BuyGold", "kind")]
    [InlineData("a package id that does not match the product", "package")]
    [InlineData("no receipt, as the older wallet buys", "missing")]
    public async Task A_report_the_back_end_would_not_pay_for_credits_nothing_and_says_why(string what, string reason)
    {
        var login = await _server.LoginGuestAsync("wallet-refused");
        var other = await _server.LoginGuestAsync("wallet-other");
        var own = await BuyAsync(login, GoldBag);
        // For the replay row this is the first, paid report, made before the balances are read so
        // that only the second one is judged. The altered and missing rows stay null here because
        // the second switch builds their requests itself.
        var report = what switch
        {
            "a replayed receipt" => await Report(login, RequestKind.BuyGold, "goldId", 1, own),
            "another player's receipt" => await Report(login, RequestKind.BuyGold, "goldId", 1, await BuyAsync(other, GoldBag)),
            "a diamond receipt sent as BuyGold" => await Report(login, RequestKind.BuyGold, "goldId", 1, await BuyAsync(login, DiamondBag)),
            "a package id that does not match the product" => await Report(login, RequestKind.BuyGold, "goldId", 5, own),
            _ => null,
        };
        var before = await Balances(login);

        // Only rows that already have an answer reach the default arm, which is why it can do
        // without a null check. The row with no receipt leaves the receipt fields out altogether
        // and sends its id as a number, unlike Report.
        var answer = what switch
        {
            "a replayed receipt" => await Report(login, RequestKind.BuyGold, "goldId", 1, own),
            "one byte of receipt1 changed" => await Report(login, RequestKind.BuyGold, "goldId", 1, own, ChangeOneByte(own.Json)),
            "no receipt, as the older wallet buys" => await _server.PostAsync(RequestKind.BuyGold,
                new JsonObject { ["sessionId"] = login.SessionId, ["goldId"] = 1 }.ToJsonString(), login.Token),
            _ => report!,
        };

        Assert.Equal((0, reason), (answer.Success, answer.Body!["reason"]!.GetValue<string>()));
        Assert.Equal(before, await Balances(login));
        // The replay row keeps the one success of its first report; in the other rows no order may
        // end as credited.
        Assert.Equal(what == "a replayed receipt" ? 1 : 0, (await History(login, 0)).Count(r => r!["transactionStatus"]!.GetValue<string>() == "Success"));
    }

    /// <summary>
    /// Positions near the start and further inside the purchase data, to show that the signature
    /// covers more than one field. The data must be longer than 120 characters.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(120)]
    public async Task Changing_any_one_byte_of_the_purchase_data_breaks_it(int at)
    {
        var login = await _server.LoginGuestAsync("wallet-byte");
        var own = await BuyAsync(login, GoldBag);
        var changed = ChangeOneByte(own.Json, at);
        var answer = await Report(login, RequestKind.BuyGold, "goldId", 1, own, changed);
        Assert.Equal(0, answer.Success);
        // The genuine receipt still pays after the altered one was refused, so a failed attempt
        // does not use the order up.
        Assert.Equal(1, (await Report(login, RequestKind.BuyGold, "goldId", 1, own)).Success);
    }

    [Fact]
    public async Task The_receipt_has_the_stores_shape_with_its_sku_details_in_a_list_of_one_and_no_brackets_in_its_purchase_data()
    {
        var login = await _server.LoginGuestAsync("wallet-shape");
        var bought = await BuyAsync(login, GoldBag);
        var receipt = JsonNode.Parse(bought.Receipt)!;
        Assert.Equal(bought.Transaction, receipt["TransactionID"]!.GetValue<string>());
        // The payload is JSON held as a string inside JSON, so it has to be parsed a second time.
        var payload = JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!;
        Assert.Equal(bought.Json, payload["json"]!.GetValue<string>());
        // In the envelope the details sit in a list of one, while the store's answer gives the
        // same text bare.
        Assert.Equal(bought.Sku, payload["skuDetails"]!.AsArray().Single()!.GetValue<string>());
        Assert.DoesNotContain('[', bought.Json);
        var data = JsonNode.Parse(bought.Json)!;
        Assert.Equal((bought.Transaction, GoldBag, login.AccountId.ToString()),
            (data["orderId"]!.GetValue<string>(), data["productId"]!.GetValue<string>(), data["buyer"]!.GetValue<string>()));
        // The key signs; it is never part of what leaves the back end.
        var key = Convert.ToHexStringLower(File.ReadAllBytes(Path.Combine(_server.DataDirectory, "store-receipts.key")));
        // The key file holds raw bytes, so the search is for their lower-case hex form.
        Assert.DoesNotContain(key, bought.Receipt);
    }

    /// <summary>
    /// Package ids are counted separately for each kind, so 2 is one package for video and another
    /// among the special packs. Video is credited in seconds: 3600 is 60 minutes and 24000 is 400.
    /// </summary>
    public static TheoryData<string, RequestKind, string, int, string, (long Gold, long Diamond, double Video)> Packages => new()
    {
        // why, report, id key, package, product, what it adds
        { "a diamond package adds its final diamonds", RequestKind.BuyDiamond, "diamondId", 3, "com.brimvale.diamondbucket", (0, 616, 0) },
        { "a video package adds its minutes in seconds", RequestKind.BuyVideoPackage, "videoMinuteId", 2, "com.brimvale.videoplus", (0, 0, 3600) },
        { "a video package with bonus gold adds both", RequestKind.BuyVideoPackage, "videoMinuteId", 5, "com.brimvale.videoexcess", (2000, 0, 24000) },
        { "a special pack adds gold, diamonds and video", RequestKind.BuySpecialPack, "specialPackId", 2, "com.brimvale.specialpack2", (60000, 150, 1800) },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task Each_kind_credits_what_its_package_holds(string why, RequestKind kind, string idKey, int id, string product, (long Gold, long Diamond, double Video) adds)
    {
        // The label is there only to name the row in the test results.
        _ = why;
        var login = await _server.LoginGuestAsync("wallet-kinds");
        var (gold, diamond, video) = await Balances(login);
        Assert.Equal(1, (await Report(login, kind, idKey, id, await BuyAsync(login, product))).Success);
        // Adds to the starting balances and does not assume that a new guest holds nothing.
        Assert.Equal((gold + adds.Gold, diamond + adds.Diamond, video + adds.Video), await Balances(login));
    }

    [Fact]
    public async Task A_gold_priced_video_package_takes_its_gold_price_with_no_receipt_once_per_request_and_not_past_the_balance()
    {
        var login = await _server.LoginGuestAsync("wallet-gold-priced");
        SetGold(login, 70000);
        // The receipt fields are blank, so the request id is what marks a repeat: the same id is
        // answered with success again but charged once.
        Task<Answer> Buy(int id, string requestId) => _server.PostAsync(RequestKind.BuyVideoPackage, new JsonObject
        {
            ["sessionId"] = login.SessionId,
            ["videoMinuteId"] = id.ToString(),
            ["receipt1"] = "",
            ["receipt2"] = "",
            ["transactionID"] = "",
            ["requestId"] = requestId,
        }.ToJsonString(), login.Token);
        var (_, diamond, video) = await Balances(login);

        Assert.Equal(1, (await Buy(3, "r-1")).Success);          // 60000 gold: 120 minutes and 500 gold
        Assert.Equal(1, (await Buy(3, "r-1")).Success);          // the same request again pays nothing more
        // 70000 less the price of 60000 plus the bonus of 500 leaves 10500, and 120 minutes are
        // 7200 seconds. A second charge would show in either number.
        Assert.Equal((10500L, diamond, video + 7200), await Balances(login));
        Assert.Equal(0, (await Buy(1, "r-2")).Success);          // 20000 gold is more than is held
        Assert.Equal((10500L, diamond, video + 7200), await Balances(login));
        // The history lists store orders, and paying in gold opens none.
        Assert.Empty(await History(login, 0));
    }

    /// <summary>
    /// Thirteen orders, twelve for gold and one for diamonds, fill a page of ten and a page of
    /// three, which leaves page 2 empty.
    /// </summary>
    [Fact]
    public async Task The_history_pages_the_logins_own_orders_newest_first_whatever_customer_id_is_sent()
    {
        var login = await _server.LoginGuestAsync("wallet-history");
        var other = await _server.LoginGuestAsync("wallet-history-other");
        await BuyAsync(other, GoldBag);
        var orders = new List<string>();
        for (var i = 0; i < 12; i++)
            orders.Add((await BuyAsync(login, GoldBag)).Transaction);
        var refused = await BuyAsync(login, DiamondBag);
        // A diamond receipt reported as gold is refused, and that marks the order as failed. Being
        // the newest order, it must come first in the history.
        await Report(login, RequestKind.BuyGold, "goldId", 1, refused);
        orders.Add(refused.Transaction);

        // Sends the other player's id, yet must get this login's orders; the other's single
        // purchase would break the comparison below.
        var first = await History(login, 0, customerId: other.AccountId.ToString());
        var second = await History(login, 1);
        Assert.Equal(10, first.Count);
        Assert.Equal(Enumerable.Reverse(orders).ToList(), first.Concat(second).Select(r => r!["orderId"]!.GetValue<string>()).ToList());
        Assert.Equal("Failed", first[0]!["transactionStatus"]!.GetValue<string>());
        Assert.Empty(await History(login, 2));
        Assert.Single(await History(other, 0));
        Assert.EndsWith("Z", first[0]!["transactionDate"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_order_issued_before_a_restart_is_credited_after_it_once()
    {
        var login = await _server.LoginGuestAsync("wallet-restart");
        var (gold, _, _) = await Balances(login);
        var receipt = await BuyAsync(login, GoldBag);
        // The receipt, the login and the record of what was credited must all outlast the restart:
        // the first report afterwards pays, and the second is refused.
        await _server.RestartAsync();
        Assert.Equal(1, (await Report(login, RequestKind.BuyGold, "goldId", 1, receipt)).Success);
        Assert.Equal(0, (await Report(login, RequestKind.BuyGold, "goldId", 1, receipt)).Success);
        Assert.Equal(gold + 5000, (await Balances(login)).Gold);
    }

    /// <summary>
    /// Opens the server's data directory with a ledger of its own and moves the difference between
    /// the wanted and the present balance, which is negative when the player holds more. The move
    /// is committed as the last step.
    /// </summary>
    private void SetGold(Login login, long gold)
    {
        var ledger = new Ledger(new Database(_server.DataDirectory), TimeProvider.System);
        using var move = ledger.Begin();
        Assert.True(move.TryMove(login.AccountId, Currency.Gold, gold - move.Balance(login.AccountId, Currency.Gold), "test", "top-up"));
        move.Commit();
    }

    private static string ChangeOneByte(string text, int at = -1)
    {
        // By default a byte in the middle of the signature.
        var index = at >= 0 ? at : text.IndexOf("\"signature\":\"", StringComparison.Ordinal) + 20;
        // The search text is 13 characters long, so an offset of 20 lands on the eighth character
        // of the signature. A '1' turns into '2' and anything else into '1', so the result always
        // differs from the input and keeps its length.
        var chars = text.ToCharArray();
        chars[index] = chars[index] == '1' ? '2' : '1';
        return new string(chars);
    }

    /// <summary>
    /// Titles travel as base64 of UTF-8 text, which the Arabic title puts to the test. A null node
    /// throws.
    /// </summary>
    private static string Decode(JsonNode? base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64!.GetValue<string>()));
}
