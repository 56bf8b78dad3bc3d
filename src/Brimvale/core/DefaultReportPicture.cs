using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>The picture a report carries when the player attached none: a small card in the game's colours.</summary>
public static class DefaultReportPicture
{
    public const int Width = 240;
    public const int Height = 160;

    public static Texture Texture()
    {
        var rgba = new byte[Width * Height * 4];
        var top = UiStyle.Blue.BackgroundTop.ToBytes();
        var bottom = UiStyle.Blue.BackgroundBottom.ToBytes();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                // A white band with three gold dots, so the card reads as the game's.
                var inBand = y is > 50 and < 110 && x is > 30 and < 210;
                var pip = inBand && new[] { 70, 120, 170 }.Any(c => (x - c) * (x - c) + (y - 80) * (y - 80) < 144);
                var shade = y < Height / 2 ? top : bottom;
                rgba[i] = pip ? (byte)255 : inBand ? (byte)250 : shade.Item1;
                rgba[i + 1] = pip ? (byte)183 : inBand ? (byte)250 : shade.Item2;
                rgba[i + 2] = pip ? (byte)0 : inBand ? (byte)250 : shade.Item3;
                rgba[i + 3] = 255;
            }
        }

        return new Texture(Width, Height, rgba);
    }
}
