/*
 * Walks a byte array as PNG chunks and answers yes or no, without decoding any pixels. IsPng
 * checks framing and checksums, takes the picture's size and bits per pixel from ReadHeader, and
 * gathers the IDAT bodies in memory. At IEND, Inflates compares the unpacked length with what that
 * size calls for. Malformed input gives false.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Whether bytes are a whole PNG: the signature, every chunk's checksum, a header first and an end last, and
/// image data that inflates to exactly the rows the header promises.
/// </summary>
public static class PngCheck
{
    public const int MaxSide = 4096;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(byte[] bytes)
    {
        // An empty chunk takes 12 bytes: 4 each for length, type and checksum. Testing the length
        // first keeps the 8-byte slice in range.
        if (bytes.Length < Signature.Length + 12 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
            return false;
        var position = 8;
        int width = 0, height = 0, bitsPerPixel = 0;
        var data = new MemoryStream();
        var first = true;
        while (position + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(position));
            // The 12L makes the sum a long, so a length near int.MaxValue cannot wrap round and
            // pass.
            if (length < 0 || position + 12L + length > bytes.Length)
                return false;
            var type = bytes.AsSpan(position + 4, 4);
            var body = bytes.AsSpan(position + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position + 8 + length));
            // The checksum covers type and body but not the length field, hence 4 + length bytes
            // from position + 4.
            if (Crc(bytes.AsSpan(position + 4, 4 + length)) != crc)
                return false;
            // Both sides must agree, which refuses a first chunk other than IHDR and also a second
            // IHDR later on.
            if (first != type.SequenceEqual("IHDR"u8))
                return false;
            if (first)
            {
                if (length != 13 || !ReadHeader(body, out width, out height, out bitsPerPixel))
                    return false;
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return position + 12 + length == bytes.Length && Inflates(data, width, height, bitsPerPixel);
            }

            position += 12 + length;
        }

        return false;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static bool ReadHeader(ReadOnlySpan<byte> header, out int width, out int height, out int bitsPerPixel)
    {
        width = BinaryPrimitives.ReadInt32BigEndian(header);
        height = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        int depth = header[8], colour = header[9];
        // Samples per pixel by colour type; a palette picture (3) stores one index, and an unknown
        // type gives 0, which the return below refuses.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bitsPerPixel = channels * depth;
        // Interlaced pictures are not sent by the game, which writes plain ones.
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && channels > 0
            && depth is 1 or 2 or 4 or 8 or 16 && header[10] == 0 && header[11] == 0 && header[12] == 0;
    }

    private static bool Inflates(MemoryStream data, int width, int height, int bitsPerPixel)
    {
        // Each row is one filter byte plus its pixels rounded up to whole bytes: 10 pixels at 1
        // bit give 1 + 17 / 8 = 3 bytes.
        var expected = (long)height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        try
        {
            data.Position = 0;
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[81920];
            long total = 0;
            int read;
            while ((read = inflate.Read(buffer)) > 0)
            {
                total += read;
                // Stopping at the first excess keeps a small file from unpacking without limit.
                if (total > expected)
                    return false;
            }

            return total == expected;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
