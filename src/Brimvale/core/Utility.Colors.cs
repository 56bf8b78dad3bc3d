/*
 * Turns HTML colour texts into engine colours without throwing on bad input. Both HexToColor
 * overloads go through TryParseHtmlColor, which reduces a name or a "#" text to bare hex digits,
 * widens short forms and packs the result into one number, red in the top byte and alpha in the
 * lowest. A failed parse comes out as plain white, so callers cannot tell it from a real white.
 */
using System.Globalization;
using Brimvale.Engine.Core;

namespace Brimvale.Core;

public static partial class Utility
{
    private static readonly Dictionary<string, string> _namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "FF0000",
        ["cyan"] = "00FFFF",
        ["blue"] = "0000FF",
        ["darkblue"] = "0000A0",
        ["lightblue"] = "ADD8E6",
        ["purple"] = "800080",
        ["yellow"] = "FFFF00",
        ["lime"] = "00FF00",
        ["fuchsia"] = "FF00FF",
        ["white"] = "FFFFFF",
        ["silver"] = "C0C0C0",
        ["grey"] = "808080",
        ["gray"] = "808080",
        ["black"] = "000000",
        ["orange"] = "FFA500",
        ["brown"] = "A52A2A",
        ["maroon"] = "800000",
        ["green"] = "008000",
        ["olive"] = "808000",
        ["navy"] = "000080",
        ["teal"] = "008080",
        ["aqua"] = "00FFFF",
        ["magenta"] = "FF00FF",
    };

    /// <summary>
    /// The colour of an HTML colour text: "#" and 3, 4, 6 or 8 hex digits, or a colour name.
    /// Anything else gives opaque white.
    /// </summary>
    public static Color HexToColor(string? hex) => TryParseHtmlColor(hex, out var color) ? color : Color.White;

    /// <summary>
    /// <see cref="HexToColor(string?)"/> with its alpha replaced by <paramref name="alpha"/> when that is 0 or more;
    /// a negative alpha keeps the parsed one.
    /// </summary>
    public static Color HexToColor(string? hex, float alpha)
    {
        // A text that fails to parse still takes the requested alpha, as white.
        var color = HexToColor(hex);
        return alpha >= 0 ? color.WithAlpha(alpha) : color;
    }

    private static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.White;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        string digits;
        if (text[0] == '#')
        {
            digits = text[1..];
        }
        else if (_namedColors.TryGetValue(text, out var named))
        {
            digits = named;
        }
        else
        {
            return false;
        }

        if (digits.Length is 3 or 4)
        {
            // Each digit is doubled, as in CSS: "F80" becomes "FF8800" and "F808" becomes
            // "FF880088".
            digits = string.Concat(digits.Select(c => new string(c, 2)));
        }

        // AllowHexSpecifier admits hex digits only, so a sign or an inner blank fails here, as do
        // 5 or 7 digits by length.
        if (digits.Length is not (6 or 8) ||
            !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (digits.Length == 6)
        {
            // Six digits carry no alpha, so the value moves up one byte and gets a full one:
            // FF8800 becomes FF8800FF, which unpacks to 255, 136, 0, 255.
            value = (value << 8) | 0xFF;
        }

        color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }
}
