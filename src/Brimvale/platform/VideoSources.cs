using Brimvale.Engine.Media;

namespace Brimvale.Platform;

/// <summary>A picture source of the voice engine: one RGBA frame of the engine's video size at a time.</summary>
public interface IVideoSource
{
    string Name { get; }

    /// <summary>Draws the next frame into <paramref name="rgba"/> (width × height × 4 bytes); false when there is none.</summary>
    bool Capture(byte[] rgba, int width, int height);
}

/// <summary>A drawn test pattern: colour bars with a bar that moves a step each frame, so frames differ.</summary>
public sealed class TestPatternVideo : IVideoSource
{
    private static readonly (byte R, byte G, byte B)[] Bars =
    [
        (235, 235, 235), (235, 235, 16), (16, 235, 235), (16, 235, 16), (235, 16, 235), (235, 16, 16), (16, 16, 235), (16, 16, 16),
    ];

    private int _frame;

    public string Name => "Test pattern";

    public bool Capture(byte[] rgba, int width, int height)
    {
        var moving = _frame++ % width;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = Bars[x * Bars.Length / width];
                if (y >= height * 3 / 4)
                    (r, g, b) = Math.Abs(x - moving) < 8 ? ((byte)255, (byte)128, (byte)0) : ((byte)(x * 255 / width), (byte)(x * 255 / width), (byte)(x * 255 / width));
                var i = (y * width + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        return true;
    }

    /// <summary>The colour the pattern has at a point of its fixed upper part.</summary>
    public static (byte R, byte G, byte B) ColourAt(int x, int width) => Bars[x * Bars.Length / width];
}

/// <summary>A chosen picture shown as the camera's picture, scaled to the frame.</summary>
public sealed class PictureVideo(ImageData picture, string name) : IVideoSource
{
    public string Name => name;

    public bool Capture(byte[] rgba, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var sy = y * picture.Height / height;
            for (var x = 0; x < width; x++)
            {
                var sx = x * picture.Width / width;
                Buffer.BlockCopy(picture.Rgba, (sy * picture.Width + sx) * 4, rgba, (y * width + x) * 4, 4);
            }
        }
        return true;
    }
}
