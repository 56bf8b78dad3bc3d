using System.Text.Json.Nodes;

namespace Brimvale.Server.Catalogue;

/// <summary>
/// The two language files and the country list served at the addresses of the settings reply.
/// The game's own copies under assets/texts are preferred, so the client and the server agree on
/// every key; the server's small copies stand in for any that is missing.
/// </summary>
public sealed class TextFiles(string? textsDirectory)
{
    public const string English = "EnglishTextFile.json";
    public const string Arabic = "ArabicTextFile.json";
    public const string Countries = "CountryCodes.json";

    public static readonly IReadOnlyList<string> Names = [English, Arabic, Countries];

    private string? _gameTexts = textsDirectory;
    private readonly string _ownTexts = Path.Combine(AppContext.BaseDirectory, "seed", "texts");

    /// <summary>The file to serve for one of <see cref="Names"/>, or null for any other name.</summary>
    public string? PathOf(string name)
    {
        if (!Names.Contains(name))
            return null;
        // Looked for again until found, so files added while the server runs are picked up.
        _gameTexts ??= FindGameTexts();
        if (_gameTexts is not null && File.Exists(Path.Combine(_gameTexts, name)))
            return Path.Combine(_gameTexts, name);
        var own = Path.Combine(_ownTexts, name);
        return File.Exists(own) ? own : null;
    }

    private IReadOnlyDictionary<string, string>? _countryNames;

    /// <summary>The English name of a country code in the served country list, which the game maps back to its flag; "" for any other code.</summary>
    public string CountryName(string code)
    {
        _countryNames ??= ReadCountryNames(PathOf(Countries));
        return _countryNames.GetValueOrDefault(code, "");
    }

    private static Dictionary<string, string> ReadCountryNames(string? path)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null || JsonNode.Parse(File.ReadAllText(path)) is not JsonArray countries)
            return names;
        foreach (var country in countries.OfType<JsonObject>())
        {
            if (country["code"]?.GetValue<string>() is { Length: > 0 } code && country["name"]?.GetValue<string>() is { } name)
                names.TryAdd(code, name);
        }
        return names;
    }

    private static string? FindGameTexts()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "assets", "texts");
                if (Directory.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }
}
