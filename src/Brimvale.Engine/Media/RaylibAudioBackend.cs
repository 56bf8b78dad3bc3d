using Brimvale.Engine.Diagnostics;
using Raylib_cs;

namespace Brimvale.Engine.Media;

/// <summary>
/// Plays clips through Raylib's audio device. Raylib is not thread-safe: create, call and dispose this on the main
/// thread only (calls from other threads are refused with a warning). Without a device, as under Xvfb with no
/// sound card, <see cref="Available"/> is false and every call does nothing.
/// Each clip is uploaded once, on first play, and kept by instance until dispose; every voice is its own sound
/// alias of that upload, so one clip can sound several times at once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _uploads = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly bool _ownsDevice;
    private bool _warnedThread;
    private int _nextVoice = 1;

    public RaylibAudioBackend()
        : this(OpenDevice())
    {
    }

    /// <summary>
    /// Uses the device <see cref="OpenDevice"/> opened (on any thread, e.g. while the window opens), closing it
    /// on dispose when <paramref name="ownsDevice"/>.
    /// </summary>
    public RaylibAudioBackend(bool ownsDevice)
    {
        _ownsDevice = ownsDevice;
        try
        {
            Available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
        }

        if (!Available)
        {
            Log.Info("No audio device; sound is off.");
        }
    }

    /// <summary>
    /// Opens Raylib's audio device unless it is open already; true when this call opened it. A device opened by
    /// someone else is used but left open for them to close. Touches only the audio device, so it may run on a
    /// worker while the main thread opens the window.
    /// </summary>
    public static bool OpenDevice()
    {
        try
        {
            if (Raylib.IsAudioDeviceReady())
            {
                return false;
            }

            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"Audio library not loaded: {ex.Message}");
            return false;
        }
    }

    public bool Available { get; private set; }

    public IAudioStreamVoice? OpenStream(int sampleRate) => Usable() ? new RaylibAudioStream(sampleRate) : null;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Usable() || clip.FrameCount == 0 || Upload(clip) is not { } upload)
        {
            return 0;
        }

        var alias = Raylib.LoadSoundAlias(upload);
        if (!Raylib.IsSoundValid(alias))
        {
            return 0;
        }

        Raylib.SetSoundVolume(alias, ClampVolume(volume));
        Raylib.PlaySound(alias);
        var handle = _nextVoice++;
        _voices[handle] = new Voice(alias, loop);
        return handle;
    }

    public void Stop(int voice)
    {
        if (Usable() && _voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(int voice)
    {
        if (Usable() && _voices.TryGetValue(voice, out var v) && !v.Paused)
        {
            Raylib.PauseSound(v.Sound);
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (Usable() && _voices.TryGetValue(voice, out var v) && v.Paused)
        {
            Raylib.ResumeSound(v.Sound);
            v.Paused = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Usable() && _voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, ClampVolume(volume));
        }
    }

    // A loop between its end and the next Update's restart still counts as playing.
    public bool IsPlaying(int voice)
        => Usable() && _voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Restarts loops that reached their end and releases one-shots that finished.</summary>
    public void Update()
    {
        if (!Usable() || _voices.Count == 0)
        {
            return;
        }

        List<int>? ended = null;
        foreach (var (handle, v) in _voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                (ended ??= new()).Add(handle);
            }
        }

        if (ended is not null)
        {
            foreach (var handle in ended)
            {
                Stop(handle);
            }
        }
    }

    public void Dispose()
    {
        if (!Available || !OnOwnerThread())
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var sound in _uploads.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _uploads.Clear();
        if (_ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }

        Available = false;
    }

    private unsafe Sound? Upload(AudioClip clip)
    {
        if (_uploads.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            // Raylib converts the 32-bit float frames to the device format and copies them; the array is not kept.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warn($"Audio clip '{clip.Name}' could not be loaded.");
            return null;
        }

        _uploads[clip] = sound;
        return sound;
    }

    private bool Usable() => Available && OnOwnerThread();

    private bool OnOwnerThread()
    {
        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            return true;
        }

        if (!_warnedThread)
        {
            _warnedThread = true;
            Log.Warn("Audio was called off the main thread; the call was ignored.");
        }

        return false;
    }

    private static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private sealed class Voice(Sound sound, bool loop)
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public bool Paused { get; set; }
    }
}
