namespace Brimvale.Engine.Diagnostics;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>
/// The one log of the process. Writes to stderr by default; tests swap the sink to read what was said.
/// Never pass secrets (tokens, passwords, session ids) to it.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static Action<LogLevel, string> _sink = WriteToStandardError;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static Action<LogLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToStandardError;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        lock (_gate)
        {
            _sink(level, message);
        }
    }

    private static void WriteToStandardError(LogLevel level, string message)
    {
        Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {level.ToString().ToUpperInvariant()[0]} {message}");
    }
}
