using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Match;

/// <summary>
/// One rules text of the rules panel: its title and paragraphs, read from the language's rules file under the
/// texts folder ("rules/RulesEnglish.json", "rules/RulesArabic.json") and kept once read.
/// </summary>
public sealed class RulesPage
{
    public string Type { get; set; } = "";
    public string Title { get; set; } = "";
    public List<string> Paragraphs { get; set; } = [];

    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = true };

    private static readonly Dictionary<LanguageType, RulesPage[]> _loaded = new();

    public static string FileOf(LanguageType language) =>
        Path.Combine(GameText.TextFolder, "rules", language == LanguageType.Arabic ? "RulesArabic.json" : "RulesEnglish.json");

    /// <summary>The fifteen pages of a language, indexed by <see cref="RuleType"/>; a page missing from the file is empty.</summary>
    public static RulesPage[] All(LanguageType language)
    {
        if (_loaded.TryGetValue(language, out var pages))
            return pages;
        pages = new RulesPage[Enum.GetValues<RuleType>().Length];
        try
        {
            using var file = File.OpenRead(FileOf(language));
            var read = JsonSerializer.Deserialize<RulesFile>(file, _options) ?? new RulesFile();
            foreach (var page in read.Pages)
            {
                if (Enum.TryParse<RuleType>(page.Type, out var kind) && (int)kind < pages.Length)
                    pages[(int)kind] = page;
                else
                    Log.Warn("Unknown rules page " + page.Type);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn("Rules texts not read: " + e.Message);
        }
        for (var i = 0; i < pages.Length; i++)
            pages[i] ??= new RulesPage { Type = ((RuleType)i).ToString() };
        _loaded[language] = pages;
        return pages;
    }

    private sealed class RulesFile
    {
        public List<RulesPage> Pages { get; set; } = [];
    }
}
