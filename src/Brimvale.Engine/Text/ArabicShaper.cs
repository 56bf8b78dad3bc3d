/*
 * Replaces each Arabic letter by the shape its neighbours call for, using two tables loaded once
 * into static dictionaries. Shape walks the text in logical order, gets joining types from
 * ArabicScript, looks past transparent marks on both sides and lets FormOf pick the form, unless a
 * lam and the alef after it merge into one ligature. It has to run before BidiText reorders a
 * line, since neighbours are judged in logical order. OutputCharacters lists what the tables can
 * yield, and GlyphSet adds those characters to the font atlas.
 */
using System.Text;

namespace Brimvale.Engine.Text;

/// <summary>
/// Turns Arabic letters into their contextual presentation forms (isolated, final, initial, medial)
/// and lam followed by alef into one ligature, so a font without shaping tables draws joined script.
/// Output stays in logical order; <see cref="BidiText"/> orders it for drawing.
/// </summary>
public static class ArabicShaper
{
    private const char Lam = '\u0644';

    private static readonly Dictionary<char, PresentationForms> _forms = LoadForms();
    private static readonly Dictionary<char, (char Isolated, char Final)> _lamAlef = LoadLamAlef();

    public static string Shape(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!ArabicScript.ContainsArabic(logical))
        {
            return logical;
        }

        var result = new StringBuilder(logical.Length);
        for (var i = 0; i < logical.Length; i++)
        {
            var c = logical[i];
            var type = ArabicScript.JoiningTypeOf(c);
            // A join needs both sides to allow it. The neighbour is read from the input, not from
            // the result, so letters already replaced do not disturb the test.
            var joinsBefore = JoinsToPrevious(type) && CausesJoinForward(PreviousJoiningType(logical, i));

            if (c == Lam && NextBase(logical, i) is var alefAt && alefAt >= 0
                && _lamAlef.TryGetValue(logical[alefAt], out var ligature))
            {
                result.Append(joinsBefore ? ligature.Final : ligature.Isolated);
                // Marks written on the lam stay with the ligature; the alef itself is consumed.
                result.Append(logical, i + 1, alefAt - i - 1);
                // The loop's own i++ then steps past the alef. Lam, mark, alef go in as three
                // characters and come out as two, so output indexes need not match input indexes.
                i = alefAt;
                continue;
            }

            var joinsAfter = JoinsToNext(type) && CausesJoinBackward(NextJoiningType(logical, i));
            result.Append(FormOf(c, joinsBefore, joinsAfter));
        }

        return result.ToString();
    }

    private static char FormOf(char c, bool joinsBefore, bool joinsAfter)
    {
        if (!_forms.TryGetValue(c, out var forms))
        {
            return c;
        }

        // Three dual-joining letters in a row come out as initial, medial and final; one standing
        // alone is isolated.
        var form = (joinsBefore, joinsAfter) switch
        {
            (true, true) => forms.Medial,
            (true, false) => forms.Final,
            (false, true) => forms.Initial,
            _ => forms.Isolated,
        };
        // A form Unicode does not encode falls back to the letter itself, drawn in its nominal shape.
        return form == '\0' ? c : form;
    }

    private static bool JoinsToPrevious(JoiningType type) =>
        type is JoiningType.RightJoining or JoiningType.DualJoining or JoiningType.JoinCausing;

    private static bool JoinsToNext(JoiningType type) =>
        type is JoiningType.LeftJoining or JoiningType.DualJoining or JoiningType.JoinCausing;

    /// <summary>
    /// Seen from the neighbour's side: a right-joining letter connects only to the one before it,
    /// so the letter after it starts afresh.
    /// </summary>
    private static bool CausesJoinForward(JoiningType previous) =>
        previous is JoiningType.DualJoining or JoiningType.LeftJoining or JoiningType.JoinCausing;

    private static bool CausesJoinBackward(JoiningType next) =>
        next is JoiningType.DualJoining or JoiningType.RightJoining or JoiningType.JoinCausing;

    /// <summary>
    /// Transparent marks are skipped, so a vowel sign between two letters does not break their
    /// join. The start of the text counts as non-joining.
    /// </summary>
    private static JoiningType PreviousJoiningType(string text, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            var type = ArabicScript.JoiningTypeOf(text[i]);
            if (type != JoiningType.Transparent)
            {
                return type;
            }
        }

        return JoiningType.NonJoining;
    }

    private static JoiningType NextJoiningType(string text, int index)
    {
        var next = NextBase(text, index);
        return next < 0 ? JoiningType.NonJoining : ArabicScript.JoiningTypeOf(text[next]);
    }

    /// <summary>Index of the next character that is not a transparent mark, or -1.</summary>
    private static int NextBase(string text, int index)
    {
        for (var i = index + 1; i < text.Length; i++)
        {
            if (ArabicScript.JoiningTypeOf(text[i]) != JoiningType.Transparent)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A zero stands for a form that does not exist and is skipped. Letters that Shape leaves
    /// unchanged are not listed here, so GlyphSet adds them by range.
    /// </summary>
    internal static IEnumerable<char> OutputCharacters()
    {
        foreach (var forms in _forms.Values)
        {
            foreach (var form in new[] { forms.Isolated, forms.Final, forms.Initial, forms.Medial })
            {
                if (form != '\0')
                {
                    yield return form;
                }
            }
        }

        foreach (var ligature in _lamAlef.Values)
        {
            yield return ligature.Isolated;
            yield return ligature.Final;
        }
    }

    /// <summary>
    /// Repeats the test by which Shape merges the pair, so the two must change together. The index
    /// must lie inside the text.
    /// </summary>
    internal static bool IsLamAlef(string text, int lamIndex) =>
        text[lamIndex] == Lam && NextBase(text, lamIndex) is var alefAt && alefAt >= 0
            && _lamAlef.ContainsKey(text[alefAt]);

    /// <summary>
    /// Each row is five values: letter, isolated, final, initial, medial. An incomplete last row
    /// would index past the end and make the type's initialization fail.
    /// </summary>
    private static Dictionary<char, PresentationForms> LoadForms()
    {
        var rows = ArabicTables.Forms;
        var forms = new Dictionary<char, PresentationForms>(rows.Length / 5);
        for (var i = 0; i < rows.Length; i += 5)
        {
            forms[(char)rows[i]] = new PresentationForms(
                (char)rows[i + 1], (char)rows[i + 2], (char)rows[i + 3], (char)rows[i + 4]);
        }

        return forms;
    }

    /// <summary>
    /// Each row is three values: the alef, then the isolated and the final ligature. No initial or
    /// medial form is kept, as alef does not join onward.
    /// </summary>
    private static Dictionary<char, (char Isolated, char Final)> LoadLamAlef()
    {
        var rows = ArabicTables.LamAlefLigatures;
        var ligatures = new Dictionary<char, (char, char)>(rows.Length / 3);
        for (var i = 0; i < rows.Length; i += 3)
        {
            ligatures[(char)rows[i]] = ((char)rows[i + 1], (char)rows[i + 2]);
        }

        return ligatures;
    }

    private readonly record struct PresentationForms(char Isolated, char Final, char Initial, char Medial);
}
