using Brimvale.Engine.Diagnostics;

namespace Brimvale.Tests.Engine.Storage;

/// <summary>Collects what is logged while it lives, then puts the previous sink back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous;

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = (level, message) => Entries.Add((level, message));
    }

    public List<(LogLevel Level, string Message)> Entries { get; } = [];

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Dispose() => Log.Sink = _previous;
}
