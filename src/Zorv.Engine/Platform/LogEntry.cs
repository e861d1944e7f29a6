namespace Zorv.Engine.Platform;

/// <summary>One line written to the engine log.</summary>
public sealed class LogEntry
{
    public LogEntry(LogLevel level, string message, Exception? exception, DateTime timeUtc)
    {
        Level = level;
        Message = message ?? string.Empty;
        Exception = exception;
        TimeUtc = timeUtc;
    }

    public LogLevel Level { get; }
    public string Message { get; }
    public Exception? Exception { get; }
    public DateTime TimeUtc { get; }

    /// <summary>The line as the console and the log file show it.</summary>
    public string Format()
    {
        string level = Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        string line = $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{level}] {Message}";
        return Exception == null ? line : line + Environment.NewLine + Exception;
    }

    public override string ToString() => Format();
}
