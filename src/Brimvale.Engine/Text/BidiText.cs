/*
 * Rearranges a logical line so that drawing its characters from left to right shows
 * mixed-direction text correctly. OrderLine cuts the line into clusters, settles the direction of
 * numbers, then of neutrals, turns directions into levels, reverses runs by level and finally
 * copies the text out, mirroring brackets on right-to-left levels. The steps share one cluster
 * list and change it in place, each relying on the classes left by the one before. The base
 * direction decides whatever the text itself leaves open.
 */
using System.Globalization;
using System.Text;

namespace Brimvale.Engine.Text;

/// <summary>
/// Orders one line of mixed right-to-left and left-to-right text for drawing from left to right:
/// a reduced form of the Unicode bidirectional algorithm with levels 0 to 2, no explicit embeddings
/// and no bracket pairing, which is what mixed Arabic and English chat needs.
/// </summary>
public static class BidiText
{
    public static string ToVisual(string logicalLine, bool rightToLeftBase)
    {
        ArgumentNullException.ThrowIfNull(logicalLine);
        // With a left-to-right base and no right-to-left character every level would be 0, so the
        // text is already in drawing order. A right-to-left base gets no such shortcut: there
        // "Hi!" becomes "!Hi".
        if (!rightToLeftBase && !HasRightToLeft(logicalLine))
        {
            return logicalLine;
        }

        if (logicalLine.Contains('\n'))
        {
            // Each line is its own paragraph; callers normally pass one line at a time.
            var lines = logicalLine.Split('\n');
            return string.Join('\n', lines.Select(line => OrderLine(line, rightToLeftBase)));
        }

        return OrderLine(logicalLine, rightToLeftBase);
    }

    private static string OrderLine(string line, bool rightToLeftBase)
    {
        // An empty line has to leave here, because Reorder takes the highest level with Max, which
        // throws on an empty list.
        if (line.Length == 0)
        {
            return line;
        }

        var clusters = Clusters(line);
        // Numbers go first, while separators and signs still have their own classes;
        // ResolveNeutrals overwrites those, and it needs the numbers' direction to settle the
        // spaces beside them.
        ResolveNumbers(clusters, rightToLeftBase);
        ResolveNeutrals(clusters, rightToLeftBase);
        AssignLevels(clusters, line, rightToLeftBase);
        Reorder(clusters);

        var visual = new StringBuilder(line.Length);
        foreach (var cluster in clusters)
        {
            var start = visual.Length;
            visual.Append(line, cluster.Start, cluster.Length);
            // Odd levels run right to left, so brackets there must swap to keep enclosing their
            // text. With capitals as right-to-left letters, "A(B)" is reversed to ")B(A" and
            // mirrored to "(B)A".
            if ((cluster.Level & 1) == 1 && Mirror(line[cluster.Start]) is var mirrored && mirrored != '\0')
            {
                visual[start] = mirrored;
            }
        }

        return visual.ToString();
    }

    private static bool HasRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (ClassOf(c) == BidiClass.Right)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A base character with its marks (and a surrogate pair) moves as one unit.</summary>
    private static List<Cluster> Clusters(string line)
    {
        var clusters = new List<Cluster>();
        var i = 0;
        while (i < line.Length)
        {
            var start = i;
            // A lone surrogate counts as one character, so the index moves on even in malformed
            // text.
            i += char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]) ? 2 : 1;
            while (i < line.Length && ArabicScript.IsCombiningMark(line[i]))
            {
                i++;
            }

