namespace Brimvale.Engine.Media;

/// <summary>A voice fed with samples as they come (a call's sound), rather than a clip played whole.</summary>
public interface IAudioStreamVoice : IDisposable
{
    /// <summary>Queues 16-bit mono samples at the stream's rate; call from the main thread.</summary>
    void Push(ReadOnlySpan<short> samples);
}
