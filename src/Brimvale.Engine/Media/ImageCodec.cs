using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using StbImageWriteSharp;

namespace Brimvale.Engine.Media;

/// <summary>
/// PNG and JPEG (and the other formats stb reads: BMP, GIF first frame, TGA, PSD, HDR) decoded in managed code,
/// so the headless host decodes exactly what the window host does. Safe to call from any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>Pictures come from other players' uploads; a larger side is refused before any pixel is allocated.</summary>
    public const int MaxDimension = 8192;

    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out ImageData? image)
    {
        image = null;
        if (bytes is null || bytes.Length == 0)
        {
            return false;
        }

        try
        {
            // The header alone tells the size, so a hostile file cannot make the decoder allocate first.
            using (var header = new BoundedStream(bytes))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } size || size.Width <= 0 || size.Height <= 0
                    || size.Width > MaxDimension || size.Height > MaxDimension)
                {
                    return false;
                }
            }

            using var body = new BoundedStream(bytes);
            var result = ImageResult.FromStream(body, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result?.Data is not { } pixels || result.Width <= 0 || result.Height <= 0
                || result.Width > MaxDimension || result.Height > MaxDimension
                || pixels.Length != (long)result.Width * result.Height * 4)
            {
                return false;
            }

            image = new ImageData(result.Width, result.Height, pixels);
            return true;
        }
        catch (Exception)
        {
            // stb reports malformed and truncated files by throwing, and a huge allowed picture may not fit in memory;
            // to callers both are simply "does not decode".
            return false;
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out ImageData? image)
        => TryDecode(bytes.ToArray(), out image);

    public static byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>
    /// stb skips segments by seeking and detects the end by position equal to length; a segment length that runs
    /// past the end of a truncated file would leave it scanning for a marker forever. Seeks stop at the end.
    /// </summary>
    private sealed class BoundedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            var target = loc switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => base.Position + offset,
                _ => Length + offset,
            };
            base.Position = Math.Clamp(target, 0, Length);
            return base.Position;
        }
    }
}
