/*
 * Registers the store's HTTP handlers: a list and a purchase handler for each row of the kinds
 * table, one that saves a player's selection, and one that serves pictures. The session-bound
 * handlers read the body, resolve the session, then combine StoreCatalogue, which says what exists
 * and what it costs, with ICosmeticStore, which says what the account holds. The picture route
 * needs no session and accepts only file names that a catalogue item yields. Listed picture
 * addresses and the route both grow from StoreCatalogue.PicturesPath, so they stay in step.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Store;

/// <summary>
/// The cosmetic store: the four lists as each player sees them, purchases at the catalogue's own price, the saved
/// selection, and the items' pictures.
/// </summary>
public static class StoreEndpoints
{
    /// <summary>
    /// A kind without a row here gets no list or purchase handler, even though the catalogue still
    /// loads its items through StoreKinds.All.
    /// </summary>
    private static readonly (StoreKind Kind, RequestKind List, RequestKind Buy)[] Kinds =
    [
        (StoreKind.Dice, RequestKind.GetStoreDice, RequestKind.BuyDice),
        (StoreKind.Token, RequestKind.GetStoreToken, RequestKind.BuyToken),
        (StoreKind.Bubble, RequestKind.GetStoreBubble, RequestKind.BuyBubble),
        (StoreKind.Theme, RequestKind.GetStoreTheme, RequestKind.BuyTheme),
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var (kind, list, buy) in Kinds)
        {
            // The lambda captures this pass's kind, so one body serves all the rows.
            app.MapKind(list, async (HttpContext context, StoreCatalogue catalogue, ICosmeticStore store, ServerAddresses addresses) =>
            {
                var body = await RequestBody.ReadObjectAsync(context.Request);
                var session = context.RequireSession(body.OptionalText("sessionId", 64));
                return Reply.Success("Items found",
                    ("imgUrl", StoreCatalogue.PicturesUrl(addresses.RestBaseUrl, kind)),
                    ("data", List(catalogue.Items(kind), store.Owned(session.AccountId, kind), store.Fragments(session.AccountId, kind))));
            });

            // The body's "diamond" is the client's idea of the price; the catalogue's price is charged.
            app.MapKind(buy, async (HttpContext context, StoreCatalogue catalogue, ICosmeticStore store) =>
            {
                var body = await RequestBody.ReadObjectAsync(context.Request);
                // The account to charge comes from the session; the body supplies only the item's
                // id.
                var session = context.RequireSession(body.OptionalText("sessionId", 64));
                var id = body.RequiredInt(kind.IdKey());
                // The search stays inside this kind's list, so equal ids in different kinds cannot
                // be confused.
                var item = catalogue.Find(kind, id) ?? throw new RequestFailure($"No such {kind.Word()}");
                // Free items stop here, so the store is never asked to charge for one or record it
                // as bought.
                if (!item.IsLock)
                    throw new RequestFailure("This item is free to use");
                // The last arm takes every outcome but the two named, so a new PurchaseOutcome
                // would be reported as too few diamonds until it gets its own arm.
                return store.Buy(session.AccountId, item) switch
                {
                    PurchaseOutcome.Bought => Reply.Success("Item bought", (kind.IdKey(), id)),
                    PurchaseOutcome.AlreadyOwned => Reply.Failure("You already own this item"),
                    _ => Reply.Failure("You don't have enough diamonds."),
                };
            });
        }

        app.MapKind(RequestKind.SavePlayerSelectedItems, async (HttpContext context, StoreCatalogue catalogue, ICosmeticStore store, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var text = body.RequiredText("data", SelectedItems.MaxLength);
            // Ownership is passed as a lookup by kind, and what gets saved is the rewritten text,
            // not the client's own.
            var json = SelectedItems.Rewrite(text, catalogue, kind => store.Owned(session.AccountId, kind), addresses.RestBaseUrl);
            store.SaveSelection(session.AccountId, SelectedItems.Wrap(json));
            return Reply.Success("Items saved");
        });

        // OwnerOf matches the file against each item's Pictures(), so drawing starts only for a
        // known name. For a token item with image "x.png", "x_blue.png" is found and "x_pink.png"
        // gives a 404.
        app.MapGet(StoreCatalogue.PicturesPath + "/{kind}/{file}", (string kind, string file, StoreCatalogue catalogue, StorePictures pictures) =>
            StoreKinds.FromWord(kind) is { } k && catalogue.OwnerOf(k, file) is { } item
                ? Results.Bytes(pictures.Png(item, file), "image/png")
                : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
    }

    /// <summary>
    /// Keeps the catalogue's order and adds this player's state. An item with no entry in fragments
    /// shows its seeded StartFragment, while a stored count of 0 is shown as 0.
    /// </summary>
    private static JsonArray List(IReadOnlyList<StoreItem> items, IReadOnlySet<int> owned, IReadOnlyDictionary<int, int> fragments)
    {
        var data = new JsonArray();
        foreach (var item in items)
        {
            // The price travels as text and the flags as 1 or 0. isBuy reflects only the owned
            // set, so a free item the set lacks has both isBuy and isLock at 0.
            var entry = new JsonObject
            {
                [item.Kind.IdKey()] = item.Id,
                ["title"] = Base64(item.Title),
                ["titleArabic"] = Base64(item.TitleArabic),
                ["diamond"] = item.Price.ToString(CultureInfo.InvariantCulture),
                ["image"] = item.Image,
                ["level"] = item.Level,
                ["isBuy"] = owned.Contains(item.Id) ? 1 : 0,
                ["isLock"] = item.IsLock ? 1 : 0,
                ["fragment"] = item.Fragment,
                ["currentFragment"] = fragments.TryGetValue(item.Id, out var held) ? held : item.StartFragment,
            };
            // Only these two kinds have derived files: token image "x.png" gives "x_blue.png" and
            // so on, and theme image "theme_x.png" gives "board_x.png" and "bg_x.png".
            if (item.Kind == StoreKind.Token)
            {
                entry["blueImg"] = item.TokenImage(0);
                entry["yellowImg"] = item.TokenImage(1);
                entry["greenImg"] = item.TokenImage(2);
                entry["redImg"] = item.TokenImage(3);
            }
            else if (item.Kind == StoreKind.Theme)
            {
                entry["boardImg"] = item.BoardImage;
                entry["backgroundImg"] = item.BackgroundImage;
            }
            data.Add(entry);
        }
        return data;
    }

    /// <summary>
    /// Encoding as UTF-8 first lets Arabic titles pass through as plain ASCII.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
