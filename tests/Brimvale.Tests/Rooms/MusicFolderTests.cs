/*
 * Checks the two steps that take a song from disk into the room player: `MusicStore.Query` lists a
 * folder's songs, and `MusicFiles.Decode` turns one file into samples. The first test builds a
 * small tree in a temp folder and compares the listing. The second writes generated or real bytes
 * from `Kinds` to a file and checks whether it decodes, and for the MP3 cases whether the sound
 * survived.
 */
using Brimvale.Platform;

namespace Brimvale.Tests.Rooms;

/// <summary>The Music folder as the room music player's song list, and which of its files open for mixing.</summary>
public sealed class MusicFolderTests
{
    [Fact]
    public void The_scan_lists_the_four_kinds_in_path_order_and_stays_within_its_depth()
    {
        using var folder = new TempFolder();
        string File(string relative)
        {
            var path = Path.Combine(folder.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, [1, 2, 3]);
            return path;
        }

        // Created out of order, so the expected list can't come from creation order. The
        // upper-case extension has to be accepted as well.
        var b = File("b.wav");
        var a = File("a.MP3");
        var aac = File(Path.Combine("album", "c.aac"));
        var m4a = File(Path.Combine("album", "d.m4a"));
        File("e.ogg");
        File("notes.txt");
        File("mp3");
        File(Path.Combine(".hidden", "f.mp3"));
        // Folders d0, d1 and so on, `MaxDepth + 2` of them nested, which puts the file beyond the
        // depth the scan may reach.
        var deep = string.Join(Path.DirectorySeparatorChar, Enumerable.Range(0, MusicStore.MaxDepth + 2).Select(i => "d" + i));
        File(Path.Combine(deep, "too-deep.wav"));

        Assert.Equal([a, aac, m4a, b], MusicStore.Query(folder.Path));
        Assert.Empty(MusicStore.Query(Path.Combine(folder.Path, "missing")));
    }

    private static byte[] Mp3() => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rooms", "tone-880.mp3"));

    /// <summary>
    /// The ID3 case is a ten-byte header whose last byte gives a tag body of 20 bytes, then those
    /// bytes, then the MP3.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Kinds = new()
    {
        ["an MP3"] = Mp3,
        ["an MP3 behind an ID3 tag"] = () => [.. "ID3"u8.ToArray(), 4, 0, 0, 0, 0, 0, 20, .. new byte[20], .. Mp3()],
        ["a WAV"] = () => Brimvale.Engine.Media.WavCodec.Encode(new Brimvale.Engine.Media.AudioClip("w", 8000, 1, new float[8000])),
        ["an M4A"] = () => [0, 0, 0, 0x20, .. "ftypM4A "u8.ToArray(), .. new byte[4000]],
        ["an ADTS AAC stream"] = () => [.. Enumerable.Range(0, 400).SelectMany(_ => new byte[] { 0xFF, 0xF1, 0x50, 0x80, 0x02, 0x1F, 0xFC, 0, 0, 0 })],
        ["noise"] = () => [.. Enumerable.Range(0, 8000).Select(i => (byte)(i * 37 + i / 7))],
        ["an empty file"] = () => [],
        ["random bytes"] = () =>
        {
            var bytes = new byte[64 * 1024];
            new Random(7).NextBytes(bytes);
            return bytes;
        },
    };

    [Theory]
    [InlineData("an MP3", true)]
    [InlineData("an MP3 behind an ID3 tag", true)]
    [InlineData("a WAV", true)]
    [InlineData("an M4A", false)]
    [InlineData("an ADTS AAC stream", false)]
    [InlineData("noise", false)]
    [InlineData("an empty file", false)]
    [InlineData("random bytes", false)]
    public void Only_wav_and_mpeg_audio_open_for_mixing(string kind, bool opens)
    {
        // The file is named "song" without an extension, so the outcome has to come from its
        // bytes.
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "song");
        System.IO.File.WriteAllBytes(path, Kinds[kind]());
        var samples = MusicFiles.Decode(path, VoiceEngine.SampleRate);
        Assert.True(opens == (samples != null), kind);
        if (samples != null && kind.Contains("MP3"))
        {
            // Two seconds of an 880 Hz tone, mixed down and resampled.
            Assert.InRange(samples.Length, VoiceEngine.SampleRate * 19 / 10, VoiceEngine.SampleRate * 22 / 10);
            // Half a second from the middle, scaled to 16 bits for the power meter.
            var pcm = samples.Skip(VoiceEngine.SampleRate / 2).Take(VoiceEngine.SampleRate / 2).Select(s => (short)(s * short.MaxValue)).ToArray();
            Assert.True(Calls.VoiceLoopback.Power(pcm, 880) > 10 * Calls.VoiceLoopback.Power(pcm, 660), kind);
        }
    }
}
