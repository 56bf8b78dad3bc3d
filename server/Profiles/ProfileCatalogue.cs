using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;

namespace Brimvale.Server.Profiles;

/// <summary>The seeded catalogues the profile side prices and checks against: gifts, frames, stock photos.</summary>
public sealed class ProfileCatalogue(SeedCatalogue seed)
{
    public const string FramesPath = "/brimvale/frames";
    public const string PhotosPath = "/brimvale/photos";
    public const string BadgesPath = "/brimvale/badges";

    public GiftPrice? Gift(int giftId) =>
        seed.List("gifts").OfType<JsonObject>().FirstOrDefault(g => Int(g, "userGiftId") == giftId) is { } gift
            ? new GiftPrice(giftId, (GiftKind)Int(gift, "type"), (long)Number(gift, "coins"), Text(gift, "inAppTitle"))
            : null;

    /// <summary>The catalogue entry of a gift with its titles Base64-encoded, as the gift lists carry it.</summary>
    public JsonObject? GiftEntry(int giftId) =>
        seed.List("gifts", "title", "titleArabic").OfType<JsonObject>().FirstOrDefault(g => Int(g, "userGiftId") == giftId)?.DeepClone() as JsonObject;

    public List<JsonObject> Frames() => Entries("frames");

    public JsonObject? Frame(int frameId) => Frames().FirstOrDefault(f => Int(f, "profileFrameId") == frameId);

    /// <summary>The frame every player owns: the first of the catalogue, as the client takes it.</summary>
    public int DefaultFrameId => Frames().Select(f => Int(f, "profileFrameId")).FirstOrDefault();

    public List<JsonObject> Photos() => Entries("profilePhotos");

    public JsonObject? Photo(int photoId) => Photos().FirstOrDefault(p => Int(p, "profilePhotoId") == photoId);

    public JsonArray Bios() => seed.List("bios", "title", "titleArabic");

    public JsonArray Badges(int type) => type == 1 ? seed.List("achievementBadges") : seed.List("honorBadges");

    // Entries without a parent, so a reply may take them into a list of its own.
    private List<JsonObject> Entries(string section) => [.. seed.List(section).OfType<JsonObject>().Select(e => (JsonObject)e.DeepClone())];

    public static int Int(JsonObject entry, string key) => (int)Number(entry, key);

    public static double Number(JsonObject entry, string key) =>
        entry[key] is JsonValue value && value.TryGetValue<double>(out var number) ? number : 0;

    public static string Text(JsonObject entry, string key) =>
        entry[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}