            var type = ClassOf(line[start]);
            // Only a mark with no base before it, at the start of the line, is still classed as
            // Mark here; it is then treated as a neutral.
            clusters.Add(new Cluster(start, i - start, type == BidiClass.Mark ? BidiClass.Other : type));
        }

        return clusters;
    }

    /// <summary>
    /// Digits with the separators between them, a sign in front and terminators around
    /// ("1,000.50", "12:30", "-5", "%20") become one number; a number reads left to right,
    /// and counts as right-to-left for its neighbours unless it follows left-to-right text.
    /// </summary>
    private static void ResolveNumbers(List<Cluster> clusters, bool rightToLeftBase)
    {
        var i = 0;
        while (i < clusters.Count)
        {
            if (clusters[i].Class != BidiClass.Digit)
            {
                i++;
                continue;
            }

            var start = i;
            var end = i + 1;
            while (true)
            {
                while (end < clusters.Count && clusters[end].Class == BidiClass.Digit)
                {
                    end++;
                }

                // A separator or sign joins only with a digit right after it. "12:30" grows from
                // end 1 over the second digit to 2, then to 4 and 5, while the dot in "12." stays
                // outside and is resolved as a neutral.
                if (end + 1 < clusters.Count
                    && clusters[end].Class is BidiClass.Separator or BidiClass.Sign
                    && clusters[end + 1].Class == BidiClass.Digit)
                {
                    end += 2;
                    continue;
                }

                break;
            }

            while (end < clusters.Count && clusters[end].Class == BidiClass.Terminator)
            {
                end++;
            }

            // The sign is taken before the leading terminators, so "$-5" becomes one number.
            // Clusters of an earlier number already have a number class, so this backward search
            // cannot take them again.
            if (start > 0 && clusters[start - 1].Class == BidiClass.Sign)
            {
                start--;
            }

            while (start > 0 && clusters[start - 1].Class == BidiClass.Terminator)
            {
                start--;
            }

            // The last letter direction before the number decides, and earlier numbers are passed
            // over. After Latin text the digits stay in that run; after Arabic they form a
            // left-to-right island inside the right-to-left run.
            var direction = PrecedingStrong(clusters, start, rightToLeftBase) == BidiClass.Left
                ? BidiClass.NumberLeft
                : BidiClass.NumberRight;
            for (var k = start; k < end; k++)
            {
                clusters[k] = clusters[k] with { Class = direction };
            }

            i = end;
        }
    }

    private static BidiClass PrecedingStrong(List<Cluster> clusters, int index, bool rightToLeftBase)
    {
        for (var k = index - 1; k >= 0; k--)
        {
            if (clusters[k].Class is BidiClass.Left or BidiClass.Right)
            {
                return clusters[k].Class;
            }
        }

        return rightToLeftBase ? BidiClass.Right : BidiClass.Left;
    }

    /// <summary>Spaces and punctuation between two runs of one direction take it; otherwise the base's.</summary>
    private static void ResolveNeutrals(List<Cluster> clusters, bool rightToLeftBase)
    {
        var baseDirection = rightToLeftBase ? BidiClass.Right : BidiClass.Left;
        var i = 0;
        while (i < clusters.Count)
        {
            if (!IsNeutral(clusters[i].Class))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < clusters.Count && IsNeutral(clusters[i].Class))
            {
                i++;
            }

            // The line's edges count as the base direction. In a left-to-right line ending in
            // Arabic and "!", the sides differ, so the "!" takes the base and is drawn at the far
            // right.
            var before = start == 0 ? baseDirection : Direction(clusters[start - 1].Class);
            var after = i == clusters.Count ? baseDirection : Direction(clusters[i].Class);
            var resolved = before == after ? before : baseDirection;
            for (var k = start; k < i; k++)
            {
                clusters[k] = clusters[k] with { Class = resolved };
            }
        }
    }

    private static void AssignLevels(List<Cluster> clusters, string line, bool rightToLeftBase)
    {
        // Only Left, Right and the two number classes remain by now. Right is 1 under either base;
        // left-to-right text is 0 in a left-to-right line but 2 in a right-to-left one, so that it
        // is reversed twice and reads forwards.
        var baseLevel = rightToLeftBase ? 1 : 0;
        for (var k = 0; k < clusters.Count; k++)
        {
            var level = clusters[k].Class switch
            {
                BidiClass.Right => 1,
                BidiClass.NumberRight => 2,
                _ => rightToLeftBase ? 2 : 0,
            };
            clusters[k] = clusters[k] with { Level = level };
        }

        // Trailing white space sits at the paragraph's own edge, whatever came before it.
        for (var k = clusters.Count - 1; k >= 0 && char.IsWhiteSpace(line[clusters[k].Start]); k--)
        {
            clusters[k] = clusters[k] with { Level = baseLevel };
        }
    }

    /// <summary>
    /// Reverses runs from the highest level down to 1. With capitals as right-to-left letters, "a
    /// BC 12" has levels 0 0 1 1 1 2 2: level 2 turns "12" into "21", then level 1 turns "BC 21"
    /// into "12 CB", giving "a 12 CB".
    /// </summary>
    private static void Reorder(List<Cluster> clusters)
    {
        var highest = clusters.Max(c => c.Level);
        var lowestOdd = clusters.Where(c => (c.Level & 1) == 1).Select(c => c.Level).DefaultIfEmpty(1).Min();
        for (var level = highest; level >= lowestOdd; level--)
        {
            var i = 0;
            while (i < clusters.Count)
            {
                if (clusters[i].Level < level)
                {
                    i++;
                    continue;
                }

                var start = i;
                while (i < clusters.Count && clusters[i].Level >= level)
                {
                    i++;
                }

                clusters.Reverse(start, i - start);
            }
        }
    }

    private static bool IsNeutral(BidiClass type) =>
        type is BidiClass.WhiteSpace or BidiClass.Other or BidiClass.Separator or BidiClass.Sign
            or BidiClass.Terminator;

    /// <summary>
    /// Meant for classes that are no longer neutral; a number counts as the side it was resolved
    /// to.
    /// </summary>
    private static BidiClass Direction(BidiClass type) =>
        type is BidiClass.Left or BidiClass.NumberLeft ? BidiClass.Left : BidiClass.Right;

    /// <summary>
    /// The order of the tests matters. Arabic digits, comma and percent sign, U+FEFF and the vowel
    /// marks all lie in ranges that IsArabic accepts, so they must be caught before that test makes
    /// them Right. Likewise U+00A0 is a separator here, though it is also white space.
    /// </summary>
    private static BidiClass ClassOf(char c)
    {
        switch (c)
        {
            case '\u200E':
                return BidiClass.Left;
            case '\uFEFF':
                return BidiClass.Other;
            case '\u200F' or '\u061C':
                return BidiClass.Right;
            case (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9'):
                return BidiClass.Digit;
            case ',' or '.' or ':' or '/' or '\u00A0' or '\u060C' or '\u066B' or '\u066C':
                return BidiClass.Separator;
            case '+' or '-' or '\u2212':
                return BidiClass.Sign;
            case '%' or '#' or '\u00B0' or '\u00B1' or '\u066A' or '\u2030' or '\u2031':
                return BidiClass.Terminator;
        }

        if (ArabicScript.IsCombiningMark(c))
        {
            return BidiClass.Mark;
        }

        if (ArabicScript.IsArabic(c) || c is (>= '\u0590' and <= '\u05FF') or (>= '\u0700' and <= '\u08FF')
            or (>= '\uFB1D' and <= '\uFB4F'))
        {
            return BidiClass.Right;
        }

        if (char.IsWhiteSpace(c))
        {
            return BidiClass.WhiteSpace;
        }

        if (char.IsLetter(c))
        {
            return BidiClass.Left;
        }

        // Currency signs count as terminators so that "$5" moves as one number.
        return CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.CurrencySymbol
            ? BidiClass.Terminator
            : BidiClass.Other;
    }

    /// <summary>
    /// Zero means the character has no mirror image. A new pair needs an entry in both directions.
    /// </summary>
    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => '\0',
    };

    /// <summary>
    /// Digit and Mark are passing states: Clusters replaces Mark and ResolveNumbers replaces Digit
    /// before levels are assigned.
    /// </summary>
    private enum BidiClass
    {
        Left,
        Right,
        Digit,
        NumberLeft,
        NumberRight,
        Separator,
        Sign,
        Terminator,
        Mark,
        WhiteSpace,
        Other,
    }

    /// <summary>
    /// Start and Length point into the logical line and stay valid when Reorder moves the cluster.
    /// Level means nothing until AssignLevels has run.
    /// </summary>
    private readonly record struct Cluster(int Start, int Length, BidiClass Class, int Level = 0);
}
