using Brimvale.Engine.Core;

namespace Brimvale.Engine.Media;

/// <summary>
/// A silent backend that keeps real voice bookkeeping, so headless tests can see what plays: a one-shot ends once
/// its clip's length has elapsed, a loop goes on, a paused voice does not move. Time comes from
/// <see cref="Advance"/>, or, given a clock, from <see cref="Update"/> reading how far the clock moved.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, NullVoice> _voices = new();
    private readonly List<AudioClip> _played = new();
    private readonly IClock? _clock;
    private double _lastClockSeconds;
    private int _nextVoice = 1;
    private bool _disposed;

    public NullAudioBackend(IClock? clock = null)
    {
        _clock = clock;
        _lastClockSeconds = clock?.Seconds ?? 0;
    }

    /// <summary>True: callers behave as with a device, the sound just goes nowhere.</summary>
    public bool Available => !_disposed;

    /// <summary>Voices that have not ended, in the order they started.</summary>
    public IReadOnlyList<NullVoice> Voices => _voices.Values.OrderBy(v => v.Handle).ToList();

    /// <summary>Every clip Play accepted, in order, including those that have ended.</summary>
    public IReadOnlyList<AudioClip> Played => _played;

    public NullVoice? GetVoice(int voice) => _voices.GetValueOrDefault(voice);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.FrameCount == 0)
        {
            return 0;
        }

        var handle = _nextVoice++;
        _voices[handle] = new NullVoice(handle, clip, loop) { Volume = ClampVolume(volume) };
        _played.Add(clip);
        return handle;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = ClampVolume(volume);
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update()
    {
        if (_clock is null)
        {
            return;
        }

        var now = _clock.Seconds;
        var elapsed = now - _lastClockSeconds;
        _lastClockSeconds = now;
        Advance(elapsed);
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/>, ending one-shots that reach their end.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }

        List<int>? ended = null;
        foreach (var v in _voices.Values)
        {
            if (v.Paused)
            {
                continue;
            }

            var length = v.Clip.LengthSeconds;
            var position = v.Position + seconds;
            if (v.Loop)
            {
                v.Position = position % length;
            }
            else if (position >= length)
            {
                (ended ??= new()).Add(v.Handle);
            }
            else
            {
                v.Position = position;
            }
        }

        if (ended is not null)
        {
            foreach (var handle in ended)
            {
                _voices.Remove(handle);
            }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _voices.Clear();
    }

    private static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
