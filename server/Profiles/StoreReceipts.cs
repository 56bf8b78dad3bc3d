using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Profiles;

/// <summary>
/// The back end's side of the store-billing stand-in for gift products: the prices, and a confirmed purchase's
/// receipt, signed with a key that never leaves the data folder and kept so that it is spent once.
/// </summary>
public sealed class StoreReceipts
{
    public const string ProductsPath = "/brimvale/store/products";
    public const string PurchasePath = "/brimvale/store/purchase";

    private readonly byte[] _key;
    private readonly IProfileStore _profiles;

    public StoreReceipts(string dataDirectory, IProfileStore profiles)
    {
        _profiles = profiles;
        var path = Path.Combine(dataDirectory, "store-receipts.key");
        if (!File.Exists(path))
        {
            var temp = path + ".part";
            File.WriteAllBytes(temp, RandomNumberGenerator.GetBytes(32));
            File.Move(temp, path, overwrite: false);
        }
        _key = File.ReadAllBytes(path);
    }

    /// <summary>A receipt for a product bought now by an account: its payload, SKU details and transaction id.</summary>
    public (string Payload, string SkuDetails, string TransactionId) Issue(long accountId, string productId)
    {
        var transactionId = "GPA." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var payload = new JsonObject
        {
            ["productId"] = productId,
            ["transactionId"] = transactionId,
            ["signature"] = Sign(accountId, productId, transactionId),
        }.ToJsonString();
        _profiles.AddReceipt(transactionId, accountId, productId);
        return (payload, new JsonObject { ["productId"] = productId }.ToJsonString(), transactionId);
    }

    /// <summary>Whether a receipt's payload was signed here for this account, product and transaction.</summary>
    public bool IsSigned(string payload, long accountId, string productId, string transactionId)
    {
        if (payload.Length is 0 or > 2048 || transactionId.Length is 0 or > 64)
            return false;
        JsonObject? body;
        try
        {
            body = JsonNode.Parse(payload) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
        if (body?["productId"]?.ToString() != productId || body["transactionId"]?.ToString() != transactionId
            || body["signature"]?.ToString() is not { } signature)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(signature),
            Encoding.ASCII.GetBytes(Sign(accountId, productId, transactionId)));
    }

    private string Sign(long accountId, string productId, string transactionId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes($"{accountId}|{productId}|{transactionId}")));

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ProductsPath, (ProfileCatalogue catalogue) =>
            Reply.Success("Products found", ("data", new JsonArray([.. catalogue.GiftProducts()]))));

        // Confirm on the purchase sheet: the login's bearer token says who buys.
        app.MapPost(PurchasePath, async (HttpContext context, SessionStore sessions, StoreReceipts receipts, ProfileCatalogue catalogue) =>
        {
            var header = context.Request.Headers.Authorization.ToString();
            var session = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? sessions.FindLive(header[7..].Trim()) : null;
            if (session is null)
                return Reply.Failure("Unauthorized", StatusCodes.Status401Unauthorized);
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (!session.IsNamedBy(body.OptionalText("sessionId", 64)))
                return Reply.Failure("The session id does not belong to this login");
            var productId = body.RequiredText("productId", 64);
            if (!catalogue.IsGiftProduct(productId))
                return Reply.Failure("No such product");
            var (payload, sku, transaction) = receipts.Issue(session.AccountId, productId);
            return Reply.Success("Purchased", ("json", payload), ("skuDetails", sku), ("transactionID", transaction));
        });
    }
}
