namespace Brimvale.Engine.Media;

/// <summary>
/// Plays clips on voices. Play returns a voice handle, 0 when nothing plays; every call on a handle that has ended
/// (or never existed) does nothing. A backend without a device reports <see cref="Available"/> false and does nothing.
/// Call it from the main thread only; the host calls <see cref="Update"/> once a frame.
/// </summary>
public interface IAudioBackend : IDisposable
{
    bool Available { get; }

    /// <summary>Volume is 0..1; a looping voice plays until stopped.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice sounds: false once it has ended, been stopped, or while it is paused.</summary>
    bool IsPlaying(int voice);

    void Update();

    /// <summary>A streaming mono voice at the rate; null where the backend has none (no device).</summary>
    IAudioStreamVoice? OpenStream(int sampleRate) => null;
}
