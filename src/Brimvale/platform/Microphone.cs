using System.Runtime.InteropServices;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>The device's microphone: mono 16-bit capture at a given rate, started and stopped by the recorder.</summary>
public interface IMicrophone
{
    /// <summary>The name of the capture device; empty when there is none.</summary>
    string DeviceName { get; }

    bool IsRecording { get; }

    /// <summary>Starts capturing at most <paramref name="maxSeconds"/>; false when the device would not open.</summary>
    bool Start(int sampleRate, int maxSeconds);

    /// <summary>Stops and gives what was captured (samples from -1 to 1), or null when nothing was.</summary>
    float[]? Stop();
}

/// <summary>A device with no microphone.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public string DeviceName => "";

    public bool IsRecording => false;

    public bool Start(int sampleRate, int maxSeconds) => false;

    public float[]? Stop() => null;
}

/// <summary>
/// A tone generator in place of a microphone: what it "hears" between start and stop is a 440 Hz tone as long as
/// the engine clock moved, so a recording's length follows the game's own time.
/// </summary>
public sealed class ToneMicrophone : IMicrophone
{
    private double _startedAt;
    private int _rate;
    private int _maxSeconds;

    public string DeviceName => "Tone";

    public bool IsRecording { get; private set; }

    public bool Start(int sampleRate, int maxSeconds)
    {
        _rate = sampleRate;
        _maxSeconds = maxSeconds;
        _startedAt = Time.RealTime;
        IsRecording = true;
        return true;
    }

    public float[]? Stop()
    {
        if (!IsRecording)
            return null;
        IsRecording = false;
        var seconds = Math.Min(Time.RealTime - _startedAt, _maxSeconds);
        var samples = new float[(int)Math.Round(seconds * _rate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / _rate);
        return samples;
    }
}

/// <summary>
/// The system's default capture device through ALSA (libasound), read on a thread of its own; where no device
/// opens there is no microphone, and nothing is ever made up in its place.
/// </summary>
public sealed partial class AlsaMicrophone : IMicrophone
{
    private const string Library = "libasound.so.2";
    private const int StreamCapture = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;
    private const int NonBlocking = 1;

    private readonly object _gate = new();
    private Thread? _reader;
    private volatile bool _stop;
    private List<short> _captured = [];
    private string? _deviceName;

    public string DeviceName => _deviceName ??= Probe() ? "default" : "";

    public bool IsRecording => _reader is { IsAlive: true };

    public bool Start(int sampleRate, int maxSeconds)
    {
        if (IsRecording || DeviceName.Length == 0 || Open(sampleRate) is not { } pcm)
            return false;
        _stop = false;
        lock (_gate)
            _captured = [];
        var limit = (long)sampleRate * maxSeconds;
        _reader = new Thread(() => Read(pcm, limit)) { IsBackground = true, Name = "Microphone" };
        _reader.Start();
        return true;
    }

    public float[]? Stop()
    {
        if (_reader is not { } reader)
            return null;
        _stop = true;
        reader.Join(TimeSpan.FromSeconds(2));
        _reader = null;
        lock (_gate)
            return _captured.Count == 0 ? null : _captured.Select(s => s / 32768f).ToArray();
    }

    /// <summary>What was captured since the last call, while recording goes on.</summary>
    public float[] Drain()
    {
        lock (_gate)
        {
            if (_captured.Count == 0)
                return [];
            var samples = _captured.Select(s => s / 32768f).ToArray();
            _captured.Clear();
            return samples;
        }
    }

    private void Read(IntPtr pcm, long limit)
    {
        var buffer = new short[2205];
        try
        {
            long total = 0;
            while (!_stop && total < limit)
            {
                var frames = ReadFrames(pcm, buffer, (ulong)buffer.Length);
                if (frames < 0)
                {
                    if (Recover(pcm, (int)frames, 1) < 0)
                        break;
                    continue;
                }
                lock (_gate)
                    _captured.AddRange(buffer.AsSpan(0, (int)Math.Min(frames, limit - total)).ToArray());
                total += frames;
            }
        }
        finally
        {
            Close(pcm);
        }
    }

    private static IntPtr? Open(int sampleRate, int mode = 0)
    {
        try
        {
            if (OpenDevice(out var pcm, "default", StreamCapture, mode) < 0)
                return null;
            if (SetParameters(pcm, FormatS16Le, AccessRwInterleaved, 1, (uint)sampleRate, 1, 500_000) < 0)
            {
                Close(pcm);
                return null;
            }
            return pcm;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No ALSA library; no microphone.");
            return null;
        }
    }

    private static bool Probe()
    {
        // A device held by another program answers at once instead of waiting for it.
        if (Open(44_100, NonBlocking) is not { } pcm)
            return false;
        Close(pcm);
        return true;
    }

    [LibraryImport(Library, EntryPoint = "snd_pcm_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenDevice(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Library, EntryPoint = "snd_pcm_set_params")]
    private static partial int SetParameters(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [LibraryImport(Library, EntryPoint = "snd_pcm_readi")]
    private static partial long ReadFrames(IntPtr pcm, [Out] short[] buffer, ulong frames);

    [LibraryImport(Library, EntryPoint = "snd_pcm_recover")]
    private static partial int Recover(IntPtr pcm, int error, int silent);

    [LibraryImport(Library, EntryPoint = "snd_pcm_close")]
    private static partial int Close(IntPtr pcm);
}
