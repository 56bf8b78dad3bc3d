using System.Text;
using System.Text.RegularExpressions;

namespace Brimvale.Core;

/// <summary>Shared helpers of every screen. Holds no state.</summary>
public static partial class Utility
{
    /// <summary>Base64 (standard alphabet, padded, one line) of the text's UTF-8 bytes; "" for an empty text.</summary>
    public static string ToBase64String(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The UTF-8 text inside Base64; a text that is not valid Base64 comes back unchanged.</summary>
    public static string FromBase64String(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var buffer = new byte[(text.Length / 4 + 1) * 3];
        return Convert.TryFromBase64String(text, buffer, out var written)
            ? Encoding.UTF8.GetString(buffer, 0, written)
            : text;
    }

    /// <summary>True when the text holds at least one character of the Arabic block (U+0600 to U+06FF).</summary>
    public static bool IsArabic(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A text from a peer or the server made safe for a label that reads rich-text tags: every tag the label
    /// could act on is removed, everything else (a lone "&lt;", "&lt;3", other angle-bracket text) is kept.
    /// </summary>
    public static string PlainText(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<'))
        {
            return text ?? "";
        }

        try
        {
            // Repeat until nothing changes, so "<<b>b>" cannot leave a tag behind.
            string before;
            do
            {
                before = text;
                text = MarkupTag().Replace(text, "");
            }
            while (text.Length != before.Length);

            return text;
        }
        catch (RegexMatchTimeoutException)
        {
            return text.Replace("<", "").Replace(">", "");
        }
    }

    /// <summary>Only the letters and digits of the text, in order.</summary>
    public static string RemoveSpecialCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    public static bool CheckEmptyString(string? text) => string.IsNullOrEmpty(text);

    /// <summary>The device's advertising id; a desktop has no advertising service, so always "".</summary>
    public static string GetAndroidAdvertiserId() => "";

    [GeneratedRegex(
        @"<\s*/?\s*(?:#[0-9a-f]{3,8}|(?:b|i|u|s|br|size|colou?r|alpha|font|font-weight|material|quad|sprite|align|mark|sub|sup|voffset|space|pos|indent|line-height|line-indent|link|noparse|nobr|page|cspace|mspace|width|margin|margin-left|margin-right|style|lowercase|uppercase|smallcaps|allcaps|gradient|rotate|strikethrough|underline)(?![a-z0-9-])[^<>]*)>",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
        matchTimeoutMilliseconds: 200)]
    private static partial Regex MarkupTag();
}
