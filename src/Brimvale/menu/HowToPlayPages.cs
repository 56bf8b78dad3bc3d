/*
 * Holds the instruction texts as two parallel arrays and hands them out by index and language. The
 * how-to-play screen turns its strip position into an index, calls Page for the title and text,
 * and uses Count for the "of nine" part of its page number. Both arrays must keep the same length
 * and order, since a page's position is its only key.
 */
using Brimvale.Core;

namespace Brimvale.Menu;

/// <summary>The nine instruction pages of the how-to-play screen, in English and Arabic.</summary>
public static class HowToPlayPages
{
    private static readonly (string Title, string Text)[] English =
    [
        ("The aim", "Each player has four tokens. Move all four from your nest around the board and into your home before the others do."),
        ("Rolling", "Tap the die when it is your turn. You move one token by the number you roll."),
        ("Leaving the nest", "A token leaves its nest only on a SIX. A SIX also gives you another roll."),
        ("Three SIXes", "Roll a SIX three times in a row and your turn ends at once."),
        ("Capturing", "Land on an opponent's token to send it back to its nest. A capture gives you another roll."),
        ("Safe squares", "Tokens on the star squares and on the start squares cannot be captured."),
        ("Home column", "After a full lap your token turns into your own coloured column. It needs the exact number to reach home."),
        ("Modes", "Classic: all four tokens home. Master: capture once before you may go home, and two tokens on one square block the road. Quick: the first token home wins."),
        ("Playing together", "Play online for gold, with friends in a private room, as a team of two, at Night, or pass the device around at home."),
    ];

    /// <summary>
    /// Entry for entry the same topics as the English array, so a page added, removed or moved
    /// there needs the same change here.
    /// </summary>
    private static readonly (string Title, string Text)[] Arabic =
    [
        ("الهدف", "لكل لاعب أربع قطع. حرّك القطع الأربع من عشّك حول اللوحة إلى بيتك قبل الآخرين."),
        ("رمي النرد", "المس النرد عندما يحين دورك. تتحرك قطعة واحدة بعدد ما ترميه."),
        ("الخروج من العش", "لا تخرج القطعة من عشّها إلا بالرقم ستة. والستة تمنحك رمية أخرى."),
        ("ثلاث ستات", "إذا رميت الستة ثلاث مرات متتالية ينتهي دورك فوراً."),
        ("الأسر", "إذا توقفت على قطعة منافس تعود إلى عشّها، وتحصل على رمية أخرى."),
        ("المربعات الآمنة", "القطع على مربعات النجمة ومربعات البداية لا يمكن أسرها."),
        ("عمود البيت", "بعد دورة كاملة تدخل قطعتك عمود لونك، وتحتاج إلى العدد الدقيق للوصول إلى البيت."),
        ("الأنماط", "الكلاسيكي: القطع الأربع إلى البيت. الماستر: عليك الأسر مرة قبل دخول البيت، وقطعتان على مربع واحد تسدّان الطريق. السريع: أول قطعة تصل تفوز."),
        ("اللعب معاً", "العب عبر الإنترنت مقابل الذهب، أو مع الأصدقاء في غرفة خاصة، أو في فريق من اثنين، أو في الليل، أو على جهاز واحد في البيت."),
    ];

    /// <summary>
    /// Taken from the English array for both languages. The screen's PageStep is a separate
    /// constant, 1 / (Count - 1), and has to follow a change: ten pages would need 1 / 9.
    /// </summary>
    public static int Count => English.Length;

    public static (string Title, string Text) Page(int index, LanguageType language)
    {
        var pages = language == LanguageType.Arabic ? Arabic : English;
        // Clamping means an index out of range gives the nearest page instead of throwing: -1
        // gives the first page and 12 the ninth.
        return pages[Math.Clamp(index, 0, pages.Length - 1)];
    }
}
