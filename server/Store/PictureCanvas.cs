/*
 * Draws filled shapes into an in-memory RGBA buffer and encodes it as a PNG. Each shape method
 * hands Fill a bounding box and a point test; Fill turns the share of sample points inside into an
 * alpha, and Blend lays the colour over what the pixel already holds. Order therefore matters, as
 * later shapes cover earlier ones. The canvas starts fully transparent, and ToPng only reads the
 * buffer, so drawing can go on after it.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Brimvale.Server.Endpoints;

namespace Brimvale.Server.Store;

/// <summary>A small RGBA canvas for the store's pictures: filled shapes with smooth edges, written out as PNG.</summary>
public sealed class PictureCanvas
{
    /// <summary>
    /// Sample points per axis, so each pixel takes 16 tests and an edge has 16 steps of coverage.
    /// The cost of Fill grows with the square of this number.
    /// </summary>
    private const int Samples = 4;
    /// <summary>
    /// Rows from top to bottom, four bytes per pixel, with colour not multiplied by alpha, as PNG
    /// stores it.
    /// </summary>
    private readonly byte[] _rgba;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public readonly record struct Rgba(float R, float G, float B, float A = 1)
    {
        public static Rgba Hex(string hex)
        {
            // Reads the low 24 bits as red, green and blue: #FF8000 gives 1, about 0.502 and 0,
            // with alpha left at 1. Text that is not hexadecimal throws.
            var v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return new((v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        }

        /// <summary>
        /// At t = 0 the result is this colour and at 1 the other, alpha included; t is not clamped.
        /// </summary>
        public Rgba Mix(Rgba other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

        public Rgba WithAlpha(float a) => this with { A = a };
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Fills the points of a bounding box for which <paramref name="inside"/> holds, edges smoothed by supersampling.</summary>
    public void Fill(float left, float top, float right, float bottom, Func<float, float, bool> inside, Rgba colour)
    {
        // Clipping the box to the canvas lets a shape hang over an edge without Blend indexing
        // outside the buffer.
        var x0 = Math.Max(0, (int)MathF.Floor(left));
        var y0 = Math.Max(0, (int)MathF.Floor(top));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 by 4 grid in the pixel, at offsets
                        // 0.125, 0.375, 0.625 and 0.875.
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                            hits++;
                    }
                }
                // Coverage scales the colour's own alpha: 8 hits of 16 with alpha 0.5 blend at
                // 0.25.
                if (hits > 0)
                    Blend(x, y, colour, colour.A * hits / (Samples * Samples));
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgba colour) =>
        Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, colour);

    public void Rect(float x, float y, float w, float h, Rgba colour) =>
        Fill(x, y, x + w, y + h, (px, py) => px >= x && px <= x + w && py >= y && py <= y + h, colour);

    public void RoundRect(float x, float y, float w, float h, float radius, Rgba colour) =>
        Fill(x, y, x + w, y + h, (px, py) =>
        {
            // The distance by which the point lies beyond the corner centres, zero along the
            // straight sides. With x = y = 0 and radius 10, the point (2, 2) gives dx = dy = 8,
            // and 128 > 100 puts it outside the rounded corner.
            var dx = MathF.Max(MathF.Max(x + radius - px, px - (x + w - radius)), 0);
            var dy = MathF.Max(MathF.Max(y + radius - py, py - (y + h - radius)), 0);
            return px >= x && px <= x + w && py >= y && py <= y + h && dx * dx + dy * dy <= radius * radius;
        }, colour);

    /// <summary>
    /// Needs at least one point, since Min and Max throw on an empty list.
    /// </summary>
    public void Polygon(IReadOnlyList<(float X, float Y)> points, Rgba colour) =>
        Fill(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y), (x, y) => Inside(points, x, y), colour);

    /// <summary>A vertical blend from one colour at the top to another at the bottom over the whole canvas.</summary>
    public void Gradient(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour; the minimum of
            // 1 avoids 0 / 0 on a canvas one row high.
            var c = top.Mix(bottom, y / (float)Math.Max(1, Height - 1));
            for (var x = 0; x < Width; x++)
                Blend(x, y, c, c.A);
        }
    }

    public byte[] ToPng()
    {
        // PNG puts a filter byte before each row. It stays 0, meaning unfiltered, so a row of 2
        // pixels takes 9 bytes.
        var raw = new byte[Height * (1 + Width * 4)];
        for (var y = 0; y < Height; y++)
            _rgba.AsSpan(y * Width * 4, Width * 4).CopyTo(raw.AsSpan(y * (1 + Width * 4) + 1));
        using var compressed = new MemoryStream();
        // Must be disposed before the compressed bytes are read, as that writes the final block
        // and checksum; leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        // Type and body are joined because the checksum covers both, while the length written
        // before them counts the body alone.
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, PngCheck.Crc(typed));
        png.Write(number);
    }

    private void Blend(int x, int y, Rgba c, float alpha)
    {
        var i = (y * Width + x) * 4;
        var da = _rgba[i + 3] / 255f;
        // Source-over alpha: 0.5 laid over 0.5 gives 0.75.
        var oa = alpha + da * (1 - alpha);
        // Nothing visible results, and Mix would otherwise divide by zero.
        if (oa <= 0)
            return;
        _rgba[i] = Mix(_rgba[i], c.R, alpha, da, oa);
        _rgba[i + 1] = Mix(_rgba[i + 1], c.G, alpha, da, oa);
        _rgba[i + 2] = Mix(_rgba[i + 2], c.B, alpha, da, oa);
        _rgba[i + 3] = (byte)MathF.Round(oa * 255);
    }

    /// <summary>
    /// Weights both colours by their alpha, then divides by the resulting alpha because the buffer
    /// holds unmultiplied colour. White at 0.5 over opaque black gives 127.5, rounded to 128.
    /// </summary>
    private static byte Mix(byte under, float over, float alpha, float underAlpha, float outAlpha) =>
        (byte)Math.Clamp(MathF.Round((over * alpha + under / 255f * underAlpha * (1 - alpha)) / outAlpha * 255), 0, 255);

    private static bool Inside(IReadOnlyList<(float X, float Y)> points, float x, float y)
    {
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is tested without repeating
        // the first point.
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            // Counts the edges crossed to the right of the point; an odd number means inside, so
            // an area outlined twice becomes a hole. The first test also skips horizontal edges,
            // which keeps the division from being by zero.
            if ((points[i].Y > y) != (points[j].Y > y)
                && x < (points[j].X - points[i].X) * (y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                inside = !inside;
        }
        return inside;
    }
}
