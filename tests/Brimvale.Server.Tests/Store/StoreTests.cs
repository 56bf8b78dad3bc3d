/*
 * Exercises the item store through the same requests a game client sends: listing, buying and
 * saving a selection. A test logs in a guest, sets its diamonds directly in the server's ledger,
 * acts through the List, Buy and Save helpers, and then reads the outcome back with Player or
 * List. Prices, names and addresses are expected to come from the server's catalogue, whatever the
 * request claims. A server is started for each test case, so balances and purchases do not carry
 * over.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Store;

public sealed class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs. The helpers below depend on it for requests
    /// as well as for the data directory.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// One row per kind of item: the request that lists it, the one that buys it, the JSON key of
    /// its id and the number of items expected. Adding an item to the catalogue means changing the
    /// count here.
    /// </summary>
    private static readonly (RequestKind List, RequestKind Buy, string IdKey, int Count)[] Kinds =
    [
        (RequestKind.GetStoreDice, RequestKind.BuyDice, "diceId", 6),
        (RequestKind.GetStoreToken, RequestKind.BuyToken, "tokenId", 6),
        (RequestKind.GetStoreBubble, RequestKind.BuyBubble, "bubbleId", 5),
        (RequestKind.GetStoreTheme, RequestKind.BuyTheme, "themeId", 6),
    ];

    /// <summary>
    /// Asserts success itself, so callers can go straight to the body.
    /// </summary>
    private async Task<JsonObject> List(Login login, RequestKind kind)
    {
        var answer = await _server.PostAsync(kind, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        Assert.Equal(1, answer.Success);
        return answer.Body!;
    }

    /// <summary>
    /// The id key differs by kind and the price is sent as text. The answer comes back unchecked,
    /// because several tests expect a refusal.
    /// </summary>
    private Task<Answer> Buy(Login login, RequestKind kind, string idKey, int id, string diamond) =>
        _server.PostAsync(kind, new JsonObject { ["sessionId"] = login.SessionId, [idKey] = id, ["diamond"] = diamond }.ToJsonString(), login.Token);

    /// <summary>
    /// The selection is serialized twice: data holds JSON as a string, not as a nested object.
    /// </summary>
    private Task<Answer> Save(Login login, JsonObject selection) =>
        _server.PostAsync(RequestKind.SavePlayerSelectedItems, new JsonObject { ["sessionId"] = login.SessionId, ["data"] = selection.ToJsonString() }.ToJsonString(), login.Token);

    private void SetDiamonds(Login login, long diamonds)
    {
        // Opens a ledger of its own on the server's data directory, so the balance is changed
        // without going through a request.
        var ledger = new Ledger(new Database(_server.DataDirectory), TimeProvider.System);
        using var move = ledger.Begin();
        // The ledger records moves and not balances, so the difference is booked: going from 20 to
        // 150 takes a move of 130. The reason "test" keeps it apart from the "store" moves that
        // are summed later.
        Assert.True(move.TryMove(login.AccountId, Currency.Diamond, diamonds - move.Balance(login.AccountId, Currency.Diamond), "test", "top-up"));
        move.Commit();
    }

    /// <summary>
    /// Reads the state back through the server, so the tests compare what a client would see and
    /// not what the database holds.
    /// </summary>
    private async Task<JsonObject> Player(Login login) =>
        (await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token)).Body!["data"]!.AsObject();

    private static string Decode(JsonNode? base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64!.GetValue<string>()));

    [Fact]
    public async Task Each_list_names_its_items_in_both_languages_and_every_picture_it_names_is_a_png()
    {
        var login = await _server.LoginGuestAsync("device-lists");
        foreach (var (list, _, idKey, count) in Kinds)
        {
            var reply = await List(login, list);
            var items = reply["data"]!.AsArray().Select(i => i!.AsObject()).ToList();
            Assert.Equal(count, items.Count);
            // The list must offer both sorts: at least one unlocked item, and at least one locked
            // item with a price other than 0.
            Assert.Contains(items, i => i["isLock"]!.GetValue<int>() == 0);
            Assert.Contains(items, i => i["isLock"]!.GetValue<int>() == 1 && i["diamond"]!.GetValue<string>() != "0");
            var baseUrl = reply["imgUrl"]!.GetValue<string>();
            foreach (var item in items)
            {
                Assert.True(item[idKey]!.GetValue<int>() > 0);
                Assert.NotEmpty(Decode(item["title"]));
                // One character from the Arabic block is enough, so a title that mixes in digits
                // or Latin letters passes too.
                Assert.Matches("[\u0600-\u06FF]", Decode(item["titleArabic"]));
                // A new guest owns nothing, and that holds for unlocked items as well: isBuy marks
                // a purchase, not the right to use an item.
                Assert.Equal(0, item["isBuy"]!.GetValue<int>());
                // The kinds name their pictures under different keys, so the list covers them
                // together and each item is asked just for the keys it has.
                var pictures = new[] { "image", "blueImg", "yellowImg", "greenImg", "redImg", "boardImg", "backgroundImg" }
                    .Where(item.ContainsKey).Select(k => item[k]!.GetValue<string>());
                foreach (var picture in pictures)
                {
                    // The address is the reply's base joined to the item's file name. A wrong
                    // folder or missing file throws here, before the content is examined.
                    var bytes = await _server.Http.GetByteArrayAsync(baseUrl + picture);
                    Assert.True(PngCheck.IsPng(bytes), baseUrl + picture);
                }
            }
        }
        Assert.Contains((await List(login, RequestKind.GetStoreDice))["data"]!.AsArray(), i => i!["currentFragment"]!.GetValue<int>() > 0);
        // The encoded slash reaches the server as part of the name, and a name leading out of the
        // picture folder must give 404.
        var missing = await _server.Http.GetAsync(_server.Host.RestUrl + "/brimvale/store/dice/..%2Fbrimvale.db");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    public static TheoryData<string, int, int, string, int, long> Purchases => new()
    {
        // why, balance, dice id, price the client sends, success, balance after
        { "a balance of exactly the price buys it", 150, 4, "150", 1, 0 },
        { "the client's price of 1 is ignored: the catalogue's 150 is charged", 400, 4, "1", 1, 250 },
        { "a balance one short is refused and keeps every diamond", 149, 4, "150", 0, 149 },
        { "an unknown id is refused", 500, 99, "0", 0, 500 },
        { "a free item is not for sale", 500, 1, "0", 0, 500 },
    };

    /// <summary>
    /// Dice 4 costs 150. With 400 diamonds and a claimed price of 1 the balance ends at 250, and
    /// with 149 the purchase is refused and 149 remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task A_purchase_charges_the_catalogue_price_or_nothing(string why, int balance, int id, string sentPrice, int success, long after)
    {
        // The reason is there to label the case in the test results; the discard marks it as
        // deliberately not used.
        _ = why;
        var login = await _server.LoginGuestAsync("device-buy");
        SetDiamonds(login, balance);

        var answer = await Buy(login, RequestKind.BuyDice, "diceId", id, sentPrice);

        Assert.Equal(success, answer.Success);
        if (success == 1)
            Assert.Equal(id, answer.Body!["diceId"]!.GetValue<int>());
        else
            Assert.NotEmpty(answer.Message);
        // The balance is read back on refusals too, which shows that a failed purchase leaves no
        // partial charge.
        Assert.Equal(after, (await Player(login))["diamond"]!.GetValue<long>());
        // Collects the ids marked as bought. After a refusal the list must be empty, so the free
        // item 1 must not turn into an owned one either.
        var owned = (await List(login, RequestKind.GetStoreDice))["data"]!.AsArray().Where(i => i!["isBuy"]!.GetValue<int>() == 1).Select(i => i!["diceId"]!.GetValue<int>());
        Assert.Equal(success == 1 ? [id] : [], owned);
    }

    [Fact]
    public async Task Buying_twice_charges_once_and_ownership_is_the_buyers_alone()
    {
        var buyer = await _server.LoginGuestAsync("device-twice");
        var other = await _server.LoginGuestAsync("device-other");
        SetDiamonds(buyer, 1000);

        // The four purchases run at the same time, so the ownership check and the charge have to
        // hold together under concurrency and not just in sequence.
        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Buy(buyer, RequestKind.BuyToken, "tokenId", 3, "100")));

        // One request wins and the others are refused: 1000 less a single price of 100 leaves 900.
        Assert.Single(answers, a => a.Success == 1);
        Assert.Equal(900, (await Player(buyer))["diamond"]!.GetValue<long>());
        var ledger = new Ledger(new Database(_server.DataDirectory), TimeProvider.System);
        // Summing the store moves rules out a double charge that was paid back later with another
        // reason. The top-up is left out by its own reason.
        Assert.Equal(-100, ledger.Moves(buyer.AccountId, Currency.Diamond).Where(m => m.Reason == "store").Sum(m => m.Delta));
        Assert.Equal(1, (await List(buyer, RequestKind.GetStoreToken))["data"]!.AsArray().Single(i => i!["tokenId"]!.GetValue<int>() == 3)!["isBuy"]!.GetValue<int>());
        // The second guest asks for the same item, which shows that ownership is kept per account.
        Assert.Equal(0, (await List(other, RequestKind.GetStoreToken))["data"]!.AsArray().Single(i => i!["tokenId"]!.GetValue<int>() == 3)!["isBuy"]!.GetValue<int>());
    }

    /// <summary>
    /// Builds a selection with the full set of keys, where an id of 0 means that nothing is chosen.
    /// The token's name and address are filled with values the server must not keep, so that their
    /// replacement can be seen in the record.
    /// </summary>
    private static JsonObject Selection(int diceId = 0, int tokenId = 0, int bubbleId = 0, int themeId = 0, int tokenIndex = 0, string? blueImg = null) => new()
    {
        ["diceIndex"] = 0,
        ["tokenIndex"] = tokenIndex,
        ["bubbleIndex"] = 0,
        ["themeIndex"] = 0,
        ["diceId"] = diceId,
        ["diceName"] = null,
        ["diceUrl"] = null,
        ["tokenId"] = tokenId,
        ["tokenName"] = "x.png",
        ["tokenUrl"] = "http://elsewhere.example/",
        ["bubbleId"] = bubbleId,
        ["bubbleName"] = null,
        ["bubbleUrl"] = null,
        ["themeId"] = themeId,
        ["themeName"] = null,
        ["themeUrl"] = null,
        ["profileFrameId"] = 0,
        ["profilepicId"] = 0,
        ["blueImg"] = blueImg,
        ["yellowImg"] = null,
        ["greenImg"] = null,
        ["redImg"] = null,
        ["boardImg"] = null,
        ["backgroundImg"] = null,
    };

    [Fact]
    public async Task A_saved_selection_comes_back_wrapped_with_the_servers_own_names_and_addresses()
    {
        var login = await _server.LoginGuestAsync("device-save");
        SetDiamonds(login, 500);
        // Token 3 is locked and has to be bought before it can be saved. The dice, bubble and
        // theme chosen below are accepted without a purchase.
        Assert.Equal(1, (await Buy(login, RequestKind.BuyToken, "tokenId", 3, "100")).Success);

        var save = await Save(login, Selection(diceId: 2, tokenId: 3, bubbleId: 1, themeId: 2, tokenIndex: 2, blueImg: "http://elsewhere.example/evil.png"));

        Assert.Equal(1, save.Success);
        var text = (await Player(login))["selectedDiceTokenBubbleTheme"]!.GetValue<string>();
        // The record is stored with one extra character at each end. Both are cut off before the
        // JSON is parsed.
        var record = JsonNode.Parse(text[1..^1])!.AsObject();
        // Select keeps the order of the object, so this pins the order of the keys as well as
        // their names.
        Assert.Equal(
            ["diceIndex", "tokenIndex", "bubbleIndex", "themeIndex", "diceId", "diceName", "diceUrl", "tokenId", "tokenName", "tokenUrl",
             "bubbleId", "bubbleName", "bubbleUrl", "themeId", "themeName", "themeUrl", "profileFrameId", "profilepicId",
             "blueImg", "yellowImg", "greenImg", "redImg", "boardImg", "backgroundImg"],
            record.Select(p => p.Key));
        // The index is kept as the client sent it, while names and addresses are derived from the
        // ids. Token 3 yields token_crown.png although the request said x.png.
        Assert.Equal(2, record["tokenIndex"]!.GetValue<int>());
        Assert.Equal("token_crown.png", record["tokenName"]!.GetValue<string>());
        var storeUrl = _server.Host.RestUrl + "/brimvale/store/";
        Assert.Equal(storeUrl + "token/token_crown_blue.png", record["blueImg"]!.GetValue<string>());
        Assert.Equal(storeUrl + "token/", record["tokenUrl"]!.GetValue<string>());
        // The board picture comes from the chosen theme, so its address lies in the theme folder
        // and not the token folder.
        Assert.Equal(storeUrl + "theme/board_ocean.png", record["boardImg"]!.GetValue<string>());
        Assert.All(new[] { "blueImg", "yellowImg", "greenImg", "redImg", "diceUrl", "bubbleUrl", "themeUrl", "backgroundImg" },
            key => Assert.StartsWith(storeUrl, record[key]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_fresh_selection_keeps_its_nulls_and_an_unowned_locked_item_is_refused()
    {
        var login = await _server.LoginGuestAsync("device-refuse");
        Assert.Equal(1, (await Save(login, Selection())).Success);
        var fresh = JsonNode.Parse((await Player(login))["selectedDiceTokenBubbleTheme"]!.GetValue<string>()[1..^1])!.AsObject();
        // The request holds 12 nulls: a name and an address each for dice, bubble and theme, and
        // six pictures. The token's name and address were sent with values but come back as null
        // because its id is 0, which makes 14.
        Assert.Equal(14, fresh.Count(p => p.Value is null));

        // Three ways to be refused: a locked token this guest has not bought, a dice id missing
        // from the catalogue, and data that is not JSON.
        Assert.Equal(0, (await Save(login, Selection(tokenId: 3))).Success);
        Assert.Equal(0, (await Save(login, Selection(diceId: 77))).Success);
        Assert.Equal(0, (await _server.PostAsync(RequestKind.SavePlayerSelectedItems, $$"""{"sessionId":"{{login.SessionId}}","data":"not json"}""", login.Token)).Success);
        // The record must equal the one saved before, so a refused save changes no part of it.
        Assert.Equal(fresh.ToJsonString(), JsonNode.Parse((await Player(login))["selectedDiceTokenBubbleTheme"]!.GetValue<string>()[1..^1])!.ToJsonString());
    }
}
