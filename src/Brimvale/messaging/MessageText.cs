using System.Globalization;
using Brimvale.Core;

namespace Brimvale.Messaging;

/// <summary>
/// How each kind of message travels in its "message" text: typed text masked and Base64, an emoji's index
/// Base64, a phrase with " PreID-" and its index Base64, a voice clip as its stored reference unchanged.
/// </summary>
public static class MessageText
{
    public const string PhraseMarker = "PreID-";
    public const int EmojiCount = 40;

    // A typed marker would make every receiver play a voice-over; a hyphen that only looks the same keeps it a text.
    private const string NeutralMarker = "PreID\u2010";

    /// <summary>A typed text as sent: the marker neutralised, bad words masked, then Base64.</summary>
    public static string EncodeTyped(string text) =>
        Utility.ToBase64String(Utility.MaskBadWords(text.Replace(PhraseMarker, NeutralMarker, StringComparison.Ordinal)));

    public static string EncodeEmoji(int index) => Utility.ToBase64String(index.ToString(CultureInfo.InvariantCulture));

    /// <summary>A phrase as shown in the current language, a blank, the marker and its index; no masking.</summary>
    public static string EncodePhrase(string phrase, int index) =>
        Utility.ToBase64String(phrase + " " + PhraseMarker + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>A received content: clip names (with ".wav") and empty texts as they are, anything else Base64-decoded.</summary>
    public static string Decode(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Contains(".wav", StringComparison.Ordinal))
        {
            return text ?? "";
        }

        return Utility.FromBase64String(text);
    }

    /// <summary>The emoji index of a decoded emoji message, or -1 when it names none of the emojis.</summary>
    public static int EmojiIndex(string decoded) =>
        int.TryParse(decoded, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < EmojiCount ? index : -1;

    /// <summary>
    /// The phrase index of a decoded text, or -1 for a plain text or an index outside the phrase list;
    /// <paramref name="shown"/> is the text without the marker and its index (the blank before it kept).
    /// </summary>
    public static int PhraseIndex(string decoded, int phraseCount, out string shown)
    {
        shown = decoded;
        if (!decoded.Contains(PhraseMarker, StringComparison.Ordinal))
        {
            return -1;
        }

        var last = decoded[(decoded.LastIndexOf('-') + 1)..];
        if (!int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return -1;
        }

        shown = decoded.Replace(PhraseMarker + last, "", StringComparison.Ordinal);
        return index < phraseCount ? index : -1;
    }
}
