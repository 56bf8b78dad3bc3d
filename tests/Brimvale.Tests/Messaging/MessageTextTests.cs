/*
 * Checks how MessageText turns typed texts, emoji and phrases into what is sent and back again,
 * and how Utility.MaskBadWords stars out listed words. The cases sit in theory tables whose first
 * column is only a label: the tests take it as "_", so it names the case in a report and has no
 * effect on the result. Expected encodings are built with a separate Base64 helper rather than
 * with the encoder under test.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Messaging;

namespace Brimvale.Tests.Messaging;

/// <summary>How each kind of message travels in its text, both ways, and the bad-word masking of typed text.</summary>
public sealed class MessageTextTests
{
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Each encoder is held as a function, so it runs inside the test and a throw fails its own
    /// case instead of the building of the table. In the typed marker's case the plain hyphen comes
    /// out as U+2010, which looks alike but no longer matches "PreID-".
    /// </summary>
    public static TheoryData<string, Func<string>, string> Sent => new()
    {
        { "typed text: Base64 of what was typed", () => MessageText.EncodeTyped("Hello مرحبا"), Base64("Hello مرحبا") },
        { "typed empty text stays empty", () => MessageText.EncodeTyped(""), "" },
        { "typed marker cannot pose as a phrase", () => MessageText.EncodeTyped("hi PreID-3"), Base64("hi PreID\u20103") },
        { "emoji: the index as one decimal text", () => MessageText.EncodeEmoji(7), Base64("7") },
        { "emoji: two digits", () => MessageText.EncodeEmoji(39), Base64("39") },
        { "phrase: text, a blank, the marker and the index", () => MessageText.EncodePhrase("Hello", 3), Base64("Hello PreID-3") },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void Each_kind_is_encoded_as_it_travels(string _, Func<string> encode, string expected) => Assert.Equal(expected, encode());

    [Fact]
    public void A_typed_marker_no_longer_reads_as_a_phrase_at_any_receiver()
    {
        // Goes through the encoder and back, so the phrase reader sees what a receiver would see.
        // The result must be -1 with the text unchanged.
        var received = MessageText.Decode(MessageText.EncodeTyped("hi PreID-3"));

        Assert.Equal(-1, MessageText.PhraseIndex(received, 10, out var shown));
        Assert.Equal(received, shown);
    }

    public static TheoryData<string, string, string> Decoded => new()
    {
        { "Base64 text is decoded", Base64("مرحبا"), "مرحبا" },
        { "a clip name is used as it came", "http://host/a/1f.wav", "http://host/a/1f.wav" },
        { "an empty text stays empty", "", "" },
        { "text that is no Base64 is shown as received", "not base64!", "not base64!" },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void Received_texts_are_decoded_unless_they_are_clip_names(string _, string sent, string expected) =>
        Assert.Equal(expected, MessageText.Decode(sent));

    /// <summary>
    /// Indexes run from 0 to 39. A number outside them, a word or an empty text gives -1 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("0", 0)]
    [InlineData("39", 39)]
    [InlineData("40", -1)]
    [InlineData("-1", -1)]
    [InlineData("x", -1)]
    [InlineData("", -1)]
    public void A_received_emoji_index_outside_the_forty_names_no_emoji(string text, int expected) =>
        Assert.Equal(expected, MessageText.EmojiIndex(text));

    /// <summary>
    /// The tests read these with a phrase count of 10. Index 12 is therefore refused, yet its
    /// marker is still cut from the shown text, while "PreID-x" has no number and stays whole.
    /// </summary>
    public static TheoryData<string, string, int, string> Phrases => new()
    {
        { "the shown phrase keeps the blank before the marker", "Hello PreID-3", 3, "Hello " },
        { "a phrase with its own hyphen still yields its index", "Well-played PreID-4", 4, "Well-played " },
        { "an index outside the list plays nothing", "Hello PreID-12", -1, "Hello " },
        { "a marker without a number stays as it came", "Hello PreID-x", -1, "Hello PreID-x" },
        { "a plain text is no phrase", "Hello there", -1, "Hello there" },
    };

    [Theory]
    [MemberData(nameof(Phrases))]
    public void A_phrase_is_read_from_its_marker(string _, string text, int index, string shown)
    {
        Assert.Equal(index, MessageText.PhraseIndex(text, 10, out var actual));
        Assert.Equal(shown, actual);
    }

    /// <summary>
    /// A match becomes the list word's first character and one star for each further character, so
    /// "s.o.b" gives "s" and four stars. Order matters: after "bad" has run, the text is "b** b**"
    /// and "BAD" no longer matches.
    /// </summary>
    public static TheoryData<string, string, string[], string> Masks => new()
    {
        { "the list word's own letters replace any case", "Bad bAD", ["bad"], "b** b**" },
        { "the same word again in capitals finds nothing left", "Bad bAD", ["bad", "BAD"], "b** b**" },
        { "a full stop is a letter, not any character", "s.o.b and sxoxb", ["s.o.b"], "s**** and sxoxb" },
        { "a bracket masks itself and throws nothing", "a (b c", ["(b"], "a (* c" },
        { "a one-letter word stays itself", "x marks", ["x"], "x marks" },
        { "Arabic words are masked too", "انت غبي", ["غبي"], "انت غ**" },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Bad_words_are_masked_as_written_in_list_order(string _, string text, string[] words, string expected) =>
        Assert.Equal(expected, Utility.MaskBadWords(text, words));
}
