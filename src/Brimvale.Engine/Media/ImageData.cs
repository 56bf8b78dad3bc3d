/*
 * Pairs a pixel array with dimensions that are checked to match it.
 */
namespace Brimvale.Engine.Media;

/// <summary>A decoded picture: 8-bit RGBA, row-major, top row first.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // Widening to long avoids int overflow: 32768 x 32768 x 4 would wrap to 0 and match an
        // empty array.
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba.Length)
        {
            throw new ArgumentException("Image size does not match its pixels.");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
