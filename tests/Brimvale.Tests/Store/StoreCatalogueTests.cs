/*
 * Checks how the shop catalogue takes in list replies and how the player's selected items are
 * chosen, saved and written as text. Answer hands a made-up reply directly to AllStoreImages,
 * which fills its lists and may change the selection kept by GlobalGameManager. A changed default
 * can cause a save request, which the test handler records and Saves finds. Tests about something
 * else select an id from their list first, so no default is chosen.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Store;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Store;

/// <summary>The app-wide catalogue: list replies, the default item and its save, icon lookup, and the selection record's text.</summary>
public sealed class StoreCatalogueTests : IDisposable
{
    private const string Base = "http://store.test/dice/";
    private readonly RestTestHost _rest = new();
    private readonly GlobalGameManager _app;
    private readonly AllStoreImages _catalogue;

    public StoreCatalogueTests()
    {
        // Runs before the app manager is added, so the manager starts with no Splash template
        // registered.
        Templates.Unregister("Splash");
        _app = _rest.Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        _catalogue = _rest.Host.Root.AddChild("Catalogue").AddComponent<AllStoreImages>();
        _rest.Host.Frame(0);
    }

    public void Dispose() => _rest.Dispose();

    /// <summary>
    /// Describes one shop item, by default unlocked, not bought and free of charge, which makes it
    /// a candidate for the default. The kind sets the name of the id key, diceId or themeId.
    /// </summary>
    private static JsonObject Item(int id, int isLock = 0, int isBuy = 0, string diamond = "0", string kind = "dice") => new()
    {
        [kind + "Id"] = id,
        ["title"] = Convert.ToBase64String("Die"u8.ToArray()),
        ["diamond"] = diamond,
        ["image"] = "die" + id + ".png",
        ["level"] = 0,
        ["isBuy"] = isBuy,
        ["isLock"] = isLock,
        ["fragment"] = 10,
        ["currentFragment"] = 0,
    };

    /// <summary>
    /// Wraps the items as a successful reply. A JsonObject can have only one parent, so items
    /// passed here must be new ones and cannot be put into a second list.
    /// </summary>
    private static string List(params JsonObject[] items) => new JsonObject
    {
        ["success"] = 1,
        ["imgUrl"] = Base,
        ["data"] = new JsonArray(items.Select(i => (JsonNode)i).ToArray()),
    }.ToJsonString();

    private void Answer(RequestType kind, string reply) => _catalogue.OnServerResponseFound(kind, reply, true, "");

    /// <summary>
    /// Finds the save requests by the end of their address; picture downloads and other calls are
    /// left out.
    /// </summary>
    private SeenRequest[] Saves() => _rest.Handler.Seen.Where(r => r.Url.EndsWith("/shop/setDiceTokenBubbleTheme", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// In the last row item 1 is locked and item 2 is bought, so item 3 is taken. A null name and
    /// an empty one differ: with an empty name item 8 is chosen during reading and no save follows.
    /// </summary>
    public static TheoryData<string, int, string?, JsonObject[], int, bool> Defaults => new()
    {
        // why, selected id, selected name, the list, the id selected afterwards, whether a save is sent
        { "an empty list chooses nothing", 0, null, [], 0, false },
        { "every item locked or already bought: nothing is free to give", 0, null, [Item(1, isLock: 1), Item(2, isBuy: 1)], 0, false },
        { "the selection already names an item, even a locked one", 5, "die5.png", [Item(5, isLock: 1), Item(6)], 5, false },
        { "an empty name takes the first unlocked item while the list is read, so nothing is saved", 0, "", [Item(7, isLock: 1), Item(8), Item(9)], 8, false },
        { "a free third item is chosen at position 0 and saved", 0, null, [Item(1, isLock: 1), Item(2, isBuy: 1), Item(3)], 3, true },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_list_gives_the_default_item_only_when_the_selection_names_none_of_it(string why, int selectedId, string? selectedName, JsonObject[] items, int after, bool saved)
    {
        _ = why;
        var selection = _app.setPlayerSelectedItemsId;
        selection.diceId = selectedId;
        selection.diceName = selectedName;
        // Starts at 4 so that the 0 expected after a saved default shows a real write. That 0 is
        // not the item's place in the list, which would be 2.
        selection.diceIndex = 4;

        Answer(RequestType.GetStoreDice, List(items));
        _rest.Host.Frame(0);

        Assert.Equal(after, selection.diceId);
        if (!saved)
        {
            Assert.Empty(Saves());
            return;
        }
        Assert.Equal(0, selection.diceIndex);
        Assert.Equal(("die3.png", Base), (selection.diceName, selection.diceUrl));
        // The default item's picture download can come before the save; the save is the request waited for.
        _rest.PumpUntil(() => Saves().Length > 0);
        // The body is JSON whose data field is itself JSON in a string, so it is parsed twice.
        // Single also checks that one save was sent.
        var data = JsonNode.Parse(JsonNode.Parse(Saves().Single().BodyText)!["data"]!.GetValue<string>())!;
        Assert.Equal(3, data["diceId"]!.GetValue<int>());
    }

    [Fact]
    public void The_player_record_is_read_again_only_once_the_save_is_answered()
    {
        var release = new TaskCompletionSource<bool>();
        // Holds back the answer to the save until the test releases it, while other requests are
        // answered at once. It must be set before the list arrives, because the list triggers the
        // save.
        _rest.Handler.Respond = async r =>
        {
            if (r.Url.EndsWith("/shop/setDiceTokenBubbleTheme", StringComparison.Ordinal))
                await release.Task;
            return ScriptedHandler.Json("{\"success\":1}");
        };

        Answer(RequestType.GetStoreDice, List(Item(1)));
        _rest.Handler.WaitForRequests(1);
        // Gives the app a frame to react while the save is still open; a record read too early
        // would show up here.
        _rest.Host.Frame(0);
        Assert.DoesNotContain(_rest.Handler.Seen, r => r.Url.EndsWith("/user/getPlayer", StringComparison.Ordinal));

        release.SetResult(true);
        _rest.PumpUntil(() => _rest.Handler.Seen.Any(r => r.Url.EndsWith("/user/getPlayer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 12.5 becomes 12 and 13.5 becomes 14, so both halves go to the even number. Rounding halves
    /// upward would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData("12.5", "12")]
    [InlineData("13.5", "14")]
    [InlineData("150", "150")]
    public void A_price_is_rounded_with_halves_to_the_even_neighbour(string sent, string kept)
    {
        _app.setPlayerSelectedItemsId.diceId = 1;
        Answer(RequestType.GetStoreDice, List(Item(1, isLock: 1, diamond: sent)));
        Assert.Equal(kept, _catalogue.dice.dataList.Single().diamond);
    }

    [Fact]
    public void Icons_are_found_by_id_in_their_own_kind_the_first_of_two_winning()
    {
        _app.setPlayerSelectedItemsId.diceId = 4;
        Answer(RequestType.GetStoreDice, List(Item(4, isLock: 1), Item(4, isLock: 1), Item(9, isLock: 1)));
        _app.setPlayerSelectedItemsId.themeId = 1;
        var boards = List(Item(1, kind: "theme"));
        var board = JsonNode.Parse(boards)!;
        // Adds the two picture names that only a board has. The named one is joined to the base
        // address, and the empty one must give a null address, not the bare base.
        board["data"]![0]!["boardImg"] = "board1.png";
        board["data"]![0]!["backgroundImg"] = "";
        Answer(RequestType.GetStoreTheme, board.ToJsonString());
        Texture first = new(1, 1, new byte[4]), second = new(1, 1, new byte[4]);
        // Pictures are assigned by hand, so the lookup does not depend on downloads. Item 9 gets
        // none and must give null although its id exists.
        _catalogue.dice.dataList[0].img = first;
        _catalogue.dice.dataList[1].img = second;
        _catalogue.theme.dataList[0].img = second;

        Assert.Same(first, _catalogue.GetDiceItemIconById(4));
        Assert.Null(_catalogue.GetDiceItemIconById(9));
        // Id 4 exists among the dice but not among the boards, so a lookup across kinds would be
        // caught here.
        Assert.Null(_catalogue.GetBoardItemIconById(4));
        Assert.Same(second, _catalogue.GetBoardItemIconById(1));
        Assert.Equal((Base + "board1.png", null), (_catalogue.theme.dataList[0].boardUrl, _catalogue.theme.dataList[0].boardBgUrl));
    }

    [Theory]
    [InlineData("isLock")]
    [InlineData("diamond")]
    [InlineData("diceId")]
    public void A_reply_with_an_item_that_does_not_read_keeps_the_list_it_had(string missing)
    {
        _app.setPlayerSelectedItemsId.diceId = 1;
        Answer(RequestType.GetStoreDice, List(Item(1), Item(2)));
        var bad = Item(3);
        bad.Remove(missing);

        // The broken item stands between two good ones. The whole reply must be dropped: keeping
        // 5, or 5 and 6, would mean that the list had been changed before all items were read.
        Answer(RequestType.GetStoreDice, List(Item(5), bad, Item(6)));

        Assert.Equal([1, 2], _catalogue.dice.dataList.Select(i => i.id));
    }

    /// <summary>
    /// The 14 nulls are eight names and addresses plus six pictures; the other ten values are four
    /// indexes and six ids, all 0. Nulls have to be written out, as leaving them away would lose
    /// keys.
    /// </summary>
    [Fact]
    public void A_fresh_selection_is_written_with_its_24_keys_in_order_and_14_nulls()
    {
        var json = JsonNode.Parse(Json.Serialize(new SetPlayerSelectedItemsId()))!.AsObject();
        Assert.Equal(
            ["diceIndex", "tokenIndex", "bubbleIndex", "themeIndex", "diceId", "diceName", "diceUrl", "tokenId", "tokenName", "tokenUrl",
             "bubbleId", "bubbleName", "bubbleUrl", "themeId", "themeName", "themeUrl", "profileFrameId", "profilepicId",
             "blueImg", "yellowImg", "greenImg", "redImg", "boardImg", "backgroundImg"],
            json.Select(p => p.Key));
        Assert.Equal(14, json.Count(p => p.Value is null));
        Assert.All(json.Where(p => p.Value is not null), p => Assert.Equal(0, p.Value!.GetValue<int>()));
    }

    /// <summary>
    /// The text is a record with a quote at both ends and unescaped quotes inside, so it is not a
    /// valid JSON string and the outer pair has to be taken off first.
    /// </summary>
    [Theory]
    [InlineData("\"{}\"", true, 0)]
    [InlineData("\"{\"tokenIndex\":2,\"tokenId\":3}\"", true, 3)]
    [InlineData("\"{not json\"", false, 7)]
    [InlineData("x", false, 7)]
    public void A_read_back_is_the_text_inside_its_wrapping_and_one_that_does_not_read_keeps_the_selection(string text, bool read, int tokenId)
    {
        // The 7 shows which record is in use. An empty object read successfully gives 0, so
        // missing keys take their defaults and not the values of the earlier selection.
        var kept = new SetPlayerSelectedItemsId { tokenId = 7 };
        var now = SelectedItemsReadBack.TryRead<SetPlayerSelectedItemsId>(text, out var record) ? record : kept;
        Assert.Equal(read, now != kept);
        Assert.Equal(tokenId, now.tokenId);
        if (text == "\"{}\"")
            Assert.Equal(Json.Serialize(new SetPlayerSelectedItemsId()), Json.Serialize(now));
    }
}
