using System.Text;

namespace Brimvale.Engine.Text;

/// <summary>
/// Breaks text into lines that fit a width, then shapes and orders each line for drawing.
/// Wrapping works on the logical (typed) text so a line holds the words a reader expects in it.
/// </summary>
public static class TextLayout
{
    public static IReadOnlyList<string> Wrap(string logical, float maxWidth, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(logical);
        ArgumentNullException.ThrowIfNull(measure);

        var lines = new List<string>();
        foreach (var paragraph in SplitLines(logical))
        {
            WrapParagraph(paragraph, maxWidth, measure, lines);
        }

        return lines;
    }

    /// <summary>
    /// Wraps, measuring each line as it will be drawn, then shapes and orders every line; with
    /// <paramref name="shape"/> off the lines come back as typed.
    /// </summary>
    public static IReadOnlyList<string> PrepareLines(
        string text, float maxWidth, Func<string, float> measure, bool shape, bool rightToLeftBase)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (!shape)
        {
            return Wrap(text, maxWidth, measure);
        }

        var lines = Wrap(text, maxWidth, line => measure(ArabicShaper.Shape(line)));
        return lines.Select(line => PrepareLine(line, rightToLeftBase)).ToList();
    }

    /// <summary>Shapes and orders every line of the text without a width limit; newlines are kept.</summary>
    public static string Prepare(string text, bool shape, bool rightToLeftBase)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!shape)
        {
            return text;
        }

        if (!text.Contains('\n'))
        {
            return PrepareLine(text, rightToLeftBase);
        }

        return string.Join('\n', text.Split('\n').Select(line => PrepareLine(line, rightToLeftBase)));
    }

    private static string PrepareLine(string line, bool rightToLeftBase) =>
        BidiText.ToVisual(ArabicShaper.Shape(line), rightToLeftBase);

    private static IEnumerable<string> SplitLines(string text) =>
        text.Split('\n').Select(line => line.EndsWith('\r') ? line[..^1] : line);

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (paragraph.Length == 0 || Fits(paragraph, maxWidth, measure))
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        var i = 0;
        while (i < paragraph.Length)
        {
            var spacesStart = i;
            while (i < paragraph.Length && paragraph[i] == ' ')
            {
                i++;
            }

            var wordStart = i;
            while (i < paragraph.Length && paragraph[i] != ' ')
            {
                i++;
            }

            var spaces = paragraph[spacesStart..wordStart];
            var word = paragraph[wordStart..i];
            var candidate = string.Concat(line.ToString(), spaces, word);
            if (Fits(candidate, maxWidth, measure))
            {
                line.Clear().Append(candidate);
                continue;
            }

            // The spaces at a break are dropped: neither line should start or end with them.
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (word.Length == 0 || Fits(word, maxWidth, measure))
            {
                line.Append(word);
                continue;
            }

            var pieces = BreakWord(word, maxWidth, measure);
            lines.AddRange(pieces.Take(pieces.Count - 1));
            line.Append(pieces[^1]);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }
    }

    /// <summary>Breaks a word too long for a line between characters, each piece at least one unit.</summary>
    private static List<string> BreakWord(string word, float maxWidth, Func<string, float> measure)
    {
        var pieces = new List<string>();
        var start = 0;
        var end = 0;
        while (end < word.Length)
        {
            var next = UnitEnd(word, end);
            if (end > start && !Fits(word[start..next], maxWidth, measure))
            {
                pieces.Add(word[start..end]);
                start = end;
            }

            end = next;
        }

        pieces.Add(word[start..end]);
        return pieces;
    }

    /// <summary>
    /// End of the unit that starts at <paramref name="index"/>: a character with its marks, a
    /// surrogate pair, or a lam with its alef, which the shaper draws as one ligature.
    /// </summary>
    private static int UnitEnd(string text, int index)
    {
        var lamAlef = ArabicShaper.IsLamAlef(text, index);
        var i = index + (char.IsHighSurrogate(text[index]) && index + 1 < text.Length
            && char.IsLowSurrogate(text[index + 1]) ? 2 : 1);
        while (i < text.Length && ArabicScript.IsCombiningMark(text[i]))
        {
            i++;
        }

        if (lamAlef)
        {
            while (ArabicScript.JoiningTypeOf(text[i]) == JoiningType.Transparent)
            {
                i++;
            }

            i++;
            while (i < text.Length && ArabicScript.IsCombiningMark(text[i]))
            {
                i++;
            }
        }

        return i;
    }

    private static bool Fits(string text, float maxWidth, Func<string, float> measure) =>
        measure(text) <= maxWidth;
}
