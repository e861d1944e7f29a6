using Microsoft.Extensions.Logging;
using EngineLog = Zorv.Engine.Platform.Log;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zorv.Launcher
{
    /// <summary>
    /// Sends the embedded content server's warnings and errors to the app's own log, as single
    /// lines: the server's troubles belong in zorv.log, not as framework traces on the console.
    /// </summary>
    public sealed class ContentServerLog : ILoggerProvider
    {
        const string ORIGIN = "Content server -> ";

        public ILogger CreateLogger(string categoryName) => new Forwarder();

        public void Dispose()
        {
        }

        sealed class Forwarder : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                    return;
                string message = ORIGIN + formatter(state, exception);
                if (logLevel == LogLevel.Warning)
                    EngineLog.Warning(exception == null ? message : $"{message} ({exception.Message})");
                else
                    EngineLog.Error(message, exception);
            }
        }
    }
}
