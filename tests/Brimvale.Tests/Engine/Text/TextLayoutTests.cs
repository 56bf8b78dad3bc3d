/*
 * Checks how TextLayout breaks text into lines and readies them for drawing. Wrap works on typed
 * text and returns it in logical order, PrepareLines also shapes and orders the lines it makes,
 * and Prepare does so without a width limit. The tests pass in Fixed as the measuring function,
 * which makes expected breaks countable by hand and independent of any font.
 */
using Brimvale.Engine.Text;

namespace Brimvale.Tests.Engine.Text;

public sealed class TextLayoutTests
{
    // Every character, marks included, is 10 wide, so a width of 10 x n holds n characters.
    private static float Fixed(string text) => text.Length * 10f;

    /// <summary>
    /// A break may fall only between whole clusters. In the harakat row 30 holds three characters,
    /// yet the first line stops at two: the next letter would fit alone, but with its mark the line
    /// would reach 40. The emoji row stops at 20 for the same reason, as a second surrogate pair
    /// would also make 40.
    /// </summary>
    [Theory]
    [InlineData("breaks at spaces", "one two three four five six", 100f, new[] { "one two", "three four", "five six" })]
    [InlineData("hard newlines and empty lines kept", "one\n\ntwo three", 100f, new[] { "one", "", "two three" })]
    [InlineData("carriage return of a windows newline dropped", "one\r\ntwo", 100f, new[] { "one", "two" })]
    [InlineData("word longer than the line broken by characters", "abcdefghijklmnop", 50f,
        new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("long word after a short one starts its own line", "ab cdefghij", 50f, new[] { "ab", "cdefg", "hij" })]
    [InlineData("line that fits is kept whole, spaces and all", "a  b", 100f, new[] { "a  b" })]
    [InlineData("harakat never leave their base",
        "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F", 30f,
        new[] { "\u0645\u064F", "\u062D\u064E", "\u0645\u0651\u064E", "\u062F" })]
    [InlineData("lam and alef stay on one line", "\u0633\u0644\u0627\u0645", 20f,
        new[] { "\u0633", "\u0644\u0627", "\u0645" })]
    [InlineData("an emoji's surrogate pair is never split", "\uD83D\uDE00\uD83D\uDE00\uD83D\uDE00", 30f,
        new[] { "\uD83D\uDE00", "\uD83D\uDE00", "\uD83D\uDE00" })]
    public void Wrap_breaks_logical_text_into_lines_that_fit(string name, string text, float maxWidth, string[] expected)
    {
        _ = name;
        Assert.Equal(expected, TextLayout.Wrap(text, maxWidth, Fixed));
    }

    [Fact]
    public void Long_mixed_line_is_wrapped_then_shaped_and_ordered_per_line()
    {
        // "You have 250 points from Ahmed today": the first line ends before "from".
        var text = "\u0644\u062F\u064A\u0643 250 \u0646\u0642\u0637\u0629 \u0645\u0646 Ahmed \u0627\u0644\u064A\u0648\u0645";

        // 140 holds 14 characters. The first three words take 13, and adding the next with its
        // space would make 16, so the line ends there. The remaining three words take exactly 14,
        // which shows that a line as wide as the limit still fits.
        var lines = TextLayout.PrepareLines(text, 140f, Fixed, shape: true, rightToLeftBase: true);

        // The lines stay in reading order while the characters inside each are reversed. Ordering
        // the whole text before wrapping would put the end of the sentence on the first line.
        Assert.Equal(
            new[]
            {
                "\uFE94\uFEC4\uFED8\uFEE7 250 \uFEDA\uFEF3\uFEAA\uFEDF",
                "\uFEE1\uFEEE\uFEF4\uFEDF\uFE8D Ahmed \uFEE6\uFEE3",
            },
            lines);
        Assert.All(lines, line => Assert.True(Fixed(line) <= 140f, line));
    }

    [Fact]
    public void Width_is_measured_on_the_shaped_line()
    {
        // Three letters typed, two drawn: the lam-alef ligature lets "salam" fit in 30.
        var salam = "\u0633\u0644\u0627\u0645";

        // After shaping, the word is three glyphs, 30 wide, and stays whole.
        Assert.Equal(new[] { "\uFEE1\uFEFC\uFEB3" }, TextLayout.PrepareLines(salam, 30f, Fixed, true, true));
        // Wrap measures the four typed letters as 40, so the same word is split, and the break
        // falls after the lam-alef pair rather than inside it.
        Assert.Equal(new[] { "\u0633\u0644\u0627", "\u0645" }, TextLayout.Wrap(salam, 30f, Fixed));
    }

    [Fact]
    public void Unshaped_switch_wraps_but_returns_lines_as_typed()
    {
        var text = "\u0644\u062F\u064A\u0643 250 \u0646\u0642\u0637\u0629 \u0645\u0646 Ahmed";

        // With shaping off the right-to-left base has no effect either: the text is neither joined
        // nor reordered, only wrapped.
        var lines = TextLayout.PrepareLines(text, 140f, Fixed, shape: false, rightToLeftBase: true);

        Assert.Equal(new[] { "\u0644\u062F\u064A\u0643 250 \u0646\u0642\u0637\u0629", "\u0645\u0646 Ahmed" }, lines);
        Assert.Same(text, TextLayout.Prepare(text, shape: false, rightToLeftBase: true));
    }

    [Fact]
    public void Prepare_orders_each_line_and_keeps_newlines()
    {
        var text = "\u0628\u0628 1\n\u0633\u0644\u0627\u0645";

        // Each line is ordered on its own, so the number moves to the left end of the first line
        // and the second line stays second.
        Assert.Equal("1 \uFE90\uFE91\n\uFEE1\uFEFC\uFEB3", TextLayout.Prepare(text, shape: true, rightToLeftBase: true));
    }

    [Fact]
    public void Wrapped_words_are_all_kept_in_order()
    {
        // The longest word has 6 characters and a line holds 17, so no word is broken by
        // characters and splitting the lines at spaces must give back the same array.
        var words = Enumerable.Range(0, 40).Select(i => i % 3 == 0 ? "\u0645\u0631\u062D\u0628\u0627" : "word" + i).ToArray();
        var text = string.Join(' ', words);

        var lines = TextLayout.Wrap(text, 170f, Fixed);

        Assert.All(lines, line => Assert.True(Fixed(line) <= 170f, line));
        Assert.Equal(words, lines.SelectMany(line => line.Split(' ')));
    }
}
