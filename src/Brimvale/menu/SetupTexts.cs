/*
 * Keeps the set-up captions in one fixed table and looks them up by key and language; the screen
 * builders ask while laying out a label, so a new language shows once a screen is built again.
 */
using Brimvale.Core;

namespace Brimvale.Menu;

/// <summary>The match set-up screens' captions that the text files do not carry, by language.</summary>
public static class SetupTexts
{
    /// <summary>
    /// Keys match by exact case. The index form lets a repeated key silently replace the earlier
    /// entry instead of throwing. "InviteFriend" is the short caption in a friend's row, while
    /// "Invite" is the longer one on the team panel.
    /// </summary>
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
        ["PrivateRoom"] = ("Private room", "غرفة خاصة"),
        ["RoomCode"] = ("Room code", "رمز الغرفة"),
        ["Start"] = ("Start", "ابدأ"),
        ["Share"] = ("Share code", "شارك الرمز"),
        ["Leave"] = ("Leave", "غادر"),
        ["TeamTitle"] = ("Team up", "العب كفريق"),
        ["Single"] = ("Single match", "مباراة فردية"),
        ["CreateTeam"] = ("Create team", "أنشئ فريقاً"),
        ["JoinTeam"] = ("Join team", "انضم إلى فريق"),
        ["TeamCode"] = ("Team code", "رمز الفريق"),
        ["InviteFriend"] = ("Invite", "ادعُ"),
        ["Invited"] = ("Invited", "تمت الدعوة"),
        ["Partner"] = ("Partner", "الشريك"),
        ["NightTitle"] = ("Night Ludo", "لودو الليل"),
        ["NightTeam"] = ("Team", "فريق"),
        ["NightFour"] = ("4 Players", "4 لاعبين"),
        ["Invite"] = ("Invite friends", "ادعُ الأصدقاء"),
    };

    /// <summary>
    /// An unknown key comes back as its own caption, so Get("Foo", language) shows "Foo" on the
    /// screen instead of failing. Any language other than Arabic gets the English text.
    /// </summary>
    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var caption) ? (language == LanguageType.Arabic ? caption.Arabic : caption.English) : key;
}
