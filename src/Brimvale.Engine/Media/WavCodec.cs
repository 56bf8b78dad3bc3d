/*
 * Converts between WAV bytes and AudioClip samples, which are interleaved floats. Decoding walks
 * the chunk list until it has both a format and a data chunk, lets ReadFormat reject layouts the
 * sample loop can't read, then scales each sample to -1..1. Encoding writes a fixed header and
 * scales back by the same 32768 factor. Both directions pass floats through SanitiseFloat before
 * clamping, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Brimvale.Engine.Media;

/// <summary>
/// RIFF/WAVE reading (8- and 16-bit PCM, 32-bit float; mono or stereo) and 16-bit PCM writing with the classic
/// 44-byte header, the layout voice clips are uploaded and cached in.
/// </summary>
public static class WavCodec
{
    public const int HeaderSize = 44;

    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;
    private const int MaxSampleRate = 384_000;

    /// <summary>
    /// Malformed, truncated or unsupported input gives false and a null clip. A data chunk may come
    /// before the format chunk, so its place is only remembered and its samples are read after the
    /// scan.
    /// </summary>
    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out AudioClip? clip, string name = "")
    {
        clip = null;
        if (bytes is null || bytes.Length < 12)
        {
            return false;
        }

        var span = bytes.AsSpan();
        if (!span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }

        // The RIFF size is often wrong in files written by streaming recorders; the chunks themselves are trusted instead.
        Format? format = null;
        var dataOffset = -1;
        var dataLength = 0;
        var position = 12;
        while (position + 8 <= span.Length)
        {
            var id = span.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(position + 4, 4));
            var body = position + 8;
            // Compared as unsigned, so a size above int.MaxValue can't turn negative. Past this
            // check the size fits the remaining bytes, which makes the int casts below lossless.
            if (size > (uint)(span.Length - body))
            {
                // A cut-off data or format chunk means a truncated transfer; a cut-off trailing extra is ignored.
                if (id.SequenceEqual("data"u8) || id.SequenceEqual("fmt "u8))
                {
                    return false;
                }

                break;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(span.Slice(body, (int)size));
                if (format is null)
                {
                    return false;
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                dataLength = (int)size;
                // With the format known, nothing later matters. Otherwise the scan goes on to find
                // it, and a further data chunk would replace this one.
                if (format is not null)
                {
                    break;
                }
            }

            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }

        if (format is not { } f || dataOffset < 0)
        {
            return false;
        }

        // Integer division drops an incomplete last frame: 7 bytes of 16-bit stereo (4 per frame)
        // give 1 frame, and 3 bytes are ignored.
        var frames = dataLength / f.BlockAlign;
        var samples = new float[frames * f.Channels];
        var data = span.Slice(dataOffset, frames * f.BlockAlign);
        var bytesPerSample = f.Bits / 8;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -1 and 255 about
            // 0.992; 16-bit ones are signed, so -32768 becomes -1.
            samples[i] = f.Bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                _ => Math.Clamp(SanitiseFloat(BinaryPrimitives.ReadSingleLittleEndian(s)), -1f, 1f),
            };
        }

        clip = new AudioClip(name, f.SampleRate, f.Channels, samples);
        return true;
    }

    /// <summary>Writes 16-bit PCM; samples outside -1..1 are clipped.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataLength = clip.Samples.Length * 2;
        var bytes = new byte[HeaderSize + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte preamble: 100 samples make 200 data bytes and a
        // value of 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataLength);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);

        var offset = HeaderSize;
        foreach (var sample in clip.Samples)
        {
            // Scaled by 32768 to mirror decoding, so 16-bit audio survives a round trip unchanged.
            var value = Math.Clamp(MathF.Round(SanitiseFloat(sample) * 32768f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[offset..], (short)value);
            offset += 2;
        }

        return bytes;
    }

    /// <summary>
    /// Returns null for any layout the decoder can't read. Offset 8, the byte rate, is skipped
    /// because nothing depends on it.
    /// </summary>
    private static Format? ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            return null;
        }

        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (tag == FormatExtensible)
        {
            // The real format is the first two bytes of the sub-format GUID.
            if (fmt.Length < 40)
            {
                return null;
            }

            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        // The block-align test also protects the decoder: it rules out a zero divisor and ensures
        // that frames times channels samples exactly fill the data slice. For 16-bit stereo it
        // must be 4.
        var supported = (tag == FormatPcm && bits is 8 or 16) || (tag == FormatFloat && bits == 32);
        if (!supported || channels is < 1 or > 2 || sampleRate is 0 or > MaxSampleRate
            || blockAlign != channels * bits / 8)
        {
            return null;
        }

        return new Format(channels, (int)sampleRate, bits, blockAlign);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so it is turned into silence first; infinities are left for the
    /// callers' clamps.
    /// </summary>
    private static float SanitiseFloat(float value) => float.IsNaN(value) ? 0f : value;

    private readonly record struct Format(int Channels, int SampleRate, int Bits, int BlockAlign);
}
