using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Platform;

/// <summary>What the listener tells the store about a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>A product as the store knows it: its id, localised price and currency, and its titles.</summary>
public sealed record StoreProduct(string Id, decimal Price, string Currency, string Title = "", string TitleArabic = "");

/// <summary>A purchase the store delivers: the product, the store receipt text, and the payload given at its start.</summary>
public sealed record StorePurchase(string ProductId, string Receipt, string TransactionId, string Payload, string Buyer);

/// <summary>The listener of the purchase service, in the order the service calls it.</summary>
public interface IStoreListener
{
    void OnInitialized(LocalPurchaseService controller);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// The desktop's stand-in for a phone store's billing: the products and prices come from the local back end, a
/// purchase is a sheet in the window, and Confirm gets a receipt the back end signed. A purchase the listener
/// leaves pending is kept on disk, for its buyer, until it is confirmed, and delivered again when the service
/// starts or transactions are restored. No real money moves.
/// </summary>
public sealed class LocalPurchaseService
{
    public const string ProductsPath = "/brimvale/store/products";
    public const string PurchasePath = "/brimvale/store/purchase";
    public const string PendingFileName = "store-purchases.json";

    private IStoreListener? _listener;
    // Products belong to the back end they came from; an answer from an earlier one is dropped.
    private string _loadedFrom = "";
    private string _loadingFrom = "";

    public List<StoreProduct> products { get; } = [];

    public bool IsInitialized { get; private set; }

    /// <summary>Where the purchases not yet confirmed are kept.</summary>
    public static string PendingFile => Path.Combine(AppFolders.Data, PendingFileName);

