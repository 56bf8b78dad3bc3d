/*
 * Maps the wallet's requests to handlers and decides what a purchase report is worth. The sheet's
 * purchase call has StoreReceipts issue a signed receipt and a pending order; the client then
 * sends that receipt with a buy request, where Report checks it step by step before the ledger
 * credits it. Packages priced in gold take the other way, through PayInGold, and need no receipt.
 * The list and buy handlers are built from the Kinds table, and the history handler reads the
 * orders that these purchases leave behind.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Wallet;

/// <summary>
/// The wallet: the package lists, the purchase sheet's prices and receipts, the purchase reports that credit a
/// signed receipt once, the packages paid in gold, and the recharge history of the player's own orders.
/// </summary>
public static class WalletEndpoints
{
    public const string ProductsPath = "/brimvale/store/products";
    public const string PurchasePath = "/brimvale/store/purchase";
    public const int HistoryPageSize = 10;

    /// <summary>
    /// Each row yields two handlers, one listing and one buying. IdKey is both the body field that
    /// picks the package and the field that names it in the receipt-paid reply, so a new package
    /// kind needs a row here and a section in the catalogue.
    /// </summary>
    private static readonly (WalletKind Kind, RequestKind List, RequestKind Buy, string IdKey, string Found, string Bought)[] Kinds =
    [
        (WalletKind.Gold, RequestKind.GetCoins, RequestKind.BuyGold, "goldId", "Gold packages found", "Gold has been purchased"),
        (WalletKind.Diamond, RequestKind.GetDiamonds, RequestKind.BuyDiamond, "diamondId", "Diamond packages found", "Diamond has been purchased"),
        (WalletKind.Video, RequestKind.GetVideoPackage, RequestKind.BuyVideoPackage, "videoMinuteId", "Video packages found", "Purchase Successful for Video Package"),
        (WalletKind.Special, RequestKind.GetSpecialPack, RequestKind.BuySpecialPack, "specialPackId", "Special packs found", "Package has been purchased"),
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var (kind, list, buy, idKey, found, bought) in Kinds)
        {
            // Only the gold and diamond lists carry the first-purchase bonuses, and both of them
            // carry the two together.
            app.MapKind(list, (WalletCatalogue catalogue) => kind is WalletKind.Gold or WalletKind.Diamond
                ? Reply.Success(found, ("data", catalogue.List(kind)), ("firstBuyCoinsBonus", catalogue.Bonus("firstBuyCoinsBonus")),
                    ("firstBuyDiamondBonus", catalogue.Bonus("firstBuyDiamondBonus")))
                : Reply.Success(found, ("data", catalogue.List(kind))));

            app.MapKind(buy, async (HttpContext context, WalletCatalogue catalogue, StoreReceipts receipts, IWalletStore orders) =>
            {
                var body = await RequestBody.ReadObjectAsync(context.Request);
                // The session is settled before the package is looked up, since everything after
                // it is charged or credited to that session's account.
                var session = context.RequireSession(body.OptionalText("sessionId", 64));
                var package = catalogue.Package(kind, body.RequiredInt(idKey)) ?? throw new RequestFailure("No such package");
                // The seed decides the way of payment, not the request: a receipt sent along with
                // a gold-priced package is not read.
                if (package.PaidInGold)
                    return PayInGold(orders, session, package, body.OptionalText("requestId", 64), bought);
                return Report(body, session, kind, package, catalogue, receipts, orders, idKey, bought);
            });
        }

        app.MapKind(RequestKind.GetRechargeHistoryData, async (HttpContext context, IWalletStore orders) =>
        {
            // The history is the login's own: a customer id in the body names nobody.
            var body = await RequestBody.ReadObjectAsync(context.Request);
            // Pages count from 0, so with 10 rows a page, page 1 holds the 11th to the 20th newest
            // order.
            var page = body.OptionalInt("pageNo");
            if (page < 0)
                throw new RequestFailure("Field pageNo must not be negative");
            var result = new JsonArray();
            foreach (var order in orders.History(context.Session().AccountId, page, HistoryPageSize))
            {
                // The stored time must be in ServerTime.Format exactly, or ParseExact throws and
                // the whole page fails. It is marked as UTC and written with a Z at the end.
                result.Add(new JsonObject
                {
                    ["transactionDate"] = DateTime.SpecifyKind(DateTime.ParseExact(order.Created, ServerTime.Format, CultureInfo.InvariantCulture), DateTimeKind.Utc)
                        .ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                    ["transactionAmount"] = order.Currency + " " + order.Price,
                    ["transactionStatus"] = order.State switch
                    {
                        OrderState.Credited => "Success",
                        OrderState.Refused => "Failed",
                        _ => "Pending",
                    },
                    ["orderId"] = order.OrderId,
                    ["type"] = order.Kind,
                });
            }
            // An empty page is still a success, with an empty list and its own message.
            return Reply.Success(result.Count > 0 ? "Transactions found" : "No record found", ("result", result));
        });

        app.MapGet(ProductsPath, (WalletCatalogue catalogue) => Reply.Success("Products found", ("data", catalogue.ProductList())));

        // Confirm on the purchase sheet: the login's bearer token says who buys.
        app.MapPost(PurchasePath, async (HttpContext context, SessionStore sessions, StoreReceipts receipts, WalletCatalogue catalogue) =>
        {
            var header = context.Request.Headers.Authorization.ToString();
            // The scheme is matched in any case, and 7 is the length of "Bearer " with its space.
            // A missing or different header gives no session and so the 401 below.
            var session = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? sessions.FindLive(header[7..].Trim()) : null;
            if (session is null)
                return Reply.Failure("Unauthorized", StatusCodes.Status401Unauthorized);
            var body = await RequestBody.ReadObjectAsync(context.Request);
            // The token alone decides who buys; the session id in the body is only checked for
            // agreeing with it.
            if (!session.IsNamedBy(body.OptionalText("sessionId", 64)))
                return Reply.Failure("The session id does not belong to this login");
            if (catalogue.Product(body.RequiredText("productId", 64)) is not { } product)
                return Reply.Failure("No such product");
            // Nothing is credited here. The order stays pending until a buy request brings the
            // json text back as receipt1 and the transaction id as transactionID.
            var (json, sku, transaction, receipt) = receipts.Issue(session.AccountId, product);
            return Reply.Success("Purchased", ("json", json), ("skuDetails", sku), ("transactionID", transaction), ("receipt", receipt));
        });
    }

    /// <summary>
    /// The checks run from the receipt itself to the ledger and then to the package, and each
    /// failure has its own reason word. Up to the state checks a refusal leaves the order as it
    /// was; a receipt for the wrong kind or package also marks the order refused, so it cannot be
    /// sent again for the right one.
    /// </summary>
    private static IResult Report(JsonObject body, Session session, WalletKind kind, WalletPackage package, WalletCatalogue catalogue, StoreReceipts receipts,
        IWalletStore orders, string idKey, string bought)
    {
        var receipt1 = body.OptionalText("receipt1", 4096);
        if (receipt1.Length == 0)
            return Refused("missing", "A purchase needs a store receipt");
        // Read gives null unless the text is exactly as it was issued, so the buyer, product and
        // order used from here on come from the signed data and not from loose body fields. The
        // separate transactionID has to name the same order.
        if (receipts.Read(receipt1) is not { } data || body.OptionalText("transactionID", 128) != data.OrderId)
            return Refused("altered", "The store receipt does not verify");
        if (data.Buyer != session.AccountId)
            return Refused("foreign", "The store receipt belongs to another player");
        // The signature holds but the ledger has no such order for this account; the reply is the
        // same as for an altered receipt.
        if (orders.State(data.OrderId, session.AccountId) is not { } state)
            return Refused("altered", "The store receipt does not verify");
        if (state == OrderState.Credited)
            return Refused("replayed", "This purchase was credited already");
        if (state == OrderState.Refused)
            return Refused("refused", "This purchase was refused");
        if (catalogue.Product(data.ProductId)?.Kind != kind)
        {
            // Reached only with a pending order. A diamond receipt sent to the gold request ends
            // here, and its order then shows as "Failed" in the history.
            orders.Refuse(data.OrderId, session.AccountId);
            return Refused("kind", "The store receipt is not for this kind of package");
        }
        if (data.ProductId != package.ProductId)
        {
            orders.Refuse(data.OrderId, session.AccountId);
            return Refused("package", "The store receipt is not for this package");
        }
        var credit = new PackageCredit(package.Gold, package.Diamond, package.VideoSeconds);
        // The state was read outside the ledger's transaction, so another report may have settled
        // the order since then. Credit tests it again while claiming it, and its outcomes map to
        // the same replies as the checks above.
        return orders.Credit(data.OrderId, session.AccountId, data.ProductId, credit) switch
        {
            CreditOutcome.Credited => Reply.Success(bought, ("data", Credited(idKey, package, data.OrderId))),
            CreditOutcome.Refused => Refused("refused", "This purchase was refused"),
            CreditOutcome.AlreadyCredited => Refused("replayed", "This purchase was credited already"),
            _ => Refused("altered", "The store receipt does not verify"),
        };
    }

    /// <summary>
    /// Serves the packages with a gold price, which the catalogue builds only from its video
    /// section; hence the fixed id field, the diamond amount of 0 and the empty order id.
    /// </summary>
    private static IResult PayInGold(IWalletStore orders, Session session, WalletPackage package, string requestId, string bought)
    {
        var credit = new PackageCredit(package.Gold, 0, package.VideoSeconds);
        // Built before the purchase because the ledger stores this text in the same transaction as
        // the payment, for a retry with the same request id.
        var reply = new JsonObject
        {
            ["success"] = 1,
            ["status"] = true,
            ["message"] = bought,
            ["data"] = Credited("videoMinuteId", package, ""),
        };
        var (outcome, earlier) = orders.BuyWithGold(session.AccountId, package.GoldPrice, credit, "video:" + package.Id.ToString(CultureInfo.InvariantCulture),
            requestId, _ => reply.ToJsonString());
        // A retry gets the first purchase's stored reply, even if the package has changed in the
        // seed since.
        if (earlier != null)
            return Reply.Json(JsonNode.Parse(earlier)!, StatusCodes.Status200OK);
        return outcome == GoldPurchaseOutcome.Bought ? Reply.Json(reply, StatusCodes.Status200OK) : Reply.Failure("You don't have enough gold.");
    }

    private static JsonObject Credited(string idKey, WalletPackage package, string orderId) => new()
    {
        [idKey] = package.Id,
        ["gold"] = package.Gold,
        ["diamond"] = package.Diamond,
        ["videoSeconds"] = package.VideoSeconds,
        ["orderId"] = orderId,
    };

    /// <summary>
    /// Refusals go out with HTTP status 200, so a client has to look at the body: the message is
    /// for the player, and the reason word tells the cases apart.
    /// </summary>
    private static IResult Refused(string reason, string message)
    {
        var body = Reply.FailureBody(message);
        body["reason"] = reason;
        return Reply.Json(body, StatusCodes.Status200OK);
    }
}
