/*
 * Pins the exact strings produced by number abbreviation and by turning HTML into the game's text
 * markup, with a row for each rule or edge case.
 */
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class TextConversionTests
{
    /// <summary>
    /// Amounts are divided by their letter's unit and kept to two decimals: 1234567 / 1000000 =
    /// 1.234567 gives 1.23M. As a float, 12.345 lies just above the tie, so it rounds up to 12.35.
    /// Negative amounts get no letter, and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(950f, "950")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(1005f, "1K")] // 1.005 lies just below the tie in floating point
    [InlineData(1125f, "1.12K")] // a tie rounds to even
    [InlineData(999999f, "1000K")] // 999.999 rounds up within its letter
    [InlineData(1234567f, "1.23M")]
    [InlineData(2500000000f, "2.5B")]
    [InlineData(7e12f, "7T")]
    [InlineData(3e15f, "3Q")]
    [InlineData(2e18f, "2000Q")] // past the last letter the number grows
    [InlineData(12.345f, "12.35")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0f, "0")]
    [InlineData(-5000f, "-5000")]
    [InlineData(float.NaN, "0")]
    public void AbbreviateNumber(float amount, string expected)
    {
        Assert.Equal(expected, ConvertNumberInText.AbbreviateNumber(amount));
    }

    /// <summary>
    /// The first value only labels the row. Closing a heading ends the bold but not the size, which
    /// holds until the next size tag.
    /// </summary>
    [Theory]
    [InlineData("a heading then a paragraph", "<h1>Terms</h1><p>Play fair.</p>", "<b><size=100%>Terms</b><size=70%>Play fair.")]
    [InlineData("second and third level headings and strong", "<h2>A</h2><h3>B</h3><strong>C</strong>", "<b><size=90%>A</b><b>B</b><b>C</b>")]
    [InlineData("full entities leave no semicolon behind", "don&#39;t&nbsp;stop", "don't stop")]
    [InlineData("entities without the semicolon", "don&#39t&nbspstop", "don't stop")]
    [InlineData("other markup passes through", "<ul><li>x</li></ul>", "<ul><li>x</li></ul>")]
    public void HtmlToPlainText(string _, string html, string expected)
    {
        Assert.Equal(expected, ConvertHtmlToPlainText.HtmlToPlainText(html));
    }
}
