/*
 * Turns marked-up text into measured, positioned lines. Parse cuts the markup into runs of one
 * style, using Apply to recognise tags, and Layout splits the runs into words, measures them and
 * breaks lines greedily. Styles live in a bold counter and in stacks of sizes and colours, so
 * nested tags fall back to the enclosing style when closed. For right-to-left text the lines are
 * first built from the left and then flipped by Mirror. Strip uses the same parser, so it drops
 * just the tags that Layout would.
 */
using System.Globalization;
using System.Text;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Text;

namespace Brimvale.Engine.Ui;

/// <summary>One styled word or blank of a rich-text line, placed at X (local units, from the line's start).</summary>
public readonly record struct RichPiece(string Text, float X, float Width, float FontSize, bool Bold, Color? Color);

/// <summary>One laid-out rich-text line: its pieces in drawing order, its width and its height.</summary>
public sealed record RichLine(IReadOnlyList<RichPiece> Pieces, float Width, float Height);

/// <summary>
/// The markup a label understands when rich text is on: b, i, u (kept as plain), size=N or size=N%, and
/// color=#RRGGBB[AA] or a colour name. Tags may be left open; anything else shows as typed.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["orange"] = new(1, 0.65f, 0),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
    };

    /// <summary>
    /// A stretch of text under one style; a null Color means no colour tag was open.
    /// </summary>
    private readonly record struct Run(string Text, float Size, bool Bold, Color? Color);

    /// <summary>Lays the marked-up text out in lines no wider than maxWidth at the given base font size.</summary>
    public static List<RichLine> Layout(string markup, float fontSize, float maxWidth, float lineSpacing,
        bool shape, bool rightToLeft, ITextMeasurer measurer)
    {
        var lines = new List<RichLine>();
        var current = new List<RichPiece>();
        // Pen position, the end of the last piece added to the current line; EndLine resets it
        // with the height.
        float x = 0;
        float height = 0;

        void EndLine()
        {
            // Blanks at a line's end take no room.
            while (current.Count > 0 && string.IsNullOrWhiteSpace(current[^1].Text))
            {
                current.RemoveAt(current.Count - 1);
            }

            // Taken from the last piece left, not from x, which still includes the blanks just
            // removed.
            var width = current.Count == 0 ? 0 : current[^1].X + current[^1].Width;
            var pieces = rightToLeft ? Mirror(current, width) : current.ToList();
            // The height is 0 when nothing was added, as with two newlines in a row; such a line
            // gets the base font's height.
            lines.Add(new RichLine(pieces, width, (height > 0 ? height : measurer.LineHeight(fontSize)) * lineSpacing));
            current.Clear();
            x = 0;
            height = 0;
        }

        foreach (var run in Parse(markup, fontSize))
        {
            foreach (var word in Words(run.Text))
            {
                if (word == "\n")
                {
                    EndLine();
                    continue;
                }

                var blank = string.IsNullOrWhiteSpace(word);
                // Blanks at a line's start are dropped too, so wrapped lines begin flush.
                if (blank && current.Count == 0)
                {
                    continue;
                }

                // Shaping comes before measuring, since the prepared text is what gets measured
                // and stored.
                var shown = shape && !blank ? TextLayout.Prepare(word, true, rightToLeft) : word;
                var width = measurer.MeasureText(shown, run.Size);
                // Blanks do not wrap; they hang past the edge until EndLine trims them. A word
                // wider than maxWidth is not split: it gets a line of its own. The half unit
                // absorbs rounding in the summed widths.
                if (!blank && current.Count > 0 && x + width > maxWidth + 0.5f)
                {
                    EndLine();
                }

                current.Add(new RichPiece(shown, x, width, run.Size, run.Bold, run.Color));
                x += width;
                // The tallest piece sets the line's height, so one large word pushes the whole
                // line apart.
                height = Math.Max(height, measurer.LineHeight(run.Size));
            }
        }

        // Empty text still yields one line, but a single newline at the very end does not add an
        // empty one.
        if (current.Count > 0 || lines.Count == 0)
        {
            EndLine();
        }

        return lines;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string markup) => string.Concat(Parse(markup, 1).Select(r => r.Text));

    private static List<RichPiece> Mirror(List<RichPiece> pieces, float width)
    {
        var mirrored = new List<RichPiece>(pieces.Count);
        for (var i = pieces.Count - 1; i >= 0; i--)
        {
            var p = pieces[i];
            mirrored.Add(p with { X = width - p.X - p.Width });
        }

        return mirrored;
    }

    /// <summary>
    /// Yields each space and newline as an item of its own, so nothing is lost: "a  b" gives "a", "
    /// ", " ", "b".
    /// </summary>
    private static IEnumerable<string> Words(string text)
    {
        var word = new StringBuilder();
        foreach (var c in text)
        {
            if (c == '\n' || c == ' ')
            {
                if (word.Length > 0)
                {
                    yield return word.ToString();
                    word.Clear();
                }

                yield return c.ToString();
            }
            else
            {
                word.Append(c);
            }
        }

        if (word.Length > 0)
        {
            yield return word.ToString();
        }
    }

    private static List<Run> Parse(string markup, float baseSize)
    {
        var runs = new List<Run>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var bold = 0;
        var text = new StringBuilder();

        // Closes the pending text under the style in force now, so it has to run before a tag
        // changes that style.
        void Flush()
        {
            if (text.Length > 0)
            {
                runs.Add(new Run(text.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize, bold > 0,
                    colors.Count > 0 ? colors.Peek() : null));
                text.Clear();
            }
        }

        var i = 0;
        while (i < markup.Length)
        {
            // Without a closing bracket the "<" is plain text. After an unknown tag just the "<"
            // is taken as text and the scan moves on by one, so in "a < b <b>" the real tag is
            // still found.
            var close = markup[i] == '<' ? markup.IndexOf('>', i + 1) : -1;
            var tag = close > i ? markup[(i + 1)..close] : null;
            if (tag != null && Apply(tag, baseSize, sizes, colors, ref bold, Flush))
            {
                i = close + 1;
                continue;
            }

            text.Append(markup[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>
    /// Returns true when the tag was understood and must vanish from the text. Flush is called only
    /// once a tag is known to be valid, so a rejected tag does not split a run.
    /// </summary>
    private static bool Apply(string tag, float baseSize, Stack<float> sizes, Stack<Color> colors, ref int bold, Action flush)
    {
        var lower = tag.Trim().ToLowerInvariant();
        switch (lower)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                flush();
                // A stray closing tag is swallowed and cannot drive the count below zero.
                bold = Math.Max(0, bold - 1);
                return true;
            case "i" or "/i" or "u" or "/u":
                return true;
            case "/size":
                flush();
                sizes.TryPop(out _);
                return true;
            case "/color":
                flush();
                colors.TryPop(out _);
                return true;
        }

        if (lower.StartsWith("size="))
        {
            var value = lower[5..].Trim('"', ' ');
            var percent = value.EndsWith('%');
            if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                flush();
                // A percentage refers to the base size, not to the enclosing tag: with base 20,
                // size=150% gives 30 even inside size=40.
                sizes.Push(percent ? baseSize * n / 100f : n);
                return true;
            }
        }

        if (lower.StartsWith("color="))
        {
            var value = tag.Trim()[6..].Trim('"', ' ');
            if (Color.TryParseHex(value, out var c) || _names.TryGetValue(value, out c))
            {
                flush();
                colors.Push(c);
                return true;
            }
        }

        // Bad sizes and unknown colours end here as well, and Parse keeps their tag as text.
        return false;
    }
}
