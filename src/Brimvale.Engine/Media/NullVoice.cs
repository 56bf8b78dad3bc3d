namespace Brimvale.Engine.Media;

/// <summary>What the silent backend knows of one voice.</summary>
public sealed class NullVoice
{
    internal NullVoice(int handle, AudioClip clip, bool loop)
    {
        Handle = handle;
        Clip = clip;
        Loop = loop;
    }

    public int Handle { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; }

    public float Volume { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>Seconds played from the start of the clip (within the current lap for a loop).</summary>
    public double Position { get; internal set; }
}
