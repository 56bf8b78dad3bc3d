using Brimvale.Core;

namespace Brimvale.Menu;

/// <summary>The match set-up screens' captions that the text files do not carry, by language.</summary>
public static class SetupTexts
{
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["OnlineTitle"] = ("Play Online", "العب أونلاين"),
        ["LocalTitle"] = ("Private & Local", "خاصة ومحلية"),
        ["Players"] = ("Players", "اللاعبون"),
        ["Mode"] = ("Mode", "النمط"),
        ["Magic"] = ("Magic board", "اللوحة السحرية"),
        ["Colour"] = ("Colour", "اللون"),
        ["Entry"] = ("Entry fee", "رسوم الدخول"),
        ["Prize"] = ("Prize", "الجائزة"),
        ["Play"] = ("Play", "العب"),
        ["Back"] = ("Back", "رجوع"),
        ["Friends"] = ("With friends", "مع الأصدقاء"),
        ["Local"] = ("Pass & play", "على جهاز واحد"),
        ["Create"] = ("Create room", "أنشئ غرفة"),
        ["Join"] = ("Join room", "انضم إلى غرفة"),
        ["Saved"] = ("Saved games", "الألعاب المحفوظة"),
        ["Resume"] = ("Resume", "استئناف"),
        ["Delete"] = ("Delete", "احذف"),
        ["Close"] = ("Close", "إغلاق"),
        ["Info"] = ("?", "؟"),
        ["NightTitle"] = ("Night Ludo", "لودو الليل"),
        ["NightTeam"] = ("Team", "فريق"),
        ["NightFour"] = ("4 Players", "4 لاعبين"),
        ["Invite"] = ("Invite friends", "ادعُ الأصدقاء"),
    };

    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var caption) ? (language == LanguageType.Arabic ? caption.Arabic : caption.English) : key;
}
