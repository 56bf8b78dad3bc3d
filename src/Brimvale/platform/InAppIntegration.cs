using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Menu;

namespace Brimvale.Platform;

/// <summary>
/// The one way the game sells real-money products: it registers the 35 store products, looks up their prices,
/// starts purchases for the wallet and the gift screens, and reports each delivered purchase with its receipt to
/// the back end, which alone credits it. A purchase stays pending with the store until the back end has answered
/// its report, so a paid purchase is never lost; the stand-in store is <see cref="LocalPurchaseService"/>.
/// </summary>
public sealed partial class InAppIntegration : IStoreListener
{
    private static InAppIntegration? _shared;

    private readonly GlobalGameManager? _app;
    private readonly LocalPurchaseService _service = new();
    // The report under way per order, so a purchase delivered again meanwhile is not reported twice.
    private readonly Dictionary<string, RequestType> _reporting = [];
    // The context of the last start per product, for a purchase whose own context cannot be read.
    private readonly Dictionary<string, PurchaseContext> _contexts = [];

    private InAppIntegration(GlobalGameManager? app)
    {
        _app = app;
        WebServices.RequestFailed += OnRequestFailed;
    }

    /// <summary>The billing of the running game; a new game (a new app) gets its own.</summary>
    public static InAppIntegration SharedInstance
    {
        get
        {
            var app = GlobalGameManager.instance;
            if (_shared == null || _shared._app != app)
            {
                if (_shared != null)
                    WebServices.RequestFailed -= _shared.OnRequestFailed;
                _shared = new InAppIntegration(app);
            }

            return _shared;
        }
    }

    public LocalPurchaseService? controller { get; private set; }

    public List<StoreProduct> productList { get; } = [];

    // The current-purchase context: written by each purchase start.
    public string normalPackageId = "";
    public string specialPackageId = "";
    public int coin;
    public double diamond;
    public int minute;
    public string purchasingItemName = "";
    public string payingAmount = "";

    // The amounts of the purchase last reported, for its result.
    public double purchasingCoin;
    public double purchasingDiamond;
    public int purchasingVideo;

    public bool HasProducts => productList.Count > 0;

    /// <summary>Raised on the main thread when the prices have arrived.</summary>
    public event Action? OnProductsLoaded;

    /// <summary>Registers the products with the store; done once, tried again after a failure.</summary>
    public void Initialize() => _service.Initialize(AllProducts, this);

    public void LoadProducts() => Initialize();

    public void OnInitialized(LocalPurchaseService storeController)
    {
        controller = storeController;
        productList.Clear();
        productList.AddRange(storeController.products);
        OnProductsLoaded?.Invoke();
    }

    public void OnInitializeFailed(string reason) => Log.Warn("Store billing is not available: " + reason);

    // Price lookups: the first product whose id is in the key, which may be longer than the id.

    public double GetProductPrice(string? productKey) => Find(productKey) is { } p ? (double)p.Price : 0;

    public string GetPriceCountryCode(string? productKey) => Find(productKey)?.Currency ?? "";

    public string GetProductPriceInString(string? productKey) =>
        Find(productKey) is { } p ? p.Currency + " " + p.Price.ToString(CultureInfo.InvariantCulture) : "";

    private StoreProduct? Find(string? productKey) =>
        string.IsNullOrEmpty(productKey) ? null : productList.FirstOrDefault(p => productKey.Contains(p.Id, StringComparison.Ordinal));

    // Purchase starts: each writes its part of the context, then starts the store's purchase.

    public void BuyCoinPackage(string productId, string mCoinPackageId, int mCoin, string purchaseItemName, string payAmount)
    {
        normalPackageId = mCoinPackageId;
        coin = mCoin;
        Start(productId, purchaseItemName, payAmount, new PurchaseContext { packageId = mCoinPackageId, coin = mCoin });
    }

    public void BuyDiamondPackage(string productId, string mDiamondPackageId, double mDiamond, string purchaseItemName, string payAmount)
    {
        normalPackageId = mDiamondPackageId;
        diamond = mDiamond;
        Start(productId, purchaseItemName, payAmount, new PurchaseContext { packageId = mDiamondPackageId, diamond = mDiamond });
    }

    public void BuyVideoPackage(string productId, string mVideoPackageId, int min, int gold, string purchaseItemName, string payAmount)
    {
        normalPackageId = mVideoPackageId;
        minute = min;
        coin = gold;
        Start(productId, purchaseItemName, payAmount, new PurchaseContext { packageId = mVideoPackageId, minute = min, coin = gold });
    }

    public void BuySpecialPackage(string productId, string mCoinPackageId, int mCoin, double diam, int min, string purchaseItemName, string payAmount)
    {
        specialPackageId = mCoinPackageId;
        coin = mCoin;
        diamond = diam;
        minute = min;
        Start(productId, purchaseItemName, payAmount, new PurchaseContext { packageId = mCoinPackageId, coin = mCoin, diamond = diam, minute = min });
    }

    /// <summary>A money-priced gift: the purchase keeps its receiver, so the gift is sent even when the card has closed.</summary>
    public void BuyVideoForSendGift(string productId, string mVideoPackageId, string purchaseItemName, string payAmount, string receiver)
    {
        normalPackageId = mVideoPackageId;
        Start(productId, purchaseItemName, payAmount, new PurchaseContext { packageId = mVideoPackageId, receiver = receiver });
    }

