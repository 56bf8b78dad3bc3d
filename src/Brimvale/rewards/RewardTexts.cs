/*
 * Holds fixed English and Arabic captions and finds them by key, and turns a task's kind number
 * into its sentence and the target of its "Go". Everything is static and computed from the
 * arguments and one table that is filled once, so callers need no set-up and no order of calls.
 * Unknown input does not throw: Get hands back the key, TaskText gives null and GoTarget gives 0.
 * TaskText and GoTarget both cover kinds 1 to 9, so a new kind needs an entry in each.
 */
using Brimvale.Core;

namespace Brimvale.Rewards;

/// <summary>The events panel's captions that the text files do not carry, by language.</summary>
public static class RewardTexts
{
    /// <summary>
    /// Keys are matched exactly, capitals included. The entries are set through the indexer, so a
    /// key written twice raises no error and the later pair wins. The "page:" and "tab:" prefixes
    /// keep numbered pages and mission tabs apart from plain captions. The {0} in "AdReduce" is
    /// filled by the spin wheel with a number of minutes, so both languages must keep it or the
    /// number disappears from the text.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["page:0"] = ("Gold chest", "صندوق الذهب"),
        ["page:1"] = ("Tasks", "المهام"),
        ["page:2"] = ("Levels", "المستويات"),
        ["page:3"] = ("Arrival", "الوصول"),
        ["page:4"] = ("Calendar", "التقويم"),
        ["Go"] = ("Go", "اذهب"),
        ["Collect"] = ("Collect", "استلم"),
        ["Done"] = ("Done", "تم"),
        ["Chest"] = ("Chest", "صندوق"),
        ["Upgrade"] = ("Upgrade tasks", "ترقية المهام"),
        ["ReSignIn"] = ("Sign in again", "سجّل مجدداً"),
        ["Claim"] = ("Claim", "استلم"),
        ["Raise"] = ("Raise", "ضاعف"),
        ["Yes"] = ("Yes", "نعم"),
        ["No"] = ("No", "لا"),
        ["ReSignHeading"] = ("Sign in again", "إعادة تسجيل الدخول"),
        ["Question"] = ("Are you new to Ludo?", "هل أنت جديد في لودو؟"),
        ["New"] = ("I'm new", "أنا جديد"),
        ["Expert"] = ("I know how to play", "أعرف كيف ألعب"),
        ["ChestReady"] = ("Your gold chest", "صندوق الذهب"),
        ["ArrivalHeading"] = ("Arrival chest", "صندوق الوصول"),
        ["Congratulations"] = ("Congratulations!", "تهانينا!"),
        ["Close"] = ("Close", "إغلاق"),
        ["Collected"] = ("Collected", "تم الاستلام"),
        ["Spin"] = ("Spin", "أدر"),
        ["NextSpin"] = ("Next spin in", "الدورة التالية بعد"),
        ["AdReduce"] = ("Watch an add to reduce {0} min", "شاهد إعلاناً لتقليل {0} دقيقة"),
        ["AdFree"] = ("Watch an add for free spin", "شاهد إعلاناً لدورة مجانية"),
        ["Bonus"] = ("Bonus", "المكافأة"),
        ["Double"] = ("Watch a video to double", "شاهد فيديو للمضاعفة"),
        ["DoubleTitle"] = ("Double your bonus", "ضاعف مكافأتك"),
        ["Charms"] = ("Charms", "التمائم"),
        ["TowerInfoHeading"] = ("The reward tower", "برج المكافآت"),
        ["TowerInfo"] = ("Win online games, capture tokens and bring tokens home to collect charms. Each step of the tower opens at its charms and is collected once. The tower starts again every Monday.",
            "اربح المباريات على الإنترنت واقتل القطع وأوصلها إلى البيت لتجمع التمائم. تفتح كل درجة من البرج عند تمائمها وتُجمع مرة واحدة. يبدأ البرج من جديد كل يوم اثنين."),
        ["Linked"] = ("Linked", "مرتبط"),
        ["tab:Daily"] = ("Daily", "يومية"),
        ["tab:Weekly"] = ("Weekly", "أسبوعية"),
        ["tab:OneTime"] = ("One-time", "لمرة واحدة"),
        ["ClaimAll"] = ("Claim all", "استلم الكل"),
        ["MissionsInfoHeading"] = ("How missions work", "كيف تعمل المهام"),
        ["MissionsInfo"] = ("Finish a mission and collect its reward. Daily missions change every day, weekly ones every Monday. You may change today's missions for diamonds a few times a day.",
            "أكمل المهمة واستلم مكافأتها. تتغير المهام اليومية كل يوم والأسبوعية كل يوم اثنين. يمكنك تغيير مهام اليوم مقابل الماس بضع مرات في اليوم."),
    };

    /// <summary>
    /// Every language other than Arabic gets the English text. Get("Go", Arabic) gives the Arabic
    /// word, while a key that is not in the table, such as "page:9", comes back as "page:9", so a
    /// misspelt key shows up on the screen instead of stopping it.
    /// </summary>
    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var texts) ? (language == LanguageType.Arabic ? texts.Arabic : texts.English) : key;

    /// <summary>A row's task text by its kind; these are fixed English texts in both languages.</summary>
    public static string? TaskText(int no, int target) => no switch
    {
        1 => $"Kill {target} token",
        2 => $"Play {target} games",
        3 => $"Win {target} ludo",
        4 => $"Stay on mic for {target} minutes",
        5 => $"Send {target} gifts",
        6 => $"Get {target} rockets",
        7 => $"Win {target} gold",
        8 => $"Have {target} tokens reach the end",
        9 => $"Undo dice {target} times",
        _ => null,
    };

    /// <summary>Where a row's "Go" leads: 1 the online match set-up, 2 the CHAT tab.</summary>
    public static int GoTarget(int no) => no is 4 or 5 ? 2 : no is >= 1 and <= 9 ? 1 : 0;
}
