/*
 * Loads the wallet's seed file once and answers from memory which products exist, what each
 * package hands out and how it is paid. The constructor reads the products first and then the four
 * package sections, because Add checks each package against the product it names and throws when
 * they disagree, so a bad seed stops the construction. Lookups use the typed records, while List
 * and Bonus copy nodes out of the kept JSON, so fields the records do not carry still reach the
 * replies.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Wallet;

/// <summary>What a store product sells.</summary>
public enum WalletKind
{
    /// <summary>
    /// The member names are data too: KindOf matches the seed's words to them, and the order ledger
    /// stores them as text.
    /// </summary>
    Gold,
    Diamond,
    Video,
    /// <summary>
    /// No seed section builds packages of this kind, so a receipt for such a product fails the kind
    /// check of every package purchase.
    /// </summary>
    Gift,
    Special,
}

/// <summary>A store product with the title and price the purchase sheet shows.</summary>
public sealed record WalletProduct(string ProductId, string Price, string Currency, WalletKind Kind, string Title = "", string TitleArabic = "");

/// <summary>What a package hands out when it is paid, and how it is paid.</summary>
public sealed record WalletPackage(WalletKind Kind, int Id, string ProductId, string Title, long Gold, long Diamond, double VideoSeconds, long GoldPrice)
{
    /// <summary>A package priced in gold: no store product is bought for it.</summary>
    public bool PaidInGold => GoldPrice > 0;
}

/// <summary>
/// The seeded store products and the packages of the wallet (gold, diamonds, video minutes, special packs), in the
/// order the store registers and the back end lists them.
/// </summary>
public sealed class WalletCatalogue
{
    private readonly JsonObject _seed;
    private readonly List<WalletProduct> _products;
    private readonly Dictionary<(WalletKind, int), WalletPackage> _packages = [];

    public WalletCatalogue(string seedFile)
    {
        _seed = JsonNode.Parse(File.ReadAllText(seedFile)) as JsonObject
            ?? throw new InvalidDataException($"The wallet seed {seedFile} is not a JSON object.");
        // Must be filled before the sections below, since Add searches this list.
        _products = [.. Section("products").Select(p => new WalletProduct(Text(p, "productId"), Text(p, "price"), Text(p, "currency"), KindOf(Text(p, "kind")),
            Text(p, "title"), Text(p, "titleArabic")))];
        foreach (var p in Section("gold"))
            Add(new WalletPackage(WalletKind.Gold, Int(p, "goldId"), Text(p, "inAppTitle"), Text(p, "goldTitle"), (long)Number(p, "finalGold"), 0, 0, 0));
        foreach (var p in Section("diamond"))
            Add(new WalletPackage(WalletKind.Diamond, Int(p, "diamondId"), Text(p, "inAppTitle"), Text(p, "diamondTitle"), 0, (long)Number(p, "finalDiamond"), 0, 0));
        foreach (var p in Section("video"))
        {
            // The minutes are a text in this section, and one that is no whole number counts as 0.
            // They become seconds below: "15" gives 900.
            var minutes = int.TryParse(Text(p, "minutes"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
            Add(new WalletPackage(WalletKind.Video, Int(p, "videoMinuteId"), Text(p, "inAppTitle"), Text(p, "amountTitle"), (long)Number(p, "gold"), 0, minutes * 60.0,
                Int(p, "purchaseType") == 1 ? (long)Number(p, "purchaseGold") : 0));
        }
        // Here the minutes are a JSON number and may hold a fraction: 2.5 gives 150 seconds. The
        // gold price is 0, so these packs are paid with a store receipt.
        foreach (var p in Section("special"))
            Add(new WalletPackage(WalletKind.Special, Int(p, "specialPackId"), Text(p, "inAppTitle"), Text(p, "title"), (long)Number(p, "gold"), (long)Number(p, "diamond"),
                Number(p, "videoMinutes") * 60, 0));
    }

    public static string DefaultSeedFile => Path.Combine(AppContext.BaseDirectory, "seed", "wallet.json");

    public IReadOnlyList<WalletProduct> Products => _products;

    /// <summary>
    /// The id must match exactly, case included; the first match in seed order wins, and an unknown
    /// id gives null.
    /// </summary>
    public WalletProduct? Product(string productId) => _products.FirstOrDefault(p => p.ProductId == productId);

    public WalletPackage? Package(WalletKind kind, int id) => _packages.GetValueOrDefault((kind, id));

    /// <summary>A kind's packages as the list replies carry them.</summary>
    public JsonArray List(WalletKind kind) => new([.. Section(kind switch
    {
        WalletKind.Gold => "gold",
        WalletKind.Diamond => "diamond",
        WalletKind.Video => "video",
        _ => "special",
    }).Select(e => e.DeepClone())]);

    /// <summary>
    /// Cloned because a JSON node can have only one parent: the seed's own node could not be put
    /// into a reply. A missing key gives null.
    /// </summary>
    public JsonNode? Bonus(string key) => _seed[key]?.DeepClone();

    public JsonArray ProductList() => new([.. _products.Select(p => (JsonNode)new JsonObject
    {
        ["productId"] = p.ProductId,
        ["price"] = p.Price,
        ["currency"] = p.Currency,
        ["title"] = p.Title,
        ["titleArabic"] = p.TitleArabic,
    })]);

    private void Add(WalletPackage package)
    {
        // An unknown product gives a null kind, which differs too, so this one test catches both a
        // missing product and one of another kind. Packages paid in gold are held to it as well.
        if (Product(package.ProductId)?.Kind != package.Kind)
            throw new InvalidDataException($"The wallet package {package.Kind} {package.Id} names no {package.Kind} product.");
        // Throws when two packages of one kind share an id; the same id under two kinds is fine.
        _packages.Add((package.Kind, package.Id), package);
    }

    /// <summary>
    /// A missing list throws, but entries in it that are not objects are skipped.
    /// </summary>
    private IEnumerable<JsonObject> Section(string name) =>
        (_seed[name] as JsonArray ?? throw new InvalidDataException($"The wallet seed has no \"{name}\" list.")).OfType<JsonObject>();

    private static WalletKind KindOf(string word) => Enum.TryParse<WalletKind>(word, ignoreCase: true, out var kind)
        ? kind
        : throw new InvalidDataException($"The wallet seed names an unknown product kind \"{word}\".");

    /// <summary>
    /// Drops any fraction, and a missing id reads as 0.
    /// </summary>
    private static int Int(JsonObject entry, string key) => (int)Number(entry, key);

    /// <summary>
    /// A missing or non-numeric value reads as 0, so a package simply hands out none of what its
    /// entry leaves out.
    /// </summary>
    private static double Number(JsonObject entry, string key) =>
        entry[key] is JsonValue value && value.TryGetValue<double>(out var number) ? number : 0;

    private static string Text(JsonObject entry, string key) =>
        entry[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}
