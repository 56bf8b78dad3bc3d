/*
 * Checks how Label wraps, aligns, shortens and draws its text. AddLabel builds a label, applies
 * the test's settings and runs one frame; the tests then read the lines and size the label settled
 * on, and the text calls the recording renderer received. Expected widths come from
 * ApproximateTextMeasurer at size 40, the size the labels start with. Tests that build a second
 * label destroy the first, since both would otherwise be drawn in the same frame.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class LabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _renderer = new();

    public LabelTests() => _host.Renderer = _renderer;

    public void Dispose() => _host.Dispose();

    private Label AddLabel(string text, float width = 400, float height = 300, Action<Label>? setup = null)
    {
        var node = _host.Root.AddChild("Label").Place(0, 0, width, height, 100, 100);
        var label = node.AddComponent(new Label { Text = text, FontSize = 40 });
        // Settings are applied before the frame, so the first layout already uses them. Clearing
        // the calls afterwards leaves just this frame in the record.
        setup?.Invoke(label);
        _renderer.Calls.Clear();
        _host.Frame();
        return label;
    }

    /// <summary>
    /// The 40 must match the font size set in AddLabel, or the measured widths would say nothing
    /// about the drawn lines.
    /// </summary>
    private static float Width(string line) => ApproximateTextMeasurer.Instance.MeasureText(line, 40);

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog again and again", 300)]
    [InlineData("مرحبا بكم في اللعبة الجديدة مع الرفاق", 250)]
    [InlineData("Gold 1500 ذهب for the winner of round 3", 260)]
    [InlineData("Supercalifragilisticexpialidocious", 200)]
    // No lam-alef in the rows: that pair becomes one glyph and would change the letter count.
    public void Wrapped_lines_fit_the_width_and_keep_every_letter(string text, float width)
    {
        // A height of 2000 leaves room for all lines, so the width is the only limit at work.
        var label = AddLabel(text, width, 2000);

        Assert.True(label.Lines.Count > 1);
        Assert.All(label.Lines, line => Assert.True(Width(line) <= width + 0.5f, $"'{line}' is {Width(line)} wide"));
        // Spaces are left out of the count because a line break swallows the one it replaces.
        // Shaping and reordering change letters and their places but not their number.
        Assert.Equal(text.Replace(" ", "").Length, label.Lines.Sum(l => l.Replace(" ", "").Length));
    }

    [Fact]
    public void An_unshaped_label_shows_the_text_as_typed()
    {
        const string text = "لا سلام 12";
        var shaped = AddLabel(text);
        var shapedLine = shaped.Lines.Single();
        shaped.Node.DestroyImmediate();
        var raw = AddLabel(text, setup: l => l.Unshaped = true);

        Assert.NotEqual(text, shapedLine);
        Assert.Equal(text, raw.Lines.Single());
        // The renderer must get the typed text too; checking Lines alone would miss a change made
        // while drawing.
        Assert.Equal(text, _renderer.Texts.Single().Text);
    }

    /// <summary>
    /// Null lets the text decide, and the mixed row shows that a Latin start doesn't make a line
    /// left-to-right when Arabic follows. A set value wins over the text, and automatic alignment
    /// follows the resulting direction.
    /// </summary>
    [Theory]
    [InlineData("مرحبا", null, true, HorizontalAlign.Auto, "right")]
    [InlineData("Hello", null, false, HorizontalAlign.Auto, "left")]
    [InlineData("Hi مرحبا", null, true, HorizontalAlign.Auto, "right")]
    [InlineData("مرحبا", false, false, HorizontalAlign.Auto, "left")]
    [InlineData("Hello", true, true, HorizontalAlign.Auto, "right")]
    [InlineData("مرحبا", null, true, HorizontalAlign.Center, "center")]
    public void Right_to_left_follows_the_text_unless_set_and_auto_alignment_follows_it(
        string text, bool? rightToLeft, bool expectedRtl, HorizontalAlign alignment, string expectedSide)
    {
        var label = AddLabel(text, setup: l =>
        {
            l.RightToLeft = rightToLeft;
            l.HorizontalAlignment = alignment;
        });

        var drawn = _renderer.Texts.Single().Rect;
        // The box runs from 100 to 500 with its centre at 300. The drawn rectangle must hug the
        // text for this to work: one as wide as the box would match the first test and always
        // count as left.
        var side = Math.Abs(drawn.X - 100) < 0.01f ? "left"
            : Math.Abs(drawn.Right - 500) < 0.01f ? "right"
            : Math.Abs(drawn.Center.X - 300) < 0.01f ? "center" : $"x {drawn.X}";
        Assert.Equal(expectedRtl, label.IsRightToLeft);
        Assert.Equal(expectedSide, side);
    }

    [Fact]
    public void Markup_is_shown_as_typed_unless_rich_text_is_on()
    {
        const string markup = "<b>Win</b> <color=#FF0000>now</color> <size=50%>small</size> <blink>x</blink>";
        // The width of 4000 keeps the markup on one line, so wrapping can't split the pieces
        // compared below.
        var plain = AddLabel(markup, 4000);
        Assert.Equal(markup, _renderer.Texts.Single().Text);

        plain.Node.DestroyImmediate();
        AddLabel(markup, 4000, setup: l => l.RichText = true);
        // The third value tells whether the piece is pure red, which is what the colour tag asks
        // for. The size tag gives 50% of 40, hence 20.
        var drawn = _renderer.Texts.Select(t => (t.Text, t.Size, t.Color == new Color(1, 0, 0))).ToList();

        // Bold is drawn twice; an unknown tag stays as typed.
        Assert.Equal(new[]
        {
            ("Win", 40f, false), ("Win", 40f, false), ("now", 40f, true), ("small", 20f, false), ("<blink>x</blink>", 40f, false),
        }, drawn);
    }

    [Fact]
    public void Open_size_tags_carry_on_and_rich_lines_wrap_to_the_width()
    {
        var label = AddLabel("<b><size=100%>Terms</b><size=70%>one two three four five six", 300, 2000, l => l.RichText = true);

        Assert.Equal(40, _renderer.Texts.First().Size);
        // The bold word takes the first two calls, so they are skipped. What follows is 70% of 40
        // = 28, and as the tag is never closed it must hold on the wrapped lines too.
        Assert.All(_renderer.Texts.Skip(2), t => Assert.Equal(28, t.Size));
        Assert.True(label.Lines.Count > 1);
        // The box ends at 100 + 300; the extra 2 is a tolerance.
        Assert.All(_renderer.Texts, t => Assert.True(t.Rect.Right <= 100 + 300 + 2, $"'{t.Text}' ends at {t.Rect.Right}"));
    }

    [Fact]
    public void Truncation_ends_the_last_line_that_fits_with_an_ellipsis()
    {
        // At size 40 a height of 60 has room for one line and the 100 used below for two, so
        // height decides where the text is cut.
        var oneLine = AddLabel("A very long player name that never fits", 300, 60, l => l.Overflow = TextOverflow.Truncate);
        var line = oneLine.Lines.Single();

        Assert.EndsWith(Label.Ellipsis, line);
        Assert.StartsWith("A very", line);
        Assert.True(Width(line) <= 300.5f);

        oneLine.Node.DestroyImmediate();
        var twoLines = AddLabel("one two three four five six seven eight nine ten", 300, 100, l => l.Overflow = TextOverflow.Truncate);
        Assert.Equal(2, twoLines.Lines.Count);
        Assert.EndsWith(Label.Ellipsis, twoLines.Lines[1]);
    }

    /// <summary>
    /// The three rows cover a text that fits at once, one that must shrink, and one that reaches
    /// the minimum of 16 and still doesn't fit.
    /// </summary>
    [Theory]
    [InlineData("Short", 40)]
    [InlineData("Quite a long title here", 27)]
    [InlineData("An extremely long title that cannot possibly fit in this little box at all", 16)]
    public void Best_fit_shrinks_the_font_until_the_text_fits_but_not_below_the_minimum(string text, float expectedSize)
    {
        var label = AddLabel(text, 320, 60, l =>
        {
            l.Overflow = TextOverflow.BestFit;
            // Without wrapping the text can't escape onto a second line, so shrinking is the only
            // way to fit.
            l.WordWrap = false;
            l.MinFontSize = 16;
        });

        Assert.Equal(expectedSize, label.AppliedFontSize);
        Assert.Equal(expectedSize, _renderer.Texts.Single().Size);
        // What cannot fit even at the minimum is cut with an ellipsis, never drawn past the box.
        var line = Assert.Single(label.Lines);
        Assert.True(ApproximateTextMeasurer.Instance.MeasureText(line, expectedSize) <= 320.5f);
        // An ellipsis is expected exactly when the size has dropped to the minimum; a text that
        // shrank to 27 must still be complete.
        Assert.Equal(expectedSize > 16, !line.EndsWith(Label.Ellipsis, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scaled_label_draws_smaller_text_without_wrapping_again()
    {
        var label = AddLabel("Two words", 400, 100);
        label.Node.Scale = new Vector2(0.5f, 0.5f);
        // AddLabel has already drawn the label once at full size, and that call would make Single
        // fail.
        _renderer.Calls.Clear();
        _host.Frame();

        var drawn = _renderer.Texts.Single();
        Assert.Equal("Two words", drawn.Text);
        // The scale applies to the drawn size, 40 x 0.5 = 20, while the text still arrives as one
        // line.
        Assert.Equal(20, drawn.Size);
    }
}
