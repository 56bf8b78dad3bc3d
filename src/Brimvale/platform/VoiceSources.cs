using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>The sound the voice engine sends: mono samples (-1 to 1) at the engine's rate, one frame at a time.</summary>
public interface IVoiceCapture
{
    /// <summary>The source's name; empty for silence.</summary>
    string Name { get; }

    /// <summary>Begins capturing at the rate; false when the device would not open.</summary>
    bool Open(int sampleRate);

    /// <summary>Fills the frame with what was captured since the last one; silence where nothing was.</summary>
    void Read(Span<float> frame);

    void Close();
}

/// <summary>A device with no microphone: frames of silence.</summary>
public sealed class SilentVoiceCapture : IVoiceCapture
{
    public string Name => "";

    public bool Open(int sampleRate) => true;

    public void Read(Span<float> frame) => frame.Clear();

    public void Close()
    {
    }
}

/// <summary>A steady tone in place of a microphone, one frame for each frame of the engine's clock.</summary>
public sealed class ToneVoiceCapture(double frequency, float amplitude = 0.5f) : IVoiceCapture
{
    private int _rate = 48_000;
    private long _sample;

    public double Frequency => frequency;

    public string Name => $"Tone {frequency} Hz";

    public bool Open(int sampleRate)
    {
        _rate = sampleRate;
        return true;
    }

    public void Read(Span<float> frame)
    {
        for (var i = 0; i < frame.Length; i++, _sample++)
            frame[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * _sample / _rate);
    }

    public void Close()
    {
    }
}

/// <summary>
/// The default microphone through ALSA, read on its own thread; where none opens the engine is told so and
/// sends silence, never a made-up sound.
/// </summary>
public sealed class AlsaVoiceCapture : IVoiceCapture
{
    private readonly AlsaMicrophone _microphone = new();
    private readonly Queue<float> _captured = new();

    public string Name => _microphone.DeviceName;

    public bool Open(int sampleRate)
    {
        if (_microphone.IsRecording)
            return true;
        // An hour at a time; the engine drains it every frame.
        var opened = _microphone.Start(sampleRate, 3600);
        if (!opened)
            Log.Info("No microphone opened; the voice engine sends silence.");
        return opened;
    }

    public void Read(Span<float> frame)
    {
        foreach (var sample in _microphone.Drain())
            _captured.Enqueue(sample);
        // More than a second behind is dropped rather than sent late.
        while (_captured.Count > 48_000)
            _captured.Dequeue();
        for (var i = 0; i < frame.Length; i++)
            frame[i] = _captured.Count > 0 ? _captured.Dequeue() : 0;
    }

    public void Close()
    {
        _microphone.Stop();
        _captured.Clear();
    }
}
