/*
 * Checks WAV encoding and decoding at byte level. Encoded clips are read back at fixed header
 * offsets, then decoded again. For decoding, Wav builds files from a format tag, a channel count,
 * a bit depth and raw data, using Chunk, Pcm16, Float32 and Concat; the tables feed in valid
 * variants and broken ones. TryDecode must report failure by returning false with a null clip,
 * never by throwing.
 */
using System.Buffers.Binary;
using System.Text;
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Engine.Media;

public sealed class WavCodecTests
{
    [Fact]
    public void Encoding_writes_the_classic_44_byte_header_and_round_trips_16_bit_audio()
    {
        // Includes both ends of the 16-bit range, where a wrong scale factor or rounding would
        // show. With two channels the eight values make four frames.
        short[] pcm = { 0, 1, -1, short.MaxValue, short.MinValue, 12345, -12345, 7 };
        var clip = AudioClip.FromPcm16(pcm, channels: 2, rate: 22050, name: "voice");

        var wav = WavCodec.Encode(clip);

        Assert.Equal(44 + pcm.Length * 2, wav.Length);
        Assert.Equal("RIFF", Ascii(wav, 0));
        // The RIFF size leaves out its own id and size field: the file is 44 + 16 = 60 bytes long,
        // so it holds 52.
        Assert.Equal(wav.Length - 8, Int32(wav, 4));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, Int32(wav, 16));
        // In order: PCM tag, channels, sample rate, bytes per second, bytes per frame and bits per
        // sample. A stereo 16-bit frame takes 2 * 2 = 4 bytes.
        Assert.Equal((1, 2, 22050, 22050 * 4, 4, 16),
            (Int16(wav, 20), Int16(wav, 22), Int32(wav, 24), Int32(wav, 28), Int16(wav, 32), Int16(wav, 34)));
        Assert.Equal("data", Ascii(wav, 36));
        Assert.Equal(pcm.Length * 2, Int32(wav, 40));

