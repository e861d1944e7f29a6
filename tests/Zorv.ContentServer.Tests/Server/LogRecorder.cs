using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Keeps every line a server logs, with its level and exception, for tests to look at.</summary>
public sealed class LogRecorder : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception Exception)> m_lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Message, Exception Exception)> Lines => m_lines.ToArray();

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Lines of warning level or above that carry an exception (and so a stack trace).</summary>
    public IEnumerable<string> WithStackTraces => Lines.Where(l => l.Exception != null && l.Level >= LogLevel.Warning)
        .Select(l => $"{l.Category}: {l.Message}");

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Recorder(LogRecorder owner, string category) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner.m_lines.Enqueue((logLevel, category, formatter(state, exception), exception));
        }
    }
}