    private void Start(string productId, string purchaseItemName, string payAmount, PurchaseContext context)
    {
        context.itemName = purchaseItemName;
        context.payingAmount = payAmount;
        _contexts[productId] = context;
        if (controller == null)
        {
            // Not ready yet: the player hears it failed, and the store is asked again for next time.
            Initialize();
            OnPurchaseFailed(productId, "PurchasingUnavailable");
        }
        else
        {
            controller.InitiatePurchase(productId, Json.Serialize(context), purchaseItemName);
        }

        purchasingItemName = purchaseItemName;
        payingAmount = payAmount;
    }

    /// <summary>Asks the store to deliver again every purchase it still holds.</summary>
    public void restoreButton() => controller?.RestoreTransactions();

    public void OnPurchaseFailed(string productId, string reason)
    {
        Log.Info($"Purchase of {productId} failed: {reason}");
        var text = GameText.gameTextData.walletText.failedToPurchaseText;
        MainMenuController.instance?.ShowMessage(text.Length > 0 ? text : "Transaction failed", null, "OK");
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, purchasingItemName, purchasingItemName, "cancle", "NA", payingAmount ?? "");
    }

    private void OnRequestFailed(RequestType kind, string error)
    {
        // A report that reached no back end is no longer under way; its purchase waits to be delivered again.
        foreach (var order in _reporting.Where(r => r.Value == kind).Select(r => r.Key).ToList())
            _reporting.Remove(order);
    }

    /// <summary>Every product id, in the order they are registered.</summary>
    public static string[] AllProducts { get; } =
    [
        Gold_Bag, Gold_Pot, Gold_Bucket, Gold_Box, Gold_Vault, Gold_Chest, Gold_Treasure, Gold_2_2M, Gold_2_6M,
        Diamond_Bag, Diamond_Pot, Diamond_Bucket, Diamond_Box, Diamond_Vault, Diamond_Chest, Diamond_Treasure, Diamond_45K, Diamond_50K,
        Video_Starter, Video_Plus, Video_Extra, Video_Max, Video_Excess, Video_Super, Video_Ultimate, Video1150Min, Video1500Min,
        Marhaba15, Marhaba50, Marhaba200,
        Special_Pack1, Special_Pack2, Special_Pack3, Special_Pack4, UltimatePack,
    ];

    public const string Gold_Bag = "com.brimvale.goldbag";
    public const string Gold_Pot = "com.brimvale.goldpot";
    public const string Gold_Bucket = "com.brimvale.goldbucket";
    public const string Gold_Box = "com.brimvale.goldbox";
    public const string Gold_Vault = "com.brimvale.goldvault";
    public const string Gold_Chest = "com.brimvale.goldchest";
    public const string Gold_Treasure = "com.brimvale.goldtreasure";
    public const string Gold_2_2M = "com.brimvale.gold2.2m";
    public const string Gold_2_6M = "com.brimvale.gold2.6m";
    public const string Diamond_Bag = "com.brimvale.diamondbag";
    public const string Diamond_Pot = "com.brimvale.diamondpot";
    public const string Diamond_Bucket = "com.brimvale.diamondbucket";
    public const string Diamond_Box = "com.brimvale.diamondbox";
    public const string Diamond_Vault = "com.brimvale.diamondvault";
    public const string Diamond_Chest = "com.brimvale.diamondchest";
    public const string Diamond_Treasure = "com.brimvale.diamondtreasure";
    public const string Diamond_45K = "com.brimvale.diamond45k";
    public const string Diamond_50K = "com.brimvale.diamond50k";
    public const string Video_Starter = "com.brimvale.videostarter";
    public const string Video_Plus = "com.brimvale.videoplus";
    public const string Video_Extra = "com.brimvale.videoextra";
    public const string Video_Max = "com.brimvale.videomax";
    public const string Video_Excess = "com.brimvale.videoexcess";
    public const string Video_Super = "com.brimvale.videosuper";
    public const string Video_Ultimate = "com.brimvale.videoultimate";
    public const string Video1150Min = "com.brimvale.video1150min";
    public const string Video1500Min = "com.brimvale.video1500min";
    public const string Marhaba15 = "com.brimvale.marhaba15";
    public const string Marhaba50 = "com.brimvale.marhaba50";
    public const string Marhaba200 = "com.brimvale.marhaba200";
    public const string Special_Pack1 = "com.brimvale.specialpack1";
    public const string Special_Pack2 = "com.brimvale.specialpack2";
    public const string Special_Pack3 = "com.brimvale.specialpack3";
    public const string Special_Pack4 = "com.brimvale.specialpack4";
    public const string UltimatePack = "com.brimvale.ultimatepack";
}

/// <summary>What a purchase was started with: kept with the purchase, so its report names its own package.</summary>
public sealed class PurchaseContext
{
    public string packageId { get; set; } = "";
    public int coin { get; set; }
    public double diamond { get; set; }
    public int minute { get; set; }
    public string itemName { get; set; } = "";
    public string payingAmount { get; set; } = "";
    public string receiver { get; set; } = "";
}
