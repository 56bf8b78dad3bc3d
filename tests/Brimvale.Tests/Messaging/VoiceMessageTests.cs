/*
 * Covers three parts of voice messages: the WAV bytes made from a clip, the time text of the
 * player, and the limit on how long a recording may last. The file tests read the bytes back at
 * fixed offsets instead of using a decoder, so a field that moves or changes size is noticed. The
 * recorder test boots the app and holds a button down in simulated time.
 */
using System.Buffers.Binary;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Ui;
using Brimvale.Messaging;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Messaging;

/// <summary>The voice message's file, the player's times and the recorder's limits.</summary>
public sealed class VoiceMessageTests
{
    /// <summary>
    /// The samples start after a 44-byte header and take two bytes each, low byte first.
    /// </summary>
    private static short[] Pcm(byte[] wav) =>
        Enumerable.Range(0, (wav.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();

    private static AudioClip Clip(params float[] samples) => new("clip", 44_100, 1, samples);

    [Fact]
    public void The_header_describes_the_clip_and_the_samples_it_holds()
    {
        // Two channels of 16 bits make 4 bytes a frame, and 22,050 frames a second make 88,200
        // bytes a second. The four samples fill 8 bytes, the size written at offset 40.
        var wav = SavWav.WavBytes(new AudioClip("stereo", 22_050, 2, [0.5f, -0.5f, 0.25f, -0.25f]), trim: false);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal((uint)(wav.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22_050u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(88_200u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        // Samples are scaled by 32767 and cut toward zero: 0.5 gives 16383.5 and becomes 16383,
        // and -0.25 gives -8191.75 and becomes -8191.
        Assert.Equal([16383, -16383, 8191, -8191], Pcm(wav));
    }

    /// <summary>
    /// Silence is judged by the scaled value: 0.00002 times 32767 is about 0.66, which is cut to 0
    /// and trimmed. Only the two ends are trimmed, so the zero between two sounds stays. A clip
    /// without any sound has no first or last one and is kept whole.
    /// </summary>
    public static TheoryData<string, float[], bool, short[]> Samples => new()
    {
        { "silence before and after the sound is trimmed", [0f, 0f, 0.5f, 0f, -0.5f, 0f, 0f], true, [16383, 0, -16383] },
        { "a fully silent clip is kept whole", [0f, 0f, 0f], true, [0, 0, 0] },
        { "values too small for a step count as silence", [0.00001f, 0.5f, -0.00002f], true, [16383] },
        { "without trimming every sample stays", [0f, 0.5f, 0f], false, [0, 16383, 0] },
        { "full scale is 32767 either way", [1f, -1f], false, [32767, -32767] },
        { "beyond full scale is held at it", [1.5f, -3f], false, [32767, -32767] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_become_sixteen_bits_from_the_first_to_the_last_sound(string _, float[] samples, bool trim, short[] expected)
    {
        var wav = SavWav.WavBytes(Clip(samples), trim);

        Assert.Equal(expected, Pcm(wav));
        Assert.Equal((uint)(expected.Length * 2), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
    }

    /// <summary>
    /// The ending is recognised in any case and left as written, so "rec1.WaV" gets no second one.
    /// </summary>
    [Theory]
    [InlineData("rec1", "rec1.wav")]
    [InlineData("rec1.wav", "rec1.wav")]
    [InlineData("rec1.WaV", "rec1.WaV")]
    public void A_clip_name_ends_in_wav_once(string name, string file) =>
        Assert.Equal(file, Path.GetFileName(SavWav.GenerateFilePath(name)));

    /// <summary>
    /// Rounding comes before the split into minutes, so 59.5 becomes 60 and shows as "01:00".
    /// Halves go to the even second: 2.5 gives 2, 3.5 gives 4. Minutes run past 59, as there is no
    /// hour part.
    /// </summary>
    [Theory]
    [InlineData(59.5, "01:00")]
    [InlineData(2.5, "00:02")]
    [InlineData(3.5, "00:04")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(3600, "60:00")]
    public void Times_show_as_minutes_and_seconds_rounded_half_to_even(double seconds, string shown) =>
        Assert.Equal(shown, AudioClipUiManager.GetMinuteSecondsString(seconds));

    [Fact]
    public void A_ten_second_hold_ends_the_recording_at_ten_seconds_though_the_recorder_would_take_thirty()
    {
        using var app = new AppTestHost().Boot();
        var results = new List<(MicRecorder.Status Status, AudioClip? Clip, float Length)>();
        var node = app.Host.Root.AddChild("Mic").Place(0.5f, 0.5f, 200, 200);
        node.AddComponent(new Image());
        var hold = node.AddComponent(new PressAndHoldDetector { maxHoldTimer = GlobalChatManager.HoldLimitSeconds });
        // The recorder itself is allowed 30 seconds, so a result of about 10 can only come from
        // the hold detector's own limit.
        hold.OnHoldStarted += () => MicRecorder.Instance.StartRecording(30, 1, (s, c, l) => results.Add((s, c, l)));
        hold.OnHoldFinished += _ => MicRecorder.Instance.EndRecording();
        app.Host.Frame();

        app.Host.Driver.Press(node);
        // The button stays down for 12 seconds, past the limit, and is released only afterwards.
        // The next 30 seconds would bring out a late second result, from the release or from the
        // recorder's own limit, and Single below would then fail.
        app.Host.Step(12);
        app.Host.Driver.Release();
        app.Host.Step(30);

        var (status, clip, length) = Assert.Single(results);
        Assert.Equal(MicRecorder.Status.Success, status);
        Assert.InRange(length, 9.9f, 10.1f);
        Assert.InRange(clip!.LengthSeconds, 9.9, 10.1);
    }
}
