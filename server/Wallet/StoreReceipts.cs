using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Wallet;

/// <summary>The purchase data of a receipt, as it was signed.</summary>
public sealed record PurchaseData(string OrderId, string ProductId, long Buyer);

/// <summary>
/// The back end's side of the store-billing stand-in: a confirmed purchase gets a receipt in the store's shape,
/// whose purchase data (order, product, buyer) is signed with a key that never leaves the data folder, and its
/// order goes into the ledger as pending until a report credits it.
/// </summary>
public sealed class StoreReceipts
{
    public const string PackageName = "com.brimvale";

    private readonly byte[] _key;
    private readonly IWalletStore _orders;
    private readonly TimeProvider _time;

    public StoreReceipts(string dataDirectory, IWalletStore orders, TimeProvider time)
    {
        _orders = orders;
        _time = time;
        var path = Path.Combine(dataDirectory, "store-receipts.key");
        if (!File.Exists(path))
        {
            var temp = path + ".part";
            File.WriteAllBytes(temp, RandomNumberGenerator.GetBytes(32));
            File.Move(temp, path, overwrite: false);
        }
        _key = File.ReadAllBytes(path);
    }

    /// <summary>
    /// A receipt for a product bought now by an account: the purchase data ("json"), the SKU details, the
    /// transaction id (the order id), and the whole receipt text the store would hand the client.
    /// </summary>
    public (string Json, string SkuDetails, string TransactionId, string Receipt) Issue(long accountId, WalletProduct product)
    {
        var orderId = "GPA." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var json = PurchaseText(orderId, product.ProductId, accountId, _time.GetUtcNow().ToUnixTimeMilliseconds());
        var sku = new JsonObject
        {
            ["productId"] = product.ProductId,
            ["type"] = "inapp",
            ["price"] = product.Currency + " " + product.Price,
            ["price_currency_code"] = product.Currency,
        }.ToJsonString();
        // The store carries the SKU details as a list of one; the client takes the brackets away.
        var payload = new JsonObject { ["json"] = json, ["skuDetails"] = new JsonArray(sku) }.ToJsonString();
        var receipt = new JsonObject { ["Store"] = "GooglePlay", ["TransactionID"] = orderId, ["Payload"] = payload }.ToJsonString();
        _orders.AddOrder(orderId, accountId, product.ProductId, product.Kind, product.Price, product.Currency);
        return (json, sku, orderId, receipt);
    }

    /// <summary>
    /// The purchase data of a receipt that was signed here and is exactly as it was issued, or null: a changed
    /// byte anywhere in it fails either the signature or the comparison with the text it was issued as.
    /// </summary>
    public PurchaseData? Read(string json)
    {
        if (json.Length is 0 or > 2048)
            return null;
        JsonObject? body;
        try
        {
            body = JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        if (body?["orderId"] is not JsonValue order || !order.TryGetValue<string>(out var orderId)
            || body["productId"] is not JsonValue product || !product.TryGetValue<string>(out var productId)
            || body["buyer"] is not JsonValue buyer || !buyer.TryGetValue<string>(out var buyerText)
            || !long.TryParse(buyerText, NumberStyles.None, CultureInfo.InvariantCulture, out var buyerId)
            || body["purchaseTime"] is not JsonValue time || !time.TryGetValue<long>(out var purchaseTime))
            return null;
        var expected = PurchaseText(orderId, productId, buyerId, purchaseTime);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(json))
            ? new PurchaseData(orderId, productId, buyerId)
            : null;
    }

    /// <summary>Whether a receipt's purchase data was signed here for this account, product and order.</summary>
    public bool IsSigned(string json, long accountId, string productId, string orderId) =>
        Read(json) is { } data && data.Buyer == accountId && data.ProductId == productId && data.OrderId == orderId;

    private string PurchaseText(string orderId, string productId, long buyer, long purchaseTime)
    {
        var buyerText = buyer.ToString(CultureInfo.InvariantCulture);
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(_key,
            Encoding.UTF8.GetBytes(string.Join('|', orderId, productId, buyerText, purchaseTime.ToString(CultureInfo.InvariantCulture)))));
        return new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = productId,
            ["buyer"] = buyerText,
            ["purchaseTime"] = purchaseTime,
            ["purchaseState"] = 0,
            ["signature"] = signature,
        }.ToJsonString();
    }
}