    /// <summary>Reads the products of the ids given from the back end; a failed read may be tried again.</summary>
    public void Initialize(IReadOnlyCollection<string> productIds, IStoreListener listener)
    {
        _listener = listener;
        var url = GameConstant.RestBaseUrl.TrimEnd('/') + ProductsPath;
        if ((IsInitialized && _loadedFrom == url) || _loadingFrom == url)
            return;
        _loadingFrom = url;
        _ = Task.Run(async () =>
        {
            List<StoreProduct>? loaded = null;
            try
            {
                var reply = Json.Parse(await WebServices.Http.GetStringAsync(url).ConfigureAwait(false)) as JsonObject;
                loaded = [];
                foreach (var product in (reply?["data"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    var id = JsonRead.Text(product, "productId", "");
                    if (productIds.Contains(id) && decimal.TryParse(JsonRead.Text(product, "price", ""), NumberStyles.Number, CultureInfo.InvariantCulture, out var price))
                        loaded.Add(new StoreProduct(id, price, JsonRead.Text(product, "currency", ""), JsonRead.Text(product, "title", ""),
                            JsonRead.Text(product, "titleArabic", "")));
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warn("Store prices could not be read: " + e.Message);
            }

            MainThread.Post(() =>
            {
                if (_loadingFrom != url)
                    return;
                _loadingFrom = "";
                if (loaded == null)
                {
                    _listener?.OnInitializeFailed("PurchasingUnavailable");
                    return;
                }

                // The listener's order: the products it registered, first.
                products.Clear();
                products.AddRange(productIds.Select(id => loaded.FirstOrDefault(p => p.Id == id)).OfType<StoreProduct>());
                IsInitialized = true;
                _loadedFrom = url;
                _listener?.OnInitialized(this);
                RestoreTransactions();
            });
        });
    }

    /// <summary>
    /// Opens the purchase sheet for a product. Confirm asks the back end for the receipt and delivers the purchase;
    /// Cancel, or a receipt that cannot be had, reports the purchase failed.
    /// </summary>
    public void InitiatePurchase(string productId, string payload, string title)
    {
        var product = products.FirstOrDefault(p => p.Id == productId);
        if (product == null)
        {
            _listener?.OnPurchaseFailed(productId, "ProductUnavailable");
            return;
        }

        // The store names its product in the player's language, as a phone's store does.
        var named = GlobalGameManager.instance?.IsEnglishSelected() == false ? product.TitleArabic : product.Title;
        var shown = named.Length > 0 ? named : title.Length > 0 ? title : productId;
        PurchaseSheet.Show(shown, product.Currency + " " + product.Price.ToString(CultureInfo.InvariantCulture),
            () => RequestReceipt(productId, payload), () => _listener?.OnPurchaseFailed(productId, "UserCancelled"));
    }

    /// <summary>The store forgets a purchase the listener has finished with.</summary>
    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        var kept = ReadPending();
        if (kept.RemoveAll(p => p.TransactionId == purchase.TransactionId) > 0)
            WritePending(kept);
    }

    /// <summary>Delivers again every purchase of the player signed in that is not confirmed yet.</summary>
    public void RestoreTransactions()
    {
        if (!IsInitialized || _listener == null)
            return;
        var buyer = Buyer();
        foreach (var purchase in ReadPending().Where(p => p.Buyer == buyer))
            Deliver(purchase);
    }

    private void Deliver(StorePurchase purchase)
    {
        if (_listener?.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete)
            ConfirmPendingPurchase(purchase);
    }

    private static string Buyer() => GlobalGameManager.instance?.USER_ID ?? "";

    private void RequestReceipt(string productId, string payload)
    {
        var web = WebServices.instance;
        var body = new JsonObject { ["sessionId"] = web?.sessionId ?? "", ["productId"] = productId }.ToJsonString();
        var token = web?.token2 ?? "";
        var buyer = Buyer();
        var url = GameConstant.RestBaseUrl.TrimEnd('/') + PurchasePath;
        _ = Task.Run(async () =>
        {
            JsonObject? reply = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await WebServices.Http.SendAsync(request).ConfigureAwait(false);
                reply = Json.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warn("The purchase could not be made: " + e.Message);
            }

            MainThread.Post(() =>
            {
                if (JsonRead.Int(reply, "success", 0) != 1 || JsonRead.Text(reply, "receipt", "") is not { Length: > 0 } receipt)
                {
                    _listener?.OnPurchaseFailed(productId, "PurchasingUnavailable");
                    return;
                }

                // Kept before it is handed on: a paid purchase survives whatever happens to its report.
                var purchase = new StorePurchase(productId, receipt, JsonRead.Text(reply, "transactionID", ""), payload, buyer);
                var kept = ReadPending();
                kept.Add(purchase);
                WritePending(kept);
                Deliver(purchase);
            });
        });
    }

    private static List<StorePurchase> ReadPending()
    {
        try
        {
            return File.Exists(PendingFile) && Json.Parse(File.ReadAllText(PendingFile)) is JsonArray list
                ? [.. list.OfType<JsonObject>().Select(p => new StorePurchase(JsonRead.Text(p, "productId", ""), JsonRead.Text(p, "receipt", ""),
                    JsonRead.Text(p, "transactionId", ""), JsonRead.Text(p, "payload", ""), JsonRead.Text(p, "buyer", "")))]
                : [];
        }
        catch (IOException e)
        {
            Log.Warn("The unconfirmed purchases could not be read: " + e.Message);
            return [];
        }
    }

    private static void WritePending(List<StorePurchase> purchases)
    {
        var list = new JsonArray([.. purchases.Select(p => (JsonNode)new JsonObject
        {
            ["productId"] = p.ProductId,
            ["receipt"] = p.Receipt,
            ["transactionId"] = p.TransactionId,
            ["payload"] = p.Payload,
            ["buyer"] = p.Buyer,
        })]);
        try
        {
            // Written whole and then renamed, so a stop never leaves half a file.
            var temp = PendingFile + ".part";
            File.WriteAllText(temp, list.ToJsonString());
            File.Move(temp, PendingFile, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error("The unconfirmed purchases could not be kept: " + e.Message);
        }
    }
}
