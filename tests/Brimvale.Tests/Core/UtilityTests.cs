/*
 * Checks the Utility helpers that work on plain values: Base64 text, word masking, tag removal,
 * colours, durations and dates. No host is needed, as each case passes its input straight to one
 * static method and compares the result. Many cases cover bad input, where the helpers return a
 * fallback and do not throw. Several theories start with a text parameter that only describes the
 * case in the test output and is not used.
 */
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class UtilityTests
{
    /// <summary>
    /// Text that is not valid Base64 comes back unchanged. Guest has five letters, which is no
    /// multiple of four, so it passes through as a plain name.
    /// </summary>
    [Theory]
    [InlineData("empty", "", "")]
    [InlineData("a plain name of 5 letters", "Guest", "Guest")]
    [InlineData("standard Base64", "U2FyYQ==", "Sara")]
    [InlineData("Arabic in UTF-8", "2YXYsdit2KjYpw==", "مرحبا")]
    [InlineData("white space inside is ignored", "U2Fy\nYQ==", "Sara")]
    [InlineData("padding in the middle is not Base64", "U2=yYQ==", "U2=yYQ==")]
    [InlineData("a character outside the alphabet", "U2Fy-Q==", "U2Fy-Q==")]
    public void FromBase64String(string _, string text, string expected)
    {
        Assert.Equal(expected, Utility.FromBase64String(text));
    }

    /// <summary>
    /// Validity is judged by form alone, so a plain name can be mistaken for encoded text. The word
    /// abcd decodes to the bytes 69 B7 1D, and B7 cannot start a UTF-8 character, so it becomes the
    /// replacement character.
    /// </summary>
    [Fact]
    public void A_plain_word_of_four_letters_is_valid_base64_and_decodes_to_other_text()
    {
        var decoded = Utility.FromBase64String("abcd");

        Assert.NotEqual("abcd", decoded);
        Assert.Contains('\uFFFD', decoded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Guest 123")]
    [InlineData("لودو مع الأصدقاء 🎲")]
    public void Base64_round_trips_and_uses_one_padded_line(string text)
    {
        var encoded = Utility.ToBase64String(text);

        Assert.DoesNotContain('\n', encoded);
        Assert.Equal(0, encoded.Length % 4);
        Assert.Equal(text, Utility.FromBase64String(encoded));
    }

    /// <summary>
    /// One character from U+0600 to U+06FF is enough, and both ends of that range count.
    /// Presentation forms such as U+FEB3 lie outside it, and null gives false.
    /// </summary>
    [Theory]
    [InlineData("Hello 123", false)]
    [InlineData("Hello مرحبا", true)]
    [InlineData("ok \u0600", true)]
    [InlineData("ok \u06FF", true)]
    [InlineData("presentation form only \uFEB3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsArabic(string? text, bool expected)
    {
        Assert.Equal(expected, Utility.IsArabic(text));
    }

    /// <summary>
    /// The first letter stays and each further letter becomes a star, so a word of one letter is
    /// returned as it is.
    /// </summary>
    [Theory]
    [InlineData("a word", "bad", "b**")]
    [InlineData("one letter", "x", "x")]
    [InlineData("empty", "", "")]
    public void The_mask_of_a_word(string _, string word, string expected)
    {
        Assert.Equal(expected, Utility.ReplaceBadWord(word));
    }

    /// <summary>
    /// The mask is built from the listed word and not from the text, which is why BAD turns into a
    /// lower-case b with two stars. The dot in a.b matches only a dot, so axb stays.
    /// </summary>
    [Theory]
    [InlineData("matching ignores case, the mask follows the listed word", "BAD day, Bad!", "bad", "b** day, b**!")]
    [InlineData("the word is taken literally, not as a pattern", "a.b and axb", "a.b", "a** and axb")]
    [InlineData("an empty word changes nothing", "text", "", "text")]
    [InlineData("Arabic words", "كلمة سيئة هنا", "سيئة", "كلمة س*** هنا")]
    public void ReplaceBadWord_in_a_text(string _, string text, string word, string expected)
    {
        Assert.Equal(expected, Utility.ReplaceBadWord(text, word));
    }

    [Fact]
    public void Bad_words_are_masked_in_list_order()
    {
        // The null and empty entries are skipped, and a missing list returns the text as it came.
        Assert.Equal("b** and w****", Utility.MaskBadWords("bad and worse", ["bad", "worse", null, ""]));
        Assert.Equal("as is", Utility.MaskBadWords("as is", null));
    }

    /// <summary>
    /// Removal must go on until no tag is left: taking the inner tags out of the third case leaves
    /// &lt;b&gt;x&lt;/b&gt;, which is a new pair of tags. Names are compared whole, so &lt;bold&gt;
    /// is not taken for &lt;b&gt;.
    /// </summary>
    [Theory]
    [InlineData("bold tags", "<b>hi</b>", "hi")]
    [InlineData("attributes and colour shorthand", "<color=red>x</color><#ff0000>y<size=200%>z", "xyz")]
    [InlineData("a tag rebuilt by removing another", "<<b>b>x<</b>/b>", "x")]
    [InlineData("letter case and spaces", "< B >x</ b>", "x")]
    [InlineData("comparisons and hearts stay", "2 < 3 and 5 > 4 <3", "2 < 3 and 5 > 4 <3")]
    [InlineData("unknown tag names stay", "<grin> <bold>", "<grin> <bold>")]
    [InlineData("Arabic with a sprite tag", "مرحبا <sprite=1>", "مرحبا ")]
    public void PlainText_removes_the_tags_a_label_would_act_on(string _, string text, string expected)
    {
        Assert.Equal(expected, Utility.PlainText(text));
    }

    /// <summary>
    /// A negative alpha keeps the colour's own, and other values replace it. Short forms double
    /// each digit, so the 8 in #F008 is 0x88 / 255 = 0.533. A wrong length, a missing # or an empty
    /// text gives opaque white.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", -1f, 1f, 0f, 0f, 0.502f)]
    [InlineData("#FF000080", 1f, 1f, 0f, 0f, 1f)]
    [InlineData("#F008", -1f, 1f, 0f, 0f, 0.533f)]
    [InlineData("#0084C5", -1f, 0f, 0.518f, 0.773f, 1f)]
    [InlineData("red", 0.25f, 1f, 0f, 0f, 0.25f)]
    [InlineData("Navy", -1f, 0f, 0f, 0.502f, 1f)]
    [InlineData("#12345", -1f, 1f, 1f, 1f, 1f)]
    [InlineData("0084C5", -1f, 1f, 1f, 1f, 1f)]
    [InlineData("", -1f, 1f, 1f, 1f, 1f)]
    public void HexToColor(string hex, float alpha, float r, float g, float b, float a)
    {
        var c = Utility.HexToColor(hex, alpha);

        Assert.Equal(r, c.R, 0.002f);
        Assert.Equal(g, c.G, 0.002f);
        Assert.Equal(b, c.B, 0.002f);
        Assert.Equal(a, c.A, 0.002f);
    }

    /// <summary>
    /// 125 s is 2 * 60 + 5. When no seconds remain their part is left out but the space after the
    /// minutes stays, and NaN is treated as zero.
    /// </summary>
    [Theory]
    [InlineData(125, "2m 5s")]
    [InlineData(90.5, "1m 30.5s")]
    [InlineData(120, "2m ")]
    [InlineData(59, "0m 59s")]
    [InlineData(60, "1m ")]
    [InlineData(0, "0m ")]
    [InlineData(double.NaN, "0m ")]
    public void GetMinute(double seconds, string expected)
    {
        Assert.Equal(expected, Utility.GetMinute(seconds));
    }

    [Fact]
    public void TimeStamp_counts_whole_seconds_without_zone_conversion()
    {
        // The Local kind is ignored: one day after the epoch is 86,400 whatever the machine's
        // zone. Fractions are cut, so 59.9 s gives 59, and a date in 2100, which no longer fits an
        // int, stops at int.MaxValue.
        Assert.Equal(86_400, Utility.TimeStamp(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
        Assert.Equal(59, Utility.TimeStamp(new DateTime(1970, 1, 1, 0, 0, 59, 900)));
        Assert.Equal(int.MaxValue, Utility.TimeStamp(new DateTime(2100, 1, 1)));
    }

    /// <summary>
    /// The time needs at least three numeric parts, and a fourth is ignored. A bad time falls back
    /// to midnight of the given date, while a bad date gives DateTime.MinValue even if the time is
    /// good.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01", "10:20:30", "2024-05-01T10:20:30")]
    [InlineData("05/01/2024", "01:02:03:99", "2024-05-01T01:02:03")]
    [InlineData("2024-05-01", "10:20", "2024-05-01T00:00:00")]
    [InlineData("2024-05-01", "a:b:c", "2024-05-01T00:00:00")]
    [InlineData("2024-05-01", null, "2024-05-01T00:00:00")]
    [InlineData("not a date", "10:20:30", "0001-01-01T00:00:00")]
    [InlineData(null, null, "0001-01-01T00:00:00")]
    public void ParseTime_reads_invariant_dates_and_never_throws(string? date, string? time, string expected)
    {
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), Utility.ParseTime(date, time));
    }

    /// <summary>
    /// Letters and digits of other scripts are kept too; spaces, dashes, underscores and
    /// punctuation go.
    /// </summary>
    [Theory]
    [InlineData("Ab-1 c_2!", "Ab1c2")]
    [InlineData("لودو-١٢", "لودو١٢")]
    [InlineData("", "")]
    public void RemoveSpecialCharacters(string text, string expected)
    {
        Assert.Equal(expected, Utility.RemoveSpecialCharacters(text));
    }
}
