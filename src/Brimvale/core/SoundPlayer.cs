using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;

namespace Brimvale.Core;

/// <summary>One audio player on the host's audio back end: a clip, a loop switch and a volume that also reaches a playing voice.</summary>
public sealed class SoundPlayer
{
    private int _voice;
    private float _volume = 1f;

    public AudioClip? clip;

    public bool loop;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                Backend?.SetVolume(_voice, _volume);
            }
        }
    }

    public bool isPlaying => _voice != 0 && Backend?.IsPlaying(_voice) == true;

    private static IAudioBackend? Backend => Host.Current?.Audio;

    /// <summary>Starts the clip from its beginning, replacing what this player was playing.</summary>
    public void Play()
    {
        Stop();
        if (clip != null && Backend is { } backend)
        {
            _voice = backend.Play(clip, _volume, loop);
        }
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            Backend?.Stop(_voice);
            _voice = 0;
        }
    }
}
