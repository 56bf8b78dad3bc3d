using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>
/// A flag picture drawn in code where none is supplied: three bands whose colours come from the country code,
/// so each country keeps the same recognisable picture; grey for an unknown country.
/// </summary>
public static class CountryFlag
{
    public const int Width = 48;
    public const int Height = 32;

    public static Texture Draw(string code)
    {
        var pixels = new byte[Width * Height * 4];
        var seed = 17u;
        foreach (var c in code ?? "")
        {
            seed = seed * 31 + c;
        }

        var bands = new (byte R, byte G, byte B)[3];
        for (var i = 0; i < bands.Length; i++)
        {
            seed = seed * 1103515245 + 12345;
            bands[i] = string.IsNullOrEmpty(code)
                ? ((byte)(150 + 30 * i), (byte)(150 + 30 * i), (byte)(150 + 30 * i))
                : ((byte)(40 + (seed >> 8) % 200), (byte)(40 + (seed >> 16) % 200), (byte)(40 + (seed >> 24) % 200));
        }

        for (var y = 0; y < Height; y++)
        {
            var band = bands[Math.Min(2, y * 3 / Height)];
            for (var x = 0; x < Width; x++)
            {
                var at = (y * Width + x) * 4;
                pixels[at] = band.R;
                pixels[at + 1] = band.G;
                pixels[at + 2] = band.B;
                pixels[at + 3] = 255;
            }
        }

        return new Texture(Width, Height, pixels);
    }
}
