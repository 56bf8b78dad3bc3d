/*
 * Looks up a short caption by key in one of two languages from an in-memory table. The table is
 * filled once when the type is first used and is only read afterwards, so a new caption needs
 * nothing more than a new row.
 */
using Brimvale.Core;

namespace Brimvale.Menu;

/// <summary>The hub's and Lucky 7's captions that the text files do not carry, by language.</summary>
public static class MenuTexts
{
    /// <summary>
    /// Keys are matched by exact case, so "Store" is found and "store" is not. The indexer form of
    /// the initializer lets a repeated key overwrite the earlier row without an error.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["online"] = ("Play Online", "العب أونلاين"),
        ["Private"] = ("Private & Local", "خاصة ومحلية"),
        ["team"] = ("Team Up", "الفريق"),
        ["night"] = ("Night Ludo", "لودو الليل"),
        ["offlineTest"] = ("Play vs Computer", "العب ضد الكمبيوتر"),
        ["7lucky"] = ("Lucky 7", "الحظ 7"),
        ["SpinWheel"] = ("Spin", "العجلة"),
        ["leaderboard"] = ("Ranks", "الترتيب"),
        ["Store"] = ("Store", "المتجر"),
        ["missions"] = ("Missions", "المهام"),
        ["vip"] = ("VIP Room", "غرفة VIP"),
        ["rewardTower"] = ("Reward Tower", "برج المكافآت"),
        ["freeGold"] = ("Free Gold", "ذهب مجاني"),
        ["share"] = ("Invite", "دعوة"),
        ["settings"] = ("Settings", "الإعدادات"),
        ["gameRecord_Withdraw"] = ("Records", "السجل"),
        ["roomChat"] = ("Chat Rooms", "غرف الدردشة"),
        ["EVENTS"] = ("Events", "الفعاليات"),
        ["BATTLE"] = ("Battle", "المعركة"),
        ["CHAT"] = ("Chat", "الدردشة"),
        ["SOCIAL"] = ("Social", "الأصدقاء"),
        ["Level"] = ("Level", "المستوى"),
        ["Chest"] = ("Gold chest", "صندوق الذهب"),
        ["Claim"] = ("Claim", "استلم"),
        ["MissionsReady"] = ("Missions ready to collect", "مهام جاهزة للاستلام"),
        ["Guest"] = ("Guest", "ضيف"),
        ["Stake"] = ("Stake", "الرهان"),
        ["Roll"] = ("Roll", "ارمِ النرد"),
        ["Low"] = ("2 - 6", "2 - 6"),
        ["Seven"] = ("7", "7"),
        ["High"] = ("8 - 12", "8 - 12"),
        ["History"] = ("Last rolls", "آخر الرميات"),
        ["Back"] = ("Back", "رجوع"),
        ["Pick"] = ("Pick a range and roll two dice", "اختر نطاقاً وارمِ النردين"),
    };

    /// <summary>
    /// Arabic picks the second text and every other language value gets the English one. An unknown
    /// key comes back unchanged, so Get("Foo", ...) shows "Foo" on screen; a null key throws from
    /// the dictionary lookup.
    /// </summary>
    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var texts) ? (language == LanguageType.Arabic ? texts.Arabic : texts.English) : key;
}
