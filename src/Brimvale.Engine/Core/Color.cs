/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. The constructor
 * doesn't check the 0 to 1 range, so arithmetic may leave it; only ToBytes clamps. Hex text goes
 * through TryParseHex and then FromBytes.
 */
using System.Globalization;

namespace Brimvale.Engine.Core;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>
    /// Scales red, green and blue towards black and keeps alpha: 0 changes nothing, 1 gives black.
    /// </summary>
    public Color Darken(float amount) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    /// <summary>
    /// t isn't clamped, so values outside 0 to 1 extrapolate past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the hash optional); false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var hex = text.Trim().TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so they move up a byte and get full opacity: FF8000
            // becomes FF8000FF.
            value = (value << 8) | 0xFF;
        }

        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Unreadable text gives white rather than an error.
    /// </summary>
    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : White;

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamps after rounding, so 1.2 becomes 306 and then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
