using System.Text.Json.Nodes;

namespace Brimvale.Server.Store;

/// <summary>The seeded cosmetic items of the four kinds, in the order the store lists them.</summary>
public sealed class StoreCatalogue
{
    public const string PicturesPath = "/brimvale/store";

    private readonly Dictionary<StoreKind, IReadOnlyList<StoreItem>> _items = new();

    public StoreCatalogue(string seedFile)
    {
        var seed = JsonNode.Parse(File.ReadAllText(seedFile)) as JsonObject
            ?? throw new InvalidDataException($"The store seed {seedFile} is not a JSON object.");
        foreach (var kind in StoreKinds.All)
        {
            var list = seed[kind.Word()] as JsonArray ?? throw new InvalidDataException($"The store seed has no \"{kind.Word()}\" list.");
            _items[kind] = list.OfType<JsonObject>().Select(e => Read(kind, e)).ToList();
        }
    }

    public static string DefaultSeedFile => Path.Combine(AppContext.BaseDirectory, "seed", "store.json");

    public IReadOnlyList<StoreItem> Items(StoreKind kind) => _items[kind];

    public StoreItem? Find(StoreKind kind, int id) => _items[kind].FirstOrDefault(i => i.Id == id);

    /// <summary>The base address of a kind's pictures; an item's picture is this followed by its file name.</summary>
    public static string PicturesUrl(string restBaseUrl, StoreKind kind) => restBaseUrl + PicturesPath + "/" + kind.Word() + "/";

    /// <summary>The item a picture file of a kind belongs to, or null when no item names it.</summary>
    public StoreItem? OwnerOf(StoreKind kind, string file) => _items[kind].FirstOrDefault(i => i.Pictures().Contains(file));

    private static StoreItem Read(StoreKind kind, JsonObject e) => new(
        kind,
        e["id"]!.GetValue<int>(),
        e["title"]!.GetValue<string>(),
        e["titleArabic"]!.GetValue<string>(),
        int.Parse(e["diamond"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture),
        e["image"]!.GetValue<string>(),
        e["level"]!.GetValue<int>(),
        e["isLock"]!.GetValue<int>() == 1,
        e["fragment"]!.GetValue<int>(),
        e["currentFragment"]!.GetValue<int>(),
        (e["art"] as JsonArray ?? []).Select(a => a!.GetValue<string>()).ToList());
}
