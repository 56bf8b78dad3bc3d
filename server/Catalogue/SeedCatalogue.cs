using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;

namespace Brimvale.Server.Catalogue;

/// <summary>
/// The seeded catalogue data (tips, experience table, tags, bad words, settings, rooms, themes, gifts,
/// frames). The seed file holds plain texts; the fields the client reads as Base64 are encoded here.
/// Texts may name "{restBaseUrl}", filled with this run's own address.
/// </summary>
public sealed class SeedCatalogue
{
    private const string RestBaseUrlToken = "{restBaseUrl}";
    private readonly string _seedFile;
    private volatile JsonObject _seed;

    public SeedCatalogue(string seedFile)
    {
        _seedFile = seedFile;
        _seed = Read(seedFile);
    }

    /// <summary>The file the catalogue was read from.</summary>
    public string SeedFile => _seedFile;

    /// <summary>Reads the file again; false, and the catalogue as it was, when the file is not a whole catalogue now.</summary>
    public bool Reload()
    {
        try
        {
            _seed = Read(_seedFile);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static JsonObject Read(string seedFile) =>
        JsonNode.Parse(File.ReadAllText(seedFile)) as JsonObject
            ?? throw new InvalidDataException($"The seed file {seedFile} is not a JSON object.");

    public static string DefaultSeedFile => Path.Combine(AppContext.BaseDirectory, "seed", "catalogue.json");

    public SignupBonus SignupBonus
    {
        get
        {
            var bonus = Section<JsonObject>("signupBonus");
            return new SignupBonus(
                bonus["gold"]!.GetValue<long>(),
                bonus["diamond"]!.GetValue<long>(),
                bonus["videoSeconds"]!.GetValue<double>());
        }
    }

    /// <summary>The country reported to a loopback client, which has no address to look up.</summary>
    public string DefaultCountry => Section<JsonValue>("defaultCountry").GetValue<string>();

    public string BundleUrl(string restBaseUrl) =>
        Section<JsonValue>("bundleUrl").GetValue<string>().Replace(RestBaseUrlToken, restBaseUrl);

    /// <summary>The settings record, its addresses pointing at this run's server.</summary>
    public JsonObject Settings(string restBaseUrl)
    {
        var settings = (JsonObject)WithBase(Section<JsonObject>("settings"), restBaseUrl);
        EncodeTexts(settings, "maintainanceMsg", "maintainanceMsgArabic");
        return settings;
    }

    /// <summary>A copy of a seeded list with the named text fields of each entry Base64-encoded.</summary>
    public JsonArray List(string name, params string[] base64Fields)
    {
        var list = (JsonArray)Section<JsonArray>(name).DeepClone();
        foreach (var entry in list.OfType<JsonObject>())
            EncodeTexts(entry, base64Fields);
        return list;
    }

    private T Section<T>(string name) where T : JsonNode =>
        _seed[name] as T ?? throw new InvalidDataException($"The seed file has no valid \"{name}\".");

    private static void EncodeTexts(JsonObject entry, params string[] fields)
    {
        foreach (var field in fields)
        {
            if (entry[field] is JsonValue value && value.TryGetValue<string>(out var text))
                entry[field] = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        }
    }

    private static JsonNode WithBase(JsonNode node, string restBaseUrl) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(p => KeyValuePair.Create(p.Key, p.Value is null ? null : WithBase(p.Value, restBaseUrl)))),
        JsonArray array => new JsonArray(array.Select(n => n is null ? null : WithBase(n, restBaseUrl)).ToArray()),
        JsonValue value when value.TryGetValue<string>(out var text) => JsonValue.Create(text.Replace(RestBaseUrlToken, restBaseUrl)),
        _ => node.DeepClone(),
    };
}
