using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// The desktop's store billing for gift products: the prices come from the local back end, a purchase is a
/// sheet in the window (product, price, Confirm, Cancel), and Confirm gets a receipt the back end signed. No
/// real money moves.
/// </summary>
public sealed class InAppIntegration
{
    public const string ProductsPath = "/brimvale/store/products";
    public const string PurchasePath = "/brimvale/store/purchase";

    public static InAppIntegration SharedInstance { get; } = new();

    private readonly List<(string Id, string Price, string Currency)> _products = [];
    // Prices belong to the back end they came from; an ask whose answer never came back does not block the next one.
    private string _loadedFrom = "";
    private string _loadingFrom = "";

    /// <summary>The gift id, item name and price of the purchase under way.</summary>
    public string giftId = "", itemName = "", price = "";

    public bool HasProducts => _products.Count > 0;

    /// <summary>Raised on the main thread when the price list arrives.</summary>
    public event Action? OnProductsLoaded;

    /// <summary>Asks the back end for the prices once; a failed ask is tried again on the next call.</summary>
    public void LoadProducts()
    {
        var url = GameConstant.RestBaseUrl.TrimEnd('/') + ProductsPath;
        if ((_products.Count > 0 && _loadedFrom == url) || _loadingFrom == url)
        {
            return;
        }

        _loadingFrom = url;
        _ = Task.Run(async () =>
        {
            List<(string, string, string)> loaded = [];
            try
            {
                var reply = Json.Parse(await WebServices.Http.GetStringAsync(url).ConfigureAwait(false)) as JsonObject;
                foreach (var product in (reply?["data"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    loaded.Add((JsonRead.Text(product, "productId", ""), JsonRead.Text(product, "price", ""), JsonRead.Text(product, "currency", "")));
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warn("Store prices could not be read: " + e.Message);
            }

            MainThread.Post(() =>
            {
                if (_loadingFrom != url)
                {
                    return;
                }

                _loadingFrom = "";
                _products.Clear();
                _products.AddRange(loaded.Where(p => p.Item1.Length > 0));
                _loadedFrom = url;
                OnProductsLoaded?.Invoke();
            });
        });
    }

    /// <summary>The currency, a space and the price of the first known product whose id is in the key; "" when none.</summary>
    public string GetProductPriceInString(string? productKey)
    {
        foreach (var (id, amount, currency) in _products)
        {
            if (!string.IsNullOrEmpty(productKey) && productKey.Contains(id, StringComparison.Ordinal))
            {
                return currency + " " + amount;
            }
        }

        return "";
    }

    /// <summary>
    /// Starts the purchase of a gift product. The sheet's Confirm hands the gift id and the receipt (payload, SKU
    /// details, transaction id) to <paramref name="purchased"/>, which keeps its receiver even when the screen
    /// that asked has closed; Cancel tells the player and sends nothing.
    /// </summary>
    public void BuyVideoForSendGift(string productId, string mVideoPackageId, string purchaseItemName, string payAmount,
        Action<int, string, string, string> purchased)
    {
        giftId = mVideoPackageId;
        itemName = purchaseItemName;
        price = payAmount;
        ShowSheet(productId, purchaseItemName, payAmount.Length > 0 ? payAmount : GetProductPriceInString(productId),
            () => Purchase(productId, mVideoPackageId, purchased),
            () => Toast(English ? "Purchase cancelled" : "تم إلغاء الشراء"));
    }

    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() != false;

    private static void Toast(string text)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, text);
        }
    }

    private static void Purchase(string productId, string giftIdText, Action<int, string, string, string> purchased)
    {
        var web = WebServices.instance;
        var body = new JsonObject { ["sessionId"] = web?.sessionId ?? "", ["productId"] = productId }.ToJsonString();
        var token = web?.token2 ?? "";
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
                if (JsonRead.Int(reply, "success", 0) != 1)
                {
                    Toast(JsonRead.Text(reply, "message", English ? "The purchase failed" : "فشل الشراء"));
                    return;
                }

                if (int.TryParse(giftIdText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    purchased(id, JsonRead.Text(reply, "json", ""), JsonRead.Text(reply, "skuDetails", ""), JsonRead.Text(reply, "transactionID", ""));
                }
            });
        });
    }

    private static void ShowSheet(string productId, string name, string shownPrice, Action confirm, Action cancel)
    {
        if (Host.Current is not { } host)
        {
            return;
        }

        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(host.Root, "PurchaseSheet", English ? "Purchase" : "شراء", palette, 900, 700);
        var product = UiStyle.Label(popUp.Body, "Product", "", UiStyle.HeadingSize, palette.Text);
        Utility.UpdateRTLText(product, name.Length > 0 ? name : productId);
        product.Node.Place(0.5f, 0f, 800, 90, 0, UiStyle.Space(2));
        var amount = UiStyle.Label(popUp.Body, "Price", "", UiStyle.TitleSize, UiStyle.Gold);
        Utility.UpdateRTLText(amount, shownPrice);
        amount.Node.Place(0.5f, 0f, 800, 100, 0, UiStyle.Space(16));
        var note = UiStyle.Label(popUp.Body, "Note", "", UiStyle.SmallSize, palette.MutedText);
        Utility.UpdateRTLText(note, English ? "Test purchase: no money is charged." : "شراء تجريبي: لا يتم خصم أي مبلغ.");
        note.Node.Place(0.5f, 0f, 800, 60, 0, UiStyle.Space(30));
        var ok = UiStyle.Button(popUp.Body, "Confirm", English ? "Confirm" : "تأكيد", palette);
        ok.Node.Place(0.25f, 1f, 340, UiStyle.ButtonHeight);
        var no = UiStyle.Button(popUp.Body, "Cancel", English ? "Cancel" : "إلغاء", palette, primary: false);
        no.Node.Place(0.75f, 1f, 340, UiStyle.ButtonHeight);
        ok.OnClick += () =>
        {
            Node.Destroy(popUp.Root);
            confirm();
        };
        no.OnClick += () =>
        {
            Node.Destroy(popUp.Root);
            cancel();
        };
    }
}
