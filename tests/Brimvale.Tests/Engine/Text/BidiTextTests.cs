/*
 * Checks how BidiText.ToVisual turns a line from logical (typed) order into the left-to-right
 * order in which it is drawn. The table feeds unshaped letters straight in, so a failing row
 * points at ordering and not at letter forms. One further test passes the output of
 * ArabicShaper.Shape through the same call, which is the sequence shape first, order second. The
 * last test pins the shortcut for lines that need no reordering.
 */
using Brimvale.Engine.Text;

namespace Brimvale.Tests.Engine.Text;

public sealed class BidiTextTests
{
    // Letters are given unshaped here so the expected strings read as plain reversals.
    [Theory]
    [InlineData("arabic word is reversed", "\u0645\u0631\u062D\u0628\u0627", true,
        "\u0627\u0628\u062D\u0631\u0645")]
    [InlineData("number between arabic words keeps its digit order", "\u0644\u062F\u064A\u0643 250 \u0646\u0642\u0637\u0629", true,
        "\u0629\u0637\u0642\u0646 250 \u0643\u064A\u062F\u0644")]
    [InlineData("same line on a left-to-right base reads the same", "\u0644\u062F\u064A\u0643 250 \u0646\u0642\u0637\u0629", false,
        "\u0629\u0637\u0642\u0646 250 \u0643\u064A\u062F\u0644")]
    [InlineData("latin name and number after arabic sit to its left", "\u0645\u0631\u062D\u0628\u0627 Ahmed 123", true,
        "Ahmed 123 \u0627\u0628\u062D\u0631\u0645")]
    [InlineData("on a left-to-right base the arabic word stays first", "\u0645\u0631\u062D\u0628\u0627 Ahmed 123", false,
        "\u0627\u0628\u062D\u0631\u0645 Ahmed 123")]
    [InlineData("arabic word inside an english sentence", "I said \u0645\u0631\u062D\u0628\u0627 to him", false,
        "I said \u0627\u0628\u062D\u0631\u0645 to him")]
    [InlineData("english words inside an arabic sentence", "\u0642\u0627\u0644 hello world \u0644\u064A", true,
        "\u064A\u0644 hello world \u0644\u0627\u0642")]
    [InlineData("trailing punctuation goes to the left end", "\u0645\u0631\u062D\u0628\u0627!", true,
        "!\u0627\u0628\u062D\u0631\u0645")]
    [InlineData("on a left-to-right base trailing punctuation stays at the right", "\u0645\u0631\u062D\u0628\u0627!", false,
        "\u0627\u0628\u062D\u0631\u0645!")]
    [InlineData("an emoji's surrogate pair is moved whole", "\u0645\u0631\u062D\u0628\u0627 \uD83D\uDE00", true,
        "\uD83D\uDE00 \u0627\u0628\u062D\u0631\u0645")]
    [InlineData("brackets are mirrored", "(\u0645\u0631\u062D\u0628\u0627)", true,
        "(\u0627\u0628\u062D\u0631\u0645)")]
    [InlineData("thousands and decimal separators stay in the number", "\u0633\u0639\u0631 1,000.50", true,
        "1,000.50 \u0631\u0639\u0633")]
    [InlineData("time stays together", "\u0627\u0644\u0633\u0627\u0639\u0629 12:30 \u0645\u0633\u0627\u0621", true,
        "\u0621\u0627\u0633\u0645 12:30 \u0629\u0639\u0627\u0633\u0644\u0627")]
    [InlineData("minus sign stays in front", "\u0646\u0642\u0627\u0637 -5", true,
        "-5 \u0637\u0627\u0642\u0646")]
    [InlineData("percent stays with its number", "\u062E\u0635\u0645 %20", true,
        "%20 \u0645\u0635\u062E")]
    [InlineData("arabic-indic digits keep their order", "\u0644\u062F\u064A\u0643 \u0662\u0665\u0660", true,
        "\u0662\u0665\u0660 \u0643\u064A\u062F\u0644")]
    [InlineData("harakat are drawn after their base",
        "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F", true,
        "\u062F\u0645\u0651\u064E\u062D\u064E\u0645\u064F")]
    [InlineData("latin on a right-to-left base keeps its order", "Hello world", true, "Hello world")]
    [InlineData("latin with trailing punctuation on a right-to-left base", "Hello!", true, "!Hello")]
    public void Orders_a_line_for_left_to_right_drawing(string name, string logical, bool rightToLeftBase, string expected)
    {
        // The name serves to label the row in the test report; the discard marks the parameter as
        // deliberately unused.
        _ = name;
        Assert.Equal(expected, BidiText.ToVisual(logical, rightToLeftBase));
    }

    /// <summary>
    /// Shaping has to come first because letter forms depend on neighbours in typed order. The six
    /// typed characters become five, since lam and alef merge into U+FEFC, and ordering then moves
    /// that ligature as a single character.
    /// </summary>
    [Fact]
    public void Shaped_presentation_forms_are_ordered_right_to_left()
    {
        var shaped = ArabicShaper.Shape("\u0633\u0644\u0627\u0645 2");

        // The number follows the word in typed order, so on a right-to-left base it lands at the
        // left end, and the three glyphs of the word come out last-to-first.
        Assert.Equal("2 \uFEE1\uFEFC\uFEB3", BidiText.ToVisual(shaped, true));
    }

    [Fact]
    public void Left_to_right_line_without_arabic_is_returned_unchanged()
    {
        // The line mixes brackets, a minus and a percent sign, characters that get mirrored or
        // moved in right-to-left text, to show that they alone don't trigger any work.
        var line = "Score: (12) -5% [x]";

        // Same compares references, so an equal but rebuilt string would fail: ToVisual must hand
        // back the very instance it was given.
        Assert.Same(line, BidiText.ToVisual(line, false));
    }
}
