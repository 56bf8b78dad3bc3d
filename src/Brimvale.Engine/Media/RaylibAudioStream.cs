using Raylib_cs;

namespace Brimvale.Engine.Media;

/// <summary>
/// Raylib's audio stream as a streaming voice: pushed samples wait in a queue and are handed to the device
/// each time it has played a buffer. Main thread only, as everything of Raylib.
/// </summary>
internal sealed class RaylibAudioStream : IAudioStreamVoice
{
    private const int BufferFrames = 4096;

    private readonly Queue<short> _queued = new();
    private readonly short[] _chunk = new short[BufferFrames];
    private AudioStream _stream;
    private bool _disposed;

    public RaylibAudioStream(int sampleRate)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.PlayAudioStream(_stream);
    }

    public unsafe void Push(ReadOnlySpan<short> samples)
    {
        if (_disposed)
            return;
        foreach (var s in samples)
            _queued.Enqueue(s);
        // Half a second behind is dropped: a call is heard now or not at all.
        while (_queued.Count > 24_000)
            _queued.Dequeue();
        while (_queued.Count >= BufferFrames && Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < BufferFrames; i++)
                _chunk[i] = _queued.Dequeue();
            fixed (short* data = _chunk)
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
    }
}
