using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>The store's receipt of a purchased product.</summary>
public sealed class Receipt
{
    public string? Store;
    public string? TransactionID;
    public string? Payload;
}

/// <summary>The store payload carried as JSON text in <see cref="Receipt.Payload"/>.</summary>
public sealed class Payload
{
    public string? json;
    public string? skuDetails;
}

/// <summary>The store's purchase data carried as JSON text in <see cref="Payload.json"/>.</summary>
public sealed class InAppOderId
{
    public string? orderId;
}

public sealed partial class InAppIntegration
{
    /// <summary>A delivered purchase's report values, as the back end reads them.</summary>
    public sealed record ReportValues(string? Receipt1, string? Receipt2, string? TransactionId, string OrderId);

    /// <summary>
    /// Takes a delivered purchase apart and reports it, or hands a gift's receipt to the gift sender. The purchase
    /// stays pending until the back end has answered its report; a product not in the table stays pending too.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        var productId = purchase.ProductId;
        var values = ReadReceipt(purchase.Receipt);
        var context = ContextOf(purchase);
        var kind = KindOf(productId);
        if (kind == null)
        {
            Log.Warn("Unhandled purchased Item Found = " + productId);
            return PurchaseProcessingResult.Pending;
        }

        purchasingItemName = context.itemName;
        payingAmount = context.payingAmount;
        var order = values.TransactionId ?? purchase.TransactionId;
        if (kind == ProductKind.Gift)
        {
            VideoGiftPurchaseAPI(context, values);
            Analytics(kind.Value, productId, context, values);
            return PurchaseProcessingResult.Complete;
        }

        if (_reporting.ContainsKey(order))
            return PurchaseProcessingResult.Pending;
        var (type, body) = kind.Value switch
        {
            ProductKind.Gold => (RequestType.BuyGold, Body("goldId", context.packageId, values, ios: true)),
            ProductKind.Diamond => (RequestType.BuyDiamond, Body("diamondId", context.packageId, values)),
            ProductKind.Video => (RequestType.BuyVideoPackage, Body("videoMinuteId", context.packageId, values)),
            _ => (RequestType.BuySpecialPack, Body("specialPackId", context.packageId, values)),
        };
        // Its own amounts, whatever purchase was started since, go with its report to the result.
        (purchasingCoin, purchasingDiamond, purchasingVideo) = kind.Value switch
        {
            ProductKind.Gold => (context.coin, purchasingDiamond, purchasingVideo),
            ProductKind.Diamond => (purchasingCoin, context.diamond, purchasingVideo),
            ProductKind.Video => (context.coin, purchasingDiamond, context.minute),
            _ => (context.coin, context.diamond, context.minute),
        };
        var amounts = new PurchaseAmounts(purchasingCoin, purchasingDiamond, purchasingVideo, context.itemName, context.payingAmount);
        if (WebServices.instance is not { IsAlive: true } web)
            return PurchaseProcessingResult.Pending;
        _reporting[order] = type;
        web.SendRequest(type, body, true, true, (requestType, response, showError, error) =>
        {
            _reporting.Remove(order);
            // Only an answer of the back end finishes the purchase; without one it is delivered again later.
            if (string.IsNullOrEmpty(error) && Json.Parse(response) is JsonObject reply && reply.ContainsKey("success"))
                controller?.ConfirmPendingPurchase(purchase);
            Wallet.NewInAppScript.OnPurchaseReport(requestType, response, showError, error, amounts);
        });
        Analytics(kind.Value, productId, context, values);
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>The report values of a store receipt; what cannot be read stays absent, and the report goes all the same.</summary>
    public static ReportValues ReadReceipt(string receiptText)
    {
        Receipt? receipt = null;
        Payload? payload = null;
        InAppOderId? order = null;
        try
        {
            receipt = Parse<Receipt>(receiptText);
            if (receipt?.Payload != null)
            {
                // The store wraps the SKU details in a list of one.
                receipt.Payload = receipt.Payload.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
                payload = Parse<Payload>(receipt.Payload);
                order = Parse<InAppOderId>(payload?.json);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warn("A store receipt could not be read whole: " + e.Message);
        }

        return new ReportValues(payload?.json, payload?.skuDetails, receipt?.TransactionID, order?.orderId ?? "");
    }

    private static T? Parse<T>(string? text) where T : class =>
        string.IsNullOrEmpty(text) ? null : System.Text.Json.JsonSerializer.Deserialize<T>(text, Json.Options);

    private PurchaseContext ContextOf(StorePurchase purchase) =>
        Json.TryDeserialize<PurchaseContext>(purchase.Payload, out var context) && context != null
            ? context
            : _contexts.GetValueOrDefault(purchase.ProductId) ?? new PurchaseContext();

    private static string Body(string idKey, string packageId, ReportValues values, bool ios = false)
    {
        var body = new JsonObject
        {
            ["sessionId"] = WebServices.instance?.sessionId ?? "",
            [idKey] = packageId,
            ["receipt1"] = values.Receipt1,
            ["receipt2"] = values.Receipt2,
            ["transactionID"] = values.TransactionId,
        };
        if (ios)
            body["IOSReceipt"] = "";
        return body.ToJsonString();
    }

    private static void VideoGiftPurchaseAPI(PurchaseContext context, ReportValues values)
    {
        if (int.TryParse(context.packageId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var giftId))
            Profile.OtherPlayerProfilePanelHandler.SendGiftTo(context.receiver, giftId, values.Receipt1 ?? "", values.Receipt2 ?? "", values.TransactionId ?? "");
    }

    private void Analytics(ProductKind kind, string productId, PurchaseContext context, ReportValues values)
    {
        var (category, attribution, id) = kind switch
        {
            ProductKind.Gold => ("Gold", "Gold", context.packageId),
            ProductKind.Diamond => ("Diamond", "Diamond", context.packageId),
            ProductKind.Video => ("Video_Minute", "Video", context.packageId),
            ProductKind.Special => ("Special", "Special", context.packageId),
            _ => ("User_Gift", "Gift", context.packageId),
        };
        var amount = GetProductPrice(productId).ToString(CultureInfo.InvariantCulture);
        var currency = GetPriceCountryCode(productId);
        FirebaseEventScript.SendFireBaseEvent_Purchase(values.TransactionId ?? "", amount, currency, context.itemName, category, id);
        AppsFlyerEventScript.SendAppsFlyerEvent_BuyPackage(FirebaseEvents.af_purchase, values.OrderId, context.itemName, attribution, amount, currency);
    }

    public enum ProductKind
    {
        Gold,
        Diamond,
        Video,
        Gift,
        Special,
    }

    /// <summary>The kind of a product of the table by its exact id, or null for any other id.</summary>
    public static ProductKind? KindOf(string productId) => AllProducts.IndexOf(productId) switch
    {
        < 0 => null,
        < 9 => ProductKind.Gold,
        < 18 => ProductKind.Diamond,
        < 27 => ProductKind.Video,
        < 30 => ProductKind.Gift,
        _ => ProductKind.Special,
    };
}

/// <summary>The amounts a purchase report's result shows, as the purchase was started.</summary>
public sealed record PurchaseAmounts(double Coin, double Diamond, int Video, string ItemName, string PayingAmount);
