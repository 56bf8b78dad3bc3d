using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>
/// The fixed texts in English and Arabic. Both start from the packaged text files; a downloaded file
/// replaces the texts it carries and leaves the packaged text wherever it lacks a key.
/// </summary>
public static partial class GameText
{
    public const string EnglishFileName = "EnglishTextFile.json";
    public const string ArabicFileName = "ArabicTextFile.json";

    private static readonly object _gate = new();
    private static readonly JsonNodeOptions _caseInsensitive = new() { PropertyNameCaseInsensitive = true };
    private static readonly FieldInfo[] _groupFields = typeof(GameTextData).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private static GameTextData? _builtInEnglish;
    private static GameTextData? _builtInArabic;
    private static GameTextData? _english;
    private static GameTextData? _arabic;

    /// <summary>Where the packaged text files are read from (the assets folder beside the executable).</summary>
    public static string TextFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "texts");

    /// <summary>The language the app shows: the app singleton's setting, English before it exists.</summary>
    public static LanguageType CurrentLanguage() => GlobalGameManager.instance?.languageType ?? LanguageType.English;

    /// <summary>A copy of the texts of the current language (Arabic for any value other than English).</summary>
    public static GameTextData gameTextData => GetTextData(CurrentLanguage());

    public static GameTextData englishTextData => GetTextData(LanguageType.English);

    public static GameTextData arabicTextData => GetTextData(LanguageType.Arabic);

    public static GameTextData GetTextData(LanguageType language)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return (language == LanguageType.English ? _english! : _arabic!).Copy();
        }
    }

    /// <summary>
    /// Takes a downloaded text file for <paramref name="language"/>. Keys it lacks keep the packaged text;
    /// text that is not a text file leaves the record as it was and gives false.
    /// </summary>
    public static bool ApplyDownloaded(LanguageType language, string? json)
    {
        if (Parse(json) is not { } file)
        {
            Log.Warn($"The {language} text file is not valid JSON; the texts stay as they were.");
            return false;
        }

        lock (_gate)
        {
            EnsureLoaded();
            var record = BuiltIn(language).Copy();
            Merge(record, file);
            if (language == LanguageType.English)
            {
                _english = record;
            }
            else
            {
                _arabic = record;
            }
        }

        return true;
    }

    public static bool LoadGameText(string? jsonString, LanguageType language) => ApplyDownloaded(language, jsonString);

    /// <summary>Goes back to the packaged texts of <paramref name="language"/> (a download failed or was empty).</summary>
    public static void LoadPackaged(LanguageType language)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (language == LanguageType.English)
            {
                _english = _builtInEnglish!.Copy();
            }
            else
            {
                _arabic = _builtInArabic!.Copy();
            }
        }
    }

    /// <summary>Forgets every loaded text, so the next read starts from the packaged files again.</summary>
    internal static void Reset()
    {
        lock (_gate)
        {
            _builtInEnglish = _builtInArabic = _english = _arabic = null;
        }
    }

    /// <summary>Reads the packaged texts now, if nobody has yet.</summary>
    internal static void Preload()
    {
        lock (_gate)
        {
            EnsureLoaded();
        }
    }

    private static GameTextData BuiltIn(LanguageType language) =>
        language == LanguageType.English ? _builtInEnglish! : _builtInArabic!;

    private static void EnsureLoaded()
    {
        if (_builtInEnglish != null)
        {
            return;
        }

        _builtInEnglish = ReadPackaged(EnglishFileName);
        _builtInArabic = ReadPackaged(ArabicFileName);
        _english = _builtInEnglish.Copy();
        _arabic = _builtInArabic.Copy();
    }

    private static GameTextData ReadPackaged(string fileName)
    {
        var record = new GameTextData();
        var path = Path.Combine(TextFolder, fileName);
        try
        {
            if (Parse(File.ReadAllText(path)) is { } file)
            {
                Merge(record, file);
            }
            else
            {
                Log.Error($"Packaged text file {path} is not valid JSON; its texts read as empty.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Packaged text file {path} could not be read ({ex.Message}); its texts read as empty.");
        }

        return record;
    }

    private static JsonObject? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json, _caseInsensitive, Json.DocumentOptions) as JsonObject;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            return null;
        }
    }

    // Only texts the file carries are taken; a missing group, missing key or null keeps what the record has.
    private static void Merge(GameTextData record, JsonObject file)
    {
        foreach (var groupField in _groupFields)
        {
            if (file[groupField.Name] is not JsonObject groupJson)
            {
                continue;
            }

            var group = groupField.GetValue(record)!;
            foreach (var textField in groupField.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (groupJson[textField.Name] is JsonValue value && value.GetValueKind() != JsonValueKind.Null)
                {
                    var text = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
                    textField.SetValue(group, text);
                }
            }
        }
    }
}