        Assert.True(WavCodec.TryDecode(wav, out var back, "again"));
        Assert.Equal(("again", 22050, 2, 4), (back.Name, back.SampleRate, back.Channels, back.FrameCount));
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(4.0 / 22050, back.LengthSeconds, 12);
    }

    [Fact]
    public void Encoding_clips_samples_outside_the_range()
    {
        var clip = new AudioClip("loud", 8000, 1, new[] { 1.5f, -2f, float.NaN });

        var wav = WavCodec.Encode(clip);

        // Sample data starts at byte 44, two bytes per sample. NaN has no place in the range and
        // is written as silence.
        Assert.Equal((short.MaxValue, short.MinValue, (short)0), (Int16(wav, 44), Int16(wav, 46), Int16(wav, 48)));
    }

    /// <summary>
    /// Expected samples follow the format's scale: 8-bit is (b - 128) / 128, so 255 gives 127/128
    /// and 0 gives -1; 16-bit is divided by 32768, so 16384 gives 0.5; the float 3 is clipped to 1.
    /// In the last row, three values make one stereo frame and a leftover, and the trailing chunk
    /// claims 99 bytes but has one.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Decodable() => new()
    {
        { "8-bit unsigned mono", Wav(1, 1, 8, new byte[] { 128, 255, 0 }), 1, new[] { 0f, 127 / 128f, -1f } },
        { "16-bit stereo", Wav(1, 2, 16, Pcm16(16384, -16384)), 2, new[] { 0.5f, -0.5f } },
        { "32-bit float", Wav(3, 1, 32, Float32(0.25f, -0.75f, 3f)), 1, new[] { 0.25f, -0.75f, 1f } },
        { "extensible header holding PCM", Wav(0xFFFE, 1, 16, Pcm16(-32768)), 1, new[] { -1f } },
        {
            "odd-sized extra chunk before data and a longer format chunk",
            Wav(1, 1, 16, Pcm16(8192), extraBeforeData: Chunk("LIST", new byte[] { 1, 2, 3 }), fmtExtra: 2),
            1, new[] { 0.25f }
        },
        {
            "partial last frame dropped, cut-off trailing chunk ignored",
            Concat(Wav(1, 2, 16, Pcm16(16384, 16384, 1)), "junk"u8.ToArray(), new byte[] { 99, 0, 0, 0, 1 }),
            2, new[] { 0.5f, 0.5f }
        },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Decoding_reads_the_chunks_and_each_sample_format(string why, byte[] wav, int channels, float[] samples)
    {
        Assert.True(WavCodec.TryDecode(wav, out var clip), why);
        Assert.Equal(channels, clip.Channels);
        // 8000 is the default rate in Wav, which none of the rows overrides.
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(samples, clip.Samples);
    }

    public static TheoryData<string, byte[]?> Undecodable()
    {
        // The file is 52 bytes: RIFF header to 12, format chunk to 36, data header to 44, then 8
        // bytes of samples. The cuts below rely on these positions.
        var good = Wav(1, 1, 16, Pcm16(1, 2, 3, 4));
        // Works on a copy, because the tag is overwritten in place and the other rows still need
        // the good bytes.
        var wrongTag = (byte[])good.Clone();
        "WAVX"u8.CopyTo(wrongTag.AsSpan(8));
        return new()
        {
            { "no bytes", null },
            { "empty", Array.Empty<byte>() },
            { "riff header only", good[..12] },
            { "not a wave", wrongTag },
            { "cut inside the format chunk", good[..30] },
            { "cut inside the data", good[..(good.Length - 3)] },
            { "no data chunk", good[..36] },
            { "no format chunk", Concat(good[..12], Chunk("data", Pcm16(1, 2))) },
            { "24-bit PCM", Wav(1, 1, 24, new byte[6]) },
            { "three channels", Wav(1, 3, 16, new byte[6]) },
            { "mu-law", Wav(7, 1, 8, new byte[2]) },
            { "zero sample rate", Wav(1, 1, 16, Pcm16(1), rate: 0) },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Bad_or_truncated_bytes_do_not_decode(string why, byte[]? bytes)
    {
        Assert.False(WavCodec.TryDecode(bytes, out var clip), why);
        Assert.Null(clip);
    }

    /// <summary>
    /// Builds a whole file with consistent sizes, so a row fails to decode only for the one
    /// property it changes. extraBeforeData must be a complete chunk, and fmtExtra adds zero bytes
    /// to the end of the format chunk.
    /// </summary>
    private static byte[] Wav(int tag, int channels, int bits, byte[] data, int rate = 8000, byte[]? extraBeforeData = null, int fmtExtra = 0)
    {
        // Tag 0xFFFE marks the extensible layout, whose format chunk is 40 bytes long instead of
        // 16.
        var fmt = new byte[(tag == 0xFFFE ? 40 : 16) + fmtExtra];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (tag == 0xFFFE)
        {
            // The extension size, 22 bytes after this field, and then at offset 24 the start of
            // the sub-format, where 1 says that the samples are PCM.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1);
        }

        var body = Concat("WAVE"u8.ToArray(), Chunk("fmt ", fmt), extraBeforeData ?? Array.Empty<byte>(), Chunk("data", data));
        return Concat(Chunk("RIFF", body));
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        var header = new byte[8];
        Encoding.ASCII.GetBytes(id).CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), body.Length);
        // Chunks start on even offsets, so an odd body gets a zero byte that the size field does
        // not count: 3 bytes give 8 + 3 + 1 = 12 with a stored size of 3.
        return Concat(header, body, body.Length % 2 == 1 ? new byte[1] : Array.Empty<byte>());
    }

    private static byte[] Pcm16(params short[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return bytes;
    }

    private static byte[] Float32(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static string Ascii(byte[] bytes, int offset) => Encoding.ASCII.GetString(bytes, offset, 4);

    /// <summary>
    /// Reads the first four bytes from the offset and ignores the rest; fewer than four left would
    /// throw.
    /// </summary>
    private static int Int32(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));

    private static short Int16(byte[] bytes, int offset) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset));
}
