/*
 * Replaces the shared log sink and minimum level while alive and restores both on Dispose, so
 * nested captures must be disposed in reverse order; messages meanwhile bypass the previous sink.
 */
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Tests.Engine.Core;

/// <summary>Collects what the log says while alive, then puts the old sink back.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous;
    private readonly LogLevel _previousLevel;

    public LogCapture(LogLevel minimum = LogLevel.Debug)
    {
        _previous = Log.Sink;
        _previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = minimum;
        Log.Sink = (level, message) => Lines.Add($"{level}: {message}");
    }

    public List<string> Lines { get; } = new();

    public void Dispose()
    {
        Log.Sink = _previous;
        Log.MinimumLevel = _previousLevel;
    }
}
