/*
 * Draws pictures by calculation and packs them as PNG without an image library. Photo, Frame and
 * Badge each hand Encode a function that turns a pixel position into red, green, blue and alpha;
 * Encode runs it over the square, compresses the rows and writes the file through Chunk, which
 * adds length and checksum. Nothing is cached, so each call draws the picture anew.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Server.Profiles;

/// <summary>
/// The pictures the back end serves without a designer's files: stock photos, frames and badges drawn as PNGs
/// from their names, the same name always the same picture.
/// </summary>
public static class DrawnPictures
{
    /// <summary>
    /// Side of the square in pixels; the shapes below are fractions of it and scale along.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Colour picks from this list by remainder, so adding, removing or reordering entries changes
    /// the pictures of existing names.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Colours =
    [
        (0xE5, 0x73, 0x73), (0x4F, 0xC3, 0xF7), (0x81, 0xC7, 0x84), (0xFF, 0xB7, 0x4D),
        (0xBA, 0x68, 0xC8), (0x4D, 0xB6, 0xAC), (0xF0, 0x62, 0x92), (0xA1, 0x88, 0x7F),
    ];

    /// <summary>A stock photo: a coloured disc with a head and shoulders.</summary>
    public static byte[] Photo(string name) => Encode((x, y) =>
    {
        var c = Colour(name);
        var dx = x - Size / 2.0;
        // Compares squared distances, which saves a root: corner (0, 0) gives 32768 against 16384
        // and is left transparent.
        if (dx * dx + Sq(y - Size / 2.0) > Sq(Size / 2.0))
            return (0, 0, 0, 0);
        var head = dx * dx + Sq(y - Size * 0.38) < Sq(Size * 0.17);
        // The shoulders are a circle of radius 76.8 centred low at y = 225.3; the disc test above
        // cuts off what sticks out.
        var body = Sq(dx / (Size * 0.3)) + Sq((y - Size * 0.88) / (Size * 0.3)) < 1;
        return head || body ? ((byte)255, (byte)255, (byte)255, (byte)235) : (c.R, c.G, c.B, (byte)255);
    });

    /// <summary>A frame: a ring with a lighter inner edge, the middle left clear for the photo.</summary>
    public static byte[] Frame(string name) => Encode((x, y) =>
    {
        var c = Colour(name);
        var d = Math.Sqrt(Sq(x - Size / 2.0) + Sq(y - Size / 2.0));
        // The ring runs from radius 102.4 to 128, and its lighter edge below ends at about 110.
        if (d > Size / 2.0 || d < Size * 0.40)
            return (0, 0, 0, 0);
        var inner = d < Size * 0.43;
        return inner ? (Lighten(c.R), Lighten(c.G), Lighten(c.B), (byte)255) : (c.R, c.G, c.B, (byte)255);
    });

    /// <summary>A badge: a coloured medal with a star-like lighter centre.</summary>
    public static byte[] Badge(string name) => Encode((x, y) =>
    {
        var c = Colour(name);
        var dx = x - Size / 2.0;
        var dy = y - Size / 2.0;
        var d = Math.Sqrt(dx * dx + dy * dy);
        if (d > Size * 0.46)
            return (0, 0, 0, 0);
        var angle = Math.Atan2(dy, dx);
        // The cosine peaks five times per turn, so the star's edge swings between radius 15.4 and
        // 66.6, with one point facing right.
        var star = d < Size * (0.16 + 0.1 * Math.Cos(5 * angle));
        return star ? ((byte)255, (byte)240, (byte)180, (byte)255) : (c.R, c.G, c.B, (byte)255);
    });

    private static (byte R, byte G, byte B) Colour(string name)
    {
        // string.GetHashCode differs between processes, so a hash of its own keeps a name's colour
        // across restarts. "A" gives 17 * 31 + 65 = 592, and 592 % 8 = 0 picks the first colour.
        var hash = 17;
        foreach (var ch in name)
            hash = unchecked(hash * 31 + ch);
        // Clearing the sign bit keeps the remainder from being negative after an overflow.
        return Colours[(hash & 0x7fffffff) % Colours.Length];
    }

    /// <summary>
    /// Moves a channel halfway to white: 115 becomes 115 + 70 = 185.
    /// </summary>
    private static byte Lighten(byte v) => (byte)(v + (255 - v) / 2);

    private static double Sq(double v) => v * v;

    private static byte[] Encode(Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Each row is 1025 bytes: a filter byte, left at 0 for no filter, then four bytes per
        // pixel.
        var raw = new byte[Size * (Size * 4 + 1)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (Size * 4 + 1);
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                var at = row + 1 + x * 4;
                raw[at] = r;
                raw[at + 1] = g;
                raw[at + 2] = b;
                raw[at + 3] = a;
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        // Eight bits per channel and colour type 6, RGBA; the three bytes left at zero mean
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before the data is read, as only then are its last
            // bytes written.
            using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body. The type must be
    /// four ASCII characters to fit its place.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, body.Length);
        png.Write(buffer);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc(typed));
        png.Write(buffer);
    }

    /// <summary>
    /// CRC-32 remainders for each byte value, so Crc takes a byte per step instead of a bit.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
