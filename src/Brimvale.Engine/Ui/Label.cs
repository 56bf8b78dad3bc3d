/*
 * Breaks text into lines for a rectangle and draws them, as plain strings or, with RichText on, as
 * pieces with their own size and colour. Draw, Lines and AppliedFontSize all go through Prepare,
 * which wraps, shrinks or cuts the text and caches the result under a key of its inputs. Plain
 * text is wrapped and cut in typed order, and only the finished lines are put into visual order.
 * GetLayoutWidth and GetLayoutHeight bypass the cache and measure at the full FontSize, without
 * best fit or truncation.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Text;

namespace Brimvale.Engine.Ui;

/// <summary>
/// Text in a rectangle: wrapped, aligned, shaped and ordered for Arabic, with truncation or shrink-to-fit.
/// Lines are prepared once and kept until the text, the size or the settings change.
/// </summary>
public class Label : UiGraphic, ILayoutElement
{
    public const string Ellipsis = "…";

    /// <summary>
    /// Holds one result. Property setters don't clear it; the next Prepare sees that the key
    /// differs and builds a new one.
    /// </summary>
    private Prepared? _cache;
    private string _text = "";

    public Label()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
    }

    /// <summary>The text as typed; null reads as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 40f;

    public HorizontalAlign HorizontalAlignment { get; set; }

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; }

    /// <summary>The smallest font size best fit may shrink to.</summary>
    public float MinFontSize { get; set; } = 16f;

    /// <summary>A multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Right-to-left base direction; when null, on whenever the text holds Arabic letters.</summary>
    public bool? RightToLeft { get; set; }

    /// <summary>Shows the text exactly as typed: no shaping and no reordering.</summary>
    public bool Unshaped { get; set; }

    /// <summary>
    /// Off by default, so markup in a text from another player is shown as typed. When on, the tags of
    /// <see cref="Ui.RichText"/> set bold, size and colour word by word.
    /// </summary>
    public bool RichText { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineThickness { get; set; } = 2f;

    /// <summary>
    /// A set value wins, even false over Arabic text; the text is searched only when RightToLeft is
    /// null.
    /// </summary>
    public bool IsRightToLeft => RightToLeft ?? ArabicScript.ContainsArabic(Text);

    /// <summary>The alignment after Auto is resolved.</summary>
    public HorizontalAlign ResolvedAlignment => HorizontalAlignment == HorizontalAlign.Auto
        ? IsRightToLeft ? HorizontalAlign.Right : HorizontalAlign.Left
        : HorizontalAlignment;

    /// <summary>The lines as drawn (visual order) for the node's current size.</summary>
    public IReadOnlyList<string> Lines => Prepare(Node.Size).Lines;

    /// <summary>The font size drawn, after best fit.</summary>
    public float AppliedFontSize => Prepare(Node.Size).FontSize;

    private static ITextMeasurer Measurer => Host.Current?.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        var scale = Node.WorldScale;
        var color = DrawColor(Color, alpha);
        // Leaves before Prepare, so a label with nothing to show costs no layout.
        if (rect.Width <= 0 || rect.Height <= 0 || scale.Y <= 0 || color.A <= 0.001f || Text.Length == 0)
        {
            return;
        }

        var prepared = Prepare(Node.Size);
        if (prepared.Rich != null)
        {
            DrawRich(renderer, prepared.Rich, color, alpha);
            return;
        }

        var measurer = Measurer;
        var advance = measurer.LineHeight(prepared.FontSize) * LineSpacing;
        var blockHeight = prepared.Lines.Count * advance;
        var size = Node.Size;
        // With a height of 100 and two lines of 30, the block starts at 0 for top, 40 for bottom
        // and 20 for middle. A block taller than the node gives a negative start, and in the
        // middle case spills equally above and below.
        var top = VerticalAlignment switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => size.Y - blockHeight,
            _ => (size.Y - blockHeight) / 2,
        };
        var align = ResolvedAlignment;
        var outline = OutlineColor is { } o ? DrawColor(o, alpha) : (Color?)null;

        for (var i = 0; i < prepared.Lines.Count; i++)
        {
            var line = prepared.Lines[i];
            // An empty line draws nothing but keeps its height, since the offset below comes from
            // the index.
            if (line.Length == 0)
            {
                continue;
            }

            var width = measurer.MeasureText(line, prepared.FontSize);
            var x = align switch
            {
                HorizontalAlign.Center => (size.X - width) / 2,
                HorizontalAlign.Right => size.X - width,
                _ => 0,
            };
            // Offsets are in the node's own units and are scaled here; the rectangle's position is
            // already in world units.
            var position = rect.Position + new Vector2(x, top + i * advance) * scale;
            var fontSize = prepared.FontSize * scale.Y;
            if (outline is { } outlineColor)
            {
                // Eight copies shifted around the position form the outline. They are drawn first
                // so that the text itself lies on top.
                var t = OutlineThickness * scale.Y;
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                        {
                            renderer.DrawText(line, position + new Vector2(dx * t, dy * t), fontSize, outlineColor);
                        }
                    }
                }
            }

            renderer.DrawText(line, position, fontSize, color);
        }
    }

    private void DrawRich(IRenderer renderer, List<RichLine> lines, Color color, float alpha)
    {
        var rect = Node.WorldRect;
        var scale = Node.WorldScale;
        var size = Node.Size;
        // Rich lines differ in height, so the block is their sum and y advances by each line's own
        // height.
        var blockHeight = lines.Sum(l => l.Height);
        var y = VerticalAlignment switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => size.Y - blockHeight,
            _ => (size.Y - blockHeight) / 2,
        };
        var align = ResolvedAlignment;
        foreach (var line in lines)
        {
            var x = align switch
            {
                HorizontalAlign.Center => (size.X - line.Width) / 2,
                HorizontalAlign.Right => size.X - line.Width,
                _ => 0,
            };
            foreach (var piece in line.Pieces)
            {
                // Skipping blanks moves nothing, because each piece carries its own X.
                if (string.IsNullOrWhiteSpace(piece.Text))
                {
                    continue;
                }

                // A piece's own colour replaces the label's but still passes through DrawColor, so
                // it fades with the rest.
                var pieceColor = piece.Color is { } c ? DrawColor(c, alpha) : color;
                // Words of a smaller size sit on the line's baseline, not its top.
                var drop = line.Height / LineSpacing - Measurer.LineHeight(piece.FontSize);
                // The line height includes LineSpacing, so drop divides it out first: a height of
                // 60 at spacing 1.5 gives 40, and a piece 30 high moves down by 10.
                var position = rect.Position + new Vector2(x + piece.X, y + drop) * scale;
                renderer.DrawText(piece.Text, position, piece.FontSize * scale.Y, pieceColor);
                if (piece.Bold)
                {
                    // One font file: bold is the word drawn twice, a hair apart.
                    renderer.DrawText(piece.Text, position + new Vector2(Math.Max(1, piece.FontSize / 24) * scale.X, 0),
                        piece.FontSize * scale.Y, pieceColor);
                }
            }

            y += line.Height;
        }
    }

    public LayoutSizes GetLayoutWidth()
    {
        if (RichText)
        {
            // Infinite width means only the breaks in the text itself end a line, which gives the
            // width the label would like.
            var lines = RichLayout(float.PositiveInfinity, 1f);
            return new LayoutSizes(0, MathF.Ceiling(lines.Max(l => l.Width)), 0);
        }

        var text = Text;
        var measurer = Measurer;
        float widest = 0;
        foreach (var line in text.Split('\n'))
        {
            // Measured in the form that is drawn, because shaping can change the width.
            widest = Math.Max(widest, measurer.MeasureText(Unshaped ? line : TextLayout.Prepare(line, true, IsRightToLeft), FontSize));
        }

        return new LayoutSizes(0, MathF.Ceiling(widest), 0);
    }

    public LayoutSizes GetLayoutHeight(float width)
    {
        if (RichText)
        {
            return new LayoutSizes(0, MathF.Ceiling(RichLayout(WordWrap ? width : float.PositiveInfinity, 1f).Sum(l => l.Height)), 0);
        }

        // The height depends on the width given, as a narrower one wraps into more lines. Three
        // lines of 40.5 at spacing 1 make 121.5, rounded up to 122.
        var lines = WrapLogical(Text, WordWrap ? width : float.PositiveInfinity, FontSize);
        return new LayoutSizes(0, MathF.Ceiling(lines.Count * Measurer.LineHeight(FontSize) * LineSpacing), 0);
    }


    /// <summary>
    /// The factor scales the base size for best fit. The Ui prefix is needed because the bool
    /// property RichText hides the class of that name here.
    /// </summary>
    private List<RichLine> RichLayout(float width, float factor) =>
        Ui.RichText.Layout(Text, FontSize * factor, Math.Max(1, width), LineSpacing, !Unshaped, IsRightToLeft, Measurer);

    private Prepared PrepareRich(PrepareKey key, Vector2 size)
    {
        var width = WordWrap ? size.X : float.PositiveInfinity;
        var factor = 1f;
        var lines = RichLayout(width, factor);
        if (Overflow == TextOverflow.BestFit)
        {
            while (FontSize * factor > MinFontSize &&
                   (lines.Sum(l => l.Height) > size.Y + 0.5f || lines.Any(l => l.Width > size.X + 0.5f)))
            {
                // Each step takes one unit off the base size: from 40, the factor goes 1, 0.975,
                // 0.95, for sizes 40, 39, 38. With a minimum of 16 it is held at 0.4.
                factor = Math.Max(MinFontSize / FontSize, factor - 1f / FontSize);
                lines = RichLayout(width, factor);
            }
        }
        else if (Overflow == TextOverflow.Truncate)
        {
            var kept = new List<RichLine>();
            float used = 0;
            foreach (var line in lines)
            {
                // Drops whole lines, with no ellipsis. The first line is kept even when it is too
                // tall, so the label doesn't go blank.
                if (kept.Count > 0 && used + line.Height > size.Y + 0.5f)
                {
                    break;
                }

                kept.Add(line);
                used += line.Height;
            }

            lines = kept;
        }

        // Joins the pieces of each line so that Lines also answers for rich text.
        var plain = lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToList();
        return new Prepared(key, plain, FontSize * factor, lines);
    }

    private Prepared Prepare(Vector2 size)
    {
        // The measurer is part of the key, so lines made with the approximate one are redone once
        // the host supplies another.
        var key = new PrepareKey(Text, FontSize, size, WordWrap, Overflow, MinFontSize, LineSpacing, IsRightToLeft,
            Unshaped, RichText, Measurer);
        if (_cache is { } cached && cached.Key == key)
        {
            return cached;
        }

        if (RichText)
        {
            _cache = PrepareRich(key, size);
            return _cache;
        }

        var text = Text;
        var fontSize = FontSize;
        var lines = Layout(text, size, fontSize);
        if (Overflow == TextOverflow.BestFit)
        {
            // Wraps again at each size, since a smaller font puts more words on a line and can
            // lower the line count. Max makes the last step land exactly on MinFontSize: 17.5 goes
            // to 16.5, then 16.
            while (fontSize > MinFontSize && !Fits(lines, size, fontSize))
            {
                fontSize = Math.Max(MinFontSize, fontSize - 1);
                lines = Layout(text, size, fontSize);
            }

            // Still too long at the smallest size: cut it rather than spill over its neighbours.
            if (!Fits(lines, size, fontSize))
            {
                lines = Truncate(lines, size, fontSize);
            }
        }
        else if (Overflow == TextOverflow.Truncate)
        {
            lines = Truncate(lines, size, fontSize);
        }

        // Reordering comes last: wrapping and cutting work from the logical end of a line, which
        // in right-to-left text is not the end of the visual string.
        var rtl = IsRightToLeft;
        var visual = lines.Select(l => Unshaped ? l : TextLayout.Prepare(l, true, rtl)).ToList();
        _cache = new Prepared(key, visual, fontSize);
        return _cache;
    }

    private List<string> Layout(string text, Vector2 size, float fontSize) =>
        WrapLogical(text, WordWrap ? size.X : float.PositiveInfinity, fontSize);

    private List<string> WrapLogical(string text, float width, float fontSize)
    {
        var measurer = Measurer;
        // Shaped but not reordered: Arabic letters change form, and so width, when they join,
        // while the line must stay in typed order to be broken.
        Func<string, float> measure = Unshaped
            ? s => measurer.MeasureText(s, fontSize)
            : s => measurer.MeasureText(ArabicShaper.Shape(s), fontSize);
        return TextLayout.Wrap(text, Math.Max(1, width), measure).ToList();
    }

    /// <summary>
    /// Measures as WrapLogical does, so the checks for fitting agree with where the lines were
    /// broken.
    /// </summary>
    private float MeasureLogical(string line, float fontSize) =>
        Measurer.MeasureText(Unshaped ? line : ArabicShaper.Shape(line), fontSize);

    private bool Fits(List<string> lines, Vector2 size, float fontSize)
    {
        // Half a unit of slack absorbs rounding: in a height of 80, two lines of 40.2 make 80.4
        // and pass, while two of 40.3 make 80.6 and fail.
        if (lines.Count * Measurer.LineHeight(fontSize) * LineSpacing > size.Y + 0.5f)
        {
            return false;
        }

        return lines.All(l => MeasureLogical(l, fontSize) <= size.X + 0.5f);
    }

    private List<string> Truncate(List<string> lines, Vector2 size, float fontSize)
    {
        var advance = Measurer.LineHeight(fontSize) * LineSpacing;
        // A height of 100 with an advance of 30 holds 3 lines. At least one is kept, even in a box
        // lower than a line.
        var maxLines = Math.Max(1, (int)Math.Floor((size.Y + 0.5f) / advance));
        var result = new List<string>(lines.Take(maxLines));
        for (var i = 0; i < result.Count; i++)
        {
            // The last kept line gets an ellipsis when lines were dropped after it, even if it
            // fits by itself. Other lines get one only when too wide, as can happen with WordWrap
            // off.
            var cut = i == result.Count - 1 && lines.Count > maxLines;
            if (cut || MeasureLogical(result[i], fontSize) > size.X + 0.5f)
            {
                result[i] = WithEllipsis(result[i], size.X, fontSize);
            }
        }

        return result;
    }

    private string WithEllipsis(string line, float width, float fontSize)
    {
        var end = line.Length;
        // Shortens from the end until the rest and the ellipsis fit together. Trailing blanks are
        // trimmed, so a cut after "Hello " gives "Hello…". When nothing fits, the ellipsis is
        // returned alone, even if it is wider than the box.
        while (end > 0 && MeasureLogical(line[..end].TrimEnd() + Ellipsis, fontSize) > width + 0.5f)
        {
            end--;
            // Never split a surrogate pair.
            if (end > 0 && char.IsLowSurrogate(line[end]))
            {
                end--;
            }
        }

        return line[..end].TrimEnd() + Ellipsis;
    }

    /// <summary>
    /// Compared by value. A new setting that affects the lines or their size must be added here, or
    /// Prepare goes on returning the old lines after it changes.
    /// </summary>
    private readonly record struct PrepareKey(
        string Text, float FontSize, Vector2 Size, bool WordWrap, TextOverflow Overflow, float MinFontSize,
        float LineSpacing, bool RightToLeft, bool Unshaped, bool RichText, ITextMeasurer Measurer);

    /// <summary>
    /// Lines are in visual order and FontSize is the size after best fit. Rich is null for plain
    /// text, and Draw chooses its path by that.
    /// </summary>
    private sealed record Prepared(PrepareKey Key, IReadOnlyList<string> Lines, float FontSize, List<RichLine>? Rich = null);
}
