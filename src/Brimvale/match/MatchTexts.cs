using Brimvale.Core;

namespace Brimvale.Match;

/// <summary>The match side's own captions that the text files do not carry, in the player's language.</summary>
public static class MatchTexts
{
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["MatchId"] = ("Match ID: ", "رقم المباراة: "),
        ["Entry"] = ("Entry fee: ", "رسوم الدخول: "),
        ["Prize"] = ("Prize: ", "الجائزة: "),
        ["FirstPrize"] = ("1st prize: ", "الجائزة الأولى: "),
        ["SecondPrize"] = ("2nd prize: ", "الجائزة الثانية: "),
        ["Rules"] = ("Rules: ", "القواعد: "),
        ["Diamonds"] = ("Diamonds: ", "الماس: "),
        ["You"] = ("You", "أنت"),
        ["Cpu"] = ("CPU_", "كمبيوتر "),
    };

    public static LanguageType Language => GlobalGameManager.instance?.languageType ?? LanguageType.English;

    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var pair) ? language == LanguageType.Arabic ? pair.Arabic : pair.English : key;

    public static string Get(string key) => Get(key, Language);

    /// <summary>A number with its caption in front ("Entry fee: 300"); an empty value stays empty.</summary>
    public static string Captioned(string key, string? value) => string.IsNullOrEmpty(value) ? "" : Get(key) + value;
}
